/*
 * Answers ray, sphere-overlap and nearest-point questions against the Jitter world that
 * PhysicsWorld owns. Each query calls Flush before it looks at the tree, so colliders queued since
 * the last step are already built. Raycast lets the tree find the nearest hit through a filter
 * callback, while RaycastAll and OverlapSphere first collect candidates from the tree and then
 * test their shapes one by one. Layer and trigger checks read the values cached on the collider,
 * not its live settings. The filter fields and the candidate list are shared between calls, so two
 * queries must not run at once.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollout.Engine.PhysicsInternal;

internal sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre rayPre;
    /// <summary>
    /// The ray filter delegate receives only a proxy, so Raycast hands it the mask and the trigger
    /// choice through these two fields. They must be set before the tree is asked.
    /// </summary>
    int rayMask;
    bool rayTriggers;
    int queryStamp;
    readonly List<Collider> overlapScratch = new();

    bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.UseGlobal ? queriesHitTriggers : q == QueryTriggerInteraction.Collide;

    /// <summary>
    /// A proxy passes when its layer bit is in the mask: with mask 5 (bits 0 and 2), layer 2 gives
    /// 5 &amp; 4 = 4 and passes, while layer 1 gives 0 and is skipped.
    /// </summary>
    bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape os) return false;
        var c = os.Owner;
        return (rayMask & (1 << c.cachedLayer)) != 0 && (rayTriggers || !c.builtTrigger);
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        float len = direction.magnitude;
        // Written as !(len > ...) so that a NaN length is refused along with a zero one, which
        // could not be normalized.
        if (!Collider.IsFinite(origin) || !(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        Flush();
        Vector3 d = direction / len;
        rayMask = mask;
        rayTriggers = HitsTriggers(q);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e30f)
            found = world.DynamicTree.RayCast(J.V(origin), J.V(d), rayPre, null, out proxy, out normal, out lambda);
        else
            found = world.DynamicTree.RayCast(J.V(origin), J.V(d), maxDistance, rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape os) return false;
        // The direction was normalized, so lambda is already the distance in world units.
        hit = new RaycastHit
        {
            point = origin + d * lambda,
            normal = J.V(normal),
            distance = lambda,
            collider = os.Owner,
        };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        float len = direction.magnitude;
        if (!Collider.IsFinite(origin) || !(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return Array.Empty<RaycastHit>();
        Flush();
        Vector3 d = direction / len;
        bool triggers = HitsTriggers(q);
        var sink = new ProxySink(candidates);
        candidates.Clear();
        JVector o = J.V(origin), jd = J.V(d);
        world.DynamicTree.Query(ref sink, in o, in jd);
        // A collider may own several shapes, so the map keeps just its nearest hit and the
        // collider appears once in the result.
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in candidates)
        {
            if (proxy is not IOwnedShape os || proxy is not RigidBodyShape shape) continue;
            var c = os.Owner;
            if ((mask & (1 << c.cachedLayer)) == 0 || (!triggers && c.builtTrigger)) continue;
            if (!shape.RayCast(in o, in jd, out JVector n, out float lambda) || lambda > maxDistance) continue;
            if (best.TryGetValue(c, out var prev) && prev.distance <= lambda) continue;
            best[c] = new RaycastHit { point = origin + d * lambda, normal = J.V(n), distance = lambda, collider = c };
        }
        candidates.Clear();
        var result = new RaycastHit[best.Count];
        best.Values.CopyTo(result, 0);
        Array.Sort(result, static (x, y) => x.distance.CompareTo(y.distance));
        return result;
    }

    /// <summary>
    /// Colliders that overlap the sphere, each once, in tree order. Writes into <paramref name="buffer"/>
    /// (up to its length) or <paramref name="list"/>; stops at the first with <paramref name="any"/>.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction q, Collider[]? buffer, List<Collider>? list, bool any)
    {
        if (!Collider.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        Flush();
        // A zero radius is accepted and becomes a tiny sphere, so the shape test still has a
        // volume to work with.
        radius = MathF.Max(radius, 1e-5f);
        bool triggers = HitsTriggers(q);
        // A fresh number per call marks colliders already reported, with no need to clear old
        // marks. It is set only after a real overlap, so a miss on one shape still lets the
        // collider's other shapes be tested.
        int stamp = ++queryStamp;
        var sink = new ProxySink(candidates);
        candidates.Clear();
        JVector c = J.V(center), ext = new(radius);
        var box = new JBoundingBox(c - ext, c + ext);
        world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IOwnedShape os || candidates[i] is not RigidBodyShape shape) continue;
            var col = os.Owner;
            if (col.queryStamp == stamp) continue;
            if ((mask & (1 << col.cachedLayer)) == 0 || (!triggers && col.builtTrigger)) continue;
            var body = shape.RigidBody;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, qb, c, pb)) continue;
            col.queryStamp = stamp;
            if (buffer is not null)
            {
                // A full buffer ends the search before the count rises: with length 2 and three
                // overlaps the result is 2.
                if (count >= buffer.Length) break;
                buffer[count] = col;
            }
            list?.Add(col);
            count++;
            if (any) break;
        }
        candidates.Clear();
        return count;
    }

    /// <summary>
    /// Collects into the shared scratch list and returns a copy, so the caller's array is not
    /// touched by later queries.
    /// </summary>
    internal Collider[] OverlapSphereArray(Vector3 center, float radius, int mask, QueryTriggerInteraction q)
    {
        overlapScratch.Clear();
        OverlapSphere(center, radius, mask, q, null, overlapScratch, false);
        var result = overlapScratch.ToArray();
        overlapScratch.Clear();
        return result;
    }

    /// <summary>
    /// Takes the nearest surface point over all shapes of the collider. The given position comes
    /// back unchanged when the collider is not built, has no shapes, or one of its shapes already
    /// contains the point.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        Flush();
        if (c.entry is null || c.shapes.Length == 0) return position;
        var point = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity;
        JVector p = J.V(position);
        Vector3 best = position;
        float bestDist = float.MaxValue;
        foreach (var shape in c.shapes)
        {
            var body = shape.RigidBody;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            if (!NarrowPhase.Distance(point, shape, identity, qb, p, pb, out _, out JVector onShape, out _, out float dist))
                return position;   // inside
            if (dist < bestDist) { bestDist = dist; best = J.V(onShape); }
        }
        return best;
    }
}
