using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.Ads;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;
using VelkorAssets.AppLovin;
using VelkorAssets.Firebase;
using VelkorAssets.IronSource;
using VelkorAssets.Networking;

namespace Classic.Scenes;

/// <summary>
/// The loader scene: the long-lived services (each on its own object, kept across loads), the ad facade,
/// and the loading screen with its title, moving bar, tip and version.
/// </summary>
public static class LoaderScene
{
    public static void Build(Scene scene)
    {
        // Services first: the loader subscribes to the second network's hooks when it wakes.
        new GameObject("Firebase").AddComponent<FirebaseManager>();
        new GameObject("Connection Detector").AddComponent<ConnectionDetector>();
        var adMob = BuildAdMob();
        BuildAppLovin();
        new GameObject("GameAnalytics").AddComponent<GameAnalyticsManager>();
        new GameObject("SolarEngine").AddComponent<SolarEngineManager>();
        // The desktop store's review and update prompts, kept for the whole session.
        new GameObject("In App Review").AddComponent<InAppReviewManager>();
        new GameObject("In App Update").AddComponent<InAppUpdateManager>();
        BuildDebugController();
        // The ball skins, icons and skies are painted, the sounds rendered, the game's code compiled and the
        // level's files read while the loading screen shows, not in the game scene's first frame (its build was
        // over a second with no picture).
        BallCatalogue.Prepaint();
        SpriteFactory.Prepaint();
        NatureLooks.Prepaint();
        GameSounds.Prerender();
        CodeWarmup.Start(typeof(LoaderScene).Assembly, typeof(GameObject).Assembly);
        GameManager.PrefetchStoredLevel();
        // The ball icons are rendered over the loading screen's frames, a few milliseconds of each, once its
        // first frames (the fonts' loading) are on screen: the first icon compiles the lit shaders.
        var icons = new GameObject("Ball Icons").AddComponent<OnStarted>();
        icons.Started.AddListener(() => icons.StartCoroutine(RenderIcons(icons)));
        // The consent check runs once per launch, on the loader's first frame.
        new GameObject("Consent Check").AddComponent<OnStarted>().Started.AddListener(adMob.CheckGDPRConsent);

        var canvas = Canvas.Create("Loader Canvas", 0);
        var root = canvas.transform;

        var loadingPanel = Ui.Rect("Loading Panel", root).Stretch();
        Ui.Backdrop(loadingPanel, Color.FromBytes(120, 92, 220), Color.FromBytes(86, 178, 255));
        // Soft light behind the ball, blinking while the game starts.
        var glow = Ui.Circle(loadingPanel, "Main Focus Light", new Vector2(0.5f, 0.56f), 470f, Vector2.zero, new Color(1f, 0.9f, 0.55f, 0.3f));
        glow.gradientTop = new Color(1f, 0.97f, 0.8f, 0.45f);
        var ballRect = Ui.Rect("Ball", loadingPanel).Pin(new Vector2(0.5f, 0.56f), new Vector2(300f, 300f), Vector2.zero);
        ballRect.gameObject.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = Color.FromBytes(255, 78, 112); i.gradientTop = Color.FromBytes(255, 160, 176); i.raycastTarget = false; }).WithShadow(0.35f, 30f);
        Ui.Circle(ballRect, "Shine", new Vector2(0.34f, 0.7f), 80f, Vector2.zero, new Color(1f, 1f, 1f, 0.75f));
        ballRect.gameObject.SetActive(false);

        Ui.Label(loadingPanel, "Title", "ROLLOUT", 190f, new Vector2(0.5f, 0.8f), new Vector2(1000f, 260f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 10f);
        Ui.Label(loadingPanel, "Subtitle", "roll · collect · win", 56f, new Vector2(0.5f, 0.8f), new Vector2(900f, 90f), new Vector2(0f, -150f), new Color(1f, 1f, 1f, 0.9f), false, TextAnchor.MiddleCenter, 3f);

        var tip = Ui.Label(loadingPanel, "Tip", "", 46f, new Vector2(0.5f, 0.22f), new Vector2(940f, 140f), Vector2.zero, Color.white, false, TextAnchor.MiddleCenter, 3f);
        var bar = Ui.Bar(loadingPanel, "Loading Bar", new Vector2(0.5f, 0.15f), new Vector2(820f, 64f), Vector2.zero, new Color(0.1f, 0.08f, 0.3f, 0.45f), Ui.Gold);
        Ui.Label(loadingPanel, "Loading Text", "LOADING...", 44f, new Vector2(0.5f, 0.15f), new Vector2(600f, 70f), new Vector2(0f, -80f), Color.white, true, TextAnchor.MiddleCenter, 3f);
        var version = Ui.Label(loadingPanel, "Version", "", 36f, new Vector2(1f, 0f), new Vector2(300f, 60f), new Vector2(-170f, 50f), new Color(1f, 1f, 1f, 0.85f), false, TextAnchor.MiddleRight, 2f);

        // Privacy notice, opened from the link at the bottom; time stands still while it is up.
        var privacy = Ui.Rect("Privacy Policy Panel", root).Stretch();
        privacy.gameObject.AddComponent<Image>(i => i.color = new Color(0.05f, 0.05f, 0.15f, 0.65f));
        var card = Ui.Panel(privacy, "Card", new Vector2(0.5f, 0.5f), new Vector2(900f, 1100f), Vector2.zero, Color.white);
        Ui.Label(card.transform, "Heading", "Your privacy", 80f, new Vector2(0.5f, 1f), new Vector2(800f, 120f), new Vector2(0f, -110f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        Ui.Label(card.transform, "Body",
            "Rollout records which screens you visit and how levels go, to make the game better. The record stays on this computer unless an upload address is set. Read the full policy in your browser.",
            44f, new Vector2(0.5f, 0.62f), new Vector2(780f, 380f), Vector2.zero, Ui.Ink, false, TextAnchor.MiddleCenter, 0f);

        var loaderObject = new GameObject("Game Loader");
        var loader = loaderObject.AddComponent<GameLoader>(l =>
        {
            l.LoadingPanel = loadingPanel.gameObject;
            l.PrivacyPolicyPanel = privacy.gameObject;
            l.VersionText = version;
            l.LoadingSlider = bar;
            l.FakeLoading = true;
            l.FakeLoadingDuration = 2.5f;
            l.FillAmountOnly = true;
        });
        Ui.Button(card.transform, "Read Policy", "READ POLICY", new Vector2(0.5f, 0f), new Vector2(600f, 130f), new Vector2(0f, 300f), Ui.Sky, loader.PrivacyPolicyOpen, 54f);
        Ui.Button(card.transform, "Close", "OK", new Vector2(0.5f, 0f), new Vector2(600f, 130f), new Vector2(0f, 140f), Ui.Mint, loader.PrivacyPolicyClose, 54f);
        Ui.Button(loadingPanel, "Privacy Link", "Privacy", new Vector2(0f, 0f), new Vector2(260f, 80f), new Vector2(170f, 60f), new Color(1f, 1f, 1f, 0.25f), () =>
        {
            Time.timeScale = 0f;
            privacy.gameObject.SetActive(true);
            loadingPanel.gameObject.SetActive(false);
        }, 38f);
        privacy.gameObject.SetActive(false);
        ScreenReport.Attach(loadingPanel.gameObject, "Loading");
        ScreenReport.Attach(privacy.gameObject, "Privacy");

        loaderObject.AddComponent<LoadingAnimation>(a => { a.MainFocusLight = glow; a.Ball = ballRect.gameObject; });
        var tips = loaderObject.AddComponent<LoadingEvent>();
        tips.SnowMan1.AddListener(() => tip.text = "Tip: drag anywhere to roll the ball where the camera looks.");
        tips.SnowMan2.AddListener(() => tip.text = "Tip: checkpoints save your place. Falling costs a life!");

        // The ad facade of this scene, with its loading overlay and message card.
        var adsUi = AdsUi.Build("Loader");
        var facade = new GameObject("Fallback Ads").AddComponent<FallbackAdsManager>(f =>
        {
            f.adLoading = adsUi.AdLoading;
            f.popupTemplate = AdsUi.MessageCard();
            f.PopupText = (popup, text) => { popup.transform.SetParent(adsUi.Canvas.transform, false); AdsUi.SetMessage(popup, text); };
        });
        facade._onAdNotShown.AddListener(adsUi.Loading.OnAdNotAvailable);
        // The AdMob app-open pre-load waits for the fetched remote values; it starts with the loader.
        facade.gameObject.AddComponent<OnStarted>().Started.AddListener(facade.LoadAdmobAppOpen);
    }

    /// <summary>
    /// The AppLovin manager with its format components as children. Once the SDK is up, the start-up
    /// actions load the app-open ad first (for the start-up window), then the interstitial and rewarded
    /// rotations and the banner, which shows itself when ads are on.
    /// </summary>
    public static ApplovinManager BuildAppLovin()
    {
        var root = new GameObject("AppLovin");
        GameObject Child(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            return go;
        }
        const string Units = "sandbox/applovin/";
        var appOpen = Child("App Open").AddComponent<AppOpenAd>(c => c._appOpenAdUnits = new[] { new AppOpenAdUnit { AdUnitID = Units + "app_open/0" } });
        Child("Interstitial").AddComponent<InterstitialAd>(c => c._interstitialAdUnits = new[] { new InterstitialAdUnit { AdUnitID = Units + "interstitial/0" } });
        Child("Rewarded").AddComponent<RewardedAd>(c => c._rewardedAdUnits = new[] { new RewardedAdUnit { AdUnitID = Units + "rewarded/0" } });
        Child("Banner").AddComponent<BannerrAd>(c => c._bannerAdUnits = new[]
        {
            new BannerAdUnit { AdUnitID = Units + "banner/0", _bannerPosition = AdPosition.Top, _backgroundColor = Color.FromBytes(24, 26, 60) },
        });
        var init = Child("AppLovin Initialization").AddComponent<AppLovinInitialization>();
        var manager = root.AddComponent<ApplovinManager>(m =>
        {
            m._delayBetweenLoadRequests = 0.5f;
            m._onAdNotAvailable.AddListener(() => FallbackAdsManager.Instance?.OnAdNotAvailable());
        });
        AppLovinInitialization.OnInitializedEvent Then(float delay, Action action)
        {
            var e = new AppLovinInitialization.OnInitializedEvent { Delay = delay };
            e.Action.AddListener(action);
            return e;
        }
        init._onInitializedEvents = new[]
        {
            Then(0f, manager.LoadAppOpenAdAuto),
            Then(StartUpLoadGap, manager.LoadInterstitialAdAuto),
            Then(StartUpLoadGap, manager.LoadRewardedAdAuto),
            Then(StartUpLoadGap, () => manager.LoadBannerAd(0)),
        };
        // The AdMob side asks this side before its own app-open ad and hands banners back to it.
        AdManager.OtherNetworkCanShowAppOpenAd = () => ApplovinManager.Main?.CanShowAppOpenAd ?? true;
        AdManager.OtherNetworkBanners = show => ApplovinManager.Main?.ToggleBannerAd(-1, show);
        return manager;
    }

    /// <summary>Real seconds of a loading-screen frame the icons may fill: the screen's animation stays smooth.</summary>
    public const float IconSliceSeconds = 0.03f;

    /// <summary>Frames of loading screen drawn before the icons begin (half a second at 60 a second).</summary>
    public const int IconDelayFrames = 30;

    static System.Collections.IEnumerator RenderIcons(Behaviour host)
    {
        for (int i = 0; i < IconDelayFrames; i++) yield return null;
        yield return host.StartCoroutine(Sliced.Spread(BallCatalogue.PrerenderIcons(host.transform), IconSliceSeconds));
    }

    /// <summary>Real seconds the hidden debug area (the top edge's middle) must be held.</summary>
    public const float DebugHoldSeconds = 3f;

    /// <summary>
    /// The debug controller, kept for the session: its canvas with one hidden touch area, and the console it
    /// makes when debugging begins (at once in development builds).
    /// </summary>
    static void BuildDebugController()
    {
        var canvas = Canvas.Create("Debug Controller", 90);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var area = Ui.Rect("Hidden Debug Area", canvas.transform).Pin(new Vector2(0.5f, 1f), new Vector2(300f, 140f), Vector2.zero);
        area.gameObject.AddComponent<Image>(i => i.color = new Color(1f, 1f, 1f, 0f));
        area.gameObject.AddComponent<VelkorAssets.DebugController.DebugHandler>();
        canvas.gameObject.AddComponent<VelkorAssets.DebugController.DebugManager>(m =>
        {
            m.HoldDuration = DebugHoldSeconds;
            m._debugConsole = DebugConsoleRecipe();
        });
    }

    static Prefab DebugConsoleRecipe() => new("Debug Console", () =>
    {
        var c = Canvas.Create("Debug Console", 95);
        var panel = Ui.Panel(c.transform, "Panel", new Vector2(0.5f, 1f), new Vector2(1040f, 900f), new Vector2(0f, -200f), new Color(0.02f, 0.03f, 0.08f, 0.78f), 24f);
        panel.raycastTarget = false;
        Ui.Label(panel.transform, "Heading", "DEBUG CONSOLE", 40f, new Vector2(0f, 1f), new Vector2(600f, 60f), new Vector2(30f, -20f), Ui.Gold, true, TextAnchor.MiddleLeft, 0f);
        var lines = Ui.Label(panel.transform, "Lines", "", 30f, new Vector2(0.5f, 0.5f), new Vector2(1000f, 790f), new Vector2(0f, -40f), Color.white, false, TextAnchor.LowerLeft, 0f);
        lines.richText = true;
        Ui.Button(panel.transform, "Hide", "×", new Vector2(1f, 1f), new Vector2(80f, 70f), new Vector2(-16f, -16f), Ui.Coral, () => c.gameObject.SetActive(false), 48f);
        c.gameObject.AddComponent<VelkorAssets.DebugController.DebugConsole>(d => d.Lines = lines);
        return c.gameObject;
    });

    /// <summary>Game seconds between the start-up loads once AdMob has initialised; the app-open ad goes first, for the start-up window.</summary>
    public const float StartUpLoadGap = 0.25f;

    /// <summary>
    /// The AdMob manager with its five format components as children. Unit 0 of the app-open list is kept out
    /// of the rotation, so the start-up rotation load fills unit 1, the unit the facade shows.
    /// </summary>
    public static AdMobInitialization BuildAdMob()
    {
        var root = new GameObject("AdMob");
        root.AddComponent<AdManager>(m =>
        {
            m._minimumRamRequired = 1024;
            m._loadRequestsDelay = 0.5f;
            m._onAdNotAvailable.AddListener(() => FallbackAdsManager.Instance?.OnAdNotAvailable());
        });
        GameObject Child(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            return go;
        }
        const string Units = "sandbox/admob/";
        var interstitial = Child("Interstitial").AddComponent<InterstitiallAd>(c => c._interstitialAdUnits = new[]
        {
            new InterstitiallAd.InterstitialAdUnit { AdUnitID = Units + "interstitial/0" },
            new InterstitiallAd.InterstitialAdUnit { AdUnitID = Units + "interstitial/1" },
        });
        var rewarded = Child("Rewarded").AddComponent<RewardeddAd>(c => c._rewardedAdUnits = new[]
        {
            new RewardeddAd.RewardedAdUnit { AdUnitID = Units + "rewarded/0" },
            new RewardeddAd.RewardedAdUnit { AdUnitID = Units + "rewarded/1" },
        });
        var rewardedInterstitial = Child("Rewarded Interstitial").AddComponent<InterstitialRewardedAd>(c => c._rewardedInterstitialAdUnits = new[]
        {
            new InterstitialRewardedAd.RewardedInterstitialAdUnit { AdUnitID = Units + "rewarded_interstitial/0" },
        });
        var appOpen = Child("App Open").AddComponent<AppOpenedAd>(c => c._appOpenAdUnits = new[]
        {
            new AppOpenedAd.AppOpenAdUnit { AdUnitID = Units + "app_open/0", ExcludeFromAutoplay = true },
            new AppOpenedAd.AppOpenAdUnit { AdUnitID = Units + "app_open/1" },
        });
        var bannerObject = Child("Bottom Banner");
        bannerObject.AddComponent<BottomBanner>();
        var banner = bannerObject.AddComponent<BannerAd>(c => c._bannerAdUnits = new[]
        {
            new BannerAd.BannerAdUnit { AdUnitID = Units + "banner/0", _bannerType = BannerAd.BannerType.Adaptive, _adPosition = AdPosition.Bottom },
        });
        AdMobInitialization.OnInitializedEvent Then(float delay, Action action)
        {
            var e = new AdMobInitialization.OnInitializedEvent { Delay = delay };
            e.Action.AddListener(action);
            return e;
        }
        return Child("AdMob Initialization").AddComponent<AdMobInitialization>(c => c._onInitializedEvents = new[]
        {
            Then(0f, appOpen.LoadAppOpenAdAuto),
            Then(StartUpLoadGap, interstitial.LoadInterstitialAdAuto),
            Then(StartUpLoadGap, rewarded.LoadRewardedAdAuto),
            Then(StartUpLoadGap, rewardedInterstitial.LoadRewardedInterstitialAdAuto),
            Then(StartUpLoadGap, banner.LoadBannerAdAuto),
        });
    }
}

/// <summary>Raises <see cref="Started"/> on its first frame.</summary>
public sealed class OnStarted : Behaviour
{
    public readonly GameEvent Started = new();
    protected override void Start() => Started.Invoke();
}
