/*
 * Scripts the Mau binh, Xoc dia and Tai xiu screens for the layout tests. Open puts the static
 * game state in place and loads the gameplay scene; the actions from Phases then feed server
 * events straight into the game or the dispatcher and wait while the screen animates. The Tai xiu
 * script has no table of its own: it wraps a Xoc dia script, borrows its first phase to fill the
 * table and lays its icon and window on top. The games live in static singletons, so every
 * script's Dispose has to reset what it used.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games;
using Sarn.Games.MauBinh;
using Sarn.Games.TaiXiu;
using Sarn.Games.XocDia;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using Sarn.Rules.MauBinh;
using Sarn.Table;
using Sarn.Client.Tests.Games.CardTables;
using Sarn.Client.Tests.Games.Dice;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Layout;

/// <summary>
/// Mau binh at four seats: arranging (the other seats arranging and done), then the result in its phases (the
/// user's instant win, a fouled hand, the three chi comparisons with rank plates and money, the sweeps), the end
/// and the next hand's start countdown.
/// </summary>
internal sealed class MauBinhScript : TableScript
{
    private MBGameplay _game = null!;

    public override IEnumerable<LayoutAllowance> Allowed =>
    [
        new("a seat's announcement ribbon lies across the hand it names, whose rows were read in the phases before",
            (a, b) => IsRibbon(a) && LayoutCheck.IsCard(b) || IsRibbon(b) && LayoutCheck.IsCard(a)),
    ];

    /// <summary>
    /// A ribbon is recognised by its sprite size alone, so another sprite of exactly that size
    /// would be allowed over cards too.
    /// </summary>
    private static bool IsRibbon(LayoutItem i) =>
        i.Graphic is Sarn.Engine.UI.Image { Sprite: { } s } && s.Size == MBRank.RibbonSize;

    /// <summary>
    /// Wraps the parameters as an extension response and hands it to the game directly, so no
    /// connection is involved and the event is handled within the call.
    /// </summary>
    private void Event(string cmd, ParamObject p) =>
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse,
            new TableEvent(RealtimeEventType.ExtensionResponse, new Dictionary<string, object?> { ["cmd"] = cmd, ["params"] = p }));

    private static PBPlayerPosition Seat(int position, int id, string name) =>
        new() { Position = position, UserId = id, Username = name, Fullname = name, Gold = 250_000 };

    private static PB_MauBinh_1User One(int position, int chi) => new() { Position = position, ChiCount = chi };

    private static PB_MauBinh_2User Duel(int winner, int loser, int chi = 1) => new() { WinnerPosition = winner, LoserPosition = loser, ChiCount = chi };

    /// <summary>
    /// Seat 0 has id 100, the same as UserHandler.Self in Open, which makes it the user's own seat.
    /// </summary>
    private static readonly PBPlayerPosition[] Seats = [Seat(0, 100, "Lan Anh"), Seat(1, 101, "Minh Tuấn"), Seat(2, 102, "Thu Hà"), Seat(3, 103, "Quốc Việt")];

    public override void Open(ScreenBed bed)
    {
        // The registry is static, so rows left by an earlier script are cleared before they are
        // registered again.
        GameRegistry.Clear();
        GameRows.RegisterAll();
        // Answers every avatar request with null at once, so no picture is fetched during a layout
        // run.
        PlayerView.ImageLoader = (_, done) => done(null);
        UserHandler.Self = new UserInfo { id = 100, userName = "lananh", fullName = "Lan Anh", gold = 250_000 };
        AppGlobal.Instance.SelectedGame = GameType.MB;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = 5, roomNumber = 12, gameType = GameKinds.MauBinh.Code };
        AppGlobal.Instance.gameConfig = new DataGameConfig { mauBinhConfig = new MauBinhConfig { playSeconds = 60, enableReady = false } };
        _game = new MBGameplay();
        // The game is published to both static holders before EnterGameplay, so code that looks it
        // up there while the game is entered finds this instance.
        MBMain.Instance.game = _game;
        SarnMain.GameLogic = _game;
        _game.EnterGameplay();
        var state = new PB_MauBinh_RoomState { RoomData = new PB_RoomData { RoomStakes = 1000 }, State = 1 };
        state.Positions.Add(Seats);
        // Sent before the scene loads, so the table opens on a game that already knows its stakes
        // and four seats.
        Event("60", new ParamObject().PutByteArray("", state.ToByteArray()));
        bed.Load(TableScenes.Gameplay);
        bed.Wait(0.6f);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        // Pairs of 2, 4, 6, J, K and Q plus a single ace make 13 cards, a hand that wins outright
        // without comparing rows.
        var sixPairs = Of("2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad");
        // A fixed shuffle that gives the same hands on every run. As 17 shares no factor with 52,
        // different deck indexes get different keys: 3 gives 51, while 4 gives 68 % 52 = 16. The
        // user's cards are taken out so that no other seat can hold them.
        var others = Card.cards.OrderBy(c => c.DeckIndex * 17 % 52).Except(sixPairs).ToList();
        yield return ("arranging", () =>
        {
            Event("6a", new ParamObject().PutString("", CardText.Encode(sixPairs)));
            bed.Wait(1.5f);
            Event("6c", new ParamObject().PutByte("", 2)); // the top seat is done, the others still arrange
            bed.Wait(0.5f);
        });
        // Built when the iterator is advanced past "arranging", so it exists before the action
        // that sends it.
        var result = new PB_MauBinh_Result();
        result.Players.Add(new PB_MauBinh_Player { Position = 0, OnHandCards = CardText.Encode(sixPairs) });
        // Deals the remaining cards in slices of 13: seat 1 gets the first 13, seat 2 skips 13 and
        // seat 3 skips 26. The arranger puts each slice into rows.
        for (var seat = 1; seat < 4; seat++)
            result.Players.Add(new PB_MauBinh_Player { Position = seat, OnHandCards = CardText.Encode(MBArranger.Arrange(others.Skip(13 * (seat - 1)).Take(13).ToList())) });
        // The counts balance to zero, as what one seat wins the others lose: 9 - 3 - 3 - 3 here,
        // and -6 + 3 + 3 for the fouled hand of seat 3.
        result.Maubinh.Add([One(0, 9), One(1, -3), One(2, -3), One(3, -3)]);
        result.Binhlung.Add([One(3, -6), One(1, 3), One(2, 3)]);
        // The duels are created anew inside the loop, so the three lists hold equal messages but
        // share none.
        foreach (var list in new[] { result.Chi1, result.Chi2, result.Chi3 }) list.Add([Duel(2, 1), Duel(1, 3, 2)]);
        result.SapHo.Add(Duel(2, 1, 6));
        yield return ("instant wins", () =>
        {
            // The whole result is sent once. The phases from "fouled hands" to "sweeps" send
            // nothing and only wait 4 seconds each while the game steps through its own sequence,
            // so changing a wait shifts every later phase.
            Event("6d", new ParamObject().PutByteArray("", result.ToByteArray()));
            bed.Wait(2.5f);
        });
        yield return ("fouled hands", () => bed.Wait(4));
        yield return ("chi 1", () => bed.Wait(4));
        yield return ("chi 2", () => bed.Wait(4));
        yield return ("chi 3", () => bed.Wait(4));
        yield return ("sweeps", () => bed.Wait(4));
        yield return ("finished countdown", () =>
        {
            Event("6e", new ParamObject());
            bed.Wait(1.5f);
        });
        yield return ("start countdown", () =>
        {
            var restart = new PBRestartGame();
            restart.Positions.Add(Seats);
            Event("6f", new ParamObject().PutByteArray("m", restart.ToByteArray()));
            bed.Wait(0.5f);
            // Starts only after the restart event has had half a second to seat the players for
            // the next hand.
            StartCountdown(_game);
            bed.Wait(1);
        });
    }

    public override void Dispose()
    {
        // The observer is ended before the instance it serves is reset, and the base cleanup comes
        // last.
        MBGameObserver.Instance.EndGame();
        MBMain.ResetInstance();
        base.Dispose();
    }
}

/// <summary>
/// Xoc dia with all nine seats: betting with every door's pile full and the user's stake on each, the bets
/// closed, the plate revealed until the settlement, the round countdown.
/// </summary>
internal sealed class XocDiaScript : TableScript
{
    private XocDiaGameplay _game = null!;
    private ScreenBed _bed = null!;

    /// <summary>
    /// Sends one event with whichever payload is given, or none, as for "5g" and "5l". The three
    /// frames let the table react before the caller goes on, which is why the bed is kept in a
    /// field.
    /// </summary>
    private void Event(string cmd, IMessage? m = null, byte[]? bytes = null, byte? one = null)
    {
        XocDiaTestTable.Event(_game, cmd, m, bytes, one);
        _bed.Frames(3);
    }

    public override void Open(ScreenBed bed)
    {
        _bed = bed;
        // The game is entered before the scene loads, so the scene finds it running.
        _game = XocDiaTestTable.Enter();
        bed.Load(TableScenes.Gameplay);
        bed.Wait(0.6f);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        yield return ("betting with full piles", () =>
        {
            var state = new PB_OE_RoomState { Stakes = 100, State = 4, Countdown = 14, MasterPosition = -1, Result = OEEncode.EncodeResults(
                [ResultType.TWO_WHITE, ResultType.THREE_RED, ResultType.ALL_WHITE, ResultType.TWO_WHITE, ResultType.THREE_WHITE, ResultType.TWO_WHITE,
                 ResultType.ALL_RED, ResultType.THREE_RED, ResultType.TWO_WHITE, ResultType.THREE_WHITE]) };
            string[] names = ["Lan Anh", "Minh Tuấn", "Thu Hà", "Quốc Bảo", "Hồng Nhung", "Đức Anh", "Bảo Ngọc", "Văn Hùng", "Phương Thảo"];
            // Ids run from 100 to 108 and the gold grows by 37,000 a seat, from 150,000 up to
            // 446,000, so each seat shows a different figure.
            for (var i = 0; i < names.Length; i++)
                state.Positions.Add(new PBPlayerPosition { Position = i, UserId = 100 + i, Username = "u" + i, Fullname = names[i], Gold = 150_000 + 37_000 * i });
            Event("50", state);
            // The amounts are set on the areas themselves rather than built up from bet events.
            // This has to follow the room state event. Each pile gets 600 * 100 = 60,000.
            foreach (var area in EngineObject.FindObjectsOfType<AreaBet>())
            {
                area.SetTotalGold(600L * 100);
                area.SetGold(123_400);
            }
            bed.Wait(1.5f);
        });
        yield return ("bets closed", () =>
        {
            Event("5g");
            bed.Wait(0.5f);
        });
        yield return ("plate revealed", () =>
        {
            // The result travels as a single byte, the numeric value of the ResultType.
            Event("5j", one: (byte)ResultType.TWO_WHITE);
            bed.Wait(2.9f); // the hall settles 3 s after the result
        });
        yield return ("round countdown", () =>
        {
            Event("5l");
            bed.Wait(1.5f);
        });
    }

    public override void Dispose()
    {
        // Send is a static delegate, so it is left pointing at the socket for whatever runs next.
        APIXocDiaGame.Send = r => SarnMain.Socket.Request(r);
        XocDiaGameObserver.Instance.EndGame();
        XocDiaMain.ResetInstance();
        base.Dispose();
    }
}

/// <summary>
/// The Tai xiu icon counting down over a full Xoc dia table, then the Tai xiu window open over the table.
/// </summary>
internal sealed class TaiXiuScript : TableScript
{
    private readonly XocDiaScript _table = new();

    public override IEnumerable<LayoutAllowance> Allowed => [WindowOverItsDimmer];

    public override void Open(ScreenBed bed)
    {
        // Both Tai xiu singletons are reset before the table opens, so no round from an earlier
        // script shows on the icon.
        TaiXiuMain.ResetInstance();
        TaiXiuGameObserver.ResetForTests();
        // Drops every outgoing Tai xiu request; the script supplies the answers itself through the
        // dispatcher.
        APITaiXiuGame.Send = _ => { };
        _table.Open(bed);
    }

    public override IEnumerable<(string Phase, Action Drive)> Phases(ScreenBed bed)
    {
        // First runs the table's iterator only up to its first yield, so just the action that
        // fills the table is taken and the later Xoc dia phases are never reached.
        var (phase, fill) = _table.Phases(bed).First();
        yield return ("icon over a table", () =>
        {
            // The table is filled first, so that the icon is checked against full piles and seats.
            fill();
            TaiXiuGame.Icon().StartTimer(25);
            bed.Wait(1);
        });
        yield return ("icon under the table's chat", () =>
        {
            Sarn.App.Dialogs.FeatureWindows.Open(Sarn.App.Dialogs.FeatureWindows.GameplayChat, AppGlobal.Instance.chatMessages, AppGlobal.Instance.dataChatGamePlay);
            bed.Wait(0.5f);
        });
        yield return ("window over a table", () =>
        {
            // Hides the chat left open by the phase before, so only the Tai xiu window lies over
            // the table.
            foreach (var chat in EngineObject.FindObjectsOfType<DialogGameplayChatView>()) chat.GameObject.SetActive(false);
            TaiXiuGame.Open();
            bed.Wait(0.5f);
            // Sent after the window opens, so the open window receives the round. The stake of
            // 50,000 on tai is the one paid out in the next phase.
            ServerEventDispatcher.SetGameEvent("", new ResponseStateTaiXiu
            {
                id = 10245, totalTai = 12_450_000, taiUserCount = 1532, totalXiu = 9_870_500, xiuUserCount = 1211, remainSeconds = 27,
                tai = 50_000, xiu = -1, histories = "010011010001101001",
            });
            bed.Wait(1);
        });
        yield return ("result in the window", () =>
        {
            // Keeps the id 10245, so the dice belong to the round already on show.
            ServerEventDispatcher.SetGameEvent("", new ResponseStateTaiXiu { id = 10245, totalTai = -1, taiUserCount = -1, totalXiu = -1, xiuUserCount = -1, remainSeconds = -1, tai = -1, xiu = -1, dices = [6, 4, 5] });
            // Follows the state event with the same dice, 6 + 4 + 5 = 15, and pays the tai stake.
            ServerEventDispatcher.SetGameEvent("", new ResponseFinishTaiXiu { dices = [6, 4, 5], balance = 1_300_000, winTai = 50_000, winXiu = -1, returnTai = -1, returnXiu = -1 });
            bed.Wait(5);
        });
        _ = phase;
    }

    public override void Dispose()
    {
        APITaiXiuGame.Send = r => SarnMain.Socket.Request(r);
        TaiXiuGameObserver.ResetForTests();
        TaiXiuMain.ResetInstance();
        // Passes the rest of the cleanup to the wrapped script, which opened the table.
        _table.Dispose();
    }
}
