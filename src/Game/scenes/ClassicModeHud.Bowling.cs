/*
 * Builds the bowling board's overlay as one tree of objects under the given root and keeps the
 * parts that play has to change in public fields. BuildBowling lays out the score card, the hint,
 * the throw offer, the reward panel and the leave button, and calls GiftBox for both presents. The
 * tree is left switched off, and the throw offer, reward panel, prize and leave button are also
 * off within it. No score is worked out and no click listener is added here, so the code that runs
 * the board has to do both through the fields.
 */
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The bowling board's part of the interface, over the board's own camera: the reward bar at the top,
/// the aiming hint at the foot, the one-more-throw offer, the reward panel with its gift box, and a way on
/// for the board that has nothing left to give.
/// </summary>
public sealed partial class ClassicModeHud
{
    /// <summary>
    /// These and the controls below are null until BuildBowling has run; the null! only quiets the
    /// compiler, so an earlier use throws.
    /// </summary>
    public GameObject Bowling = null!, BowlingHint = null!, BowlingMoreChance = null!, BowlingReward = null!,
        BowlingGiftBox = null!, BowlingPrize = null!;
    /// <summary>
    /// There are two refusals: BowlingNoThanksButton turns down the extra throw,
    /// BowlingRewardNoThanksButton the prize.
    /// </summary>
    public Button BowlingMoreChanceButton = null!, BowlingNoThanksButton = null!, BowlingClaimButton = null!,
        BowlingRewardNoThanksButton = null!, BowlingLeaveButton = null!;
    /// <summary>
    /// BuildBowling does not tie the bar to its percentage text, so whoever changes the fill must
    /// write BowlingScore too.
    /// </summary>
    public Image BowlingBar = null!, BowlingRewardImage = null!;
    public Text BowlingScore = null!, BowlingPinsDown = null!;

    /// <summary>
    /// Meant to run once per HUD: a second call would build another tree and point the fields at
    /// it, leaving the first under the root with nothing here referring to it.
    /// </summary>
    void BuildBowling(Transform root)
    {
        var r = Ui.Rect("Bowling", root).Stretch();
        Bowling = r.gameObject;
        // Clear, but it takes the pointer: nothing under the board is pressed through it.
        r.gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0f));

        var top = Ui.Panel(r, "Score Card", new Vector2(0.5f, 1f), new Vector2(980f, 330f), new Vector2(0f, -215f), new Color(0.12f, 0.1f, 0.3f, 0.78f), 60f);
        // The decorations give up the pointer, so a tap on them reaches the clear full-screen
        // image behind.
        top.raycastTarget = false;
        top.outlineWidth = 5f;
        top.outlineColor = Ui.Gold;
        Ui.Label(top.transform, "Title", "BOWLING BONUS", 78f, new Vector2(0.5f, 1f), new Vector2(940f, 100f), new Vector2(0f, -70f), Ui.Gold, true, TextAnchor.MiddleCenter, 6f);
        // Shifted 60 left to make room for the gift: the track spans -420 to 300 across the card,
        // and the gift, 360 * 0.42 = about 151 wide around 395, starts near 319.
        var track = Ui.Panel(top.transform, "Score Bar", new Vector2(0.5f, 0.5f), new Vector2(720f, 86f), new Vector2(-60f, -20f), new Color(0.05f, 0.05f, 0.18f, 0.9f), 43f);
        track.raycastTarget = false;
        // Inset by 8 on each side, the fill is 86 - 16 = 70 high, so a radius of 35 gives it fully
        // round ends like the track's 43 on 86.
        BowlingBar = Ui.Rect("Fill", track.transform).Stretch(8f, 8f, 8f, 8f).gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = 35f;
            i.color = Ui.Mint;
            i.gradientTop = Color.Lerp(Ui.Mint, Color.white, 0.35f);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.raycastTarget = false;
        });
        BowlingScore = Ui.Label(track.transform, "Percent", "0%", 58f, new Vector2(0.5f, 0.5f), new Vector2(700f, 86f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 5f);
        var gift = GiftBox(top.transform, "Gift", new Vector2(0.5f, 0.5f), new Vector2(395f, -16f), 0.42f);
        gift.transform.localRotation = Quaternion.Euler(0f, 0f, -8f);
        // The tilt of -8 degrees set just before is where this tween starts, so the gift rocks
        // evenly between -8 and 8.
        gift.transform.TweenLocalRotation(new Vector3(0f, 0f, 8f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true);
        Ui.Label(top.transform, "Caption", "EVERY PIN FILLS THE BAR - A FULL BAR WINS A BALL", 34f, new Vector2(0.5f, 0f), new Vector2(940f, 60f), new Vector2(0f, 52f), Color.white, true, TextAnchor.MiddleCenter, 3f);

        // Between the bar and the pins, clear of the ball at the foot of the screen.
        var hint = Ui.Panel(r, "Hint", new Vector2(0.5f, 1f), new Vector2(620f, 130f), new Vector2(0f, -570f), new Color(0.12f, 0.1f, 0.3f, 0.7f), 65f);
        hint.raycastTarget = false;
        Ui.Label(hint.transform, "Text", "TAP TO BOWL!", 64f, new Vector2(0.5f, 0.5f), new Vector2(560f, 120f), new Vector2(-30f, 0f), Color.white, true, TextAnchor.MiddleCenter, 5f);
        var hand = Ui.Icon(hint.transform, "Hand", SpriteFactory.HandPointer(), new Vector2(1f, 0.5f), new Vector2(110f, 110f), new Vector2(-40f, -40f));
        // SetRelative makes -20 an offset from the pinned place; without it the hand would move to
        // a local height of -20.
        hand.transform.TweenLocalPositionY(-20f, 0.4f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true);
        BowlingHint = hint.gameObject;

        // The offer of one more throw sits low, so the pins that fell stay in view above it.
        var more = Ui.Panel(r, "More Chance", new Vector2(0.5f, 0f), new Vector2(940f, 700f), new Vector2(0f, 120f), CardBottom, 64f);
        more.gradientTop = CardTop;
        more.outlineWidth = 6f;
        more.outlineColor = Color.white;
        BowlingMoreChance = more.gameObject;
        BowlingPinsDown = Ui.Label(more.transform, "Pins Down", "0 PINS DOWN!", 88f, new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -90f), Ui.Coral, true, TextAnchor.MiddleCenter, 5f);
        Ui.Label(more.transform, "Question", "ONE MORE THROW?", 58f, new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -195f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        BowlingMoreChanceButton = AdButton(more.transform, "Throw Again", "THROW AGAIN", new Vector2(0f, -20f), Ui.Mint);
        BowlingNoThanksButton = Ui.Button(more.transform, "No Thanks", "NO THANKS", new Vector2(0.5f, 0.5f), new Vector2(600f, 140f), new Vector2(0f, -200f), Ui.Night, null, 58f);
        BowlingMoreChance.SetActive(false);

        // Contents hang on the returned card, but the panel is shown and hidden through
        // BowlingReward.
        var card = Modal(r, "Reward", new Vector2(900f, 1120f), out BowlingReward);
        Ribbon(card.transform, "BAR FULL!", Ui.Gold, 60f);
        Ui.Label(card.transform, "Caption", "YOU WON A NEW BALL!", 60f, new Vector2(0.5f, 1f), new Vector2(860f, 90f), new Vector2(0f, -190f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        BowlingGiftBox = GiftBox(card.transform, "Gift Box", new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), 1.3f);
        // Pulses between the 1.3 given to GiftBox and 1.4; change the two together.
        BowlingGiftBox.transform.TweenScale(1.4f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true);
        // Shares the gift box's centre at (0, 90), so only one of the two should show at a time;
        // the box is the one left on.
        var prize = Ui.Rect("Prize", card.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(460f, 460f), new Vector2(0f, 90f));
        BowlingPrize = prize.gameObject;
        Ui.Circle(prize, "Glow", new Vector2(0.5f, 0.5f), 440f, Vector2.zero, new Color(1f, 0.85f, 0.3f, 0.55f), new Color(1f, 1f, 1f, 0.8f)).raycastTarget = false;
        BowlingRewardImage = Ui.Icon(prize, "Ball Icon", SpriteFactory.Star(), new Vector2(0.5f, 0.5f), new Vector2(360f, 360f), Vector2.zero);
        BowlingPrize.SetActive(false);
        BowlingClaimButton = AdButton(card.transform, "Claim", "CLAIM", new Vector2(0f, -260f), Ui.Mint);
        BowlingRewardNoThanksButton = Ui.Button(card.transform, "No Thanks", "NO THANKS", new Vector2(0.5f, 0.5f), new Vector2(600f, 130f), new Vector2(0f, -430f), Ui.Night, null, 56f);
        BowlingReward.SetActive(false);

        // Only when a full bar found no ball left to give: the board's own way on.
        BowlingLeaveButton = Ui.Button(r, "Leave", "CONTINUE", new Vector2(0.5f, 0f), new Vector2(600f, 150f), new Vector2(0f, 450f), Ui.Mint, null, 66f);
        // It is a child of the board, not of the reward panel, so it can be shown while that panel
        // stays closed.
        BowlingLeaveButton.gameObject.SetActive(false);

        // Switching Bowling on brings up just the score card and the hint. The inner panels keep
        // their own active flags while the board is hidden, so one left open is open again at the
        // next showing unless it is closed first.
        Bowling.SetActive(false);
    }

    /// <summary>A wrapped present: box, lid, gold ribbons and a bow.</summary>
    static GameObject GiftBox(Transform parent, string name, Vector2 anchor, Vector2 position, float scale)
    {
        var r = Ui.Rect(name, parent).Pin(anchor, new Vector2(360f, 360f), position);
        // The parts are laid out for a 360 square and sized by this scale alone, so their numbers
        // hold for the small and the large gift alike.
        r.transform.localScale = new Vector3(scale, scale, 1f);
        void Part(string n, Vector2 size, Vector2 at, Color c, float radius)
            => Ui.Panel(r, n, new Vector2(0.5f, 0.5f), size, at, c, radius).raycastTarget = false;
        // Order matters, as later parts draw over earlier ones. The box reaches from -160 to 50
        // and the lid from 30 to 110, hiding the seam; the ribbon runs from -160 to 130, ending
        // behind the knot.
        Part("Box", new Vector2(280f, 210f), new Vector2(0f, -55f), Ui.Coral, 20f);
        Part("Lid", new Vector2(320f, 80f), new Vector2(0f, 70f), Color.Lerp(Ui.Coral, Color.white, 0.2f), 18f);
        Part("Ribbon", new Vector2(56f, 290f), new Vector2(0f, -15f), Ui.Gold, 8f);
        Ui.Circle(r, "Bow L", new Vector2(0.5f, 0.5f), 100f, new Vector2(-48f, 135f), Ui.Gold).raycastTarget = false;
        Ui.Circle(r, "Bow R", new Vector2(0.5f, 0.5f), 100f, new Vector2(48f, 135f), Ui.Gold).raycastTarget = false;
        Ui.Circle(r, "Knot", new Vector2(0.5f, 0.5f), 60f, new Vector2(0f, 118f), Color.Lerp(Ui.Gold, Color.white, 0.3f)).raycastTarget = false;
        return r.gameObject;
    }
}
