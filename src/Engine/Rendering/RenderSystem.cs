using Raylib_cs;
using SN = System.Numerics;

namespace Rollout.Engine;

/// <summary>What one view draws from: a camera or an icon shot.</summary>
internal struct ViewSetup
{
    public Vector3 position;
    public Quaternion rotation;
    public float fov, near, far;
    public int width, height;
    public CameraClearFlags clear;
    public Color background;
    public int cullingMask;
    public bool sky;
}

/// <summary>
/// The 3D renderer. Headless it only keeps state: camera rigs follow, blob shadows find the ground.
/// In a window it draws every camera: opaque meshes grouped by shader and material, the sky, blob
/// shadows, blended meshes back to front, then particles.
///
/// The world is left-handed (+x right, +y up, +z forward) and the GL backend is right-handed: the
/// projection maps our camera space straight to clip space (the z mirror is folded into it), and
/// triangle corners are swapped on upload, so meshes, lights and game code never see the difference.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public static readonly RenderSystem Instance = new();
    RenderSystem() { }

    public override int Order => 0;

    internal static readonly List<MeshRenderer> renderers = new();
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<Light> lights = new();
    internal static readonly List<CameraRig> rigs = new();
    internal static readonly List<CameraRigDriver> drivers = new();
    internal static readonly List<BlobShadow> shadows = new();
    internal static readonly List<ParticleSystem> particleSystems = new();

    static Material? defaultMaterial;
    internal static Material DefaultMaterial => defaultMaterial ??= new Material(Material.LitShader) { name = "Default", color = new Color(0.92f, 0.92f, 0.95f) };

    /// <summary>Draw calls made and meshes or static chunks skipped by culling in the last frame (for benches and tests).</summary>
    public static int DrawnLastFrame { get; private set; }
    public static int CulledLastFrame { get; private set; }
    /// <summary>Triangles sent to the GPU in the last frame (meshes, chunks and the sky; not particle quads).</summary>
    public static int TrianglesLastFrame { get; private set; }

    internal static void OnWindowOpened()
    {
        Gpu.Available = true;
        EngineLoop.AddSystem(Instance);
    }

    internal static void EnsureRunning()
    {
        if (EngineLoop.GetSystem<RenderSystem>() is null) EngineLoop.AddSystem(Instance);
    }

    // Constant time both ways: a level has thousands of renderers and switches some every frame (lit windows).
    // The list holds only renderers drawn on their own (chunk members are drawn with their chunk), and its
    // order carries no meaning (draws are sorted), so a removal moves the last one into the gap.
    internal static void Register(MeshRenderer r)
    {
        EnsureRunning();
        if (r.registered) return;
        r.registered = true;
        r.switchedAtView = viewStamp;
        if (r.batch is null) AddLoose(r);
    }
    internal static void Register(Renderer r) { if (r is MeshRenderer m) Register(m); }
    internal static void Unregister(Renderer r)
    {
        if (r is MeshRenderer m && m.registered)
        {
            m.registered = false;
            RemoveLoose(m);
        }
        r.drawnFrame = -1;
        r.switchedAtView = viewStamp;
    }

    /// <summary>A renderer joined or left a static chunk.</summary>
    internal static void BatchChanged(MeshRenderer r)
    {
        if (!r.registered) return;
        if (r.batch is null) AddLoose(r);
        else RemoveLoose(r);
    }

    static void AddLoose(MeshRenderer r)
    {
        if (r.renderIndex >= 0) return;
        r.renderIndex = renderers.Count;
        renderers.Add(r);
        Reserve(renderers.Count + StaticBatching.batches.Count, renderers.Count);
    }

    static void RemoveLoose(MeshRenderer r)
    {
        if (r.renderIndex < 0) return;
        int i = r.renderIndex, last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.renderIndex = i;
        renderers.RemoveAt(last);
        r.renderIndex = -1;
    }

    // What isVisible answers: drawn on its own in this frame, or a member of a chunk drawn since this frame
    // began and enabled since before that draw. A member is shown in its chunk exactly while it is enabled
    // (the chunk checks switched members before each view), so it need not be marked one by one.
    internal static int frameSerial;
    static int viewStamp;
    static readonly Dictionary<StaticBatch, int> chunkDrawnAtView = new();

    internal static bool IsVisible(Renderer r)
    {
        if (r.drawnFrame == frameSerial) return true;
        return r is MeshRenderer { batch: { } b, registered: true } m
            && chunkDrawnAtView.TryGetValue(b, out int at) && at > m.switchedAtView;
    }

    internal static void Register(Camera c) { EnsureRunning(); if (!cameras.Contains(c)) cameras.Add(c); }
    internal static void Unregister(Camera c) => cameras.Remove(c);
    internal static void Register(Light l) { EnsureRunning(); if (!lights.Contains(l)) lights.Add(l); }
    internal static void Unregister(Light l) => lights.Remove(l);
    internal static void Register(CameraRig r) { EnsureRunning(); if (!rigs.Contains(r)) rigs.Add(r); }
    internal static void Unregister(CameraRig r) => rigs.Remove(r);
    internal static void Register(CameraRigDriver d) { EnsureRunning(); if (!drivers.Contains(d)) drivers.Add(d); }
    internal static void Unregister(CameraRigDriver d) => drivers.Remove(d);
    internal static void Register(BlobShadow s) { EnsureRunning(); if (!shadows.Contains(s)) shadows.Add(s); }
    internal static void Unregister(BlobShadow s) => shadows.Remove(s);
    internal static void Register(ParticleSystem p) { EnsureRunning(); if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal static void Unregister(ParticleSystem p) => particleSystems.Remove(p);

    public override void PreRender()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < rigs.Count; i++) rigs[i].Step(dt);
        for (int i = 0; i < drivers.Count; i++) drivers[i].Apply(rigs);
        for (int i = 0; i < shadows.Count; i++) shadows[i].Refresh();
        StaticBatching.Validate();
        validatedFrame = Time.frameCount;
    }

    // The frame's own views follow PreRender with no game code between, so its check still holds for them;
    // a view drawn from game code (a camera's Render(), icons) checks again. On the heaviest levels one
    // check of every member is a few milliseconds.
    static int validatedFrame = -1;
    static bool framePass;

    public override void Render()
    {
        if (!Gpu.Available) return;
        drawn = culled = triangles = 0;
        camScratch.Clear();
        foreach (var c in cameras)
            if (c.isActiveAndEnabled && c.targetTexture is null) camScratch.Add(c);
        camScratch.Sort((a, b) => a.depth.CompareTo(b.depth));
        frameSerial++;
        chunkDrawnAtView.Clear();
        ColorGrading.BeginFrame(camScratch.Count > 0 && camScratch[0].clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor);
        framePass = true;
        try { foreach (var c in camScratch) DrawView(ViewOf(c, Screen.width, Screen.height), null); }
        finally { framePass = false; }
        ColorGrading.DrawOverScreen(Screen.width, Screen.height);
        DrawnLastFrame = drawn;
        CulledLastFrame = culled;
        TrianglesLastFrame = triangles;
    }

    public override void Shutdown()
    {
        StaticBatching.Clear();
        Gpu.ReleaseAll();
        Gpu.Available = false;
        blobTexture = null;
        dotTexture = null;
        ParticleBatch.Release();
        SmallDrawBatch.Release();
        // Chunks are gone by now, so every known renderer is in the list.
        foreach (var r in renderers) { r.renderIndex = -1; r.registered = false; }
        chunkDrawnAtView.Clear();
        renderers.Clear(); cameras.Clear(); lights.Clear(); rigs.Clear(); drivers.Clear(); shadows.Clear(); particleSystems.Clear();
        RenderSettings.Reset();
        ColorGrading.Reset();
    }

    /// <summary>
    /// Whether this frame's first screen view clears the whole screen itself (every camera drawn first
    /// clears to the sky or a colour), so the host's clear before it would only be overwritten.
    /// </summary>
    internal static bool FirstViewClearsScreen()
    {
        if (!Gpu.Available) return false;
        bool any = false, clears = true;
        float first = float.MaxValue;
        foreach (var c in cameras)
        {
            if (!c.isActiveAndEnabled || c.targetTexture is not null) continue;
            bool full = c.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            // The sort between cameras of equal depth is not fixed: all of the first depth must clear.
            if (!any || c.depth < first) { first = c.depth; clears = full; any = true; }
            else if (c.depth == first) clears &= full;
        }
        return any && clears;
    }

    static readonly List<Camera> camScratch = new();
    static int drawn, culled, triangles;

    internal static ViewSetup ViewOf(Camera c, int w, int h) => new()
    {
        position = c.transform.position,
        rotation = c.transform.rotation,
        fov = c.fieldOfView,
        near = c.nearClipPlane,
        far = MathF.Max(c.farClipPlane, c.nearClipPlane + 0.01f),
        width = w,
        height = h,
        clear = c.clearFlags,
        background = c.backgroundColor,
        cullingMask = c.cullingMask,
        sky = true,
    };

    internal static void RenderCameraToTexture(Camera cam, RenderTexture target)
    {
        if (!Gpu.Available) return;
        if (!target.Create()) return;
        Raylib.BeginTextureMode(target.rt);
        DrawView(ViewOf(cam, target.width, target.height), null);
        Raylib.EndTextureMode();
    }

    // --- matrices --------------------------------------------------------------------------------

    internal static Matrix4x4 ViewMatrix(Vector3 pos, Quaternion rot) => Matrix4x4.TRS(pos, rot, Vector3.one).inverse;

    /// <summary>Perspective from a camera space that looks along +z (left-handed) to GL clip space.</summary>
    internal static Matrix4x4 Projection(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (far - near),
            m23 = -2f * far * near / (far - near),
            m32 = 1f,
        };
    }

    // --- guard band ------------------------------------------------------------------------------

    /// <summary>
    /// Views draw into a viewport three times the target's size each way, centred on it, with x and y of the
    /// projection divided by three: the same pixels, but a triangle reaching past the screen's edges (by up to a
    /// screen either side) lies inside the clip volume. The software GL has no guard band of its own: it clips
    /// every triangle crossing a side plane, and a draw with any vertex outside goes through its slower clipping
    /// path whole. Culling still uses the true frustum; pixels outside the target are never rasterised.
    /// </summary>
    internal static bool GuardBand = true;
    const int GuardFactor = 3;
    static int guardScale = 1, maxViewport;
    static (int x, int y, int w, int h) guardTarget;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern unsafe void glGetIntegerv(uint name, int* data);
    const uint GlViewport = 0x0BA2, GlMaxViewportDims = 0x0D3A;

    /// <summary>The projection the view's draws use (the guard band's when it is on).</summary>
    static Matrix4x4 DrawProjection(in ViewSetup v)
    {
        var p = Projection(v.fov, v.width / (float)Math.Max(1, v.height), v.near, v.far);
        p.m00 /= guardScale;
        p.m11 /= guardScale;
        return p;
    }

    /// <summary>Widens the viewport for the view; returns the target's own viewport (x, y, width, height) to restore.</summary>
    static unsafe (int x, int y, int w, int h) BeginGuardBand()
    {
        // A view cut short by an exception left its widened viewport: put the target's back before reading it.
        EndGuardBand(guardTarget);
        int* vp = stackalloc int[4];
        glGetIntegerv(GlViewport, vp);
        var target = (vp[0], vp[1], vp[2], vp[3]);
        if (maxViewport == 0) { int* dims = stackalloc int[2]; glGetIntegerv(GlMaxViewportDims, dims); maxViewport = Math.Max(1, Math.Min(dims[0], dims[1])); }
        guardScale = GuardBand && target.Item3 > 0 && target.Item4 > 0 && Math.Max(target.Item3, target.Item4) * GuardFactor <= maxViewport ? GuardFactor : 1;
        guardTarget = target;
        if (guardScale > 1)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(target.Item1 - target.Item3, target.Item2 - target.Item4, target.Item3 * GuardFactor, target.Item4 * GuardFactor);
        }
        return target;
    }

    static void EndGuardBand((int x, int y, int w, int h) target)
    {
        if (guardScale > 1) Rlgl.Viewport(target.x, target.y, target.w, target.h);
        guardScale = 1;
    }

    struct Plane { public float x, y, z, d; }
    static readonly Plane[] planes = new Plane[6];

    static void ExtractPlanes(in Matrix4x4 m)
    {
        planes[0] = P(m.m30 + m.m00, m.m31 + m.m01, m.m32 + m.m02, m.m33 + m.m03);
        planes[1] = P(m.m30 - m.m00, m.m31 - m.m01, m.m32 - m.m02, m.m33 - m.m03);
        planes[2] = P(m.m30 + m.m10, m.m31 + m.m11, m.m32 + m.m12, m.m33 + m.m13);
        planes[3] = P(m.m30 - m.m10, m.m31 - m.m11, m.m32 - m.m12, m.m33 - m.m13);
        planes[4] = P(m.m30 + m.m20, m.m31 + m.m21, m.m32 + m.m22, m.m33 + m.m23);
        planes[5] = P(m.m30 - m.m20, m.m31 - m.m21, m.m32 - m.m22, m.m33 - m.m23);
        static Plane P(float x, float y, float z, float d) => new() { x = x, y = y, z = z, d = d };
    }

    static bool InFrustum(in Bounds b)
    {
        Vector3 c = b.center, e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            ref Plane p = ref planes[i];
            float dist = p.x * c.x + p.y * c.y + p.z * c.z + p.d;
            float rad = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (dist + rad < 0f) return false;
        }
        return true;
    }

    /// <summary>True when the box is at least partly inside the camera's view (used by tests and tools).</summary>
    public static bool IsInView(Camera cam, Bounds b)
    {
        var v = ViewOf(cam, cam.pixelWidth, cam.pixelHeight);
        ExtractPlanes(Projection(v.fov, v.width / (float)Math.Max(1, v.height), v.near, v.far) * ViewMatrix(v.position, v.rotation));
        return InFrustum(b);
    }

    // --- drawing ---------------------------------------------------------------------------------

    struct DrawItem
    {
        public Mesh mesh;
        public Material material;
        public Matrix4x4 model;
        public float key;
        /// <summary>Program, queue and material packed so the sort compares one number (see <see cref="GroupKey"/>).</summary>
        public long group;
        public ShaderKind kind;
        /// <summary>1 + the streamed run this draw went into (<see cref="SmallDrawBatch"/>), 0 when drawn on its own.</summary>
        public int run;
        /// <summary>A small chunk level's packed copy, streamed instead of drawn on its own.</summary>
        public SmallDrawBatch.Packed? packed;
    }

    /// <summary>Small draws of one group streamed together: drawn at the place of the first of them in the sort.</summary>
    struct StreamRun { public int item, first, count; }
    static StreamRun[] runs = new StreamRun[256];
    static int runCount;

    static DrawItem[] opaque = new DrawItem[256], blended = new DrawItem[256];
    static int opaqueCount, blendedCount;
    static readonly Comparison<DrawItem> ByMaterial = (a, b) => a.group.CompareTo(b.group);
    static readonly Comparison<DrawItem> BackToFront = (a, b) =>
    {
        int k = a.material.renderQueue.CompareTo(b.material.renderQueue);
        return k != 0 ? k : b.key.CompareTo(a.key);
    };
    // Sorting a span with a kept delegate allocates nothing; Array.Sort with a comparer makes a delegate each call.
    static readonly Comparison<DrawItem> ByMaterialComparison = ByMaterial;
    static readonly Comparison<DrawItem> BackToFrontComparison = BackToFront;

    /// <summary>Opaque draws group by program, then queue, then material: worked out once per item, not per comparison.</summary>
    static long GroupKey(ShaderKind kind, Material m)
        => (long)kind << 56 | (long)(ushort)Math.Clamp(m.renderQueue + 32768, 0, 65535) << 40 | (uint)m.id & 0xFF_FFFF_FFFFL;

    /// <summary>
    /// Room for every draw a view can collect: each loose renderer and each chunk (a chunk's members are one
    /// draw). Made as renderers register, with headroom so that renderers switching on and off in play never
    /// reallocate; <see cref="FitDrawLists"/> gives the room back once a build has merged loose renderers into
    /// chunks. Sized for every renderer a level ever had, the lists held 3.6 MB on a level drawing ~110 a frame.
    /// </summary>
    static void Reserve(int items, int blendedItems)
    {
        if (opaque.Length < items) opaque = new DrawItem[WithHeadroom(items)];
        if (blended.Length < blendedItems) blended = new DrawItem[WithHeadroom(blendedItems)];
    }

    static int WithHeadroom(int n) => (int)Math.Min(n + n / 2L + 64, Array.MaxLength);

    /// <summary>Sizes the draw lists to what can now be drawn: the loose renderers and the chunks, with headroom.</summary>
    internal static void FitDrawLists()
    {
        Fit(ref opaque, renderers.Count + StaticBatching.batches.Count);
        // Chunks are never blended: only loose renderers can be.
        Fit(ref blended, renderers.Count);

        static void Fit(ref DrawItem[] list, int items)
        {
            if (list.Length < items || list.Length > WithHeadroom(items)) list = new DrawItem[WithHeadroom(items)];
        }
    }

    /// <summary>Room in the draw lists now (for tests).</summary>
    internal static (int opaque, int blended) DrawListCapacity => (opaque.Length, blended.Length);

    static Mesh? skyMesh, shadowMesh;
    static Texture? blobTexture, dotTexture;
    static readonly Material shadowMaterial = new(Material.UnlitShader) { name = "Blob shadow", renderQueue = 2900 };

    internal static void DrawView(in ViewSetup v, List<MeshRenderer>? only, bool transparentTarget = false)
    {
        Rlgl.DrawRenderBatchActive();
        SN.Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();

        float aspect = v.width / (float)Math.Max(1, v.height);
        Matrix4x4 view = ViewMatrix(v.position, v.rotation);
        Matrix4x4 proj = Projection(v.fov, aspect, v.near, v.far);
        ExtractPlanes(proj * view);
        var target = BeginGuardBand();
        proj = DrawProjection(v);

        Material? sky = v.sky && v.clear == CameraClearFlags.Skybox ? RenderSettings.skybox : null;
        ColorGrading.BeginView(framePass);
        if (v.clear is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
            Gpu.ClearTarget(Gpu.ToRl(ColorGrading.Graded(v.clear == CameraClearFlags.Skybox && sky is null && !transparentTarget ? RenderSettings.fog ? RenderSettings.fogColor : v.background : v.background)));
        else if (v.clear == CameraClearFlags.Depth)
            Rlgl.ClearScreenBuffers();

        var viewRl = Gpu.ToNumerics(view);
        var projRl = Gpu.ToNumerics(proj);
        Rlgl.SetMatrixProjection(projRl);
        Rlgl.SetMatrixModelView(viewRl);
        MeshSubmit.SetView(viewRl, projRl);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(v.position);
        SetLodView(v);
        viewStamp++;

        // Collect.
        opaqueCount = blendedCount = 0;
        var list = only ?? renderers;
        // Already reserved at registration for the full list; a list of chosen renderers may be longer.
        Reserve(list.Count + (only is null ? StaticBatching.batches.Count : 0), list.Count);
        if (only is null) CollectBatches(v.cullingMask);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (only is null ? !r.isActiveAndEnabled : !r.enabled || r.destroyed) continue;
            if ((v.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.CurrentMesh;
            if (mesh is null || mesh.tri.Length == 0) continue;
            if (!InFrustum(r.WorldBounds(mesh))) { culled++; continue; }
            r.drawnFrame = frameSerial;
            var mat = r.sharedMaterial ?? DefaultMaterial;
            Matrix4x4 model = r.transform.localToWorldMatrix;
            if (mesh.lodLevels.Length != 0) mesh = Lod(mesh, r.worldBounds, StaticBatch.MaxScale(model));
            var kind = ProgramKind(mat);
            var item = new DrawItem { mesh = mesh, material = mat, model = model, kind = kind, group = GroupKey(kind, mat) };
            if (mat.transparent)
            {
                item.key = (r.worldBounds.center - v.position).sqrMagnitude;
                Add(ref blended, ref blendedCount, item);
            }
            else Add(ref opaque, ref opaqueCount, item);
        }

        opaque.AsSpan(0, opaqueCount).Sort(ByMaterialComparison);
        int streamed = StreamSmallDraws();
        uint streamVao = SmallDrawBatch.Upload();
        // Opaque surfaces (and an opaque sky) replace what is behind them; with raylib's blending left on the
        // software rasteriser read and mixed the colour under every pixel they wrote.
        Rlgl.DisableColorBlend();
        MeshSubmit.Begin();
        for (int i = 0; i < opaqueCount; i++)
        {
            ref DrawItem it = ref opaque[i];
            if (it.run == 0) DrawOne(it.mesh, it.material, it.model, it.kind);
            else if (runs[it.run - 1].item == i) DrawRun(streamVao, runs[it.run - 1], it.material, it.kind);
        }
        MeshSubmit.End();
        drawn += opaqueCount - streamed + runCount;
        if (sky is not null && SkyAlpha(sky) < 1f) Rlgl.EnableColorBlend();

        // The sky after the opaque meshes: a software rasteriser shades a full-screen dome per pixel, and
        // the depth test now skips every pixel the level already covers.
        if (sky is not null)
        {
            skyMesh ??= MakeSkyMesh();
            Rlgl.DisableDepthMask();
            float r = MathF.Min(v.far * 0.5f, 5000f);
            r = MathF.Max(r, v.near * 4f);
            var kind = DomeKind(sky);
            var sp = Gpu.Program(kind);
            Gpu.Set(sp.shader, sp.skyDome, 1f);
            DrawOne(skyMesh, sky, Matrix4x4.TRS(v.position, Quaternion.identity, new Vector3(r, r, r)), kind);
            Gpu.Set(sp.shader, sp.skyDome, 0f);
        }

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        if (only is null) DrawShadows();
        blended.AsSpan(0, blendedCount).Sort(BackToFrontComparison);
        MeshSubmit.Begin();
        for (int i = 0; i < blendedCount; i++) DrawOne(blended[i].mesh, blended[i].material, blended[i].model, blended[i].kind);
        MeshSubmit.End();
        drawn += blendedCount;
        if (only is null) DrawParticles(v);

        Rlgl.DrawRenderBatchActive();
        EndGuardBand(target);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>
    /// Streams the small opaque draws into one buffer, a run per group of the sort (program and material): the
    /// group's draws that follow one another in the sort, the large ones among them left out. Returns how
    /// many draws went into runs.
    /// </summary>
    static int StreamSmallDraws()
    {
        SmallDrawBatch.Clear();
        runCount = 0;
        int streamed = 0, open = -1;
        long openGroup = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref DrawItem it = ref opaque[i];
            it.run = 0;
            if (it.kind is ShaderKind.SkyGradient or ShaderKind.SkyCubemap) continue;
            if (it.packed is { } pk ? !SmallDrawBatch.Accepts(pk) : !SmallDrawBatch.Accepts(it.mesh)) continue;
            if (open < 0 || openGroup != it.group)
            {
                if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
                open = runCount++;
                openGroup = it.group;
                runs[open] = new StreamRun { item = i, first = SmallDrawBatch.IndexCount };
            }
            if (it.packed is { } small) SmallDrawBatch.Append(small);
            else SmallDrawBatch.Append(it.mesh, it.model);
            runs[open].count = SmallDrawBatch.IndexCount - runs[open].first;
            it.run = open + 1;
            streamed++;
            triangles += it.mesh.triangleCount;
        }
        return streamed;
    }

    static readonly Matrix4x4 identityModel = Matrix4x4.identity;

    static unsafe void DrawRun(uint vao, in StreamRun run, Material mat, ShaderKind kind)
    {
        var p = BindMaterial(mat, kind);
        MeshSubmit.DrawRange(vao, run.first, run.count, p, identityModel, Gpu.ToRl(mat.color), p.material.Maps[0].Texture.Id);
    }

    /// <summary>One draw per static chunk in view; its members count as seen with it (see <see cref="IsVisible"/>).</summary>
    static void CollectBatches(int cullingMask)
    {
        if (!framePass || validatedFrame != Time.frameCount) StaticBatching.Validate();
        var list = StaticBatching.batches;
        // Room for every chunk: the first look at a dense part of a level must not grow the table.
        chunkDrawnAtView.EnsureCapacity(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((cullingMask & (1 << b.layer)) == 0 || b.shownCount == 0) continue;
            var mesh = b.Mesh;
            if (mesh.triangleCount == 0) continue;
            if (!InFrustum(mesh.bounds)) { culled++; continue; }
            mesh = b.MeshWithin(AllowedError(mesh.bounds));
            if (mesh.triangleCount == 0) continue;   // a level whose stand-ins are all empty
            chunkDrawnAtView[b] = viewStamp;
            var kind = ProgramKind(b.material);
            Add(ref opaque, ref opaqueCount, new DrawItem { mesh = mesh, material = b.material, model = Matrix4x4.identity, kind = kind, group = GroupKey(kind, b.material), packed = b.PackedFor(mesh) });
        }
    }

    // --- levels of detail ------------------------------------------------------------------------

    // Pixels that one metre covers at one metre's distance, and the fog, for the view being drawn.
    static float lodPixelsPerMetre;
    static Vector3 lodEye;
    static bool lodFog;
    static float lodFogStart, lodFogEnd;

    static void SetLodView(in ViewSetup v)
    {
        float threshold = RenderSettings.lodPixelError;
        lodPixelsPerMetre = threshold > 0f ? v.height / (2f * MathF.Tan(v.fov * 0.5f * Mathf.Deg2Rad)) / threshold : 0f;
        lodEye = v.position;
        lodFog = RenderSettings.fog;
        lodFogStart = RenderSettings.fogStartDistance;
        lodFogEnd = RenderSettings.fogEndDistance;
    }

    /// <summary>
    /// How many metres a stand-in may stray anywhere in the box and still stay under the pixel
    /// threshold, judged at the box's nearest point. Fog mixes that point towards the fog colour, which
    /// shrinks what strays by the same share; past the fog's end everything is fog colour.
    /// </summary>
    static float AllowedError(in Bounds b)
    {
        if (lodPixelsPerMetre <= 0f) return -1f;
        Vector3 mn = b.min, mx = b.max;
        float dx = MathF.Max(0f, MathF.Max(mn.x - lodEye.x, lodEye.x - mx.x));
        float dy = MathF.Max(0f, MathF.Max(mn.y - lodEye.y, lodEye.y - mx.y));
        float dz = MathF.Max(0f, MathF.Max(mn.z - lodEye.z, lodEye.z - mx.z));
        float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        if (d <= 0f) return -1f;
        float allowed = d / lodPixelsPerMetre;
        if (lodFog)
        {
            float clear = lodFogEnd > lodFogStart ? 1f - Mathf.Clamp01((d - lodFogStart) / (lodFogEnd - lodFogStart)) : d >= lodFogEnd ? 0f : 1f;
            if (clear <= 0f) return float.MaxValue;
            allowed /= clear;
        }
        return allowed;
    }

    /// <summary>The mesh the renderer draws for a renderer or a chunk seen by <paramref name="cam"/> (for benches and tests).</summary>
    internal static Mesh? DrawnMeshFor(Camera cam, MeshRenderer? r, StaticBatch? chunk)
    {
        SetLodView(ViewOf(cam, cam.pixelWidth, cam.pixelHeight));
        if (chunk is not null) return chunk.MeshWithin(AllowedError(chunk.bounds));
        var mesh = r?.CurrentMesh;
        if (r is null || mesh is null) return null;
        return Lod(mesh, r.WorldBounds(mesh), StaticBatch.MaxScale(r.transform.localToWorldMatrix));
    }

    /// <summary>The coarsest level of <paramref name="mesh"/> whose error, scaled to the world, is allowed here.</summary>
    static Mesh Lod(Mesh mesh, in Bounds world, float scale)
    {
        float allowed = AllowedError(world);
        var levels = mesh.lodLevels;
        Mesh pick = mesh;
        for (int i = 0; i < levels.Length && levels[i].error * scale <= allowed; i++) pick = levels[i].mesh;
        return pick;
    }

    static void Add(ref DrawItem[] arr, ref int n, in DrawItem item)
    {
        if (n == arr.Length) Array.Resize(ref arr, n * 2);
        arr[n++] = item;
    }

    static Light? Sun()
    {
        var s = RenderSettings.sun;
        if (s is not null && s.isActiveAndEnabled) return s;
        foreach (var l in lights) if (l.isActiveAndEnabled) return l;
        return null;
    }

    // Per-view values, sent to a program the first time it draws in the view: programs the view
    // does not use are neither compiled nor touched.
    static int viewSerial;
    static Vector3 frameEye, frameLightDir, frameFogRange;
    static Color frameLightColor, frameAmbient, frameFogColor;

    static void SetFrameUniforms(Vector3 eye)
    {
        var sun = Sun();
        frameEye = eye;
        frameLightDir = sun is not null ? sun.direction : new Vector3(0.3f, -1f, 0.5f).normalized;
        frameLightColor = sun is not null ? sun.color * sun.intensity : Color.black;
        frameAmbient = RenderSettings.ambientLight;
        frameFogColor = RenderSettings.fogColor;
        frameFogRange = new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fog ? 1f : 0f);
        viewSerial++;
    }

    static void ApplyFrameUniforms(ShaderProgram p)
    {
        var s = p.shader;
        Gpu.Set(s, p.viewPos, frameEye);
        Gpu.Set(s, p.lightDir, frameLightDir);
        Gpu.Set(s, p.lightColor, frameLightColor);
        Gpu.Set(s, p.ambient, frameAmbient);
        Gpu.Set(s, p.fogColor, frameFogColor);
        Gpu.Set(s, p.fogRange, frameFogRange);
        Gpu.Set(s, p.sunDir, -frameLightDir);
        Gpu.Set(s, p.gradeMul, ColorGrading.ViewMultiply);
        Gpu.Set(s, p.gradeAdd, ColorGrading.ViewLift);
        p.frameSerial = viewSerial;
        p.lastMaterial = null;
    }

    static void DrawOne(Mesh mesh, Material mat, in Matrix4x4 model, Color? tint = null) => DrawOne(mesh, mat, model, ProgramKind(mat), tint);

    static unsafe void DrawOne(Mesh mesh, Material mat, in Matrix4x4 model, ShaderKind kind, Color? tint = null)
    {
        bool uploads = !Gpu.Resident(mesh);
        var g = Gpu.MeshFor(mesh);
        if (uploads) MeshSubmit.Forget();
        if (g is null) return;
        bool single = !MeshSubmit.Open;
        if (single) MeshSubmit.Begin();
        var p = BindMaterial(mat, kind);
        Color c = mat.kind == ShaderKind.SkyCubemap ? Color.white.WithAlpha(mat.GetColor("_Tint").a) : mat.color;
        if (tint is { } t) c *= t;
        MeshSubmit.Draw(g, p, model, Gpu.ToRl(c), p.material.Maps[0].Texture.Id);
        if (single) MeshSubmit.End();
        triangles += mesh.triangleCount;
    }

    static ShaderProgram BindMaterial(Material mat, ShaderKind kind)
    {
        var p = Gpu.Program(kind);
        if (p.frameSerial != viewSerial) ApplyFrameUniforms(p);
        if (!ReferenceEquals(p.lastMaterial, mat) || p.lastVersion != mat.version)
        {
            ApplyMaterial(p, mat);
            p.lastMaterial = mat;
            p.lastVersion = mat.version;
            // A texture seen for the first time is uploaded, which rebinds unit 0.
            MeshSubmit.ForgetTexture();
        }
        return p;
    }

    /// <summary>Lit materials without a texture use a program that samples none: matte without a highlight, else glossy.</summary>
    internal static ShaderKind ProgramKind(Material m)
        => m.kind == ShaderKind.Lit && m.mainTexture is null ? m.GetFloat("_Glossiness") <= 0f ? ShaderKind.LitMatte : ShaderKind.LitGloss : m.kind;

    /// <summary>The alpha the sky is drawn with (its colour's; a panorama's tint).</summary>
    static float SkyAlpha(Material sky) => sky.kind == ShaderKind.SkyCubemap ? sky.GetColor("_Tint").a : sky.color.a;

    /// <summary>A panorama sky on the dome reads its picture by the dome's own coordinates (see <see cref="ShaderSources.SkyDome"/>).</summary>
    static ShaderKind DomeKind(Material sky) => sky.kind == ShaderKind.SkyCubemap ? ShaderKind.SkyDome : ProgramKind(sky);

    static unsafe void ApplyMaterial(ShaderProgram p, Material m)
    {
        var s = p.shader;
        Texture2D tex = Gpu.WhiteTexture;
        switch (m.kind)
        {
            case ShaderKind.Lit:
                Gpu.Set(s, p.emission, m.GetColor("_EmissionColor"));
                Gpu.Set(s, p.gloss, Mathf.Clamp01(m.GetFloat("_Glossiness")));
                if (m.mainTexture is { } lt) tex = lt.GetGpu();
                break;
            case ShaderKind.Unlit:
                if (m.mainTexture is { } ut) tex = ut.GetGpu();
                break;
            case ShaderKind.SkyGradient:
                Gpu.Set(s, p.topColor, m.GetColor("_TopColor"));
                Gpu.Set(s, p.horizonColor, m.GetColor("_HorizonColor"));
                Gpu.Set(s, p.bottomColor, m.GetColor("_BottomColor"));
                Gpu.Set(s, p.sunColor, m.GetColor("_SunColor"));
                float sunSize = m.GetFloat("_SunSize");
                Gpu.Set(s, p.sunSize, sunSize);
                Gpu.Set(s, p.sunCosOuter, MathF.Cos(sunSize * 1.25f));
                Gpu.Set(s, p.sunCosInner, MathF.Cos(sunSize));
                Gpu.Set(s, p.exposure, m.GetFloat("_Exposure"));
                break;
            case ShaderKind.SkyCubemap:
                Gpu.Set4(s, p.tint, m.GetColor("_Tint"));
                Gpu.Set(s, p.exposure, m.GetFloat("_Exposure"));
                Gpu.Set(s, p.rotation, m.GetFloat("_Rotation") * Mathf.Deg2Rad);
                if (m.GetCubemap("_Cubemap") is { } cube) tex = cube.panorama.GetGpu();
                else if (m.GetTexture("_Cubemap") is { } pano) tex = pano.GetGpu();
                break;
        }
        p.material.Maps[0].Texture = tex;
    }

    static Mesh MakeSkyMesh()
    {
        var m = Primitives.Sphere(1f, 32, 16);
        m.FlipFaces();
        m.name = "sky";
        return m;
    }

    static void DrawShadows()
    {
        if (shadows.Count == 0) return;
        shadowMesh ??= Primitives.Plane(1f, 1f, 1);
        blobTexture ??= MakeRadial(64, 1.6f, "blob shadow");
        shadowMaterial.mainTexture = blobTexture;
        shadowMaterial.transparent = true;
        foreach (var s in shadows)
        {
            if (!s.isActiveAndEnabled || !s.IsVisible) continue;
            var b = new Bounds(s.ShadowPosition, new Vector3(s.ShadowSize, 0.01f, s.ShadowSize));
            if (!InFrustum(b)) continue;
            shadowMaterial.color = s.Tint.WithAlpha(s.ShadowOpacity);
            DrawOne(shadowMesh, shadowMaterial, Matrix4x4.TRS(s.ShadowPosition, Quaternion.identity, new Vector3(s.ShadowSize, 1f, s.ShadowSize)));
        }
    }

    /// <summary>A white disc whose alpha falls off from the centre (blob shadows, particle dots).</summary>
    internal static Texture MakeRadial(int size, float power, string name)
    {
        var t = new Texture(size, size) { name = name };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Pow(Mathf.Clamp01(1f - r), power);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255);
            }
        t.Apply();
        return t;
    }

    /// <summary>What billboards without a texture of their own draw.</summary>
    internal static Texture ParticleDot => dotTexture ??= MakeRadial(32, 1.2f, "particle");

    static void DrawParticles(in ViewSetup v)
    {
        if (particleSystems.Count == 0) return;
        _ = ParticleDot;
        Vector3 right = v.rotation * Vector3.right, up = v.rotation * Vector3.up, fwd = v.rotation * Vector3.forward;
        // Every billboard of the view goes into one buffer first (one upload); then systems draw in order.
        ParticleBatch.Clear();
        foreach (var ps in particleSystems)
        {
            ps.batchStart = ParticleBatch.Count;
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            var rm = ps.render;
            if (rm.renderMode == ParticleRenderMode.Mesh && rm.mesh is not null) continue;
            bool local = ps.main.simulationSpace == ParticleSimulationSpace.Local;
            Matrix4x4 toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.identity;
            var live = ps.Live;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly Particle p = ref live[i];
                Vector3 wp = local ? toWorld.MultiplyPoint3x4(p.position) : p.position;
                float half = ps.SizeOf(p) * 0.5f;
                uint c = StreamVertex.Pack(ps.ColorOf(p));
                Vector3 a, b;
                if (rm.renderMode == ParticleRenderMode.StretchedBillboard)
                {
                    Vector3 vel = local ? toWorld.MultiplyVector(p.velocity) : p.velocity;
                    Vector3 axis = vel - fwd * Vector3.Dot(vel, fwd);
                    if (axis.sqrMagnitude < 1e-8f) axis = up;
                    float len = half * rm.lengthScale + vel.magnitude * rm.velocityScale;
                    axis = axis.normalized;
                    Vector3 side = Vector3.Cross(axis, fwd).normalized;
                    a = side * half; b = axis * len;
                }
                else { a = right * half; b = up * half; }
                ParticleBatch.Quad(wp - a - b, wp + a - b, wp + a + b, wp - a + b, c);
            }
        }
        Matrix4x4 viewProj = DrawProjection(v) * ViewMatrix(v.position, v.rotation);
        Rlgl.DisableBackfaceCulling();
        for (int k = 0; k < particleSystems.Count; k++)
        {
            var ps = particleSystems[k];
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            var rm = ps.render;
            if (rm.renderMode == ParticleRenderMode.Mesh && rm.mesh is not null)
            {
                bool local = ps.main.simulationSpace == ParticleSimulationSpace.Local;
                Matrix4x4 toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.identity;
                var live = ps.Live;
                Rlgl.EnableBackfaceCulling();
                var mat = rm.material ?? DefaultMaterial;
                for (int i = 0; i < live.Length; i++)
                {
                    ref readonly Particle p = ref live[i];
                    Vector3 wp = local ? toWorld.MultiplyPoint3x4(p.position) : p.position;
                    float s = ps.SizeOf(p);
                    var model = Matrix4x4.TRS(wp, Quaternion.Euler(0f, p.rotation + p.normalizedAge * 360f, 0f), new Vector3(s, s, s));
                    DrawOne(rm.mesh, mat, model, ps.ColorOf(p));
                }
                Rlgl.DisableBackfaceCulling();
                continue;
            }
            int end = k + 1 < particleSystems.Count ? particleSystems[k + 1].batchStart : ParticleBatch.Count;
            ParticleBatch.Draw(ps.batchStart, end - ps.batchStart, (rm.texture ?? ParticleDot).GetGpu().Id, rm.additive, viewProj);
        }
        Rlgl.EnableBackfaceCulling();
    }

    // --- icons -----------------------------------------------------------------------------------

    static bool iconWarned;

    internal static Texture RenderIcon(GameObject root, int size, Vector3 viewDirection, float padding)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (r.enabled && r.CurrentMesh is not null) list.Add(r);
        if (!Gpu.Available)
        {
            if (!iconWarned) { iconWarned = true; Debug.LogWarning("icons need a window to render; returning empty pictures"); }
            return new Texture(size, size) { name = root.name + " icon" };
        }
        if (list.Count == 0) return new Texture(size, size) { name = root.name + " icon" };

        Bounds b = list[0].bounds;
        foreach (var r in list) b.Encapsulate(r.bounds);
        float radius = MathF.Max(b.extents.magnitude, 0.01f);
        const float fov = 30f;
        float dist = radius / MathF.Sin(fov * 0.5f * Mathf.Deg2Rad) * (1f + Mathf.Clamp(padding, 0f, 2f));
        Vector3 dir = viewDirection.sqrMagnitude > 1e-8f ? viewDirection.normalized : Vector3.forward;
        var view = new ViewSetup
        {
            position = b.center - dir * dist,
            rotation = Quaternion.LookRotation(dir, Vector3.up),
            fov = fov,
            near = MathF.Max(0.01f, dist - radius * 2f),
            far = dist + radius * 2f,
            width = size,
            height = size,
            clear = CameraClearFlags.SolidColor,
            background = Color.clear,
            cullingMask = ~0,
            sky = false,
        };

        var rt = new RenderTexture(size, size) { name = root.name + " icon" };
        if (!rt.Create()) return new Texture(size, size);
        try
        {
            Raylib.BeginTextureMode(rt.rt);
            // Blend colour as usual but accumulate alpha, so soft edges stay dark rather than pale.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            DrawView(view, list, transparentTarget: true);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
            var tex = rt.ReadPixels();
            tex.name = root.name + " icon";
            return tex;
        }
        finally { rt.Release(); }
    }
}

/// <summary>Renders an object tree alone into a square picture with a transparent background (ball icons).</summary>
public static class IconRenderer
{
    /// <summary>
    /// The tree under <paramref name="root"/> seen from <paramref name="viewDirection"/> (default:
    /// from the front, a little above and to the left), framed with <paramref name="padding"/> around it.
    /// Needs a window; headless it returns a transparent picture.
    /// </summary>
    public static Texture Render(GameObject root, int size = 256, Vector3? viewDirection = null, float padding = 0.05f)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (size is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(size), "an icon is 1 to 4096 pixels a side");
        return RenderSystem.RenderIcon(root, size, viewDirection ?? new Vector3(0.35f, -0.4f, 1f), padding);
    }
}
