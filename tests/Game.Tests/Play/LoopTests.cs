/*
 * Lets the Autoplay component play whole rounds and checks the stored level, the events, the sound
 * and the time scale that come out of them. Start waits for Firebase, loads the scene and adds the
 * bot, which has to outlive scene loads because every continue, retry or restart brings a new
 * GameManager. Tests recognise such a reload by GameManager.Main being another instance whose
 * CurrentLevel is set, so they keep the old manager to compare with. The Esc test presses the keys
 * itself and runs without the bot.
 */
using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The whole game played through its interface by the autoplay: menu, run, win or lose panel, next load.</summary>
public class LoopTests : GameTest
{
    const float Dt = 1f / 60f;

    void Start()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Autoplay>();
        // Without this the bot would be destroyed with the scene at the first reload, and nobody
        // would press on from the next menu.
        EngineObject.DontDestroyOnLoad(bot);
    }

    [Fact]
    public void TheAutoplayWinsThreeLevelsInARowThroughTheMenusAndBanksTheCoins()
    {
        Start();
        // The stored level is the one to play next and counts from 1, so 4 means three wins. The
        // limit is 240 seconds of game time.
        Assert.True(FramesUntil(() => Prefs.GetInt(PrefsManager.LEVEL, 1) >= 4, 60 * 240, Dt),
            $"reached level {Prefs.GetInt(PrefsManager.LEVEL, 1)} only");
        // The third win's panel is continued into the next load.
        var third = GameManager.Main;
        // The new manager may exist before its level does, so the wait also asks for CurrentLevel.
        Assert.True(FramesUntil(() => GameManager.Main is { } next && next != third && next.CurrentLevel is not null, 60 * 20, Dt), "the third win was not continued");
        Assert.True(GameManager.Main!.TotalCurrency > 0);
        var events = Events();
        Assert.Contains("Mainmenu_Swipetoplay", events);
        for (int level = 1; level <= 3; level++)
            foreach (var name in new[] { "Level_{0}_Start", "Level_{0}_Win", "Level_{0}_Winpanel_Visit", "Level_{0}_Winpanel_Continue_Click" })
                Assert.Contains(string.Format(name, level), events);
        // The funnel runs in order for each level.
        int Index(string e) => events.IndexOf(e);
        // IndexOf gives -1 for a missing event, which would satisfy a "greater than" on the
        // right-hand side; the loop above has already shown that these events are present.
        Assert.True(Index("Level_2_Start") > Index("Level_1_Winpanel_Continue_Click"));
        Assert.True(Index("Level_1_Winpanel_Visit") > Index("Level_1_Win"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]    // effects off: the loop runs, unheard
    public void TheBallSoundsAsItRollsThroughTheLevel(int sfx, bool heard)
    {
        Prefs.SetInt(PrefsManager.SFX, sfx);
        Prefs.SetInt(PrefsManager.MUSIC, 1);
        Start();
        // Searches the sounding sources anew on each call, because the rolling clip is among them
        // only once it has started.
        AudioSource? Rolling() => AudioSystem.Sounding.FirstOrDefault(s => s.clip?.name == "rolling");
        Assert.True(FramesUntil(() => Rolling() is not null, 60 * 20, Dt), "the rolling sound never started");
        var source = Rolling()!;
        // The controller and the audio manager must hold the same source; with two of them, a
        // change made through one would miss the sound that plays.
        Assert.Same(GameManager.Main!.PlayerReferences!.PlayerController!.RollingSound, source);
        Assert.Same(AudioManager.Manager!.RollingBallAudioSource, source);
        Assert.True(source.loop);
        if (heard) Assert.True(FramesUntil(() => source.heardVolume > 0.05f, 60 * 5, Dt), "the rolling sound is never heard");
        else
        {
            // Silence cannot be waited for, so the loop gets a second to become audible before its
            // volume is checked.
            Frames(60, Dt);
            Assert.Equal(0f, source.heardVolume);
        }
    }

    [Fact]
    public void OutOfLivesTheLosePanelsRetryStartsTheLevelAgain()
    {
        Start();
        Assert.True(FramesUntil(() => GameManager.Main?.PlayerReferences?.PlayerController is { IsStall: false }, 600, Dt), "play never started");
        var gm = GameManager.Main!;
        // Spends every life in one go, with no frame in between; from here on the bot alone
        // presses the retry button.
        for (int i = 0; i < gm.TotalLife; i++) gm.PlayerDown();
        Assert.True(FramesUntil(() => gm.UITransition!.LosePanel!.activeInHierarchy, 200, Dt), "no lose panel");
        Assert.True(FramesUntil(() => GameManager.Main is { } next && next != gm && next.CurrentLevel is not null, 60 * 10, Dt), "retry did not reload");
        Assert.Equal(1, GameManager.Main!.Level);
        Assert.Contains("Level_1_Lose", Events());
        Assert.Contains("Level_1_Losepanel_Retry_Click", Events());
    }

    [Fact]
    public void ABotThatGivesUpRestartsTheLevelThroughThePauseMenu()
    {
        Start();
        Assert.True(FramesUntil(() => GameManager.Main?.PlayerReferences?.PlayerController is { IsStall: false }, 600, Dt), "play never started");
        var gm = GameManager.Main!;
        var bot = gm.PlayerReferences!.PlayerBody!.GetComponent<PlaytestBot>()!;
        // Lowered only after play has begun, so that the bot gives up in the middle of a run and
        // has to go through the pause menu.
        bot.TimeLimit = 0f;   // gives up on its next frame
        Assert.True(FramesUntil(() => gm.UITransition!.PausedPanel!.activeInHierarchy, 60 * 8, Dt), "the pause menu was not opened");
        Assert.True(FramesUntil(() => GameManager.Main is { } next && next != gm && next.CurrentLevel is not null, 60 * 8, Dt), "restart did not reload");
        Assert.Equal(1, GameManager.Main!.Level);
        // Pausing sets the time scale to 0; if the restart left it there, the new level would load
        // frozen.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void EscPausesTheRunAndResumesIt()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
        var gm = GameManager.Main!;
        InputSimulator.KeyPress(KeyCode.Return);   // starts the run from the menu
        Assert.True(FramesUntil(() => gm.PlayerReferences!.PlayerController is { IsStall: false }, 60, Dt));
        Frames(30, Dt);

        InputSimulator.KeyPress(KeyCode.Escape);
        Frames(2, Dt);
        var pause = gm.UITransition!.PausedPanel!;
        Assert.True(pause.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        var ball = gm.PlayerReferences!.PlayerBody!;
        var at = ball.position;
        Frames(30, Dt);
        Assert.Equal(at, ball.position);   // the world holds while paused

        InputSimulator.KeyPress(KeyCode.Escape);
        // The panel takes some frames to close, so the time scale is checked after it has gone.
        Assert.True(FramesUntil(() => !pause.activeInHierarchy, 60, Dt), "the pause panel stayed open");
        Assert.Equal(1f, Time.timeScale);
    }
}
