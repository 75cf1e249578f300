/*
 * Pairs an origin with a direction that constructor and setter both normalise, so GetPoint's
 * distance is a length, not a multiple.
 */
namespace Rollout.Engine;

public struct Ray
{
    Vector3 dir;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; dir = direction.normalized; }

    public Vector3 origin;
    public Vector3 direction { readonly get => dir; set => dir = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;
    public override readonly string ToString() => $"Ray(origin {origin}, dir {dir})";
}
