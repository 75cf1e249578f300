using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>
/// The keys on every offer panel, reached as a player reaches it: Enter and Space (the keys that start a
/// run and throw the bowling ball) leave the offer up and ask for no ad; Esc declines it.
/// </summary>
public class OfferKeysTests : OfferRig
{
    static GameObject Panel(string path) => GameObject.Find("HUD")!.transform.Find(path)!.gameObject;

    /// <summary>Brings the panel up and returns it with the event its decline logs (null: none of its own).</summary>
    (GameObject panel, string? declined) Open(string offer)
    {
        switch (offer)
        {
            case "try ball":
                Launch(rewardedPath: true, level: 3);
                Play();
                Frames(30, Dt);
                return (Panel("Try Ball"), "Level_3_TryBall_Nothanks_Click");
            case "time up":
                Launch(rewardedPath: true, level: 4);   // its bonus field, on a countdown
                Play();
                Assert.True(FramesUntil(() => Panel("Time Up").activeInHierarchy, 3000, Dt), "the countdown never ran out");
                return (Panel("Time Up"), null);
            default:
            {
                Launch(rewardedPath: true, remote: new() { ["MiniGame"] = "True", ["LevelWinAd"] = "False" });
                Play();
                var body = Gm.PlayerReferences!.PlayerBody!;
                body.position = TagManager.Instance!.EndPos + Vector3.up * 0.5f;
                body.velocity = Vector3.zero;
                var board = EngineObject.FindObjectOfType<BowlingPinManager>()!;
                Assert.True(FramesUntil(() => board.PinBallBoard!.activeInHierarchy, 400, Dt), "no bowling board after the win");
                var panel = Panel(offer == "one more throw" ? "Bowling/More Chance" : "Bowling/Reward");
                panel.SetActive(true);   // as a scored throw or a full bar opens it
                if (panel.transform.Find("Card/Claim") is { } claim) claim.gameObject.SetActive(true);
                return (panel, null);
            }
        }
    }

    [Theory]
    [InlineData("try ball")]
    [InlineData("time up")]
    [InlineData("one more throw")]
    [InlineData("bowling reward")]
    public void EnterAndSpaceLeaveTheOfferUpAndEscDeclinesIt(string offer)
    {
        var (panel, declined) = Open(offer);
        Assert.True(panel.activeInHierarchy, offer + " is not up");
        Mark();
        foreach (var key in new[] { KeyCode.Return, KeyCode.Space })
        {
            InputSimulator.KeyPress(key);
            for (int i = 0; i < 30; i++)
            {
                Frames(1, Dt);
                Assert.False(AdPresenter.IsShowing, $"{key} asked for an ad on {offer}");
            }
            Assert.True(panel.activeInHierarchy, $"{key} closed {offer}");
        }
        Assert.DoesNotContain(Logged(), e => e.Contains("Click", StringComparison.Ordinal) || e.Contains("RVD", StringComparison.Ordinal));

        InputSimulator.KeyPress(KeyCode.Escape);
        Frames(30, Dt);
        Assert.False(panel.activeInHierarchy, "Esc did not decline " + offer);
        Assert.False(AdPresenter.IsShowing);
        if (declined is not null) Assert.Contains(declined, Logged());
    }
}
