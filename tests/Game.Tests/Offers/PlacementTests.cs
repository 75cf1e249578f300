using Classic;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>
/// The pause, win and lose interstitials under their remote switches and level exclusion lists: a
/// placement that may show asks the facade (which logs "interstitial_call"); one that may not asks nothing.
/// </summary>
public class PlacementTests : GameTest
{
    public enum Placement { Pause, Win, Lose }

    static readonly Dictionary<Placement, (string on, string list)> Keys = new()
    {
        [Placement.Pause] = ("PauseAd", "PausedAdLevelExclude"),
        [Placement.Win] = ("LevelWinAd", "LevelWinAdExclude"),
        [Placement.Lose] = ("LevelFailAd", "LeveFailAdExclude"),
    };

    // placement, switch, exclusion list, stored level (null: a fresh install), shows
    public static TheoryData<Placement, bool, string, int?, bool> Rows => new()
    {
        { Placement.Pause, true, "3,5", 3, false },
        { Placement.Pause, true, "3,5", 5, false },
        { Placement.Pause, true, "3,5", 4, true },
        { Placement.Pause, false, "", 4, false },
        { Placement.Pause, true, "0", null, false },        // a fresh install compares 0
        { Placement.Pause, true, "", 4, true },              // an empty list excludes nothing
        { Placement.Win, true, "3", 4, false },              // level 3 was just won: the stored level is 4
        { Placement.Win, true, "3", 5, true },
        { Placement.Win, true, "-1", null, false },          // the win check compares the stored level minus one
        { Placement.Win, false, "", 5, false },
        { Placement.Lose, true, " 1 , 2 ", 2, false },       // spaces around the numbers are allowed
        { Placement.Lose, true, "x,,7", 7, false },
        { Placement.Lose, true, "x,,7", 8, true },           // pieces that are not whole numbers never match
        { Placement.Lose, false, "", 1, false },
        { Placement.Lose, true, "0", null, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void PlacementsObeyTheirSwitchesAndExclusionLists(Placement placement, bool on, string list, int? stored, bool shows)
    {
        if (stored is { } level) Prefs.SetInt(PrefsManager.LEVEL, level);
        var (switchKey, listKey) = Keys[placement];
        var values = new List<FirebaseManager.DefaultValue>
        {
            new() { Key = "AllAds", Value = "True", Type = FirebaseManager.ValueType.Bool },
            new() { Key = "Old_Intersetial_Ad_Setting", Value = "True", Type = FirebaseManager.ValueType.Bool },
            new() { Key = switchKey, Value = on ? "True" : "False", Type = FirebaseManager.ValueType.Bool },
            new() { Key = listKey, Value = list, Type = FirebaseManager.ValueType.String },
        };
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = values.ToArray());
        WaitForStartup(fm);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3);
        var gm = GameManager.Main!;
        if (stored is null) Prefs.DeleteKey(PrefsManager.LEVEL);   // the scene's start may have read a level; a fresh install has none
        int before = Events().Count;
        bool can = placement switch { Placement.Pause => gm.CanShowPauseAd, Placement.Win => gm.CanShowWinAd, _ => gm.CanShowLoseAd };
        switch (placement)
        {
            case Placement.Pause: gm.ShowPauseAd(); break;
            case Placement.Win: gm.ShowWinAd(); break;
            default: gm.ShowLoseAd(); break;
        }
        Frames(2);
        Assert.Equal(shows, can);
        Assert.Equal(shows, Events().Skip(before).Contains("interstitial_call"));
    }

    [Fact]
    public void TheWinAndLosePanelsAndThePauseAskForTheirPlacements()
    {
        Prefs.SetInt(PrefsManager.LEVEL, 4);
        var values = new[] { "AllAds", "Old_Intersetial_Ad_Setting", "PauseAd", "LevelWinAd", "LevelFailAd" }
            .Select(k => new FirebaseManager.DefaultValue { Key = k, Value = "True", Type = FirebaseManager.ValueType.Bool }).ToArray();
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = values);
        WaitForStartup(fm);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3);
        var gm = GameManager.Main!;
        int Calls() => Events().Count(e => e == "interstitial_call");
        gm.ActionManager!.Play();
        gm.ActionManager.Pause();
        Frames(2);
        Assert.Equal(1, Calls());
        gm.ActionManager.Resume();
        gm.UITransition!.Activate_Lose();
        Frames(2);
        Assert.Equal(2, Calls());
        gm.UITransition.Deactivate_Lose();
        Frames(30);
        gm.UITransition.Activate_Win();
        Frames(2);
        Assert.Equal(3, Calls());
    }
}
