using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.Engine;
using Sarn.Games;
using Sarn.Games.MauBinh;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Rules.MauBinh;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>
/// The client's Mau binh state object against the hall's dealers over the real socket: a
/// person creates a table, bots fill it, and what the dealer sends arrives as the datagrams the table reads.
/// The hall runs on a fake clock moved with the client's frames; it stands still while the person arranges, so
/// the bots (who take seconds of that clock) cannot all be done first and end the hand, however slowly the
/// machine runs the clicks.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class CardTablesWireEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        options.BotActMin = TimeSpan.FromSeconds(10);
        options.BotActMax = TimeSpan.FromSeconds(12);
        options.BotFillDelay = TimeSpan.FromSeconds(0.2);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    private void HallClockRuns(bool runs) => _driver.EveryFrame = runs ? () => _time.Advance(TimeSpan.FromMilliseconds(50)) : null;

    [Fact]
    public void Mau_binh_hand_arranged_through_the_table_widgets_submitted_taken_back_and_scored()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        HallClockRuns(true);
        _driver.SitAtNewTable<MBGameplay>("btnMb");
        _driver.StepUntil(() => One<MBCardOnHand>() is { CanArrange: true }, "the deal laid out for arranging", 30);
        HallClockRuns(false);
        var hand = One<MBCardOnHand>()!;
        Assert.Equal(3, new[] { hand.lbChi1!, hand.lbChi2!, hand.lbChi3! }.Count(l => l.Value.Length > 0));

        // Reach the bots' unfouled arrangement by tapping pairs of cards, then swap the two five-card rows twice.
        var target = MBArranger.Arrange(hand.WireOrder);
        for (var i = 0; i < target.Count; i++)
        {
            var j = hand.WireOrder.ToList().IndexOf(target[i]);
            if (j == i) continue;
            Click(CardObject(hand, i));
            Click(CardObject(hand, j));
        }
        Assert.Equal(target, hand.WireOrder.ToList());
        Click(hand.btnSwap!.GameObject);
        Assert.Equal(target.Skip(5).Take(5), hand.WireOrder.Take(5));
        Click(hand.btnSwap!.GameObject);
        Assert.False(hand.mau_binh!.GameObject.ActiveSelf); // not fouled

        Click(hand.btnDone!.GameObject);
        _driver.StepUntil(() => hand.IsDone, "the done echo");
        Click(hand.btnUndo!.GameObject);
        _driver.StepUntil(() => !hand.IsDone, "the undo echo");
        Assert.True(hand.CanArrange);
        var receipts = 0;
        void OnMoney(ResponseMCommand _) => receipts++;
        MBGameObserver.Instance.onMCommand += OnMoney;
        try
        {
            Click(hand.btnDone!.GameObject);
            HallClockRuns(true);
            _driver.StepUntil(() => !hand.Arranging, "the result", 20);
            _driver.StepUntil(() => receipts > 0, "the receipts after the result sequence", 60);
        }
        finally
        {
            MBGameObserver.Instance.onMCommand -= OnMoney;
        }
        Assert.False(hand.CanArrange);
    }

    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    private static GameObject CardObject(MBCardOnHand hand, int index) => hand.CardObjects[index];

    /// <summary>Clicks the object by its path, as a player would, after closing any window the hall pushed.</summary>
    private void Click(GameObject target) => _driver.Click(target.Path);
}
