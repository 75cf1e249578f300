/*
 * Checks how StaticBatching.Combine merges the mesh renderers under a root into chunk meshes, and
 * how those chunks follow later changes to their pieces. Each test builds a small scene with
 * Piece, calls Combine, then reads the result from StaticBatching.batches or from a renderer's own
 * batch. Tests that change a piece afterwards run Frame, or Validate directly, to let the chunks
 * catch up before they assert. The chunk size is static state that outlives a test, so Dispose
 * puts it back.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class StaticBatchingTests : EngineTest
{
    /// <summary>
    /// Shared by the tests, so the one that edits a mesh used by several pieces works on a CopyOf
    /// this instead.
    /// </summary>
    static readonly Mesh Cube = Primitives.Get(PrimitiveType.Cube);

    /// <summary>
    /// The parent is set before the world position, so the piece ends up at the given point
    /// wherever its parent is. A null parent leaves it at the top of the scene, out of reach of
    /// Combine(root).
    /// </summary>
    static MeshRenderer Piece(Transform parent, Mesh mesh, Material mat, Vector3 at)
    {
        var go = new GameObject("piece");
        go.transform.SetParent(parent);
        go.transform.position = at;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        return go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }

    /// <summary>
    /// IsType fails on null too, so each call also asserts that the renderer is in a batch.
    /// </summary>
    static StaticBatch BatchOf(MeshRenderer r) => Assert.IsType<StaticBatch>(r.batch);

    public override void Dispose()
    {
        StaticBatching.chunkSize = 64f;
        base.Dispose();
    }

    // pieces per material, materials, spacing between pieces along x, chunk size → chunks expected
    [Theory]
    [InlineData(6, 1, 2f, 64f, 1)]       // all in one cell
    [InlineData(6, 3, 2f, 64f, 3)]       // one chunk per material
    [InlineData(8, 2, 20f, 64f, 6)]      // 1..141 m spans the cells around 0, 64 and 128 m, per material
    [InlineData(8, 1, 20f, 1000f, 1)]
    public void Pieces_merge_into_one_chunk_per_material_and_cell(int perMaterial, int materials, float spacing, float chunk, int expected)
    {
        // Must be set before Combine, which sorts the pieces into cells of this size. Third row: x
        // runs 1, 21, ... 141, where 1 and 21 fall around 0, 41 to 81 around 64 and 101 to 141
        // around 128; three cells times two materials give 6 chunks.
        StaticBatching.chunkSize = chunk;
        var root = new GameObject("track");
        var mats = Enumerable.Range(0, materials).Select(i => new Material { name = "m" + i }).ToArray();
        var all = new List<MeshRenderer>();
        // Materials alternate from one child to the next, so grouping only neighbours that share a
        // material would give too many chunks.
        for (int i = 0; i < perMaterial; i++)
            foreach (var m in mats) all.Add(Piece(root.transform, Cube, m, new Vector3(i * spacing + 1f, 0f, 1f)));

        StaticBatching.Combine(root);

        Assert.Equal(expected, StaticBatching.batches.Count);
        Assert.All(all, r => Assert.True(r.isPartOfStaticBatch));
        foreach (var b in StaticBatching.batches)
        {
            Assert.All(b.members, m => Assert.Same(b.material, m.renderer.sharedMaterial));
            // Vertices are appended, not welded: six cubes of 24 vertices must give 144.
            Assert.Equal(b.members.Count * Cube.vertexCount, b.Mesh.vertexCount);
            Assert.Equal(b.members.Count * Cube.triangleCount, b.Mesh.triangleCount);
        }
        // Summed over the chunks, this catches a piece that was merged twice or left out.
        Assert.Equal(all.Count * Cube.vertexCount, StaticBatching.batches.Sum(b => b.Mesh.vertexCount));
    }

    [Fact]
    public void The_draw_lists_grow_as_renderers_register_shrink_to_the_chunks_after_a_combine_and_keep_room_for_play()
    {
        var root = new GameObject("scenery");
        var mat = new Material();
        // 60 columns by 50 rows, 2 m apart: x from 0 to 118 and z from 0 to 98, so the scenery
        // spans several cells.
        for (int i = 0; i < 3000; i++) Piece(root.transform, Cube, mat, new Vector3(i % 60 * 2f, 0f, i / 60 * 2f));
        // ToList creates the pieces now and only once; left lazy, each loop over them below would
        // create 40 more.
        var loose = Enumerable.Range(0, 40).Select(i => Piece(null!, Cube, mat, new Vector3(i, 5f, 0f))).ToList();
        var grown = RenderSystem.DrawListCapacity;
        Assert.True(grown.opaque >= 3040 && grown.blended >= 3040, $"room for every loose renderer: {grown}");

        StaticBatching.Combine(root);
        int chunks = StaticBatching.batches.Count;
        var fitted = RenderSystem.DrawListCapacity;
        // What is left to draw opaque is the 40 loose renderers plus one entry per chunk. The
        // upper bound allows twice that plus 64, far below the 3040 needed before the merge.
        Assert.InRange(fitted.opaque, 40 + chunks, 2 * (40 + chunks) + 64);
        Assert.InRange(fitted.blended, 40, 2 * 40 + 64);

        // In play: loose renderers switching off and on, and batched ones leaving their chunks, reuse the room.
        foreach (var r in loose) r.enabled = false;
        foreach (var r in loose) r.enabled = true;
        // Lifts children 0, 100, ... 1900, twenty pieces that must now leave their chunks.
        for (int i = 0; i < 20; i++) root.transform.GetChild(i * 100).position += Vector3.up;
        StaticBatching.Validate();
        // The 40 loose renderers plus the 20 that left; those still batched are not in this list.
        Assert.Equal(60, RenderSystem.renderers.Count);
        Assert.Equal(fitted, RenderSystem.DrawListCapacity);
    }

    [Fact]
    public void A_chunk_is_split_before_it_passes_the_vertex_limit()
    {
        var big = Primitives.Plane(10f, 10f, 149);      // 150 × 150 = 22,500 vertices
        Assert.Equal(22_500, big.vertexCount);
        var root = new GameObject("track");
        var mat = new Material();
        // Same material and only 0.3 m from first to last, so all four share a cell and nothing
        // but the vertex limit can split them.
        for (int i = 0; i < 4; i++) Piece(root.transform, big, mat, new Vector3(0f, i * 0.1f, 0f));

        StaticBatching.Combine(root);

        // Two pieces make 45,000 vertices and a third would make 67,500, so each chunk closes
        // after two.
        Assert.Equal(new[] { 2 * 22_500, 2 * 22_500 }, StaticBatching.batches.Select(b => b.Mesh.vertexCount));
        Assert.All(StaticBatching.batches, b => Assert.True(b.Mesh.vertexCount <= StaticBatching.MaxVertices));
    }

    [Fact]
    public void Vertices_and_normals_are_baked_into_world_space_and_mirrored_pieces_keep_their_fronts()
    {
        var root = new GameObject("track");
        var r = Piece(root.transform, Cube, new Material(), new Vector3(10f, 2f, 5f));
        r.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        r.transform.localScale = new Vector3(-2f, 1f, 1f);      // mirrored and stretched
        // Read before the merge as the reference. The quarter turn lays the doubled x side along
        // world z, so the box is centred on (10, 2, 5) with extents (0.5, 0.5, 1).
        var expected = r.bounds;

        StaticBatching.Combine(root);
        var mesh = BatchOf(r).Mesh;

        Near.Equal(expected.center, mesh.bounds.center, 1e-4f);
        Near.Equal(expected.extents, mesh.bounds.extents, 1e-4f);
        // Each triangle's clockwise front must agree with its (world) normals, or it would be culled.
        var p = mesh.vertices; var n = mesh.normals; var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points out of the clockwise side. Mirroring flips
            // that side, so the merge has to swap corners for the dot product to stay positive.
            Vector3 face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"triangle {i / 3} faces against its normal");
            // A scale of 2 would leave some normals at the wrong length if they were not
            // normalised again after the transform.
            Assert.Equal(1f, n[t[i]].magnitude, 1e-4f);
        }
    }

    public static TheoryData<string, Action<MeshRenderer>, bool> Changes => new()
    {
        // what happens to one of three pieces, whether it stays in the batch (hidden) or leaves it
        { "moved", r => r.transform.position += Vector3.up, false },
        { "parent moved", r => r.transform.parent!.position += Vector3.right, false },
        { "destroyed", r => EngineObject.Destroy(r.gameObject), false },
        { "renderer destroyed", r => EngineObject.Destroy(r), false },
        { "material swapped", r => r.sharedMaterial = new Material(), false },
        { "own material", r => r.material.color = Color.red, false },
        { "layer changed", r => r.gameObject.layer = 3, false },
        { "mesh edited", r => r.GetComponent<MeshFilter>()!.mesh!.RecalculateNormals(), false },
        { "mesh swapped", r => r.GetComponent<MeshFilter>()!.sharedMesh = CopyOf(Cube), false },
        { "mesh filter destroyed", r => EngineObject.Destroy(r.GetComponent<MeshFilter>()), false },
        { "re-parented in place", r => r.transform.SetParent(r.transform.parent!.parent, true), false },
        { "deactivated", r => r.gameObject.SetActive(false), true },
        { "parent deactivated", r => r.transform.parent!.gameObject.SetActive(false), true },
        { "disabled", r => r.enabled = false, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_piece_is_no_longer_drawn_from_its_chunk(string what, Action<MeshRenderer> change, bool staysBatched)
    {
        var root = new GameObject("track");
        var group = new GameObject("group");
        group.transform.SetParent(root.transform);
        var mat = new Material();
        var a = Piece(root.transform, Cube, mat, new Vector3(0f, 0f, 0f));
        var b = Piece(group.transform, Cube, mat, new Vector3(3f, 0f, 0f));
        var c = Piece(root.transform, Cube, mat, new Vector3(6f, 0f, 0f));
        StaticBatching.Combine(root);
        var batch = BatchOf(a);
        Assert.Equal(3 * Cube.vertexCount, batch.Mesh.vertexCount);
        // Lets the chunk settle with all three pieces first, so that the change meets a chunk
        // already in use.
        Frame();

        change(b);
        Frame();

        Assert.Equal(staysBatched, b.isPartOfStaticBatch);
        Assert.True(a.isPartOfStaticBatch && c.isPartOfStaticBatch, what);
        // The chunk is updated in place; its remaining members must not be handed to a new one.
        Assert.Same(batch, a.batch);
        Assert.Equal(2 * Cube.vertexCount, batch.Mesh.vertexCount);
        // Only the two untouched pieces are left in the chunk's box: nothing of b stays behind.
        Assert.Equal(3f, batch.Mesh.bounds.center.x, 1e-4f);
        Assert.Equal(3.5f, batch.Mesh.bounds.extents.x, 1e-4f);
    }

    /// <summary>
    /// Equal geometry under a new identity; only these four arrays are carried over, so levels of
    /// detail are not.
    /// </summary>
    static Mesh CopyOf(Mesh m) => new() { vertices = m.vertices, normals = m.normals, uv = m.uv, triangles = m.triangles };

    [Fact]
    public void Editing_a_mesh_shared_by_pieces_takes_them_all_out_of_their_chunk()
    {
        var root = new GameObject("track");
        var mat = new Material();
        var shared = CopyOf(Cube);
        var a = Piece(root.transform, shared, mat, Vector3.zero);
        var b = Piece(root.transform, shared, mat, new Vector3(3f, 0f, 0f));
        var c = Piece(root.transform, Cube, mat, new Vector3(6f, 0f, 0f));
        StaticBatching.Combine(root);
        Frame();

        // Edits the mesh itself, not a renderer, so the chunk has to notice it for both pieces
        // that use it.
        shared.RecalculateNormals();
        Frame();

        Assert.False(a.isPartOfStaticBatch || b.isPartOfStaticBatch);
        Assert.True(c.isPartOfStaticBatch);
        Assert.Equal(Cube.vertexCount, BatchOf(c).Mesh.vertexCount);
    }

    [Fact]
    public void A_reactivated_piece_shows_in_its_chunk_again()
    {
        var root = new GameObject("track");
        var mat = new Material();
        var a = Piece(root.transform, Cube, mat, Vector3.zero);
        var b = Piece(root.transform, Cube, mat, new Vector3(3f, 0f, 0f));
        StaticBatching.Combine(root);
        b.gameObject.SetActive(false);
        Frame();
        Assert.Equal(Cube.vertexCount, BatchOf(a).Mesh.vertexCount);

        b.gameObject.SetActive(true);
        Frame();

        // The piece kept its membership while hidden, so it returns to the same chunk without
        // another Combine.
        Assert.Same(a.batch, b.batch);
        Assert.Equal(2 * Cube.vertexCount, BatchOf(a).Mesh.vertexCount);
    }

    [Fact]
    public void An_inactive_piece_can_be_batched_and_shows_when_activated()
    {
        var root = new GameObject("track");
        var mat = new Material();
        Piece(root.transform, Cube, mat, Vector3.zero);
        var hidden = Piece(root.transform, Cube, mat, new Vector3(3f, 0f, 0f));
        hidden.gameObject.SetActive(false);

        StaticBatching.Combine(root);
        // The hidden piece is a member, or BatchOf would fail, yet only the visible cube is in the
        // mesh.
        Assert.Equal(Cube.vertexCount, BatchOf(hidden).Mesh.vertexCount);

        hidden.gameObject.SetActive(true);
        Frame();
        Assert.Equal(2 * Cube.vertexCount, BatchOf(hidden).Mesh.vertexCount);
    }

    [Fact]
    public void A_chunk_whose_pieces_all_left_is_dropped()
    {
        var root = new GameObject("track");
        var r = Piece(root.transform, Cube, new Material(), Vector3.zero);
        StaticBatching.Combine(root);
        Assert.Single(StaticBatching.batches);

        // Takes the child piece with it, which leaves the chunk without members.
        EngineObject.Destroy(root);
        Frame();

        Assert.Empty(StaticBatching.batches);
        Assert.False(r.isPartOfStaticBatch);
    }

    [Fact]
    public void Chunks_far_apart_are_culled_apart()
    {
        var cam = new GameObject("cam").AddComponent<Camera>(c => c.farClipPlane = 500f);
        var root = new GameObject("track");
        var mat = new Material();
        var near = Piece(root.transform, Cube, mat, new Vector3(0f, 0f, 10f));
        Piece(root.transform, Cube, mat, new Vector3(2f, 0f, 12f));
        // Within the 500 m far plane but behind the camera, which looks along +z from the origin,
        // so only its direction can cull it.
        var behind = Piece(root.transform, Cube, mat, new Vector3(0f, 0f, -200f));

        StaticBatching.Combine(root);

        Assert.Equal(2, StaticBatching.batches.Count);
        Assert.True(RenderSystem.IsInView(cam, BatchOf(near).bounds));
        Assert.False(RenderSystem.IsInView(cam, BatchOf(behind).bounds));
    }

    [Fact]
    public void Blended_empty_and_already_batched_renderers_are_left_alone()
    {
        var root = new GameObject("track");
        var glass = Piece(root.transform, Cube, new Material { transparent = true }, Vector3.zero);
        var empty = Piece(root.transform, new Mesh(), new Material(), Vector3.zero);
        var solid = Piece(root.transform, Cube, new Material(), Vector3.zero);

        StaticBatching.Combine(root);
        // The second call must skip the solid piece, which is batched already, and neither add it
        // twice nor open another chunk.
        StaticBatching.Combine(root);

        Assert.False(glass.isPartOfStaticBatch);
        Assert.False(empty.isPartOfStaticBatch);
        Assert.True(solid.isPartOfStaticBatch);
        var only = Assert.Single(StaticBatching.batches);
        Assert.Single(only.members);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_warning()
    {
        StaticBatching.Combine((GameObject)null!);
        StaticBatching.chunkSize = -3f;
        // NaN compares false with every number, so a plain test for zero or less would let it
        // through.
        StaticBatching.chunkSize = float.NaN;

        Assert.Empty(StaticBatching.batches);
        Assert.Equal(64f, StaticBatching.chunkSize);
    }
}
