/*
 * Adds the pieces a course is laid from: flat, narrow, sloping and curving track, a turning lift,
 * a gap and a free-standing fence. A kind reads its sizes from the Piece: Solids lists the boxes
 * it fills, Exit gives the offset and turn at the far end, Middle samples the centre line, and
 * Build makes the objects. Track kinds share one frame, with the entry at the origin, forward
 * along +z and the surface there at y 0. Solids and Build work separately, so helpers such as
 * RampBox, CurveSegments and LiftBoxes feed both; a size written out twice must be changed in both
 * places.
 */
using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    static float Len(Piece p) => p.F("length", 10f);
    static float Wid(Piece p, float fallback = 5f) => p.F("width", fallback);
    /// <summary>
    /// Fences are on unless the piece sets "fences" to 0; any other number keeps them.
    /// </summary>
    static bool Fenced(Piece p) => p.Value("fences", 1) != 0;

    static void AddTrack()
    {
        Add(new KitKind
        {
            Name = "straight", Role = PieceRole.Track, Still = true,
            Solids = p =>
            {
                // The centre lies half a thickness down and half a length ahead, so the top is at
                // y 0 and the slab starts at the entry: length 10 covers z 0 to 10.
                var list = new List<Box> { new(new Vector3(0f, -SlabThickness * 0.5f, Len(p) * 0.5f), new Vector3(Wid(p), SlabThickness, Len(p))) };
                if (Fenced(p)) list.AddRange(FenceBoxes(Len(p), Wid(p)));
                return list;
            },
            Exit = p => (new Vector3(0f, 0f, Len(p)), 0f),
            Middle = p => Line(Vector3.zero, new Vector3(0f, 0f, Len(p))),
            Build = (kb, p, go) => Slab(kb, p, go, Len(p), Wid(p), Fenced(p)),
        });
        // The beam has its own width fallback of 1.6 in place of the usual 5. Solids and Build
        // both pass it, and must keep passing the same number, or the declared box and the built
        // one differ when a piece gives no width.
        Add(new KitKind
        {
            Name = "beam", Role = PieceRole.Track, Still = true,
            Solids = p => new() { new(new Vector3(0f, -SlabThickness * 0.5f, Len(p) * 0.5f), new Vector3(Wid(p, 1.6f), SlabThickness, Len(p))) },
            Exit = p => (new Vector3(0f, 0f, Len(p)), 0f),
            Middle = p => Line(Vector3.zero, new Vector3(0f, 0f, Len(p))),
            Build = (kb, p, go) =>
            {
                go.layer = Layer("Ground");
                float l = Len(p), w = Wid(p, 1.6f);
                // This block has to be made first: TagSelf below puts the piece's tag on child 0,
                // and a stripe or post made earlier would take it instead.
                Block(kb, go, "Beam", new Box(new Vector3(0f, -SlabThickness * 0.5f, l * 0.5f), new Vector3(w, SlabThickness, l)), Surface(p, "accent"), 0.22f);
                Stripes(kb, go, l, w, 0f, false);
                // Posts under the beam make it read as a bridge.
                for (float z = 1f; z < l; z += 4f)
                    Block(kb, go, "Post", new Box(new Vector3(0f, -2.1f, z), new Vector3(0.5f, 3f, 0.5f)), "fence", 0.2f, false);
                TagSelf(p, go);
            },
        });
        Add(new KitKind
        {
            Name = "ramp", Role = PieceRole.Track, Still = true,
            Solids = p =>
            {
                var (c, size, rot) = RampBox(p);
                var list = new List<Box> { new(c, size, rot) };
                // FenceBoxes lays the fences out flat along the slope's length, not the piece's
                // length. Subtracting the flat slab's centre makes each position relative to that
                // centre; turning it by the pitch and adding the real centre then sets it on the
                // slope.
                if (Fenced(p))
                    foreach (var f in FenceBoxes(size.z, Wid(p)))
                        list.Add(new Box(c + rot * (f.Center - new Vector3(0f, -SlabThickness * 0.5f, size.z * 0.5f)), f.Size, rot));
                return list;
            },
            Exit = p => (new Vector3(0f, -p.F("drop", 2f), Len(p)), 0f),
            Middle = p => Line(Vector3.zero, new Vector3(0f, -p.F("drop", 2f), Len(p))),
            Build = (kb, p, go) =>
            {
                go.layer = Layer("Ground");
                // The holder offset undoes RampBox's own: going from the box centre up half a
                // thickness and back half a slope length, both along the pitched axes, ends at the
                // piece's origin. Slab can therefore build from local z 0 as it does for a
                // straight.
                var (c, size, rot) = RampBox(p);
                // The slab is built flat inside a pitched holder so fences and stripes follow the slope.
                var holder = Child(go, "Slope", c + rot * new Vector3(0f, SlabThickness * 0.5f, -size.z * 0.5f), rot);
                Slab(kb, p, holder, size.z, Wid(p), Fenced(p));
                // Slab has already tagged the slab itself when the piece has a tag; this call tags
                // the "Slope" holder as well.
                TagSelf(p, go);
            },
        });
        Add(new KitKind
        {
            Name = "curve", Role = PieceRole.Track, Still = true,
            Solids = p =>
            {
                var list = new List<Box>();
                foreach (var (c, yaw, chord) in CurveSegments(p))
                {
                    // Turning the box by the segment's yaw lays its long side along the tangent at
                    // the segment's middle.
                    var r = Quaternion.Euler(0f, yaw, 0f);
                    list.Add(new Box(c + new Vector3(0f, -SlabThickness * 0.5f, 0f), new Vector3(Wid(p), SlabThickness, chord), r));
                    if (Fenced(p))
                        for (int side = -1; side <= 1; side += 2)
                            list.Add(new Box(c + r * new Vector3(side * (Wid(p) + FenceThickness) * 0.5f, FenceHeight * 0.5f, 0f), new Vector3(FenceThickness, FenceHeight, chord * FenceScale(p, side)), r));
                }
                return list;
            },
            Exit = p => (CurvePoint(p, 1f), p.F("angle", 90f)),
            Middle = p => Enumerable.Range(0, 9).Select(i => CurvePoint(p, i / 8f)).ToList(),
            Build = (kb, p, go) =>
            {
                go.layer = Layer("Ground");
                int i = 0;
                foreach (var (c, yaw, chord) in CurveSegments(p))
                {
                    // The segment's origin is on the centre line at surface height and already
                    // turned, so the parts below use plain local offsets, with x across the track
                    // and z along it.
                    var seg = Child(go, "Curve Segment", c, Quaternion.Euler(0f, yaw, 0f));
                    Block(kb, seg, "Slab", new Box(new Vector3(0f, -SlabThickness * 0.5f, 0f), new Vector3(Wid(p), SlabThickness, chord)), Surface(p, i % 2 == 0 ? "ground" : "groundAlt"), 0.1f);
                    if (Fenced(p))
                        for (int side = -1; side <= 1; side += 2)
                        {
                            // Centre and size repeat the fence box in Solids, expressed in the
                            // segment's space. Change the two together.
                            var fence = Block(kb, seg, "Side Fence", new Box(new Vector3(side * (Wid(p) + FenceThickness) * 0.5f, FenceHeight * 0.5f, 0f), new Vector3(FenceThickness, FenceHeight, chord * FenceScale(p, side))), i % 2 == 0 ? "stripe" : "stripeAlt", 0.12f);
                            Barrier(fence);
                            TagWith(fence, Tag.SIDE_FENCE);
                        }
                    else
                        for (int side = -1; side <= 1; side += 2)
                            Block(kb, seg, "Stripe", new Box(new Vector3(side * (Wid(p) * 0.5f - 0.16f), 0.04f, 0f), new Vector3(0.22f, 0.08f, chord * 0.9f)), i % 2 == 0 ? "stripe" : "stripeAlt", 0.03f, false);
                    i++;
                }
                TagSelf(p, go);
            },
        });
        // The only kind here that does not set Still, since its disc turns. Its length is not a
        // value of its own but the diameter plus a clearance at both ends: radius 4.5 gives 9.3.
        Add(new KitKind
        {
            Name = "lift", Role = PieceRole.Track, DefaultTag = Tag.LIFT,
            Solids = LiftBoxes,
            Exit = p => (new Vector3(0f, 0f, 2f * LiftRadius(p) + 2f * LiftClearance), 0f),
            Middle = p => Line(Vector3.zero, new Vector3(0f, 0f, 2f * LiftRadius(p) + 2f * LiftClearance)),
            Build = (kb, p, go) =>
            {
                float r = LiftRadius(p);
                // What has to turn hangs under this disc, which carries the Spinner; the hub is a
                // child of the piece and stands still.
                var disc = Child(go, "Rotating Lift", new Vector3(0f, 0f, r + LiftClearance));
                disc.layer = Layer("RotatingLift");
                foreach (var b in LiftBoxes(p))
                {
                    // LiftBoxes answers in the piece's space. Taking off the disc's position
                    // leaves the boxes centred on its axis, so they spin in place instead of
                    // swinging round the entry.
                    var part = Child(disc, "Lift Collider", b.Center - disc.transform.localPosition, b.Rotation);
                    part.AddComponent<BoxCollider>(c => { c.size = b.Size; c.smoothEdges = true; });
                }
                var top = Child(disc, "Disc", new Vector3(0f, -SlabThickness * 0.5f, 0f));
                // The key includes the radius because the mesh depends on it; lifts of different
                // radius must not ask for the same key.
                Visual(top, kb.Shared("lift" + r, () => Primitives.Cylinder(r, SlabThickness, 48)), kb.M(p.Material ?? "lift"));
                var rim = Child(disc, "Rim", new Vector3(0f, -0.05f, 0f), Quaternion.identity);
                Visual(rim, kb.Shared("liftrim" + r, () => Primitives.Torus(r - 0.12f, 0.1f, 48, 8)), kb.M("stripeAlt"));
                for (int i = 0; i < 4; i++)
                {
                    // The first rotation places the arrow at its quarter of the disc, and the
                    // extra 90° turns its long side from pointing outward to lying along the
                    // direction of travel round the axis.
                    var arrow = Child(disc, "Arrow", Quaternion.Euler(0f, i * 90f, 0f) * new Vector3(0f, 0.02f, r * 0.55f), Quaternion.Euler(0f, i * 90f + 90f, 0f));
                    Visual(arrow, kb.Rounded(new Vector3(0.3f, 0.05f, 1.2f), 0.02f), kb.M("stripe"));
                }
                var hub = Child(go, "Hub", new Vector3(0f, -2.2f, r + LiftClearance));
                Visual(hub, kb.Shared("hub", () => Primitives.Cylinder(0.6f, 3.4f, 24)), kb.M("fence"));
                // The volume above the disc carries the ball while it rides.
                disc.AddComponent<BoxCollider>(c => { c.size = new Vector3(2f * r, 1.6f, 2f * r); c.center = new Vector3(0f, 0.8f, 0f); c.isTrigger = true; });
                TagWith(disc, TagOf(p, Tag.LIFT));
                disc.AddComponent<Spinner>(s => s.DegreesPerSecond = p.F("speed", 25f));
            },
        });
        // A gap has no Solids, but still gives Exit and Middle so the course carries on across it.
        // The drop falls back to 0 here, against 2 for a ramp. The far pair of markers is lowered
        // by the drop, so with drop 2 their centres are at y -1.5.
        Add(new KitKind
        {
            Name = "gap", Role = PieceRole.Gap, Still = true,
            Exit = p => (new Vector3(0f, -p.F("drop", 0f), Len(p)), 0f),
            Middle = p => Line(Vector3.zero, new Vector3(0f, -p.F("drop", 0f), Len(p))),
            Build = (kb, p, go) =>
            {
                // Warning chevrons hang in the air at both lips so the gap reads from afar.
                for (int end = 0; end <= 1; end++)
                    for (int side = -1; side <= 1; side += 2)
                        Block(kb, go, "Lip Marker", new Box(new Vector3(side * 2.9f, 0.5f - end * p.F("drop", 0f), end * Len(p)), new Vector3(0.35f, 1f, 0.35f)), "hazard", 0.15f, false);
            },
        });
        Add(new KitKind
        {
            Name = "fence", Role = PieceRole.Obstacle, Still = true, DefaultTag = Tag.SIDE_FENCE,
            Solids = p => new() { new(new Vector3(0f, FenceHeight * 0.5f, Len(p) * 0.5f), new Vector3(FenceThickness, FenceHeight, Len(p))) },
            Build = (kb, p, go) =>
            {
                go.layer = Layer("Ground");
                var f = Child(go, "Side Fence", new Vector3(0f, FenceHeight * 0.5f, Len(p) * 0.5f));
                // One collider runs the whole length; the blocks below are only its look.
                f.AddComponent<BoxCollider>(b => { b.size = new Vector3(FenceThickness, FenceHeight, Len(p)); b.smoothEdges = true; });
                Barrier(f);
                TagWith(f, TagOf(p, Tag.SIDE_FENCE));
                // Truncating keeps blocks at 1.6 or longer once the fence is that long: length 10
                // gives 6 blocks spaced 1.67 apart, each 0.04 shorter than its share to leave a
                // seam. Shorter fences still get one block.
                int n = Math.Max(1, (int)(Len(p) / 1.6f));
                for (int i = 0; i < n; i++)
                    Visual(Child(f, "Fence Block", new Vector3(0f, 0f, -Len(p) * 0.5f + Len(p) / n * (i + 0.5f))), kb.Rounded(new Vector3(FenceThickness, FenceHeight, Len(p) / n - 0.04f), 0.12f), kb.M(i % 2 == 0 ? "stripe" : "stripeAlt"));
            },
        });
    }

    static void TagSelf(Piece p, GameObject go)
    {
        // A piece without a tag is left alone. Otherwise the first child takes it, which makes
        // build order matter: that is the beam block, the ramp's holder or the curve's first
        // segment.
        if (p.Tag is not null) TagWith(go.transform.childCount > 0 ? go.transform.GetChild(0).gameObject : go, TagOf(p, Tag.PLAYER));
    }

    /// <summary>A flat slab from local z 0 to <paramref name="length"/>, top at y 0, with stripes or fences.</summary>
    static void Slab(KitBuild kb, Piece p, GameObject go, float length, float width, bool fenced)
    {
        go.layer = Layer("Ground");
        // A non-zero "alt" swaps the two ground materials between slab and inlay. The inlay is a
        // child of this slab, so its offset is measured from the slab's centre, and it ends up
        // standing 0.015 above the surface.
        var slab = Block(kb, go, "Slab", new Box(new Vector3(0f, -SlabThickness * 0.5f, length * 0.5f), new Vector3(width, SlabThickness, length)), Surface(p, p.Value("alt", 0) != 0 ? "groundAlt" : "ground"), 0.25f);
        if (p.Tag is not null) TagWith(slab, TagOf(p, Tag.PLAYER));
        // A lighter inlay down the middle keeps long straights from reading as one flat colour.
        Block(kb, slab, "Inlay", new Box(new Vector3(0f, SlabThickness * 0.5f + 0.005f, 0f), new Vector3(width * 0.34f, 0.02f, MathF.Max(0.5f, length - 1f))), p.Value("alt", 0) != 0 ? "ground" : "groundAlt", 0.01f, false);
        Stripes(kb, go, length, width, 0f, fenced);
        if (fenced) Fences(kb, go, length, width, Layer("Ground"));
        // A skirt under the slab gives it depth from the side.
        Block(kb, go, "Skirt", new Box(new Vector3(0f, -SlabThickness - 0.35f, length * 0.5f), new Vector3(width * 0.8f, 0.7f, MathF.Max(0.5f, length - 0.6f))), "fence", 0.25f, false);
    }

    static (Vector3 c, Vector3 size, Quaternion rot) RampBox(Piece p)
    {
        // The length is measured level, so the slab itself must be longer to reach both ends:
        // length 10 and drop 2 give a slope of about 10.2 and a pitch of about 11.3°. A negative
        // drop makes the ramp climb.
        float l = Len(p), d = p.F("drop", 2f);
        float slope = MathF.Sqrt(l * l + d * d);
        float pitch = MathF.Atan2(d, l) * Mathf.Rad2Deg;   // positive pitch tips +z down
        var rot = Quaternion.Euler(pitch, 0f, 0f);
        var top = new Vector3(0f, -d * 0.5f, l * 0.5f);
        // The half thickness is taken along the tilted axis, so it is the top face, not the box's
        // centre line, that joins entry and exit.
        return (top + rot * new Vector3(0f, -SlabThickness * 0.5f, 0f), new Vector3(Wid(p), SlabThickness, slope), rot);
    }

    static List<Vector3> Line(Vector3 a, Vector3 b)
    {
        // Points are at most 3 apart with both ends included: length 10 gives 4 steps of 2.5 and
        // so 5 points. A zero length still yields two points, both at the start.
        int n = Math.Max(1, (int)MathF.Ceiling((b - a).magnitude / 3f));
        var list = new List<Vector3>();
        for (int i = 0; i <= n; i++) list.Add(Vector3.Lerp(a, b, i / (float)n));
        return list;
    }

    /// <summary>A point along a curve, <paramref name="t"/> from 0 to 1; positive angles turn right.</summary>
    static Vector3 CurvePoint(Piece p, float t)
    {
        float r = p.F("radius", 9f), a = p.F("angle", 90f) * t * Mathf.Deg2Rad;
        // The arc is worked out from the absolute angle and the sign only mirrors x: radius 9 ends
        // at (9, 0, 9) for 90° and (-9, 0, 9) for -90°. An angle of 0 leaves every point at the
        // origin.
        float s = MathF.Sign(p.F("angle", 90f));
        return new Vector3(s * r * (1f - MathF.Cos(MathF.Abs(a))), 0f, r * MathF.Sin(MathF.Abs(a)));
    }

    static float FenceScale(Piece p, int side)
    {
        // Side times sign is +1 for the inner fence and -1 for the outer, so the result is that
        // fence's radius over the middle radius, plus 0.04 for overlap. With radius 9 and width 5,
        // leaving out the fence's thickness, that is about 0.76 and 1.32. The radius must stay
        // above half the width plus fence thickness, or the inner fence has no radius left.
        float r = p.F("radius", 9f), s = MathF.Sign(p.F("angle", 90f));
        // The outer fence (away from the turn) is longer than the middle line.
        return (r - side * s * (Wid(p) + FenceThickness) * 0.5f) / r + 0.04f;
    }

    static IEnumerable<(Vector3 centre, float yaw, float chord)> CurveSegments(Piece p)
    {
        float angle = p.F("angle", 90f), r = p.F("radius", 9f);
        // Segments turn by 10° at most: 90° gives 9 and 95° gives 10 of 9.5° each. There are at
        // least two, however slight the bend.
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(angle) / 10f));
        float step = MathF.Abs(angle) / n * Mathf.Deg2Rad;
        // The straight distance between a segment's ends, plus 0.12 so neighbours overlap along
        // the middle line: radius 9 with 10° steps gives about 1.69.
        float chord = 2f * r * MathF.Sin(step * 0.5f) + 0.12f;
        for (int i = 0; i < n; i++)
        {
            // Sampling at the middle of the segment makes position and yaw belong together; the
            // first of nine segments in a 90° curve is turned by 5°.
            float t = (i + 0.5f) / n;
            yield return (CurvePoint(p, t), angle * t, chord);
        }
    }

    public const float LiftClearance = 0.15f;
    static float LiftRadius(Piece p) => p.F("radius", 4.5f);

    /// <summary>Six thin boxes turned 30° apart: their union is a disc the width of the lift.</summary>
    static List<Box> LiftBoxes(Piece p)
    {
        // The proportions belong to the count of six. 0.26 over 0.97 is the tangent of 15°, half
        // the turn between boxes, so neighbouring corners meet, at about 1.004 of the radius.
        // Changing the count or either factor alone opens notches in the rim or makes corners
        // stick out.
        float r = LiftRadius(p);
        var list = new List<Box>();
        for (int i = 0; i < 6; i++)
            list.Add(new Box(new Vector3(0f, -SlabThickness * 0.5f, r + LiftClearance), new Vector3(2f * r * 0.26f, SlabThickness, 2f * r * 0.97f), Quaternion.Euler(0f, i * 30f, 0f)));
        return list;
    }
}
