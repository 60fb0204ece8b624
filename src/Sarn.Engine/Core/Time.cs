using System.Diagnostics;

namespace Sarn.Engine;

/// <summary>Frame time of the running engine. Inside <c>FixedUpdate</c>, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    internal static float DeltaField, UnscaledDeltaField, TimeField, UnscaledTimeField, FixedTimeField, RealtimeField;
    internal static bool InFixedStep;
    static float _timeScale = 1f;
    static float _fixedDelta = 0.02f;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => InFixedStep ? _fixedDelta : DeltaField;
    public static float UnscaledDeltaTime => UnscaledDeltaField;
    /// <summary>Scaled seconds since start (the game clock).</summary>
    public static float TimeSinceStart => InFixedStep ? FixedTimeField : TimeField;
    public static float UnscaledTime => UnscaledTimeField;
    public static float FixedTime => FixedTimeField;
    /// <summary>Seconds on the engine clock since the host started, read now.</summary>
    public static float RealtimeSinceStartup => EngineHost.Current is { } h ? (float)h.Clock.Now : RealtimeField;
    public static int FrameCount { get; internal set; }

    /// <summary>Multiplier of game time; 0 stops scaled time and the fixed tick.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be at least 0");
            _timeScale = value;
        }
    }

    /// <summary>Length of the fixed tick in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be positive");
            _fixedDelta = value;
        }
    }

    /// <summary>Longest frame counted (seconds); longer frames are clamped so the fixed tick cannot spiral.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed ticks run in one frame; time beyond that is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    internal static void Reset()
    {
        DeltaField = UnscaledDeltaField = TimeField = UnscaledTimeField = FixedTimeField = RealtimeField = 0;
        InFixedStep = false;
        _timeScale = 1f;
        _fixedDelta = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        MaxFixedStepsPerFrame = 8;
        FrameCount = 0;
    }
}

/// <summary>The source of time for a host.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: tests step time exactly.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
