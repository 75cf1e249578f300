namespace Rollout.Engine;

/// <summary>
/// A cheerful background loop: I–V–vi–IV in C major, one chord per bar, with a bouncing bass, off-beat
/// chord stabs, a simple melody and light drums. The recipe loops, so note tails wrap onto the start and
/// the last sample runs straight into the first.
/// </summary>
public static class MusicLoop
{
    // Root note, chord tones (an octave up) and an eighth-note melody per bar; -1 is a rest.
    static readonly (int root, int[] chord, int[] melody)[] bars =
    {
        (48, new[] { 60, 64, 67 }, new[] { 76, 79, 84, 79, 76, -1, 74, 76 }),   // C
        (43, new[] { 59, 62, 67 }, new[] { 74, 79, 83, 79, 74, -1, 71, 74 }),   // G
        (45, new[] { 60, 64, 69 }, new[] { 72, 76, 81, 76, 72, -1, 71, 72 }),   // Am
        (41, new[] { 60, 65, 69 }, new[] { 72, 77, 81, 77, 76, 74, 72, -1 }),   // F
    };

    /// <param name="bpm">Tempo, 60..200.</param>
    /// <param name="passes">How many times the four-bar progression runs before the loop point.</param>
    public static SynthRecipe Recipe(float bpm = 120f, int passes = 1)
    {
        bpm = Math.Clamp(float.IsNaN(bpm) ? 120f : bpm, 60f, 200f);
        passes = Math.Clamp(passes, 1, 8);
        float beat = 60f / bpm, eighth = beat / 2f, bar = beat * 4f;
        var r = new SynthRecipe("music") { Length = bar * bars.Length * passes, Loop = true, Peak = 0.8f };
        static float N(int m) => SynthRecipe.Note(m);

        for (int p = 0; p < passes; p++)
            for (int b = 0; b < bars.Length; b++)
            {
                var (root, chord, melody) = bars[b];
                float t0 = (p * bars.Length + b) * bar;
                for (int e = 0; e < 8; e++)
                {
                    float t = t0 + e * eighth;
                    // Bass: root on the beat, octave on the off-beat.
                    r.Add(new() { Wave = Waveform.Triangle, Frequency = N(e % 2 == 0 ? root : root + 12), Start = t, Duration = eighth * 0.9f, Volume = 0.55f, Envelope = new(0.005f, 0.08f, 0.6f, 0.04f), LowPass = 900 });
                    // Chord stabs on the off-beats.
                    if (e % 2 == 1)
                        foreach (int n in chord)
                            r.Add(new() { Wave = Waveform.Square, Frequency = N(n), Start = t, Duration = eighth * 0.7f, Volume = 0.09f, Duty = 0.25f, Envelope = new(0.004f, 0.06f, 0.4f, 0.03f), LowPass = 2200 });
                    // Melody, varied on later passes by lifting the last note of odd passes.
                    int m = melody[e];
                    if (p % 2 == 1 && e == 7 && m < 0) m = melody[0];
                    if (m > 0)
                        r.Add(new() { Wave = Waveform.Square, Frequency = N(m), Start = t, Duration = eighth * 0.85f, Volume = 0.22f, Duty = 0.5f, VibratoRate = 5.5f, VibratoDepth = 0.1f, Envelope = new(0.006f, 0.08f, 0.6f, 0.05f), LowPass = 3000 });
                    // Drums: kick on 1 and 3, snare on 2 and 4, hats on the off-beats.
                    if (e is 0 or 4)
                        r.Add(new() { Wave = Waveform.Sine, Frequency = 140, EndFrequency = 45, Start = t, Duration = 0.14f, Volume = 0.7f, Envelope = Envelope.Pluck(0.13f) });
                    if (e is 2 or 6)
                        r.Add(new() { Wave = Waveform.Noise, Start = t, Duration = 0.1f, Volume = 0.25f, Envelope = Envelope.Pluck(0.09f), HighPass = 1200, LowPass = 6000, Seed = 21 + e });
                    if (e % 2 == 1)
                        r.Add(new() { Wave = Waveform.Noise, Start = t, Duration = 0.04f, Volume = 0.12f, Envelope = Envelope.Pluck(0.035f), HighPass = 7000, Seed = 31 + e });
                }
            }
        return r;
    }
}
