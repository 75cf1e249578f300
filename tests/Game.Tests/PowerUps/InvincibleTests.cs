using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.PowerUps;

public class InvincibleTests : PowerUpRig
{
    /// <summary>The hub of level 11's first spinning hurdle: a solid post on the track.</summary>
    static GameObject Hub() => TagManager.Instance!.Hurdles.First(h => h.name == "Hub");

    /// <summary>
    /// Throws the ball, floating, at the hub from 3 m before it, the spinning bar starting across its path;
    /// how far past the hub it got after a second. (Where the bar happens to be decides whether it knocks the
    /// ball aside and on past the hub.)
    /// </summary>
    static float ThrowAtHub()
    {
        var hub = Hub().transform;
        var forward = hub.forward;
        hub.parent!.Find("Rotor")!.rotation = Quaternion.LookRotation(forward);
        Ball.useGravity = false;
        Place(hub.position - forward * 3f);
        Ball.velocity = forward * 8f;
        Frames(60, Dt);
        return Vector3.Dot(Ball.position - hub.position, forward);
    }

    [Fact]
    public void TheBallPassesThroughAHurdleForTheCountedTimeOnlyAndIsLiftedClearWhenItEnds()
    {
        var gm = StartLevel(11);
        var inv = EngineObject.FindObjectOfType<InvincibleManager>()!;
        Assert.True(ThrowAtHub() < 0f, "without invincibility the hurdle should stop the ball");

        inv.InvincibleDuration = 2f;
        inv.AdRequest = Outcome("granted");
        inv.ActivateInvincibleByAd();
        Assert.True(inv.IncvincibleActivated);
        Assert.True(inv.InvincibleVFX!.activeSelf);
        var sphere = GameManager.Main!.PlayerReferences!.PlayerSphereCollider!;
        Assert.True(Physics.GetIgnoreCollision(Hub().GetComponent<Collider>()!, sphere));
        float past = ThrowAtHub();
        Assert.True(past > 1f, $"invincible, the ball should pass through the hurdle: {past} {Ball.position} hub {Hub().transform.position}");

        // End it with the ball inside the hub: it comes out 2 m higher, and the hub is solid again.
        Place(Hub().transform.position);
        int frames = 0;
        while (inv.IncvincibleActivated && frames < 200) { Frames(1, Dt); frames++; }
        Assert.InRange(frames, 59, 61);   // 2 s counted in 1/60 s frames, one second of which the throw used
        Assert.False(inv.InvincibleVFX.activeSelf);
        Assert.True(Ball.position.y > Hub().transform.position.y + 1.5f, $"the ball was not lifted clear: {Ball.position}");
        Assert.True(ThrowAtHub() < 0f, "after the time the hurdle should stop the ball again");
    }

    [Theory]
    [InlineData(12.05f, "12:05")]
    [InlineData(4.57f, "4:57")]
    [InlineData(0.5f, "0:50")]
    [InlineData(0.004f, "0:00")]
    public void TheTimerReadsSecondsAndHundredths(float remaining, string label) => Assert.Equal(label, InvincibleManager.Label(remaining));

    public static TheoryData<string, string[]> Funnels => new()
    {
        { "granted", new[] { "Level_11_Invincible_RVD_Click", "Game_Invincible_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click", "Game_Invincible_RVD_Click",
            "Level_11_Invincible_Showed", "Game_Invincible_RVD_Click_Showed", "Level_11_Invincible_Received", "Game_Invincible_RVD_Click_Received", "Game_Invincible_1_RVD_Received" } },
        { "failed", new[] { "Level_11_Invincible_RVD_Click", "Game_Invincible_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click", "Game_Invincible_RVD_Click",
            "Level_11_Invincible_Failed", "Game_Invincible_RVD_Click_Failed" } },
    };

    [Theory]
    [MemberData(nameof(Funnels))]
    public void TheOfferLogsItsFunnelAndTheHudFollowsIt(string outcome, string[] expected)
    {
        var gm = StartLevel(11);
        var inv = EngineObject.FindObjectOfType<InvincibleManager>()!;
        var button = inv.IncinvibleButton!;
        Assert.True(button.activeInHierarchy, "a level with hurdles offers invincibility in play");
        int before = Events().Count;
        inv.InvincibleDuration = 0.5f;
        inv.AdRequest = Outcome(outcome);
        inv.ActivateInvincibleByAd();
        inv.ActivateInvincibleByAd();   // a second click while it runs does nothing
        Frames(1, Dt);
        var logged = Events().Skip(before).Where(e => e.Contains("Invincible") || e.Contains("RVD_Click")).ToArray();
        Assert.Equal(outcome == "granted" ? expected : expected.Concat(expected).ToArray(), logged);
        Assert.Equal(outcome != "granted", button.activeSelf);
        Assert.Equal(outcome == "granted", inv.TimerText!.gameObject.activeInHierarchy);
        Frames(40, Dt);
        Assert.True(button.activeSelf);
        Assert.False(inv.TimerText.gameObject.activeInHierarchy);
        Assert.Equal(outcome == "granted" ? 1 : 0, inv.InvincibleReceived);
    }
}
