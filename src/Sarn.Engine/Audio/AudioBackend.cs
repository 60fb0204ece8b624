/*
 * Plays audio clips through voices, either on Raylib's device or silently with only the timing
 * kept. A backend makes a voice for a clip; the voice's owner then sets, plays and disposes it,
 * and must call Update every frame, because that is where the end of a clip and looping are
 * handled. Both kinds of voice start from zero on Play and report not playing while paused.
 */
using Raylib_cs;

namespace Sarn.Engine;

/// <summary>One playing instance of a clip, owned by an audio source.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    bool IsPlaying { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    void Set(float volume, float pan, float pitch, bool loop);
    /// <summary>Called once per frame with real elapsed time.</summary>
    void Update(float unscaledDeltaTime);
}

public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device; false when the client runs silent.</summary>
    bool HasDevice { get; }
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>
/// No device: voices keep time as if they played (so "wait while playing" ends after the clip's length)
/// but nothing is heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasDevice => false;
    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(clip);
    public void Dispose() { }

    sealed class Voice(AudioClip clip) : IAudioVoice
    {
        bool playing, paused, loop;
        float pitch = 1f;
        public float Time { get; private set; }
        public bool IsPlaying => playing && !paused;
        /// <summary>
        /// A clip with no length that does not loop is over at once, so nothing waits on it.
        /// </summary>
        public void Play() { playing = true; paused = false; Time = 0f; if (clip.Length <= 0f) playing = loop; }
        public void Stop() { playing = false; paused = false; Time = 0f; }
        public void Pause() { if (playing) paused = true; }
        public void Resume() => paused = false;
        public void Set(float volume, float pan, float pitch, bool loop) { this.pitch = pitch; this.loop = loop; }
        public void Update(float dt)
        {
            if (!IsPlaying) return;
            // Time runs at the pitch's rate, so a 2-second clip at pitch 2 ends after 1 second.
            Time += dt * MathF.Abs(pitch);
            var len = clip.Length;
            if (Time < len) return;
            // The remainder carries over: 2.2 seconds into a 2-second loop becomes 0.2. The length
            // test keeps a zero length out of the modulo, which would give NaN.
            if (loop && len > 0f) Time %= len;
            else { playing = false; Time = 0f; }
        }
        public void Dispose() => playing = false;
    }
}

/// <summary>Sound through Raylib's audio device. Each voice is an alias of the clip's loaded sound.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    readonly List<AudioClip> loaded = new();
    bool disposed;

    RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null when the device or the native library cannot be had.</summary>
    public static RaylibAudioBackend? TryCreate(out string? reason)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                reason = "no audio device";
                return null;
            }
            reason = null;
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            reason = "audio library unavailable: " + e.Message;
            return null;
        }
    }

    public bool HasDevice => !disposed;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        // The first voice of a clip loads its samples and stores the sound on the clip; later
        // voices reuse it. An alias shares those samples but has its own playback state, so one
        // clip can sound several times at once. Voices should be disposed before the backend,
        // which unloads the shared sounds.
        if (clip.BackendData is not Sound baseSound)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
            baseSound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            clip.BackendData = baseSound;
            loaded.Add(clip);
        }
        return new Voice(Raylib.LoadSoundAlias(baseSound));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in loaded)
        {
            if (c.BackendData is Sound s) Raylib.UnloadSound(s);
            c.BackendData = null; // the clip may be played again on a later device
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    sealed class Voice(Sound sound) : IAudioVoice
    {
        /// <summary>
        /// wanted and paused are kept here because Raylib reports a paused sound and a finished one
        /// alike as not playing.
        /// </summary>
        bool wanted, paused, loop, disposed;
        float pitch = 1f;
        public float Time { get; private set; }
        public bool IsPlaying => !disposed && wanted && !paused;
        public void Play() { if (disposed) return; Raylib.PlaySound(sound); wanted = true; paused = false; Time = 0f; }
        public void Stop() { if (disposed) return; Raylib.StopSound(sound); wanted = false; paused = false; Time = 0f; }
        public void Pause() { if (disposed || !wanted) return; Raylib.PauseSound(sound); paused = true; }
        public void Resume() { if (disposed || !paused) return; Raylib.ResumeSound(sound); paused = false; }
        public void Set(float volume, float pan, float pitch, bool loop)
        {
            if (disposed) return;
            this.pitch = pitch;
            this.loop = loop;
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            // Maps pan from -1..1 to Raylib's 0..1 with 0.5 as centre, so -0.5 becomes 0.25.
            Raylib.SetSoundPan(sound, 0.5f + Math.Clamp(pan, -1f, 1f) * 0.5f);
            Raylib.SetSoundPitch(sound, MathF.Max(0.01f, pitch));
        }
        public void Update(float dt)
        {
            if (!IsPlaying) return;
            Time += dt * pitch;
            // Silence while wanted and not paused means the clip ran out. PlaySound plays once, so
            // a loop is restarted here, on the first update after the end.
            if (Raylib.IsSoundPlaying(sound)) return;
            if (loop) { Raylib.PlaySound(sound); Time = 0f; }
            else { wanted = false; Time = 0f; }
        }
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            // Stopped before the alias is released; the flag set above turns later calls into
            // no-ops.
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }
    }
}
