/*
 * Creates styled interface elements under a given parent and returns the component a screen goes
 * on to use. Each builder gets its object from Rect, directly or through Panel, places it with Pin
 * or Stretch, then sets up the graphic; Button and Bar are layered on Panel and add their own
 * parts. The class keeps no state beyond its fixed colours, so calls are independent of each
 * other.
 */
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Content;

/// <summary>Builders for the game's screens, so every panel shares one look: rounded, soft-shadowed, outlined text.</summary>
public static class Ui
{
    /// <summary>
    /// These take channels from 0 to 255, whereas the Color constructor used further down takes 0
    /// to 1.
    /// </summary>
    public static readonly Color Ink = Color.FromBytes(38, 44, 74);
    public static readonly Color Gold = Color.FromBytes(255, 196, 46);
    public static readonly Color Mint = Color.FromBytes(72, 212, 160);
    public static readonly Color Coral = Color.FromBytes(255, 112, 110);
    public static readonly Color Sky = Color.FromBytes(96, 170, 255);
    public static readonly Color Night = Color.FromBytes(52, 60, 128);

    /// <summary>
    /// Passing false to SetParent keeps the new object's local values instead of preserving its
    /// world pose, so the parent's scale and position apply to it.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A full-screen vertical gradient.</summary>
    public static Image Backdrop(Transform parent, Color bottom, Color top, string name = "Backdrop")
    {
        var r = Rect(name, parent).Stretch();
        return r.gameObject.AddComponent<Image>(i => { i.color = bottom; i.gradientTop = top; });
    }

    /// <summary>
    /// Leaves raycastTarget at its default, unlike Label, Icon and Circle, which turn it off; Bar
    /// switches it off afterwards for its track.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius = 48f)
    {
        var r = Rect(name, parent).Pin(anchor, size, position);
        return r.gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = radius;
            i.color = color;
        }).WithShadow(0.3f, 24f);
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 rectSize, Vector2 position,
        Color? color = null, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter, float outline = 4f)
    {
        var r = Rect(name, parent).Pin(anchor, rectSize, position);
        return r.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.bold = bold;
            t.alignment = align;
            t.color = color ?? Color.white;
            // An outline of zero or less adds none at all.
            if (outline > 0f) t.WithOutline(outline, new Color(0.08f, 0.1f, 0.22f, 0.85f));
            // Text takes no pointer hits, so a press on a button's caption reaches the button
            // behind it.
            t.raycastTarget = false;
        });
    }

    /// <summary>A rounded button with a label; <paramref name="onClick"/> is wired as a designer would.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Color color, Action? onClick, float fontSize = 64f)
    {
        // The corner radius follows the height, so buttons of different sizes keep one shape: a
        // height of 200 gives 84, a little short of fully round ends.
        var bg = Panel(parent, name, anchor, size, position, color, size.y * 0.42f);
        bg.outlineWidth = 5f;
        bg.outlineColor = new Color(1f, 1f, 1f, 0.55f);
        bg.gradientTop = Color.Lerp(color, Color.white, 0.25f);
        var button = bg.gameObject.AddComponent<Button>(b => b.targetGraphic = bg);
        // A null handler leaves the button without a listener, and an empty label creates no text
        // object, which leaves room for a caller's own content.
        if (onClick is not null) button.onClick.AddListener(onClick);
        if (label.Length > 0) Label(bg.transform, "Label", label, fontSize, new Vector2(0.5f, 0.5f), size, Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 4f);
        return button;
    }

    /// <summary>A horizontal bar made from a slider: rounded track, fill that follows the value.</summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color track, Color fill)
    {
        var back = Panel(parent, name, anchor, size, position, track, size.y * 0.5f);
        back.raycastTarget = false;
        // The area holds the 8-unit inset on each side, so the fill itself can be stretched flush
        // inside it.
        var area = Rect("Fill Area", back.transform).Stretch(8f, 8f, 8f, 8f);
        var fillRect = Rect("Fill", area).Stretch();
        fillRect.gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            // Half the height left after both insets keeps the fill's ends parallel to the
            // track's: a 48-high bar has radius 24 outside and 16 inside. The height must exceed
            // 16 for a positive radius.
            i.cornerRadius = (size.y - 16f) * 0.5f;
            i.color = fill;
            i.gradientTop = Color.Lerp(fill, Color.white, 0.35f);
            i.raycastTarget = false;
        });
        var slider = back.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fillRect;
            // The bar only displays a value: the player cannot drag it, and code sets it through
            // the returned slider.
            s.interactable = false;
        });
        // Starts the bar empty without raising the slider's change event.
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 position, Color? tint = null)
    {
        var r = Rect(name, parent).Pin(anchor, size, position);
        return r.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            // The size is a box to fit within: a sprite of another ratio is not distorted to fill
            // it. A null tint becomes white.
            i.preserveAspect = true;
            i.color = tint ?? Color.white;
            i.raycastTarget = false;
        });
    }

    public static Image Circle(Transform parent, string name, Vector2 anchor, float diameter, Vector2 position, Color color, Color? top = null)
    {
        // One diameter serves as width and height, so the shape stays round.
        var r = Rect(name, parent).Pin(anchor, new Vector2(diameter, diameter), position);
        return r.gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.Circle;
            i.color = color;
            // Null is passed on as it is, so the disc gets a gradient only when the caller gives a
            // top colour.
            i.gradientTop = top;
            i.raycastTarget = false;
        });
    }
}
