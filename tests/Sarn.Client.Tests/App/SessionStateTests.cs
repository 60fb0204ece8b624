/*
 * Checks two parts of the client's session state: the turn and restart waits that AppGlobal gives
 * for the selected game, and the queue that holds server datagrams until a view listens.
 * AppGlobal.Instance and ServerEventDispatcher.onGameEvent are static, so the class sits in
 * AppCollection and each test gets its own AppTestBed, disposed after it. In the queue tests
 * DispathToClient adds commands, IsClientListening starts delivery and Host.StepFrame moves it on
 * by a frame, while a handler records what arrives.
 */
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Client.Tests.App;

[Collection(AppCollection.Name)]
public sealed class SessionStateTests : IDisposable
{
    private readonly AppTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each row is game, turn seconds, restart seconds. "tldl" reads the same config as "tlmn";
    /// "mb", "oe" and "bacay" have a restart time of their own but keep the default turn of 10.
    /// </summary>
    public static TheoryData<string?, int, int> Seconds => new()
    {
        { "tlmn", 21, 31 }, { "tldl", 21, 31 }, { "phom", 22, 32 }, { "lieng", 23, 33 }, { "sam", 24, 34 },
        { "mb", 10, 35 }, { "oe", 10, 36 }, { "bacay", 10, 37 }, { "tx", 10, 10 }, { null, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void Turn_and_restart_seconds_follow_the_selected_game(string? game, int turn, int restart)
    {
        var global = AppGlobal.Instance;
        global.SelectedGame = game == null ? null : GameType.fromName(game);
        // With no gameConfig yet, both waits fall back to 10 whichever game is selected.
        Assert.Equal((10, 10), (global.GetTurnSeconds(), global.GetFinishToRestartSeconds()));
        global.gameConfig = new DataGameConfig
        {
            tlmnConfig = new TLMNConfig { giveUpSeconds = 21, restartSeconds = 31 },
            phomConfig = new PhomConfig { throwTurnSeconds = 22, restartSeconds = 32 },
            liengConfig = new LiengConfig { turnTimeSeconds = 23, finishToRestartSeconds = 33 },
            samConfig = new SamConfig { giveUpSeconds = 24, restartSeconds = 34 },
            mauBinhConfig = new MauBinhConfig { finishToRestartSeconds = 35 },
            oeConfig = new OEConfig { finishToRestartSeconds = 36 },
            bacayConfig = new BacayConfig { finishToRestartSeconds = 37 },
        };
        Assert.Equal((turn, restart), (global.GetTurnSeconds(), global.GetFinishToRestartSeconds()));
    }

    [Fact]
    public void Posted_datagrams_wait_until_a_view_listens_then_play_out_one_per_frame_in_order()
    {
        var seen = new List<string>();
        ServerEventDispatcher.onGameEvent += (cmd, _) => seen.Add(cmd);
        var game = new SceneMachineTests.RecordingGameplay("g", new List<string>());
        game.EnterGameplay();
        game.DispathToClient("a", null);
        game.DispathToClient("b", null);
        Assert.Empty(seen);

        game.IsClientListening = true;
        // The setter itself delivers the first waiting datagram; the rest need a frame each, so
        // "c" queues behind "b".
        Assert.Equal(new[] { "a" }, seen);
        game.DispathToClient("c", null);
        Assert.Equal(new[] { "a" }, seen);
        _bed.Host.StepFrame();
        Assert.Equal(new[] { "a", "b" }, seen);
        game.IsClientListening = true;
        // Setting the flag again during delivery must not start a second run, which would play two
        // datagrams in one frame.
        Assert.Equal(1, _bed.Host.Count);
        _bed.Host.StepFrame();
        Assert.Equal(new[] { "a", "b", "c" }, seen);
        _bed.Host.StepFrame();
        _bed.Host.StepFrame();
        Assert.Equal(0, _bed.Host.Count);

        // With the queue empty and a view listening, a datagram goes straight through without a
        // frame.
        game.DispathToClient("d", null);
        Assert.Equal("d", seen[^1]);
        // Entering gameplay again clears the flag, so datagrams wait for the next view.
        game.EnterGameplay();
        Assert.False(game.IsClientListening);
    }

    [Fact]
    public void A_failing_receiver_does_not_hold_back_the_datagrams_behind_it()
    {
        var seen = new List<string>();
        ServerEventDispatcher.onGameEvent += (cmd, _) =>
        {
            if (cmd == "bad") throw new InvalidOperationException("view failed");
            seen.Add(cmd);
        };
        var game = new SceneMachineTests.RecordingGameplay("g", new List<string>());
        game.EnterGameplay();
        game.DispathToClient("bad", null);
        game.DispathToClient("ok", null);
        // "bad" is delivered inside this setter, so its exception must neither escape here nor end
        // the run before "ok".
        game.IsClientListening = true;
        _bed.Host.StepFrame();
        Assert.Equal(new[] { "ok" }, seen);
    }
}
