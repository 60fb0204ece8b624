/*
 * Checks the parts of the table framework that games share: the datagram queue of
 * AbstractGameplay, the choice of module by GameRegistry, the event hub and the decoding in
 * SceneGameplay. A datagram passes from DispathToClient through the queue, if nobody listens or
 * others wait, to ServerEventDispatcher.onGameEvent, where the tests record it. The small Bare and
 * Other classes stand in for a game, so base behaviour is seen alone. Registry, modules and
 * dispatcher are static, so each test starts from a cleared registry and Dispose drops the
 * modules.
 */
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

/// <summary>A state object with nothing of a game: the queue and listening of the base only.</summary>
internal sealed class BareGameplay : AbstractGameplay<DataPlayerController>
{
    /// <summary>
    /// Counts constructions across both modules below. It is static and carries over between tests,
    /// so a test that reads it sets it to 0 first.
    /// </summary>
    public static int Built;

    public BareGameplay() => Built++;

    public override void EnterGameplay() => EnterTable();
    public override void ExitGameplay() { }
    public override void ProcessEvents(string eventType, ISocketResponse response) { }
    public override int betAmount { get; set; }
    public override bool IsUncategoryCards(List<Card> cards) => false;
    public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) => null;
    public override bool IsMainTurn { get; set; }
    public override bool IsMainPlayerInGame { get; set; }
}

/// <summary>
/// The type is its own type argument, which gives this module an instance separate from that of
/// OtherMain although both build the same kind of state.
/// </summary>
internal sealed class BareMain : GameModuleEntry<BareMain, BareGameplay>
{
    protected override BareGameplay CreateGameplay() => new();
}

internal sealed class OtherMain : GameModuleEntry<OtherMain, BareGameplay>
{
    protected override BareGameplay CreateGameplay() => new();
}

/// <summary>
/// A hub that carries two of the common events and one of its own. RaiseOwn reports whether it knew
/// the datagram.
/// </summary>
internal sealed class BareHub : GameObserver<BareHub>
{
    /// <summary>
    /// The flags decide which common events are raised; a handler on another one, such as
    /// onMCommand, can be added but is not called.
    /// </summary>
    public BareHub() : base(CommonEvents.Chat | CommonEvents.Start) { }

    public event Action<ResponseUserReady>? onUserReady;

    /// <summary>
    /// Looked up on each use, so the hub follows whichever game is current and gets null when there
    /// is none.
    /// </summary>
    protected override IGameplay? Game => SarnMain.GameLogic as IGameplay;

    protected override bool RaiseOwn(object data)
    {
        if (data is not ResponseUserReady ready) return false;
        onUserReady?.Invoke(ready);
        return true;
    }
}

[Collection(AppCollection.Name)]
public sealed class GameFrameworkTests : IDisposable
{
    private readonly AppTestBed _bed = new();
    private readonly List<string> _seen = new();

    public GameFrameworkTests()
    {
        GameRegistry.Clear();
        // Added before any test adds its own receiver, and receivers run in the order they were
        // added, so a command is recorded even if a later receiver throws.
        ServerEventDispatcher.onGameEvent += Record;
    }

    public void Dispose()
    {
        ServerEventDispatcher.onGameEvent -= Record;
        GameRegistry.Clear();
        // The modules are singletons, and one left behind would reach into the next test.
        BareMain.ResetInstance();
        OtherMain.ResetInstance();
        _bed.Dispose();
    }

    private void Record(string command, object? data) => _seen.Add(command);

    /// <summary>
    /// EnterGameplay clears the queue and stops listening, so a test starts with datagrams being
    /// held back.
    /// </summary>
    private static BareGameplay Entered()
    {
        var game = new BareGameplay();
        game.EnterGameplay();
        return game;
    }

    [Fact]
    public void Datagrams_posted_before_listening_play_out_in_order_the_first_at_once_then_one_per_frame()
    {
        var game = Entered();
        game.DispathToClient("a", null);
        game.DispathToClient("b", null);
        game.DispathToClient("c", null);
        Assert.Empty(_seen);

        game.IsClientListening = true;
        // Setting the flag sends the first waiting datagram inside the setter; the others follow
        // at one per frame.
        Assert.Equal(["a"], _seen);
        game.DispathToClient("d", null); // queued behind the waiting ones although a view listens
        Assert.Equal(["a"], _seen);
        _bed.Host.StepFrame();
        Assert.Equal(["a", "b"], _seen);
        _bed.Host.StepFrame();
        // Two frames, for "c" and "d".
        _bed.Host.StepFrame();
        Assert.Equal(["a", "b", "c", "d"], _seen);
        _bed.Host.StepFrame();
        _bed.Host.StepFrame();
        // Nothing runs on the host any more, so the drain ends once the queue is empty.
        Assert.Equal(0, _bed.Host.Count);

        game.DispathToClient("e", null); // listening and nothing waits: inside the call
        Assert.Equal(["a", "b", "c", "d", "e"], _seen);
    }

    [Fact]
    public void Listening_toggled_many_times_runs_one_drain_and_keeps_the_order()
    {
        var game = Entered();
        game.DispathToClient("a", null);
        game.DispathToClient("b", null);
        game.IsClientListening = true;
        game.IsClientListening = true;
        game.IsClientListening = false;
        game.IsClientListening = true;
        // Count is 1 although listening was switched on three times. A second drain would send two
        // datagrams per frame.
        Assert.Equal(1, _bed.Host.Count);
        Assert.Equal(["a"], _seen);
        _bed.Host.StepFrame();
        _bed.Host.StepFrame();
        Assert.Equal(["a", "b"], _seen);
    }

    [Fact]
    public void A_drain_waits_while_nobody_listens_and_a_throwing_receiver_holds_nothing_back()
    {
        var game = Entered();
        // Throws for "bad" alone, so the arrival of "x" shows that the failure does not end the
        // drain.
        Action<string, object?> thrower = (c, _) => { if (c == "bad") throw new InvalidOperationException("receiver"); };
        ServerEventDispatcher.onGameEvent += thrower;
        try
        {
            game.DispathToClient("bad", null);
            game.DispathToClient("x", null);
            game.IsClientListening = true;
            // Listening stops after "bad" has gone out and while "x" still waits. The drain must
            // neither send it nor give up.
            game.IsClientListening = false;
            _bed.Host.StepFrame();
            _bed.Host.StepFrame();
            Assert.Equal(1, _bed.Host.Count); // still waiting for a listener
            game.IsClientListening = true;
            _bed.Host.StepFrame();
            Assert.Equal(["bad", "x"], _seen);
        }
        finally
        {
            ServerEventDispatcher.onGameEvent -= thrower;
        }
    }

    /// <summary>
    /// A table entered anew must not play the datagrams left from the one before.
    /// </summary>
    [Fact]
    public void EnterGameplay_drops_the_queue_and_stops_listening()
    {
        var game = Entered();
        game.IsClientListening = true;
        game.IsClientListening = false;
        game.DispathToClient("old", null);
        game.EnterGameplay();
        Assert.False(game.IsClientListening);
        Assert.Equal(0, game.WaitingCount);
        // Listening again after the reset shows that "old" is really gone and not just held back.
        game.IsClientListening = true;
        _bed.Host.StepFrame();
        Assert.Empty(_seen);
    }

    /// <summary>
    /// The name "sam" has a row of its own, "tlmn" and "tldl" belong to the default row, and
    /// "lieng" and null have no row and fall back to the default.
    /// </summary>
    [Theory]
    [InlineData("sam", typeof(OtherMain))]
    [InlineData("tlmn", typeof(BareMain))]
    [InlineData("tldl", typeof(BareMain))]
    [InlineData("lieng", typeof(BareMain))]
    [InlineData(null, typeof(BareMain))]
    public void StartListen_drops_every_module_then_the_kind_or_default_module_builds_the_state_at_the_table(string? kind, Type picked)
    {
        GameRegistry.RegisterDefault(new GameRow(GameType.TLMN, GameType.TLDL) { Module = GameModule.Of<BareMain>() });
        GameRegistry.Register(new GameRow(GameType.SAM) { Module = GameModule.Of<OtherMain>() });
        // Both modules are created on purpose, so that StartListen has old ones to drop.
        var staleBare = BareMain.Instance;
        var staleOther = OtherMain.Instance;
        // Set to 0 after the old modules exist, so the count covers the scene change alone.
        BareGameplay.Built = 0;

        Util.StartListen(GameType.fromName(kind)?.getGameName());
        Assert.Equal(picked == typeof(BareMain), BareMain.HasInstance);
        Assert.Equal(picked == typeof(OtherMain), OtherMain.HasInstance);

        // The change from lobby to gameplay is the signal on which the picked module builds its
        // state and sets it as SarnMain.GameLogic.
        SarnMain.Dispatcher.SetPreChangeScene(EScene.LobbyScene, EScene.GameplayScene);
        // the stale modules' hooks are still on the event, but only the picked module builds
        Assert.Equal(1, BareGameplay.Built);
        var module = picked == typeof(BareMain) ? (object)BareMain.Instance : OtherMain.Instance;
        Assert.NotSame(staleBare, module);
        Assert.NotSame(staleOther, module);
        var game = picked == typeof(BareMain) ? BareMain.Instance.game : OtherMain.Instance.game;
        Assert.Same(game, SarnMain.GameLogic);

        // one scene change only: the next one builds nothing
        SarnMain.Dispatcher.SetPreChangeScene(EScene.LobbyScene, EScene.GameplayScene);
        Assert.Equal(1, BareGameplay.Built);
    }

    [Fact]
    public void Without_a_row_for_the_kind_or_a_default_nothing_starts()
    {
        GameRegistry.Register(new GameRow(GameType.SAM) { Module = GameModule.Of<OtherMain>() });
        Util.StartListen(GameType.PHOM.getGameName());
        Assert.False(OtherMain.HasInstance);
        // The sole row is for SAM and there is no default, so PHOM resolves to null.
        Assert.Null(GameRegistry.Resolve(GameType.PHOM));
        // A row can be looked up by its name as well as by its type, and both give the same
        // object.
        Assert.Same(GameRegistry.Find(GameType.SAM), GameRegistry.Resolve("sam"));
    }

    [Fact]
    public void Hub_raises_the_carried_common_events_and_its_own_and_ignores_the_rest()
    {
        var game = Entered();
        SarnMain.GameLogic = game;
        var hub = BareHub.Instance;
        var got = new List<string>();
        Action<ResponseChat> chat = c => got.Add("chat " + c.content);
        Action<ResponseStartGame> start = _ => got.Add("start");
        Action<ResponseMCommand> money = _ => got.Add("money");
        Action<ResponseUserReady> ready = r => got.Add("ready " + r.isReady);
        hub.onChatMessage += chat;
        hub.onStartGame += start;
        hub.onMCommand += money;
        hub.onUserReady += ready;
        try
        {
            // Posted before the hub starts, so it waits in the queue. StartGame switches listening
            // on and the chat goes out at once, which is why the hub must be subscribed by then.
            game.DispathToClient("pm", new ResponseChat(1, "hi"));
            hub.StartGame();
            hub.StartGame(); // no second subscription
            Assert.True(game.IsClientListening);
            Assert.Equal(["chat hi"], got);
            game.DispathToClient("3n", new ResponseStartGame());
            // The handler is attached, but the hub was not built with this event, so nothing is
            // recorded. The same goes for the null datagram after it.
            game.DispathToClient("$", new ResponseMCommand(null));
            game.DispathToClient("x", null);
            game.DispathToClient("ry", new ResponseUserReady(0, new List<int>(), true));
            Assert.Equal(["chat hi", "start", "ready True"], got);
            // Ends the hub's subscription and leaves the game listening, so the next start is
            // dispatched but not raised by the hub.
            hub.EndGame();
            game.DispathToClient("3n", new ResponseStartGame());
            Assert.Equal(3, got.Count);
            Assert.True(game.IsClientListening);
        }
        finally
        {
            // Repeated here for a test that failed before the first call; a second call does no
            // harm to the passing path.
            hub.EndGame();
            hub.onChatMessage -= chat;
            hub.onStartGame -= start;
            hub.onMCommand -= money;
            hub.onUserReady -= ready;
        }
    }

    /// <summary>
    /// A hand-made socket message with the command under "cmd" and its values under "params", the
    /// two keys the scene reads.
    /// </summary>
    private sealed class Response(string cmd, Sarn.Realtime.ParamObject parameters) : ISocketResponse
    {
        public IReadOnlyDictionary<string, object?> Params { get; } = new Dictionary<string, object?> { ["cmd"] = cmd, ["params"] = parameters };
        public string Type => Sarn.Realtime.RealtimeEventType.ExtensionResponse;
    }

    /// <summary>
    /// Puts the serialised message under the key "m", where the scene looks for a protobuf payload.
    /// </summary>
    private static Sarn.Realtime.ParamObject Message(Google.Protobuf.IMessage m) =>
        new Sarn.Realtime.ParamObject().PutByteArray("m", Google.Protobuf.MessageExtensions.ToByteArray(m));

    [Fact]
    public void The_table_scene_turns_room_wide_commands_into_shared_datagrams_before_the_game_sees_them()
    {
        var game = Entered();
        game.IsClientListening = true;
        SarnMain.GameLogic = game;
        var got = new List<object?>();
        Action<string, object?> record = (_, d) => got.Add(d);
        ServerEventDispatcher.onGameEvent += record;
        try
        {
            var scene = SceneGameplay.Instance;
            void Raise(string cmd, Sarn.Realtime.ParamObject p) => scene.ProcessEvents(Sarn.Realtime.RealtimeEventType.ExtensionResponse, new Response(cmd, p));
            Raise("$", Message(new Sarn.Protocol.Proto.PBReceiptList { Receipts = { new Sarn.Protocol.Proto.PBReceipt { UserId = 4, Gold = 9, GoldAmount = -1 } } }));
            Raise("pm", Message(new Sarn.Protocol.Proto.PBPublicMessage { Position = 2, Message = "hi" }));
            Raise("3n", new Sarn.Realtime.ParamObject());
            Raise("3m", new Sarn.Realtime.ParamObject());
            Raise("3a", new Sarn.Realtime.ParamObject());
            Raise("ry", Message(new Sarn.Protocol.Proto.PBUserReady { Position = 1, Positions = { 1, 3 } }));
            Raise("uy", Message(new Sarn.Protocol.Proto.PBUserUnReady { Position = 3 }));
            Raise("je", new Sarn.Realtime.ParamObject().PutString("u", "bob").PutInt("+", 500).PutInt("j", 12345));
            Raise("xx", new Sarn.Realtime.ParamObject());

            // Nine commands go in and seven datagrams come out: "xx" gives none, and "3m" and "3a"
            // give one cancel between them. The indexes below rely on that order.
            Assert.Equal(7, got.Count);
            Assert.Equal((4, 9L, -1L), ((ResponseMCommand)got[0]!).myReceipts.Select(r => (r.userId, r.gold, r.goldAmount)).Single());
            Assert.Equal((2, "hi"), (((ResponseChat)got[1]!).position, ((ResponseChat)got[1]!).content));
            Assert.IsType<ResponseStartGame>(got[2]);
            Assert.IsType<ResponseCancelGame>(got[3]);
            var ready = (ResponseUserReady)got[4]!;
            Assert.Equal((true, 1, "1,3"), (ready.isReady, ready.position, string.Join(",", ready.positions)));
            Assert.False(((ResponseUserReady)got[5]!).isReady);
            Assert.Equal(("bob", 500), (((ResponseJarBurn)got[6]!).name, ((ResponseJarBurn)got[6]!).gold));
        }
        finally
        {
            ServerEventDispatcher.onGameEvent -= record;
            // GameLogic is static, so the game is let go before the next test.
            SarnMain.GameLogic = null;
        }
    }

    /// <summary>
    /// A result of -1 means that no usable time was given: missing, negative, not a number, far too
    /// large or sent as text. Whole numbers are accepted, and 0 is a valid time, distinct from -1.
    /// </summary>
    public static TheoryData<Sarn.Realtime.ParamObject, double> StartSeconds => new()
    {
        { new Sarn.Realtime.ParamObject(), -1 },
        { new Sarn.Realtime.ParamObject().PutDouble("t", 6.25), 6.25 },
        { new Sarn.Realtime.ParamObject().PutInt("t", 7), 7 },
        { new Sarn.Realtime.ParamObject().PutDouble("t", 0), 0 },
        { new Sarn.Realtime.ParamObject().PutDouble("t", -0.5), -1 },
        { new Sarn.Realtime.ParamObject().PutDouble("t", double.NaN), -1 },
        { new Sarn.Realtime.ParamObject().PutDouble("t", 1e9), -1 },
        { new Sarn.Realtime.ParamObject().PutString("t", "5"), -1 },
    };

    [Theory]
    [MemberData(nameof(StartSeconds))]
    public void A_start_carries_the_seconds_left_when_the_hall_gives_a_sane_number_and_when_it_came(Sarn.Realtime.ParamObject p, double expected)
    {
        var game = Entered();
        game.IsClientListening = true;
        SarnMain.GameLogic = game;
        ResponseStartGame? got = null;
        // Keeps the last start seen, so a datagram of another type does not replace it with null.
        Action<string, object?> record = (_, d) => got = d as ResponseStartGame ?? got;
        ServerEventDispatcher.onGameEvent += record;
        try
        {
            SceneGameplay.Instance.ProcessEvents(Sarn.Realtime.RealtimeEventType.ExtensionResponse, new Response("3n", p));
            Assert.Equal(expected, got!.secondsLeft);
            // No frame is stepped between the message and this check, so the time stamped on
            // arrival equals the current one exactly.
            Assert.Equal(Sarn.Engine.FrameStreams.Current.Time, got.receivedAt);
        }
        finally
        {
            ServerEventDispatcher.onGameEvent -= record;
            SarnMain.GameLogic = null;
        }
    }
}
