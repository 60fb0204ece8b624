namespace Sarn.Engine;

/// <summary>Which mute switch a source follows.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// The audio device, or silence where there is none. The frame loop calls <see cref="Update"/> once per frame;
/// every call works, and does nothing audible, when the machine has no audio device.
/// </summary>
public static class AudioSystem
{
    static readonly List<AudioSource> Sources = new();
    static float master = 1f;
    static bool muteMusic, muteEffects;
    static int version;

    public static IAudioBackend Backend { get; private set; } = new SilentAudioBackend();
    public static bool HasDevice => Backend.HasDevice;
    /// <summary>Why the client runs silent, when it does.</summary>
    public static string? SilentReason { get; private set; } = "audio device not opened";

    /// <summary>Opens the audio device; without one (<see cref="AudioDevices"/>) stays silent quietly, and when
    /// opening fails logs why and stays silent. Returns whether sound is on.</summary>
    public static bool InitializeDevice()
    {
        if (Backend.HasDevice) return true;
        if (!AudioDevices.Present())
        {
            SilentReason = "no audio device";
            return false;
        }
        var b = RaylibAudioBackend.TryCreate(out var reason);
        if (b == null)
        {
            SilentReason = reason;
            Debug.LogWarning($"Audio runs silent: {reason}");
            return false;
        }
        Use(b);
        SilentReason = null;
        return true;
    }

    /// <summary>Switches backend (tests pass their own); playing sources restart on the new one only when played again.</summary>
    public static void Use(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        foreach (var s in Sources.ToArray()) s.DropVoices();
        var old = Backend;
        Backend = backend;
        if (old != backend) old.Dispose();
        if (!backend.HasDevice) SilentReason ??= "no audio device";
    }

    public static void Shutdown()
    {
        Use(new SilentAudioBackend());
        SilentReason = "audio device closed";
    }

    public static float MasterVolume { get => master; set { master = Math.Clamp(value, 0f, 1f); version++; } }
    public static bool MuteMusic { get => muteMusic; set { muteMusic = value; version++; } }
    public static bool MuteEffects { get => muteEffects; set { muteEffects = value; version++; } }
    internal static int Version => version;

    public static int SourceCount => Sources.Count;

    internal static void Add(AudioSource s) { if (!Sources.Contains(s)) Sources.Add(s); }
    internal static void Remove(AudioSource s) => Sources.Remove(s);

    /// <summary>Advances playback by the frame's real time.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        for (var i = Sources.Count - 1; i >= 0; i--)
        {
            if (i >= Sources.Count) continue;
            try { Sources[i].Tick(unscaledDeltaTime); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static float Gain(AudioSource s)
    {
        if (s.Mute) return 0f;
        if (s.Channel == AudioChannel.Music ? muteMusic : muteEffects) return 0f;
        return s.Volume * master;
    }
}

/// <summary>Plays clips: one main clip (<see cref="Play"/>) and any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    IAudioVoice? voice;
    AudioClip? voiceClip;
    List<(IAudioVoice voice, float scale)> shots = new();
    float volume = 1f, pitch = 1f, pan;
    bool loop, mute;
    int appliedVersion = -1;
    bool dirty = true;

    public AudioClip? Clip { get => clip; set { if (clip != value) { Stop(); clip = value; } } }
    public float Volume { get => volume; set { volume = Math.Clamp(value, 0f, 1f); dirty = true; } }
    public float Pitch { get => pitch; set { pitch = value; dirty = true; } }
    /// <summary>Stereo pan from -1 (left) to 1 (right).</summary>
    public float PanStereo { get => pan; set { pan = Math.Clamp(value, -1f, 1f); dirty = true; } }
    public bool Loop { get => loop; set { loop = value; dirty = true; } }
    /// <summary>A muted source keeps playing without being heard.</summary>
    public bool Mute { get => mute; set { mute = value; dirty = true; } }
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    public bool PlayOnAwake { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying => voice?.IsPlaying ?? false;
    /// <summary>Seconds into the main clip.</summary>
    public float Time => voice?.Time ?? 0f;

    protected internal override void OnAfterClone()
    {
        // The copy plays on voices of its own.
        voice = null;
        voiceClip = null;
        shots = new List<(IAudioVoice voice, float scale)>();
        dirty = true;
    }

    protected internal override void Awake()
    {
        AudioSystem.Add(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        voice?.Stop();
        DropShots();
    }

    protected internal override void OnDestroy()
    {
        DropVoices();
        AudioSystem.Remove(this);
    }

    public void Play()
    {
        if (IsDestroyed || clip == null) return;
        AudioSystem.Add(this);
        if (voice == null || voiceClip != clip)
        {
            voice?.Dispose();
            voice = AudioSystem.Backend.CreateVoice(clip);
            voiceClip = clip;
            dirty = true;
        }
        Apply(voice, 1f);
        voice.Play();
    }

    public void Stop() => voice?.Stop();
    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (IsDestroyed || oneShot == null) return;
        AudioSystem.Add(this);
        var v = AudioSystem.Backend.CreateVoice(oneShot);
        v.Set(AudioSystem.Gain(this) * volumeScale, pan, pitch, false);
        v.Play();
        shots.Add((v, volumeScale));
    }

    void Apply(IAudioVoice v, float scale)
    {
        v.Set(AudioSystem.Gain(this) * scale, pan, pitch, loop);
        appliedVersion = AudioSystem.Version;
        dirty = false;
    }

    internal void Tick(float dt)
    {
        var changed = dirty || appliedVersion != AudioSystem.Version;
        if (voice != null)
        {
            if (changed) Apply(voice, 1f);
            voice.Update(dt);
        }
        for (var i = shots.Count - 1; i >= 0; i--)
        {
            var (v, scale) = shots[i];
            if (changed) v.Set(AudioSystem.Gain(this) * scale, pan, pitch, false);
            v.Update(dt);
            if (!v.IsPlaying) { v.Dispose(); shots.RemoveAt(i); }
        }
        if (changed) { appliedVersion = AudioSystem.Version; dirty = false; }
    }

    void DropShots()
    {
        foreach (var (v, _) in shots) v.Dispose();
        shots.Clear();
    }

    internal void DropVoices()
    {
        voice?.Dispose();
        voice = null;
        voiceClip = null;
        DropShots();
    }
}

/// <summary>Marks the object that hears the sounds; the desktop has one listener, so it only needs to exist.</summary>
public sealed class AudioListener : Component
{
}
