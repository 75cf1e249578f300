/*
 * Checks the countdown labels of timed offers against a clock the test controls. TimeManager.Now
 * is replaced by a function that reads the field now, so a test moves time by assigning it and
 * runs a frame to refresh the label. Claim times live in Prefs as text under the offer's key,
 * written by ResetTime or directly by StoreClaim. Now is static, so Dispose puts the real clock
 * back.
 */
using System.Globalization;
using Classic;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.Balls;

public sealed class TimeManagerTests : GameTest
{
    /// <summary>
    /// The 250 ms matter: the stored text has whole seconds, so a claim at this moment reads back
    /// as 12:00:00 and a quarter of a second has already passed.
    /// </summary>
    static readonly DateTime Noon = new(2024, 5, 17, 12, 0, 0, 250);
    DateTime now = Noon;

    /// <summary>
    /// The lambda captures the field and not its value, so later changes to now are seen.
    /// </summary>
    public TimeManagerTests() => TimeManager.Now = () => now;

    public override void Dispose()
    {
        TimeManager.Now = () => DateTime.Now;
        base.Dispose();
    }

    /// <summary>
    /// Builds a manager with one offer. The item is added in the AddComponent callback, so it is in
    /// the list before the first frame.
    /// </summary>
    static (TimeManager tm, TimedItem item) Manager(float hours, string label = "label")
    {
        var go = new GameObject("Time");
        var text = Canvas.Create("HUD", 0).gameObject;
        var t = new GameObject("Countdown");
        t.transform.SetParent(text.transform, false);
        var item = new TimedItem { key = TimeManager.MENU_REWARD_COIN, resetTimeInHours = hours, _text = t.AddComponent<Text>(x => x.text = label) };
        var tm = go.AddComponent<TimeManager>(m => m.timedItems.Add(item));
        return (tm, item);
    }

    /// <summary>
    /// Stores a claim in the current culture's general format, which drops fractions of a second;
    /// parsing and writing must agree on that culture.
    /// </summary>
    static void StoreClaim(DateTime at) => Prefs.SetString(TimeManager.MENU_REWARD_COIN, at.ToString("G", CultureInfo.CurrentCulture));

    /// <summary>
    /// Fractions are cut, not rounded: 4 h less 3723.5 s is 10676.5 s, shown as 02:57:56. Hours
    /// don't roll over into days, so 120 h less a minute is 119:59:00.
    /// </summary>
    [Theory]
    [InlineData(4f, 1 * 3600 + 2 * 60 + 3.5, "02:57:56")]
    [InlineData(30f, 0.25, "29:59:59")]
    [InlineData(120f, 60, "119:59:00")]
    public void The_label_counts_down_whole_seconds(float hours, double elapsedSeconds, string expected)
    {
        var claim = new DateTime(2024, 5, 17, 12, 0, 0);
        StoreClaim(claim);
        now = claim.AddSeconds(elapsedSeconds);
        var (tm, item) = Manager(hours);

        Frames(1);

        Assert.Equal(expected, item._text!.text);
        Assert.False(tm.IsTimeCompleted(TimeManager.MENU_REWARD_COIN));
    }

    [Fact]
    public void Right_after_a_claim_the_stored_whole_seconds_show_a_second_less()
    {
        var (tm, item) = Manager(30f);
        Frames(1);

        tm.ResetTime(TimeManager.MENU_REWARD_COIN);
        Assert.Contains(TimeManager.MENU_REWARD_COIN, File.ReadAllText(Path.Combine(DataDir, Prefs.FileName)));   // on disk at once
        Frames(1);

        Assert.Equal("29:59:59", item._text!.text);
        Assert.False(item.IsTimeCompleted);
    }

    [Fact]
    public void When_the_time_is_up_the_label_says_watch_ad_and_keeps_it_until_the_next_claim()
    {
        var (tm, item) = Manager(4f);
        tm.ResetTime(TimeManager.MENU_REWARD_COIN);
        // One second past the 4 h, so the offer has clearly run out.
        now = Noon.AddHours(4).AddSeconds(1);

        Frames(1);
        Assert.Equal("WATCH AD!", item._text!.text);
        Assert.True(tm.IsTimeCompleted(TimeManager.MENU_REWARD_COIN));

        item._text.text = "changed by the scene";
        now = now.AddHours(3);
        Frames(3);
        Assert.Equal("changed by the scene", item._text.text);   // set once, then left alone

        // A new claim brings the countdown back: 4 h less the quarter second lost in storing shows
        // as 03:59:59.
        tm.ResetTime(TimeManager.MENU_REWARD_COIN);
        Frames(1);
        Assert.Equal("03:59:59", item._text.text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a date")]
    public void An_offer_never_claimed_or_with_an_unreadable_time_is_available_and_its_label_untouched(string? stored)
    {
        if (stored is not null) Prefs.SetString(TimeManager.MENU_REWARD_COIN, stored);
        var (tm, item) = Manager(4f, "FREE COINS");

        Frames(2);

        // Without a readable claim the offer counts as available, yet "WATCH AD!" is not written,
        // since no countdown has run out.
        Assert.True(tm.IsTimeCompleted(TimeManager.MENU_REWARD_COIN));
        Assert.Equal("FREE COINS", item._text!.text);
    }

    [Fact]
    public void With_check_time_off_only_the_start_refreshes()
    {
        StoreClaim(new DateTime(2024, 5, 17, 12, 0, 0));
        now = new DateTime(2024, 5, 17, 12, 0, 10);
        var (tm, item) = Manager(1f);
        // Switched off before the first frame, so the 00:59:50 below (1 h less 10 s) can come just
        // from the start.
        tm.CheckTime = false;
        Frames(1);
        Assert.Equal("00:59:50", item._text!.text);

        now = now.AddMinutes(5);
        Frames(2);
        Assert.Equal("00:59:50", item._text.text);

        // The skipped five minutes show up at once, because the label is worked out from the
        // stored claim and not counted down step by step.
        tm.CheckTime = true;
        Frames(1);
        Assert.Equal("00:54:50", item._text.text);
    }

    [Fact]
    public void The_first_instance_is_published_and_keys_are_the_stored_strings()
    {
        var (first, _) = Manager(1f);
        Manager(2f);

        Assert.Same(first, TimeManager.Instance);
        // Claims are saved under these strings, so changing one would lose the times players
        // already have stored.
        Assert.Equal(new[] { "Menu Reward Coin", "Shop Reward Coin", "Ball Selection Reward Coin" },
            new[] { TimeManager.MENU_REWARD_COIN, TimeManager.SHOP_REWARD_COIN, TimeManager.BALL_SELECTION_REWARD_COIN });
        Assert.Equal(0, first.IndexOf("Menu Reward Coin"));
        Assert.Equal(-1, first.IndexOf("menu reward coin"));
        // A key without an item is reported as not completed, unlike a known offer that was never
        // claimed.
        Assert.False(first.IsTimeCompleted("Unknown"));
    }
}
