/*
 * Plays sounds through SarnSound on a headless engine host and checks which AudioSource components
 * SoundManager then holds. The field initializers start the host and install recording settings
 * before the constructor registers the sound resource, so a test can play at once. Sources that
 * end or are muted are cleaned up as the host steps, which is why the tests advance frames between
 * playing and checking.
 */
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

[Collection(FoundationGlobals.Name)]
public sealed class SoundTests : IDisposable
{
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);
    private readonly RecordingSettings log = RecordingSettings.Install();

    public SoundTests() => SarnSound.RegisterResource();

    public void Dispose()
    {
        FoundationHooks.ClearAll();
        host.Dispose();
    }

    private static SoundManager Manager() => SoundManager.Instance!;

    [Fact]
    public void Music_muted_before_it_starts_is_registered_silent_and_starts_when_unmuted()
    {
        // Muting comes before Play, so the source must be registered with its loop and volume
        // although it is silent; unmuting can then start that same object.
        SoundManager.MuteMusic(true);
        SarnSound.Instance.Play(SoundType.Background, 1);
        host.Step();
        var music = Assert.Single(Manager().MusicSources);
        Assert.False(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal(0f, music.PanStereo);

        SoundManager.MuteMusic(false);
        Assert.True(music.IsPlaying);
        host.StepFrames(600);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_muted_effect_gets_a_source_that_is_removed_in_the_same_frame()
    {
        SoundManager.MuteSFX(true);
        SarnSound.Instance.Play(SoundType.throwcard, 1);
        Assert.Empty(Manager().SFXSources);
        // The list is empty right after Play, but the component is looked for only once a frame
        // has passed.
        host.Step();
        Assert.Empty(Manager().GameObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void Two_effects_in_one_frame_play_on_two_sources_that_go_when_done()
    {
        SarnSound.Instance.Play(SoundType.ClickButton, 1);
        SarnSound.Instance.Play(SoundType.ClickButton, 1);
        var sources = Manager().SFXSources.ToList();
        Assert.Equal(2, sources.Count);
        Assert.NotSame(sources[0], sources[1]);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        // A later volume change leaves sources that are already running at 1.
        Manager().SFXVolume = 0.2f;
        Assert.All(sources, s => Assert.Equal(1f, s.Volume));

        host.StepFrames(30);
        Assert.Empty(Manager().SFXSources);
    }

    [Fact]
    public void A_type_without_a_clip_plays_nothing_and_is_reported_once()
    {
        var table = SarnSound.Instance;
        table.DataMapping.RemoveAll(m => m.type == SoundType.batsap);
        table.Play(SoundType.batsap, 1);
        table.Play(SoundType.batsap, 1);
        Assert.Empty(Manager().SFXSources);
        Assert.Single(log.Lines, l => l.Type == ELogType.Warning && l.Message.ToString()!.Contains("batsap"));
    }

    [Fact]
    public void The_saved_options_set_the_mutes_once_they_exist()
    {
        (bool, bool)? options = null;
        // The hook returns null for the first three frames, so the mutes stay off. The tuple holds
        // the effects flag first and the music flag second.
        FoundationHooks.SavedSoundOptions = () => options;
        var m = Manager();
        host.StepFrames(3);
        Assert.False(m.IsMuteMusic);
        options = (false, true);
        host.StepFrames(2);
        Assert.True(m.IsMuteMusic);
        Assert.False(m.IsMuteSFX);
    }
}
