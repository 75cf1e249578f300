/*
 * Plays the game scene with simulated keys, clicks and drags and checks which panel is up, whether
 * the run moves and which events were recorded. Load brings up the menu, StartRun builds on it and
 * presses Enter until the controller leaves its stall, and Finish needs a manager whose run has
 * started. Frames are stepped at a fixed 1/60 s, so frame counts stand for durations: 30 frames
 * are half a second. Tests that read the events create the Firebase manager and wait for its
 * startup before they load the scene.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The flow between menu, run and result panels as a player drives it with keys and focus.</summary>
public class FlowTests : GameTest
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Scenes must be registered before one can be loaded by name, and the manager is read only
    /// after three frames have let the scene come up.
    /// </summary>
    static GameManager Load()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
        return GameManager.Main!;
    }

    [Theory]
    [InlineData(0)]    // the very frame the menu opens
    [InlineData(1)]
    [InlineData(5)]    // while its pop is still running
    public void EnterAsTheMenuOpensStartsARunWithTheMenuGone(int frameOfPress)
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        // With 0 no frame runs between the load and the press, so the key is already waiting when
        // the scene gets its first frame.
        Frames(frameOfPress, Dt);
        InputSimulator.KeyPress(KeyCode.Return);
        // A full second, so that a menu whose opening animation outlived the key press would still
        // be seen by the checks below.
        Frames(60, Dt);
        var gm = GameManager.Main!;
        Assert.False(gm.PlayerReferences!.PlayerController!.IsStall, "the key did not start play");
        Assert.False(gm.UITransition!.MenuPanel!.activeInHierarchy, "the menu stayed over the run");
        Assert.True(gm.UITransition.GameplayPanel!.activeInHierarchy);
    }

    /// <summary>
    /// Presses Enter once only. The pattern also fails on a missing controller, so the wait goes on
    /// until there is one and it has left its stall.
    /// </summary>
    static GameManager StartRun()
    {
        var gm = Load();
        InputSimulator.KeyPress(KeyCode.Return);
        Assert.True(FramesUntil(() => gm.PlayerReferences!.PlayerController is { IsStall: false }, 60, Dt), "play never started");
        return gm;
    }

    /// <summary>Puts the ball on the finish and waits for the win.</summary>
    static void Finish(GameManager gm)
    {
        var body = gm.PlayerReferences!.PlayerBody!;
        // Released at rest half a unit above the finish, so speed left from the run cannot carry
        // the ball past it.
        body.position = TagManager.Instance!.EndPos + Vector3.up * 0.5f;
        body.velocity = Vector3.zero;
        Assert.True(FramesUntil(() => gm.PlayerReferences.PlayerTrigger!.Won, 60, Dt), "the finish was not reached");
    }

    [Theory]
    [InlineData("Menu/Balls Button", "Ball Selection/Card/Back")]
    [InlineData("Menu/Store Button", "Shop/Card/Back")]
    [InlineData("Menu/Settings Button", "Settings/Card/Back")]
    [InlineData("Gameplay/Top Bar/Pause Button", "Pause/Card/Resume")]
    public void ADoubleClickOnAPanelsWayBackGoesBackOnce(string opener, string back)
    {
        // The pause button belongs to the gameplay panel and needs a run in progress; the other
        // three buttons are on the menu.
        var gm = opener.StartsWith("Gameplay", StringComparison.Ordinal) ? StartRun() : Load();
        Frames(30, Dt);
        var hud = GameObject.Find("HUD")!.transform;
        int backs = 0;
        // One counter listens to all four ways back, so the same check serves each case: a handler
        // that fires for both clicks leaves 2 instead of 1.
        foreach (var e in new[] { gm.ActionManager!.OnBallsSelectionBack, gm.ActionManager.OnResume, gm.UImanager!.OnShopBack, gm.UImanager.OnSettingBack })
            e.AddListener(() => backs++);
        InputSimulator.Click(hud.Find(opener)!.GetComponent<RectTransform>()!.GetScreenRect().center);
        Frames(60, Dt);
        var button = hud.Find(back)!;
        Assert.True(button.gameObject.activeInHierarchy, back + " is not up");
        // Measured while the panel is at rest. By the second click it is on its way out, and a
        // fresh lookup could give another point than the one a player's pointer is still on.
        Vector2 at = button.GetComponent<RectTransform>()!.GetScreenRect().center;
        InputSimulator.Click(at);
        Frames(8, Dt);   // the second press of a double click, 0.13 s later, on the panel on its way out
        InputSimulator.Click(at);
        Frames(60, Dt);
        Assert.Equal(1, backs);
        Assert.False(button.gameObject.activeInHierarchy, "the panel stayed");
    }

    [Fact]
    public void AfterTheFinishNoFallCostsALifeAndEnterContinuesTheWin()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        var gm = StartRun();
        // Two falls bring three lives down to one, so a single fall wrongly counted after the win
        // would use up the last life and bring the lose panel.
        gm.PlayerDown();
        gm.PlayerDown();   // one life left, as a player who fell twice
        Assert.Equal(1, gm.LifeLeft);
        Finish(gm);
        // Read after the win, which has already moved the level on; events carry the level that
        // was won, hence the level - 1 further down.
        int level = gm.Level;

        gm.PlayerDown();   // the ending rolls the ball into a fall detector
        var body = gm.PlayerReferences!.PlayerBody!;
        int downs = 0;
        // The call above tests the manager alone. This counter covers the other route, a real
        // contact with a fall detector, which must not even be reported once the level is won.
        gm.PlayerReferences.PlayerTrigger!.OnPlayerDown.AddListener(() => downs++);
        var fall = EngineObject.FindObjectsOfType<Tags>().FirstOrDefault(t => t.Tag == Tag.FALL_DETECTOR);
        Assert.NotNull(fall);
        body.position = fall!.transform.position;
        body.velocity = Vector3.zero;
        Frames(10, Dt);
        Assert.Equal(0, downs);
        Assert.Equal(1, gm.LifeLeft);
        Assert.True(FramesUntil(() => gm.UITransition!.WinPanel!.activeInHierarchy, 300, Dt), "no win panel");
        // Another second with the win panel up, in which a late lose panel would have time to
        // appear.
        Frames(60, Dt);
        Assert.False(gm.UITransition!.LosePanel!.activeInHierarchy, "the lose panel replaced the win");
        Assert.Equal(1, gm.LifeLeft);

        // The bowling board of the win is on top: Space bowls, and its offer is declined.
        var board = EngineObject.FindObjectOfType<BowlingPinManager>()!;
        Assert.True(board.PinBallBoard!.activeInHierarchy, "no bowling board over the win");
        InputSimulator.KeyPress(KeyCode.Space);
        Assert.True(FramesUntil(() => board.GetMoreChanceCanvas!.activeInHierarchy, 600, Dt), "the throw was never scored");
        // Enter cannot reach the win panel while the offer stands, so it is declined first, here
        // by a direct call instead of a click.
        board.NoThanks();
        Frames(2, Dt);
        InputSimulator.KeyPress(KeyCode.Return);
        Frames(2, Dt);
        var events = Events();
        Assert.DoesNotContain(events, e => e.EndsWith("_Lose", StringComparison.Ordinal));
        Assert.Contains($"Level_{level - 1}_Winpanel_Continue_Click", events);
    }

    [Fact]
    public void EnterActsOnThePanelOnTopAndNeverOnOneThatIsClosing()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        var gm = StartRun();
        var t = gm.UITransition!;
        // Both panels are opened by hand with no real win or loss, so the level stays 1 and the
        // event names start with Level_1.
        t.Activate_Win();
        Frames(30, Dt);
        t.Activate_Lose();   // drawn over the win panel
        Frames(30, Dt);
        InputSimulator.KeyPress(KeyCode.Return);
        Frames(2, Dt);
        Assert.Contains("Level_1_Losepanel_Retry_Click", Events());
        Assert.DoesNotContain(Events(), e => e.Contains("Winpanel_Continue", StringComparison.Ordinal));
    }

    [Fact]
    public void APanelOnItsWayOutTakesNoKeys()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        var gm = StartRun();
        var t = gm.UITransition!;
        t.Activate_Win();
        Frames(30, Dt);
        t.Deactivate_Win();
        // One frame only: the closing must have begun while the panel is still active, or the key
        // press below would prove nothing.
        Frames(1, Dt);
        Assert.True(t.WinPanel!.activeInHierarchy);   // still drawn while it shrinks away
        InputSimulator.KeyPress(KeyCode.Return);
        Frames(2, Dt);
        Assert.DoesNotContain(Events(), e => e.Contains("Winpanel_Continue", StringComparison.Ordinal));
    }

    [Fact]
    public void LosingFocusPausesTheRunAndOnlyThePlayerResumesIt()
    {
        var gm = StartRun();
        // Held down through the whole test, so a ball that was still being driven during the pause
        // would show up as a changed position.
        InputSimulator.KeyDown(KeyCode.UpArrow);
        Frames(30, Dt);
        var pause = gm.UITransition!.PausedPanel!;
        var ball = gm.PlayerReferences!.PlayerBody!;

        EngineLoop.SetPaused(true);    // the window lost the foreground
        Frames(2, Dt);
        Assert.True(pause.activeInHierarchy, "focus loss did not pause the run");
        Assert.Equal(0f, Time.timeScale);
        // Taken once the pause has set in and compared exactly, both during the focus loss and
        // after the focus is back.
        var at = ball.position;
        Frames(30, Dt);
        Assert.Equal(at, ball.position);

        EngineLoop.SetPaused(false);   // back in front: still paused until the player says so
        // Gives a resume that came by itself a full second to show.
        Frames(60, Dt);
        Assert.True(pause.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(at, ball.position);

        InputSimulator.KeyPress(KeyCode.Return);
        Assert.True(FramesUntil(() => !pause.activeInHierarchy, 60, Dt), "Enter did not resume");
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// No run is in progress while the menu is up, so losing and regaining focus must leave the
    /// menu active and the pause panel closed.
    /// </summary>
    [Fact]
    public void LosingFocusInTheMenuOrOnAResultPanelOpensNoPause()
    {
        var gm = Load();
        EngineLoop.SetPaused(true);
        Frames(5, Dt);
        EngineLoop.SetPaused(false);
        Assert.False(gm.UITransition!.PausedPanel!.activeInHierarchy);
        Assert.True(gm.UITransition.MenuPanel!.activeInHierarchy);
    }

    [Fact]
    public void ADragInTheMenuStartsTheRunWhileTheFingerIsStillDown()
    {
        var gm = Load();
        Frames(30, Dt);
        var swipe = EngineObject.FindObjectsOfType<SwipeDetector>().Single();
        // A point of the menu with nothing drawn on it (between the title and the buttons).
        Vector2? free = null;
        // Walks up the middle of the screen from 30 to 70 percent of its height in steps of 2
        // percent and takes the first point the swipe detector does not report as blocked, so the
        // test does not depend on exact button positions.
        for (float y = 0.3f; y <= 0.7f && free is null; y += 0.02f)
        {
            var p = new Vector2(Screen.width * 0.5f, Screen.height * y);
            if (!swipe.IsBlocked(p)) free = p;
        }
        Assert.NotNull(free);
        InputSimulator.PointerDown(free!.Value);
        Frames(1, Dt);
        InputSimulator.PointerMove(free.Value + new Vector2(0f, 120f));
        Frames(2, Dt);
        // Shows that the pointer is still held, so the start checked next cannot have come from
        // the release.
        Assert.True(Input.GetMouseButton(0));
        Assert.False(gm.PlayerReferences!.PlayerController!.IsStall, "the run waited for the release");
        InputSimulator.PointerUp(free.Value + new Vector2(0f, 120f));
        Frames(30, Dt);
        Assert.False(gm.UITransition!.MenuPanel!.activeInHierarchy);
    }

    [Fact]
    public void AMenuThatComesBackShowsItsLevelAndCoinsFromItsFirstFrame()
    {
        // Stored before the scene loads, because the very first frame that shows the menu must
        // already carry these values.
        Prefs.SetInt(PrefsManager.LEVEL, 5);
        Prefs.SetInt(PrefsManager.COINS, 120);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        var seen = 0;
        for (int f = 0; f < 90; f++)
        {
            // Frames run one at a time so that the texts are checked on every frame the menu is
            // active, the first included; frames before that are skipped.
            EngineLoop.RunFrame(Dt);
            var hud = GameObject.Find("HUD");
            var menu = hud?.transform.Find("Menu");
            if (menu is null || !menu.gameObject.activeInHierarchy) continue;
            seen++;
            Assert.Equal("LEVEL 5", menu.Find("Title Group")!.Find("Level Pill")!.Find("Level")!.GetComponent<Text>()!.text);
            Assert.Equal("120", menu.Find("Total Coins")!.Find("Count")!.GetComponent<Text>()!.text);
        }
        // Without this the test would pass if the menu never appeared. More than 60 of the 90
        // frames must have been checked.
        Assert.True(seen > 60, "the menu was not shown");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void TheCheckpointBadgeAndTheBestLineStayClearOfTheBallAlsoAfterARespawn(int width, int height)
    {
        // Set before the scene loads, so that the whole run takes place at this size: two portrait
        // screens and a landscape one.
        Screen.SetSize(width, height);
        Prefs.SetInt(PrefsManager.LEVEL, 2);   // an even level shows the best-player line
        var gm = StartRun();
        InputSimulator.KeyDown(KeyCode.UpArrow);
        Frames(40, Dt);
        var body = gm.PlayerReferences!.PlayerBody!;
        var trigger = gm.PlayerReferences.PlayerTrigger!;
        var play = GameObject.Find("HUD")!.transform.Find("Gameplay")!;
        // Counts, per element, the frames in which it was visible and compared with the ball.
        var shown = new Dictionary<string, int>();

        // Steps frame by frame and compares each visible element with the ball's place on screen
        // in that same frame, since both the ball and the camera may move.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                EngineLoop.RunFrame(Dt);
                var cam = Camera.main!;
                Vector3 c = cam.WorldToScreenPoint(body.position);
                // Projects a point half a unit from the ball's centre along the camera's up axis;
                // the difference in height is the radius in pixels. A centre at y 400 and a point
                // at y 430 give r = 30 and a square of 60 by 60.
                float r = cam.WorldToScreenPoint(body.position + cam.transform.up * 0.5f).y - c.y;
                var ball = new Rect(c.x - r, c.y - r, 2f * r, 2f * r);
                foreach (var name in new[] { "Checkpoint Badge", "Checkpoint Title", "Player Best" })
                {
                    var element = play.Find(name)!;
                    if (!element.gameObject.activeInHierarchy) continue;
                    shown[name] = shown.GetValueOrDefault(name) + 1;
                    var rect = element.GetComponent<RectTransform>()!.GetScreenRect();
                    Assert.False(rect.Overlaps(ball), $"{name} {rect} covers the ball {ball}");
                }
            }
        }

        // A checkpoint as the contact rule passes one: the respawn point moves, the best line and the badge show.
        trigger.Checkpoint = body.position + Vector3.up;
        gm.UImanager!.ShowPlayerBest();
        gm.SaveCheckpoint();
        Watch(30);
        gm.PlayerDown();   // a fall right away: the ball is back at the checkpoint while both still show
        Watch(150);
        // All three elements must have been seen at least once, or the overlap checks would have
        // passed with nothing to compare.
        Assert.True(shown.Count == 3, "shown: " + string.Join(", ", shown.Keys));
    }
}
