/*
 * Build assembles the scene in one call, and the nested behaviours then supply the scripted motion
 * frame by frame. Surfaces come from the local Lit function; track, coins, cones and islands go
 * through Piece, which puts shared meshes and materials on new objects. Bob moves the ball, Trail
 * copies the ball's position to the Aim object, and the camera rig follows the ball while looking
 * at Aim. Turntable swings the rig's orbit from the clock. The ball must therefore exist before
 * Aim, and both before the rig.
 */
namespace Rollout.Engine;

/// <summary>
/// A small still life of the renderer's look: track pieces with edge stripes, a ramp, a round
/// platform, coins, a glossy ball with its blob shadow, sky, fog and a soft sun, seen by a follow
/// camera that slowly orbits the ball.
/// </summary>
public static class LookDevScene
{
    public const string Name = "LookDev";

    /// <summary>
    /// A string that fails to parse gives white without any error, so a mistyped colour shows up
    /// only on screen.
    /// </summary>
    static Color Hex(string h) => Color.TryParseHtml(h, out var c) ? c : Color.white;

    public static void Build(Scene scene)
    {
        Daylight.Apply(25f, 120f);

        // Each call creates a new material, so results are kept in variables and reused; editing
        // one later changes every object that shares it.
        Material Lit(string hex, float gloss = 0.15f)
        {
            var m = new Material { name = hex, color = Hex(hex) };
            m.SetFloat("_Glossiness", gloss);
            return m;
        }

        var trackA = Lit("#6FD6C0"); var trackB = Lit("#9DB0F2"); var trackC = Lit("#FFB894");
        var stripeWhite = Lit("#FFFFFF", 0.3f); var stripeRed = Lit("#FF7A8A", 0.3f);
        var pillar = Lit("#E7E2F5");
        var gold = Lit("#FFC93C", 0.7f);
        gold.SetColor("_EmissionColor", new Color(0.18f, 0.12f, 0.0f));
        var ballMat = Lit("#FF5F7E", 0.85f);
        var cone = Lit("#FF9A4D", 0.2f);

        var root = new GameObject("Track");
        // The length 9.8 is repeated in the loop's rise and run below; change all of them together
        // or the pieces overlap or leave gaps.
        Mesh straight = Primitives.RoundedBox(new Vector3(4f, 0.6f, 9.8f), 0.25f, 4);
        Mesh stripe = Primitives.RoundedBox(new Vector3(0.35f, 0.35f, 1.9f), 0.15f, 3);
        Material[] tracks = { trackA, trackB, trackC };

        // Straights, a gentle ramp up and a round platform at the top.
        float z = -6f, y = 0f;
        for (int i = 0; i < 7; i++)
        {
            bool ramp = i == 3;
            var piece = Piece(root.transform, straight, tracks[i % 3], new Vector3(0f, y, z + 5f), ramp ? Quaternion.Euler(-12f, 0f, 0f) : Quaternion.identity);
            // Five stripes per edge sit 1.95 apart from -3.9 to 3.9, and at 1.9 long leave gaps of
            // 0.05. Adding i to s keeps the colours alternating across joints: piece 0 ends on
            // white (4 + 0) and piece 1 starts on red (0 + 1). As children of the piece they tilt
            // with the ramp.
            for (int s = 0; s < 5; s++)
                for (int side = -1; side <= 1; side += 2)
                    Piece(piece.transform, stripe, (s + i) % 2 == 0 ? stripeWhite : stripeRed, new Vector3(side * 1.95f, 0.35f, -3.9f + s * 1.95f), Quaternion.identity);
            // The drop of 7.3 is half the pillar's height plus half the deck's thickness: 7 + 0.3.
            Piece(piece.transform, Primitives.Cylinder(0.45f, 14f, 24), pillar, new Vector3(0f, -7.3f, 0f), Quaternion.identity);
            // The ramp's length is split by its 12 degree tilt: about 2.04 up and 9.59 forward.
            // Later pieces and the platform keep the raised y.
            if (ramp) y += MathF.Sin(12f * Mathf.Deg2Rad) * 9.8f;
            z += 9.8f * (ramp ? MathF.Cos(12f * Mathf.Deg2Rad) : 1f);
        }
        var platform = Piece(root.transform, Primitives.Cylinder(5f, 0.6f, 48), trackB, new Vector3(0f, y, z + 4.6f), Quaternion.identity);
        Piece(platform.transform, Primitives.Torus(4.8f, 0.22f, 64, 12), stripeWhite, new Vector3(0f, 0.32f, 0f), Quaternion.identity);

        // Coins in a row and a pair of cones.
        Mesh coin = Primitives.Cylinder(0.45f, 0.12f, 28);
        for (int i = 0; i < 6; i++)
        {
            // The quarter turn about Z stands the flat cylinder on its edge.
            var c = Piece(root.transform, coin, gold, new Vector3(0f, 1.1f, 3f + i * 1.6f), Quaternion.Euler(0f, 0f, 90f));
            c.AddComponent<Spin>(s => s.DegreesPerSecond = 120f);
        }
        Piece(root.transform, Primitives.Cone(0.35f, 0.9f, 24), cone, new Vector3(-1.3f, 0.75f, 12f), Quaternion.identity);
        Piece(root.transform, Primitives.Cone(0.35f, 0.9f, 24), cone, new Vector3(1.3f, 0.75f, 14f), Quaternion.identity);

        // Far-off islands in the fog for depth.
        var island = Lit("#C9B8F2");
        for (int i = 0; i < 6; i++)
        {
            // Steps of 1.05 radians bring six islands almost once round (6.3 against 2 pi).
            // Heights cycle through -10, -7 and -4.
            float a = i * 1.05f;
            Piece(root.transform, Primitives.RoundedBox(new Vector3(10f, 3f, 10f), 1.4f, 4), island,
                new Vector3(MathF.Sin(a) * 45f, -10f + i % 3 * 3f, 25f + MathF.Cos(a) * 40f), Quaternion.Euler(0f, i * 25f, 0f));
        }

        // The ball.
        var ball = new GameObject("Ball");
        // Ball radius 0.5 puts its lowest point at 0.3, the top of the 0.6 thick deck and the same
        // value as the shadow's GroundHeight. Bob takes this position as its base, so set it
        // before Start runs.
        ball.transform.position = new Vector3(0f, 0.8f, -2f);
        ball.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Sphere(0.5f, 48, 24));
        ball.AddComponent<MeshRenderer>(r => r.sharedMaterial = ballMat);
        ball.AddComponent<BlobShadow>(s => { s.GroundHeight = 0.3f; s.Size = 1.3f; s.Opacity = 0.5f; });
        ball.AddComponent<Bob>();

        var sparks = new GameObject("Sparkles");
        sparks.transform.position = new Vector3(0f, 1.2f, 11f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            p.main.startLifetime = new ParticleRange(0.8f, 1.6f);
            p.main.startSpeed = new ParticleRange(0.5f, 1.5f);
            p.main.startSize = new ParticleRange(0.12f, 0.25f);
            p.main.startColor = Hex("#FFF3B0");
            // Negative gravity makes the sparkles drift upwards.
            p.main.gravityModifier = -0.05f;
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.emission.rateOverTime = 25f;
            p.shape.shapeType = ParticleShapeType.Sphere;
            p.shape.radius = 4f;
            p.colorOverLifetime.enabled = true;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.start = 1f;
            p.sizeOverLifetime.end = 0.2f;
            p.render.additive = true;
        });

        // Kept apart from the ball rather than parented to it, because the ball's rolling would
        // swing a child around it.
        var aim = new GameObject("Aim");
        aim.AddComponent<Trail>(t => { t.Target = ball.transform; t.Offset = new Vector3(0f, 0.2f, 5f); });

        var water = new GameObject("Water");
        water.transform.position = new Vector3(0f, -14f, 40f);
        water.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Plane(600f, 600f, 4));
        water.AddComponent<MeshRenderer>(r => r.sharedMaterial = Lit("#BFD8FF", 0.4f));

        var rigObject = new GameObject("Follow Camera");
        var rig = rigObject.AddComponent<CameraRig>(r =>
        {
            r.Follow = ball.transform;
            r.LookAt = aim.transform;
            r.FollowOffset = new Vector3(0f, 4.6f, -8.5f);
            r.LensFarClip = 300f;
            r.LensFieldOfView = 55f;
        });
        rigObject.AddComponent<Turntable>(t => t.Rig = rig);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.clearFlags = CameraClearFlags.Skybox);
        cam.AddComponent<CameraRigDriver>();
    }

    /// <summary>
    /// The pose is relative to the parent, and the returned object can itself be a parent, as with
    /// stripes on a track piece.
    /// </summary>
    static GameObject Piece(Transform parent, Mesh mesh, Material mat, Vector3 localPos, Quaternion localRot)
    {
        var go = new GameObject(mesh.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        go.transform.localRotation = localRot;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        return go;
    }

    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond;
        /// <summary>
        /// Turning about the world's vertical axis keeps the coin upright; in local space its
        /// tilted axis would make it roll like a wheel.
        /// </summary>
        protected override void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f, Space.World);
    }

    sealed class Bob : Behaviour
    {
        Vector3 start;
        protected override void Start() => start = transform.position;
        protected override void Update()
        {
            float t = Time.time;
            // The absolute sine only lifts the ball, by 0 to 0.6 above its start, with a bounce
            // about every 1.43 seconds (pi / 2.2).
            transform.position = start + new Vector3(0f, MathF.Abs(MathF.Sin(t * 2.2f)) * 0.6f, 0f);
            transform.rotation = Quaternion.Euler(t * 90f, 0f, 0f);
        }
    }

    sealed class Trail : Behaviour
    {
        public Transform? Target;
        public Vector3 Offset;
        /// <summary>
        /// LateUpdate lets this read the position Bob set in the same frame's Update. Without a
        /// target the object stays put.
        /// </summary>
        protected override void LateUpdate() { if (Target is not null) transform.position = Target.position + Offset; }
    }

    sealed class Turntable : Behaviour
    {
        public CameraRig? Rig;
        public float DegreesPerSecond = 6f;
        protected override void Update()
        {
            // The orbit sways between -6 and 22 instead of circling. DegreesPerSecond drives the
            // sine's phase: 6 * 3 is 18 degrees a second, so a full sway takes 20 seconds and
            // first peaks at 22 when the time is 5.
            if (Rig is not null) Rig.HorizontalOrbit = 14f * MathF.Sin(Time.time * DegreesPerSecond * Mathf.Deg2Rad * 3f) + 8f;
        }
    }
}
