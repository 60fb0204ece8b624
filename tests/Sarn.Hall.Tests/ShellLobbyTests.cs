/*
 * Follows players through the lobby of a HallShell: choosing a game, listing rooms, joining, quick
 * play, opening a table, chatting and leaving. Requests go through Send, with a room id where the
 * command concerns a table, and answers are read from the FakeConnection. Table state is checked
 * directly through TablesOf. The last test puts a small zone game into the shell to see which
 * requests are passed on to it.
 */
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests;

public sealed class ShellLobbyTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Send(FakeConnection c, string command, ParamObject? p = null, int? room = null) => _f.Shell.Request(c, command, p ?? new ParamObject(), room);

    private static int ErrorCode(FakeConnection c) => c.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorCode;

    /// <summary>
    /// Registers a player, selects the game and clears the answers, so a test sees only what
    /// follows. In these tests code 1 is Phom, 2 Tlmn, 8 Lieng and 11 MauBinh.
    /// </summary>
    private FakeConnection InLobby(string name, int game = 2)
    {
        var c = _f.Player(name);
        Send(c, "sg", new ParamObject().PutByte("g", (byte)game));
        c.Clear();
        return c;
    }

    [Fact]
    public void Selecting_a_game_answers_lj_then_its_room_list()
    {
        var c = _f.Player("alice");
        Send(c, "sg", new ParamObject().PutByte("g", 8));
        Assert.Equal([S2C.JOIN_LOBBY_ROOM, S2C.GET_ROOMS], c.Commands);
        var rooms = c.Last<PBRoomList>(S2C.GET_ROOMS, "c").GoldRooms;
        Assert.True(rooms.Count >= 8);
        Assert.All(rooms, r => Assert.Equal("lieng", r.GameRuleType));
        Assert.All(rooms, r => Assert.Equal(GameKinds.Lieng.TableSize, r.Size));
        // The hall has to start with both empty and busy rooms; other tests here pick their tables
        // on that ground.
        Assert.Contains(rooms, r => r.UserCount == 0);
        Assert.Contains(rooms, r => r.UserCount > 0); // some busy
        Assert.Empty(c.Last<PBRoomList>(S2C.GET_ROOMS, "c").CoinRooms);

        c.Clear();
        Send(c, "f5");
        Assert.Equal([S2C.GET_ROOMS], c.Commands);
        Send(c, "ug");
        Assert.Equal(S2C.LEAVE_LOBBY_ROOM, c.Sent.Last().Command);
        // Leaving the game leaves no lobby to list, so a refresh is now a state error rather than
        // an empty list.
        Send(c, "f5");
        Assert.Equal(HallCodes.BadState, ErrorCode(c));
    }

    [Fact]
    public void The_room_list_is_built_again_only_after_a_row_of_its_lobby_changed()
    {
        var c = InLobby("alice");
        var other = InLobby("bobby", 1);
        // Returns the parameter object itself, so that Same and NotSame can tell a reused list
        // from a rebuilt one. Clearing first rules out an older answer.
        ParamObject List()
        {
            c.Clear();
            Send(c, "f5");
            return c.Last(S2C.GET_ROOMS);
        }
        // Single fails if the room is missing or listed twice.
        PBRoom Row(int room) => c.Last<PBRoomList>(S2C.GET_ROOMS, "c").GoldRooms.Single(r => r.RoomId == room);

        var first = List();
        Assert.Same(first, List());
        // bobby is in the Phom lobby, so his new table must leave the Tlmn list as it was.
        Send(other, "pls", new ParamObject().PutByte("i", 2)); // a table of another game
        Assert.Same(first, List());

        var fine = _f.Shell.TablesOf(GameKinds.Tlmn).First(t => t.HasFreeSeat && t.Count == 0);
        var d = InLobby("carol");
        Send(d, "jr", new ParamObject().PutInt("r", fine.Id).PutByte("t", 3));
        var seated = List();
        Assert.NotSame(first, seated);
        Assert.Equal(1, Row(fine.Id).UserCount);
        Assert.Same(seated, List());

        // One of the hall's own tables stays in the list with no users, while the player-made
        // table further down vanishes once it is empty.
        Send(d, "lr", null, fine.Id);
        List();
        Assert.Equal(0, Row(fine.Id).UserCount);

        Send(d, "pls", new ParamObject().PutByte("i", 2));
        var made = d.Last<PB_RoomJoin>(S2C.JOIN_ROOM).RoomId;
        List();
        Assert.Equal(1, Row(made).UserCount);
        Send(d, "lr", null, made);
        List();
        Assert.DoesNotContain(c.Last<PBRoomList>(S2C.GET_ROOMS, "c").GoldRooms, r => r.RoomId == made);

        // A table opened by the hall itself is listed at once, even with nobody seated.
        var opened = _f.Shell.OpenTable(GameKinds.Tlmn, 100); // no one sits
        List();
        Assert.Equal(0, Row(opened.Id).UserCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]  // a kind the hall does not run
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(255)]
    public void Unknown_game_codes_are_refused(int code)
    {
        var c = _f.Player("alice");
        Send(c, "sg", new ParamObject().PutByte("g", (byte)code));
        Assert.Equal([S2C.ERROR_COMMAND], c.Commands);
        // A text under "g" is treated like an unknown code and not as a game's name.
        Send(c, "sg", new ParamObject().PutString("g", "tlmn"));
        Assert.Equal(HallCodes.NotFound, ErrorCode(c));
    }

    [Fact]
    public void Joining_checks_the_room_its_seats_and_the_gold()
    {
        var c = InLobby("alice");
        var tables = _f.Shell.TablesOf(GameKinds.Tlmn);
        // Each First picks a table that fails just one check, or none, so each refusal below has a
        // single cause. It throws if the starting tables offer no such case.
        var full = tables.First(t => !t.HasFreeSeat);
        var tooDear = tables.First(t => t.HasFreeSeat && t.RequiredGold > _f.Account("alice").Gold);
        var fine = tables.First(t => t.HasFreeSeat && t.RequiredGold <= _f.Account("alice").Gold && t.Count > 0);

        Send(c, "jr", new ParamObject().PutInt("r", 99_999).PutByte("t", 3));
        Assert.Equal(HallCodes.NotFound, ErrorCode(c));
        Send(c, "jr", new ParamObject().PutString("r", "1"));
        Assert.Equal(HallCodes.NotFound, ErrorCode(c)); // wrong type
        Send(c, "jr", new ParamObject().PutInt("r", full.Id).PutByte("t", 3));
        Assert.Equal(HallCodes.RoomFull, ErrorCode(c));
        Send(c, "jr", new ParamObject().PutInt("r", tooDear.Id).PutByte("t", 3));
        Assert.Equal(HallCodes.NotEnoughGold, ErrorCode(c));
        // None of the four refusals may have seated the player.
        Assert.DoesNotContain(S2C.JOIN_ROOM, c.Commands);

        var before = fine.Count;
        Send(c, "jr", new ParamObject().PutInt("r", fine.Id).PutByte("t", 3));
        var join = c.Last<PB_RoomJoin>(S2C.JOIN_ROOM);
        Assert.Equal(fine.Id, join.RoomId);
        Assert.Equal(GameKinds.Tlmn.Code, join.GameType);
        Assert.Equal(before + 1, fine.Count);

        Send(c, "jr", new ParamObject().PutInt("r", fine.Id).PutByte("t", 3));
        Assert.Equal(HallCodes.BadState, ErrorCode(c)); // already seated
        // A seated player cannot switch games either; the seat has to be left first.
        Send(c, "sg", new ParamObject().PutByte("g", 2));
        Assert.Equal(HallCodes.BadState, ErrorCode(c));
    }

    [Fact]
    public void Quick_play_takes_the_fullest_affordable_room_with_a_seat()
    {
        var c = InLobby("alice", 1);
        var gold = _f.Account("alice").Gold;
        // This repeats the expected choice: among rooms with a free seat that the player can
        // afford, the one with the most players wins, and on a tie the higher stake.
        var expected = _f.Shell.TablesOf(GameKinds.Phom).Where(t => t.HasFreeSeat && t.RequiredGold <= gold)
            .OrderByDescending(t => t.Count).ThenByDescending(t => t.Stake).First();
        Send(c, "pl", new ParamObject().PutByte("t", 3));
        Assert.Equal(expected.Id, c.Last<PB_RoomJoin>(S2C.JOIN_ROOM).RoomId);
    }

    [Fact]
    public void Quick_play_without_a_room_opens_one_and_refuses_the_penniless()
    {
        var c = InLobby("alice", 11);
        // Fills each table with bots until SeatBot returns null, so no free seat is left and quick
        // play has to open a room. The loop is posted to the table so that the table itself runs
        // it.
        foreach (var t in _f.Shell.TablesOf(GameKinds.MauBinh))
            t.Post(() => { while (t.SeatBot() is not null) { } });
        Send(c, "pl", new ParamObject().PutByte("t", 3));
        var room = c.Last<PB_RoomJoin>(S2C.JOIN_ROOM).RoomId;
        var table = _f.Shell.TablesOf(GameKinds.MauBinh).Single(t => t.Id == room);
        // The new table counts as made by a player, and its required gold must be within what
        // alice holds.
        Assert.True(table.PlayerMade);
        Assert.True(table.RequiredGold <= _f.Account("alice").Gold);

        var poor = InLobby("bobby", 11);
        // Crediting the negative of the whole balance brings it to zero.
        _f.Services.Wallet.Credit(_f.Account("bobby").Id, -_f.Account("bobby").Gold, "test", "").Require();
        Send(poor, "pl", new ParamObject().PutByte("t", 3));
        Assert.Equal(HallCodes.NotEnoughGold, ErrorCode(poor));
    }

    /// <summary>
    /// The index is not an exponent: 0 gives 1, 3 gives 1000 and 9 gives 100,000, but 10 gives 10.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]  // index 10 is the stake 10
    [InlineData(0, 1)]
    [InlineData(3, 1000)]
    public void Creating_a_table_maps_the_stake_index(byte index, int stake)
    {
        var c = InLobby("alice");
        Send(c, "pls", new ParamObject().PutByte("i", index));
        var room = c.Last<PB_RoomJoin>(S2C.JOIN_ROOM).RoomId;
        var table = _f.Shell.TablesOf(GameKinds.Tlmn).Single(t => t.Id == room);
        Assert.Equal(stake, table.Stake);
        // The creator is seated at once, and no bot has joined.
        Assert.Equal(1, table.Count);
    }

    /// <summary>
    /// Index 11 lies just past 10, the highest index used with success here, so it is bad input.
    /// Index 9 is a valid stake that costs too much.
    /// </summary>
    [Theory]
    [InlineData(11, HallCodes.BadInput)]
    [InlineData(9, HallCodes.NotEnoughGold)] // 100,000 x 6 is more than a newcomer holds
    public void Creating_a_table_refusals(byte index, int code)
    {
        var c = InLobby("alice");
        Send(c, "pls", new ParamObject().PutByte("i", index));
        Assert.Equal(code, ErrorCode(c));
        Assert.DoesNotContain(S2C.JOIN_ROOM, c.Commands);
    }

    [Fact]
    public void Leaving_with_no_hand_running_is_at_once_and_an_emptied_player_table_closes()
    {
        var a = InLobby("alice");
        Send(a, "pls", new ParamObject().PutByte("i", 2));
        var room = a.Last<PB_RoomJoin>(S2C.JOIN_ROOM).RoomId;
        var b = InLobby("bobby");
        Send(b, "jr", new ParamObject().PutInt("r", room).PutByte("t", 3));
        a.Clear();
        b.Clear();

        // The room id sent along must match the seat. With another id the request is refused and
        // bobby stays seated.
        Send(b, "lr", null, room + 1);
        Assert.Equal(HallCodes.BadState, ErrorCode(b)); // addressed to another room
        Send(b, "lr", null, room);
        // Skip(1) passes over the error from the wrong room. After leaving, the player gets the
        // lobby and its room list without asking.
        Assert.Equal([S2C.JOIN_LOBBY_ROOM, S2C.GET_ROOMS], b.Commands.Skip(1));
        var exit = a.Last<PBPlayerExit>(S2C.USER_EXIT_COMMAND);
        // Seats count from 0, so the second to sit down is at position 1.
        Assert.Equal(1, exit.Position);
        Assert.Equal(room, a.Sent.Single(s => s.Command == S2C.USER_EXIT_COMMAND).RoomId);

        // alice was the last one seated, so the table closes with her exit, and leaving again
        // finds her at no table.
        Send(a, "lr", null, room);
        Assert.DoesNotContain(_f.Shell.TablesOf(GameKinds.Tlmn), t => t.Id == room);
        Send(a, "lr", null, room);
        Assert.Equal(HallCodes.BadState, ErrorCode(a));
    }

    [Fact]
    public void Chat_goes_to_the_whole_room_capped_in_length()
    {
        var a = InLobby("alice");
        Send(a, "pls", new ParamObject().PutByte("i", 2));
        var room = a.Last<PB_RoomJoin>(S2C.JOIN_ROOM).RoomId;
        var b = InLobby("bobby");
        Send(b, "jr", new ParamObject().PutInt("r", room).PutByte("t", 3));
        var outsider = InLobby("carol");

        // Spaces at both ends are trimmed, and the sender gets the line back along with the
        // others, marked with the sender's seat.
        Send(b, "pm", new ParamObject().PutString("m", "  xin chào  "), room);
        foreach (var c in new[] { a, b })
        {
            var line = c.Last<PBPublicMessage>(S2C.PUBLIC_MESSAGE_COMMAND);
            Assert.Equal(1, line.Position);
            Assert.Equal("xin chào", line.Message);
        }
        // A message that is too long is cut to MaxChatLength and still sent, not refused.
        Send(a, "pm", new ParamObject().PutString("m", new string('x', 5000)), room);
        Assert.Equal(_f.Options.MaxChatLength, b.Last<PBPublicMessage>(S2C.PUBLIC_MESSAGE_COMMAND).Message.Length);

        var count = b.Sent.Count;
        // Text that is blank after trimming, and a value that is not text, are dropped without
        // reaching the room.
        Send(a, "pm", new ParamObject().PutString("m", "   "), room);
        Send(a, "pm", new ParamObject().PutInt("m", 5), room);
        Assert.Equal(count, b.Sent.Count);

        // Knowing the room id is not enough: carol has no seat there, so her line is refused and
        // nobody hears it.
        Send(outsider, "pm", new ParamObject().PutString("m", "hi"), room);
        Assert.Equal(HallCodes.BadState, ErrorCode(outsider));
        Assert.Equal(count, b.Sent.Count);
    }

    /// <summary>
    /// Takes the single command "j" and returns false for the rest, which tells the shell that it
    /// did not handle them. It notes each handled request, ended session and disposal, so the test
    /// can check their order.
    /// </summary>
    private sealed class FakeZoneGame(ZoneContext context) : IZoneGame
    {
        public List<string> Calls { get; } = [];

        public bool OnRequest(PlayerSession player, string command, ParamObject parameters)
        {
            if (command != "j") return false;
            Calls.Add($"join {player.UserName}");
            // Answers with the number of players online, which shows that the context gives a live
            // view of the zone.
            ZoneContext.Send(player, "j", new ParamObject().PutInt("n", context.Online.Count));
            return true;
        }

        public void OnSessionEnded(PlayerSession player) => Calls.Add($"ended {player.UserName}");

        public void Dispose() => Calls.Add("disposed");
    }

    [Fact]
    public void A_zone_game_gets_the_zone_requests_nobody_else_handles()
    {
        // The factory given in the options assigns this variable, so it is set once the shell has
        // been built.
        FakeZoneGame? game = null;
        using (var f = new ShellFixture(o => o.ZoneGames = [c => game = new FakeZoneGame(c)]))
        {
            var a = f.Player("alice");
            f.Shell.Request(a, "j", new ParamObject(), null);
            Assert.Equal(1, a.Last("j").GetInt("n"));
            // The game declines this command and no answer is sent, so "j" remains the only one
            // recorded.
            f.Shell.Request(a, "zz", new ParamObject(), null);
            Assert.Equal(["j"], a.Commands);
            f.Shell.Logout(a);
        }
        // Logging out reports the ended session before the fixture, and with it the shell,
        // disposes the game. The check stands after the using block so that the disposal is
        // included.
        Assert.Equal(["join alice", "ended alice", "disposed"], game!.Calls);
    }
}
