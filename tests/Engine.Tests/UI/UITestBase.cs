using Rollout.Engine.UI;

namespace Rollout.Engine.Tests.UI;

/// <summary>Helpers to build small canvases in code.</summary>
public abstract class UITestBase : EngineTest
{
    protected UITestBase() => UISystem.EnsureInstalled();

    protected static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A box pinned by its centre at a canvas-unit offset from the parent's centre.</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
        => Rect(name, parent).Pin(new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(x, y));

    protected static Image Solid(RectTransform rt, Color? c = null)
        => rt.gameObject.AddComponent<Image>(i => i.color = c ?? Color.white);

    /// <summary>The screen pixel of a canvas-unit point measured from the screen centre.</summary>
    protected static Vector2 ScreenOf(Canvas canvas, float x, float y)
        => new(Screen.width * 0.5f + x * canvas.scaleFactor, Screen.height * 0.5f + y * canvas.scaleFactor);

    /// <summary>A first show counted in a window: something made ready ahead (frame 2), shown (3), measured (4).</summary>
    protected sealed class FirstShowSteps : Behaviour
    {
        public Action? Ahead, Show, Measure;
        int frame;

        protected override void Update()
        {
            frame++;
            if (frame == 2) Ahead?.Invoke();
            if (frame == 3) Show?.Invoke();
            if (frame == 4) Measure?.Invoke();
        }
    }
}
