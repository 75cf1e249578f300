using Rollout.Engine;

namespace Classic;

/// <summary>
/// The magnet power-up: a large trigger sphere that follows the ball and takes every untaken coin it
/// touches. Lives for the rest of the level once granted.
/// </summary>
public class Magnet : Behaviour
{
    public float EffectArea = 25f;
    public Transform? _player;
    public Transform? Player { get => _player; set => _player = value; }

    protected override void Awake()
    {
        if (GetComponent<SphereCollider>() is { } area) area.radius = EffectArea;
    }

    protected override void Update()
    {
        if (_player.Exists()) transform.position = _player!.position;
    }

    protected override void OnTriggerStay(Collider other) => Take(other);
    // A coin already inside when the magnet appears is taken on the first step too.
    protected override void OnTriggerEnter(Collider other) => Take(other);

    void Take(Collider other)
    {
        if (!other.Exists()) return;
        var coin = other.gameObject;
        if (coin.GetComponent<Tags>() is not { Tag: Tag.PICKUP } || PickupAnim.Taken(coin)) return;
        Destroy(other);
        // The gameplay session's ball first; in the tutorial scene the tutorial's own ball rules.
        if (GameManager.Main is { } gm) gm.PlayerReferences?.PlayerTrigger?.CoinsCollectedSilently(gm.CoinConversion);
        else if (TutorialManager.Main is { } tutorial) tutorial.PlayerTutorialTrigger?.CoinsCollectedSilently(tutorial.CoinConversion);
        PickupAnim.Begin(coin).Animate(_player, 0.5f);
        Invoke(_playAudio ??= PlayAudio, 0.5f);
    }

    void PlayAudio() => AudioManager.Manager?.PlayOneShot(AUDIO.PICKUP);
    Action? _playAudio;   // one delegate for every coin taken

    /// <summary>The template behind the "Magnet" resource: the trigger sphere on a kinematic body, no gravity.</summary>
    public static Prefab Recipe() => new("Magnet", () =>
    {
        var go = new GameObject("Magnet");
        go.layer = LayerMask.NameToLayer("Trigger");
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        go.AddComponent<SphereCollider>(s => { s.isTrigger = true; s.radius = 25f; });
        go.AddComponent<Magnet>();
        return go;
    });
}
