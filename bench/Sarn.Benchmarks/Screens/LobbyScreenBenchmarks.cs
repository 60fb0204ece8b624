/*
 * Measures the lobby scene on a headless engine host, frame by frame and for a column sort. Setup
 * feeds a synthetic room list to the lobby's logical scene, loads the engine scene and looks up
 * the list and sort components that the benchmarks drive. The benchmarks share one host, so the
 * scroll position and sort order left by one call are the starting state of the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Benchmarks.Screens;

/// <summary>The lobby screen with its bars and a room list of 300 rooms: an idle frame, a scrolling frame, a column sort.</summary>
[MemoryDiagnoser]
public class LobbyScreenBenchmarks
{
    private EngineHost _host = null!;
    private ListView _list = null!;
    private SortTable _sort = null!;
    private float _y;
    private int _direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        Sarn.Engine.Debug.WriteToConsole = false;
        // Must come before the selected game is set below, because the reset drops the AppGlobal
        // singleton that holds it.
        AppProcess.ResetForTests();
        _host = EngineHost.CreateHeadless();
        ShellScenes.Register(_host);
        AppGlobal.Instance.SelectedGame = GameType.TLMN;
        var rooms = new PBRoomList();
        // Stakes cycle through 11 values, 500 to 5500, so a sort meets many equal keys; room 12 (i
        // = 11) is back at 500.
        for (var i = 0; i < 300; i++)
            rooms.GoldRooms.Add(new PBRoom { RoomId = i + 1, Stakes = (i % 11 + 1) * 500, UserCount = i % 5, Size = 4, Playing = i % 3 == 0 });
        var p = new ParamObject();
        p.PutByteArray("c", rooms.ToByteArray());
        // Hands the reply straight to the logical scene, so no socket is needed; it precedes
        // LoadScene.
        SceneLobby.Instance.ProcessEvents(RealtimeEventType.ExtensionResponse, new ServerSocketResponse(new RealtimeEvent(
            RealtimeEventType.ExtensionResponse, new Dictionary<string, object?> { ["cmd"] = "rs", ["params"] = p })));
        _host.Scenes.LoadScene(ShellScenes.Lobby);
        _host.StepFrames(10);
        var lobby = GameObject.Find("Lobby")!;
        _list = GameObject.Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!;
        _sort = lobby.GetComponent<SortTable>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        AppProcess.ResetForTests();
    }

    [Benchmark(Description = "lobby with bars, idle headless frame")]
    public void IdleFrame() => _host.Step(1 / 60f);

    [Benchmark(Description = "lobby with bars, room list scrolled, one headless frame")]
    public void ScrollFrame()
    {
        _y += 17 * _direction;
        // The turn takes effect on the next call, so the offset can pass either end by up to 17:
        // going down from 0 it reaches -17, flips, then returns to 0.
        if (_y > _list.ContentHeight - 600 || _y < 0) _direction = -_direction;
        _list.Content!.AnchoredPosition = new Vector2(0, _y);
        _host.Step(1 / 60f);
    }

    [Benchmark(Description = "300 rooms re-sorted by a column press, with the reload")]
    public void SortColumn() => _sort.OnClickSortDataTable(1);
}
