/*
 * Follows a coin from pickup to disappearance, whether the ball touches it or a magnet takes it.
 * Each test calls Build with a ball position and a callback that places the coin, turns gravity
 * off so the ball does not fall away, and then steps frames. The credit is read from
 * Rules.CoinsCollected, while PickupAnim on the coin shows that its flight has begun.
 */
using Classic;
using Rollout.Engine;
using Rollout.Game.Tests.Triggers;
using Xunit;

namespace Rollout.Game.Tests.Pickups;

public class PickupTests : TriggerTest
{

    /// <summary>
    /// The layer, the trigger collider and the PICKUP tag are set up by hand, so the coin exists
    /// without a track.
    /// </summary>
    static GameObject Coin(Vector3 at)
    {
        var coin = new GameObject("Coin") { layer = LayerMask.NameToLayer("Pickup") };
        coin.transform.position = at;
        coin.AddComponent<SphereCollider>(s => { s.radius = 0.6f; s.isTrigger = true; });
        coin.AddComponent<Tags>(t => t.Tag = Tag.PICKUP);
        return coin;
    }

    /// <summary>
    /// Call it after Build, since it reads Ball.
    /// </summary>
    Magnet AddMagnet()
    {
        var magnet = EngineObject.Instantiate(Magnet.Recipe()).GetComponent<Magnet>()!;
        magnet.Player = Ball.transform;
        return magnet;
    }

    [Fact]
    public void ATouchedCoinFliesIntoTheBallShrinksAndGoesAfterItsFlightAndSpin()
    {
        GameObject? coin = null;
        Build(new Vector3(0f, 10f, 0f), () => coin = Coin(new Vector3(0f, 10f, 0f)));
        Ball.useGravity = false;
        Frames(1);   // the step that finds the touch
        var anim = coin!.GetComponent<PickupAnim>();
        Assert.NotNull(anim);
        Assert.False(coin.GetComponent<SphereCollider>()!.enabled);
        Assert.Null(coin.GetComponent<Tags>());
        Assert.Equal(1, Rules.CoinsCollected);

        // 0.1 s flight to the aim point above the ball, then 0.5 s of spin and shrink.
        Frames(6);
        // The aim point moves with the ball, so it is worked out from the ball's current position
        // plus the animation's offset.
        Assert.True((Ball.position + anim!.Offset - coin.transform.position).magnitude < 1e-4f);
        Frames(20);
        Assert.True(coin.Exists());
        Assert.InRange(coin.transform.localScale.x, 0.01f, 0.99f);
        Frames(10);
        Assert.False(coin.Exists());
        Assert.Equal(1, Rules.CoinsCollected);
    }

    [Fact]
    public void AMagnetTakesACoinInsideItOnTheNextStepAndCreditsItOnceWithoutTheLabel()
    {
        GameObject? coin = null;
        // At 15 m the coin is far outside the ball's touch, so only the magnet can take it. A
        // conversion of 5 makes this one coin worth 5.
        Build(new Vector3(0f, 10f, 0f), () => coin = Coin(new Vector3(15f, 10f, 0f)), coinConversion: 5);
        Ball.useGravity = false;
        int labelRefreshes = 0;
        Rules.OnCoinsChanged.AddListener(_ => labelRefreshes++);
        AddMagnet();
        Frames(2);
        // The magnet removes the collider altogether, whereas a touch by the ball only disables
        // it.
        Assert.Null(coin!.GetComponent<SphereCollider>());
        Assert.NotNull(coin.GetComponent<PickupAnim>());
        Assert.Equal(5, Rules.CoinsCollected);
        Assert.Equal(0, labelRefreshes);
        Assert.True(FramesUntil(() => !coin.Exists(), 100));
        Assert.Equal(5, Rules.CoinsCollected);
    }

    [Fact]
    public void ACoinTouchedByTheBallInsideTheMagnetCountsOnce()
    {
        // The coin starts on the ball and inside the magnet, so both can claim it; the count must
        // still be 1.
        GameObject? coin = null;
        Build(new Vector3(0f, 10f, 0f), () => coin = Coin(new Vector3(0f, 10f, 0f)));
        Ball.useGravity = false;
        AddMagnet();
        Assert.True(FramesUntil(() => !coin!.Exists(), 100));
        Assert.Equal(1, Rules.CoinsCollected);
    }

    [Fact]
    public void ACoinDestroyedDuringItsFlightEndsTheFlightQuietly()
    {
        GameObject? coin = null;
        Build(new Vector3(0f, 10f, 0f), () => coin = Coin(new Vector3(0f, 10f, 0f)));
        Ball.useGravity = false;
        Frames(2);
        Assert.NotNull(coin!.GetComponent<PickupAnim>());
        var errors = new List<string>();
        void Sink(LogType type, string message) { if (type is LogType.Error or LogType.Exception) errors.Add(message); }
        // The event is static and outlives the test, so the sink is taken off again below.
        Debug.MessageLogged += Sink;
        EngineObject.Destroy(coin);
        Frames(60);
        Debug.MessageLogged -= Sink;
        Assert.Empty(errors);
        // The credit was given at the touch, so destroying the coin in flight does not take it
        // back.
        Assert.Equal(1, Rules.CoinsCollected);
    }
}
