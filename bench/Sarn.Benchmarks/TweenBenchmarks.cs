/*
 * Measures one engine step over 500 looping tweens spread evenly over four kinds: a move, a fade,
 * a scale and a sequence. Setup builds them on a private engine and steps it past start-up, so the
 * benchmark sees only running tweens.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sarn.Engine;

namespace Sarn.Benchmarks;

/// <summary>500 running tweens (moves, fades and sequences) stepped by one frame.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    sealed class Target { public Vector3 Position; public float Alpha = 1f; public Vector3 Scale = Vector3.One; }

    TweenEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new TweenEngine();
        var targets = new Target[500];
        for (var i = 0; i < targets.Length; i++)
        {
            // Declared inside the loop so that the closures of each tween capture their own target
            // rather than a shared one.
            var t = targets[i] = new Target();
            switch (i % 4)
            {
                case 0:
                    engine.To(() => t.Position, v => t.Position = v, new Vector3(500, 200, 0), 2f).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
                    break;
                case 1:
                    engine.To(() => t.Alpha, v => t.Alpha = v, 0f, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
                    break;
                case 2:
                    // Lasts 0.7 s, shorter than the warm-up, so it is still running when measured
                    // only because it loops.
                    engine.To(() => t.Scale, v => t.Scale = v, new Vector3(1.2f), 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart).SetTarget(t);
                    break;
                default:
                    // One pass takes 1.0 s: the move and the joined scale share the first 0.5 s,
                    // then come a 0.2 s gap and a 0.3 s fade.
                    var s = engine.Sequence()
                        .Append(engine.To(() => t.Position, v => t.Position = v, new Vector3(100, 0, 0), 0.5f).SetEase(Ease.OutFlash))
                        .Join(engine.To(() => t.Scale, v => t.Scale = v, new Vector3(0.65f), 0.5f))
                        .AppendInterval(0.2f)
                        .Append(engine.To(() => t.Alpha, v => t.Alpha = v, 0f, 0.3f));
                    s.SetLoops(-1).SetTarget(t);
                    break;
            }
        }
        // 120 steps of 1/60 s make 2 s, as long as the longest single pass above.
        for (var i = 0; i < 120; i++) engine.Step(1 / 60f, 1 / 60f); // warm up past start-up
    }

    [Benchmark(Description = "500 tweens, one frame")]
    public void StepFrame() => engine.Step(1 / 60f, 1 / 60f);
}
