/*
 * Builds a ball from a sphere and a torus band, with new materials on each call and no collider or
 * rigidbody, so physics is up to the caller.
 */
using Rollout.Engine;

namespace Classic.Content;

/// <summary>A plain ball model (a glossy two-tone sphere) for set-ups that have no ball catalogue.</summary>
public static class DefaultBall
{
    public static Transform Create()
    {
        var body = new Material { name = "Ball", color = Color.FromBytes(255, 95, 126) };
        body.SetFloat("_Glossiness", 0.85f);
        var band = new Material { name = "Ball Band", color = Color.white };
        band.SetFloat("_Glossiness", 0.6f);
        var model = new GameObject("Default Ball");
        model.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Sphere(0.5f, 40, 20));
        model.AddComponent<MeshRenderer>(r => r.sharedMaterial = body);
        var ring = new GameObject("Band");
        // Passing false keeps the band's local pose, so it stays centred on the sphere and moves
        // with the returned transform.
        ring.transform.SetParent(model.transform, false);
        ring.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Torus(0.47f, 0.06f, 48, 10));
        ring.AddComponent<MeshRenderer>(r => r.sharedMaterial = band);
        return model.transform;
    }
}
