/*
 * Tests the bonus level's clock in the loaded gameplay scene. CountdownTests runs it out twice
 * with the offer rig: the first loss is answered with the extra-time offer, the second with the No
 * Thanks button, which ends the level with its coins. CountdownRuleTests launches the scene itself
 * and checks the text format, the single opening of the lose panel, the two ways of adding seconds
 * and the clock's silence in an ordinary level. The tests advance frames by hand, so the expected
 * times can be worked out from the frame count.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The bonus level's countdown in the gameplay scene, on a fixed frame time.</summary>
public class CountdownTests : OfferRig
{
    /// <summary>Level 4 is on the bonus cadence: the first bonus field (26 s) replaces it.</summary>
    const int BonusDue = 4;

    [Fact]
    public void ABonusLevelIsLostOnTimeThenExtendedByTheExtraSeconds()
    {
        Launch(rewardedPath: true, level: BonusDue);
        Assert.True(BonusManager.Instance!.BonusLevelActivated);
        var timer = Gm.CountdownTimer!;
        var controller = Gm.PlayerReferences!.PlayerController!;
        var trigger = Gm.PlayerReferences.PlayerTrigger!;
        float limit = BonusManager.Instance.CurrentLevelReference!.TimeLimit;
        // The field's own timer, as its file gives it.
        float shipped = (float)Classic.Levels.LevelLoader.Read(Resources.FindFile(BonusManager.Instance.CurrentLevelAddress!)!, out _)!.Timer;
        // The upper bound also keeps the text check below valid, which assumes zero minutes; the
        // lower one ensures two digits without padding.
        Assert.True(shipped >= 10f && shipped < 60f, $"a bonus timer of {shipped} s");
        Assert.Equal(shipped, limit);
        Assert.True(timer.timerText!.gameObject.activeInHierarchy || !Gm.UITransition!.GameplayPanel!.activeSelf);
        Assert.Equal($"0:{(int)shipped:00}", timer.timerText.text);

        Play();
        Assert.True(timer.timerText.gameObject.activeInHierarchy, "no countdown on the bonus level");
        trigger.CoinsCollected = 3;
        int frames = 0;
        // The frame limit ends the loop if the clock never runs out; the range check below then
        // fails instead of the test hanging.
        while (!timer.hasLost && frames < 5000) { Frames(1, Dt); frames++; }
        // Game time, one frame at a time: the timer at 0.02 s a frame (the last frame may fall a hair short in float).
        int expected = (int)MathF.Round(shipped / 0.02f);
        Assert.InRange(frames, expected - 2, expected + 1);
        Assert.Equal("0:00", timer.timerText.text);
        Assert.True(controller.IsStall, "the ball was not frozen");
        Assert.True(Find<Button>("Extra Time").gameObject.activeInHierarchy, "no time-up panel");

        // The listener records the time at the moment of the event, before another frame can take
        // anything off it. The starting value of -1 would show that the event never came.
        float granted = -1f;
        Gm.ActionManager!.OnExtraTimeClick.AddListener(() => granted = timer.currentTime);
        Mark();
        Take("Extra Time");
        Assert.Equal(timer.ExtraTimeOnLose, granted);
        Assert.Equal(45f, granted);
        Assert.False(Find<Button>("Extra Time").gameObject.activeInHierarchy);
        Assert.True(timer.isCountingDown);
        Assert.False(controller.IsStall);
        float left = timer.currentTime;
        // Fifty frames of 0.02 s take off exactly one second, which shows that the clock runs on
        // at its normal rate after the extension.
        Frames(50, Dt);
        Assert.Equal(left - 1f, timer.currentTime, 3);

        // Out of time again; this time the level is ended with the coins collected.
        while (!timer.hasLost && frames < 10000) { Frames(1, Dt); frames++; }
        // Both figures are read before the button ends the level, so the checks below see just
        // what the win adds: the three coins set earlier and one step of the bonus number.
        int coins = Gm.TotalCurrency, bonusNumber = BonusManager.Instance.BonusLevel, wins = 0;
        Gm.ActionManager.OnWin.AddListener(() => wins++);
        Find<Button>("No Thanks").onClick.Invoke();
        Frames(2, Dt);
        Assert.Equal(1, wins);
        Assert.Equal(coins + 3, Gm.TotalCurrency);
        Assert.Equal(bonusNumber + 1, BonusManager.Instance.BonusLevel);
    }
}

/// <summary>The countdown's own rules, without ads.</summary>
public class CountdownRuleTests : GameTest
{
    /// <summary>
    /// The Firebase manager has to finish its start-up before the scene loads, and the level must
    /// already be in Prefs by then.
    /// </summary>
    GameManager Launch(int level)
    {
        Prefs.SetInt(PrefsManager.LEVEL, level);
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3);
        return GameManager.Main!;
    }

    [Fact]
    public void TheClockShowsMinutesAndSecondsAndOpensItsPanelOnceAtZero()
    {
        var gm = Launch(4);
        var timer = gm.CountdownTimer!;
        Assert.True(BonusManager.Instance!.BonusLevelActivated);
        // The clock has not been started yet, so the values stay as set. Fractions are cut off,
        // not rounded, as 9.5 shows 0:09, and seconds are padded to two digits.
        foreach (var (time, shown) in new[] { (150f, "2:30"), (9.5f, "0:09"), (61f, "1:01"), (0f, "0:00") })
        {
            timer.currentTime = time;
            timer.UpdateTimerText();
            Assert.Equal(shown, timer.timerText!.text);
        }
        int opened = 0;
        timer.losePanel!.AddComponent<OnShown>().Shown.AddListener(() => opened++);
        gm.ActionManager!.Play();
        // Less than one frame of 0.02 s is left, so the first frame passes zero and the time must
        // be held at 0 instead of going to -0.01. The ten frames after it would reveal a panel
        // that opens again.
        timer.currentTime = 0.01f;
        Frames(1, 0.02f);
        Frames(10, 0.02f);
        Assert.Equal("0:00", timer.timerText!.text);
        Assert.Equal(0f, timer.currentTime);
        Assert.True(timer.hasLost);
        Assert.Equal(1, opened);
        Assert.True(timer.lastSecondsReached);

        // Extra seconds on a loss do not restart the clock by themselves.
        timer.AddSecondsOnLose();
        Frames(10, 0.02f);
        Assert.Equal(45f, timer.currentTime);
        Assert.False(timer.isCountingDown);
        // AddSeconds does start the clock: 45 + 5 = 50, less fifty frames of 0.02 s, leaves 49.
        timer.AddSeconds(5);
        Frames(50, 0.02f);
        Assert.Equal(49f, timer.currentTime, 3);
    }

    [Fact]
    public void InAnOrdinaryLevelTheClockNeverFiresAndNoThanksDoesNothing()
    {
        var gm = Launch(1);
        var timer = gm.CountdownTimer!;
        Assert.False(BonusManager.Instance!.BonusLevelActivated);
        Assert.False(timer.timerText!.gameObject.activeInHierarchy);
        int wins = 0;
        gm.ActionManager!.OnWin.AddListener(() => wins++);
        gm.ActionManager.Play();
        // A time of zero would lose a running bonus clock at once; here the panel must stay shut
        // because the clock is not counting.
        timer.currentTime = 0f;
        Frames(20, 0.02f);
        Assert.False(timer.losePanel!.activeSelf);
        Assert.False(timer.isCountingDown);
        int coins = gm.TotalCurrency;
        // Called directly, as the panel holding its button is closed. Outside a bonus level it
        // must neither raise a win nor pay coins.
        timer.NoThanks();
        Frames(2, 0.02f);
        Assert.Equal(0, wins);
        Assert.Equal(coins, gm.TotalCurrency);
    }
}
