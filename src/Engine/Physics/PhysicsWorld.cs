/*
 * Runs each fixed step in a set order: Flush builds queued changes, PreStep feeds transform moves,
 * forces and damping into the bodies, Jitter steps, PostStep writes poses back, then trigger pairs
 * are found and callbacks delivered. Building is deferred: Enqueue marks a collider or rigidbody,
 * and Flush turns it into a BodyEntry, held in bodies for a rigidbody or in statics for a lone
 * collider. Static colliders that are switched off can be parked and reused by Attach. Contacts
 * know only shape ids, which shapeById maps back to colliders. Queues and scratch lists are shared
 * without locks, so calls must not run in parallel.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollout.Engine.PhysicsInternal;

/// <summary>
/// The physics system: owns the Jitter world, keeps bodies and colliders in step with their
/// transforms, steps once per fixed step and then sends the trigger and collision callbacks.
/// Created on first use; the engine reset drops it.
/// </summary>
internal sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Moves longer than this within one step are jumps (no sweep, no push).</summary>
    internal const float TeleportDistance = 5f;
    internal const float TeleportAngle = 1.2f;

    static PhysicsWorld? current;
    internal static PhysicsWorld? Current => current;

    /// <summary>
    /// Creates and registers the system on demand, whereas Current only peeks and may be null.
    /// </summary>
    internal static PhysicsWorld Get()
    {
        if (current is null)
        {
            current = new PhysicsWorld();
            EngineLoop.AddSystem(current);
        }
        return current;
    }

    internal readonly World world;
    readonly List<BodyEntry> bodies = new();
    readonly List<BodyEntry> statics = new();
    readonly List<BodyEntry> movedStatics = new();
    readonly List<BodyEntry> drivingStatics = new();
    readonly List<Collider> colliderQueue = new();
    readonly List<Rigidbody> bodyQueue = new();
    /// <summary>
    /// Contact keys carry shape ids only; OwnerOf uses this map to get from an id to the collider.
    /// </summary>
    readonly Dictionary<ulong, RigidBodyShape> shapeById = new();
    readonly List<RigidBodyShape> shapeScratch = new();
    readonly List<Arbiter> arbiterScratch = new();
    readonly List<Collider> colliderScratch = new();
    readonly List<IDynamicTreeProxy> candidates = new(64);
    readonly Action<Arbiter> onBegin, onEnd;
    bool shutDown;
    bool meshOnBodyWarned;
    /// <summary>
    /// Number of built colliders whose builtTrigger is set. Each place that sets or clears that
    /// flag must adjust this count with it, since FixedStep uses it to decide whether to look for
    /// triggers.
    /// </summary>
    int triggerColliders;
    int materialVersion = -1;

    // Settings.
    internal Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Row a, bit b says whether layers a and b collide. Both halves are written together, so the
    /// matrix stays symmetric and a lookup may use either order.
    /// </summary>
    internal readonly uint[] layerMatrix = new uint[32];
    readonly HashSet<long> ignoredPairs = new();
    internal bool queriesHitTriggers = true;

    PhysicsWorld()
    {
        world = new World();
        ContactRoom.Make(world, 32);
        world.Gravity = J.V(gravity);
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new EdgeFilter(world.NarrowPhaseFilter);
        for (int i = 0; i < 32; i++) layerMatrix[i] = uint.MaxValue;
        // One delegate of each kind is made here and shared by all bodies that Subscribe sees,
        // instead of a new one per body.
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        rayPre = RayPreFilter;
        // These are static events, which would keep this world reachable and called after its end;
        // Shutdown has to unsubscribe both.
        Lifecycle.ActivationChanged += OnActivationChanged;
        GameObject.LayerChanged += OnLayerChanged;
    }

    public override void Shutdown()
    {
        // A second call does nothing. The flag is set first, so that Enqueue, Flush, Detach and
        // the step turn into no-ops while the rest is taken down.
        if (shutDown) return;
        shutDown = true;
        Lifecycle.ActivationChanged -= OnActivationChanged;
        GameObject.LayerChanged -= OnLayerChanged;
        // Links from components to their entries are cut before the world is disposed, so that no
        // collider or rigidbody keeps pointing at a dead body.
        foreach (var e in bodies) { e.removed = true; ForgetColliders(e); if (e.rigidbody is not null) e.rigidbody.entry = null; }
        foreach (var e in statics) { e.removed = true; e.Unwatch(); ForgetColliders(e); }
        foreach (var e in parked) { e.removed = true; e.Unwatch(); if (e.staticCollider is { } pc) { pc.parkedEntry = null; pc.shapes = Array.Empty<RigidBodyShape>(); } }
        parked.Clear();
        bodies.Clear();
        statics.Clear();
        world.Dispose();
        if (ReferenceEquals(current, this)) current = null;
        EngineLoop.RemoveSystem(this);

        static void ForgetColliders(BodyEntry e)
        {
            foreach (var c in e.colliders) { c.entry = null; c.shapes = Array.Empty<RigidBodyShape>(); }
        }
    }

    internal void Subscribe(RigidBody jb)
    {
        jb.BeginCollide += onBegin;
        jb.EndCollide += onEnd;
    }

    internal void RegisterShape(RigidBodyShape s) => shapeById[s.ShapeId] = s;
    internal void UnregisterShape(RigidBodyShape s) => shapeById.Remove(s.ShapeId);

    internal int BodyCount => bodies.Count;
    internal int StaticCount => statics.Count;

    // --- structure -------------------------------------------------------------------------------

    internal void Enqueue(Collider c)
    {
        // The queued flag keeps a collider in the list once, however many changes it reports
        // before the next Flush.
        if (shutDown || c.queued) return;
        c.queued = true;
        colliderQueue.Add(c);
    }

    internal void Enqueue(Rigidbody rb)
    {
        if (shutDown || rb.queued) return;
        rb.queued = true;
        bodyQueue.Add(rb);
    }

    /// <summary>Builds what was added or changed since the last step; queries and the step call it first.</summary>
    internal void Flush()
    {
        if (shutDown) return;
        // Bodies come before colliders, because CreateBody queues the colliders that belong to it
        // and the second loop then builds them in the same call.
        for (int i = 0; i < bodyQueue.Count; i++)
        {
            var rb = bodyQueue[i];
            rb.queued = false;
            if (!rb.alive || rb.entry is not null) continue;
            CreateBody(rb);
        }
        bodyQueue.Clear();
        // Walked by index because the list can grow meanwhile: Attach may create a missing body,
        // which queues that body's colliders at the end.
        for (int i = 0; i < colliderQueue.Count; i++)
        {
            var c = colliderQueue[i];
            c.queued = false;
            // A collider that is already built is taken out and built anew. Passing false leaves
            // its trigger pairs alone, so a mere rebuild does not ask for their exit.
            if (c.entry is not null) Detach(c, false);
            if (c.isEnabledNow && !c.destroyed && c.gameObject.activeInHierarchy) Attach(c);
        }
        colliderQueue.Clear();
    }

    /// <summary>
    /// Builds the queued static colliders below root ahead of the next Flush, which spreads the
    /// cost. Only colliders already waiting in the queue are taken.
    /// </summary>
    internal void Prebuild(GameObject root)
    {
        if (shutDown) return;
        bool any = false;
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (!c.queued || c.entry is not null || c.destroyed || !c.isEnabledNow || !c.gameObject.activeInHierarchy) continue;
            if (c.FindBody() is not null) continue;   // parts of a body wait for the body
            c.queued = false;
            any = true;
            Attach(c);
        }
        // Colliders built above must leave the queue too, or the next Flush would detach them and
        // build them a second time.
        if (any) colliderQueue.RemoveAll(static c => !c.queued);
    }

    void CreateBody(Rigidbody rb)
    {
        var e = new BodyEntry(this, rb);
        // The entry is linked before the colliders are looked at, so the loop can skip those that
        // already belong to it.
        rb.entry = e;
        bodies.Add(e);
        // Colliders below the body that have no nearer body become its parts.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.isEnabledNow && !ReferenceEquals(c.entry, e) && ReferenceEquals(c.FindBody(), rb)) Enqueue(c);
    }

    void Attach(Collider c)
    {
        // Which of its components listen for collisions is looked up (by reflection, once a type) as it is built,
        // not at its first contact in play.
        ObjectListens(c.gameObject);
        Rigidbody? rb = c.FindBody();
        // A mesh under a rigidbody is treated as if it had no body and goes on to the static
        // branch; the warning appears once per world.
        if (c is MeshCollider && rb is not null)
        {
            if (!meshOnBodyWarned) Debug.LogWarning($"MeshCollider '{c.name}' under a Rigidbody stays a static part of the world", c);
            meshOnBodyWarned = true;
            rb = null;
        }
        var t = c.transform;
        Vector3 scale = t.lossyScale;
        BodyEntry e;
        ShapeFrame frame;
        if (rb is not null)
        {
            if (rb.entry is null) CreateBody(rb);
            e = rb.entry!;
            // Shapes are placed in the body's own space, so the world offset is turned back by the
            // body's rotation. With an unrotated body at (1,0,0) and a collider centre at (3,0,0),
            // the offset is (2,0,0).
            Quaternion inv = Quaternion.Inverse(rb.transform.rotation);
            Vector3 offset = inv * (t.TransformPoint(c.center) - rb.transform.position);
            frame = new ShapeFrame(scale, offset, Quaternion.Normalize(inv * t.rotation));
        }
        else
        {
            // A successful Unpark has already done the listing, flags and counting that follow
            // here, so nothing more is built.
            if (c.parkedEntry is not null && Unpark(c)) return;
            e = new BodyEntry(this, c);
            // The entry remembers its slot in statics, which lets RemoveStatic take it out without
            // a search.
            e.index = statics.Count;
            statics.Add(e);
            frame = new ShapeFrame(scale, Vector3.zero, Quaternion.identity);
        }
        shapeScratch.Clear();
        c.BuildShapes(shapeScratch, frame);
        // Snapshot of what the shapes were built with. Filters and queries read the cached layer
        // and trigger flag, and PreStep compares the scale to see whether a rebuild is due.
        c.builtScale = scale;
        c.cachedLayer = c.gameObject.layer;
        c.builtTrigger = c.isTrigger;
        if (c.builtTrigger) triggerColliders++;
        e.AddShapes(c, shapeScratch);
    }

    /// <summary>
    /// Takes a collider out of the world; with <paramref name="endTriggers"/> its trigger pairs exit at the next step.
    /// With <paramref name="park"/> (switched off, not rebuilt) a static collider's body and shapes are kept aside
    /// for its return: parts of a level that come and go in play (a hidden mini level) then make no garbage.
    /// </summary>
    internal void Detach(Collider c, bool endTriggers, bool park = false)
    {
        // Runs even when the collider has no entry, since the early return comes after it.
        if (endTriggers) EndTriggerPairsOf(c);
        var e = c.entry;
        if (e is null || shutDown) return;
        EndContactPairsOf(c);
        if (c.builtTrigger) triggerColliders--;
        // Cleared together with the count, so that a later removal cannot subtract the same
        // trigger twice.
        c.builtTrigger = false;
        if (e.rigidbody is null)
        {
            // Must come before Park, because both lists use the same index field and Park
            // overwrites it with the slot in parked.
            RemoveStatic(e);
            if (park && !c.destroyed) { Park(e, c); return; }
            e.removed = true;
            e.Unwatch();
            e.RemoveShapes(c);
            world.Remove(e.jb);
        }
        else e.RemoveShapes(c);
    }

    // Parked static bodies stay in the Jitter world without shapes (nothing touches or hits them), listed here
    // for the world's shutdown; a collider's parked entry goes when it is destroyed or its shape changes.
    readonly List<BodyEntry> parked = new(256);

    void Park(BodyEntry e, Collider c)
    {
        // A static that was being driven had become kinematic; it goes back to rest and to the
        // static type, so it returns later as an ordinary static.
        e.StopDriving();
        if (e.driven) { e.driven = false; e.jb.MotionType = MotionType.Static; }
        e.ParkShapes(c);
        e.parked = true;
        e.index = parked.Count;
        parked.Add(e);
        c.parkedEntry = e;
    }

    // A parked body comes back when the collider would be built the same: still static, same scale (a changed
    // shape or kind let it go already, see Collider.Changed).
    bool Unpark(Collider c)
    {
        // Needs a parked entry. When the collider now has a body or another scale, the entry is
        // released and false tells Attach to build afresh.
        var e = c.parkedEntry!;
        if (c.FindBody() is not null || c.transform.lossyScale != c.builtScale)
        {
            Release(c);
            return false;
        }
        // Leaves the parked list while the index still names a slot there; the index is set for
        // statics further down.
        Unlist(e);
        c.parkedEntry = null;
        e.parked = false;
        // The transform may have moved while parked, so the body is put at the current pose before
        // its shapes return. Recording the stamp keeps PreStep from treating that placement as a
        // movement to drive.
        e.StaticTarget(out var p, out var q);
        e.jb.Position = J.V(p);
        e.jb.Orientation = J.Q(q);
        e.seenStamp = e.transform.changeStamp;
        e.index = statics.Count;
        statics.Add(e);
        c.cachedLayer = c.gameObject.layer;
        c.builtTrigger = c.isTrigger;
        if (c.builtTrigger) triggerColliders++;
        e.UnparkShapes(c);
        return true;
    }

    /// <summary>Lets a collider's parked body go for good (the collider is destroyed or its shape changed).</summary>
    internal void Release(Collider c)
    {
        if (c.parkedEntry is not { } e) return;
        c.parkedEntry = null;
        // After shutdown the Jitter world is disposed, so cutting the link is all that is left to
        // do.
        if (shutDown) return;
        Unlist(e);
        e.removed = true;
        e.Unwatch();
        e.ForgetParkedShapes(c);
        world.Remove(e.jb);
    }

    /// <summary>
    /// Removes in constant time by moving the last entry into the gap: taking A out of [A, B, C]
    /// gives [C, B], with C's index set to 0. If the index does not match, a plain search is used.
    /// </summary>
    void Unlist(BodyEntry e)
    {
        int i = e.index, last = parked.Count - 1;
        if (i < 0 || i > last || !ReferenceEquals(parked[i], e)) parked.Remove(e);
        else
        {
            parked[i] = parked[last];
            parked[i].index = i;
            parked.RemoveAt(last);
        }
        // Written last, because when e is itself the last entry the swap above has just set its
        // index again.
        e.index = -1;
    }

    void RemoveStatic(BodyEntry e)
    {
        int i = e.index, last = statics.Count - 1;
        if (i < 0 || i > last || !ReferenceEquals(statics[i], e)) { statics.Remove(e); return; }
        // Same swap as in Unlist, so the order of statics changes with removals and must not be
        // relied on.
        statics[i] = statics[last];
        statics[i].index = i;
        statics.RemoveAt(last);
        e.index = -1;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var e = rb.entry;
        if (e is null || shutDown) return;
        // The colliders are copied because they are needed again after their shapes have been
        // removed from the entry.
        colliderScratch.Clear();
        colliderScratch.AddRange(e.colliders);
        foreach (var c in colliderScratch)
        {
            // Pairs are ended while the colliders still have their entry and shapes; removal
            // follows only once all of them are done.
            EndTriggerPairsOf(c);
            EndContactPairsOf(c);
            if (c.builtTrigger) triggerColliders--;
            c.builtTrigger = false;
        }
        e.removed = true;
        foreach (var c in colliderScratch) e.RemoveShapes(c);
        world.Remove(e.jb);
        bodies.Remove(e);
        // Cleared before the colliders are queued again, so that the old entry is not taken for a
        // live one if the rigidbody is switched on later.
        rb.entry = null;
        // Colliders that stay behind become static (or join a body further up).
        foreach (var c in colliderScratch)
            if (c.isEnabledNow && !c.destroyed) Enqueue(c);
    }

    /// <summary>
    /// Handles rigidbodies only. Switching on waits for the next Flush, but switching off removes
    /// the body at once.
    /// </summary>
    void OnActivationChanged(GameObject go, bool active)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Rigidbody rb || rb.destroyed) continue;
            if (active) Enqueue(rb);
            else RemoveBody(rb);
        }
    }

    void OnLayerChanged(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.entry is null) continue;
            // The filters read the cached layer, so it is updated in place without a rebuild.
            // Existing contacts were allowed under the old layer and are dropped, so that the pair
            // filter can judge them again.
            c.cachedLayer = go.layer;
            RemoveArbiters(c, null);
        }
    }

    /// <summary>Wakes the bodies resting on a body that starts to move.</summary>
    internal void WakeTouching(RigidBody jb)
    {
        // Sleeping dynamic neighbours would otherwise stay asleep and hang in place when their
        // support moves away.
        foreach (var a in jb.Contacts)
        {
            var other = ReferenceEquals(a.Body1, jb) ? a.Body2 : a.Body1;
            if (!other.IsActive && other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    /// <summary>Drops the contacts of <paramref name="c"/> (with <paramref name="other"/> only, when given).</summary>
    void RemoveArbiters(Collider c, Collider? other)
    {
        if (c.entry is null) return;
        // Matches are collected first and removed afterwards, because removing an arbiter changes
        // the contact set being walked.
        arbiterScratch.Clear();
        foreach (var a in c.entry.jb.Contacts)
        {
            ref ContactData cd = ref a.Handle.Data;
            var o1 = OwnerOf(cd.Key.Key1);
            var o2 = OwnerOf(cd.Key.Key2);
            // The contact set belongs to the whole body, which may carry several colliders, so one
            // side of the contact has to be c itself.
            bool mine = ReferenceEquals(o1, c) || ReferenceEquals(o2, c);
            if (!mine) continue;
            if (other is not null && !ReferenceEquals(o1, other) && !ReferenceEquals(o2, other)) continue;
            arbiterScratch.Add(a);
        }
        foreach (var a in arbiterScratch)
        {
            ForgetArbiter(a);
            world.Remove(a);
        }
        arbiterScratch.Clear();
    }

    /// <summary>
    /// Gives null for an id that is not registered, so callers must allow for contacts without an
    /// owner.
    /// </summary>
    Collider? OwnerOf(ulong shapeId)
        => shapeById.TryGetValue(shapeId, out var s) && s is IOwnedShape o ? o.Owner : null;

    // --- settings --------------------------------------------------------------------------------

    internal void SetGravity(Vector3 g)
    {
        gravity = g;
        world.Gravity = J.V(g);
        // A sleeping body does not react to a new gravity, so each dynamic one is woken.
        foreach (var e in bodies) if (e.IsDynamic) e.Wake();
    }

    /// <summary>
    /// Gives the same key in either order by putting the smaller id in the high half: ids 7 and 3,
    /// or 3 and 7, both give (3 &lt;&lt; 32) | 7 = 12884901895. The cast to uint keeps a negative
    /// id from spilling into the other half.
    /// </summary>
    internal static long PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.GetInstanceID(), y = (uint)b.GetInstanceID();
        return x < y ? ((long)x << 32) | y : ((long)y << 32) | x;
    }

    internal bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    internal void SetIgnoreLayers(int a, int b, bool ignore)
    {
        // Both rows change: ignoring layers 2 and 5 clears bit 5 in row 2 and bit 2 in row 5.
        if (ignore) { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
        else { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
        // Allowing a pair needs no clean-up, but newly ignored layers may have contacts that were
        // made before, and the filter does not remove those.
        if (!ignore) return;
        colliderScratch.Clear();
        // Only rigidbody entries are searched; a contact between a body and a static collider is
        // found from the body's side.
        foreach (var e in bodies)
            foreach (var c in e.colliders)
                if (c.cachedLayer == a || c.cachedLayer == b) colliderScratch.Add(c);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            arbiterScratch.Clear();
            if (c.entry is null) continue;
            foreach (var arb in c.entry.jb.Contacts)
            {
                ref ContactData cd = ref arb.Handle.Data;
                var o1 = OwnerOf(cd.Key.Key1);
                var o2 = OwnerOf(cd.Key.Key2);
                if (o1 is null || o2 is null) continue;
                if (!LayersCollide(o1.cachedLayer, o2.cachedLayer)) arbiterScratch.Add(arb);
            }
            foreach (var arb in arbiterScratch) { ForgetArbiter(arb); world.Remove(arb); }
        }
        arbiterScratch.Clear();
        colliderScratch.Clear();
    }

    internal void SetIgnorePair(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (!ignore) { ignoredPairs.Remove(key); return; }
        // Add returns false when the pair was already ignored, and then its contacts have been
        // dealt with before.
        if (!ignoredPairs.Add(key)) return;
        Flush();
        RemoveArbiters(a, b);
        RemoveArbiters(b, a);
        // A trigger pair that is now ignored ends as well.
        if (triggerPairs.TryGetValue(key, out var tp)) EndTrigger(tp);
    }

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Whether two colliders may touch at all: layers and ignored pairs.</summary>
    internal bool MayTouch(Collider a, Collider b)
        => LayersCollide(a.cachedLayer, b.cachedLayer) && !IsIgnored(a, b);

    /// <summary>
    /// Decides before the narrow phase whether two proxies go on to make contacts. Proxies without
    /// an owning collider are let through.
    /// </summary>
    sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb) return true;
            Collider a = sa.Owner, b = sb.Owner;
            // Triggers never make contacts; the trigger pass finds their pairs.
            if (a.builtTrigger || b.builtTrigger) return false;
            return w.MayTouch(a, b);
        }
    }

    // --- the step --------------------------------------------------------------------------------

    public override void FixedStep()
    {
        if (shutDown) return;
        float dt = Time.fixedDeltaTime;
        // Written this way so that a NaN step is refused along with zero and negative ones;
        // PreStep divides by dt.
        if (!(dt > 0f)) return;
        Flush();
        // A change to any material raises a mismatch here, and the new values are then applied to
        // all entries at once instead of being tracked per material.
        if (materialVersion != PhysicMaterial.version)
        {
            materialVersion = PhysicMaterial.version;
            foreach (var e in bodies) e.ApplyMaterial();
            foreach (var e in statics) e.ApplyMaterial();
        }
        PreStep(dt);
        // The second argument turns Jitter's multithreading off, so the step runs on the calling
        // thread.
        world.Step(dt, false);
        PostStep();
        // Also runs when no trigger collider is left but pairs are still listed, so that those
        // pairs can end.
        if (triggerColliders > 0 || triggerList.Count > 0) DetectTriggers();
        Deliver();
    }

    internal void StaticMoved(BodyEntry e)
    {
        // Queues an entry once per step, however often its transform changes. Removed and parked
        // entries have nothing to drive.
        if (e.movedQueued || e.removed || e.parked) return;
        e.movedQueued = true;
        movedStatics.Add(e);
    }

    void PreStep(float dt)
    {
        // Statics driven last step stop unless they moved again.
        for (int i = 0; i < drivingStatics.Count; i++)
        {
            var e = drivingStatics[i];
            if (!e.movedQueued && !e.removed && !e.parked) e.StopDriving();
        }
        drivingStatics.Clear();
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var e = movedStatics[i];
            e.movedQueued = false;
            if (e.removed || e.parked) continue;
            long stamp = e.transform.changeStamp;
            // An equal stamp means this pose has been dealt with already, for example by Unpark.
            if (stamp == e.seenStamp) continue;
            e.seenStamp = stamp;
            var c = e.staticCollider!;
            // Shapes are built for one scale, so a new scale means a rebuild instead of a drive.
            // The Flush after this loop does it before the step.
            if (c.transform.lossyScale != c.builtScale) { Enqueue(c); continue; }
            e.StaticTarget(out var p, out var q);
            if (!e.driven)
            {
                // Kinematic instead of static, so that the body can have a velocity and push what
                // it meets. It keeps that type while it rests, until it is parked or rebuilt.
                e.driven = true;
                e.jb.MotionType = MotionType.Kinematic;
            }
            e.DriveTo(p, q, dt);
            if (e.drivenMoving) drivingStatics.Add(e);
        }
        movedStatics.Clear();
        if (colliderQueue.Count > 0) Flush();

        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var rb = e.rigidbody!;
            var t = e.transform;
            bool moved = t.changeStamp != e.seenStamp;
            if (rb.isKinematic)
            {
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    // A requested move wins, then a transform that was moved by hand, then the
                    // body's present pose, chosen separately for position and rotation.
                    Vector3 p = rb.hasMovePosition ? rb.movePosition : moved ? t.position : e.BodyPosition;
                    Quaternion q = rb.hasMoveRotation ? rb.moveRotation : moved ? t.rotation : e.BodyRotation;
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                    e.DriveTo(p, q, dt);
                }
                else if (moved) e.DriveTo(t.position, t.rotation, dt);
                else e.StopDriving();
                e.seenStamp = t.changeStamp;
                // Forces have no effect on a kinematic body; clearing them keeps them from
                // bursting out if it becomes dynamic later.
                rb.ClearAccumulators();
                continue;
            }

            if (moved)
            {
                // Moved only because an ancestor moved: carry the body along for this step.
                if (t.parent is not null && t.localPosition.Equals(e.writtenLocalPos) && t.localRotation.Equals(e.writtenLocalRot))
                {
                    // The ancestor's movement becomes a velocity for this one step: 0.1 units in
                    // 0.02 s gives 5 units per second. PostStep takes it off again, so the body's
                    // own velocity is kept.
                    e.carryLin = (t.position - e.writtenPos) / dt;
                    e.carryAng = AngularStep(e.writtenRot, t.rotation, dt);
                    e.carrying = e.carryLin.sqrMagnitude > 0f || e.carryAng.sqrMagnitude > 0f;
                    e.seenStamp = t.changeStamp;
                }
                else e.Teleport();
            }

            var jb = e.jb;
            if (rb.hasAccumulated)
            {
                ref RigidBodyData d = ref jb.Data;
                JVector torque = J.V(rb.accTorqueForce + rb.accTorqueImpulse);
                // Torque has to pass through the world inverse inertia to become a change of
                // angular velocity; accLinear and accAngular are added as they are.
                JVector dw = JVector.Transform(torque, d.InverseInertiaWorld);
                jb.Velocity = J.V(J.V(jb.Velocity) + rb.accLinear);
                jb.AngularVelocity = J.V(J.V(jb.AngularVelocity) + rb.accAngular + J.V(dw));
                rb.ClearAccumulators();
            }

            if (jb.IsActive || e.carrying)
            {
                ref RigidBodyData d = ref jb.Data;
                // This form stays between 0 and 1 for any drag of zero or more: drag 100 with dt
                // 0.02 gives 1/3, where 1 - drag * dt would give -1 and reverse the motion.
                float lin = 1f / (1f + rb.drag * dt), ang = 1f / (1f + rb.angularDrag * dt);
                d.Velocity *= lin;
                d.AngularVelocity *= ang;
                ClampAngular(ref d.AngularVelocity, rb.maxAngularVelocity);
                if (e.carrying)
                {
                    if (!jb.IsActive) jb.SetActivationState(true);
                    // Added after damping and clamping, so the carry moves the body by the
                    // ancestor's full step and PostStep can subtract the same amount.
                    d.Velocity += J.V(e.carryLin);
                    d.AngularVelocity += J.V(e.carryAng);
                }
            }
        }
    }

    void PostStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var rb = e.rigidbody!;
            var jb = e.jb;
            ref RigidBodyData d = ref jb.Data;
            // Done before the sleep check below, so the borrowed velocity is removed even if the
            // body fell asleep during the step.
            if (e.carrying)
            {
                d.Velocity -= J.V(e.carryLin);
                d.AngularVelocity -= J.V(e.carryAng);
                e.carrying = false;
            }
            rb.sleepRequested = rb.wakeRequested = false;
            // Resting bodies are not written back, which leaves their transforms and change stamps
            // untouched.
            if (!jb.IsActive && !e.drivenMoving) continue;
            // Contacts may have added spin during the step, so the limit is applied a second time.
            if (!rb.isKinematic) ClampAngular(ref d.AngularVelocity, rb.maxAngularVelocity);
            e.transform.SetPositionAndRotation(J.V(d.Position), J.Q(d.Orientation));
            // Keeps the pose just written; the next PreStep compares against it to tell an
            // ancestor's movement from a direct one.
            e.RecordWritten();
        }
    }

    /// <summary>
    /// Shortens the vector to max and keeps its axis: length 10 with max 7 is scaled by 0.7.
    /// Comparing squares avoids the root when nothing has to change.
    /// </summary>
    static void ClampAngular(ref JVector w, float max)
    {
        float sq = w.LengthSquared();
        if (sq > max * max && sq > 0f) w *= max / MathF.Sqrt(sq);
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        Quaternion dq = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation, so the sign with positive w is
        // taken to get the shorter way: w = -0.966 would mean 330 degrees, and the flip makes it
        // 30 degrees the other way.
        if (dq.w < 0f) dq = new Quaternion(-dq.x, -dq.y, -dq.z, -dq.w);
        // The sine of half the angle, which is also the length of the vector part. Max and Min
        // absorb rounding that would otherwise give NaN, and a tiny value returns zero before the
        // division by s.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.w * dq.w));
        if (s < 1e-7f) return Vector3.zero;
        float angle = 2f * MathF.Acos(MathF.Min(1f, dq.w));
        // Axis times angle per second: a quarter turn about y in 0.02 s has an angle of 1.571 and
        // gives about (0, 78.5, 0) radians per second.
        return new Vector3(dq.x / s, dq.y / s, dq.z / s) * (angle / dt);
    }
}
