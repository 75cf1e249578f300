/*
 * Stores an object's position, rotation and scale relative to its parent and derives the world
 * values from them on demand. A write to a local value, directly or through a world setter, ends
 * in MarkDirty, which flags and stamps the transform and its whole subtree and notifies watchers
 * and static batching; Refresh then rebuilds the world matrix and rotation at the next read,
 * parents first. SetParent keeps the child lists, the scene roots, the scene of the subtree and
 * the active state in step.
 */
namespace Rollout.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform : Component, System.Collections.Generic.IEnumerable<Transform>
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.identity;
    Vector3 localScl = Vector3.one;
    Transform? parentRef;
    // Most objects of a level are leaves (some 20,000 scenery parts): they share one empty list, never written,
    // until a first child comes.
    static readonly List<Transform> NoChildren = new(0);
    List<Transform>? kids;
    /// <summary>
    /// May be the list shared by all leaves, so adding a first child must go through kids, as in
    /// SetParent; other code here changes this list only where a child already exists.
    /// </summary>
    internal List<Transform> children => kids ?? NoChildren;

    /// <summary>
    /// While true, localToWorld and worldRot are out of date. Once a MarkDirty walk is over, a
    /// clean transform has clean ancestors, because the walk flags every descendant.
    /// </summary>
    bool worldDirty = true;
    Matrix4x4 localToWorld;
    Quaternion worldRot;

    static long changeCounter;
    /// <summary>Stamp of the last change of this transform or an ancestor; systems compare it to see motion.</summary>
    internal long changeStamp;
    /// <summary>Called when this transform or an ancestor changes; lets a system watch a few transforms instead of polling many.</summary>
    internal Action<Transform>? Watch;
    /// <summary>Batched renderers on this object: a change is reported to their static chunks.</summary>
    internal int batchedRenderers;

    public bool hasChanged { get; set; } = true;

    internal Transform() { }

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Runs over a copy, so a foreach may re-parent children on the way.
    /// </summary>
    public System.Collections.Generic.IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parentRef)) return;
        // The walk starts at the new parent itself, so parenting to itself is refused as well. A
        // loop in the links would keep walks such as root from ever ending.
        for (var p = newParent; p is not null; p = p.parentRef)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{name}' cannot be parented to its own descendant");

        // World values are read while the old links still stand; after parentRef changes they
        // could no longer be worked out.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        if (parentRef is not null) parentRef.children.Remove(this);
        else SceneManager.RemoveRoot(gameObject);
        parentRef = newParent;
        // Must come before activeInHierarchy is read again below, which would otherwise return the
        // answer cached under the old parent.
        GameObject.hierarchySerial++;
        if (newParent is not null)
        {
            (newParent.kids ??= new List<Transform>(1)).Add(this);
            gameObject.sceneRef = newParent.gameObject.sceneRef;
        }
        else SceneManager.AddRoot(gameObject, gameObject.sceneRef);

        if (worldPositionStays)
        {
            // Example: an object at world x 14 with scale 1, put under an unrotated parent at x 10
            // with scale 2, gets local x (14 - 10) / 2 = 2 and local scale 1 / 2 = 0.5. Without
            // worldPositionStays the local values stand and the object moves with its new parent.
            Quaternion pr = newParent?.rotation ?? Quaternion.identity;
            localRot = Quaternion.Inverse(pr) * wr;
            localPos = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            Vector3 ps = newParent?.lossyScale ?? Vector3.one;
            localScl = new Vector3(SafeDiv(ws.x, ps.x), SafeDiv(ws.y, ps.y), SafeDiv(ws.z, ps.z));
        }
        MarkDirty();
        SetSceneRecursive(this, gameObject.sceneRef);

        bool nowActive = gameObject.activeInHierarchy;
        // Lifecycle is told only when the effective state flipped, as when an active object goes
        // under an inactive parent.
        if (wasActive != nowActive && gameObject.activeSelf) Lifecycle.OnHierarchyActivation(gameObject, nowActive);
    }

    static void SetSceneRecursive(Transform t, Scene? s)
    {
        t.gameObject.sceneRef = s;
        foreach (var c in t.children) SetSceneRecursive(c, s);
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is kept as it is instead
    /// of becoming infinite or NaN.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void DetachChildren()
    {
        // Copied because SetParent removes each child from this very list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? SceneManager.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentRef is null) return;
        var list = parentRef.children;
        // Removed first, so the clamp uses the shorter count: among three siblings int.MaxValue
        // becomes 2, the last place.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Walked segment by segment over the string: game code looks paths up every frame.
        Transform? cur = this;
        ReadOnlySpan<char> rest = path;
        // Empty parts are skipped, so "a//b" equals "a/b" and an empty path gives this transform.
        // Only the first child with a matching name is followed: if it lacks the rest, later
        // siblings of that name are not tried. Names are compared exactly, case included.
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            var kids = cur!.children;
            for (int i = 0; i < kids.Count; i++)
                if (part.SequenceEqual(kids[i].name)) { next = kids[i]; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentRef)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    // --- local values ----------------------------------------------------------------------------

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => localRot.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    // --- world values ----------------------------------------------------------------------------

    public Vector3 position
    {
        get { Refresh(); return new Vector3(localToWorld.m03, localToWorld.m13, localToWorld.m23); }
        set
        {
            localPos = parentRef is null ? value : parentRef.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            localRot = Quaternion.Normalize(parentRef is null ? value : Quaternion.Inverse(parentRef.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            // The product is taken per axis up the chain with rotations left out, so under a
            // rotated, unevenly scaled parent it is an approximation.
            Vector3 s = localScl;
            for (var p = parentRef; p is not null; p = p.parentRef) s = Vector3.Scale(s, p.localScl);
            return s;
        }
    }

    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return localToWorld; } }
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    /// <summary>
    /// Writes both fields before a single MarkDirty, so the subtree is walked once and watchers see
    /// both new values.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { localPos = p; localRot = Quaternion.Normalize(r); MarkDirty(); }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Self turns delta to the object's axes without scaling it: with scale 2, (0, 0, 1) still
        // moves one world unit.
        if (space == Space.Self) position += TransformDirection(delta);
        else position += delta;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        Quaternion q = Quaternion.Euler(euler);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        Quaternion q = Quaternion.AngleAxis(angle, space == Space.Self ? TransformDirection(axis) : axis);
        rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        // The offset from the point is turned and added back: at (1, 0, 0), half a turn around the
        // origin about up gives (-1, 0, 0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 d = worldPoint - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays.
        if (d.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(d, worldUp);
    }

    void MarkDirty()
    {
        long stamp = ++changeCounter;
        MarkDirty(this, stamp);
    }

    static void MarkDirty(Transform t, long stamp)
    {
        // The walk does not stop at transforms that are dirty already, since their stamps and
        // watchers must still see each change. Watch runs before the children are flagged, so a
        // callback must not count on their world values yet.
        t.worldDirty = true;
        t.hasChanged = true;
        t.changeStamp = stamp;
        t.Watch?.Invoke(t);
        if (t.batchedRenderers != 0) StaticBatching.Touch(t.gameObject);
        var list = t.children;
        for (int i = 0; i < list.Count; i++) MarkDirty(list[i], stamp);
    }

    void Refresh()
    {
        if (!worldDirty) return;
        Matrix4x4 local = Matrix4x4.TRS(localPos, localRot, localScl);
        if (parentRef is null)
        {
            localToWorld = local;
            worldRot = localRot;
        }
        else
        {
            // Reading the parent refreshes it first, up to the nearest clean ancestor. With the
            // parent at x 10, scale 2 and no rotation, local x 1 becomes world x 12.
            localToWorld = parentRef.localToWorldMatrix * local;
            worldRot = Quaternion.Normalize(parentRef.rotation * localRot);
        }
        worldDirty = false;
    }
}
