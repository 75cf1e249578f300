using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The ending of an ordinary level: a car pulls up past the finish, the ball hops in, and the car drives
/// off shrinking away while a star pops. Created under the finish of every ordinary level; the win flow
/// runs alongside it, so it is fire-and-forget. Runs on game time.
/// </summary>
public class EndAnimation : Behaviour
{
    public const float PLAYER_MOVE_DURATION = 0.25f;
    public const float CAR_EXTRA_SHRINK = 1f;
    public const float STAR_SCALE = 2f;
    public const float STAR_HALF_DURATION = 0.25f;

    // Designer values.
    /// <summary>The car that takes the ball away; hidden until used.</summary>
    public Transform? Car;
    /// <summary>Local z the car drives to.</summary>
    public float CarZOffset;
    public float CarMoveDurartion = 1f;
    public Ease CarMoveEase = Ease.OutCubic;
    /// <summary>Where the ball is drawn first.</summary>
    public Transform? PlayerEndPos;
    /// <summary>Where the ball jumps to; its rotation and local scale are taken too.</summary>
    public Transform? PlayerJumpPos;
    public float PlayerJumpPower = 1.5f;
    public float PlayerJumpDuration = 0.6f;
    /// <summary>Where the car drives off to.</summary>
    public Transform? CarEndPos;
    public float CarEndMoveDurartion = 1.2f;
    public AnimationCurve CarEndMoveEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>A star popped at the end.</summary>
    public Transform? star;
    /// <summary>Whether the ending's own camera is switched on.</summary>
    public bool AllowCam = true;
    /// <summary>The ending's camera rig.</summary>
    public GameObject? Cam;

    bool _started;

    /// <summary>True from <see cref="AnimateEnding"/> until the car has vanished and the star has popped.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Raised once the whole ending has played.</summary>
    public readonly GameEvent Finished = new();

    /// <summary>Plays the ending with <paramref name="PlayerGFX"/>, the ball model in use. Plays once.</summary>
    public void AnimateEnding(Transform? PlayerGFX)
    {
        if (_started) return;
        _started = true;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"EndAnimation on '{gameObject.name}' is inactive; the ending does not play", this);
            return;
        }
        if (!PlayerGFX.Exists()) Debug.LogWarning("EndAnimation: no ball model; the car leaves without it", this);
        IsPlaying = true;
        StartCoroutine(Play(PlayerGFX.Exists() ? PlayerGFX : null));
    }

    static AudioManager? Audio => AudioManager.Manager;

    IEnumerator Play(Transform? ball)
    {
        float carIn = Duration(CarMoveDurartion);
        float jump = Duration(PlayerJumpDuration);
        float carOut = Duration(CarEndMoveDurartion);
        var rig = Cam.Exists() ? Cam!.GetComponent<CameraRig>() : null;
        // Every step is timed from the start, so a wait that ends a frame late does not push the later ones.
        double start = Time.timeAsDouble;
        double mark = 0;
        WaitUntil At(double seconds) { mark += seconds; double due = mark; return new WaitUntil(() => Time.timeAsDouble - start >= due - 1e-9); }

        // 1. The ball rolls onto its mark; the music stops.
        Audio?.StopMusic();
        // The model leaves the ball's body, which may still be rolling: from here on the ending moves it.
        ball?.SetParent(null, true);
        if (ball is not null && PlayerEndPos.Exists())
            ball.TweenPosition(PlayerEndPos!.position, PLAYER_MOVE_DURATION).SetLink(ball.gameObject);
        yield return At(PLAYER_MOVE_DURATION);

        // 2. The car pulls up.
        bool hasCar = Car.Exists();
        if (hasCar)
        {
            Car!.gameObject.SetActive(true);
            Car.TweenLocalPositionZ(CarZOffset, carIn).SetEase(CarMoveEase).SetLink(Car.gameObject);
        }
        else Debug.LogWarning("EndAnimation: no car; the ball stays where it is", this);
        Audio?.PlayOneShot(AUDIO.CAR_SKID);
        yield return At(carIn * 0.5f);

        // 3. The ending's camera takes over; the engine idles.
        if (Cam.Exists()) Cam!.SetActive(AllowCam);
        Audio?.PlayOneShot(AUDIO.CAR_IDLE);
        yield return At(carIn * 0.5f);

        // 4. The ball hops in.
        if (rig is not null && hasCar) rig.LookAt = Car;
        if (ball is not null && PlayerJumpPos.Exists())
        {
            var seat = PlayerJumpPos!;
            ball.TweenJump(seat.position, PlayerJumpPower, 1, jump)
                .OnStart(() => { if (seat.Exists()) ball.rotation = seat.rotation; })
                .OnComplete(() => { if (Car.Exists()) ball.SetParent(Car, true); })
                .SetLink(ball.gameObject);
            ball.TweenScale(seat.localScale, jump).SetLink(ball.gameObject);
        }
        yield return At(jump);

        // 5. The car drives off and shrinks away; the camera swings round behind it.
        Audio?.StopSfx();
        Audio?.PlayOneShot(AUDIO.VANISH);
        bool carGone = !hasCar || !Car.Exists();
        bool starDone = false;
        if (!carGone && CarEndPos.Exists())
        {
            var car = Car!;
            car.TweenPosition(CarEndPos!.position, carOut).SetEase(DriveOffCurve()).SetLink(car.gameObject)
                .OnStart(() => car.TweenScale(0f, carOut + CAR_EXTRA_SHRINK).SetEase(Ease.Linear).SetLink(car.gameObject)
                    .OnComplete(() => { car.gameObject.SetActive(false); carGone = true; if (starDone) Finish(); }));
        }
        else if (!carGone)
        {
            Debug.LogWarning("EndAnimation: no drive-off point; the car vanishes where it stands", this);
            var car = Car!;
            car.TweenScale(0f, carOut + CAR_EXTRA_SHRINK).SetEase(Ease.Linear).SetLink(car.gameObject)
                .OnComplete(() => { car.gameObject.SetActive(false); carGone = true; if (starDone) Finish(); });
        }
        if (Cam.Exists()) Cam!.transform.TweenLocalPositionX(0f, carOut).SetEase(Ease.Linear).SetLink(Cam);
        yield return At(carOut);

        // 6. The star pops.
        if (star.Exists())
        {
            var s = star!;
            s.gameObject.SetActive(true);
            Tweens.Sequence()
                .Append(s.TweenScale(STAR_SCALE, STAR_HALF_DURATION))
                .Append(s.TweenScale(0f, STAR_HALF_DURATION))
                .SetLink(s.gameObject);
        }
        yield return At(STAR_HALF_DURATION * 2f);
        starDone = true;
        // The car still shrinking ends the ending itself; one destroyed mid-way never reports, so stop waiting then.
        while (!carGone && Car.Exists()) yield return null;
        Finish();
    }

    void Finish()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Finished.Invoke();
    }

    AnimationCurve? _linear;

    // The designer curve drives the drive-off; one with fewer than two keys would hold the car still.
    AnimationCurve DriveOffCurve()
    {
        if (CarEndMoveEase is { Length: >= 2 }) return CarEndMoveEase;
        Debug.LogWarning("EndAnimation: CarEndMoveEase has fewer than two keys; the car drives off linearly", this);
        return _linear ??= AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }

    float Duration(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Debug.LogWarning($"EndAnimation: duration {seconds} is not a number of seconds; 0 is used", this);
        return 0f;
    }
}
