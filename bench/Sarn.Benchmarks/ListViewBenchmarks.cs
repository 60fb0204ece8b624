/*
 * Scrolls a long list in a headless engine and measures one frame at a time. Setup builds the
 * list, lets it settle and scrolls it for a while; ScrollFrame then continues from the position
 * and direction that the earlier calls left behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Benchmarks;

/// <summary>A list view of 10,000 rows scrolled by a few units every frame (rows enter and leave the view).</summary>
[MemoryDiagnoser]
public class ListViewBenchmarks
{
    sealed class Row : ListViewCell { public Text Label = null!; }

    EngineHost host = null!;
    ListView list = null!;
    float y;
    int direction = 1;
    /// <summary>
    /// Built once, so binding a row during a measured frame assigns a ready string and formats
    /// nothing.
    /// </summary>
    readonly string[] labels = Enumerable.Range(0, 10_000).Select(i => "Phòng " + i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        host = EngineHost.CreateHeadless(generateArt: false);
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        list = WidgetFactory.ListView("List", root.Transform, new Vector2(600, 600));
        list.Setup(10_000, 44, (v, row) =>
        {
            var go = new GameObject("Row");
            var r = go.AddComponent<Row>();
            r.Label = WidgetFactory.Label("Label", go.Transform, "");
            return r;
        }, (c, row) => ((Row)c).Label.Value = labels[row]);
        host.StepFrames(5);
        for (var i = 0; i < 200; i++) Scroll();
    }

    void Scroll()
    {
        y += 13 * direction;
        // Turns round only after passing an edge: going up from 0 gives -13, the direction flips,
        // and the next frame is back at 0.
        if (y > list.ContentHeight - 700 || y < 0) direction = -direction;
        list.Content!.AnchoredPosition = new Vector2(0, y);
        host.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "10,000-row list scrolled, one headless frame")]
    public void ScrollFrame() => Scroll();
}
