using Sarn.Hall;

namespace Sarn.EndToEnd.Tests;

/// <summary>A test against its own in-memory hall on free loopback ports, with a temporary folder for both sides.</summary>
public abstract class HallTest : IAsyncLifetime
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "sarn-e2e-" + Guid.NewGuid().ToString("N"));
    protected HallHost Hall { get; private set; } = null!;

    protected string ClientFolder => Path.Combine(Folder, "client");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        var options = new HallOptions
        {
            SocketPort = 0,
            HttpPort = 0,
            InMemory = true,
            DataFolder = Path.Combine(Folder, "hall"),
            PasswordIterations = 1000,
        };
        ConfigureHall(options);
        Hall = await HallHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        BeforeHallStops();
        await Hall.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>Changes the hall's options before it starts.</summary>
    protected virtual void ConfigureHall(HallOptions options) { }

    /// <summary>Runs before the hall stops: the place to shut the client down.</summary>
    protected virtual void BeforeHallStops() { }

    private protected HeadlessClient StartClient()
    {
        Sarn.Platform.LocalHallKey.Key = Hall.WebKey;
        return HeadlessClient.Start(ClientFolder, Hall.Options.Host, Hall.SocketPort, Hall.HttpPort);
    }
}
