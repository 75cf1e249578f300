/*
 * Checks mesh geometry through data alone: winding, normals, bounds, copying and parking, with no
 * window opened. Shared primitives come from Primitives.Get, while tests that edit a mesh build
 * their own or take a filter's copy, so the shared ones stay as they were. Expected bounds and
 * normals follow from the vertices by hand. Parking is checked by capturing each array first and
 * comparing it after the mesh has been restored.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class MeshTests : EngineTest
{
    public static TheoryData<PrimitiveType> AllPrimitives()
    {
        var d = new TheoryData<PrimitiveType>();
        foreach (var t in Enum.GetValues<PrimitiveType>()) d.Add(t);
        return d;
    }

    [Theory, MemberData(nameof(AllPrimitives))]
    public void Every_primitive_faces_outward_with_normals_that_agree_with_its_winding(PrimitiveType type)
    {
        Mesh m = Primitives.Get(type);
        Vector3[] p = m.vertices, n = m.normals;
        int[] t = m.triangles;
        // At least two triangles, and whole ones: the loop below reads indices in threes.
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        Assert.Equal(p.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges from the first corner points to the side from
            // which the corners run clockwise, which is the front here.
            Vector3 face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // Summing the three corner normals tests their average direction, so smooth shading
            // passes though single normals lean away from the face. A triangle without area gives
            // zero and fails.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type}: triangle {i / 3} faces inward");
        }
        // Solids: normals point away from the centre.
        if (type is not (PrimitiveType.Plane or PrimitiveType.Quad or PrimitiveType.Disc or PrimitiveType.Torus))
            for (int i = 0; i < p.Length; i++)
                Assert.True(Vector3.Dot(p[i], n[i]) >= -1e-4f, $"{type}: vertex {i} normal points inward");
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.RoundedBox, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Torus, 1.3f, 0.3f, 1.3f)]
    public void Primitive_bounds_are_centred_with_the_usual_sizes(PrimitiveType type, float x, float y, float z)
    {
        Bounds b = Primitives.Get(type).bounds;
        // Centre and size are checked apart, since a shifted mesh can still have the right size.
        Assert.True((b.center - Vector3.zero).magnitude < 1e-4f);
        Assert.Equal(x, b.size.x, 3);
        Assert.Equal(y, b.size.y, 3);
        Assert.Equal(z, b.size.z, 3);
    }

    [Fact]
    public void A_rounded_box_keeps_its_outer_size_and_rounds_its_corners_inward()
    {
        Mesh m = Primitives.RoundedBox(new Vector3(4f, 0.6f, 10f), 0.25f);
        Assert.Equal(new Vector3(4f, 0.6f, 10f), m.bounds.size);
        // The farthest vertex stands for the corners. The half size (2, 0.3, 5) puts a sharp
        // corner at about 5.39. Rounding by 0.25 around (1.75, 0.05, 4.75) reaches at most about
        // 5.06 + 0.25 = 5.31, below the limit of 5.34.
        float cornerDistance = m.vertices.Max(v => v.magnitude);
        float sharp = new Vector3(2f, 0.3f, 5f).magnitude;
        Assert.True(cornerDistance < sharp - 0.05f);
    }

    [Fact]
    public void A_built_mesh_gets_bounds_and_normals_and_bad_triangles_are_refused_keeping_the_old_ones()
    {
        var m = new Mesh { name = "tri" };
        // The edges (0, 2, 0) and (3, 0, 1) have the cross product (2, 0, −6), hence the negative
        // z expected of the normal. The corners span 0 to (3, 2, 1), which gives the bounds.
        m.vertices = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 2f, 0f), new Vector3(3f, 0f, 1f) };
        m.triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        Assert.Equal(new Vector3(1.5f, 1f, 0.5f), m.bounds.center);
        Assert.Equal(new Vector3(3f, 2f, 1f), m.bounds.size);
        Assert.True(m.normals[0].z < 0f);           // clockwise seen from −z faces −z

        // Index 5 is past the three vertices, and below two indices make no whole triangle. Either
        // assignment must leave the former triangles in place without throwing.
        m.triangles = new[] { 0, 1, 5 };
        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
        m.triangles = new[] { 0, 1 };
        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_and_the_filter_copies_before_edits()
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube);
        go.transform.position = new Vector3(0f, 0f, 5f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        // The quarter turn about y swaps the x and z extents, so the box scaled to (2, 1, 1)
        // measures (1, 1, 2) in the world.
        go.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var r = go.GetComponent<MeshRenderer>()!;
        Near.Equal(new Vector3(0f, 0f, 5f), r.bounds.center);
        Near.Equal(new Vector3(1f, 1f, 2f), r.bounds.size);

        var f = go.GetComponent<MeshFilter>()!;
        // Reading mesh gives this filter a copy of its own, so the edit below must not reach the
        // shared cube.
        Mesh own = f.mesh!;
        Assert.NotSame(Primitives.Get(PrimitiveType.Cube), own);
        own.vertices = own.vertices.Select(v => v * 3f).ToArray();
        Assert.Equal(Vector3.one, Primitives.Get(PrimitiveType.Cube).bounds.size);
        // The renderer follows the filter's copy: three times (1, 1, 2).
        Near.Equal(new Vector3(3f, 3f, 6f), r.bounds.size);
    }

    [Fact]
    public void A_parked_mesh_keeps_its_counts_and_bounds_and_reads_back_every_array_as_it_was()
    {
        var m = Primitives.RoundedBox(new Vector3(2f, 0.5f, 3f), 0.2f, 3);
        // Colours that vary from vertex to vertex make a lost or reordered array show up in the
        // comparison.
        m.colors = Enumerable.Range(0, m.vertexCount).Select(i => new Color(i % 7 / 7f, 0.5f, 1f, 1f)).ToArray();
        Vector3[] p = m.vertices, n = m.normals;
        Vector2[] uv = m.uv;
        Color[] c = m.colors;
        int[] t = m.triangles;
        var box = m.bounds;
        // Unparks is a static count that other tests may have raised, so only its change from here
        // counts.
        int version = m.version, before = Mesh.Unparks;

        m.Park();

        Assert.True(m.isParked);
        // These reads must be answered while parked. The count on the next line proves that none
        // of them brought the arrays back.
        Assert.Equal((p.Length, t.Length / 3, box, version), (m.vertexCount, m.triangleCount, m.bounds, m.version));
        Assert.Equal(before, Mesh.Unparks);
        Assert.Equal(t, m.triangles);       // any read brings every array back
        Assert.False(m.isParked);
        Assert.Equal(before + 1, Mesh.Unparks);
        Assert.Equal(p, m.vertices);
        Assert.Equal(n, m.normals);
        Assert.Equal(uv, m.uv);
        Assert.Equal(c, m.colors);
        // Restoring is not an edit, so the version must stay the same.
        Assert.Equal(version, m.version);

        // An edit of a parked mesh edits the mesh it was, not an empty one.
        m.Park();
        m.RecalculateNormals();
        // Normals are left out here because the call above has just rewritten them.
        Assert.Equal(p, m.vertices);
        Assert.Equal(t, m.triangles);
    }
}
