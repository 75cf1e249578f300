/*
 * Tests the component that builds a tween from designer-set fields and controls it through its own
 * methods, by id on one object, or by id across all objects. An object gets the component through
 * Panel or a direct AddComponent, and frames are then stepped by hand. Timing matters throughout:
 * a component makes its tween when it starts, inside its first frame, so an auto-playing tween
 * first moves on the second frame. That is why many tests run one frame more than the duration
 * needs.
 */
using Xunit;

namespace Rollout.Engine.Tests.Tweening;

public class TweenAnimationTests : EngineTest
{
    /// <summary>
    /// Adds a 1 s linear local move to (0, 4, 0), so y grows by 1 with each 0.25 s frame when it
    /// starts at 0. The more callback runs last and can therefore override any of the shared
    /// settings.
    /// </summary>
    static TweenAnimation Panel(GameObject go, string id, bool autoPlay, Action<TweenAnimation>? more = null)
        => go.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.LocalMove;
            a.endValue = new Vector3(0f, 4f, 0f);
            a.duration = 1f;
            a.ease = Ease.Linear;
            a.id = id;
            a.autoPlay = autoPlay;
            more?.Invoke(a);
        });

    [Fact]
    public void An_auto_playing_tween_starts_with_its_object_and_raises_complete()
    {
        var go = new GameObject("panel");
        int completes = 0;
        var anim = Panel(go, "Menu", autoPlay: true);
        anim.onComplete.AddListener(() => completes++);
        Frame(0.25f);                        // Start runs in this frame: the tween moves from the next
        Assert.Equal(Vector3.zero, go.transform.localPosition);
        Frames(2, 0.25f);
        Approx.Equal(new Vector3(0f, 2f, 0f), go.transform.localPosition);
        // With the two frames before, this makes 1 s of movement, so the end is reached exactly
        // and the listener is called once.
        Frames(2, 0.25f);
        Assert.Equal(new Vector3(0f, 4f, 0f), go.transform.localPosition);
        Assert.Equal(1, completes);
        Assert.NotNull(anim.Tween);          // kept for backward play
    }

    [Fact]
    public void A_tween_played_backward_returns_to_its_start()
    {
        var go = new GameObject("panel");
        // A start other than zero tells a return to the recorded start apart from a reset to the
        // origin. The end is absolute, so x runs from 1 to 0 while y rises.
        go.transform.localPosition = new Vector3(1f, 0f, 0f);
        int rewinds = 0;
        var anim = Panel(go, "Shop", autoPlay: false);
        anim.onRewind.AddListener(() => rewinds++);
        Frames(3, 0.25f);
        Assert.Equal(new Vector3(1f, 0f, 0f), go.transform.localPosition);   // waits paused

        anim.PlayForward();
        Frames(4, 0.25f);
        Assert.Equal(new Vector3(0f, 4f, 0f), go.transform.localPosition);
        anim.PlayBackwards();
        Frames(2, 0.25f);
        Approx.Equal(new Vector3(0.5f, 2f, 0f), go.transform.localPosition);
        // Two frames finish the way back. The third would show the tween running past its start or
        // raising onRewind a second time.
        Frames(3, 0.25f);
        Assert.Equal(new Vector3(1f, 0f, 0f), go.transform.localPosition);
        Assert.Equal(1, rewinds);
    }

    [Fact]
    public void Control_by_id_on_an_object_reaches_only_that_id()
    {
        var go = new GameObject("actors");
        var snail = Panel(go, "Snail", autoPlay: false);
        var scale = go.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.Scale;
            // With uniformScale the x of endValue serves all three axes, so (3, 0, 0) means a
            // scale of (3, 3, 3).
            a.uniformScale = true;
            a.endValue = new Vector3(3f, 0f, 0f);
            a.ease = Ease.Linear;
            a.id = "Monkey";
            a.autoPlay = false;
        });
        // Both components start in this frame and make their tweens, which the calls by id need to
        // find. Neither plays yet, as autoPlay is off.
        Frame(0.25f);

        // The calls return how many tweens they reached, so a wrong id shows up as 0 and not as an
        // error.
        Assert.Equal(1, TweenAnimation.RestartById(go, "Monkey"));
        Assert.Equal(0, TweenAnimation.RestartById(go, "monkey"));    // ids are exact
        Frames(2, 0.25f);
        // Halfway from 1 to 3 after 0.5 s, which relies on the component's default duration being
        // 1 s, as none is set above.
        Approx.Equal(new Vector3(2f, 2f, 2f), go.transform.localScale);
        Assert.Equal(Vector3.zero, go.transform.localPosition);

        TweenAnimation.CompleteById(go, "Monkey");
        Assert.Equal(new Vector3(3f, 3f, 3f), go.transform.localScale);
        TweenAnimation.RewindById(go, "Monkey");
        Assert.Equal(Vector3.one, go.transform.localScale);

        // The steps for y: 1 after one frame forward, still 1 while paused, 2 after playing on,
        // and back to 1 after one frame backward.
        TweenAnimation.PlayForwardById(go, "Snail");
        Frame(0.25f);
        TweenAnimation.PauseById(go, "Snail");
        Frame(0.25f);
        Approx.Equal(new Vector3(0f, 1f, 0f), go.transform.localPosition);
        TweenAnimation.PlayById(go, "Snail");
        Frame(0.25f);
        TweenAnimation.PlayBackwardsById(go, "Snail");
        Frame(0.25f);
        Approx.Equal(new Vector3(0f, 1f, 0f), go.transform.localPosition);
        TweenAnimation.KillById(go, "Snail");
        // Killing also clears the component's reference, while the other component on the same
        // object keeps its tween. A null object in the last line is accepted and counts as no
        // match.
        Assert.Null(snail.Tween);
        Assert.NotNull(scale.Tween);
        Assert.Equal(0, TweenAnimation.PlayById(null, "Snail"));
    }

    [Fact]
    public void Control_by_id_globally_reaches_every_object()
    {
        var doors = new[] { new GameObject("d1"), new GameObject("d2") };
        foreach (var d in doors) Panel(d, "Door", autoPlay: false);
        // The tweens exist only after the components have started, so without this frame the
        // global call would find no doors.
        Frame(0.25f);
        // The component hands its id on to the tween it makes, which is how this call finds doors
        // on separate objects.
        Assert.Equal(2, Tweens.PlayForward("Door"));
        Frames(4, 0.25f);
        foreach (var d in doors) Assert.Equal(new Vector3(0f, 4f, 0f), d.transform.localPosition);
        Tweens.PlayBackwards("Door");
        Frames(4, 0.25f);
        foreach (var d in doors) Assert.Equal(Vector3.zero, d.transform.localPosition);
        Tweens.Restart("Door");
        Frame(0.25f);
        Tweens.Rewind("Door");
        foreach (var d in doors) Assert.Equal(Vector3.zero, d.transform.localPosition);
    }

    [Fact]
    public void Playing_an_object_activated_this_frame_works_before_its_start()
    {
        var go = new GameObject("panel");
        // Adding the component while the object is inactive keeps it from starting, so the
        // activation and the PlayForward fall before its Start.
        go.SetActive(false);
        var anim = Panel(go, "Win", autoPlay: false);
        go.SetActive(true);
        anim.PlayForward();                  // same frame: the component has not started yet
        // Four frames are just the 1 s duration. The end is reached only if PlayForward made the
        // tween itself and the later Start neither replaced nor paused it.
        Frames(4, 0.25f);
        Assert.Equal(new Vector3(0f, 4f, 0f), go.transform.localPosition);
    }

    [Fact]
    public void The_tween_dies_with_its_object()
    {
        var go = new GameObject("panel");
        var anim = Panel(go, "Menu", autoPlay: true);
        int completes = 0;
        anim.onComplete.AddListener(() => completes++);
        Frames(2, 0.25f);
        // Taken before the destruction, so the tween itself can be asked afterwards whether it
        // still runs.
        var tween = anim.Tween!;
        EngineObject.Destroy(go);
        // 1.5 s is well past the time the tween had left, so a survivor would have raised
        // onComplete by now.
        Frames(6, 0.25f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completes);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    public static TheoryData<TweenAnimationType> Kinds => new()
    {
        TweenAnimationType.Move, TweenAnimationType.Rotate, TweenAnimationType.LocalRotate, TweenAnimationType.Fade,
        TweenAnimationType.Color, TweenAnimationType.Jump, TweenAnimationType.LocalJump, TweenAnimationType.AnchorPos,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_designer_kind_reaches_its_end(TweenAnimationType kind)
    {
        var go = new GameObject("thing");
        // Tint and rect are added for all kinds, so one set-up serves those that need a colour or
        // an anchored position as well as those that only move the transform.
        var tint = go.AddComponent<TintComponent>();
        var rect = go.AddComponent<RectStub>();
        go.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = kind;
            // Read differently by kind: a position, Euler angles in degrees, or an anchored
            // position that uses just x and y.
            a.endValue = new Vector3(2f, 90f, 0f);
            a.endAlpha = 0.25f;
            a.endColor = new Color(0f, 0f, 1f, 1f);
            a.jumpPower = 3f;
            a.duration = 0.5f;
        });
        // One frame for the start, two for the 0.5 s duration and one spare. The ease is left at
        // its default because only the end value is checked.
        Frames(4, 0.25f);
        switch (kind)
        {
            // The object has no parent, so local and world position agree and one check fits the
            // local jump too.
            case TweenAnimationType.Move:
            case TweenAnimationType.Jump:
            case TweenAnimationType.LocalJump:
                Assert.Equal(new Vector3(2f, 90f, 0f), go.transform.position); break;
            case TweenAnimationType.Rotate:
            case TweenAnimationType.LocalRotate:
                Approx.SameRotation(Quaternion.Euler(2f, 90f, 0f), go.transform.rotation); break;
            // The fade changes alpha alone: the white the tint starts with has to survive.
            case TweenAnimationType.Fade: Assert.Equal(new Color(1f, 1f, 1f, 0.25f), tint.color); break;
            case TweenAnimationType.Color: Assert.Equal(new Color(0f, 0f, 1f, 1f), tint.color); break;
            case TweenAnimationType.AnchorPos: Assert.Equal(new Vector2(2f, 90f), rect.anchoredPosition); break;
        }
    }

    [Fact]
    public void Designer_options_apply_delay_loops_relative_from_and_real_time()
    {
        var go = new GameObject("a");
        go.transform.localPosition = new Vector3(0f, 1f, 0f);
        // Game time stands still, so anything that moves below does so because of useRealTime.
        Time.timeScale = 0f;
        Panel(go, "x", autoPlay: true, a =>
        {
            a.endValue = new Vector3(0f, 2f, 0f);
            a.isRelative = true;
            a.isFrom = true;                 // from 1 + 2 = 3 back to 1
            a.delay = 0.25f;
            a.loops = 2;
            a.loopType = LoopType.Yoyo;
            a.useRealTime = true;
        });
        Frame(0.25f);                        // start; from-value shown at once
        Assert.Equal(new Vector3(0f, 3f, 0f), go.transform.localPosition);
        Frames(3, 0.25f);                    // 0.25 delay, then 0.5 of 1 s
        Approx.Equal(new Vector3(0f, 2f, 0f), go.transform.localPosition);
        // 0.5 s was played before and 1.5 s is added, which makes two loops of 1 s. The first runs
        // from 3 to 1, the second back from 1 to 3.
        Frames(6, 0.25f);                    // end of the yoyo: back at the from-value
        Approx.Equal(new Vector3(0f, 3f, 0f), go.transform.localPosition);
    }

    [Fact]
    public void A_fade_with_nothing_to_fade_warns_and_makes_no_tween()
    {
        using var capture = new LogCapture();
        var go = new GameObject("bare");
        var anim = go.AddComponent<TweenAnimation>(a => a.animationType = TweenAnimationType.Fade);
        Frame(0.25f);
        Assert.Null(anim.Tween);
        // With no tween to play, the call must return without throwing; the check for logged
        // exceptions below covers that as well as the start.
        anim.PlayForward();
        Assert.True(capture.Any(LogType.Warning));
        Assert.False(capture.Any(LogType.Exception));
    }

    [Fact]
    public void Restart_remakes_a_tween_that_auto_killed()
    {
        var go = new GameObject("a");
        // Relative makes the second run visible: with an absolute end the remade tween would
        // finish at 4 again.
        var anim = Panel(go, "Cup", autoPlay: true, a => { a.autoKill = true; a.isRelative = true; });
        Frames(5, 0.25f);
        Assert.Null(anim.Tween);
        Assert.Equal(new Vector3(0f, 4f, 0f), go.transform.localPosition);
        // The auto-killed tween left the reference null, so this builds a new one from where the
        // object is now: 4 + 4 = 8. It needs no extra frame, since the component has already
        // started.
        anim.Restart();
        Frames(4, 0.25f);
        Assert.Equal(new Vector3(0f, 8f, 0f), go.transform.localPosition);
    }
}
