namespace Rollout.Engine;

/// <summary>
/// Puts a freshly built scene on the GPU ahead of its first draw, a step at a time: each static chunk is merged
/// with its levels of detail and uploaded, then each mesh (and level of detail) of the renderers drawn on their
/// own. Run by slices over frames (<see cref="Sliced"/>) while a loading screen shows, the first frame that draws
/// the scene finds them in place (done lazily in that frame, it was half a second with no picture on a heavy
/// level), and a mesh coming into view in play allocates nothing at its first draw; last, every label is laid
/// out once. Without a window it does nothing: chunks are merged on first use there.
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
        var loose = RenderSystem.renderers;
        for (int i = 0; i < loose.Count; i++)
        {
            var mesh = loose[i].CurrentMesh;
            if (mesh is null) continue;
            bool uploads = Upload(mesh);
            var levels = mesh.lodLevels;
            for (int k = 0; k < levels.Length; k++) uploads |= Upload(levels[k].mesh);
            if (!uploads) continue;
            MeshSubmit.Forget();
            yield return i;
        }
        // Mesh particles are drawn one by one, never streamed; billboards need their texture.
        var systems = RenderSystem.particleSystems;
        if (systems.Count > 0) { ParticleBatch.Prepare(); MeshSubmit.Forget(); }
        for (int i = 0; i < systems.Count; i++)
        {
            var rm = systems[i].render;
            if (rm.renderMode == ParticleRenderMode.Mesh)
            {
                if (rm.mesh is not { } pm || pm.tri.Length == 0 || Gpu.Resident(pm)) continue;
                Gpu.MeshFor(pm);
                MeshSubmit.Forget();
            }
            else _ = (rm.texture ?? RenderSystem.ParticleDot).GetGpu();
            yield return i;
        }
        // Every label, shown or not, laid out once: a label's first layout sizes its glyph list, which in play
        // was a few hundred bytes at each panel's first show (the pause panel's title and buttons, say).
        var labels = new List<UI.Text>();
        foreach (var go in SceneManager.AllObjects())
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UI.Text t && t.text.Length > 0) labels.Add(t);
        }
        yield return 0;
        for (int i = 0; i < labels.Count; i++)
        {
            var t = labels[i];
            if (!t.destroyed) _ = t.Glyphs(t.rectTransform.rect);
            if (i % 16 == 15) yield return i;
        }
        // Room for what switches on later (renderers enabled in play, meshes changed) without growing the set.
        Gpu.ReserveUploads(Gpu.UploadedCount + 256);
    }

    static bool Upload(Mesh m)
    {
        if (m.tri.Length == 0 || Gpu.Resident(m)) return false;
        // A small GPU-only mesh would drop the arrays it is streamed from; a small one that keeps them is
        // uploaded too, for the frames whose stream is full and draw it on its own.
        if (m.gpuOnly && SmallDrawBatch.enabled && !m.arraysDropped && m.pos.Length <= SmallDrawBatch.MaxMeshVertices) return false;
        Gpu.MeshFor(m);
        return true;
    }
}
