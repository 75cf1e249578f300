/*
 * Builds whole levels as lists of pieces from an index and a seed. Generate runs Lay on a fresh
 * generator until the validator finds no problem or the attempts run out; Lay plans modules, and
 * Module lays each one with Track, which moves the shared cursor and yaw, and OnTrack, which
 * places things relative to them. Track must therefore come before whatever stands on it. The
 * static helpers at the end work on a finished track: FallDetector and Decor read its layout, and
 * Bonus builds a coin field without the validation loop.
 */
using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Writes levels of rising difficulty from a seed. Length, turns, gaps, obstacles and coins grow with the
/// index; the pieces a level teaches come in order: swiping, coins, checkpoints, then lifts, jump pads,
/// doors, boxes, hurdles and junctions, then everything mixed with beams, cones, sounding surfaces, floor
/// switches, bumpers and the tube coaster.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>
    /// Levels count from 1 and cycle through these, so levels 1 and 8 are both candy; an index of 0
    /// would fall outside the array.
    /// </summary>
    static readonly string[] PaletteOrder = { "candy", "mint", "sunset", "ocean", "lavender", "citrus", "berry" };
    const float Width = 5f;

    readonly System.Random rng;
    readonly int index;
    readonly LevelFile level = new();
    /// <summary>
    /// Where the next track piece starts; yaw is its heading in degrees. Only Track moves the two
    /// once Lay has set the start.
    /// </summary>
    Vector3 cursor;
    float yaw;
    /// <summary>
    /// The loop counter of Lay, kept as a field so that Module can alternate the look of straights
    /// by its parity.
    /// </summary>
    int modules;

    LevelGenerator(int index, int seed)
    {
        this.index = index;
        // All of a layout's choices come from this one sequence, so adding, dropping or reordering
        // a draw changes everything generated after it for the same seed.
        rng = new System.Random(seed * 1000 + index);
    }

    /// <summary>A level the validator accepts: layouts that cross themselves or overreach a jump are drawn again.</summary>
    public static LevelFile Generate(int index, int seed)
    {
        // Each attempt shifts the seed to get another layout. Attempt 40 is returned whatever the
        // validator says, which keeps the loop finite.
        for (int attempt = 0; ; attempt++)
        {
            var g = new LevelGenerator(index, seed + attempt * 7919);
            g.Lay();
            if (LevelValidator.Validate(g.level, "generated").Count == 0 || attempt >= 40) return g.level;
        }
    }

    // --- layout ----------------------------------------------------------------------------------

    float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
    bool Chance(double p) => rng.NextDouble() < p;
    Quaternion Heading => Quaternion.Euler(0f, yaw, 0f);
    /// <summary>
    /// Offsets are in the current heading's axes, with z before y in the parameters. Negative z
    /// points back over the track just laid: after a 16 m straight, z = -4 is 12 m in.
    /// </summary>
    Vector3 At(float x, float z, float y = 0f) => cursor + Heading * new Vector3(x, y, z);

    static double[] A(Vector3 v) => new double[] { Math.Round(v.x, 3), Math.Round(v.y, 3), Math.Round(v.z, 3) };

    Piece Put(string kind, Vector3 at, float yawDeg, string? id = null)
    {
        // A heading near zero is left out as null, which Pose.Of reads as no rotation.
        var p = new Piece { Kind = kind, Id = id, Pos = A(at), Rot = Math.Abs(yawDeg) < 0.001f ? null : new double[] { 0, Math.Round(yawDeg, 3), 0 } };
        level.Pieces.Add(p);
        return p;
    }

    /// <summary>Lays a track piece at the cursor and moves the cursor to its end.</summary>
    Piece Track(string kind, params (string, double)[] values)
    {
        // The count is taken before Put adds the piece, so the first straight is straight1.
        var p = Put(kind, cursor, yaw, $"{kind}{level.Pieces.Count(x => x.Kind == kind) + 1}");
        // The values must be set before Exit is asked, since it works out the piece's end from the
        // piece.
        foreach (var (k, v) in values) p.Set(k, v);
        // Only kinds that have an Exit can be laid here; others would throw.
        var (exit, turn) = TrackKit.Find(kind)!.Exit!(p);
        // The exit is in the piece's own axes, so it is turned by the old heading; yaw may change
        // only afterwards.
        cursor += Heading * exit;
        yaw += turn;
        return p;
    }

    /// <summary>
    /// Leaves the cursor alone and uses the heading after the last track piece, so call it before
    /// laying anything further.
    /// </summary>
    Piece OnTrack(string kind, float x, float z, params (string, double)[] values)
    {
        var p = Put(kind, At(x, z), yaw);
        foreach (var (k, v) in values) p.Set(k, v);
        return p;
    }

    Piece Straight(float length, bool alt = false)
    {
        var p = Track("straight", ("length", length));
        if (alt) p.Set("alt", 1);
        // Below index 3 the test stops before Chance, so no random number is used up.
        if (index >= 3 && Chance(0.18)) p.Tag = new[] { "METAL", "PLASTIC", "RUBBER" }[rng.Next(3)];
        return p;
    }

    void Lay()
    {
        level.Name = $"Level {index}";
        level.Palette = PaletteOrder[(index - 1) % PaletteOrder.Length];
        cursor = new Vector3(0f, 0f, -5f);
        Straight(16f);
        if (index == 2) Coins(-11f, 6);
        // Index 10 gives 4 + 10 + 3 = 17 modules, before checkpoints and the finish.
        var modulesWanted = 4 + index + index / 3;
        var menu = Menu();
        int sinceCheckpoint = 0, sinceTurn = 0;
        // Some modules are owed: jumps, obstacles and coin runs grow with the index; the rest is drawn from the menu.
        var owed = new List<string>();
        // At index 10 this owes 2 jumps, 1 hurdle run and 3 coin runs; the other 11 of the 17
        // modules come from the menu.
        if (index >= 5) owed.AddRange(Enumerable.Repeat("jump", 1 + (index - 5) / 3));
        if (index >= 8) owed.AddRange(Enumerable.Repeat("hurdle", 1 + (index - 8) / 3));
        if (index >= 2) owed.AddRange(Enumerable.Repeat("coins", 1 + index / 5));
        // Sorting by random keys shuffles owed and drawn modules together. ToList runs all these
        // draws now, before the loop makes its own.
        var plan = Enumerable.Range(0, modulesWanted).Select(i => i < owed.Count ? owed[i] : menu[rng.Next(menu.Count)]).OrderBy(_ => rng.Next()).ToList();
        for (modules = 0; modules < modulesWanted; modules++)
        {
            // A turn replaces the planned module rather than adding one, so an owed module can
            // drop out. At index 4 it needs 3 other modules since the last turn and then has a 47%
            // chance; from index 12 one module is enough.
            string m = plan[modules];
            // Turns come at a rate that grows with the index; never two in a row.
            if (index >= 2 && sinceTurn >= Math.Max(1, 4 - index / 4) && Chance(0.35 + index * 0.03)) { m = "turn"; sinceTurn = 0; }
            else sinceTurn++;
            // Levels 1 and 2 get no checkpoints. Level 3 has 8 modules and gets one before its
            // third, fifth and seventh; later levels get one after every 4 modules, if another
            // module follows.
            if (index == 3 || (index > 3 && sinceCheckpoint >= 4))
            {
                if (sinceCheckpoint >= (index == 3 ? 2 : 4)) { Checkpoint(); sinceCheckpoint = 0; }
            }
            sinceCheckpoint++;
            Module(m);
        }
        // The finish, and a run-out beyond it.
        var last = Straight(14f);
        Coins(-13f, 5);
        // Stands 6 m before the end of the 14 m straight, so it must be placed before the run-out
        // moves the cursor.
        OnTrack("finish", 0f, -6f, ("width", Width)).Id = "finish";
        Straight(8f, true);
        if (index >= 11) Spots();
        // Needs the complete track, as it is sized from the track's bounds. Decor likewise follows
        // the finished path, and draws from a generator of its own that is seeded here.
        FallDetector(level);
        Decor(level, 0, rng.Next());
        _ = last;
    }

    /// <summary>
    /// A list with repeats serves as weights, since Lay draws entries evenly. Each name needs a
    /// case in Module, which lays nothing for a name it doesn't know.
    /// </summary>
    List<string> Menu()
    {
        var m = new List<string> { "run", "run" };
        if (index >= 2) m.Add("coins");
        if (index >= 3) m.Add("ramp");
        if (index >= 4) m.Add("lift");
        if (index >= 5) m.Add("jump");
        if (index >= 6) m.Add("door");
        if (index >= 7) m.Add("boxes");
        if (index >= 8) m.Add("hurdle");
        if (index >= 9) m.Add("car");
        if (index >= 10) { m.Add("cones"); m.Add("beam"); m.Add("hurdle"); }
        // Props: floor switches that bring out coins, bumpers that throw the ball, the tube coaster.
        if (index >= 6) m.Add("switch");
        if (index >= 9) m.Add("bumper");
        if (index >= 11) m.Add("coaster");
        // The piece a level introduces shows up at least twice.
        string? teach = index switch { 4 => "lift", 5 => "jump", 6 => "door", 7 => "boxes", 8 => "hurdle", 9 => "car", _ => null };
        // Two more entries raise the odds of a draw: at index 4 the menu has 7 entries and 3 of
        // them are lift.
        if (teach is not null) { m.Add(teach); m.Add(teach); }
        return m;
    }

    /// <summary>A coin line on the straight just laid, <paramref name="back"/> metres before its end.</summary>
    void Coins(float back, int count, float wave = 0f) => OnTrack("coin_line", 0f, back, ("count", count), ("spacing", 1.6), ("wave", wave));

    void Checkpoint()
    {
        Straight(8f, true);
        OnTrack("checkpoint", 0f, -4f, ("width", Width));
    }

    /// <summary>
    /// Runs from 0 at index 1 through 0.5 at index 8 to 1 at index 15, and stays there.
    /// </summary>
    float Difficulty => Math.Clamp((index - 1) / 14f, 0f, 1f);

    /// <summary>
    /// Each case lays its straight first and then sets things on it at negative z, measured back
    /// from the new cursor.
    /// </summary>
    void Module(string m)
    {
        switch (m)
        {
            case "run":
            {
                float l = R(10f, 14f + index);
                Straight(l, modules % 2 == 1);
                // The line starts 2 m into the straight. Its count grows by one every two levels
                // up to 12, at index 18.
                if (Chance(0.7)) Coins(-l + 2f, Math.Min(12, 3 + index / 2), index >= 4 ? R(0f, 1.2f) : 0f);
                break;
            }
            case "coins":
            {
                Straight(16f, modules % 2 == 1);
                Coins(-14f, 5, 1.2f);
                OnTrack("coin_arc", 0f, -6f, ("count", 5), ("length", 5), ("height", 1.2));
                break;
            }
            case "turn":
            {
                // Turns sharpen with difficulty: from 40–60° at a radius of 10–13 m on level 1's
                // scale to 40–90° at 8–11 m from index 15, to either side.
                float angle = R(40f, 60f + 30f * Difficulty) * (Chance(0.5) ? 1f : -1f);
                Track("curve", ("angle", Math.Round(angle)), ("radius", Math.Round(R(10f, 13f) - 2f * Difficulty, 1)));
                Straight(6f, true);
                break;
            }
            case "ramp":
                Track("ramp", ("length", 10), ("drop", Math.Round(R(1.5f, 2.5f + 1.5f * Difficulty), 1)));
                Straight(6f);
                break;
            case "lift":
                Straight(6f, true);
                Track("lift", ("radius", 4.5), ("speed", Math.Round(R(18f, 25f + 20f * Difficulty))));
                Straight(8f);
                break;
            case "jump":
            {
                Straight(14f);
                float force = (float)Math.Round(9f + 2f * Difficulty, 1), lead = 1.5f;
                // The pad must go down before the gap is laid, while the cursor still marks the
                // take-off edge.
                OnTrack("jump_pad", 0f, -lead, ("force", force));
                // The drawn gap is capped by what the jump model clears, less 0.15 m. Rounding to
                // 0.1 m can add at most 0.05 m, so the gap stays under the model's limit.
                float widest = JumpModel.Clears(force, 0f, lead) - 0.15f;
                float gap = (float)Math.Round(MathF.Min(widest, R(2.2f, 2.6f + 1.2f * Difficulty)), 1);
                Track("gap", ("length", gap));
                // The cursor is now at the far edge. With a gap of 2.5 m the arc starts at -4.5, 2
                // m before the take-off edge, and its 5.5 m take it 1 m past the landing edge.
                OnTrack("coin_arc", 0f, -gap - 2f, ("count", 4), ("length", gap + 3f), ("height", 1.2));
                Straight(14f, true);
                break;
            }
            case "door":
                Straight(16f);
                OnTrack("door", 0f, -4f, ("width", Width));
                break;
            case "boxes":
                Straight(14f, true);
                OnTrack("box_stack", 0f, -6f, ("cols", 3 + (index >= 12 ? 1 : 0)), ("rows", index >= 10 ? 3 : 2));
                break;
            case "hurdle":
            {
                float l = 16f;
                Straight(l);
                string[] kinds = { "hurdle_swing", "hurdle_rotate", "hurdle_slide" };
                int count = index >= 12 ? 2 : 1;
                // Hurdles stand 5 m and, from index 12, also 11 m into the straight. Each kind is
                // drawn on its own, so both can be the same.
                for (int i = 0; i < count; i++)
                    OnTrack(kinds[rng.Next(3)], 0f, -l + 5f + i * 6f, ("side", Chance(0.5) ? 1 : -1), ("phase", Math.Round(R(0f, 1f), 2)));
                break;
            }
            case "car":
                Straight(16f);
                OnTrack("car_junction", 0f, -9f, ("side", Chance(0.5) ? 1 : -1), ("travel", 3), ("period", 2.5));
                break;
            case "cones":
                Straight(14f, true);
                OnTrack("cone_row", 0f, -11f, ("side", Chance(0.5) ? 1 : -1), ("count", 4));
                break;
            case "switch":
            {
                Straight(16f, modules % 2 == 1);
                var sw = OnTrack("switch", 0f, -14f);
                // The coin line is a child of the switch, so its position is 2 m ahead of the
                // switch, not of the cursor.
                sw.Children = new() { new Piece { Kind = "coin_line", Pos = new double[] { 0, 0, 2 } }.Set("count", 5).Set("spacing", 1.6).Set("switch", 1) };
                break;
            }
            case "bumper":
                Straight(16f);
                OnTrack("bumper", 0f, -8f, ("side", Chance(0.5) ? 1 : -1));
                break;
            case "coaster":
                Straight(6f, true);
                Track("coaster", ("length", Math.Round(R(26f, 32f))), ("height", 7), ("swing", Math.Round(R(-3f, 3f), 1)));
                Straight(8f);
                break;
            case "beam":
                Straight(5f);
                // The beam narrows from 2.4 m to 1.8 m as difficulty goes from 0 to 1, while its
                // longest draw grows from 10 m to 14 m.
                Track("beam", ("length", Math.Round(R(8f, 10f + 4f * Difficulty))), ("width", Math.Round(2.4f - 0.6f * Difficulty, 1)));
                Straight(8f, true);
                break;
        }
    }

    /// <summary>The spots later features fill: power-ups on the track where the ball rolls through them, the rest beside it.</summary>
    void Spots()
    {
        var track = level.Pieces.Where(p => p.Kind == "straight").ToList();
        // Clamped, so a level with few straights uses its last one instead of failing.
        Piece At(int i) => track[Math.Clamp(i, 0, track.Count - 1)];
        void Beside(string kind, Piece on, float side, float height)
        {
            var pose = Pose.Of(on);
            // Halfway along the straight and 9 m to the side in its own axes; side 0 puts the spot
            // on the centre line.
            var pos = pose.Point(new Vector3(side * 9f, height, on.F("length", 10f) * 0.5f));
            // The rotation array is shared with the straight, so changing its elements in place
            // would turn both.
            level.Pieces.Add(new Piece { Kind = kind, Pos = A(pos), Rot = on.Rot });
        }
        switch (index % 4)
        {
            case 0: Beside("jetpack_spot", At(3), 0f, 0f); Beside("nature_spot", At(5), -1f, -0.5f); break;
            case 1: Beside("tornado_spot", At(4), 0f, 0f); Beside("skybox_portal", At(2), 1f, 1f); break;
            case 2: Beside("mini_portal", At(3), -1f, 1f); break;   // its end portal belongs to the portal levels
            default: Beside("jetpack_spot", At(2), 0f, 0f); Beside("skybox_portal", At(5), 1f, 1f); break;
        }
    }

    // --- shared by every generated file ----------------------------------------------------------

    /// <summary>Puts one fall detector well under every track piece.</summary>
    public static void FallDetector(LevelFile level)
    {
        // Drops any earlier detector first, so calling this again after the track changes leaves a
        // single one.
        level.Pieces.RemoveAll(p => p.Kind == "fall_detector");
        // At least one track piece with a solid is needed, since Min and Max throw on an empty
        // list.
        var boxes = LevelLayout.Flatten(level).Where(p => p.Kind.Role == PieceRole.Track).SelectMany(LevelLayout.WorldSolids).ToList();
        float x0 = boxes.Min(b => b.Footprint().minX), x1 = boxes.Max(b => b.Footprint().maxX);
        float z0 = boxes.Min(b => b.Footprint().minZ), z1 = boxes.Max(b => b.Footprint().maxZ);
        float y = boxes.Min(b => b.Bottom) - 14f;
        // Centred under the track and 40 m wider on each side: a track from x = -10 to 30 gets its
        // centre at 10 and a sizeX of 120.
        level.Pieces.Add(new Piece { Kind = "fall_detector", Id = "fall detector", Pos = A(new Vector3((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f)) }
            .Set("sizeX", x1 - x0 + 80f).Set("sizeY", 2).Set("sizeZ", z1 - z0 + 80f));
    }

    /// <summary>
    /// Decor beside the track: tier 0 trees, clouds and a few buildings; tier 1 (the "_mid" layer) more
    /// buildings; tier 2 (the "_ultra" layer) billboards and a denser skyline. Nothing lands on the track.
    /// </summary>
    public static List<Piece> Decor(LevelFile level, int tier, int seed, bool addToLevel = true, float margin = 0f)
    {
        var rng = new System.Random(seed);
        var path = LevelLayout.Path(level, out _);
        var pieces = new List<Piece>();
        // Distance to the path is measured on the ground plane, so height doesn't help a spot
        // pass. Distance to this call's other pieces is measured in space, at 0.6 of the radius.
        bool Clear(Vector3 at, float radius) => path.All(p => new Vector3(p.x - at.x, 0f, p.z - at.z).magnitude > radius) && pieces.All(d => (Pose.V(d.Pos, 0f) - at).magnitude > radius * 0.6f);
        float stride = tier switch { 0 => 14f, 1 => 10f, _ => 12f };
        float walked = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            // Adds up path length until a stride is reached, then starts from zero at that point,
            // so stops fall on path points and lie at least a stride apart.
            walked += (path[i] - path[i - 1]).magnitude;
            if (walked < stride) continue;
            walked = 0f;
            var dir = (path[i] - path[i - 1]).normalized;
            // The heading turned a quarter to the right: travelling along +z gives +x. Side -1 is
            // therefore the left.
            var right = new Vector3(dir.z, 0f, -dir.x);
            for (int side = -1; side <= 1; side += 2)
            {
                string kind = tier switch
                {
                    0 => rng.NextDouble() < 0.6 ? "tree" : "building",
                    1 => rng.NextDouble() < 0.75 ? "building" : "tree",
                    _ => rng.NextDouble() < 0.4 ? "billboard" : "building",
                };
                float dist = kind switch { "tree" => 6.5f + (float)rng.NextDouble() * 4f, "billboard" => 9f, _ => 16f + tier * 6f + (float)rng.NextDouble() * 10f };
                dist += margin;
                var at = path[i] + right * (side * dist);
                // Buildings and billboards start 18 m below the path; an accepted billboard is
                // raised by 16.5 m further down and ends 1.5 m below it, like a tree.
                at.y = path[i].y + (kind == "tree" ? -1.5f : -18f);
                // The radius has to stay under the spot's own distance from the path, or the
                // nearest path point would reject it. A tree 6.5 m out is tested with 5 m, a
                // building 16 m out with 12 m.
                float clear = kind == "building" ? dist - 2f : dist - 1.5f;
                if (!Clear(at, MathF.Min(clear, (kind == "building" ? 12f : 5.5f) + margin))) continue;
                var p = new Piece { Kind = kind, Pos = A(at) };
                // The yaw that turns +z back towards the track: on the right of a track running
                // along +z it is -90°.
                float face = MathF.Atan2(-right.x * side, -right.z * side) * Mathf.Rad2Deg;
                p.Rot = new double[] { 0, Math.Round(face, 1), 0 };
                if (kind == "building") p.Set("width", 7 + rng.Next(6)).Set("depth", 7 + rng.Next(5)).Set("height", 24 + rng.Next(24) + tier * 6).Set("seed", rng.Next(1000)).Set("alt", rng.Next(2));
                if (kind == "tree") p.Set("size", Math.Round(0.8 + rng.NextDouble() * 0.6, 2));
                if (kind == "billboard") { p.Pos = A(at + Vector3.up * 16.5f); }
                pieces.Add(p);
            }
            // Clouds skip the Clear test, as they hang 14 to 24 m above the path, but later pieces
            // are tested against them.
            if (tier != 1 && rng.NextDouble() < 0.5)
            {
                var c = path[i] + right * ((rng.NextDouble() < 0.5 ? -1 : 1) * (18f + (float)rng.NextDouble() * 20f)) + Vector3.up * (14f + (float)rng.NextDouble() * 10f);
                pieces.Add(new Piece { Kind = "cloud", Pos = A(c) }.Set("size", Math.Round(2.5 + rng.NextDouble() * 2.5, 1)));
            }
        }
        // Added only once the loop is done; a decor layer passes false so that its base level
        // stays unchanged.
        if (addToLevel) level.Pieces.AddRange(pieces);
        return pieces;
    }

    /// <summary>A decor layer over a base level: the "_mid" and "_ultra" files.</summary>
    public static LevelFile DecorLayer(LevelFile baseLevel, string basePath, int tier, int seed)
        => new() { Base = basePath, Palette = baseLevel.Palette, Pieces = Decor(baseLevel, tier, seed, addToLevel: false) };

    /// <summary>An open coin field with a time limit.</summary>
    public static LevelFile Bonus(int n, int seed)
    {
        var rng = new System.Random(seed * 77 + n);
        // Bonus 1 gives 26 seconds for a field 20 m wide and 42 m long.
        var level = new LevelFile { Name = $"Bonus {n}", Palette = PaletteOrder[(n + 3) % PaletteOrder.Length], Timer = 22 + n * 4 };
        float w = 16f + n * 4f, l = 34f + n * 8f;
        level.Pieces.Add(new Piece { Kind = "straight", Id = "field", Pos = A(new Vector3(0f, 0f, -5f)) }.Set("length", l).Set("width", w));
        int rows = 3 + n;
        for (int r = 0; r < rows; r++)
        {
            // Spreads the rows evenly from 2 m inside one edge to 2 m inside the other: bonus 1
            // has 4 rows, at x = -8, -2.67, 2.67 and 8. The division needs at least two rows.
            float x = -w * 0.5f + 2f + (w - 4f) * r / (rows - 1);
            // Rows of coins low enough to roll through; flat arcs sweep between the rows.
            var p = new Piece { Kind = r % 2 == 0 ? "coin_line" : "coin_arc", Pos = A(new Vector3(x, 0f, 2f + rng.Next(4))) };
            // Even rows are lines whose spacing divides the field's length less 14 m by the coin
            // count, 28 / 6 = 4.67 m in bonus 1. Odd rows are arcs that bend to alternate sides.
            if (r % 2 == 0) p.Set("count", 5 + n).Set("spacing", Math.Round((l - 14f) / (5 + n), 2)).Set("wave", n >= 2 ? 1 : 0);
            else p.Set("count", 6 + n).Set("length", l - 14f).Set("height", 0).Set("radius", r % 4 == 1 ? 2.5 : -2.5);
            level.Pieces.Add(p);
        }
        FallDetector(level);
        // The margin moves decor out past the wide field: in bonus 1 it is 8 m, so trees stand at
        // least 14.5 m from the path while the field ends at 10 m.
        Decor(level, 0, seed + n, margin: w * 0.5f - 2f);
        return level;
    }
}
