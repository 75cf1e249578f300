/*
 * Checks which ball is selected, owned, free or locked, and how buying and watched ads change
 * that. Catalogue makes a manager from plain tuples, and the state lives in Prefs: the selected
 * name under one key, ownership as 1 under the ball's name, and watched ads under the name
 * followed by _Ads. Tests therefore set or read Prefs directly to play a returning player or to
 * see what was stored. A second manager in the same test sees the same stored state.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Balls;

public sealed class BallsManagerTests : GameTest
{
    /// <summary>
    /// An amount of −1 makes a ball free. The balls are added after the component exists, so the
    /// manager has to work out its selection later, when asked.
    /// </summary>
    static BallsManager Catalogue(params (string name, int amount, int ads)[] balls)
    {
        var m = new GameObject("Balls").AddComponent<BallsManager>();
        foreach (var (name, amount, ads) in balls) m.AllBalls.Add(new Ball { Name = name, Amount = amount, Ads = ads });
        return m;
    }

    [Fact]
    public void A_fresh_install_selects_and_owns_the_first_free_ball_only()
    {
        var m = Catalogue(("Coin", 300, 2), ("A", -1, 0), ("B", -1, 0));

        // This read does the work: it finds nothing stored, skips the paid ball at index 0, picks
        // A, and stores it as selected and owned. The checks on Prefs below depend on it coming
        // first.
        Assert.Equal("A", m.SelectedBall!.Name);

        Assert.Equal(1, m.IndexOfSelectedBall);
        Assert.Equal("A", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.Equal(1, Prefs.GetInt("A"));
        Assert.False(Prefs.HasKey("B"));
        Assert.False(Prefs.HasKey("Coin"));
        Assert.True(m.BallByIndex(2).IsFree);
        // Free and owned are separate: B costs nothing, yet it is not purchased until it is
        // chosen.
        Assert.False(m.BallByIndex(2).IsPurchased);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_free_ball_is_never_locked(bool owned)
    {
        var m = Catalogue(("Free", -1, 0));
        // Set after the catalogue is built, so ownership has to be looked up when asked and not
        // remembered from the start.
        if (owned) Prefs.SetInt("Free", 1);

        Assert.False(m.BallByIndex(0).IsLocked);
        Assert.False(m.IsAnyBallLocked);
        Assert.Empty(m.GiveLockedBalls);
    }

    public static IEnumerable<object[]> LockedCases => new[]
    {
        // catalogue (name:amount), owned names, expected locked names in order
        new object[] { "Free:-1,Gold:500,Comet:800", "Gold,Comet", "" },
        new object[] { "Free:-1,Other:-1", "", "" },
        new object[] { "Free:-1,Gold:500,Comet:800,Star:900", "Comet", "Gold,Star" },
        new object[] { "Gold:500,Free:-1,Comet:800", "", "Gold,Comet" },
    };

    [Theory]
    [MemberData(nameof(LockedCases))]
    public void Locked_balls_are_those_neither_owned_nor_free_in_catalogue_order(string catalogue, string owned, string locked)
    {
        var m = Catalogue(catalogue.Split(',').Select(e => e.Split(':')).Select(p => (p[0], int.Parse(p[1]), 1)).ToArray());
        // Splitting an empty string gives one empty name, so empty entries are removed to keep a
        // case with no owned balls from writing a nameless key.
        foreach (var name in owned.Split(',', StringSplitOptions.RemoveEmptyEntries)) Prefs.SetInt(name, 1);

        var list = m.GiveLockedBalls;

        Assert.Equal(locked, string.Join(",", list.Select(b => b.Name)));
        Assert.Equal(locked.Length > 0, m.IsAnyBallLocked);
        // Each read builds a new list, so a caller that changes its copy does not alter the
        // manager's answer.
        Assert.NotSame(list, m.GiveLockedBalls);
    }

    [Fact]
    public void The_third_ad_of_a_three_ad_ball_unlocks_and_selects_it()
    {
        var m = Catalogue(("Free", -1, 0), ("Comet", 800, 3));
        // Settles the selection on the free ball first, so that the later change to Comet can only
        // come from the unlock.
        Assert.Equal("Free", m.SelectedBall!.Name);
        var comet = m.BallByIndex(1);

        // The shop's step per watched ad: count it, unlock once the count reaches Ads.
        for (int ad = 1; ad <= 3; ad++)
        {
            comet.AdWatched = comet.AdWatched + 1;
            if (comet.AllAdWatched) comet.Unlock();
            // Counts 1 and 2 leave the ball locked. The third write finds a stored count of 2,
            // still below 3, so it is the explicit Unlock that buys the ball.
            Assert.Equal(ad == 3, comet.IsPurchased);
        }

        Assert.Same(comet, m.SelectedBall);
        Assert.Equal(1, Prefs.GetInt("Comet"));
        Assert.Equal(3, Prefs.GetInt("Comet_Ads"));
        Assert.False(m.IsAnyBallLocked);
    }

    [Fact]
    public void Writing_a_count_that_had_already_reached_the_ads_unlocks_and_stores_the_new_count()
    {
        var m = Catalogue(("Free", -1, 0), ("Comet", 800, 2));
        var comet = m.BallByIndex(1);
        comet.AdWatched = 2;                 // reaches Ads, but the write itself does not unlock
        Assert.False(comet.IsPurchased);

        // The setter looks at the count stored before the write. Writing 2 found 0 and only stored
        // it; writing 3 finds 2, which has reached Ads, so it unlocks as well as storing 3.
        comet.AdWatched = 3;

        Assert.True(comet.IsPurchased);
        Assert.True(comet.IsSelected);
        Assert.Equal(3, comet.AdWatched);
    }

    [Fact]
    public void Buying_selects_and_renaming_the_ball_loses_its_ownership()
    {
        var m = Catalogue(("Free", -1, 0), ("Comet", 800, 3));
        m.BallByIndex(1).IsPurchased = false;   // the written value is not consulted
        Assert.Equal("Comet", m.SelectedBall!.Name);
        Assert.True(m.BallByIndex(1).IsPurchased);

        // Uses the same preferences as the manager above, where only "Comet" is marked as owned.
        // The new name has no entry, so the ball is locked again.
        var renamed = Catalogue(("Free", -1, 0), ("Comet II", 800, 3));

        Assert.False(renamed.BallByIndex(1).IsPurchased);
        Assert.True(renamed.BallByIndex(1).IsLocked);
        Assert.Equal(new[] { "Comet II" }, renamed.GiveLockedBalls.Select(b => b.Name));
    }

    [Fact]
    public void A_stored_selection_naming_no_ball_falls_back_to_the_first_free_ball_with_a_message()
    {
        var messages = new List<string>();
        void Sink(LogType t, string s) => messages.Add(s);
        // The event belongs to the Debug type and not to this test, so the handler is removed in
        // the finally block even when an assertion throws.
        Debug.MessageLogged += Sink;
        try
        {
            Prefs.SetString(PrefsManager.SELECTED_BALL, "Retired Ball");
            // Gold stands first but is not free, so the fallback must pass over it to index 1. It
            // also overwrites the stored name, so the unknown one is not met again on the next
            // read.
            var m = Catalogue(("Gold", 500, 2), ("Free", -1, 0));

            Assert.Equal("Free", m.SelectedBall!.Name);
            Assert.Equal("Free", Prefs.GetString(PrefsManager.SELECTED_BALL));
            Assert.True(m.BallByIndex(1).IsPurchased);
            Assert.Contains(messages, s => s.Contains("Retired Ball"));
        }
        finally { Debug.MessageLogged -= Sink; }
    }
}
