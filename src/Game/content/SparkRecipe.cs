/*
 * Registers a prefab under PlayerTrigger.SPARK_ADDRESS whose builder makes one object with a
 * configured particle system. It neither loops nor plays on awake, so whoever spawns it has to
 * start it.
 */
using Rollout.Engine;

namespace Classic.Content;

/// <summary>The hit spark the ball throws off a box: a short burst of hot sparks that fall and fade.</summary>
public static class SparkRecipe
{
    public static void Register() => Resources.Register(PlayerTrigger.SPARK_ADDRESS, new Prefab("Spark", Build));

    static GameObject Build()
    {
        var go = new GameObject("Spark");
        go.AddComponent<ParticleSystem>(ps =>
        {
            var main = ps.main;
            main.loop = false;
            main.playOnAwake = false;
            main.duration = 0.5f;
            main.startLifetime = new ParticleRange(0.25f, 0.5f);
            main.startSpeed = new ParticleRange(3f, 7f);
            main.startSize = new ParticleRange(0.08f, 0.16f);
            main.startColor = new Color(1f, 0.82f, 0.35f);
            main.gravityModifier = 1f;
            // Sparks already thrown keep their own paths even if the emitting object moves.
            main.simulationSpace = ParticleSimulationSpace.World;
            main.maxParticles = 64;
            ps.emission.rateOverTime = 0f;
            // With the steady rate at zero, this burst is the sole source: 18 sparks per play, so
            // the cap of 64 holds three overlapping plays (54).
            ps.emission.SetBursts(new ParticleBurst(0f, 18));
            ps.shape.shapeType = ParticleShapeType.Sphere;
            ps.shape.radius = 0.1f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.start = new Color(1f, 0.95f, 0.6f);
            // Alpha falls to 0 here, so a spark fades out before its life ends.
            ps.colorOverLifetime.end = new Color(1f, 0.35f, 0.1f, 0f);
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.start = 1f;
            ps.sizeOverLifetime.end = 0.2f;
            ps.render.renderMode = ParticleRenderMode.StretchedBillboard;
            ps.render.additive = true;
        });
        return go;
    }
}
