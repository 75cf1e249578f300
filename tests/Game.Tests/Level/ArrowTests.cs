using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Level;

public class ArrowTests : GameTest
{
    static readonly Vector3[] CoinSpots =
    {
        new(0f, 0f, 30f),
        new(8f, 0f, 6f),
        new(-3f, 0f, 4f),
        new(0f, 0f, -12f),
    };

    (Arrow arrow, Transform ball, List<GameObject> coins) Rig()
    {
        new GameObject("Tag Manager").AddComponent<TagManager>();
        var ball = new GameObject("Ball").transform;
        var coins = CoinSpots.Select((p, i) =>
        {
            var c = new GameObject("Coin " + i);
            c.transform.position = p;
            c.AddComponent<Tags>(t => t.Tag = Tag.PICKUP);
            return c;
        }).ToList();
        var arrow = Arrow.Create(ball);
        arrow.Offset = new Vector3(0f, 2f, 0f);
        arrow.gameObject.SetActive(true);
        arrow.Coins = coins;
        return (arrow, ball, coins);
    }

    /// <summary>Index of the coin the pointer faces, or -1.</summary>
    static int Facing(Arrow arrow, List<GameObject> coins)
    {
        for (int i = 0; i < coins.Count; i++)
        {
            if (!coins[i].Exists()) continue;
            var d = (coins[i].transform.position - arrow.transform.position).normalized;
            if (Vector3.Dot(arrow.transform.forward, d) > 0.9999f) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData("", 0)]            // the first listed, not the nearest (coin 2)
    [InlineData("0", 1)]           // gone: the next in list order, though coin 2 is nearer
    [InlineData("0t", 1)]          // collected and still flying into the ball: no longer a target
    [InlineData("0 1", 2)]
    [InlineData("0 1t 2", 3)]
    public void ThePointerTurnsToTheFirstListedCoinStillThereFromTheNextFrame(string taken, int expected)
    {
        var (arrow, ball, coins) = Rig();
        ball.position = new Vector3(0f, 0f, 2f);
        Frames(1);
        Assert.Equal(-1, Facing(arrow, coins));   // picked this frame, looked at from the next
        Frames(1);
        Assert.Equal(0, Facing(arrow, coins));
        foreach (var t in taken.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var coin = coins[t[0] - '0'];
            if (t.EndsWith('t')) coin.GetComponent<Tags>()!.Remove();
            else EngineObject.Destroy(coin);
        }
        // A destroyed coin is gone at the end of its frame, a collected one at once: the next target is picked
        // on the first frame its coin is no longer there, and faced only on the frame after.
        for (int i = 0; i < 3 && arrow.CoinToLookAt != coins[expected].transform; i++) Frames(1);
        Assert.Equal(coins[expected].transform, arrow.CoinToLookAt);
        if (taken.Length > 0) Assert.NotEqual(expected, Facing(arrow, coins));
        Frames(1);
        Assert.Equal(new Vector3(0f, 2f, 2f), arrow.transform.position);
        Assert.Equal(expected, Facing(arrow, coins));
    }
}
