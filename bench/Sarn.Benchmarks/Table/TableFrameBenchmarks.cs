using BenchmarkDotNet.Attributes;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Benchmarks.Table;

/// <summary>
/// One frame of a full table with its bars: four seats, 13 fanned hand cards, a turn ring running and a deal of
/// face-down cards in flight to the three other seats (flights made long, so each frame finds them moving).
/// </summary>
[MemoryDiagnoser]
public class TableFrameBenchmarks
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Sarn.Engine.Debug.WriteToConsole = false;
        AppProcess.ResetForTests();
        GameRegistry.Clear();
        _host = EngineHost.CreateHeadless();
        TableScenes.Register(_host);
        ShellScenes.Register(_host);
        PlayerView.ImageLoader = (_, done) => done(null);
        AppGlobal.Instance.SelectedGame = GameType.TLMN;
        _host.Scenes.LoadScene(TableScenes.Gameplay);
        _host.StepFrames(15);
        var view = GameplayView.Current!;
        TableStage.Stage(view);
        view.GetPlayerInGameWithID(102)!.obj.GetComponent<PlayerView>()!.StartTimer(100_000, 0);
        var template = PoolManager.Instance!.Transform.Find("Templates/Card")!.GameObject.GetComponent<CardSelect>()!;
        template.animationDurationThrowCard = 100_000;
        TableStage.Deal(view, 13);
        _host.StepFrames(120); // every flight launched, hand cards at rest
        // The application object's fixed-tick watch needs a connected shell; this frame is the table's alone.
        if (SarnApp.Instance is { } app) EngineObject.DestroyImmediate(app.GameObject);
        _host.StepFrames(2);
        var flying = view.cardOnHand!.canvasBackCard!.Count(t => t.GameObject.ActiveSelf);
        if (flying != 39) throw new InvalidOperationException($"{flying} cards in flight, 39 expected");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameRegistry.Clear();
        AppProcess.ResetForTests();
    }

    [Benchmark(Description = "table frame: 4 seats, 13 hand cards, ring, 39 cards in flight")]
    public void Frame() => _host.Step(1 / 60f);
}
