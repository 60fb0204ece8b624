/*
 * Gives engine tests a running host without a window, plus two records to assert on: log messages
 * in Logs, and the callbacks that Recorder components write to a static journal. xUnit builds and
 * disposes the test class around each test, so the constructor starts with new records and Dispose
 * undoes the global settings.
 */
using Sarn.Engine;

namespace Sarn.Engine.Tests;

/// <summary>A fresh headless host with a manual clock per test; logs are collected.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly EngineHost Host;
    protected readonly List<(LogType type, string text)> Logs = new();
    readonly Action<LogType, string, Exception?> _listener;

    protected EngineTest(int width = 1280, int height = 720)
    {
        Debug.WriteToConsole = false;
        Host = EngineHost.CreateHeadless(width: width, height: height, generateArt: false);
        // Kept in a field so that Dispose removes this same delegate. The lock keeps messages
        // logged from several threads from corrupting the list.
        _listener = (t, s, _) => { lock (Logs) Logs.Add((t, s)); };
        Debug.MessageLogged += _listener;
        Recorder.Journal = new List<string>();
    }

    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public virtual void Dispose()
    {
        Debug.MessageLogged -= _listener;
        // Read before the host is disposed, while the application still counts as playing.
        var path = Application.IsPlaying ? Application.PersistentDataPath : null;
        Host.Dispose();
        Debug.WriteToConsole = true;
        // The name check keeps a real data folder from being deleted. A failed delete is ignored,
        // so a leftover folder does not fail a test.
        if (path is not null && path.Contains("sarn-test-")) try { Directory.Delete(path, true); } catch { }
    }
}

/// <summary>Writes each callback it receives to a shared journal.</summary>
public class Recorder : Component
{
    public static List<string> Journal = new();
    public Action<Recorder>? OnUpdateAction;

    void Log(string what) => Journal.Add(Name + ":" + what);
    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() => Log("Start");
    /// <summary>
    /// Logs before running the action, so whatever the action causes appears after this entry in
    /// the journal.
    /// </summary>
    protected override void Update() { Log("Update"); OnUpdateAction?.Invoke(this); }
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void FixedUpdate() => Log("FixedUpdate");
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() => Log("OnDestroy");
}
