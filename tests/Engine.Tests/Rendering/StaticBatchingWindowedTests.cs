/*
 * Plays short scripted scenes through WindowHost and compares captured pictures, draw counts and
 * triangle counts to check what static chunks do once they are really drawn. Each test builds its
 * scene and fills a Script with steps keyed by frame, then calls WindowHost.Run, which plays the
 * given number of frames. The steps change the scene and store readings in locals, and the asserts
 * follow when Run has returned. A step runs before its own frame is drawn, so the LastFrame
 * counters it reads belong to the frame before, while a shot with the same number shows the step's
 * effect.
 */
using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class StaticBatchingWindowedTests : EngineTest
{
    /// <summary>Runs a step in the Update of the given frame and can capture the screen after that frame is drawn.</summary>
    sealed class Script : Behaviour
    {
        /// <summary>
        /// One action per frame: assigning a frame again replaces its earlier step, so a step that
        /// should do both must repeat the first one's work.
        /// </summary>
        public readonly Dictionary<int, Action> Steps = new();
        public readonly Dictionary<int, Texture> Shots = new();
        public readonly HashSet<int> ShootAt = new();
        /// <summary>
        /// Raised before use, so the first Update is frame 1.
        /// </summary>
        int frame;

        protected override void Update()
        {
            frame++;
            if (Steps.TryGetValue(frame, out var step)) step();
            // Update runs before the frame is drawn, so the capture has to wait in a coroutine.
            if (ShootAt.Contains(frame)) StartCoroutine(Shoot(frame));
        }

        IEnumerator Shoot(int at)
        {
            yield return new WaitForEndOfFrame();
            // Stored under the frame's number; reading a frame that was never shot throws and so
            // fails the test.
            Shots[at] = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    public override void Dispose()
    {
        // Both are static and would otherwise carry over into the next test.
        StaticBatching.chunkSize = 64f;
        SmallDrawBatch.enabled = true;
        base.Dispose();
    }

    /// <summary>
    /// Gives the mean colour difference per pixel and the share of pixels that are clearly off. The
    /// mean catches a slight change over the whole picture, the share a strong one in a small spot.
    /// </summary>
    static (double mean, double offShare) Difference(Texture a, Texture b)
    {
        Assert.Equal(a.width, b.width);
        double sum = 0; int off = 0;
        for (int y = 0; y < a.height; y++)
            for (int x = 0; x < a.width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // The largest of the three channel differences, alpha left out: (0.5, 0.5, 0.5)
                // against (0.5, 0.45, 0.7) gives 0.2, which counts as off.
                float d = MathF.Max(MathF.Abs(p.r - q.r), MathF.Max(MathF.Abs(p.g - q.g), MathF.Abs(p.b - q.b)));
                sum += d;
                if (d > 0.1f) off++;
            }
        int n = a.width * a.height;
        // Without the cast the share would be an integer division and come out 0 for nearly every
        // picture.
        return (sum / n, off / (double)n);
    }

    [WindowedFact]
    public void Meshes_drawn_only_in_chunks_are_parked_after_the_build_and_read_back_when_a_member_leaves()
    {
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 8f, -8f);
        cam.transform.rotation = Quaternion.Euler(25f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.black; });
        var piece = Primitives.RoundedBox(new Vector3(2f, 0.4f, 4f), 0.15f, 3);
        // Used by one track piece and by one renderer outside the track, which must keep it from
        // being parked.
        var shared = Primitives.RoundedBox(new Vector3(1f, 1f, 1f), 0.2f, 3);
        var tiny = Primitives.Quad();
        var mat = new Material { color = new Color(0.4f, 0.8f, 0.7f) };
        GameObject Add(Transform? parent, Mesh mesh, Vector3 at)
        {
            var go = new GameObject("piece");
            go.transform.SetParent(parent);
            go.transform.position = at;
            go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
            return go;
        }
        var track = new GameObject("track");
        // Three columns 2.6 m apart and four rows at z = 2, 6.5, 11 and 15.5 (i / 3 is an integer
        // division). With one material and so small an area, everything lands in one chunk.
        var pieces = Enumerable.Range(0, 12).Select(i => Add(track.transform, piece, new Vector3((i % 3 - 1) * 2.6f, 0f, 2f + i / 3 * 4.5f))).ToList();
        Add(track.transform, shared, new Vector3(0f, 1f, 3f));
        Add(track.transform, tiny, new Vector3(2f, 1f, 3f));
        // Outside the chunks and hidden: shown later, it draws its mesh on its own.
        Add(null, shared, new Vector3(-3f, 1f, 3f)).SetActive(false);

        int parkedCount = 0, chunkVertices = 0;
        // Each flag starts at the value its assert rejects, so a step that never ran fails the
        // test.
        bool pieceParked = false, lodsParked = false, sharedParked = true, tinyParked = true, readBack = true;
        (int, int, Bounds) whileParked = default;
        var script = new GameObject("script").AddComponent<Script>();
        // Frame 3 shows the chunk before parking and frame 5 after it.
        script.ShootAt.UnionWith(new[] { 3, 5 });
        script.Steps[2] = () => StaticBatching.Combine(track);
        script.Steps[4] = () =>
        {
            // Two frames after the merge, so the chunk has been built and drawn from the source
            // meshes before they are parked.
            parkedCount = StaticBatching.ParkSources();
            (pieceParked, sharedParked, tinyParked) = (piece.isParked, shared.isParked, tiny.isParked);
            // Its one-step rounding with it; the chamfer and the plain box (32 and 24 vertices) are too small to be worth it.
            lodsParked = piece.lodLevels.Length == 3 && piece.lodLevels[0].mesh.isParked && !piece.lodLevels[1].mesh.isParked && !piece.lodLevels[2].mesh.isParked;
            // Counts and bounds must still answer while the mesh is parked; they are compared
            // below with those after it was read back.
            whileParked = (piece.vertexCount, piece.triangleCount, piece.bounds);
        };
        // The moved piece now draws its own mesh and the chunk has to merge the others again; both
        // need the parked data back.
        script.Steps[6] = () => pieces[0].transform.position += new Vector3(0f, 0f, 1f);
        script.Steps[8] = () =>
        {
            // Two frames after the move, which leaves time for the read-back and the new merge.
            readBack = piece.isParked;
            chunkVertices = pieces[1].GetComponent<MeshRenderer>()!.batch!.Mesh.vertexCount;
        };

        WindowHost.Run(new HostOptions { Frames = 9, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 480 });

        Assert.True(pieceParked && lodsParked, $"the pieces' mesh and its levels parked: {pieceParked}, {lodsParked}");
        // The pieces' mesh and its first level of detail; the two smaller levels, the shared box
        // and the quad are not counted.
        Assert.Equal(2, parkedCount);
        Assert.False(sharedParked, "a mesh a renderer outside the chunks has stays");
        Assert.False(tinyParked, "a small mesh stays");
        Assert.Equal((piece.vertexCount, piece.triangleCount, piece.bounds), whileParked);
        var (mean, _) = Difference(script.Shots[3], script.Shots[5]);
        Assert.True(mean < 1e-4, $"parking changed the picture: mean difference {mean:F5}");
        Assert.False(readBack, "the piece that moved drew its mesh on its own and its chunk merged again");
        // Eleven of the twelve pieces plus the shared box and the quad: the vertices of the piece
        // that moved are gone.
        Assert.Equal(11 * piece.vertexCount + shared.vertexCount + tiny.vertexCount, chunkVertices);
    }

    [WindowedFact]
    public void A_batched_track_looks_like_the_unbatched_one_and_a_moved_piece_leaves_no_ghost()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.9f, 0.85f, 0.9f);
        RenderSettings.fogStartDistance = 20f;
        RenderSettings.fogEndDistance = 120f;
        // A chunk picks its level of detail by its nearest point, a lone piece by its own: compare merging alone,
        // against pieces drawn one by one (not streamed together).
        RenderSettings.lodPixelError = 0f;
        SmallDrawBatch.enabled = false;
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 8f, -8f);
        cam.transform.rotation = Quaternion.Euler(25f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = RenderSettings.fogColor; });

        // The rows reach from z = 2 to 38 m. Cells of 64 m would be cut at 32 m and split each
        // colour, while a cell of 100 m around 0 reaches 50 m.
        StaticBatching.chunkSize = 100f;
        var piece = Primitives.RoundedBox(new Vector3(2f, 0.4f, 4f), 0.15f, 2);
        // The colours are parsed from the strings; one that can't be read falls back to white.
        var mats = new[] { "#6FD6C0", "#9DB0F2", "#FFB894" }
            .Select(h => new Material { color = Color.TryParseHtml(h, out var c) ? c : Color.white, name = h }).ToArray();
        var track = new GameObject("track");
        for (int i = 0; i < 36; i++)
        {
            var go = new GameObject("piece");
            go.transform.SetParent(track.transform);
            // Four columns by nine rows, turned by -12 to 12 degrees and tilted by -4 to 4, so
            // that wrongly baked positions or normals would show in the shading.
            go.transform.SetPositionAndRotation(new Vector3((i % 4 - 1.5f) * 2.6f, -(i / 4) * 0.3f, 2f + i / 4 * 4.5f), Quaternion.Euler(0f, (i % 5 - 2) * 6f, (i % 3 - 1) * 4f));
            // Pieces 0, 7, 14, 21, 28 and 35 are stretched unevenly, which puts the baking of
            // normals to the test.
            if (i % 7 == 0) go.transform.localScale = new Vector3(1.2f, 1.5f, 0.9f);
            go.AddComponent<MeshFilter>(f => f.sharedMesh = piece);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mats[i % 3]);
        }
        // Has a material of its own and so a chunk of its own, in a colour that nothing else in
        // the scene comes near.
        var marker = Primitives.CreateObject(PrimitiveType.Cube, "marker", new Material { color = new Color(0.9f, 0.1f, 0.8f) });
        marker.transform.SetParent(track.transform);
        marker.transform.position = new Vector3(0f, 0.6f, 6f);

        int unbatchedDraws = 0, batchedDraws = 0;
        bool markerBatched = true;
        var markerRenderer = marker.GetComponent<MeshRenderer>()!;
        var script = new GameObject("script").AddComponent<Script>();
        script.ShootAt.UnionWith(new[] { 3, 6, 9 });
        // The counter still holds frame 3, drawn piece by piece, and has to be read before this
        // frame draws the chunks.
        script.Steps[4] = () => { unbatchedDraws = RenderSystem.DrawnLastFrame; StaticBatching.Combine(track); };
        // Two frames after the move in step 7; steps run by their key, not in the order they are
        // set here.
        script.Steps[9] = () => markerBatched = markerRenderer.isPartOfStaticBatch;
        // Reads the draws of frame 6, then puts the marker at z = -44, far behind the camera at z
        // = -8, so any magenta left in the picture must come from the chunk.
        script.Steps[7] = () => { batchedDraws = RenderSystem.DrawnLastFrame; marker.transform.position += new Vector3(0f, 0f, -50f); };

        WindowHost.Run(new HostOptions { Frames = 11, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 480 });

        // 36 pieces and the marker, one draw each.
        Assert.Equal(37, unbatchedDraws);
        Assert.Equal(4, batchedDraws);            // the whole track fits one chunk: one draw per material
        var (mean, offShare) = Difference(script.Shots[3], script.Shots[6]);
        Assert.True(mean < 0.004 && offShare < 0.003, $"batched frame differs: mean {mean:F4}, {offShare:P2} of pixels off by more than 0.1");

        // The marker's green is 0.1 while the track colours have 0.69 or more, so shading and fog
        // can't make one pass for the other.
        static bool Magenta(Color c) => c.r > 0.6f && c.b > 0.5f && c.g < 0.35f;
        int Count(Texture t) { int n = 0; for (int y = 0; y < t.height; y++) for (int x = 0; x < t.width; x++) if (Magenta(t.GetPixel(x, y))) n++; return n; }
        // Without this, the zero below would also hold if the marker had never been in view.
        Assert.True(Count(script.Shots[6]) > 200, "the marker should show while batched");
        Assert.Equal(0, Count(script.Shots[9]));
        Assert.False(markerBatched);
    }

    [WindowedFact]
    public void Far_stand_ins_leave_the_near_track_pixel_for_pixel_the_same_and_the_far_one_close()
    {
        // The game's look: fog from 30 to 140 m, far clip 250 m, a camera behind and above the ball.
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.93f, 0.88f, 0.95f);
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 140f;
        RenderSettings.lodPixelError = 0f;
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 5f, -8f);
        cam.transform.rotation = Quaternion.Euler(18f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = RenderSettings.fogColor; c.farClipPlane = 250f; c.fieldOfView = 60f; });

        var piece = Primitives.RoundedBox(new Vector3(4f, 0.6f, 9.8f), 0.25f, 3);
        var coin = Primitives.Cylinder(0.45f, 0.12f, 24);
        var mats = new[] { "#6FD6C0", "#9DB0F2", "#FFB894" }
            .Select(h => new Material { color = Color.TryParseHtml(h, out var c) ? c : Color.white, name = h }).ToArray();
        var gold = new Material { color = new Color(1f, 0.79f, 0.24f) };
        var track = new GameObject("track");
        // 24 rows of three, 10 m apart, from z = 0 to 230 m: chunks near, in the fog and past its
        // end.
        for (int i = 0; i < 72; i++)
        {
            var go = new GameObject("piece");
            go.transform.SetParent(track.transform);
            go.transform.SetPositionAndRotation(new Vector3((i % 3 - 1) * 4.2f, -(i / 3) * 0.2f, i / 3 * 10f), Quaternion.Euler(0f, (i % 5 - 2) * 3f, 0f));
            go.AddComponent<MeshFilter>(f => f.sharedMesh = piece);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mats[i % 3]);
        }
        StaticBatching.Combine(track);
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("coin");
            // From z = 40 to 172 m, all beyond the first chunk, so a coin at a coarser level can't
            // disturb the near rows.
            go.transform.SetPositionAndRotation(new Vector3((i % 3 - 1) * 3f, 1.2f - i * 0.1f, 40f + i * 12f), Quaternion.Euler(0f, 90f, 90f));
            go.AddComponent<MeshFilter>(f => f.sharedMesh = coin);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = gold);
        }

        int fullTriangles = 0, lodTriangles = 0;
        var script = new GameObject("script").AddComponent<Script>();
        script.ShootAt.UnionWith(new[] { 3, 6 });
        script.Steps[4] = () => { fullTriangles = RenderSystem.TrianglesLastFrame; RenderSettings.lodPixelError = 1f; };
        // Holds frame 6, the same frame as the second shot.
        script.Steps[7] = () => lodTriangles = RenderSystem.TrianglesLastFrame;

        WindowHost.Run(new HostOptions { Frames = 8, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 480 });

        Assert.True(lodTriangles < fullTriangles * 0.6, $"{lodTriangles} triangles with stand-ins, {fullTriangles} without");
        Texture full = script.Shots[3], lod = script.Shots[6];
        // The first chunk (up to z = 32 m) stays at full detail; the ground there fills the lower half
        // of the picture, whichever way the rows are stored.
        int nearRows = 0;
        // Counts unbroken identical rows from row 0 and stops at the first row with a differing
        // pixel; the loop below does the same from the last row.
        for (int y = 0; y < full.height; y++)
        {
            bool same = true;
            for (int x = 0; x < full.width && same; x++) same = full.GetPixel(x, y) == lod.GetPixel(x, y);
            if (!same) break;
            nearRows++;
        }
        int nearRowsFromTop = 0;
        for (int y = full.height - 1; y >= 0; y--)
        {
            bool same = true;
            for (int x = 0; x < full.width && same; x++) same = full.GetPixel(x, y) == lod.GetPixel(x, y);
            if (!same) break;
            nearRowsFromTop++;
        }
        // The near ground lies at one end of the rows and the sky and far track at the other, so
        // the longer run is taken; it must cover 240 of the 480 rows.
        Assert.True(Math.Max(nearRows, nearRowsFromTop) >= full.height / 2, $"only {Math.Max(nearRows, nearRowsFromTop)} of {full.height} near rows are identical");
        var (mean, offShare) = Difference(full, lod);
        // Over the whole picture the far track may differ a little, but fewer than 0.2 % of the
        // pixels may be clearly off.
        Assert.True(mean < 0.001 && offShare < 0.002, $"far track differs: mean {mean:F4}, {offShare:P2} of pixels off by more than 0.1");
    }

    [WindowedFact]
    public void A_chunk_lives_on_the_gpu_only_and_hides_and_shows_a_member_in_place()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.white; });
        // Lit, so a face turned inside out would shade differently (its rim term) and show.
        RenderSettings.ambientLight = Color.white;
        var magenta = new Material { color = new Color(0.9f, 0.1f, 0.8f) };
        var rounded = Primitives.RoundedBox(Vector3.one, 0.2f, 2);     // with levels of detail, all patched alike
        var row = new GameObject("row");
        var cubes = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("cube");
            go.transform.SetParent(row.transform);
            // At x = -7.5, -2.5, 2.5 and 7.5, evenly to both sides of the camera, so that each
            // cube has a quarter of the picture to itself.
            go.transform.position = new Vector3((i - 1.5f) * 5f, 0f, 0f);
            if (i == 2) go.transform.localScale = new Vector3(-1f, 1f, 1f);      // mirrored: its corners go back turned
            go.AddComponent<MeshFilter>(f => f.sharedMesh = rounded);
            cubes[i] = go.AddComponent<MeshRenderer>(r => r.sharedMaterial = magenta);
        }
        // Deactivated before Combine, so it gets its place in the chunk without being drawn.
        cubes[3].gameObject.SetActive(false);     // hidden when the chunk is merged, like a dark window
        StaticBatch? chunk = null;
        // The two versions start out different, so the equality below can't hold unless both steps
        // ran.
        int version = -1, versionAfter = -2, vertices = 0;
        bool dropped = false, droppedAfter = false;
        var script = new GameObject("script").AddComponent<Script>();
        // Frame 3 shows the first merge, frame 6 two cubes hidden and one shown, frame 9 all four.
        script.ShootAt.UnionWith(new[] { 3, 6, 9 });
        script.Steps[2] = () => StaticBatching.Combine(row);
        script.Steps[4] = () =>
        {
            chunk = cubes[0].batch;
            var mesh = chunk!.Mesh;
            // The arrays are empty although the vertex count is still known: the chunk's data now
            // lives on the GPU, and hiding a member has to be done there.
            version = mesh.version; dropped = mesh.arraysDropped && mesh.vertices.Length == 0; vertices = mesh.vertexCount;
            // Both ways of hiding are tried, deactivating the object and disabling the renderer,
            // along with showing a cube that had been folded away since the merge.
            cubes[1].gameObject.SetActive(false);
            cubes[2].enabled = false;
            cubes[3].gameObject.SetActive(true);
        };
        script.Steps[7] = () => { cubes[1].gameObject.SetActive(true); cubes[2].enabled = true; };
        // Read after the last change has been drawn, so a merge caused by hiding or by showing
        // would have raised the version by now.
        script.Steps[10] = () => { versionAfter = chunk!.Mesh.version; droppedAfter = chunk.Mesh.arraysDropped; };

        WindowHost.Run(new HostOptions { Frames = 11, FixedDt = 0.02f, FpsCap = 0, Width = 300, Height = 200 });

        Assert.True(dropped, "the merged arrays should be let go once on the GPU");
        Assert.Equal(4 * rounded.vertexCount, vertices);       // the hidden one too, folded away
        Assert.Equal(version, versionAfter);            // hidden and shown without a new merge
        Assert.True(droppedAfter);
        static bool Magenta(Color c) => c.r > 0.6f && c.b > 0.5f && c.g < 0.35f;
        // Magenta pixels in each quarter of the picture, one cube in each.
        int[] Quarters(Texture t)
        {
            // Integer maths picks the quarter: at a width of 300, x = 74 gives 296 / 300 = 0, x =
            // 75 gives 1 and x = 299 gives 3.
            var n = new int[4];
            for (int y = 0; y < t.height; y++)
                for (int x = 0; x < t.width; x++)
                    if (Magenta(t.GetPixel(x, y))) n[Math.Min(3, x * 4 / t.width)]++;
            return n;
        }
        int[] before = Quarters(script.Shots[3]), swapped = Quarters(script.Shots[6]), all = Quarters(script.Shots[9]);
        string Say(int[] n) => string.Join(", ", n);
        // The fourth count must be exactly 0, since that cube was hidden from the start.
        Assert.True(before[0] > 300 && before[1] > 300 && before[2] > 300 && before[3] == 0, $"{Say(before)} magenta pixels before");
        Assert.True(swapped[0] > 300 && swapped[1] == 0 && swapped[2] == 0 && swapped[3] > 300, $"{Say(swapped)} magenta pixels with two hidden and one shown");
        Assert.True(all[3] > 300, $"{Say(all)} magenta pixels with all shown");
        // The three cubes shown from the start look as they did, pixel for pixel.
        var a = script.Shots[3]; var b = script.Shots[9];
        // Leaves out the last quarter, whose cube is missing from the first shot, and two columns
        // next to it: at a width of 300, x runs from 0 to 222.
        for (int y = 0; y < a.height; y++)
            for (int x = 0; x < a.width * 3 / 4 - 2; x++)
                Assert.True(a.GetPixel(x, y) == b.GetPixel(x, y), $"pixel {x},{y} differs after hiding and showing again");
    }

    [WindowedFact]
    public void A_chunk_of_empty_stand_ins_draws_nothing_past_the_fog_and_hides_and_shows_members_without_a_merge()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.5f, 0.6f, 0.7f);
        RenderSettings.fogStartDistance = 20f;
        RenderSettings.fogEndDistance = 60f;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.black; });
        // Quads facing the camera, each with an empty stand-in allowed only where nothing may show (past the fog).
        var pane = Primitives.Quad(2f, 2f);
        // An empty mesh would make the panes vanish wherever it is chosen; its huge error of 1e6
        // rules it out while a pane can still be seen.
        pane.SetLods(new MeshLod(new Mesh { name = "nothing" }, 1e6f));
        var mat = new Material { color = new Color(1f, 0.9f, 0.3f) };
        var root = new GameObject("panes");
        MeshRenderer Pane(float x, float z)
        {
            var go = new GameObject("pane");
            go.transform.SetParent(root.transform);
            go.transform.position = new Vector3(x, 0f, z);
            go.AddComponent<MeshFilter>(f => f.sharedMesh = pane);
            return go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        }
        for (int i = 0; i < 3; i++) Pane((i - 1) * 3f, 25f);          // in the fog: drawn
        var far = new MeshRenderer[3];
        // With the default size of 64 m, z = 25 belongs to the cell around 0 and z = 100 to the
        // one around 128, hence two chunks.
        for (int i = 0; i < 3; i++) far[i] = Pane((i - 1) * 3f, 100f); // past its end, in a chunk of its own
        int farVersion = -1, farVersionAfter = -2, chunks = 0;
        bool shownSeen = false, hiddenSeen = true;
        var seen = new Dictionary<int, (int triangles, int draws)>();
        var script = new GameObject("script").AddComponent<Script>();
        // Records the counters in every frame; the steps set below for 4, 6 and 8 replace these
        // and so record again themselves, while 12 does not. The copy in at is needed because the
        // lambdas would otherwise share the loop variable and its final value.
        for (int f = 3; f <= 12; f++) { int at = f; script.Steps[at] = () => seen[at] = (RenderSystem.TrianglesLastFrame, RenderSystem.DrawnLastFrame); }
        script.Steps[2] = () => StaticBatching.Combine(root);
        script.Steps[4] = () =>
        {
            seen[4] = (RenderSystem.TrianglesLastFrame, RenderSystem.DrawnLastFrame);
            // Taken before the first change, as the reference for the check that nothing is merged
            // again.
            farVersion = far[0].batch!.Mesh.version;
            chunks = StaticBatching.batches.Count;
            far[0].gameObject.SetActive(false);      // a window going dark where its chunk draws nothing
        };
        script.Steps[12] = () => { shownSeen = far[0].isVisible; hiddenSeen = far[1].isVisible; };
        // Brings the first pane back and disables the second, so the chunk has handled one show
        // and two hides by the time its version is read again.
        script.Steps[6] = () => { seen[6] = (RenderSystem.TrianglesLastFrame, RenderSystem.DrawnLastFrame); far[0].gameObject.SetActive(true); far[1].enabled = false; };
        script.Steps[8] = () =>
        {
            seen[8] = (RenderSystem.TrianglesLastFrame, RenderSystem.DrawnLastFrame);
            farVersionAfter = far[0].batch!.Mesh.version;
            // The far panes are now nearer than the fog's end at 60 m, so the chunk has to be
            // drawn in full, with the hides and shows made while it was not drawn.
            cam.transform.position = new Vector3(0f, 0f, 70f);   // the far panes 30 m ahead, the near ones behind
        };

        WindowHost.Run(new HostOptions { Frames = 12, FixedDt = 0.02f, FpsCap = 0, Width = 300, Height = 200 });

        Assert.Equal(2, chunks);
        // Holds frame 3: three quads of two triangles in one draw.
        Assert.Equal((6, 1), seen[4]);          // the near chunk only: the far one is not drawn at all
        // Holds frame 7, after the far chunk's changes, which must not make it draw.
        Assert.Equal((6, 1), seen[8]);
        Assert.Equal(farVersion, farVersionAfter);   // hidden and shown again in place, not merged again
        // Holds frame 10, seen from the new position. The disabled pane's triangles are collapsed
        // but still sent, so the count stays 6.
        Assert.Equal((6, 1), seen[11]);         // nearer than the fog's end: in full (the disabled one folded, still sent)
        // The pane shown again counts as visible and the disabled one does not, though both belong
        // to a chunk that is drawn.
        Assert.True(shownSeen && !hiddenSeen);
    }

    /// <summary>One run of a row of rounded boxes (levels of detail, one mirrored) drawn at each level, then one hidden.</summary>
    sealed record LevelRun(Dictionary<int, Texture> Shots, int[] Triangles, int SharedRanges, int Meshes);

    /// <summary>
    /// Builds the same scene on each call, so that two runs differ only in whether the levels share
    /// buffers. Frames 3 to 9 are each drawn with their own allowed error and captured.
    /// </summary>
    LevelRun DrawEveryLevel(bool share)
    {
        // Set before any mesh is made and put back in the finally block, so a failing run doesn't
        // change the tests after it.
        Gpu.ShareLevels = share;
        try
        {
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 2f, -10f);
            cam.transform.rotation = Quaternion.Euler(10f, 0f, 0f);
            cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.white; c.fieldOfView = 60f; });
            var sun = new GameObject("sun");
            sun.transform.rotation = Quaternion.Euler(40f, -30f, 0f);
            sun.AddComponent<Light>();
            var mat = new Material { color = new Color(0.9f, 0.3f, 0.5f) };
            var rounded = Primitives.RoundedBox(new Vector3(2f, 1.5f, 1f), 0.4f, 3);
            var row = new GameObject("row");
            var cubes = new GameObject[4];
            for (int i = 0; i < 4; i++)
            {
                var go = cubes[i] = new GameObject("cube");
                go.transform.SetParent(row.transform);
                go.transform.SetPositionAndRotation(new Vector3((i - 1.5f) * 3f, 0f, 0f), Quaternion.Euler(20f, 30f * i, 0f));
                // Mirrored, so its triangles have their corners swapped in the merge and every
                // level is patched with such a member in it.
                if (i == 2) go.transform.localScale = new Vector3(-1f, 1f, 1f);
                go.AddComponent<MeshFilter>(f => f.sharedMesh = rounded);
                go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
            }
            // Entry i belongs to frame i + 3, so entry 0 is frame 3 at full detail and entry 6 is
            // frame 9.
            var triangles = new int[7];
            int sharedRanges = 0, meshes = 0;
            // Coarser and coarser (the box's errors project to about 1.1, 2.7 and 7.7 pixels here), then one box hidden
            // and shown again at a coarse level, and hidden at full detail: every level is patched.
            float[] allowed = { 0f, 1.8f, 5f, 1000f, 5f, 5f, 0f };
            var script = new GameObject("script").AddComponent<Script>();
            script.Steps[2] = () => StaticBatching.Combine(row);
            for (int f = 3; f <= 9; f++)
            {
                int at = f;
                script.Steps[at] = () =>
                {
                    // The counter shows the previous frame: step 4 stores frame 3 in entry 0 and
                    // step 9 stores frame 8 in entry 5. Step 3 has nothing to store.
                    if (at > 3) triangles[at - 4] = RenderSystem.TrianglesLastFrame;
                    if (at == 4)
                        foreach (var m in cubes[0].GetComponent<MeshRenderer>()!.batch!.AllMeshes())
                        {
                            meshes++;
                            // A mesh whose GPU data names an owner draws from that owner's
                            // buffers; the full mesh has none and isn't counted.
                            if (m.gpu is { owner: not null }) sharedRanges++;
                        }
                    // Made in the same step as the change of error below, so frame 7 shows the box
                    // hidden at the level of frame 5, and frame 9 at full detail like frame 3.
                    if (at is 7 or 9) cubes[1].SetActive(false);
                    if (at == 8) cubes[1].SetActive(true);
                    RenderSettings.lodPixelError = allowed[at - 3];
                };
                script.ShootAt.Add(at);
            }
            // One step after the loop, since frame 9's triangles are only known in frame 10.
            script.Steps[10] = () => triangles[6] = RenderSystem.TrianglesLastFrame;
            WindowHost.Run(new HostOptions { Frames = 11, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 240 });
            return new LevelRun(script.Shots, triangles, sharedRanges, meshes);
        }
        finally { Gpu.ShareLevels = true; }
    }

    [WindowedFact]
    public void A_chunk_whose_levels_share_one_buffer_draws_and_patches_every_level_as_with_buffers_of_their_own()
    {
        var shared = DrawEveryLevel(share: true);
        // Starts the second run in an empty engine; otherwise the first run's row, camera and
        // light would still be in the scene.
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Development = true, Headless = true });
        var own = DrawEveryLevel(share: false);

        Assert.Equal(4, shared.Meshes);                  // the full mesh and three levels
        Assert.Equal(3, shared.SharedRanges);            // all three drawn from the full mesh's buffers
        Assert.Equal(0, own.SharedRanges);
        // Compares all seven frames in order, so sharing buffers must neither change the chosen
        // level nor the triangles sent for it.
        Assert.Equal(own.Triangles, shared.Triangles);
        // Frames 3 to 6 use errors of 0, 1.8, 5 and 1000. Four different counts prove that every
        // level was really drawn, without which the picture comparison would say little.
        Assert.True(shared.Triangles.Take(4).Distinct().Count() == 4, $"each step should draw another level: {string.Join(", ", shared.Triangles)} triangles");
        // The box hidden at a coarse level and at full detail is gone from both pictures, and back where it was when shown.
        static int Ink(Texture t) { int n = 0; for (int y = 0; y < t.height; y++) for (int x = 0; x < t.width; x++) if (t.GetPixel(x, y) != Color.white) n++; return n; }
        // Each pair is drawn at the same level, so only the hidden box can lower the count. It is
        // one of four, and must take more than 15 % of the drawn pixels with it.
        Assert.True(Ink(shared.Shots[7]) < Ink(shared.Shots[5]) * 0.85 && Ink(shared.Shots[9]) < Ink(shared.Shots[3]) * 0.85,
            $"{Ink(shared.Shots[5])} → {Ink(shared.Shots[7])}, {Ink(shared.Shots[3])} → {Ink(shared.Shots[9])} pixels drawn with a box hidden");
        int back = 0;
        // Frames 5 and 8 allow the same error and show all four boxes, so one differing pixel
        // means the box was not restored exactly.
        for (int y = 0; y < shared.Shots[5].height; y++)
            for (int x = 0; x < shared.Shots[5].width; x++)
                if (shared.Shots[5].GetPixel(x, y) != shared.Shots[8].GetPixel(x, y)) back++;
        Assert.True(back == 0, $"{back} pixels differ after the box was shown again");
        for (int f = 3; f <= 9; f++)
        {
            Texture a = shared.Shots[f], b = own.Shots[f];
            int off = 0, ink = Ink(a);
            for (int y = 0; y < a.height; y++)
                for (int x = 0; x < a.width; x++)
                    if (a.GetPixel(x, y) != b.GetPixel(x, y)) off++;
            // Two blank pictures would also be equal, so a minimum of drawn pixels is required
            // first.
            Assert.True(ink > 2000, $"frame {f}: only {ink} pixels drawn");
            Assert.True(off == 0, $"frame {f}: {off} pixels differ between shared and separate buffers");
        }
    }
}
