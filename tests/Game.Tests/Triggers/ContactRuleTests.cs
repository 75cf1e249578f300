/*
 * Exercises what happens when the player ball meets tagged objects: coins, checkpoints, the fall
 * detector, the finish, lifts, a jump pad, solids, a door and portals. Each test hands Build a
 * callback that places the objects, then drives the ball by MoveBall, by gravity or by a set
 * velocity, and reads the outcome from Rules, Manager, Registry-independent events or the Sounds
 * list. Gravity is switched off after Build wherever the ball must stay where it is put. Listeners
 * are attached after Build too, because Build creates the components they listen to.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Triggers;

public class ContactRuleTests : TriggerTest
{
    [Fact]
    public void ACoinCountsOnceEvenWhenTwoOfItsVolumesAreEnteredInOneStep()
    {
        // The coin is created inside the scene callback but checked afterwards, so the lambda
        // hands it out through this captured variable.
        GameObject? coin = null;
        Build(new Vector3(0f, 4f, 0f), () =>
        {
            coin = Tagged("Coin", Tag.PICKUP, new Vector3(0f, 1f, 0f), Cube);
            // A second trigger of the same size and place makes one physics step report two
            // entries for one coin. Counting per entry would give 10 instead of the 5 that one
            // coin is worth here.
            coin.AddComponent<BoxCollider>(b => { b.size = Cube; b.isTrigger = true; });
        }, coinConversion: 5);
        Assert.True(FramesUntil(() => !coin!.Exists(), 200));
        Assert.Equal(5, Rules.CoinsCollected);
        Assert.Equal(new[] { PlayerTrigger.SOUND_PICKUP }, Sounds);
        Frames(60);   // the ball falls on through where the coin was
        Assert.Equal(5, Rules.CoinsCollected);
    }

    [Fact]
    public void APassedCheckpointNeverMovesTheRespawnPointBack()
    {
        GameObject? a = null, b = null;
        int saved = 0;
        Build(new Vector3(0f, 30f, 0f), () =>
        {
            a = Tagged("Checkpoint A", Tag.CHECKPOINT, new Vector3(10f, 0f, 0f), Cube);
            // The flag starts inactive and is the checkpoint's only child, so GetChild(0) below
            // finds it and its active state shows whether passing the checkpoint raised it.
            var flag = new GameObject("Flag");
            flag.transform.SetParent(a.transform);
            flag.SetActive(false);
            b = Tagged("Checkpoint B", Tag.CHECKPOINT, new Vector3(20f, 0f, 0f), Cube);
        });
        Ball.useGravity = false;
        Rules.OnCheckpointSaved.AddListener(() => saved++);

        MoveBall(new Vector3(10f, 0f, 0f));
        // The saved point lies 2 above the checkpoint's own position: a piece at (10, 0, 0) gives
        // (10, 2, 0).
        Assert.Equal(new Vector3(10f, 2f, 0f), Rules.Checkpoint);
        Assert.True(a!.transform.GetChild(0).gameObject.activeSelf);
        MoveBall(new Vector3(20f, 0f, 0f));
        MoveBall(new Vector3(10f, 0f, 0f));   // back through the first one
        Frames(2);

        Assert.Equal(new Vector3(20f, 2f, 0f), Rules.Checkpoint);
        // Three entries are made, A, B and A again, but only the first two save. The sound list
        // below must likewise hold two entries, so a repeated pass is silent as well.
        Assert.Equal(2, saved);
        Assert.Equal(new[] { PlayerTrigger.SOUND_CHECKPOINT, PlayerTrigger.SOUND_CHECKPOINT }, Sounds);
    }

    /// <summary>
    /// Without a checkpoint the ball returns to (0, 0, 0). With one passed at (10, 0, 0) it returns
    /// to (10, 2, 0), the raised point that the checkpoint saved.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 10f, 2f, 0f)]
    public void AFallRespawnsTheBallAtTheLastCheckpointOrTheOrigin(bool passCheckpoint, float x, float y, float z)
    {
        Build(new Vector3(0f, 30f, 0f), () =>
        {
            Tagged("Checkpoint", Tag.CHECKPOINT, new Vector3(10f, 0f, 0f), Cube);
            Tagged("Fall Detector", Tag.FALL_DETECTOR, new Vector3(30f, -20f, 0f), new Vector3(6f, 2f, 6f));
        });
        int downs = 0;
        // The listener respawns the ball itself and cuts gravity in the same call. Otherwise the
        // ball would start falling again before its exact position and zero velocity are compared.
        Rules.OnPlayerDown.AddListener(() => { downs++; Manager.RespawnPlayer(); Ball.useGravity = false; });
        Ball.useGravity = false;
        if (passCheckpoint) MoveBall(new Vector3(10f, 0f, 0f));
        // The detector is 2 high around y -20, so its top is at -19. The ball, radius 0.5, starts
        // at -15 and has 3.5 to fall before it touches, which makes the entry a real fall and not
        // a placement inside the volume.
        MoveBall(new Vector3(30f, -15f, 0f));
        Ball.useGravity = true;                 // dropped into the detector
        Assert.True(FramesUntil(() => downs > 0, 200));
        Assert.Equal(1, downs);
        Assert.Equal(new Vector3(x, y, z), Ball.position);
        Assert.Equal(Vector3.zero, Ball.velocity);
    }

    [Fact]
    public void TheFinishWinsInItsOrderAndOnlyOnce()
    {
        GameObject? coin = null;
        Build(new Vector3(0f, 30f, 0f), () =>
        {
            coin = Tagged("Coin", Tag.PICKUP, new Vector3(5f, 0f, 0f), Cube);
            Tagged("Finish", Tag.END, new Vector3(20f, 0f, 0f), Cube);
        }, coinConversion: 3);
        Manager.Level = 7;
        Manager.TotalCurrency = 100;
        var order = new List<string>();
        Actions.OnWin.AddListener(() => order.Add($"win level {Manager.Level} coins {Manager.TotalCurrency}"));
        // Each sound entry also records SceneLoaded at the moment of playing, which lets one list
        // prove the order of win event, sound and reload request.
        Rules.PlaySound = n => order.Add($"sound {n} reload prepared {SceneLoader.Instance!.SceneLoaded}");
        Ball.useGravity = false;

        // The coin is taken first so that the run has 3 coins to bank at the finish. Its pickup
        // sound lands in the same list, hence the clear that follows.
        MoveBall(new Vector3(5f, 0f, 0f));
        order.Clear();
        MoveBall(new Vector3(20f, 0f, 0f));
        // When the win event fires the level has already gone from 7 to 8, but the total is still
        // 100. The sound follows while no reload is prepared; the reload flag and the total of 103
        // are only seen once the step is over.
        Assert.Equal(new[] { "win level 8 coins 100", "sound End reload prepared False" }, order);
        Assert.True(SceneLoader.Instance!.SceneLoaded);
        Assert.Equal(103, Manager.TotalCurrency);
        Assert.Contains(Logs, l => l == "Level Win");

        MoveBall(new Vector3(30f, 0f, 0f));   // out and back in, as an ending can carry it
        MoveBall(new Vector3(20f, 0f, 0f));
        Assert.Equal(8, Manager.Level);
        Assert.Equal(103, Manager.TotalCurrency);
        // The second entry must add neither a win nor a sound, so the list keeps its two entries,
        // and the level and total stay at 8 and 103.
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void LeavingAnotherLiftKeepsTheBallOnTheOneItRides()
    {
        GameObject? a = null, b = null;
        Build(new Vector3(0f, 30f, 0f), () =>
        {
            // Lift A covers x from -2 to 2 and lift B from 1 to 5, so they overlap between 1 and
            // 2. With a radius of 0.5 the ball can be in B alone at 4, in both at 1.5 and in A
            // alone at -1.
            a = Tagged("Lift A", Tag.LIFT, new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f));
            b = Tagged("Lift B", Tag.LIFT, new Vector3(3f, 0f, 0f), new Vector3(4f, 4f, 4f));
        });
        Ball.useGravity = false;
        var ball = Ball.transform;

        MoveBall(new Vector3(4f, 0f, 0f));          // inside B only
        Assert.Equal(b!.transform, ball.parent);
        MoveBall(new Vector3(1.5f, 0f, 0f));        // into A as well: A is ridden now
        Assert.Equal(a!.transform, ball.parent);
        // The exit from B arrives while A is the current lift. Clearing the parent on just any
        // lift exit would drop the ball off A here.
        MoveBall(new Vector3(-1f, 0f, 0f));         // out of B
        Assert.Equal(a.transform, ball.parent);
        MoveBall(new Vector3(-6f, 0f, 0f));         // out of A
        Assert.Null(ball.parent);
        Assert.Null(Rules._currentLift);
    }

    [Fact]
    public void AJumpPadSquaresTheBallAndPlaysItsSequence()
    {
        Build(new Vector3(0f, 30f, 0f), () => Tagged("Pad", Tag.JUMP, new Vector3(0f, 0f, 0f), Cube));
        var played = new List<(string[] names, float[] delays)>();
        Rules.PlaySoundSequence = (n, d) => played.Add((n, d));
        Ball.useGravity = false;
        // A tilted, spinning start is needed: a ball that was already square and still would pass
        // the checks below without the pad doing anything.
        Ball.transform.rotation = Quaternion.Euler(30f, 40f, 50f);
        Ball.angularVelocity = new Vector3(3f, 0f, 2f);
        MoveBall(new Vector3(0f, 0f, 0f));
        Assert.Equal(Quaternion.identity, Ball.transform.rotation);
        Assert.Equal(Vector3.zero, Ball.angularVelocity);
        // Single fails on a second sequence too, so one entry into the pad must start exactly one.
        var (names, delays) = Assert.Single(played);
        Assert.Equal(new[] { "Trampoline_Big", "AirTime" }, names);
        Assert.Equal(new[] { 0.1f, 0.1f }, delays);
    }

    /// <summary>
    /// Pairs a tag with the sounds a solid hit must produce. The two empty rows check that these
    /// tags stay silent on a collision, PICKUP included, although it does play a sound as a
    /// trigger.
    /// </summary>
    public static TheoryData<Tag, string[]> HitSounds => new()
    {
        { Tag.METAL, new[] { "Metal" } },
        { Tag.PLASTIC, new[] { "Plastic" } },
        { Tag.RUBBER, new[] { "Rubber" } },
        { Tag.BOX, new[] { "Box" } },
        { Tag.CAR_JUNCTION, new[] { "Car_Junction" } },
        { Tag.SIDE_FENCE, Array.Empty<string>() },
        { Tag.PICKUP, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(HitSounds))]
    public void HittingATaggedSolidPlaysItsSound(Tag tag, string[] expected)
    {
        // With trigger off, the contact goes through the collision path. The solid's top is at
        // 0.5, so the ball's centre drops from 3 to 1 and lands well within the 60 frames.
        // Comparing the whole list also catches a sound repeated while the ball rests.
        Build(new Vector3(0f, 3f, 0f), () => Tagged("Solid", tag, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), trigger: false));
        Frames(60);
        Assert.Equal(expected, Sounds);
    }

    [Fact]
    public void ABoxHitPutsTheSparkOnTheContactFacingOutOfTheBox()
    {
        // The spark's factory is registered before Build, so the address can be resolved from the
        // moment the rules component exists.
        Resources.Register(PlayerTrigger.SPARK_ADDRESS, () =>
        {
            var go = new GameObject("Spark");
            go.AddComponent<ParticleSystem>();
            return go;
        });
        Build(new Vector3(-3f, 0f, 0f), () => Tagged("Box", Tag.BOX, new Vector3(0f, 0f, 0f), Cube, trigger: false));
        Ball.useGravity = false;
        // The left face is at x -1 and the ball touches it with its centre at -1.5. That is 1.5 to
        // travel at 4 m/s, under half a second.
        Ball.velocity = new Vector3(4f, 0f, 0f);   // into the box's left face
        Assert.True(FramesUntil(() => Rules.Spark.Exists(), 100));
        var spark = Rules.Spark!;
        Assert.True(spark.isPlaying);
        Assert.InRange(spark.transform.position.x, -1.1f, -0.9f);
        // The outward normal of the left face is (-1, 0, 0), so the spark's up axis must have x
        // near -1 and almost nothing left in y and z.
        var up = spark.transform.up;
        Assert.InRange(up.x, -1.01f, -0.99f);
        Assert.InRange(Mathf.Abs(up.y) + Mathf.Abs(up.z), 0f, 0.02f);
    }

    [Fact]
    public void ADoorOpensAndLetsTheBallThrough()
    {
        GameObject? door = null;
        Build(new Vector3(0f, 30f, 0f), () =>
        {
            door = new GameObject("Door");
            // The solid collider has to be added before the trigger: GetComponent returns the
            // first BoxCollider, and the test below reads that one to see whether the way is open.
            door.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 4f, 0.5f));
            door.AddComponent<BoxCollider>(b => { b.size = new Vector3(4f, 4f, 4f); b.isTrigger = true; });
            door.AddComponent<Tags>(t => t.Tag = Tag.DOOR);
            door.AddComponent<TweenAnimation>(t =>
            {
                t.id = PlayerTrigger.DOOR_ANIMATION_ID;
                t.animationType = TweenAnimationType.LocalMove;
                t.endValue = new Vector3(0f, 5f, 0f);
                t.autoPlay = false;
            });
        });
        Frames(1);
        Ball.useGravity = false;
        // At z -1.5 the ball reaches from -2 to -1: inside the trigger, which starts at -2, yet
        // clear of the solid panel, which starts at -0.25.
        MoveBall(new Vector3(0f, 0f, -1.5f));
        Assert.False(door!.GetComponent<BoxCollider>()!.enabled);
        Frames(10);
        // The tween is only required to be under way after ten frames; its end height of 5 is not
        // awaited.
        Assert.True(door.transform.position.y > 0.1f);
    }

    [Theory]
    [InlineData(Tag.MINI_LEVEL_PORTAL, "enter")]
    [InlineData(Tag.MINI_LEVEL_END_PORTAL, null)]   // outside a portal level an end portal leads nowhere (the trip back: Worlds/PortalTripTests)
    public void PortalsHandTheBallToTheSessionManager(Tag tag, string? expected)
    {
        Build(new Vector3(0f, 30f, 0f), () => Tagged("Portal", tag, new Vector3(0f, 0f, 0f), Cube));
        var raised = new List<string>();
        // Both events feed one list, so raising the wrong one, or both, fails as surely as raising
        // none.
        Actions.OnEnterPortalLevel.AddListener(() => raised.Add("enter"));
        Actions.OnExitPortalLevel.AddListener(() => raised.Add("exit"));
        Ball.useGravity = false;
        MoveBall(Vector3.zero);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, raised);
    }

    [Fact]
    public void ASkyboxPortalIsHiddenOncePassed()
    {
        GameObject? portal = null;
        Build(new Vector3(0f, 30f, 0f), () => portal = Tagged("Sky Portal", Tag.SKYBOX_PORTAL, Vector3.zero, Cube));
        Ball.useGravity = false;
        MoveBall(Vector3.zero);
        Assert.False(portal!.activeSelf);
    }
}
