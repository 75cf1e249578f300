using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Checks a level before it is built. Each problem names the file, the piece and the reason; a level with
/// any problem is refused.
/// </summary>
public static class LevelValidator
{
    /// <summary>How deep two solids may press into each other before they count as overlapping (joints, fences meeting).</summary>
    public const float OverlapSlack = 0.16f;
    /// <summary>Highest a coin may float above the track and still be reachable.</summary>
    public const float CoinReach = 4.5f;
    /// <summary>Farthest a jump pad may sit before the gap it serves.</summary>
    public const float PadLead = 10f;

    public static List<string> Validate(LevelFile level, string file)
    {
        var problems = new List<string>();
        void Bad(string piece, string reason) => problems.Add($"{file}: {piece}: {reason}");

        if (level.Format != LevelFile.CurrentFormat) Bad("level", $"format {level.Format} is not supported (this build reads format {LevelFile.CurrentFormat})");
        if (!Palettes.Exists(level.Palette)) Bad("level", $"unknown palette '{level.Palette}' (known: {string.Join(", ", Palettes.Names)})");
        if (!double.IsFinite(level.Timer) || level.Timer < 0) Bad("level", $"timer {Piece.Num(level.Timer)} is not a number of seconds");

        for (int i = 0; i < level.Pieces.Count; i++) CheckPiece(level.Pieces[i], $"piece {i + 1}", Bad);
        if (problems.Count > 0) return problems;   // geometry needs sound pieces

        var placed = LevelLayout.Flatten(level);
        var track = placed.Where(p => p.Kind.Role == PieceRole.Track).ToList();
        bool bonus = level.Timer > 0;
        if (track.Count == 0) { Bad("level", "no track pieces"); return problems; }
        if (!bonus && !placed.Any(p => TagOf(p) == Tag.END)) Bad("level", "no END: the track has no finish");
        if (bonus && !placed.Any(p => p.Kind.Role == PieceRole.Coins)) Bad("level", "a bonus level needs coins to collect");

        CheckFallDetector(placed, track, Bad);
        CheckOverlaps(placed, Bad);
        CheckCoins(placed, track, Bad);
        CheckGaps(placed, Bad);
        return problems;
    }

    static Tag? TagOf(Placed p) => p.Piece.Tag is { } t && Enum.TryParse<Tag>(t, out var tag) ? tag : p.Kind.DefaultTag;

    static void CheckPiece(Piece p, string place, Action<string, string> bad)
    {
        string label = p.Label(place);
        if (TrackKit.Find(p.Kind) is null) bad(label, $"unknown kind '{p.Kind}'");
        if (p.Tag is not null && (!Enum.TryParse<Tag>(p.Tag, false, out var tag) || !Enum.IsDefined(tag) || int.TryParse(p.Tag, out _)))
            bad(label, $"unknown tag '{p.Tag}'");
        if (p.Material is not null && !Palettes.HasMaterial(p.Material)) bad(label, $"unknown material '{p.Material}'");
        Vec(p.Pos, "pos", label, bad, false);
        if (p.Rot is not null) Vec(p.Rot, "rot", label, bad, false);
        if (p.Scale is not null) Vec(p.Scale, "scale", label, bad, true);
        if (p.Values is not null)
            foreach (var (k, v) in p.Values)
                if (!double.IsFinite(v) || Math.Abs(v) > 1e5) bad(label, $"value '{k}' is not a finite number ({Piece.Num(v)})");
        if (p.Children is null) return;
        for (int i = 0; i < p.Children.Count; i++) CheckPiece(p.Children[i], $"{place}.{i + 1}", bad);
    }

    static void Vec(double[]? v, string name, string label, Action<string, string> bad, bool positive)
    {
        if (v is null || v.Length != 3) { bad(label, $"{name} needs three numbers"); return; }
        foreach (double d in v)
        {
            if (!double.IsFinite(d) || Math.Abs(d) > 1e5) { bad(label, $"{name} holds a non-finite number ({Piece.Num(d)})"); return; }
            if (positive && d <= 0) { bad(label, $"{name} must be above zero ({Piece.Num(d)})"); return; }
        }
    }

    static void CheckFallDetector(List<Placed> placed, List<Placed> track, Action<string, string> bad)
    {
        var detectors = placed.Where(p => p.Kind.Name == "fall_detector" || TagOf(p) == Tag.FALL_DETECTOR && p.Kind.Role == PieceRole.Volume).ToList();
        if (detectors.Count == 0) { bad("level", "no fall detector under the track"); return; }
        foreach (var t in track)
        {
            foreach (var s in LevelLayout.WorldSolids(t))
            {
                var (x0, x1, z0, z1) = s.Footprint();
                bool covered = detectors.Any(d =>
                {
                    var size = new Vector3(d.Piece.F("sizeX", 400f), d.Piece.F("sizeY", 2f), d.Piece.F("sizeZ", 600f));
                    var box = new Box(Vector3.zero, size).Place(d.Pose);
                    var (dx0, dx1, dz0, dz1) = box.Footprint();
                    return dx0 <= x0 && dx1 >= x1 && dz0 <= z0 && dz1 >= z1 && box.Top < s.Bottom - 1f;
                });
                if (!covered) { bad(t.Label, "no fall detector under this piece"); break; }
            }
        }
    }

    static void CheckOverlaps(List<Placed> placed, Action<string, string> bad)
    {
        var solids = placed.Select(p => (p, boxes: LevelLayout.WorldSolids(p).ToList())).Where(x => x.boxes.Count > 0).ToList();
        var reported = new HashSet<(int, int)>();
        for (int i = 0; i < solids.Count; i++)
            for (int j = i + 1; j < solids.Count; j++)
            {
                var (a, ab) = solids[i];
                var (b, bb) = solids[j];
                if (a.Group == b.Group && (a.Piece.Children?.Contains(b.Piece) == true || b.Piece.Children?.Contains(a.Piece) == true)) continue;
                if (Joined(a, b) || Joined(b, a)) continue;   // track pieces meet end to end; their edges may press at the joint
                if (ab.Any(x => bb.Any(y => x.Overlaps(y, OverlapSlack))) && reported.Add((i, j)))
                    bad(a.Label, $"overlaps the solid of {b.Label}");
            }
    }

    static bool Joined(Placed a, Placed b)
        => a.Kind.Exit is { } exit && b.Kind.Exit is not null && (a.Pose.Point(exit(a.Piece).exit) - b.Pose.Position).magnitude < 0.1f;

    static void CheckCoins(List<Placed> placed, List<Placed> track, Action<string, string> bad)
    {
        var floors = track.SelectMany(LevelLayout.WorldSolids).Where(b => b.Size.y <= TrackKit.SlabThickness + 0.01f).ToList();
        var gaps = placed.Where(p => p.Kind.Role == PieceRole.Gap).ToList();
        foreach (var c in placed.Where(p => p.Kind.Role == PieceRole.Coins))
        {
            int n = 0;
            foreach (var coin in LevelLayout.WorldCoins(c))
            {
                n++;
                bool onFloor = floors.Any(f =>
                {
                    var l = f.Local(coin);
                    float above = l.y - f.Size.y * 0.5f;
                    return MathF.Abs(l.x) <= f.Size.x * 0.5f + 0.2f && MathF.Abs(l.z) <= f.Size.z * 0.5f + 0.2f && above >= 0f && above <= CoinReach;
                });
                bool overGap = gaps.Any(g =>
                {
                    var l = Quaternion.Inverse(g.Pose.Rotation) * (coin - g.Pose.Position);
                    return MathF.Abs(l.x) <= 2.5f && l.z >= -0.5f && l.z <= g.Piece.F("length", 10f) + 0.5f && l.y >= -g.Piece.F("drop", 0f) && l.y <= CoinReach + 1f;
                });
                if (!onFloor && !overGap) { bad(c.Label, $"coin {n} at {Fmt(coin)} is off the track"); break; }
            }
        }
    }

    static void CheckGaps(List<Placed> placed, Action<string, string> bad)
    {
        var pads = placed.Where(p => TagOf(p) == Tag.JUMP).ToList();
        foreach (var g in placed.Where(p => p.Kind.Role == PieceRole.Gap))
        {
            float length = g.Piece.F("length", 10f), drop = g.Piece.F("drop", 0f);
            var entry = g.Pose.Position;
            var forward = g.Pose.Direction(Vector3.forward);
            Placed? best = null;
            float bestReach = 0f;
            foreach (var pad in pads)
            {
                var to = entry - pad.Pose.Position;
                float lead = Vector3.Dot(to, forward);
                if (lead < 0f || lead > PadLead || (to - forward * lead).magnitude > 2f) continue;
                float reach = JumpModel.Clears(pad.Piece.F("force", 9f), drop, lead);
                if (best is null || reach > bestReach) { best = pad; bestReach = reach; }
            }
            if (best is null) bad(g.Label, $"no jump pad within {Piece.Num(PadLead)} m before this gap of {Piece.Num(length)} m");
            else if (length > bestReach) bad(g.Label, $"gap of {Piece.Num(length)} m is wider than the jump from {best.Label} carries the ball ({Piece.Num(bestReach)} m)");
        }
    }

    static string Fmt(Vector3 v) => $"({Piece.Num(v.x)}, {Piece.Num(v.y)}, {Piece.Num(v.z)})";
}
