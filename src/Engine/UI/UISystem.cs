using Raylib_cs;

namespace Rollout.Engine.UI;

/// <summary>
/// Lays out every root canvas, routes the pointer to UI elements at the start of each frame and, in a
/// window, draws the canvases over the 3D view. Layout and hit tests are plain arithmetic and work headless.
/// </summary>
public sealed class UISystem : EngineSystem
{
    internal struct Node
    {
        public Graphic graphic;
        public Rect rect;
        public Affine2D m;
        public float alpha;
        public bool blocks;
        public Canvas canvas;
    }

    static readonly List<Node> nodes = new();
    static readonly List<Canvas> roots = new();
    readonly UIMesh mesh = new();

    /// <summary>Graphics of the last collection, in drawing order (bottom first).</summary>
    internal static List<Node> Nodes => nodes;

    public override int Order => 100;

    /// <summary>The installed UI system (and input system), adding them to the frame loop if missing.</summary>
    public static UISystem EnsureInstalled()
    {
        InputSystem.EnsureInstalled();
        var s = EngineLoop.GetSystem<UISystem>();
        if (s is null)
        {
            s = new UISystem();
            EngineLoop.AddSystem(s);
        }
        return s;
    }

    public override void EarlyUpdate() => EventSystem.Process();

    public override void Render()
    {
        if (!Raylib.IsWindowReady()) return;
        Fonts.EnsureLoaded();
        Collect();
        mesh.Clear();
        foreach (var n in nodes)
        {
            if (n.alpha <= 0f) continue;
            try { n.graphic.Populate(mesh, n.rect, n.m, n.alpha); }
            catch (Exception e) { Debug.LogException(e, n.graphic); }
        }
        UIRenderer.Draw(mesh);
    }

    public override void Shutdown()
    {
        EventSystem.Reset();
        if (Raylib.IsWindowReady())
        {
            UIRenderer.Release();
            ShapeTextures.ReleaseGpu();
            SpriteFactory.ReleaseGpu();
            Fonts.Unload();
        }
        nodes.Clear();
    }

    /// <summary>Walks all root canvases, placing every active graphic.</summary>
    internal static void Collect()
    {
        nodes.Clear();
        Canvas.SortedRoots(roots);
        foreach (var c in roots)
        {
            c.RootLayout(out Rect r, out Affine2D m);
            Visit(c.transform, c, r, m, 1f, true, true);
        }
    }

    static void Visit(Transform t, Canvas canvas, Rect parentRect, Affine2D parentM, float alpha, bool blocks, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        Rect rect;
        Affine2D m;
        if (isRoot) { rect = parentRect; m = parentM; }
        else
        {
            if (go.GetComponent<Canvas>() is { enabled: false }) return;
            RectTransform.Layout(go.GetComponent<RectTransform>(), t, parentRect, parentM, out rect, out m);
        }
        if (go.GetComponent<CanvasGroup>() is { enabled: true } g)
        {
            if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
            else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        }
        if (go.GetComponent<Graphic>() is { enabled: true } graphic)
            nodes.Add(new Node { graphic = graphic, rect = rect, m = m, alpha = alpha, blocks = blocks, canvas = canvas });
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], canvas, rect, m, alpha, blocks, false);
    }
}

/// <summary>
/// Sends UI triangles to the GPU in screen pixels (origin bottom-left): one upload, one draw per texture run.
/// Untextured runs are drawn by a program that samples nothing.
/// </summary>
internal static class UIRenderer
{
    static readonly VertexStream stream = new();
    static Shader textured, plain;
    static int texturedMvp = -1, plainMvp = -1;
    static bool loaded;

    /// <summary>
    /// False draws every run with the textured program and every slice of a mask from the mask: the picture
    /// the untextured path must match (see <see cref="Image"/>'s large constant slices).
    /// </summary>
    internal static bool Untextured = true;

    public static void Draw(UIMesh mesh)
    {
        if (mesh.TriangleCount == 0) return;
        var verts = mesh.Vertices;
        stream.Clear();
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            ref var o = ref stream.Add();
            o.x = v.x; o.y = v.y; o.z = 0f; o.u = v.u; o.v = v.v;
            o.rgba = StreamVertex.Pack(v.color);
        }
        if (!EnsurePrograms()) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var mvp = new System.Numerics.Matrix4x4(
            2f / MathF.Max(w, 1f), 0f, 0f, -1f,
            0f, 2f / MathF.Max(h, 1f), 0f, -1f,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f);
        bool plainReady = Untextured && plain.Id != 0;
        if (plainReady)
        {
            Rlgl.EnableShader(plain.Id);
            Rlgl.SetUniformMatrix(plainMvp, mvp);
        }
        Rlgl.EnableShader(textured.Id);
        Rlgl.SetUniformMatrix(texturedMvp, mvp);
        uint current = textured.Id;
        stream.Bind();
        Rlgl.ActiveTextureSlot(0);
        var batches = mesh.Batches;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int k = 0; k < batches.Count; k++)
        {
            var b = batches[k];
            uint program = plainReady && b.Texture is null ? plain.Id : textured.Id;
            if (program != current) { Rlgl.EnableShader(program); current = program; }
            uint id = b.Texture switch
            {
                Texture t => t.GetGpu().Id,
                FontFace f => f.font.Texture.Id,
                _ => Rlgl.GetTextureIdDefault(),
            };
            Rlgl.EnableTexture(id);
            Rlgl.DrawVertexArray(b.Start, b.Count - b.Count % 3);
        }
        VertexStream.Unbind();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    static bool EnsurePrograms()
    {
        if (loaded) return textured.Id != 0;
        loaded = true;
        textured = Raylib.LoadShaderFromMemory(ShaderSources.StreamVertex, ShaderSources.Screen);
        if (!Raylib.IsShaderValid(textured))
        {
            Debug.LogError("the interface shader did not compile; the interface is not drawn");
            textured = default;
            return false;
        }
        texturedMvp = Raylib.GetShaderLocation(textured, "mvp");
        plain = Raylib.LoadShaderFromMemory(ShaderSources.StreamVertex, UIShaders.Plain);
        if (!Raylib.IsShaderValid(plain))
        {
            // The textured program draws untextured runs too (through the white texture), only slower.
            Debug.LogWarning("the untextured interface shader did not compile; untextured runs are drawn textured");
            plain = default;
        }
        else plainMvp = Raylib.GetShaderLocation(plain, "mvp");
        return true;
    }

    /// <summary>Frees the programs and buffers while the window still exists.</summary>
    public static void Release()
    {
        stream.Release();
        if (loaded && Raylib.IsWindowReady())
        {
            if (textured.Id != 0) Raylib.UnloadShader(textured);
            if (plain.Id != 0) Raylib.UnloadShader(plain);
        }
        textured = plain = default;
        loaded = false;
    }
}
