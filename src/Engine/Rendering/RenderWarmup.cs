namespace Rollout.Engine;

/// <summary>
/// Puts a freshly built scene on the GPU ahead of its first draw, one piece per step: the static chunks (merged
/// with their levels of detail, then uploaded) and the meshes (and their levels of detail) of the other
/// renderers that are switched on. Run by slices over
/// frames (<see cref="Sliced"/>) while a loading screen shows, the first frame that draws the scene finds
/// everything in place; done lazily in that frame, it was half a second with no picture on a heavy level.
/// Without a window it does nothing: chunks are merged on first use there.
/// </summary>
public static class RenderWarmup
{
    /// <summary>Steps of the work; each yield is a point where it may pause.</summary>
    public static IEnumerable<int> Steps()
    {
        if (!Gpu.Available) yield break;
        // By index: a chunk may be dropped or added between slices.
        for (int i = 0; i < StaticBatching.batches.Count; i++)
        {
            var b = StaticBatching.batches[i];
            // As the draw would: a chunk with nothing shown is not merged until something in it shows.
            if (b.shownCount > 0) _ = b.Mesh;
            yield return i;
        }
        int uploads = 0;
        for (int i = 0; i < RenderSystem.renderers.Count; i++)
        {
            var r = RenderSystem.renderers[i];
            // As the draw would: what is switched off now is uploaded when it first shows.
            if (r.batch is not null || r.destroyed || !r.isActiveAndEnabled || r.CurrentMesh is not { } mesh) continue;
            uploads += Upload(mesh);
            foreach (var level in mesh.lodLevels) uploads += Upload(level.mesh);
            // Uploads are small and many: a pause point every few.
            if (uploads >= 16) { uploads = 0; yield return i; }
        }
    }

    static int Upload(Mesh m)
    {
        if (Gpu.Resident(m) || m.tri.Length == 0) return 0;
        Gpu.MeshFor(m);
        return 1;
    }
}
