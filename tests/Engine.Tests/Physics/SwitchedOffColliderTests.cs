using Rollout.Engine;
using Rollout.Engine.PhysicsInternal;
using Xunit;

namespace Rollout.Engine.Tests.Physics;

/// <summary>
/// A static collider switched off keeps what was built for it: switched on again (or built ahead and first
/// switched on in play) it makes no garbage, and it stands exactly where and as a fresh one would.
/// </summary>
public class SwitchedOffColliderTests : EngineTest
{
    const float Dt = 1f / 60f;

    // A step on the floor, under a part that is built ahead and switched off, as a level's hidden section is.
    static (GameObject part, BoxCollider step) HiddenStep()
    {
        Scene3D.Floor();
        var part = new GameObject("Hidden part");
        var go = new GameObject("Step");
        go.transform.SetParent(part.transform);
        go.transform.position = new Vector3(0f, 0.5f, 0f);
        var step = go.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 1f, 4f));
        Rollout.Engine.Physics.Prebuild(part);
        part.SetActive(false);
        Frames(3);
        return (part, step);
    }

    static float TopUnder(float x, float z)
        => Rollout.Engine.Physics.Raycast(new Vector3(x, 10f, z), Vector3.down, out var hit, 20f) ? hit.point.y : float.NaN;

    [Fact]
    public void A_part_built_ahead_switches_on_and_off_in_play_without_garbage()
    {
        var (part, _) = HiddenStep();
        Assert.Equal(0f, TopUnder(0f, 0f), 3);            // off: the floor
        using var hold = CollectionHold.Start();
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            part.SetActive(true);
            float on = TopUnder(0f, 0f);
            part.SetActive(false);
            float off = TopUnder(0f, 0f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1f, on, 3);
            Assert.Equal(0f, off, 3);
            Assert.True(bytes == 0, $"round {round}: switching the part on and off allocated {bytes} B");
        }
    }

    /// <summary>What may happen to the part while it is off, and where its top then is (x = 0 and x = 3).</summary>
    public static TheoryData<string, float, float> WhileOff => new()
    {
        { "nothing", 1f, 0f },
        { "moved", 0f, 1f },          // three to the side: the floor at x = 0, the step at x = 3
        { "resized", 2f, 2f },        // twice as tall and wide
        { "made a trigger", 0f, 0f }, // rays pass triggers by default here
    };

    [Theory]
    [MemberData(nameof(WhileOff))]
    public void A_part_switched_on_again_stands_as_a_fresh_one_would(string change, float topAt0, float topAt3)
    {
        Rollout.Engine.Physics.queriesHitTriggers = false;
        var (part, step) = HiddenStep();
        switch (change)
        {
            case "moved": part.transform.position = new Vector3(3f, 0f, 0f); break;
            case "resized": step.size = new Vector3(8f, 3f, 8f); break;
            case "made a trigger": step.isTrigger = true; break;
        }
        part.SetActive(true);
        Assert.Equal(topAt0, TopUnder(0f, 0f), 3);
        Assert.Equal(topAt3, TopUnder(3f, 0f), 3);

        // A ball dropped on it rests on that top (or falls through a trigger to the floor).
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 5f, 0f));
        for (int i = 0; i < 180; i++) EngineLoop.RunFrame(Dt);
        Assert.Equal(topAt0 + 0.5f, ball.position.y, 1);
    }

    [Fact]
    public void A_part_destroyed_while_off_leaves_nothing_in_the_world()
    {
        var (part, _) = HiddenStep();
        var world = PhysicsWorld.Current!;
        int statics = world.StaticCount;
        int bodies = world.world.RigidBodies.Count;
        EngineObject.Destroy(part);
        Frames(2);
        Assert.Equal(statics, world.StaticCount);
        Assert.Equal(bodies - 1, world.world.RigidBodies.Count);
        Assert.Equal(0f, TopUnder(0f, 0f), 3);
    }
}
