using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The try-ball offers' part of the interface: the panel before a run (the offered ball, its name, the
/// ad variant's TRY button or the unlock variant's ad progress, and NO THANKS) and the in-run NEW BALL
/// button on the left edge.
/// </summary>
public sealed partial class ClassicModeHud
{
    public const string TryBallId = "TryBall";

    /// <summary>The try-ball panel's controls; the scene binds them to <see cref="Classic.TryBall"/>.</summary>
    public sealed class TryBallControls
    {
        public GameObject Panel = null!, AdVariant = null!, UnlockVariant = null!;
        public Image BallImage = null!, GameplayIcon = null!;
        public Text BallName = null!, WatchedAds = null!;
        public Button Try = null!, Unlock = null!, NoThanks = null!, Gameplay = null!;
    }

    public TryBallControls TryBallOffer = null!;

    void BuildTryBall(Transform root)
    {
        var c = TryBallOffer = new TryBallControls();
        var card = Modal(root, "Try Ball", new Vector2(900f, 1280f), out c.Panel);
        Ribbon(card.transform, "NEW BALL!", Ui.Coral, 60f);
        Ui.Circle(card.transform, "Halo", new Vector2(0.5f, 1f), 470f, new Vector2(0f, -185f), new Color(1f, 0.86f, 0.35f, 0.35f), new Color(1f, 0.95f, 0.7f, 0.6f)).raycastTarget = false;
        c.BallImage = Ui.Icon(card.transform, "Ball", SpriteFactory.Coin(), new Vector2(0.5f, 1f), new Vector2(400f, 400f), new Vector2(0f, -220f));
        c.BallImage.raycastTarget = false;
        c.BallName = Ui.Label(card.transform, "Ball Name", "", 72f, new Vector2(0.5f, 1f), new Vector2(820f, 110f), new Vector2(0f, -650f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);

        c.AdVariant = Ui.Rect("Ad Variant", card.transform).Stretch().gameObject;
        Ui.Label(c.AdVariant.transform, "Caption", "ROLL IT FOR THIS LEVEL", 52f, new Vector2(0.5f, 0.5f), new Vector2(820f, 80f), new Vector2(0f, -175f), Grey, true, TextAnchor.MiddleCenter, 0f);
        c.Try = AdButton(c.AdVariant.transform, "Try", "TRY IT", new Vector2(0f, -300f), Ui.Mint, 640f);

        c.UnlockVariant = Ui.Rect("Unlock Variant", card.transform).Stretch().gameObject;
        Ui.Label(c.UnlockVariant.transform, "Caption", "WATCH ADS TO OWN IT", 52f, new Vector2(0.5f, 0.5f), new Vector2(820f, 80f), new Vector2(0f, -175f), Grey, true, TextAnchor.MiddleCenter, 0f);
        c.Unlock = AdButton(c.UnlockVariant.transform, "Unlock", "", new Vector2(0f, -300f), Ui.Coral, 640f);
        Ui.Icon(c.Unlock.transform, "Lock", SpriteFactory.Lock(), new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(90f, 0f));
        c.WatchedAds = Ui.Label(c.Unlock.transform, "Count", "0/0", 70f, new Vector2(0.5f, 0.5f), new Vector2(440f, 140f), new Vector2(40f, 0f), Color.white, true, TextAnchor.MiddleCenter, 5f);
        c.UnlockVariant.SetActive(false);

        c.NoThanks = Ui.Button(card.transform, "No Thanks", "NO THANKS", new Vector2(0.5f, 0f), new Vector2(480f, 130f), new Vector2(0f, 110f), Ui.Night, null, 58f);

        // In the run: the left edge, opposite the magnet, clear of the jetpack above it.
        c.Gameplay = RoundButton(Gameplay.transform, "Try Ball Button", "NEW BALL", SpriteFactory.Coin(), new Vector2(0f, 0.42f), new Vector2(120f, 0f), Ui.Mint, out c.GameplayIcon);
        AdBadge(c.Gameplay.transform, new Vector2(10f, 10f));
        c.Gameplay.gameObject.SetActive(false);
        Manager._tryBallBtn = c.Gameplay.gameObject;
    }

    void AddTryBallTransition(GameObject transitions)
    {
        Transition.TryBallID = TryBallId;
        Transition.TryBallPanel = TryBallOffer.Panel;
        PanelTween(transitions, TryBallId, TryBallOffer.Panel, TryBallOffer.Panel.transform.Find("Card")!, 0.35f, Ease.OutBack);
    }
}
