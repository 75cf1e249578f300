using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The rewarded offers' part of the interface: the in-play magnet with its prompt and the skip button,
/// the bonus countdown with its time-up panel, the menu's and the ball selection's free coins, and the
/// coin bursts those rewards end with.
/// </summary>
public sealed partial class ClassicModeHud
{
    public Button MagnetButton = null!, PlaySkipButton = null!, ExtraTimeButton = null!, NoThanksButton = null!,
        MenuFreeCoinsButton = null!, BallsFreeCoinsButton = null!;
    public GameObject MagnetPrompt = null!, TimeUp = null!, CountdownPill = null!;
    public Text CountdownText = null!, MenuFreeCoinsLabel = null!, BallsFreeCoinsLabel = null!, TimeUpCoins = null!;

    void BuildOffers(Transform root)
    {
        var play = Gameplay.transform;

        // Right-hand column of the run: the magnet and, once lives run low, the skip.
        MagnetButton = RoundButton(play, "Magnet Button", "MAGNET", MagnetIcon(), new Vector2(1f, 0.42f), new Vector2(-120f, 0f), Ui.Coral, out _);
        AdBadge(MagnetButton.transform, new Vector2(10f, 10f));
        Manager._magnetButton = MagnetButton.gameObject;
        // The prompt sits under the magnet with a hand pointing up at it.
        var prompt = Ui.Panel(play, "Magnet Instruction", new Vector2(1f, 0.42f), new Vector2(430f, 100f), new Vector2(-235f, -215f), PillColor, 50f);
        prompt.raycastTarget = false;
        Ui.Label(prompt.transform, "Text", "GRAB A MAGNET!", 40f, new Vector2(0.5f, 0.5f), new Vector2(390f, 90f), new Vector2(-22f, 0f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        var hand = Ui.Icon(prompt.transform, "Hand", SpriteFactory.HandPointer(), new Vector2(1f, 1f), new Vector2(80f, 80f), new Vector2(-4f, 22f));
        hand.transform.TweenLocalPositionY(22f, 0.45f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true);
        MagnetPrompt = prompt.gameObject;
        MagnetPrompt.SetActive(false);
        Manager._magnetInstruction = MagnetPrompt;

        PlaySkipButton = RoundButton(play, "Skip Button", "SKIP", SpriteFactory.Arrow(ArrowDirection.Right), new Vector2(1f, 0.42f), new Vector2(-120f, -420f), Ui.Sky, out _);
        AdBadge(PlaySkipButton.transform, new Vector2(10f, 10f));
        PlaySkipButton.gameObject.SetActive(false);

        // The bonus clock sits under the progress bar; shown only when a bonus level is built.
        var pill = Ui.Panel(play, "Countdown", new Vector2(0.5f, 1f), new Vector2(300f, 116f), new Vector2(0f, -420f), Ui.Night, 58f);
        pill.raycastTarget = false;
        pill.outlineWidth = 5f;
        pill.outlineColor = Ui.Gold;
        CountdownText = Ui.Label(pill.transform, "Time", "2:30", 76f, new Vector2(0.5f, 0.5f), new Vector2(280f, 110f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 4f);
        CountdownPill = pill.gameObject;
        CountdownPill.SetActive(false);

        var card = Modal(root, "Time Up", new Vector2(900f, 1000f), out TimeUp);
        Ribbon(card.transform, "TIME'S UP!", Ui.Coral, 60f);
        Ui.Label(card.transform, "Question", "KEEP ON COLLECTING?", 60f, new Vector2(0.5f, 1f), new Vector2(820f, 90f), new Vector2(0f, -175f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        var got = Ui.Panel(card.transform, "Coins", new Vector2(0.5f, 1f), new Vector2(520f, 150f), new Vector2(0f, -310f), PillColor, 75f);
        got.raycastTarget = false;
        Ui.Icon(got.transform, "Coin Icon", SpriteFactory.Coin(), new Vector2(0f, 0.5f), new Vector2(120f, 120f), new Vector2(85f, 0f));
        TimeUpCoins = Ui.Label(got.transform, "Count", "0", 86f, new Vector2(0f, 0.5f), new Vector2(290f, 140f), new Vector2(212f, 0f), Color.white, true, TextAnchor.MiddleCenter, 5f);
        ExtraTimeButton = AdButton(card.transform, "Extra Time", "+45 SECONDS", new Vector2(0f, -90f), Ui.Mint);
        NoThanksButton = Ui.Button(card.transform, "No Thanks", "NO THANKS", new Vector2(0.5f, 0.5f), new Vector2(600f, 150f), new Vector2(0f, -300f), Ui.Night, null, 62f);
        TimeUp.SetActive(false);

        // Free coins in the menu (left of the level pill) and at the foot of the ball selection.
        MenuFreeCoinsButton = RoundButton(Menu.transform, "Free Coins Button", "", SpriteFactory.Coin(), new Vector2(0f, 1f), new Vector2(130f, -130f), Ui.Gold, out _);
        AdBadge(MenuFreeCoinsButton.transform, new Vector2(10f, 10f));
        MenuFreeCoinsLabel = MenuFreeCoinsButton.transform.Find("Caption")!.GetComponent<Text>()!;
        MenuFreeCoinsLabel.text = "FREE";
        // Top left of the selection, level with its coin counter: the foot of the screen is the BACK button's.
        BallsFreeCoinsButton = AdButton(BallSelection.transform, "Free Coins", "", new Vector2(0f, 0f), Ui.Gold, 420f);
        var r = BallsFreeCoinsButton.GetComponent<RectTransform>()!;
        r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
        r.sizeDelta = new Vector2(420f, 110f);
        r.anchoredPosition = new Vector2(240f, -345f);   // its middle, level with the counter's
        // Left of the AD badge on the corner, which the caption must not run under.
        BallsFreeCoinsLabel = Ui.Label(BallsFreeCoinsButton.transform, "Label", "+" + GameManager.FREE_COINS + " COINS", 42f, new Vector2(0.5f, 0.5f), new Vector2(300f, 110f), new Vector2(-60f, 0f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
    }

    /// <summary>The bursts of the menu's, the ball selection's and the special reward's coins.</summary>
    void BuildOfferBursts()
    {
        var menuTotal = Menu.transform.Find("Total Coins/Coin Icon")!;
        var ballsOrigin = Ui.Rect("Balls Burst Origin", ToastParent).Pin(new Vector2(0.5f, 0.2f), new Vector2(10f, 10f), Vector2.zero).transform;
        var menuOrigin = Ui.Rect("Menu Burst Origin", ToastParent).Pin(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), Vector2.zero).transform;
        Item Burst(Transform from, int count, SpawnStates pattern) => new()
        {
            spanState = pattern,
            InitParent = ToastParent,
            InitPosition = from,
            target = menuTotal,
            _IconTemplate = ItemSpawner.CoinIcon(),
            _SpreadCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            _EndCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            SpreadRange = 260f,
            SpreadDuration = 0.35f,
            DelayAfterSpread = 0.2f,
            EndDuration = 0.6f,
            CashLimit = count,
        };
        Spawner.MenuAdRewardItem = Burst(MenuFreeCoinsButton.transform, 16, SpawnStates.FreeHand);
        Spawner.SpecialRewardItem = Burst(menuOrigin, 18, SpawnStates.Circle);
        Spawner.BallSelectionAdRewardItem = Burst(ballsOrigin, 16, SpawnStates.FireRound);
        Spawner.BallSelectionAdRewardItem.target = BallSelection.transform.Find("Card/Ribbon") ?? menuTotal;
    }

    static void AdBadge(Transform button, Vector2 at)
    {
        var badge = Ui.Panel(button, "Ad Badge", new Vector2(1f, 1f), new Vector2(96f, 58f), at, Ui.Gold, 29f);
        badge.raycastTarget = false;
        Ui.Label(badge.transform, "Text", "AD", 36f, new Vector2(0.5f, 0.5f), new Vector2(96f, 58f), Vector2.zero, Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
    }

    static Sprite? magnetIcon;

    /// <summary>A horseshoe magnet: a red arc with silver tips.</summary>
    static Sprite MagnetIcon()
    {
        if (magnetIcon is not null) return magnetIcon;
        const int s = 128;
        var tex = new Texture(s, s) { name = "magnet" };
        var px = tex.Pixels;
        float cx = s / 2f, cy = s * 0.55f, outer = s * 0.42f, inner = s * 0.2f;
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            float dx = fx - cx, dy = fy - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // The arc is the upper half of a ring (texture rows run downward), the legs go straight down.
            bool upper = fy <= cy;
            float ring = upper ? MathF.Min(outer - d, d - inner) : MathF.Min(outer - MathF.Abs(dx), MathF.Abs(dx) - inner);
            float legEnd = s * 0.95f - fy;
            float a = Mathf.Clamp01(MathF.Min(ring, upper ? ring : legEnd) + 0.5f);
            bool tip = !upper && fy > s * 0.75f;
            int i = (y * s + x) * 4;
            px[i] = (byte)(tip ? 225 : 235);
            px[i + 1] = (byte)(tip ? 228 : 64);
            px[i + 2] = (byte)(tip ? 236 : 70);
            px[i + 3] = (byte)(a * 255f);
        }
        tex.Apply();
        magnetIcon = Sprite.Create(tex);
        magnetIcon.name = "magnet";
        return magnetIcon;
    }
}
