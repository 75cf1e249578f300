/*
 * Registers the recipes for the tornado spot and the scenery beside the track: buildings, trees,
 * clouds and billboards. AddSpots and AddDecor only store each kind; its Build delegate runs
 * later, once for a piece, and hangs visuals under the object it is given. The building and tree
 * recipes branch on the kit's theme, handing over to Mesa, Quay, Shrub or Pine, which replace the
 * plain look entirely. Variation comes from a seed or from Pick, which hashes the piece's
 * position, so rebuilding a level repeats it. Meshes are requested by key through kb.Shared, so
 * recipes using the same key must describe the same shape.
 */
using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    static void AddSpots()
    {
        AddJetpackSpot();
        Add(new KitKind
        {
            Name = "tornado_spot", Role = PieceRole.Spot, DefaultTag = Tag.TORNADO,
            Build = (kb, p, go) =>
            {
                var funnel = Child(go, "Funnel", Vector3.zero);
                // The spinner sits on the child, so the trigger box on the root stays still while
                // the rings turn.
                funnel.AddComponent<Spinner>(s => s.DegreesPerSecond = 200f);
                // Each ring has its own radius, from 0.4 at the bottom to 2.15 at the top, hence
                // the index in the mesh key. The small sine offset sets the rings off the axis,
                // which makes the spin visible as a wobble.
                for (int i = 0; i < 6; i++)
                    Visual(Child(funnel, "Ring", new Vector3(MathF.Sin(i) * 0.2f, 0.4f + i * 0.8f, 0f)), kb.Shared("tring" + i, () => Primitives.Torus(0.4f + i * 0.35f, 0.12f, 32, 6)), kb.M(i % 2 == 0 ? "cloud" : "metal"));
                go.AddComponent<BoxCollider>(b => { b.size = new Vector3(3f, 5f, 3f); b.center = new Vector3(0f, 2.5f, 0f); b.isTrigger = true; });
                TagWith(go, TagOf(p, Tag.TORNADO));
                go.AddComponent<Tornado>();   // the ball coming in shows the offer
            },
        });
        AddPortals();
    }

    /// <summary>
    /// Has to run before AddProps, whose Extend looks up "building" and "billboard" by name and
    /// wraps the recipes stored here.
    /// </summary>
    static void AddDecor()
    {
        Add(new KitKind
        {
            Name = "building", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                float w = p.F("width", 8f), d = p.F("depth", 8f), h = p.F("height", 20f);
                string body = p.Material ?? (p.Value("alt", 0) != 0 ? "buildingAlt" : "building");
                // Canyon and harbor buildings ignore the piece's material and alt values, and they
                // make no "Window" children, so the later LightWindows step gathers nothing for
                // them.
                if (kb.Theme == "canyon") { Mesa(kb, p, go, w, d, h); return; }
                if (kb.Theme == "harbor") { Quay(kb, p, go, w, d, h); return; }
                Block(kb, go, "Tower", new Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d)), body, 0.6f, false);
                Block(kb, go, "Roof", new Box(new Vector3(0f, h + 0.3f, 0f), new Vector3(w * 0.8f, 0.6f, d * 0.8f)), kb.Theme == "frost" ? "cloud" : "fence", 0.25f, false);
                // The snow slab runs from h - 0.2 to h + 0.3 and overhangs each wall by 0.15, so
                // it reads as a lip over the edge.
                if (kb.Theme == "frost")
                    Block(kb, go, "Snow", new Box(new Vector3(0f, h + 0.05f, 0f), new Vector3(w + 0.3f, 0.5f, d + 0.3f)), "cloud", 0.25f, false);
                if (kb.Theme is "city" or "night")
                {
                    // A setback and a mast make a skyline of the same blocks.
                    Block(kb, go, "Setback", new Box(new Vector3(0f, h + 2.1f, 0f), new Vector3(w * 0.55f, 3.6f, d * 0.55f)), body, 0.4f, false);
                    // The parts overlap to leave no gaps: the setback spans h + 0.3 to h + 3.9,
                    // starting inside the roof, and the mast spans h + 3.5 to h + 8.5, starting
                    // inside the setback. Move one and the others must follow.
                    Visual(Child(go, "Mast", new Vector3(0f, h + 6f, 0f)), kb.Shared("mast", () => Primitives.Cylinder(0.12f, 5f, 8)), kb.M("metal"));
                }
                // Lit windows on the two faces that look at the track.
                int cols = Math.Max(1, (int)(w / 2.2f)), rows = Math.Max(1, (int)(h / 3f));
                // One quad a pane where a box's front face was: a building has hundreds of panes, seen only
                // from outside, and a box's rim 9 cm deep is under a pixel from where the track passes.
                var win = kb.Shared("windowpane", () => GoneInFullFog(Primitives.Quad(1.1f, 1.4f)));
                var turnLeft = Quaternion.Euler(0f, 90f, 0f);    // the quad's front, -z, to -x
                var turnRight = Quaternion.Euler(0f, -90f, 0f);  // and to +x
                // Gap between wall and pane; at zero both would lie in one plane and flicker.
                const float proud = 0.09f;
                // A fixed seed gives the same lit pattern on every build; buildings of equal seed,
                // rows and columns share it.
                var rng = new System.Random((int)(p.Value("seed", 1) * 7919));
                for (int r = 0; r < rows; r++)
                    for (int c = 0; c < cols; c++)
                    {
                        bool lit = rng.NextDouble() < 0.7;
                        // Panes sit at the middle of equal cells: a width of 8 gives 3 columns, at
                        // x = -2.67, 0 and 2.67.
                        float x = -w * 0.5f + w / cols * (c + 0.5f), y = 2f + r * 3f;
                        // Matters when the row count was raised to its minimum of 1: under a
                        // height of 3, the pane at y = 2 would come too near the top. In taller
                        // buildings the last row is at 3 * rows - 1, which is within the limit.
                        if (y > h - 1f) continue;
                        // LightWindows later finds panes by the name "Window", the "window"
                        // material and their place directly under the root, so keep all three.
                        Visual(Child(go, "Window", new Vector3(x, y, -d * 0.5f - proud)), win, kb.M(lit ? "window" : "fence"));
                        // The column count comes from the width, so the side faces spread that
                        // same number of panes over the depth, however deep the building is.
                        float z = -d * 0.5f + d / cols * (c + 0.5f);
                        Visual(Child(go, "Window", new Vector3(-w * 0.5f - proud, y, z), turnLeft), win, kb.M(lit ? "window" : "fence"));
                        Visual(Child(go, "Window", new Vector3(w * 0.5f + proud, y, z), turnRight), win, kb.M(!lit ? "window" : "fence"));
                    }
            },
        });
        Add(new KitKind
        {
            Name = "tree", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                float s = p.F("size", 1f);
                if (kb.Theme == "canyon") { Shrub(kb, p, go, s); return; }
                if (kb.Theme == "frost") { Pine(kb, go, s); return; }
                Visual(Child(go, "Trunk", new Vector3(0f, 1f * s, 0f)), kb.Shared("trunk", () => Primitives.Cylinder(0.25f, 2f, 12)), kb.M("trunk"));
                var crown = kb.Shared("crown", () => KitShapes.Ball());
                // The middle ball is larger and higher than its two neighbours, which gives the
                // crown a rounded top.
                for (int i = 0; i < 3; i++)
                {
                    var ball = Child(go, "Crown", new Vector3((i - 1) * 0.5f * s, (2.4f + (i == 1 ? 0.7f : 0f)) * s, (i == 1 ? 0f : 0.2f) * s));
                    ball.transform.localScale = Vector3.one * (i == 1 ? 1.3f : 0.95f) * s;
                    Visual(ball, crown, kb.M("leaf"));
                }
                go.transform.localScale = Vector3.one * s;
            },
        });
        Add(new KitKind
        {
            Name = "cloud", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                var puff = kb.Shared("puff", () => KitShapes.Ball());
                float s = p.F("size", 3f);
                for (int i = 0; i < 4; i++)
                {
                    // Puffs are centred on the piece and alternate in height: at size 3 they stand
                    // at x = -3.15, -1.05, 1.05 and 3.15, with y going 0, 0.9, 0, 0.9.
                    var c = Child(go, "Puff", new Vector3((i - 1.5f) * s * 0.7f, (i % 2) * s * 0.3f, 0f));
                    c.transform.localScale = new Vector3(s, s * 0.7f, s * 0.8f) * (i is 1 or 2 ? 1.1f : 0.8f);
                    Visual(c, puff, kb.M("cloud"));
                }
            },
        });
        Add(new KitKind
        {
            Name = "billboard", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                float w = p.F("width", 7f);
                for (int side = -1; side <= 1; side += 2)
                    Visual(Child(go, "Leg", new Vector3(side * w * 0.35f, 2.5f, 0f)), kb.Shared("bleg", () => Primitives.Cylinder(0.2f, 5f, 12)), kb.M("metal"));
                // The advert must face -z: TurnToCamera later puts all these parts under a holder
                // turned by 180 degrees, which brings that side round to the camera.
                Block(kb, go, "Board", new Box(new Vector3(0f, 6.5f, 0f), new Vector3(w, 3.4f, 0.4f)), "sign", 0.2f, false);
                // Larger than the board by 0.2 on each edge, but with its front 0.1 further back,
                // so only a rim shows around the board.
                Block(kb, go, "Frame", new Box(new Vector3(0f, 6.5f, 0.05f), new Vector3(w + 0.4f, 3.8f, 0.3f)), "stripe", 0.15f, false);
                // A big coin and two bars read as an advert from the track.
                Visual(Child(go, "Badge", new Vector3(-w * 0.28f, 6.5f, -0.25f), Quaternion.Euler(90f, 0f, 0f)), kb.Shared("badge", () => Primitives.Cylinder(1.1f, 0.1f, 28)), kb.M("gold"));
                // Both bars start at -0.075 of the width, like left-aligned lines of text beside
                // the badge, and their fronts stand 0.045 proud of the board.
                Block(kb, go, "Bar", new Box(new Vector3(w * 0.15f, 7.1f, -0.22f), new Vector3(w * 0.45f, 0.6f, 0.05f)), "signText", 0.05f, false);
                Block(kb, go, "Bar", new Box(new Vector3(w * 0.1f, 6f, -0.22f), new Vector3(w * 0.35f, 0.4f, 0.05f)), "accent", 0.05f, false);
            },
        });
    }

    // --- decor as the themes dress it ------------------------------------------------------------

    /// <summary>Which of a few looks a decor piece takes: fixed by where it stands, so a level looks the same every time.</summary>
    static int Pick(Piece p, int looks)
    {
        // Height is left out: pieces at the same x and z with the same seed look alike, and moving
        // a piece can change its look.
        double h = p.Pos[0] * 12.9898 + p.Pos[2] * 78.233 + p.Value("seed", 0) * 3.7;
        // The remainder keeps the sign of the floored value, so Abs brings it into 0 to looks - 1:
        // -7 with 3 looks gives -1, then 1.
        return (int)Math.Abs(Math.Floor(Math.Sin(h) * 43758.5453) % looks);
    }

    /// <summary>The canyon's building: a mesa of stacked rock strata, or a slim rock tower.</summary>
    static void Mesa(KitBuild kb, Piece p, GameObject go, float w, float d, float h)
    {
        bool tower = Pick(p, 3) == 0;
        int layers = tower ? 5 : 4;
        float y = 0f;
        for (int i = 0; i < layers; i++)
        {
            // The shares must add up to 1 so the stack ends at h: five times 0.2 for a tower, or
            // three times 0.28 plus 0.16 for a mesa.
            float share = tower ? 1f / layers : i == layers - 1 ? 0.16f : 0.28f;
            float lh = h * share;
            // Wide below, narrowing upward; a tower narrows much more.
            float k = tower ? 0.7f - i * 0.1f : 1.12f - i * 0.1f;
            // Alternate layers shift opposite ways by 4% of the width, so the strata do not line
            // up.
            float jitter = (i % 2 == 0 ? 1f : -1f) * w * 0.04f;
            Block(kb, go, "Rock", new Box(new Vector3(jitter, y + lh * 0.5f, -jitter), new Vector3(w * k, lh, d * k)), i % 2 == 0 ? "building" : "buildingAlt", 0.9f, false);
            y += lh;
        }
        // A flat cap of lighter stone.
        float top = tower ? 0.3f : 0.82f;
        // By now y equals h. The cap's share matches the last layer's k: 0.7 - 0.4 = 0.3 for a
        // tower, 1.12 - 0.3 = 0.82 for a mesa.
        Block(kb, go, "Cap", new Box(new Vector3(0f, y + 0.25f, 0f), new Vector3(w * top, 0.5f, d * top)), "groundAlt", 0.2f, false);
    }

    /// <summary>The harbor's building: a quay block with stacked containers, or a gantry crane.</summary>
    static void Quay(KitBuild kb, Piece p, GameObject go, float w, float d, float h)
    {
        // The pier stands in the sea: only its top few metres show over the water.
        float deck = MathF.Max(4f, h * 0.42f);
        Block(kb, go, "Quay", new Box(new Vector3(0f, deck * 0.5f, 0f), new Vector3(w + 2f, deck, d + 2f)), "metal", 0.4f, false);
        if (Pick(p, 3) == 0)
        {
            // Crane: four legs, a cross beam and a boom reaching out over the track side.
            float ch = MathF.Max(12f, h * 0.55f);
            foreach (var (lx, lz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                Block(kb, go, "Leg", new Box(new Vector3(lx * w * 0.35f, deck + ch * 0.5f, lz * d * 0.35f), new Vector3(0.6f, ch, 0.6f)), "accent", 0.15f, false);
            Block(kb, go, "Beam", new Box(new Vector3(0f, deck + ch + 0.6f, 0f), new Vector3(w * 0.9f, 1.2f, d * 0.9f)), "accent", 0.2f, false);
            // Runs from z = -d - 10 to z = 2: with a depth of 8 it reaches 14 beyond the front
            // face at -4.
            Block(kb, go, "Boom", new Box(new Vector3(0f, deck + ch + 1.6f, -d * 0.5f - 4f), new Vector3(1f, 0.9f, d + 12f)), "accent", 0.2f, false);
            Block(kb, go, "Cab", new Box(new Vector3(0f, deck + ch - 1.2f, 0f), new Vector3(2.2f, 2f, 2.2f)), "window", 0.2f, false);
            return;
        }
        // Containers in rows along the quay, two or three high, in the palette's painted colours.
        string[] paint = { "building", "buildingAlt", "accent", "sign", "stripeAlt" };
        const float cw = 2.5f, ch2 = 2.6f, cl = 6f;
        // Counting with a margin keeps neighbours at least 0.3 apart across and 0.4 along; 8 by 8
        // gives 2 columns and 1 row. The minimum of 1 puts a container on even a tiny quay.
        int cols = Math.Max(1, (int)(w / (cw + 0.3f))), rowsZ = Math.Max(1, (int)(d / (cl + 0.4f)));
        int n = 0;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rowsZ; r++)
            {
                // Gives one to three containers: if Pick returns 4, columns 0, 1 and 2 of the
                // first row get 2, 3 and 1.
                int high = 1 + (int)((Pick(p, 97) + c * 7 + r * 3) % 3);
                for (int k = 0; k < high; k++, n++)
                {
                    float x = -w * 0.5f + (c + 0.5f) * w / cols, z = -d * 0.5f + (r + 0.5f) * d / rowsZ;
                    // The running count n carries on across stacks, so successive containers step
                    // through the paints, and Pick shifts the starting colour per piece. The 0.1
                    // taken off the height leaves a seam between stacked containers.
                    Block(kb, go, "Container", new Box(new Vector3(x, deck + ch2 * (k + 0.5f), z), new Vector3(cw, ch2 - 0.1f, cl)), paint[(n + Pick(p, 5)) % paint.Length], 0.08f, false);
                }
            }
    }

    /// <summary>The canyon's tree: a dry shrub, now and then a cactus.</summary>
    static void Shrub(KitBuild kb, Piece p, GameObject go, float s)
    {
        var puff = kb.Shared("crown", () => KitShapes.Ball());
        if (Pick(p, 3) == 0)
        {
            // One cylinder of length 1 serves body, arms and joins, each stretched by its own
            // scale; the body's 3.2 centred at 1.6 stands exactly on the ground.
            var stem = kb.Shared("cactus", () => Primitives.Cylinder(0.35f, 1f, 12));
            var body = Child(go, "Cactus", new Vector3(0f, 1.6f, 0f));
            body.transform.localScale = new Vector3(1f, 3.2f, 1f);
            Visual(body, stem, kb.M("leaf"));
            foreach (int side in new[] { -1, 1 })
            {
                // The side also shifts the height, so the right arm sits 0.6 higher than the left;
                // its join uses the same shift and must move with it.
                var arm = Child(go, "Arm", new Vector3(side * 0.6f, 1.6f + side * 0.3f, 0f));
                arm.transform.localScale = new Vector3(0.7f, 1.4f, 0.7f);
                Visual(arm, stem, kb.M("leaf"));
                var join = Child(go, "Join", new Vector3(side * 0.35f, 1.1f + side * 0.3f, 0f), Quaternion.Euler(0f, 0f, 90f));
                join.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
                Visual(join, stem, kb.M("leaf"));
            }
            go.transform.localScale = Vector3.one * s;
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            // Steps of 1.7 radians, about 97 degrees, spread the four clumps around the centre;
            // the first is raised and larger.
            var ball = Child(go, "Shrub", new Vector3(MathF.Cos(i * 1.7f) * 0.7f, 0.45f + (i == 0 ? 0.25f : 0f), MathF.Sin(i * 1.7f) * 0.6f));
            ball.transform.localScale = new Vector3(0.9f, 0.55f, 0.8f) * (i == 0 ? 1.2f : 0.85f);
            Visual(ball, puff, kb.M(i == 0 ? "leaf" : "trunk"));
        }
        go.transform.localScale = Vector3.one * s;
    }

    /// <summary>The frost's tree: a pine of three tiers, snow on each.</summary>
    static void Pine(KitBuild kb, GameObject go, float s)
    {
        // The mesh is 2 long, as for the plain tree under the same key; centred at 0.6 it reaches
        // from 0.4 below ground into the lowest tier.
        Visual(Child(go, "Trunk", new Vector3(0f, 0.6f, 0f)), kb.Shared("trunk", () => Primitives.Cylinder(0.25f, 2f, 12)), kb.M("trunk"));
        var cone = kb.Shared("pine", () => Primitives.Cone(1f, 1f, 14));
        for (int i = 0; i < 3; i++)
        {
            // Tiers shrink upward, with radii 1.5, 1.12 and 0.74, and rise by 1.05, less than any
            // tier's height, so they overlap and hide the trunk between them.
            float r = 1.5f - i * 0.38f, y = 1.2f + i * 1.05f, th = 1.9f - i * 0.25f;
            var tier = Child(go, "Needles", new Vector3(0f, y, 0f));
            tier.transform.localScale = new Vector3(r, th, r);
            Visual(tier, cone, kb.M("leaf"));
            // Snow lies on the upper part of each tier.
            var snow = Child(go, "Snow", new Vector3(0f, y + th * 0.45f, 0f));
            // Wide enough to stand out from the needles at that height; a much smaller cone would
            // vanish inside the tier.
            snow.transform.localScale = new Vector3(r * 0.58f, th * 0.58f, r * 0.58f);
            Visual(snow, cone, kb.M("cloud"));
        }
        // The parts above are laid out at size 1, and the root's scale sizes them all together.
        go.transform.localScale = Vector3.one * s;
    }
}
