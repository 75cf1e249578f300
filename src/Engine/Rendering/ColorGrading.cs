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

    internal static void Reset() => active.Clear();

    /// <summary>Grades what the cameras drew; called by the renderer after its views, before the interface.</summary>
    internal static void DrawOverScreen(int width, int height)
    {
        if (Current is not { } g) return;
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
