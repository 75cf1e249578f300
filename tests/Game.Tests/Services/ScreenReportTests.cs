/*
 * Tests how screen names reach the analytics stream: straight through FirebaseManager, through a
 * FirebaseHandler, and through ScreenReport components attached to panels. Each test builds its
 * objects in the fresh engine from GameTest, waits for the store's start-up where the order
 * matters, runs frames, then reads events.jsonl back from the data folder and compares names in
 * order. Warnings are checked through the captured debug log. The last test plays the whole game
 * with the autoplay bot and checks the screens and events it leaves behind.
 */
using System.Text.Json;
using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

public class ScreenReportTests : GameTest
{
    /// <summary>
    /// Filled by the MessageLogged handler under a lock, because the store starts up on a
    /// background task and messages need not come from the test's thread.
    /// </summary>
    readonly List<string> log = new();

    public ScreenReportTests() => Debug.MessageLogged += (_, m) => { lock (log) log.Add(m); };

    /// <summary>
    /// Returns only once start-up has completed, so a screen or event sent by the caller is
    /// recorded instead of being refused with a warning.
    /// </summary>
    FirebaseManager Store()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        return fm;
    }

    /// <summary>The screen reports of the stream, in order.</summary>
    List<string> Screens()
    {
        var screens = new List<string>();
        string file = Path.Combine(DataDir, "analytics", "events.jsonl");
        // With no stream file yet, nothing was reported, and the result is an empty list, not a
        // failure.
        if (!File.Exists(file)) return screens;
        foreach (var line in File.ReadAllLines(file))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            bool isScreen = root.TryGetProperty("kind", out var kind) && kind.GetString() == "screen";
            // Checks both directions on each line: a "screen" kind must be named screen_view, and
            // nothing else may use that name.
            Assert.Equal(isScreen, root.GetProperty("name").GetString() == "screen_view");
            if (isScreen) screens.Add(root.GetProperty("params").GetProperty("screen_name").GetString()!);
        }
        return screens;
    }

    [Fact]
    public void AScreenBeforeStartUpIsLostWithTheWarning()
    {
        var go = new GameObject("Firebase");
        // Inactive while the component is added, so the first SetScreen comes before start-up.
        // "Mainmenu" then leaves only the warning and is not replayed later: the stream holds just
        // "Store".
        go.SetActive(false);
        var fm = go.AddComponent<FirebaseManager>();
        fm.SetScreen("Mainmenu", this);
        go.SetActive(true);
        WaitForStartup(fm);
        fm.SetScreen("Store", "Shop Panel");
        Assert.Contains("Could not set Screen name, Firebase not yet initialized.Mainmenu", log);
        Assert.Contains("Setting Firebase screen Store by Shop Panel", log);
        Assert.Equal(new[] { "Store" }, Screens());
        // Events() leaves screen reports out, so it stays empty although the stream has a screen
        // line.
        Assert.Empty(Events());
    }

    [Fact]
    public void TheHandlerServesOneCallPerConnection()
    {
        Store();
        var handler = new GameObject("Store Button").AddComponent<FirebaseHandler>();
        // One Connect pays for one call of either kind. The first LogEvent uses up "button", so
        // the second LogEvent and the SetScreen after it are refused with one warning each;
        // "panel" then pays for the last SetScreen.
        handler.Connect("button");
        handler.LogEvent("Mainmenu_Store_Click");
        handler.LogEvent("Mainmenu_Store_Click");
        handler.SetScreen("Store");
        handler.Connect("panel");
        handler.SetScreen("Store");
        Assert.Equal(new[] { "Mainmenu_Store_Click" }, Events());
        Assert.Equal(new[] { "Store" }, Screens());
        Assert.Single(log, l => l == "Logging Firebase Event through FirebaseHandler on Store Button requires a Connection to be Established first");
        Assert.Single(log, l => l == "Setting Firebase Screen through FirebaseHandler on Store Button requires a Connection to be Established first");
        Assert.Contains("Logging Firebase event Mainmenu_Store_Click by button", log);
    }

    [Fact]
    public void AClosedPanelHandsTheScreenBackAndAWholeSceneGoesQuietly()
    {
        Store();
        var root = new GameObject("HUD");
        // Pause first among the children, so a teardown hides it while play is still there beneath it.
        var pause = new GameObject("Pause"); pause.transform.SetParent(root.transform);
        var gameplay = new GameObject("Gameplay"); gameplay.transform.SetParent(root.transform);
        pause.SetActive(false);
        ScreenReport.Attach(gameplay, "Gameplay");
        ScreenReport.Attach(pause, "Pause");
        Frames(1);
        pause.SetActive(true);
        Frames(1);
        // Hiding Pause must report Gameplay again, although Gameplay itself was never switched off
        // or on. That gives the third entry in the list.
        pause.SetActive(false);
        Frames(2);
        Assert.Equal(new[] { "Gameplay", "Pause", "Gameplay" }, Screens());
        pause.SetActive(true);
        Frames(1);
        // Pause is on top when the root goes. If its teardown handed the screen back as closing a
        // panel does, a fifth entry, "Gameplay", would appear; the list must end at "Pause" and no
        // current screen may remain.
        GameObject.Destroy(root);
        Frames(3);
        Assert.Equal(new[] { "Gameplay", "Pause", "Gameplay", "Pause" }, Screens());
        Assert.Null(ScreenReport.Current);
    }

    [Fact]
    public void AScreenShownBeforeStartUpIsReportedOnceTheServicesRun()
    {
        var panel = new GameObject("Loading Panel");
        // Attached before any store exists, so the report has to be held until start-up completes,
        // and then be written exactly once.
        ScreenReport.Attach(panel, "Loading");
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        Frames(1);
        WaitForStartup(fm);
        Frames(2);
        Assert.Equal(new[] { "Loading" }, Screens());
    }

    /// <summary>The game's own --autoplay, as the executable runs it, for its 40000 frames.</summary>
    [Fact]
    public void AnAutoplayRunReportsEveryScreenAndItsEvents()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Autoplay>();
        // The run passes through several scenes; without this the bot would be destroyed with the
        // first one it leaves.
        EngineObject.DontDestroyOnLoad(bot);
        // Frames at a fixed step outrun the services' start-up task (thousands before it is even scheduled, on a
        // busy machine), and a screen gives up its report after 10 s of frames: start them as a player's clock would.
        Frames(1, 0.0166667f);
        WaitForStartup(FirebaseManager.Main ?? throw new InvalidOperationException("the loader made no store"));
        Frames(39999, 0.0166667f);

        var screens = Screens();
        foreach (var screen in new[] { "Loading", "Mainmenu", "Ballslct", "Store", "Settings", "Gameplay", "Pause", "Winpanel", "Losepanel" })
            Assert.Contains(screen, screens);
        Assert.Equal("Loading", screens[0]);
        // Back from a panel over the menu is the menu again; resuming is play again.
        foreach (var over in new[] { "Ballslct", "Store", "Settings" }) Assert.Equal("Mainmenu", screens[screens.IndexOf(over) + 1]);
        Assert.Equal("Gameplay", screens[screens.IndexOf("Pause") + 1]);

        var names = Events();
        foreach (var e in new[]
                 {
                     "first_loading_screen", "Mainmenu_visit", "Mainmenu_Swipetoplay",
                     "Mainmenu_Ballslct_Click", "Ballslct_Visit", "Ballslct_Back_Button_Click",
                     "Mainmenu_Store_Click", "Store_visit", "Store_Back_Button_Click",
                     "Mainmenu_Settings_Click", "Settings_Visit", "Settings_Back_Button_Click",
                     "Level_1_Start", "Level_1_Win", "Level_1_Winpanel_Visit", "Level_1_Winpanel_Continue_Click",
                     "Level_4_Lose", "Level_4_Losepanel_Retry_Click", "Level_4_Win",
                     "Bonus_1_Start", "Bonus_1_Win", "Bonus_1_Winpanel_Continue_Click",
                 })
            Assert.Contains(e, names);
        Assert.Contains(names, n => n is "Online_Session" or "Offline_Session");
        // One checkpoint event of any level is enough, for example level_1_checkpoint_2; the
        // pattern is case-sensitive and wants the lower-case form.
        Assert.Contains(names, n => System.Text.RegularExpressions.Regex.IsMatch(n, @"^level_\d+_checkpoint_\d+$"));
    }
}
