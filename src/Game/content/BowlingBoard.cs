using Rollout.Engine;

namespace Classic.Content;

/// <summary>
/// The bowling board's 3D side, as a designer would lay it out: a short glossy lane on a slab floating in
/// the sky, gutters, kick walls and a hood over the pin deck that keep the pins in view, ten pins in a
/// triangle, the ball with its aiming arrow, and the board's own camera. Everything sits on the "Pins"
/// layer far below the levels, so only the board's camera sees it and no level object touches it.
/// </summary>
public sealed class BowlingBoard
{
    /// <summary>Where the board stands: far under any level, out of reach of the track's cameras and triggers.</summary>
    public static readonly Vector3 Origin = new(0f, -2000f, 0f);

    // Designer values. The lane is shorter than a real one (in ball sizes), so the throw reads on a phone.
    public const float BallRadius = 0.33f, BallMass = 16f, PinMass = 4f;
    public const float PinHeight = 1.15f, PinRadius = 0.19f, PinSpacing = 0.92f;
    public const float LaneWidth = 3.2f, LaneLength = 15f, GutterWidth = 0.75f, HeadPinZ = 10.5f;
    /// <summary>Pins stand turned a little, inside the band that reads as standing, so settling never counts one down.</summary>
    public const float PinYaw = 2.5f;
    /// <summary>The lane is oiled: the ball slides straight and hooks only a little from its spin.</summary>
    public const float LaneFriction = 0.04f;

    public GameObject Root = null!;
    public readonly List<Pin> Pins = new();
    public Transform Ball = null!;
    public Bowl Bowl = null!;
    public Vector3 BallStart;
    public Camera Camera = null!;
    public TweenAnimation Shake = null!;

    public static BowlingBoard Build(Transform? parent = null)
    {
        var b = new BowlingBoard();
        int layer = LayerMask.NameToLayer("Pins");
        var root = new GameObject("Pinball Board");
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.position = Origin;
        b.Root = root;

        var wood = Lit("Lane Wood", Color.FromBytes(236, 190, 128), 0.75f);
        var woodDark = Lit("Lane Boards", Color.FromBytes(214, 162, 100), 0.7f);
        var slab = Lit("Board Slab", Ui.Night, 0.2f);
        var gutter = Lit("Gutter", Color.FromBytes(70, 78, 120), 0.5f);
        var wall = Lit("Kick Wall", Ui.Coral, 0.3f);
        var wallTop = Lit("Kick Wall Top", Color.white, 0.3f);
        var hood = Lit("Hood", Ui.Sky, 0.3f);
        var pit = Lit("Pit", Color.FromBytes(30, 32, 58), 0.1f);
        var marks = Lit("Lane Marks", Ui.Coral, 0.4f);
        var oil = new PhysicMaterial("Lane Oil") { dynamicFriction = LaneFriction, staticFriction = LaneFriction, frictionCombine = PhysicMaterialCombine.Minimum };
        var cushion = new PhysicMaterial("Cushion") { dynamicFriction = 0.4f, staticFriction = 0.4f, bounciness = 0.1f };

        float half = LaneWidth / 2f, outer = half + GutterWidth;
        float zMid = LaneLength / 2f - 1.5f;
        // The lane, its boards and marks; the slab under it all.
        Block(root, "Lane", new Vector3(0f, -0.1f, zMid), new Vector3(LaneWidth, 0.2f, LaneLength), wood, layer, oil);
        for (int i = 0; i < 4; i++)
            Block(root, "Board " + i, new Vector3(-half + LaneWidth * (i * 2 + 1) / 8f, 0.001f, zMid), new Vector3(LaneWidth / 8f, 0.002f, LaneLength), woodDark, layer, null);
        Block(root, "Foul Line", new Vector3(0f, 0.004f, -0.9f), new Vector3(LaneWidth, 0.004f, 0.08f), marks, layer, null);
        for (int i = -2; i <= 2; i++)
            Block(root, "Mark " + i, new Vector3(i * 0.55f, 0.004f, 4.5f + MathF.Abs(i) * 0.5f), new Vector3(0.12f, 0.004f, 0.4f), marks, layer, null);
        Block(root, "Slab", new Vector3(0f, -0.75f, zMid + 0.6f), new Vector3(LaneWidth + 2f * GutterWidth + 1.2f, 0.9f, LaneLength + 1.6f), slab, layer, null);
        // Gutters below the lane on both sides, then the low rails and the pin deck's kick walls.
        foreach (float side in new[] { -1f, 1f })
        {
            Block(root, "Gutter", new Vector3(side * (half + GutterWidth / 2f), -0.3f, zMid), new Vector3(GutterWidth, 0.1f, LaneLength), gutter, layer, cushion);
            Block(root, "Rail", new Vector3(side * (outer + 0.15f), 0.05f, zMid - 2f), new Vector3(0.3f, 0.5f, LaneLength - 4f), wallTop, layer, cushion);
            Block(root, "Kick Wall", new Vector3(side * (outer + 0.15f), 0.6f, HeadPinZ + 1.6f), new Vector3(0.3f, 1.6f, 5f), wall, layer, cushion);
        }
        float deckEnd = zMid + LaneLength / 2f;
        // The pit behind the deck catches what flies off; the hood keeps pins from sailing out of the picture.
        Block(root, "Pit", new Vector3(0f, -0.6f, deckEnd + 0.8f), new Vector3(2f * outer + 0.6f, 0.1f, 1.6f), pit, layer, cushion);
        Block(root, "Curtain", new Vector3(0f, 0.7f, deckEnd + 1.65f), new Vector3(2f * outer + 0.6f, 2.7f, 0.2f), pit, layer, cushion);
        Block(root, "Hood", new Vector3(0f, 1.9f, HeadPinZ + 2.4f), new Vector3(2f * outer + 0.6f, 0.8f, 4.6f), hood, layer, cushion);
        Block(root, "Hood Stripe", new Vector3(0f, 1.75f, HeadPinZ + 0.09f), new Vector3(2f * outer + 0.62f, 0.16f, 0.02f), wallTop, layer, null);

        BuildPins(b, root, layer);
        BuildBall(b, root, layer, oil);

        // The camera sits behind the ball and looks down the lane; its holder carries the shake.
        var holder = new GameObject("Camera Holder");
        holder.transform.SetParent(root.transform, false);
        holder.transform.localPosition = new Vector3(0f, 3.3f, -4.3f);
        holder.transform.localRotation = Quaternion.Euler(14f, 0f, 0f);
        b.Shake = holder.AddComponent<TweenAnimation>(t =>
        {
            t.animationType = TweenAnimationType.ShakePosition;
            t.endValue = new Vector3(0.12f, 0.08f, 0f);
            t.duration = 0.35f;
            t.vibrato = 14;
            t.autoPlay = false;
        });
        var cam = new GameObject("Bowling Camera");
        cam.transform.SetParent(holder.transform, false);
        b.Camera = cam.AddComponent<Camera>(c =>
        {
            c.clearFlags = CameraClearFlags.Skybox;
            c.depth = 10f;
            c.cullingMask = 1 << layer;
            c.fieldOfView = 50f;
            c.nearClipPlane = 0.2f;
            c.farClipPlane = 80f;
        });

        root.SetActive(false);
        return b;
    }

    static void BuildPins(BowlingBoard b, GameObject root, int layer)
    {
        var mesh = PinMesh();
        var white = Lit("Pin", Color.white, 0.8f);
        int n = 0;
        float rowDepth = PinSpacing * 0.866f;
        for (int row = 0; row < 4; row++)
        for (int i = 0; i <= row; i++)
        {
            var pin = new GameObject("Pin " + ++n) { layer = layer };
            pin.transform.SetParent(root.transform, false);
            // Just clear of the lane: the pins float until something hits them.
            pin.transform.localPosition = new Vector3((i - row / 2f) * PinSpacing, PinHeight / 2f + 0.003f, HeadPinZ + row * rowDepth);
            pin.transform.localRotation = Quaternion.Euler(0f, PinYaw, 0f);
            var rb = pin.AddComponent<Rigidbody>(r =>
            {
                r.mass = PinMass;
                r.drag = 1.2f;
                r.angularDrag = 1.5f;
                r.maxAngularVelocity = 14f;
                r.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            });
            pin.AddComponent<CapsuleCollider>(c => { c.radius = PinRadius; c.height = PinHeight; });
            pin.AddComponent<Tags>(t => t.Tag = Tag.PIN);
            var gfx = new GameObject("Model") { layer = layer };
            gfx.transform.SetParent(pin.transform, false);
            gfx.transform.localPosition = new Vector3(0f, -PinHeight / 2f, 0f);
            gfx.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
            gfx.AddComponent<MeshRenderer>(r => r.sharedMaterial = white);
            b.Pins.Add(new Pin { rb = rb });
        }
    }

    static void BuildBall(BowlingBoard b, GameObject root, int layer, PhysicMaterial oil)
    {
        var ball = new GameObject("Bowling Ball") { layer = layer };
        ball.transform.SetParent(root.transform, false);
        b.BallStart = new Vector3(0f, BallRadius + 0.002f, 0f);
        ball.transform.localPosition = b.BallStart;
        var rb = ball.AddComponent<Rigidbody>(r =>
        {
            r.mass = BallMass;
            r.angularDrag = 0.2f;
            r.maxAngularVelocity = 30f;
            r.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        });
        ball.AddComponent<SphereCollider>(s => { s.radius = BallRadius; s.sharedMaterial = oil; });
        var shell = Lit("Bowling Ball", Color.FromBytes(120, 70, 230), 0.95f);
        var swirl = Lit("Bowling Ball Swirl", Ui.Sky, 0.95f);
        var hole = Lit("Finger Hole", Color.FromBytes(20, 16, 40), 0.2f);
        Model(ball, "Shell", Primitives.Sphere(BallRadius, 40, 20), shell, layer, Vector3.zero, Vector3.one);
        Model(ball, "Swirl", Primitives.Torus(BallRadius * 0.97f, 0.035f, 48, 8), swirl, layer, Vector3.zero, Vector3.one, Quaternion.Euler(0f, 0f, 35f));
        // Three finger holes on the side the camera sees, so the roll shows.
        foreach (var (x, y) in new[] { (-0.07f, 0.3f), (0.07f, 0.3f), (0f, 0.18f) })
        {
            var at = new Vector3(x, y, -0.1f).normalized * (BallRadius * 0.93f);
            Model(ball, "Hole", Primitives.Sphere(0.045f, 12, 6), hole, layer, at, Vector3.one);
        }

        // The aiming arrow lies on the lane ahead of the ball and turns with its swing.
        var arrow = new GameObject("Arrow") { layer = layer };
        arrow.transform.SetParent(ball.transform, false);
        arrow.transform.localPosition = new Vector3(0f, -BallRadius + 0.02f, 0f);
        var gold = new Material("Unlit") { name = "Aim Arrow", color = Ui.Gold };
        arrow.AddComponent<MeshFilter>(f => f.sharedMesh = ArrowMesh());
        arrow.AddComponent<MeshRenderer>(r => r.sharedMaterial = gold);

        b.Ball = ball.transform;
        b.Bowl = ball.AddComponent<Bowl>(w =>
        {
            w.rb = rb;
            w.Arrow = arrow;
            w.ForceMode = ForceMode.Impulse;
            w.force = 150f;
        });
    }

    static Material Lit(string name, Color color, float gloss)
    {
        var m = new Material { name = name, color = color };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static void Block(GameObject root, string name, Vector3 at, Vector3 size, Material mat, int layer, PhysicMaterial? surface)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Box(size));
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        if (surface is not null) go.AddComponent<BoxCollider>(c => { c.size = size; c.sharedMaterial = surface; });
    }

    static void Model(GameObject parent, string name, Mesh mesh, Material mat, int layer, Vector3 at, Vector3 scale, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation ?? Quaternion.identity;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }

    static Mesh? pinMesh;

    /// <summary>A turned pin: belly, neck and head, white with two red bands at the neck.</summary>
    static Mesh PinMesh()
    {
        if (pinMesh is not null) return pinMesh;
        // (height, radius) from the foot to the crown.
        (float y, float r)[] profile =
        {
            (0f, 0f), (0f, 0.1f), (0.1f, 0.15f), (0.3f, 0.185f), (0.42f, 0.19f), (0.55f, 0.17f), (0.7f, 0.105f),
            (0.78f, 0.075f), (0.86f, 0.08f), (0.95f, 0.1f), (1.04f, 0.095f), (1.1f, 0.065f), (1.14f, 0.025f), (1.15f, 0f),
        };
        const int seg = 24;
        var red = Color.FromBytes(230, 40, 50);
        var verts = new List<Vector3>();
        var cols = new List<Color>();
        var tris = new List<int>();
        for (int p = 0; p < profile.Length; p++)
        {
            var (y, r) = profile[p];
            bool band = y is >= 0.74f and <= 0.8f || y is >= 0.84f and <= 0.9f;
            for (int s = 0; s <= seg; s++)
            {
                float a = s * MathF.PI * 2f / seg;
                verts.Add(new Vector3(MathF.Cos(a) * r, y * PinHeight / 1.15f, MathF.Sin(a) * r));
                cols.Add(band ? red : Color.white);
            }
        }
        for (int p = 0; p < profile.Length - 1; p++)
        for (int s = 0; s < seg; s++)
        {
            int a = p * (seg + 1) + s, c = a + seg + 1;
            // Clockwise seen from outside.
            tris.AddRange(new[] { a, c, a + 1, a + 1, c, c + 1 });
        }
        var mesh = new Mesh { name = "Pin", vertices = verts.ToArray(), colors = cols.ToArray() };
        mesh.triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return pinMesh = mesh;
    }

    static Mesh? arrowMesh;

    /// <summary>A flat chevron arrow pointing along +z.</summary>
    static Mesh ArrowMesh()
    {
        if (arrowMesh is not null) return arrowMesh;
        var v = new[]
        {
            new Vector3(-0.09f, 0f, 0.55f), new Vector3(0.09f, 0f, 0.55f), new Vector3(0.09f, 0f, 2.1f), new Vector3(-0.09f, 0f, 2.1f),
            new Vector3(-0.32f, 0f, 2.05f), new Vector3(0.32f, 0f, 2.05f), new Vector3(0f, 0f, 2.75f),
        };
        var mesh = new Mesh { name = "Aim Arrow", vertices = v };
        mesh.triangles = new[] { 0, 3, 2, 0, 2, 1, 4, 6, 5 };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return arrowMesh = mesh;
    }
}
