/*
 * Supplies the shared pieces of the physics tests: a component that logs callbacks and helpers
 * that build simple bodies. Log entries have the form callback name, space, name of the other
 * object, and tests match on that text, so changing the format or the object names breaks their
 * counts.
 */
using Rollout.Engine;

namespace Rollout.Engine.Tests.Physics;

/// <summary>Records the physics callbacks an object receives, in order.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> events = new();
    /// <summary>
    /// Holds the latest enter only; null until the first one arrives.
    /// </summary>
    public Collision? lastEnter;
    /// <summary>
    /// Matches by prefix: "Collision" covers enter, stay and exit, while "TriggerEnter Ball"
    /// narrows the count to one callback and to names starting with Ball.
    /// </summary>
    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => events.Add("TriggerEnter " + other.name);
    protected internal override void OnTriggerStay(Collider other) => events.Add("TriggerStay " + other.name);
    protected internal override void OnTriggerExit(Collider other) => events.Add("TriggerExit " + other.name);
    protected internal override void OnCollisionEnter(Collision c) { lastEnter = c; events.Add("CollisionEnter " + c.collider.name); }
    protected internal override void OnCollisionStay(Collision c) => events.Add("CollisionStay " + c.collider.name);
    protected internal override void OnCollisionExit(Collision c) => events.Add("CollisionExit " + c.collider.name);
}

internal static class Scene3D
{
    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public static GameObject Floor(string name = "Floor", float top = 0f, float size = 20f)
    {
        var go = new GameObject(name);
        // The box is 1 thick, so its centre lies half a unit under the top: a top of -10 puts it
        // at -10.5.
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(size, 1f, size));
        return go;
    }

    /// <summary>
    /// A dynamic sphere; on a floor with its top at 0 it comes to rest with its centre at y =
    /// radius.
    /// </summary>
    public static Rigidbody Ball(string name, Vector3 at, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>(s => s.radius = radius);
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Has no Rigidbody, so it is static and reports only overlaps with objects that have a body.
    /// </summary>
    public static GameObject TriggerBox(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = true; });
        return go;
    }
}
