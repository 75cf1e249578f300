using Rollout.Engine;

namespace Classic.Content;

/// <summary>How a ball's surface is painted. Every pattern is defined on the sphere itself, so it never stretches at the poles.</summary>
public enum BallPattern
{
    /// <summary>One colour; only the part (spikes, studs) shows the roll.</summary>
    Solid,
    /// <summary>A wide accent band round the middle edged with thin detail lines.</summary>
    Band,
    /// <summary>Alternating rings from pole to pole.</summary>
    Stripes,
    /// <summary>Wedges from pole to pole cycling base, accent and detail, with detail caps.</summary>
    Segments,
    /// <summary>Evenly spread round spots.</summary>
    Dots,
    /// <summary>Squares projected from a cube.</summary>
    Checker,
    /// <summary>Two colours twisting round the ball.</summary>
    Swirl,
    /// <summary>Wavy dark stripes.</summary>
    Tiger,
    /// <summary>One curving seam line that runs round the ball.</summary>
    Seam,
    /// <summary>Five-pointed stars scattered over the ball.</summary>
    Stars,
    /// <summary>Two halves split through the poles with a detail seam.</summary>
    Halves,
}

/// <summary>An extra decorative part built on the ball from primitives.</summary>
public enum BallPartKind { None, Ring, Halo, Ears, Horns, Antennae, Spikes, Studs, Crown, Visor }

/// <summary>The designer look of one ball: colours, pattern and extra part.</summary>
public sealed record BallLook
{
    public Color Base { get; init; } = Color.FromBytes(255, 95, 126);
    public Color Accent { get; init; } = Color.white;
    public Color Detail { get; init; } = Color.white;
    public BallPattern Pattern { get; init; } = BallPattern.Band;
    /// <summary>Pattern density (stripes, wedges, spots, stars, squares per cube face, swirl arms); 0 takes the pattern's default.</summary>
    public int Count { get; init; }
    public BallPartKind Part { get; init; } = BallPartKind.None;
    public Color PartColor { get; init; } = Color.white;
    /// <summary>Shine of the surface, 0 matte to 1 glossy.</summary>
    public float Gloss { get; init; } = 0.7f;

    public static readonly BallLook Default = new();
}

/// <summary>The designer data of one catalogue entry, before its model and icon exist.</summary>
public sealed record BallDesign(string Name, int Amount, int Ads, BallLook Look);
