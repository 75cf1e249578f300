/*
 * Plays the game from its first scene with no ads available, to check that it stays playable. Each
 * test writes settings.json and reloads the settings before the first scene loads, then steps
 * frames until a level exists. The first presses the offer and retry buttons and follows the
 * overlay, the events and the clock; the second checks whether the offline hold freezes time.
 */
using System.Text.Json;
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Ads;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;
using VelkorAssets.AppLovin;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Whole launches with no ad to be had: every unit at fill 0 and the connectivity probe dead.</summary>
public class FacadeGameTests : GameTest
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Created with a probe that does not answer, so the detector reports no connection although
    /// the network itself starts out reachable. Dispose releases it before the base class cleans
    /// up.
    /// </summary>
    readonly FacadeNet net = new(probeAnswers: false);

    public override void Dispose() { net.Dispose(); base.Dispose(); }

    /// <summary>
    /// Searches inactive objects too, since a panel's button may not be showing yet. A missing name
    /// throws through First.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(true).First(c => c.gameObject.name == name);

    /// <summary>
    /// The active scene alone is not enough: the level must also have been built.
    /// </summary>
    static bool InGame() => SceneManager.GetActiveScene().name == GameScenes.ClassicMode && GameManager.Main?.CurrentLevel is not null;

    [Fact]
    public void TheOverlayAndTheNoInternetPanelAppearAndTheGameGoesOn()
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["ad_fill_rate"] = "0" }));
        GameSettings.Reload();
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);   // straight to the game scene
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        // Gives up after 2000 frames, so a stuck launch fails at the next assertion instead of
        // hanging.
        for (int i = 0; i < 2000 && !InGame(); i++) { AwaitServices(); EngineLoop.RunFrame(Dt); }
        Assert.True(InGame());
        // These three checks establish the setting: without them an ad might be served, and the
        // offline path would go untested.
        Assert.False(ConnectionDetector.Main!.Available);
        Assert.False(ApplovinManager.Main!._initialized);
        Assert.False(AdManager.Main!.CanShowAd);
        // Skipping this many events later leaves only those caused by the press.
        int before = Events().Count;

        // A rewarded offer with nothing to show: the offer's clicks, then the facade's offline click; the overlay
        // says ads are loading.
        var saveMe = Find<Button>("Save Me");
        saveMe.onClick.Invoke();
        Frames(2, Dt);
        var loading = EngineObject.FindObjectOfType<AdsLoading>()!;
        // Looks among the overlay's direct children for an active one whose first text is the
        // loading message.
        var card = loading.transform.Cast<Transform>().Select(t => t.gameObject)
            .FirstOrDefault(g => g.activeSelf && g.GetComponentInChildren<Text>()?.text == AdsLoading.CopyText);
        Assert.NotNull(card);
        Assert.Equal(new[]
        {
            "Level_1_Lose_Saveme_RVD_Click", "Game_Saveme_RVD_Click_offline", "Game_Saveme_RVD_Click", "RVD_Click", "Offline_RVD_Click",
            "Game_RVD_Offline_Click", "rewarded_click", "offline_rewarded_click",
        }, Events().Skip(before));

        // The network goes: the next offer opens the no-internet panel.
        net.Reachable = false;
        Frames(2, Dt);
        saveMe.onClick.Invoke();
        Frames(2, Dt);
        Assert.True(loading._noInternet!.activeInHierarchy);
        // Visiting the panel must be the last thing logged, after the offer's own click events.
        Assert.Equal("no_internet_visit", Events().Last());
        Assert.False(AdPresenter.IsShowing);

        // The game goes on: time runs, the run can be restarted into a freshly built level.
        Assert.Equal(1f, Time.timeScale);
        float t = Time.time;
        Frames(30, Dt);
        // Thirty frames of 1/60 s make 0.5 s; the threshold of 0.4 s leaves room for rounding.
        Assert.True(Time.time > t + 0.4f);
        int frame = Time.frameCount;
        Find<Button>("Retry").onClick.Invoke();
        // InGame is still true for the old level just after the press. The loop therefore also
        // waits for more than five frames to pass and for a different overlay object, which proves
        // that the scene was rebuilt.
        for (int i = 0; i < 2000 && !(InGame() && GameManager.Main!.Level >= 1 && Time.frameCount > frame + 5 && !ReferenceEquals(EngineObject.FindObjectOfType<AdsLoading>(), loading)); i++)
        { AwaitServices(); EngineLoop.RunFrame(Dt); }
        Assert.True(InGame());
        net.Reachable = true;
        Frames(5, Dt);
        Assert.Contains("Level_1_Losepanel_Retry_Click", Events());
    }

    /// <summary>
    /// An empty setting counts as off.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("", false)]
    public void TheOfflineHoldRunsInTheGameOnlyWhenItsSettingIsOn(string setting, bool holds)
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { [InternetChecker.PauseWhenOfflineSetting] = setting }));
        GameSettings.Reload();
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);   // straight to the game scene
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        for (int i = 0; i < 2000 && !InGame(); i++) { AwaitServices(); EngineLoop.RunFrame(Dt); }
        Assert.True(InGame());
        var checker = EngineObject.FindObjectOfType<InternetChecker>()!;
        Frames(6 * 60, Dt);                // past the hold's first 5 s
        Assert.Equal(holds, checker.NoInternetPanel!.activeInHierarchy);
        // With the hold on, the time scale drops to 0; otherwise it stays at 1 even though the
        // connection is just as dead.
        Assert.Equal(holds ? 0f : 1f, Time.timeScale);
    }
}
