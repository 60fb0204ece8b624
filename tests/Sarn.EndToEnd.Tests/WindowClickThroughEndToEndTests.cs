using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Features;
using Sarn.Games.MauBinh;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>A click on a window's button stays with the window: the seat lying under it on the table gets nothing.</summary>
[Collection(ClientCollection.Name)]
public sealed class WindowClickThroughEndToEndTests : HallTest
{
    private ScreenDriver _driver = null!;

    protected override void BeforeHallStops() => _driver?.Dispose();

    [Fact]
    public void Closing_the_leave_message_over_the_users_seat_at_a_mau_binh_table_opens_no_profile()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        var host = _driver.Host;
        _driver.SitAtNewTable<MBGameplay>("btnMb");
        _driver.StepUntil(() => EngineObject.FindObjectsOfType<MBCardOnHand>().FirstOrDefault() is { CanArrange: true }, "a dealt hand", 60);
        _driver.Click("HeaderMenuView/Bar/btnBack");
        _driver.StepUntil(() => ScreenDriver.Find("DialogMessageView/Panel/buttonNull") is { ActiveInHierarchy: true }, "the leave message", 20);
        // the window pops in over some frames, and how many ran while the hall answered is the wall clock's doing:
        // the button is clicked where it comes to rest
        _driver.Advance(AniShowDialog.Seconds);
        var at = host.Ui.ScreenCenterOf(ScreenDriver.Find("DialogMessageView/Panel/buttonNull")!.RectTransform);

        // pressed and released in separate frames, as a hand on a mouse does
        host.Headless.MovePointer(at);
        host.Headless.PointerDown(at);
        host.Step();
        host.Headless.PointerUp(at);
        host.Step();
        _driver.Advance(0.5f);

        Assert.Null(ScreenDriver.Find("DialogMessageView"));
        host.Ui.RefreshHits();
        var under = ExecuteEvents.GetEventHandler<IPointerClickHandler>(host.Ui.Raycast(at));
        Assert.NotNull(under?.GetComponentInParent<PlayerView>()); // the user's seat lay under the button
        Assert.False(DialogShortProfileView.IsAwake && DialogShortProfileView.Instance.GameObject.ActiveInHierarchy, "the seat's profile opened");
        Assert.False(DialogInfoView.IsAwake && DialogInfoView.Instance.GameObject.ActiveInHierarchy, "the account profile opened");
    }
}
