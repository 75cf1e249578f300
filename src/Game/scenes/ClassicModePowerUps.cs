using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The in-level power-ups of the game scene: their managers and their buttons and labels on the in-run
/// HUD (right edge above the magnet offer, the jetpack's on the left), wired as a designer would.
/// </summary>
public static class ClassicModePowerUps
{
    public sealed class Parts
    {
        public CoinsTornadoManager Tornado = null!;
        public Button TornadoButton = null!;
        public Text TornadoCoins = null!;
        public InvincibleManager Invincible = null!;
        public Button InvincibleButton = null!;
        public GameObject InvincibleTimer = null!;
        public JetpackHud Jetpack = null!;
    }

    /// <summary>The fade layer sits above the interface and below the ad layer.</summary>
    public const int FadeSortingOrder = 150;

    /// <summary>Seconds of invincibility an ad buys.</summary>
    public const float InvincibleSeconds = 10f;

    public static Parts Build(ClassicModeHud hud, GameObject managers, ActionManager actions, Transform player)
    {
        var parts = new Parts();
        var play = hud.Gameplay.transform;

        // Tornado: hidden until the ball reaches the level's tornado; its label shows the coins still lying.
        parts.TornadoButton = OfferButton(play, "Tornado Button", "TORNADO", new Vector2(-150f, 420f), Ui.Sky);
        parts.TornadoCoins = Ui.Label(parts.TornadoButton.transform, "Coins Left", "+0", 54f, new Vector2(0.5f, 0f), new Vector2(260f, 70f), new Vector2(0f, 50f), Ui.Gold, true, TextAnchor.MiddleCenter, 4f);
        parts.TornadoButton.gameObject.SetActive(false);
        hud.Manager.GameplayTornadoCoinsText = parts.TornadoCoins;
        hud.Manager._tornadoButton = parts.TornadoButton.gameObject;
        parts.Tornado = managers.AddComponent<CoinsTornadoManager>(t => t.TornadoButton = parts.TornadoButton.gameObject);
        parts.TornadoButton.onClick.AddListener(parts.Tornado.ActivateTornado);

        // Invincibility: offered through a run on a level with hurdles; while it lasts the timer replaces it.
        parts.InvincibleButton = OfferButton(play, "Invincible Button", "SHIELD", new Vector2(-150f, 170f), Ui.Night);
        Ui.Icon(parts.InvincibleButton.transform, "Icon", SpriteFactory.Star(), new Vector2(0.5f, 0.5f), new Vector2(110f, 110f), new Vector2(0f, -20f), Ui.Gold);
        parts.InvincibleButton.gameObject.SetActive(false);
        var timer = Ui.Panel(play, "Invincible Timer", new Vector2(0.5f, 1f), new Vector2(380f, 120f), new Vector2(0f, -430f), new Color(0.12f, 0.1f, 0.3f, 0.7f), 60f);
        timer.raycastTarget = false;
        Ui.Icon(timer.transform, "Icon", SpriteFactory.Star(), new Vector2(0f, 0.5f), new Vector2(80f, 80f), new Vector2(70f, 0f), Ui.Gold);
        var timerText = Ui.Label(timer.transform, "Time", "", 66f, new Vector2(0.5f, 0.5f), new Vector2(260f, 110f), new Vector2(40f, 0f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        parts.InvincibleTimer = timer.gameObject;
        parts.InvincibleTimer.SetActive(false);
        var vfx = InvincibleShell(player);
        parts.Invincible = managers.AddComponent<InvincibleManager>(m =>
        {
            m.InvincibleDuration = InvincibleSeconds;
            m.TimerText = timerText;
            m.IncinvibleButton = parts.InvincibleButton.gameObject;
            m.InvincibleVFX = vfx;
        });
        var inv = parts.Invincible;
        parts.InvincibleButton.onClick.AddListener(inv.ActivateInvincibleByAd);
        actions.OnPlay.AddListener(() => parts.InvincibleButton.gameObject.SetActive(!inv.IncvincibleActivated && HasHurdles));
        inv.OnInvincibleActivated.AddListener(() => { parts.InvincibleButton.gameObject.SetActive(false); parts.InvincibleTimer.SetActive(true); });
        inv.OnInvincibleDeactivated.AddListener(() => { parts.InvincibleTimer.SetActive(false); parts.InvincibleButton.gameObject.SetActive(HasHurdles); });

        // Jetpack: its button (after the free one), the model the ball wears in flight, the landing fade.
        var jetButton = OfferButton(play, "Jetpack Button", "JETPACK", new Vector2(150f, 170f), Ui.Coral, left: true);
        jetButton.gameObject.AddComponent<JetpackButton>();
        jetButton.onClick.AddListener(() => Classic.Jetpack.Jet?.ActivateJetpack());
        jetButton.gameObject.SetActive(false);
        hud.Manager._jetPackbutton = jetButton.gameObject;
        var pack = Classic.Levels.TrackKit.JetpackModel(new Classic.Levels.KitBuild("lavender"), player.gameObject, new Vector3(0f, 0.45f, -0.5f));
        pack.transform.localScale = Vector3.one * 0.55f;   // a backpack the ball still shows around
        pack.SetActive(false);
        var fade = Canvas.Create("Jetpack Fade", FadeSortingOrder);
        var black = Ui.Rect("Fade Panel", fade.transform).Stretch().gameObject.AddComponent<Image>(i => { i.color = new Color(0f, 0f, 0f, 0f); i.raycastTarget = true; });
        fade.gameObject.SetActive(false);
        parts.Jetpack = managers.AddComponent<JetpackHud>(j =>
        {
            j.Button = jetButton.gameObject;
            j.PlayerJetpack = pack;
            j.FadeCanvas = fade.gameObject;
            j.FadePanel = black;
        });
        return parts;
    }

    static bool HasHurdles => TagManager.Instance is { } tags && tags.Hurdles.Exists(h => h.Exists());

    /// <summary>The effect on the ball while invincible: a glowing see-through shell around it.</summary>
    static GameObject InvincibleShell(Transform player)
    {
        var shell = new GameObject("Invincible VFX");
        shell.transform.SetParent(player, false);
        shell.transform.localScale = Vector3.one * 1.5f;
        var mat = new Material(Material.UnlitShader) { transparent = true, color = new Color(1f, 0.82f, 0.25f, 0.35f) };
        shell.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Sphere(0.5f, 24, 12));
        shell.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        shell.AddComponent<Classic.Levels.Spinner>(sp => sp.DegreesPerSecond = 180f);
        shell.SetActive(false);
        return shell;
    }

    /// <summary>A square offer button on the right edge (the jetpack's on the left, clear of the magnet offer) with its caption and the "AD" badge.</summary>
    static Button OfferButton(Transform parent, string name, string caption, Vector2 position, Color color, bool left = false)
    {
        var b = Ui.Button(parent, name, "", new Vector2(left ? 0f : 1f, 0.5f), new Vector2(230f, 230f), position, color, null);
        Ui.Label(b.transform, "Caption", caption, 40f, new Vector2(0.5f, 1f), new Vector2(260f, 70f), new Vector2(0f, -60f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        var badge = Ui.Panel(b.transform, "Ad Badge", new Vector2(1f, 1f), new Vector2(90f, 54f), new Vector2(-10f, 10f), Ui.Gold, 27f);
        badge.raycastTarget = false;
        Ui.Label(badge.transform, "Text", "AD", 34f, new Vector2(0.5f, 0.5f), new Vector2(90f, 54f), Vector2.zero, Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        return b;
    }
}
