using System.Diagnostics;
using Raylib_cs;
using Rollout.Engine;
using Rollout.Engine.Hosting;
using SN = System.Numerics;
using Material = Rollout.Engine.Material;
using Mesh = Rollout.Engine.Mesh;
using Transform = Rollout.Engine.Transform;

namespace Rollout.Bench;

/// <summary>
/// Uncapped frames per second at 540×960 for 300 track pieces, 60 coins and a ball, in the same window
/// and frame loop: through the renderer used as the game uses it (the track combined into static
/// chunks; culling, levels of detail, sorting, materials), against plain raylib calls drawing every
/// mesh on its own at full detail with the same shader from a precomputed list (the baseline: what a
/// plain raylib program drawing this scene does), and, to show the renderer's own overhead, plain
/// raylib calls drawing exactly the meshes the renderer picks (combined chunks, far ones as their
/// stand-ins). The ratio to the baseline thus includes what batching and levels of detail save.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";

    public int Run(string[] args)
    {
        if (!Display.Available(out string reason))
        {
            Console.Error.WriteLine($"render: needs a display ({reason}); run under xvfb-run -a");
            return 3;
        }
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { Headless = false });
        // `render --no-lod` draws every mesh at full detail, to show what the levels of detail save.
        bool noLod = args.Contains("--no-lod");
        foreach (var a in args)
            if (a != "--no-lod") Console.Error.WriteLine($"render: unknown argument '{a}' ignored (known: --no-lod)");
        var driver = BuildScene();
        if (noLod) RenderSettings.lodPixelError = 0f;
        WindowHost.Run(new HostOptions { FpsCap = 0, Width = 540, Height = 960, Title = "render bench" });
        EngineLoop.Reset();

        double ratio = driver.Fps / Math.Max(1e-9, driver.RawFps);
        double batchedRatio = driver.Fps / Math.Max(1e-9, driver.RawBatchedFps);
        Console.WriteLine($"renderer: {driver.Fps:F1} fps ({driver.Drawn} draw calls, {driver.Culled} culled, {driver.Chunks} static chunks, {driver.Triangles} triangles, {driver.AllocPerFrame} B allocated per frame); raw: {driver.RawFps:F1} fps ({driver.RawCount} meshes, {driver.RawTriangles} triangles)");
        Console.WriteLine(FormattableString.Invariant($"render (raw drawing the meshes the renderer picks: combined chunks and far stand-ins, {driver.RawBatchedCount} draws, {driver.RawBatchedTriangles} triangles): raw_batched_fps={driver.RawBatchedFps:F1} ratio={batchedRatio:F3}"));
        Console.WriteLine(noLod ? "render: levels of detail off (--no-lod): the renderer draws every mesh at full detail, like the baseline"
            : "render: the baseline (raw) draws every mesh at full detail, one call each; the renderer draws far chunks and meshes as stand-ins under RenderSettings.lodPixelError pixels off");
        Console.WriteLine(FormattableString.Invariant($"render: fps={driver.Fps:F1} raw_fps={driver.RawFps:F1} ratio={ratio:F3}"));
        return 0;
    }

    static Driver BuildScene()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Engine.Color(0.95f, 0.86f, 0.9f);
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 400f;
        var sunObj = new GameObject("sun");
        sunObj.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sunObj.AddComponent<Light>();

        Mesh piece = Primitives.RoundedBox(new Vector3(4f, 0.6f, 9.8f), 0.25f, 1);
        Mesh coin = Primitives.Cylinder(0.45f, 0.12f, 24);
        Mesh ball = Primitives.Sphere(0.5f, 32, 16);
        var mats = new[] { Mat("#6FD6C0"), Mat("#9DB0F2"), Mat("#FFB894") };
        var gold = Mat("#FFC93C");
        var red = Mat("#FF5F7E");

        // A winding track that stays in front of the camera, so culling cannot hide the cost.
        var items = new List<GameObject>();
        var track = new GameObject("track");
        for (int i = 0; i < 300; i++)
        {
            int row = i / 12, col = i % 12;
            var p = new Vector3((col - 5.5f) * 5f + MathF.Sin(row * 0.7f) * 3f, -row * 0.4f, 10f + row * 10f);
            var go = Obj(piece, mats[i % 3], p, Quaternion.Euler(0f, MathF.Sin(i * 0.3f) * 10f, 0f));
            go.transform.SetParent(track.transform);
            items.Add(go);
        }
        // As a level does once its pieces are placed; coins and the ball move, so they stay apart.
        StaticBatching.Combine(track);
        for (int i = 0; i < 60; i++)
            items.Add(Obj(coin, gold, new Vector3((i % 10 - 4.5f) * 4f, 1.2f, 12f + i / 10 * 15f), Quaternion.Euler(0f, 0f, 90f)));
        items.Add(Obj(ball, red, new Vector3(0f, 1f, 4f), Quaternion.identity));

        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 18f, -14f);
        cam.transform.rotation = Quaternion.Euler(22f, 0f, 0f);
        var camera = cam.AddComponent<Camera>(c => { c.farClipPlane = 400f; c.fieldOfView = 70f; c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Engine.Color(0.95f, 0.86f, 0.9f); });
        return new GameObject("bench").AddComponent<Driver>(d => { d.Items = items; d.Camera = camera; });
    }

    static Material Mat(string hex) => new() { color = Engine.Color.TryParseHtml(hex, out var c) ? c : Engine.Color.white };

    static GameObject Obj(Mesh m, Material mat, Vector3 p, Quaternion r)
    {
        var go = new GameObject(m.name);
        go.transform.SetPositionAndRotation(p, r);
        go.AddComponent<MeshFilter>(f => f.sharedMesh = m);
        go.AddComponent<MeshRenderer>(x => x.sharedMaterial = mat);
        return go;
    }

    /// <summary>
    /// Cycles renderer, raw and raw-batched rounds (each after a short settle), so drift in the
    /// machine's load falls on all alike; then quits.
    /// </summary>
    sealed class Driver : Behaviour
    {
        const int Rounds = 4;
        const float Settle = 0.3f, RoundTime = 1.2f;
        public List<GameObject> Items = new();
        public Camera Camera = null!;
        public double Fps, RawFps, RawBatchedFps;
        public int Drawn, Culled, RawCount, RawBatchedCount, Chunks, Triangles, RawTriangles, RawBatchedTriangles;
        public long AllocPerFrame;
        long allocStart;
        readonly Stopwatch clock = new();
        readonly double[] time = new double[3];
        readonly int[] frameSum = new int[3];
        int round, frames;
        bool settling = true, begun;
        RawDraw?[] raws = new RawDraw?[3];

        int Turn => round % 3;      // 0 renderer, 1 raw, 2 raw over the combined chunks

        protected override void Update()
        {
            if (!begun)
            {
                if (Time.frameCount < 30) return;     // shaders compiled, meshes uploaded
                begun = true;
                var unbatched = new List<(Mesh, Material, Matrix4x4)>();
                var batched = new List<(Mesh, Material, Matrix4x4)>();
                foreach (var go in Items)
                {
                    var r = go.GetComponent<MeshRenderer>()!;
                    var entry = (go.GetComponent<MeshFilter>()!.sharedMesh!, r.sharedMaterial!, go.transform.localToWorldMatrix);
                    unbatched.Add(entry);
                    if (!r.isPartOfStaticBatch) batched.Add((RenderSystem.DrawnMeshFor(Camera, r, null)!, entry.Item2, entry.Item3));
                }
                foreach (var b in StaticBatching.batches) batched.Add((RenderSystem.DrawnMeshFor(Camera, null, b)!, b.material, Matrix4x4.identity));
                Chunks = StaticBatching.batches.Count;
                raws[1] = new RawDraw(unbatched, Camera.transform, Camera.fieldOfView, Camera.nearClipPlane, Camera.farClipPlane);
                raws[2] = new RawDraw(batched, Camera.transform, Camera.fieldOfView, Camera.nearClipPlane, Camera.farClipPlane);
                clock.Restart();
                return;
            }
            double t = clock.Elapsed.TotalSeconds;
            if (settling)
            {
                if (t < Settle) return;
                settling = false; frames = 0; clock.Restart();
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            frames++;
            if (Turn == 0) { Drawn = RenderSystem.DrawnLastFrame; Culled = RenderSystem.CulledLastFrame; Triangles = RenderSystem.TrianglesLastFrame; }
            if (t < RoundTime) return;
            // Whole frames of the loop (renderer, host, this script), largest over the renderer's rounds.
            if (Turn == 0) AllocPerFrame = Math.Max(AllocPerFrame, (GC.GetAllocatedBytesForCurrentThread() - allocStart) / Math.Max(1, frames));
            time[Turn] += t; frameSum[Turn] += frames;
            if (raws[Turn] is { } done) EngineLoop.RemoveSystem(done);
            round++;
            if (round >= Rounds * 3)
            {
                Fps = frameSum[0] / time[0];
                RawFps = frameSum[1] / time[1];
                RawBatchedFps = frameSum[2] / time[2];
                RawCount = raws[1]!.Count;
                RawBatchedCount = raws[2]!.Count;
                RawTriangles = raws[1]!.Triangles;
                RawBatchedTriangles = raws[2]!.Triangles;
                EngineLoop.RequestQuit();
                return;
            }
            Camera.enabled = Turn == 0;
            if (raws[Turn] is { } next) EngineLoop.AddSystem(next);
            settling = true;
            clock.Restart();
        }
    }

    /// <summary>The same meshes, shader and uniforms as the renderer, drawn from a fixed list with no culling or sorting.</summary>
    sealed class RawDraw : EngineSystem
    {
        readonly List<(Raylib_cs.Mesh mesh, Raylib_cs.Color color, SN.Matrix4x4 model)> list = new();
        readonly SN.Matrix4x4 view, proj;
        readonly Vector3 eye;
        public int Count => list.Count;
        public readonly int Triangles;

        public RawDraw(List<(Mesh mesh, Material material, Matrix4x4 model)> items, Transform cam, float fov, float near, float far)
        {
            foreach (var (mesh, mat, model) in items)
            {
                list.Add((Gpu.MeshFor(mesh)!.mesh, Gpu.ToRl(mat.color), Gpu.ToNumerics(model)));
                Triangles += mesh.triangleCount;
            }
            // Grouped by colour, as any hand-written loop would: changing a uniform between draws costs a state flush.
            list.Sort((a, b) => ((a.color.R << 16) | (a.color.G << 8) | a.color.B).CompareTo((b.color.R << 16) | (b.color.G << 8) | b.color.B));
            eye = cam.position;
            view = Gpu.ToNumerics(Matrix4x4.TRS(cam.position, cam.rotation, Vector3.one).inverse);
            float f = 1f / MathF.Tan(fov * 0.5f * Mathf.Deg2Rad), a = 540f / 960f;
            proj = new SN.Matrix4x4(f / a, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (far - near), -2f * far * near / (far - near), 0, 0, 1, 0);
        }

        public override int Order => 1;

        public override void Render()
        {
            Raylib.ClearBackground(new Raylib_cs.Color(242, 219, 230, 255));
            var p = Gpu.Program(ShaderKind.LitMatte);
            var s = p.shader;
            Rlgl.DrawRenderBatchActive();
            var savedP = Rlgl.GetMatrixProjection(); var savedV = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            var sun = Quaternion.Euler(50f, -30f, 0f) * Vector3.forward;
            Gpu.Set(s, p.viewPos, eye);
            Gpu.Set(s, p.lightDir, sun);
            Gpu.Set(s, p.lightColor, new Engine.Color(1f, 0.96f, 0.9f));
            Gpu.Set(s, p.ambient, RenderSettings.ambientLight);
            Gpu.Set(s, p.fogColor, RenderSettings.fogColor);
            Gpu.Set(s, p.fogRange, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, 1f));
            Gpu.Set(s, p.emission, Engine.Color.black);
            Gpu.Set(s, p.gloss, 0f);
            Gpu.SetMapTexture(p, Gpu.WhiteTexture);
            p.lastMaterial = null;
            foreach (var (mesh, color, model) in list)
            {
                Gpu.SetMapColor(p, color);
                Raylib.DrawMesh(mesh, p.material, model);
            }
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedP);
            Rlgl.SetMatrixModelView(savedV);
        }
    }
}
