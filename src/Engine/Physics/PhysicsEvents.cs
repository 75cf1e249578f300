/*
 * Turns physics contacts and trigger overlaps into the enter, stay and exit callbacks of
 * Behaviours. Contacts come from the engine's begin and end events, which group arbiters into one
 * pair per two colliders; trigger pairs come from DetectTriggers, which tests shapes itself and
 * stamps the pairs it finds. Neither path calls user code: they set flags on pairs kept in lists,
 * and Deliver later reads those flags, sends the callbacks and returns finished pairs to a pool. A
 * pair that ends leaves its lookup table at once but stays in its list until Deliver has handled
 * it.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollout.Engine.PhysicsInternal;

/// <summary>Two colliders that touch, from the first contact to the last.</summary>
internal sealed class ContactPair
{
    public Collider a = null!, b = null!;
    /// <summary>
    /// Recorded when the pair starts, so the exit can still be sent to the body's object after the
    /// collider has lost its entry.
    /// </summary>
    public Rigidbody? rbA, rbB;
    /// <summary>
    /// Kept so that ending the pair can remove its table entry without working the key out again
    /// from colliders that may be changing.
    /// </summary>
    public long key;
    /// <summary>
    /// The arbiters that currently join the two colliders; the contact lasts until this list is
    /// empty.
    /// </summary>
    public readonly List<Arbiter> arbiters = new(2);
    public Vector3 relativeVelocity;   // of b relative to a when the contact began
    /// <summary>
    /// entered means the enter callback is still owed, ended that the touch is over, and dead that
    /// Deliver is finished with the pair and Compact may recycle it.
    /// </summary>
    public bool entered, ended, dead;
    /// <summary>What each side's callbacks receive, filled again for each callback.</summary>
    public readonly Collision forA = new(), forB = new();
}

/// <summary>A trigger and a collider that overlap.</summary>
internal sealed class TriggerPair
{
    public Collider a = null!, b = null!;
    public Rigidbody? rbA, rbB;
    public long key;
    /// <summary>
    /// The stepStamp of the last detection pass that found the overlap; an older value marks the
    /// pair as ended.
    /// </summary>
    public int stamp;
    public bool entered, ended, dead;
}

internal sealed partial class PhysicsWorld
{
    // Sized and filled ahead for what a level keeps touching at once (the ball on the track, a few coins,
    // checkpoints and zones), so a new contact or trigger in play finds its pair ready and its table roomy.
    const int PairsAhead = 64;
    /// <summary>
    /// Holds followed arbiters only, so a missing key also tells OnEndCollide that there is nothing
    /// to do.
    /// </summary>
    readonly Dictionary<Arbiter, ContactPair> arbiterPairs = new(PairsAhead * 2);
    readonly Dictionary<long, ContactPair> contactPairs = new(PairsAhead);
    /// <summary>
    /// Delivery order, including ended pairs that contactPairs no longer holds. Only Compact takes
    /// pairs out, so indexes stay valid while callbacks run.
    /// </summary>
    readonly List<ContactPair> contactList = new(PairsAhead);
    readonly Stack<ContactPair> contactPool = Filled<ContactPair>(PairsAhead / 2);
    readonly Dictionary<long, TriggerPair> triggerPairs = new(PairsAhead);
    readonly List<TriggerPair> triggerList = new(PairsAhead);
    readonly Stack<TriggerPair> triggerPool = Filled<TriggerPair>(PairsAhead / 2);

    /// <summary>
    /// Leaves room for twice the count: 32 pairs go into a stack with space for 64, so pairs made
    /// during play can come back to the pool without it growing at once.
    /// </summary>
    static Stack<T> Filled<T>(int n) where T : new()
    {
        var s = new Stack<T>(n * 2);
        for (int i = 0; i < n; i++) s.Push(new T());
        return s;
    }
    int stepStamp;

    /// <summary>
    /// Caches the reflection result per type, since a class's methods don't change while the
    /// program runs.
    /// </summary>
    static readonly Dictionary<Type, bool> listenerTypes = new();

    // --- collision pairs -------------------------------------------------------------------------

    void OnBeginCollide(Arbiter arb)
    {
        if (arbiterPairs.ContainsKey(arb)) return;   // raised once per body
        // Taken by reference so that the friction and restitution written below reach the
        // arbiter's own data and not a copy.
        ref ContactData cd = ref arb.Handle.Data;
        var ca = OwnerOf(cd.Key.Key1);
        var cb = OwnerOf(cd.Key.Key2);
        if (ca is null || cb is null) return;

        var ma = ca.EffectiveMaterial;
        var mb = cb.EffectiveMaterial;
        // Set before the listener check, because every contact between owned shapes needs its
        // surface values. For example, 0.6 with Average against 0.2 with Multiply gives 0.12, as
        // Multiply has the higher priority.
        cd.Friction = PhysicMaterial.Combine(ma.dynamicFriction, mb.dynamicFriction, ma.frictionCombine, mb.frictionCombine);
        cd.Restitution = PhysicMaterial.Combine(ma.bounciness, mb.bounciness, ma.bounceCombine, mb.bounceCombine);

        // Pairs are followed only where someone listens, so contact-heavy scenes cost nothing extra.
        if (!Listens(ca) && !Listens(cb)) return;
        long key = PairKey(ca, cb);
        if (!contactPairs.TryGetValue(key, out var p))
        {
            // A pooled pair arrives with its arbiters and references cleared by Compact, but its
            // flags are left over, so all three are set again here.
            p = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
            p.a = ca; p.b = cb; p.key = key;
            p.rbA = ca.entry?.rigidbody; p.rbB = cb.entry?.rigidbody;
            p.entered = true; p.ended = false; p.dead = false;
            Vector3 va = ca.entry is { } ea ? J.V(ea.jb.Velocity) : Vector3.zero;
            Vector3 vb = cb.entry is { } eb ? J.V(eb.jb.Velocity) : Vector3.zero;
            // Linear velocities only, with a collider without an entry counted as still. If a
            // moves at (5, 0, 0) into a resting b, this is (-5, 0, 0).
            p.relativeVelocity = vb - va;
            contactPairs[key] = p;
            contactList.Add(p);
        }
        p.arbiters.Add(arb);
        arbiterPairs[arb] = p;
    }

    void OnEndCollide(Arbiter arb)
    {
        // Unfollowed or already forgotten arbiters stop here, which makes repeated calls for one
        // arbiter harmless.
        if (!arbiterPairs.Remove(arb, out var p)) return;
        p.arbiters.Remove(arb);
        if (p.arbiters.Count == 0) EndContact(p);
    }

    /// <summary>Forgets an arbiter that is removed explicitly (Jitter raises no end event then).</summary>
    void ForgetArbiter(Arbiter arb) => OnEndCollide(arb);

    /// <summary>
    /// Only flags the pair and clears the lookups; the exit callback waits for Deliver. If the
    /// colliders touch again before then, they get a new pair later in the list, so the old exit is
    /// sent before the new enter.
    /// </summary>
    void EndContact(ContactPair p)
    {
        if (p.ended) return;
        p.ended = true;
        // Needed when a collider's pairs are ended by force: the arbiters are still listed then,
        // and a later end event for one must not find this pair.
        foreach (var a in p.arbiters) arbiterPairs.Remove(a);
        p.arbiters.Clear();
        contactPairs.Remove(p.key);
    }

    void EndContactPairsOf(Collider c)
    {
        // Walking the list by index works because EndContact changes the tables and flags, not the
        // list.
        for (int i = 0; i < contactList.Count; i++)
        {
            var p = contactList[i];
            if (!p.ended && (ReferenceEquals(p.a, c) || ReferenceEquals(p.b, c))) EndContact(p);
        }
    }

    /// <summary>
    /// Looks at the same two objects that SendSide delivers to, the collider's own and its body's;
    /// the two must stay in step or callbacks would be lost.
    /// </summary>
    static bool Listens(Collider c)
    {
        if (ObjectListens(c.gameObject)) return true;
        var rb = c.entry?.rigidbody;
        return rb is not null && !ReferenceEquals(rb.gameObject, c.gameObject) && ObjectListens(rb.gameObject);
    }

    /// <summary>
    /// Goes by type and ignores whether a Behaviour is enabled, so one switched on during a contact
    /// can still receive its stay and exit. Dispatch checks the enabled state for each callback.
    /// </summary>
    static bool ObjectListens(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && TypeListens(b.GetType())) return true;
        return false;
    }

    static bool TypeListens(Type t)
    {
        if (listenerTypes.TryGetValue(t, out bool v)) return v;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        v = false;
        foreach (var name in new[] { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit" })
        {
            var m = t.GetMethod(name, flags, new[] { typeof(Collision) });
            // The lookup also finds the methods inherited from Behaviour, so only a declaration in
            // a derived class counts as listening.
            if (m is not null && m.DeclaringType != typeof(Behaviour)) { v = true; break; }
        }
        listenerTypes[t] = v;
        return v;
    }

    // --- trigger pairs ---------------------------------------------------------------------------

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        readonly List<IDynamicTreeProxy> list = list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Finds every trigger pair with a body on at least one side by testing shapes directly, so a
    /// sleeping body inside a trigger stays inside.
    /// </summary>
    void DetectTriggers()
    {
        stepStamp++;
        // The sink only holds a reference to the shared candidates list, so one sink serves each
        // query once the list is cleared.
        var sink = new ProxySink(candidates);
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var cols = e.colliders;
            for (int ci = 0; ci < cols.Count; ci++)
            {
                var c = cols[ci];
                var shapes = c.shapes;
                for (int si = 0; si < shapes.Length; si++)
                {
                    var s = shapes[si];
                    JBoundingBox box = s.WorldBoundingBox;
                    candidates.Clear();
                    world.DynamicTree.Query(ref sink, in box);
                    for (int k = 0; k < candidates.Count; k++)
                    {
                        if (candidates[k] is not IOwnedShape os) continue;
                        var o = os.Owner;
                        // Skips colliders of the same body, the shape itself included, and
                        // colliders that have no entry.
                        if (ReferenceEquals(o.entry, e) || o.entry is null) continue;
                        if (!c.builtTrigger && !o.builtTrigger) continue;
                        if (!MayTouch(c, o)) continue;
                        long key = PairKey(c, o);
                        triggerPairs.TryGetValue(key, out var p);
                        // Already confirmed in this pass through another shape, so the costlier
                        // exact test is skipped.
                        if (p is not null && p.stamp == stepStamp) continue;
                        // The tree query compares bounding boxes only; a sphere near a box's
                        // corner can pass that without touching it.
                        if (!Overlaps(s, (RigidBodyShape)candidates[k])) continue;
                        if (p is null)
                        {
                            p = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                            // The trigger goes first so its callbacks run before the other side's.
                            bool cFirst = c.builtTrigger;
                            p.a = cFirst ? c : o; p.b = cFirst ? o : c;
                            p.rbA = p.a.entry?.rigidbody; p.rbB = p.b.entry?.rigidbody;
                            p.key = key;
                            p.entered = true; p.ended = false; p.dead = false;
                            triggerPairs[key] = p;
                            triggerList.Add(p);
                        }
                        // Refreshes old pairs as well as new ones; without it a lasting overlap
                        // would be ended by the loop below.
                        p.stamp = stepStamp;
                    }
                }
            }
        }
        candidates.Clear();
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            // With stepStamp at 42, a pair still stamped 41 was not found in this pass and ends.
            if (!p.ended && p.stamp != stepStamp) EndTrigger(p);
        }
    }

    /// <summary>
    /// Both shapes must belong to a body, because their poses are read from there.
    /// </summary>
    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    void EndTrigger(TriggerPair p)
    {
        if (p.ended) return;
        p.ended = true;
        triggerPairs.Remove(p.key);
    }

    void EndTriggerPairsOf(Collider c)
    {
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            if (!p.ended && (ReferenceEquals(p.a, c) || ReferenceEquals(p.b, c))) EndTrigger(p);
        }
    }

    // --- delivery --------------------------------------------------------------------------------

    enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>Triggers first (enter, stay, exit in pair order), then collisions.</summary>
    void Deliver()
    {
        // The count is taken first, so pairs added by a callback wait for the next delivery.
        int n = triggerList.Count;
        for (int i = 0; i < n && i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            if (p.dead) continue;
            if (p.ended)
            {
                p.dead = true;
                // A pair that began and ended between two deliveries never sent its enter, so it
                // is dropped without an exit.
                if (!p.entered) SendTrigger(Kind.TriggerExit, p);
            }
            else if (p.entered)
            {
                // Cleared before sending: if the enter callback itself ends the pair, the next
                // delivery finds entered false and sends the matching exit.
                p.entered = false;
                SendTrigger(Kind.TriggerEnter, p);
            }
            else SendTrigger(Kind.TriggerStay, p);
        }
        Compact(triggerList, triggerPool);

        n = contactList.Count;
        for (int i = 0; i < n && i < contactList.Count; i++)
        {
            var p = contactList[i];
            if (p.dead) continue;
            if (p.ended)
            {
                p.dead = true;
                if (!p.entered) SendCollision(Kind.CollisionExit, p);
            }
            else if (p.entered)
            {
                p.entered = false;
                SendCollision(Kind.CollisionEnter, p);
            }
            else SendCollision(Kind.CollisionStay, p);
        }
        Compact(contactList, contactPool);
    }

    /// <summary>
    /// Closes gaps in place and keeps the order: with A, dead B, C the write index ends at 2, the
    /// list becomes A, C and the last slot is cut. References are cleared so the pool doesn't keep
    /// colliders alive.
    /// </summary>
    static void Compact(List<TriggerPair> list, Stack<TriggerPair> pool)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var p = list[r];
            if (p.dead) { p.a = p.b = null!; p.rbA = p.rbB = null; pool.Push(p); }
            else list[w++] = p;
        }
        list.RemoveRange(w, list.Count - w);
    }

    static void Compact(List<ContactPair> list, Stack<ContactPair> pool)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var p = list[r];
            if (p.dead)
            {
                p.a = p.b = null!; p.rbA = p.rbB = null; p.arbiters.Clear();
                // The Collision objects are recycled with the pair, so a callback that wants the
                // data later has to copy it.
                p.forA.Reset(null!, null, Vector3.zero); p.forB.Reset(null!, null, Vector3.zero);
                pool.Push(p);
            }
            else list[w++] = p;
        }
        list.RemoveRange(w, list.Count - w);
    }

    void SendTrigger(Kind kind, TriggerPair p)
    {
        Collider a = p.a, b = p.b;
        SendSide(kind, a, p.rbA, b, null);
        SendSide(kind, b, p.rbB, a, null);
    }

    void SendCollision(Kind kind, ContactPair p)
    {
        // Both views are built before either side is called, because the first callback may
        // deactivate an object and free the arbiters the second view reads.
        var forA = MakeCollision(p, true, kind);
        var forB = MakeCollision(p, false, kind);
        SendSide(kind, p.a, p.rbA, p.b, forA);
        SendSide(kind, p.b, p.rbB, p.a, forB);
    }

    /// <summary>Sends to the collider's own object and, when different, to its body's object.</summary>
    static void SendSide(Kind kind, Collider self, Rigidbody? rb, Collider other, Collision? col)
    {
        // Checked for each side as its turn comes, so a collider detached by the other side's
        // callback is skipped.
        if (!self.IsAttached) return;
        var go = self.gameObject;
        Dispatch(go, kind, other, col);
        if (rb is not null && rb.IsAttached && !ReferenceEquals(rb.gameObject, go)) Dispatch(rb.gameObject, kind, other, col);
    }

    static void Dispatch(GameObject go, Kind kind, Collider other, Collision? col)
    {
        if (go.destroyed) return;
        var comps = go.components;
        // Reads Count again on each turn, since a callback may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested just before the call, so a Behaviour disabled by an earlier one in this loop
            // gets nothing.
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case Kind.TriggerStay: b.OnTriggerStay(other); break;
                    case Kind.TriggerExit: b.OnTriggerExit(other); break;
                    case Kind.CollisionEnter: b.OnCollisionEnter(col!); break;
                    case Kind.CollisionStay: b.OnCollisionStay(col!); break;
                    default: b.OnCollisionExit(col!); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    /// <summary>The collision as one side sees it: normals point from the other collider toward this one.</summary>
    static Collision MakeCollision(ContactPair p, bool forA, Kind kind)
    {
        Collider self = forA ? p.a : p.b, other = forA ? p.b : p.a;
        var col = forA ? p.forA : p.forB;
        col.Reset(other, forA ? p.rbB : p.rbA, forA ? p.relativeVelocity : -p.relativeVelocity);
        // An exit carries the other collider and the starting velocity but no contact points or
        // impulse; EndContact has already cleared the arbiters.
        if (kind == Kind.CollisionExit || self.entry is null) return col;
        Vector3 impulse = Vector3.zero;
        foreach (var arb in p.arbiters)
        {
            // A body taken out of the world in this step (its object deactivated) leaves its arbiter freed.
            if (arb.Handle.IsZero) continue;
            ref ContactData cd = ref arb.Handle.Data;
            // The arbiter's body order need not match the pair's a and b, so the side is found by
            // comparing the body's Tag with this collider's entry.
            bool selfIsBody1 = ReferenceEquals(arb.Body1.Tag, self.entry);
            JVector origin = arb.Body1.Position;
            uint mask = cd.UsageMask;
            for (int k = 0; k < 4; k++)
            {
                // Each of the low four bits marks a contact slot in use: a mask of 5 (binary 0101)
                // reads slots 0 and 2.
                if ((mask & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                Vector3 n = J.V(c.Normal);
                // The stored normal points from body 1 to body 2, so it is turned round when this
                // side is body 1.
                if (selfIsBody1) n = -n;
                col.AddContact(new ContactPoint
                {
                    point = J.V(origin + c.RelativePosition1),
                    normal = n,
                    thisCollider = self,
                    otherCollider = other,
                });
                // Adds along the normals only, so friction is not included. Two contacts facing
                // straight up with 1.5 and 2.5 give (0, 4, 0), while opposite normals cancel out.
                impulse += n * c.Impulse;
            }
        }
        col.impulse = impulse;
        return col;
    }
}
