using Sarn.Client.Tests.Games.BaCay;
using Sarn.Client.Tests.Games.Lieng;
using Sarn.Client.Tests.Screens;
using Sarn.Games.BaCay;
using Sarn.Games.Lieng;
using Sarn.Protocol.Proto;
using Sarn.Table;

namespace Sarn.Client.Tests.Layout;

/// <summary>Lieng: a hand in play, the showdown with every seat's money, then the next hand's countdown.</summary>
internal sealed class LiengScript : TableScript
{
    private LiengTableStage _stage = null!;

    public override void Open(ScreenBed bed)
    {
        _stage = new LiengTableStage();
        LoadTable(bed);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        yield return ("turn", () => { _stage.Playing(); bed.Wait(2); });
        yield return ("result", () =>
        {
            _stage.Send("4c", new Sarn.Protocol.Lieng.PB_Lieng_Call
            {
                Finish = LiengTableStage.Hands((1, "As 2s 3s"), (0, "Qh Qd Qc"), (3, "5c 9d Kh")),
            });
            bed.Wait(0.5f);
            Receipts(_stage.Game, (201, 92_000, 12_000), (LiengTableStage.UserId, 44_000, -6_000), (203, 74_000, -6_000));
            bed.Wait(1.5f);
        });
        yield return ("finished countdown", () => bed.Wait(1.5f));
        yield return ("start countdown", () =>
        {
            _stage.Send("4z", new PBRestartGame { Positions = { LiengTableStage.Three } });
            StartCountdown(_stage.Game);
            bed.Wait(1);
        });
    }

    public override void Dispose()
    {
        LiengGameObserver.Instance.EndGame();
        LiengMain.ResetInstance();
        base.Dispose();
    }
}

/// <summary>Ba cay at a full table of seven: the banker draw, bets, the deal and reveal, the result with money, then the next countdown.</summary>
internal sealed class BaCayScript : TableScript
{
    private BaCayTableStage _stage = null!;

    /// <summary>The banker draw names the new banker in a message window.</summary>
    public override IEnumerable<LayoutAllowance> Allowed => [WindowOverItsDimmer];

    public override void Open(ScreenBed bed)
    {
        _stage = new BaCayTableStage();
        LoadTable(bed);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        var seats = BaCayTableStage.Seven;
        yield return ("banker draw", () =>
        {
            _stage.Waiting(seats);
            bed.Wait(1.5f);
            // the lower right seat banks: every other seat bets, the upper right one too
            _stage.BankerDraw(seats.Length, banker: 1);
            bed.Wait(1);
        });
        yield return ("banker named", () => bed.Wait(1));
        yield return ("betting", () =>
        {
            // tapped through its button: the screenshot run's window has no headless taps
            bed.Find("DialogMessageView/Panel/buttonNull").GetComponent<Sarn.Engine.UI.Button>()!.OnClick.Invoke();
            _stage.StartBet();
            _stage.Bet(2, 5_000);
            _stage.Bet(3, 2_000);
            _stage.Bet(5, 50_000);
            // the upper right seat offers the user a side bet: its label and the user's answer buttons show
            _stage.Invite(3, 0, 5_000);
            bed.Wait(1);
        });
        yield return ("every bet in", () =>
        {
            _stage.Answer(3, 0, 5_000, accepted: true);
            _stage.Bet(0, 4_000);
            _stage.Bet(4, 16_000);
            _stage.Bet(6, 8_000);
            bed.Wait(1);
        });
        yield return ("deal", () => { _stage.Deal("As 4d 5c"); bed.Wait(1.5f); });
        yield return ("result", () =>
        {
            _stage.Reveal(1, "9s 9h 9d");
            _stage.Reveal(3, "Jh 2d 7c");
            _stage.Reveal(5, "Ks Qd 8h");
            _stage.Finish((0, "As 4d 5c"), (1, ""), (2, "2c 3c 4c"), (3, ""), (4, "6s 6d Ah"), (5, ""), (6, "10d 5s 3d"));
            bed.Wait(0.5f);
            _stage.Money((100, 99_000, 10_000), (201, 87_000, 7_000), (202, 75_000, -5_000), (203, 78_000, -2_000),
                (204, 64_000, -16_000), (205, 130_000, 50_000), (206, 72_000, -8_000));
            bed.Wait(1.5f);
        });
        yield return ("finished countdown", () => bed.Wait(1.5f));
        yield return ("start countdown", () =>
        {
            _stage.Restart(seats);
            StartCountdown(_stage.Game);
            bed.Wait(1);
        });
    }

    public override void Dispose()
    {
        BaCayGameObserver.Instance.EndGame();
        BaCayMain.ResetInstance();
        base.Dispose();
    }
}
