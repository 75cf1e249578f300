using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

public enum SlideType
{
    FromBottom = 0,
    FromTop = 1,
    FromLeft = 2,
    FromRight = 3,
}

/// <summary>
/// Slides its window in from a screen edge each time the window becomes active, easing toward its resting
/// place by a fixed fraction per frame, and can send it up and away with <see cref="CloseWindow"/>.
/// </summary>
/// <remarks>
/// The anchored position is in canvas units, while the push is one screen in pixels: the screen size is
/// divided by the canvas's scale factor, so the window starts a whole screen away at any window size
/// (1080 units on a 540-pixel-wide window, whose canvas runs at half scale).
/// </remarks>
public class UI_SlideIn : Behaviour
{
    public SlideType slideType = SlideType.FromBottom;
    public RectTransform? rectObject;
    /// <summary>Resting position: the target.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Current animated position.</summary>
    public Vector2 startingPosition;
    /// <summary>Per-frame easing factor, 0 (never moves) to 1 (jumps at once).</summary>
    public float smooth = 0.2f;

    protected override void Awake()
    {
        rectObject = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        startingPosition = anchoredPosition = rectObject.anchoredPosition;
    }

    protected override void OnEnable() => OpenWindow();

    /// <summary>Pushes the window one screen out along its slide axis, from wherever it is now.</summary>
    public void OpenWindow()
    {
        Vector2 screen = ScreenInCanvasUnits();
        switch (slideType)
        {
            case SlideType.FromBottom: startingPosition.y -= screen.y; break;
            case SlideType.FromTop: startingPosition.y += screen.y; break;
            case SlideType.FromLeft: startingPosition.x -= screen.x; break;
            case SlideType.FromRight: startingPosition.x += screen.x; break;
        }
        if (rectObject.Exists()) rectObject!.anchoredPosition = startingPosition;
    }

    /// <summary>Raises the target above the screen; only the vertical types follow it, the horizontal ones keep their x.</summary>
    public void CloseWindow() => anchoredPosition.y = 1.25f * ScreenInCanvasUnits().y;

    protected override void Update()
    {
        if (!rectObject.Exists()) return;
        float s = Mathf.Clamp01(smooth);
        float f = 3f * s * s - 2f * s * s * s;
        if (slideType is SlideType.FromBottom or SlideType.FromTop)
            startingPosition.y = anchoredPosition.y * f + startingPosition.y * (1f - f);
        else
            startingPosition.x = anchoredPosition.x * f + startingPosition.x * (1f - f);
        rectObject!.anchoredPosition = startingPosition;
    }

    Vector2 ScreenInCanvasUnits()
    {
        float scale = 1f;
        Canvas? root = null;
        for (Transform? t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
        if (root is not null && root.scaleFactor > 1e-6f) scale = root.scaleFactor;
        return new Vector2(Screen.width / scale, Screen.height / scale);
    }
}
