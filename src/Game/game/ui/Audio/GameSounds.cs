using Rollout.Engine;

namespace Classic;

/// <summary>One row of the clip table: a sound's name, its clip and whether it buzzes the device.</summary>
public sealed record Audio_Clip
{
    public string Name;
    public bool AllowHaptic;
    /// <summary>Vibration length in milliseconds.</summary>
    public long Haptic;
    public AudioClip? Clip;

    public Audio_Clip() => Name = "";

    public Audio_Clip(string name, AudioClip? clip, bool allowHaptic = false, long haptic = 0)
    {
        Name = name;
        Clip = clip;
        AllowHaptic = allowHaptic;
        Haptic = haptic;
    }
}

/// <summary>
/// The game's stock sounds: which synthesised sound each name gets and how long it buzzes. Most come
/// from the engine's sound library; the few it has nothing for are recipes here. Clips are rendered
/// once per process.
/// </summary>
public static class GameSounds
{
    // name → (library sound or local recipe, vibration ms; 0 = no vibration)
    static readonly (string name, string sound, long haptic)[] stock =
    {
        (AUDIO.END, "win", 80),
        (AUDIO.BOX, "wood", 30),
        (AUDIO.LIFT, "lift", 0),
        (AUDIO.LOSE, "lose", 150),
        (AUDIO.BALL, "ball", 30),
        (AUDIO.PICKUP, "coin", 0),
        (AUDIO.METAL, "metal", 30),
        (AUDIO.PLASTIC, "plastic", 20),
        (AUDIO.RUBBER, "rubber", 25),
        (AUDIO.PLAYER, "hit", 40),
        (AUDIO.YAHOO, "yahoo", 0),
        (AUDIO.CLICK, "click", 0),
        (AUDIO.GIGGLE, "giggle", 0),
        (AUDIO.JETPACK, "jetpack", 0),
        (AUDIO.RESPAWN, "respawn", 0),
        (AUDIO.AIR_TIME, "whoosh", 0),
        (AUDIO.CHECKPOINT, "checkpoint", 20),
        (AUDIO.INVINCIBLE, "powerup", 0),
        (AUDIO.SPEED_BUMP, "speedbump", 30),
        (AUDIO.BOWLING_PIN, "strike", 50),
        (AUDIO.FREETIME_IN, "freetime_in", 0),
        (AUDIO.FREETIME_OUT, "freetime_out", 0),
        (AUDIO.NO_MORE_LIFE, "sad", 200),
        (AUDIO.HURDLE_ROTATE, "hurdle", 0),
        (AUDIO.TRAMPOLINE_BIG, "spring", 50),
        (AUDIO.TRAMPOLINE_SMALL, "spring_small", 30),
        (AUDIO.CAR_JUNCTION, "horn", 40),
        (AUDIO.CAR_SKID, "skid", 0),
        (AUDIO.CAR_IDLE, "engine", 0),
        (AUDIO.VANISH, "vanish", 0),
    };

    static readonly Dictionary<string, Func<SynthRecipe>> local = new(StringComparer.Ordinal)
    {
        ["lift"] = Lift,
        ["ball"] = Ball,
        ["yahoo"] = Yahoo,
        ["speedbump"] = SpeedBump,
        ["freetime_in"] = FreeTimeIn,
        ["freetime_out"] = FreeTimeOut,
        ["hurdle"] = Hurdle,
        ["spring_small"] = SpringSmall,
    };
    static readonly Dictionary<string, AudioClip> rendered = new(StringComparer.Ordinal);

    /// <summary>A fresh clip table with a row for every name of <see cref="AUDIO"/>, in that order.</summary>
    public static List<Audio_Clip> DefaultTable()
    {
        var table = new List<Audio_Clip>(stock.Length);
        foreach (var (name, sound, haptic) in stock)
            table.Add(new Audio_Clip(name, Sound(sound), haptic > 0, haptic));
        return table;
    }

    /// <summary>The clip of a stock sound by its sound key ("win", "lift", …), or null when there is none.</summary>
    public static AudioClip? Sound(string key)
    {
        if (!local.TryGetValue(key, out var make)) return SoundLibrary.Clip(key);
        lock (rendered)
        {
            if (!rendered.TryGetValue(key, out var clip))
                rendered[key] = clip = SoundSynth.Render(make());
            return clip;
        }
    }

    /// <summary>
    /// Renders every stock sound, the music and the rolling loop on a worker while the loading screen shows,
    /// so the game scene's first frame only looks them up (rendering them there took about 50 ms).
    /// </summary>
    public static Task Prerender() => Task.Run(() =>
    {
        foreach (var (_, sound, _) in stock) Sound(sound);
        Music();
        Rolling();
    });

    /// <summary>The background music loop.</summary>
    public static AudioClip? Music() => SoundLibrary.Clip("music");

    /// <summary>The ball's rolling rumble, a seamless loop at full level.</summary>
    public static AudioClip? Rolling() => SoundLibrary.Clip("rolling");

    static float N(int midi) => SynthRecipe.Note(midi);

    // Lift setting off: a clunk, then a motor whirring up.
    static SynthRecipe Lift() => new SynthRecipe("lift")
        .Add(new() { Wave = Waveform.Noise, Duration = 0.05f, Volume = 0.6f, Envelope = Envelope.Pluck(0.048f), LowPass = 900 })
        .Add(new() { Wave = Waveform.Sine, Frequency = 85, EndFrequency = 60, Duration = 0.12f, Volume = 0.7f, Envelope = Envelope.Pluck(0.11f) })
        .Add(new() { Wave = Waveform.Saw, Frequency = 90, EndFrequency = 140, Start = 0.04f, Duration = 0.6f, Volume = 0.35f, Envelope = new(0.1f, 0.1f, 0.8f, 0.2f), LowPass = 600, TremoloRate = 12, TremoloDepth = 0.2f });

    // Ball knocking into the player's ball: a round, slightly hollow bonk.
    static SynthRecipe Ball() => new SynthRecipe("ball")
        .Add(new() { Wave = Waveform.Sine, Frequency = 190, EndFrequency = 95, Duration = 0.16f, Volume = 0.9f, Envelope = Envelope.Pluck(0.15f) })
        .Add(new() { Wave = Waveform.Triangle, Frequency = 380, EndFrequency = 300, Duration = 0.06f, Volume = 0.4f, Envelope = Envelope.Pluck(0.055f) })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.012f, Volume = 0.35f, Envelope = Envelope.Pluck(0.011f), LowPass = 2500 });

    // A cheer in two syllables: a bright "ya" bending up, then a darker, longer "hoo" that lifts and falls.
    static SynthRecipe Yahoo() => new SynthRecipe("yahoo")
        .Add(new() { Wave = Waveform.Saw, Frequency = N(67), EndFrequency = N(69), Duration = 0.17f, Volume = 0.9f, Envelope = new(0.015f, 0.05f, 0.8f, 0.04f), LowPass = 1900, VibratoRate = 7, VibratoDepth = 0.15f })
        .Add(new() { Wave = Waveform.Saw, Frequency = N(74), EndFrequency = N(71), Start = 0.17f, Duration = 0.45f, Volume = 0.9f, Envelope = new(0.02f, 0.08f, 0.8f, 0.18f), LowPass = 950, LowPassEnd = 650, VibratoRate = 6, VibratoDepth = 0.35f })
        .Add(new() { Wave = Waveform.Sine, Frequency = N(86), EndFrequency = N(83), Start = 0.17f, Duration = 0.4f, Volume = 0.25f, Envelope = new(0.02f, 0.08f, 0.6f, 0.15f) });

    // Speed bump: a quick zip upward over a burst of air.
    static SynthRecipe SpeedBump() => new SynthRecipe("speedbump")
        .Add(new() { Wave = Waveform.Square, Frequency = 400, EndFrequency = 1600, Duration = 0.18f, Volume = 0.35f, Duty = 0.25f, Envelope = new(0.005f, 0.1f, 0.5f, 0.05f), LowPass = 5000 })
        .Add(new() { Wave = Waveform.Noise, Duration = 0.28f, Volume = 0.5f, Envelope = new(0.04f, 0.05f, 0.7f, 0.15f), HighPass = 1200, LowPass = 1500, LowPassEnd = 6000 });

    // Idle dance begins: a playful hop up C5 → G5 → C6 with a sparkle on top.
    static SynthRecipe FreeTimeIn() => new SynthRecipe("freetime_in")
        .Sequence(0f, 0.1f, 0.14f, new[] { N(72), N(79), N(84) }, new() { Wave = Waveform.Triangle, Frequency = 1, EndFrequency = 1.06f, Volume = 0.55f, Envelope = new(0.004f, 0.08f, 0.4f, 0.04f) })
        .Add(new() { Wave = Waveform.Sine, Frequency = N(96), Start = 0.2f, Duration = 0.25f, Volume = 0.15f, VibratoRate = 12, VibratoDepth = 0.3f, Envelope = Envelope.Pluck(0.24f) });

    // Idle dance ends: the same hop falling back down.
    static SynthRecipe FreeTimeOut() => new SynthRecipe("freetime_out")
        .Sequence(0f, 0.1f, 0.14f, new[] { N(84), N(79), N(72) }, new() { Wave = Waveform.Triangle, Frequency = 1, EndFrequency = 0.94f, Volume = 0.55f, Envelope = new(0.004f, 0.08f, 0.4f, 0.04f) });

    // Hurdle turning: a ratchet of clicks over a low swish.
    static SynthRecipe Hurdle()
    {
        var r = new SynthRecipe("hurdle")
            .Add(new() { Wave = Waveform.Noise, Duration = 0.4f, Volume = 0.6f, Envelope = new(0.12f, 0.05f, 0.7f, 0.18f), LowPass = 400, LowPassEnd = 1200 });
        for (int i = 0; i < 8; i++)
            r.Add(new() { Wave = Waveform.Noise, Start = i * 0.045f, Duration = 0.012f, Volume = 0.8f - i * 0.05f, Envelope = Envelope.Pluck(0.011f), HighPass = 1500, LowPass = 6000, Seed = 40 + i });
        return r;
    }

    // Small trampoline: a shorter, higher boing than the big one.
    static SynthRecipe SpringSmall() => new SynthRecipe("spring_small")
        .Add(new() { Wave = Waveform.Triangle, Frequency = 260, EndFrequency = 820, Duration = 0.26f, Volume = 0.65f, VibratoRate = 24, VibratoDepth = 0.8f, Envelope = new(0.004f, 0.22f, 0.1f, 0.03f) });
}
