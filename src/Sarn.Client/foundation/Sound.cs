/*
 * Turns a sound cue into an audio clip and plays it on an engine audio source. The resource
 * factory fills a cue-to-clip table; SarnSound looks the cue up there and passes the clip to
 * SoundManager, which plays it on the caller's source or starts a routine that adds one to its own
 * object. A negative loop count means endless play, a positive one that many plays on a new
 * source. Sources in use sit in a music or an effects list, through which the mutes reach them,
 * while the mute flags decide whether later sounds start.
 */
using System.Collections;
using Sarn.Engine;

namespace Sarn.Foundation;

/// <summary>The sound cues; 0 is the background music, every other value a one-shot effect.</summary>
public enum SoundType
{
    Background = 0, ClickButton = 1, Sit_Down = 2, StandUp = 3, YourTurn = 4, DealCard = 5, DealComminity = 6,
    FoldCard = 7, RaiseCost = 8, CheckCard = 9, UpdatePot = 10, PlayerWin = 11, PlayerLose = 12, GetMoney = 13,
    Countdown = 14, beer = 15, eggs = 16, grenade = 17, rose = 18, tomato = 19, throwcard = 20, endGame = 21,
    pickCard = 22, takeCard = 23, sendCard = 24, revealCard = 25, sortCard = 26, OutCoin = 27, outChip = 28,
    diceshake = 29, ready = 30, cardflip = 31, maubinh = 32, binhlung = 33, thangChi = 34, thuaChi = 35, sapho = 36,
    thungphasanh = 37, tuquy = 38, culu = 39, thung = 40, sanh = 41, xamchi = 42, thu = 43, dach = 44, mauthau = 45,
    popup = 46, changescreen = 47, batsap = 48,
}

/// <summary>Maps sound cues to clips (the resource "Prefabs/Sounds/SoundMapping") and plays them.</summary>
[ResourceTemplate(ResourcePath)]
public sealed class SarnSound : ResourceSingleton<SarnSound>
{
    public const string ResourcePath = "Prefabs/Sounds/SoundMapping";

    public sealed class SoundClip
    {
        public SoundClip() { }

        public SoundClip(SoundType type, AudioClip? clip)
        {
            this.type = type;
            this.clip = clip;
        }

        public SoundType type;
        public AudioClip? clip;
    }

    public List<SoundClip> DataMapping = new();

    /// <summary>
    /// Registers the sound table resource with the engine's generated clips: run once per engine start, before the
    /// first sound plays.
    /// </summary>
    public static void RegisterResource()
    {
        // The path must match the one in the class's ResourceTemplate attribute, hence the shared
        // constant.
        Resources.Register(ResourcePath, () =>
        {
            var go = new GameObject("SoundMapping");
            var table = go.AddComponent<SarnSound>();
            // A clip that can't be loaded still gets a row with a null clip; Find passes over it
            // and reports the cue as unmapped.
            foreach (var (type, path) in DefaultClips())
                table.DataMapping.Add(new SoundClip(type, Resources.TryLoad<AudioClip>(path)));
            return go;
        });
    }

    private static IEnumerable<(SoundType, string)> DefaultClips()
    {
        foreach (var type in Enum.GetValues<SoundType>())
        {
            // Cues not named in an arm, such as endGame or tuquy, get the winning sound, and so
            // does a new enum value until it is given an arm.
            string path = type switch
            {
                SoundType.Background => SoundSynth.MusicLoop,
                SoundType.ClickButton or SoundType.Sit_Down or SoundType.StandUp or SoundType.ready => SoundSynth.Click,
                SoundType.popup or SoundType.changescreen or SoundType.beer or SoundType.eggs or SoundType.grenade
                    or SoundType.rose or SoundType.tomato => SoundSynth.Popup,
                SoundType.DealCard or SoundType.DealComminity or SoundType.pickCard or SoundType.takeCard
                    or SoundType.sendCard or SoundType.sortCard or SoundType.cardflip or SoundType.revealCard => SoundSynth.CardDeal,
                SoundType.throwcard or SoundType.FoldCard => SoundSynth.CardThrow,
                SoundType.RaiseCost or SoundType.CheckCard or SoundType.UpdatePot or SoundType.GetMoney
                    or SoundType.OutCoin or SoundType.outChip or SoundType.diceshake => SoundSynth.Chips,
                SoundType.PlayerLose or SoundType.thuaChi or SoundType.binhlung => SoundSynth.Lose,
                SoundType.Countdown or SoundType.YourTurn => SoundSynth.CountdownTick,
                _ => SoundSynth.Win,
            };
            yield return (type, path);
        }
    }

    /// <summary>
    /// Cues already warned about, so a missing clip is logged once per cue and not at every play.
    /// </summary>
    private readonly HashSet<SoundType> reportedMissing = new();

    private AudioClip? Find(SoundType type)
    {
        // The first row with a clip wins; later rows for the same cue have no effect.
        foreach (var m in DataMapping)
            if (m.type == type && m.clip != null) return m.clip;
        if (reportedMissing.Add(type)) Logger.LogWarning("No sound is mapped to {0}", type);
        return null;
    }

    /// <summary>The background music (looping, at volume 0.5) or one effect on a new source.</summary>
    public void Play(SoundType type, int loopTime)
    {
        if (type == SoundType.Background)
        {
            // The volume is set before the music starts because NewSource copies MusicVolume into
            // the source it creates. It stays at 0.5 for music sources made later.
            var manager = SoundManager.Instance;
            if (manager != null) manager.MusicVolume = 0.5f;
            PlayBackground();
            return;
        }
        Play(null, type, loopTime);
    }

    public void PlayBackground()
    {
        var clip = Find(SoundType.Background);
        if (clip != null) SoundManager.StartMusic(null, clip, -1);
    }

    /// <summary>
    /// With a null source the manager creates one; a cue without a clip plays nothing.
    /// </summary>
    public void Play(AudioSource? source, SoundType type, int loopTime)
    {
        var clip = Find(type);
        if (clip != null) SoundManager.StartSound(source, clip, loopTime);
    }
}

/// <summary>Owns the audio sources: a music list, an effects list, default settings of new sources and the mutes.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public List<AudioSource> SFXSources = new();
    public List<AudioSource> MusicSources = new();
    public float MusicVolume = 1f;
    public float SFXVolume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    /// <summary>Stereo pan of new sources: centred.</summary>
    public float pan;
    public bool SoundEnabled = true;
    public bool IsMuteMusic;
    public bool IsMuteSFX;

    public override void Init()
    {
        SFXSources = new List<AudioSource>();
        MusicSources = new List<AudioSource>();
    }

    protected override void Start()
    {
        if (GetComponent<AudioListener>() == null) GameObject.AddComponent<AudioListener>();
        // Only a parentless object is marked to outlive scene changes, taking its sources along.
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        StartRoutine(ApplySavedOptions());
    }

    private IEnumerator ApplySavedOptions()
    {
        // Asks again at each step until the hook delivers options, then applies them once and
        // ends. Until then the mute flags keep their current values.
        while (true)
        {
            var options = FoundationHooks.SavedSoundOptions?.Invoke();
            if (options is { } o)
            {
                IsMuteMusic = !o.MusicEnabled;
                IsMuteSFX = !o.EffectsEnabled;
                yield break;
            }
            yield return null;
        }
    }

    public static void StartSound(AudioSource? source, AudioClip? clip, int loopTime) => Start(source, clip, loopTime, false);

    public static void StartMusic(AudioSource? source, AudioClip? clip, int loopTime) => Start(source, clip, loopTime, true);

    private static void Start(AudioSource? source, AudioClip? clip, int loopTime, bool isMusic)
    {
        if (clip == null) return;
        var manager = Instance;
        if (manager == null) return;
        // On a caller's source only the sign of loopTime counts: -1 loops, 3 plays once. The
        // source stays the caller's and is not destroyed here.
        if (source != null)
        {
            manager.RegisterSource(source, isMusic);
            if (source.IsPlaying) source.Stop();
            manager.PlaySound(source, clip, loopTime < 0, isMusic);
            return;
        }
        manager.StartRoutine(manager.NewSource(null, clip, loopTime, isMusic));
    }

    /// <summary>
    /// Creates a source on the owner, or on the manager's object when owner is null, with the
    /// manager's settings as they are at that moment.
    /// </summary>
    private IEnumerator NewSource(GameObject? owner, AudioClip clip, int loopTime, bool isMusic)
    {
        bool loops = loopTime < 0;
        var source = (owner ?? GameObject).AddComponent<AudioSource>();
        source.Channel = isMusic ? AudioChannel.Music : AudioChannel.Effects;
        source.Volume = isMusic ? MusicVolume : SFXVolume;
        source.Pitch = Pitch;
        source.Loop = loops;
        source.MinDistance = MinDistance;
        source.MaxDistance = MaxDistance;
        source.PanStereo = pan;
        // Registered before playing, so that a mute during playback finds it.
        RegisterSource(source, isMusic);
        if (loopTime <= 0)
        {
            PlaySound(source, clip, loops, isMusic);
            if (!loops) Drop(source);
            yield break;
        }
        // Plays the clip one pass after another: with loopTime 2 it plays, waits for the end,
        // plays again, waits, then drops the source. Stopping the source ends the wait as if the
        // clip had finished.
        for (int i = 0; i < loopTime; i++)
        {
            PlaySound(source, clip, false, isMusic);
            while (IsAlive(source) && source.IsPlaying) yield return null;
            // The source may have been destroyed during the wait; no further pass may touch it.
            if (!IsAlive(source)) break;
        }
        Drop(source);
    }

    private void Drop(AudioSource source)
    {
        // Unregistering also applies to a destroyed source, so the lists do not keep it.
        UnRegisterSource(source);
        if (IsAlive(source)) Destroy(source);
    }

    public static void MuteMusic(bool mute) => Mute(true, mute);

    public static void MuteSFX(bool mute) => Mute(false, mute);

    private static void Mute(bool music, bool mute)
    {
        var m = Instance;
        if (m == null) return;
        // Existing sources are switched here; the flag set afterwards governs what PlaySound
        // starts later.
        Apply(music ? m.MusicSources : m.SFXSources, mute);
        if (music) m.IsMuteMusic = mute;
        else m.IsMuteSFX = mute;
    }

    private static void Apply(List<AudioSource> sources, bool mute)
    {
        // Destroyed sources are removed first, since a caller's source can vanish without being
        // unregistered.
        sources.RemoveAll(s => !IsAlive(s));
        foreach (var s in sources)
        {
            // Muting stops playback and unmuting calls Play on each source left in the list, so
            // the background loop starts again.
            if (mute) s.Stop();
            else s.Play();
            s.Mute = mute;
        }
    }

    public void RegisterSource(AudioSource source, bool isMusic)
    {
        var list = isMusic ? MusicSources : SFXSources;
        // A caller may pass the same source for many sounds; it is listed once.
        if (!list.Contains(source)) list.Add(source);
    }

    public void UnRegisterSource(AudioSource source)
    {
        if (!SFXSources.Remove(source)) MusicSources.Remove(source);
    }

    public void PlaySound(AudioSource source, AudioClip clip, bool isLoop, bool isMusic)
    {
        // Clip and loop are set even while muted, so that the Play call on unmuting has something
        // to play.
        source.Loop = isLoop;
        source.Clip = clip;
        if (SoundEnabled && !(isMusic ? IsMuteMusic : IsMuteSFX)) source.Play();
    }
}

/// <summary>Plays the scene-change sound once when its object starts.</summary>
public sealed class SoundChangScene : Component
{
    /// <summary>
    /// The source is made on the manager's object, so the sound does not depend on this object
    /// staying alive.
    /// </summary>
    protected override void Start() => SarnSound.Instance.Play(SoundType.changescreen, 1);
}
