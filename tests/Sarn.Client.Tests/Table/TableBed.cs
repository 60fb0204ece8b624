/*
 * Gives table tests a running headless engine with a canvas and widget pools, and lets them
 * advance time in fixed 0.05 s frames. The constructor's order matters: the screen bed supplies
 * the host, the table resources are registered on it, and the pools are then created under the
 * canvas.
 */
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

/// <summary>A headless engine with the table kit's resources, a canvas tagged "Canvas" and the widget pools.</summary>
internal sealed class TableBed : IDisposable
{
    public TableBed()
    {
        Screen = new ScreenBed();
        TableResources.Register(Host);
        Canvas = new GameObject("Canvas") { Tag = "Canvas" };
        Canvas.AddComponent<Canvas>();
        Pools = TableResources.CreatePools(Canvas.Transform);
        Step();
    }

    public ScreenBed Screen { get; }
    public EngineHost Host => Screen.Host;
    public GameObject Canvas { get; }
    public PoolManager Pools { get; }

    /// <summary>
    /// Wait rounds to the nearest whole number of these frames, so 0.12 s runs two and 0.02 s runs
    /// none.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(0.05f);
    }

    /// <summary>Runs 0.05 s frames covering the seconds.</summary>
    public void Wait(float seconds) => Step((int)MathF.Round(seconds / 0.05f));

    public GameObject Node(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Canvas.Transform, false);
        return go;
    }

    /// <summary>
    /// The host is reached through Screen, so disposing the screen bed is the only clean-up done
    /// here.
    /// </summary>
    public void Dispose() => Screen.Dispose();
}
