using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollout.Engine;

/// <summary>
/// Small opaque meshes that share a material, drawn as one. A software GL pays several microseconds of
/// validation, setup and binning per draw, as much as some 80 triangles: a coin of 48 vertices or a far
/// chunk of a dozen triangles costs more to submit than to shade. Each frame their vertices are put into
/// world space on the CPU, packed as uploaded meshes are (<see cref="Gpu"/>), streamed into one vertex and
/// one index buffer, and each run of them drawn with a single call at identity. Lighting and fog are worked
/// out in world space, so the picture is that of the separate draws (up to float rounding of the transform).
/// Only meshes that still hold their arrays qualify (chunks that live on the GPU alone do not).
/// </summary>
internal static unsafe class SmallDrawBatch
{
    /// <summary>Meshes of at most this many vertices are streamed: streaming costs 20–30 ns a vertex (level 33: 160 µs a frame for 7,600), a draw some 8 µs, so past a few hundred vertices a mesh costs more to transform than its draw saves.</summary>
    public const int MaxMeshVertices = 128;

    /// <summary>
    /// Merged chunk levels of at most this many vertices keep a packed copy for streaming (a far chunk at its
    /// last level is a few boxes, a dozen triangles); larger ones live on the GPU only.
    /// </summary>
    public const int MaxPackedVertices = 64;

    /// <summary>Off draws every mesh on its own (tests and A/B comparisons).</summary>
    public static bool enabled = true;

    // As Gpu.Upload lays out a mesh with colours and float texture coordinates.
    [StructLayout(LayoutKind.Sequential)]
    internal struct Vertex
    {
        public float x, y, z;
        public uint normal, rgba;
        public float u, v;
    }

    const int Stride = 28;
    const uint White = 0xFFFFFFFF;

    // Fixed room, so that a wide view (the whole level seen from afar) never grows the stream in play: what
    // does not fit is drawn on its own. A frame of play on the heaviest level streams some 11,000 vertices and 35,000 corners.
    public const int MaxStreamVertices = 32768, MaxStreamCorners = 98304;
    static Vertex[] vertices = new Vertex[MaxStreamVertices];
    static ushort[] indices = new ushort[MaxStreamCorners];
    static int vertexCount, indexCount;
    static uint vao, vbo, ebo;
    static int vertexCapacity, indexCapacity;

    public static int VertexCount => vertexCount;
    public static int IndexCount => indexCount;

    public static void Clear() => vertexCount = indexCount = 0;

    /// <summary>
    /// A small world-space mesh kept as it is streamed: 28 bytes a vertex and 2 a corner, the corners already
    /// turned for the backend. Its owner patches the corners when it shows or hides part of the mesh.
    /// </summary>
    internal sealed class Packed
    {
        internal readonly Vertex[] vertices;
        internal readonly ushort[] corners;

        internal Packed(Vertex[] v, ushort[] c) { vertices = v; corners = c; }

        public int vertexCount => vertices.Length;

        /// <summary>Overwrites corners from <paramref name="first"/> on (backend order, as sent to the GPU copy).</summary>
        public void Patch(int first, ReadOnlySpan<ushort> ix)
        {
            if (first >= 0 && first + ix.Length <= corners.Length) ix.CopyTo(corners.AsSpan(first));
        }
    }

    /// <summary>A packed copy of a world-space mesh (a merged chunk level) when it is small enough; else null.</summary>
    public static Packed? Pack(Mesh m)
    {
        int n = m.pos.Length;
        if (m.arraysDropped || n == 0 || n > MaxPackedVertices || m.tri.Length == 0) return null;
        var v = new Vertex[n];
        var c = new ushort[m.tri.Length];
        Write(m, Matrix4x4.identity, v, c, 0);
        return new Packed(v, c);
    }

    public static bool Accepts(Packed p)
        => enabled && vertexCount + p.vertices.Length <= MaxStreamVertices && indexCount + p.corners.Length <= MaxStreamCorners;

    /// <summary>Appends a packed mesh; returns where its corners begin in the index buffer.</summary>
    public static int Append(Packed p)
    {
        int n = p.vertices.Length, first = indexCount, v0 = vertexCount, c = p.corners.Length;
        p.vertices.AsSpan().CopyTo(vertices.AsSpan(v0));
        var src = p.corners;
        var ix = indices.AsSpan(first, c);
        for (int i = 0; i < c; i++) ix[i] = (ushort)(src[i] + v0);
        vertexCount += n;
        indexCount += c;
        return first;
    }

    /// <summary>True when <paramref name="m"/> may be streamed now (small, arrays at hand, room left for 16-bit indices).</summary>
    public static bool Accepts(Mesh m)
        => enabled && !m.arraysDropped && m.pos.Length != 0 && m.pos.Length <= MaxMeshVertices
        && vertexCount + m.pos.Length <= MaxStreamVertices && indexCount + m.tri.Length <= MaxStreamCorners;

    /// <summary>Appends the mesh placed by <paramref name="model"/>; returns where its corners begin in the index buffer.</summary>
    public static int Append(Mesh m, in Matrix4x4 model)
    {
        int n = m.pos.Length, first = indexCount, v0 = vertexCount;
        var tri = m.tri;
        Write(m, model, vertices.AsSpan(v0, n), indices.AsSpan(first, tri.Length), v0);
        vertexCount += n;
        indexCount += tri.Length;
        return first;
    }

    static void Write(Mesh m, in Matrix4x4 model, Span<Vertex> dst, Span<ushort> ix, int v0)
    {
        int n = m.pos.Length;
        var tri = m.tri;
        var pos = m.pos;
        var nrm = m.nrm;
        var tex = m.tex;
        var col = m.col;
        bool hasNormals = nrm.Length == n, hasUv = tex.Length == n, hasColors = col.Length == n;
        bool identity = IsIdentity(model);
        // Normals through the inverse transpose of the model's 3×3 (as the GPU's matNormal does): its
        // cofactors, the determinant dropped since the normal is normalised anyway.
        float c00 = model.m11 * model.m22 - model.m12 * model.m21, c01 = model.m12 * model.m20 - model.m10 * model.m22, c02 = model.m10 * model.m21 - model.m11 * model.m20;
        float c10 = model.m02 * model.m21 - model.m01 * model.m22, c11 = model.m00 * model.m22 - model.m02 * model.m20, c12 = model.m01 * model.m20 - model.m00 * model.m21;
        float c20 = model.m01 * model.m12 - model.m02 * model.m11, c21 = model.m02 * model.m10 - model.m00 * model.m12, c22 = model.m00 * model.m11 - model.m01 * model.m10;
        float det = model.m00 * c00 + model.m01 * c01 + model.m02 * c02;
        if (det < 0f) { c00 = -c00; c01 = -c01; c02 = -c02; c10 = -c10; c11 = -c11; c12 = -c12; c20 = -c20; c21 = -c21; c22 = -c22; }

        for (int i = 0; i < n; i++)
        {
            ref Vertex o = ref dst[i];
            Vector3 p = pos[i];
            Vector3 q = hasNormals ? nrm[i] : Vector3.up;
            if (identity)
            {
                o.x = p.x; o.y = p.y; o.z = p.z;
            }
            else
            {
                o.x = model.m00 * p.x + model.m01 * p.y + model.m02 * p.z + model.m03;
                o.y = model.m10 * p.x + model.m11 * p.y + model.m12 * p.z + model.m13;
                o.z = model.m20 * p.x + model.m21 * p.y + model.m22 * p.z + model.m23;
                q = new Vector3(c00 * q.x + c01 * q.y + c02 * q.z, c10 * q.x + c11 * q.y + c12 * q.z, c20 * q.x + c21 * q.y + c22 * q.z);
            }
            o.normal = Gpu.PackNormal(q);
            o.rgba = hasColors ? Pack(col[i]) : White;
            // Texture rows run from the top; the mesh's v runs up (as on upload).
            if (hasUv) { o.u = tex[i].x; o.v = 1f - tex[i].y; }
            else o.u = o.v = 0f;
        }

        // The backend's fronts are counter-clockwise: two corners swap, as on upload.
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            ix[t] = (ushort)(tri[t] + v0);
            ix[t + 1] = (ushort)(tri[t + 2] + v0);
            ix[t + 2] = (ushort)(tri[t + 1] + v0);
        }
    }

    static bool IsIdentity(in Matrix4x4 m)
        => m.m00 == 1f && m.m11 == 1f && m.m22 == 1f && m.m33 == 1f
        && m.m01 == 0f && m.m02 == 0f && m.m03 == 0f && m.m10 == 0f && m.m12 == 0f && m.m13 == 0f
        && m.m20 == 0f && m.m21 == 0f && m.m23 == 0f && m.m30 == 0f && m.m31 == 0f && m.m32 == 0f;

    static uint Pack(Color c)
    {
        var k = Gpu.ToRl(c);
        return k.R | (uint)k.G << 8 | (uint)k.B << 16 | (uint)k.A << 24;
    }

    /// <summary>The streamed world-space position of vertex <paramref name="i"/> (tests).</summary>
    internal static Vector3 PositionAt(int i) => new(vertices[i].x, vertices[i].y, vertices[i].z);

    /// <summary>Corner <paramref name="i"/> of the streamed index buffer (tests).</summary>
    internal static int IndexAt(int i) => indices[i];

    /// <summary>Sends this frame's vertices and corners to the GPU; the vertex array to draw them with, 0 when there are none.</summary>
    public static uint Upload()
    {
        if (vertexCount == 0) return 0;
        if (vao == 0 || vertexCapacity < vertexCount || indexCapacity < indexCount)
        {
            Release();
            vertexCapacity = Math.Max(vertexCount, vertices.Length);
            indexCapacity = Math.Max(indexCount, indices.Length);
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, vertexCapacity * Stride, true);
            const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlInt2101010Rev = 0x8D9F;
            // raylib's attribute locations: position 0, texture coordinates 1, normal 2, colour 3.
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 4, GlInt2101010Rev, true, Stride, 12);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, Stride, 16);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, 20);
            Rlgl.EnableVertexAttribute(1);
            ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
        }
        else Rlgl.EnableVertexArray(vao);
        fixed (Vertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, vertexCount * Stride, 0);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(ebo, p, indexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        return vao;
    }

    /// <summary>Frees the GPU buffers (the window is closing, or they are too small).</summary>
    public static void Release()
    {
        if (vao != 0 && Raylib.IsWindowReady())
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
            Rlgl.UnloadVertexArray(vao);
        }
        vao = vbo = ebo = 0;
        vertexCapacity = indexCapacity = 0;
    }
}
