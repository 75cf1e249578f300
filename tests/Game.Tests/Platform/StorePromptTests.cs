/*
 * Runs the rating sheet and the update check inside a stepped engine and judges them by the
 * captured log messages, the addresses handed to the opener and the recorded events. The
 * constructor hooks the log and the opener before a test creates a manager; both hooks are static,
 * so Dispose takes them off again or they would reach into the next test. Rating tests win a level
 * by launching the ball just short of the finish, then look at the sheet. Update tests serve a
 * manifest from a local HTTP server whose address is written to the settings file before the
 * manager is created.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.Platform;

/// <summary>The desktop store's prompts: the rating sheet once in a life after the first win, and the update check.</summary>
public class StorePromptTests : GameTest
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Appends and snapshots both lock this list, so a message logged from another thread cannot
    /// disturb a copy being made.
    /// </summary>
    readonly List<string> logs = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate the constructor added; a second
    /// lambda with the same body would not match it.
    /// </summary>
    readonly Action<LogType, string> sink;
    readonly List<Uri> opened = new();

    public StorePromptTests() : base(development: false)
    {
        sink = (_, m) => { lock (logs) logs.Add(m); };
        Debug.MessageLogged += sink;
        // Records the address in place of opening it, so a test can check exactly which pages were
        // asked for.
        Application.UrlOpener = u => { opened.Add(u); return true; };
    }

    public override void Dispose()
    {
        Debug.MessageLogged -= sink;
        Application.UrlOpener = null;
        base.Dispose();
    }

    /// <summary>
    /// Hands out a copy, so callers can filter it without holding the lock while later frames add
    /// messages.
    /// </summary>
    List<string> Logs() { lock (logs) return logs.ToList(); }

    /// <summary>
    /// Overwrites the whole file, so keys from an earlier call are gone, and reloads because the
    /// settings in memory would otherwise stay as they were.
    /// </summary>
    void Settings(string json)
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), json);
        GameSettings.Reload();
    }

    VelkorAssets.Firebase.FirebaseManager Store()
    {
        var store = new GameObject("Firebase").AddComponent<VelkorAssets.Firebase.FirebaseManager>();
        Frames(1, Dt);
        WaitForStartup(store);
        return store;
    }

    /// <summary>Plays the stored level in the game scene up to its finish.</summary>
    static void WinTheLevel()
    {
        // After a win the reload is already prepared (as "continue" would): activate it, else load the scene.
        if (SceneLoader.Instance is { SceneLoaded: true } loader) loader.ActivateScene();
        else SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
        // Proves that the trigger belongs to the new scene; one left from an earlier win would end
        // the wait below at once.
        Assert.False(GameManager.Main!.PlayerReferences!.PlayerTrigger!.Won);
        var body = GameManager.Main!.PlayerReferences!.PlayerBody!;
        var end = TagManager.Instance!.EndPos;
        // Starts 1.5 units before the finish at 8 units a second: about 0.19 s or 11 frames to
        // cross, well inside the 120 allowed.
        body.position = end + new Vector3(0f, 0.6f, -1.5f);
        body.transform.position = body.position;
        body.velocity = new Vector3(0f, 0f, 8f);
        Assert.True(FramesUntil(() => GameManager.Main!.PlayerReferences!.PlayerTrigger!.Won, 120, Dt));
        // Callers inspect the sheet as soon as this returns, so the listeners of the win get two
        // frames to react.
        Frames(2, Dt);
    }

    static void Press(GameObject sheet, string path) => sheet.transform.Find(path)!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void TheRatingSheetShowsAfterTheFirstWinOfLevelOneOnceAndNeverAgain()
    {
        GameScenes.RegisterAll();
        Store();
        var review = new GameObject("In App Review").AddComponent<InAppReviewManager>();
        // Winning moves the stored level on from 1 to 2, so it is set back to 1 before each
        // further win that should count as level one.
        Prefs.SetInt(PrefsManager.LEVEL, 1);
        WinTheLevel();
        var sheet = review.Sheet;
        Assert.True(sheet is not null && sheet.activeInHierarchy, "no rating sheet after the first win");
        Assert.False(InAppReviewManager.InAppReviewed);   // counted only once the sheet is answered
        Press(sheet!, "Backdrop/Card/Star 4");
        Press(sheet!, "Backdrop/Card/Rate");
        Frames(3, Dt);
        Assert.Equal((4, true), (review.Stars, review.Rated));
        Assert.Equal(new Uri("https://rollout.example.org/review"), Assert.Single(opened));
        Assert.True(InAppReviewManager.InAppReviewed);
        Assert.Single(Events(), e => e == "In_App_Review_Showed");

        // Level 1 again (a replay), and a direct ask: nothing more.
        Prefs.SetInt(PrefsManager.LEVEL, 1);
        WinTheLevel();
        // The win goes through the game's own path and this call skips it; the stored flag has to
        // stop both.
        review.ShowReview();
        Frames(3, Dt);
        // Accepts a sheet that is gone as well as one that is merely hidden.
        Assert.False(review.Sheet.Exists() && review.Sheet!.activeInHierarchy);
        Assert.Single(Events(), e => e == "In_App_Review_Showed");

        // The flag lost (a reinstall): winning level 1 asks again.
        Prefs.DeleteKey(InAppReviewManager.IN_APP_REVIEW);
        Prefs.SetInt(PrefsManager.LEVEL, 1);
        WinTheLevel();
        Assert.True(review.Sheet.Exists() && review.Sheet!.activeInHierarchy, string.Join(" | ", Logs().Where(l => l.Contains("Review") || l.Contains("Level"))));
    }

    [Fact]
    public void WinningAnotherLevelDoesNotAskAndAStorePageThatIsNoWebAddressFailsTheRequest()
    {
        GameScenes.RegisterAll();
        Store();
        var review = new GameObject("In App Review").AddComponent<InAppReviewManager>();
        Prefs.SetInt(PrefsManager.LEVEL, 2);
        WinTheLevel();
        Assert.Null(review.Sheet);

        Settings("""{ "store_review_url": "file:///etc/passwd" }""");
        // Asked for by hand, because the level 2 win did not ask. A file address parses as a URI
        // but is no web page, so the request ends in the log with no sheet and no opened page.
        review.ShowReview();
        Frames(3, Dt);
        Assert.Null(review.Sheet);
        Assert.Contains("1: In App Review Error: NoStorePage", Logs());
        Assert.False(InAppReviewManager.InAppReviewed);   // the next ask tries again
        Assert.Empty(opened);
    }

    /// <summary>
    /// The first argument only labels the case. The "same" case gets the running version put in for
    /// {0} behind a "v", so it also shows that the prefix is ignored.
    /// </summary>
    [Theory]
    [InlineData("newer", 200, """{ "version": "99.0.1", "page": "https://rollout.example.org/download" }""", "Update Available")]
    [InlineData("same", 200, """{ "version": "v{0}", "page": "https://rollout.example.org/download" }""", "No Update available")]
    [InlineData("older", 200, """{ "version": "0.9", "page": "https://rollout.example.org/download" }""", "No Update available")]
    [InlineData("error status", 500, "{}", "Check Update Error: Unreachable")]
    [InlineData("not json", 200, "<html>", "Check Update Error: BadManifest")]
    [InlineData("page not web", 200, """{ "version": "99.0", "page": "file:///etc/passwd" }""", "Check Update Error: BadManifest")]
    public void TheUpdateCheckComparesTheManifestsVersionWithTheRunningOne(string _, int status, string body, string expected)
    {
        // Replace is used because string.Format would take the JSON's own braces for format items.
        using var server = new LocalHttpServer { Status = status, Body = body.Replace("{0}", Application.version) };
        Settings($$"""{ "update_feed_url": "{{server.Url}}" }""");
        var update = new GameObject("In App Update").AddComponent<InAppUpdateManager>();
        // A failed check logs "No Update available" besides its error, so these two messages end
        // the wait for every case.
        Assert.True(FramesUntil(() => Logs().Any(l => l is "Update Available" or "No Update available"), 600, Dt), string.Join(" | ", Logs()));
        Assert.Contains(expected, Logs());
        bool offered = expected == "Update Available";
        Assert.Equal(offered, update.Sheet.Exists() && update.Sheet!.activeInHierarchy);
        if (expected.StartsWith("Check Update Error", StringComparison.Ordinal)) Assert.Contains("No Update available", Logs());
        if (!offered) { Assert.Empty(opened); return; }
        Press(update.Sheet!, "Backdrop/Card/Get It");
        Frames(3, Dt);
        Assert.Equal(new Uri("https://rollout.example.org/download"), Assert.Single(opened));
        Assert.Contains("Flexible Update Done", Logs());
    }

    [Fact]
    public void UnsetOrUnreachableSaysNoUpdate()
    {
        var unset = new GameObject("Unset").AddComponent<InAppUpdateManager>();
        Frames(2, Dt);
        Assert.Equal(new[] { "No Update available" }, Logs().Where(l => l.Contains("Update", StringComparison.Ordinal)).ToArray());

        string url;
        using (var gone = new LocalHttpServer()) url = gone.Url;   // closed again: nobody answers there
        Settings($$"""{ "update_feed_url": "{{url}}" }""");
        // The first manager has already logged the message awaited below; without clearing, the
        // wait would end before the second check had run.
        logs.Clear();
        new GameObject("Unreachable").AddComponent<InAppUpdateManager>();
        Assert.True(FramesUntil(() => Logs().Contains("No Update available"), 900, Dt), string.Join(" | ", Logs()));
        Assert.Contains("Check Update Error: Unreachable", Logs());
        Assert.Null(unset.Sheet);
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 beats 1.9.9 because 10 is greater than 9. A missing part
    /// counts as zero, which makes 1.0 equal 1.0.0, and a "-beta" suffix does not stop the parse.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("v1.10", "1.9.9", 1)]
    [InlineData("2.0.0-beta", "1.9", 1)]
    [InlineData("1.0", "1.0.0", 0)]
    public void VersionsCompareByNumber(string a, string b, int sign)
    {
        Assert.True(InAppUpdateManager.TryVersion(a, out var va));
        Assert.True(InAppUpdateManager.TryVersion(b, out var vb));
        // CompareTo promises only a sign, not a size, so the result is reduced to -1, 0 or 1
        // first.
        Assert.Equal(sign, Math.Sign(va.CompareTo(vb)));
        Assert.False(InAppUpdateManager.TryVersion("latest", out _));
    }
}
