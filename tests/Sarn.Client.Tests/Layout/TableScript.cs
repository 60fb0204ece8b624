using Sarn.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Table;

namespace Sarn.Client.Tests.Layout;

/// <summary>
/// One game's table driven through the moments a player reads: the game opens its table on the bed, then each
/// phase moves the hand on (events fed in as the socket hands them over) and waits until what it shows has settled.
/// </summary>
internal abstract class TableScript : IDisposable
{
    /// <summary>Overlaps this game allows besides the common ones, each with its reason.</summary>
    public virtual IEnumerable<LayoutAllowance> Allowed => [];

    /// <summary>For a script that opens a window: its dimmer is a button taking the taps outside its panel.</summary>
    protected static readonly LayoutAllowance WindowOverItsDimmer =
        new("a window's dimmer takes the taps outside its panel: the panel over the dimmer's centre is the window itself",
            (a, b) => a.Graphic.GameObject.Name == "outArea" && a.Graphic.Transform.Parent is { } root && b.Graphic.Transform.IsChildOf(root));

    /// <summary>Sets up the game's module and loads its table.</summary>
    public abstract void Open(ScreenBed bed);

    /// <summary>The moments to read, in order: each drives the table there when run.</summary>
    public abstract IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed);

    public virtual void Dispose()
    {
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        Preferences.DeleteAll();
    }

    /// <summary>Loads the table scene and lets it settle.</summary>
    protected static void LoadTable(ScreenBed bed)
    {
        bed.Load(TableScenes.Gameplay);
        bed.Wait(0.4f);
    }

    /// <summary>The hall's receipts of a hand: every seat's new gold and what it won or lost.</summary>
    protected static void Receipts(IGameplay game, params (int UserId, long Gold, long Amount)[] receipts) =>
        game.DispathToClient(Sarn.Protocol.Fields.ServerToClient.M_COMMAND,
            new ResponseMCommand(receipts.Select(r => new PBReceipt { UserId = r.UserId, Gold = r.Gold, GoldAmount = r.Amount })));

    /// <summary>The hall's start countdown of the next hand ("3n").</summary>
    protected static void StartCountdown(IGameplay game, double seconds = 10) =>
        game.DispathToClient(Sarn.Protocol.Fields.ServerToClient.GAME_START_COMMAND, new ResponseStartGame(seconds, FrameStreams.Current.Time));
}

/// <summary>Runs a script at one window size and gathers what the check finds at each phase.</summary>
internal static class LayoutRun
{
    private static (IFontMetrics, IFontMetrics)? _fonts;

    /// <summary>The measures of the program's own font files, as the window draws them.</summary>
    private static (IFontMetrics, IFontMetrics) Fonts()
    {
        if (_fonts is { } known) return known;
        var fonts = Path.Combine(ScreenshotTests.RepositoryRoot(), "assets", "fonts");
        var made = (RaylibBackend.MeasureFontFile(Path.Combine(fonts, "DejaVuSans.ttf")), RaylibBackend.MeasureFontFile(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
        _fonts = made;
        return made;
    }

    /// <summary>Runs the script headless at the size, checking every phase.</summary>
    public static List<LayoutFault> Run(Func<TableScript> make, int width, int height)
        => Run(make, new ScreenBed(), width, height, null);

    /// <summary>Runs the script on the bed's host (a window when shooting), checking each phase and then handing
    /// it to <paramref name="afterPhase"/>.</summary>
    public static List<LayoutFault> Run(Func<TableScript> make, ScreenBed bed, int width, int height, Action<string>? afterPhase)
    {
        var faults = new List<LayoutFault>();
        using var owned = bed;
        if (bed.Host.Backend is HeadlessBackend headless)
        {
            headless.Resize(width, height);
            headless.Fonts = Fonts();
        }
        LayoutCheck.Reset();
        TableScenes.Register(bed.Host);
        using var script = make();
        script.Open(bed);
        foreach (var (phase, drive) in script.Phases(bed))
        {
            drive();
            faults.AddRange(LayoutCheck.Check(bed.Host, $"{phase} at {width}x{height}", script.Allowed));
            afterPhase?.Invoke(phase);
        }
        return faults;
    }
}
