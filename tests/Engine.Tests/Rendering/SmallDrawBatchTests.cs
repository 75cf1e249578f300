/*
 * The first tests read the stream back directly: placed vertices, index order and what is refused.
 * The windowed ones draw a scene with streaming on, switch it off while running and compare
 * pictures or draw counts. Script drives them by frame number. A step runs in Update before that
 * frame is drawn, so the draw count it reads belongs to the frame before, the one just captured.
 * The stream and its switches are static, so tests clear them first and Dispose restores them.
 */
using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

/// <summary>
/// Small opaque meshes of one material are streamed into one buffer and drawn with one call: the streamed
/// corners must be the separate draws' corners in world space, and the picture that of the separate draws.
/// </summary>
public sealed class SmallDrawBatchTests : EngineTest
{
    /// <summary>
    /// These settings are static and outlive the test, so one that turned streaming off or shrank
    /// the chunks would change those after it. Doing it here covers failed tests too.
    /// </summary>
    public override void Dispose()
    {
        SmallDrawBatch.enabled = true;
        SmallDrawBatch.Clear();
        StaticBatching.chunkSize = 64f;
        base.Dispose();
    }

    [Fact]
    public void Streamed_corners_are_the_mesh_placed_by_its_model_with_fronts_turned_for_the_backend()
    {
        var cube = Primitives.Box(Vector3.one);
        var sphere = Primitives.Sphere(0.5f, 12, 6);
        // Unplaced, turned with uneven scale, and mirrored by a negative x scale. The mirrored one
        // must get the same index order as the others.
        var models = new[]
        {
            Matrix4x4.identity,
            Matrix4x4.TRS(new Vector3(3f, -1f, 7f), Quaternion.Euler(20f, 75f, -10f), new Vector3(2f, 0.5f, 1.5f)),
            Matrix4x4.TRS(new Vector3(-4f, 2f, 1f), Quaternion.Euler(0f, 30f, 0f), new Vector3(-1f, 1f, 1f)),
        };
        // An empty stream makes the first vertex number 0, which the running offset v0 relies on.
        SmallDrawBatch.Clear();
        int v0 = 0;
        foreach (var mesh in new[] { cube, sphere })
            foreach (var model in models)
            {
                Assert.True(SmallDrawBatch.Accepts(mesh));
                // Append returns where this mesh's indices begin, while its vertices begin at v0,
                // the total of all meshes before it.
                int first = SmallDrawBatch.Append(mesh, model);
                var pos = mesh.vertices;
                for (int i = 0; i < pos.Length; i++)
                {
                    Vector3 want = model.MultiplyPoint3x4(pos[i]), got = SmallDrawBatch.PositionAt(v0 + i);
                    Assert.True((want - got).magnitude < 1e-4f, $"{mesh.name} vertex {i}: {got}, expected {want}");
                }
                var tri = mesh.triangles;
                for (int t = 0; t < tri.Length; t += 3)
                {
                    // Each triangle keeps its first corner and swaps the other two, shifted by v0.
                    // For the second box, after 24 vertices, triangle 0, 1, 2 becomes 24, 26, 25.
                    Assert.Equal(tri[t] + v0, SmallDrawBatch.IndexAt(first + t));
                    Assert.Equal(tri[t + 2] + v0, SmallDrawBatch.IndexAt(first + t + 1));
                    Assert.Equal(tri[t + 1] + v0, SmallDrawBatch.IndexAt(first + t + 2));
                }
                v0 += pos.Length;
            }
        // Nothing besides the meshes' own vertices may have been added.
        Assert.Equal(v0, SmallDrawBatch.VertexCount);
    }

    [Fact]
    public void Large_meshes_meshes_without_arrays_and_a_full_buffer_are_left_to_draw_on_their_own()
    {
        SmallDrawBatch.Clear();
        Assert.False(SmallDrawBatch.Accepts(Primitives.Sphere(1f, 48, 24)));       // over the vertex limit
        // A mesh with no vertices has nothing to stream.
        Assert.False(SmallDrawBatch.Accepts(new Mesh()));
        var dropped = Primitives.Box(Vector3.one);
        // Once its arrays are dropped, a mesh has no vertices left to copy into the stream,
        // however small it is.
        dropped.DropArrays();
        Assert.False(SmallDrawBatch.Accepts(dropped));
        var cube = Primitives.Box(Vector3.one);
        SmallDrawBatch.enabled = false;
        Assert.False(SmallDrawBatch.Accepts(cube));
        // Needed before the filling loop, which would otherwise end at once with an empty stream.
        SmallDrawBatch.enabled = true;
        // The stream has fixed room (it never grows in play): once full, the rest are drawn on their own.
        while (SmallDrawBatch.Accepts(cube)) SmallDrawBatch.Append(cube, Matrix4x4.identity);
        int max = SmallDrawBatch.MaxStreamVertices;
        // The loop must stop without passing the limit, but only when the room left is too small
        // for another box.
        Assert.True(SmallDrawBatch.VertexCount <= max && SmallDrawBatch.VertexCount > max - cube.vertexCount, $"{SmallDrawBatch.VertexCount} vertices streamed");
    }

    sealed class Script : Behaviour
    {
        public readonly Dictionary<int, Action> Steps = new();
        public readonly Dictionary<int, Texture> Shots = new();
        /// <summary>
        /// Pictures are taken only in these frames. Fill this and Steps before the host runs.
        /// </summary>
        public readonly HashSet<int> ShootAt = new();
        int frame;

        protected override void Update()
        {
            frame++;
            // Steps come before the frame is drawn, so a change made here is already in the same
            // frame's picture.
            if (Steps.TryGetValue(frame, out var step)) step();
            if (ShootAt.Contains(frame)) StartCoroutine(Shoot(frame));
        }

        IEnumerator Shoot(int at)
        {
            yield return new WaitForEndOfFrame();
            Shots[at] = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    [WindowedFact]
    public void Small_lit_meshes_drawn_as_one_look_like_the_separate_draws()
    {
        // Fog and light depend on world position and normal, so a wrongly placed corner or normal
        // changes the colour even where the outline still matches.
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.6f, 0.7f, 0.8f);
        RenderSettings.fogStartDistance = 5f;
        RenderSettings.fogEndDistance = 40f;
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(40f, -30f, 0f);
        sun.AddComponent<Light>();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.SetPositionAndRotation(new Vector3(0f, 4f, -10f), Quaternion.Euler(15f, 0f, 0f));
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.black; });

        // Turned, scaled, sheared-by-parent and mirrored pieces in three materials (one textured, one glossy),
        // and one large mesh among them that is drawn on its own.
        var mats = new[]
        {
            new Material { name = "matte", color = new Color(0.9f, 0.4f, 0.3f) },
            new Material { name = "glossy", color = new Color(0.3f, 0.8f, 0.5f) },
            new Material { name = "textured", color = Color.white, mainTexture = Checker() },
        };
        mats[1].SetFloat("_Glossiness", 0.6f);
        // The last sphere has the same segment counts as the one refused above, so it is drawn on
        // its own. Every fourth piece uses it: 7 of the 30.
        var meshes = new[] { Primitives.Box(Vector3.one), Primitives.Sphere(0.5f, 12, 6), Primitives.Cylinder(0.5f, 0.3f, 16), Primitives.Sphere(0.6f, 48, 24) };
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(1.3f, 0.8f, 1f);
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("piece " + i);
            // Under a parent with uneven scale, a turned child is sheared. These are the same
            // indices that get the box mesh.
            if (i % 4 == 0) go.transform.SetParent(parent.transform);
            // World positions are set after parenting, so the grid of six columns and five rows
            // holds for parented pieces too.
            go.transform.position = new Vector3((i % 6 - 2.5f) * 1.8f, (i / 6) * 1.2f - 1f, (i % 5) * 1.5f);
            go.transform.rotation = Quaternion.Euler(i * 17f, i * 31f, i * 7f);
            // Pieces 3, 10, 17 and 24 are mirrored. Piece 3 is a large sphere, the other three are
            // small enough to stream.
            go.transform.localScale = i % 7 == 3 ? new Vector3(-0.9f, 0.9f, 0.9f) : new Vector3(0.7f + i % 3 * 0.2f, 0.9f, 0.8f);
            go.AddComponent<MeshFilter>(f => f.sharedMesh = meshes[i % meshes.Length]);
            // Three materials against four meshes give all twelve pairings over the 30 pieces.
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mats[i % mats.Length]);
        }

        int drawsOn = 0, drawsOff = 0;
        var script = new GameObject("script").AddComponent<Script>();
        script.ShootAt.UnionWith(new[] { 3, 6 });
        // Reads the count of frame 3, the streamed picture, then turns streaming off from this
        // frame on. Frame 6 is the separate picture, and step 7 reads its count.
        script.Steps[4] = () => { drawsOn = RenderSystem.DrawnLastFrame; SmallDrawBatch.enabled = false; };
        script.Steps[7] = () => drawsOff = RenderSystem.DrawnLastFrame;

        WindowHost.Run(new HostOptions { Frames = 8, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 240 });

        // One draw for each piece, which also shows that the whole scene is drawn when nothing is
        // streamed.
        Assert.Equal(30, drawsOff);
        // Three materials and the large sphere's draws: each material's small pieces follow one another in the sort.
        Assert.True(drawsOn <= 3 + 8, $"{drawsOn} draws with streaming, {drawsOff} without");
        Texture on = script.Shots[3], off = script.Shots[6];
        double sum = 0; int differ = 0, lit = 0;
        for (int y = 0; y < on.height; y++)
            for (int x = 0; x < on.width; x++)
            {
                Color p = on.GetPixel(x, y), q = off.GetPixel(x, y);
                float d = MathF.Max(MathF.Abs(p.r - q.r), MathF.Max(MathF.Abs(p.g - q.g), MathF.Abs(p.b - q.b)));
                sum += d;
                if (d > 0.05f) differ++;
                // Counted in the separate picture against the black background: two empty pictures
                // would match as well, so enough of the scene must show.
                if (q.r + q.g + q.b > 0.1f) lit++;
            }
        int n = on.width * on.height;
        Assert.True(lit > n / 25, $"only {lit} of {n} pixels show a piece");
        // The mean limit is about half an 8-bit step. At 320 by 240, no more than 153 pixels may
        // be off by over 0.05, which leaves room for edges rounded differently.
        Assert.True(sum / n < 0.002 && differ < n / 500, $"streamed frame differs: mean {sum / n:F4}, {differ} pixels off by more than 0.05");
    }

    [WindowedFact]
    public void Small_chunks_are_streamed_together_and_a_member_hidden_or_shown_later_follows_in_the_stream()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -12f);
        var camera = cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.black; });
        // Must be set before Combine, which divides the boxes into cells of this size.
        StaticBatching.chunkSize = 4f;
        var magenta = new Material(Material.UnlitShader) { name = "magenta", color = new Color(1f, 0f, 1f) };
        var box = Primitives.Box(Vector3.one);
        var root = new GameObject("track");
        GameObject? marked = null;
        // Three cells of two boxes each: 48 vertices a chunk, small enough to be kept packed.
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("box " + i);
            go.transform.SetParent(root.transform);
            // Pairs share x at −4, 0 and 4, with one box above and one below, so each cell of 4
            // units gets two. The first, at (−4, 1.2), is the one hidden later.
            go.transform.position = new Vector3((i / 2 - 1) * 4f, i % 2 == 0 ? 1.2f : -1.2f, 0f);
            go.AddComponent<MeshFilter>(f => f.sharedMesh = box);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = magenta);
            if (i == 0) marked = go;
        }
        StaticBatching.Combine(root);
        Assert.Equal(3, StaticBatching.batches.Count);

        int streamedDraws = 0, ownDraws = 0;
        var script = new GameObject("script").AddComponent<Script>();
        script.ShootAt.UnionWith(new[] { 3, 6, 9 });
        Vector3 s = default, other = default;
        // Takes the count of frame 3 and both screen points, then hides the box, so frame 6 shows
        // the stream without it. The camera never moves, so the points serve all three pictures.
        // The other point is a box in a different chunk.
        script.Steps[4] = () =>
        {
            streamedDraws = RenderSystem.DrawnLastFrame;
            s = camera.WorldToScreenPoint(new Vector3(-4f, 1.2f, 0f));
            other = camera.WorldToScreenPoint(new Vector3(4f, -1.2f, 0f));
            marked!.SetActive(false);
        };
        script.Steps[7] = () => marked!.SetActive(true);
        // Streaming is off from frame 10, so step 12 reads the count of frame 11, drawn
        // separately.
        script.Steps[10] = () => { SmallDrawBatch.enabled = false; };
        script.Steps[12] = () => ownDraws = RenderSystem.DrawnLastFrame;

        WindowHost.Run(new HostOptions { Frames = 13, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 240 });

        // All three chunks share one material and go out in one call. Without streaming each chunk
        // takes its own.
        Assert.Equal(1, streamedDraws);
        Assert.Equal(3, ownDraws);
        bool Shows(Texture t, Vector3 at)
        {
            // Screen points count y from the bottom and pixels from the top, so y 0 becomes row
            // 239 in a picture 240 high.
            var c = t.GetPixel((int)at.x, t.height - 1 - (int)at.y);
            return c.r > 0.8f && c.b > 0.8f && c.g < 0.2f;
        }
        Assert.True(Shows(script.Shots[3], s) && Shows(script.Shots[3], other), "all boxes show at first");
        // The box was merged into its chunk, so hiding it must take its triangles out of what is
        // streamed.
        Assert.False(Shows(script.Shots[6], s), "the hidden box still shows in the stream");
        Assert.True(Shows(script.Shots[6], other), "the other boxes stay");
        Assert.True(Shows(script.Shots[9], s), "the box shown again is missing");
    }

    /// <summary>
    /// Squares of a single pixel in two colours make wrong texture coordinates show up in the
    /// picture comparison, where a plain texture would hide them.
    /// </summary>
    static Texture Checker()
    {
        var t = new Texture(8, 8) { name = "checker" };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : new Color(0.2f, 0.2f, 0.6f));
        t.Apply();
        return t;
    }
}
