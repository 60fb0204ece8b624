/*
 * Feeds server commands to the scene machine and checks which scene becomes current, which events
 * fire and what reaches the game state at the table. "auth" leads to game selection, "lj" to the
 * lobby, "rj" to the table and "ll" back to selection, so tests send them in that order. The
 * current scene changes at once, while `onChangeScene` waits for `Pump`. `RecordingGameplay`, at
 * the end, stands in for a real card game and writes its calls to a list that the tests compare.
 */
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;

namespace Sarn.Client.Tests.App;

[Collection(AppCollection.Name)]
public sealed class SceneMachineTests : IDisposable
{
    private readonly AppTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static PB_Auth_Response Auth(int id = 7, long gold = 1000) => new()
    {
        UserId = id, Username = "an", Fullname = "An", Gold = gold, SessionId = "s1", Jar = 500, FbId = 0,
    };

    /// <summary>
    /// Game type 2 selects `GameType.TLMN`, which the login-to-table test relies on.
    /// </summary>
    private static PB_RoomJoin Join(int room = 12, int game = 2) => new() { RoomId = room, RoomNumber = 3, GameType = game };

    [Fact]
    public void Starts_in_login_without_an_engine_scene_load_and_the_socket_has_both_receivers()
    {
        Assert.Equal(EScene.LoginScene, _bed.Scene);
        Assert.Equal(2, _bed.Socket.ReceiverCount);
        var changes = new List<(EScene, EScene)>();
        SarnMain.Dispatcher.onChangeScene += (f, t) => changes.Add((f, t));
        // Runs whatever is queued for the main thread; the initial login scene must not have
        // queued a load.
        _bed.Pump();
        Assert.Empty(changes);
    }

    [Fact]
    public void Server_commands_drive_login_to_table_and_back()
    {
        var changes = new List<(EScene From, EScene To)>();
        SarnMain.Dispatcher.onChangeScene += (f, t) => changes.Add((f, t));

        _bed.Command("auth", Auth());
        Assert.Equal(EScene.WorldGameScene, _bed.Scene);
        _bed.Command("lj");
        Assert.Equal(EScene.LobbyScene, _bed.Scene);
        _bed.Command("rj", Join());
        Assert.Equal(EScene.GameplayScene, _bed.Scene);
        Assert.Equal(12, RoomHandler.Instance.Current!.roomId);
        Assert.Same(GameType.TLMN, AppGlobal.Instance.SelectedGame);
        // Leaving from the table goes straight to game selection, not back to the lobby.
        _bed.Command("ll");
        Assert.Equal(EScene.WorldGameScene, _bed.Scene);

        // The engine scene loads are queued to the main thread, each with the scene just ended.
        Assert.Empty(changes);
        _bed.Pump();
        Assert.Equal(new[]
        {
            (EScene.LoginScene, EScene.WorldGameScene),
            (EScene.WorldGameScene, EScene.LobbyScene),
            (EScene.LobbyScene, EScene.GameplayScene),
            (EScene.GameplayScene, EScene.WorldGameScene),
        }, changes);
    }

    [Fact]
    public void Pre_change_event_fires_once_per_subscription_with_the_scene_before_the_current_one()
    {
        var seen = new List<(EScene, EScene)>();
        // The same handler is added twice to show that each subscription gets its own call. Both
        // are spent by the first scene change, so "lj" below adds nothing and the count stays at
        // 2.
        SarnMain.Dispatcher.onPreChangeScene += (f, t) => seen.Add((f, t));
        SarnMain.Dispatcher.onPreChangeScene += (f, t) => seen.Add((f, t));
        _bed.Command("auth", Auth());
        Assert.Equal(new[] { (EScene.LoginScene, EScene.WorldGameScene), (EScene.LoginScene, EScene.WorldGameScene) }, seen);
        _bed.Command("lj");
        Assert.Equal(2, seen.Count);

        SarnMain.Dispatcher.onPreChangeScene += (f, t) => seen.Add((f, t));
        _bed.Command("rj", Join());
        // "from" is the type of the scene that was current before the lobby.
        Assert.Equal((EScene.WorldGameScene, EScene.GameplayScene), seen[2]);
    }

    [Fact]
    public void Joining_installs_the_new_game_state_before_the_table_begins_and_a_second_join_reenters()
    {
        var log = new List<string>();
        var built = 0;
        // A pre-change subscription lasts for one scene change only, so the hook has to be set
        // again before each join. `built` numbers the states, g0 for the first join and g1 for the
        // second.
        void Hook() => SarnMain.Dispatcher.onPreChangeScene += (_, to) =>
        {
            if (to == EScene.GameplayScene) SarnMain.GameLogic = new RecordingGameplay("g" + built++, log);
        };
        _bed.Command("auth", Auth());
        _bed.Command("lj");
        // Placed after "lj" on purpose: set any earlier, the subscription would be used up by the
        // change to the lobby.
        Hook();
        _bed.Command("rj", Join());
        Assert.Equal(new[] { "g0:enter" }, log);

        Hook();
        // The old state still sees the "rj" event, because it is installed when the command
        // arrives, but it gets no exit call once g1 has replaced it.
        _bed.Command("rj", Join(room: 13));
        // The new state is installed first, so it is both exited and entered.
        Assert.Equal(new[] { "g0:enter", "g0:event rj", "g1:exit", "g1:enter" }, log);
    }

    [Fact]
    public void Table_turns_room_wide_commands_into_datagrams_before_the_game_state_sees_the_event()
    {
        var log = new List<string>();
        _bed.Command("auth", Auth());
        _bed.Command("lj");
        _bed.Command("rj", Join());
        var game = new RecordingGameplay("g", log);
        // Installed by hand after the join, so the log has no enter entry and starts with the
        // first command.
        SarnMain.GameLogic = game;
        // Starts at 100 so that the 900 sent with "je" is seen to replace it.
        AppGlobal.Instance.jar = new DataJar(100);

        _bed.Command("3n");
        _bed.Command("ry", new PBUserReady { Position = 2, Positions = { 1, 2 } });
        var jackpot = new ParamObject();
        // Key "j" becomes the new jar value, "u" the winner's name and "+" the gold won.
        jackpot.PutInt("j", 900);
        jackpot.PutString("u", "winner");
        jackpot.PutInt("+", 300);
        _bed.Command("je", jackpot);
        // A command with no datagram of its own: the game state gets the event without a post
        // before it.
        _bed.Command("0t");

        Assert.Equal(new[] { "g:post 3n", "g:event 3n", "g:post ry", "g:event ry", "g:post je", "g:event je", "g:event 0t" }, log);
        Assert.IsType<ResponseStartGame>(game.Posted[0]);
        var ready = Assert.IsType<ResponseUserReady>(game.Posted[1]);
        Assert.True(ready.isReady);
        Assert.Equal(2, ready.position);
        var burn = Assert.IsType<ResponseJarBurn>(game.Posted[2]);
        Assert.Equal(("winner", 300), (burn.name, burn.gold));
        Assert.Equal(900, AppGlobal.Instance.jar!.jar);
    }

    [Fact]
    public void Lobby_keeps_the_room_list_and_answers_room_list_callbacks()
    {
        _bed.Command("auth", Auth());
        _bed.Command("lj");
        var first = new List<List<DataRoomInfo>?>();
        var second = new List<List<DataRoomInfo>?>();
        APILobby.GetAllRoom((ok, _, rooms) => first.Add(rooms));
        // Nothing is cached yet, so the callback is kept until the list arrives.
        Assert.Empty(first);

        var list = new PBRoomList();
        list.GoldRooms.Add(new PBRoom { RoomId = 5, Stakes = 100, Playing = true, UserCount = 2, Size = 4, GameRuleType = "tlmn", Locked = true });
        list.CoinRooms.Add(new PBRoom { RoomId = 99 });
        _bed.Command("rs", list, "c");
        var room = Assert.Single(Assert.Single(first)!);
        // Only the gold room is listed; coin room 99 is left out. `Playing` true becomes game
        // state 1, and the room number and game type stay 0 because the list entry did not set
        // them.
        Assert.Equal((5, 100, 2, 4, 1, true, "tlmn", 0, 0),
            (room.roomId, room.betAmount, room.userCount, room.maxUsers, room.gameState, room.locked, room.gameName, room.roomNumber, room.gameType));

        // With a cached list both callers are answered at once; only the first stays for the next list.
        APILobby.GetAllRoom((ok, _, rooms) => first.Add(rooms));
        APILobby.GetAllRoom((ok, _, rooms) => second.Add(rooms));
        Assert.Equal(2, first.Count);
        Assert.Single(second);
        _bed.Command("rs", list, "c");
        // The first caller has now been answered three times: by the first list, from the cache,
        // and by this list. The second was answered from the cache only, as the waiting slot was
        // already taken.
        Assert.Equal(3, first.Count);
        Assert.Single(second);

        // Leaving the lobby drops a pending room-list callback; the cached list survives.
        APILobby.RefreshTable((ok, _, rooms) => second.Add(rooms));
        _bed.Command("ll");
        Assert.Null(SceneLobby.Instance.onGetAllRoom);
        Assert.Single(SceneLobby.Instance.CachedRooms);
        // Only `RefreshTable` sends a command, "f5"; the three `GetAllRoom` calls ask the server
        // for nothing.
        Assert.Equal(new[] { "f5" }, _bed.Socket.Commands);
    }

    [Fact]
    public void Going_to_a_scene_without_an_object_changes_nothing()
    {
        // No scene object exists for this value. The request is dropped without an exception and
        // the current scene stays.
        SceneHandler.Instance.Scene_GoTo(EScene.RegisterScene, "");
        Assert.Equal(EScene.LoginScene, _bed.Scene);
    }

    internal sealed class RecordingGameplay : AbstractGameplay<DataPlayerController>
    {
        private readonly string _name;
        /// <summary>
        /// Several states can share one list, which lets a test check the order of calls across
        /// them.
        /// </summary>
        private readonly List<string> _log;

        public RecordingGameplay(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public List<object?> Posted { get; } = new();

        public override void EnterGameplay()
        {
            _log.Add(_name + ":enter");
            ResetWaitingQueue();
        }

        public override void ExitGameplay() => _log.Add(_name + ":exit");

        public override void ProcessEvents(string eventType, ISocketResponse response)
        {
            // Other event types are left out, so the log holds only server commands.
            if (eventType == RealtimeEventType.ExtensionResponse)
                _log.Add(_name + ":event " + Utility.GetCommandName(response));
        }

        public override void DispathToClient(string command, object? data)
        {
            // Logged before the base call, so the entry comes ahead of anything the normal
            // dispatch causes.
            _log.Add(_name + ":post " + command);
            Posted.Add(data);
            base.DispathToClient(command, data);
        }

        /// <summary>
        /// The remaining members only satisfy the abstract base class; the tests here do not depend
        /// on their results.
        /// </summary>
        public override int betAmount { get; set; }
        public override bool IsUncategoryCards(List<Card> cards) => false;
        public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) => null;
        public override bool IsMainTurn { get; set; }
        public override bool IsMainPlayerInGame { get; set; }
    }
}
