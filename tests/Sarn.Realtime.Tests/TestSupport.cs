using System.Collections.Concurrent;
using System.Diagnostics;

namespace Sarn.Realtime.Tests;

internal static class ParamAssert
{
    public static void Equal(ParamObject expected, ParamObject actual)
    {
        Assert.Equal(expected.GetKeys(), actual.GetKeys());
        foreach (var key in expected.Keys)
        {
            Assert.Equal(expected.GetParamType(key), actual.GetParamType(key));
            var e = expected.Get(key);
            var a = actual.Get(key);
            switch (e)
            {
                case ParamObject eo: Equal(eo, (ParamObject)a!); break;
                case ParamObject[] ea:
                    var aa = (ParamObject[])a!;
                    Assert.Equal(ea.Length, aa.Length);
                    for (var i = 0; i < ea.Length; i++) Equal(ea[i], aa[i]);
                    break;
                default: Assert.Equal(e, a); break;
            }
        }
    }
}

/// <summary>Collects a client's events (pumping its queue) and waits for them with a bounded timeout.</summary>
public sealed class EventLog
{
    private readonly RealtimeClient _client;
    public readonly List<RealtimeEvent> Events = [];
    public readonly ConcurrentQueue<RealtimeLogEvent> Logs = new();

    public EventLog(RealtimeClient client)
    {
        _client = client;
        foreach (var type in RealtimeEventType.All) client.AddEventListener(type, e => { lock (Events) Events.Add(e); });
        foreach (var level in Enum.GetValues<RealtimeLogLevel>()) client.AddLogListener(level, Logs.Enqueue);
    }

    public IReadOnlyList<string> Types
    {
        get { lock (Events) return Events.Select(e => e.Type).ToList(); }
    }

    public RealtimeEvent WaitFor(string type, int timeoutMs = 5000) => WaitFor(e => e.Type == type, timeoutMs, type);

    public RealtimeEvent WaitFor(Func<RealtimeEvent, bool> match, int timeoutMs = 5000, string what = "event")
    {
        var seen = 0;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            _client.ProcessEvents();
            lock (Events)
            {
                for (; seen < Events.Count; seen++)
                    if (match(Events[seen])) { var e = Events[seen]; Events.RemoveRange(0, seen + 1); return e; }
            }
            if (sw.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"No {what} within {timeoutMs} ms; got: {string.Join(", ", Types)}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for a short while and returns every event type seen (to check that something did not happen).</summary>
    public IReadOnlyList<string> Drain(int ms = 200)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            _client.ProcessEvents();
            Thread.Sleep(5);
        }
        return Types;
    }
}

internal static class Wait
{
    public static void Until(Func<bool> condition, int timeoutMs = 5000, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"{what} not met within {timeoutMs} ms");
            Thread.Sleep(1);
        }
    }
}
