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
    [InlineData("", 2)]            // the nearest, not the first listed
    [InlineData("2", 1)]           // gone: the next nearest
    [InlineData("2t", 1)]          // collected and still flying into the ball: no longer a target
    [InlineData("2 1", 3)]
    [InlineData("2 1t 3", 0)]
    public void ThePointerFacesTheNearestCoinStillThere(string taken, int expected)
    {
        var (arrow, ball, coins) = Rig();
        ball.position = new Vector3(0f, 0f, 2f);
        Frames(1);
        foreach (var t in taken.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var coin = coins[t[0] - '0'];
            if (t.EndsWith('t')) coin.GetComponent<Tags>()!.Remove();
            else EngineObject.Destroy(coin);
        }
        Frames(2);   // a destroyed coin is gone at the end of its frame
        Assert.Equal(new Vector3(0f, 2f, 2f), arrow.transform.position);
        Assert.Equal(expected, Facing(arrow, coins));
        Assert.Equal(coins[expected].transform, arrow.CoinToLookAt);
    }
}
