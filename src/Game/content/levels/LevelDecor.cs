using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// On a built level's root: its scenery pieces (buildings, trees, clouds, billboards) and the parts of its
/// still track pieces (slabs, fences, stripes, barriers, a coaster's tube), which never move. Once the level
/// and its detail layers stand, <see cref="Batch"/> merges them into static chunks: the window panes, crowns
/// and fence blocks of the heaviest levels are thousands of renderers, which a software renderer pays for
/// one draw and one cull each.
/// </summary>
public sealed class LevelDecor : Component
{
    /// <summary>Edge of the ground cells decor is merged by: small enough that far chunks drop to their levels of detail.</summary>
    public const float ChunkSize = 16f;
    /// <summary>
    /// Edge of the cells track parts are merged by. The camera rides the track, so the track's nearest chunks
    /// are always drawn in full: in 16 m cells some 20 fence blocks of 588 triangles where, drawn one at a
    /// time, the farther ones dropped to 108. Small cells cost draws (about 50 triangles' worth each) and
    /// save more triangles than that on every shipped level measured.
    /// </summary>
    public const float TrackChunkSize = 4f;

    public readonly List<GameObject> Pieces = new();
    /// <summary>Renderers of track pieces whose kind stands still (<see cref="KitKind.Still"/>).</summary>
    public readonly List<MeshRenderer> Still = new();

    /// <summary>Merges the decor of every level root under <paramref name="root"/> (itself included); returns the renderers merged.</summary>
    public static int Batch(GameObject root)
    {
        var renderers = new List<(MeshRenderer r, bool track)>();
        foreach (var decor in root.GetComponentsInChildren<LevelDecor>(true))
        {
            foreach (var piece in decor.Pieces)
                if (piece is not null && piece)
                    foreach (var r in piece.GetComponentsInChildren<MeshRenderer>(true))
                        if (!Animated(r)) renderers.Add((r, false));
            foreach (var r in decor.Still)
                if (r is not null && r && !Animated(r)) renderers.Add((r, true));
        }
        if (renderers.Count == 0) return 0;
        // A chunk drops to a level of detail only when all its members allow it: a pane 5 cm round beside
        // a tower 60 cm round would keep every pane at full detail for the tower's sake. So members are
        // merged among others that stray alike (within a factor of two in the world).
        var byError = new Dictionary<(bool track, int error), List<MeshRenderer>>();
        foreach (var (r, track) in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            var lods = mesh?.lods;
            int key = lods is not { Length: > 0 } ? int.MinValue
                : (int)MathF.Round(MathF.Log2(MathF.Max(1e-6f, lods[0].error * MaxComponent(r.transform.lossyScale))));
            if (!byError.TryGetValue((track, key), out var list)) byError[(track, key)] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        // Scenery keeps one cell size: finer cells for finer stand-ins cost more draws than they saved triangles
        // on the heaviest level, and wider cells for window panes more triangles, culled coarser, than draws.
        float kept = StaticBatching.chunkSize;
        try
        {
            foreach (var ((track, _), list) in byError)
            {
                StaticBatching.chunkSize = track ? TrackChunkSize : ChunkSize;
                StaticBatching.Combine(list);
            }
        }
        finally { StaticBatching.chunkSize = kept; }
        return renderers.Count;
    }

    /// <summary>
    /// What moves after the build stays out of the chunks: boards that turn to face the camera, a coaster's
    /// car, anything spun, swung or slid. (A member that moves would leave its chunk anyway, but the chunk
    /// would be merged again for it, in play.) Windows that go dark and light again and track a switch shows
    /// or hides stay in: a chunk folds a hidden member's triangles away on the GPU.
    /// </summary>
    static bool Animated(MeshRenderer r)
        => r.GetComponentInParent<BillBoardOnly>() is not null || r.GetComponentInParent<CoasterCar>() is not null
        || r.GetComponentInParent<Spinner>() is not null || r.GetComponentInParent<Swinger>() is not null
        || r.GetComponentInParent<Slider>() is not null;

    static float MaxComponent(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
}
