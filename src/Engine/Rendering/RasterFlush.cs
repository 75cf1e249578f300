using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollout.Engine;

/// <summary>
/// Hands what has been drawn so far to the rasteriser without waiting for it. The software rasteriser
/// bins triangles on the drawing thread and rasterises them on its own threads only once a flush comes.
/// </summary>
internal static class RasterFlush
{
    [DllImport("libGL.so.1")] static extern void glFlush();

    /// <summary>Sends raylib's pending batch, then everything before it, to be rasterised now.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        glFlush();
    }
}
