/*
 * Turns a level into a list of problem strings; an empty list means every check passed. Validate
 * runs in two stages: first the raw pieces are checked for names, vectors and value ranges, then,
 * if nothing was reported, the level is flattened into world poses and the geometry checks run on
 * those. The checks share no mutable state: each gets the placed pieces and a callback that
 * appends to the one list. Most of them put boxes or points into a GroundGrid to find nearby
 * candidates cheaply, then decide with an exact test.
 */
using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Checks a level before it is built. Each problem names the file, the piece and the reason; a level with
/// any problem is refused.
/// </summary>
public static partial class LevelValidator
{
    /// <summary>How deep two solids may press into each other before they count as overlapping (joints, fences meeting).</summary>
    public const float OverlapSlack = 0.16f;
    /// <summary>Highest a coin may float above the track and still be reachable.</summary>
    public const float CoinReach = 4.5f;
    /// <summary>Farthest a jump pad may sit before the gap it serves.</summary>
    public const float PadLead = 10f;

    /// <summary>Most pieces a level may hold, children and base level included (the largest shipped level has under 300).</summary>
    public const int MaxPieces = 2000;

    /// <summary>
    /// The designer values the kit builds soundly, as [least, most]; a kind's own entry ("kind.name") wins over
    /// the general one. Values not listed only need to be finite and within 1e5.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (double Min, double Max)> ValueRanges = new Dictionary<string, (double, double)>
    {
        // Only values written on a piece are looked up here. One left out is not range-checked,
        // and the geometry checks fall back to their own defaults, such as 10 for a gap's length.
        ["length"] = (0.1, 500), ["width"] = (0.5, 50), ["spacing"] = (0.1, 50), ["depth"] = (0.1, 200), ["height"] = (0, 500),
        ["size"] = (0.05, 50), ["sizeX"] = (0.1, 5000), ["sizeY"] = (0.1, 5000), ["sizeZ"] = (0.1, 5000),
        ["drop"] = (-100, 100), ["angle"] = (-360, 360), ["period"] = (0.1, 60), ["travel"] = (0, 50),
        ["lead"] = (0, 100), ["force"] = (0, 100), ["count"] = (0, 60), ["cols"] = (1, 6), ["rows"] = (1, 4),
        ["radius"] = (0, 200), ["curve.radius"] = (1, 200), ["lift.radius"] = (0.5, 50), ["coin_arc.radius"] = (-200, 200),
        // Props: the coaster needs room for its two decks and a drop between them; switches and their marks.
        ["coaster.length"] = (2 * TrackKit.CoasterDeck + 2, 200), ["coaster.height"] = (1, 40), ["swing"] = (-20, 20),
        ["duration"] = (0.5, 30), ["bumper.size"] = (0.5, 3), ["switch"] = (-1, 1), ["toggle"] = (0, 1), ["exit"] = (0, 1),
        ["delay"] = (0, 600),
        ["lesson.lesson"] = (0, 2), ["lesson.prompt"] = (0, 20),
    };

    /// <summary>
    /// The file string does two jobs: it prefixes each message, and its beginning decides whether
    /// portal rules apply, so a caller must pass the name in the form IsPortalLevel expects. Faults
    /// that would make later steps meaningless return at once; the others accumulate, so one run
    /// can report several.
    /// </summary>
    public static List<string> Validate(LevelFile level, string file)
    {
        var problems = new List<string>();
        void Bad(string piece, string reason) => problems.Add($"{file}: {piece}: {reason}");

        // This has to come first, because the counting and checking below dereference lists and
        // pieces without testing them for null.
        if (level.FindNull() is { } hole) { Bad("level", hole); return problems; }
        int count = CountPieces(level.Pieces);
        if (count > MaxPieces) { Bad("level", $"holds {count} pieces, more than the {MaxPieces} a level may have"); return problems; }

        if (level.Format != LevelFile.CurrentFormat) Bad("level", $"format {level.Format} is not supported (this build reads format {LevelFile.CurrentFormat})");
        if (!Palettes.Exists(level.Palette)) Bad("level", $"unknown palette '{level.Palette}' (known: {string.Join(", ", Palettes.Names)})");
        if (level.Theme is { } theme && !LevelThemes.Exists(theme)) Bad("level", $"unknown theme '{theme}' (known: {string.Join(", ", LevelThemes.Names)})");
        // The finite test is needed beside the comparison because NaN < 0 is false. Zero passes
        // and means an untimed level; a timer above zero makes it a bonus level further down.
        if (!double.IsFinite(level.Timer) || level.Timer < 0) Bad("level", $"timer {Piece.Num(level.Timer)} is not a number of seconds");

        // Labels count from one and nest with dots, so the second child of the third piece is
        // "piece 3.2". CheckSwitchMarks builds the same numbering, so both checks name a piece
        // alike.
        for (int i = 0; i < level.Pieces.Count; i++) CheckPiece(level.Pieces[i], $"piece {i + 1}", Bad);
        CheckSwitchMarks(level.Pieces, "piece ", false, Bad);
        if (problems.Count > 0) return problems;   // geometry needs sound pieces

        var placed = LevelLayout.Flatten(level);
        var track = placed.Where(p => p.Kind.Role == PieceRole.Track).ToList();
        bool bonus = level.Timer > 0;
        // Without track the checks below would add only follow-on complaints, so this one stands
        // alone.
        if (track.Count == 0) { Bad("level", "no track pieces"); return problems; }
        bool portalLevel = IsPortalLevel(file);
        // Bonus and portal levels are let off the finish: the first is judged by its coins on the
        // next line, the second by its end portal in CheckPortals.
        if (!bonus && !portalLevel && !placed.Any(p => TagOf(p) == Tag.END)) Bad("level", "no END: the track has no finish");
        if (bonus && !placed.Any(p => p.Kind.Role == PieceRole.Coins)) Bad("level", "a bonus level needs coins to collect");

        CheckFallDetector(placed, track, Bad);
        CheckOverlaps(placed, Bad);
        CheckCoins(placed, track, Bad);
        CheckGaps(placed, Bad);
        CheckPortals(placed, track, portalLevel, Bad);
        CheckPowerUpSpots(placed, Bad);
        return problems;
    }

    /// <summary>Pieces with their children, counted without walking past <see cref="MaxPieces"/>.</summary>
    static int CountPieces(List<Piece> pieces)
    {
        int n = 0;
        var stack = new Stack<List<Piece>>();
        stack.Push(pieces);
        // The limit is tested between lists, not inside one, so the result can pass MaxPieces and
        // still be partial: 2500 top-level pieces return 2500 without their children being
        // counted. It is exact whenever it is MaxPieces or less. The explicit stack keeps deep
        // nesting from using up the call stack here.
        while (stack.Count > 0 && n <= MaxPieces)
            foreach (var p in stack.Pop())
            {
                n++;
                if (p.Children is { Count: > 0 } c) stack.Push(c);
            }
        return n;
    }

    /// <summary>
    /// A tag written on the piece wins over its kind's default. CheckPiece has already refused
    /// names that don't parse, so in the geometry checks the default stands in for a piece with no
    /// tag.
    /// </summary>
    static Tag? TagOf(Placed p) => p.Piece.Tag is { } t && Enum.TryParse<Tag>(t, out var tag) ? tag : p.Kind.DefaultTag;

    static void CheckPiece(Piece p, string place, Action<string, string> bad)
    {
        string label = p.Label(place);
        if (TrackKit.Find(p.Kind) is null) bad(label, $"unknown kind '{p.Kind}'");
        // Enum.TryParse also accepts digits, so "3" would parse as whichever tag has that number;
        // the int test refuses it, and IsDefined refuses values that match no tag. Case must match
        // too.
        if (p.Tag is not null && (!Enum.TryParse<Tag>(p.Tag, false, out var tag) || !Enum.IsDefined(tag) || int.TryParse(p.Tag, out _)))
            bad(label, $"unknown tag '{p.Tag}'");
        if (p.Material is not null && !Palettes.HasMaterial(p.Material)) bad(label, $"unknown material '{p.Material}'");
        Vec(p.Pos, "pos", label, bad, false);
        if (p.Rot is not null) Vec(p.Rot, "rot", label, bad, false);
        if (p.Scale is not null) Vec(p.Scale, "scale", label, bad, true);
        if (p.Values is not null)
            foreach (var (k, v) in p.Values)
            {
                // The kind's own entry is tried first and the general one only if there is none;
                // both limits are allowed values. A curve with radius 0.5 fails against
                // curve.radius (1 to 200), though the general radius range starts at 0.
                if (!double.IsFinite(v) || Math.Abs(v) > 1e5) bad(label, $"value '{k}' is not a finite number ({Piece.Num(v)})");
                else if ((ValueRanges.TryGetValue(p.Kind + "." + k, out var r) || ValueRanges.TryGetValue(k, out r)) && (v < r.Min || v > r.Max))
                    bad(label, $"value '{k}' = {Piece.Num(v)} is outside {Piece.Num(r.Min)} to {Piece.Num(r.Max)}");
            }
        if (p.Children is null) return;
        for (int i = 0; i < p.Children.Count; i++) CheckPiece(p.Children[i], $"{place}.{i + 1}", bad);
    }

    /// <summary>A "switch" mark means something only on a switch's own child: elsewhere it would silently do nothing.</summary>
    static void CheckSwitchMarks(List<Piece> pieces, string prefix, bool underSwitch, Action<string, string> bad)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            string place = prefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!underSwitch && p.Values is not null && p.Values.ContainsKey("switch"))
                bad(p.Label(place), "value 'switch' marks a switch's target, but this piece is not a child of a switch");
            // The flag is worked out afresh at each level rather than inherited, so only direct
            // children of a switch may carry the mark; a grandchild is reported unless its own
            // parent is a switch.
            if (p.Children is not null) CheckSwitchMarks(p.Children, place + ".", p.Kind == "switch", bad);
        }
    }

    static void Vec(double[]? v, string name, string label, Action<string, string> bad, bool positive)
    {
        // Each return limits a vector to one message. Pos passes through here even when null, so
        // it is required, while rot and scale are checked only when present.
        if (v is null || v.Length != 3) { bad(label, $"{name} needs three numbers"); return; }
        foreach (double d in v)
        {
            if (!double.IsFinite(d) || Math.Abs(d) > 1e5) { bad(label, $"{name} holds a non-finite number ({Piece.Num(d)})"); return; }
            if (positive && d <= 0) { bad(label, $"{name} must be above zero ({Piece.Num(d)})"); return; }
        }
    }

    static void CheckFallDetector(List<Placed> placed, List<Placed> track, Action<string, string> bad)
    {
        var detectors = new GroundGrid<Box>(64f);
        foreach (var d in placed.Where(p => p.Kind.Name == "fall_detector" || TagOf(p) == Tag.FALL_DETECTOR && p.Kind.Role == PieceRole.Volume))
        {
            // These defaults give the size of a detector that leaves its dimensions out: 400 by 2
            // by 600.
            var size = new Vector3(d.Piece.F("sizeX", 400f), d.Piece.F("sizeY", 2f), d.Piece.F("sizeZ", 600f));
            var box = new Box(Vector3.zero, size).Place(d.Pose);
            detectors.Add(box, box.Footprint());
        }
        if (detectors.Items.Count == 0) { bad("level", "no fall detector under the track"); return; }
        foreach (var t in track)
        {
            foreach (var s in LevelLayout.WorldSolids(t))
            {
                var (x0, x1, z0, z1) = s.Footprint();
                // A detector that covers the footprint covers its corner: only those near the corner are asked.
                bool covered = detectors.Near(x0, z0, 0f).Any(i =>
                {
                    var box = detectors.Items[i];
                    var (dx0, dx1, dz0, dz1) = box.Footprint();
                    // One detector must cover the whole footprint alone; two that cover it only
                    // between them do not count. Its top must also lie more than 1 below the
                    // solid, so a slab whose bottom is at -0.5 needs a detector top under -1.5.
                    return dx0 <= x0 && dx1 >= x1 && dz0 <= z0 && dz1 >= z1 && box.Top < s.Bottom - 1f;
                });
                if (!covered) { bad(t.Label, "no fall detector under this piece"); break; }
            }
        }
    }

    static void CheckOverlaps(List<Placed> placed, Action<string, string> bad)
    {
        // The indices i and j below are positions in this filtered list, not in placed.
        var solids = placed.Select(p => (p, boxes: LevelLayout.WorldSolids(p).ToList())).Where(x => x.boxes.Count > 0).ToList();
        // Only boxes whose ground reach meets can overlap: each box is tested against its neighbours in the grid.
        var grid = new GroundGrid<(int owner, Box box)>(8f);
        for (int i = 0; i < solids.Count; i++)
            foreach (var b in solids[i].boxes) grid.Add((i, b), b.Footprint());
        var exempt = new Dictionary<(int, int), bool>();
        var found = new SortedSet<(int, int)>();
        foreach (var (i, x) in grid.Items)
            foreach (int m in grid.Near(x.Footprint()))
            {
                var (j, y) = grid.Items[m];
                // Skipping j <= i drops a box's match with itself, boxes of the same piece and the
                // mirrored half of each pair. A pair already found is not tested again, so two
                // pieces with many touching boxes give one message.
                if (j <= i || found.Contains((i, j))) continue;
                // The exemption depends on the pieces, not the boxes, so it is worked out once per
                // pair and kept.
                if (!exempt.TryGetValue((i, j), out bool skip)) exempt[(i, j)] = skip = Exempt(solids[i].p, solids[j].p);
                if (!skip && x.Overlaps(y, OverlapSlack)) found.Add((i, j));
            }
        foreach (var (i, j) in found) bad(solids[i].p.Label, $"overlaps the solid of {solids[j].p.Label}");
    }

    /// <summary>A piece and its own children may meet, and track pieces meet end to end: their edges may press at the joint.</summary>
    static bool Exempt(Placed a, Placed b)
        => a.Group == b.Group && (a.Piece.Children?.Contains(b.Piece) == true || b.Piece.Children?.Contains(a.Piece) == true)
           || Joined(a, b) || Joined(b, a);

    /// <summary>
    /// True when a's exit point, moved into the world, lies within 0.1 of b's origin. It looks one
    /// way only, so Exempt asks it in both orders.
    /// </summary>
    static bool Joined(Placed a, Placed b)
        => a.Kind.Exit is { } exit && b.Kind.Exit is not null && (a.Pose.Point(exit(a.Piece).exit) - b.Pose.Position).magnitude < 0.1f;

    static void CheckCoins(List<Placed> placed, List<Placed> track, Action<string, string> bad)
    {
        var floors = new GroundGrid<Box>(8f);
        // Only solids no taller than a slab count as floor, so a coin resting on a taller track
        // solid is not accepted through it. The 0.01 absorbs rounding.
        foreach (var f in track.SelectMany(LevelLayout.WorldSolids).Where(b => b.Size.y <= TrackKit.SlabThickness + 0.01f)) floors.Add(f, f.Footprint());
        var gaps = new GroundGrid<Placed>(16f);
        foreach (var g in placed.Where(p => p.Kind.Role == PieceRole.Gap))
        {
            // The square must hold the gap's whole coin zone whichever way the gap faces. For
            // length 10 the farthest corner of that zone is about 10.8 from the entry, inside the
            // reach of 13.
            float reach = g.Piece.F("length", 10f) + 3f;
            gaps.Add(g, (g.Pose.Position.x - reach, g.Pose.Position.x + reach, g.Pose.Position.z - reach, g.Pose.Position.z + reach));
        }
        foreach (var c in placed.Where(p => p.Kind.Role == PieceRole.Coins))
        {
            int n = 0;
            foreach (var coin in LevelLayout.WorldCoins(c))
            {
                n++;
                bool onFloor = floors.Near(coin.x, coin.z, 0.2f).Any(i =>
                {
                    var f = floors.Items[i];
                    var l = f.Local(coin);
                    // Height is measured from the slab's top face in the slab's own frame, so on a
                    // tilted slab it runs square to the surface, not straight up.
                    float above = l.y - f.Size.y * 0.5f;
                    return MathF.Abs(l.x) <= f.Size.x * 0.5f + 0.2f && MathF.Abs(l.z) <= f.Size.z * 0.5f + 0.2f && above >= 0f && above <= CoinReach;
                });
                bool overGap = !onFloor && gaps.Near(coin.x, coin.z, 0f).Any(i =>
                {
                    var g = gaps.Items[i];
                    var l = Quaternion.Inverse(g.Pose.Rotation) * (coin - g.Pose.Position);
                    // In the gap's frame z runs from its entry along the jump. With length 10 and
                    // drop 3 a coin may lie at z -0.5 to 10.5, up to 2.5 to either side, and from
                    // 3 below the entry to 5.5 above it.
                    return MathF.Abs(l.x) <= 2.5f && l.z >= -0.5f && l.z <= g.Piece.F("length", 10f) + 0.5f && l.y >= -g.Piece.F("drop", 0f) && l.y <= CoinReach + 1f;
                });
                // Stops at the first stray coin, so a misplaced row gives one message, with the
                // coin counted from one.
                if (!onFloor && !overGap) { bad(c.Label, $"coin {n} at {Fmt(coin)} is off the track"); break; }
            }
        }
    }

    static void CheckGaps(List<Placed> placed, Action<string, string> bad)
    {
        var pads = new GroundGrid<Placed>(16f);
        foreach (var p in placed.Where(p => TagOf(p) == Tag.JUMP)) pads.Add(p, (p.Pose.Position.x, p.Pose.Position.x, p.Pose.Position.z, p.Pose.Position.z));
        foreach (var g in placed.Where(p => p.Kind.Role == PieceRole.Gap))
        {
            float length = g.Piece.F("length", 10f), drop = g.Piece.F("drop", 0f);
            var entry = g.Pose.Position;
            var forward = g.Pose.Direction(Vector3.forward);
            Placed? best = null;
            float bestReach = 0f;
            // The search radius exceeds the farthest pad the test below accepts: 10 ahead and 2
            // aside is about 10.2 away, against 12 here.
            foreach (int i in pads.Near(entry.x, entry.z, PadLead + 2f))
            {
                var pad = pads.Items[i];
                var to = entry - pad.Pose.Position;
                float lead = Vector3.Dot(to, forward);
                // Lead is how far the pad sits before the entry along the jump, and what remains
                // of the offset is its distance from that line, height included. With the entry at
                // z 20 facing +z, a pad at x 1, z 14 has lead 6 and is 1 off the line, so it
                // counts; one at z 22 has lead -2 and does not.
                if (lead < 0f || lead > PadLead || (to - forward * lead).magnitude > 2f) continue;
                float reach = JumpModel.Clears(pad.Piece.F("force", 9f), drop, lead);
                // The first suitable pad is taken whatever its reach, so a weak pad is reported as
                // too weak rather than as missing. After that the longest reach wins.
                if (best is null || reach > bestReach) { best = pad; bestReach = reach; }
            }
            if (best is null) bad(g.Label, $"no jump pad within {Piece.Num(PadLead)} m before this gap of {Piece.Num(length)} m");
            else if (length > bestReach) bad(g.Label, $"gap of {Piece.Num(length)} m is wider than the jump from {best.Label} carries the ball ({Piece.Num(bestReach)} m)");
        }
    }

    // --- portals ------------------------------------------------------------------------------------

    /// <summary>Portal levels are the files served as "Portal_lvls/Portal_lvl{n}".</summary>
    public static bool IsPortalLevel(string file) => file.StartsWith("Portal_lvl", StringComparison.Ordinal);

    /// <summary>
    /// A portal level is left by its end portal, not a finish, and starts the ball at the portal start on
    /// its track; it holds no portal into another one. Only a portal level has an end portal.
    /// </summary>
    static void CheckPortals(List<Placed> placed, List<Placed> track, bool portalLevel, Action<string, string> bad)
    {
        var ends = placed.Where(p => TagOf(p) == Tag.MINI_LEVEL_END_PORTAL).ToList();
        if (!portalLevel)
        {
            // Outside portal levels this is the only portal rule, and the return skips the rest.
            foreach (var e in ends) bad(e.Label, "an end portal outside a portal level leads nowhere");
            return;
        }
        if (ends.Count == 0) bad("level", "no MINI_LEVEL_END_PORTAL: a portal level has no way back to the main track");
        foreach (var p in placed.Where(p => TagOf(p) is Tag.MINI_LEVEL_PORTAL or Tag.END))
            bad(p.Label, TagOf(p) == Tag.END ? "a portal level ends at its end portal, not at a finish" : "a portal level cannot open another portal level");
        var start = PortalMiniGame.StartPosition;
        bool underStart = track.SelectMany(LevelLayout.WorldSolids).Any(f =>
        {
            var l = f.Local(start);
            float above = l.y - f.Size.y * 0.5f;
            // The start must lie over a track solid with no side margin, and from 0 to 3 above its
            // top face. Solids of any thickness count, unlike the floors in CheckCoins.
            return MathF.Abs(l.x) <= f.Size.x * 0.5f && MathF.Abs(l.z) <= f.Size.z * 0.5f && above >= 0f && above <= 3f;
        });
        if (!underStart) bad("level", $"no track under the start {Fmt(start)} where the ball enters a portal level");
    }

    static string Fmt(Vector3 v) => $"({Piece.Num(v.x)}, {Piece.Num(v.y)}, {Piece.Num(v.z)})";
}
