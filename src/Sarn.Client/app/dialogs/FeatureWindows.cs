using Sarn.Foundation;

namespace Sarn.App.Dialogs;

/// <summary>
/// The account, store and community windows the shell opens (top-up, redemption, free gold, support, inbox,
/// profile, leaderboard, jackpot history, daily gift, banner, forgotten password, table chat). They come with
/// their own module, which installs an opener per window; until then a press opens nothing and says so.
/// </summary>
public static class FeatureWindows
{
    public const string TopUp = "DialogNapVang";
    public const string Redemption = "DialogDoiThuong";
    public const string FreeCoin = "DialogFreeCoin";
    public const string Support = "DialogSupport";
    public const string Inbox = "DialogInbox";
    public const string Profile = "DialogInfo";
    public const string LeaderBoard = "DialogLeaderBoard";
    public const string JarHistories = "DialogJarHistories";
    public const string DailyGift = "DialogDailyGift";
    public const string Banner = "DialogBanner";
    public const string ForgetPassword = "DialogForgetPassword";
    public const string GameplayChat = "DialogGameplayChat";

    private static readonly Dictionary<string, Action<object?[]>> Openers = new();

    /// <summary>Windows asked for that had no opener, in order (diagnostics and tests).</summary>
    public static List<string> Unopened { get; } = new();

    public static void Install(string window, Action<object?[]> opener) => Openers[window] = opener;

    public static void Uninstall(string window) => Openers.Remove(window);

    /// <summary>Opens the window with the record's arguments, or logs that it opens nothing yet.</summary>
    public static void Open(string window, params object?[] args)
    {
        if (Openers.TryGetValue(window, out var opener))
        {
            opener(args);
            return;
        }
        Unopened.Add(window);
        Logger.LogWarning("{0}: this window is not built yet, so it opens nothing.", window);
    }
}
