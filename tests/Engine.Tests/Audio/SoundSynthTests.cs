/*
 * Judges synthesised sounds by measuring their samples. Recipes are rendered to float arrays or
 * clips, and two helpers then turn these into numbers: zero crossings stand for pitch or
 * brightness, and root mean square for loudness. The library sounds are checked for length, level
 * and clean looping, while single test tones check waveforms, sweeps, envelopes, filtering and
 * note sequences.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Audio;

public class SoundSynthTests
{
    const int Rate = 44100;

    static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Zero counts as positive, so a sample landing on zero is not counted twice. A plain tone
        // crosses twice per cycle, hence the halving by callers.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        // The empty span is answered first, as dividing by its length would give NaN.
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// One voice of one second by default, so crossings halved read directly as hertz. An end of 0
    /// means no sweep and a lowPass of 0 no filter.
    /// </summary>
    static float[] Tone(Waveform wave, float freq, float end = 0f, float seconds = 1f, Envelope? env = null, float lowPass = 0f) =>
        SoundSynth.RenderSamples(new SynthRecipe("t").Add(new() { Wave = wave, Frequency = freq, EndFrequency = end, Duration = seconds, Envelope = env ?? Envelope.Hold(0.005f), LowPass = lowPass }));

    public static TheoryData<string> LibraryNames => new(SoundLibrary.Names);

    [Theory]
    [MemberData(nameof(LibraryNames))]
    public void Every_library_sound_is_audible_and_never_clips(string name)
    {
        var recipe = SoundLibrary.Recipe(name)!;
        var clip = SoundLibrary.Clip(name)!;
        float[] s = new float[clip.samples];
        clip.GetData(s, 0);
        // A recipe without a set length lasts until its latest voice ends: voices at 0 to 0.2 s
        // and 0.1 to 0.4 s would give 0.4 s.
        float expected = recipe.Length > 0 ? recipe.Length : recipe.Voices.Max(v => v.Start + v.Duration);
        Assert.Equal(expected, clip.length, 1e-3f);
        Assert.InRange(clip.length, 0.02f, 20f);
        float peak = s.Max(MathF.Abs);
        // The lower limit catches a sound too faint to hear, and the upper one leaves room below
        // full scale.
        Assert.InRange(peak, 0.05f, 0.99f);
        Assert.True(Rms(s) > 0.01f, $"{name} is nearly silent");
        Assert.DoesNotContain(s, float.IsNaN);
    }

    [Theory]
    [InlineData("magnet")]
    [InlineData("jetpack")]
    [InlineData("rolling")]
    [InlineData("engine")]
    [InlineData("music")]
    public void Loops_join_without_a_step(string name)
    {
        var clip = SoundLibrary.Clip(name)!;
        float[] s = new float[clip.samples];
        clip.GetData(s, 0);
        // The jump from the last sample to the first must look like any other step in the sound.
        float typical = 0f;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam {seam} > largest inner step {typical}");
        // 2205 samples are 0.05 s at 44100 Hz. A fade-in would also pass the seam test, so the
        // opening must have at least a fifth of the overall level.
        Assert.True(Rms(s.AsSpan(0, 2205)) > 0.2f * Rms(s), "the loop starts near silence, so it would pulse");
    }

    [Fact]
    public void Music_loop_lasts_whole_bars()
    {
        var clip = SoundSynth.Render(MusicLoop.Recipe(bpm: 120f, passes: 2));
        Assert.Equal(16f, clip.length, 1e-4f);      // 8 bars of 4 beats at 0.5 s
        Assert.Equal(16 * Rate, clip.samples);
    }

    [Theory]
    [InlineData(Waveform.Sine, 220f)]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Sine, 1000f)]
    [InlineData(Waveform.Triangle, 330f)]
    [InlineData(Waveform.Square, 500f)]
    [InlineData(Waveform.Saw, 250f)]
    public void Pure_tones_sound_at_their_frequency(Waveform wave, float freq)
    {
        var s = Tone(wave, freq);
        Assert.Equal(Rate, s.Length);
        Assert.InRange(ZeroCrossings(s) / 2f, freq - 2f, freq + 2f);
    }

    [Fact]
    public void Sweeps_are_exponential_from_start_to_end()
    {
        var s = Tone(Waveform.Sine, 200f, end: 800f);
        // Crossings in a tenth of a second, halved for cycles and times ten for hertz. The pitch
        // climbs only from 200 to about 230 Hz in this window.
        float first = ZeroCrossings(s.AsSpan(0, Rate / 10)) / 2f * 10f;
        // A window centred on 0.5 s, where the pitch is the root of 200 × 800, which is 400 Hz.
        float middle = ZeroCrossings(s.AsSpan(Rate / 2 - Rate / 20, Rate / 10)) / 2f * 10f;
        float last = ZeroCrossings(s.AsSpan(Rate - Rate / 10)) / 2f * 10f;
        Assert.InRange(first, 200f, 240f);
        Assert.InRange(middle, 380f, 420f);          // geometric mean, not 500 as a straight line would give
        Assert.InRange(last, 720f, 800f);
    }

    [Fact]
    public void Envelope_rises_decays_holds_and_releases()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        (float t, float level)[] table = { (0f, 0f), (0.05f, 0.5f), (0.1f, 1f), (0.15f, 0.75f), (0.5f, 0.5f), (0.9f, 0.25f), (1f, 0f) };
        foreach (var (t, level) in table) Assert.Equal(level, env.Level(t, 1f), 1e-4f);
        Assert.Equal(0.907f * 0.5f, Envelope.Pluck(1f).Level(0.0975f, 0.1f), 1e-3f);   // cut short: halfway through its release from where the decay had got to

        var s = Tone(Waveform.Sine, 1000f, env: env);
        float[] windows = Enumerable.Range(0, 10).Select(i => Rms(s.AsSpan(i * Rate / 10, Rate / 10))).ToArray();
        Assert.True(Rms(s.AsSpan(0, Rate / 20)) < 0.6f * Rms(s.AsSpan(Rate / 20, Rate / 20)), "attack rises");
        // A sine's root mean square is its peak over √2, so 0.45 gives about 0.318. Window 5 lies
        // wholly in the sustain.
        Assert.Equal(0.9f * 0.5f / MathF.Sqrt(2f), windows[5], 0.01f);    // sustain at half of the 0.9 peak
        Assert.True(windows[9] < windows[8] && windows[8] < windows[7], "release falls");
        Assert.True(MathF.Abs(s[^1]) < 0.01f);
    }

    [Fact]
    public void Low_pass_takes_the_highs_out_of_noise()
    {
        var raw = Tone(Waveform.Noise, 0f);
        var dull = Tone(Waveform.Noise, 0f, lowPass: 300f);
        // Comparing the two noises, and not a fixed count, keeps the check free of the exact
        // random samples.
        Assert.True(ZeroCrossings(dull) * 8 < ZeroCrossings(raw), "filtered noise still crosses zero too often");
    }

    [Fact]
    public void Layers_are_scaled_down_rather_than_clipped()
    {
        var r = new SynthRecipe("loud");
        // Six squares of the same frequency crest together, so their sum needs the scaling down to
        // the 0.9 peak.
        for (int i = 0; i < 6; i++) r.Add(new() { Wave = Waveform.Square, Frequency = 100, Duration = 0.1f });
        var s = SoundSynth.RenderSamples(r);
        Assert.Equal(0.9f, s.Max(MathF.Abs), 1e-4f);
        Assert.Null(SoundLibrary.Recipe("no-such-sound"));
    }

    [Fact]
    public void Sequence_places_notes_and_skips_rests()
    {
        // The arguments are start 0.1 s, step 0.2 s and note length 0.15 s; a frequency of 0 is a
        // rest.
        var r = new SynthRecipe("arp").Sequence(0.1f, 0.2f, 0.15f, new[] { 440f, 0f, 880f },
            new SynthVoice { Wave = Waveform.Sine, Frequency = 100f, EndFrequency = 200f });
        Assert.Equal(2, r.Voices.Count);
        // The pattern voice sweeps from 100 to 200, and that ratio of 2 is carried to each note:
        // 440 ends at 880.
        Assert.Equal((0.1f, 440f, 880f), (r.Voices[0].Start, r.Voices[0].Frequency, r.Voices[0].EndFrequency));
        // The rest adds no voice but still takes its step, so the third note starts at 0.1 + 2 ×
        // 0.2 = 0.5 s.
        Assert.Equal(0.5f, r.Voices[1].Start, 1e-5f);
        Assert.Equal(0.15f, r.Voices[1].Duration);
    }
}
