using Rollout.Engine.PhysicsInternal;

namespace Rollout.Engine;

/// <summary>World settings and queries. Queries see colliders as of the last step (plus any added since).</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int AllLayers = ~0;

    static PhysicsWorld W => PhysicsWorld.Get();

    public static Vector3 gravity
    {
        get => W.gravity;
        set
        {
            if (!Collider.IsFinite(value)) { Debug.LogError("Physics.gravity must be finite"); return; }
            W.SetGravity(value);
        }
    }

    /// <summary>Whether queries report trigger colliders when they do not say; true by default.</summary>
    public static bool queriesHitTriggers
    {
        get => W.queriesHitTriggers;
        set => W.queriesHitTriggers = value;
    }

    /// <summary>Builds colliders and bodies added since the last step, so queries see them now.</summary>
    public static void SyncTransforms() => W.Flush();

    /// <summary>
    /// Builds the static colliders under <paramref name="root"/> now rather than at the next step. A part switched
    /// off keeps what was built for it, so one built ahead (while a level loads) and switched on in play builds nothing then.
    /// </summary>
    public static void Prebuild(GameObject root)
    {
        if (root is null) return;
        W.Prebuild(root);
    }

    // --- pair and layer filters ------------------------------------------------------------------

    /// <summary>Makes two colliders pass through each other (or collide again). Contacts they have now are dropped.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) { Debug.LogError("Physics.IgnoreCollision: both colliders are needed"); return; }
        if (ReferenceEquals(a, b)) return;
        W.SetIgnorePair(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b)
        => a is not null && b is not null && PhysicsWorld.Current is { } w && w.IsIgnored(a, b);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1) || !ValidLayer(layer2)) { Debug.LogError($"Physics.IgnoreLayerCollision: layers must be 0..31, not {layer1} and {layer2}"); return; }
        W.SetIgnoreLayers(layer1, layer2, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => ValidLayer(layer1) && ValidLayer(layer2) && !W.LayersCollide(layer1, layer2);

    static bool ValidLayer(int l) => l is >= 0 and < 32;

    // --- ray casts -------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray (nearest hit of each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    // --- sphere overlaps -------------------------------------------------------------------------

    /// <summary>Colliders touching or inside the sphere whose layer is in the mask.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereArray(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>As <see cref="OverlapSphere"/> into a caller's buffer; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null) { Debug.LogError("Physics.OverlapSphereNonAlloc: results buffer is null"); return 0; }
        return W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, results, null, false);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, null, null, true) > 0;
}
