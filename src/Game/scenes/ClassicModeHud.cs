using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The gameplay scene's interface, laid out on the 1080×1920 portrait canvas: menu, in-run HUD, pause, win,
/// lose, store, settings, ball selection and loading panels, the panel controller with one pop tween per
/// panel, the HUD component and the text animator. The scene wires what the buttons and events do.
/// </summary>
public sealed partial class ClassicModeHud
{
    public const string MenuId = "Menu", GameplayId = "Gameplay", PauseId = "Pause", WinId = "Win", LoseId = "Lose",
        ShopId = "Shop", SettingId = "Setting", BallSelectionId = "BallSelection", NoCoinsId = "NoCoins";

    public Canvas Canvas = null!;
    public DragArea DragArea = null!;
    public UImanager Manager = null!;
    public UITransition Transition = null!;
    public TextAnimationManager Animator = null!;
    public ItemSpawner Spawner = null!;
    public GameObject Menu = null!, Gameplay = null!, Pause = null!, Win = null!, Lose = null!, Shop = null!,
        Settings = null!, BallSelection = null!, Loading = null!;
    public Button BallsButton = null!, StoreButton = null!, SettingsButton = null!, PauseButton = null!,
        ResumeButton = null!, RestartButton = null!, ContinueButton = null!, DoubleButton = null!,
        RetryButton = null!, SaveMeButton = null!, SkipButton = null!, ShopBackButton = null!,
        SettingsBackButton = null!, BallsBackButton = null!, FreeCoinsButton = null!;
    public Text WinTitle = null!, FreeCoinsLabel = null!, MenuLevelLabel = null!;
    public Transform Checkpoint = null!, CheckpointTitle = null!, ToastParent = null!;

    Image winTotalIcon = null!, shopTotalIcon = null!;

    static readonly Color Dim = new(0.05f, 0.06f, 0.16f, 0.62f);
    static readonly Color CardTop = Color.FromBytes(255, 255, 255);
    static readonly Color CardBottom = Color.FromBytes(226, 232, 255);
    static readonly Color PillColor = new(0.12f, 0.1f, 0.3f, 0.55f);
    static readonly Color Grey = Color.FromBytes(150, 156, 178);

    public static ClassicModeHud Build()
    {
        var h = new ClassicModeHud();
        h.Canvas = Canvas.Create("HUD", 10);
        var root = h.Canvas.transform;
        // The steering surface lies under every other element.
        h.DragArea = Ui.Rect("Drag Area", root).gameObject.AddComponent<DragArea>().FullScreen();

        var managers = new GameObject("UI Managers");
        managers.transform.SetParent(root, false);
        h.Animator = managers.AddComponent<TextAnimationManager>();
        h.Manager = managers.AddComponent<UImanager>(u => u._showWinAfter = 1.6f);
        h.Spawner = managers.AddComponent<ItemSpawner>();

        var totals = new List<Text>();
        var levelLabels = new List<Text>();
        h.BuildMenu(root, totals, levelLabels);
        h.BuildGameplay(root, levelLabels);
        h.BuildPause(root);
        h.BuildWin(root, totals);
        h.BuildLose(root);
        h.BuildShop(root, totals);
        h.BuildSettings(root);
        h.BuildBallSelection(root, totals);
        h.BuildLoading(root);
        h.BuildOffers(root);
        h.BuildTryBall(root);
        h.BuildBowling(root);
        h.Manager.TotalCoinsText = totals.ToArray();
        h.Manager.levelNumberText = levelLabels.ToArray();

        // Icons of a burst and messages show above every panel.
        h.ToastParent = Ui.Rect("Overlay", root).Stretch();
        h.BuildBursts();
        h.BuildOfferBursts();

        // The panel controller sits on its own object with one tween per panel, played forward to open.
        var transitions = new GameObject("UI Transition");
        transitions.transform.SetParent(root, false);
        h.Transition = transitions.AddComponent<UITransition>(t =>
        {
            t.MenuID = MenuId; t.GameplayID = GameplayId; t.PauseID = PauseId; t.WinID = WinId; t.LoseID = LoseId;
            t.ShopID = ShopId; t.SettingID = SettingId; t.BallSelectionID = BallSelectionId; t.NoCoinsID = NoCoinsId;
            t.MenuPanel = h.Menu; t.GameplayPanel = h.Gameplay; t.PausedPanel = h.Pause; t.WinPanel = h.Win;
            t.LosePanel = h.Lose; t.ShopPanel = h.Shop; t.SettingPanel = h.Settings; t.BallselectionPanel = h.BallSelection;
            t.NoCoinsPanel = h.NoCoins;
        });
        // Short, so the menu is gone by the time the run has begun.
        PanelTween(transitions, MenuId, h.Menu, h.Menu.transform.Find("Title Group")!, 0.25f, Ease.OutBack);
        PanelTween(transitions, GameplayId, h.Gameplay, h.Gameplay.transform.Find("Top Bar")!, 0.35f, Ease.OutBack);
        foreach (var (id, panel) in new[] { (PauseId, h.Pause), (WinId, h.Win), (LoseId, h.Lose), (ShopId, h.Shop), (SettingId, h.Settings), (BallSelectionId, h.BallSelection), (NoCoinsId, h.NoCoins) })
            PanelTween(transitions, id, panel, panel.transform.Find("Card")!, 0.35f, Ease.OutBack);
        h.AddTryBallTransition(transitions);
        return h;
    }

    /// <summary>Opening pops the panel's card up from 70 %; closing plays it back and hides the panel at the start.</summary>
    static void PanelTween(GameObject host, string id, GameObject panel, Transform card, float duration, Ease ease)
    {
        card.localScale = new Vector3(0.7f, 0.7f, 1f);
        // Panels open while the game is paused too: real time.
        UITransition.AddPanelTween(host, id, card, TweenAnimationType.Scale, Vector3.one, duration, ease, hide: panel);
        panel.SetActive(false);
    }

    // --- shared pieces ---------------------------------------------------------------------------

    static Text CoinPill(Transform parent, string name, Vector2 anchor, Vector2 position, out Image icon, float width = 300f)
    {
        var pill = Ui.Panel(parent, name, anchor, new Vector2(width, 104f), position, PillColor, 52f);
        pill.raycastTarget = false;
        icon = Ui.Icon(pill.transform, "Coin Icon", SpriteFactory.Coin(), new Vector2(0f, 0.5f), new Vector2(88f, 88f), new Vector2(58f, 0f));
        return Ui.Label(pill.transform, "Count", "0", 58f, new Vector2(0f, 0.5f), new Vector2(width - 120f, 100f), new Vector2(110f + (width - 120f) / 2f, 0f), Color.white, true, TextAnchor.MiddleLeft, 3f);
    }

    /// <summary>A full-screen panel: a dimmed (or gradient) backdrop that takes the pointer, and a rounded card.</summary>
    static Image Modal(Transform root, string name, Vector2 cardSize, out GameObject panel, bool gradient = false)
    {
        var r = Ui.Rect(name, root).Stretch();
        panel = r.gameObject;
        if (gradient) Ui.Backdrop(r, Color.FromBytes(118, 96, 224), Color.FromBytes(88, 182, 255));
        else r.gameObject.AddComponent<Image>(i => i.color = Dim);
        var card = Ui.Panel(r, "Card", new Vector2(0.5f, 0.5f), cardSize, Vector2.zero, CardBottom, 64f);
        card.gradientTop = CardTop;
        card.outlineWidth = 6f;
        card.outlineColor = Color.white;
        return card;
    }

    /// <summary>The menu's own panels slide in from a screen edge each time they open.</summary>
    static void SlideIn(Image card, SlideType from) => card.gameObject.AddComponent<UI_SlideIn>(s => { s.slideType = from; s.smooth = 0.22f; });

    static Text Ribbon(Transform card, string text, Color color, float y)
    {
        var ribbon = Ui.Panel(card, "Ribbon", new Vector2(0.5f, 1f), new Vector2(760f, 150f), new Vector2(0f, y), color, 75f);
        ribbon.gradientTop = Color.Lerp(color, Color.white, 0.3f);
        ribbon.raycastTarget = false;
        return Ui.Label(ribbon.transform, "Title", text, 82f, new Vector2(0.5f, 0.5f), new Vector2(740f, 140f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 6f);
    }

    /// <summary>A round icon button with a caption under it.</summary>
    static Button RoundButton(Transform parent, string name, string caption, Sprite icon, Vector2 anchor, Vector2 position, Color color, out Image iconImage, Color? iconTint = null)
    {
        var b = Ui.Button(parent, name, "", anchor, new Vector2(190f, 190f), position, color, null);
        b.targetGraphic!.GetComponent<Image>()!.cornerRadius = 95f;
        iconImage = Ui.Icon(b.transform, "Icon", icon, new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), Vector2.zero, iconTint);
        Ui.Label(b.transform, "Caption", caption, 46f, new Vector2(0.5f, 0f), new Vector2(300f, 70f), new Vector2(0f, -50f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        return b;
    }

    /// <summary>A button that waits for a rewarded video: an "AD" badge on its corner.</summary>
    static Button AdButton(Transform parent, string name, string label, Vector2 position, Color color, float width = 600f)
    {
        var b = Ui.Button(parent, name, label, new Vector2(0.5f, 0.5f), new Vector2(width, 140f), position, color, null, 58f);
        EdgeAdBadge(b.transform);
        return b;
    }

    /// <summary>The "AD" badge of a wide button, on its top edge at the right.</summary>
    internal static Image EdgeAdBadge(Transform button)
    {
        // Above the top edge: on the button the badge would sit on the last letters of a long label.
        var badge = Ui.Panel(button, "Ad Badge", new Vector2(1f, 1f), new Vector2(110f, 64f), new Vector2(-20f, 32f), Ui.Gold, 32f);
        badge.raycastTarget = false;
        Ui.Label(badge.transform, "Text", "AD", 40f, new Vector2(0.5f, 0.5f), new Vector2(110f, 64f), Vector2.zero, Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        return badge;
    }

    // --- panels ----------------------------------------------------------------------------------

    void BuildMenu(Transform root, List<Text> totals, List<Text> levelLabels)
    {
        var menu = Ui.Rect("Menu", root).Stretch();
        Menu = menu.gameObject;
        var group = Ui.Rect("Title Group", menu).Pin(new Vector2(0.5f, 0.78f), new Vector2(1000f, 420f));
        Ui.Label(group, "Title", "ROLLOUT", 190f, new Vector2(0.5f, 0.62f), new Vector2(1000f, 250f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 12f);
        var level = Ui.Panel(group, "Level Pill", new Vector2(0.5f, 0.12f), new Vector2(520f, 120f), Vector2.zero, PillColor, 60f);
        level.raycastTarget = false;
        // Filled, not typed, when the scene starts: a menu that comes back shows its level at once.
        MenuLevelLabel = Ui.Label(level.transform, "Level", "", 72f, new Vector2(0.5f, 0.5f), new Vector2(500f, 110f), Vector2.zero, Ui.Gold, true, TextAnchor.MiddleCenter, 5f);
        totals.Add(CoinPill(menu, "Total Coins", new Vector2(1f, 1f), new Vector2(-180f, -110f), out _));

        var hint = Ui.Panel(menu, "Swipe Hint", new Vector2(0.5f, 0.33f), new Vector2(760f, 150f), Vector2.zero, PillColor, 75f);
        hint.raycastTarget = false;   // a swipe may start on the hint
        Ui.Label(hint.transform, "Text", "SWIPE TO PLAY", 70f, new Vector2(0.5f, 0.5f), new Vector2(640f, 140f), new Vector2(50f, 0f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        var hand = Ui.Icon(hint.transform, "Hand", SpriteFactory.HandPointer(), new Vector2(0f, 0.5f), new Vector2(110f, 110f), new Vector2(20f, -55f));
        hand.transform.TweenLocalPositionX(40f, 0.7f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true);

        BallsButton = RoundButton(menu, "Balls Button", "BALLS", SpriteFactory.Coin(), new Vector2(0.5f, 0.1f), new Vector2(-300f, 40f), Ui.Coral, out var ballIcon);
        Manager.BallButtonIcon = ballIcon;
        StoreButton = RoundButton(menu, "Store Button", "STORE", SpriteFactory.Cart(), new Vector2(0.5f, 0.1f), new Vector2(0f, 40f), Ui.Mint, out _);
        SettingsButton = RoundButton(menu, "Settings Button", "SETTINGS", SpriteFactory.Gear(), new Vector2(0.5f, 0.1f), new Vector2(300f, 40f), Ui.Sky, out _);
        BuildNatureButton(menu);
    }

    // --- the nature-mode button (menu, top left) ---------------------------------------------------

    public Button NatureButton = null!;
    public Text NatureCaption = null!;

    // Right of the free coins (top left), with room for both captions: the longest mode name and the
    // offer's cooldown clock must not meet.
    void BuildNatureButton(Transform menu)
    {
        NatureButton = RoundButton(menu, "Nature Button", "DAY", Classic.Content.NatureLooks.ModeIcon(), new Vector2(0f, 1f), new Vector2(400f, -130f), Ui.Night, out _);
        NatureCaption = NatureButton.transform.Find("Caption")!.GetComponent<Text>()!;
    }

    void BuildGameplay(Transform root, List<Text> levelLabels)
    {
        var play = Ui.Rect("Gameplay", root).Stretch();
        play.gameObject.AddComponent<SquareColumn>();
        Gameplay = play.gameObject;
        var bar = Ui.Rect("Top Bar", play).Pin(new Vector2(0.5f, 1f), new Vector2(1080f, 360f), Vector2.zero);

        PauseButton = Ui.Button(bar, "Pause Button", "", new Vector2(0f, 1f), new Vector2(120f, 120f), new Vector2(90f, -100f), Ui.Night, null);
        PauseButton.targetGraphic!.GetComponent<Image>()!.cornerRadius = 60f;
        Ui.Icon(PauseButton.transform, "Icon", SpriteFactory.Pause(), new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), Vector2.zero);

        var lives = Ui.Rect("Lives", bar).Pin(new Vector2(0f, 1f), new Vector2(330f, 100f), new Vector2(340f, -100f));
        lives.gameObject.AddComponent<IconRow>(r => r.Spacing = 104f);
        Manager.LifeParent = lives;
        Manager.NoLifeSprite = LifeIcon.NoLife();

        var coins = CoinPill(bar, "Run Coins", new Vector2(1f, 1f), new Vector2(-165f, -100f), out _, 270f);
        Manager.GameplayCoinsText = coins;

        var track = Ui.Panel(bar, "Level Progress", new Vector2(0.5f, 1f), new Vector2(640f, 50f), new Vector2(-30f, -236f), PillColor, 25f);
        track.raycastTarget = false;
        var fill = Ui.Rect("Fill", track.transform).Stretch(7f, 7f, 7f, 7f).gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = 18f;
            i.color = Ui.Mint;
            i.gradientTop = Color.Lerp(Ui.Mint, Color.white, 0.35f);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0f;
            i.raycastTarget = false;
        });
        Manager.LevelProgressBar = fill;
        var cup = Ui.Icon(bar, "Cup", SpriteFactory.Trophy(), new Vector2(0.5f, 1f), new Vector2(120f, 120f), new Vector2(335f, -232f));
        cup.gameObject.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.PunchScale;
            a.endValue = new Vector3(0.3f, 0.3f, 0f);
            a.duration = 0.6f;
            a.vibrato = 6;
            a.id = "CupTime";
            a.autoPlay = false;
        });
        Manager.LevelProgressCupTween = cup.gameObject;
        levelLabels.Add(Ui.Label(bar, "Level", "", 54f, new Vector2(0.5f, 1f), new Vector2(600f, 80f), new Vector2(-30f, -306f), Color.white, true, TextAnchor.MiddleCenter, 4f));

        // The follow camera keeps the ball in the middle band of the screen (about 45-55 % of its height, more
        // while it bounces after a respawn): the checkpoint badge and title sit above that band under the
        // top bar, the best-player line below it, and none of them takes the pointer from the drag area.
        var best = Ui.Label(play, "Player Best", "", 72f, new Vector2(0.5f, 0.28f), new Vector2(1000f, 220f), Vector2.zero, Ui.Gold, true, TextAnchor.MiddleCenter, 7f);
        best.raycastTarget = false;
        best.gameObject.SetActive(false);
        Manager.playerBestText = best;

        var badge = Ui.Circle(play, "Checkpoint Badge", new Vector2(0.5f, 0.755f), 170f, Vector2.zero, Ui.Mint, Color.Lerp(Ui.Mint, Color.white, 0.35f));
        badge.raycastTarget = false;
        Ui.Icon(badge.transform, "Check", SpriteFactory.Checkmark(), new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.zero).raycastTarget = false;
        var title = Ui.Label(play, "Checkpoint Title", "CHECKPOINT!", 90f, new Vector2(0.5f, 0.755f), new Vector2(900f, 120f), new Vector2(0f, -150f), Color.white, true, TextAnchor.MiddleCenter, 7f);
        title.raycastTarget = false;
        title.gameObject.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.PunchScale;
            a.endValue = new Vector3(0.25f, 0.25f, 0f);
            a.duration = 0.5f;
            a.id = "CheckpointTitle";
            a.useRealTime = true;
            a.autoPlay = false;
        });
        badge.gameObject.SetActive(false);
        title.gameObject.SetActive(false);
        Checkpoint = badge.transform;
        CheckpointTitle = title.transform;
    }

    void BuildPause(Transform root)
    {
        var card = Modal(root, "Pause", new Vector2(820f, 760f), out Pause);
        Ribbon(card.transform, "PAUSED", Ui.Sky, 60f);
        ResumeButton = Ui.Button(card.transform, "Resume", "RESUME", new Vector2(0.5f, 0.5f), new Vector2(560f, 150f), new Vector2(0f, 60f), Ui.Mint, null, 66f);
        RestartButton = Ui.Button(card.transform, "Restart", "RESTART", new Vector2(0.5f, 0.5f), new Vector2(560f, 150f), new Vector2(0f, -150f), Ui.Coral, null, 66f);
    }

    void BuildWin(Transform root, List<Text> totals)
    {
        var card = Modal(root, "Win", new Vector2(900f, 1060f), out Win);
        WinTitle = Ribbon(card.transform, "LEVEL COMPLETE!", Ui.Mint, 60f);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 220f;
            float size = i == 1 ? 220f : 170f;
            var star = Ui.Icon(card.transform, "Star " + i, SpriteFactory.Star(), new Vector2(0.5f, 1f), new Vector2(size, size), new Vector2(x, i == 1 ? -250f : -230f));
            star.transform.localScale = Vector3.zero;
            star.transform.TweenScale(1f, 0.45f).SetDelay(0.35f + i * 0.15f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(star.gameObject)
                .SetAutoKill(false).Pause();
            star.gameObject.AddComponent<ReplayOnEnable>();
        }
        var won = Ui.Panel(card.transform, "Coins Won", new Vector2(0.5f, 0.5f), new Vector2(520f, 150f), new Vector2(0f, -10f), PillColor, 75f);
        won.raycastTarget = false;
        var coinIcon = Ui.Icon(won.transform, "Coin Icon", SpriteFactory.Coin(), new Vector2(0f, 0.5f), new Vector2(120f, 120f), new Vector2(85f, 0f));
        Manager.winCoinsText = Ui.Label(won.transform, "Count", "0", 86f, new Vector2(0f, 0.5f), new Vector2(290f, 140f), new Vector2(212f, 0f), Color.white, true, TextAnchor.MiddleCenter, 5f);
        DoubleButton = AdButton(card.transform, "Double Coins", "2X COINS", new Vector2(0f, -200f), Ui.Gold);
        Manager._2xCoinsButton = DoubleButton;
        ContinueButton = Ui.Button(card.transform, "Continue", "CONTINUE", new Vector2(0.5f, 0.5f), new Vector2(600f, 150f), new Vector2(0f, -380f), Ui.Mint, null, 66f);
        totals.Add(CoinPill(Win.transform, "Total Coins", new Vector2(1f, 1f), new Vector2(-180f, -110f), out winTotalIcon));

    }

    /// <summary>
    /// The coin bursts. The win's starts with the win (the panel opens after the HUD's delay), so its icons
    /// wait for the panel and rise from where the won-coins icon sits once the card has popped up.
    /// </summary>
    void BuildBursts()
    {
        Transform Origin(string name, Vector2 at) => Ui.Rect(name, ToastParent).Pin(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), at).transform;
        var winOrigin = Origin("Win Burst Origin", new Vector2(-115f, -10f));
        var offerOrigin = Origin("Offer Burst Origin", new Vector2(0f, 160f));
        Item Burst(Transform from, Transform to, float delay, int count, SpawnStates pattern) => new()
        {
            spanState = pattern,
            InitParent = ToastParent,
            InitPosition = from,
            target = to,
            _IconTemplate = ItemSpawner.CoinIcon(),
            _SpreadCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            _EndCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            StartDelay = delay,
            SpreadRange = 230f,
            SpreadDuration = 0.35f,
            DelayAfterSpread = 0.2f,
            EndDuration = 0.55f,
            CashLimit = count,
        };
        Spawner.WinCashItem = Burst(winOrigin, winTotalIcon.transform, Manager.ShowWinAfter + 0.5f, 12, SpawnStates.Circle);
        Spawner.Win2XCashItem = Burst(winOrigin, winTotalIcon.transform, 0f, 14, SpawnStates.FireRound);
        Spawner.SpecialOfferItem = Burst(offerOrigin, shopTotalIcon.transform, 0f, 16, SpawnStates.FreeHand);
    }

    void BuildLose(Transform root)
    {
        var card = Modal(root, "Lose", new Vector2(900f, 1060f), out Lose);
        Ribbon(card.transform, "OUT OF LIVES", Ui.Coral, 60f);
        var heart = Ui.Icon(card.transform, "Heart", SpriteFactory.Heart(), new Vector2(0.5f, 1f), new Vector2(230f, 230f), new Vector2(0f, -260f), new Color(0.75f, 0.75f, 0.82f, 1f));
        heart.transform.localRotation = Quaternion.Euler(0f, 0f, -12f);
        SaveMeButton = AdButton(card.transform, "Save Me", "SAVE ME", new Vector2(0f, -20f), Ui.Mint);
        SkipButton = AdButton(card.transform, "Skip Level", "SKIP LEVEL", new Vector2(0f, -200f), Ui.Sky);
        RetryButton = Ui.Button(card.transform, "Retry", "RETRY", new Vector2(0.5f, 0.5f), new Vector2(600f, 150f), new Vector2(0f, -380f), Ui.Coral, null, 66f);
    }

    void BuildShop(Transform root, List<Text> totals)
    {
        var card = Modal(root, "Shop", new Vector2(900f, 1100f), out Shop, gradient: true);
        SlideIn(card, SlideType.FromBottom);
        Ribbon(card.transform, "STORE", Ui.Mint, 60f);
        totals.Add(CoinPill(Shop.transform, "Total Coins", new Vector2(1f, 1f), new Vector2(-180f, -110f), out shopTotalIcon));
        var offer = Ui.Panel(card.transform, "Free Coins", new Vector2(0.5f, 0.5f), new Vector2(760f, 460f), new Vector2(0f, 60f), Color.FromBytes(255, 244, 214), 48f);
        offer.raycastTarget = false;
        for (int i = 0; i < 3; i++)
            Ui.Icon(offer.transform, "Coin " + i, SpriteFactory.Coin(), new Vector2(0.5f, 1f), new Vector2(130f, 130f), new Vector2((i - 1) * 90f, -80f - (i == 1 ? 16f : 0f)));
        Ui.Label(offer.transform, "Amount", "+" + FreeCoins + " COINS", 72f, new Vector2(0.5f, 0.5f), new Vector2(700f, 100f), new Vector2(0f, -25f), Ui.Gold, true, TextAnchor.MiddleCenter, 5f);
        FreeCoinsButton = AdButton(offer.transform, "Watch", "", new Vector2(0f, -160f), Ui.Coral, 520f);
        FreeCoinsLabel = Ui.Label(FreeCoinsButton.transform, "Label", "WATCH AD!", 58f, new Vector2(0.5f, 0.5f), new Vector2(500f, 130f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 4f);
        ShopBackButton = Ui.Button(card.transform, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(480f, 140f), new Vector2(0f, 130f), Ui.Night, null, 62f);
    }

    /// <summary>The line beside ad buttons while no ad can be shown (they are dimmed then).</summary>
    public const string AdsOfflineText = "OFFLINE: ADS NEED THE INTERNET";

    /// <summary>Coins the store's free-coins offer gives.</summary>
    public const int FreeCoins = GameManager.FREE_COINS;

    void BuildSettings(Transform root)
    {
        var card = Modal(root, "Settings", new Vector2(860f, 1540f), out Settings);
        SlideIn(card, SlideType.FromTop);
        // The card is nearly screen-high: the menu's button row would show through the dim just under it.
        var menuLook = Menu.GetComponent<CanvasGroup>() ?? Menu.AddComponent<CanvasGroup>();
        Settings.AddComponent<HidesWhileShown>(h => h.Target = menuLook);
        Ribbon(card.transform, "SETTINGS", Ui.Sky, 60f);
        // The switches' component sits on the always-active managers object, so the keys exist (and the
        // mixers follow them) from the scene's first frame, not only once the panel has been opened.
        SettingsPanel = Manager.gameObject.AddComponent<Settings>(st => st.EnableDisable = new Sprite?[] { SwitchSprite(false), SwitchSprite(true) });
        var st = SettingsPanel;
        void Click() => AudioManager.Manager?.ButtonClick();
        (Slider, Image) Switch(string name, string caption, float y, Action toggle)
        {
            Ui.Label(card.transform, name + " Caption", caption, 60f, new Vector2(0.5f, 0.5f), new Vector2(440f, 110f), new Vector2(-150f, y), Ui.Ink, true, TextAnchor.MiddleLeft, 0f);
            var b = Ui.Button(card.transform, name, "", new Vector2(0.5f, 0.5f), new Vector2(240f, 116f), new Vector2(230f, y), Color.FromBytes(214, 220, 244), () => { Click(); toggle(); });
            var bar = Ui.Bar(b.transform, "Slider", new Vector2(0.5f, 0.5f), new Vector2(220f, 96f), Vector2.zero, Color.FromBytes(170, 176, 204), Ui.Mint);
            bar.minValue = 0f; bar.maxValue = 1f; bar.wholeNumbers = true;
            var knob = Ui.Icon(b.transform, "Knob", SwitchSprite(false), new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), new Vector2(56f, 0f));
            return (bar, knob);
        }
        // Rows 140 apart from under the ribbon; the version sits clear of BACK at the foot.
        var (music, musicImage) = Switch("Music", "MUSIC", 510f, st.MusicButton);
        var (sfx, sfxImage) = Switch("Sfx", "SOUND", 370f, st.SfxButton);
        var (haptic, hapticImage) = Switch("Vibration", "VIBRATION", 230f, st.HapticButton);
        var (full, fullImage) = Switch("Fullscreen", "FULL SCREEN", 90f, st.FullscreenButton);
        st.MusicSlider = [music]; st.MusicImage = [musicImage];
        st.SfxSlider = [sfx]; st.SfxImage = [sfxImage];
        st.HapticSlider = [haptic]; st.HapticImage = [hapticImage];
        st.FullscreenSlider = [full]; st.FullscreenImage = [fullImage];
        Ui.Label(card.transform, "Frame Rate Caption", "FRAME RATE", 60f, new Vector2(0.5f, 0.5f), new Vector2(440f, 110f), new Vector2(-150f, -50f), Ui.Ink, true, TextAnchor.MiddleLeft, 0f);
        var fps = Ui.Button(card.transform, "Frame Rate", "", new Vector2(0.5f, 0.5f), new Vector2(240f, 116f), new Vector2(230f, -50f), Ui.Sky, () => { Click(); st.FrameRateButton(); });
        st.FrameRateLabel = Ui.Label(fps.transform, "Label", "60 FPS", 50f, new Vector2(0.5f, 0.5f), new Vector2(230f, 110f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 4f);
        Ui.Label(card.transform, "Showcase Caption", "SHOWCASE", 60f, new Vector2(0.5f, 0.5f), new Vector2(440f, 110f), new Vector2(-150f, -190f), Ui.Ink, true, TextAnchor.MiddleLeft, 0f);
        Ui.Button(card.transform, "Showcase", "WATCH", new Vector2(0.5f, 0.5f), new Vector2(240f, 116f), new Vector2(230f, -190f), Ui.Coral, () => { Click(); OpenShowcase(); }, 50f);
        // A player who wants to help the game can watch an ad of their own accord: a self-contained placement.
        Ui.Label(card.transform, "Support Caption", "SUPPORT US", 60f, new Vector2(0.5f, 0.5f), new Vector2(440f, 110f), new Vector2(-150f, -330f), Ui.Ink, true, TextAnchor.MiddleLeft, 0f);
        var support = Ui.Button(card.transform, "Support", "AN AD", new Vector2(0.5f, 0.5f), new Vector2(240f, 116f), new Vector2(230f, -330f), Ui.Mint, Click, 50f);
        support.gameObject.AddComponent<VelkorAssets.AdMob.InterstitialAdButton>(b => { b._adIndex = 0; b._loadingType = VelkorAssets.AdMob.LoadingTypes.Instant; });
        // The ad button is dimmed while no ad can be shown: the line under it says why.
        var offline = Ui.Label(card.transform, "Support Offline", AdsOfflineText, 36f, new Vector2(0.5f, 0.5f), new Vector2(780f, 50f), new Vector2(0f, -414f), Grey, true, TextAnchor.MiddleCenter, 0f);
        Settings.AddComponent<ShownWhileNoAds>(n => n.Target = offline.gameObject);
        st._gameVersion = Ui.Label(card.transform, "Version", "v " + Application.version, 48f, new Vector2(0.5f, 0.5f), new Vector2(760f, 64f), new Vector2(0f, -472f), Grey, true, TextAnchor.MiddleCenter, 0f);
        SettingsBackButton = Ui.Button(card.transform, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(480f, 140f), new Vector2(0f, 120f), Ui.Night, null, 62f);
        BuildShowcase(root);
    }

    /// <summary>The creatives showcase, opened from the settings panel: clips recorded from the game, in a loop.</summary>
    public GameObject Showcase = null!;
    public CreativesManager Creatives = null!;

    /// <summary>The showcase's entries: title (also its click event's prefix), link, clip file under assets/creatives.</summary>
    public static readonly (string title, string url, string clip)[] ShowcaseEntries =
    {
        ("Magnet_Lesson", "https://rollout.example.org/creatives/magnet", "creatives/tutorial-magnet"),
        ("Level_1_Finish", "https://rollout.example.org/creatives/finish", "creatives/level-1-finish"),
        ("Level_2_Run", "https://rollout.example.org/creatives/run", "creatives/level-2-run"),
    };

    void BuildShowcase(Transform root)
    {
        var card = Modal(root, "Showcase", new Vector2(900f, 1500f), out Showcase);
        Ribbon(card.transform, "SHOWCASE", Ui.Coral, 60f);
        var frame = Ui.Panel(card.transform, "Screen", new Vector2(0.5f, 1f), new Vector2(452f, 788f), new Vector2(0f, -170f), Ui.Ink, 24f);
        frame.raycastTarget = false;
        var picture = Ui.Rect("Video", frame.transform).Stretch(10f, 10f, 10f, 10f).gameObject.AddComponent<Image>(i => i.raycastTarget = false);
        var player = Showcase.AddComponent<VideoPlayer>(v => v.targetImage = picture);
        var title = Ui.Label(card.transform, "Title", "", 56f, new Vector2(0.5f, 0f), new Vector2(820f, 90f), new Vector2(0f, 380f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        var open = Ui.Button(card.transform, "Open Link", "OPEN LINK", new Vector2(0.5f, 0f), new Vector2(520f, 130f), new Vector2(0f, 230f), Ui.Mint, null, 56f);
        Ui.Button(card.transform, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(480f, 130f), new Vector2(0f, 70f), Ui.Night, () =>
        {
            AudioManager.Manager?.ButtonClick();
            Showcase.SetActive(false);
        }, 60f);
        Creatives = Showcase.AddComponent<CreativesManager>(c => { c.videoPlayer = player; c.titleText = title; c.openUrlButton = open; });
        Showcase.SetActive(false);
    }

    /// <summary>Opens the showcase; its clips are read the first time.</summary>
    public void OpenShowcase()
    {
        if (Creatives.videoPlaylist.Count == 0)
            foreach (var (t, url, clip) in ShowcaseEntries)
                Creatives.videoPlaylist.Add(new VideoData { videoTitle = t, videoUrl = url, videoClip = VideoClip.Load(clip) });
        Showcase.SetActive(true);
        Showcase.transform.SetAsLastSibling();
    }

    /// <summary>The settings panel's switches (music, sound, vibration, full screen, frame rate).</summary>
    public Settings SettingsPanel = null!;

    static readonly Sprite?[] switchSprites = new Sprite?[2];

    /// <summary>A switch knob: a white disc with a green tick when on, a grey cross when off.</summary>
    static Sprite SwitchSprite(bool on)
    {
        if (switchSprites[on ? 1 : 0] is { } cached) return cached;
        const int s = 128;
        var tex = new Texture(s, s) { name = on ? "switch on" : "switch off" };
        var px = tex.Pixels;
        float c = s / 2f;
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            float dx = x + 0.5f - c, dy = y + 0.5f - c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float disc = Mathf.Clamp01(0.47f * s - d + 0.5f);
            float mark;
            if (on)
            {
                // A tick: a short stroke down-right, then a long one up-right.
                float a = Segment(dx, -dy, -0.22f * s, 0.02f * s, -0.05f * s, -0.17f * s);
                float b = Segment(dx, -dy, -0.05f * s, -0.17f * s, 0.24f * s, 0.18f * s);
                mark = Mathf.Clamp01(0.07f * s - MathF.Min(a, b) + 0.5f);
            }
            else
                mark = Mathf.Clamp01(0.06f * s - MathF.Min(MathF.Abs(dx - dy), MathF.Abs(dx + dy)) / 1.4142f + 0.5f) * (d < 0.25f * s ? 1f : 0f);
            var ink = on ? Color.FromBytes(46, 180, 120) : Color.FromBytes(150, 156, 178);
            var col = Color.Lerp(Color.white, ink, mark);
            int i = (y * s + x) * 4;
            px[i] = (byte)(col.r * 255f); px[i + 1] = (byte)(col.g * 255f); px[i + 2] = (byte)(col.b * 255f);
            px[i + 3] = (byte)(disc * 255f);
        }
        tex.Apply();
        var sprite = Sprite.Create(tex);
        sprite.name = tex.name;
        return switchSprites[on ? 1 : 0] = sprite;
    }

    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Mathf.Clamp01(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy));
        float ex = px - (ax + t * vx), ey = py - (ay + t * vy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>The balls shop's controls; the scene binds them to <see cref="Classic.BallsShop"/>.</summary>
    public sealed class BallShopControls
    {
        public Button Next = null!, Previous = null!, Select = null!, Buy = null!, WatchAd = null!, Try = null!,
            NoCoinsWatchAd = null!, NoCoinsClose = null!;
        public Text Name = null!, Price = null!, SelectCaption = null!;
        public Text[] AdCounts = Array.Empty<Text>();
        public GameObject Owned = null!, Locked = null!, TryButton = null!;
        public Image TryIcon = null!;
        public RectTransform Card = null!;

        /// <summary>Canvas units high: an owned ball's card holds its name and one button, a locked one's three rows.</summary>
        public const float OwnedHeight = 390f, LockedHeight = 620f;

        /// <summary>Shows the owned or the locked rows, the card fitted to them (its foot stays put).</summary>
        public void ShowOwned(bool owned)
        {
            Owned.SetActive(owned);
            Locked.SetActive(!owned);
            Card.sizeDelta = new Vector2(Card.sizeDelta.x, owned ? OwnedHeight : LockedHeight);
        }
    }

    public BallShopControls BallShop = null!;
    public GameObject NoCoins = null!;

    // The middle of the screen stays clear: the shop's turntable stands there, in front of the camera.
    void BuildBallSelection(Transform root, List<Text> totals)
    {
        var c = BallShop = new BallShopControls();
        var r = Ui.Rect("Ball Selection", root).Stretch();
        BallSelection = r.gameObject;
        // Takes the pointer so a drag on the turntable does not reach the steering surface; barely tinted.
        r.gameObject.AddComponent<Image>(i => i.color = new Color(0.05f, 0.06f, 0.16f, 0.08f));
        var card = Ui.Rect("Card", r).Stretch();
        Ui.Backdrop(Ui.Rect("Top Shade", card).Pin(new Vector2(0.5f, 1f), new Vector2(1080f, 420f), new Vector2(0f, -210f)),
            new Color(0.2f, 0.16f, 0.5f, 0f), new Color(0.2f, 0.16f, 0.5f, 0.75f)).raycastTarget = false;
        Ribbon(card, "BALLS", Ui.Coral, -110f);
        totals.Add(CoinPill(card, "Total Coins", new Vector2(1f, 1f), new Vector2(-180f, -290f), out _));

        Button Arrow(string name, ArrowDirection dir, float x)
        {
            var b = Ui.Button(card, name, "", new Vector2(x < 0 ? 1f : 0f, 0.66f), new Vector2(150f, 150f), new Vector2(x, 0f), Ui.Night, null);
            b.targetGraphic!.GetComponent<Image>()!.cornerRadius = 75f;
            Ui.Icon(b.transform, "Icon", SpriteFactory.Arrow(dir), new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), Vector2.zero);
            return b;
        }
        c.Previous = Arrow("Previous", ArrowDirection.Left, 110f);
        c.Next = Arrow("Next", ArrowDirection.Right, -110f);

        var controls = Ui.Panel(card, "Controls", new Vector2(0.5f, 0f), new Vector2(960f, BallShopControls.LockedHeight), new Vector2(0f, 300f), CardBottom, 64f);
        c.Card = controls.rectTransform;
        controls.gradientTop = CardTop;
        controls.outlineWidth = 6f;
        controls.outlineColor = Color.white;
        c.Name = Ui.Label(controls.transform, "Ball Name", "", 72f, new Vector2(0.5f, 1f), new Vector2(900f, 110f), new Vector2(0f, -30f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);

        c.Owned = Ui.Rect("Owned", controls.transform).Stretch().gameObject;
        // Under the name, from the top: the owned card is shorter than the locked one.
        c.Select = Ui.Button(c.Owned.transform, "Select", "", new Vector2(0.5f, 1f), new Vector2(640f, 170f), new Vector2(0f, -150f), Ui.Mint, null);
        c.SelectCaption = Ui.Label(c.Select.transform, "Label", "Select", 72f, new Vector2(0.5f, 0.5f), new Vector2(620f, 160f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 5f);

        c.Locked = Ui.Rect("Locked", controls.transform).Stretch().gameObject;
        Ui.Icon(c.Locked.transform, "Lock", SpriteFactory.Lock(), new Vector2(0f, 1f), new Vector2(80f, 80f), new Vector2(50f, -45f), Grey);
        c.Buy = Ui.Button(c.Locked.transform, "Buy", "", new Vector2(0.5f, 0.5f), new Vector2(420f, 160f), new Vector2(-220f, 40f), Ui.Gold, null);
        Ui.Icon(c.Buy.transform, "Coin", SpriteFactory.Coin(), new Vector2(0f, 0.5f), new Vector2(90f, 90f), new Vector2(80f, 0f));
        c.Price = Ui.Label(c.Buy.transform, "Price", "0", 64f, new Vector2(0.5f, 0.5f), new Vector2(260f, 150f), new Vector2(58f, 0f), Color.white, true, TextAnchor.MiddleCenter, 5f);
        c.WatchAd = AdButton(c.Locked.transform, "Watch Ad", "", new Vector2(220f, 40f), Ui.Coral, 420f);
        var adCount = Ui.Label(c.WatchAd.transform, "Count", "0/0", 70f, new Vector2(0.5f, 0.5f), new Vector2(400f, 140f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 5f);
        c.TryButton = (c.Try = AdButton(c.Locked.transform, "Try", "", new Vector2(0f, -150f), Ui.Sky, 640f)).gameObject;
        c.TryIcon = Ui.Icon(c.Try.transform, "Icon", SpriteFactory.Coin(), new Vector2(0f, 0.5f), new Vector2(110f, 110f), new Vector2(90f, 0f));
        Ui.Label(c.Try.transform, "Label", "TRY FOR A RUN", 48f, new Vector2(0.5f, 0.5f), new Vector2(440f, 130f), new Vector2(60f, 0f), Color.white, true, TextAnchor.MiddleCenter, 4f);

        BallsBackButton = Ui.Button(card, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(480f, 140f), new Vector2(0f, 130f), Ui.Night, null, 62f);

        // Not enough coins: a popup over the shop that can unlock the shown ball ad by ad instead.
        var popup = Modal(root, "No Coins", new Vector2(860f, 760f), out NoCoins);
        Ribbon(popup.transform, "NOT ENOUGH COINS", Ui.Gold, 60f);
        Ui.Icon(popup.transform, "Coin", SpriteFactory.Coin(), new Vector2(0.5f, 1f), new Vector2(170f, 170f), new Vector2(0f, -230f));
        c.NoCoinsWatchAd = AdButton(popup.transform, "Watch Ad", "", new Vector2(0f, -50f), Ui.Coral, 560f);
        var popupCount = Ui.Label(c.NoCoinsWatchAd.transform, "Count", "0/0", 64f, new Vector2(0.5f, 0.5f), new Vector2(540f, 130f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 4f);
        c.NoCoinsClose = Ui.Button(popup.transform, "Close", "CLOSE", new Vector2(0.5f, 0f), new Vector2(440f, 140f), new Vector2(0f, 110f), Ui.Night, null, 62f);
        c.AdCounts = new[] { adCount, popupCount };
    }

    void BuildLoading(Transform root)
    {
        var loading = Ui.Rect("Loading Panel", root).Stretch();
        Ui.Backdrop(loading, Color.FromBytes(120, 92, 220), Color.FromBytes(86, 178, 255));
        Ui.Label(loading, "Text", "LOADING...", 90f, new Vector2(0.5f, 0.5f), new Vector2(900f, 160f), Vector2.zero);
        Loading = loading.gameObject;
        Loading.SetActive(false);
        Manager.LoadingPanel = Loading;
    }
}

/// <summary>
/// Keeps a stretched rectangle at most as wide as it is tall, centred. The run's side buttons hang on its edges:
/// on a portrait screen those are the screen's, in a landscape window they stay beside the track instead of
/// going to the far edges, away from the rest of the run's interface.
/// </summary>
public sealed class SquareColumn : Behaviour
{
    RectTransform? own, parent;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        own ??= GetComponent<RectTransform>();
        parent ??= transform.parent?.GetComponent<RectTransform>();
        if (own is null || parent is null) return;
        var size = parent.rect.size;
        float cut = MathF.Max(0f, size.x - size.y);
        if (own.sizeDelta.x != -cut) own.sizeDelta = new Vector2(-cut, own.sizeDelta.y);
    }
}

/// <summary>Lays its children out in a centred row (the life icons are added at run time).</summary>
public sealed class IconRow : Behaviour
{
    public float Spacing = 100f;

    protected override void LateUpdate()
    {
        int n = transform.childCount;
        for (int i = 0; i < n; i++)
            if (transform.GetChild(i).GetComponent<RectTransform>() is { } r)
                r.anchoredPosition = new Vector2((i - (n - 1) / 2f) * Spacing, 0f);
    }
}

/// <summary>Hides a group while its own object is shown, and shows it again once its object is hidden.</summary>
public sealed class HidesWhileShown : Behaviour
{
    public CanvasGroup? Target;

    protected override void OnEnable() { if (Target is not null && Target) Target.alpha = 0f; }
    protected override void OnDisable() { if (Target is not null && Target) Target.alpha = 1f; }
}

/// <summary>Replays the object's kept tweens from the start each time it is shown.</summary>
public sealed class ReplayOnEnable : Behaviour
{
    protected override void OnEnable() => Tweens.Restart(transform);
}

/// <summary>The "Life" icon: the ball in play's icon in a soft white disc; a lost life greys out.</summary>
public static class LifeIcon
{
    public static Prefab Recipe() => new("Life", () =>
    {
        var go = new GameObject("Life");
        var r = go.AddComponent<RectTransform>();
        r.Pin(new Vector2(0.5f, 0.5f), new Vector2(92f, 92f));
        go.AddComponent<Image>(i => { i.preserveAspect = true; i.raycastTarget = false; });
        return go;
    });

    static Sprite? noLife;

    /// <summary>A grey, crossed disc that stands for a lost life.</summary>
    public static Sprite NoLife()
    {
        if (noLife is not null) return noLife;
        const int s = 128;
        var tex = new Texture(s, s) { name = "no life" };
        var px = tex.Pixels;
        float c = s / 2f;
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            float dx = x + 0.5f - c, dy = y + 0.5f - c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float disc = Mathf.Clamp01(0.46f * s - d + 0.5f);
            // A diagonal stroke across the disc.
            float stroke = Mathf.Clamp01(0.06f * s - MathF.Abs(dx - dy) / 1.4142f + 0.5f) * (d < 0.4f * s ? 1f : 0f);
            float g = 0.62f - 0.3f * stroke;
            int i = (y * s + x) * 4;
            px[i] = px[i + 1] = (byte)(g * 255f);
            px[i + 2] = (byte)((g + 0.06f) * 255f);
            px[i + 3] = (byte)(disc * 200f);
        }
        tex.Apply();
        noLife = Sprite.Create(tex);
        noLife.name = "no life";
        return noLife;
    }
}
