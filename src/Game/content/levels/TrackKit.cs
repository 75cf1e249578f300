using Rollout.Engine;

namespace Classic.Levels;

/// <summary>What a kind of piece is to the validator and the bot.</summary>
public enum PieceRole { Track, Gap, Obstacle, Trigger, Coins, Volume, Spot, Decor }

/// <summary>One recipe of the track kit: its role, default tag, solid boxes, where it leads, and how it is built.</summary>
public sealed class KitKind
{
    public required string Name;
    public required PieceRole Role;
    public Tag? DefaultTag;
    /// <summary>The boxes that collide, in the piece's space; the builder and the validator share them.</summary>
    public Func<Piece, List<Box>> Solids = _ => new();
    /// <summary>Track and gap pieces: the end point and heading change (degrees) in the piece's space.</summary>
    public Func<Piece, (Vector3 exit, float yaw)>? Exit;
    /// <summary>Track pieces: points along the middle line in the piece's space, entry to exit.</summary>
    public Func<Piece, List<Vector3>>? Middle;
    /// <summary>Coin pieces: where each coin sits in the piece's space.</summary>
    public Func<Piece, List<Vector3>>? Coins;
    /// <summary>
    /// What the recipe builds stands still for the level's life (its parts under a behaviour that moves them
    /// aside), so the level merges it into static chunks; nested pieces are judged by their own kinds.
    /// </summary>
    public bool Still;
    public required Action<KitBuild, Piece, GameObject> Build;
}

/// <summary>What a recipe builds with: the palette and shared meshes.</summary>
public sealed class KitBuild
{
    public readonly string Palette;
    /// <summary>The level's theme (<see cref="LevelThemes"/>): how decor is dressed and materials tinted.</summary>
    public readonly string Theme;
    readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    public KitBuild(string palette, string? theme = null)
    {
        Palette = palette;
        Theme = LevelThemes.Of(theme);
    }

    public Material M(string name) => Palettes.Get(Palette, name, Theme);

    /// <summary>Roundings up to this radius (metres) are built with one step instead of three.</summary>
    public const float SmallRounding = 0.05f;

    public Mesh Rounded(Vector3 size, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(size.x, MathF.Min(size.y, size.z)) * 0.45f);
        string key = FormattableString.Invariant($"rb{size.x:0.###},{size.y:0.###},{size.z:0.###},{radius:0.###}");
        // A rounding of a few centimetres (stripes, inlays, sign bars) gains nothing from three steps: one
        // strays from them by 0.125 r, under a pixel from where the camera follows the ball.
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = KitShapes.RoundedBlock(size, radius, radius <= SmallRounding ? 1 : 3);
        return m;
    }

    /// <summary>
    /// How far a block of two steps strays from one of three, in radii. Both have their corners on the true
    /// rounding and lie under it, the two-step block by up to 0.0403 (mid corner patch; along an edge
    /// 1 − cos 11.25° = 0.0192), the three-step one by 0.0193, so along any normal of the rounding they are
    /// at most 0.0403 apart. A fence block 12 cm round takes the two-step level (300 triangles, not 588)
    /// from 4 m to 12.5 m, where most fence blocks in view stand.
    /// </summary>
    public const float TwoStepError = 0.041f;

    public Mesh Shared(string key, Func<Mesh> make)
    {
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
        return m;
    }
}

/// <summary>The track kit: one recipe per piece kind.</summary>
public static partial class TrackKit
{
    public const float SlabThickness = 0.6f;
    public const float FenceHeight = 0.7f, FenceThickness = 0.3f;
    public const float CoinHeight = 0.8f;

    static readonly Dictionary<string, KitKind> kinds = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, KitKind> Kinds => kinds;

    public static KitKind? Find(string kind) => kinds.TryGetValue(kind, out var k) ? k : null;

    static void Add(KitKind k)
    {
        // Track and gap pieces carry their middle line, which the camera reads to face down the track.
        if (k.Middle is { } middle && k.Role is PieceRole.Track or PieceRole.Gap)
        {
            var build = k.Build;
            k.Build = (kb, p, go) =>
            {
                build(kb, p, go);
                go.AddComponent<TrackSection>(s => s.Middle = middle(p));
            };
        }
        kinds[k.Name] = k;
    }

    static TrackKit()
    {
        AddTrack();
        AddObstacles();
        AddTriggers();
        AddSpots();
        AddDecor();
        AddSound();
        AddProps();
    }

    // --- shared building helpers -----------------------------------------------------------------

    internal static GameObject Child(GameObject parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        if (rotation is { } r) go.transform.localRotation = r;
        go.layer = parent.layer;
        return go;
    }

    internal static void Visual(GameObject go, Mesh mesh, Material mat)
    {
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }

    /// <summary>A solid rounded block: its own object with the visual and the box collider.</summary>
    internal static GameObject Block(KitBuild kb, GameObject parent, string name, Box box, string material, float bevel = 0.2f, bool solid = true)
    {
        var go = Child(parent, name, box.Center, box.Rotation);
        Visual(go, kb.Rounded(box.Size, bevel), kb.M(material));
        // Kit blocks are laid edge to edge: their seams must not trip a rolling ball.
        if (solid) go.AddComponent<BoxCollider>(b => { b.size = box.Size; b.smoothEdges = true; });
        return go;
    }

    /// <summary>
    /// The surface of a barrier: no grip and no bounce, so a spinning ball slides along it instead of
    /// climbing it, and a ball thrown at it is held rather than sent back across the track.
    /// </summary>
    public static readonly PhysicMaterial BarrierSurface = new("Barrier")
    {
        dynamicFriction = 0f,
        staticFriction = 0f,
        frictionCombine = PhysicMaterialCombine.Minimum,
        bounciness = 0f,
        bounceCombine = PhysicMaterialCombine.Minimum,
    };

    /// <summary>Makes <paramref name="go"/>'s collider a barrier.</summary>
    internal static void Barrier(GameObject go)
    {
        var c = go.GetComponent<BoxCollider>();
        if (c is not null) c.sharedMaterial = BarrierSurface;
    }

    internal static void TagWith(GameObject go, Tag tag) => go.AddComponent<Tags>(t => t.Tag = tag);

    internal static Tag TagOf(Piece p, Tag fallback) => p.Tag is { } t && Enum.TryParse<Tag>(t, out var parsed) ? parsed : fallback;

    static string Surface(Piece p, string fallback) => p.Material ?? TagOf(p, Tag.PLAYER) switch
    {
        Tag.METAL => "metal",
        Tag.PLASTIC => "plastic",
        Tag.RUBBER => "rubber",
        _ => fallback,
    };

    /// <summary>Edge stripes along a slab: short alternating blocks just inside each edge, on top.</summary>
    static void Stripes(KitBuild kb, GameObject parent, float length, float width, float y, bool fenced)
    {
        if (fenced) return;   // fenced edges carry their stripes on the fence
        int n = Math.Max(1, (int)MathF.Round(length / 2f));
        float seg = length / n;
        var size = new Vector3(0.22f, 0.08f, seg - 0.06f);
        for (int i = 0; i < n; i++)
            for (int side = -1; side <= 1; side += 2)
                Block(kb, parent, "Stripe", new Box(new Vector3(side * (width * 0.5f - 0.16f), y + 0.04f, seg * (i + 0.5f)), size), (i + (side > 0 ? 1 : 0)) % 2 == 0 ? "stripe" : "stripeAlt", 0.03f, false);
    }

    /// <summary>Striped side fences: SIDE_FENCE solids, alternating colour blocks.</summary>
    static void Fences(KitBuild kb, GameObject parent, float length, float width, int ground)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var fence = Child(parent, "Side Fence", new Vector3(side * (width + FenceThickness) * 0.5f, FenceHeight * 0.5f, length * 0.5f));
            fence.layer = ground;
            fence.AddComponent<BoxCollider>(b => { b.size = new Vector3(FenceThickness, FenceHeight, length); b.smoothEdges = true; });
            Barrier(fence);
            TagWith(fence, Tag.SIDE_FENCE);
            int n = Math.Max(1, (int)MathF.Round(length / 1.6f));
            float seg = length / n;
            for (int i = 0; i < n; i++)
            {
                var block = Child(fence, "Fence Block", new Vector3(0f, 0f, -length * 0.5f + seg * (i + 0.5f)));
                Visual(block, kb.Rounded(new Vector3(FenceThickness, FenceHeight, seg - 0.04f), 0.12f), kb.M(i % 2 == 0 ? "stripe" : "stripeAlt"));
            }
        }
    }

    /// <summary>
    /// What a stand-in for nothing strays by: more than any distance in a level covers, so it is drawn only
    /// where the renderer allows any error at all, past the fog's end.
    /// </summary>
    public const float FullFogOnly = 1e6f;

    /// <summary>
    /// Gives <paramref name="mesh"/> one stand-in, empty, for past the fog's end, for detail that lies flat on a
    /// face behind it (window panes on a wall): there the fog paints both the detail and the face behind it
    /// in the fog's colour, so leaving the detail out changes no pixel. Not for anything that stands out of
    /// a silhouette: fogged outlines still show against a gradient sky.
    /// </summary>
    public static Mesh GoneInFullFog(Mesh mesh)
    {
        mesh.SetLods(new MeshLod(new Mesh { name = mesh.name + " (gone in fog)" }, FullFogOnly));
        return mesh;
    }

    static List<Box> FenceBoxes(float length, float width, float y = 0f) => new()
    {
        new Box(new Vector3(-(width + FenceThickness) * 0.5f, y + FenceHeight * 0.5f, length * 0.5f), new Vector3(FenceThickness, FenceHeight, length)),
        new Box(new Vector3((width + FenceThickness) * 0.5f, y + FenceHeight * 0.5f, length * 0.5f), new Vector3(FenceThickness, FenceHeight, length)),
    };

    static int Layer(string name) => LayerMask.NameToLayer(name);
}
