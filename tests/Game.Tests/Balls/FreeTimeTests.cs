/*
 * Checks when the ball starts its idle dance and how its model is handed back. The constructor
 * wires a player, a manager and a FreeTime component by hand, and Run advances frames of 0.25 s
 * while forcing the body's velocity. After 3 s of stillness the model moves from the player's
 * graphics to the holder, and moving or a fast wake-up returns it. The counters started and
 * stopped record the two events, so a test can tell one dance from several.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Balls;

public sealed class FreeTimeTests : GameTest
{
    const float Dt = 0.25f;   // exact in binary: 12 frames are 3 s on the nose

    readonly Rigidbody body;
    readonly PlayerController controller;
    readonly Transform gfx, model, holder;
    readonly FreeTime dance;
    int started, stopped;
    /// <summary>
    /// Zero unless a test sets it, so the ball is still from the first frame on.
    /// </summary>
    Vector3 velocity;

    public FreeTimeTests()
    {
        var player = new GameObject("Player");
        // Without gravity the body doesn't gain a falling speed that would spoil the stillness.
        body = player.AddComponent<Rigidbody>(r => r.useGravity = false);
        controller = player.AddComponent<PlayerController>(c => c.rb = body);
        gfx = new GameObject("GFX").transform;
        gfx.SetParent(player.transform, false);
        var refs = player.AddComponent<PlayerReferences>(p => { p._playerBody = body; p._playerController = controller; p._playerGFX = gfx; });
        var gm = new GameObject("Game Manager").AddComponent<GameManager>(g => g._playerReferences = refs);
        model = new GameObject("Model").transform;
        gm.CurrentBall = model;
        var anchor = new GameObject("Anchor").transform;
        holder = new GameObject("Holder").transform;
        holder.SetParent(anchor, false);
        holder.gameObject.SetActive(false);
        // The 0.5 s wake-up is two frames of Dt, which the waking test counts on.
        dance = new GameObject("Free Time").AddComponent<FreeTime>(f => { f._parent = holder; f.Anchor = anchor; f._wakeUpDuration = 0.5f; });
        dance.OnFreeTime.AddListener(() => started++);
        dance.OnNoFreeTime.AddListener(() => stopped++);
        // On the ground the dance is allowed; the airborne test changes just this state.
        controller.playerState = PlayerController.PlayerState.Stall;
    }

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Written again before each frame, so whatever physics or the controller did to the
            // body in the last one doesn't carry over.
            body.velocity = velocity;
            body.angularVelocity = Vector3.zero;
            EngineLoop.RunFrame(Dt);
        }
    }

    /// <summary>
    /// A speed of 0.2 counts as still and 0.31 does not, so the limit lies between them. After 1 +
    /// 10 frames 2.75 s are counted and nothing may start; the twelfth makes 3 s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, true)]
    [InlineData(0.2f, 0f, true)]    // paused: the stillness is counted in real time
    [InlineData(0.31f, 1f, false)]
    public void The_dance_starts_after_three_still_seconds_of_real_time(float speed, float timeScale, bool dances)
    {
        velocity = new Vector3(0f, 0f, 5f);   // rolling: nothing counted yet
        Run(1);
        velocity = new Vector3(speed, 0f, 0f);
        Time.timeScale = timeScale;
        Run(1);   // the first still frame
        Run(10);
        Assert.Equal(0, started);
        Assert.False(dance.Dancing);
        Run(1);   // 3 s since the first still frame
        Assert.Equal(dances ? 1 : 0, started);
        Assert.Equal(dances, dance.Dancing);
        Assert.Equal(dances, model.parent == holder);
        // Five more seconds of stillness must not raise the event again while the ball is dancing.
        Run(20);
        Assert.Equal(dances ? 1 : 0, started);
    }

    [Fact]
    public void An_airborne_ball_never_dances()
    {
        controller.playerState = PlayerController.PlayerState.Airborne;
        Run(30);
        Assert.Equal(0, started);
    }

    [Fact]
    public void Moving_wakes_the_ball_and_hands_the_model_back_after_the_wake_up()
    {
        // 14 frames are 3.5 s, half a second more than the dance needs.
        Run(14);
        Assert.True(dance.Dancing);
        velocity = new Vector3(0f, 0f, 5f);
        Run(1);
        Assert.False(dance.Dancing);
        Assert.Equal(1, stopped);
        Assert.Same(holder, model.parent);   // easing back
        Run(2);                              // the 0.5 s wake-up
        Assert.Same(gfx, model.parent);
        Assert.Equal(Vector3.one, model.localScale);
        Assert.False(holder.gameObject.activeSelf);
        // The holder is inactive and back at its origin, ready to take the model for another
        // dance.
        Assert.Equal(Vector3.zero, holder.localPosition);
    }

    [Fact]
    public void A_fast_wake_up_hands_the_model_back_at_once_and_no_dance_starts_again()
    {
        Run(14);
        Assert.True(dance.Dancing);
        dance.FastWakeup();
        // No frame runs between the call and this check: the hand-over skips the 0.5 s easing.
        Assert.Same(gfx, model.parent);
        Assert.Equal(Vector3.one, model.localScale);
        Assert.Equal(1, stopped);
        Assert.False(dance.IsFree);
        // Ten seconds, over three times the wait, show that the dance stays off after a fast
        // wake-up.
        Run(40);
        Assert.Equal(1, started);
        Assert.Same(gfx, model.parent);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("finger")]
    public void A_ball_stuck_while_the_player_steers_does_not_dance(string input)
    {
        InputSystem.EnsureInstalled();
        // Pushed against a wall: still, but the player is at the controls.
        if (input == "key") InputSimulator.KeyDown(KeyCode.UpArrow);
        else InputSimulator.PointerDown(new Vector2(100f, 100f));
        Run(20);
        Assert.Equal(0, started);
        // The delay is held at zero while the player steers, not merely stopped, so time from
        // before the input is not added later.
        Assert.Equal(0f, dance.Delay);
        if (input == "key") InputSimulator.KeyUp(KeyCode.UpArrow);
        else InputSimulator.PointerUp(new Vector2(100f, 100f));
        Run(2);   // the release reaches the input state and the vertical axis falls back to zero
        Assert.Equal(0, started);
        // These 12 frames make 3 s by themselves, so the dance is due even if none of the release
        // frames counted.
        Run(12);
        Assert.Equal(1, started);
    }

    [Fact]
    public void No_dance_while_held_and_the_stillness_counts_again_after()
    {
        bool held = true;
        // The delegate reads the local, so setting held to false below takes effect without
        // assigning it again.
        dance.Held = () => held;
        Run(20);
        Assert.Equal(0, started);
        Assert.Equal(0f, dance.Delay);
        held = false;
        // 11 frames give 2.75 s; had the 5 s under the hold been counted, the dance would have
        // begun by now.
        Run(11);
        Assert.Equal(0, started);
        Run(1);
        Assert.Equal(1, started);
    }
}
