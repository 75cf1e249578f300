using System.Text.Json;
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Networking;

namespace Classic;

/// <summary>
/// Checks once per launch whether a newer version is published. The desktop store is a small JSON manifest
/// named by the <c>update_feed_url</c> setting ({"version": "1.2.0", "page": "https://..."}); a newer
/// version is offered on a sheet whose button opens its page. Unset or unreachable: no update.
/// </summary>
public class InAppUpdateManager : Behaviour
{
    public const long MaxManifestBytes = 64 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public enum UpdateAvailability { Unknown, UpdateNotAvailable, UpdateAvailable }
    public enum UpdateErrorCode { NoError, Unreachable, BadManifest, NotInstallableHere }

    public sealed record AppUpdateInfo(UpdateAvailability UpdateAvailability, string AvailableVersion, Uri? Page);
    public sealed record AppUpdateOptions(bool AllowAssetPackDeletion = false);
    sealed record Answer(AppUpdateInfo? Info, UpdateErrorCode Error, string Detail);

    Task<Answer>? check;
    bool offering;

    /// <summary>The offer sheet while it is up.</summary>
    public GameObject? Sheet { get; private set; }
    /// <summary>The last answer of the check (null until it has come back).</summary>
    public AppUpdateInfo? LastInfo { get; private set; }

    protected override void Awake() => DontDestroyOnLoad(gameObject);   // the offer outlives the loader scene

    protected override void Start()
    {
        if (Application.isEditor) return;
        string url = GameSettings.Get(GameSettings.UpdateFeedUrl);
        if (url.Length == 0) { Debug.Log("No Update available", this); return; }
        if (!WebGet.IsWebAddress(url, out var uri))
        {
            Debug.Notice($"update_feed_url '{url}' is not an http(s) address; no update check");
            Debug.Log("No Update available", this);
            return;
        }
        // The request runs off the main thread; its answer is taken up in Update.
        check = Task.Run(() => Fetch(uri));
    }

    protected override void Update()
    {
        if (check is not { IsCompleted: true } done) return;
        check = null;
        var answer = done.Result;
        if (answer.Info is not { } info)
        {
            Debug.Log("Check Update Error: " + answer.Error, this);
            if (answer.Detail.Length > 0) Debug.Notice("update check: " + answer.Detail);
            Debug.Log("No Update available", this);
            return;
        }
        LastInfo = info;
        if (info.UpdateAvailability == UpdateAvailability.UpdateAvailable)
        {
            Debug.Log("Update Available", this);
            StartFlexibleUpdate(info, new AppUpdateOptions(AllowAssetPackDeletion: false));
        }
        else Debug.Log("No Update available", this);
    }

    static async Task<Answer> Fetch(Uri uri)
    {
        try
        {
            using var http = WebGet.NewClient(Timeout, MaxManifestBytes);
            using var response = await WebGet.SendAsync(http, uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new(null, UpdateErrorCode.Unreachable, $"{uri} answered {(int)response.StatusCode}");
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return Parse(body, Application.version);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return new(null, UpdateErrorCode.Unreachable, $"{uri}: {e.Message}");
        }
    }

    /// <summary>Reads a manifest against the running version.</summary>
    static Answer Parse(string body, string running)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.String
                || !TryVersion(v.GetString(), out var latest))
                return new(null, UpdateErrorCode.BadManifest, "the manifest has no readable \"version\"");
            if (!TryVersion(running, out var current)) current = new Version(0, 0);
            if (latest <= current) return new(new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable, v.GetString()!, null), UpdateErrorCode.NoError, "");
            string? page = root.TryGetProperty("page", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            if (!WebGet.IsWebAddress(page, out var pageUri))
                return new(null, UpdateErrorCode.BadManifest, $"the manifest's page '{page}' is not an http(s) address");
            return new(new AppUpdateInfo(UpdateAvailability.UpdateAvailable, v.GetString()!, pageUri), UpdateErrorCode.NoError, "");
        }
        catch (JsonException e) { return new(null, UpdateErrorCode.BadManifest, "the manifest is not JSON: " + e.Message); }
    }

    /// <summary>"1.2", "1.2.3" or "v1.2.3" (a pre-release suffix after '-' or '+' is ignored).</summary>
    public static bool TryVersion(string? text, out Version version)
    {
        version = new Version(0, 0);
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim().TrimStart('v', 'V');
        int cut = t.IndexOfAny(['-', '+']);
        if (cut >= 0) t = t[..cut];
        if (!Version.TryParse(t, out var parsed)) return false;
        version = new Version(parsed.Major, parsed.Minor, Math.Max(0, parsed.Build), Math.Max(0, parsed.Revision));
        return true;
    }

    /// <summary>The desktop's flexible update: offer the release page; done when the player has answered.</summary>
    public void StartFlexibleUpdate(AppUpdateInfo appUpdateInfoResult, AppUpdateOptions appUpdateOptions)
    {
        if (offering || appUpdateInfoResult.Page is null) return;
        offering = true;
        Sheet = BuildOffer(appUpdateInfoResult);
        StartCoroutine(WaitForAnswer());
    }

    System.Collections.IEnumerator WaitForAnswer()
    {
        while (Sheet.Exists() && Sheet!.activeInHierarchy) yield return null;
        offering = false;
        Debug.Log("Flexible Update Done", this);
    }

    /// <summary>An immediate update cannot install in place on the desktop: it opens the page and says it did not install.</summary>
    public void StartImmediateUpdate(AppUpdateInfo appUpdateInfoResult, AppUpdateOptions appUpdateOptions)
    {
        if (appUpdateInfoResult.Page is { } page) Application.OpenURL(page.AbsoluteUri);
        Debug.Log("Immediate Update Error: " + UpdateErrorCode.NotInstallableHere, this);
    }

    /// <summary>A downloaded update is installed from its page on the desktop: opens it.</summary>
    public void RestartGameAfterFlexibleUpdate()
    {
        if (LastInfo?.Page is { } page) Application.OpenURL(page.AbsoluteUri);
    }

    GameObject BuildOffer(AppUpdateInfo info)
    {
        var (root, card) = StoreSheet.Create("Update Sheet", "UPDATE", new Vector2(900f, 760f), Ui.Sky);
        Ui.Label(card, "Text", $"Version {info.AvailableVersion} is out!\nYou have {Application.version}.", 54f, new Vector2(0.5f, 1f), new Vector2(800f, 200f), new Vector2(0f, -250f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        Ui.Button(card, "Get It", "GET IT", new Vector2(0.5f, 0f), new Vector2(600f, 140f), new Vector2(0f, 280f), Ui.Mint, () =>
        {
            Application.OpenURL(info.Page!.AbsoluteUri);
            Close();
        }, 62f);
        Ui.Button(card, "Later", "LATER", new Vector2(0.5f, 0f), new Vector2(600f, 120f), new Vector2(0f, 120f), Ui.Night, Close, 52f);
        return root;
    }

    void Close()
    {
        AudioManager.Manager?.ButtonClick();
        if (!Sheet.Exists()) return;
        Sheet!.SetActive(false);
        Destroy(Sheet);
    }

    protected override void OnDestroy()
    {
        if (Sheet.Exists()) Destroy(Sheet!);
    }
}
