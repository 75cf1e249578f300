using System.Runtime.CompilerServices;
using Raylib_cs;
using SN = System.Numerics;

namespace Rollout.Engine;

/// <summary>The GPU copy of a <see cref="Mesh"/>.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh mesh;
    public int version = -1;
    public bool valid;
}

/// <summary>One compiled shader with its raylib material and the locations of its own uniforms.</summary>
internal sealed class ShaderProgram
{
    public Shader shader;
    public Raylib_cs.Material material;
    public int viewPos, lightDir, lightColor, ambient, fogColor, fogRange, emission, gloss;
    public int skyDome, topColor, horizonColor, bottomColor, sunColor, sunDir, sunSize, exposure, tint, rotation;
    public int gradeMul, gradeAdd;
    public Material? lastMaterial;
    public int lastVersion = -1;
    /// <summary>The view whose camera, light and fog values the program holds.</summary>
    public int frameSerial = -1;
}

/// <summary>
/// Everything that talks to the GPU. Only used while a window exists; <see cref="Available"/> is
/// false headless and every entry point checks it first.
/// </summary>
internal static unsafe class Gpu
{
    public static bool Available;
    static readonly HashSet<Mesh> uploaded = new();
    // Each kind twice: plain, and graded (for views under a colour grade).
    static ShaderProgram?[] programs = new ShaderProgram?[10];
    static readonly HashSet<int> oversized = new();

    // The renderer must hear about the window whichever code path opens it, before any game code
    // runs, so it hooks the host's event when the engine assembly loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HookWindow()
    {
        Hosting.WindowHost.WindowOpened += RenderSystem.OnWindowOpened;
        Lifecycle.ComponentDestroyed += StaticBatching.OnComponentDestroyed;
    }

    public static SN.Matrix4x4 ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The mesh on the GPU, uploaded or refreshed when it changed; null when it cannot be drawn.</summary>
    public static GpuMesh? MeshFor(Mesh m)
    {
        var g = m.gpu;
        if (g is not null && g.version == m.version) return g.valid ? g : null;
        g ??= m.gpu = new GpuMesh();
        if (g.valid) { Raylib.UnloadMesh(g.mesh); g.valid = false; }
        g.version = m.version;
        if (m.pos.Length == 0 || m.tri.Length == 0) return null;
        if (m.pos.Length > 65535)
        {
            if (oversized.Add(RuntimeHelpers.GetHashCode(m)))
                Debug.LogError($"mesh '{m.name}' has {m.pos.Length} vertices; the renderer draws meshes of up to 65535 vertices, so it is skipped");
            return null;
        }
        g.mesh = Build(m);
        Raylib.UploadMesh(ref g.mesh, false);
        DropCpuCopy(ref g.mesh);
        g.valid = true;
        uploaded.Add(m);
        if (m.gpuOnly) m.DropArrays();
        return g;
    }

    /// <summary>
    /// Once uploaded, raylib's copy of the arrays only doubles the mesh in memory (the managed arrays stay for
    /// re-uploads and bounds); unloading frees what is left. The indices stay: raylib draws a mesh as indexed
    /// only while it still holds them.
    /// </summary>
    static void DropCpuCopy(ref Raylib_cs.Mesh rm)
    {
        if (rm.Vertices != null) { Raylib.MemFree(rm.Vertices); rm.Vertices = null; }
        if (rm.Normals != null) { Raylib.MemFree(rm.Normals); rm.Normals = null; }
        if (rm.TexCoords != null) { Raylib.MemFree(rm.TexCoords); rm.TexCoords = null; }
        if (rm.Colors != null) { Raylib.MemFree(rm.Colors); rm.Colors = null; }
    }

    static Raylib_cs.Mesh Build(Mesh m)
    {
        int n = m.pos.Length;
        var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = m.tri.Length / 3 };
        float* v = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        float* nr = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        float* uv = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            Vector3 p = m.pos[i];
            v[i * 3] = p.x; v[i * 3 + 1] = p.y; v[i * 3 + 2] = p.z;
            Vector3 q = i < m.nrm.Length ? m.nrm[i] : Vector3.up;
            nr[i * 3] = q.x; nr[i * 3 + 1] = q.y; nr[i * 3 + 2] = q.z;
            Vector2 t = i < m.tex.Length ? m.tex[i] : default;
            // Texture rows run from the top; the mesh's v runs up.
            uv[i * 2] = t.x; uv[i * 2 + 1] = 1f - t.y;
        }
        rm.Vertices = v; rm.Normals = nr; rm.TexCoords = uv;
        if (m.col.Length == n)
        {
            byte* c = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var k = ToRl(m.col[i]);
                c[i * 4] = k.R; c[i * 4 + 1] = k.G; c[i * 4 + 2] = k.B; c[i * 4 + 3] = k.A;
            }
            rm.Colors = c;
        }
        ushort* ix = (ushort*)Raylib.MemAlloc((uint)(m.tri.Length * sizeof(ushort)));
        // The backend keeps counter-clockwise fronts while our fronts are clockwise as seen in the
        // left-handed world: swap two corners of every triangle.
        for (int t = 0; t + 2 < m.tri.Length; t += 3)
        {
            ix[t] = (ushort)m.tri[t];
            ix[t + 1] = (ushort)m.tri[t + 2];
            ix[t + 2] = (ushort)m.tri[t + 1];
        }
        rm.Indices = ix;
        return rm;
    }

    /// <summary>True when the mesh's GPU copy is current.</summary>
    public static bool Resident(Mesh m) => Available && m.gpu is { valid: true } g && g.version == m.version;

    /// <summary>
    /// Overwrites <paramref name="ix"/>.Length corner indices of an uploaded mesh from index <paramref name="first"/>
    /// on (GPU order: fronts counter-clockwise). False when the mesh is not on the GPU.
    /// </summary>
    public static bool PatchIndices(Mesh m, int first, ReadOnlySpan<ushort> ix)
    {
        if (!Resident(m)) return false;
        var g = m.gpu!;
        if (ix.Length == 0) return true;
        fixed (ushort* p = ix)
        {
            // The element buffer binds to whatever vertex array is bound: bind the mesh's own.
            Rlgl.EnableVertexArray(g.mesh.VaoId);
            Rlgl.UpdateVertexBufferElements(g.mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, ix.Length * sizeof(ushort), first * sizeof(ushort));
            Rlgl.DisableVertexArray();
        }
        return true;
    }

    /// <summary>Frees the GPU copy of one mesh (a static chunk that emptied).</summary>
    public static void Release(Mesh m)
    {
        if (m.gpu is { valid: true } g && Available) Raylib.UnloadMesh(g.mesh);
        m.gpu = null;
        uploaded.Remove(m);
    }

    public static ShaderProgram Program(ShaderKind kind)
    {
        bool graded = ColorGrading.ViewGraded;
        int slot = (int)kind + (graded ? 5 : 0);
        var p = programs[slot];
        if (p is not null) return p;
        string fs = kind switch
        {
            ShaderKind.Unlit => ShaderSources.Unlit,
            ShaderKind.SkyGradient => ShaderSources.SkyGradient,
            ShaderKind.SkyCubemap => ShaderSources.SkyCubemap,
            ShaderKind.LitMatte => ShaderSources.Matte,
            _ => ShaderSources.Lit,
        };
        if (graded) fs = ShaderSources.GradedVariant(fs);
        string vs = kind switch
        {
            ShaderKind.Lit => ShaderSources.LitVertex,
            ShaderKind.LitMatte => ShaderSources.MatteVertex,
            _ => ShaderSources.Vertex,
        };
        p = new ShaderProgram { shader = Raylib.LoadShaderFromMemory(vs, fs) };
        if (!Raylib.IsShaderValid(p.shader)) Debug.LogError($"the {kind} shader did not compile; drawing with the default shader");
        var s = p.shader;
        p.viewPos = Raylib.GetShaderLocation(s, "viewPos");
        p.lightDir = Raylib.GetShaderLocation(s, "lightDir");
        p.lightColor = Raylib.GetShaderLocation(s, "lightColor");
        p.ambient = Raylib.GetShaderLocation(s, "ambient");
        p.fogColor = Raylib.GetShaderLocation(s, "fogColor");
        p.fogRange = Raylib.GetShaderLocation(s, "fogRange");
        p.emission = Raylib.GetShaderLocation(s, "emission");
        p.gloss = Raylib.GetShaderLocation(s, "gloss");
        p.skyDome = Raylib.GetShaderLocation(s, "skyDome");
        p.topColor = Raylib.GetShaderLocation(s, "topColor");
        p.horizonColor = Raylib.GetShaderLocation(s, "horizonColor");
        p.bottomColor = Raylib.GetShaderLocation(s, "bottomColor");
        p.sunColor = Raylib.GetShaderLocation(s, "sunColor");
        p.sunDir = Raylib.GetShaderLocation(s, "sunDir");
        p.sunSize = Raylib.GetShaderLocation(s, "sunSize");
        p.exposure = Raylib.GetShaderLocation(s, "exposure");
        p.tint = Raylib.GetShaderLocation(s, "tint");
        p.rotation = Raylib.GetShaderLocation(s, "rotation");
        p.gradeMul = Raylib.GetShaderLocation(s, "gradeMul");
        p.gradeAdd = Raylib.GetShaderLocation(s, "gradeAdd");
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = s;
        programs[slot] = p;
        return p;
    }

    public static void Set(Shader s, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    }

    public static void Set(Shader s, int loc, Vector3 v)
    {
        if (loc < 0) return;
        var a = new SN.Vector3(v.x, v.y, v.z);
        Raylib.SetShaderValue(s, loc, &a, ShaderUniformDataType.Vec3);
    }

    public static void Set(Shader s, int loc, Color c)
    {
        if (loc < 0) return;
        var a = new SN.Vector3(c.r, c.g, c.b);
        Raylib.SetShaderValue(s, loc, &a, ShaderUniformDataType.Vec3);
    }

    public static void Set4(Shader s, int loc, Color c)
    {
        if (loc < 0) return;
        var a = new SN.Vector4(c.r, c.g, c.b, c.a);
        Raylib.SetShaderValue(s, loc, &a, ShaderUniformDataType.Vec4);
    }

    public static void SetMapColor(ShaderProgram p, Raylib_cs.Color c) => p.material.Maps[0].Color = c;
    public static void SetMapTexture(ShaderProgram p, Texture2D t) => p.material.Maps[0].Texture = t;

    public static IEnumerable<ShaderProgram> LoadedPrograms()
    {
        foreach (var p in programs) if (p is not null) yield return p;
    }

    /// <summary>Frees every GPU resource made by the renderer (meshes, shaders, textures).</summary>
    public static void ReleaseAll()
    {
        if (Available)
        {
            foreach (var m in uploaded)
                if (m.gpu is { valid: true } g) { Raylib.UnloadMesh(g.mesh); g.valid = false; }
            for (int i = 0; i < programs.Length; i++)
            {
                if (programs[i] is not { } p) continue;
                p.material.Maps[0].Texture = WhiteTexture;
                Raylib.UnloadMaterial(p.material);
            }
            Texture.ReleaseAllGpu();
            RenderTexture.ReleaseAllGpu();
        }
        foreach (var m in uploaded) m.gpu = null;
        uploaded.Clear();
        programs = new ShaderProgram?[10];
    }
}
