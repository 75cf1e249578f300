using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollout.Engine;

/// <summary>One corner streamed to the GPU: position, texture coordinates, colour (bytes r, g, b, a).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct StreamVertex
{
    public float x, y, z, u, v;
    public uint rgba;

    public static uint Pack(Color c) =>
        (uint)Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;

    static int Byte(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>
/// Triangles rebuilt every frame (interface, particle quads) in one vertex buffer: filled in managed memory,
/// uploaded with one call and drawn in runs. Feeding raylib's immediate mode instead costs three calls into
/// the native library per corner, and its quads turn each of our triangles into two.
/// </summary>
internal sealed unsafe class VertexStream
{
    StreamVertex[] data = new StreamVertex[1024];
    int count;
    uint vao, vbo;
    int capacity;
    bool uploaded;

    public int Count => count;

    public void Clear() { count = 0; uploaded = false; }

    public ref StreamVertex Add()
    {
        if (count == data.Length) Array.Resize(ref data, count * 2);
        return ref data[count++];
    }

    /// <summary>Sends the vertices to the GPU and binds them; false when there is nothing to draw.</summary>
    public bool Bind()
    {
        if (count == 0) return false;
        if (vao == 0 || capacity < count)
        {
            Release();
            capacity = Math.Max(count, 4096);
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(StreamVertex), true);
            const int Float = 0x1406, UnsignedByte = 0x1401;
            // The locations raylib binds the standard attribute names to when it links a program.
            Rlgl.SetVertexAttribute(0, 3, Float, false, sizeof(StreamVertex), 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, Float, false, sizeof(StreamVertex), 12);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, UnsignedByte, true, sizeof(StreamVertex), 20);
            Rlgl.EnableVertexAttribute(3);
            uploaded = false;
        }
        else Rlgl.EnableVertexArray(vao);
        if (!uploaded)
        {
            fixed (StreamVertex* p = data) Rlgl.UpdateVertexBuffer(vbo, p, count * sizeof(StreamVertex), 0);
            uploaded = true;
        }
        return true;
    }

    public static void Unbind() => Rlgl.DisableVertexArray();

    /// <summary>Frees the GPU buffers (the window is closing, or they are too small).</summary>
    public void Release()
    {
        if (vao != 0 && Raylib.IsWindowReady())
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexArray(vao);
        }
        vao = vbo = 0;
        capacity = 0;
        uploaded = false;
    }
}
