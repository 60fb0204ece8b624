using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Client.Tests.Screens;

/// <summary>
/// A headless engine over the application core's test bed, with the shell's scenes and windows registered:
/// screens are loaded, clicked and typed into by their widgets' names.
/// </summary>
internal sealed class ScreenBed : IDisposable
{
    public ScreenBed() : this(null) { }

    /// <summary>A bed on the host <paramref name="makeHost"/> makes over the data folder (a window), headless without one.</summary>
    public ScreenBed(Func<string, EngineHost>? makeHost)
    {
        Sarn.Engine.Debug.WriteToConsole = false;
        App = new AppTestBed();
        Host = makeHost?.Invoke(App.Folder) ?? EngineHost.CreateHeadless(App.Folder);
        ShellScenes.Register(Host);
        Sarn.Foundation.SarnSound.RegisterResource();
        FeatureWindows.Unopened.Clear();
        Opened.Clear();
        Application.UrlOpener = url => Opened.Add(url);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public AppTestBed App { get; }
    public EngineHost Host { get; }
    public List<string> Opened { get; } = new();

    /// <summary>Loads an engine scene and runs frames until its screen has started.</summary>
    public void Load(string scene)
    {
        Host.Scenes.LoadScene(scene);
        Frames(3);
    }

    public void Frames(int n = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Step(seconds);
            App.Pump();
        }
    }

    /// <summary>Runs frames covering the given seconds of game time.</summary>
    public void Wait(float seconds)
    {
        var steps = (int)MathF.Ceiling(seconds / 0.05f);
        for (var i = 0; i < steps; i++)
        {
            Host.Step(0.05f);
            App.Thread.Advance(0.05f);
        }
    }

    public GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException($"no active object \"{path}\"");

    public bool Exists(string path) => GameObject.Find(path) != null;

    /// <summary>Clicks the object at its centre on the screen, as a player would.</summary>
    public void Click(string path)
    {
        var go = Find(path);
        Host.Headless.Click(Host.Ui.ScreenCenterOf(go.RectTransform));
        Frames(2);
    }

    public void Type(string path, string text)
    {
        var field = Find(path).GetComponent<InputField>()!;
        field.Text = text;
        Frames();
    }

    public string TextOf(string path) => Find(path).GetComponent<Text>()?.Value ?? Find(path).GetComponentInChildren<Text>()!.Value;

    public void Dispose()
    {
        Application.UrlOpener = null;
        Application.ReachabilityOverride = null;
        Host.Dispose();
        App.Dispose();
    }
}
