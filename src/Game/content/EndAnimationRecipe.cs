using Rollout.Engine;

namespace Classic.Content;

/// <summary>
/// The ending placed past every ordinary finish: a short road across the track, an open-top car that
/// drives in along it from the left, a seat for the ball, the spot it drives off to, a star and the
/// ending's camera. Positions are relative to the finish: +z runs on along the track, y = 0 is its surface.
/// </summary>
public static class EndAnimationRecipe
{
    /// <summary>How far past the finish the road crosses.</summary>
    public const float RoadZ = 4.5f;
    /// <summary>Where the car starts, left of the track along the road.</summary>
    public const float CarStartX = -22f;
    public const float CarEndX = 16f;

    public static void Register() => Resources.Register(TagManager.CLASSIC_END_ANIMATION_ADDRESS, new Prefab("End Animation", Build));

    static Material Lit(string hex, float gloss = 0.2f, Color? emission = null, float alpha = 1f)
    {
        var c = Color.TryParseHtml(hex, out var parsed) ? parsed : Color.white;
        var m = new Material { name = hex, color = new Color(c.r, c.g, c.b, alpha) };
        m.SetFloat("_Glossiness", gloss);
        if (emission is { } e) m.SetColor("_EmissionColor", e);
        if (alpha < 1f) m.renderQueue = 3000;
        return m;
    }

    sealed class Palette
    {
        public readonly Material Paint = Lit("#FF4D5E", 0.8f), Stripe = Lit("#FFFFFF", 0.7f);
        public readonly Material Trim = Lit("#C9CED6", 0.9f), Tyre = Lit("#24232B", 0.1f), Hub = Lit("#E6E8EE", 0.9f);
        public readonly Material Glass = Lit("#9FD8FF", 0.95f, alpha: 0.55f), Seat = Lit("#3B3550", 0.3f);
        public readonly Material Head = Lit("#FFF6D0", 0.9f, new Color(1f, 0.95f, 0.7f));
        public readonly Material Tail = Lit("#FF2A3A", 0.9f, new Color(0.9f, 0.1f, 0.12f));
        public readonly Material Road = Lit("#4A4A5C", 0.05f), Line = Lit("#FFE9A8", 0.1f);
        public readonly Material Star = Lit("#FFD43B", 0.6f, new Color(1f, 0.75f, 0.1f));
    }

    static GameObject Build()
    {
        var p = new Palette();
        var root = new GameObject("End Animation");

        BuildRoad(root.transform, p);

        // The lane turns the car's local z into the road's direction, so the car drives along its own z.
        var lane = Node(root.transform, "Car Lane", new Vector3(0f, 0f, RoadZ));
        lane.localRotation = Quaternion.Euler(0f, 90f, 0f);
        var car = BuildCar(lane, p, out var seat);
        car.localPosition = new Vector3(0f, 0f, CarStartX);
        car.gameObject.SetActive(false);

        var endPos = Node(root.transform, "Player End Pos", new Vector3(0f, 0.5f, 1.6f));
        var carEnd = Node(root.transform, "Car End Pos", new Vector3(CarEndX, 0f, RoadZ));

        var star = BuildStar(root.transform, p.Star);
        star.localPosition = new Vector3(CarEndX, 1.4f, RoadZ);
        star.localRotation = Quaternion.Euler(0f, -90f, 0f);
        star.localScale = Vector3.zero;

        // Behind the finish and above the track, so no roadside decor stands between it and the ending.
        var cam = Node(root.transform, "End Cam", new Vector3(2.5f, 6.5f, -8f));
        var rig = cam.gameObject.AddComponent<CameraRig>(r =>
        {
            r.LookAt = endPos;
            r.Priority = 20;
            r.LensFarClip = 250f;
            r.LensFieldOfView = 55f;
        });
        cam.gameObject.SetActive(false);

        root.AddComponent<EndAnimation>(e =>
        {
            e.Car = car;
            e.CarZOffset = 0f;
            e.CarMoveDurartion = 1.1f;
            e.CarMoveEase = Ease.OutCubic;
            e.PlayerEndPos = endPos;
            e.PlayerJumpPos = seat;
            e.PlayerJumpPower = 1.6f;
            e.PlayerJumpDuration = 0.55f;
            e.CarEndPos = carEnd;
            e.CarEndMoveDurartion = 1.3f;
            e.CarEndMoveEase = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2.2f, 0f));
            e.star = star;
            e.AllowCam = true;
            e.Cam = rig.gameObject;
        });
        return root;
    }

    static void BuildRoad(Transform root, Palette p)
    {
        const float length = 26f, width = 3.8f;
        var road = Node(root, "Road", new Vector3(2f, -0.16f, RoadZ));
        Visual(road, Primitives.RoundedBox(new Vector3(length, 0.3f, width), 0.12f, 2), p.Road);
        for (int i = 0; i < 10; i++)
        {
            var dash = Node(road, "Dash", new Vector3(-length * 0.5f + 1.6f + i * 2.45f, 0.155f, 0f));
            Visual(dash, Primitives.Box(new Vector3(1.2f, 0.02f, 0.16f)), p.Line);
        }
    }

    /// <summary>An open-top two-seater facing +z, wheels on the ground at y = 0.</summary>
    static Transform BuildCar(Transform parent, Palette p, out Transform seat)
    {
        var car = Node(parent, "Car", Vector3.zero);
        const float wheel = 0.36f;

        Visual(Node(car, "Body", new Vector3(0f, 0.62f, 0f)), Primitives.RoundedBox(new Vector3(1.9f, 0.62f, 3.9f), 0.26f, 4), p.Paint);
        Visual(Node(car, "Hood", new Vector3(0f, 0.98f, 0.95f)), Primitives.RoundedBox(new Vector3(1.7f, 0.22f, 1.5f), 0.1f, 3), p.Paint);
        Visual(Node(car, "Trunk", new Vector3(0f, 0.98f, -1.45f)), Primitives.RoundedBox(new Vector3(1.7f, 0.22f, 0.9f), 0.1f, 3), p.Paint);
        Visual(Node(car, "Stripe", new Vector3(0f, 1.1f, 0.95f)), Primitives.Box(new Vector3(0.34f, 0.02f, 1.46f)), p.Stripe);
        Visual(Node(car, "Front Bumper", new Vector3(0f, 0.42f, 2.0f)), Primitives.RoundedBox(new Vector3(2.0f, 0.22f, 0.24f), 0.1f, 3), p.Trim);
        Visual(Node(car, "Rear Bumper", new Vector3(0f, 0.42f, -2.0f)), Primitives.RoundedBox(new Vector3(2.0f, 0.22f, 0.24f), 0.1f, 3), p.Trim);

        // Windscreen: a frame and a tinted pane leaning back over the cabin.
        var screen = Node(car, "Windscreen", new Vector3(0f, 1.32f, 0.15f));
        screen.localRotation = Quaternion.Euler(-28f, 0f, 0f);
        Visual(screen, Primitives.RoundedBox(new Vector3(1.62f, 0.56f, 0.05f), 0.04f, 2), p.Glass);
        Visual(Node(screen, "Frame", new Vector3(0f, 0.3f, 0f)), Primitives.RoundedBox(new Vector3(1.7f, 0.07f, 0.08f), 0.03f, 2), p.Trim);

        // Seats: the driver's side and the passenger's, where the ball rides.
        for (int side = -1; side <= 1; side += 2)
        {
            var s = Node(car, "Seat", new Vector3(side * 0.42f, 1.02f, -0.55f));
            Visual(s, Primitives.RoundedBox(new Vector3(0.66f, 0.2f, 0.7f), 0.08f, 2), p.Seat);
            Visual(Node(s, "Back", new Vector3(0f, 0.36f, -0.36f)), Primitives.RoundedBox(new Vector3(0.66f, 0.7f, 0.16f), 0.08f, 2), p.Seat);
        }
        seat = Node(car, "Player Jump Pos", new Vector3(0.42f, 1.42f, -0.52f));
        seat.localScale = new Vector3(0.75f, 0.75f, 0.75f);

        // Wheels: tyres with hubs, axles along x.
        foreach (var (x, z) in new[] { (-1f, 1.25f), (1f, 1.25f), (-1f, -1.25f), (1f, -1.25f) })
        {
            var w = Node(car, "Wheel", new Vector3(x * 0.93f, wheel, z));
            w.localRotation = Quaternion.Euler(0f, 0f, 90f);
            Visual(w, Primitives.Cylinder(wheel, 0.3f, 28), p.Tyre);
            Visual(Node(w, "Hub", new Vector3(0f, x * 0.13f, 0f)), Primitives.Cylinder(wheel * 0.5f, 0.06f, 20), p.Hub);
        }

        // Lights: headlights at the front, tail lights at the back.
        for (int side = -1; side <= 1; side += 2)
        {
            Visual(Node(car, "Headlight", new Vector3(side * 0.66f, 0.74f, 1.95f)), Primitives.Sphere(0.14f, 16, 8), p.Head);
            Visual(Node(car, "Tail Light", new Vector3(side * 0.7f, 0.74f, -1.96f)), Primitives.RoundedBox(new Vector3(0.34f, 0.14f, 0.06f), 0.03f, 2), p.Tail);
            var mirror = Node(car, "Mirror", new Vector3(side * 1.02f, 1.14f, 0.3f));
            Visual(mirror, Primitives.RoundedBox(new Vector3(0.16f, 0.12f, 0.08f), 0.03f, 2), p.Trim);
        }
        return car;
    }

    /// <summary>A flat five-pointed star in x–y, seen from both sides, radius 0.9.</summary>
    static Transform BuildStar(Transform parent, Material material)
    {
        var node = Node(parent, "Star", Vector3.zero);
        var verts = new List<Vector3> { Vector3.zero };
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.9f : 0.38f;
            verts.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f));
        }
        var tris = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % 10;
            tris.AddRange(new[] { 0, b, a });   // one face
            tris.AddRange(new[] { 0, a, b });   // and the other
        }
        var mesh = new Mesh { name = "Star", vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Visual(node, mesh, material);
        return node;
    }

    static Transform Node(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    static void Visual(Transform t, Mesh mesh, Material material)
    {
        t.gameObject.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        t.gameObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = material);
    }
}
