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
    /// <summary>The copy whose buffers this one draws a range of (a chunk's levels share one set), or null when it owns them.</summary>
    public GpuMesh? owner;
    /// <summary>Where its corners begin in the shared index buffer, and its first vertex in the shared vertex buffer.</summary>
    public int firstIndex, baseVertex;

    /// <summary>Its buffers still exist: its own, or its owner's.</summary>
    public bool Live => valid && (owner is null || owner.valid);
}

/// <summary>One compiled shader with its raylib material and the locations of its own uniforms.</summary>
internal sealed class ShaderProgram
{
    public Shader shader;
    public Raylib_cs.Material material;
    public int viewPos, lightDir, lightColor, ambient, fogColor, fogRange, emission, gloss;
    public int skyDome, topColor, horizonColor, bottomColor, sunColor, sunDir, sunSize, sunCosOuter, sunCosInner, exposure, tint, rotation;
    public int gradeMul, gradeAdd;
    public Material? lastMaterial;
    public int lastVersion = -1;
    /// <summary>The view whose camera, light and fog values the program holds.</summary>
    public int frameSerial = -1;
    // What MeshSubmit last sent this program in the view numbered submitSerial.
    public int submitSerial = -1;
    public bool modelSent, colorSent;
    public Matrix4x4 lastModel;
    public Raylib_cs.Color lastColor;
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
    const int Kinds = (int)ShaderKind.SkyDome + 1;
    static ShaderProgram?[] programs = new ShaderProgram?[Kinds * 2];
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

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glClear(uint mask);
    const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    /// <summary>
    /// Clears colour, depth and stencil of the bound target. Clearing depth without stencil (raylib's
    /// ClearBackground) makes the software rasteriser keep the stencil bits of every pixel, a masked
    /// read-modify-write in each tile; nothing here keeps stencil, so all three clear as plain fills.
    /// </summary>
    public static void ClearTarget(Raylib_cs.Color c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        glClear(ColorBit | DepthBit | StencilBit);
    }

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
        if (g is not null && g.version == m.version && (g.owner is null || g.owner.valid)) return g.valid ? g : null;
        // A fresh copy each time: ranges of the old buffers (levels sharing them) must see them gone.
        if (g is not null) Free(g);
        g = m.gpu = new GpuMesh { version = m.version };
        if (m.pos.Length == 0 || m.tri.Length == 0) return null;
        if (m.pos.Length > 65535)
        {
            if (oversized.Add(RuntimeHelpers.GetHashCode(m)))
                Debug.LogError($"mesh '{m.name}' has {m.pos.Length} vertices; the renderer draws meshes of up to 65535 vertices, so it is skipped");
            return null;
        }
        var f = Format(m);
        one[0] = m;
        try { g.mesh = Upload(one, f.colors, f.uvs, f.uvFloats); }
        finally { one[0] = null!; }
        g.valid = true;
        uploaded.Add(m);
        if (m.gpuOnly) m.DropArrays();
        return g;
    }

    static readonly Mesh[] one = new Mesh[1];

    /// <summary>Room to track <paramref name="meshes"/> uploads, so a mesh's first draw in play does not grow the set.</summary>
    internal static void ReserveUploads(int meshes) => uploaded.EnsureCapacity(meshes);
    internal static int UploadedCount => uploaded.Count;

    /// <summary>Share a chunk's levels of detail in one set of buffers (off: each level its own, as other meshes).</summary>
    internal static bool ShareLevels = true;

    /// <summary>
    /// Uploads a static chunk's levels of detail (finest first) into one vertex buffer, one index buffer and one
    /// vertex array, each level drawing its own range of indices: each set of buffers and vertex array cost the
    /// software GL about 3 KB besides the data, and a heavy level has thousands of chunk levels. Levels that do not
    /// fit 16-bit indices together, or differ in their vertex format, are uploaded each on its own.
    /// </summary>
    public static void MeshesFor(IReadOnlyList<Mesh> levels)
    {
        int vertices = 0;
        bool fits = ShareLevels && levels.Count > 1;
        var first = fits ? Format(levels[0]) : default;
        for (int k = 0; k < levels.Count; k++)
        {
            var m = levels[k];
            vertices += m.pos.Length;
            fits &= m.pos.Length != 0 && m.tri.Length != 0 && Format(m) == first;
        }
        if (!fits || vertices > 65535)
        {
            for (int k = 0; k < levels.Count; k++) MeshFor(levels[k]);
            return;
        }
        for (int k = 0; k < levels.Count; k++) Release(levels[k]);
        var rm = Upload(levels, first.colors, first.uvs, first.uvFloats);
        GpuMesh? owner = null;
        int v0 = 0, i0 = 0;
        for (int k = 0; k < levels.Count; k++)
        {
            var m = levels[k];
            var g = new GpuMesh { version = m.version, valid = true, owner = owner, firstIndex = i0, baseVertex = v0, mesh = rm };
            g.mesh.VertexCount = m.pos.Length;
            g.mesh.TriangleCount = m.tri.Length / 3;
            owner ??= g;
            m.gpu = g;
            uploaded.Add(m);
            v0 += m.pos.Length;
            i0 += m.tri.Length;
            if (m.gpuOnly) m.DropArrays();
        }
    }

    // Frees a copy's buffers if it owns them; ranges of them see them gone.
    static void Free(GpuMesh g)
    {
        if (g.valid && g.owner is null && Available) Raylib.UnloadMesh(g.mesh);
        g.valid = false;
    }

    static (bool colors, bool uvs, bool uvFloats) Format(Mesh m)
    {
        int n = m.pos.Length;
        bool uvs = m.tex.Length == n, uvFloats = false;
        if (uvs)
            foreach (var t in m.tex)
                if (!(t.x >= 0f && t.x <= 1f && t.y >= 0f && t.y <= 1f)) { uvFloats = true; break; }
        return (m.col.Length == n, uvs, uvFloats);
    }

    // GL enums rlgl passes straight through.
    const int GlUnsignedByte = 0x1401, GlUnsignedShort = 0x1403, GlFloat = 0x1406, GlInt2101010Rev = 0x8D9F;
    // The attribute locations raylib binds its shader inputs to (vertexPosition, vertexTexCoord, vertexNormal, vertexColor).
    const uint LocPosition = 0, LocTexCoord = 1, LocNormal = 2, LocColor = 3;

    /// <summary>
    /// Uploads the meshes, one after the other, as one interleaved vertex buffer and an index buffer (each mesh's
    /// corners count from its own first vertex on), and keeps nothing on the CPU side
    /// (the managed arrays stay for re-uploads, bounds and colliders). Positions are floats; normals are
    /// 10 bits a component (the shaders normalise them; a tenth of a degree off); colours are bytes, as raylib
    /// uploads them; texture coordinates are 16-bit fractions when they all lie in 0..1 (1/65535 of the
    /// texture; tiling ones stay floats) and absent when the mesh has none, like zeros. 20 to 28 bytes a vertex
    /// instead of raylib's 36 (floats, one buffer each) plus its CPU copy of the indices.
    /// </summary>
    static Raylib_cs.Mesh Upload(IReadOnlyList<Mesh> parts, bool colors, bool uvs, bool uvFloats)
    {
        // By index: a foreach over the read-only list boxes an enumerator at every upload.
        int n = 0, corners = 0;
        for (int k = 0; k < parts.Count; k++) { n += parts[k].pos.Length; corners += parts[k].tri.Length; }
        int stride = 12 + 4 + (colors ? 4 : 0) + (uvs ? (uvFloats ? 8 : 4) : 0);
        int colorAt = 16, uvAt = colors ? 20 : 16;

        // Scratch in native memory, freed at once: large uploads would otherwise sit in the managed heap.
        byte* v = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * stride));
        ushort* ix = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(corners * sizeof(ushort)));
        try
        {
            int v0 = 0, t0 = 0;
            for (int part = 0; part < parts.Count; part++)
            {
                var m = parts[part];
                for (int i = 0; i < m.pos.Length; i++)
                {
                    byte* o = v + (v0 + i) * stride;
                    Vector3 p = m.pos[i];
                    ((float*)o)[0] = p.x; ((float*)o)[1] = p.y; ((float*)o)[2] = p.z;
                    *(uint*)(o + 12) = PackNormal(i < m.nrm.Length ? m.nrm[i] : Vector3.up);
                    if (colors)
                    {
                        var k = ToRl(m.col[i]);
                        o[colorAt] = k.R; o[colorAt + 1] = k.G; o[colorAt + 2] = k.B; o[colorAt + 3] = k.A;
                    }
                    if (uvs)
                    {
                        // Texture rows run from the top; the mesh's v runs up.
                        Vector2 t = m.tex[i];
                        if (uvFloats) { ((float*)(o + uvAt))[0] = t.x; ((float*)(o + uvAt))[1] = 1f - t.y; }
                        else
                        {
                            ((ushort*)(o + uvAt))[0] = (ushort)(t.x * 65535f + 0.5f);
                            ((ushort*)(o + uvAt))[1] = (ushort)((1f - t.y) * 65535f + 0.5f);
                        }
                    }
                }
                // The backend keeps counter-clockwise fronts while our fronts are clockwise as seen in the
                // left-handed world: swap two corners of every triangle.
                for (int t = 0; t + 2 < m.tri.Length; t += 3)
                {
                    ix[t0 + t] = (ushort)(m.tri[t] + v0);
                    ix[t0 + t + 1] = (ushort)(m.tri[t + 2] + v0);
                    ix[t0 + t + 2] = (ushort)(m.tri[t + 1] + v0);
                }
                v0 += m.pos.Length;
                t0 += m.tri.Length;
            }

            var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = corners / 3 };
            // UnloadMesh frees the id table and every CPU array it finds; raylib's DrawMesh draws indexed only
            // while Indices is set, and with a vertex array it never reads them: a two-byte stand-in.
            rm.VboId = (uint*)Raylib.MemAlloc(16 * sizeof(uint));
            rm.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
            rm.VaoId = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(rm.VaoId);
            uint vbo = Rlgl.LoadVertexBuffer(v, n * stride, false);
            rm.VboId[Raylib_cs.Mesh.VboIdIndexVertices] = vbo;
            Rlgl.SetVertexAttribute(LocPosition, 3, GlFloat, false, stride, 0);
            Rlgl.EnableVertexAttribute(LocPosition);
            Rlgl.SetVertexAttribute(LocNormal, 4, GlInt2101010Rev, true, stride, 12);
            Rlgl.EnableVertexAttribute(LocNormal);
            if (colors)
            {
                Rlgl.SetVertexAttribute(LocColor, 4, GlUnsignedByte, true, stride, colorAt);
                Rlgl.EnableVertexAttribute(LocColor);
            }
            else
            {
                // As raylib does for a mesh without colours: the shared default of the input is white.
                var white = new SN.Vector4(1f, 1f, 1f, 1f);
                Rlgl.SetVertexAttributeDefault((int)LocColor, &white, (int)ShaderAttributeDataType.Vec4, 4);
                Rlgl.DisableVertexAttribute(LocColor);
            }
            if (uvs)
            {
                Rlgl.SetVertexAttribute(LocTexCoord, 2, uvFloats ? GlFloat : GlUnsignedShort, !uvFloats, stride, uvAt);
                Rlgl.EnableVertexAttribute(LocTexCoord);
            }
            else Rlgl.DisableVertexAttribute(LocTexCoord);
            rm.VboId[Raylib_cs.Mesh.VboIdIndexIndices] = Rlgl.LoadVertexBufferElement(ix, corners * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            return rm;
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(v);
            System.Runtime.InteropServices.NativeMemory.Free(ix);
        }
    }

    /// <summary>A unit normal as signed 10-bit fractions (x in the low bits), the layout of GL_INT_2_10_10_10_REV.</summary>
    internal static uint PackNormal(Vector3 q)
    {
        static uint C(float x) => (uint)((int)MathF.Round(Math.Clamp(x, -1f, 1f) * 511f) & 0x3FF);
        q = q.sqrMagnitude > 1e-20f ? q.normalized : Vector3.up;
        return C(q.x) | (C(q.y) << 10) | (C(q.z) << 20);
    }

    /// <summary>True when the mesh's GPU copy is current.</summary>
    public static bool Resident(Mesh m) => Available && m.gpu is { Live: true } g && g.version == m.version;

    static ushort[] rebased = Array.Empty<ushort>();

    /// <summary>
    /// Overwrites <paramref name="ix"/>.Length corner indices of an uploaded mesh from index <paramref name="first"/>
    /// on (GPU order: fronts counter-clockwise). False when the mesh is not on the GPU.
    /// </summary>
    public static bool PatchIndices(Mesh m, int first, ReadOnlySpan<ushort> ix)
    {
        if (!Resident(m)) return false;
        var g = m.gpu!;
        if (ix.Length == 0) return true;
        // A level in a shared buffer: its corners count from its own first vertex.
        if (g.baseVertex != 0)
        {
            if (rebased.Length < ix.Length) rebased = new ushort[Math.Max(ix.Length, rebased.Length * 2)];
            for (int i = 0; i < ix.Length; i++) rebased[i] = (ushort)(ix[i] + g.baseVertex);
            ix = rebased.AsSpan(0, ix.Length);
        }
        fixed (ushort* p = ix)
        {
            // The element buffer binds to whatever vertex array is bound: bind the mesh's own.
            Rlgl.EnableVertexArray(g.mesh.VaoId);
            Rlgl.UpdateVertexBufferElements(g.mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, ix.Length * sizeof(ushort), (g.firstIndex + first) * sizeof(ushort));
            Rlgl.DisableVertexArray();
        }
        return true;
    }

    /// <summary>Frees the GPU copy of one mesh (a static chunk that emptied).</summary>
    public static void Release(Mesh m)
    {
        if (m.gpu is { } g) Free(g);
        m.gpu = null;
        uploaded.Remove(m);
    }

    public static ShaderProgram Program(ShaderKind kind)
    {
        bool graded = ColorGrading.ViewGraded;
        int slot = (int)kind + (graded ? Kinds : 0);
        var p = programs[slot];
        if (p is not null) return p;
        string fs = kind switch
        {
            ShaderKind.Unlit => ShaderSources.Unlit,
            ShaderKind.SkyGradient => ShaderSources.SkyGradient,
            ShaderKind.SkyCubemap => ShaderSources.SkyCubemap,
            ShaderKind.LitMatte => ShaderSources.Matte,
            ShaderKind.LitGloss => ShaderSources.Gloss,
            ShaderKind.SkyDome => ShaderSources.SkyDome,
            _ => ShaderSources.Lit,
        };
        if (graded) fs = ShaderSources.GradedVariant(fs);
        string vs = kind switch
        {
            ShaderKind.Lit => ShaderSources.LitVertex,
            ShaderKind.LitMatte => ShaderSources.MatteVertex,
            ShaderKind.LitGloss => ShaderSources.GlossVertex,
            ShaderKind.SkyDome => ShaderSources.SkyDomeVertex,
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
        p.sunCosOuter = Raylib.GetShaderLocation(s, "sunCosOuter");
        p.sunCosInner = Raylib.GetShaderLocation(s, "sunCosInner");
        p.exposure = Raylib.GetShaderLocation(s, "exposure");
        p.tint = Raylib.GetShaderLocation(s, "tint");
        p.rotation = Raylib.GetShaderLocation(s, "rotation");
        p.gradeMul = Raylib.GetShaderLocation(s, "gradeMul");
        p.gradeAdd = Raylib.GetShaderLocation(s, "gradeAdd");
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = s;
        programs[slot] = p;
        MeshSubmit.Forget();
        return p;
    }

    // Inside a submission run the program stays bound and is bound only when another one is current.
    static void Uniform(Shader s, int loc, void* value, ShaderUniformDataType type)
    {
        MeshSubmit.Use(s.Id);
        Rlgl.SetUniform(loc, value, (int)type, 1);
    }

    public static void Set(Shader s, int loc, float v)
    {
        if (loc >= 0) Uniform(s, loc, &v, ShaderUniformDataType.Float);
    }

    public static void Set(Shader s, int loc, Vector3 v)
    {
        if (loc < 0) return;
        var a = new SN.Vector3(v.x, v.y, v.z);
        Uniform(s, loc, &a, ShaderUniformDataType.Vec3);
    }

    public static void Set(Shader s, int loc, Color c)
    {
        if (loc < 0) return;
        var a = new SN.Vector3(c.r, c.g, c.b);
        Uniform(s, loc, &a, ShaderUniformDataType.Vec3);
    }

    public static void Set4(Shader s, int loc, Color c)
    {
        if (loc < 0) return;
        var a = new SN.Vector4(c.r, c.g, c.b, c.a);
        Uniform(s, loc, &a, ShaderUniformDataType.Vec4);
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
                if (m.gpu is { } g) Free(g);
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
        programs = new ShaderProgram?[Kinds * 2];
    }
}
