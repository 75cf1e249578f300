/*
 * Loads the classic scene at several window sizes and compares screen rectangles to find buttons,
 * captions, notes and badges that cover one another or leave their place. Each test starts from
 * OpenMenu, which sets the size, loads the scene and returns the HUD transform that the path
 * lookups begin at. A test then opens a panel, by a real click or by activating its objects, runs
 * frames until it settles and measures it. TextBox and Ink turn a text into the area it really
 * occupies, since its rectangle is often larger than its letters.
 */
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Panels as a player sees them: no control drawn over another, no text under a button it is not on.</summary>
public class LayoutTests : GameTest
{
    /// <summary>
    /// A 60 Hz step, so 60 frames are one second of animation.
    /// </summary>
    const float Dt = 1f / 60f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void NoMenuButtonOrCaptionCoversAnother(int width, int height)
    {
        OpenMenu(width, height);
        Frames(30, Dt);
        var menu = GameObject.Find("HUD")!.transform.Find("Menu")!;
        // The longest texts the captions take: the last nature mode and the free coins' cooldown clock.
        menu.Find("Nature Button/Caption")!.GetComponent<Text>()!.text = "DEEP NIGHT";
        menu.Find("Free Coins Button/Caption")!.GetComponent<Text>()!.text = "03:59:59";
        Frames(1, Dt);

        var buttons = menu.GetComponentsInChildren<Button>(false).Where(b => b.gameObject.activeInHierarchy).ToList();
        // Guards the pair loop below, which would pass without checking anything if no buttons
        // were found.
        Assert.True(buttons.Count >= 5, "buttons found: " + buttons.Count);
        static Rect Box(Button b) => b.GetComponent<RectTransform>()!.GetScreenRect();
        // The caption's drawn area, centred in its rectangle. Null for a missing or empty caption,
        // which takes the pair out of the caption check.
        static Rect? CaptionBox(Button b)
        {
            var caption = b.transform.Find("Caption")?.GetComponent<Text>();
            if (caption is null || string.IsNullOrEmpty(caption.text)) return null;
            var r = caption.rectTransform;
            var box = r.GetScreenRect();
            // Screen pixels per layout unit. A rectangle 200 units wide that covers 100 px gives
            // 0.5, so a text 120 units wide takes 60 px.
            float scale = box.width / r.rect.width;
            var size = caption.renderedSize * scale;
            return new Rect(box.center.x - size.x / 2f, box.center.y - size.y / 2f, size.x, size.y);
        }
        // Starting j after i visits each pair once and never compares a button with itself.
        for (int i = 0; i < buttons.Count; i++)
        for (int j = i + 1; j < buttons.Count; j++)
        {
            string pair = buttons[i].name + " / " + buttons[j].name;
            Assert.False(Box(buttons[i]).Overlaps(Box(buttons[j])), pair + ": the buttons overlap");
            if (CaptionBox(buttons[i]) is { } a && CaptionBox(buttons[j]) is { } b)
                Assert.False(a.Overlaps(b), pair + $": the captions {a} and {b} overlap");
        }
    }

    /// <summary>Where the text is drawn on screen: its laid-out block inside its rectangle, by its alignment.</summary>
    internal static Rect TextBox(Text t)
    {
        var box = t.rectTransform.GetScreenRect();
        // Converts layout units to pixels, so the rectangle must have a width other than zero.
        float scale = box.width / t.rectTransform.rect.width;
        var size = t.renderedSize * scale;
        // For a rectangle from x 100 to 300 and a text 80 px wide, left alignment starts at 100,
        // right at 220 and centre at 160. A text wider than its rectangle sticks out on the side
        // away from its alignment, or on both sides when centred.
        float x = t.alignment is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? box.xMin
            : t.alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? box.xMax - size.x
            : box.center.x - size.x / 2f;
        // Screen y grows upwards, so lower alignments start at yMin and upper ones hang from yMax.
        float y = t.alignment is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? box.yMin
            : t.alignment is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? box.yMax - size.y
            : box.center.y - size.y / 2f;
        return new Rect(x, y, size.x, size.y);
    }

    [Theory]
    [InlineData("Settings", 540, 960)]
    [InlineData("Settings", 1280, 720)]
    [InlineData("Pause", 540, 960)]
    [InlineData("Win", 540, 960)]
    [InlineData("Lose", 540, 960)]
    [InlineData("Shop", 540, 960)]
    [InlineData("Time Up", 540, 960)]
    [InlineData("Try Ball", 540, 960)]
    [InlineData("No Coins", 540, 960)]
    [InlineData("Bowling/Reward", 540, 960)]
    [InlineData("Bowling/More Chance", 540, 960)]
    public void NoPanelTextOrButtonIsCoveredByAnotherButton(string panel, int width, int height)
    {
        var hud = OpenMenu(width, height);
        var shown = hud.Find(panel)!;
        // Activates the panel and its parents up to the HUD. A nested panel such as
        // "Bowling/Reward" would stay hidden if only its own object were switched on.
        for (var t = shown; t != hud; t = t.parent!) t.gameObject.SetActive(true);
        // Switched on where a panel has it, so that its place on the card is measured too.
        if (shown.Find("Card/Claim") is { } claim) claim.gameObject.SetActive(true);
        Frames(60, Dt);
        // Only the card's own children are measured, so the menu still active behind it does not
        // count. A panel without a card is checked whole.
        var card = shown.Find("Card") ?? shown;
        Assert.True(card.gameObject.activeInHierarchy, "no " + panel);

        var buttons = card.GetComponentsInChildren<Button>(false).ToList();
        var texts = card.GetComponentsInChildren<Text>(false).Where(t => !string.IsNullOrEmpty(t.text)).ToList();
        // Keeps the loops below from passing on a nearly empty panel.
        Assert.True(buttons.Count >= 2 && texts.Count >= 3, $"{buttons.Count} buttons, {texts.Count} texts");
        static Rect Box(Button b) => b.GetComponent<RectTransform>()!.GetScreenRect();
        foreach (var b in buttons)
        {
            foreach (var other in buttons)
                if (other != b) Assert.False(Box(b).Overlaps(Box(other)), $"{b.name} and {other.name} overlap");
            // A button's own caption lies on it by design, so texts inside the button are skipped.
            foreach (var t in texts)
                if (!t.transform.IsChildOf(b.transform))
                    Assert.False(TextBox(t).Overlaps(Box(b)), $"\"{t.text}\" ({t.name}) {TextBox(t)} runs under {b.name} {Box(b)}");
        }
    }

    /// <summary>Capitals' ink, not the line box: a badge may sit in the line's top margin, not on the letters.</summary>
    internal static Rect Ink(Text t)
    {
        var line = TextBox(t);
        // Needs a text that is not empty, because the drawn width is the divisor.
        float scale = line.width / t.renderedSize.x;
        // Capitals are taken as 0.72 of the font size: size 50 at scale 0.5 gives a band 18 px
        // high. It is centred in the whole block, so it describes a text of one line.
        float cap = 0.72f * t.resolvedFontSize * scale;
        return new Rect(line.x, line.center.y - cap / 2f, line.width, cap);
    }

    /// <summary>
    /// Two portrait and two landscape shapes. The last check applies to the portrait ones only: on
    /// a 540 px wide screen a button must end left of 216 or begin right of 324.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1300)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheRunsSideButtonsStayBesideTheTrackInAnyWindowShape(int width, int height)
    {
        var hud = OpenMenu(width, height);
        var play = hud.Find("Gameplay")!;
        play.gameObject.SetActive(true);
        var names = new[] { "Try Ball Button", "Magnet Button", "Skip Button", "Tornado Button", "Invincible Button", "Jetpack Button" };
        // Switched on by hand, so that the whole set is laid out and compared at the same time.
        foreach (var n in names) play.Find(n)!.gameObject.SetActive(true);
        Frames(2, Dt);

        // Within a square column round the middle of the screen, as on a portrait screen where the column is
        // the screen: never out at the far edges of a wide window, never off the screen.
        float middle = width / 2f, reach = MathF.Min(width, height) / 2f;
        var boxes = names.Select(n => (n, box: play.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect())).ToList();
        foreach (var (n, box) in boxes)
        {
            Assert.True(box.xMin >= 0f && box.xMax <= width && box.yMin >= 0f && box.yMax <= height, $"{n} {box} is off the {width}x{height} screen");
            // At 1280x720 the middle is 640 and the reach 360, so buttons must stay between x 280
            // and 1000. At 540x960 the reach is 270, which is the full width.
            Assert.True(middle - box.xMin <= reach && box.xMax - middle <= reach, $"{n} {box} is more than {reach} px from the middle ({middle})");
        }
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
            Assert.False(boxes[i].box.Overlaps(boxes[j].box), $"{boxes[i].n} and {boxes[j].n} overlap");
        // On a portrait screen they keep to its edges, clear of the ball's path down the middle.
        if (height >= width)
            Assert.True(boxes.All(b => b.box.xMax < width * 0.4f || b.box.xMin > width * 0.6f), "a side button left the screen's edge: " + string.Join(", ", boxes.Select(b => $"{b.n} {b.box}")));
    }

    /// <summary>
    /// Shared edges count as inside.
    /// </summary>
    static bool Inside(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    /// <summary>
    /// The opacity a text gets from the canvas groups on itself and its parents, multiplied
    /// together: two groups at 0.5 give 0.25, and none gives 1. The text's own colour is not
    /// considered.
    /// </summary>
    static float ShownAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
            if (p.GetComponent<CanvasGroup>() is { } g) a *= g.alpha;
        return a;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(600, 1300)]
    public void NoMenuTextShowsRoundTheOpenSettingsCard(int width, int height)
    {
        var hud = OpenMenu(width, height);
        // Opened through the button's click, not by activating the panel, so that whatever the
        // click does to the menu happens as well.
        hud.Find("Menu/Settings Button")!.GetComponent<Button>()!.onClick.Invoke();
        Frames(60, Dt);
        var card = hud.Find("Settings/Card")!.GetComponent<RectTransform>()!.GetScreenRect();
        foreach (var t in hud.Find("Menu")!.GetComponentsInChildren<Text>(false))
        {
            // Texts faded below 1 % count as gone. One that is still visible passes only if it
            // lies wholly within the card's rectangle.
            if (string.IsNullOrEmpty(t.text) || ShownAlpha(t.transform) < 0.01f) continue;
            var box = TextBox(t);
            Assert.True(Inside(card, box), $"\"{t.text}\" ({t.name}) {box} shows beside the settings card {card}");
        }
        // Back: the menu is whole again once the card has gone.
        hud.Find("Settings/Card/Back")!.GetComponent<Button>()!.onClick.Invoke();
        Frames(60, Dt);
        Assert.False(hud.Find("Settings")!.gameObject.activeSelf);
        // An exact 1 is expected, so a fade that stops just short of full opacity fails.
        Assert.Equal(1f, ShownAlpha(hud.Find("Menu/Settings Button/Caption")!));
    }

    [Fact]
    public void TheSettingsAdButtonSaysWhyItIsDimWhileOffline()
    {
        var hud = OpenMenu(540, 960);
        hud.Find("Menu/Settings Button")!.GetComponent<Button>()!.onClick.Invoke();
        Frames(60, Dt);
        var support = hud.Find("Settings/Card/Support")!.GetComponent<Button>()!;
        Assert.False(support.interactable, "the ad button can be pressed offline");
        var note = hud.Find("Settings/Card/Support Offline")!.GetComponent<Text>()!;
        Assert.True(note.gameObject.activeInHierarchy, "nothing says why the ad button is dim");
        Assert.Equal(ClassicModeHud.AdsOfflineText, note.text);
        var version = hud.Find("Settings/Card/Version")!.GetComponent<Text>()!;
        // Both lines sit on the same card, so the note must leave the version text clear when it
        // appears.
        Assert.False(TextBox(note).Overlaps(TextBox(version)), $"the note {TextBox(note)} runs into the version {TextBox(version)}");
    }

    [Fact]
    public void TheStoresSideOffersCarryTheAdBadgeAndSayWhyTheyAreDimWhileOffline()
    {
        var hud = OpenMenu(540, 960);
        hud.Find("Menu/Store Button")!.GetComponent<Button>()!.onClick.Invoke();
        Frames(60, Dt);
        // States the condition the rest relies on. It holds both when there is no ad manager and
        // when there is one that cannot show an ad.
        Assert.False(VelkorAssets.AdMob.AdManager.Main is { CanShowAd: true });   // no network in a test
        var note = hud.Find("Shop/Offers Offline")!.GetComponent<Text>()!;
        Assert.True(note.gameObject.activeInHierarchy, "nothing says why the offers are dim");
        Assert.Equal(ClassicModeHud.AdsOfflineText, note.text);
        var screen = new Rect(0f, 0f, Screen.width, Screen.height);
        Assert.True(Inside(screen, TextBox(note)), $"the note {TextBox(note)} is off the screen");
        foreach (var name in new[] { "Video Offer", "Bonus Offer" })
        {
            var offer = hud.Find("Shop/" + name)!.GetComponent<Button>()!;
            Assert.False(offer.interactable, name + " can be pressed offline");
            var badge = offer.transform.Find("Ad Badge");
            // The pattern also rejects a null badge, so a missing one fails with this message, not
            // with a null reference.
            Assert.True(badge is { gameObject.activeInHierarchy: true }, name + " has no AD badge");
            Assert.Equal("AD", badge!.GetComponentInChildren<Text>()!.text);
            Assert.False(TextBox(note).Overlaps(offer.GetComponent<RectTransform>()!.GetScreenRect()), $"the note runs under {name}");
        }
    }

    [Fact]
    public void TheStoreCardSlidesInOverItsSideOffersNotUnderThem()
    {
        var hud = OpenMenu(540, 960);
        // Looked up while the store is still closed, so that the slide can be followed from its
        // first frame.
        var card = hud.Find("Shop/Card")!;
        var video = hud.Find("Shop/Video Offer");
        Assert.NotNull(video);
        hud.Find("Menu/Store Button")!.GetComponent<Button>()!.onClick.Invoke();
        int crossed = 0;
        for (int f = 0; f < 60; f++)
        {
            Frames(1, Dt);
            // Read again on each frame, so the check stays right if the offer moves as well.
            var at = video!.GetComponent<RectTransform>()!.GetScreenRect().center;
            // The drawing order can only be judged while the card covers the middle of the offer;
            // other frames are skipped.
            if (!card.GetComponent<RectTransform>()!.GetScreenRect().Contains(at)) continue;
            crossed++;
            // The first hit is taken as the topmost object at that point, and it must belong to
            // the card.
            var top = EventSystem.RaycastAll(at).First().gameObject.transform;
            Assert.True(top.IsChildOf(card), $"frame {f}: {top.name} is drawn over the sliding card");
        }
        // Without this the test would pass even if the two never met.
        Assert.True(crossed > 0, "the card never passed over the offers");
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Ball Selection")]
    [InlineData("Gameplay")]
    [InlineData("Win")]
    [InlineData("Lose")]
    [InlineData("Shop")]
    [InlineData("Time Up")]
    [InlineData("Try Ball")]
    [InlineData("No Coins")]
    [InlineData("Bowling/Reward")]
    [InlineData("Bowling/More Chance")]
    public void NoButtonTextRunsUnderItsAdBadge(string panel)
    {
        var hud = OpenMenu(540, 960);
        var shown = hud.Find(panel)!;
        for (var t = shown; t != hud; t = t.parent!) t.gameObject.SetActive(true);
        // The true argument includes inactive buttons, so offers that normally depend on game
        // state are measured too.
        foreach (var b in shown.GetComponentsInChildren<Button>(true)) b.gameObject.SetActive(true);   // every offer button of the panel
        // Activating a button does not show it while its container is inactive, so these
        // containers are switched on as well. Paths that a panel lacks are skipped.
        foreach (var v in new[] { "Card/Ad Variant", "Card/Unlock Variant", "Card/Controls/Locked" })
            if (shown.Find(v) is { } variant) variant.gameObject.SetActive(true);
        // The longest caption the free coins take: their cooldown clock.
        foreach (var label in new[] { "Free Coins/Label", "Card/Free Coins/Label" })
            if (shown.Find(label)?.GetComponent<Text>() is { } clock) clock.text = "03:59:59";
        Frames(60, Dt);

        var badges = shown.GetComponentsInChildren<Image>(false).Where(i => i.gameObject.name == "Ad Badge").ToList();
        // Each panel listed above must show at least one badge, or its row would prove nothing.
        Assert.NotEmpty(badges);
        foreach (var badge in badges)
        {
            // The badge is a direct child of the button it marks, so the parent's texts are the
            // ones it could cover.
            var button = badge.transform.parent!;
            var box = badge.rectTransform.GetScreenRect();
            // The badge's own text is left out. The rest are measured by Ink, which lets a badge
            // reach into the empty top of a line but not onto the letters.
            foreach (var t in button.GetComponentsInChildren<Text>(false))
                if (!t.transform.IsChildOf(badge.transform) && !string.IsNullOrEmpty(t.text))
                    Assert.False(Ink(t).Overlaps(box), $"{button.name}: \"{t.text}\" {Ink(t)} runs under its AD badge {box}");
        }
    }

    /// <summary>The classic scene at this window size, run until its menu shows; its HUD.</summary>
    Transform OpenMenu(int width, int height)
    {
        // Set before the load, so the scene is built for this size from the start.
        Screen.SetSize(width, height);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        // Waits up to 120 frames, or 2 s. The pattern copes with a HUD or menu that does not exist
        // yet.
        Assert.True(FramesUntil(() => GameObject.Find("HUD")?.transform.Find("Menu") is { gameObject.activeInHierarchy: true }, 120, Dt), "no menu");
        return GameObject.Find("HUD")!.transform;
    }
}
