using System.Collections;
using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// Invincibility, bought with a rewarded ad during play: for its counted time the ball passes through the
/// level's hurdles (the physics ignores each hurdle collider against the ball's sphere), then collisions
/// come back, with the ball lifted clear of any hurdle it is inside.
/// </summary>
public class InvincibleManager : Behaviour
{
    public readonly GameEvent OnInvincibleActivated = new();
    public readonly GameEvent OnInvincibleDeactivated = new();
    public Text? TimerText;
    public float InvincibleDuration = 10f;
    public GameObject? IncinvibleButton;
    public GameObject? InvincibleVFX;
    /// <summary>The ad request; the facade on the remote switch's path when none is set.</summary>
    public PowerUpOffers.Request? AdRequest;

    bool _incvincibleActivated;
    public bool IncvincibleActivated => _incvincibleActivated;

    public int InvincibleReceived
    {
        get => Prefs.GetInt(PrefsManager.INVINCIBLE_RECEIVED, 0);
        set => Prefs.SetInt(PrefsManager.INVINCIBLE_RECEIVED, value);
    }

    public void ActivateInvincibleByAd()
    {
        if (_incvincibleActivated) return;
        PowerUpOffers.Run(PowerUpOffers.Invincible(), Grant, this, AdRequest);
    }

    void Grant()
    {
        // The reward of an ad that was asked for before an earlier one paid: the power-up is already on.
        if (_incvincibleActivated) return;
        AudioManager.Manager?.PlayOneShot(AUDIO.INVINCIBLE);
        Debug.Log("Invincible Activated", this);
        PowerUpOffers.Log("Level_{0}_Invincible_Received", PowerUpOffers.Level, this);
        PowerUpOffers.Log("Game_Invincible_RVD_Click_Received", this);
        InvincibleReceived += 1;
        PowerUpOffers.Log("Game_Invincible_{0}_RVD_Received", InvincibleReceived, this);
        foreach (var hurdle in Hurdles())
            hurdle.AddComponent<Invincible>().IgnoreColliders(hurdle.transform);
        _incvincibleActivated = true;
        ShowInvincibleVFX();
        ResetInvincible();
        OnInvincibleActivated.Invoke();
    }

    static IEnumerable<GameObject> Hurdles()
    {
        if (TagManager.Instance is not { } tags) yield break;
        foreach (var h in tags.Hurdles.ToArray())
            if (h.Exists()) yield return h;
    }

    public void ShowInvincibleVFX() => InvincibleVFX?.SetActive(_incvincibleActivated);

    public void ResetInvincible() => StartCoroutine(Countdown());

    IEnumerator Countdown()
    {
        float remaining = InvincibleDuration;
        if (remaining <= 0f) yield return null;   // no time at all: off on the next frame, the label untouched
        while (remaining > 0f)
        {
            remaining -= Time.deltaTime;
            if (TimerText is not null) TimerText.text = Label(remaining);
            yield return null;
        }
        _incvincibleActivated = false;
        ShowInvincibleVFX();
        foreach (var hurdle in Hurdles())
            if (hurdle.GetComponent<Invincible>() is { } inv) inv.AllowColliders(hurdle.transform);
        OnInvincibleDeactivated.Invoke();
    }

    /// <summary>"{seconds}:{hundredths}" of the remaining time as a time span: 4.57 s reads 4:57.</summary>
    public static string Label(float remaining)
    {
        var span = TimeSpan.FromSeconds(remaining);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", span.Seconds, span.Milliseconds / 10);
    }
}

/// <summary>Added to a hurdle while invincibility acts on it: switches its colliders against the ball.</summary>
public class Invincible : Behaviour
{
    /// <summary>How far above the ball's reach a hurdle still counts as touching it.</summary>
    public const float Reach = 2f;
    public static readonly Vector3 Lift = new(0f, 2f, 0f);

    static SphereCollider? BallSphere => GameManager.Main?.PlayerReferences?.PlayerSphereCollider;

    public void IgnoreCollision() => IgnoreColliders(transform);
    public void AllowCollision() => AllowColliders(transform);

    public void IgnoreColliders(Transform target) => Switch(target, true);

    public void AllowColliders(Transform target)
    {
        // Collisions coming back with the ball inside a hurdle would shoot it out sideways.
        if (IsPlayerColliding() && GameManager.Main?.PlayerReferences?.transform is { } ball)
        {
            ball.localPosition += Lift;
            if (ball.GetComponent<Rigidbody>() is { } body) body.position = ball.position;
        }
        Switch(target, false);
    }

    static void Switch(Transform target, bool ignore)
    {
        if (BallSphere is not { } sphere) return;
        foreach (var c in target.GetComponents<Collider>())
            Physics.IgnoreCollision(c, sphere, ignore);
    }

    public bool IsPlayerColliding()
    {
        if (BallSphere is not { } sphere) return false;
        var centre = sphere.transform.TransformPoint(sphere.center);
        foreach (var c in Physics.OverlapSphere(centre, sphere.radius + Reach))
            if (c.Exists() && c.GetComponent<Invincible>() is not null) return true;
        return false;
    }
}
