using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class LevelOfDetailTests : EngineTest
{
    public static TheoryData<string> Shapes() => new() { "rounded3", "rounded1", "sphere", "cylinder", "cone", "torus" };

    static Mesh Make(string shape) => shape switch
    {
        "rounded3" => Primitives.RoundedBox(new Vector3(4f, 0.6f, 9.8f), 0.25f, 3),
        "rounded1" => Primitives.RoundedBox(new Vector3(2f, 1f, 3f), 0.4f, 1),
        "sphere" => Primitives.Sphere(0.5f, 32, 16),
        "cylinder" => Primitives.Cylinder(0.45f, 0.12f, 24),
        "cone" => Primitives.Cone(0.32f, 0.9f, 20),
        _ => Primitives.Torus(0.36f, 0.05f, 24, 6),
    };

    /// <summary>
    /// Tries all triangles and keeps the smallest distance, so the cost is vertices times
    /// triangles, which only small test meshes can afford. A mesh without triangles yields
    /// float.MaxValue, which no stated error covers.
    /// </summary>
    static float DistanceToSurface(Vector3 p, Mesh m)
    {
        Vector3[] v = m.vertices;
        int[] t = m.triangles;
        float best = float.MaxValue;
        for (int i = 0; i < t.Length; i += 3) best = MathF.Min(best, DistanceToTriangle(p, v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        return best;
    }

    // Closest point on a triangle by its regions (vertex, edge or face).
    static float DistanceToTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Dot products of the two edges from a with the vectors from a, b and c to p tell which
        // region p falls in. Corners and edges are ruled out one after another, and the face
        // formula at the end holds only once they all are.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return (p - a).magnitude;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return (p - b).magnitude;
        float vc = d1 * d4 - d3 * d2;
        // vc <= 0 puts p on the outer side of ab. With a = (0,0,0), b = (1,0,0), c = (0,1,0) and p
        // = (0.5,-1,0), d1 is 0.5 and d3 is -0.5, so the closest point lies 0.5 / 1 along ab and
        // the distance is 1.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return (p - (a + ab * (d1 / (d1 - d3)))).magnitude;
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return (p - c).magnitude;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return (p - (a + ac * (d2 / (d2 - d6)))).magnitude;
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return (p - (b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))))).magnitude;
        // va, vb and vc are now the unscaled weights of a, b and c, and dividing by their sum
        // makes them add up to 1. For the same triangle and p = (0.25,0.25,2) they are 0.5, 0.25
        // and 0.25, giving the point (0.25,0.25,0) and a distance of 2.
        float den = 1f / (va + vb + vc);
        return (p - (a + ab * (vb * den) + ac * (vc * den))).magnitude;
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Each_level_is_cheaper_than_the_last_faces_outward_and_stays_within_its_stated_error(string shape)
    {
        var mesh = Make(shape);
        var levels = mesh.lods;
        Assert.NotEmpty(levels);
        // Triangle counts are compared with the level before, but the error is measured against
        // the full mesh, so errors do not add up from level to level.
        Mesh finer = mesh;
        for (int k = 0; k < levels.Length; k++)
        {
            var (lod, error) = levels[k];
            Assert.True(lod.triangleCount < finer.triangleCount, $"{shape} level {k + 1}: {lod.triangleCount} triangles, not fewer than {finer.triangleCount}");
            Assert.True(error > 0f, $"{shape} level {k + 1}: an error of 0 would put a different shape on screen at any distance");
            // Both ways, at every vertex: the stand-in's corners near the mesh's surface and the mesh's corners near the stand-in's.
            float worst = 0f;
            foreach (var p in lod.vertices) worst = MathF.Max(worst, DistanceToSurface(p, mesh));
            foreach (var p in mesh.vertices) worst = MathF.Max(worst, DistanceToSurface(p, lod));
            // The 1% and the 0.00001 m only absorb float rounding in the distance calculation.
            Assert.True(worst <= error * 1.01f + 1e-5f, $"{shape} level {k + 1} strays {worst:F4} m, more than its stated {error:F4}");
            Vector3[] v = lod.vertices, n = lod.normals;
            int[] t = lod.triangles;
            // The cross product follows the winding and the summed normals follow the shading, so
            // the two must agree. A triangle with no area gives 0 and fails as well.
            for (int i = 0; i < t.Length; i += 3)
                Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{shape} level {k + 1}: triangle {i / 3} faces inward");
            finer = lod;
        }
    }

    [Fact]
    public void A_track_piece_goes_from_rounded_edges_down_to_a_plain_box_of_the_same_size()
    {
        var piece = Primitives.RoundedBox(new Vector3(4f, 0.6f, 9.8f), 0.25f, 3);
        Assert.Equal(588, piece.triangleCount);
        Assert.Equal(new[] { 108, 60, 12 }, piece.lods.Select(l => l.mesh.triangleCount));
        // Sixty triangles in a closed surface have 90 edges, and 32 - 90 + 60 = 2 satisfies
        // Euler's formula. Corners split for separate normals would raise the vertex count.
        Assert.Equal(32, piece.lods[1].mesh.vertexCount);     // shared corners
        Assert.Equal(piece.bounds.size, piece.lods[^1].mesh.bounds.size);
    }

    [Theory]
    [InlineData("no mesh")]
    [InlineData("itself")]
    [InlineData("negative")]
    [InlineData("nan")]
    [InlineData("shrinking")]
    public void A_level_list_with_a_bad_entry_is_refused_and_the_old_one_kept(string bad)
    {
        // All three boxes have the same triangle count, so the accepted first list shows that
        // SetLods does not demand a cheaper mesh.
        var mesh = Primitives.Box(Vector3.one);
        var coarse = Primitives.Box(Vector3.one);
        var other = Primitives.Box(Vector3.one);
        mesh.SetLods(new MeshLod(coarse, 0.1f));
        // The last case starts with a valid entry and goes wrong only where the error falls from
        // 0.5 to 0.2. The old list must survive whole, without that valid entry being taken over.
        MeshLod[] levels = bad switch
        {
            "no mesh" => new[] { new MeshLod(null!, 0.1f) },
            "itself" => new[] { new MeshLod(mesh, 0.1f) },
            "negative" => new[] { new MeshLod(other, -1f) },
            "nan" => new[] { new MeshLod(other, float.NaN) },
            _ => new[] { new MeshLod(other, 0.5f), new MeshLod(coarse, 0.2f) },
        };
        mesh.SetLods(levels);
        Assert.Equal(new[] { new MeshLod(coarse, 0.1f) }, mesh.lods);
    }

    [Fact]
    public void Editing_a_mesh_drops_its_stand_in_since_that_shows_the_old_shape()
    {
        var m = Primitives.Sphere(0.5f, 32, 16);
        Assert.NotEmpty(m.lods);
        // The moved vertex counts as an edit once the array is assigned back through the property,
        // so the levels are checked after that.
        var v = m.vertices;
        v[0] += Vector3.up;
        m.vertices = v;
        Assert.Empty(m.lods);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_pixel_threshold_is_ignored(float value)
    {
        // A valid 2 goes in first, so that a kept value can be told from one that was replaced or
        // reset.
        RenderSettings.lodPixelError = 2f;
        RenderSettings.lodPixelError = value;
        Assert.Equal(2f, RenderSettings.lodPixelError);
    }

    static Camera MakeCamera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>(c => c.fieldOfView = 60f);
        cam.transform.position = Vector3.zero;
        return cam;
    }

    /// <summary>
    /// z is the centre of the piece, not its near face, so callers add half its scaled depth to get
    /// a wanted distance.
    /// </summary>
    static MeshRenderer Place(Mesh mesh, float z, float scale = 1f)
    {
        var go = new GameObject("piece");
        go.transform.position = new Vector3(0f, 0f, z);
        go.transform.localScale = new Vector3(scale, scale, scale);
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Compares references, not shapes: 0 is the full mesh, k + 1 is entry k of its levels. A mesh
    /// that is neither gives -1, which matches no expected value.
    /// </summary>
    static int Depth(Mesh full, Mesh drawn)
    {
        if (ReferenceEquals(full, drawn)) return 0;
        var levels = full.lods;
        for (int k = 0; k < levels.Length; k++)
            if (ReferenceEquals(levels[k].mesh, drawn)) return k + 1;
        return -1;
    }

    // A 4 × 0.6 × 9.8 piece rounded by 0.25 m with three segments (levels 0.031, 0.075 and 0.215 m off)
    // seen by a 60° camera 960 pixels tall (831 pixels per metre at 1 m): one pixel allows them from
    // 26 m, 62 m and 179 m on; fog from 30 to 140 m shrinks what strays and hides everything past 140 m.
    [Theory]
    [InlineData(10f, false, 1f, 1f, 0)]
    [InlineData(40f, false, 1f, 1f, 1)]
    [InlineData(130f, false, 1f, 1f, 2)]
    [InlineData(130f, false, 1f, 3f, 1)]      // a bigger piece strays more
    [InlineData(130f, false, 0f, 1f, 0)]      // threshold 0: always the full mesh
    [InlineData(130f, false, 2f, 1f, 3)]
    [InlineData(55f, false, 1f, 1f, 1)]
    [InlineData(55f, true, 1f, 1f, 2)]        // fog at 23% lets the same distance go one level further
    [InlineData(150f, true, 1f, 1f, 3)]       // past the fog's end anything will do
    public void A_lone_mesh_draws_the_coarsest_level_under_the_pixel_threshold(float distance, bool fog, float pixels, float scale, int expected)
    {
        // At 40 m one pixel covers 40 / 831 = 0.048 m, so 0.031 passes, 0.075 does not, and level
        // 1 is drawn. At 55 m level 2 strays 0.075 * 831 / 55 = 1.13 pixels, too much in clear
        // air, but the 77% left by the fog makes it 0.88.
        Screen.SetSize(540, 960);
        RenderSettings.fog = fog;
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 140f;
        RenderSettings.lodPixelError = pixels;
        var cam = MakeCamera();
        var piece = Primitives.RoundedBox(new Vector3(4f, 0.6f, 9.8f), 0.25f, 3);
        // The nearest point of the piece's box is `distance` metres ahead.
        var r = Place(piece, distance + 4.9f * scale, scale);
        Assert.Equal(expected, Depth(piece, RenderSystem.DrawnMeshFor(cam, r, null)!));
    }

    [Fact]
    public void A_static_chunk_switches_as_a_whole_by_its_nearest_point_and_its_worst_member()
    {
        // The near faces of the small pieces lie at 40, 50, 60 and 70 m, and that of the big one
        // at 54.7 - 14.7 = 40 m. Its first two levels stray 0.093 and 0.225 m, while one pixel
        // covers 0.048 m at 40 m and 0.156 m at 130 m.
        Screen.SetSize(540, 960);
        var cam = MakeCamera();
        var piece = Primitives.RoundedBox(new Vector3(4f, 0.6f, 9.8f), 0.25f, 3);
        var root = new GameObject("track");
        for (int i = 0; i < 4; i++) Place(piece, 40f + 4.9f + i * 10f).transform.SetParent(root.transform);
        // Three times the size, so three times the error: it allows less than the others.
        var big = Place(piece, 40f + 14.7f, 3f);
        big.transform.SetParent(root.transform);
        StaticBatching.Combine(root);
        var chunk = Assert.Single(StaticBatching.batches);

        // 40 m: the small pieces alone could go one level down, the big one cannot.
        Assert.Equal(5 * 588, RenderSystem.DrawnMeshFor(cam, null, chunk)!.triangleCount);

        // 130 m: small ones could go two levels down, the big one one.
        cam.transform.position = new Vector3(0f, 0f, -90f);
        Assert.Equal(5 * 108, RenderSystem.DrawnMeshFor(cam, null, chunk)!.triangleCount);

        // Hidden, the big piece no longer holds the chunk back.
        big.gameObject.SetActive(false);
        Frame();
        Mesh drawn = RenderSystem.DrawnMeshFor(cam, null, chunk)!;
        Assert.Equal(4 * 60, drawn.triangleCount);
        // The first small piece still starts at 44.9 - 4.9 = 40, so the coarse chunk mesh must
        // keep its members at their placed positions.
        Assert.Equal(40f, drawn.bounds.min.z, 3);
    }
}
