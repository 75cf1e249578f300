using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// On a built level's root: its scenery pieces (buildings, trees, clouds, billboards), which never move.
/// Once the level and its detail layers stand, <see cref="Batch"/> merges them into static chunks: the
/// window panes, crowns and puffs of the heaviest levels are thousands of renderers, which a software
/// renderer pays for one draw and one cull each.
/// </summary>
public sealed class LevelDecor : Component
{
    /// <summary>Edge of the ground cells decor is merged by: small enough that far chunks drop to their levels of detail.</summary>
    public const float ChunkSize = 16f;

    public readonly List<GameObject> Pieces = new();

    /// <summary>Merges the decor of every level root under <paramref name="root"/> (itself included); returns the renderers merged.</summary>
    public static int Batch(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var decor in root.GetComponentsInChildren<LevelDecor>(true))
            foreach (var piece in decor.Pieces)
                if (piece is not null && piece)
                    foreach (var r in piece.GetComponentsInChildren<MeshRenderer>(true))
                        if (!Animated(r)) renderers.Add(r);
        if (renderers.Count == 0) return 0;
        // A chunk drops to a level of detail only when all its members allow it: a pane 5 cm round beside
        // a tower 60 cm round would keep every pane at full detail for the tower's sake. So members are
        // merged among others that stray alike (within a factor of two in the world).
        var byError = new Dictionary<int, List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            var lods = mesh?.lods;
            int key = lods is not { Length: > 0 } ? int.MinValue
                : (int)MathF.Round(MathF.Log2(MathF.Max(1e-6f, lods[0].error * MaxComponent(r.transform.lossyScale))));
            if (!byError.TryGetValue(key, out var list)) byError[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        float kept = StaticBatching.chunkSize;
        StaticBatching.chunkSize = ChunkSize;
        try { foreach (var list in byError.Values) StaticBatching.Combine(list); }
        finally { StaticBatching.chunkSize = kept; }
        return renderers.Count;
    }

    /// <summary>
    /// Scenery that moves after the build stays out of the chunks: boards that turn to face the camera.
    /// Windows that go dark and light again stay in: a chunk folds a hidden member's triangles away on the GPU.
    /// </summary>
    static bool Animated(MeshRenderer r) => r.GetComponentInParent<BillBoardOnly>() is not null;

    static float MaxComponent(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
}
