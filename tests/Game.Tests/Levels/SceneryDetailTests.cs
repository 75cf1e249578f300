/*
 * Measures the meshes of built scenery and of the kit's blocks against their finer, coarser or
 * engine-made counterparts. BuiltScenery makes a small level in code and MeshOf picks a shape from
 * it by object name. Surface distance is sampled with Tris and FarthestSample, roundness is judged
 * by WorstOutline on the Hull of the projected vertices, and the kit block is compared triangle by
 * triangle. The sampling and the views are fixed, so a run gives the same figures again.
 */
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The scenery's cheaper shapes: each level of detail strays no more than it says, and balls stay round.</summary>
public class SceneryDetailTests : GameTest
{
    /// <summary>
    /// The pieces are chosen so that the named parts the tests look up all occur in one level. It
    /// goes straight to Build without a finish piece, since nobody plays it.
    /// </summary>
    static GameObject BuiltScenery()
    {
        var level = new LevelFile { Name = "scenery", Palette = "mint" };
        level.Pieces.Add(new Piece { Kind = "straight", Id = "run", Pos = [0, 0, 0] }.Set("length", 12));
        level.Pieces.Add(new Piece { Kind = "building", Id = "tower", Pos = [25, -18, 10] }.Set("width", 8).Set("depth", 8).Set("height", 30).Set("seed", 3));
        level.Pieces.Add(new Piece { Kind = "tree", Id = "oak", Pos = [-8, -1.5, 5] });
        level.Pieces.Add(new Piece { Kind = "cloud", Id = "puff", Pos = [-20, 30, 60] });
        level.Pieces.Add(new Piece { Kind = "coaster", Id = "ride", Pos = [0, 0, 12] }.Set("length", 24));
        level.Pieces[0].Children = [new Piece { Kind = "coin_line", Id = "coins", Pos = [0, 0, 5] }];
        return LevelLoader.Build(level);
    }

    /// <summary>
    /// Includes inactive objects and takes the first exact name match; a renamed part makes First
    /// throw, which fails the test at the lookup.
    /// </summary>
    static Mesh MeshOf(GameObject root, string name)
        => root.GetComponentsInChildren<MeshFilter>(true).First(f => f.name == name).sharedMesh!;

    [Theory]
    [InlineData("Fence Block")]
    [InlineData("Slab")]
    [InlineData("Tower")]
    [InlineData("Crown")]
    [InlineData("Puff")]
    [InlineData("Rim")]
    [InlineData("Tube Ring")]
    public void Each_level_of_detail_of_a_scenery_shape_strays_from_the_full_shape_no_more_than_it_declares(string part)
    {
        var mesh = MeshOf(BuiltScenery(), part);
        var levels = mesh.lods;
        Assert.NotEmpty(levels);
        var full = Tris(mesh);
        foreach (var (level, error) in levels)
        {
            var coarse = Tris(level);
            // Both ways: a point of either surface lies within the error of the other.
            float stray = MathF.Max(FarthestSample(coarse, full), FarthestSample(full, coarse));
            // The margin is one percent plus a hundredth of a millimetre, for float rounding. A
            // declared error of 0.01 m thus allows a stray of 0.01011 m.
            Assert.True(stray <= error * 1.01f + 1e-5f, $"{part}: level of {level.triangleCount} triangles strays {stray} m, declares {error} m");
        }
    }

    [Fact]
    public void Fence_blocks_have_a_two_step_level_ahead_of_the_one_step()
    {
        var mesh = MeshOf(BuiltScenery(), "Fence Block");
        // The counts follow 12 * (2s + 1)² for s rounding steps: 588 for three, 300 for two and
        // 108 for one. A change to the steps of the fence block changes these numbers.
        Assert.Equal(588, mesh.triangleCount);
        Assert.Equal(new[] { 300, 108 }, mesh.lods.Take(2).Select(l => l.mesh.triangleCount));
        Assert.Equal(KitBuild.TwoStepError * 0.12f, mesh.lods[0].error, 5);
    }

    /// <summary>
    /// The expected vertex counts match the surface points of a cubic grid with 2s + 2 points a
    /// side: 8³ - 6³ = 296 for three steps and 4³ - 2³ = 56 for one. Size and radius do not enter
    /// into them.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.7f, 1.56f, 0.12f, 3, 296)]
    [InlineData(8f, 20f, 8f, 0.6f, 3, 296)]
    [InlineData(0.22f, 0.08f, 1.9f, 0.03f, 1, 56)]
    public void A_kit_block_is_the_engines_rounded_box_triangle_for_triangle_on_fewer_vertices(float x, float y, float z, float radius, int steps, int vertices)
    {
        var size = new Vector3(x, y, z);
        var block = KitShapes.RoundedBlock(size, radius, steps);
        var engine = Primitives.RoundedBox(size, radius, steps);
        Assert.Equal(vertices, block.vertexCount);
        // The same triangles, corner for corner, with the same normals and the same winding: up close the
        // picture cannot change.
        static HashSet<string> Corners(Mesh m)
        {
            var p = m.vertices; var n = m.normals; var t = m.triangles;
            // Rounding to four decimals for positions and three for normals lets tiny float
            // differences between the two builders compare equal. Invariant formatting keeps the
            // text independent of the machine's culture.
            string V(int i) => FormattableString.Invariant($"{p[i].x:0.0000},{p[i].y:0.0000},{p[i].z:0.0000}/{n[i].x:0.000},{n[i].y:0.000},{n[i].z:0.000}");
            var set = new HashSet<string>();
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // A triangle named from its smallest corner on, so that rotations of it compare equal.
                var c = new[] { V(t[i]), V(t[i + 1]), V(t[i + 2]) };
                // Corners B, C, A give k = 2 and are stored as A B C, the same as any other
                // rotation. The reversed triangle A, C, B stays A C B, so a flipped winding is
                // still caught.
                int k = Array.IndexOf(c, c.Min(StringComparer.Ordinal));
                set.Add(c[k] + " " + c[(k + 1) % 3] + " " + c[(k + 2) % 3]);
            }
            return set;
        }
        // The sets below would hide a triangle that occurs twice, so the plain counts are compared
        // as well.
        Assert.Equal(engine.triangleCount, block.triangleCount);
        Assert.True(Corners(engine).SetEquals(Corners(block)));
        // Only the last two errors are compared, so finer levels that one of the meshes has ahead
        // of them do not matter.
        Assert.Equal(engine.lods.Select(l => l.error).TakeLast(2), block.lods.Select(l => l.error).TakeLast(2));
    }

    [Fact]
    public void Crowns_and_cloud_puffs_are_rounder_from_every_side_than_the_ring_sphere_they_replaced_on_fewer_triangles()
    {
        var root = BuiltScenery();
        var rings = Primitives.Sphere(1f, 16, 10);
        float ringsOff = WorstOutline(rings);
        foreach (var part in new[] { "Crown", "Puff" })
        {
            var ball = MeshOf(root, part);
            // Being rounder would prove little with more triangles, so the ball must also stay
            // under two thirds of the ring sphere's count.
            Assert.True(ball.triangleCount < rings.triangleCount * 2 / 3, $"{part}: {ball.triangleCount} triangles");
            float off = WorstOutline(ball);
            Assert.True(off <= ringsOff, $"{part}: outline {off} under the circle, rings {ringsOff}");
            // Its coarsest level is no coarser than the ring sphere's was.
            Assert.True(WorstOutline(ball.lods[^1].mesh) <= WorstOutline(rings.lods[^1].mesh) + 1e-4f, part);
        }
    }

    /// <summary>How far inside its circle the unit ball's outline falls at most, over many directions of view.</summary>
    static float WorstOutline(Mesh m)
    {
        // The mesh must be a ball of radius 1 around the origin, as the result is 1 minus the
        // distance from the origin to the nearest outline edge. A square outline with corners at
        // (1, 0), (0, 1), (-1, 0) and (0, -1) has its edges at 0.707 and gives 0.293.
        var p = m.vertices;
        // The fixed seed gives the meshes under comparison the same 400 views.
        var rng = new System.Random(5);
        float worst = 0f;
        for (int k = 0; k < 400; k++)
        {
            var view = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f).normalized;
            // A view close to the vertical would make the cross product with up nearly zero, so
            // right serves as the helper axis from 0.9 on.
            var u = Vector3.Cross(view, MathF.Abs(view.y) < 0.9f ? Vector3.up : Vector3.right).normalized;
            var v = Vector3.Cross(view, u);
            var hull = Hull(p.Select(q => (Vector3.Dot(q, u), Vector3.Dot(q, v))).ToList());
            for (int i = 0; i < hull.Count; i++)
            {
                var (ax, ay) = hull[i];
                var (bx, by) = hull[(i + 1) % hull.Count];
                float len = MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
                // Nearly coincident points would make the division below blow up, and such an edge
                // adds nothing to the outline.
                if (len < 1e-6f) continue;
                // The cross product is twice the area of the triangle between the origin and the
                // edge; divided by the edge's length it leaves the height, which is the distance
                // from the origin to the edge's line.
                float toEdge = MathF.Abs(ax * by - ay * bx) / len;
                worst = MathF.Max(worst, 1f - toEdge);
            }
        }
        return worst;
    }

    /// <summary>
    /// Convex hull by monotone chain, returned counterclockwise. The sort by x and then y is what
    /// lets a single sweep in each direction suffice; points on a straight edge are dropped because
    /// a cross product of zero also removes them.
    /// </summary>
    static List<(float x, float y)> Hull(List<(float x, float y)> pts)
    {
        pts = pts.OrderBy(q => q.x).ThenBy(q => q.y).ToList();
        static float Cross((float x, float y) o, (float x, float y) a, (float x, float y) b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
        var h = new List<(float x, float y)>();
        for (int pass = 0; pass < 2; pass++)
        {
            // Marks where this sweep's chain begins, so that the backward sweep cannot remove
            // points the forward one has settled.
            int start = h.Count;
            foreach (var q in pass == 0 ? pts : Enumerable.Reverse(pts))
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], q) <= 0f) h.RemoveAt(h.Count - 1);
                h.Add(q);
            }
            // The last point of one sweep is the first of the other, so it is dropped here to keep
            // it from appearing twice.
            h.RemoveAt(h.Count - 1);
        }
        return h;
    }

    static List<(Vector3 a, Vector3 b, Vector3 c)> Tris(Mesh m)
    {
        var p = m.vertices;
        var t = m.triangles;
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i + 2 < t.Length; i += 3) list.Add((p[t[i]], p[t[i + 1]], p[t[i + 2]]));
        return list;
    }

    /// <summary>The farthest that points spread over <paramref name="from"/>'s triangles lie from <paramref name="to"/>'s surface.</summary>
    static float FarthestSample(List<(Vector3 a, Vector3 b, Vector3 c)> from, List<(Vector3 a, Vector3 b, Vector3 c)> to)
    {
        // Six divisions give 7 + 6 + 5 + 4 + 3 + 2 + 1 = 28 samples a triangle, corners and edges
        // included. The distance is one-way, so the caller measures in both directions, and the
        // work grows with the product of the two triangle counts.
        const int k = 6;
        float worst = 0f;
        foreach (var (a, b, c) in from)
            for (int i = 0; i <= k; i++)
                for (int j = 0; j <= k - i; j++)
                {
                    // With i = 2 and j = 3 the point is 1/6 a, 2/6 b and 3/6 c; j stops at k - i
                    // so that no sample leaves the triangle.
                    var q = a + (b - a) * (i / (float)k) + (c - a) * (j / (float)k);
                    float near = float.MaxValue;
                    foreach (var (x, y, z) in to)
                        near = MathF.Min(near, (KitShapes.ClosestOnTriangle(q, x, y, z) - q).sqrMagnitude);
                    worst = MathF.Max(worst, MathF.Sqrt(near));
                }
        return worst;
    }
}
