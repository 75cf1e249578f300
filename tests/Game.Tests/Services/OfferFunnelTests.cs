/*
 * Checks which analytics events a rewarded-ad offer logs, and in what order, for each outcome of
 * the ad. OfferFunnel.Run gets an offer, a grant callback and a request; Outcome supplies a
 * request that plays the ad's result without showing one. The events land in the store's stream
 * and are read back through Events(). A second test presses the real lose buttons in the game
 * scene.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

public class OfferFunnelTests : GameTest
{
    readonly FirebaseManager store;

    public OfferFunnelTests()
    {
        store = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(store);
    }

    /// <summary>A request that plays out one outcome of the ad.</summary>
    static OfferFunnel.Request Outcome(string what) => (showed, failed, granted) =>
    {
        // An ad is shown before it pays out, so the callbacks run in that order, and the expected
        // lists have their Showed events ahead of the grant.
        if (what == "granted") { showed(); granted(); }
        else if (what == "failed") failed();
        // "nothing": the facade showed nothing and runs no callback
    };

    /// <summary>
    /// Each row gives the offer, the outcome and the full list of events. The click events come
    /// first whatever happens, and with "nothing" they are all there is. Offers differ in detail:
    /// "saveme" goes from its Showed events straight to the grant, while "double" and "store" log
    /// Received events in between.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "double", "granted", new[] { "Game_2X_RVD_Click", "Level_6_Winpanel_2X_RVD_Click", "Game_2X_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click",
            "Level_6_Winpanel_2X_RVD_Showed", "Game_2X_RVD_Click_Showed", "Level_6_Winpanel_2X_RVD_Received", "Game_2X_RVD_Click_Received", "grant" } },
        { "double", "failed", new[] { "Game_2X_RVD_Click", "Level_6_Winpanel_2X_RVD_Click", "Game_2X_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click",
            "Level_6_Winpanel_2X_RVD_Failed", "Game_2X_RVD_Click_Failed" } },
        { "saveme", "granted", new[] { "Level_7_Lose_Saveme_RVD_Click", "Game_Saveme_RVD_Click_offline", "Game_Saveme_RVD_Click", "RVD_Click", "Offline_RVD_Click",
            "Level_7_Lose_Saveme_RVD_Showed", "Game_Saveme_RVD_Click_Showed", "grant" } },
        { "skip", "failed", new[] { "Level_7_Lose_Skiplevel_RVD_Click", "Game_Skiplevel_RVD_Click_offline", "Game_Skiplevel_RVD_Click", "RVD_Click", "Offline_RVD_Click",
            "Level_7_Lose_Skiplevel_RVD_Failed", "Game_Skiplevel_RVD_Failed" } },
        { "store", "granted", new[] { "Store_Freecoins_RVD_Click", "RVD_Click", "Offline_RVD_Click", "Store_Freecoins_RVD_Showed", "Store_Freecoins_RVD_Received", "grant" } },
        { "store", "nothing", new[] { "Store_Freecoins_RVD_Click", "RVD_Click", "Offline_RVD_Click" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnOfferLogsItsFunnelInOrderAndGrantsAfterTheReceivedEvents(string offer, string outcome, string[] expected)
    {
        var funnel = offer switch
        {
            "double" => OfferFunnel.DoubleCoins(7, 3),   // the win panel names the level just won
            "saveme" => OfferFunnel.SaveMe(7),
            "skip" => OfferFunnel.LoseSkipLevel(7),
            _ => OfferFunnel.StoreFreeCoins(),
        };
        // The grant is logged as an event itself, so its place among the others can be compared in
        // the same list. DoubleCoins(7, 3) must log Level_6, one below the level passed in.
        OfferFunnel.Run(funnel, () => store.LogEvent("grant"), this, Outcome(outcome));
        Assert.Equal(expected, Events());
    }

    /// <summary>
    /// Invokes the buttons' own click handlers, so it also covers their wiring to the funnels. The
    /// level is set first because it becomes part of the event names.
    /// </summary>
    [Fact]
    public void TheLoseButtonsLogTheirClicksInTheGame()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3);
        var gm = GameManager.Main!;
        gm.Level = 5;
        var lose = GameObject.Find("HUD")!.transform.Find("Lose")!;
        // Passing true includes inactive objects, as the lose panel need not be showing.
        foreach (var b in lose.GetComponentsInChildren<Button>(true).Where(b => b.name is "Save Me" or "Skip Level"))
            b.onClick.Invoke();
        var names = Events();
        int save = names.IndexOf("Level_5_Lose_Saveme_RVD_Click"), skip = names.IndexOf("Level_5_Lose_Skiplevel_RVD_Click");
        Assert.True(save >= 0 && skip > save, string.Join(", ", names));
        // Only the five events from each click's start are compared, so whatever the scene logs
        // around them does not matter.
        Assert.Equal(new[] { "Level_5_Lose_Saveme_RVD_Click", "Game_Saveme_RVD_Click_offline", "Game_Saveme_RVD_Click", "RVD_Click", "Offline_RVD_Click" }, names.Skip(save).Take(5));
        Assert.Equal(new[] { "Level_5_Lose_Skiplevel_RVD_Click", "Game_Skiplevel_RVD_Click_offline", "Game_Skiplevel_RVD_Click", "RVD_Click", "Offline_RVD_Click" }, names.Skip(skip).Take(5));
    }
}
