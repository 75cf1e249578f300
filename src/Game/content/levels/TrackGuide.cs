using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Put on every built track and gap piece: the piece's middle line in its own space, entry to exit, so
/// the running game can tell which way the track runs without the level file.
/// </summary>
public sealed class TrackSection : Behaviour
{
    public List<Vector3> Middle = new();
}

/// <summary>
/// Which way the track runs at a point: the heading of the nearest stretch of a level's middle line,
/// blended along it between the directions at its ends so that curves turn smoothly. Built once from
/// the level's <see cref="TrackSection"/>s in world space.
/// </summary>
public sealed class TrackGuide
{
    // One stretch of middle line: its ends and the flat directions the track has at each end.
    readonly record struct Stretch(Vector3 A, Vector3 B, Vector3 DirA, Vector3 DirB);

    readonly List<Stretch> stretches = new();

    public int Count => stretches.Count;

    /// <summary>The guide for every track section under <paramref name="level"/> (none: an empty guide).</summary>
    public static TrackGuide Of(Transform? level)
    {
        var guide = new TrackGuide();
        if (level is null || !level) return guide;
        foreach (var s in level.GetComponentsInChildren<TrackSection>(includeInactive: true))
            guide.AddLine(s.Middle.Select(s.transform.TransformPoint).ToList());
        return guide;
    }

    /// <summary>Adds a middle line given in world points, entry to exit.</summary>
    public void AddLine(IReadOnlyList<Vector3> points)
    {
        var pts = new List<Vector3>();
        foreach (var p in points)
            if (pts.Count == 0 || Flat(p - pts[^1]).sqrMagnitude > 1e-6f) pts.Add(p);
        if (pts.Count < 2) return;
        var dirs = new List<Vector3>();
        for (int i = 0; i + 1 < pts.Count; i++) dirs.Add(Flat(pts[i + 1] - pts[i]).normalized);
        // A point's direction is the mean of the stretches meeting there; the line's ends keep their own.
        Vector3 At(int i) => i == 0 ? dirs[0] : i == dirs.Count ? dirs[^1] : (dirs[i - 1] + dirs[i]).normalized;
        for (int i = 0; i < dirs.Count; i++) stretches.Add(new Stretch(pts[i], pts[i + 1], At(i), At(i + 1)));
    }

    /// <summary>The track's heading (degrees about the up axis, 0 along +z) nearest <paramref name="at"/>; false with no track.</summary>
    public bool TryHeading(Vector3 at, out float yaw)
    {
        yaw = 0f;
        if (stretches.Count == 0) return false;
        float best = float.MaxValue;
        Vector3 dir = Vector3.forward;
        foreach (var s in stretches)
        {
            Vector3 ab = s.B - s.A;
            float t = Mathf.Clamp01(Vector3.Dot(at - s.A, ab) / MathF.Max(1e-6f, ab.sqrMagnitude));
            float d = (s.A + ab * t - at).sqrMagnitude;
            if (d >= best) continue;
            best = d;
            dir = Vector3.Lerp(s.DirA, s.DirB, t);
        }
        if (dir.sqrMagnitude < 1e-8f) return false;
        yaw = MathF.Atan2(dir.x, dir.z) * Mathf.Rad2Deg;
        return true;
    }

    static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);
}
