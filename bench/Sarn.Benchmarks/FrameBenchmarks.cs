/*
 * Builds a canvas of panels filled with images, texts and buttons, then measures one headless
 * engine step over it. Setup creates the whole tree once and runs some steps; both benchmarks then
 * step that same host, one with the pointer still and one moving it first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Benchmarks;

/// <summary>One headless frame (update, layout, draw calls) of a canvas holding 2,000 widgets:
/// 40 panels, each with 20 images, 15 labels and 15 buttons (with their images).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    EngineHost _host = null!;

    public int Widgets { get; private set; }

    sealed class Wobble : Component
    {
        public float Phase;
        /// <summary>
        /// Swings the widget by up to 3 degrees either way, so some transforms change in every
        /// frame; Phase keeps the widgets out of step with each other.
        /// </summary>
        protected override void Update() => Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(Time.TimeSinceStart + Phase) * 3);
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        _host = EngineHost.CreateHeadless();
        var cards = Resources.GetAtlas("Cards");
        var ui = Resources.GetAtlas("UI");
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        int n = 0;
        for (int p = 0; p < 40; p++)
        {
            var panel = new GameObject("Panel" + p);
            panel.Transform.SetParent(root.Transform, false);
            var prt = panel.RectTransform;
            prt.SizeDelta = new Vector2(150, 160);
            // Lays the panels out in 8 columns and 5 rows: panel 10 is column 2, row 1, at (-240,
            // -140).
            prt.AnchoredPosition = new Vector2(-560 + (p % 8) * 160, -280 + (p / 8) * 140);
            var pimg = panel.AddComponent<Image>();
            pimg.Sprite = ui.GetSprite("panel");
            pimg.Type = ImageType.Sliced;
            n++;
            // 49 children and the panel itself make 50 widgets, times 40 panels is 2,000; the
            // benchmark descriptions repeat that number as fixed text.
            for (int i = 0; i < 49; i++)
            {
                var w = new GameObject("W" + i);
                w.Transform.SetParent(panel.Transform, false);
                var rt = w.RectTransform;
                rt.SizeDelta = new Vector2(24, 30);
                rt.AnchoredPosition = new Vector2(-60 + (i % 7) * 20, -60 + (i / 7) * 20);
                // Indices 0 to 18 are images, 19 with the panel's own making 20; 19 to 33 are
                // texts and 34 to 48 buttons.
                if (i < 19)
                {
                    w.AddComponent<Image>().Sprite = cards.GetSprite("s" + "123456789tjqk"[i % 13]);
                    // Indices 0, 4, 8, 12 and 16 wobble: 5 a panel, 200 in all.
                    if (i % 4 == 0) w.AddComponent<Wobble>().Phase = i;
                }
                else if (i < 34)
                {
                    var t = w.AddComponent<Text>();
                    t.Value = i % 2 == 0 ? "Tiến lên" : "<color=#ffd45a>1.000</color> vàng";
                    t.FontSize = 10;
                }
                else
                {
                    var img = w.AddComponent<Image>();
                    img.Sprite = ui.GetSprite("btn_green");
                    img.Type = ImageType.Sliced;
                    w.AddComponent<Button>().OnClick.AddListener(() => { });
                }
                n++;
            }
        }
        Widgets = n;
        for (int i = 0; i < 10; i++) _host.Step(); // warm: starts, text layout, caches
    }

    [Benchmark(Description = "headless frame, 2,000 widgets")]
    public void Frame() => _host.Step(1f / 60f);

    int _moves;

    [Benchmark(Description = "headless frame, 2,000 widgets, pointer moving")]
    public void FrameWithPointerMove()
    {
        // The mask wraps the count at 256, so x runs from 200 to 965 in steps of 3 and then jumps
        // back.
        _host.Headless.MovePointer(new Vector2(200 + (_moves++ & 255) * 3, 300));
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
