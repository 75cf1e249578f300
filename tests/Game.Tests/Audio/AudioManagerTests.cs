/*
 * Tests AudioManager through AudioRig, which supplies its sources and mixer and records each clip
 * played with its game time and real time. One-shots may overlap, duck the music and vibrate; the
 * single-shot guard blocks repeats of a name; sequences play names after set delays or whenever
 * the effects fall silent, with neither duck nor vibration. The tests advance the clock with
 * Frames and compare names, times and mixer levels. Switches kept in Prefs are written before the
 * rig is built.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class AudioManagerTests : GameTest
{
    /// <summary>
    /// The length of one frame, on which the counts below rely: Frames(25) is 0.5 s.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// Gives each name its own test case, so a failure points at the sound concerned.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in AUDIO.All) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryNameHasAnAudibleClipInTheStockTable(string name)
    {
        var rig = new AudioRig();
        var clip = rig.audio.ClipOf(name);
        Assert.NotNull(clip);
        Assert.InRange(clip!.length, 0.02f, 3f);
        // GetData fills interleaved samples, so the buffer needs the samples per channel times the
        // number of channels.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        // Tests the peak of the absolute values, so a clip that swings only below zero counts as
        // audible too.
        Assert.True(data.Max(MathF.Abs) > 0.1f, $"{name} is (nearly) silent");
    }

    [Fact]
    public void StockTableHoldsEachNameOnceInOrderAndTheConstantsAreTheStoredStrings()
    {
        var table = GameSounds.DefaultTable();
        // Compares the sequences in order; with the distinct count below, this also shows that no
        // name has two rows.
        Assert.Equal(AUDIO.All, table.Select(e => e.Name));
        // Spot checks of names with spaces and underscores, which must match exactly.
        Assert.Equal("Car Skid", AUDIO.CAR_SKID);
        Assert.Equal("Car Idle", AUDIO.CAR_IDLE);
        Assert.Equal("Speed_Bump", AUDIO.SPEED_BUMP);
        Assert.Equal("AirTime", AUDIO.AIR_TIME);
        Assert.Equal(AUDIO.All.Count, AUDIO.All.Distinct().Count());
        // A row that allows haptics must give a positive duration, or its vibration would last no
        // time.
        Assert.All(table.Where(e => e.AllowHaptic), e => Assert.True(e.Haptic > 0, e.Name));
    }

    [Fact]
    public void FirstToWakeIsTheManagerUntilItIsDestroyed()
    {
        var first = new AudioRig().audio;
        var second = new GameObject("Audio 2").AddComponent<AudioManager>();
        Assert.Same(first, AudioManager.Manager);
        EngineObject.Destroy(first.gameObject);
        Frames(1);
        // The second manager is still alive but does not take over; the place stays empty until
        // another one wakes.
        Assert.Null(AudioManager.Manager);
        var third = new GameObject("Audio 3").AddComponent<AudioManager>();
        Assert.Same(third, AudioManager.Manager);
        // A copy that never was the manager leaves it in place when it goes.
        EngineObject.Destroy(second.gameObject);
        Frames(1);
        Assert.Same(third, AudioManager.Manager);
    }

    [Fact]
    public void TwoOneShotsInAFrameOverlapAndADuckIsNotExtendedByLaterOnes()
    {
        // The music takes 0.1 s to fade to the hit mix and 0.2 s to return.
        var rig = new AudioRig(hitDuration: 0.1f, defaultDuration: 0.2f);
        rig.audio.PlayOneShot(AUDIO.PICKUP);
        rig.audio.PlayOneShot(AUDIO.PICKUP);
        Assert.Equal(new[] { AUDIO.PICKUP, AUDIO.PICKUP }, rig.Names);
        Assert.True(rig.mixer.Ducking);

        Frames(25);                                    // 0.5 s: another one-shot mid-duck
        rig.audio.PlayOneShot(AUDIO.BOX);
        // The second one-shot plays but leaves the running duck alone, so its hold still ends at
        // 1.0 s.
        Assert.Equal(GameMix.HitMusicDb, rig.MusicDb, 3);

        Frames(25);                                    // 1.0 s: the first duck's hold is over
        Assert.False(rig.mixer.Ducking);
        Frames(5);                                     // halfway back to the normal mix
        // Five frames are 0.1 s, half of the 0.2 s return, so half of the drop in dB is left.
        Assert.Equal(GameMix.HitMusicDb / 2f, rig.MusicDb, 3);
        Frames(5);
        Assert.Equal(0f, rig.MusicDb, 3);

        // A fresh duck at 1.3 s holds its full second: nothing left over from the 0.5 s call ends it early.
        Frames(5);
        rig.audio.PlayOneShot(AUDIO.BOX);
        // Checks at 1.6 s. A one-second timer left over from the call at 0.5 s would have run out
        // at 1.5 s and begun raising the music by now.
        Frames(15);
        Assert.Equal(GameMix.HitMusicDb, rig.MusicDb, 3);
    }

    [Fact]
    public void HitDuckMovesToTheHitMixHoldsOneSecondAndReturns()
    {
        var rig = new AudioRig(hitDuration: 0.1f, defaultDuration: 0.2f);
        var timeline = new List<float>();
        rig.audio.PlayOneShot(AUDIO.METAL);
        // 62 frames are 1.24 s, enough for the whole duck. The one second counts from the start of
        // the duck and includes the fade-in, so the return runs from 1.0 s to 1.2 s.
        for (int i = 0; i < 62; i++) { Frames(1); timeline.Add(rig.MusicDb); }

        // Frame i ends at (i + 1) × 0.02 s.
        Assert.Equal(GameMix.HitMusicDb * 0.4f, timeline[1], 3);     // 0.04 s of 0.1 s
        Assert.Equal(GameMix.HitMusicDb, timeline[4], 3);            // reached at 0.1 s
        Assert.Equal(GameMix.HitMusicDb, timeline[48], 3);           // held until 1 s
        Assert.Equal(GameMix.HitMusicDb * 0.9f, timeline[50], 3);    // 0.02 s into the 0.2 s return
        Assert.Equal(0f, timeline[59], 3);
        // A second duck can start once the first has returned.
        rig.audio.PlayOneShot(AUDIO.METAL);
        Assert.True(rig.mixer.Ducking);
    }

    [Fact]
    public void UnknownNameStillDucksPlaysNothingAndWarns()
    {
        var rig = new AudioRig();
        var log = new List<string>();
        Debug.MessageLogged += (_, m) => log.Add(m);
        rig.audio.PlayOneShot("Nope");
        // The duck does not depend on finding the clip, so even an unknown name lowers the music.
        Assert.True(rig.mixer.Ducking);
        Assert.Empty(rig.played);
        Assert.False(rig.sfx.isPlaying);
        Assert.Contains(log, m => m.Contains("'Nope'"));
        Assert.Null(rig.audio.ClipOf("Nope"));
    }

    /// <summary>
    /// A null means the preference was never written, which counts as off; 2 counts as on, like 1.
    /// The name must also have a row that allows haptics.
    /// </summary>
    [Theory]
    [InlineData(null, AUDIO.BOX, 0)]
    [InlineData(0, AUDIO.BOX, 0)]
    [InlineData(1, AUDIO.BOX, 1)]
    [InlineData(2, AUDIO.BOX, 1)]
    [InlineData(1, AUDIO.PICKUP, 0)]          // no haptic on coins
    [InlineData(1, "Nope", 0)]
    public void VibratesOnlyWithTheSwitchOnAndAHapticEntry(int? stored, string name, int expected)
    {
        if (stored is int v) Prefs.SetInt(PrefsManager.VIBRATION, v);
        var rig = new AudioRig();
        var log = new List<string>();
        Debug.MessageLogged += (_, m) => log.Add(m);
        // The counter is static and may hold vibrations from earlier tests, so only the difference
        // is compared.
        int before = Vibration.Count;
        rig.audio.PlayOneShot(name);
        Assert.Equal(expected, Vibration.Count - before);
        if (expected > 0)
        {
            long ms = rig.audio.audio_Clips.First(e => e.Name == name).Haptic;
            Assert.Contains(log, m => m.StartsWith($"Vibrate {ms} ms"));
        }
    }

    [Fact]
    public void DesignerTableRowsAreUsedFirstMatchWins()
    {
        Prefs.SetInt(PrefsManager.VIBRATION, 1);
        // Two separate clips, of 10 ms and 20 ms, let the reference checks tell which of the two
        // rows with the same name was used.
        var beep = AudioClip.Create("beep", new float[441], 1, 44100);
        var other = AudioClip.Create("other", new float[882], 1, 44100);
        var am = new GameObject("Audio").AddComponent<AudioManager>(a => a.audio_Clips = new()
        {
            new Audio_Clip("Beep", beep, allowHaptic: true, haptic: 12),
            new Audio_Clip("Beep", other),
        });
        int before = Vibration.Count;
        AudioClip? heard = null;
        am.Played += (_, c) => heard = c;
        am.PlayOneShot("Beep");
        Assert.Same(beep, heard);
        Assert.Same(beep, am.ClipOf("Beep"));
        Assert.Equal(1, Vibration.Count - before);
        Assert.Null(am.ClipOf(AUDIO.BOX));       // a designer table replaces the stock one
    }

    [Fact]
    public void SingleShotGuardHoldsASoundUntilTheEffectsFallSilent()
    {
        var rig = new AudioRig();
        float click = rig.Length(AUDIO.CLICK);
        rig.audio.PlaySingelShotOnly(AUDIO.CLICK);
        rig.audio.PlaySingelShotOnly(AUDIO.CLICK);
        Assert.Equal(new[] { AUDIO.CLICK }, rig.Names);
        // The guard remembers one name only: playing the box puts it in the click's place,
        // although the click may still be sounding.
        rig.audio.PlaySingelShotOnly(AUDIO.BOX);            // a different name plays at once
        Assert.Equal(new[] { AUDIO.CLICK, AUDIO.BOX }, rig.Names);
        Assert.Equal(AUDIO.BOX, rig.audio.HeldClipName);

        rig.audio.PlaySingelShotOnly(AUDIO.BOX);            // held: the box is still sounding
        Assert.Equal(2, rig.played.Count);

        float box = rig.Length(AUDIO.BOX);
        // Both sounds overlap, so the longer one sets the wait. Rounding up and adding a frame
        // gets past its end: 0.05 s would be 3 + 1 = 4 frames.
        int frames = (int)MathF.Ceiling(MathF.Max(click, box) / Dt) + 1;
        Frames(frames);
        Assert.False(rig.sfx.isPlaying);
        // The held name is dropped once the effects are silent, which lets the same sound play
        // again below.
        Assert.Null(rig.audio.HeldClipName);
        rig.audio.PlaySingelShotOnly(AUDIO.BOX);
        Assert.Equal(3, rig.played.Count);
    }

    [Fact]
    public void GuardNameStaysWhileAnyEffectSounds()
    {
        var rig = new AudioRig();
        rig.audio.PlayOneShot(AUDIO.LOSE);                 // long sound keeps the source busy
        rig.audio.PlaySingelShotOnly(AUDIO.CLICK);
        // Long enough for the click itself to end, while the longer sound goes on.
        Frames((int)MathF.Ceiling(rig.Length(AUDIO.CLICK) / Dt) + 2);
        Assert.True(rig.sfx.isPlaying);
        // The guard looks at whether the effects source is playing at all, not at its own clip, so
        // the click stays held after it has finished.
        Assert.Equal(AUDIO.CLICK, rig.audio.HeldClipName);
        rig.audio.PlaySingelShotOnly(AUDIO.CLICK);         // still held: nothing new
        Assert.Single(rig.played, p => p.name == AUDIO.CLICK);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TimedSequenceWaitsEachDelayInGameTimeWithoutDuckOrVibration(float timeScale)
    {
        Prefs.SetInt(PrefsManager.VIBRATION, 1);
        var rig = new AudioRig();
        Time.timeScale = timeScale;
        int before = Vibration.Count;
        rig.audio.PlaySequence(new[] { AUDIO.TRAMPOLINE_BIG, AUDIO.AIR_TIME, AUDIO.CHECKPOINT }, new[] { 0.1f, 0.1f, 0.1f });
        // 40 frames are 0.8 s of real time, or 0.4 s of game time at half speed, which still
        // covers the last start at 0.2 s.
        Frames(40);

        Assert.Equal(new[] { AUDIO.TRAMPOLINE_BIG, AUDIO.AIR_TIME, AUDIO.CHECKPOINT }, rig.Names);
        // The first name plays at once and each delay follows its own name, so the third delay
        // comes after the last sound and shifts nothing.
        Assert.Equal(new[] { 0.0, 0.1, 0.2 }, rig.played.Select(p => Math.Round(p.time, 4)));
        // The delays run in game time: at a scale of 0.5 the start at 0.2 s falls at 0.4 s of real
        // time.
        Assert.Equal(0.2 / timeScale, rig.played[2].real, 4);
        Assert.Equal(0, Vibration.Count - before);
        Assert.False(rig.mixer.Ducking);
    }

    [Fact]
    public void TimedSequenceSkipsUnknownNamesAndTreatsAMissingDelayAsZero()
    {
        var rig = new AudioRig();
        rig.audio.PlaySequence(new[] { "Nope", AUDIO.CLICK, AUDIO.BOX }, new[] { 0.2f, 0.1f });
        Frames(20);
        Assert.Equal(new[] { AUDIO.CLICK, AUDIO.BOX }, rig.Names);
        // The unknown name is silent but its 0.2 s still pass, so the click plays at 0.2 s and the
        // box 0.1 s later. The box has no delay of its own, which counts as zero.
        Assert.Equal(new[] { 0.2, 0.3 }, rig.played.Select(p => Math.Round(p.time, 4)));
    }

    [Fact]
    public void WaitingSequencePlaysEachNameOnceTheEffectsFallSilent()
    {
        var rig = new AudioRig();
        rig.audio.PlayOneShot(AUDIO.PICKUP);
        rig.audio.PlaySequence(new[] { AUDIO.GIGGLE, AUDIO.NO_MORE_LIFE });
        // Unlike the timed sequence, nothing starts within the call, as the pickup is still
        // sounding.
        Assert.Equal(new[] { AUDIO.PICKUP }, rig.Names);

        Frames(300);
        Assert.Equal(new[] { AUDIO.PICKUP, AUDIO.GIGGLE, AUDIO.NO_MORE_LIFE }, rig.Names);
        // Each starts on the first frame on which the one before has ended (real-time clock).
        double giggleAt = FirstFrameAtOrAfter(rig.Length(AUDIO.PICKUP));
        Assert.Equal(giggleAt, rig.played[1].real, 4);
        Assert.Equal(FirstFrameAtOrAfter(giggleAt + rig.Length(AUDIO.GIGGLE)), rig.played[2].real, 4);
    }

    [Fact]
    public void WaitingSequenceStartsOnTheNextFrameWhenNothingSounds()
    {
        // Vibration is switched on so that the zero count below shows the sequence skips it, not
        // that it was off.
        Prefs.SetInt(PrefsManager.VIBRATION, 1);
        var rig = new AudioRig();
        int before = Vibration.Count;
        rig.audio.PlaySequence(new[] { AUDIO.NO_MORE_LIFE });
        Frames(1);
        Assert.Equal(new[] { AUDIO.NO_MORE_LIFE }, rig.Names);
        // Even with silence the sequence first lets a frame pass, so the name starts at 0.02 s and
        // not at 0.
        Assert.Equal(Dt, rig.played[0].real, 4);
        Assert.Equal(0, Vibration.Count - before);
        Assert.False(rig.mixer.Ducking);
    }

    /// <summary>
    /// Gives the end of the first frame at or after t: 0.05 s is 2.5 frames, so 3 frames or 0.06 s.
    /// Rounding to six places first keeps a whole number of frames with a tiny float error from
    /// being pushed up by one.
    /// </summary>
    static double FirstFrameAtOrAfter(double t) => Math.Ceiling(Math.Round(t / Dt, 6)) * Dt;

    [Fact]
    public void StopMusicMutesButKeepsItsPlaceAndStopSfxSilencesEffects()
    {
        var rig = new AudioRig();
        Frames(1);
        var music = rig.audio.MusicAudioSource!;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Same(rig.mix.musicGroup, music.outputAudioMixerGroup);
        Frames(25);
        rig.audio.StopMusic();
        float at = music.time;
        Frames(25);
        Assert.True(music.mute);
        Assert.True(music.isPlaying);
        // The music moved on by 25 frames, 0.5 s, while muted: StopMusic silences the source but
        // neither stops nor rewinds it.
        Assert.Equal(at + 0.5f, music.time, 3);

        rig.audio.PlayOneShot(AUDIO.LOSE);
        Assert.True(rig.sfx.isPlaying);
        rig.audio.StopSfx();
        Assert.False(rig.sfx.isPlaying);
    }

    /// <summary>
    /// An unset or zero switch forces the volume to 0 whatever is asked for; 1 and 3 both let the
    /// requested 0.6 through.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0, 0f)]
    [InlineData(1, 0.6f)]
    [InlineData(3, 0.6f)]
    public void RollingVolumeFollowsTheSoundEffectsSwitch(int? stored, float expected)
    {
        if (stored is int v) Prefs.SetInt(PrefsManager.SFX, v);
        var rig = new AudioRig();
        var rolling = rig.audio.RollingBallAudioSource!;
        Assert.True(rolling.loop);
        Assert.Same(GameSounds.Rolling(), rolling.clip);
        rig.audio.SetRollingVolume(0.6f);
        Assert.Equal(expected, rolling.volume, 5);
    }

    /// <summary>
    /// 0 dB is a gain of 1. At -80 dB plain conversion would give 0.0001, which the five-place
    /// check would reject, so the mixer has to treat that level as full silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    public void EffectsSwitchLevelGatesEffectsButNotMusic(float volumeDb, float effectsGain)
    {
        var rig = new AudioRig();
        rig.mix.sfx.SetFloat(GameMix.VolumeParameter, volumeDb);
        Assert.Equal(effectsGain, rig.sfx.outputAudioMixerGroup!.chainGain, 5);
        Assert.Equal(effectsGain, rig.audio.RollingBallAudioSource!.outputAudioMixerGroup!.chainGain, 5);
        // The music's group does not pass through the effects group, so its gain stays 1 in both
        // cases.
        Assert.Equal(1f, rig.audio.MusicAudioSource!.outputAudioMixerGroup!.chainGain, 5);
    }

    [Fact]
    public void LevelObjectsRegisterTheirSources()
    {
        var rig = new AudioRig();
        var a = new GameObject("Car").AddComponent<AudioSource>();
        var b = new GameObject("Lift").AddComponent<AudioSource>();
        rig.audio.AddAudioSource(a);
        rig.audio.AddAudioSource(b);
        // The sources are kept in the order in which they were added.
        Assert.Equal(new[] { a, b }, rig.audio.TagAudioSource);
    }
}
