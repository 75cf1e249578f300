/*
 * Plays the try-ball offers through the loaded game scene. Load writes the level before the scene
 * starts and swaps in a scripted ad, Play starts the run, and Mark with Logged cuts the event log
 * down to one action. The panel holds the run with a time scale of 0 and shows one of two
 * variants: one lends the ball, the other counts ads until the ball is owned. When the panel is
 * away, the in-run button offers a ball for a limited time. Ownership in Prefs decides what can be
 * offered, so tests change it to close off offers.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.Balls;

/// <summary>The try-ball offers in the game scene: when the panel comes, its two variants, the in-run button, the ball handed back.</summary>
public sealed class TryBallSceneTests : ShopSceneTest
{
    /// <summary>What the next rewarded request does: "granted", "failed" or "nothing".</summary>
    string adOutcome = "granted";

    (GameManager gm, Transform hud, TryBall tries) Load(int level)
    {
        // Written before the scene loads, because the bonus field and the first in-run ball are
        // settled from the level during loading.
        Prefs.SetInt(PrefsManager.LEVEL, level);
        var (gm, hud) = LoadGame();
        var tries = gm.TryBall!;
        // Reads adOutcome when it is called, so a test can change the result between two clicks.
        // The shop gets the same delegate, since balls can be tried there too.
        RewardedRequest.Request request = (showed, failed, granted) =>
        {
            if (adOutcome == "granted") { showed(); granted(); }
            else if (adOutcome == "failed") failed();
        };
        tries.Request = request;
        gm.BallsShop!.Request = request;
        return (gm, hud, tries);
    }

    /// <summary>
    /// Starts the run as the menu would and allows steering; the offers are put up during the 30
    /// frames that follow.
    /// </summary>
    static void Play(GameManager gm)
    {
        gm.ActionManager!.Play();
        gm.PlayerReferences!.PlayerController!.AllowMovement();
        Frames(30);
    }

    /// <summary>
    /// True just when the object and all its parents are active, so a button inside a closed panel
    /// counts as hidden.
    /// </summary>
    static bool Shown(Transform hud, string path) => hud.Find(path)!.gameObject.activeInHierarchy;
    const string Panel = "Try Ball", InRun = "Gameplay/Try Ball Button";

    /// <summary>
    /// Writes the same key a purchase writes, so the balls count as owned without spending coins or
    /// ads.
    /// </summary>
    static void OwnEveryBall(GameManager gm)
    {
        foreach (var b in gm.BallsManager!.AllBalls) Prefs.SetInt(b.Name, 1);
    }

    /// <summary>
    /// The panel levels are 3, 8 and 13, five apart from 3 on. Level 2 is before the first, and 6
    /// and 9 fall between two of them.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(8, true)]
    [InlineData(13, true)]
    [InlineData(2, false)]
    [InlineData(6, false)]
    [InlineData(9, false)]
    public void The_panel_opens_when_the_run_starts_on_its_levels_and_holds_the_run(int level, bool panel)
    {
        var (gm, hud, _) = Load(level);
        Mark();
        Play(gm);
        Assert.Equal(panel, Shown(hud, Panel));
        Assert.Equal(panel, Logged().Contains($"Level_{level}_TryBall_PanelShow"));
        // Behind the panel the run waits; without it the in-run offer is up at once (level 8 plays a bonus field, which has none).
        Assert.Equal(panel ? 0f : 1f, Time.timeScale);
        Assert.Equal(!panel, Shown(hud, InRun));
    }

    /// <summary>
    /// A level qualifies when it is the first one or a whole number of intervals after it: 8 - 3 =
    /// 5 fits an interval of 5, 9 - 3 = 6 does not. The sign of the interval is ignored, and an
    /// interval of 0 leaves just the first level.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, true)]
    [InlineData(3, 5, 8, true)]
    [InlineData(3, 5, 9, false)]
    [InlineData(3, 5, 2, false)]
    [InlineData(3, -5, 13, true)]
    [InlineData(3, 1, 4, true)]
    [InlineData(3, -1, 7, true)]
    [InlineData(3, 0, 3, true)]
    [InlineData(3, 0, 8, false)]
    public void The_offer_rule_follows_the_first_level_and_the_interval(int first, int every, int level, bool can)
    {
        var (_, _, tries) = Load(1);
        tries.ShowAtLevel = first;
        tries.ShowAfterEachLevel = every;
        StoredProgress.Level = level;
        // Starts as null so that a rule which doesn't call back fails the comparison, also where
        // false is expected.
        bool? answer = null;
        tries.CanShowTryBall(a => answer = a);
        Assert.Equal(can, answer);
    }

    [Fact]
    public void The_panel_comes_once_for_a_level_number_not_again_after_its_bonus_field_nor_on_a_retry()
    {
        var (gm, hud, _) = Load(8);
        Play(gm);
        Assert.True(gm.BonusManager!.BonusLevelActivated, "level 8 should start with its bonus field");
        Assert.True(Shown(hud, Panel));
        Named(hud, "Try Ball/Card/No Thanks").onClick.Invoke();
        Frames(30);

        // Loads the scene again at a level and starts its run. It also replaces the captured hud,
        // because the old one went away with its scene.
        GameManager Reload(int level)
        {
            StoredProgress.Level = level;
            SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
            Frames(3);
            var next = GameManager.Main!;
            Play(next);
            hud = GameObject.Find("HUD")!.transform;
            return next;
        }

        // The bonus field won: level 8 itself, then a retry of it.
        gm.BonusManager.BonusLevelCompleted();
        // Run 0 is level 8 after its bonus field and run 1 is a retry; both share the level number
        // whose panel has already been shown.
        for (int run = 0; run < 2; run++)
        {
            Mark();
            gm = Reload(8);
            Assert.False(gm.BonusManager!.BonusLevelActivated);
            Assert.False(Shown(hud, Panel), "the panel came again for level 8");
            Assert.DoesNotContain("Level_8_TryBall_PanelShow", Logged());
            Assert.True(Shown(hud, InRun));   // the in-run offer still comes
            Assert.Equal(1f, Time.timeScale);
        }

        // 13 is 8 + 5, so remembering level 8 must not block the next level that is due.
        Reload(13);
        Assert.True(Shown(hud, Panel), "the next level of the cadence lost its panel");
    }

    [Fact]
    public void With_every_ball_owned_neither_the_panel_nor_the_in_run_offer_comes()
    {
        var (gm, hud, tries) = Load(3);
        OwnEveryBall(gm);
        // Already refused before the run starts: with no locked ball left there is nothing to
        // offer.
        Assert.False(tries.CanShow);
        Play(gm);
        Assert.False(Shown(hud, Panel));
        Assert.False(Shown(hud, InRun));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void After_a_ball_tried_in_the_shop_the_panel_stays_away_in_this_scene()
    {
        // Level 3 would show the panel, so its absence below comes from the ball tried in the
        // shop.
        var (gm, hud, tries) = Load(3);
        Named(hud, "Menu/Balls Button").onClick.Invoke();
        Frames(30);
        while (!gm.BallsShop!.ShownBall!.IsLocked) { Named(hud, "Ball Selection/Card/Next").onClick.Invoke(); Frames(30); }
        Named(hud, "Ball Selection/Card/Controls/Locked/Try").onClick.Invoke();
        Frames(30);
        // Checked before Play: the try itself closes the offer, not the start of the run.
        Assert.False(tries.CanShow);
        Play(gm);
        Assert.False(Shown(hud, Panel));
        Assert.False(Shown(hud, InRun));   // the lent ball has this run
    }

    [Fact]
    public void The_ad_variant_lends_the_ball_for_the_run_and_the_next_load_hands_the_selected_ball_back()
    {
        var (gm, hud, tries) = Load(3);
        // Kept from this scene so its model can be checked as switched off, and its name compared
        // after the reload.
        var selected = gm.BallsManager!.SelectedBall!;
        Play(gm);
        Assert.True(Shown(hud, "Try Ball/Card/Ad Variant"));
        Assert.False(Shown(hud, "Try Ball/Card/Unlock Variant"));
        Assert.Equal(0, tries.TryBallAd);   // the next panel counts ads instead
        var offered = tries.SelectedBall!;
        Assert.True(offered.IsLocked);
        Assert.Same(offered.Icon, hud.Find("Try Ball/Card/Ball")!.GetComponent<Image>()!.sprite);
        // Set after the panel has opened, so the list below starts with the click and leaves out
        // the panel's own event.
        Mark();

        Named(hud, "Try Ball/Card/Ad Variant/Try").onClick.Invoke();
        Frames(30);

        Assert.Equal(new[] { "Level_3_TryBall_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Game_TryBall_RVD_Click", "Level_3_TryBall_RVD_Click_Showed",
            "Game_TryBall_RVD_Click_Showed", "Level_3_TryBall_RVD_Click_Received", "Game_TryBall_RVD_Click_Received" }, Logged());
        Assert.False(Shown(hud, Panel));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(tries.BallTried);
        // The lent ball's model replaces the selected one under the player, while the lives and
        // the ball button take its icon.
        Assert.Same(offered.Model!.transform, gm.CurrentBall);
        Assert.Same(gm.PlayerReferences!.PlayerGFX, gm.CurrentBall!.parent);
        Assert.False(selected.Model!.activeSelf);
        Assert.All(gm.UImanager!.LifeSpawned, life => Assert.Same(offered.Icon, life.sprite));
        Assert.Same(offered.Icon, gm.UImanager.BallButtonIcon!.sprite);
        Assert.False(offered.IsPurchased);   // lent, not owned
        Assert.False(Shown(hud, InRun));     // no second offer over the lent ball
        Assert.False(gm.FreeTime!.IsFree);

        // The run is over (the win panel's continue reloads): the selected ball is back in play.
        Named(hud, "Win/Card/Continue").onClick.Invoke();
        // Waits for a new manager with a ball in play; until the reload is done, Main may still be
        // the old one.
        Assert.True(FramesUntil(() => GameManager.Main is { } next && next != gm && next.CurrentBall is not null, 600));
        var again = GameManager.Main!;
        Assert.False(again.TryBall!.BallTried);
        Assert.Equal(selected.Name, again.BallsManager!.SelectedBall!.Name);
        Assert.Same(again.BallsManager.SelectedBall!.Model!.transform, again.CurrentBall);
        Assert.All(again.UImanager!.LifeSpawned, life => Assert.Same(again.BallsManager.SelectedBall!.Icon, life.sprite));
    }

    [Fact]
    public void The_variants_alternate_and_the_unlock_variant_owns_the_ball_at_its_last_ad()
    {
        var (gm, hud, tries) = Load(3);
        int ad = 0, unlock = 0;
        tries.OnTryBallAd.AddListener(() => ad++);
        tries.OnTryBallUnlock.AddListener(() => unlock++);
        tries.ShowTryBall();
        // The first panel of a scene is the ad variant; each variant raises its own event.
        Assert.Equal((1, 0), (ad, unlock));
        tries.NoThanks();
        Frames(30);
        tries.ShowTryBall();
        Frames(30);
        Assert.Equal((1, 1), (ad, unlock));
        Assert.Equal(1, tries.TryBallAd);
        Assert.True(Shown(hud, "Try Ball/Card/Unlock Variant"));

        var ball = tries.SelectedBall!;
        // Puts the ball at 1 of 3 ads whatever the catalogue says. The failed ad leaves it at 1,
        // the first granted one makes 2/3 and the next 3/3, which unlocks it.
        ball.Ads = 3;
        ball.AdWatched = 1;
        var count = hud.Find("Try Ball/Card/Unlock Variant/Unlock/Count")!.GetComponent<Text>()!;
        adOutcome = "failed";
        Named(hud, "Try Ball/Card/Unlock Variant/Unlock").onClick.Invoke();
        adOutcome = "granted";
        Named(hud, "Try Ball/Card/Unlock Variant/Unlock").onClick.Invoke();
        Frames(30);
        Assert.Equal("2/3", count.text);
        Assert.True(Shown(hud, Panel));   // one more to go: the panel stays
        Assert.False(ball.IsPurchased);

        // Marks just the last ad, so the earlier failed and granted ones stay out of the compared
        // list.
        Mark();
        Named(hud, "Try Ball/Card/Unlock Variant/Unlock").onClick.Invoke();
        Frames(30);
        Assert.Equal("3/3", count.text);
        Assert.True(ball.IsPurchased);
        // The last ad does more than a loan: it owns the ball, makes it the stored selection,
        // closes the panel and puts the ball in play.
        Assert.Equal(ball.Name, gm.BallsManager!.SelectedBall!.Name);
        Assert.True(tries.BallTried);
        Assert.False(Shown(hud, Panel));
        Assert.Same(ball.Model!.transform, gm.CurrentBall);
        // No click events on this variant: the ad is asked for at once.
        Assert.Equal(new[] { "Level_3_TryBall_RVD_Click_Showed", "Game_TryBall_RVD_Click_Showed" }, Logged());
    }

    [Fact]
    public void Declining_logs_no_thanks_closes_the_panel_and_the_queue_goes_on_to_the_in_run_offer()
    {
        // On level 13 both offers are due, so the in-run button has to wait until the panel is
        // closed.
        var (gm, hud, tries) = Load(13);
        Play(gm);
        Assert.True(Shown(hud, Panel));
        Assert.False(Shown(hud, InRun));
        Mark();
        Named(hud, "Try Ball/Card/No Thanks").onClick.Invoke();
        Frames(30);
        Assert.Equal(new[] { "Level_13_TryBall_Nothanks_Click" }, Logged());
        Assert.False(Shown(hud, Panel));
        // Closing the panel lets the run go on, and the in-run offer then follows without another
        // call from the test.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Shown(hud, InRun));
        Assert.False(tries.BallTried);
    }

    [Fact]
    public void Esc_declines_the_panel_and_a_pause_opened_under_it_keeps_the_run_held()
    {
        var (gm, hud, _) = Load(3);
        Play(gm);
        Mark();
        InputSimulator.KeyPress(KeyCode.Escape);
        Frames(30);
        Assert.Equal(new[] { "Level_3_TryBall_Nothanks_Click" }, Logged());
        Assert.False(Shown(hud, Panel));
        Assert.Equal(1f, Time.timeScale);

        // The next panel, with the run paused under it (as a lost window focus does): closing it leaves the pause on.
        gm.TryBall!.ShowTryBall();
        Frames(30);
        // Now two things hold the run, the panel and the pause. Closing the panel must not set the
        // time scale back to 1 while the pause is still open.
        Named(hud, "Gameplay/Top Bar/Pause Button").onClick.Invoke();
        Frames(30);
        Named(hud, "Try Ball/Card/No Thanks").onClick.Invoke();
        Frames(30);
        Assert.True(Shown(hud, "Pause"));
        Assert.Equal(0f, Time.timeScale);
        // With the panel already closed, the pause is the last hold, so resuming lets time run
        // again.
        Named(hud, "Pause/Card/Resume").onClick.Invoke();
        Frames(30);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_in_run_button_goes_ten_game_seconds_after_the_offer_started()
    {
        var (gm, hud, tries) = Load(5);
        Play(gm);   // 30 frames of 0.02 s since the offer started
        Assert.True(Shown(hud, InRun));
        Assert.Same(tries.GameplaySelectedBall!.Icon, hud.Find(InRun + "/Icon")!.GetComponent<Image>()!.sprite);
        // 30 + 469 = 499 frames are 9.98 s, just inside the ten seconds; two more make 10.02 s and
        // the button must be gone.
        Frames(469);
        Assert.True(Shown(hud, InRun));
        Frames(2);
        Assert.False(Shown(hud, InRun));
        // The routine's reference is cleared when the offer runs out, so it can be used to tell
        // whether an offer is running.
        Assert.Null(tries.TryBallOfferRoutine);
    }

    /// <summary>
    /// The in-run offer's first ball is picked while the level loads (its icon is made ready then); a ball bought
    /// before the run starts is not offered, another locked one is.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_in_run_offers_ball_is_picked_as_the_level_loads(bool boughtMeanwhile)
    {
        // Level 5 is not a panel level, so the in-run offer comes as soon as the run starts.
        var (gm, hud, tries) = Load(5);
        var ahead = tries.NextGameplayOffer;
        Assert.True(ahead is { IsLocked: true }, "no locked ball was picked ahead");
        // Written straight to Prefs after the pick, so the offer has to check again whether its
        // ball is still locked.
        if (boughtMeanwhile) Prefs.SetInt(ahead!.Name, 1);
        Play(gm);
        Assert.True(Shown(hud, InRun));
        var offered = tries.GameplaySelectedBall;
        if (boughtMeanwhile) Assert.True(offered is { IsLocked: true } && offered != ahead, $"offered {offered?.Name}, bought {ahead!.Name}");
        else Assert.Same(ahead, offered);
        Assert.Same(offered!.Icon, hud.Find(InRun + "/Icon")!.GetComponent<Image>()!.sprite);
        // The ball picked ahead is used up by the offer, or dropped if it was bought meanwhile;
        // either way it is cleared.
        Assert.Null(tries.NextGameplayOffer);
    }

    [Fact]
    public void The_in_run_reward_owns_the_ball_puts_it_in_play_and_counts_it()
    {
        var (gm, hud, tries) = Load(5);
        Play(gm);
        // Gives the lives a mixed state: of the three, two must take the new ball's icon and the
        // lost one must keep its own sprite.
        gm.PlayerDown();   // one life struck out keeps its mark
        Frames(5);
        var offered = tries.GameplaySelectedBall!;
        Mark();
        Named(hud, InRun).onClick.Invoke();
        Frames(5);

        // Unlike the panel's ad variant, one ad on this button owns and selects the ball at once.
        Assert.True(offered.IsPurchased);
        Assert.Equal(offered.Name, gm.BallsManager!.SelectedBall!.Name);
        Assert.Same(offered.Model!.transform, gm.CurrentBall);
        Assert.False(Shown(hud, InRun));
        Assert.Equal(1, tries.GameplayTryballReceived);
        var lives = gm.UImanager!.LifeSpawned;
        Assert.Equal(new[] { offered.Icon, offered.Icon, gm.UImanager.NoLifeSprite }, lives.Select(l => l.sprite));
        // Each step of the ad is logged twice, once with the level and once for the whole game,
        // and the event with the count comes last.
        Assert.Equal(new[] { "Level_5_TryBall_GP_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Game_TryBall_GP_RVD_Click",
            "Level_5_TryBall_GP_RVD_Click_Showed", "Game_TryBall_GP_RVD_Click_Showed", "Level_5_TryBall_GP_RVD_Click_Received",
            "Game_TryBall_GP_RVD_Click_Received", "Game_TryBall_GP_1_RVD_Received" }, Logged());
        Assert.False(gm.FreeTime!.IsFree);
    }

    [Fact]
    public void On_a_bonus_level_the_in_run_offer_stays_hidden_and_its_ad_names_the_bonus_and_the_level()
    {
        // Level 4 is on the bonus cadence: its bonus field is played instead.
        Prefs.SetInt(PrefsManager.BONUS_LEVEL, 1);
        var (gm, hud, tries) = Load(4);
        Assert.True(gm.BonusManager!.BonusLevelActivated);
        Play(gm);
        Assert.False(Shown(hud, InRun));

        // Started and claimed by direct calls, because the button is hidden during a bonus field
        // and can't be pressed.
        tries.ShowGameplayTryBallOffer();
        Mark();
        adOutcome = "failed";
        tries.GameplayTryBall();
        adOutcome = "granted";
        tries.GameplayTryBall();
        // On a bonus field the bonus name takes the level's place for click, failed and received;
        // showed is logged under both, so "Level_4" appears once.
        Assert.Equal(new[] { "Bonus_1_TryBall_GP_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Game_TryBall_GP_RVD_Click",
            "Bonus_1_TryBall_GP_RVD_Click_Failed", "Game_TryBall_GP_RVD_Click_Failed",
            "Bonus_1_TryBall_GP_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Game_TryBall_GP_RVD_Click",
            "Bonus_1_TryBall_GP_RVD_Click_Showed", "Level_4_TryBall_GP_RVD_Click_Showed", "Game_TryBall_GP_RVD_Click_Showed",
            "Bonus_1_TryBall_GP_RVD_Click_Received", "Game_TryBall_GP_RVD_Click_Received", "Game_TryBall_GP_1_RVD_Received" }, Logged());
    }

    /// <summary>
    /// Number of events in the log at the last Mark; Logged skips that many, which relies on the
    /// log just growing, also across scene loads.
    /// </summary>
    int mark;
    void Mark() => mark = Events().Count;
    /// <summary>The try-ball events and the generic rewarded clicks since the mark.</summary>
    List<string> Logged() => Events().Skip(mark).Where(e => e.Contains("TryBall") || e is "RVD_Click" or "Online_RVD_Click" or "Offline_RVD_Click").ToList();
}
