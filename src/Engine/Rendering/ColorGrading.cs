using Raylib_cs;

namespace Rollout.Engine;

/// <summary>
/// A screen-wide colour grade over the 3D views (the interface above is not graded): while the component
/// is active and enabled, the finished picture is multiplied by <see cref="multiply"/> and then
/// <see cref="lift"/> is added. With several active, the last enabled one wins.
/// </summary>
public sealed class ColorGrading : Behaviour
{
    static readonly List<ColorGrading> active = new();

    /// <summary>Each channel of the picture is scaled by this (white leaves it as it is).</summary>
    public Color multiply = Color.white;
    /// <summary>Added after the multiply (black adds nothing); raises the shadows toward a colour.</summary>
    public Color lift = Color.black;

    /// <summary>The grade drawn this frame, or null when none is active.</summary>
    public static ColorGrading? Current => active.Count > 0 ? active[^1] : null;

    protected override void OnEnable()
    {
        active.Remove(this);
        active.Add(this);
        RenderSystem.EnsureRunning();
    }

    protected override void OnDisable() => active.Remove(this);

    internal static void Reset()
    {
        active.Clear();
        gradedInViews = false;
        InPrograms = true;
        ViewMultiply = Vector3.one;
        ViewLift = Vector3.zero;
        ViewGraded = false;
    }

    // The frame's screen views grade every fragment in the programs (grade(a·src + (1−a)·dst) =
    // a·grade(src) + (1−a)·grade(dst), so alpha blending stays exact; additive blending leaves the lift out).
    // That needs the first view to clear the whole screen: otherwise whatever it leaves is graded afterwards
    // by two full-screen blended rectangles, as is everything when the views do not grade.
    static bool gradedInViews;

    /// <summary>False draws the grade over the finished views instead (the reference the programs must match).</summary>
    internal static bool InPrograms = true;

    /// <summary>The grade the view being drawn applies in its programs (identity for views not on the screen).</summary>
    internal static Vector3 ViewMultiply { get; private set; } = Vector3.one;
    internal static Vector3 ViewLift { get; private set; }
    /// <summary>Whether the view being drawn is graded: its programs are the graded variants.</summary>
    internal static bool ViewGraded { get; private set; }

    /// <summary>Before the frame's views: whether the first of them clears the screen (colour and depth).</summary>
    internal static void BeginFrame(bool firstViewClears) => gradedInViews = InPrograms && Current is not null && firstViewClears;

    /// <summary>Before each view: the frame's own views are graded, others (textures, icons) are not.</summary>
    internal static void BeginView(bool screenView)
    {
        if (screenView && gradedInViews && Current is { } g)
        {
            ViewMultiply = new Vector3(g.multiply.r, g.multiply.g, g.multiply.b);
            ViewLift = new Vector3(g.lift.r, g.lift.g, g.lift.b);
            ViewGraded = true;
        }
        else
        {
            ViewMultiply = Vector3.one;
            ViewLift = Vector3.zero;
            ViewGraded = false;
        }
    }

    /// <summary>A colour the view fills the screen with (its clear colour), graded as its fragments are.</summary>
    internal static Color Graded(Color c) => new(
        Mathf.Clamp01(c.r) * ViewMultiply.x + ViewLift.x,
        Mathf.Clamp01(c.g) * ViewMultiply.y + ViewLift.y,
        Mathf.Clamp01(c.b) * ViewMultiply.z + ViewLift.z,
        c.a);

    /// <summary>Grades what the cameras drew when they did not grade it themselves; called by the renderer after its views, before the interface.</summary>
    internal static void DrawOverScreen(int width, int height)
    {
        bool graded = gradedInViews;
        gradedInViews = false;
        ViewMultiply = Vector3.one;
        ViewLift = Vector3.zero;
        ViewGraded = false;
        if (graded || Current is not { } g) return;
        Rlgl.DrawRenderBatchActive();
        var m = g.multiply;
        if (m.r < 1f || m.g < 1f || m.b < 1f)
        {
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            Raylib.DrawRectangle(0, 0, width, height, Gpu.ToRl(new Color(m.r, m.g, m.b, 1f)));
            Raylib.EndBlendMode();
        }
        var l = g.lift;
        if (l.r > 0f || l.g > 0f || l.b > 0f)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawRectangle(0, 0, width, height, Gpu.ToRl(new Color(l.r, l.g, l.b, 1f)));
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
    }
}
