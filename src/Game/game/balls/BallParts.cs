using Rollout.Engine;

namespace Classic;

/// <summary>
/// A ball's extra decorative part (ears, a halo, spikes, …). <see cref="BallPart"/> is the part's root and
/// <see cref="BallPartGFX"/> its first child, the piece that is shown or hidden. A part that was not built
/// with the ball is made from the recipe at <see cref="BallPartAddress"/> when first needed.
/// </summary>
public class BallParts : Behaviour
{
    public string BallPartAddress = "";
    public GameObject? BallPart;
    public GameObject? BallPartGFX;

    protected override void Start() => EnsurePart();

    /// <summary>Shows or hides the part, making it first if it is missing.</summary>
    public void SetParts(bool Enable)
    {
        EnsurePart();
        if (BallPartGFX.Exists()) BallPartGFX!.SetActive(Enable);
    }

    void EnsurePart()
    {
        if (!BallPart.Exists())
        {
            if (string.IsNullOrEmpty(BallPartAddress)) return;
            var prefab = Resources.Load(BallPartAddress);
            if (prefab is null)
            {
                Debug.LogWarning($"BallParts: no part at '{BallPartAddress}' for '{name}'");
                BallPartAddress = "";   // ask once
                return;
            }
            BallPart = Instantiate(prefab, transform);
        }
        if (!BallPartGFX.Exists() && BallPart!.transform.childCount > 0)
            BallPartGFX = BallPart.transform.GetChild(0).gameObject;
    }
}

/// <summary>
/// Keeps a part standing up while its ball rolls: only the ball's turn about the vertical axis is kept,
/// so ears stay on top and a halo stays above, and a turntable still turns them.
/// </summary>
public class BallPartUpright : Behaviour
{
    Quaternion lastTwist = Quaternion.identity;

    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent is null) return;
        Quaternion r = parent.rotation;
        float len = MathF.Sqrt(r.y * r.y + r.w * r.w);
        // Upside down the turn about the vertical is undefined for an instant: keep the last one.
        if (len > 1e-3f) lastTwist = new Quaternion(0f, r.y / len, 0f, r.w / len);
        transform.rotation = lastTwist;
    }
}
