using Microsoft.Extensions.Time.Testing;
using Sarn.Engine;
using Sarn.Games.MauBinh;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>
/// Mau binh with the hall's ready mode: the person presses "Sẵn sàng" at the start countdown, the bots say ready too,
/// and the hand is dealt on the last mark, then arranged, submitted and scored to the receipts. The hall runs on a
/// fake clock moved with the client's frames, and stands still from the press to the deal.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class MauBinhReadyEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        options.MauBinhReady = true;
        options.BotActMin = TimeSpan.FromSeconds(0.1);
        options.BotActMax = TimeSpan.FromSeconds(0.3);
        options.BotFillDelay = TimeSpan.FromSeconds(0.2);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    private void HallClockRuns(bool runs) => _driver.EveryFrame = runs ? () => _time.Advance(TimeSpan.FromMilliseconds(50)) : null;

    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    private static bool ShowsReady(GroupUser seat) =>
        seat.obj.GetComponent<PlayerView>()?._action is { GameObject.ActiveSelf: true } badge && badge.Sprite?.Name == "san_sang";

    [Fact]
    public void The_player_says_ready_and_the_hand_is_dealt_before_the_countdown_ends_then_plays_to_the_receipts()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        HallClockRuns(true);
        _driver.SitAtNewTable<MBGameplay>("btnMb");
        _driver.StepUntil(() => One<MBCardOnHand>() is { btnReady.GameObject.ActiveInHierarchy: true }, "the ready button at the start countdown", 30);
        Assert.True(DialogReadyView.IsAwake);
        Assert.False(DialogNewGameView.IsAwake);
        var hand = One<MBCardOnHand>()!;
        var view = One<GameplayView>()!;
        _driver.StepUntil(() => view.listUser.Count == 3 && view.GetPlayerNotMain.All(ShowsReady), "both bots ready", 20);
        Assert.Empty(hand.WireOrder);

        // from the press on the hall's clock stands still: only the ready marks can bring the deal
        HallClockRuns(false);
        _driver.Click(hand.btnReady!.GameObject.Path);
        _driver.StepUntil(() => hand.CanArrange, "the deal on the last ready mark", 20);
        Assert.False(DialogReadyView.IsAwake);
        Assert.False(hand.btnReady.GameObject.ActiveSelf);
        Assert.True(hand.btnDone!.GameObject.ActiveInHierarchy);

        var receipts = 0;
        void OnMoney(ResponseMCommand _) => receipts++;
        MBGameObserver.Instance.onMCommand += OnMoney;
        try
        {
            HallClockRuns(true);
            _driver.Click(hand.btnDone.GameObject.Path);
            _driver.StepUntil(() => !hand.Arranging, "the result", 20);
            _driver.StepUntil(() => receipts > 0, "the receipts after the result sequence", 60);
        }
        finally
        {
            MBGameObserver.Instance.onMCommand -= OnMoney;
        }
    }
}
