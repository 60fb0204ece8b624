/*
 * Measures saving, loading and decoding a device cache, one engine frame that drains queued
 * actions, and the shortening of money amounts to text. The cache and dispatcher classes build
 * their state once in GlobalSetup and reuse it for every call, while the money benchmark needs
 * only its fixed values.
 */
using BenchmarkDotNet.Attributes;
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Benchmarks.Foundation;

public sealed class CachedRecord
{
    public string time { get; set; } = "1700000000000";
    public string userName { get; set; } = "player_one";
    public string password { get; set; } = new('x', 64);
    public bool music { get; set; } = true;
    /// <summary>
    /// The keys are the numbers 0 to 49 as 32 hexadecimal digits, the length of an MD5 digest in
    /// text.
    /// </summary>
    public Dictionary<string, string> md5Dict { get; set; } = Enumerable.Range(0, 50)
        .ToDictionary(i => i.ToString("x32"), i => "http://127.0.0.1:9937/ukiro/u/p" + i + "256.jpg|01/02/2026-03:04:05");
}

/// <summary>The pause/quit save and the start-up load of a cache holding a login record and a 50-picture index.</summary>
[MemoryDiagnoser]
public class CacheFileBenchmarks
{
    private string folder = "";
    private DeviceCacheService cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        SettingsLocator.Setting = new DefaultSetting { IsDebug = false };
        CacheObjectTypes.Register<CachedRecord>();
        folder = Path.Combine(Path.GetTempPath(), "sarn-bench-" + Guid.NewGuid().ToString("N"));
        cache = new DeviceCacheService(folder);
        cache.SetObject("Caching_SessionLogin", new CachedRecord());
        cache.SetString("Caching_note", "quote \" and \\ backslash");
        cache.SetInt("Caching_n", 42);
        // Writes the file up front, so Load has one to read even when Save isn't run before it.
        cache.SaveSync();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark]
    public bool Save() => cache.SaveSync();

    [Benchmark]
    public bool Load() => cache.LoadSync();

    [Benchmark]
    public object? DecodeObjectEntry() => cache.GetObject("Caching_SessionLogin");
}

/// <summary>One frame's dispatcher drain with 100 queued immediate actions and 100 delayed ones not yet due.</summary>
public class DispatcherBenchmarks
{
    private EngineHost host = null!;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        host = EngineHost.CreateHeadless(generateArt: false);
        SettingsLocator.Setting = new DefaultSetting { IsDebug = false };
        _ = Loom.Current;
        // The huge delay keeps these actions waiting through the run, so each measured frame meets
        // the same 100.
        for (int i = 0; i < 100; i++) Loom.QueueOnMainThread(() => { }, 1e6f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int FrameWith100Actions()
    {
        // Queuing is part of the measured time; Step then drains the actions, and counter keeps
        // growing from call to call.
        for (int i = 0; i < 100; i++) Loom.QueueOnMainThread(() => counter++);
        host.Step();
        return counter;
    }
}

public class MoneyTextBenchmarks
{
    /// <summary>
    /// Covers small, large and negative amounts and a string that isn't a number.
    /// </summary>
    private readonly object[] values = { 7L, 999L, 9_999L, 25_000L, 1_234_567L, -2_000_000L, "abc" };

    [Benchmark]
    public int ShortMoney()
    {
        int n = 0;
        // Adding up the lengths gives the benchmark a result to return, so the calls can't be
        // optimised away.
        foreach (var v in values) n += Util.Convert.ConvertShortcutM_Money(v, System.Globalization.CultureInfo.InvariantCulture).Length;
        return n;
    }
}
