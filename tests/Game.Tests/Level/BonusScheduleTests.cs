/*
 * Plays level starts and wins against recorded level factories and checks the order in which bonus
 * and ordinary levels are created, along with the bonus number and flags kept in Prefs. Setup
 * registers the ordinary levels and a GameManager; a test adds bonus levels with
 * RegisterBonusLevels. NewBonusManager then imitates a scene load, and StartLevel asks it for a
 * bonus level before falling back to the ordinary one. State passes from one manager to the next
 * only through Prefs, which is what most of the tests rely on.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Level;

/// <summary>
/// The bonus cycle as the level start sees it: which level comes at each start, the bonus numbers, and
/// the stored flags across scene loads and restarts.
/// </summary>
public class BonusScheduleTests : GameTest
{
    /// <summary>
    /// Levels in the order their factories ran: "5" is ordinary level 5 and "B1" is bonus level 1.
    /// </summary>
    readonly List<string> built = new();
    readonly List<string> logs = new();
    GameManager gm = null!;
    Transform parent = null!;

    public BonusScheduleTests() => Setup();

    /// <summary>
    /// Run by the constructor, and again by the restart test because an engine reset calls for new
    /// registrations and objects. It empties the built list but keeps the logs.
    /// </summary>
    void Setup()
    {
        built.Clear();
        Debug.MessageLogged += (_, m) => logs.Add(m);
        for (int i = 1; i <= 20; i++)
        {
            // A copy for each pass. The lambda would otherwise share the loop variable, and each
            // factory would see its final value of 21.
            int n = i;
            Resources.Register(GameManager.LEVEL_ADDRESS + n, () => { built.Add(n.ToString()); return new GameObject("L" + n); });
        }
        parent = new GameObject("Level Parent").transform;
        gm = new GameObject("GM").AddComponent<GameManager>(g => { g._totalLevels = 20; g.LevelParent = parent; });
    }

    /// <summary>
    /// Registers bonus levels 1 to count. The coins hang under each level's root and are listed in
    /// its Bonus_Level_Reference.
    /// </summary>
    void RegisterBonusLevels(int count, int coins = 0)
    {
        for (int i = 1; i <= count; i++)
        {
            int n = i;
            Resources.Register(string.Format(BonusManager.BONUS_LEVEL_ADDRESS, n), () =>
            {
                built.Add("B" + n);
                var root = new GameObject("Bonus " + n);
                var list = new List<GameObject>();
                for (int c = 0; c < coins; c++)
                {
                    var coin = new GameObject("Coin " + c);
                    coin.transform.SetParent(root.transform, false);
                    list.Add(coin);
                }
                root.AddComponent<Bonus_Level_Reference>(r => r.AllCoines = list);
                return root;
            });
        }
    }

    /// <summary>A fresh scene load's bonus manager (the old one goes with its scene).</summary>
    BonusManager NewBonusManager(int total = 20, bool allow = true)
    {
        // Destruction takes effect at the end of the frame, so one frame runs before the
        // replacement is created and the two never overlap.
        if (BonusManager.Instance is { } old) { EngineObject.Destroy(old.gameObject); Frames(1); }
        return new GameObject("Bonus Manager").AddComponent<BonusManager>(b => { b.TotalBonusLevels = total; b.AllowBonusLevel = allow; });
    }

    /// <summary>One level start as the game manager's level start does it; true when a bonus level came.</summary>
    bool StartLevel(BonusManager bonus)
    {
        // Null means that no bonus level is due or could be created, and the ordinary level is
        // then built.
        if (bonus.StartBonusLevel(parent, null) is not null) return true;
        gm.InitLevel();
        return false;
    }

    /// <summary>Starts and wins every level until level <paramref name="last"/> has been won.</summary>
    void PlayThrough(int cadence, int last)
    {
        gm._showBonusAfterLevel = cadence;
        // A bonus win leaves the level number alone, so the next pass starts the same number
        // again, now as an ordinary level. With cadence 4, level 4 first gives B1 and then 4.
        while (gm.Level <= last)
        {
            var bonus = NewBonusManager();
            if (StartLevel(bonus)) bonus.BonusLevelCompleted();
            else { bonus.IsBonusLevelCompleted = false; gm.Level += 1; }   // an ordinary win, as the finish does it
        }
    }

    /// <summary>
    /// A bonus level comes before each level that the cadence divides: 4 and 8 for cadence 4, 5 and
    /// 10 for cadence 5. Both 1 and -1 divide every level, while 11 is never reached in ten levels.
    /// </summary>
    [Theory]
    [InlineData(4, "1 2 3 B1 4 5 6 7 B2 8 9 10")]      // the gameplay scene's cadence
    [InlineData(5, "1 2 3 4 B1 5 6 7 8 9 B2 10")]
    [InlineData(1, "B1 1 B2 2 B3 3 B4 4 B5 5 B6 6 B7 7 B8 8 B9 9 B10 10")]
    [InlineData(0, "1 2 3 4 5 6 7 8 9 10")]            // no schedule
    [InlineData(-1, "B1 1 B2 2 B3 3 B4 4 B5 5 B6 6 B7 7 B8 8 B9 9 B10 10")]
    [InlineData(11, "1 2 3 4 5 6 7 8 9 10")]
    public void LevelsOneToTenComeInTheirScheduleWhenEveryLevelIsWon(int cadence, string expected)
    {
        RegisterBonusLevels(20);
        PlayThrough(cadence, 10);
        Assert.Equal(expected, string.Join(" ", built));
    }

    /// <summary>
    /// With a divisor of 0 it is the quotient that counts as zero, so the remainder is the whole
    /// level: 3 - 0 x 0 = 3. That is why cadence 0 never makes a bonus level due. The last row is a
    /// case where the plain % operator on int can throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0)]
    [InlineData(7, 5, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(3, -1, 0)]
    [InlineData(-7, 5, -2)]
    [InlineData(7, -5, 2)]
    [InlineData(int.MinValue, -1, 0)]
    public void TheRemainderTruncatesAndADivisionByZeroGivesZero(int level, int every, long expected)
        => Assert.Equal(expected, BonusManager.Remainder(level, every));

    [Fact]
    public void BonusNumbersRunInOrderBelowTheTotalThenAreDrawnAmongAll()
    {
        RegisterBonusLevels(3);
        // A fixed seed makes the draws below the same on each run.
        Rollout.Engine.Random.InitState(11);
        for (int i = 0; i < 2; i++)
        {
            var bonus = NewBonusManager(total: 3);
            Assert.NotNull(bonus.GiveBonusLevel());
            bonus.BonusLevelCompleted();
        }
        Assert.Equal(new[] { "B1", "B2" }, built);
        Assert.Equal(3, NewBonusManager(total: 3).BonusLevel);

        // From the number equal to the total on, every bonus level is a draw among all of them.
        built.Clear();
        for (int i = 0; i < 40; i++)
        {
            // Alternates between 3 and 4, covering a stored number equal to the total and one
            // above it. Writing it each time also keeps the passes independent.
            Prefs.SetInt(PrefsManager.BONUS_LEVEL, 3 + i % 2);
            Assert.NotNull(NewBonusManager(total: 3).GiveBonusLevel());
        }
        // All three must turn up within the 40 draws, including the last one, so the upper end of
        // the range is covered.
        Assert.Equal(new[] { "B1", "B2", "B3" }, built.Distinct().Order());
    }

    [Fact]
    public void ABonusLevelLeftByARestartComesBackFirstAndIsStoredAsText()
    {
        RegisterBonusLevels(5);
        gm._showBonusAfterLevel = 5;
        gm.Level = 5;
        Assert.True(StartLevel(NewBonusManager()));
        Frames(1);   // the frame's changes reach the file

        // The player quits in the middle of the bonus level and starts the game again.
        EngineLoop.Reset();
        // The same data folder is used, so the new session reads the prefs that the old one wrote.
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        Debug.enabled = true;
        // The key is matched exactly as it is spelled, and the value must be stored as text, not
        // as a number or a JSON boolean.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json"))))
            Assert.Equal("True", doc.RootElement.GetProperty("BonusLevelInomplete").GetProperty("string").GetString());
        Setup();
        RegisterBonusLevels(5);
        gm._showBonusAfterLevel = 0;   // even with the schedule off, the unfinished bonus level comes back
        Assert.True(StartLevel(NewBonusManager()));
        // Setup emptied the list, so this B1 was built by the second session.
        Assert.Equal(new[] { "B1" }, built);

        var bonus = BonusManager.Instance!;
        bonus.BonusLevelCompleted();
        Assert.Equal("False", Prefs.GetString("BonusLevelInomplete"));
        Assert.Equal("True", Prefs.GetString("BonusLevelCompleted"));
        Assert.Equal(2, Prefs.GetInt(PrefsManager.BONUS_LEVEL));
        // The level number also survived the restart, so ordinary level 5 follows the bonus win.
        Assert.False(StartLevel(NewBonusManager()));
        Assert.Equal(new[] { "B1", "5" }, built);
    }

    [Fact]
    public void AWonBonusLevelIsNotOfferedAgainAtTheSameLevelNumber()
    {
        RegisterBonusLevels(5);
        gm._showBonusAfterLevel = 5;
        gm.Level = 5;
        var bonus = NewBonusManager();
        Assert.True(StartLevel(bonus));
        // The win is stored as a flag that only an ordinary win clears. Although 5 is still
        // divisible by the cadence, both later starts therefore get the ordinary level.
        bonus.BonusLevelCompleted();
        // A retry of level 5 after the bonus win, then again after a further reload: ordinary level 5 each time.
        Assert.False(StartLevel(NewBonusManager()));
        Assert.False(StartLevel(NewBonusManager()));
        Assert.Equal(new[] { "B1", "5", "5" }, built);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheMasterSwitchSuppressesEvenAnUnfinishedBonusLevel(bool allow, bool expectBonus)
    {
        RegisterBonusLevels(5);
        // With the schedule off, only the stored flag can bring a bonus level, so the rows differ
        // by the switch alone.
        gm._showBonusAfterLevel = 0;
        gm.Level = 3;
        Prefs.SetString("BonusLevelInomplete", "True");
        Assert.Equal(expectBonus, StartLevel(NewBonusManager(allow: allow)));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("true", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void TheFlagsAreReadFromTheirStoredText(string? stored, bool expected)
    {
        // Null stands for a key that was never written, which reads as false without a complaint
        // in the log.
        if (stored is not null)
        {
            Prefs.SetString("BonusLevelInomplete", stored);
            Prefs.SetString("BonusLevelCompleted", stored);
        }
        var bonus = NewBonusManager();
        Assert.Equal(expected, bonus.ShouldShowBonusLevel);
        Assert.Equal(expected, bonus.IsBonusLevelCompleted);
        // Parsing ignores case, so "true" is valid; "yes" and the empty text are not, and they are
        // read as false with a log message.
        bool bad = stored is not null && !bool.TryParse(stored, out _);
        Assert.Equal(bad, logs.Any(l => l.Contains("not True or False")));
        // Writing back settles the spelling: a stored "true" becomes "True".
        bonus.ShouldShowBonusLevel = expected;
        Assert.Equal(expected ? "True" : "False", Prefs.GetString("BonusLevelInomplete"));
    }

    [Fact]
    public void ABonusNumberWithoutAResourceCreatesNothingAndTheOrdinaryLevelIsPlayed()
    {
        RegisterBonusLevels(1);   // bonus_lvl2 is missing
        gm._showBonusAfterLevel = 5;
        gm.Level = 5;
        // Number 2 is below the total of 3, so it is used as it stands and not drawn, which leads
        // to the missing resource on each run.
        Prefs.SetInt(PrefsManager.BONUS_LEVEL, 2);
        var bonus = NewBonusManager(total: 3);
        Assert.False(StartLevel(bonus));
        Assert.Equal(new[] { "5" }, built);
        Assert.False(bonus.BonusLevelActivated);
        Assert.False(bonus.ShouldShowBonusLevel);   // not left pending for a level that can never load
        Assert.Contains(logs, l => l.Contains("levels_bonus/bonus_lvl2"));
    }

    [Fact]
    public void TwoWaysOfWinningOneBonusLevelAdvanceTheBonusNumberOnce()
    {
        RegisterBonusLevels(5);
        var bonus = NewBonusManager();
        // Called before a level exists, so the number has to stay at 1.
        bonus.BonusLevelCompleted();   // no bonus level in play: nothing changes
        Assert.Equal(1, bonus.BonusLevel);
        Assert.NotNull(bonus.GiveBonusLevel());
        bonus.BonusLevelCompleted();
        // The first call has already ended the level, so this one must not move the number on to
        // 3.
        bonus.BonusLevelCompleted();
        Assert.Equal(2, bonus.BonusLevel);
    }

    [Fact]
    public void TheBonusLevelGoesUnderTheLevelParentAtTheOriginAndThePointerGetsItsCoins()
    {
        RegisterBonusLevels(1, coins: 3);
        gm._showBonusAfterLevel = 1;
        // Moved off the origin so that the position check means something: the level must stand at
        // the world origin, not merely at zero relative to its parent.
        parent.position = new Vector3(4f, 5f, 6f);
        // Created without a ball to follow, since only its active state and its coin list are read
        // here.
        var arrow = Arrow.Create(null);
        var bonus = NewBonusManager();
        var level = bonus.StartBonusLevel(parent, arrow);
        Assert.NotNull(level);
        Assert.Equal(parent, level!.transform.parent);
        Assert.Equal(Vector3.zero, level.transform.position);
        Assert.True(bonus.BonusLevelActivated);
        Assert.Same(level.GetComponent<Bonus_Level_Reference>(), bonus.CurrentLevelReference);
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Equal(bonus.CurrentLevelReference!.AllCoines, arrow.Coins);
    }
}
