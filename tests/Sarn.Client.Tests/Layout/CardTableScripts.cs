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
        if (counting) AppGlobal.Instance.SelectedGame = GameType.TLDL;
        bed.Load(TableScenes.Gameplay);
        bed.Wait(0.4f);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        yield return ("deal", () =>
        {
            _stage.Deal();
            bed.Wait(2.5f);
            if (sam) return;
            // the lead: a pick that may go lights the throw button and its arrow beside the full hand
            var hand = Sarn.Engine.EngineObject.FindObjectsOfType<TLCardOnHand>().Single();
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
            Receipts(_stage.Game, (202, 92_000, 12_000), (201, 84_000, 4_000), (ShedTableStage.UserId, 46_000, -4_000), (203, 68_000, -12_000));
            bed.Wait(1.5f);
        });
        yield return ("finished countdown", () => bed.Wait(1.5f));
        yield return ("start countdown", () =>
        {
            _stage.Seat();
            StartCountdown(_stage.Game);
            bed.Wait(1);
        });
    }

    private void FinishSam()
    {
        var finish = new PB_Sam_Finish();
        finish.Hands.Add(new PB_Sam_Hand { Position = 2, Rank = 1 });
        finish.Hands.Add(new PB_Sam_Hand { Position = 1, Rank = 2, Cards = Code("5d 6d") });
        finish.Hands.Add(new PB_Sam_Hand { Position = 0, Rank = 3, Cards = Code("4d 5h 7c 7d 9s 9h Jd Qc Kh") });
        finish.Hands.Add(new PB_Sam_Hand { Position = 3, Rank = 4, Cards = Code("8s 8c Js Qd 3c") });
        _stage.Send("2f", new PB_Sam_ThrowCards { ThrowPosition = 2, ThrowCards = Code("Jd"), NextPosition = -1, Finish = finish });
    }

    public override void Dispose()
    {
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
        bed.Load(TableScenes.Gameplay);
        bed.Wait(0.4f);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        yield return ("turn", () => { _stage.Waiting(); bed.Wait(0.5f); _stage.Playing(); bed.Wait(3); });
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

    public override void Dispose()
    {
        PhomGameObserver.Instance.EndGame();
        PhomMain.ResetInstance();
        base.Dispose();
    }
}
