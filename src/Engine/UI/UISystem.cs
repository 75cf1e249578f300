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

/// <summary>Sends UI triangles to the GPU in screen pixels (origin bottom-left): one upload, one draw per texture run.</summary>
internal static class UIRenderer
{
    static readonly VertexStream stream = new();
    static Shader program;
    static int mvpLoc = -1;
    static bool loaded;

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
        if (!EnsureProgram()) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableShader(program.Id);
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Rlgl.SetUniformMatrix(mvpLoc, new System.Numerics.Matrix4x4(
            2f / MathF.Max(w, 1f), 0f, 0f, -1f,
            0f, 2f / MathF.Max(h, 1f), 0f, -1f,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f));
        stream.Bind();
        Rlgl.ActiveTextureSlot(0);
        var batches = mesh.Batches;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int k = 0; k < batches.Count; k++)
        {
            var b = batches[k];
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

    static bool EnsureProgram()
    {
        if (loaded) return program.Id != 0;
        loaded = true;
        program = Raylib.LoadShaderFromMemory(ShaderSources.StreamVertex, ShaderSources.Screen);
        if (!Raylib.IsShaderValid(program))
        {
            Debug.LogError("the interface shader did not compile; the interface is not drawn");
            program = default;
            return false;
        }
        mvpLoc = Raylib.GetShaderLocation(program, "mvp");
        return true;
    }

    /// <summary>Frees the program and buffers while the window still exists.</summary>
    public static void Release()
    {
        stream.Release();
        if (loaded && program.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadShader(program);
        program = default;
        loaded = false;
    }
}
