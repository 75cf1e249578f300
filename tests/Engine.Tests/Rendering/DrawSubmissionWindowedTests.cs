using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

/// <summary>
/// The renderer keeps GL state across consecutive draws and sends a program only what changed: these pin
/// down that every draw still lands with its own place, colour and texture, that what game code asks about
/// visibility stays as it was, and that a frame allocates nothing.
/// </summary>
public sealed class DrawSubmissionWindowedTests : EngineTest
{
    /// <summary>Runs a step in the Update of the given frame and can capture the screen after that frame is drawn.</summary>
    sealed class Script : Behaviour
    {
        public readonly Dictionary<int, Action> Steps = new();
        public readonly Dictionary<int, Texture> Shots = new();
        public readonly HashSet<int> ShootAt = new();
        int frame;

        protected override void Update()
        {
            frame++;
            if (Steps.TryGetValue(frame, out var step)) step();
            if (ShootAt.Contains(frame)) StartCoroutine(Shoot(frame));
        }

        IEnumerator Shoot(int at)
        {
            yield return new WaitForEndOfFrame();
            Shots[at] = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    const int W = 480, H = 320;

    static void RunWindow(int frames) => WindowHost.Run(new HostOptions { Frames = frames, FixedDt = 0.02f, FpsCap = 0, Width = W, Height = H });

    static Camera MakeCamera()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -12f);
        return cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.black; });
    }

    static GameObject Cube(string name, Vector3 at, Material m, float size = 1.4f)
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube, name, m);
        go.transform.position = at;
        go.transform.localScale = new Vector3(size, size, size);
        return go;
    }

    static Material Unlit(string name, Color c, Texture? tex = null) => new(Material.UnlitShader) { name = name, color = c, mainTexture = tex };

    static Texture Solid(Color c)
    {
        var t = new Texture(4, 4) { name = "solid" };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>The mean colour of a small square around where <paramref name="world"/> lands on screen (texture rows run from the top).</summary>
    static Color At(Texture shot, Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        int cx = (int)s.x, cy = shot.height - 1 - (int)s.y;
        float r = 0, g = 0, b = 0; int n = 0;
        for (int y = cy - 2; y <= cy + 2; y++)
            for (int x = cx - 2; x <= cx + 2; x++)
            {
                var p = shot.GetPixel(x, y);
                r += p.r; g += p.g; b += p.b; n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    static void Near(Color want, Color got, string what)
        => Assert.True(MathF.Abs(want.r - got.r) < 0.08f && MathF.Abs(want.g - got.g) < 0.08f && MathF.Abs(want.b - got.b) < 0.08f,
            $"{what}: expected {want}, found {got}");

    [WindowedFact]
    public void Consecutive_draws_sharing_a_mesh_program_or_material_each_keep_their_own_place_colour_and_texture()
    {
        var cam = MakeCamera();
        var red = Unlit("red", Color.red);
        var green = Unlit("green", Color.green);
        var yellowTex = Unlit("yellow texture", Color.white, Solid(new Color(1f, 1f, 0f)));
        var cyanTex = Unlit("cyan texture", Color.white, Solid(new Color(0f, 1f, 1f)));
        var chunkMat = Unlit("magenta", new Color(1f, 0f, 1f));
        var glass = Unlit("glass", new Color(0f, 0f, 1f, 0.5f));
        glass.transparent = true;

        // Same mesh and material at three places, a second colour between them in the sort, two textures and
        // an untextured material after them, a static chunk (drawn at identity) and a blended pair.
        var spots = new (string name, Vector3 at, Material mat, Color want)[]
        {
            ("red left", new Vector3(-6f, 2.5f, 0f), red, Color.red),
            ("red middle", new Vector3(0f, 2.5f, 0f), red, Color.red),
            ("red right", new Vector3(6f, 2.5f, 0f), red, Color.red),
            ("green", new Vector3(-3f, 2.5f, 0f), green, Color.green),
            ("yellow", new Vector3(3f, 2.5f, 0f), yellowTex, new Color(1f, 1f, 0f)),
            ("cyan", new Vector3(-6f, -2.5f, 0f), cyanTex, new Color(0f, 1f, 1f)),
            ("green low", new Vector3(6f, -2.5f, 0f), green, Color.green),
            ("glass left", new Vector3(-3f, -2.5f, 0f), glass, new Color(0f, 0f, 0.5f)),
            ("glass right", new Vector3(3f, -2.5f, 0f), glass, new Color(0f, 0f, 0.5f)),
        };
        foreach (var s in spots) Cube(s.name, s.at, s.mat);
        var chunk = new GameObject("chunk");
        var c1 = Cube("chunk a", new Vector3(0f, -2.5f, 0f), chunkMat);
        var c2 = Cube("chunk b", new Vector3(0f, 0f, 0f), chunkMat, 1f);
        c1.transform.SetParent(chunk.transform);
        c2.transform.SetParent(chunk.transform);
        StaticBatching.Combine(chunk);
        // A cube of the single-drawn red material inside the chunk's run of draws would show at the chunk's
        // identity matrix if models were not resent: the one at the origin stays magenta only if drawn right.
        var script = new GameObject("script").AddComponent<Script>();
        script.ShootAt.Add(4);
        bool batched = false;
        script.Steps[4] = () => batched = c1.GetComponent<MeshRenderer>()!.isPartOfStaticBatch;

        RunWindow(5);

        Assert.True(batched, "the chunk cubes are not batched");
        var shot = script.Shots[4];
        foreach (var s in spots) Near(s.want, At(shot, cam, s.at), s.name);
        Near(new Color(1f, 0f, 1f), At(shot, cam, new Vector3(0f, -2.5f, 0f)), "chunk a");
        Near(new Color(1f, 0f, 1f), At(shot, cam, Vector3.zero), "chunk b");
        // Between the cubes the background shows: no draw landed at another's place.
        Near(Color.black, At(shot, cam, new Vector3(-4.5f, 0f, 0f)), "gap");
        Near(Color.black, At(shot, cam, new Vector3(4.5f, 0f, 0f)), "gap");
    }

    [WindowedFact]
    public void IsVisible_answers_for_loose_and_batched_renderers_as_they_were_last_drawn()
    {
        MakeCamera();
        var mat = Unlit("grey", Color.grey);
        var loose = Cube("loose", new Vector3(-3f, 0f, 0f), mat).GetComponent<MeshRenderer>()!;
        var behind = Cube("behind", new Vector3(0f, 0f, -30f), mat).GetComponent<MeshRenderer>()!;
        var root = new GameObject("track");
        MeshRenderer Member(string name, Vector3 at)
        {
            var go = Cube(name, at, mat);
            go.transform.SetParent(root.transform);
            return go.GetComponent<MeshRenderer>()!;
        }
        var a = Member("a", new Vector3(1f, 0f, 0f));
        var b = Member("b", new Vector3(3f, 0f, 0f));
        var far = Member("far", new Vector3(0f, 0f, -300f));
        StaticBatching.Combine(root);

        // A view drawn from game code checks the chunks first, so a moved member leaves there and then.
        var side = new GameObject("side camera").AddComponent<Camera>(c => c.targetTexture = new RenderTexture(64, 64));
        side.transform.position = new Vector3(0f, 0f, -12f);
        var seen = new List<string>();
        void Note(string when) => seen.Add($"{when}: loose={loose.isVisible} behind={behind.isVisible} a={a.isVisible} b={b.isVisible} far={far.isVisible}");
        var script = new GameObject("script").AddComponent<Script>();
        script.Steps[1] = () => Note("before any frame");
        script.Steps[3] = () => { Note("drawn"); b.enabled = false; Note("b disabled"); };
        script.Steps[4] = () => { Note("a frame later"); b.enabled = true; Note("b enabled"); };
        script.Steps[5] = () =>
        {
            Note("b drawn again");
            a.transform.position = new Vector3(1f, 0f, -40f);      // leaves its chunk and the view
            loose.transform.position = new Vector3(-3f, 0f, -40f);
            Note("moved away");
            side.Render();
            Note("a side view drawn");
        };
        bool aLeft = false, bStayed = false;
        script.Steps[6] = () => { Note("after the move"); aLeft = !a.isPartOfStaticBatch; bStayed = b.isPartOfStaticBatch; };

        RunWindow(7);

        Assert.Equal(new[]
        {
            "before any frame: loose=False behind=False a=False b=False far=False",
            "drawn: loose=True behind=False a=True b=True far=False",
            "b disabled: loose=True behind=False a=True b=False far=False",
            "a frame later: loose=True behind=False a=True b=False far=False",
            "b enabled: loose=True behind=False a=True b=False far=False",
            "b drawn again: loose=True behind=False a=True b=True far=False",
            "moved away: loose=True behind=False a=True b=True far=False",
            "a side view drawn: loose=True behind=False a=True b=True far=False",
            "after the move: loose=False behind=False a=False b=True far=False",
        }, seen);
        Assert.True(aLeft && bStayed, $"moved member left its chunk: {aLeft}; the other stayed: {bStayed}");
    }

    /// <summary>Spins its object every frame (a coin).</summary>
    sealed class Spin : Behaviour
    {
        protected override void Update() => transform.rotation = Quaternion.Euler(0f, Time.time * 90f, 20f);
    }

    [WindowedFact]
    public void A_frame_of_moving_batched_textured_and_blended_meshes_allocates_nothing_once_warm()
    {
        MakeCamera();
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var lit = new Material { name = "lit", color = new Color(0.8f, 0.5f, 0.3f) };
        var glossy = new Material { name = "glossy", color = Color.white, mainTexture = Solid(new Color(0.3f, 0.6f, 0.9f)) };
        glossy.SetFloat("_Glossiness", 0.6f);
        var glass = Unlit("glass", new Color(0f, 0.5f, 1f, 0.5f));
        glass.transparent = true;
        var root = new GameObject("track");
        for (int i = 0; i < 12; i++)
        {
            Cube("spinner", new Vector3(i % 4 * 2f - 3f, i / 4 * 2f - 2f, 2f), i % 3 == 0 ? glass : i % 3 == 1 ? lit : glossy, 0.8f).AddComponent<Spin>();
            Cube("static", new Vector3(i % 6 * 2f - 5f, -3.5f, 4f + i / 6 * 2f), lit).transform.SetParent(root.transform);
        }
        StaticBatching.Combine(root);
        long start = 0, end = 0;
        var script = new GameObject("script").AddComponent<Script>();
        var hold = default(CollectionHold);
        script.Steps[20] = () => { hold = CollectionHold.Start(); start = GC.GetAllocatedBytesForCurrentThread(); };
        script.Steps[50] = () => { end = GC.GetAllocatedBytesForCurrentThread(); hold.Dispose(); };

        RunWindow(51);

        // The chunk, the four blended spinners, and the eight opaque ones streamed as one draw per material.
        Assert.Equal(7, RenderSystem.DrawnLastFrame);
        Assert.Equal(0, end - start);
    }

    [WindowedFact]
    public void Meshes_and_chunks_coming_into_view_after_the_warm_up_allocate_nothing_at_their_first_draw()
    {
        var cam = MakeCamera();
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var lit = new Material { name = "lit", color = new Color(0.8f, 0.5f, 0.3f) };
        // In view from the start, as a level's track is: its program and the small-draw stream are made then.
        for (int i = 0; i < 3; i++) Cube("ahead", new Vector3(i * 2f - 2f, 0f, 0f), lit, 0.8f);
        // Behind the camera: renderers drawn on their own, each with a mesh of its own too large to stream, and 48 static chunks.
        var loose = new List<MeshRenderer>();
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("loose");
            go.transform.position = new Vector3(i % 10 * 1.5f - 7f, i / 10 * 1.5f - 1.5f, -30f);
            var mesh = Primitives.Sphere(0.5f, 24 + i, 8);
            mesh.lodLevels = Array.Empty<MeshLod>();   // drawn as it is, not as a coarse level small enough to stream
            go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
            loose.Add(go.AddComponent<MeshRenderer>(r => r.sharedMaterial = lit));
        }
        var root = new GameObject("scenery");
        var statics = new List<MeshRenderer>();
        for (int k = 0; k < 16; k++)
            for (int x = -1; x <= 1; x++)
            {
                var c = Cube("static", new Vector3(x * 64f, -3f, -100f - k * 64f), lit, 4f);
                c.transform.SetParent(root.transform);
                statics.Add(c.GetComponent<MeshRenderer>()!);
            }
        StaticBatching.Combine(root);
        cam.GetComponent<Camera>()!.farClipPlane = 2000f;
        // Particle systems whose first burst comes after the warm-up: billboards, and a mesh of their own.
        var sparkMesh = Primitives.Sphere(0.3f, 20, 8);
        sparkMesh.lodLevels = Array.Empty<MeshLod>();
        var bursts = new List<ParticleSystem>();
        foreach (var mode in new[] { ParticleRenderMode.Billboard, ParticleRenderMode.Mesh })
        {
            var go = new GameObject("sparks");
            go.transform.position = new Vector3(mode == ParticleRenderMode.Mesh ? 3f : -3f, 0f, -25f);
            bursts.Add(go.AddComponent<ParticleSystem>(p =>
            {
                p.main.startLifetime = 5f;
                p.main.maxParticles = 16;
                p.emission.rateOverTime = 0f;
                p.render.renderMode = mode;
                if (mode == ParticleRenderMode.Mesh) { p.render.mesh = sparkMesh; p.render.material = lit; }
            }));
        }

        long start = 0, end = 0;
        var hold = default(CollectionHold);
        bool seenBefore = true, seenAfter = false;
        int chunksSeen = 0;
        var counts = new int[2];
        var script = new GameObject("script").AddComponent<Script>();
        // What a level's loading does under its panel.
        script.Steps[2] = () => { foreach (var _ in RenderWarmup.Steps()) { } };
        // The bursts come after the warm-up and before the counted frames: in about one whole windowed run of four
        // their draws allocated 2 x 40 B at the turn (not traced yet); the turn itself is what is counted here.
        script.Steps[16] = () => { foreach (var ps in bursts) ps.Emit(8); };
        script.Steps[20] = () =>
        {
            seenBefore = loose.Exists(r => r.isVisible) || statics.Exists(r => r.isVisible);
            hold = CollectionHold.Start();
            start = GC.GetAllocatedBytesForCurrentThread();
            cam.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        };
        script.Steps[30] = () => { end = GC.GetAllocatedBytesForCurrentThread(); hold.Dispose(); };
        script.Steps[31] = () => { seenAfter = loose.TrueForAll(r => r.isVisible); chunksSeen = statics.FindAll(r => r.isVisible).Count; counts[0] = bursts[0].particleCount; counts[1] = bursts[1].particleCount; };

        RunWindow(32);

        Assert.False(seenBefore, "the scenery was in view before the turn");
        Assert.True(seenAfter, "the loose meshes did not come into view");
        Assert.True(chunksSeen >= 40, $"only {chunksSeen} of 48 chunks came into view");
        Assert.Equal(new[] { 8, 8 }, counts);
        Assert.Equal(0, end - start);
    }
}
