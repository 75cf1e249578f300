/*
 * Runs the props' rules in the small physics world that TriggerTest builds, with a ball, a manager
 * and recorded sounds and logs. A test normally lays out its props inside the Build callback,
 * turns the ball's gravity off so it stays on its course, then moves or launches it and steps
 * frames of 0.02 s. What the props did is read from bodies, active flags, logs and sounds. Frame
 * counts stand for times, so they must change along with the delays they bracket.
 */
using Classic;
using Rollout.Engine;
using Rollout.Game.Tests.Triggers;
using Xunit;

namespace Rollout.Game.Tests.Props;

/// <summary>The props' rules in a small gameplay world: box stacks, bouncers, switches, window lights, speed lines.</summary>
public class PropRuleTests : TriggerTest
{
    /// <summary>
    /// These are empty until BuildStack has run, so a test must call it before touching them.
    /// </summary>
    GameObject stack = null!;
    readonly List<Rigidbody> boxes = new();
    GameObject inactiveBox = null!, plainChild = null!;

    void BuildStack()
    {
        Build(new Vector3(0f, 0.5f, -30f), () =>
        {
            stack = new GameObject("Box Stack");
            stack.AddComponent<BoxCollider>(b => b.isTrigger = true);
            stack.AddComponent<Tags>(t => t.Tag = Tag.BOX_PARENT);
            // The parent is added before its boxes exist, so it has to collect their bodies later
            // than this call for the count of three to come out.
            stack.AddComponent<BoxParent>();
            for (int i = 0; i < 3; i++)
            {
                var box = new GameObject("Box");
                box.transform.SetParent(stack.transform);
                // The boxes stand at x = -1, 0 and 1, and at 0.9 wide they leave gaps of 0.1, so
                // they do not push one another.
                box.transform.position = new Vector3(i - 1f, 3f, 0f);   // in the air: only a frozen box stays there
                box.AddComponent<BoxCollider>(b => b.size = new Vector3(0.9f, 0.9f, 0.9f));
                boxes.Add(box.AddComponent<Rigidbody>());
                box.AddComponent<Tags>(t => t.Tag = Tag.BOX);
            }
            // Two children that must not be collected: one has a body but is inactive, the other
            // is active but has no body.
            inactiveBox = new GameObject("Spare Box");
            inactiveBox.transform.SetParent(stack.transform);
            inactiveBox.AddComponent<BoxCollider>();
            inactiveBox.AddComponent<Rigidbody>();
            inactiveBox.SetActive(false);
            plainChild = new GameObject("Label");
            plainChild.transform.SetParent(stack.transform);
        });
        Ball.useGravity = false;
    }

    [Fact]
    public void ABoxStackStaysPutUntilTheBallEntersItsVolumeThenFalls()
    {
        BuildStack();
        var parent = stack.GetComponent<BoxParent>()!;
        Frames(100);   // two seconds with the ball far away
        Assert.Equal(3, parent.m_rigidbodies.Count);   // the inactive box and the child without a body are left out
        foreach (var b in boxes)
        {
            Assert.True(b.isKinematic);
            Assert.False(b.useGravity);
            Assert.Equal(3f, b.position.y, 3);
        }
        var trigger = stack.GetComponent<BoxCollider>()!;
        Assert.Equal(BoxParent.TriggerSize, trigger.size);

        // The stack is at the origin and its volume reaches 5 m each way, so z = -4 is inside it
        // while the nearest box face is at -0.45. The boxes are therefore woken by the volume and
        // not by a touch.
        MoveBall(new Vector3(0f, 0.5f, -4f));   // inside the 10 m volume, short of the boxes
        Frames(1);
        Assert.True(parent.Woken);
        // The volume switches itself off once it has woken the boxes.
        Assert.False(trigger.enabled);
        Frames(30);
        foreach (var b in boxes)
        {
            Assert.False(b.isKinematic);
            Assert.NotNull(b.GetComponent<AbaDaba>());
            // 30 frames are 0.6 s, in which a free fall at ordinary gravity covers about 1.8 m,
            // from 3 down to roughly 1.2.
            Assert.True(b.position.y < 2f, $"box at {b.position} did not fall");
        }
        Assert.Null(inactiveBox.GetComponent<AbaDaba>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(16f)]
    public void AWokenBoxIsPushedAwayFromThePusherByTheBallsSpeed(float ballSpeed)
    {
        BuildStack();
        foreach (var b in boxes) b.useGravity = false;
        stack.GetComponent<BoxParent>()!.ActivateBodies();
        // Waking the boxes turns gravity on, so it is switched off again; otherwise the boxes
        // would fall out of the pusher's reach.
        foreach (var b in boxes) b.useGravity = false;
        var box = boxes[2];   // at x = 1
        Frames(2);
        var start = box.position;
        var pusher = new GameObject("Pusher");
        // The pusher ends up at x = 0.2 with a radius of 0.6, so it spans -0.4 to 0.8. It overlaps
        // the box at 1, whose face is at 0.55, and also the middle box at 0, which lies on its
        // other side.
        pusher.transform.position = start + new Vector3(-0.8f, 0f, 0f);
        pusher.AddComponent<SphereCollider>(s => { s.radius = 0.6f; s.isTrigger = true; });
        pusher.AddComponent<Tags>(t => t.Tag = Tag.IGNORE_PLAYER);
        for (int i = 0; i < 3; i++)
        {
            // The push reads the ball's speed, so the speed is set again before each step to keep
            // it at the case's value.
            Ball.velocity = new Vector3(0f, 0f, ballSpeed);
            Frames(1);
        }
        // Enter, then one step of stay: an impulse of offset 0.8 x 0.25 x 2 x the ball's speed on a 1 kg box.
        Assert.Equal(0.4f * ballSpeed, box.velocity.x, 0.03 * ballSpeed + 0.01);
        Assert.True(boxes[1].velocity.x <= 0f);   // the box on the pusher's other side goes the other way
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    public void ABouncerThrowsTheBallAwayByItsForceOnceASecond(float force)
    {
        GameObject car = null!;
        Build(new Vector3(3f, 0.5f, 4f), () =>
        {
            // The force is put in the registry before the car is made. The test adds no BOUNCER
            // itself; it expects to find one on the car after the build.
            Registry.CarJunctionBounceForce = force;
            car = Tagged("Car", Tag.CAR_JUNCTION, Vector3.zero, Cube, trigger: false);
        });
        Ball.useGravity = false;
        // The bouncer reaches the ball's body through the manager's player references, so the
        // controller is wired in before the first bounce.
        var controller = Ball.gameObject.AddComponent<PlayerController>(c => c.rb = Ball);
        Manager.PlayerReferences!._playerController = controller;
        var bouncer = car.GetComponent<BOUNCER>();
        Assert.NotNull(bouncer);
        Assert.Contains("Bouncer Added to Car", Logs);

        bouncer!.AnimateJiggle();
        Frames(1);
        // The ball is 3 across and 4 along from the car, a distance of 5, which gives the
        // direction (0.6, 0, 0.8) with height left out. A force of 5 makes (3, 0, 4), and 12 makes
        // (7.2, 0, 9.6).
        var expected = new Vector3(0.6f, 0f, 0.8f) * force;   // away from the car, mass 1
        Assert.Equal(expected.x, Ball.velocity.x, 0.02 * force);
        Assert.Equal(expected.z, Ball.velocity.z, 0.02 * force);
        Assert.Contains("PlayerBounced", Logs);

        Ball.velocity = Vector3.zero;
        // The second call comes 21 frames after the first, at 0.42 s, and the third after 63
        // frames, at 1.26 s, so they fall on either side of the one-second wait.
        Frames(20);
        bouncer.AnimateJiggle();   // within the second: nothing
        Frames(1);
        Assert.Equal(Vector3.zero, Ball.velocity);

        Frames(40);   // past the second
        // The first throw moved the ball, so it is put back to make the same direction, and the
        // same expected value, hold again.
        Ball.transform.position = new Vector3(3f, 0.5f, 4f);
        Ball.velocity = Vector3.zero;
        Frames(1);
        bouncer.AnimateJiggle();
        Frames(1);
        Assert.Equal(expected.x, Ball.velocity.x, 0.02 * force);
    }

    [Fact]
    public void TheBallHittingACarJunctionBouncesItAndPlaysTheJunctionSound()
    {
        Build(new Vector3(-3f, 1f, 0f), () =>
        {
            Registry.CarJunctionBounceForce = 10f;
            Tagged("Car", Tag.CAR_JUNCTION, new Vector3(0f, 1f, 0f), Cube, trigger: false);
        });
        Ball.useGravity = false;
        Manager.PlayerReferences!._playerController = Ball.gameObject.AddComponent<PlayerController>(c => c.rb = Ball);
        Ball.velocity = new Vector3(6f, 0f, 0f);
        // At 6 m/s the 3 m to the car take about 25 frames, so 100 is only an upper limit for a
        // hit that never comes.
        Assert.True(FramesUntil(() => Sounds.Contains(PlayerTrigger.SOUND_CAR_JUNCTION), 100));
        Frames(3);
        Assert.True(Ball.velocity.x < -8f, $"ball left at {Ball.velocity}");   // thrown back harder than it came
    }

    [Fact]
    public void TheBallHittingABoxThrowsTheSparkFromItsResource()
    {
        // The spark is made from a registered resource, so the recipe has to be in place before
        // the hit.
        Classic.Content.SparkRecipe.Register();
        Build(new Vector3(-3f, 1f, 0f), () => Tagged("Crate", Tag.BOX, new Vector3(0f, 1f, 0f), Cube, trigger: false));
        Ball.useGravity = false;
        Ball.velocity = new Vector3(6f, 0f, 0f);
        Assert.True(FramesUntil(() => Rules.Spark is not null, 100));
        Assert.True(Rules.Spark!.isPlaying);
        // The crate is centred on x = 0 and its near face is at -1, the side the ball comes from.
        Assert.Equal(-1f, Rules.Spark.transform.position.x, 1);   // at the crate's face
        Assert.Contains(PlayerTrigger.SOUND_BOX, Sounds);
    }

    [Fact]
    public void AJumpPadSquashesTheBallInPlayAndLetsItBack()
    {
        Build(new Vector3(0f, 0.5f, -10f), () => Tagged("Pad", Tag.JUMP, Vector3.zero, Cube));
        Ball.useGravity = false;
        Manager.PlayerReferences!._gigglyGiggly = Ball.gameObject.AddComponent<GigglyGiggly>();
        var model = new GameObject("Model");
        // The squash is applied to the model set as the current ball, not to the physics body, so
        // the model is what the checks read.
        Manager.CurrentBall = model.transform;
        MoveBall(Vector3.zero);
        Frames(2);
        Assert.True(model.transform.localScale.x > 1.05f && model.transform.localScale.y < 0.95f, $"scale {model.transform.localScale}");
        // With the two frames before, this makes 14 frames or 0.28 s, just past the 0.25 s the
        // squash takes.
        Frames(12);   // three twelfths of a second and more
        Assert.Equal(Vector3.one, model.transform.localScale);
    }

    [Fact]
    public void TheFinishHidesTheBallsExtraPart()
    {
        GameObject part = null!;
        Build(new Vector3(0f, 0.5f, -10f), () => Tagged("Finish", Tag.END, Vector3.zero, Cube));
        Ball.useGravity = false;
        var model = new GameObject("Model");
        var holder = new GameObject("Part");
        holder.transform.SetParent(model.transform);
        part = new GameObject("Ears");
        part.transform.SetParent(holder.transform);
        // The holder is what BallParts is given, but the check reads the child's own flag.
        // Switching off only the holder would leave that flag true.
        model.AddComponent<BallParts>(b => b.BallPart = holder);
        Manager.CurrentBall = model.transform;
        Frames(1);
        Assert.True(part.activeSelf);
        MoveBall(Vector3.zero);
        Frames(1);
        Assert.True(Rules.Won);
        Assert.False(part.activeSelf);
    }

    (TriggerActive sw, GameObject shown, GameObject hidden) Switch(Action<TriggerActive> set)
    {
        // Builds a switch at the origin with one hidden and one shown target, and the ball 20 m
        // away. The caller's settings run last inside the component's set-up, after the targets
        // are listed, so they are in place before the switch starts.
        GameObject shown = null!, hidden = null!, pad = null!;
        Build(new Vector3(0f, 0.5f, -20f), () =>
        {
            pad = new GameObject("Switch");
            pad.AddComponent<BoxCollider>(b => { b.size = Cube; b.isTrigger = true; });
            shown = new GameObject("Shown");
            shown.SetActive(false);
            hidden = new GameObject("Hidden");
            pad.AddComponent<TriggerActive>(t => { t.toActivate.Add(shown); t.toDisable.Add(hidden); set(t); });
        });
        Ball.useGravity = false;
        return (pad.GetComponent<TriggerActive>()!, shown, hidden);
    }

    [Fact]
    public void ASwitchFiresItsTargetsOnceWhenTheBallEntersThenIsGone()
    {
        var (sw, shown, hidden) = Switch(_ => { });
        int fired = 0;
        sw.OnSwitched.AddListener(() => fired++);
        // A second passes with the ball far off, to show that a switch in its default mode waits
        // for the ball.
        Frames(50);
        Assert.False(shown.activeSelf);
        MoveBall(Vector3.zero);
        Frames(1);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
        Assert.Equal(1, fired);
        Assert.Null(sw.gameObject.GetComponent<TriggerActive>());   // one use: the switch is gone

        // The target is hidden by hand, so a second firing would show up as it coming back on.
        shown.SetActive(false);
        MoveBall(new Vector3(0f, 0.5f, -20f));
        MoveBall(Vector3.zero);   // through it again
        Frames(2);
        Assert.False(shown.activeSelf);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Without the exit option the target reads on, on, off, off over enter, leave, enter, leave.
    /// With it each crossing flips, giving on, off, on, off.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, true, false, false })]   // flips on each entry only
    [InlineData(true, new[] { true, false, true, false })]    // and back on each exit
    public void AToggleSwitchFlipsItsTargetsOnEveryPass(bool onExit, bool[] shownAfter)
    {
        var (sw, shown, hidden) = Switch(t => { t.Toggle = true; t._useOnExit = onExit; });
        var seen = new List<bool>();
        for (int pass = 0; pass < 2; pass++)
        {
            MoveBall(Vector3.zero);
            Frames(1);
            seen.Add(shown.activeSelf);
            Assert.Equal(!shown.activeSelf, hidden.activeSelf);
            MoveBall(new Vector3(0f, 0.5f, -20f));
            Frames(1);
            seen.Add(shown.activeSelf);
        }
        Assert.Equal(shownAfter, seen.ToArray());
        // A toggle switch keeps its component after firing, unlike the one-use switch, which
        // removes it.
        Assert.NotNull(sw.gameObject.GetComponent<TriggerActive>());
    }

    [Fact]
    public void ADelayedSwitchFiresByItselfAfterItsDelay()
    {
        // The ball stays away throughout. The delay of 1 s is 50 frames, so the target is still
        // hidden at 45 and shown at 55.
        var (_, shown, hidden) = Switch(t => { t.TriggerOrDelay = false; t.delayTime = 1f; });
        Frames(45);
        Assert.False(shown.activeSelf);
        Frames(10);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void WindowLightsSwitchOffTheirShareOfWindowsAndBackOn(int windows, int off)
    {
        Build(Vector3.zero);
        var building = new GameObject("Windows");
        for (int i = 0; i < windows; i++)
        {
            var w = new GameObject("Window " + i);
            w.transform.SetParent(building.transform);
        }
        // The windows are parented before the lights are added, so they are there to be counted
        // when the component starts. Ten give three dark ones, a single window still gives one,
        // and none gives none.
        var lights = building.AddComponent<WindowLights>();
        Frames(1);
        Assert.Equal(off, lights.MaxCount);
        Assert.Equal(off, lights.Off.Count);
        Assert.All(lights.Off, w => Assert.False(w.activeSelf));
        // 260 frames are 5.2 s.
        Frames(260);   // past the longest dark spell
        // Every window has been lit again at least once since: count how many are dark now against the rule.
        Assert.True(lights.Off.Count == 0 || lights.Off.Count == off);
        // With ten windows this means 7 or 10 lit: a window that is off but missing from the list
        // would break the sum.
        Assert.Equal(windows - lights.Off.Count, building.GetComponentsInChildren<Transform>().Count(t => t != building.transform && t.gameObject.activeSelf));
    }

    /// <summary>
    /// Both values run linearly from the lower to the upper bound and are held at the ends. Speed 5
    /// of 0 to 10 is halfway, so start speed is 1 + 4 x 0.5 = 3 and rate is 5 + 15 x 0.5 = 12.5;
    /// speed 30 gives the same as 10. Equal bounds leave no range to divide by, hence the fixed
    /// minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 1f, 5f)]
    [InlineData(0f, 10f, 5f, 3f, 12.5f)]
    [InlineData(0f, 10f, 30f, 5f, 20f)]
    [InlineData(4f, 4f, 30f, 1f, 5f)]   // equal bounds: always the minimum
    public void SpeedLinesFollowTheBallsSpeed(float min, float max, float speed, float startSpeed, float rate)
    {
        Build(new Vector3(0f, 10f, 0f));
        Ball.useGravity = false;
        var ps = new GameObject("Lines").AddComponent<ParticleSystem>();
        var lines = ps.gameObject.AddComponent<SpeedLinesController>(c => { c.speedLinesParticleSystem = ps; c.playerRigidbody = Ball; c.minVelocity = min; c.maxVelocity = max; });
        Ball.velocity = new Vector3(0f, 0f, speed);
        Frames(1);
        // The speed is set again so the second frame also sees the case's value, whatever the
        // first step did to it.
        Ball.velocity = new Vector3(0f, 0f, speed);
        Frames(1);
        Assert.Equal(startSpeed, ps.main.startSpeed.constant, 2);
        Assert.Equal(rate, ps.emission.rateOverTime, 2);
        _ = lines;
    }
}
