using System.Collections;
using System.Collections.Concurrent;
using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>The phases of a frame, in order. Hooks added with <see cref="EngineHost.AddFrameHook"/> run at the
/// end of their phase (Draw hooks run after the canvases were drawn, before the frame is shown).</summary>
public enum FramePhase
{
    /// <summary>After input was read and pointer events were routed.</summary>
    Input,
    /// <summary>After every component's Update.</summary>
    Update,
    /// <summary>The main-thread dispatcher: actions posted from other threads run here.</summary>
    MainThreadDispatch,
    /// <summary>Once per fixed tick, after FixedUpdate (zero or more times per frame).</summary>
    FixedTick,
    /// <summary>After routines stepped.</summary>
    Routines,
    /// <summary>Tweens and timers step here.</summary>
    Tweens,
    /// <summary>After every component's LateUpdate.</summary>
    LateUpdate,
    /// <summary>After rectangles were resolved.</summary>
    Layout,
    /// <summary>After the canvases were drawn (immediate-mode GUI draws here).</summary>
    Draw,
    /// <summary>After end-of-frame routines and deferred destruction.</summary>
    EndOfFrame,
}

public sealed class EngineOptions
{
    /// <summary>The window or the headless backend; headless when null.</summary>
    public IRenderBackend? Backend { get; set; }
    /// <summary>A <see cref="ManualClock"/> for tests; a real clock when null.</summary>
    public IClock? Clock { get; set; }
    /// <summary>Persistent data folder; when null, env SARN_DATA_DIR, else the user's local application data + "/Sarn".</summary>
    public string? DataPath { get; set; }
    public bool? DevelopmentBuild { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Folder holding fonts and other files; "assets" beside the program when null.</summary>
    public string? AssetsPath { get; set; }
    /// <summary>Generate the default art (cards, chips, buttons, panels, felt) at start-up.</summary>
    public bool GenerateArt { get; set; } = true;
}

/// <summary>One engine instance: scenes, objects, time, routines, UI and the backend. The static facades
/// (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Resources"/>, <see cref="Application"/>) use
/// <see cref="Current"/>. Creating a host resets the statics; disposing it clears them.</summary>
public sealed class EngineHost : IDisposable
{
    static EngineHost? _current;

    readonly List<InputEvent> _events = new(32);
    readonly Action[][] _hooks = new Action[Enum.GetValues<FramePhase>().Length][];
    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<(EngineObject obj, float due)> _delayedDestroy = new();
    readonly List<EngineObject> _destroyQueue = new(32), _destroying = new(32);
    double _lastClock;
    float _fixedAccumulator;
    bool _quitRequested, _quitDone, _wasMinimized, _wasFocused = true, _disposed;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = [];
        _current?.Dispose();
        Time.Reset();
        Input.Reset();
        Options = options;
        Backend = options.Backend ?? new HeadlessBackend();
        Clock = options.Clock ?? new RealClock();
        _lastClock = Clock.Now;
        Scenes = new SceneRegistry();
        _drawnScene = Scenes.ActiveScene; // nothing was shown before it: no input to hold back
        Resources = new ResourceRegistry(this);
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler();
        Ui = new UISystem(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        Application.Bind(this, options);
        Backend.SetTargetFps(options.TargetFrameRate);
        if (options.GenerateArt) Art.DefaultArt.Install(this);
        LaunchTrace.Mark("art ready");
        EngineRuntime.Attach(this);
    }

    /// <summary>A headless host with a manual clock: no window, frames stepped by the test.</summary>
    public static EngineHost CreateHeadless(string? dataPath = null, int width = 1280, int height = 720, bool generateArt = true)
        => new(new EngineOptions
        {
            Backend = new HeadlessBackend(width, height),
            Clock = new ManualClock(),
            DataPath = dataPath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sarn-test-" + Guid.NewGuid().ToString("N")),
            DevelopmentBuild = true,
            GenerateArt = generateArt,
        });

    public static EngineHost? Current => _current;
    public static EngineHost Require => _current ?? throw new InvalidOperationException("No engine host is running; create an EngineHost first");

    public EngineOptions Options { get; }
    public IRenderBackend Backend { get; }
    public IClock Clock { get; }
    public SceneRegistry Scenes { get; }
    public ResourceRegistry Resources { get; }
    public UISystem Ui { get; }
    Scene? _drawnScene;
    int _releaseMemoryAt = -1;

    /// <summary>Frames a new scene is shown before what its load left unused is given back: by then its windows and
    /// art are made (<see cref="MemoryRelease"/>).</summary>
    public const int ReleaseMemoryAfterFrames = 30;

    public EventSystem EventSystem => Ui.EventSystem;
    public int MainThreadId { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal RoutineScheduler Routines { get; }
    internal int TemplateBuildDepth;
    internal int HierarchyVersion;

    /// <summary>The headless backend (tests inject input through it); throws when a window backend runs.</summary>
    public HeadlessBackend Headless => Backend as HeadlessBackend ?? throw new InvalidOperationException("Not a headless host");

    public ManualClock ManualClock => Clock as ManualClock ?? throw new InvalidOperationException("This host runs on a real clock");

    public bool QuitRequested => _quitRequested;

    internal Scene CreationScene() => TemplateBuildDepth > 0 ? Scenes.TemplateScene : Scenes.ActiveScene;
    internal void MarkHierarchyChanged() => HierarchyVersion++;

    // ---- hooks and dispatch ----

    /// <summary>Runs <paramref name="hook"/> every frame in the given phase (see <see cref="FramePhase"/>).</summary>
    public void AddFrameHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        ref var arr = ref _hooks[(int)phase];
        arr = [.. arr, hook];
    }

    public void RemoveFrameHook(FramePhase phase, Action hook)
    {
        ref var arr = ref _hooks[(int)phase];
        int i = Array.IndexOf(arr, hook);
        if (i >= 0) arr = [.. arr[..i], .. arr[(i + 1)..]];
    }

    void RunHooks(FramePhase phase)
    {
        var arr = _hooks[(int)phase];
        for (int i = 0; i < arr.Length; i++)
        {
            try { arr[i](); }
            catch (Exception e) { Debug.LogError($"Frame hook ({phase}) failed: {e.Message}"); Debug.LogException(e); }
        }
    }

    /// <summary>Queues an action to run on the main thread in the next dispatch phase. Any thread may call it.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Starts a routine owned by the host (stopped only by its handle or when the host ends).</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Routines.Start(routine, null);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    internal static void LogCallbackError(Component c, string callback, Exception e)
    {
        string name;
        try { name = c.GameObject.Name; } catch { name = "?"; }
        Debug.LogError($"{c.GetType().Name}.{callback} on \"{name}\" failed: {e.Message}");
        Debug.LogException(e);
    }

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) { _delayedDestroy.Add((obj, Time.TimeField + delay)); return; }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    // ---- frames ----

    /// <summary>Advances the manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        ManualClock.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on the manual clock.</summary>
    public void StepFrames(int frames, float seconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Steps frames of 1/60 s until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float seconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(seconds);
        }
        return condition();
    }

    /// <summary>Runs one frame in the order of <see cref="FramePhase"/>.</summary>
    public void RunFrame()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        if (_current != this) _current = this;

        // Time.
        double now = Clock.Now;
        float raw = (float)Math.Max(0, now - _lastClock);
        _lastClock = now;
        if (raw > Time.MaximumDeltaTime) raw = Time.MaximumDeltaTime;
        Time.FrameCount++;
        Time.UnscaledDeltaField = raw;
        Time.DeltaField = raw * Time.TimeScale;
        Time.UnscaledTimeField += raw;
        Time.TimeField += Time.DeltaField;
        Time.RealtimeField = (float)now;

        Scenes.StepLoads();

        // Input.
        Input.BeginFrame();
        _events.Clear();
        Backend.PollInput(_events);
        for (int i = 0; i < _events.Count; i++) Input.Apply(_events[i], Backend.Height);
        Input.EndEvents();
        CheckWindowState();
        // While a scene is changing, and until the new one has been drawn once, the pointer and keys reach no
        // widget: a click meant for the old screen never lands on the one that replaces it.
        if (Scenes.IsLoading || !ReferenceEquals(_drawnScene, Scenes.ActiveScene)) Ui.EventSystem.CancelPress();
        else if (_events.Count > 0 || Ui.EventSystem.NeedsUpdate) Ui.ProcessInput(_events);
        Ui.EventSystem.UpdateSelected();
        RunHooks(FramePhase.Input);

        // Update.
        Behaviours.RunStarts();
        Behaviours.RunUpdate();
        RunHooks(FramePhase.Update);

        // Main-thread dispatch.
        int n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var action))
        {
            try { action(); } catch (Exception e) { Debug.LogException(e); }
        }
        RunHooks(FramePhase.MainThreadDispatch);

        // Fixed ticks.
        _fixedAccumulator += Time.DeltaField;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-6f && Time.TimeScale > 0)
        {
            if (steps >= Time.MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            _fixedAccumulator -= fixedDt;
            steps++;
            Time.FixedTimeField += fixedDt;
            Time.InFixedStep = true;
            try
            {
                Behaviours.RunFixedUpdate();
                RunHooks(FramePhase.FixedTick);
            }
            finally { Time.InFixedStep = false; }
            Routines.StepFixed();
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        FixedStepsLastFrame = steps;

        // Routines, tweens, late update.
        Routines.StepFrame();
        RunHooks(FramePhase.Routines);
        RunHooks(FramePhase.Tweens);
        Behaviours.RunLateUpdate();
        RunHooks(FramePhase.LateUpdate);

        // Layout and draw.
        Ui.Layout();
        RunHooks(FramePhase.Layout);
        Backend.BeginFrame(Ui.ClearColor);
        Ui.Draw();
        RunHooks(FramePhase.Draw);
        Backend.EndFrame();
        if (!ReferenceEquals(_drawnScene, Scenes.ActiveScene))
        {
            LaunchTrace.Mark(Scenes.ActiveScene.Name + " drawn");
            if (!Backend.IsHeadless) _releaseMemoryAt = Time.FrameCount + ReleaseMemoryAfterFrames;
        }
        _drawnScene = Scenes.ActiveScene;
        if (Time.FrameCount == _releaseMemoryAt)
        {
            Backend.FreeUndrawnTextures(ReleaseMemoryAfterFrames);
            MemoryRelease.Run();
        }

        // End of frame.
        Routines.StepEndOfFrame();
        ProcessDestroys();
        RunHooks(FramePhase.EndOfFrame);

        if (Backend.CloseRequested) _quitRequested = true;
    }

    /// <summary>Fixed ticks run in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].due > Time.TimeField) continue;
                var obj = _delayedDestroy[i].obj;
                _delayedDestroy.RemoveAt(i);
                QueueDestroy(obj, 0);
            }
        }
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 16)
        {
            _destroying.Clear();
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroying)
            {
                obj.PendingDestroy = false;
                try { EngineObject.DestroyImmediate(obj); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        _destroying.Clear();
    }

    void CheckWindowState()
    {
        bool minimized = Backend.IsMinimized;
        if (minimized != _wasMinimized)
        {
            _wasMinimized = minimized;
            Application.RaisePause(minimized);
        }
        bool focused = Backend.IsFocused;
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            BroadcastFocus(focused);
        }
    }

    // Apart, so the closure is only made when the focus changes.
    void BroadcastFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused), nameof(Component.OnApplicationFocus));

    internal void Broadcast(Action<Component> call, string name)
    {
        var list = new List<Component>();
        foreach (var root in Scenes.AllRoots().ToArray()) root.GetComponentsInChildren(false, list);
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); } catch (Exception e) { LogCallbackError(c, name, e); }
        }
    }

    /// <summary>Runs frames on the real clock at the target frame rate until quit is asked or the window closes,
    /// then runs the quit sequence. <paramref name="maxFrames"/> 0 means no limit.</summary>
    public void Run(int maxFrames = 0, Action? afterFrame = null)
    {
        // Ctrl+C and SIGTERM end the loop like closing the window, so the quit sequence still runs.
        var signals = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
        {
            try { signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; _quitRequested = true; })); }
            catch (PlatformNotSupportedException) { }
        }
        try
        {
            int frames = 0;
            while (!Volatile.Read(ref _quitRequested))
            {
                RunFrame();
                afterFrame?.Invoke();
                frames++;
                if (maxFrames > 0 && frames >= maxFrames) break;
            }
            Quit();
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
        }
    }

    internal void RequestQuit() => _quitRequested = true;

    /// <summary>The quit sequence: quit hooks, OnApplicationQuit, preferences saved, objects destroyed. Runs once.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        _quitRequested = true;
        Application.RaiseQuitting();
        Broadcast(c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));
        try { Preferences.Save(); } catch (Exception e) { Debug.LogException(e); }
        Routines.StopAll();
        Scenes.DestroyAll();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Routines.StopAll(); } catch { }
        try { Scenes.DestroyAll(); } catch (Exception e) { Debug.LogException(e); }
        Backend.Dispose();
        if (_current == this)
        {
            _current = null;
            Application.Unbind(this);
            Time.Reset();
            Input.Reset();
        }
    }
}
