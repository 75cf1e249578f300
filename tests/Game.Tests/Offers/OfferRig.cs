using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Ads;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>
/// The gameplay scene over both filled sandbox networks (short ads, headless auto-close), on the rewarded
/// path or the interstitial-for-reward path that the remote switch picks.
/// </summary>
public abstract class OfferRig : FacadeRig
{
    protected GameManager Gm = null!;

    protected void Launch(bool rewardedPath, int level = 2, Dictionary<string, string>? remote = null)
    {
        Prefs.SetInt(PrefsManager.LEVEL, level);
        var values = new Dictionary<string, string> { ["Old_Rewarded_Ad_Setting"] = rewardedPath ? "True" : "False" };
        if (remote is not null) foreach (var (k, v) in remote) values[k] = v;
        Build(Side.Filled, Side.Filled, values);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Assert.True(FramesUntil(() => GameManager.Main is { CurrentLevel: not null }, 300, Dt), "the game scene never loaded");
        Gm = GameManager.Main!;
        Frames(5, Dt);
        WaitForAd();
        Mark();
    }

    /// <summary>Until no ad is up and the next one is loaded on either network, for either path.</summary>
    protected void WaitForAd()
        => Assert.True(FramesUntil(() => !AdPresenter.IsShowing
            && (AppLovin.IsRewardedAvailable(-1) || AdMob.IsRewardedAvailable(0))
            && (AppLovin.IsInterstitialAvailable(-1) || AdMob.IsInterstitialAvailable(0)), 600, Dt), "no ad came back");

    protected static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(true).First(c => c.gameObject.name == name);

    /// <summary>Presses the button, lets its ad run to its end and close.</summary>
    protected void Take(string button)
    {
        Find<Button>(button).onClick.Invoke();
        UntilClosed();
    }

    protected void Play()
    {
        Gm.ActionManager!.Play();
        Gm.PlayerReferences!.PlayerController!.AllowMovement();
        Frames(2, Dt);
    }

    /// <summary>The offer's own events, in the order they reached the stream, since the mark.</summary>
    protected List<string> Funnel(params string[] names) => Logged().Where(names.Contains).ToList();

    /// <summary>The expected funnel with the shown events only where the rewarded path logs them.</summary>
    protected static string[] Expect(bool rewardedPath, string[] clicks, string[] showed, string[] received)
        => clicks.Concat(rewardedPath ? showed : Array.Empty<string>()).Concat(received).ToArray();
}
