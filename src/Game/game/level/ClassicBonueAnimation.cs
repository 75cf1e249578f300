using Rollout.Engine;

namespace Classic;

/// <summary>The ending of a bonus level: the ball glides to the end point while the ending's camera takes over.</summary>
public class ClassicBonueAnimation : Behaviour
{
    public const float MOVE_DURATION = 3f;
    /// <summary>How far above the registered finish the ball glides to when no end point is set.</summary>
    public static readonly Vector3 FinishLift = new(0f, 1f, 0f);

    // Designer values.
    public Transform? EndPos;
    public GameObject? EndCam;

    /// <summary>Moves <paramref name="playerGFX"/> (the ball model) to the end point over 3 s of game time and switches the end camera on.</summary>
    public void AnimateEnding(Transform? playerGFX)
    {
        if (playerGFX.Exists() && playerGFX is not null)
        {
            Vector3 target;
            if (EndPos.Exists()) target = EndPos!.position;
            else
            {
                // Bonus levels are created at run time, so a scene-wide ending may have no end point of its own.
                target = (TagManager.Instance?.EndPos ?? playerGFX.position) + FinishLift;
                Debug.LogWarning("ClassicBonueAnimation: no EndPos; the ball glides above the finish", this);
            }
            playerGFX.TweenPosition(target, MOVE_DURATION).SetLink(playerGFX.gameObject);
        }
        else Debug.LogWarning("ClassicBonueAnimation: no ball model to move", this);
        if (EndCam.Exists()) EndCam!.SetActive(true);
    }
}
