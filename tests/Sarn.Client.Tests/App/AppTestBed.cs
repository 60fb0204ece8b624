using System.Collections;
using Google.Protobuf;
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.Client.Tests.App;

/// <summary>The application-core tests share process-wide singletons: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection
{
    public const string Name = "Application core";
}

/// <summary>Main-thread queue driven by the test: nothing runs until <see cref="RunPending"/>; workers run inline.</summary>
internal sealed class ManualThread : IThread
{
    private readonly List<(float Due, Action Action)> _queue = new();
    public float Now { get; private set; }

    public void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0);

    public void QueueOnMainThread(Action action, float time)
    {
        lock (_queue) _queue.Add((Now + time, action));
    }

    /// <summary>Run worker jobs on threads of their own rather than inline.</summary>
    public bool WorkersOnThreads { get; set; }

    public Thread? RunAsync(Action action)
    {
        if (!WorkersOnThreads)
        {
            action();
            return null;
        }
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>Runs every due action, also those queued meanwhile, in queue order.</summary>
    public int RunPending()
    {
        var ran = 0;
        while (true)
        {
            (float Due, Action Action) next;
            lock (_queue)
            {
                var index = _queue.FindIndex(q => q.Due <= Now);
                if (index < 0) return ran;
                next = _queue[index];
                _queue.RemoveAt(index);
            }
            next.Action();
            ran++;
        }
    }

    public void Advance(float seconds)
    {
        Now += seconds;
        RunPending();
    }
}

/// <summary>Steps routines only when the test asks; the first step runs at once as on the frame host.</summary>
internal sealed class ManualRoutineHost : IRoutineHost
{
    private readonly List<IEnumerator> _routines = new();

    public int Count => _routines.Count;

    public void BeginRoutine(IEnumerator routine)
    {
        if (routine.MoveNext()) _routines.Add(routine);
    }

    public void EndRoutine(IEnumerator routine) => _routines.Remove(routine);

    public void StepFrame()
    {
        foreach (var routine in _routines.ToArray())
        {
            if (!routine.MoveNext()) _routines.Remove(routine);
        }
    }
}

internal sealed class TestSettings : DefaultSetting
{
    public TestSettings(string folder, ManualThread thread, ManualRoutineHost host)
    {
        Folder = folder;
        Thread = thread;
        Host = host;
        IsDebug = false;
    }

    public string Folder { get; }
    public ManualThread Thread { get; }
    public ManualRoutineHost Host { get; }

    public override IThread Threading => Thread;
    public override string PathCache => Folder;
    public override IRoutineHost RoutineHost => Host;

    protected override void AfterInit()
    {
    }
}

/// <summary>A socket whose link the test opens and closes, recording every request.</summary>
internal sealed class ScriptedSocket : ISocket
{
    private Action<string, ISocketResponse>? _onResponse;

    public List<ServerSocketRequest> Requests { get; } = new();
    public int Connects { get; private set; }
    public int Disconnects { get; private set; }
    public bool Connected { get; set; }

    public event Action<string, ISocketResponse> onResponse
    {
        add => _onResponse += value;
        remove => _onResponse -= value;
    }

    public int ReceiverCount => _onResponse?.GetInvocationList().Length ?? 0;

    public void InitSocket()
    {
    }

    public void AddListener(Action<string, ISocketResponse> handler) => _onResponse += handler;

    public void RemoveListener(Action<string, ISocketResponse> handler) => _onResponse -= handler;

    public bool IsConnected => Connected;

    public List<int> ConnectThreads { get; } = new();

    public void Connect()
    {
        Connects++;
        ConnectThreads.Add(Environment.CurrentManagedThreadId);
    }

    public void Reconnect()
    {
    }

    public void Disconnect()
    {
        Disconnects++;
        Connected = false;
    }

    public void Request(ISocketRequest request) => Requests.Add((ServerSocketRequest)request);

    public void Close()
    {
    }

    public void AddPlugin(ISocketAddOn addOn)
    {
    }

    public void RemovePlugin(ISocketAddOn addOn)
    {
    }

    public void Raise(string type, Dictionary<string, object?> args) =>
        _onResponse?.Invoke(type, new ServerSocketResponse(new RealtimeEvent(type, args)));

    /// <summary>The commands of the extension requests sent so far, in order.</summary>
    public List<string> Commands => Requests.Select(r => r.Resquest).OfType<ExtensionRequest>().Select(e => e.Command).ToList();

    public List<LoginRequest> Logins => Requests.Select(r => r.Resquest).OfType<LoginRequest>().ToList();
}

/// <summary>
/// A fresh application core per test: settings over a temp folder with a manual main-thread queue and
/// routine host, a scripted socket as the first and only socket, and every singleton of the core dropped.
/// </summary>
internal sealed class AppTestBed : IDisposable
{
    private readonly Action<IAppSettings>? _previousWiring;

    public AppTestBed()
    {
        Folder = Path.Combine(Path.GetTempPath(), "sarn-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _previousWiring = FoundationHooks.InitSocket;
        Restart();
    }

    public string Folder { get; }
    public ManualThread Thread { get; private set; } = null!;
    public ManualRoutineHost Host { get; private set; } = null!;
    public ScriptedSocket Socket { get; private set; } = null!;
    public TestSettings Settings { get; private set; } = null!;

    /// <summary>A new process on the same data folder: every singleton fresh, a new socket and queues.</summary>
    public void Restart()
    {
        Thread = new ManualThread();
        Host = new ManualRoutineHost();
        Socket = new ScriptedSocket();
        ResetSingletons();
        // The first handler gets the scripted socket; later ones (after a log-out) a fresh one nothing uses.
        var socket = Socket;
        FoundationHooks.InitSocket = settings =>
        {
            SocketHandler.Instance.Init(socket);
            socket = new ScriptedSocket();
        };
        Settings = new TestSettings(Folder, Thread, Host);
        SarnMain.Setting = Settings;
        Settings.Init();
        _ = SceneHandler.Instance;
    }

    /// <summary>Writes the cache file as the pause hook does and waits for it (workers run inline here).</summary>
    public bool SaveCacheFile()
    {
        AppSession.SaveSession();
        var result = false;
        CacheHandler.Instance.SaveFile(ok => result = ok);
        return result;
    }

    /// <summary>Pumps the main-thread queue until <paramref name="done"/> holds or five seconds pass.</summary>
    public void PumpUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            Thread.RunPending();
            if (done()) return;
            if (DateTime.UtcNow > until) throw new TimeoutException("the awaited start-up step did not come");
            System.Threading.Thread.Sleep(2);
        }
    }

    public static void ResetSingletons() => AppProcess.ResetForTests();

    public EScene Scene => SceneHandler.CurrentType;

    // ---- server events ----

    public void Connection(bool success) =>
        Socket.Raise(RealtimeEventType.Connection, new Dictionary<string, object?> { ["success"] = success });

    public void ConnectionLost(string reason) =>
        Socket.Raise(RealtimeEventType.ConnectionLost, new Dictionary<string, object?> { ["reason"] = reason });

    public void Command(string cmd, ParamObject? parameters = null) =>
        Socket.Raise(RealtimeEventType.ExtensionResponse,
            new Dictionary<string, object?> { ["cmd"] = cmd, ["params"] = parameters ?? new ParamObject() });

    public void Command(string cmd, IMessage message, string key = "m")
    {
        var p = new ParamObject();
        p.PutByteArray(key, message.ToByteArray());
        Command(cmd, p);
    }

    /// <summary>Runs the queued main-thread work (scene-change events and the like).</summary>
    public void Pump() => Thread.RunPending();

    public void Dispose()
    {
        FoundationHooks.InitSocket = _previousWiring;
        FoundationHooks.SavedSoundOptions = null;
        ResetSingletons();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
