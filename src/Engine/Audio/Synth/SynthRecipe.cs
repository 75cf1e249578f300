namespace Rollout.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Attack, decay, sustain, release. A note of length d rises to full over <see cref="Attack"/>, falls to
/// <see cref="Sustain"/> over <see cref="Decay"/>, holds, and fades to silence over the last
/// <see cref="Release"/> seconds of d. Straight-line segments, so the shape is predictable.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Struck sound: instant rise, decays to nothing over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.005f);
    /// <summary>Held sound with short soft edges.</summary>
    public static Envelope Hold(float edge = 0.01f) => new(edge, 0f, 1f, edge);

    public float Level(float t, float duration)
    {
        if (t < 0f || t >= duration) return 0f;
        float gate = MathF.Max(0f, duration - Release);
        float level = Stage(MathF.Min(t, gate));
        if (t > gate && Release > 0f) level *= 1f - (t - gate) / Release;
        return level;
    }

    float Stage(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>One oscillator note inside a recipe, with its own envelope, sweep, vibrato and filters.</summary>
public sealed class SynthVoice
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Start pitch in Hz; for noise, the rate at which new random values are drawn (0: every sample).</summary>
    public float Frequency { get; init; } = 440f;
    /// <summary>End pitch of an exponential sweep over the note; 0 keeps the start pitch.</summary>
    public float EndFrequency { get; init; }
    /// <summary>Seconds from the start of the sound.</summary>
    public float Start { get; init; }
    public float Duration { get; init; } = 0.2f;
    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = Envelope.Hold();
    /// <summary>Square wave pulse width, 0.05..0.95.</summary>
    public float Duty { get; init; } = 0.5f;
    public float VibratoRate { get; init; }
    /// <summary>Vibrato swing in semitones either side.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>Amplitude wobble: rate in Hz and depth 0..1.</summary>
    public float TremoloRate { get; init; }
    public float TremoloDepth { get; init; }
    /// <summary>Low-pass cutoff in Hz (two-pole), 0 = none; sweeps exponentially to <see cref="LowPassEnd"/> when set.</summary>
    public float LowPass { get; init; }
    public float LowPassEnd { get; init; }
    /// <summary>High-pass cutoff in Hz (one-pole), 0 = none.</summary>
    public float HighPass { get; init; }
    public int Seed { get; init; } = 1;

    internal float End => Start + Duration;
}

/// <summary>
/// A sound described as voices to mix. A looping recipe wraps anything that runs past its length back
/// onto the start, so the end joins the beginning; a voice meant to run throughout should last
/// <see cref="Length"/> + its release and share the same attack, which cross-fades the seam.
/// </summary>
public sealed class SynthRecipe
{
    public SynthRecipe(string name) => Name = name;

    public string Name { get; }
    public int SampleRate { get; init; } = 44100;
    /// <summary>Seconds; 0 = until the last voice ends.</summary>
    public float Length { get; set; }
    public bool Loop { get; init; }
    /// <summary>Peak level after mixing; a louder mix is scaled down to it, never clipped.</summary>
    public float Peak { get; init; } = 0.9f;
    public List<SynthVoice> Voices { get; } = new();

    public SynthRecipe Add(SynthVoice v) { Voices.Add(v); return this; }

    /// <summary>
    /// An arpeggio or tune: one voice per frequency, <paramref name="step"/> seconds apart from
    /// <paramref name="start"/>, each <paramref name="noteLength"/> long and shaped like
    /// <paramref name="template"/> (a sweep keeps its ratio). A frequency of 0 or less is a rest.
    /// </summary>
    public SynthRecipe Sequence(float start, float step, float noteLength, IEnumerable<float> frequencies, SynthVoice template)
    {
        float t = start;
        foreach (float f in frequencies)
        {
            if (f > 0f) Voices.Add(With(template, t, f, noteLength));
            t += step;
        }
        return this;
    }

    internal static SynthVoice With(SynthVoice v, float start, float freq, float length) => new()
    {
        Wave = v.Wave, Frequency = freq, EndFrequency = v.EndFrequency > 0 ? v.EndFrequency * freq / MathF.Max(1e-3f, v.Frequency) : 0f,
        Start = start, Duration = length, Volume = v.Volume, Envelope = v.Envelope, Duty = v.Duty,
        VibratoRate = v.VibratoRate, VibratoDepth = v.VibratoDepth, TremoloRate = v.TremoloRate, TremoloDepth = v.TremoloDepth,
        LowPass = v.LowPass, LowPassEnd = v.LowPassEnd, HighPass = v.HighPass, Seed = v.Seed + (int)freq,
    };

    /// <summary>Note number (69 = A4 = 440 Hz) to Hz.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
