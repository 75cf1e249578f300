using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Physics;

/// <summary>The ball rolling onto pieces of track it never touched before makes no garbage in the physics.</summary>
public class FirstContactTests : EngineTest
{
    [Fact]
    public void Rolling_onto_new_pieces_allocates_nothing()
    {
        // A row of separate boxes, each a static body of its own, as a level's track pieces are.
        for (int i = 0; i < 40; i++)
        {
            var piece = new GameObject("Piece " + i);
            piece.transform.position = new Vector3(i * 1.0f, -0.5f, 0f);
            piece.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 1f, 4f));
        }
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        // Warm-up: the world's first change of pairs (Jitter keeps 40 B of its own from it) on the first two pieces.
        for (int i = 0; i < 30; i++)
        {
            ball.velocity = new Vector3(4f, ball.velocity.y, 0f);
            EngineLoop.RunFrame(1f / 60f);
        }
        Assert.True(ball.position.x > 1.5f, "the warm-up did not reach the third piece");
        var touched = new List<string>();
        long bytes = 0;
        using var hold = CollectionHold.Start();
        for (int i = 0; i < 480; i++)
        {
            ball.velocity = new Vector3(4f, ball.velocity.y, 0f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.RunFrame(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b != 0) touched.Add($"frame {i} at x {ball.position.x:F1}: {b} B");
            bytes += b;
        }
        Assert.True(ball.position.x > 30f && ball.position.y > 0f, $"the ball did not roll along the row (at {ball.position})");
        // Before: about 270 B a new piece (its contact set and list, the world's arbiter tables) and 2 KB once.
        Assert.True(bytes == 0, string.Join(", ", touched.Take(8)));
    }
}
