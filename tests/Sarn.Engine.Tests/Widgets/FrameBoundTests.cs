/*
 * Checks work that advances only when the test steps the host: tweens, frame timers, per-frame
 * streams and audio sources. A typical test starts the work, calls Host.StepFrames with a chosen
 * number of frames, and compares the result with the time that has passed. Lifetime checks destroy
 * an object, step a little further and verify that whatever was bound to it has ended. Time and
 * AudioSystem are static, so the tests that change them put them back. The second class clones a
 * widget tree and checks that copy and source share no state.
 */
using System.Numerics;
using System.Reactive.Linq;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests.Widgets;

/// <summary>Tweens, timers and audio driven by the host's frame loop and manual clock.</summary>
public class FrameBoundTests : WidgetTest
{
    [Fact]
    public void Tween_sequence_on_scene_objects_has_exact_values_and_dies_with_its_target()
    {
        var card = WidgetFactory.Panel("Card", Root.Transform, new Vector2(60, 90), Color.White);
        var done = 0;
        // Append starts a step after the previous one and Join runs alongside it, so move and
        // scale share the first second, the fade takes the next half, and the whole lasts 1.5 s.
        Tweens.Sequence()
            .Append(card.Transform.TweenLocalMove(new Vector3(300, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(card.Transform.TweenScale(0.5f, 1f).SetEase(Ease.Linear))
            .Append(card.TweenFade(0f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => done++);
        // Half a second in, the linear move is at 150 of 300 and the scale is halfway from 1 to
        // 0.5, at 0.75.
        Host.StepFrames(30, 1 / 60f);
        Assert.Equal(150, card.Transform.LocalPosition.X, 1);
        Assert.Equal(0.75f, card.Transform.LocalScale.X, 2);
        // 75 frames make 1.25 s: the move is over and the fade is halfway.
        Host.StepFrames(45, 1 / 60f);
        Assert.Equal(300, card.Transform.LocalPosition.X, 1);
        Assert.Equal(0.5f, card.Color.A, 2);
        // 95 frames make about 1.58 s, past the end at 1.5 s, and completion must have been
        // reported once only.
        Host.StepFrames(20, 1 / 60f);
        Assert.Equal(0f, card.Color.A, 3);
        Assert.Equal(1, done);

        var chip = WidgetFactory.Panel("Chip", Root.Transform, new Vector2(40, 40));
        var t = chip.Transform.TweenLocalMove(new Vector3(0, 500, 0), 2f);
        var ring = WidgetFactory.Panel("Ring", Root.Transform, new Vector2(40, 40));
        var fill = ring.TweenFillAmount(0f, 2f);
        // Ten frames are far less than the 2 s of either tween, so both are still running when
        // their objects are destroyed.
        Host.StepFrames(10);
        EngineObject.Destroy(chip.GameObject);
        EngineObject.Destroy(ring.GameObject);
        Host.StepFrames(2);
        Assert.False(t.IsActive);
        Assert.False(fill.IsActive);
        Assert.Equal(0, Tweens.Engine.ActiveCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_and_timers_but_not_unscaled_ones()
    {
        var a = WidgetFactory.Panel("A", Root.Transform, new Vector2(10, 10));
        var b = WidgetFactory.Panel("B", Root.Transform, new Vector2(10, 10));
        a.Transform.TweenLocalMoveX(100, 1).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween run on unscaled time.
        b.Transform.TweenLocalMoveX(100, 1).SetEase(Ease.Linear).SetUpdate(true);
        int scaledTimer = 0, realTimer = 0;
        FrameObservable.Timer(0.5).Subscribe(_ => scaledTimer++);
        FrameObservable.Timer(0.5, ignoreTimeScale: true).Subscribe(_ => realTimer++);
        Time.TimeScale = 0;
        Host.StepFrames(60);
        Assert.Equal(0, a.Transform.LocalPosition.X, 3);
        Assert.Equal(100, b.Transform.LocalPosition.X, 1);
        Assert.Equal(0, scaledTimer);
        Assert.Equal(1, realTimer);
        Time.TimeScale = 1;
        // 31 frames of about 1/60 s are 0.517 s. The scaled timer has just passed 0.5 s and the
        // scaled tween is near 51.7, which shows that the stopped second was not counted.
        Host.StepFrames(31);
        Assert.Equal(1, scaledTimer);
        Assert.InRange(a.Transform.LocalPosition.X, 50, 52);
    }

    [Fact]
    public void Tweens_and_timers_end_on_the_frame_they_are_due_and_die_with_a_destroyed_parent()
    {
        var hand = WidgetFactory.Create("Hand", Root.Transform, new Vector2(10, 10));
        var card = WidgetFactory.Panel("Card", hand.Transform, new Vector2(60, 90), Color.White);
        var done = 0;
        var ticks = 0;
        var once = 0;
        var move = card.Transform.TweenLocalMoveY(70, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // AddTo ties the subscription to the card, so destroying the card's parent later must stop
        // the ticks too.
        FrameObservable.Interval(0.5).Subscribe(_ => ticks++).AddTo(card.GameObject);
        FrameObservable.Timer(1.0).Subscribe(_ => once++);
        // Sixty frames of 1/60 s sum to a hair under a second in floats: everything due at 1 s is done.
        Host.StepFrames(60, 1 / 60f);
        Assert.Equal(1, done);
        Assert.False(move.IsActive);
        Assert.Equal(70, card.Transform.LocalPosition.Y, 3);
        Assert.Equal(2, ticks);
        Assert.Equal(1, once);

        var seq = Tweens.Sequence().AppendInterval(0.5f).Append(card.Transform.TweenLocalMoveY(0, 1f)).AppendCallback(() => done++);
        var tint = card.TweenColor(Color.Red, 2f);
        // The sequence is still in its opening 0.5 s interval here, so its move and callback have
        // not begun when the hand is destroyed.
        Host.StepFrames(10);
        EngineObject.Destroy(hand);
        Host.StepFrames(2);
        Assert.False(seq.IsActive);
        Assert.False(tint.IsActive);
        // Two more seconds would be enough for a surviving sequence to raise done to 2 and for a
        // surviving interval to tick again.
        Host.StepFrames(120);
        Assert.Equal(1, done);
        Assert.Equal(2, ticks);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Intervals_and_every_frame_streams_run_on_the_main_thread_until_their_object_dies()
    {
        var owner = new GameObject("Owner");
        var ticks = new List<float>();
        var frames = 0;
        FrameObservable.Interval(1).Subscribe(_ => ticks.Add(Time.TimeSinceStart)).AddTo(owner);
        FrameObservable.EveryUpdate().TakeUntilDestroy(owner).Subscribe(_ => frames++);
        var fixedTicks = 0;
        FrameObservable.EveryFixedUpdate().TakeUntilDestroy(owner).Subscribe(_ => fixedTicks++);
        var main = Environment.CurrentManagedThreadId;
        var seenThread = -1;
        // The value is produced on the worker, but its observer must run on the thread that steps
        // the frames.
        var worker = new Thread(() => Observable.Return(1).ObserveOnMainThread().Subscribe(_ => seenThread = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first makes sure that the value is queued before any frame is stepped.
        worker.Join();

        Host.StepFrames(151, 1 / 50f); // just past 3 s
        Assert.True(ticks.Count == 3, string.Join(",", ticks) + " now " + Time.TimeSinceStart + " " + FrameStreams.Current.Time);
        Assert.Equal(151, frames);
        // Steps of 1/50 s give about one fixed tick per frame; rounding may leave the last one
        // outstanding.
        Assert.InRange(fixedTicks, 150, 151);
        Assert.Equal(main, seenThread);

        EngineObject.Destroy(owner);
        Host.StepFrames(100, 1 / 50f);
        Assert.Equal(3, ticks.Count);
        // One more update is accepted after the destroy, but no more than that.
        Assert.InRange(frames, 151, 152);
    }

    [Fact]
    public void Audio_plays_silently_without_a_device()
    {
        Assert.False(AudioSystem.HasDevice);
        var clip = Resources.Load<AudioClip>(SoundSynth.CardDeal);
        Assert.InRange(clip.Length, 0.05f, 0.2f);
        // Checks that each sound holds at least one non-zero sample, so a path that yields pure
        // silence fails and is named.
        foreach (var path in new[] { SoundSynth.Click, SoundSynth.Popup, SoundSynth.CardThrow, SoundSynth.Chips, SoundSynth.Win, SoundSynth.Lose, SoundSynth.CountdownTick, SoundSynth.MusicLoop })
            Assert.True(Resources.Load<AudioClip>(path).Samples.Any(s => s != 0), path);

        var go = new GameObject("Sound");
        var sfx = go.AddComponent<AudioSource>();
        sfx.Clip = clip;
        sfx.Volume = 0.5f;
        sfx.PanStereo = 1;
        sfx.Play();
        Assert.True(sfx.IsPlaying);
        // Fifteen frames are about 0.25 s, longer than the 0.2 s upper limit checked for this
        // clip, so playback ends by the clock even without a device.
        Host.StepFrames(15);
        Assert.False(sfx.IsPlaying);

        var music = go.AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music;
        music.Clip = Resources.Load<AudioClip>(SoundSynth.MusicLoop);
        music.Loop = true;
        music.Play();
        AudioSystem.MuteMusic = true;
        Host.StepFrames(60 * 12, 1 / 60f);
        Assert.True(music.IsPlaying); // muted music keeps its place
        music.Stop();
        Assert.False(music.IsPlaying);
        sfx.PlayOneShot(Resources.Load<AudioClip>(SoundSynth.Click));
        // A null clip must be tolerated: the test ends by requiring that no errors were recorded.
        music.PlayOneShot(null);
        AudioSystem.MuteMusic = false;
        EngineObject.Destroy(go);
        Host.StepFrames(2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Opening_the_audio_device_either_works_or_leaves_the_client_silent()
    {
        // Both outcomes are valid because the machine may have no audio device; only a failed
        // opening has to give a reason.
        var opened = AudioSystem.InitializeDevice();
        // The finally block closes the device even when an assertion fails, since AudioSystem is
        // static and the silent-playback test requires that no device is open.
        try
        {
            Assert.Equal(opened, AudioSystem.HasDevice);
            if (!opened) Assert.False(string.IsNullOrEmpty(AudioSystem.SilentReason));
            var go = new GameObject("Sound");
            var src = go.AddComponent<AudioSource>();
            src.Clip = Resources.Load<AudioClip>(SoundSynth.CountdownTick);
            src.Play();
            src.PlayOneShot(Resources.Load<AudioClip>(SoundSynth.Click), 0.5f);
            Host.StepFrames(20);
            Assert.False(src.IsPlaying);
            EngineObject.Destroy(go);
            Host.StepFrames(1);
            Assert.Empty(Errors);
        }
        finally { AudioSystem.Shutdown(); }
        Assert.False(AudioSystem.HasDevice);
    }
}

/// <summary>
/// Clones a panel holding an input field, a slider and a playing sound, then changes, stops and
/// destroys the copy while checking that the source stays as it was.
/// </summary>
public class CloneTests : WidgetTest
{
    [Fact]
    public void Copied_widgets_keep_their_settings_and_live_on_their_own()
    {
        var panel = WidgetFactory.Create("Panel", Root.Transform, new Vector2(400, 300));
        var field = WidgetFactory.InputField("Field", panel.Transform, "x", type: InputContentType.IntegerNumber);
        field.CharacterLimit = 4;
        field.Text = "12";
        var slider = WidgetFactory.Slider("Slider", panel.Transform, 0, 10, 4, wholeNumbers: true);
        slider.RectTransform.AnchoredPosition = new Vector2(0, -80);
        var sound = panel.AddComponent<AudioSource>();
        sound.Clip = Resources.Load<AudioClip>(SoundSynth.MusicLoop);
        sound.Loop = true;
        sound.Play();
        var originalDestroyed = 0;
        panel.OnDestroyAsObservable().Subscribe(_ => originalDestroyed++);
        Frame();

        var copy = GameObject.Instantiate(panel, Root.Transform);
        // Moves the copy by the panel's full height of 300, so that the click on its field does
        // not land on the source.
        copy.RectTransform.AnchoredPosition = new Vector2(0, 300);
        Frame();
        var f2 = copy.Transform.Find("Field")!.GetComponent<InputField>()!;
        var s2 = copy.Transform.Find("Slider")!.GetComponent<Slider>()!;
        Assert.Equal("12", f2.Text);
        Assert.Equal(4, f2.CharacterLimit);
        Assert.Equal(4f, s2.Value);
        // References inside the tree must point into the copy: the fill's grandparent has to be
        // the cloned slider, not the source one.
        Assert.Same(s2.FillRect!.GameObject.Transform.Parent!.Parent, s2.Transform);

        Click(f2);
        // The field holds "12". It takes 3, rejects the letter because of its integer type, takes
        // 4, and drops 5 at the limit of four characters.
        Type("3a45");
        Assert.Equal("1234", f2.Text);
        Assert.Equal("12", field.Text);
        Assert.Same(f2.TextComponent!.GameObject.Transform.Parent, f2.Transform);
        s2.Value = 9;
        Assert.Equal(4f, slider.Value);

        copy.GetComponent<AudioSource>()!.Stop();
        Assert.True(sound.IsPlaying);
        EngineObject.Destroy(copy);
        Frame();
        // The subscription belongs to the source panel, so destroying the copy must not signal it.
        Assert.Equal(0, originalDestroyed);
        EngineObject.Destroy(panel);
        Frame();
        Assert.Equal(1, originalDestroyed);
        Assert.Empty(Errors);
    }
}
