/*
 * Tests the tornado that pulls in a level's remaining coins, on level 13 and on a bonus field. The
 * first test follows the whole path: some coins taken by hand, the offer shown at the tornado, the
 * ad granted, then the pull watched frame by frame through LyingCoins and the trigger's coin
 * total. The second calls ActivateTornado directly and compares the logged events, in order, with
 * the Funnels table. Both set AdRequest before activating, since the scripted outcome is delivered
 * during that call.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.PowerUps;

public class TornadoTests : PowerUpRig
{
    /// <summary>
    /// A pickup stops counting once it is destroyed, inactive or without its Tags component. Exists
    /// comes first, so a destroyed entry is not asked for anything else.
    /// </summary>
    static int LyingCoins() => TagManager.Instance!.Pickups.Count(p => p.Exists() && p.activeInHierarchy && p.GetComponent<Tags>() is not null);

    [Fact]
    public void ReachingTheTornadoShowsTheOfferAndTheRewardPullsEveryRemainingCoinOneAFrame()
    {
        var gm = StartLevel(13);
        var tornado = CoinsTornadoManager.Instance!;
        var tags = TagManager.Instance!;
        var button = tornado.TornadoButton!;
        Assert.False(button.activeSelf);

        // Take a few coins by hand first: they must not be pulled or counted twice.
        var trigger = gm.PlayerReferences!.PlayerTrigger!;
        foreach (var coin in tags.Pickups.Take(3)) { Place(coin.transform.position); Frames(2, Dt); }
        // The total rises within two frames of the touch, before the coins' flights are over.
        Assert.Equal(3, trigger.CoinsCollected);
        Frames(60, Dt);   // their flights end and they are gone

        // Counted only after the three flights, so this number is exactly what the tornado should
        // bring.
        int lying = LyingCoins();
        Assert.True(lying > 10, $"level 13 should still hold coins, found {lying}");
        Place(tags.Tornado!.transform.position + Vector3.up * 0.6f);
        Assert.True(FramesUntil(() => button.activeSelf, 30, Dt), "the tornado's offer never showed");
        Frames(10, Dt);
        Assert.Equal("+" + lying, gm.UImanager!.GameplayTornadoCoinsText!.text);

        tornado.AdRequest = Outcome("granted");
        // A ball without speed does not run into coins, which leaves the pull as the cause of the
        // drop measured below.
        Place(new Vector3(0f, 0.6f, 0f));   // at rest on the start of the track
        Frames(30, Dt);
        tornado.ActivateTornado();
        Assert.False(button.activeSelf);
        Assert.False(tags.Tornado.activeSelf);

        // One coin a frame: after k frames at most k more are on their way.
        for (int k = 1; k <= 4; k++)
        {
            Frames(1, Dt);
            // Only too fast a pull fails: with 40 coins lying, after 3 frames 37 or more must
            // remain. The lower bound of zero rules out the number growing.
            Assert.True(lying - LyingCoins() is >= 0 and var d && d <= k, $"after {k} frames {lying - LyingCoins()} coins were taken");
        }
        // One frame for each coin and half a second to spare; 40 coins would get 70 frames.
        Assert.True(FramesUntil(() => LyingCoins() == 0, lying + 30, Dt), $"coins left lying: {string.Join("; ", TagManager.Instance!.Pickups.Where(p => p.Exists() && p.activeInHierarchy && p.GetComponent<Tags>() is not null).Select(p => p.name + "@" + p.transform.position + " parent " + p.transform.parent?.name + " ball " + Ball.position))}");
        Assert.Equal(3 + lying, trigger.CoinsCollected);
        Frames(120, Dt);
        // Two seconds later the total must be unchanged, so a coin is not counted a second time
        // when its flight ends.
        Assert.Equal(3 + lying, trigger.CoinsCollected);
        Assert.Equal("+0", gm.UImanager.GameplayTornadoCoinsText.text);
        Assert.False(tags.Tornado.Exists());
        Assert.Equal(1, tornado.TornadoReceived);
    }

    /// <summary>
    /// Each row holds the bonus number, with 0 for a plain level, the ad's outcome and the full
    /// event list. The order matters, as the arrays are compared element by element.
    /// </summary>
    public static TheoryData<int, string, string[]> Funnels => new()
    {
        // A bonus field names its click after the bonus number, and logs the received event for both numbers.
        { 2, "granted", new[] { "Bonus_2_Tornado_RVD_Click", "Game_Tornado_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click", "Game_Tornado_RVD_Click",
            "Level_2_Tornado_Showed", "Game_Tornado_RVD_Showed", "Level_2_Tornado_Received", "Level_13_Tornado_Received", "Game_Tornado_RVD_Received", "Game_Tornado_1_RVD_Received" } },
        { 2, "failed", new[] { "Bonus_2_Tornado_RVD_Click", "Game_Tornado_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click", "Game_Tornado_RVD_Click",
            "Level_2_Tornado_Failed", "Game_Tornado_RVD_Failed" } },
        { 0, "granted", new[] { "Level_13_Tornado_RVD_Click", "Game_Tornado_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click", "Game_Tornado_RVD_Click",
            "Level_13_Tornado_Showed", "Game_Tornado_RVD_Showed", "Level_13_Tornado_Received", "Game_Tornado_RVD_Received", "Game_Tornado_1_RVD_Received" } },
        { 0, "failed", new[] { "Level_13_Tornado_RVD_Click", "Game_Tornado_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click", "Game_Tornado_RVD_Click",
            "Level_13_Tornado_Failed", "Game_Tornado_RVD_Failed" } },
    };

    [Theory]
    [MemberData(nameof(Funnels))]
    public void TheOfferLogsItsFunnelOnALevelAndABonusField(int bonus, string outcome, string[] expected)
    {
        StartLevel(13, bonus);
        Assert.NotNull(TagManager.Instance!.Tornado);
        // Taken after the level has started, so only events from the activation are compared.
        int before = Events().Count;
        var tornado = CoinsTornadoManager.Instance!;
        tornado.AdRequest = Outcome(outcome);
        tornado.ActivateTornado();
        Frames(1, Dt);
        Assert.Equal(expected, Events().Skip(before).Where(e => e.Contains("Tornado") || e.Contains("RVD_Click")).ToArray());
        // A granted ad uses the tornado up within the frame, while a failed one leaves it
        // standing.
        Assert.Equal(outcome == "granted", !TagManager.Instance!.Tornado.Exists());
    }
}
