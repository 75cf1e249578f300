/*
 * Exercises the HUD manager in a small hand-built scene and reads back what its labels, life
 * icons, progress bar, cup tween and win panel show as frames pass. HudTest holds the shared rig:
 * its constructor starts collecting log messages, and Build stores the level, loads a "Hud" scene
 * and fills the protected fields, so a test calls Build before it touches them. The derived
 * classes then call a HUD method, advance time with Frames and inspect the components. Frame
 * counts act as durations at 0.02 s a frame, so 100 frames are 2 s.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.Hud;

/// <summary>A gameplay session with the HUD and its text animator, and a ball to measure.</summary>
public abstract class HudTest : GameTest
{
    protected GameManager Manager = null!;
    protected UImanager Hud = null!;
    protected TagManager Registry = null!;
    protected Transform Ball = null!;
    protected readonly List<string> Logs = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate instance. The event is
    /// static, so a handler left on it would keep a finished test alive and still collecting
    /// messages.
    /// </summary>
    readonly Action<LogType, string> sink;

    protected HudTest() : base(development: true)
    {
        sink = (_, m) => Logs.Add(m);
        Debug.MessageLogged += sink;
    }

    public override void Dispose()
    {
        Debug.MessageLogged -= sink;
        base.Dispose();
    }

    protected static Text Label(string name, string text = "")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Text>(t => t.text = text);
    }

    protected void Build(int level = 1, int coinConversion = 1, int lives = 3, Action<UImanager>? configure = null)
    {
        // Stored before the scene loads, so the level is already in place when the managers come
        // up.
        Prefs.SetInt(PrefsManager.LEVEL, level);
        Resources.Register(UImanager.LIFE_ADDRESS, LifeIcon.Recipe());
        // Registering only records this body. The fields it assigns stay null until the scene is
        // loaded below.
        SceneManager.Register("Hud", _ =>
        {
            Registry = new GameObject("Tag Manager").AddComponent<TagManager>();
            var player = new GameObject("Player");
            Ball = player.transform;
            var refs = player.AddComponent<PlayerReferences>(r => r._playerTrigger = player.AddComponent<PlayerTrigger>());
            var managers = new GameObject("UI");
            var animator = managers.AddComponent<TextAnimationManager>();
            Hud = managers.AddComponent<UImanager>(u =>
            {
                // Two labels, so a test can tell a write to the whole array from a write to its
                // first entry.
                u.levelNumberText = new[] { Label("Level A"), Label("Level B") };
                u.GameplayCoinsText = Label("Run Coins", "0");
                u.playerBestText = Label("Best");
                // Starts hidden, so an active object later proves that ShowPlayerBest showed it.
                u.playerBestText.gameObject.SetActive(false);
                var lifeParent = new GameObject("Lives");
                lifeParent.AddComponent<RectTransform>();
                u.LifeParent = lifeParent.transform;
                u.NoLifeSprite = LifeIcon.NoLife();
                u.LevelProgressBar = new GameObject("Bar").AddComponent<Image>();
                // Runs after the defaults above, so a test can replace them, but before the
                // GameManager exists; Manager is still null inside the callback.
                configure?.Invoke(u);
            });
            Manager = new GameObject("Game Manager").AddComponent<GameManager>(g =>
            {
                g._playerReferences = refs;
                g._uiManager = Hud;
                g._textAnimationManager = animator;
                g._coinConversion = coinConversion;
                g._totalLife = lives;
            });
        });
        SceneManager.LoadScene("Hud");
        Frames(1);
    }
}

public class HudTextTests : HudTest
{
    /// <summary>
    /// The shown percentage drops two points per level: 100 - 2 x 2 = 96 and 100 - 2 x 10 = 80. On
    /// odd levels the object stays inactive and its text stays empty.
    /// </summary>
    [Theory]
    [InlineData(2, true, "YOU ARE BETTER THAN<br>96% PLAYERS")]
    [InlineData(10, true, "YOU ARE BETTER THAN<br>80% PLAYERS")]
    [InlineData(3, false, "")]
    [InlineData(7, false, "")]
    public void TheBestPlayerLineShowsOnEvenLevelsOnly(int level, bool shown, string text)
    {
        Build(level);
        Hud.ShowPlayerBest();
        Frames(2);
        Assert.Equal(shown, Hud.playerBestText!.gameObject.activeSelf);
        Assert.Equal(text, Hud.playerBestText.text);
        Frames(100);   // 2 s shown, then hidden
        Assert.False(Hud.playerBestText.gameObject.activeSelf);
    }

    [Fact]
    public void TheBestPlayerLineShowsOncePerSceneLoad()
    {
        Build(4);
        Hud.ShowPlayerBest();
        Frames(150);   // shown 2 s, then 0.5 s more before the line is spent
        // Emptied by hand so that a second write would be noticed. Level 4 is even, so only the
        // earlier showing can keep the line away now.
        Hud.playerBestText!.text = "";
        Hud.ShowPlayerBest();
        Frames(5);
        Assert.False(Hud.playerBestText.gameObject.activeSelf);
        Assert.Equal("", Hud.playerBestText.text);
    }

    [Fact]
    public void TheLevelTitleIsTypedIntoEveryLevelLabel()
    {
        Build(7);
        Hud.UpdateLevelNumber();
        Frames(2);
        // Two frames are 0.04 s, still inside the delay, so nothing has been typed yet.
        Assert.All(Hud.levelNumberText, l => Assert.Equal("", l.text));
        Frames(70);   // 0.25 s delay + 1 s of typing
        Assert.All(Hud.levelNumberText, l => Assert.Equal("LEVEL 7", l.text));
    }

    [Fact]
    public void RunCoinsCountUpOneConversionStep()
    {
        Build(coinConversion: 5);
        var seen = new List<string>();
        // The count starts one conversion step below the new amount: 50 - 5 = 45.
        Hud.UpdateGameplayCoinsText(50);
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            seen.Add(Hud.GameplayCoinsText!.text);
        }
        // "0" is the label's starting text, seen on frames before the count-up first writes.
        // Parsing as int also demands that whole numbers are shown throughout.
        var values = seen.Where(s => s != "0").Select(int.Parse).ToList();
        Assert.Equal(45, values.First());
        Assert.Equal(50, values.Last());
        Assert.All(values, v => Assert.InRange(v, 45, 50));
    }

    [Fact]
    public void ATotalCoinLabelCountsFromWhatItShowsToTheStoredTotal()
    {
        Text total = null!;
        Build(configure: u => u.TotalCoinsText = new[] { total = Label("Total", "10") });
        Manager.TotalCurrency = 30;
        Hud.UpdateCurrencyCounter();
        Frames(3);
        // After 0.06 s the count has barely left 10, which rules out a start from zero or a jump
        // straight to 30.
        Assert.InRange(int.Parse(total.text), 10, 12);
        Frames(120);
        Assert.Equal("30", total.text);
    }
}

public class HudLivesAndProgressTests : HudTest
{
    [Fact]
    public void LivesAreStruckOutFromTheLastAndAllComeBackOnARefill()
    {
        Build(lives: 3);
        Hud.SetLifeOnStart();
        Assert.Equal(3, Hud.LifeSpawned.Count);
        var ballIcon = Hud.LifeSpawned[0].sprite;

        // The remaining count is also the index of the icon to strike out: with 2 left,
        // LifeSpawned[2] changes and the two before it keep their sprite.
        Manager.LifeLeft = 2;
        Hud.UpdateLifeOnPlayerDown();
        Assert.Same(Hud.NoLifeSprite, Hud.LifeSpawned[2].sprite);
        Assert.Same(ballIcon, Hud.LifeSpawned[1].sprite);
        Assert.Contains("Current Life is 2", Logs);

        Manager.LifeLeft = -1;
        Hud.UpdateLifeOnPlayerDown();   // below zero: nothing changes
        Assert.Same(ballIcon, Hud.LifeSpawned[0].sprite);

        Hud.RefillLifeUI();
        Assert.All(Hud.LifeSpawned, l => Assert.Same(ballIcon, l.sprite));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    public void TheProgressBarFillsWithTheDistanceCovered(float z, float fill)
    {
        Build();
        Registry.EndPos = new Vector3(0f, 0f, 100f);
        // Called once, before the ball moves. The fill read a frame later must therefore come from
        // following the ball: z 50 of 100 gives 0.5.
        Hud.UpdateLevelProgressBar();
        Ball.position = new Vector3(0f, 0f, z);
        Frames(1);
        Assert.Equal(fill, Hud.LevelProgressBar!.fillAmount, 4);
    }

    [Fact]
    public void TheCupTweenRestartsEveryFrameWithinTheLastFifteenPercent()
    {
        TweenAnimation cup = null!;
        Build(configure: u =>
        {
            var go = new GameObject("Cup");
            // With autoPlay off, elapsed time stays at 0 until the HUD starts the tween.
            cup = go.AddComponent<TweenAnimation>(a => { a.id = "CupTime"; a.animationType = TweenAnimationType.PunchScale; a.endValue = Vector3.one; a.duration = 1f; a.autoPlay = false; });
            u.LevelProgressCupTween = go;
        });
        Registry.EndPos = new Vector3(0f, 0f, 100f);
        Hud.UpdateLevelProgressBar();
        Ball.position = new Vector3(0f, 0f, 80f);
        Frames(10);
        Assert.Equal(0f, cup.Tween!.Elapsed());   // 20 % away: never started
        Ball.position = new Vector3(0f, 0f, 90f);
        Frames(30);
        // Restarted on each of those frames, so it never gets further than one frame in.
        Assert.InRange(cup.Tween!.Elapsed(), 0f, 0.021f);
        // 30 % away is outside the range again, so the restarts stop and the tween runs on: 10
        // frames are about 0.2 s of its 1 s.
        Ball.position = new Vector3(0f, 0f, 70f);
        Frames(10);
        Assert.InRange(cup.Tween!.Elapsed(), 0.15f, 0.25f);
    }
}

public class HudBonusTests : HudTest
{
    [Theory]
    [InlineData(false, 1.5f, "LEVEL 5")]
    [InlineData(true, 0f, "Bonus Level")]
    public void ABonusLevelIsTitledSoAndOpensItsWinPanelAtOnce(bool bonus, float delay, string title)
    {
        GameObject win = null!;
        BonusManager bonuses = null!;
        UITransition transition = null!;
        Build(5, configure: u =>
        {
            u._showWinAfter = 1.5f;
            win = new GameObject("Win");
            win.SetActive(false);
            transition = new GameObject("Transition").AddComponent<UITransition>(t => t.WinPanel = win);
            bonuses = new GameObject("Bonus").AddComponent<BonusManager>(b => b.TotalBonusLevels = 3);
        });
        // Assigned after Build because configure runs before Manager is created.
        Manager._uiTransition = transition;
        if (bonus)
        {
            Classic.Levels.LevelLoader.Register();
            // Forces the bonus level, so the test needs no cadence that matches level 5.
            bonuses.ShouldShowBonusLevel = true;
            Assert.NotNull(bonuses.StartBonusLevel(null, null));
        }
        Hud.UpdateLevelNumber();
        // 1.6 s, enough for the title's delay and typing to finish.
        Frames(80);
        Assert.All(Hud.levelNumberText, l => Assert.Equal(title, l.text));

        Hud.ShowWinPanelDelay();
        Time.timeScale = 0f;   // the delay is real time
        // Each step checks the panel before running a frame, so the index equals the frames
        // needed: 0 means it opened during the call, and about 75 means 1.5 s. First throws if 200
        // frames pass without it opening.
        var opened = Enumerable.Range(0, 200).First(i => { if (win.activeSelf) return true; EngineLoop.RunFrame(0.02f); return false; });
        Assert.InRange(opened * 0.02f, delay, delay + 0.05f);
    }
}
