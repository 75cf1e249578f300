using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// Added to a coin when it is taken: the coin flies into the ball, spins and shrinks away, then is
/// destroyed. Never reused.
/// </summary>
public class PickupAnim : Behaviour
{
    public Camera? cam;
    public Transform? Player;
    public float Duration = 0.1f;
    public Vector3 Offset = new(0f, 2f, 0f);

    Coroutine? _flight;
    float CurrentTime;

    /// <summary>The aim point, recomputed every frame so the coin chases the moving ball.</summary>
    public Vector3 PlayerPos
    {
        get
        {
            // A ball that has gone leaves the coin aiming where it last was.
            if (Player.Exists()) lastBall = Player!.position;
            Vector3 forward = cam.Exists() ? cam!.transform.forward : Vector3.zero;
            return lastBall + forward + Offset;
        }
    }

    Vector3 lastBall;

    public void Animate(Transform? player)
    {
        cam = Camera.main;
        // The coin must not be taken twice while it flies.
        if (GetComponent<Collider>() is { } own) own.enabled = false;
        Player = player;
        lastBall = player.Exists() ? player!.position : transform.position - Offset;
        MoveToPlayer();
    }

    public void Animate(Transform? player, float _duration)
    {
        Duration = _duration;
        Animate(player);
    }

    public void MoveToPlayer() => _flight = StartCoroutine(Flight());

    IEnumerator Flight()
    {
        Vector3 start = transform.position;
        CurrentTime = 0f;
        Invoke(RotateScale, Duration);
        while (gameObject.Exists())
        {
            // A zero duration lands at once rather than dividing by zero.
            CurrentTime = Duration > 0f ? CurrentTime + Time.deltaTime / Duration : 1f;
            transform.position = Vector3.Lerp(start, PlayerPos, Mathf.Clamp01(CurrentTime));
            yield return null;
        }
    }

    void RotateScale()
    {
        var coin = gameObject;
        transform.TweenRotation(new Vector3(0f, 500f, 0f), 0.5f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLink(coin);
        transform.TweenScale(0f, 0.5f).SetEase(Ease.Linear).SetLink(coin).OnComplete(() =>
        {
            StopCoroutine(_flight);
            Destroy(coin);
            GameManager.Main?.PlayerReferences?.PlayerTrigger?.CheckCoinsOnDestroy();
            GameManager.Main?.UImanager?.UpdateTornadoText();
        });
    }
}
