using Classic;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>
/// A fast ball, pressed down by its controller, rolls over slab joints and lands from a ramp without being
/// thrown up, and so cannot be carried over a rail by a held side key.
/// </summary>
public class ContactKickTests : GameTest
{
    static void Launch(TrackScene s, Vector3 at, float speed)
    {
        s.Body.position = at;
        s.Body.transform.position = at;
        s.Body.velocity = new Vector3(0f, 0f, speed);
        s.Body.angularVelocity = new Vector3(speed / 0.5f, 0f, 0f);   // rolling, no slip
        s.Controller.AllowMovement();
    }

    [Fact]
    public void JointsAndARampLandingGiveNoUpwardKick()
    {
        // Joints at z 48, 62 and 76 on flat ground, a ramp down 2.1 m from z 76 to 86, then flat again.
        var s = TrackScene.Load(
            TrackScene.Straight(0f, -5f, 53f), TrackScene.Straight(0f, 48f, 14f), TrackScene.Straight(0f, 62f, 14f),
            TrackScene.At("ramp", new Vector3(0f, 0f, 76f), 0f).Set("length", 10).Set("drop", 2.1),
            TrackScene.At("straight", new Vector3(0f, -2.1f, 86f), 0f).Set("length", 60));
        s.Start();
        var failures = new List<string>();
        foreach (float speed in new[] { 20f, 24f, 28f })
        foreach (float z0 in new[] { 44f, 46f, 48f })
        {
            Launch(s, new Vector3(1f, 0.5f, z0), speed);
            InputSimulator.KeyDown(KeyCode.UpArrow);
            float worst = 0f, worstZ = 0f;
            // Every fixed step goes through, well past the landing.
            for (int i = 0; i < 180 && s.Body.position.z < 115f; i++)
            {
                EngineLoop.RunFrame(TrackScene.Dt);
                if (s.Body.velocity.y > worst) { worst = s.Body.velocity.y; worstZ = s.Body.position.z; }
            }
            InputSimulator.KeyUp(KeyCode.UpArrow);
            Assert.True(s.Body.position.z > 100f, $"{speed} m/s from z {z0}: the ball did not get past the landing ({s.Body.position})");
            if (worst > 1f) failures.Add($"{speed} m/s from z {z0}: thrown up at {worst:0.00} m/s at z {worstZ:0.0}");
            TrackScene.Run(0.1f);
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Fact]
    public void AHeldSideKeyCannotTakeTheBallOverLevel3sRailAtItsSecondBarrier()
    {
        var file = LevelLoader.Read(Resources.FindFile("levels/lvl3")!, out _)!;
        // The track and its obstacles only: scenery is no part of it and the fall detector would put the
        // ball back, hiding a fall.
        var s = TrackScene.Load(file.Pieces.Where(p => p.Kind is not ("tree" or "cloud" or "building" or "bush" or "fall_detector")).ToArray());
        s.Start();
        var barriers = file.Pieces.Where(p => p.Kind == "barrier").ToList();
        Assert.True(barriers.Count >= 2, "level 3 has lost its second barrier");
        float bz = (float)barriers[1].Pos![2], by = (float)barriers[1].Pos![1];
        var failures = new List<string>();
        int runs = 0;
        // From before the ramp: over the joints, the crest and the landing to the barrier.
        foreach (float x0 in new[] { -1f, 0f, 1f })
        foreach (float speed in new[] { 16f, 22f, 28f })
        foreach (var side in new[] { KeyCode.RightArrow, KeyCode.LeftArrow })
        {
            runs++;
            Launch(s, new Vector3(x0, 0.5f, 66f), speed);
            InputSimulator.KeyDown(KeyCode.UpArrow);
            InputSimulator.KeyDown(side);
            string? fault = null;
            for (int i = 0; i < 200 && fault is null && s.Body.position.z < bz + 4f; i++)
            {
                EngineLoop.RunFrame(TrackScene.Dt);
                var p = s.Body.position;
                if (MathF.Abs(p.x) > 2.6f) fault = $"left the track at {p}";
                else if (p.z > 94f && p.y < by) fault = $"fell through at {p}";
                else if (MathF.Abs(p.z - bz) < 1.2f && p.y - by > 1.1f) fault = $"rode onto the barrier at {p}";
            }
            InputSimulator.KeyUp(KeyCode.UpArrow);
            InputSimulator.KeyUp(side);
            if (fault is not null) failures.Add($"x {x0} {speed} m/s {side}: {fault}");
            TrackScene.Run(0.1f);
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {runs} approaches: " + string.Join("; ", failures));
    }
}
