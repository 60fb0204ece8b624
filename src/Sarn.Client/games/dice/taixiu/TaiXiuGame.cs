using Sarn.App.Dialogs;
using Sarn.Engine;

namespace Sarn.Games.TaiXiu;

/// <summary>Plugs the mini-game in: the bottom bar's "Tài Xỉu" button shows the floating icon and opens the window.</summary>
public static class TaiXiuGame
{
    public const string WindowName = "TaiXiuWindow";

    public static void Register() => FeatureWindows.Install(WindowName, _ => Open());

    /// <summary>The floating icon, made on first use and kept across every screen.</summary>
    public static TaiXiuMiniature Icon()
    {
        var found = GameObject.Find("TaiXiuIconCanvas/TaiXiuMiniature")?.GetComponent<TaiXiuMiniature>();
        return found ?? TaiXiuResources.BuildIcon();
    }

    public static void Open() => Icon().ShowTaiXiuView();
}
