/*
 * Computes sound effects and a looping tune from sine waves and noise, with no audio files read.
 * RegisterAll hands AudioClips one builder per path, so it has to run before those paths are
 * loaded. The first load of a path runs its builder: a Make method fills a float array at Rate,
 * and AudioClip.FromFloats clamps it to -1..1 and stores it as mono 16-bit samples. The generators
 * share no mutable state, so clips may be built on different threads at once.
 */
namespace Sarn.Engine;

/// <summary>
/// The client's own sounds, made as PCM waves: short effects for the table and a music loop.
/// <see cref="RegisterAll"/> registers them under "Sounds/…" resource paths.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second, used both to size buffers and to turn an index into time, and passed on
    /// to the clip. All three must agree or pitch and length shift. Tones must stay below half of
    /// it, 11025 Hz; the highest partial here is 3600 * 1.51 = 5436 Hz in MakeChips.
    /// </summary>
    public const int Rate = 22050;

    public const string Click = "Sounds/click";
    public const string Popup = "Sounds/popup";
    public const string CardDeal = "Sounds/card_deal";
    public const string CardThrow = "Sounds/card_throw";
    public const string Chips = "Sounds/chips";
    public const string Win = "Sounds/win";
    public const string Lose = "Sounds/lose";
    public const string CountdownTick = "Sounds/countdown";
    public const string MusicLoop = "Sounds/music_loop";

    /// <summary>Registers every generated clip that is not registered yet (clips made once stay cached).</summary>
    public static void RegisterAll()
    {
        // MusicLoop stands for the whole set because it is registered last, so keep it last when
        // adding clips. Without this return, Register would drop clips already built.
        if (AudioClips.Exists(MusicLoop)) return;
        AudioClips.Register(Click, () => AudioClip.FromFloats("click", MakeClick(), Rate));
        AudioClips.Register(Popup, () => AudioClip.FromFloats("popup", MakePopup(), Rate));
        AudioClips.Register(CardDeal, () => AudioClip.FromFloats("card_deal", MakeSwish(0.09f, 3200f, 7), Rate));
        AudioClips.Register(CardThrow, () => AudioClip.FromFloats("card_throw", MakeThrow(), Rate));
        AudioClips.Register(Chips, () => AudioClip.FromFloats("chips", MakeChips(), Rate));
        AudioClips.Register(Win, () => AudioClip.FromFloats("win", MakeArpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.11f, 0.45f), Rate));
        AudioClips.Register(Lose, () => AudioClip.FromFloats("lose", MakeArpeggio([392f, 349.23f, 311.13f, 261.63f], 0.16f, 0.5f), Rate));
        AudioClips.Register(CountdownTick, () => AudioClip.FromFloats("countdown", MakeTone(1318.5f, 0.07f, 0.5f), Rate));
        AudioClips.Register(MusicLoop, () => AudioClip.FromFloats("music_loop", MakeMusic(), Rate));
    }

    /// <summary>
    /// The cast truncates: 0.035 s gives 771 samples, not 771.75.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    static float[] MakeClick()
    {
        var b = Buffer(0.035f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / Rate;
            // The decay reaches about 0.004 by 0.035 s, so the buffer can end without a fade and
            // not pop.
            b[i] = MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 160f) * 0.6f;
        }
        return b;
    }

    static float[] MakePopup()
    {
        var b = Buffer(0.16f);
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / Rate;
            var f = 420f + 900f * (t / 0.16f);
            // Phase is summed sample by sample because the frequency moves from 420 to 1320 Hz.
            // Using sin(2πft) with this changing f would sweep twice as far, to about 2220 Hz.
            phase += 2 * MathF.PI * f / Rate;
            b[i] = MathF.Sin(phase) * MathF.Sin(MathF.PI * t / 0.16f) * 0.45f;
        }
        return b;
    }

    /// <summary>Filtered noise with a quick attack: a card sliding over felt.</summary>
    static float[] MakeSwish(float seconds, float cutoff, int seed)
    {
        var b = Buffer(seconds);
        // A fixed seed yields the same noise on every build.
        var rng = new Random(seed);
        // Coefficient of a one-pole low-pass: a cutoff of 3200 Hz gives about 0.6, so y moves 60%
        // of the way to each new noise value. A lower cutoff sounds duller.
        var a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
        var y = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / Rate;
            y += a * ((float)rng.NextDouble() * 2 - 1 - y);
            var env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 28f);
            b[i] = y * env * 0.9f;
        }
        return b;
    }

    static float[] MakeThrow()
    {
        var swish = MakeSwish(0.12f, 2400f, 11);
        for (var i = 0; i < swish.Length; i++)
        {
            var t = (float)i / Rate;
            // A 140 Hz thud joins the swish at 0.07 s. Counting its time from there starts the
            // sine at zero, which avoids a jump.
            if (t > 0.07f) swish[i] += MathF.Sin(2 * MathF.PI * 140f * (t - 0.07f)) * MathF.Exp(-(t - 0.07f) * 60f) * 0.5f;
        }
        return swish;
    }

    static float[] MakeChips()
    {
        var b = Buffer(0.3f);
        float[] hits = [0f, 0.06f, 0.11f, 0.19f];
        float[] freqs = [3100f, 3600f, 2900f, 3400f];
        for (var h = 0; h < hits.Length; h++)
        {
            var start = (int)(hits[h] * Rate);
            for (var i = start; i < b.Length; i++)
            {
                var t = (float)(i - start) / Rate;
                // Each hit is quieter than the one before: 1, 0.85, 0.7, 0.55. Hits add up in the
                // buffer, so earlier ones ring on under later ones.
                var env = MathF.Exp(-t * 90f) * (1f - h * 0.15f);
                b[i] += (MathF.Sin(2 * MathF.PI * freqs[h] * t) + 0.5f * MathF.Sin(2 * MathF.PI * freqs[h] * 1.51f * t)) * env * 0.3f;
            }
        }
        return b;
    }

    static float[] MakeTone(float freq, float seconds, float gain)
    {
        var b = Buffer(seconds);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / Rate;
            // A 3 ms rise and a 20 ms fall keep the ends from clicking; a tone shorter than 23 ms
            // would not reach full gain.
            var env = MathF.Min(1f, t / 0.003f) * MathF.Min(1f, (seconds - t) / 0.02f);
            b[i] = MathF.Sin(2 * MathF.PI * freq * t) * env * gain;
        }
        return b;
    }

    static float[] MakeArpeggio(float[] notes, float step, float tail)
    {
        var b = Buffer(step * notes.Length + tail);
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * step * Rate);
            // Notes last 1.6 steps and so overlap the next; the last one fills the rest. For Win,
            // it starts at 0.33 s and lasts 0.56 s, ending with the 0.89 s buffer.
            var len = n == notes.Length - 1 ? tail + step : step * 1.6f;
            for (var i = 0; i < (int)(len * Rate) && start + i < b.Length; i++)
            {
                var t = (float)i / Rate;
                var env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 5f / len);
                var f = notes[n];
                b[start + i] += (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t)) * env * 0.3f;
            }
        }
        return b;
    }

    /// <summary>An 8-bar loop: soft pads, a bass line and a plucked arpeggio, seamless at its ends.</summary>
    static float[] MakeMusic()
    {
        const float bpm = 96f;
        // 0.625 s, so a bar is 2.5 s and the loop 20 s, or 441000 samples.
        const float beat = 60f / bpm;
        const int bars = 8;
        var b = Buffer(bars * 4 * beat);
        // I - vi - IV - V in C, twice.
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f],
        ];
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            var barStart = bar * 4 * beat;
            // pad
            AddNote(b, barStart, 4 * beat, chord[0] / 2, 0.07f, 0.3f, 2);
            foreach (var f in chord) AddNote(b, barStart, 4 * beat, f, 0.045f, 0.4f, 1);
            // bass on beats 1 and 3
            AddNote(b, barStart, beat * 1.8f, chord[0] / 4, 0.16f, 0.01f, 3);
            AddNote(b, barStart + 2 * beat, beat * 1.8f, chord[0] / 4, 0.14f, 0.01f, 3);
            // arpeggio in eighths
            for (var k = 0; k < 8; k++)
            {
                // Eight steps over three notes run 0 1 2 0, then 1 2 0 1 an octave higher.
                var f = chord[k % 3] * (k >= 4 ? 2f : 1f);
                AddNote(b, barStart + k * beat / 2, beat * 0.45f, f, 0.06f, 0.005f, 0);
            }
        }
        return b;
    }

    /// <summary>Adds a note; <paramref name="voice"/>: 0 pluck, 1 pad, 2 warm pad, 3 bass.</summary>
    static void AddNote(float[] b, float start, float length, float freq, float gain, float attack, int voice)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n; i++)
        {
            var idx = (s0 + i) % b.Length; // wrap tails so the loop is seamless
            var t = (float)i / Rate;
            // The attack is at least 2 ms, which also rules out dividing by zero, and the last 50
            // ms fade to silence. The final pads end exactly at 20 s, so the loop point falls
            // where notes are silent.
            var env = MathF.Min(1f, t / MathF.Max(attack, 0.002f)) * MathF.Min(1f, (length - t) / 0.05f);
            var w = 2 * MathF.PI * freq * t;
            var v = voice switch
            {
                0 => (MathF.Sin(w) + 0.25f * MathF.Sin(2 * w)) * MathF.Exp(-t * 7f),
                1 => MathF.Sin(w) + 0.1f * MathF.Sin(3 * w),
                2 => MathF.Sin(w) * 0.8f + 0.2f * MathF.Sin(2 * w + 0.3f),
                _ => MathF.Sin(w) + 0.4f * MathF.Sin(2 * w) * MathF.Exp(-t * 4f),
            };
            b[idx] += v * env * gain;
        }
    }
}
