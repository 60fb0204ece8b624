/*
 * Plays three tables in a row in one program run and checks that the state, hub and views of an
 * earlier game do not serve a later one. Server commands are fed to the app, and SitDown pairs
 * each with the matching engine scene. The constructor logs the user in once and that login lasts
 * for the three tables. Game observers, the registry and SarnMain.GameLogic are static, so Dispose
 * resets them for the tests that follow.
 */
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games.Phom;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Table;

/// <summary>One run of the program, table after table: each one is served by its own game's state, hub and views.</summary>
[Collection(AppCollection.Name)]
public sealed class TableSessionsTests : IDisposable
{
    private const int UserId = 100;
    private readonly ScreenBed _bed = new();

    public TableSessionsTests()
    {
        TableScenes.Register(_bed.Host);
        Sarn.Games.GameRows.RegisterAll();
        PlayerView.ImageLoader = (_, done) => done(null);
        _bed.Load(ShellScenes.Login);
        // Listening starts before the "auth" command is sent, so that the login answer has a
        // receiver.
        SarnApp.Instance!.ListenToAppEvents();
        _bed.App.Command("auth", new PB_Auth_Response { UserId = UserId, Username = "me", Fullname = "Lan Anh", Gold = 50_000 });
        _bed.Wait(0.2f);
    }

    public void Dispose()
    {
        // The session visits two kinds of game, so both observers are ended before the registry is
        // cleared.
        PhomGameObserver.Instance.EndGame();
        TLDLGameObserver.Instance.EndGame();
        GameRegistry.ResetGame();
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        _bed.Dispose();
    }

    // the bed has no scene loader: the engine scenes follow the logical ones by hand
    private void SitDown(int room, int kind)
    {
        // Each command comes before its scene: the join sets up the game's logic, which the
        // gameplay scene then loads against.
        _bed.App.Command("lj");
        _bed.Load(ShellScenes.Lobby);
        _bed.App.Command("rj", new PB_RoomJoin { RoomId = room, GameType = kind });
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.6f);
    }

    /// <summary>
    /// The user at position 0 holds nine cards, and the countdown names that same position, so this
    /// state puts the user on turn.
    /// </summary>
    private static PB_Phom_RoomState PickTurn()
    {
        var state = new PB_Phom_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = 1_000 },
            State = 3,
            TurnType = 1,
            CountDown = new PBCountdown { Position = 0, Seconds = 12 },
        };
        state.Players.Add(new PB_PhomPlayer { Position = Seat(0, UserId), OnHandCards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc"), NumOfCards = 9 });
        state.Players.Add(new PB_PhomPlayer { Position = Seat(1, 201), ThrownCards = Code("Qd"), NumOfCards = 9 });
        return state;
    }

    [Fact]
    public void Phom_again_after_another_game_gets_a_new_state_object_and_its_events_reach_the_new_table()
    {
        var states = new List<object?>();
        // Kind 1 is played, then kind 2, then kind 1 again in a different room, so the third table
        // would expose a Phom state kept from the first.
        foreach (var (room, kind) in new[] { (7, 1), (8, 2), (9, 1) })
        {
            SitDown(room, kind);
            Assert.Equal(EScene.GameplayScene, _bed.App.Scene);
            states.Add(SarnMain.GameLogic);
        }

        Assert.IsType<PhomGameplay>(states[0]);
        Assert.IsNotType<PhomGameplay>(states[1]);
        Assert.IsType<PhomGameplay>(states[2]);
        // Being of the right type is not enough: a reused first object would pass the type checks
        // but carry the old table's state.
        Assert.NotSame(states[0], states[2]);
        Assert.Same(states[2], PhomGameObserver.PhomGame);

        // Single also proves that the first Phom table left no hand view behind, which would
        // otherwise receive the same events.
        var hand = Assert.Single(EngineObject.FindObjectsOfType<PhomCardOnHand>());
        Assert.Single(EngineObject.FindObjectsOfType<PhomGameplayPlaymate>());
        // The event is sent only at the third table; nine cards in the view and an active draw
        // button show that it passed through the new state to the new view.
        _bed.App.Command("10", PickTurn());
        _bed.Wait(1.5f);
        Assert.Equal(9, hand._cardsPlayer.Count);
        Assert.True(PhomGameObserver.PhomGame!.IsMainTurn);
        Assert.Equal(PhomButtons.Draw, hand.buttons!.Btn1.Label);
        Assert.True(hand.buttons.Btn1.Active);
    }
}
