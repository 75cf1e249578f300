using System.Text.Json;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// Addresses and switches that operators set without a build: environment variables (ROLLOUT_*) over
/// <c>settings.json</c> in the data folder over built-in defaults. Nothing here is a secret.
/// </summary>
public static class GameSettings
{
    public const string PrivacyPolicyUrl = "privacy_policy_url";
    public const string ConnectivityProbeUrl = "connectivity_probe_url";
    public const string ConnectivityCheckDelay = "connectivity_check_delay";
    public const string RemoteConfigUrl = "remote_config_url";
    public const string AnalyticsUploadUrl = "analytics_upload_url";
    public const string AttributionAppKey = "attribution_app_key";
    /// <summary>4× multisampled edges in the window: "on" or "off".</summary>
    public const string Msaa = "msaa";
    /// <summary>The store page the rating sheet's RATE button opens.</summary>
    public const string StoreReviewUrl = "store_review_url";
    /// <summary>A small JSON manifest of the latest release: {"version": "1.2.0", "page": "https://..."}.</summary>
    public const string UpdateFeedUrl = "update_feed_url";

    static readonly Dictionary<string, string> defaults = new()
    {
        [PrivacyPolicyUrl] = "https://rollout.example.org/privacy",
        [ConnectivityProbeUrl] = "https://www.example.com/",
        [ConnectivityCheckDelay] = "10",
        [RemoteConfigUrl] = "",
        [AnalyticsUploadUrl] = "",
        [AttributionAppKey] = "rollout-desktop",
        // Off: under the software renderer these machines use, 4× samples made frames 1.6–3.3× slower (docs/rendering.md).
        [Msaa] = "off",
        [StoreReviewUrl] = "https://rollout.example.org/review",
        [UpdateFeedUrl] = "",
    };

    /// <summary>The file's values for one data folder, built whole before anyone can see them.</summary>
    sealed record Snapshot(string Dir, IReadOnlyDictionary<string, string> Values, string? Error);

    // Read from background tasks (the remote fetch, the probe) while the main thread may be reading the file:
    // readers see no snapshot or a finished one, never one being filled.
    static volatile Snapshot? cache;
    static readonly object loading = new();

    /// <summary>The value for <paramref name="key"/>: ROLLOUT_&lt;KEY&gt;, else settings.json, else the default.</summary>
    public static string Get(string key)
    {
        string? env = Environment.GetEnvironmentVariable(EnvName(key));
        if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
        var file = FileValues();
        if (file.TryGetValue(key, out var v)) return v;
        return defaults.TryGetValue(key, out var d) ? d : "";
    }

    // The variables' names, made once a key: settings read in play (the connectivity probe's address) build no strings.
    static readonly Dictionary<string, string> envNames = new();

    static string EnvName(string key)
    {
        lock (envNames)
        {
            if (!envNames.TryGetValue(key, out var name)) envNames[key] = name = "ROLLOUT_" + key.ToUpperInvariant();
            return name;
        }
    }

    public static float GetFloat(string key, float fallback)
    {
        string v = Get(key);
        if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= 0f)
            return f;
        if (v.Length > 0) Debug.Notice($"Setting '{key}' = '{v}' is not a number; using {fallback}");
        return fallback;
    }

    /// <summary>An on/off switch ("on"/"off", "true"/"false", "1"/"0"); anything else is noted and read as the default.</summary>
    public static bool GetSwitch(string key)
    {
        string v = Get(key).Trim().ToLowerInvariant();
        if (v is "on" or "true" or "1" or "yes") return true;
        if (v is "off" or "false" or "0" or "no") return false;
        bool fallback = defaults.TryGetValue(key, out var d) && d == "on";
        Debug.Notice($"Setting '{key}' = '{v}' is not on or off; using {(fallback ? "on" : "off")}");
        return fallback;
    }

    /// <summary>Why settings.json could not be read, or null when it was read or is absent.</summary>
    public static string? FileError => Load().Error;

    static IReadOnlyDictionary<string, string> FileValues() => Load().Values;

    static Snapshot Load()
    {
        string dir = Application.persistentDataPath ?? "";
        if (cache is { } c && c.Dir == dir) return c;
        lock (loading)
        {
            if (cache is { } again && again.Dir == dir) return again;
            var values = ReadFile(dir, out string? error);
            var snapshot = new Snapshot(dir, values, error);
            cache = snapshot;
            return snapshot;
        }
    }

    static Dictionary<string, string> ReadFile(string dir, out string? error)
    {
        error = null;
        var values = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(dir)) return values;
        string path = Path.Combine(dir, "settings.json");
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = e.Message;
            Debug.Notice($"settings.json in '{dir}' could not be read ({e.Message}); using the built-in settings, and the remote services stay on their defaults");
            values.Clear();
        }
        return values;
    }

    /// <summary>Forgets the cached file (tests, or after the file changed).</summary>
    public static void Reload() => cache = null;
}
