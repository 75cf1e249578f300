/*
 * Builds a ball's scene object from its BallLook: a textured sphere, plus an optional part
 * assembled from primitive meshes. Prepaint can queue skins on worker threads beforehand,
 * SkinReady lets a caller poll them, and Create takes the result through Painted, which paints on
 * the spot when nothing was queued. SkinReady also answers true for a look that was never queued.
 * Meshes and skin textures are cached in static fields and shared between models, while materials
 * are new for each model. The painted dictionary has no lock, so Prepaint, SkinReady and Create
 * have to be called from one thread.
 */
using Rollout.Engine;

namespace Classic.Content;

/// <summary>
/// Builds ball models: a radius-0.5 sphere (the player's collider radius) wearing the look's painted
/// texture, plus the look's extra part as child objects under a <see cref="BallParts"/> component.
/// </summary>
public static class BallModels
{
    /// <summary>
    /// Sizes the sphere mesh and Scatter's surface points; the offsets and sizes in AddPart are
    /// literals measured against 0.5 and do not follow a change here.
    /// </summary>
    public const float Radius = 0.5f;

    static Mesh? sphere;
    static readonly Dictionary<string, Mesh> shapes = new(StringComparer.Ordinal);

    static Mesh Sphere => sphere ??= Primitives.Sphere(Radius, 48, 24);

    /// <summary>
    /// The key alone identifies a mesh: make runs on the first request, and a later call with the
    /// same key but other dimensions gets the first mesh back. Give a changed shape its own key.
    /// Building inside the lock keeps two threads from making the same key twice.
    /// </summary>
    static Mesh Shape(string key, Func<Mesh> make)
    {
        lock (shapes)
        {
            if (!shapes.TryGetValue(key, out var m)) shapes[key] = m = make();
            return m;
        }
    }

    /// <summary>A new, active model named after the ball; the caller parents and deactivates it.</summary>
    // Painting a skin takes a while and every level load builds the catalogue: each look is painted once.
    static readonly Dictionary<(string, BallLook), Texture> painted = new();

    // Skins painted on worker threads while the loading screen shows, taken up by the first catalogue build:
    // painting them all in the frame that builds the game scene held the first picture back about a second.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, BallLook), Task<byte[]>> prepainted = new();

    /// <summary>Starts painting the looks' skins off the main thread; <see cref="Create"/> takes them when ready.</summary>
    public static void Prepaint(IEnumerable<(string name, BallLook look)> looks)
    {
        foreach (var (name, look) in looks)
        {
            if (painted.ContainsKey((name, look))) continue;
            // Only the bytes are painted on the worker; Painted makes the texture later on its
            // caller's thread. BallLook is a record, so equal looks under the same name share one
            // task.
            prepainted.GetOrAdd((name, look), key => Task.Run(() => BallPainter.PaintPixels(key.Item2)));
        }
    }

    /// <summary>True when the look's skin is painted or its painting ahead has finished: taking it up will not wait.</summary>
    public static bool SkinReady(string name, BallLook look)
        => painted.ContainsKey((name, look)) || !prepainted.TryGetValue((name, look), out var task) || task.IsCompleted;

    /// <summary>
    /// Tries the finished texture, then the queued pixels, then painting here. Taking the task out
    /// of prepainted lets its byte array go once the texture is filled.
    /// </summary>
    static Texture Painted(string name, BallLook look)
    {
        if (painted.TryGetValue((name, look), out var tex)) return tex;
        byte[]? pixels = null;
        if (prepainted.TryRemove((name, look), out var task))
        {
            // Blocks until the worker is done if it is still painting. A failure leaves pixels
            // null, so the skin is painted below instead.
            try { pixels = task.GetAwaiter().GetResult(); }
            catch (Exception e) { Debug.Notice($"Balls: painting the skin of '{name}' ahead failed ({e.Message}); painting it now"); }
        }
        painted[(name, look)] = tex = BallPainter.ToTexture(pixels ?? BallPainter.PaintPixels(look), name);
        return tex;
    }

    public static GameObject Create(string name, BallLook look)
    {
        // White leaves the skin's own colours untinted. The texture is the cached one, so whatever
        // is done to it shows on every model of this name and look.
        var body = new Material { name = name, color = Color.white, mainTexture = Painted(name, look) };
        body.SetFloat("_Glossiness", Mathf.Clamp01(look.Gloss));
        var model = new GameObject("Ball " + name);
        model.AddComponent<MeshFilter>(f => f.sharedMesh = Sphere);
        model.AddComponent<MeshRenderer>(r => r.sharedMaterial = body);
        // A look without a part gets no BallParts component, so code reading it must allow for its
        // absence.
        if (look.Part != BallPartKind.None) AddPart(model, look);
        return model;
    }

    /// <summary>
    /// Nests the pieces as model, part root, GFX, piece. Root and GFX keep an identity local
    /// transform, so piece offsets are measured from the ball's centre.
    /// </summary>
    static void AddPart(GameObject model, BallLook look)
    {
        var root = new GameObject(look.Part.ToString());
        root.transform.SetParent(model.transform, false);
        var gfx = new GameObject("GFX");
        gfx.transform.SetParent(root.transform, false);
        var mat = new Material { name = look.Part + " part", color = look.PartColor };
        mat.SetFloat("_Glossiness", 0.6f);
        var second = new Material { name = look.Part + " detail", color = look.Part == BallPartKind.Ears ? look.Detail : look.Accent };
        second.SetFloat("_Glossiness", 0.5f);
        // Parts that clear this flag get no BallPartUpright and simply turn with the ball as its
        // children.
        bool upright = true;
        switch (look.Part)
        {
            case BallPartKind.Ring:
                Piece(gfx, Shape("ring", () => Primitives.Torus(0.68f, 0.05f, 64, 12)), mat, Vector3.zero, Quaternion.Euler(0f, 0f, 18f), new Vector3(1f, 0.45f, 1f));
                Piece(gfx, Shape("ring-inner", () => Primitives.Torus(0.58f, 0.03f, 64, 10)), second, Vector3.zero, Quaternion.Euler(0f, 0f, 18f), new Vector3(1f, 0.45f, 1f));
                break;
            case BallPartKind.Halo:
                mat.SetColor("_EmissionColor", look.PartColor * 0.45f);
                Piece(gfx, Shape("halo", () => Primitives.Torus(0.27f, 0.045f, 48, 10)), mat, new Vector3(0f, 0.65f, 0f), Quaternion.Euler(-12f, 0f, 0f), Vector3.one);
                break;
            case BallPartKind.Ears:
                // s is -1 then 1, mirroring both offset and tilt so each ear leans outwards. The
                // foot (0.27, 0.42) lies about 0.499 from the centre, right at the surface.
                for (int s = -1; s <= 1; s += 2)
                {
                    var rot = Quaternion.Euler(0f, 0f, -s * 28f);
                    Vector3 at = new(s * 0.27f, 0.42f, 0f);
                    Piece(gfx, Shape("ear", () => Primitives.Cone(0.17f, 0.36f, 24)), mat, at, rot, new Vector3(1f, 1f, 0.55f));
                    // The offset is turned by rot so the inner cone follows the ear's tilt; -z is
                    // the side the icon camera sees.
                    Piece(gfx, Shape("ear-inner", () => Primitives.Cone(0.11f, 0.25f, 20)), second, at + rot * new Vector3(0f, 0.02f, -0.06f), rot, new Vector3(1f, 1f, 0.4f));
                }
                break;
            case BallPartKind.Horns:
                for (int s = -1; s <= 1; s += 2)
                {
                    var rot = Quaternion.Euler(-15f, 0f, -s * 32f);
                    Piece(gfx, Shape("horn", () => Primitives.Cone(0.085f, 0.3f, 20)), mat, new Vector3(s * 0.25f, 0.47f, -0.05f), rot, Vector3.one);
                }
                break;
            case BallPartKind.Antennae:
                for (int s = -1; s <= 1; s += 2)
                {
                    var rot = Quaternion.Euler(0f, 0f, -s * 22f);
                    Vector3 foot = new(s * 0.14f, 0.46f, 0f);
                    Vector3 axis = rot * Vector3.up;
                    // Half the 0.32 length along the axis puts the stalk's lower end at the foot,
                    // 0.48 from the centre and so just inside the ball. The knob at 0.34 with
                    // radius 0.055 reaches back to 0.285 and covers the tip.
                    Piece(gfx, Shape("stalk", () => Primitives.Cylinder(0.018f, 0.32f, 10)), mat, foot + axis * 0.16f, rot, Vector3.one);
                    Piece(gfx, Shape("knob", () => Primitives.Sphere(0.055f, 16, 8)), second, foot + axis * 0.34f, Quaternion.identity, Vector3.one);
                }
                break;
            case BallPartKind.Crown:
                mat.SetColor("_EmissionColor", look.PartColor * 0.2f);
                // The band spans heights 0.455 to 0.545; at its radius of 0.2 the ball's surface
                // is at about 0.458, so no gap shows beneath it.
                Piece(gfx, Shape("crown-band", () => Primitives.Cylinder(0.2f, 0.09f, 32)), mat, new Vector3(0f, 0.5f, 0f), Quaternion.identity, Vector3.one);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 72f;
                    var dir = Quaternion.Euler(0f, a, 0f) * Vector3.forward;
                    Piece(gfx, Shape("crown-tip", () => Primitives.Cone(0.06f, 0.14f, 12)), mat, new Vector3(0f, 0.61f, 0f) + dir * 0.17f, Quaternion.identity, Vector3.one);
                    Piece(gfx, Shape("gem", () => Primitives.Sphere(0.028f, 12, 6)), second, new Vector3(0f, 0.5f, 0f) + dir * 0.2f, Quaternion.identity, Vector3.one);
                }
                break;
            case BallPartKind.Spikes:
                upright = false;
                // Turns each cone's up axis onto the surface normal, so the spikes point outwards.
                Scatter(gfx, 26, (at, n, i) => Piece(gfx, Shape("spike", () => Primitives.Cone(0.075f, 0.18f, 14)), mat, n * 0.53f, Quaternion.FromToRotation(Vector3.up, n), Vector3.one));
                break;
            case BallPartKind.Studs:
                upright = false;
                // A stud reaches 0.485 + 0.05 = 0.535, standing 0.035 proud of the ball. Even
                // indices take the part colour, odd ones the accent.
                Scatter(gfx, 32, (at, n, i) => Piece(gfx, Shape("stud", () => Primitives.Sphere(0.05f, 14, 7)), i % 2 == 0 ? mat : second, n * 0.485f, Quaternion.identity, Vector3.one));
                break;
            case BallPartKind.Visor:
                upright = false;
                var glass = new Material { name = "visor glass", color = look.PartColor };
                glass.SetColor("_EmissionColor", look.PartColor * 0.6f);
                glass.SetFloat("_Glossiness", 0.95f);
                Piece(gfx, Shape("visor", () => Primitives.Torus(0.455f, 0.06f, 64, 12)), glass, Vector3.zero, Quaternion.identity, new Vector3(1f, 1.6f, 1f));
                break;
        }
        if (upright) root.AddComponent<BallPartUpright>();
        model.AddComponent<BallParts>(p => { p.BallPart = root; p.BallPartGFX = gfx; });
    }

    /// <summary>
    /// Spreads n points by the same spiral as BallPainter.Fibonacci, passing place the surface
    /// point, the unit normal and the index.
    /// </summary>
    static void Scatter(GameObject parent, int n, Action<Vector3, Vector3, int> place)
    {
        for (int i = 0; i < n; i++)
        {
            // Equal height steps give each point an equal share of the sphere's area. The half
            // step keeps points off the poles: with n = 26, y runs from 0.962 to -0.962.
            float y = 1f - 2f * (i + 0.5f) / n;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            float th = i * 2.3999632f;
            var dir = new Vector3(r * MathF.Cos(th), y, r * MathF.Sin(th));
            place(dir * Radius, dir, i);
        }
    }

    static void Piece(GameObject parent, Mesh mesh, Material mat, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var go = new GameObject(mesh.name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }
}
