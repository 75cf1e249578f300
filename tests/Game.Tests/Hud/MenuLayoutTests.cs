/*
 * Loads the classic scene at three window sizes, gives two captions their longest texts and
 * compares the menu's active buttons pair by pair. Buttons are compared by rectangle and captions
 * by the area their text fills; LayoutTests holds the same check.
 */
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The menu's round buttons as a player sees them: none drawn over another, nor its caption over another's.</summary>
public class MenuLayoutTests : GameTest
{
    const float Dt = 1f / 60f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void NoMenuButtonOrCaptionCoversAnother(int width, int height)
    {
        // The size comes before the load, so the menu is laid out for it.
        Screen.SetSize(width, height);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Assert.True(FramesUntil(() => GameObject.Find("HUD")?.transform.Find("Menu") is { gameObject.activeInHierarchy: true }, 120, Dt), "no menu");
        Frames(30, Dt);
        var menu = GameObject.Find("HUD")!.transform.Find("Menu")!;
        // The longest texts the captions take: the last nature mode and the free coins' cooldown clock.
        menu.Find("Nature Button/Caption")!.GetComponent<Text>()!.text = "DEEP NIGHT";
        menu.Find("Free Coins Button/Caption")!.GetComponent<Text>()!.text = "03:59:59";
        // Lets the new texts be laid out before renderedSize is read.
        Frames(1, Dt);

        var buttons = menu.GetComponentsInChildren<Button>(false).Where(b => b.gameObject.activeInHierarchy).ToList();
        // An empty list would let the loops pass unchecked.
        Assert.True(buttons.Count >= 5, "buttons found: " + buttons.Count);
        static Rect Box(Button b) => b.GetComponent<RectTransform>()!.GetScreenRect();
        // Null when there is no caption text, which skips the caption comparison for that pair.
        static Rect? CaptionBox(Button b)
        {
            var caption = b.transform.Find("Caption")?.GetComponent<Text>();
            if (caption is null || string.IsNullOrEmpty(caption.text)) return null;
            var r = caption.rectTransform;
            var box = r.GetScreenRect();
            // Pixels per layout unit: a 200-unit rectangle drawn 100 px wide gives 0.5.
            float scale = box.width / r.rect.width;
            var size = caption.renderedSize * scale;
            return new Rect(box.center.x - size.x / 2f, box.center.y - size.y / 2f, size.x, size.y);
        }
        for (int i = 0; i < buttons.Count; i++)
        for (int j = i + 1; j < buttons.Count; j++)
        {
            string pair = buttons[i].name + " / " + buttons[j].name;
            Assert.False(Box(buttons[i]).Overlaps(Box(buttons[j])), pair + ": the buttons overlap");
            if (CaptionBox(buttons[i]) is { } a && CaptionBox(buttons[j]) is { } b)
                Assert.False(a.Overlaps(b), pair + $": the captions {a} and {b} overlap");
        }
    }
}
