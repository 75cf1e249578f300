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

    static readonly Dictionary<string, string> defaults = new()
    {
        [PrivacyPolicyUrl] = "https://rollout.example.org/privacy",
        [ConnectivityProbeUrl] = "https://www.example.com/",
        [ConnectivityCheckDelay] = "10",
        [RemoteConfigUrl] = "",
        [AnalyticsUploadUrl] = "",
        [AttributionAppKey] = "rollout-desktop",
    };

    static Dictionary<string, string>? fromFile;
    static string? loadedFrom;

    /// <summary>The value for <paramref name="key"/>: ROLLOUT_&lt;KEY&gt;, else settings.json, else the default.</summary>
    public static string Get(string key)
    {
        string? env = Environment.GetEnvironmentVariable("ROLLOUT_" + key.ToUpperInvariant());
        if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
        var file = FileValues();
        if (file.TryGetValue(key, out var v)) return v;
        return defaults.TryGetValue(key, out var d) ? d : "";
    }

    public static float GetFloat(string key, float fallback)
    {
        string v = Get(key);
        if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= 0f)
            return f;
        if (v.Length > 0) Debug.Notice($"Setting '{key}' = '{v}' is not a number; using {fallback}");
        return fallback;
    }

    static Dictionary<string, string> FileValues()
    {
        string dir = Application.persistentDataPath;
        if (fromFile is not null && loadedFrom == dir) return fromFile;
        loadedFrom = dir;
        fromFile = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(dir)) return fromFile;
        string path = Path.Combine(dir, "settings.json");
        if (!File.Exists(path)) return fromFile;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                fromFile[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Debug.Notice($"settings.json in '{dir}' could not be read ({e.Message}); using the built-in settings");
        }
        return fromFile;
    }

    /// <summary>Forgets the cached file (tests, or after the file changed).</summary>
    public static void Reload() { fromFile = null; loadedFrom = null; }
}
