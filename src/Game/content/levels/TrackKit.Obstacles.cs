/*
 * Defines the obstacle kinds of the track kit. AddObstacles passes Add one KitKind per obstacle,
 * each pairing a Solids function, which lists boxes in the piece's own space, with a Build
 * function that makes the objects under the piece. Both read the same Piece values, so a change of
 * place or size must reach both; the barrier, box stack and cones share a box helper for this,
 * while the other kinds write their numbers twice. For moving obstacles, Solids gives a fixed box
 * and takes no account of the motion.
 */
using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    /// <summary>The half of the track an obstacle stands in: -1 left, +1 right; the other half stays free.</summary>
    public static float Side(Piece p) => p.Value("side", 1) < 0 ? -1f : 1f;
    /// <summary>
    /// Distance from the middle line to the centre of a one-sided obstacle; multiply it by Side to
    /// get a signed x. On a track 5 wide each half is 2.5, so 1.3 lies near the middle of the half.
    /// </summary>
    public const float LaneOffset = 1.3f;

    /// <summary>
    /// A barrier across one half of the track and a little past the middle: the ball must be steered round
    /// it. It is turned (angle, degrees) so that its end at the track's edge lies further on: a ball pushed
    /// straight into it slides into that corner, not round the free end.
    /// </summary>
    static Box BarrierBox(Piece p)
    {
        float w = Wid(p, 5f), reach = p.F("reach", 0.4f), side = Side(p), angle = p.F("angle", 15f);
        // With width 5, reach 0.4 and side +1, the wall runs from x = -0.4 to 2.4: centre 1.0,
        // length 2.8. Side -1 mirrors both ends, which makes to - from negative, hence the Abs in
        // the size.
        float from = -side * reach, to = side * (w * 0.5f - 0.1f);
        // The yaw takes the opposite sign of side because a positive yaw turns +x towards -z. At
        // 15 degrees the outer end of a 2.8 long wall moves about 0.36 towards +z, on either side.
        return new Box(new Vector3((from + to) * 0.5f, FenceHeight * 0.5f, 0f), new Vector3(MathF.Abs(to - from), FenceHeight, 0.4f), Quaternion.Euler(0f, -side * angle, 0f));
    }

    /// <summary>
    /// Nothing is built here: the lambdas read the Piece only when they are run. Each DefaultTag is
    /// repeated as the fallback given to TagOf, so change the two together.
    /// </summary>
    static void AddObstacles()
    {
        Add(new KitKind
        {
            Name = "barrier", Role = PieceRole.Obstacle, Still = true, DefaultTag = Tag.SIDE_FENCE,
            Solids = p => new() { BarrierBox(p) },
            Build = (kb, p, go) =>
            {
                go.layer = Layer("Ground");
                var box = BarrierBox(p);
                var wall = Child(go, "Barrier", box.Center, box.Rotation);
                // One collider spans the whole wall, while the blocks drawn below leave gaps of
                // 0.04 between them.
                wall.AddComponent<BoxCollider>(b => { b.size = box.Size; b.smoothEdges = true; });
                Barrier(wall);
                TagWith(wall, TagOf(p, Tag.SIDE_FENCE));
                // Blocks are about 0.7 long and stretched to fill the wall exactly: a length of
                // 2.8 gives 4 blocks with centres at -1.05, -0.35, 0.35 and 1.05. The minimum of 2
                // keeps both colours in view on a very short wall.
                int n = Math.Max(2, (int)MathF.Round(box.Size.x / 0.7f));
                float seg = box.Size.x / n;
                for (int i = 0; i < n; i++)
                    Visual(Child(wall, "Barrier Block", new Vector3(-box.Size.x * 0.5f + seg * (i + 0.5f), 0f, 0f)), kb.Rounded(new Vector3(seg - 0.04f, FenceHeight, box.Size.z), 0.12f), kb.M(p.Material ?? (i % 2 == 0 ? "hazard" : "stripe")));
            },
        });
        Add(new KitKind
        {
            Name = "door", Role = PieceRole.Obstacle, DefaultTag = Tag.DOOR,
            Solids = p => new() { new(new Vector3(0f, 1.3f, 0f), new Vector3(Wid(p) - 0.1f, 2.6f, 0.3f)) },
            Build = (kb, p, go) =>
            {
                float w = Wid(p);
                // The volume well ahead opens the door in time for a ball at full speed.
                go.AddComponent<BoxCollider>(b => { b.size = new Vector3(w, 3f, 2f); b.center = new Vector3(0f, 1.5f, -p.F("lead", 8f)); b.isTrigger = true; });
                // The tag goes on the object holding the trigger volume, not on the panel. With
                // the default lead that volume covers z from -9 to -7, on the entry side of the
                // door.
                TagWith(go, TagOf(p, Tag.DOOR));
                var panel = Block(kb, go, "Panel", new Box(new Vector3(0f, 1.3f, 0f), new Vector3(w - 0.1f, 2.6f, 0.3f)), p.Material ?? "door", 0.12f);
                // The bands are children of the panel, so they rise with it. They sit at heights
                // 0.5, 1.3 and 2.1 and stick out 0.045 from its entry face.
                for (int i = 0; i < 3; i++)
                    Block(kb, panel, "Band", new Box(new Vector3(0f, -0.8f + i * 0.8f, -0.17f), new Vector3(w - 0.5f, 0.18f, 0.05f)), "stripe", 0.03f, false);
                panel.AddComponent<TweenAnimation>(a =>
                {
                    a.animationType = TweenAnimationType.LocalMove;
                    // Relative to the closed position: the panel's lower edge goes from 0 to 3.2.
                    // OutBack carries it a little past that before it settles.
                    a.endValue = new Vector3(0f, 3.2f, 0f);
                    a.isRelative = true;
                    a.duration = 0.5f;
                    a.ease = Ease.OutBack;
                    a.id = PlayerTrigger.DOOR_ANIMATION_ID;
                    // The tween must be started through its id; playing by itself would open the
                    // door before the ball reaches the volume.
                    a.autoPlay = false;
                });
                for (int side = -1; side <= 1; side += 2)
                    Block(kb, go, "Door Post", new Box(new Vector3(side * (w * 0.5f + 0.65f), 2f, 0f), new Vector3(0.5f, 4f, 0.5f)), "accent", 0.2f, false);
                Block(kb, go, "Lintel", new Box(new Vector3(0f, 4.2f, 0f), new Vector3(w + 1.8f, 0.5f, 0.6f)), "accent", 0.2f, false);
            },
        });
        Add(new KitKind
        {
            Name = "box_stack", Role = PieceRole.Obstacle, DefaultTag = Tag.BOX_PARENT,
            Solids = p => StackBoxes(p),
            Build = (kb, p, go) =>
            {
                // The size and cols defaults repeat those in StackBoxes and must change with them.
                float s = p.F("size", 0.9f);
                int cols = (int)p.Value("cols", 3);
                // The trigger covers z from -3.5 to 0.5, so a ball coming from the entry side is
                // inside it before it touches a box.
                go.AddComponent<BoxCollider>(b => { b.size = new Vector3(cols * s + 1f, 3f, 4f); b.center = new Vector3(0f, 1.5f, -1.5f); b.isTrigger = true; });
                TagWith(go, TagOf(p, Tag.BOX_PARENT));
                int i = 0;
                foreach (var box in StackBoxes(p))
                {
                    // The counter runs on through the rows, so boxes 1, 4, 7 and so on get the
                    // accent colour: in the default stack of five, the middle one below and the
                    // right one above.
                    var b = Block(kb, go, "Box", box, i++ % 3 == 1 ? "accent" : "box", 0.1f);
                    // Two percent wider than the box, so that the band's faces do not coincide
                    // with the box's and flicker.
                    Block(kb, b, "Box Band", new Box(Vector3.zero, new Vector3(s * 1.02f, s * 0.18f, s * 1.02f)), "stripe", 0.03f, false);
                    // A body for each box lets the stack come apart instead of moving as one
                    // piece.
                    b.AddComponent<Rigidbody>(r => { r.mass = 0.25f; });
                    TagWith(b, Tag.BOX);
                }
            },
        });
        Add(new KitKind
        {
            Name = "hurdle_swing", Role = PieceRole.Obstacle, DefaultTag = Tag.INVINCIBLE,
            Solids = p => new()
            {
                new(new Vector3(Side(p) * LaneOffset, 0.75f, 0f), new Vector3(1.4f, 0.9f, 0.9f)),
            },
            Build = (kb, p, go) =>
            {
                float w = Wid(p), s = Side(p);
                // Here side visits both edges of the track, unlike s, the half the hammer hangs
                // in.
                for (int side = -1; side <= 1; side += 2)
                    Block(kb, go, "Gantry Post", new Box(new Vector3(side * (w * 0.5f + 0.65f), 2.1f, 0f), new Vector3(0.4f, 4.2f, 0.4f)), "metal", 0.15f, false);
                Block(kb, go, "Gantry Bar", new Box(new Vector3(0f, 4.2f, 0f), new Vector3(w + 1.7f, 0.4f, 0.4f)), "metal", 0.15f, false);
                // Arm and hammer hang from this pivot, so turning it swings both. The hammer's
                // rest height is 4 - 3.25 = 0.75, the height written in Solids; moving the pivot
                // or the hammer means changing that too.
                var pivot = Child(go, "Pivot", new Vector3(s * LaneOffset, 4f, 0f));
                pivot.AddComponent<Swinger>(sw => { sw.Amplitude = p.F("amplitude", 45f); sw.Period = p.F("period", 2.2f); sw.Phase = p.F("phase", 0f); });
                Block(kb, pivot, "Arm", new Box(new Vector3(0f, -1.6f, 0f), new Vector3(0.18f, 3.1f, 0.18f)), "fence", 0.08f, false);
                var head = Block(kb, pivot, "Hammer", new Box(new Vector3(0f, -3.25f, 0f), new Vector3(1.4f, 0.9f, 0.9f)), "hazard", 0.3f);
                Block(kb, head, "Hammer Band", new Box(Vector3.zero, new Vector3(0.3f, 0.95f, 0.95f)), "stripe", 0.1f, false);
                // Of the swinging parts, just the hammer gets the tag; the arm does not.
                TagWith(head, TagOf(p, Tag.INVINCIBLE));
            },
        });
        Add(new KitKind
        {
            Name = "hurdle_rotate", Role = PieceRole.Obstacle, DefaultTag = Tag.INVINCIBLE,
            Solids = p => new() { new(new Vector3(Side(p) * LaneOffset, 0.6f, 0f), new Vector3(0.5f, 1.2f, 0.5f)) },
            Build = (kb, p, go) =>
            {
                float s = Side(p);
                var hub = Block(kb, go, "Hub", new Box(new Vector3(s * LaneOffset, 0.6f, 0f), new Vector3(0.5f, 1.2f, 0.5f)), "metal", 0.2f);
                var spin = Child(go, "Rotor", new Vector3(s * LaneOffset, 0.55f, 0f));
                // Multiplying by s mirrors the turning direction between the two halves. At 120
                // degrees per second a turn takes 3 seconds.
                spin.AddComponent<Spinner>(r => r.DegreesPerSecond = p.F("speed", 120f) * s);
                // The bar reaches 1.05 each way from x = 1.3, so when it lies across the track it
                // covers 0.25 to 2.35 and stops short of the middle line. The hub is not under the
                // rotor and stays still.
                var bar = Block(kb, spin, "Bar", new Box(Vector3.zero, new Vector3(2.1f, 0.35f, 0.35f)), "hazard", 0.15f);
                TagWith(bar, TagOf(p, Tag.INVINCIBLE));
                TagWith(hub, TagOf(p, Tag.INVINCIBLE));
            },
        });
        Add(new KitKind
        {
            Name = "hurdle_slide", Role = PieceRole.Obstacle, DefaultTag = Tag.INVINCIBLE,
            Solids = p => new() { new(new Vector3(Side(p) * 0.75f, 0.5f, 0f), new Vector3(1f, 1f, 1f)) },
            Build = (kb, p, go) =>
            {
                float s = Side(p);
                // Centred midway between the slider's start at 0.75 and that start plus its 1.2
                // offset. The rail spans 0.2 to 2.5, just past the 1 wide block at both places.
                var rail = Block(kb, go, "Rail", new Box(new Vector3(s * 1.35f, 0.03f, 0f), new Vector3(2.3f, 0.06f, 0.3f)), "metal", 0.02f, false);
                _ = rail;
                var block = Block(kb, go, "Slider", new Box(new Vector3(s * 0.75f, 0.5f, 0f), new Vector3(1f, 1f, 1f)), "hazard", 0.25f);
                Block(kb, block, "Slider Band", new Box(Vector3.zero, new Vector3(1.04f, 0.25f, 1.04f)), "stripe", 0.06f, false);
                block.AddComponent<Slider>(sl => { sl.Offset = new Vector3(s * 1.2f, 0f, 0f); sl.Period = p.F("period", 1.8f); sl.Phase = p.F("phase", 0f); });
                TagWith(block, TagOf(p, Tag.INVINCIBLE));
            },
        });
        Add(new KitKind
        {
            Name = "car_junction", Role = PieceRole.Obstacle, DefaultTag = Tag.CAR_JUNCTION,
            Solids = p => new() { new(new Vector3(Side(p) * LaneOffset, 0.55f, 0f), new Vector3(1.5f, 0.9f, 2.4f)) },
            Build = (kb, p, go) =>
            {
                float s = Side(p), w = Wid(p);
                // The cross road runs off both sides; the car drives up and down its lane.
                for (int side = -1; side <= 1; side += 2)
                {
                    Block(kb, go, "Cross Road", new Box(new Vector3(side * (w * 0.5f + 4.5f), -0.35f, 0f), new Vector3(8f, 0.5f, 3.4f)), "rubber", 0.15f, false);
                    // The dashes rest on the road: its top is at -0.1, which is also their
                    // underside.
                    for (int d = 0; d < 3; d++)
                        Block(kb, go, "Road Dash", new Box(new Vector3(side * (w * 0.5f + 1.8f + d * 2.6f), -0.08f, 0f), new Vector3(1.2f, 0.04f, 0.25f)), "stripe", 0.02f, false);
                }
                var car = Child(go, "Car", new Vector3(s * LaneOffset, 0.55f, 0f));
                car.AddComponent<BoxCollider>(b => b.size = new Vector3(1.5f, 0.9f, 2.4f));
                Visual(car, kb.Rounded(new Vector3(1.5f, 0.7f, 2.4f), 0.3f), kb.M(p.Material ?? "car"));
                Block(kb, car, "Cabin", new Box(new Vector3(0f, 0.5f, -0.15f), new Vector3(1.2f, 0.5f, 1.2f)), "window", 0.2f, false);
                for (int wx = -1; wx <= 1; wx += 2)
                    for (int wz = -1; wz <= 1; wz += 2)
                    {
                        // The quarter turn about z lays the cylinder on its side, with its axis
                        // across the car.
                        var wheel = Child(car, "Wheel", new Vector3(wx * 0.72f, -0.3f, wz * 0.75f), Quaternion.Euler(0f, 0f, 90f));
                        Visual(wheel, kb.Shared("wheel", () => Primitives.Cylinder(0.28f, 0.22f, 20)), kb.M("rubber"));
                    }
                // The offset is along z, so the car keeps to its half of the track.
                car.AddComponent<Slider>(sl => { sl.Offset = new Vector3(0f, 0f, p.F("travel", 3f)); sl.Period = p.F("period", 2.5f); });
                TagWith(car, TagOf(p, Tag.CAR_JUNCTION));
            },
        });
        Add(new KitKind
        {
            Name = "cone_row", Role = PieceRole.Obstacle, DefaultTag = Tag.CONE,
            Solids = p => ConeBoxes(p),
            Build = (kb, p, go) =>
            {
                foreach (var c in ConeBoxes(p))
                {
                    var cone = Child(go, "Cone", c.Center);
                    cone.AddComponent<BoxCollider>(b => b.size = c.Size);
                    cone.AddComponent<Rigidbody>(r => r.mass = 0.2f);
                    // Lowered by half the collider's 0.9 height, as the cone's origin is at the
                    // collider's centre; the foot's underside lies at the same level.
                    Visual(Child(cone, "Cone Body", new Vector3(0f, -0.45f, 0f)), kb.Shared("cone", () => Primitives.Cone(0.32f, 0.9f, 20)), kb.M(p.Material ?? "cone"));
                    Visual(Child(cone, "Cone Band", new Vector3(0f, 0f, 0f)), kb.Shared("coneband", () => Primitives.Cylinder(0.2f, 0.14f, 20)), kb.M("stripe"));
                    Visual(Child(cone, "Cone Foot", new Vector3(0f, -0.42f, 0f)), kb.Rounded(new Vector3(0.7f, 0.06f, 0.7f), 0.03f), kb.M(p.Material ?? "cone"));
                    TagWith(cone, TagOf(p, Tag.CONE));
                }
            },
        });
    }

    static List<Box> StackBoxes(Piece p)
    {
        float s = p.F("size", 0.9f);
        // Each row has one box fewer than the row below. Rows beyond the number of columns stay
        // empty, so cols 1 with rows 4 gives a single box.
        int cols = Math.Clamp((int)p.Value("cols", 3), 1, 6), rows = Math.Clamp((int)p.Value("rows", 2), 1, 4);
        var list = new List<Box>();
        // With 3 columns of size 0.9, the bottom row has x = -0.94, 0 and 0.94 at height 0.45, and
        // the next has -0.47 and 0.47 at 1.36. The small gaps keep the boxes from overlapping at
        // the start.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols - r; c++)
                list.Add(new Box(new Vector3((c - (cols - r - 1) * 0.5f) * (s + 0.04f), s * 0.5f + r * (s + 0.01f), 0f), new Vector3(s, s, s)));
        return list;
    }

    static List<Box> ConeBoxes(Piece p)
    {
        int n = Math.Clamp((int)p.Value("count", 3), 1, 12);
        var list = new List<Box>();
        // The cones zigzag about the lane centre, outer one first: on the right, x = 1.6, 1.0, 1.6
        // at z = 0, 1.6, 3.2. The row starts at the piece's origin and runs forward, so 12 cones
        // reach z = 17.6.
        for (int i = 0; i < n; i++)
            list.Add(new Box(new Vector3(Side(p) * LaneOffset + (i % 2 == 0 ? 0.3f : -0.3f) * Side(p), 0.46f, i * 1.6f), new Vector3(0.6f, 0.9f, 0.6f)));
        return list;
    }
}
