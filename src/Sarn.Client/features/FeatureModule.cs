using System.Collections;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Net;

namespace Sarn.Features;

/// <summary>
/// Registers the account windows' layouts and installs their openers where the shell asks for them
/// (<see cref="FeatureWindows"/>); after a login it forwards store purchases left pending by an earlier run.
/// </summary>
public static class FeatureModule
{
    /// <summary>Seconds a login waits for the top-up configuration before it gives up forwarding pending purchases.</summary>
    public const float PendingPurchaseWaitSeconds = 15f;

    private static EventDispatcher? _hooked;

    public static void Install(EngineHost host)
    {
        MoneyLayouts.Register(host.Resources);
        CommunityLayouts.Register(host.Resources);
        FeatureWindows.Install(FeatureWindows.TopUp, args => DialogService.ShowDialog(new DialogNapVang(Arg<TopupConfig>(args, 0))));
        FeatureWindows.Install(FeatureWindows.Redemption, args => DialogService.ShowDialog(new DialogDoiThuong(
            Arg<List<DataCardItem>>(args, 0), Arg<DataCardHistory>(args, 1), Arg<List<DataAgency>>(args, 2), args.Length > 3 && args[3] is int tab ? tab : 0)));
        FeatureWindows.Install(FeatureWindows.FreeCoin, args => DialogService.ShowDialog(new DialogFreeCoin(Arg<DataFreeCoin>(args, 0))));
        FeatureWindows.Install(FeatureWindows.DailyGift, args =>
        {
            if (Arg<DataDailyGift>(args, 0) is { } gift) DialogService.ShowDialog(new DialogDailyGift(gift));
        });
        FeatureWindows.Install(FeatureWindows.Inbox, _ => DialogService.ShowDialog(new DialogInbox()));
        FeatureWindows.Install(FeatureWindows.Profile, args =>
            DialogService.ShowDialog(new DialogInfo(Arg<UserInfo>(args, 0) ?? APIUser.GetUserInformation(), Arg<Sprite>(args, 1))));
        FeatureWindows.Install(FeatureWindows.ForgetPassword, _ => DialogService.ShowDialog(new DialogForgetPassword()));
        FeatureWindows.Install(FeatureWindows.LeaderBoard, args => DialogService.ShowDialog(new DialogLeaderBoard(Arg<List<DataLeaderBoardItem>>(args, 0))));
        FeatureWindows.Install(FeatureWindows.JarHistories, args => DialogService.ShowDialog(new DialogJarHistories(Arg<JarHistories>(args, 0))));
        FeatureWindows.Install(FeatureWindows.Support, args => DialogService.ShowDialog(new DialogSupport(Arg<DataSupportInfo>(args, 0))));
        FeatureWindows.Install(FeatureWindows.Banner, args => DialogService.ShowDialog(new DialogBanner(args.Length > 0 ? args[0] as string ?? "" : "")));
        if (ReferenceEquals(_hooked, SarnMain.Dispatcher)) return;
        _hooked = SarnMain.Dispatcher;
        _hooked.onChangeScene += (_, to) =>
        {
            if (to == EScene.WorldGameScene) EngineHost.Current?.StartRoutine(ResumePendingPurchases());
        };
    }

    /// <summary>The windows this module opens.</summary>
    public static readonly string[] Windows =
    [
        FeatureWindows.TopUp, FeatureWindows.Redemption, FeatureWindows.FreeCoin, FeatureWindows.DailyGift, FeatureWindows.Inbox,
        FeatureWindows.Profile, FeatureWindows.ForgetPassword, FeatureWindows.LeaderBoard, FeatureWindows.JarHistories,
        FeatureWindows.Support, FeatureWindows.Banner,
    ];

    /// <summary>Takes the openers away again (tests of the shell alone run in the same process).</summary>
    internal static void Uninstall()
    {
        foreach (var window in Windows) FeatureWindows.Uninstall(window);
    }

    /// <summary>Forgets the store's process-wide state (tests start a fresh client in one process).</summary>
    internal static void ResetForTests()
    {
        IAPTable.ResetForTests();
        Sarn.Platform.StorePurchasing.Reset();
    }

    private static T? Arg<T>(object?[] args, int index) where T : class => args.Length > index ? args[index] as T : null;

    /// <summary>Starts the store once the hall has told its products, which hands it the purchases still pending.</summary>
    private static IEnumerator ResumePendingPurchases()
    {
        var waited = 0f;
        while (AppGlobal.Instance.topupConfig?.iapGoogle?.items == null)
        {
            if (waited > PendingPurchaseWaitSeconds) yield break;
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        IAPTable.InitializePurchasing(AppGlobal.Instance.topupConfig.iapGoogle.items, showSpinner: false);
    }
}
