using Rollout.Engine;

namespace Classic;

/// <summary>
/// The ball's contact rules in the tutorial, in place of the main game's: a fall puts the ball back at the
/// origin at rest (no life is lost), coins count once, the finish wins the tutorial, box stacks fall.
/// </summary>
public class PlayerTutorialTrigger : Behaviour
{
    int _coinsCollected;

    public int CoinsCollected
    {
        get => _coinsCollected;
        set
        {
            _coinsCollected = value;
            Manager?.UpdateCollectdCoinsText(value);
        }
    }

    /// <summary>Adds coins without refreshing the label (the magnet credits this way).</summary>
    public void CoinsCollectedSilently(int amount) => _coinsCollected += amount;

    /// <summary>True once the finish has been crossed.</summary>
    public bool Won { get; private set; }

    /// <summary>Raised after a fall has put the ball back at the origin.</summary>
    public readonly GameEvent OnFell = new();

    static TutorialManager? Manager => TutorialManager.Main;

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = Tags.Of(other);
        if (tag is null) return;
        switch (tag.Tag)
        {
            case Tag.FALL_DETECTOR:
                Fell();
                break;
            case Tag.END:
                Finish();
                break;
            case Tag.PICKUP:
                var coin = tag.gameObject;
                tag.Remove();   // it cannot count twice
                PickupAnim.Begin(coin).Animate(transform);
                CoinsCollected += Manager?.CoinConversion ?? 1;
                AudioManager.Manager?.PlayOneShot(AUDIO.PICKUP);
                break;
            case Tag.BOX_PARENT:
                // A box group's ActivateBodies() goes here once box groups exist (the stack falls).
                break;
        }
    }

    void Fell()
    {
        transform.position = Vector3.zero;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.position = Vector3.zero;
            body.velocity = Vector3.zero;
            body.angularVelocity = Vector3.zero;
        }
        OnFell.Invoke();
    }

    void Finish()
    {
        if (Won) return;
        Won = true;
        var m = Manager;
        m?.Win();
        m?.TagManager?.ClassicEndAnimation?.AnimateEnding(m.CurrentBall);
        AudioManager.Manager?.PlayOneShot(AUDIO.END);
        if (m is not null) m.TotalCurrency += CoinsCollected;
        m?.SetEndingCoins();
        VelkorAssets.Firebase.FirebaseManager.Main?.LogEvent("Level_0_Win");
        var controller = m?.PlayerReferences?.PlayerController ?? GetComponent<PlayerController>();
        controller?.FreezePlayer();
    }
}
