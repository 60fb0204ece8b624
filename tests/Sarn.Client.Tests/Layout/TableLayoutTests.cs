using Sarn.Client.Tests.App;

namespace Sarn.Client.Tests.Layout;

/// <summary>
/// Every table read through its phases at the reference size and at a 4:3 window (the canvas grows taller there):
/// no text over another text or a card face or under a panel, nothing off the canvas or under the bars, no
/// pressable button covered.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class TableLayoutTests
{
    internal static readonly Dictionary<string, Func<TableScript>> Games = new()
    {
        ["tienlen"] = () => new ShedScript(sam: false),
        ["tienlen-dem-la"] = () => new ShedScript(sam: false, counting: true),
        ["sam"] = () => new ShedScript(sam: true),
        ["phom"] = () => new PhomScript(),
        ["lieng"] = () => new LiengScript(),
        ["bacay"] = () => new BaCayScript(),
        ["maubinh"] = () => new MauBinhScript(),
        ["xocdia"] = () => new XocDiaScript(),
        ["taixiu"] = () => new TaiXiuScript(),
    };

    [Theory]
    [InlineData("tienlen", 1280, 720)]
    [InlineData("tienlen", 1024, 768)]
    [InlineData("tienlen-dem-la", 1280, 720)]
    [InlineData("tienlen-dem-la", 1024, 768)]
    [InlineData("sam", 1280, 720)]
    [InlineData("sam", 1024, 768)]
    [InlineData("phom", 1280, 720)]
    [InlineData("phom", 1024, 768)]
    [InlineData("lieng", 1280, 720)]
    [InlineData("lieng", 1024, 768)]
    [InlineData("bacay", 1280, 720)]
    [InlineData("bacay", 1024, 768)]
    [InlineData("maubinh", 1280, 720)]
    [InlineData("maubinh", 1024, 768)]
    [InlineData("xocdia", 1280, 720)]
    [InlineData("xocdia", 1024, 768)]
    [InlineData("taixiu", 1280, 720)]
    [InlineData("taixiu", 1024, 768)]
    public void Every_phase_of_the_table_reads_cleanly(string game, int width, int height)
    {
        var faults = LayoutRun.Run(Games[game], width, height);
        Assert.True(faults.Count == 0, $"{faults.Count} layout faults:\n{LayoutCheck.Report(faults)}");
    }
}
