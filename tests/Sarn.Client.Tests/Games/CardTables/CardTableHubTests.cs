/*
 * Tests that the game hubs turn datagrams from the event bus into their own events, and that
 * MBResultPlan lays out a Mau Binh result as timed phases with gold totals. For the hubs, Raise
 * subscribes recording handlers, starts the hub, sends one datagram and returns the names that
 * fired. The hubs are shared instances, so Raise also ends the hub and removes the handlers,
 * keeping one case from showing up in the next. The plan test needs no hub and works on hand-built
 * MBResult rows.
 */
using Sarn.App;
using Sarn.Games.BaCay;
using Sarn.Games.Lieng;
using Sarn.Games.MauBinh;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.Games.CardTables;

public sealed class CardTableHubTests : CardTableTestBase
{
    /// <summary>Raises one datagram through the game-event bus with the hub started, and names the events that fired.</summary>
    private static List<string> Raise<THub>(THub hub, Action<THub, List<string>> subscribe, Action<THub, List<string>> unsubscribe, object datagram)
        where THub : Sarn.Table.IGameHub
    {
        var fired = new List<string>();
        subscribe(hub, fired);
        hub.StartGame();
        try
        {
            // The key is "x" for all datagrams, so the hub can only tell them apart by their type.
            ServerEventDispatcher.SetGameEvent("x", datagram);
        }
        finally
        {
            // Runs even when a handler throws, since a hub left started would go on reacting to
            // events in later tests.
            hub.EndGame();
            unsubscribe(hub, fired);
        }
        return fired;
    }

    public static TheoryData<object, string> MauBinhDatagrams => new()
    {
        { new ResponseRestartGameMB(), "restart" },
        { new ResponseRoomStateGameMB(new MBResult(), -1, []), "state" },
        { new ResponseDealCardMB([]), "deal" },
        { new ResponseSortCardMB(true, 1), "sort" },
        { new ResponseResultMB(null), "result" },
        { new ResponseEndMB(), "end" },
        { new ResponseUserReady(), "ready" },
        { new ResponseStartGame(), "start" },
        { new ResponseMCommand(), "money" },
        { new ResponseDealCardLieng([]), "" }, // another game's datagram is ignored
    };

    [Theory]
    [MemberData(nameof(MauBinhDatagrams))]
    public void Mau_binh_hub_raises_one_event_per_datagram(object datagram, string expected)
    {
        // Each handler is kept in a variable because removal needs the same delegate; a new lambda
        // after -= would remove nothing. The null! start values are needed because the variables
        // are assigned inside one lambda and read in another.
        Action<ResponseRestartGameMB> restart = null!; Action<ResponseRoomStateGameMB> state = null!; Action<ResponseDealCardMB> deal = null!;
        Action<ResponseSortCardMB> sort = null!; Action<ResponseResultMB> result = null!; Action<ResponseEndMB> end = null!;
        Action<ResponseUserReady> ready = null!; Action<ResponseStartGame> start = null!; Action<ResponseMCommand> money = null!;
        var fired = Raise(MBGameObserver.Instance, (h, f) =>
        {
            h.onReStart += restart = _ => f.Add("restart");
            h.onRoomState += state = _ => f.Add("state");
            h.onDealCard += deal = _ => f.Add("deal");
            h.onSort += sort = _ => f.Add("sort");
            h.onResult += result = _ => f.Add("result");
            h.onEndMB += end = _ => f.Add("end");
            h.onReady += ready = _ => f.Add("ready");
            h.onStartGame += start = _ => f.Add("start");
            h.onMCommand += money = _ => f.Add("money");
        }, (h, _) =>
        {
            h.onReStart -= restart; h.onRoomState -= state; h.onDealCard -= deal; h.onSort -= sort; h.onResult -= result;
            h.onEndMB -= end; h.onReady -= ready; h.onStartGame -= start; h.onMCommand -= money;
        }, datagram);
        // An empty expected name stands for no event at all. Comparing the whole list also catches
        // a datagram that raises two events.
        Assert.Equal(expected == "" ? [] : [expected], fired);
    }

    [Fact]
    public void Lieng_and_ba_cay_hubs_raise_their_own_events_and_ba_cay_money_comes_as_its_own()
    {
        Action<ResponseActionGameLieng> action = null!; Action<ResponseCountDownLieng> countdown = null!;
        // The countdown handler is subscribed only to show that it stays silent. The amount of
        // five billion does not fit in an int, so the datagram has to carry a long.
        var lieng = Raise(LiengGameObserver.Instance, (h, f) =>
        {
            h.onAction += action = _ => f.Add("action");
            h.onCountDown += countdown = _ => f.Add("countdown");
        }, (h, _) => { h.onAction -= action; h.onCountDown -= countdown; }, new ResponseActionGameLieng(1, Sarn.Protocol.Lieng.LiengAction.Raise, 5_000_000_000));
        Assert.Equal(["action"], lieng);

        Action<ResponseMCommand> common = null!, own = null!; Action<ResponseChickenGameBaCay> pot = null!; Action<ResponseCancelGame> cancel = null!;
        var hub = BaCayGameObserver.Instance;
        void Sub(BaCayGameObserver h, List<string> f)
        {
            h.onMCommand += common = _ => f.Add("common money");
            h.onMGame += own = _ => f.Add("money");
            h.onBetChicken += pot = _ => f.Add("pot");
            h.onCancelGame += cancel = _ => f.Add("cancel");
        }
        void Unsub(BaCayGameObserver h, List<string> _)
        {
            h.onMCommand -= common; h.onMGame -= own; h.onBetChicken -= pot; h.onCancelGame -= cancel;
        }
        // Both money events are subscribed, yet only onMGame fires, so a listener on this hub's
        // onMCommand would not hear the money datagram.
        Assert.Equal(["money"], Raise(hub, Sub, Unsub, new ResponseMCommand()));
        Assert.Equal(["pot"], Raise(hub, Sub, Unsub, new ResponseChickenGameBaCay(2)));
        // Ba cay's hub does not pass this datagram on, even with a handler attached to
        // onCancelGame.
        Assert.Empty(Raise(hub, Sub, Unsub, new ResponseCancelGame()));
    }

    [Fact]
    public void Result_plan_has_a_phase_per_settlement_with_entries()
    {
        // A null result is accepted and gives just the opening phase, one second long.
        var empty = MBResultPlan.Plan(null, 1000);
        Assert.Equal([MBResultPhaseKind.Opening], empty.Select(p => p.Kind));
        Assert.Equal(TimeSpan.FromSeconds(1), MBResultPlan.Length(empty));

        var rows = new MBResult();
        // The first seat receives from the second, in units of the stake: here seat 1 takes 3
        // units from seat 0.
        rows.chi1.Add(new MBBranch2(1, 0, 3));
        rows.chi1.Add(new MBBranch2(2, 0, 1));
        rows.chi2.Add(new MBBranch2(0, 1, 1));
        rows.chi3.Add(new MBBranch2(0, 1, 1));
        var plan = MBResultPlan.Plan(rows, 1000);
        Assert.Equal([MBResultPhaseKind.Opening, MBResultPhaseKind.Chi1, MBResultPhaseKind.Chi2, MBResultPhaseKind.Chi3, MBResultPhaseKind.OpenHands], plan.Select(p => p.Kind));
        // At a stake of 1,000 seat 0 pays 3,000 to seat 1 and 1,000 to seat 2, so it shows -4,000
        // and the phase sums to zero.
        Assert.Equal([(0, -4000L), (1, 3000L), (2, 1000L)], plan[1].Totals);
        Assert.Equal(TimeSpan.Zero, plan[^1].Hold); // hands turn up with no sweep to show
        Assert.Equal(TimeSpan.FromSeconds(13), MBResultPlan.Length(plan));

        // No chi rows are filled here, so the plan below has no chi phases; the other settlements
        // each bring their own.
        var full = new MBResult { sapLang = new MBBranch1(0, 12) };
        full.mauBinh.Add(new MBBranch1(2, 6));
        full.binhLung.Add(new MBBranch1(1, -6));
        full.sapHo.Add(new MBBranch2(0, 1, 6));
        full.sapHo.Add(new MBBranch2(0, 2, 5));
        full.chiAt.Add(new MBBranch1(3, -2));
        plan = MBResultPlan.Plan(full, 10);
        Assert.Equal([MBResultPhaseKind.Opening, MBResultPhaseKind.InstantWins, MBResultPhaseKind.FouledHands, MBResultPhaseKind.OpenHands,
            MBResultPhaseKind.TableSweep, MBResultPhaseKind.Aces], plan.Select(p => p.Kind));
        // These come from the sapHo rows at a stake of 10: seat 0 takes 6 units from seat 1 and 5
        // from seat 2, so 60 + 50 = 110. A seat is listed when first met, the payer before the
        // receiver.
        Assert.Equal([(1, -60L), (0, 110L), (2, -50L)], plan[3].Totals);
        // An MBBranch1 row names one seat and its units, so 12 × 10 gives 120 with no paying seat
        // listed.
        Assert.Equal([(0, 120L)], plan[4].Totals);
        Assert.Equal(TimeSpan.FromSeconds(21), MBResultPlan.Length(plan));
    }
}
