using Rollout.Engine;

namespace Classic.Levels;

/// <summary>A piece with its place in the world and the name messages use for it.</summary>
public sealed record Placed(Piece Piece, KitKind Kind, Pose Pose, string Label, int Group);

/// <summary>A level's pieces flattened into world space: what the validator checks and the bot follows.</summary>
public static class LevelLayout
{
    /// <summary>Every piece of a known kind with its world pose; children are grouped with their top-level piece.</summary>
    public static List<Placed> Flatten(LevelFile level)
    {
        var list = new List<Placed>();
        for (int i = 0; i < level.Pieces.Count; i++) Walk(level.Pieces[i], Pose.Identity, $"piece {i + 1}", i, list);
        return list;
    }

    static void Walk(Piece p, Pose parent, string place, int group, List<Placed> list)
    {
        var pose = parent.Then(Pose.Of(p));
        if (TrackKit.Find(p.Kind) is { } kind) list.Add(new Placed(p, kind, pose, p.Label(place), group));
        if (p.Children is null) return;
        for (int i = 0; i < p.Children.Count; i++) Walk(p.Children[i], pose, $"{place}.{i + 1}", group, list);
    }

    public static IEnumerable<Box> WorldSolids(Placed p) => p.Kind.Solids(p.Piece).Select(b => b.Place(p.Pose));

    public static IEnumerable<Vector3> WorldCoins(Placed p) => p.Kind.Coins is null ? Enumerable.Empty<Vector3>() : p.Kind.Coins(p.Piece).Select(p.Pose.Point);

    /// <summary>The middle line of the track, entry to finish, as world points (track and gap pieces in file order).</summary>
    public static List<Vector3> Path(LevelFile level, out List<bool> overGap)
    {
        var points = new List<Vector3>();
        overGap = new List<bool>();
        foreach (var p in Flatten(level))
        {
            if (p.Kind.Middle is null) continue;
            bool gap = p.Kind.Role == PieceRole.Gap;
            foreach (var m in p.Kind.Middle(p.Piece))
            {
                var w = p.Pose.Point(m);
                if (points.Count > 0 && (points[^1] - w).magnitude < 0.3f) continue;
                points.Add(w);
                overGap.Add(gap);
            }
        }
        return points;
    }
}
