/*
 * Scripts the Tien len, Sam and Phom tables through a whole hand for the layout tests. Open builds
 * a stage, adjusts the global configuration and loads the table scene; Phases then yields named
 * steps whose actions send server events and wait for the animations. The steps must be driven in
 * the order they are yielded, because each one goes on from the table the one before it left.
 * Dispose ends the observers and resets the singleton game instances, so that the next script
 * starts from fresh ones.
 */
using Sarn.App;
using Sarn.Client.Tests.Games.Phom;
using Sarn.Client.Tests.Games.TienLenSam;
using Sarn.Client.Tests.Screens;
using Sarn.Games.Phom;
using Sarn.Games.Sam;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Protocol.Sam;
using Sarn.Protocol.TienLen;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Layout;

/// <summary>Tien len (either kind) or Sam: the deal, a round of plays, the result with every seat's money, the
/// finished countdown, then the next hand's start countdown.</summary>
internal sealed class ShedScript(bool sam, bool counting = false) : TableScript
{
    private ShedTableStage _stage = null!;

    public override void Open(ScreenBed bed)
    {
        _stage = new ShedTableStage(sam);
        // Runs after the stage is built and before the scene loads, so the table already opens
        // with this game selected.
        if (counting) AppGlobal.Instance.SelectedGame = GameType.TLDL;
        // The null-forgiving access relies on gameConfig and samConfig being present once the
        // stage has been built.
        if (sam) AppGlobal.Instance.gameConfig!.samConfig!.restartSeconds = 8;
        LoadTable(bed);
    }

    /// <summary>
    /// The iterator only hands out the actions; nothing on the table moves until the caller invokes
    /// Drive.
    /// </summary>
    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        yield return ("deal", () =>
        {
            _stage.Deal();
            bed.Wait(2.5f);
            if (sam) return;
            // the lead: a pick that may go lights the throw button and its arrow beside the full hand
            var hand = Sarn.Engine.EngineObject.FindObjectsOfType<TLCardOnHand>().Single();
            // Picks the last card of the hand and then refreshes its toggle. Single above throws
            // unless exactly one hand is in the scene, so this must come after the deal has been
            // waited out.
            hand.SelectCard(hand._cardsPlayer[^1].GameObject);
            hand._cardsPlayer[^1].ActiveToggle();
            bed.Wait(0.5f);
        });
        yield return ("turn", () =>
        {
            if (sam)
            {
                // nobody announces: the hall names the first player and the announce window closes
                _stage.Send("2c", new PB_Sam_FirstPlayer { FirstPosition = 0 });
                bed.Wait(0.5f);
                // The last argument is the seat that plays next, so it has to match the first
                // argument of the following call: seat 0 throws and names 1, seat 1 throws and
                // names 2, and so on until seat 3 hands the turn back to the user at 0.
                _stage.Throw(0, "3s", 1);
                _stage.Throw(1, "6c", 2);
                _stage.Throw(2, "10d", 3);
                _stage.Throw(3, "Kd", 0);
            }
            else
            {
                _stage.Throw(0, "3s", 1);
                _stage.Throw(1, "6c", 2);
                _stage.Throw(2, "10d", 3);
                _stage.Throw(3, "Kd", 0);
                _stage.Throw(0, "Ah", 1);
                // A pass names the next seat as well: seat 1 passes to 2, which puts its two over
                // the user's ace.
                _stage.Pass(1, 2);
                _stage.Throw(2, "2h", 3);
                _stage.Pass(3, 0); // the user's turn, over a two the hand cannot beat
            }
            bed.Wait(2);
        });
        yield return ("result", () =>
        {
            if (sam) FinishSam();
            else _stage.FinishTienLen();
            bed.Wait(0.5f);
            // Each entry is a user id, a balance and a change. The changes cancel out: 12,000 +
            // 4,000 - 4,000 - 12,000 = 0. The receipts follow half a second after the finish, so
            // the result is already on the table when the money arrives.
            Receipts(_stage.Game, (202, 92_000, 12_000), (201, 84_000, 4_000), (ShedTableStage.UserId, 46_000, -4_000), (203, 68_000, -12_000));
            bed.Wait(1.5f);
        });
        yield return ("finished countdown", () => bed.Wait(1.5f));
        yield return ("start countdown", () =>
        {
            // Seats the players again before the countdown starts, since the table still holds the
            // finished hand.
            _stage.Seat();
            StartCountdown(_stage.Game);
            bed.Wait(1);
        });
    }

    /// <summary>
    /// Ends the Sam hand with seat 2 throwing its last card. Hands are listed by rank, not by seat,
    /// and the winner's entry has no Cards because nothing is left in its hand.
    /// </summary>
    private void FinishSam()
    {
        var finish = new PB_Sam_Finish();
        finish.Hands.Add(new PB_Sam_Hand { Position = 2, Rank = 1 });
        finish.Hands.Add(new PB_Sam_Hand { Position = 1, Rank = 2, Cards = Code("5d 6d") });
        finish.Hands.Add(new PB_Sam_Hand { Position = 0, Rank = 3, Cards = Code("4d 5h 7c 7d 9s 9h Jd Qc Kh") });
        finish.Hands.Add(new PB_Sam_Hand { Position = 3, Rank = 4, Cards = Code("8s 8c Js Qd 3c") });
        // The last throw and the finish travel in one message; NextPosition is -1 because no seat
        // plays after it.
        _stage.Send("2f", new PB_Sam_ThrowCards { ThrowPosition = 2, ThrowCards = Code("Jd"), NextPosition = -1, Finish = finish });
    }

    public override void Dispose()
    {
        // Both games are torn down whichever one the script ran, so the sam flag need not be
        // consulted.
        TLDLGameObserver.Instance.EndGame();
        SamGameObserver.Instance.EndGame();
        TLDLMain.ResetInstance();
        SamMain.ResetInstance();
        base.Dispose();
    }
}

/// <summary>Phom: a hand in play with melds and discards at every seat, the result and the countdowns.</summary>
internal sealed class PhomScript : TableScript
{
    private PhomTableStage _stage = null!;

    public override void Open(ScreenBed bed)
    {
        _stage = new PhomTableStage();
        // Set between building the stage, which must leave phomConfig in place, and loading the
        // table.
        AppGlobal.Instance.gameConfig!.phomConfig!.restartSeconds = 8;
        LoadTable(bed);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        // Players are seated first and the hand starts half a second later, so the table passes
        // through its waiting state as in a real round.
        yield return ("turn", () => { _stage.Waiting(); bed.Wait(0.5f); _stage.Playing(); bed.Wait(3); });
        // Replaces the hand in play with a whole room state instead of playing up to it move by
        // move.
        yield return ("late turn", () => { _stage.Send("10", LateHand()); bed.Wait(3); });
        yield return ("result", () =>
        {
            _stage.Finish();
            bed.Wait(0.5f);
            Receipts(_stage.Game, (202, 92_000, 12_000), (PhomTableStage.UserId, 54_000, 4_000), (201, 76_000, -4_000), (203, 68_000, -12_000));
            bed.Wait(1.5f);
        });
        yield return ("finished countdown", () => bed.Wait(1.5f));
        yield return ("start countdown", () =>
        {
            _stage.Waiting();
            StartCountdown(_stage.Game);
            bed.Wait(1);
        });
    }

    /// <summary>Late in a hand: four discards at every seat, melds down at the side seats and the top, taken cards beside two seats.</summary>
    private static Sarn.Protocol.Phom.PB_Phom_RoomState LateHand()
    {
        // The indexes run from the user at 0 through the right and top seats to the left seat at
        // 3.
        var four = PhomTableStage.Four;
        var state = new Sarn.Protocol.Phom.PB_Phom_RoomState
        {
            RoomData = new Sarn.Protocol.Proto.PB_RoomData { RoomStakes = 1_000 },
            State = 3,
            TurnType = 1,
            CountDown = new Sarn.Protocol.Proto.PBCountdown { Position = 0, Seconds = 12 },
        };
        // Only the user's entry lists OnHandCards, nine of them to match NumOfCards; the other
        // seats send just a count, as their cards stay face down.
        state.Players.Add(new Sarn.Protocol.Phom.PB_PhomPlayer { Position = four[0], OnHandCards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc"), ThrownCards = Code("Ks As 7h 10c"), NumOfCards = 9 });
        // The taken 8h appears again in the meld of eights below, just as the left seat's taken Jd
        // does in its meld of jacks.
        var right = new Sarn.Protocol.Phom.PB_PhomPlayer { Position = four[1], ThrownCards = Code("Qd 2h 6s Js"), TakenCards = Code("8h"), NumOfCards = 6 };
        right.RevealedPhoms.Add(new Sarn.Protocol.Phom.PB_Phom { PhomId = 2, Cards = Code("8h 8s 8d") });
        right.RevealedPhoms.Add(new Sarn.Protocol.Phom.PB_Phom { PhomId = 3, Cards = Code("3d 4d 5d 6d") });
        state.Players.Add(right);
        var top = new Sarn.Protocol.Phom.PB_PhomPlayer { Position = four[2], ThrownCards = Code("Jc 10d 4h Qs"), NumOfCards = 3 };
        top.RevealedPhoms.Add(new Sarn.Protocol.Phom.PB_Phom { PhomId = 1, Cards = Code("6c 7c 8c") });
        top.RevealedPhoms.Add(new Sarn.Protocol.Phom.PB_Phom { PhomId = 6, Cards = Code("Ah Ac Ad") });
        state.Players.Add(top);
        var left = new Sarn.Protocol.Phom.PB_PhomPlayer { Position = four[3], ThrownCards = Code("Kd 5h 9h 2c"), TakenCards = Code("Jd"), NumOfCards = 9 };
        left.RevealedPhoms.Add(new Sarn.Protocol.Phom.PB_Phom { PhomId = 7, Cards = Code("Jd Js Jc") });
        state.Players.Add(left);
        return state;
    }

    public override void Dispose()
    {
        PhomGameObserver.Instance.EndGame();
        PhomMain.ResetInstance();
        base.Dispose();
    }
}
