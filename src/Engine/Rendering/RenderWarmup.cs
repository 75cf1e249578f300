namespace Rollout.Engine;

/// <summary>
/// Puts a freshly built scene's static chunks on the GPU ahead of its first draw, one chunk per step: each is
/// merged with its levels of detail and uploaded. Run by slices over frames (<see cref="Sliced"/>) while a
/// loading screen shows, the first frame that draws the scene finds them in place; done lazily in that frame,
/// it was half a second with no picture on a heavy level. The other renderers' meshes still upload at their
/// first draw: only those in view, and uploading every one ahead made the menu later for little gain.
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
    }
}
