/*
 * Plays offers in the loaded gameplay scene and checks what each one pays and logs. The tests
 * share one pattern: Launch stores a level and loads the scene, Play starts the run where the test
 * needs one, Mark sets the point from which logged events are read, and Take presses a button and
 * waits until its ad has closed. Rewards are then read from the game manager, the trigger or the
 * stored level. Mark has to come after the setup, because events logged earlier would otherwise
 * count towards the offer.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Each rewarded offer in the gameplay scene: its reward, and its funnel in the stream, on both paths.</summary>
public class OfferTests : OfferRig
{
    /// <summary>
    /// Two payments are told apart here: the win banks 7 coins by itself, and the offer must add 7
    /// more, so the total ends at before + 14. Checking before + 7 in between shows that the
    /// doubling comes from the ad and not from the win.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DoubleCoinsBankExactlyTwiceTheWonCoins(bool rewardedPath)
    {
        Launch(rewardedPath, level: 1);
        Play();
        var trigger = Gm.PlayerReferences!.PlayerTrigger!;
        var body = Gm.PlayerReferences.PlayerBody!;
        int before = Gm.TotalCurrency;
        // The run's coins are set, and the track's own are taken away so none is picked up on the way.
        foreach (var coin in TagManager.Instance!.Pickups.ToList()) if (coin.Exists()) EngineObject.Destroy(coin);
        trigger.CoinsCollected = 7;
        // The ball is put into the finish: the win banks the run's coins once.
        body.isKinematic = true;
        body.position = TagManager.Instance!.EndPos + new Vector3(0f, 0.6f, 0f);
        Assert.True(FramesUntil(() => trigger.Won, 100, Dt), "the finish was not reached");
        Assert.Equal(before + 7, Gm.TotalCurrency);
        Assert.True(FramesUntil(() => Find<Button>("Double Coins").gameObject.activeInHierarchy, 300, Dt), "no win panel");
        // Marked only once the win panel is up, so events logged by the win stay out of the
        // funnel.
        Mark();
        // Banking leaves the run's own count at 7.
        Assert.Equal(7, trigger.CoinsCollected);
        Take("Double Coins");

        Assert.Equal(before + 14, Gm.TotalCurrency);
        // The button is locked after paying, so the same win cannot be doubled again by a press.
        Assert.False(Find<Button>("Double Coins").interactable);
        // The order of this array matters, since it is cut by position below: the first five names
        // are clicks, the next two are shown events and the last two are received events.
        string[] all = { "Game_2X_RVD_Click", "Level_1_Winpanel_2X_RVD_Click", "Game_2X_RVD_Click_online", "RVD_Click", "Online_RVD_Click",
            "Level_1_Winpanel_2X_RVD_Showed", "Game_2X_RVD_Click_Showed", "Level_1_Winpanel_2X_RVD_Received", "Game_2X_RVD_Click_Received" };
        // The interstitial path expects seven events instead of nine. All nine names are still
        // passed to the filter, so a shown event logged on that path would break the equality.
        Assert.Equal(Expect(rewardedPath, all[..5], all[5..7], all[7..]), Funnel(all));
    }

    /// <summary>
    /// Runs the offers one after another in a single scene, which Launch leaves at its default
    /// level 2; hence the Level_2 names. A row holds the press, the three groups of events in their
    /// expected order, and a check of the payment that runs after the ad has closed. The order of
    /// the clicks differs between offers, so it is spelled out for each row. For the timed coin
    /// offers, a cooldown that is no longer completed serves as the proof of payment.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryOfferLogsItsFunnelInOrderAndPays(bool rewardedPath)
    {
        Launch(rewardedPath);
        var rows = new (string what, Action press, string[] clicks, string[] showed, string[] received, Func<bool> paid)[]
        {
            ("save me", () => Find<Button>("Save Me").onClick.Invoke(),
                new[] { "Level_2_Lose_Saveme_RVD_Click", "Game_Saveme_RVD_Click_online", "Game_Saveme_RVD_Click", "RVD_Click", "Online_RVD_Click" },
                new[] { "Level_2_Lose_Saveme_RVD_Showed", "Game_Saveme_RVD_Click_Showed" },
                new[] { "Level_2_Lose_Saveme_RVD_Received", "Game_Saveme_RVD_Click_Received" }, () => Gm.LifeLeft == Gm.TotalLife),
            ("magnet", () => Find<Button>("Magnet Button").onClick.Invoke(),
                new[] { "Level_2_Magnet_RVD_Click", "Game_Magnet_RVD_Click_online", "RVD_Click", "Online_RVD_Click", "Game_Magnet_RVD_Click" },
                new[] { "Level_2_Magnet_Showed", "Game_Magnet_RVD_Showed" },
                new[] { "Level_2_Magnet_Received", "Game_Magnet_RVD_Received", "Game_Magnet_1_RVD_Received" }, () => Gm.MagnetReceived == 1),
            ("menu coins", () => Find<Button>("Free Coins Button").onClick.Invoke(),
                new[] { "Mainmenu_Freecoins_RVD_Click", "RVD_Click", "Online_RVD_Click" }, new[] { "Mainmenu_Freecoins_RVD_Showed" },
                new[] { "Mainmenu_Freecoins_RVD_Received" }, () => !Gm.TimeManager!.IsTimeCompleted(TimeManager.MENU_REWARD_COIN)),
            ("store coins", () => Find<Button>("Watch").onClick.Invoke(),
                new[] { "Store_Freecoins_RVD_Click", "RVD_Click", "Online_RVD_Click" }, new[] { "Store_Freecoins_RVD_Showed" },
                new[] { "Store_Freecoins_RVD_Received" }, () => !Gm.TimeManager!.IsTimeCompleted(TimeManager.SHOP_REWARD_COIN)),
            ("ball selection coins", () => Find<Button>("Free Coins").onClick.Invoke(),
                new[] { "Ballslct_Freecoins_RVD_Click", "RVD_Click", "Online_RVD_Click" }, new[] { "Ballslct_Freecoins_RVD_Showed" },
                new[] { "Ballslct_Freecoins_RVD_Received" }, () => !Gm.TimeManager!.IsTimeCompleted(TimeManager.BALL_SELECTION_REWARD_COIN)),
            ("special reward", () => Gm.GetComponent<SpecialRewards>()!.AdClick(),
                new[] { "SpecialReward_RVD_Click", "SpecialReward_RVD_Click_online", "RVD_Click", "Online_RVD_Click" }, new[] { "SpecialReward_RVD_Showed" },
                new[] { "SpecialReward_RVD_Received" }, () => Gm.GetComponent<SpecialRewards>()!.RewardedAdAccepted),
        };
        int extra = 0;
        // Added before the loop, so the later check for exactly one also fails if any of the
        // offers in the rows raises the extra-time event.
        Gm.ActionManager!.OnExtraTimeClick.AddListener(() => extra++);
        // Lives are lowered first, because with full lives the "save me" check would hold even if
        // nothing had been paid.
        Gm.LifeLeft = 1;
        foreach (var (what, press, clicks, showed, received, paid) in rows)
        {
            // Read again for each row, since earlier rows have already added their coins to the
            // total.
            int coins = Gm.TotalCurrency;
            Mark();
            press();
            UntilClosed();
            var all = clicks.Concat(showed).Concat(received).ToArray();
            // Compared with SequenceEqual so that a failure can name the offer and print the
            // events that were really logged.
            Assert.True(Expect(rewardedPath, clicks, showed, received).SequenceEqual(Funnel(all)), $"{what}: {string.Join(", ", Funnel(all))}");
            Assert.True(paid(), what + " did not pay");
            // The three coin offers and the special reward each add exactly 500 coins.
            if (what.EndsWith("coins") || what == "special reward") Assert.Equal(coins + 500, Gm.TotalCurrency);
            // The next row needs a loaded ad, and the one just shown has been used up.
            WaitForAd();
        }

        // Extra time has no click events of its own, and pays by raising its event.
        Mark();
        Take("Extra Time");
        Assert.Equal(1, extra);
        // The failed event is in the filter too, so a fallback that failed on either path would
        // break the equality.
        Assert.Equal(rewardedPath ? new[] { "viewfail_fallback_rewarded_showed" } : Array.Empty<string>(), Funnel("viewfail_fallback_rewarded_showed", "viewfail_fallback_rewarded_failed"));

        // A free-coins offer still cooling down does nothing and logs nothing.
        WaitForAd();
        // An ad is ready at this point, so silence after the press comes from the cooldown that
        // the "menu coins" row started, not from a missing ad.
        Mark();
        int total = Gm.TotalCurrency;
        Find<Button>("Free Coins Button").onClick.Invoke();
        // Waits before checking, so that a late event or payment would still be caught.
        Frames(60, Dt);
        Assert.Empty(Logged());
        Assert.Equal(total, Gm.TotalCurrency);
    }

    /// <summary>
    /// Follows a lost run through the rescue: three falls use up the lives and stall the
    /// controller, the ad refills them and closes the lose panel, and one more fall must behave
    /// like an ordinary fall.
    /// </summary>
    [Fact]
    public void SaveMeRefillsTheLivesAndPlayGoesOnFromTheCheckpoint()
    {
        Launch(rewardedPath: true, level: 1);
        Play();
        var body = Gm.PlayerReferences!.PlayerBody!;
        var trigger = Gm.PlayerReferences.PlayerTrigger!;
        var controller = Gm.PlayerReferences.PlayerController!;
        Frames(60, Dt);
        var checkpoint = body.position;
        // The ball's current position is set as the checkpoint, which gives the later distance
        // checks a known point.
        trigger.Checkpoint = checkpoint;
        for (int i = 0; i < 3; i++) Gm.PlayerDown();
        Assert.Equal(0, Gm.LifeLeft);
        Assert.True(controller.IsStall);
        Assert.True(FramesUntil(() => Find<Button>("Save Me").gameObject.activeInHierarchy, 200, Dt), "no lose panel");

        Take("Save Me");
        Assert.Equal(Gm.TotalLife, Gm.LifeLeft);
        Assert.True(FramesUntil(() => !Find<Button>("Save Me").gameObject.activeInHierarchy, 60, Dt), "the lose panel stayed");
        Assert.True(Find<Button>("Pause Button").gameObject.activeInHierarchy);
        Assert.False(controller.IsStall);
        Assert.True((body.position - checkpoint).magnitude < 1f, $"ball at {body.position}, checkpoint {checkpoint}");
        // Play goes on: the next fall costs a life from the refilled three and the run is not lost.
        int loses = 0;
        // Added after the first loss, so it counts only losses that follow the refill.
        Gm.ActionManager!.OnLose.AddListener(() => loses++);
        Gm.PlayerDown();
        Assert.Equal(Gm.TotalLife - 1, Gm.LifeLeft);
        Assert.Equal(0, loses);
        Assert.True((body.position - checkpoint).magnitude < 1f);
    }

    /// <summary>
    /// The skip is offered in two places: during play after two falls, and on the lose panel after
    /// a third. Both must move the stored level from 3 to 4, but each logs a received event of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SkipRaisesTheLevel(bool inPlay)
    {
        Launch(rewardedPath: true, level: 3);
        Play();
        // Kept to tell the old game manager from the new one; without it, the wait below could be
        // met by the scene being left.
        var first = Gm;
        Gm.PlayerDown();
        Gm.PlayerDown();
        Assert.True(Find<Button>("Skip Button").gameObject.activeSelf, "the in-play skip shows at one life left");
        if (!inPlay)
        {
            Gm.PlayerDown();
            Assert.True(FramesUntil(() => Find<Button>("Skip Level").gameObject.activeInHierarchy, 200, Dt), "no lose panel");
        }
        Mark();
        Take(inPlay ? "Skip Button" : "Skip Level");
        Assert.Equal(4, Prefs.GetInt(PrefsManager.LEVEL, 0));
        Assert.Contains(inPlay ? "Level_3_Skiplevel_RVD_Received" : "Level_3_Lose_Skiplevel_RVD_Received", Logged());
        Assert.True(FramesUntil(() => GameManager.Main is { CurrentLevel: not null } gm && gm != first, 600, Dt), "the next level was not loaded");
        // Read through GameManager.Main, because Gm still refers to the manager of the skipped
        // level.
        Assert.Equal(4, GameManager.Main!.Level);
    }

    [Fact]
    public void TheMagnetTakesCoinsFromAfar()
    {
        Launch(rewardedPath: true, level: 1);
        Play();
        var trigger = Gm.PlayerReferences!.PlayerTrigger!;
        var body = Gm.PlayerReferences.PlayerBody!;
        // The ball is held 12 m short of the first coin: only the magnet can take coins from there.
        body.isKinematic = true;
        var first = TagManager.Instance!.Pickups.First(c => c.Exists());
        body.position = first.transform.position + new Vector3(0f, 0f, -12f);
        Frames(2, Dt);
        // Counts the coins within 20 m of the held ball; this is the least the magnet must collect
        // later.
        int near = TagManager.Instance.Pickups.Count(c => c.Exists() && (c.transform.position - body.position).magnitude < 20f);
        Assert.True(near > 0, "no coin within the magnet's reach of the start");
        // A control run without the magnet: the count has to stay at 0, or coins taken later would
        // prove nothing.
        Frames(30, Dt);
        Assert.Equal(0, trigger.CoinsCollected);

        Take("Magnet Button");
        var magnet = EngineObject.FindObjectOfType<Magnet>();
        Assert.NotNull(magnet);
        Assert.Same(Gm.PlayerReferences.transform, magnet!.Player);
        Assert.False(Find<Button>("Magnet Button").gameObject.activeSelf);
        Frames(60, Dt);
        // At least, not exactly, because coins beyond the 20 m counted above may be taken as well.
        Assert.True(trigger.CoinsCollected >= near, $"took {trigger.CoinsCollected} of {near} coins in reach");
    }
}
