using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>A car junction that throws the ball away from itself, at most once a second.</summary>
public class BOUNCER : Behaviour
{
    public const float WaitSeconds = 1f;

    /// <summary>Size of the throw (an impulse); the tag registry sets it.</summary>
    public float Multiplier { get; set; }
    public bool Player_WaitTime;

    /// <summary>The ball touched the junction.</summary>
    public void AnimateJiggle()
    {
        if (Player_WaitTime) return;
        Player_WaitTime = true;
        StartCoroutine(PlayerWait());
        var refs = Ball;
        var ball = refs?.PlayerBody is { } body && body ? body.position : refs?.transform.position;
        if (ball is not { } at) return;
        var away = at - transform.position;
        var direction = away.magnitude < 1e-5f ? Vector3.zero : away.normalized;
        refs!.PlayerController?.ApplyForce(direction * Multiplier, ForceMode.Impulse);
        Debug.Log("PlayerBounced", this);
    }

    IEnumerator PlayerWait()
    {
        yield return new WaitForSeconds(WaitSeconds);
        Player_WaitTime = false;
    }

    static PlayerReferences? Ball => GameManager.Main?.PlayerReferences;
}
