using System.Collections;
using System.Collections.Concurrent;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.NetModels;

/// <summary>A web endpoint on a loopback base address; paths are appended as the live web endpoint does.</summary>
internal sealed class TestEndpoint(string baseUrl) : IServerMode
{
    public int Port => new Uri(baseUrl).Port;

    public string Domain => baseUrl;

    public string GetBaseUrl() => baseUrl;

    public string GetPath(string path) => baseUrl + path;
}

/// <summary>Stands in for the main thread: hand-overs are collected and run by the test.</summary>
internal sealed class MainQueue
{
    private readonly BlockingCollection<Action> _actions = new();

    public void Post(Action action) => _actions.Add(action);

    public int Pending => _actions.Count;

    /// <summary>Runs the next hand-over, waiting for it at most a few seconds.</summary>
    public void RunNext()
    {
        Assert.True(_actions.TryTake(out var action, TimeSpan.FromSeconds(10)), "nothing was handed to the main thread");
        action();
    }
}

/// <summary>A web handler whose requests hand their answers to a test queue and run on a test clock.</summary>
internal sealed class TestHandler(IServerMode endpoint, MainQueue queue, TimeProvider? clock = null) : HttpHandler(endpoint)
{
    public List<SimpleHttpRequest> Started { get; } = [];

    public override void Request(IHttpRequest request)
    {
        if (request is SimpleHttpRequest simple)
        {
            simple.MainThread = queue.Post;
            if (clock is not null)
            {
                simple.Clock = clock;
            }
            Started.Add(simple);
        }
        base.Request(request);
    }
}

/// <summary>Steps routines by hand.</summary>
internal sealed class ManualRoutineHost : IRoutineHost
{
    public List<IEnumerator> Routines { get; } = [];

    public void BeginRoutine(IEnumerator routine) => Routines.Add(routine);

    public void EndRoutine(IEnumerator routine) => Routines.Remove(routine);

    /// <summary>Steps a routine until it ends or the condition holds, within a few seconds.</summary>
    public static bool StepUntil(IEnumerator routine, Func<bool>? until = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (until?.Invoke() == true)
            {
                return true;
            }
            if (!routine.MoveNext())
            {
                return false;
            }
            Thread.Yield();
        }
        throw new TimeoutException("routine did not finish");
    }
}
