/*
 * Checks raycasts, sphere overlaps, layer masks, mesh colliders and the reset of the physics
 * world. Most tests place named boxes on chosen layers and query directly, without stepping a
 * frame, so colliders must be visible to queries as soon as they are added. Results are identified
 * by object name. Physics is written with its full name because the enclosing namespace ends in
 * the same word.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Physics;

public class QueryTests : EngineTest
{
    /// <summary>
    /// The box keeps the collider's default size of 1, so its faces lie half a unit from the given
    /// position.
    /// </summary>
    GameObject Box(string name, Vector3 at, string layer, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.layer = LayerMask.NameToLayer(layer);
        go.AddComponent<BoxCollider>(b => b.isTrigger = trigger);
        return go;
    }

    [Theory]
    [InlineData(new string[0], "Near")]
    [InlineData(new[] { "Ground" }, "Far")]
    [InlineData(new[] { "Obstacle", "Ground" }, "Near")]
    [InlineData(new[] { "Pickup" }, null)]
    public void RaycastFindsTheNearestColliderInTheMask(string[] layers, string? expected)
    {
        Box("Near", new Vector3(0f, 0f, 3f), "Obstacle");
        Box("Far", new Vector3(0f, 0f, 6f), "Ground");
        // An empty layer list stands for the default mask, since an attribute argument cannot name
        // it as easily as a list of layers.
        int mask = layers.Length == 0 ? Rollout.Engine.Physics.DefaultRaycastLayers : LayerMask.GetMask(layers);
        bool hit = Rollout.Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var info, 100f, mask);
        Assert.Equal(expected is not null, hit);
        // On a miss there is no collider to inspect, so the checks below apply to hits alone.
        if (expected is null) return;
        Assert.Equal(expected, info.collider.name);
        // The ray meets the near face, half a unit before the centre: 3 - 0.5 = 2.5 and 6 - 0.5 =
        // 5.5.
        float face = expected == "Near" ? 2.5f : 5.5f;
        Assert.InRange(info.distance, face - 1e-3f, face + 1e-3f);
        Assert.InRange(info.point.z, face - 1e-3f, face + 1e-3f);
        // The normal points back along the ray, toward its origin.
        Assert.True(info.normal.z < -0.99f);
        Assert.Equal(info.collider.transform, info.transform);
    }

    [Fact]
    public void RaycastStopsAtMaxDistanceAndSkipsIgnoreRaycastByDefault()
    {
        Box("Hidden", new Vector3(0f, 0f, 2f), "Ignore Raycast");
        Box("Wall", new Vector3(0f, 0f, 8f), "Default");
        // The wall's face is at 7.5, out of reach at 5 and within reach at 10. Hidden is nearer,
        // but the default mask passes over it.
        Assert.False(Rollout.Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 5f));
        Assert.True(Rollout.Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 10f));
        Assert.Equal("Wall", hit.collider.name);
        Assert.True(Rollout.Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out hit, 10f, Rollout.Engine.Physics.AllLayers));
        Assert.Equal("Hidden", hit.collider.name);
        // A zero direction is reported as a miss instead of raising an error.
        Assert.False(Rollout.Engine.Physics.Raycast(Vector3.zero, Vector3.zero, out _));
        Assert.Equal(2, Rollout.Engine.Physics.RaycastAll(Vector3.zero, Vector3.forward, 20f, Rollout.Engine.Physics.AllLayers).Length);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(QueryTriggerInteraction.Collide, false, true)]
    public void QueriesHitTriggersByDefaultWithAWayToSkipThem(QueryTriggerInteraction q, bool global, bool hits)
    {
        Box("Coin", new Vector3(0f, 0f, 3f), "Pickup", trigger: true);
        // The global flag matters only under UseGlobal. The Ignore and Collide cases set it to the
        // opposite of the expected result, to prove that the argument overrides it.
        Rollout.Engine.Physics.queriesHitTriggers = global;
        Assert.Equal(hits, Rollout.Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 10f, Rollout.Engine.Physics.AllLayers, q));
        // The sphere reaches z 3 and the box begins at 2.5, so the two overlap.
        Assert.Equal(hits, Rollout.Engine.Physics.CheckSphere(new Vector3(0f, 0f, 2f), 1f, Rollout.Engine.Physics.AllLayers, q));
    }

    [Fact]
    public void OverlapSphereReturnsEachColliderInTheMaskOnce()
    {
        Box("Ground", new Vector3(0f, -0.5f, 0f), "Ground");
        // Its near side is at x 0.7, inside the radius of 1, whereas Far begins at 5.5.
        Box("Rock", new Vector3(1.2f, 0.5f, 0f), "Obstacle");
        Box("Far", new Vector3(6f, 0f, 0f), "Ground");
        var mesh = new GameObject("Ramp") { layer = LayerMask.NameToLayer("Ground") };
        mesh.transform.position = new Vector3(0f, 0f, -1.2f);
        // Two triangles share a diagonal and the sphere reaches both of them, yet the collider
        // must be listed once.
        mesh.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-1f, 0f, -1f), new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, -1f) },
            new[] { 0, 1, 2, 0, 2, 3 });

        var all = Rollout.Engine.Physics.OverlapSphere(new Vector3(0f, 0.4f, 0f), 1f);
        // Sorted by name, so the test does not depend on the order in which the query finds
        // colliders.
        Assert.Equal(new[] { "Ground", "Ramp", "Rock" }, all.Select(c => c.name).OrderBy(n => n));
        var ground = Rollout.Engine.Physics.OverlapSphere(new Vector3(0f, 0.4f, 0f), 1f, LayerMask.GetMask("Ground"));
        Assert.Equal(new[] { "Ground", "Ramp" }, ground.Select(c => c.name).OrderBy(n => n));

        // Three colliders overlap but the buffer holds one: the call fills what fits and returns
        // 1, the number written.
        var buffer = new Collider[1];
        Assert.Equal(1, Rollout.Engine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0.4f, 0f), 1f, buffer));
        Assert.NotNull(buffer[0]);
        Assert.False(Rollout.Engine.Physics.CheckSphere(new Vector3(0f, 5f, 0f), 1f));
    }

    [Fact]
    public void BallRollsOnATriangleMeshWoundTheFamiliarWay()
    {
        var ground = new GameObject("Mesh");
        // Seen from above, the corners run clockwise, and that side has to be the solid one that
        // holds the ball up.
        ground.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-10f, 0f, -10f), new Vector3(-10f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, -10f) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 2f, 0f));
        Frames(100);
        Assert.InRange(ball.transform.position.y, 0.45f, 0.55f);
    }

    [Fact]
    public void LayerTableAndMasks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Player", LayerMask.LayerToName(LayerMask.NameToLayer("Player")));
        Assert.Equal("", LayerMask.LayerToName(40));
        int g = LayerMask.NameToLayer("Ground"), l = LayerMask.NameToLayer("RotatingLift");
        // An unknown name must add no bits. Shifting by its index of -1 would set bit 31 in C#.
        Assert.Equal((1 << g) | (1 << l), LayerMask.GetMask("Ground", "RotatingLift", "Unknown"));
        // Named game layers have to lie in 8 to 31, clear of the lower indices and within a 32-bit
        // mask.
        foreach (var n in new[] { "Ground", "RotatingLift", "Player", "Pickup", "Obstacle", "Trigger", "Pins" })
            Assert.InRange(LayerMask.NameToLayer(n), 8, 31);
    }

    [Fact]
    public void ResetDropsTheWorld()
    {
        Box("Wall", new Vector3(0f, 0f, 3f), "Default");
        Assert.True(Rollout.Engine.Physics.Raycast(Vector3.zero, Vector3.forward));
        // Changed from the default so that the last assertion can show the reset restoring it.
        Rollout.Engine.Physics.gravity = new Vector3(0f, -1f, 0f);
        EngineLoop.Reset();
        Assert.Null(Rollout.Engine.PhysicsInternal.PhysicsWorld.Current);
        // With the world gone, a query reports a miss and does not throw.
        Assert.False(Rollout.Engine.Physics.Raycast(Vector3.zero, Vector3.forward));
        Assert.Equal(-9.81f, Rollout.Engine.Physics.gravity.y);
    }
}
