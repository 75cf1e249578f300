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

/// <summary>Sends UI triangles to raylib in screen space (raylib's y runs down, ours up).</summary>
internal static class UIRenderer
{
    public static void Draw(UIMesh mesh)
    {
        if (mesh.TriangleCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        float h = Raylib.GetScreenHeight();
        var verts = mesh.Vertices;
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
            // Quads are raylib's main path; each triangle goes in as a quad with its last corner doubled.
            // A new batch slot keeps a stale mode, and changing the mode resets the texture: set it on both sides.
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(id);
            for (int i = b.Start; i + 2 < b.Start + b.Count; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Put(verts[i], h);
                Put(verts[i + 1], h);
                Put(verts[i + 2], h);
                Put(verts[i + 2], h);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Put(in UIVertex v, float h)
    {
        Rlgl.Color4ub(Byte(v.color.r), Byte(v.color.g), Byte(v.color.b), Byte(v.color.a));
        Rlgl.TexCoord2f(v.u, v.v);
        Rlgl.Vertex2f(v.x, h - v.y);
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
