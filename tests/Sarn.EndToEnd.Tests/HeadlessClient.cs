using Sarn.App;
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.EndToEnd.Tests;

/// <summary>
/// One run of the client without a window: a headless engine host on a manual clock over a data folder,
/// the build configuration pointed at the given hall, and the application object started as the splash does.
/// Frames are stepped by the test while the socket and web traffic runs on real threads.
/// </summary>
internal sealed class HeadlessClient : IDisposable
{
    public static readonly string[] EngineScenes = { "SplashScene", "LoginScene", "WorldGameScene", "LobbyScene", "GameplayScene" };

    private HeadlessClient(EngineHost host)
    {
        Host = host;
    }

    public EngineHost Host { get; }
    public List<(float Fraction, string Text)> Progress { get; } = new();
    public List<string> SceneLoads { get; } = new();

    public static HeadlessClient Start(string dataFolder, string host, int socketPort, int httpPort)
    {
        AppProcess.ResetForTests();
        Sarn.Games.GameRows.RegisterAll();
        Sarn.Engine.Debug.WriteToConsole = Environment.GetEnvironmentVariable("SARN_E2E_LOG") == "1";
        var engine = EngineHost.CreateHeadless(dataFolder, generateArt: false);
        var client = new HeadlessClient(engine);
        // The screens are not part of this run: each engine scene is an empty one.
        foreach (var name in EngineScenes)
        {
            if (!engine.Scenes.IsRegistered(name))
                engine.Scenes.Register(name, _ => { });
        }
        engine.Scenes.SceneLoaded += scene => client.SceneLoads.Add(scene.Name);
        // The hall is on loopback: the run has the local network whatever the machine's interfaces say.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var config = AppConfig.Instance;
        config.SetSocketUrl(0, host);
        config.SetSocketPort(0, socketPort);
        config.SetDistributtor(0, "http://" + host);
        config.SetHttpPort(0, httpPort);
        var app = SarnApp.Instance ?? throw new InvalidOperationException("no application object");
        app.StartApplication((fraction, text) => client.Progress.Add((fraction, text)));
        return client;
    }

    public EScene Scene => SceneHandler.CurrentType;

    /// <summary>Yield between frames rather than sleep (measurements).</summary>
    public bool Spin { get; set; }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a bounded wait.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"the client did not reach: {what} (scene {Scene}, progress {string.Join(", ", Progress)})");
            Host.Step(1f / 60f);
            if (Spin) Thread.Yield();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Quits as the platform does: the session is saved and the socket closed.</summary>
    public void Quit() => SarnApp.Instance?.OnAppQuit();

    public void Dispose()
    {
        Host.Dispose();
        Application.ReachabilityOverride = null;
    }
}
