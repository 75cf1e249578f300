/*
 * Drives the ball shop in two ways. The first class builds a BallsShop from bare GameObjects with
 * a scripted ad request, while the scene classes load the whole game through
 * ShopSceneTest.LoadGame and press HUD buttons by their path. A test sets coins or an ad outcome,
 * browses to a ball, acts, and lets frames pass so that moves and panels finish. It then compares
 * StoredProgress, Prefs, the shown and current balls and the event log. Prefs, the coins and
 * GameManager.Main are shared statics, so the order of setup, load and action matters throughout.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests.Balls;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor runs again and adOutcome is
/// back at "granted" before each one.
/// </summary>
public sealed class BallsShopTests : GameTest
{
    readonly FirebaseManager store;
    /// <summary>What the next rewarded request does: "granted", "failed" or "nothing".</summary>
    string adOutcome = "granted";

    public BallsShopTests()
    {
        // The tests log their own marker events through this manager, so it has to be up before a
        // test body runs.
        store = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(store);
    }

    /// <summary>
    /// Builds a shop from (name, price, ads) tuples. Models start inactive under the parked
    /// transform, where the shop takes them from, and the list order is the browsing order.
    /// </summary>
    BallsShop Shop(params (string name, int amount, int ads)[] balls)
    {
        var stage = new GameObject("Stage").transform;
        var parked = new GameObject("Parked").transform;
        parked.SetParent(stage, false);
        var rotator = new GameObject("Rotator").transform;
        rotator.SetParent(stage, false);
        var m = new GameObject("Balls").AddComponent<BallsManager>();
        foreach (var (name, amount, ads) in balls)
        {
            var model = new GameObject(name);
            model.transform.SetParent(parked, false);
            model.SetActive(false);
            m.AllBalls.Add(new Ball { Name = name, Amount = amount, Ads = ads, Model = model });
        }
        var shop = new GameObject("Shop").AddComponent<BallsShop>(s =>
        {
            s._ballsManager = m;
            s.BallParent = parked;
            s.BallRotator = rotator;
            s.BallZ = 4f;
            s.MoveDuration = 0.2f;
            // Answers inside the call itself, so a test can assert on the line after a purchase
            // without running frames. Showed comes before granted, which the expected event order
            // relies on; "nothing" calls no callback at all, like an ad that gives no answer.
            s.Request = (showed, failed, granted) =>
            {
                if (adOutcome == "granted") { showed(); granted(); }
                else if (adOutcome == "failed") failed();
            };
        });
        // SetBallsOnStart comes last, once the manager holds its balls and a frame has passed; on
        // return the shop has a shown ball, "Free" for the catalogue below.
        Frames(1);
        shop.SetBallsOnStart();
        return shop;
    }

    /// <summary>
    /// The order matters to the wrap test: one step back from "Free" must land on "Comet". Gold
    /// costs 250 coins or 2 ads, and the expected balances and counts below are worked out from
    /// that.
    /// </summary>
    static readonly (string, int, int)[] Catalogue = { ("Free", -1, 0), ("Gold", 250, 2), ("Comet", 400, 3) };

    /// <summary>
    /// Steps forward until the named ball is shown. The 15 frames after a step outlast the 0.2 s
    /// move, so the next step is not made in the middle of one. The name must be in the shop's
    /// list, or the loop does not end.
    /// </summary>
    void Show(BallsShop shop, string name)
    {
        while (shop.ShownBall!.Name != name) { shop.ShowNextBall(); Frames(15); }
    }

    /// <summary>
    /// The first row is the boundary, where 250 coins exactly meet the price of 250 and leave 0;
    /// the second leaves 1000 - 250 = 750.
    /// </summary>
    [Theory]
    [InlineData(250, 0)]
    [InlineData(1000, 750)]
    public void Buying_takes_the_exact_price_and_owns_and_selects_the_ball_at_once(int coins, int left)
    {
        StoredProgress.Coins = coins;
        var shop = Shop(Catalogue);
        Show(shop, "Gold");
        // A marker in the log: the comparison skips everything before it, so events from start-up
        // and browsing don't count.
        store.LogEvent("bought");

        shop.PurchaseCurrentBall();

        Assert.Equal(left, StoredProgress.Coins);
        Assert.Equal(1, Prefs.GetInt("Gold"));
        // Read before the engine is reset below, so the comparison at the end works on the log of
        // the purchase and not on that of the restarted engine.
        var events = Events();
        // A restart of the game reads the purchase back from disk.
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        Assert.Equal(left, StoredProgress.Coins);
        Assert.Equal(1, Prefs.GetInt("Gold"));
        Assert.Equal("Gold", Prefs.GetString(PrefsManager.SELECTED_BALL));
        // The list is exact to its end: a coin purchase logs the click and the purchase but no
        // separate "Selected" event, unlike the ad that unlocks a ball.
        Assert.Equal(new[] { "bought", "Ballslct_BallGold_Cash_Click", "Ballslct_BallGold_Cash_Purchased" }, events.SkipWhile(e => e != "bought"));
    }

    /// <summary>
    /// 249 is one coin under Gold's price, the closest case that must be refused.
    /// </summary>
    [Fact]
    public void Not_enough_coins_changes_nothing_and_asks_for_the_popup()
    {
        StoredProgress.Coins = 249;
        var shop = Shop(Catalogue);
        Show(shop, "Gold");
        store.LogEvent("tried");

        shop.PurchaseCurrentBall();

        Assert.Equal(249, StoredProgress.Coins);
        // HasKey is stricter than reading a 0: the refused purchase must not write the key at all.
        Assert.False(Prefs.HasKey("Gold"));
        Assert.Equal("Free", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.Equal(new[] { "tried", "Ballslct_BallGold_Cash_Click", "Nocoins_Popup_Visit" }, Events().SkipWhile(e => e != "tried"));
    }

    [Fact]
    public void Ads_count_one_by_one_and_the_last_one_unlocks_and_selects_the_ball()
    {
        var shop = Shop(Catalogue);
        // Two labels, so that a shop which updates just the first entry of AdCountText fails.
        var counts = new Text[] { new GameObject("a").AddComponent<Text>(), new GameObject("b").AddComponent<Text>() };
        shop.AdCountText = counts;
        Show(shop, "Gold");
        int lockedShown = 0, ownedShown = 0;
        // The listeners are added after browsing to Gold, so they count what the ads raise and not
        // what showing the balls raised.
        shop.OnLockedBallClick.AddListener(() => lockedShown++);
        shop.OnUnlockedBallClick.AddListener(() => ownedShown++);

        adOutcome = "failed";
        shop.PurchaseByAd();
        // Neither a failed ad nor one without an answer moves the count, so Gold still needs both
        // of its 2 ads afterwards.
        Assert.Equal(0, shop.ShownBall!.AdWatched);
        adOutcome = "nothing";
        shop.PurchaseByAd();
        Assert.Equal(0, shop.ShownBall!.AdWatched);
        Assert.False(shop.SomethingPurchasedFromShop);

        adOutcome = "granted";
        store.LogEvent("first");
        shop.PurchaseByAd();
        Assert.Equal(1, Prefs.GetInt("Gold_Ads"));
        Assert.All(counts, t => Assert.Equal("1/2", t.text));
        // Progress is kept under "Gold_Ads" and ownership under "Gold"; after 1 of 2 ads the
        // second key must still be missing.
        Assert.False(Prefs.HasKey("Gold"));
        Assert.Equal((1, 0), (lockedShown, ownedShown));

        store.LogEvent("second");
        shop.PurchaseByAd();
        Assert.Equal(1, Prefs.GetInt("Gold"));
        Assert.Equal("Gold", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.All(counts, t => Assert.Equal("2/2", t.text));
        // The first ad raised the locked event and the second, which reached 2/2, the unlocked
        // one; an ad raises one of them, not both.
        Assert.Equal((1, 1), (lockedShown, ownedShown));
        Assert.True(shop.SomethingPurchasedFromShop);

        var names = Events();
        // Covers the two requests that gave nothing. The failed one logs three clicks and two
        // failures, the unanswered one just its three clicks before the "first" marker.
        Assert.Equal(new[] { "Ballslct_BallGold_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Ballslct_BallGold_RVD_Failed", "Game_TryBall_Shop_RVD_Click_Failed",
            "Ballslct_BallGold_RVD_Click", "RVD_Click", "Offline_RVD_Click", "first" }, names.Take(names.IndexOf("first") + 1).SkipWhile(e => e != "Ballslct_BallGold_RVD_Click"));
        // The unlocking ad logs click, showed and received, and the selection comes last, after
        // the reward has been counted.
        Assert.Equal(new[] { "second", "Ballslct_BallGold_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Ballslct_BallGold_RVD_Showed", "Game_TryBall_Shop_RVD_Click_Showed",
            "Ballslct_BallGold_RVD_Received", "Game_TryBall_Shop_RVD_Click_Received", "Ballslct_BallGold_Selected" }, names.SkipWhile(e => e != "second"));
    }

    /// <summary>
    /// The popup's ad goes to the ball on show: two calls meet Gold's 2 ads and own it. Take(6)
    /// compares the marker and the first ad's five events, which carry the popup's name in place of
    /// the ball's.
    /// </summary>
    [Fact]
    public void The_no_coins_popup_ad_counts_toward_the_shown_ball()
    {
        var shop = Shop(Catalogue);
        Show(shop, "Gold");
        store.LogEvent("popup");
        shop.PurchaseByAdOnNoCoins();
        shop.PurchaseByAdOnNoCoins();
        Assert.True(shop.ShownBall!.IsPurchased);
        Assert.Equal(new[] { "popup", "Nocoins_Popup_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Nocoins_Popup_RVD_Showed", "Nocoins_Popup_RVD_Received" },
            Events().SkipWhile(e => e != "popup").Take(6));
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_buttons_wait_for_the_move()
    {
        var shop = Shop(Catalogue);
        var button = new GameObject("Next").AddComponent<Button>();
        shop.ButtonsToDisable = new[] { button };
        Assert.Equal("Free", shop.ShownBall!.Name);

        shop.ShowPreviousBall();
        Assert.Equal("Comet", shop.ShownBall!.Name);
        // Checked with no frame in between: the buttons must go dead in the same call that starts
        // the move, or a quick second press could start another.
        Assert.False(button.interactable);
        Frames(15);
        Assert.True(button.interactable);
        Assert.Equal(Vector3.zero, shop.CurrentBall!.transform.localPosition);
        // A ball on show is a child of the rotator at its centre, which is how turning the rotator
        // turns the ball.
        Assert.Same(shop.BallRotator, shop.CurrentBall.transform.parent);
        Assert.False(shop._ballsManager!.BallByIndex(0).Model!.activeSelf);   // the outgoing one is parked

        shop.ShowNextBall();
        Frames(15);
        Assert.Equal("Free", shop.ShownBall!.Name);
    }

    [Fact]
    public void With_no_drag_the_turntable_turns_four_times_the_speed_per_second()
    {
        var shop = Shop(Catalogue);
        shop.rotationSpeed = 10f;
        shop.BallCanRotate = true;
        float before = shop.currentZRotation;
        // 50 frames of 0.02 s make one second, and 10 x 4 x 1 = 40; the comparison allows for
        // float rounding over the 50 additions.
        Frames(50, 0.02f);
        Assert.Equal(before + 40f, shop.currentZRotation, 3);
    }

    [Fact]
    public void A_tried_ball_is_the_ball_in_play_but_stays_locked()
    {
        var shop = Shop(Catalogue);
        var tries = new GameObject("Try Ball").AddComponent<TryBall>();
        // TryBall.BallInPlay looks the ball up through the manager, so the shop's own ball list
        // and the TryBall component are wired into it here.
        var gm = new GameObject("GM").AddComponent<GameManager>(g => { g._ballsManager = shop._ballsManager; g._tryBall = tries; });
        Show(shop, "Comet");
        shop.TrySelectedBall();
        Assert.True(shop.TryBallSelected);
        Assert.True(tries.BallTried);
        // The tried ball wins over the stored selection, which stays at "Free"; trying writes
        // neither ownership nor selection.
        Assert.Equal("Comet", TryBall.BallInPlay(gm)!.Name);
        Assert.False(Prefs.HasKey("Comet"));
        Assert.Equal("Free", Prefs.GetString(PrefsManager.SELECTED_BALL));
    }

    /// <summary>
    /// With 300 coins Comet at 400 is too dear, so Gold at 250 is bought and 50 are left. The
    /// amounts -1 and 0 are not prices: if 0 counted as one, "Ads Only" would be the cheapest and
    /// the first call would take it.
    /// </summary>
    [Fact]
    public void The_cheapest_affordable_locked_ball_is_bought_for_a_saving_player()
    {
        StoredProgress.Coins = 300;
        var shop = Shop(("Free", -1, 0), ("Comet", 400, 3), ("Gold", 250, 2), ("Ads Only", 0, 4));
        Assert.True(shop.BuyCheapestAffordable());
        Assert.Equal(50, StoredProgress.Coins);
        Assert.Equal("Gold", Prefs.GetString(PrefsManager.SELECTED_BALL));
        Assert.False(shop.BuyCheapestAffordable());   // 50 coins buy nothing
        Assert.Equal(50, StoredProgress.Coins);
    }
}

/// <summary>The game scene loaded with its services, as the shop's scene tests start from it.</summary>
public abstract class ShopSceneTest : GameTest
{
    /// <summary>
    /// Starts the services first, then registers and loads the scene, and runs three frames so that
    /// it is set up. The returned manager and HUD belong to this load; after a reload both must be
    /// fetched again.
    /// </summary>
    protected (GameManager gm, Transform hud) LoadGame()
    {
        var store = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(store);
        Classic.Scenes.GameScenes.RegisterAll();
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(3);
        return (GameManager.Main!, GameObject.Find("HUD")!.transform);
    }

    /// <summary>
    /// Gives a button for its path under the HUD. The tests invoke its onClick directly instead of
    /// sending a pointer press, and a path that doesn't exist fails the test with a null reference.
    /// </summary>
    protected static Button Named(Transform hud, string path) => hud.Find(path)!.GetComponent<Button>()!;
}

public sealed class BallsShopSceneTests : ShopSceneTest
{
    [Fact]
    public void In_the_game_the_shop_buys_the_shown_ball_and_closing_puts_it_in_play()
    {
        var (gm, hud) = LoadGame();
        StoredProgress.Coins = 1000;

        Named(hud, "Menu/Balls Button").onClick.Invoke();
        Frames(30);
        var shop = gm.BallsShop!;
        // The turntable shows the very model object that is played with, not a copy. That is why
        // closing the shop has to put a model back under the player.
        Assert.Same(gm.BallsManager!.SelectedBall!.Model, shop.CurrentBall);
        // Finds the first locked ball whatever the game's catalogue holds. Its price must be
        // within the 1000 coins for the purchase below to go through.
        while (!shop.ShownBall!.IsLocked) { Named(hud, "Ball Selection/Card/Next").onClick.Invoke(); Frames(30); }
        var bought = shop.ShownBall!;
        Assert.True(hud.Find("Ball Selection/Card/Controls/Locked")!.gameObject.activeSelf);
        // Counted before the purchase, since the overlay may already have children; just three
        // frames follow, so the burst is looked for while it is still flying.
        int overlay = hud.Find("Overlay")!.childCount;
        Named(hud, "Ball Selection/Card/Controls/Locked/Buy").onClick.Invoke();
        Frames(3);
        // The purchase's coin burst pours from the counter into the ball on the overlay.
        Assert.True(hud.Find("Overlay")!.childCount > overlay, "no coin burst for the purchase");

        Assert.Equal(1000 - bought.Amount, StoredProgress.Coins);
        Assert.True(bought.IsPurchased);
        Assert.True(hud.Find("Ball Selection/Card/Controls/Owned")!.gameObject.activeSelf);
        Named(hud, "Ball Selection/Card/Back").onClick.Invoke();
        Frames(30);
        // Closing the shop makes the bought ball's model the current ball and moves it from the
        // turntable to the player's graphics.
        Assert.Same(bought.Model!.transform, gm.CurrentBall);
        Assert.Same(gm.PlayerReferences!.PlayerGFX, gm.CurrentBall!.parent);
        Assert.True(gm.CurrentBall.gameObject.activeInHierarchy);
        Assert.Contains("Ballslct_Ball" + bought.Name + "_Cash_Purchased", Events());
    }
}

public sealed class BallsShopCardTests : ShopSceneTest
{
    /// <summary>Canvas units between the card's foot and its lowest control, and between its top and the name.</summary>
    static (float below, float above) Margins(Transform hud)
    {
        var card = hud.Find("Ball Selection/Card/Controls")!.GetComponent<RectTransform>()!;
        var box = card.GetScreenRect();
        // Screen units per canvas unit, which makes the limits independent of the window size: at
        // a scale of 1.5, a gap of 90 on screen is 60 canvas units.
        float scale = box.height / card.rect.height;
        // Buttons of the hidden row are left out, so the lowest control is the one the player sees
        // for the current state.
        float lowest = card.GetComponentsInChildren<Button>(false).Where(b => b.gameObject.activeInHierarchy)
            .Min(b => b.GetComponent<RectTransform>()!.GetScreenRect().yMin);
        var name = hud.Find("Ball Selection/Card/Controls/Ball Name")!.GetComponent<RectTransform>()!.GetScreenRect();
        return ((lowest - box.yMin) / scale, (box.yMax - name.yMax) / scale);
    }

    [Fact]
    public void The_controls_card_fits_its_rows_for_an_owned_ball_and_for_a_locked_one()
    {
        var (gm, hud) = LoadGame();
        Named(hud, "Menu/Balls Button").onClick.Invoke();
        Frames(30);
        var shop = gm.BallsShop!;
        Assert.False(shop.ShownBall!.IsLocked);
        var owned = Margins(hud);
        while (!shop.ShownBall!.IsLocked) { Named(hud, "Ball Selection/Card/Next").onClick.Invoke(); Frames(30); }
        var locked = Margins(hud);
        // The loop stopped at the first locked ball, so one step back is an owned ball again.
        // Measuring it a second time catches a card that grows for a locked ball but doesn't
        // shrink back.
        Named(hud, "Ball Selection/Card/Previous").onClick.Invoke();
        Frames(30);
        var back = Margins(hud);

        foreach (var (state, m) in new[] { ("owned", owned), ("locked", locked), ("owned again", back) })
        {
            // No empty lower half, and nothing on the edge.
            Assert.True(m.below is >= 40f and <= 110f, $"{state}: {m.below} units under the lowest control");
            Assert.True(m.above is >= 20f and <= 60f, $"{state}: {m.above} units over the name");
        }
    }
}

public sealed class BallsShopActorsTests : ShopSceneTest
{
    [Fact]
    public void A_special_reward_actor_on_its_way_is_out_of_view_while_the_balls_are_shown_and_back_after()
    {
        var (gm, hud) = LoadGame();
        var rewards = gm.GetComponent<SpecialRewards>()!;
        rewards.SetActor();   // the first actor starts across the menu
        var actor = rewards.Actors.First(a => a.activeInHierarchy).transform;
        // Viewport coordinates run from 0 to 1 across the screen. The extra 0.3 on each side makes
        // "out of view" mean well past the edge, because the actor's body reaches beyond its
        // position.
        bool InView()
        {
            var p = Camera.main!.WorldToViewportPoint(actor.position);
            return p.z > 0f && p.x is > -0.3f and < 1.3f && p.y is > -0.3f and < 1.3f;
        }
        // Stricter than InView: the actor must be well inside the screen before the shop opens, or
        // its absence afterwards would prove little.
        bool OnScreen()
        {
            var p = Camera.main!.WorldToViewportPoint(actor.position);
            return p.z > 0f && p.x is > 0.1f and < 0.9f && p.y is > 0.1f and < 0.9f;
        }
        Assert.True(FramesUntil(OnScreen, 600), "the actor never came into the menu's view");
        var troupe = actor.parent!;
        // Kept before the shop opens, as the place the actors' parent has while the menu is shown;
        // the tap position below is worked out from it.
        var home = troupe.localPosition;

        Named(hud, "Menu/Balls Button").onClick.Invoke();
        // Checked after every one of the 40 frames, so an actor that crosses the view for a single
        // frame during the transition is caught too.
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            Assert.False(InView(), $"frame {i}: the actor walks in front of the turntable");
        }
        Assert.True(actor.gameObject.activeInHierarchy, "the actor was stopped, not only moved away");
        // A press on the screen where the actor would stand (an arrow, the turntable) does not take its offer.
        int taps = 0;
        foreach (var tap in actor.GetComponentsInChildren<ActorTap>(true)) tap.Tapped.AddListener(() => taps++);
        var cam = Camera.main!;
        // The actor's screen position as if its parent still stood at home: its current local
        // position, scaled and added to the stored home, then taken to world and screen space.
        Vector3 spot = cam.WorldToScreenPoint(troupe.parent!.TransformPoint(home + Vector3.Scale(troupe.localScale, actor.localPosition)));
        // Guards the tap check: a click outside the screen would hit nothing and pass for the
        // wrong reason.
        Assert.True(spot.z > 0f && spot.x > 0f && spot.x < Screen.width && spot.y > 0f && spot.y < Screen.height, $"the actor's spot {spot} is off screen");
        InputSimulator.Click(new Vector2(spot.x, spot.y));
        Frames(3);
        Assert.Equal(0, taps);

        Named(hud, "Ball Selection/Card/Back").onClick.Invoke();
        Frames(30);
        Assert.True(InView(), "the actor did not come back");
    }
}

public sealed class TriedBallSceneTests : ShopSceneTest
{
    [Fact]
    public void A_ball_tried_in_the_shop_rolls_this_run_shows_on_the_ball_button_and_is_handed_back_on_reload()
    {
        var (gm, hud) = LoadGame();
        var shop = gm.BallsShop!;
        shop.Request = (showed, failed, granted) => { showed(); granted(); };
        // Remembered before the try, to compare by name after the reload, when the scene has new
        // ball objects.
        var selected = gm.BallsManager!.SelectedBall!;

        Named(hud, "Menu/Balls Button").onClick.Invoke();
        Frames(30);
        while (!shop.ShownBall!.IsLocked) { Named(hud, "Ball Selection/Card/Next").onClick.Invoke(); Frames(30); }
        var tried = shop.ShownBall!;
        Named(hud, "Ball Selection/Card/Controls/Locked/Try").onClick.Invoke();   // closes the shop with the ball
        Frames(30);

        Assert.False(hud.Find("Ball Selection")!.gameObject.activeSelf);
        Assert.Same(tried.Model!.transform, gm.CurrentBall);
        Assert.Same(tried.Icon, hud.Find("Menu/Balls Button/Icon")!.GetComponent<Image>()!.sprite);
        Assert.False(tried.IsPurchased);
        Assert.False(gm.FreeTime!.IsFree);

        gm.ReloadScene();
        // The old manager can still be Main for some frames, so the wait asks for a different one
        // that already has its current ball.
        Assert.True(FramesUntil(() => GameManager.Main is { } next && next != gm && next.CurrentBall is not null, 600));
        Assert.Equal(selected.Name, GameManager.Main!.BallsManager!.SelectedBall!.Name);
        Assert.Same(GameManager.Main.BallsManager.SelectedBall!.Model!.transform, GameManager.Main.CurrentBall);
        Assert.False(GameManager.Main.TryBall!.BallTried);
    }
}

public sealed class NoCoinsSceneTests : ShopSceneTest
{
    [Fact]
    public void Too_few_coins_open_the_popup_and_leaving_the_shop_closes_it()
    {
        var (gm, hud) = LoadGame();
        // Ten coins are meant to be below the price of the first locked ball; an unchanged balance
        // below shows that nothing was bought.
        StoredProgress.Coins = 10;

        Named(hud, "Menu/Balls Button").onClick.Invoke();
        Frames(30);
        while (!gm.BallsShop!.ShownBall!.IsLocked) { Named(hud, "Ball Selection/Card/Next").onClick.Invoke(); Frames(30); }
        Named(hud, "Ball Selection/Card/Controls/Locked/Buy").onClick.Invoke();
        Frames(30);
        Assert.True(hud.Find("No Coins")!.gameObject.activeSelf);
        Assert.Equal(10, StoredProgress.Coins);

        // The shop's Back button is pressed with the popup still open, and both must be gone
        // afterwards.
        Named(hud, "Ball Selection/Card/Back").onClick.Invoke();
        Frames(60);
        Assert.False(hud.Find("No Coins")!.gameObject.activeSelf);
        Assert.False(hud.Find("Ball Selection")!.gameObject.activeSelf);
    }
}
