/*
 * Rolls a fast ball along rows of boxes and watches its upward velocity and final position. Row
 * lays the boxes and Rolling starts a ball that already spins to match its speed, so that sliding
 * friction does not blur the result. The seam test runs with and without smoothEdges, the second
 * case proving that the setup can show a kick at all.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Physics;

/// <summary>A fast ball over boxes laid edge to edge: with smoothed edges the seams do not kick it, and a real step is still a step.</summary>
public class EdgeTests : EngineTest
{
    /// <summary>
    /// Box centres are length apart along z, so the boxes meet edge to edge only when size.z equals
    /// length.
    /// </summary>
    static void Row(int count, float length, Vector3 size, Vector3 first, bool smooth)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Box " + i);
            go.transform.position = first + new Vector3(0f, 0f, i * length);
            go.AddComponent<BoxCollider>(b => { b.size = size; b.smoothEdges = smooth; });
        }
    }

    static Rigidbody Rolling(Vector3 at, Vector3 velocity)
    {
        var ball = Scene3D.Ball("Ball", at);
        // Rolling at 25 m/s with radius 0.5 takes 50 rad/s, so the limit has to lie above that.
        ball.maxAngularVelocity = 100f;
        ball.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        ball.velocity = velocity;
        // Rolling without slipping means spin = speed / radius about the sideways axis: 25 along z
        // gives 50 about x.
        ball.angularVelocity = new Vector3(velocity.z, 0f, -velocity.x) / 0.5f;
        return ball;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABallRollsOverSeamsWithoutBeingThrownUp(bool smooth)
    {
        // Ten 4 m slabs, top at y 0, end to end along z.
        Row(10, 4f, new Vector3(5f, 1f, 4f), new Vector3(0f, -0.5f, 2f), smooth);
        // The slabs cover z 0 to 40, so a ball that gets from 1 past 20 has crossed the seams at
        // 4, 8, 12, 16 and 20.
        var ball = Rolling(new Vector3(0f, 0.5f, 1f), new Vector3(0f, 0f, 25f));
        float rise = 0f;
        for (int i = 0; i < 70; i++)
        {
            Frames(1);
            // Keeps the highest upward speed of the run, because a kick lasts briefly and could be
            // over by the last frame.
            rise = MathF.Max(rise, ball.velocity.y);
        }
        Assert.True(ball.position.z > 20f, $"the ball stopped at {ball.position}");
        if (smooth) Assert.True(rise < 0.5f, $"a seam threw the ball up at {rise:0.00} m/s");
        else Assert.True(rise > 1f, $"plain boxes should show the seam kick this guards against (rise {rise:0.00} m/s)");
    }

    [Fact]
    public void ABallStillRollsUpALowStep()
    {
        var low = new GameObject("Low");
        low.transform.position = new Vector3(0f, -0.5f, 0f);
        low.AddComponent<BoxCollider>(b => { b.size = new Vector3(5f, 1f, 10f); b.smoothEdges = true; });
        var high = new GameObject("High");
        high.transform.position = new Vector3(0f, -0.35f, 10f);   // 0.15 m higher
        high.AddComponent<BoxCollider>(b => { b.size = new Vector3(5f, 1f, 10f); b.smoothEdges = true; });
        var ball = Rolling(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0f, 8f));
        Frames(100);
        // The step is at z 5. On the upper box the centre rides at 0.15 + 0.5 = 0.65, against 0.5
        // below, so 0.6 tells the two levels apart.
        Assert.True(ball.position.z > 6f && ball.position.y > 0.6f, $"the step stopped the ball: {ball.position}");
    }
}
