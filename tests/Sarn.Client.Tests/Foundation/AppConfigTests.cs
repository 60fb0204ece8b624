/*
 * Exercises AppConfig.Load against a missing file, the shipped resource, a valid file written by
 * the test and a damaged one. Each test installs RecordingSettings before loading, so the log
 * lines raised during the load can be checked next to the values. The class belongs to the
 * FoundationGlobals collection, and xUnit does not run tests of one collection in parallel, which
 * keeps the installed settings from being swapped mid-test.
 */
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

[Collection(FoundationGlobals.Name)]
public class AppConfigTests
{
    [Fact]
    public void A_missing_resource_gives_the_defaults()
    {
        var log = RecordingSettings.Install();
        // The parent folder is absent too, so the load has to cope with more than a missing file
        // name.
        var c = AppConfig.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "AppConfig.json"));
        Assert.Equal(new[] { "1" }, c.DistributorLabels);
        Assert.Equal(new[] { 9937 }, c.HttpPorts);
        Assert.Equal(new[] { 9936 }, c.SocketPorts);
        Assert.Equal(new[] { "127.0.0.1" }, c.SocketUrls);
        Assert.Equal("10702", c.AppVersion);
        Assert.Equal("pc", c.PlatformLabels[0]);
        Assert.Contains(log.Lines, l => l.Type == ELogType.Warning);
    }

    [Fact]
    public void The_shipped_resource_is_read_and_its_password_never_reaches_the_log()
    {
        var log = RecordingSettings.Install();
        var c = AppConfig.Load(AppConfig.ResourcePath);
        Assert.Equal("http://127.0.0.1", c.HttpUrls[0]);
        Assert.Equal(9937, c.HttpPorts[0]);
        // Must hold for the next check to mean anything, because every string contains the empty
        // string.
        Assert.False(string.IsNullOrEmpty(c.CipherPassword));
        Assert.DoesNotContain(log.Texts(), t => t.Contains(c.CipherPassword!));
    }

    [Fact]
    public void Distributor_index_and_element_writes_outside_the_entries_are_refused()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "AppConfig.json");
        File.WriteAllText(path, """
            { "distributorLabels": ["1", "2"], "httpUrls": ["http://a", "http://b"], "httpPorts": [1, 2],
              "socketUrls": ["", "s"], "socketPorts": [10, 20], "selectedDistributeIndex": 5 }
            """);
        var log = RecordingSettings.Install();
        var c = AppConfig.Load(path);
        // The file asks for index 5 with only two distributors, so the selection falls back to 0.
        Assert.Equal(0, c.SelectedDistributeIndex);
        Assert.True(c.SetDistributeIndex(1));
        Assert.Equal(1, c.SelectedDistributeIndex);
        Assert.False(c.SetDistributeIndex(2));
        Assert.False(c.SetDistributeIndex(-1));
        Assert.Equal(1, c.SelectedDistributeIndex);
        Assert.False(c.SetSocketPort(2, 5));
        Assert.True(c.SetSocketPort(1, 21));
        Assert.Equal(new[] { 10, 21 }, c.SocketPorts);
        // One error per out-of-range value: 5 in the file, then 2, -1 and socket port index 2.
        Assert.Equal(4, log.Lines.Count(l => l.Type == ELogType.Error));
    }

    [Fact]
    public void A_damaged_resource_gives_the_defaults()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "AppConfig.json");
        File.WriteAllText(path, "{ not json");
        var log = RecordingSettings.Install();
        Assert.Equal(new[] { 9936 }, AppConfig.Load(path).SocketPorts);
        Assert.Contains(log.Lines, l => l.Type == ELogType.Error);
    }
}
