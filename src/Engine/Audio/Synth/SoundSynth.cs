/*
 * Renders a recipe to samples: RenderSamples sizes one buffer, RenderVoice adds each voice into
 * it, and the finished mix is scaled down if it peaks too high. Render wraps the array as a
 * one-channel clip, and Save writes a clip to disk. No state outlives a call, and noise is seeded
 * per voice, so a recipe renders the same way each time.
 */
namespace Rollout.Engine;

/// <summary>Turns a <see cref="SynthRecipe"/> into a mono <see cref="AudioClip"/>.</summary>
public static class SoundSynth
{
    public static AudioClip Render(SynthRecipe recipe) => AudioClip.Create(recipe.Name, RenderSamples(recipe), 1, recipe.SampleRate);

    /// <summary>The mixed samples, peak-limited to the recipe's <see cref="SynthRecipe.Peak"/>.</summary>
    public static float[] RenderSamples(SynthRecipe recipe)
    {
        int sr = Math.Clamp(recipe.SampleRate, AudioClip.MinFrequency, AudioClip.MaxFrequency);
        // An explicit length wins; otherwise the latest voice end sets it. The empty case is
        // tested first because Max throws on an empty list.
        float length = recipe.Length > 0f ? recipe.Length : recipe.Voices.Count == 0 ? 0f : recipe.Voices.Max(v => v.End);
        // At least one sample, so the modulo used for wrapping never divides by zero.
        int n = Math.Max(1, (int)MathF.Round(length * sr));
        var mix = new float[n];
        foreach (var v in recipe.Voices) RenderVoice(v, mix, sr, recipe.Loop);

        float peak = 0f;
        foreach (float s in mix) peak = MathF.Max(peak, MathF.Abs(s));
        float target = Math.Clamp(recipe.Peak, 0.01f, 0.99f);
        // Only loud mixes are scaled: a peak of 1.8 with a target of 0.9 halves every sample,
        // while a quiet mix keeps its level.
        if (peak > target)
        {
            float k = target / peak;
            for (int i = 0; i < n; i++) mix[i] *= k;
        }
        return mix;
    }

    static void RenderVoice(SynthVoice v, float[] mix, int sr, bool wrap)
    {
        if (v.Duration <= 0f || v.Volume == 0f) return;
        int first = (int)MathF.Round(v.Start * sr);
        int count = (int)MathF.Round(v.Duration * sr);
        float nyquist = sr * 0.45f;
        float f0 = Math.Clamp(v.Frequency, 0f, nyquist);
        float f1 = v.EndFrequency > 0f ? Math.Clamp(v.EndFrequency, 1f, nyquist) : f0;
        float lp0 = v.LowPass > 0f ? Math.Min(v.LowPass, nyquist) : 0f;
        float lp1 = v.LowPassEnd > 0f && lp0 > 0f ? Math.Min(v.LowPassEnd, nyquist) : lp0;
        float duty = Math.Clamp(v.Duty, 0.05f, 0.95f);
        float hpA = v.HighPass > 0f ? OnePole(Math.Min(v.HighPass, nyquist), sr) : 0f;
        // Forced odd because a xorshift generator that starts at zero stays at zero.
        uint rng = (uint)(v.Seed * 2654435761u) | 1u;
        double phase = 0;
        float held = 0f, lpA1 = 0f, lpA2 = 0f, hpLow = 0f;

        for (int i = 0; i < count; i++)
        {
            float t = (float)i / sr;
            float u = count > 1 ? (float)i / (count - 1) : 0f;
            // Equal times give equal pitch ratios: 220 to 700 Hz passes about 392 Hz halfway, not
            // 460.
            float f = f1 == f0 || f0 <= 0f ? f0 : f0 * MathF.Pow(f1 / f0, u);
            if (v.VibratoDepth != 0f && v.VibratoRate > 0f)
                f *= MathF.Pow(2f, v.VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * v.VibratoRate * t));

            float x;
            double prev = phase;
            phase += f / sr;
            bool wrapped = phase >= 1.0;
            if (wrapped) phase -= Math.Floor(phase);
            switch (v.Wave)
            {
                case Waveform.Sine: x = MathF.Sin(2f * MathF.PI * (float)prev); break;
                case Waveform.Square: x = prev < duty ? 1f : -1f; break;
                case Waveform.Triangle:
                    float p = (float)prev;     // starts at 0 and rises, like the sine, so notes begin without a step
                    x = p < 0.25f ? 4f * p : p < 0.75f ? 2f - 4f * p : 4f * p - 4f;
                    break;
                case Waveform.Saw: x = 2f * (float)prev - 1f; break;
                default:
                    // Noise holds its value until the phase wraps, so at 44100 Hz a frequency of
                    // 90 draws about every 490 samples.
                    if (f0 <= 0f || wrapped || i == 0) held = Next(ref rng);
                    x = held;
                    break;
            }

            if (lp0 > 0f)
            {
                float c = lp1 == lp0 ? lp0 : lp0 * MathF.Pow(lp1 / lp0, u);
                float a = OnePole(c, sr);
                // Two one-pole stages in series; the filter state carries over between samples, so
                // they must run in order.
                lpA1 += a * (x - lpA1);
                lpA2 += a * (lpA1 - lpA2);
                x = lpA2;
            }
            if (hpA > 0f)
            {
                // The high-pass is the input minus its own low-passed copy.
                hpLow += hpA * (x - hpLow);
                x -= hpLow;
            }

            float amp = v.Volume * v.Envelope.Level(t, v.Duration);
            // Tremolo only lowers the level, swinging between 1 and 1 - depth and starting at 1.
            if (v.TremoloDepth > 0f && v.TremoloRate > 0f)
                amp *= 1f - Math.Clamp(v.TremoloDepth, 0f, 1f) * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * v.TremoloRate * t));

            int idx = first + i;
            // The second modulo brings negative indices into range; with 44100 samples, 44200
            // lands on 100 and -1 on 44099.
            if (wrap) idx = ((idx % mix.Length) + mix.Length) % mix.Length;
            else if (idx < 0 || idx >= mix.Length) continue;
            mix[idx] += x * amp;
        }
    }

    static float OnePole(float cutoff, int sr) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / sr);

    static float Next(ref uint s)
    {
        // The low 24 bits are scaled to run from -1 up to just under 1.
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    /// <summary>Writes a clip as a 16-bit WAV file (for looking at what a recipe makes).</summary>
    public static void Save(AudioClip clip, string path) => File.WriteAllBytes(path, clip.EncodeWav());
}
