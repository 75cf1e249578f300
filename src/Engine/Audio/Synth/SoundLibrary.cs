namespace Rollout.Engine;

/// <summary>
/// Ready recipes for the game's sounds, so it ships no sound files. Clips are rendered on first use and
/// kept. Names are lower-case keys ("coin", "jump", …); see <see cref="Names"/>.
/// </summary>
public static class SoundLibrary
{
    static readonly Dictionary<string, Func<SynthRecipe>> recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["coin"] = Coin,
        ["checkpoint"] = Checkpoint,
        ["jump"] = Jump,
        ["hit"] = Hit,
        ["metal"] = Metal,
        ["plastic"] = Plastic,
        ["rubber"] = Rubber,
        ["wood"] = Wood,
        ["win"] = Win,
        ["lose"] = Lose,
        ["click"] = Click,
        ["whoosh"] = Whoosh,
        ["powerup"] = PowerUp,
        ["magnet"] = Magnet,
        ["jetpack"] = Jetpack,
        ["rolling"] = Rolling,
        ["tick"] = Tick,
        ["strike"] = Strike,
        ["engine"] = Engine,
        ["cash"] = Cash,
        ["spring"] = Spring,
        ["giggle"] = Giggle,
        ["vanish"] = Vanish,
        ["skid"] = Skid,
        ["horn"] = Horn,
        ["respawn"] = Respawn,
        ["sad"] = Sad,
        ["music"] = () => MusicLoop.Recipe(),
    };
    static readonly Dictionary<string, AudioClip> cache = new(StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyCollection<string> Names => recipes.Keys;

    /// <summary>A fresh recipe for <paramref name="name"/>, or null (with a warning) for an unknown name.</summary>
    public static SynthRecipe? Recipe(string name)
    {
        if (name is not null && recipes.TryGetValue(name, out var make)) return make();
        Debug.LogWarning($"sound library has no sound '{name}'");
        return null;
    }

    /// <summary>The rendered clip for <paramref name="name"/> (rendered once), or null for an unknown name.</summary>
    public static AudioClip? Clip(string name)
    {
        lock (cache)
        {
            if (name is not null && cache.TryGetValue(name, out var c)) return c;
            var r = Recipe(name!);
            if (r is null) return null;
            c = SoundSynth.Render(r);
            cache[name!] = c;
            return c;
        }
    }

    static float N(int midi) => SynthRecipe.Note(midi);

    // Bright two-note blip: B5 then E6, square softened by a low-pass.
    static SynthRecipe Coin() => new SynthRecipe("coin")
        .Add(new() { Wave = Waveform.Square, Frequency = N(83), Duration = 0.07f, Volume = 0.5f, Envelope = new(0.002f, 0.0f, 1f, 0.01f), LowPass = 6000 })
        .Add(new() { Wave = Waveform.Square, Frequency = N(88), Start = 0.06f, Duration = 0.32f, Volume = 0.5f, Envelope = new(0.002f, 0.3f, 0f, 0.02f), LowPass = 6000 });

    // Rising bell arpeggio C6 E6 G6 C7; each note a sine with a quiet octave partial, ringing out.
    static SynthRecipe Checkpoint()
    {
        var r = new SynthRecipe("checkpoint");
        r.Sequence(0f, 0.09f, 0.6f, new[] { N(84), N(88), N(91), N(96) }, new() { Wave = Waveform.Sine, Volume = 0.45f, Envelope = new(0.003f, 0.55f, 0f, 0.05f) });
        r.Sequence(0f, 0.09f, 0.35f, new[] { N(96), N(100), N(103), N(108) }, new() { Wave = Waveform.Sine, Volume = 0.12f, Envelope = new(0.002f, 0.3f, 0f, 0.05f) });
        return r;
    }

    // Quick upward sweep.
    static SynthRecipe Jump() => new SynthRecipe("jump")
        .Add(new() { Wave = Waveform.Square, Frequency = 220, EndFrequency = 700, Duration = 0.2f, Volume = 0.45f, Duty = 0.3f, Envelope = new(0.005f, 0.15f, 0.3f, 0.04f), LowPass = 3500 });

    // Low thump: falling sine plus a muffled noise burst.
    static SynthRecipe Hit() => new SynthRecipe("hit")
        .Add(new() { Wave = Waveform.Sine, Frequency = 130, EndFrequency = 45, Duration = 0.3f, Volume = 1f, Envelope = new(0.002f, 0.28f, 0f, 0.02f) })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.08f, Volume = 0.6f, Envelope = Envelope.Pluck(0.075f), LowPass = 700 });

    // Clank: inharmonic partials that ring at different lengths, plus a bright tick.
    static SynthRecipe Metal()
    {
        var r = new SynthRecipe("metal");
        (float f, float d, float v)[] partials = { (523, 0.7f, 0.5f), (1347, 0.5f, 0.35f), (2213, 0.35f, 0.25f), (3170, 0.25f, 0.2f), (4420, 0.15f, 0.12f) };
        foreach (var (f, d, v) in partials)
            r.Add(new() { Wave = Waveform.Sine, Frequency = f, Duration = d, Volume = v, Envelope = Envelope.Pluck(d - 0.005f) });
        return r.Add(new() { Wave = Waveform.Noise, Duration = 0.02f, Volume = 0.5f, Envelope = Envelope.Pluck(0.018f), HighPass = 3000 });
    }

    // Hollow plastic knock: short mid tone over a tick.
    static SynthRecipe Plastic() => new SynthRecipe("plastic")
        .Add(new() { Wave = Waveform.Triangle, Frequency = 900, EndFrequency = 820, Duration = 0.07f, Volume = 0.7f, Envelope = Envelope.Pluck(0.065f) })
        .Add(new() { Wave = Waveform.Sine, Frequency = 450, Duration = 0.09f, Volume = 0.5f, Envelope = Envelope.Pluck(0.085f) })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.015f, Volume = 0.4f, Envelope = Envelope.Pluck(0.013f), LowPass = 5000 });

    // Rubber: a dropping, wobbling "boing".
    static SynthRecipe Rubber() => new SynthRecipe("rubber")
        .Add(new() { Wave = Waveform.Sine, Frequency = 330, EndFrequency = 140, Duration = 0.28f, Volume = 0.9f, VibratoRate = 22, VibratoDepth = 1.2f, Envelope = new(0.003f, 0.25f, 0f, 0.02f) })
        .Add(new() { Wave = Waveform.Triangle, Frequency = 660, EndFrequency = 280, Duration = 0.12f, Volume = 0.2f, Envelope = Envelope.Pluck(0.11f) });

    // Wooden box: low knock with a hard edge.
    static SynthRecipe Wood() => new SynthRecipe("wood")
        .Add(new() { Wave = Waveform.Triangle, Frequency = 240, EndFrequency = 200, Duration = 0.12f, Volume = 0.8f, Envelope = Envelope.Pluck(0.11f) })
        .Add(new() { Wave = Waveform.Sine, Frequency = 610, Duration = 0.05f, Volume = 0.4f, Envelope = Envelope.Pluck(0.045f) })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.03f, Volume = 0.5f, Envelope = Envelope.Pluck(0.028f), LowPass = 2500 });

    // Fanfare: C5 E5 G5 then a held C6 with vibrato over an E5/G5 harmony.
    static SynthRecipe Win()
    {
        var r = new SynthRecipe("win");
        var lead = new SynthVoice { Wave = Waveform.Square, Volume = 0.35f, Duty = 0.4f, Envelope = new(0.005f, 0.05f, 0.7f, 0.03f), LowPass = 4000 };
        r.Sequence(0f, 0.13f, 0.12f, new[] { N(72), N(76), N(79) }, lead);
        r.Add(new() { Wave = Waveform.Square, Frequency = N(84), Start = 0.39f, Duration = 0.75f, Volume = 0.35f, Duty = 0.4f, VibratoRate = 6, VibratoDepth = 0.25f, Envelope = new(0.01f, 0.1f, 0.75f, 0.3f), LowPass = 4000 });
        r.Add(new() { Wave = Waveform.Triangle, Frequency = N(76), Start = 0.39f, Duration = 0.75f, Volume = 0.3f, Envelope = new(0.01f, 0.1f, 0.7f, 0.3f) });
        r.Add(new() { Wave = Waveform.Triangle, Frequency = N(79), Start = 0.39f, Duration = 0.75f, Volume = 0.3f, Envelope = new(0.01f, 0.1f, 0.7f, 0.3f) });
        return r.Add(new() { Wave = Waveform.Triangle, Frequency = N(48), Start = 0.39f, Duration = 0.75f, Volume = 0.4f, Envelope = new(0.01f, 0.2f, 0.6f, 0.3f) });
    }

    // Descending "wah-wah": G4 F#4 F4, then a long wobbling E4.
    static SynthRecipe Lose()
    {
        var r = new SynthRecipe("lose");
        var tone = new SynthVoice { Wave = Waveform.Saw, Volume = 0.45f, Envelope = new(0.02f, 0.1f, 0.7f, 0.06f), LowPass = 1400 };
        r.Sequence(0f, 0.3f, 0.28f, new[] { N(67), N(66), N(65) }, tone);
        return r.Add(new() { Wave = Waveform.Saw, Frequency = N(64), EndFrequency = N(62), Start = 0.9f, Duration = 0.8f, Volume = 0.45f, VibratoRate = 5, VibratoDepth = 0.4f, Envelope = new(0.02f, 0.1f, 0.7f, 0.4f), LowPass = 1400, LowPassEnd = 500 });
    }

    // Button click: tiny high tick.
    static SynthRecipe Click() => new SynthRecipe("click")
        .Add(new() { Wave = Waveform.Sine, Frequency = 1800, Duration = 0.03f, Volume = 0.6f, Envelope = Envelope.Pluck(0.028f) })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.006f, Volume = 0.4f, Envelope = Envelope.Pluck(0.005f), HighPass = 2000 });

    // Air rushing past: noise swelling while its cutoff rises.
    static SynthRecipe Whoosh() => new SynthRecipe("whoosh")
        .Add(new() { Wave = Waveform.Noise, Duration = 0.5f, Volume = 0.9f, Envelope = new(0.2f, 0.05f, 0.8f, 0.25f), LowPass = 300, LowPassEnd = 2500 });

    // Power-up: warbling sweep up with a rising arpeggio on top.
    static SynthRecipe PowerUp()
    {
        var r = new SynthRecipe("powerup")
            .Add(new() { Wave = Waveform.Square, Frequency = 300, EndFrequency = 1200, Duration = 0.5f, Volume = 0.3f, Duty = 0.25f, VibratoRate = 14, VibratoDepth = 0.6f, Envelope = new(0.01f, 0.1f, 0.8f, 0.1f), LowPass = 3500 });
        return r.Sequence(0.05f, 0.08f, 0.1f, new[] { N(72), N(76), N(79), N(84), N(88) }, new() { Wave = Waveform.Triangle, Volume = 0.35f, Envelope = Envelope.Pluck(0.09f) });
    }

    // Electric hum around 110 Hz with a slow throb; loops.
    static SynthRecipe Magnet()
    {
        const float len = 1f, edge = 0.05f;
        return new SynthRecipe("magnet") { Length = len, Loop = true }
            .Add(new() { Wave = Waveform.Saw, Frequency = 110, Duration = len + edge, Volume = 0.5f, Envelope = Envelope.Hold(edge), LowPass = 700, TremoloRate = 8, TremoloDepth = 0.3f })
            .Add(new() { Wave = Waveform.Sine, Frequency = 220, Duration = len + edge, Volume = 0.35f, Envelope = Envelope.Hold(edge), TremoloRate = 8, TremoloDepth = 0.3f });
    }

    // Jet thrust: roaring noise with a fast flutter; loops.
    static SynthRecipe Jetpack()
    {
        const float len = 1f, edge = 0.05f;
        return new SynthRecipe("jetpack") { Length = len, Loop = true }
            .Add(new() { Wave = Waveform.Noise, Duration = len + edge, Volume = 0.8f, Envelope = Envelope.Hold(edge), LowPass = 1400, TremoloRate = 15, TremoloDepth = 0.25f, Seed = 7 })
            .Add(new() { Wave = Waveform.Noise, Frequency = 90, Duration = len + edge, Volume = 0.6f, Envelope = Envelope.Hold(edge), LowPass = 300, Seed = 9 });
    }

    // Rolling: low rumbling noise at full level; the ball controller sets the volume.
    static SynthRecipe Rolling()
    {
        const float len = 1.5f, edge = 0.1f;
        return new SynthRecipe("rolling") { Length = len, Loop = true }
            .Add(new() { Wave = Waveform.Noise, Duration = len + edge, Volume = 1f, Envelope = Envelope.Hold(edge), LowPass = 250, TremoloRate = 6, TremoloDepth = 0.2f, Seed = 3 })
            .Add(new() { Wave = Waveform.Noise, Frequency = 40, Duration = len + edge, Volume = 0.5f, Envelope = Envelope.Hold(edge), LowPass = 120, Seed = 5 });
    }

    // Countdown tick: short 1 kHz beep.
    static SynthRecipe Tick() => new SynthRecipe("tick")
        .Add(new() { Wave = Waveform.Sine, Frequency = 1000, Duration = 0.07f, Volume = 0.7f, Envelope = new(0.001f, 0.06f, 0f, 0.005f) })
        .Add(new() { Wave = Waveform.Square, Frequency = 2000, Duration = 0.03f, Volume = 0.1f, Envelope = Envelope.Pluck(0.028f), LowPass = 5000 });

    // Bowling strike: the ball's thud, then pins clattering at scattered moments.
    static SynthRecipe Strike()
    {
        var r = new SynthRecipe("strike")
            .Add(new() { Wave = Waveform.Sine, Frequency = 110, EndFrequency = 50, Duration = 0.35f, Volume = 0.9f, Envelope = Envelope.Pluck(0.33f) });
        var rnd = new System.Random(41);
        for (int i = 0; i < 9; i++)
        {
            float t = 0.03f + (float)rnd.NextDouble() * 0.55f;
            float f = 700f + (float)rnd.NextDouble() * 700f;
            float v = 0.35f + (float)rnd.NextDouble() * 0.25f;
            r.Add(new() { Wave = Waveform.Triangle, Frequency = f, EndFrequency = f * 0.92f, Start = t, Duration = 0.09f, Volume = v, Envelope = Envelope.Pluck(0.085f) });
            r.Add(new() { Wave = Waveform.Sine, Frequency = f * 2.3f, Start = t, Duration = 0.05f, Volume = v * 0.4f, Envelope = Envelope.Pluck(0.045f) });
            r.Add(new() { Wave = Waveform.Noise, Start = t, Duration = 0.02f, Volume = v * 0.6f, Envelope = Envelope.Pluck(0.018f), LowPass = 4000, Seed = i + 11 });
        }
        return r;
    }

    // Idling engine: a low buzz pulsing at the firing rate; loops.
    static SynthRecipe Engine()
    {
        const float len = 1f, edge = 0.05f;
        return new SynthRecipe("engine") { Length = len, Loop = true }
            .Add(new() { Wave = Waveform.Saw, Frequency = 55, Duration = len + edge, Volume = 0.7f, Envelope = Envelope.Hold(edge), LowPass = 450, TremoloRate = 25, TremoloDepth = 0.5f })
            .Add(new() { Wave = Waveform.Square, Frequency = 27.5f, Duration = len + edge, Volume = 0.4f, Envelope = Envelope.Hold(edge), LowPass = 200 })
            .Add(new() { Wave = Waveform.Noise, Duration = len + edge, Volume = 0.2f, Envelope = Envelope.Hold(edge), LowPass = 800, TremoloRate = 25, TremoloDepth = 0.6f, Seed = 13 });
    }

    // Cash register: a drawer clunk, a bright two-tone bell, then coins tinkling down.
    static SynthRecipe Cash()
    {
        var r = new SynthRecipe("cash")
            .Add(new() { Wave = Waveform.Noise, Duration = 0.04f, Volume = 0.5f, Envelope = Envelope.Pluck(0.038f), LowPass = 1500 })
            .Add(new() { Wave = Waveform.Sine, Frequency = N(100), Start = 0.05f, Duration = 0.7f, Volume = 0.4f, Envelope = Envelope.Pluck(0.68f) })
            .Add(new() { Wave = Waveform.Sine, Frequency = N(107), Start = 0.05f, Duration = 0.6f, Volume = 0.3f, Envelope = Envelope.Pluck(0.58f) });
        var rnd = new System.Random(17);
        for (int i = 0; i < 12; i++)
        {
            float t = 0.15f + i * 0.06f + (float)rnd.NextDouble() * 0.03f;
            float f = 2200f + (float)rnd.NextDouble() * 1600f;
            r.Add(new() { Wave = Waveform.Sine, Frequency = f, Start = t, Duration = 0.12f, Volume = 0.25f * (1f - i / 14f), Envelope = Envelope.Pluck(0.11f) });
        }
        return r;
    }

    // Trampoline spring: a rising, wobbling "boing".
    static SynthRecipe Spring() => new SynthRecipe("spring")
        .Add(new() { Wave = Waveform.Triangle, Frequency = 150, EndFrequency = 600, Duration = 0.45f, Volume = 0.7f, VibratoRate = 18, VibratoDepth = 1f, Envelope = new(0.005f, 0.4f, 0.1f, 0.04f) });

    // Giggle: quick run of little chirps, each bending up.
    static SynthRecipe Giggle() => new SynthRecipe("giggle")
        .Sequence(0f, 0.09f, 0.07f, new[] { N(79), N(81), N(79), N(83), N(81), N(84) },
            new() { Wave = Waveform.Triangle, Frequency = 1, EndFrequency = 1.25f, Volume = 0.6f, VibratoRate = 30, VibratoDepth = 0.5f, Envelope = new(0.005f, 0.05f, 0.3f, 0.015f) });

    // Vanish: falling sparkle sweep with airy noise.
    static SynthRecipe Vanish() => new SynthRecipe("vanish")
        .Add(new() { Wave = Waveform.Sine, Frequency = 1800, EndFrequency = 300, Duration = 0.4f, Volume = 0.5f, VibratoRate = 25, VibratoDepth = 0.8f, Envelope = new(0.005f, 0.35f, 0.1f, 0.05f) })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.4f, Volume = 0.35f, Envelope = new(0.01f, 0.35f, 0f, 0.04f), HighPass = 2500 });

    // Tyre skid: high, narrow screech of filtered noise with a shaky pitch.
    static SynthRecipe Skid() => new SynthRecipe("skid")
        .Add(new() { Wave = Waveform.Saw, Frequency = 900, EndFrequency = 700, Duration = 0.6f, Volume = 0.25f, VibratoRate = 35, VibratoDepth = 0.7f, Envelope = new(0.03f, 0.1f, 0.8f, 0.2f), LowPass = 2500 })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.6f, Volume = 0.5f, Envelope = new(0.03f, 0.1f, 0.8f, 0.2f), HighPass = 1500, LowPass = 5000 });

    // Car horn: two square tones a third apart.
    static SynthRecipe Horn() => new SynthRecipe("horn")
        .Add(new() { Wave = Waveform.Square, Frequency = 415, Duration = 0.45f, Volume = 0.4f, Envelope = Envelope.Hold(0.02f), LowPass = 2000 })
        .Add(new() { Wave = Waveform.Square, Frequency = 523, Duration = 0.45f, Volume = 0.4f, Envelope = Envelope.Hold(0.02f), LowPass = 2000 });

    // Respawn: shimmering upward arpeggio.
    static SynthRecipe Respawn() => new SynthRecipe("respawn")
        .Sequence(0f, 0.05f, 0.25f, new[] { N(72), N(79), N(84), N(88), N(91), N(96) },
            new() { Wave = Waveform.Sine, Volume = 0.4f, VibratoRate = 9, VibratoDepth = 0.2f, Envelope = Envelope.Pluck(0.24f) });

    // Sad two-note fall for the last life lost.
    static SynthRecipe Sad() => new SynthRecipe("sad")
        .Sequence(0f, 0.35f, 0.5f, new[] { N(64), N(60) },
            new() { Wave = Waveform.Triangle, Volume = 0.6f, VibratoRate = 5, VibratoDepth = 0.3f, Envelope = new(0.02f, 0.2f, 0.5f, 0.2f) });
}
