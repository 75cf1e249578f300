/*
 * Checks how the mixer manager moves the music between the normal mix, the pause mix and the short
 * duck after a hit. Apart from the bare manager in the last test, the tests build an AudioRig
 * whose arguments set the fade lengths in seconds, change the mixer or play a sound, then step the
 * engine with Frames. A frame lasts 0.02 s, so frame counts and fade lengths have to be changed
 * together. Log collects messages only from the moment it is called, so it must come before the
 * step whose messages matter.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class AudioMixerManagerTests : GameTest
{
    /// <summary>
    /// The returned list stays live: messages logged after the return are still added to it.
    /// </summary>
    List<string> Log()
    {
        var log = new List<string>();
        Debug.MessageLogged += (_, m) => log.Add(m);
        return log;
    }

    [Fact]
    public void FirstToWakeIsTheInstance()
    {
        var rig = new AudioRig();
        var other = new GameObject("Mixer 2").AddComponent<AudioMixerManager>();
        Assert.Same(rig.mixer, AudioMixerManager.instance);
        Assert.NotSame(other, AudioMixerManager.instance);
    }

    [Fact]
    public void PauseMixMovesOnRealTimeWhileTheGameIsStoppedAndLogs()
    {
        var rig = new AudioRig(pausedDuration: 0.3f, unpausedDuration: 0.2f);
        var log = Log();
        // With game time stopped, only a fade that runs on unscaled time can reach a third of its
        // way after five frames.
        Time.timeScale = 0f;
        rig.mixer.Paused = true;
        Assert.True(rig.mixer.Paused);
        Frames(5);                                                   // 0.1 s of 0.3 s
        Assert.Equal(GameMix.PausedMusicDb / 3f, rig.MusicDb, 3);
        Frames(10);
        Assert.Equal(GameMix.PausedMusicDb, rig.MusicDb, 3);
        Assert.Equal(Decibels.Silent, rig.mix.main.FindGroup("Ambience")!.volume, 3);

        Time.timeScale = 1f;
        rig.mixer.Paused = false;
        Frames(5);                                                   // 0.1 s of 0.2 s
        Assert.Equal(GameMix.PausedMusicDb / 2f, rig.MusicDb, 3);
        Frames(5);
        Assert.Equal(0f, rig.MusicDb, 3);
        // The filter lets other messages pass unnoticed, while the comparison still fixes both the
        // count and the order of the two writes.
        Assert.Equal(new[] { "Paused => True", "Paused => False" }, log.Where(m => m.StartsWith("Paused")));
    }

    [Fact]
    public void WritingPausedTwiceTransitionsAndLogsTwice()
    {
        var rig = new AudioRig(pausedDuration: 0.3f);
        var log = Log();
        rig.mixer.Paused = true;
        Frames(5);                                                   // −4 dB on the way to −12
        rig.mixer.Paused = true;                                     // restarts from −4 over 0.3 s
        Frames(5);
        // This gives −4 + (−12 + 4) / 3 = −6.67 dB. Had the second write been ignored, the first
        // fade would stand at −8 dB after ten frames.
        float expected = -4f + (GameMix.PausedMusicDb + 4f) / 3f;
        Assert.Equal(expected, rig.MusicDb, 3);
        Assert.Equal(2, log.Count(m => m == "Paused => True"));
    }

    [Fact]
    public void AHitWhilePausedLeavesThePauseMixAlone()
    {
        var rig = new AudioRig(pausedDuration: 0f);
        Time.timeScale = 0f;
        rig.mixer.Paused = true;
        rig.audio.ButtonClick();
        Assert.Equal(new[] { AUDIO.CLICK }, rig.Names);
        Assert.False(rig.mixer.Ducking);
        Frames(10);
        Assert.Equal(GameMix.PausedMusicDb, rig.MusicDb, 3);
    }

    [Fact]
    public void ADuckRunningWhenThePauseStartsDoesNotUndoThePauseMix()
    {
        // Zero-length fades put both mixes in place at once, so a later change of the music level
        // can only come from the duck ending.
        var rig = new AudioRig(hitDuration: 0f, pausedDuration: 0f);
        rig.audio.PlayOneShot(AUDIO.BOX);
        Frames(10);
        rig.mixer.Paused = true;                       // the game keeps running (no time stop)
        Frames(60);                                    // the duck's hold ends while paused
        Assert.False(rig.mixer.Ducking);
        Assert.Equal(GameMix.PausedMusicDb, rig.MusicDb, 3);
    }

    [Fact]
    public void DeactivatingDuringADuckDoesNotBlockLaterDucks()
    {
        var rig = new AudioRig(hitDuration: 0f, defaultDuration: 0f);
        rig.mixer.PlayerHit();
        rig.mixer.gameObject.SetActive(false);
        rig.mixer.gameObject.SetActive(true);
        // No frame passes after the hit, so switching the object off and on must itself clear
        // Ducking.
        Assert.False(rig.mixer.Ducking);
        rig.mixer.PlayerHit();
        Assert.True(rig.mixer.Ducking);
    }

    [Fact]
    public void MissingSnapshotsWarnInsteadOfFailing()
    {
        var m = new GameObject("Bare").AddComponent<AudioMixerManager>();
        var log = Log();
        m.PlayerHit();
        // Gives the duck time to end without any snapshot. Paused is only set to true below, so
        // the default snapshot's warning must arise without an unpause.
        Frames(60);
        m.Paused = true;
        Assert.Contains(log, s => s.Contains("HitSnapshot is not set"));
        Assert.Contains(log, s => s.Contains("PausedSnapshot is not set"));
        Assert.Contains(log, s => s.Contains("DefaultSnapshot is not set"));
        Assert.False(m.Ducking);
    }
}
