namespace Sarn.Engine;

/// <summary>Sound data: 16-bit PCM samples, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Backend data (a loaded sound), owned by the audio backend.</summary>
    internal object? BackendData;

    /// <summary>Makes a mono clip from float samples in -1..1 (clipped).</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new AudioClip(name, pcm, sampleRate);
    }

    /// <summary>The clip as a RIFF WAVE file (16-bit PCM).</summary>
    public byte[] ToWav()
    {
        var dataBytes = Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)Channels); w.Write(SampleRate);
        w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in Samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}

/// <summary>Audio clips by resource path. Builders run on first load; the clip is then kept.</summary>
public static class AudioClips
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Func<AudioClip>> Builders = new(StringComparer.Ordinal);
    // one build per clip, whichever thread asks first; the others wait for it
    static readonly Dictionary<string, Lazy<AudioClip>> Loaded = new(StringComparer.Ordinal);

    public static void Register(string path, Func<AudioClip> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Gate)
        {
            Builders[path] = builder;
            Loaded.Remove(path);
        }
    }

    public static bool Exists(string path) { lock (Gate) return Builders.ContainsKey(path); }

    /// <summary>The clip at <paramref name="path"/>; a path nothing registered is an error naming it.</summary>
    public static AudioClip Load(string path)
        => TryLoad(path) ?? throw new KeyNotFoundException($"No audio clip at resource path \"{path}\"");

    public static AudioClip? TryLoad(string path)
    {
        Lazy<AudioClip>? clip;
        lock (Gate)
        {
            if (!Loaded.TryGetValue(path, out clip))
            {
                if (!Builders.TryGetValue(path, out var builder)) return null;
                Loaded[path] = clip = new Lazy<AudioClip>(builder, LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }
        return clip.Value;
    }

    /// <summary>Makes every registered clip on a pool thread, so the first sound played does not wait for it.</summary>
    public static Task PreloadAsync() => Task.Run(() =>
    {
        foreach (var path in Paths)
        {
            try { TryLoad(path); }
            catch (Exception e) { Debug.LogWarning($"Audio clip \"{path}\" could not be made: {e.Message}"); }
        }
    });

    public static IReadOnlyCollection<string> Paths { get { lock (Gate) return Builders.Keys.ToArray(); } }
}
