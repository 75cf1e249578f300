using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;
using VelkorAssets.Networking;

namespace Classic.Content;

/// <summary>
/// The ad layer of a scene, on its own canvas above the scene's interface: the facade's loading overlay,
/// the ad-loading overlay with its card, wait indicator and no-internet panel, the offline hold panel,
/// and the short message card. Everything starts hidden.
/// </summary>
public sealed class AdsUi
{
    public const int SortingOrder = 200;

    public Canvas Canvas = null!;
    /// <summary>The facade's overlay shown before an interstitial.</summary>
    public GameObject AdLoading = null!;
    public AdsLoading Loading = null!;
    /// <summary>The offline hold (game scenes only).</summary>
    public InternetChecker? Checker;
    public Button WifiButton = null!, DataButton = null!, CloseButton = null!;
    public Button CheckerWifiButton = null!, CheckerDataButton = null!;

    static readonly Color Dim = new(0.03f, 0.03f, 0.12f, 0.62f);
    static readonly Color Card = Color.FromBytes(36, 40, 92);

    /// <summary>
    /// Listens to an event of a long-lived object for as long as this scene's ad layer lives, so a
    /// reloaded scene never leaves a listener behind on a destroyed overlay.
    /// </summary>
    public void Listen(GameEvent e, Action a)
    {
        e.AddListener(a);
        (Canvas.GetComponent<Unlisten>() ?? Canvas.gameObject.AddComponent<Unlisten>()).Undo.Add(() => e.RemoveListener(a));
    }

    sealed class Unlisten : Behaviour
    {
        public readonly List<Action> Undo = new();
        protected override void OnDestroy() { foreach (var u in Undo) u(); }
    }

    /// <summary>The popup text setter for the facade's template: the card's one label.</summary>
    public static void SetMessage(GameObject popup, string text)
    {
        if (popup.GetComponentInChildren<Text>() is { } label) label.text = text;
    }

    public static AdsUi Build(string sceneName, bool offlineHold = false)
    {
        var a = new AdsUi();
        a.Canvas = Canvas.Create(sceneName + " Ads Canvas", SortingOrder);
        var root = a.Canvas.transform;

        // Interstitial overlay: the screen dims and says an ad comes; it hides itself if nothing follows.
        var overlay = Ui.Rect("Ad Loading", root).Stretch();
        overlay.gameObject.AddComponent<Image>(i => i.color = Dim);
        var card = Ui.Panel(overlay, "Card", new Vector2(0.5f, 0.5f), new Vector2(820f, 420f), Vector2.zero, Card, 60f);
        Spinner(card.transform, new Vector2(0f, 70f));
        Ui.Label(card.transform, "Text", "Ad loading...", 70f, new Vector2(0.5f, 0.5f), new Vector2(760f, 110f), new Vector2(0f, -100f), Color.white, true, TextAnchor.MiddleCenter, 3f);
        overlay.gameObject.AddComponent<VelkorAssets.IronSource.Loading>(l => l._duration = 4f);
        overlay.gameObject.SetActive(false);
        a.AdLoading = overlay.gameObject;

        // Ad-loading overlay of the network layer: it stays active so its wait for the network keeps running.
        var host = Ui.Rect("Ads Loading", root).Stretch();
        var dim = Ui.Rect("Backdrop", host).Stretch();
        dim.gameObject.AddComponent<Image>(i => i.color = Dim);
        dim.gameObject.SetActive(false);

        var noRewarded = EngineObject.Instantiate(MessageCard(), host);
        noRewarded.name = "No Rewarded";
        if (noRewarded.GetComponentInChildren<Text>() is { } msg) msg.text = "No video right now. Ads are loading..";
        noRewarded.SetActive(false);

        var wait = Ui.Panel(host, "Wait", new Vector2(0.5f, 0.5f), new Vector2(620f, 380f), Vector2.zero, Card, 60f);
        Spinner(wait.transform, new Vector2(0f, 60f));
        Ui.Label(wait.transform, "Text", "Loading ad...", 62f, new Vector2(0.5f, 0.5f), new Vector2(580f, 100f), new Vector2(0f, -100f), Color.white, true, TextAnchor.MiddleCenter, 3f);
        wait.gameObject.SetActive(false);

        var noInternet = OfflinePanel(host, "No Internet", "No internet", "This video needs the internet. Check your connection and try again.",
            out var hint, out a.WifiButton, out a.DataButton);
        a.CloseButton = Ui.Button(noInternet.transform.GetChild(0), "Close", "CLOSE", new Vector2(0.5f, 0f), new Vector2(520f, 130f), new Vector2(0f, 70f), Ui.Coral, null, 56f);

        a.Loading = host.gameObject.AddComponent<AdsLoading>(l =>
        {
            l._overlay = dim.gameObject;
            l._noRewarded = noRewarded;
            l._noRewardedTemplate = MessageCard();
            l._popupParent = host;
            l._wait = wait.gameObject;
            l._noInternet = noInternet;
            l._settingsHint = hint;
        });
        a.WifiButton.onClick.AddListener(() => a.Loading.OpenWifiSettingsScreen(true));
        a.DataButton.onClick.AddListener(() => a.Loading.OpenWifiSettingsScreen(false));
        a.CloseButton.onClick.AddListener(a.Loading.NotInternetClose);

        if (!offlineHold) return a;
        // The offline hold: the game waits behind this panel while the internet is gone.
        var hold = OfflinePanel(root, "Internet Checker Panel", "You're offline", "The game goes on as soon as the internet is back.",
            out var holdHint, out a.CheckerWifiButton, out a.CheckerDataButton);
        a.Checker = new GameObject("Internet Checker").AddComponent<InternetChecker>(c => { c.NoInternetPanel = hold; c.SettingsHint = holdHint; });
        var checker = a.Checker;
        a.CheckerWifiButton.onClick.AddListener(() => checker.OpenWifiSettingsScreen(true));
        a.CheckerDataButton.onClick.AddListener(() => checker.OpenWifiSettingsScreen(false));
        return a;
    }

    /// <summary>The short message card near the bottom of the screen; its one label carries the message.</summary>
    public static Prefab MessageCard() => new("Ads Message", () =>
    {
        var card = Ui.Panel(null!, "Message", new Vector2(0.5f, 0.16f), new Vector2(860f, 150f), Vector2.zero, new Color(0.1f, 0.1f, 0.26f, 0.9f), 70f);
        card.raycastTarget = false;
        Ui.Label(card.transform, "Text", "", 54f, new Vector2(0.5f, 0.5f), new Vector2(820f, 130f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 3f);
        return card.gameObject;
    });

    static GameObject OfflinePanel(Transform parent, string name, string title, string body, out Text hint, out Button wifi, out Button data)
    {
        var panel = Ui.Rect(name, parent).Stretch();
        panel.gameObject.AddComponent<Image>(i => i.color = Dim);   // takes every tap behind it
        var card = Ui.Panel(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(920f, 1180f), Vector2.zero, Color.white, 64f);
        var t = card.transform;
        // Offsets are edges: from the card's top for the upper parts, from its bottom for the buttons.
        var icon = Ui.Circle(t, "Icon", new Vector2(0.5f, 1f), 200f, new Vector2(0f, -70f), Ui.Coral, Color.FromBytes(255, 160, 150));
        Ui.Label(icon.transform, "Mark", "!", 140f, new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 0f);
        Ui.Label(t, "Title", title, 84f, new Vector2(0.5f, 1f), new Vector2(860f, 110f), new Vector2(0f, -300f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        Ui.Label(t, "Body", body, 46f, new Vector2(0.5f, 1f), new Vector2(800f, 170f), new Vector2(0f, -430f), Ui.Ink, false, TextAnchor.MiddleCenter, 0f);
        wifi = Ui.Button(t, "Wifi", "WI-FI", new Vector2(0.5f, 0f), new Vector2(380f, 130f), new Vector2(-210f, 420f), Ui.Sky, null, 56f);
        data = Ui.Button(t, "Data", "DATA", new Vector2(0.5f, 0f), new Vector2(380f, 130f), new Vector2(210f, 420f), Ui.Mint, null, 56f);
        hint = Ui.Label(t, "Hint", "", 40f, new Vector2(0.5f, 0f), new Vector2(820f, 150f), new Vector2(0f, 250f), Ui.Night, false, TextAnchor.MiddleCenter, 0f);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    static void Spinner(Transform parent, Vector2 at)
    {
        var ring = Ui.Rect("Spinner", parent).Pin(new Vector2(0.5f, 0.5f), new Vector2(150f, 150f), at);
        ring.gameObject.AddComponent<Image>(i => { i.shape = ImageShape.Ring; i.color = new Color(1f, 1f, 1f, 0.25f); i.raycastTarget = false; });
        var dot = Ui.Circle(ring, "Dot", new Vector2(0.5f, 1f), 44f, new Vector2(0f, -14f), Ui.Gold);
        dot.raycastTarget = false;
        ring.gameObject.AddComponent<Spin>();
    }

    /// <summary>Turns its object in real time, so it moves while the game is held.</summary>
    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 300f;
        protected override void Update() => transform.Rotate(0f, 0f, -DegreesPerSecond * Time.unscaledDeltaTime);
    }
}
