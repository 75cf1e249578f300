namespace Rollout.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>One point of contact; the normal points from the other collider toward this one.</summary>
public struct ContactPoint
{
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float separation { get; internal set; }
    public Collider thisCollider { get; internal set; }
    public Collider otherCollider { get; internal set; }
}

/// <summary>
/// What a collision callback receives: the other collider, its body, the contact points and the
/// velocity of the other body relative to this one when the contact began. Each touching pair keeps its
/// two of these and fills them again for every callback, so the steps of a rolling ball allocate nothing:
/// a callback that wants to keep what it got copies the values out.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] contactArray = Array.Empty<ContactPoint>();
    internal int count;

    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The object hit: the other body's object when it has a body, else the collider's.</summary>
    public GameObject gameObject => rigidbody is { } rb && rb ? rb.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    public Vector3 relativeVelocity { get; internal set; }
    public Vector3 impulse { get; internal set; }
    public int contactCount => count;
    /// <summary>A new array of the contact points on each call; <see cref="GetContact"/> reads them without one.</summary>
    public ContactPoint[] contacts => contactArray.AsSpan(0, count).ToArray();

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"contact {index} of {count}");
        return contactArray[index];
    }

    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(contactArray, buffer, n);
        return n;
    }

    internal void Reset(Collider other, Rigidbody? body, Vector3 relative)
    {
        collider = other;
        rigidbody = body;
        relativeVelocity = relative;
        impulse = Vector3.zero;
        count = 0;
    }

    internal void AddContact(in ContactPoint p)
    {
        if (count == contactArray.Length) Array.Resize(ref contactArray, Math.Max(4, count * 2));
        contactArray[count++] = p;
    }
}

/// <summary>The nearest collider a ray met.</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }
    public Collider collider { get; internal set; }
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The body's transform when the collider belongs to a body, else the collider's.</summary>
    public Transform? transform => rigidbody is { } rb && rb ? rb.transform : collider?.transform;
}
