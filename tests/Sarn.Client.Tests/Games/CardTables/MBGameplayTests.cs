/*
 * Checks how the Mau binh game state turns server commands into typed datagrams, without any
 * scene. Send passes one command to the game and returns what was posted for it, so a test can
 * assert both the datagram and that nothing else came. The game object keeps its seats, stake and
 * in-hand state between sends, so the order of sends within a test matters. The last test goes the
 * other way and checks the requests the client sends.
 */
using Google.Protobuf;
using Sarn.Games.MauBinh;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Games.CardTables;

public sealed class MBGameplayTests : CardTableTestBase
{
    private readonly MBGameplay _game = new();

    public MBGameplayTests() => _game.EnterGameplay();

    private List<KeyValuePair<string, object?>> Send(string cmd, ParamObject p) => Send(_game, cmd, p);

    /// <summary>
    /// The seats are added as 2 and then 0 on purpose, so a test can see that the game sorts them
    /// by position. A null state leaves the field unset, which is different from sending 0.
    /// </summary>
    private static PB_MauBinh_RoomState Snapshot(int? state)
    {
        var message = new PB_MauBinh_RoomState { RoomData = new PB_RoomData { RoomStakes = 500 } };
        if (state is { } s) message.State = s;
        message.Positions.Add([Seat(2, 9), Seat(0, Me)]);
        return message;
    }

    /// <summary>
    /// The stake is read before the state is looked at, so it changes even here, while the seat
    /// list stays empty. An unset state is handled like an unknown number and not like state 0,
    /// which would re-seat the table.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(null)]
    [InlineData(6)]
    public void Snapshot_in_an_unknown_state_sets_the_stake_and_posts_nothing(int? state)
    {
        Assert.Empty(Send("60", Message(Snapshot(state), "")));
        Assert.Equal(500, _game.betAmount);
        Assert.Empty(_game.ListPlayerInGame);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Snapshot_between_hands_reseats_and_posts_restart(int state)
    {
        var posted = Assert.Single(Send("60", Message(Snapshot(state), "")));
        Assert.Equal("60", posted.Key);
        Assert.IsType<ResponseRestartGameMB>(posted.Value);
        // Sorted by position although the message listed seat 2 first; the user, at seat 0,
        // therefore comes first.
        Assert.Equal([0, 2], _game.listPlayerInGame.Select(p => p.position));
        Assert.Equal(0, _game.GetIndexMainPlayer);
        Assert.True(_game.IsMainPlayerInGame);
    }

    [Fact]
    public void Snapshot_in_play_carries_cards_countdown_and_an_empty_result_when_none_came()
    {
        var message = Snapshot(3);
        message.OnHandCards = Text("As Ks Qs Js 10s 2h 3h 4h 5h 6h 7c 8c 9c");
        var state = Assert.IsType<ResponseRoomStateGameMB>(Assert.Single(Send("60", Message(message, ""))).Value);
        Assert.Equal(13, state.cardOnHands.Count);
        // The message had no countdown, and -1 marks that, so a reader can tell it from a clock
        // that stands at 0. The missing result becomes an empty one, so its lists can be read
        // without a null check.
        Assert.Equal(-1, state.countDown);
        Assert.NotNull(state.result);
        Assert.Empty(state.result.player);
        Assert.Null(state.result.sapLang);

        // The same message is sent again as state 4, now with a countdown, a sweep and an empty
        // card text. An empty text gives an empty hand and is not an error.
        message.State = 4;
        message.Countdown = 25;
        message.OnHandCards = "";
        message.Result = new PB_MauBinh_Result { SapLang = new PB_MauBinh_1User { Position = 2, ChiCount = 6 } };
        state = Assert.IsType<ResponseRoomStateGameMB>(Assert.Single(Send("60", Message(message, ""))).Value);
        Assert.Equal(25, state.countDown);
        Assert.Empty(state.cardOnHands);
        Assert.Equal(6, state.result.sapLang!.branch);
    }

    [Fact]
    public void Result_maps_every_settlement_in_message_order()
    {
        var message = new PB_MauBinh_Result();
        message.Players.Add(new PB_MauBinh_Player { Position = 1, OnHandCards = Text("As Ks Qs Js 10s 2h 3h 4h 5h 6h 7c 8c 9c") });
        message.Maubinh.Add(new PB_MauBinh_1User { Position = 1, ChiCount = 18 });
        message.Binhlung.Add(new PB_MauBinh_1User { Position = 3, ChiCount = -6 });
        message.Binhlung.Add(new PB_MauBinh_1User { Position = 0 }); // no chi count: not set
        message.Chi1.Add(new PB_MauBinh_2User { WinnerPosition = 1, LoserPosition = 0, ChiCount = 1 });
        message.Chi3.Add(new PB_MauBinh_2User { WinnerPosition = 0, LoserPosition = 1, ChiCount = 3 });
        message.SapHo.Add(new PB_MauBinh_2User { WinnerPosition = 1, LoserPosition = 0, ChiCount = 6 });
        message.ChiAt.Add(new PB_MauBinh_1User { Position = 1, ChiCount = -2 });

        var result = Assert.IsType<ResponseResultMB>(Assert.Single(Send("6d", Message(message, ""))).Value).result!;
        Assert.Equal(Cards("As Ks Qs Js 10s 2h 3h 4h 5h 6h 7c 8c 9c"), result.player.Single().cardsList);
        Assert.Equal(18, result.mauBinh.Single().branch);
        // Order follows the message, and the entry sent without a chi count reads -1. Seat 0 is
        // therefore told apart from one that really settled at 0.
        Assert.Equal([-6, -1], result.binhLung.Select(b => b.branch));
        Assert.Equal((1, 0, 1), (result.chi1[0].winnerPostion, result.chi1[0].loserPosition, result.chi1[0].branchWinner));
        Assert.Empty(result.chi2);
        Assert.Equal(3, result.chi3.Single().branchWinner);
        Assert.Equal(6, result.sapHo.Single().branchWinner);
        Assert.Null(result.sapLang);
        Assert.Equal(-2, result.chiAt.Single().branch);

        // A result command without a payload still posts its datagram, with a null result, so
        // whoever receives it has to check for null.
        Assert.Null(Assert.IsType<ResponseResultMB>(Assert.Single(Send("6d", new ParamObject())).Value).result);
    }

    [Fact]
    public void Deal_done_undone_end_and_restart()
    {
        var deal = Assert.IsType<ResponseDealCardMB>(Assert.Single(Send("6a", new ParamObject().PutString("", Text("2h 3h")))).Value);
        Assert.Equal(Cards("2h 3h"), deal.cardDeal);
        // Empty card text is a valid deal of no cards, unlike the unreadable texts tested below,
        // which post nothing.
        Assert.Empty(Assert.IsType<ResponseDealCardMB>(Assert.Single(Send("6a", new ParamObject().PutString("", ""))).Value).cardDeal);

        // Received, "6c" is a seat done and "6b" a seat arranging again.
        var done = Assert.IsType<ResponseSortCardMB>(Assert.Single(Send("6c", new ParamObject().PutByte("", 3))).Value);
        Assert.True(done.isDone);
        Assert.Equal(3, done.position);
        Assert.False(Assert.IsType<ResponseSortCardMB>(Assert.Single(Send("6b", new ParamObject().PutByte("", 1))).Value).isDone);

        Assert.IsType<ResponseEndMB>(Assert.Single(Send("6e", new ParamObject())).Value);

        var restart = new PBRestartGame();
        restart.Positions.Add(Seat(1, 5));
        Assert.IsType<ResponseRestartGameMB>(Assert.Single(Send("6f", Message(restart))).Value);
        Assert.Equal([5], _game.ListPlayerInGame.Select(p => p.id));
    }

    /// <summary>
    /// The parse error must stay inside the event that caused it. Both the deal and the snapshot
    /// post nothing, and the "6e" sent afterwards still comes through, which shows that the game
    /// goes on handling commands.
    /// </summary>
    [Theory]
    [InlineData("!!")] // no card code
    [InlineData("00")] // a repeated card
    public void A_bad_card_text_ends_that_event_only(string text)
    {
        Assert.Empty(Send("6a", new ParamObject().PutString("", text)));
        var message = Snapshot(3);
        message.OnHandCards = text;
        Assert.Empty(Send("60", Message(message, "")));
        Assert.Single(Send("6e", new ParamObject()));
    }

    [Fact]
    public void Repeated_enter_replaces_the_seat_and_exit_removes_it()
    {
        // Traced through: user 9 sits at 2, is replaced by itself, moves to 3 (leaving 2 empty),
        // then loses seat 3 to user 11. One player remains, so neither a seat nor a user may
        // appear twice in the list.
        Send("1", Enter(2, 9));
        Send("1", Enter(2, 9));
        Send("1", Enter(3, 9)); // the same user moving seat
        Send("1", Enter(3, 11)); // another user taking that seat
        Assert.Equal([11], _game.ListPlayerInGame.Select(p => p.id));
        Assert.IsType<ResponseRestartGameMB>(Assert.Single(Send("pe", Exit(3))).Value);
        Assert.Empty(_game.ListPlayerInGame);
        Assert.Single(Send("pe", Exit(3))); // nobody there: still re-seats
        Assert.Empty(Send("1", new ParamObject())); // no payload: logged, nothing posted
    }

    /// <summary>
    /// The flag tells the scene to keep the cards on the table. It is false before the deal, true
    /// from "6a" on for both entering and leaving, and false again after "6e"; the game remembers
    /// this between commands.
    /// </summary>
    [Fact]
    public void An_enter_or_exit_from_the_deal_to_the_end_only_reseats()
    {
        bool SeatsOnly(string cmd, ParamObject p) => Assert.IsType<ResponseRestartGameMB>(Assert.Single(Send(cmd, p)).Value).seatsOnly;
        Assert.False(SeatsOnly("1", Enter(2, 9)));
        Send("6a", new ParamObject().PutString("", Text("2h 3h")));
        Assert.True(SeatsOnly("1", Enter(3, 11)));
        Assert.True(SeatsOnly("pe", Exit(3)));
        Send("6e", new ParamObject());
        Assert.False(SeatsOnly("pe", Exit(2)));
    }

    [Fact]
    public void Only_extension_responses_are_handled()
    {
        // The event carries "6e", which would post an end datagram if it came as an extension
        // response, so an empty queue proves that the event type is checked and not just the
        // command.
        _game.ProcessEvents(RealtimeEventType.ConnectionLost,
            new TableEvent(RealtimeEventType.ConnectionLost, new Dictionary<string, object?> { ["cmd"] = "6e", ["params"] = new ParamObject() }));
        Assert.Empty(_game.WaitingEvents);
    }

    [Fact]
    public void Requests_carry_the_arrangement_in_wire_order()
    {
        var hand = Cards("As Ks Qs Js 10s 2h 3h 4h 5h 6h 7c 8c 9c");
        APIMBGame.SortDone(hand);
        APIMBGame.SortUnDone();
        APIMBGame.Anounce(hand);
        APIMBGame.Ready();
        APIMBGame.CancelReady();
        // Sent codes do not mean what the received ones do: "6a" hands in the finished arrangement
        // and "6c" announces it, while a received "6a" is the deal and a received "6c" a seat
        // done. Only the first and third carry the cards; taking back needs none.
        Assert.Equal(["6a", "6b", "6c", "ry", "uy"], Enumerable.Range(0, 5).Select(i => Request(i).Command));
        Assert.Equal(Text("As Ks Qs Js 10s 2h 3h 4h 5h 6h 7c 8c 9c"), Request(0).Parameters.GetString(""));
        Assert.Empty(Request(1).Parameters.GetKeys());
        Assert.Equal(Request(0).Parameters.GetString(""), Request(2).Parameters.GetString(""));
    }
}
