using Rollout.Engine;

namespace Classic;

/// <summary>
/// The pointer shown in a bonus level: it rides above the ball and turns toward a coin that is still
/// there. When its coin is taken it picks the first remaining one in the level's list order (the order the
/// designer laid the coins along the track), and turns to it from the next frame on.
/// </summary>
public class Arrow : Behaviour
{
    /// <summary>What the pointer rides with (normally the ball).</summary>
    public Transform? FollowTarget;
    /// <summary>Offset from <see cref="FollowTarget"/>.</summary>
    public Vector3 Offset = new(0f, 1.6f, 0f);
    /// <summary>The coin pointed at now.</summary>
    public Transform? CoinToLookAt;

    List<GameObject> _coins = new();
    // Coins that carried a tag when handed over: once it is gone they have been collected.
    readonly HashSet<GameObject> _tagged = new();

    /// <summary>The coins to point at; set to the bonus level's coins when it starts.</summary>
    public List<GameObject> Coins
    {
        get => _coins;
        set
        {
            _coins = value ?? new List<GameObject>();
            _tagged.Clear();
            foreach (var coin in _coins)
                if (Tags.Live(coin) is not null) _tagged.Add(coin);
        }
    }

    // Late, so the pointer sits on the ball where this frame has left it.
    protected override void LateUpdate()
    {
        if (FollowTarget.Exists()) transform.position = FollowTarget!.position + Offset;
        if (CoinToLookAt.Exists() && Remaining(CoinToLookAt!.gameObject)) Face(CoinToLookAt.position);
        else CoinToLookAt = FirstRemaining();
    }

    // A coin counts while it exists, is shown and has not been collected (a collected coin loses its tag
    // at once but may stay on screen while it flies into the ball).
    bool Remaining(GameObject? coin)
        => coin.Exists() && coin!.activeInHierarchy && (!_tagged.Contains(coin) || Tags.Live(coin) is not null);

    /// <summary>The first remaining coin in list order; null when none is left.</summary>
    public Transform? FirstRemaining()
    {
        foreach (var coin in _coins)
            if (Remaining(coin)) return coin.transform;
        return null;
    }

    void Face(Vector3 target)
    {
        Vector3 d = target - transform.position;
        if (d.sqrMagnitude > 1e-8f) transform.rotation = Quaternion.LookRotation(d, Vector3.up);
    }

    /// <summary>A pointer object: a gold shaft and head along +z, hidden until a bonus level shows it.</summary>
    public static Arrow Create(Transform? followTarget)
    {
        var gold = new Material { name = "Arrow", color = Color.FromBytes(255, 196, 40) };
        gold.SetFloat("_Glossiness", 0.6f);
        gold.SetColor("_EmissionColor", new Color(0.35f, 0.24f, 0.02f));
        var root = new GameObject("Arrow");
        var shaft = Primitives.CreateObject(PrimitiveType.Cylinder, "Shaft", gold);
        shaft.transform.SetParent(root.transform, false);
        shaft.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        shaft.transform.localPosition = new Vector3(0f, 0f, -0.15f);
        shaft.transform.localScale = new Vector3(0.16f, 0.25f, 0.16f);
        var head = Primitives.CreateObject(PrimitiveType.Cone, "Head", gold);
        head.transform.SetParent(root.transform, false);
        head.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        head.transform.localPosition = new Vector3(0f, 0f, 0.35f);
        head.transform.localScale = new Vector3(0.5f, 0.45f, 0.5f);
        var arrow = root.AddComponent<Arrow>(a => a.FollowTarget = followTarget);
        root.SetActive(false);
        return arrow;
    }
}
