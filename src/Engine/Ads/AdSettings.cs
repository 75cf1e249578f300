/*
 * Layers ad configuration from three sources: built-in values, then the JSON file, then string
 * settings fetched through a caller-supplied lookup. Build and InitLatency walk these layers in
 * that order, passing the value so far as the fallback of the next read, so an absent or rejected
 * entry leaves the earlier layer standing. The parsed file and the set of notices already given
 * are static state shared by all callers; the file is read on first need and kept until Reset.
 * Problems go through Notice, which prints once per key.
 */
using System.Globalization;
using System.Text.Json;

namespace Rollout.Engine.Ads;

/// <summary>
/// Reads the sandbox's data file (assets/config/ads.json) and applies the settings overrides:
/// ad_fill_rate, ad_load_latency, ad_show_fail_rate and ad_seed for every unit of every network,
/// ad_&lt;network&gt;_&lt;format&gt;_&lt;field&gt; for one format. A bad value gets one notice and the default.
/// </summary>
internal static class AdSettings
{
    public const string FilePath = "config/ads.json";

    /// <summary>Format names as they appear in the data file and in setting keys.</summary>
    public static string Key(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewarded_interstitial",
        AdFormat.AppOpen => "app_open",
        _ => "banner",
    };

    public static readonly AdFormat[] Formats = (AdFormat[])Enum.GetValues(typeof(AdFormat));

    /// <summary>
    /// Keys of the notices already given; the set is also the lock that guards it.
    /// </summary>
    static readonly HashSet<string> reported = new();
    static JsonElement? file;
    /// <summary>
    /// Tells "not tried yet" from "tried and failed", since file is null in both cases.
    /// </summary>
    static bool fileRead;

    /// <summary>
    /// Called from AdSystem.Shutdown. The next lookup loads the file again, and notices given
    /// before can appear again.
    /// </summary>
    public static void Reset()
    {
        lock (reported) reported.Clear();
        file = null;
        fileRead = false;
    }

    public static void NoticeOnce(string key, string message) => Notice(key, message);

    static void Notice(string key, string message)
    {
        // Add returns false for a key already in the set, which ends the method. Printing happens
        // after the lock is released.
        lock (reported)
            if (!reported.Add(key)) return;
        Debug.Notice(message);
    }

    static JsonElement? File()
    {
        if (fileRead) return file;
        // Set before loading, so a missing or broken file is not retried at each lookup; the null
        // result is remembered too.
        fileRead = true;
        string? text = Resources.LoadText(FilePath);
        if (text is null)
        {
            Notice("file", $"ads: {FilePath} is missing; the sandbox uses its built-in defaults");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed when the try block ends; elements
            // of a disposed document can no longer be read.
            file = doc.RootElement.Clone();
            // Thrown inside the try so that a root such as [] takes the same path as a syntax
            // error: one notice, and file goes back to null.
            if (file.Value.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
        }
        catch (JsonException e)
        {
            Notice("file", $"ads: {FilePath} is not valid JSON ({e.Message}); the sandbox uses its built-in defaults");
            file = null;
        }
        return file;
    }

    /// <summary>
    /// Gives null for a missing parent, a parent that is not an object, or an absent name, so calls
    /// can be nested without checks between them. A JSON null is still returned as an element.
    /// </summary>
    static JsonElement? Child(JsonElement? e, string name) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var c) ? c : null;

    public static JsonElement? Network(string network) => Child(Child(File(), "networks"), network);

    public static JsonElement? Format(string network, AdFormat f) => Child(Child(Network(network), "formats"), Key(f));

    /// <summary>The configuration of one network's format: file, then global setting, then per-format setting.</summary>
    public static AdUnitConfig Build(string network, AdFormat f, Func<string, string>? settings, out int seed)
    {
        // A fresh object for this call, so the assignments below change no other configuration.
        var c = Defaults(network, f);
        var fmt = Format(network, f);
        string where = $"{FilePath} networks.{network}.formats.{Key(f)}";
        // The starting seed depends on network and format, so it is the same in every run and
        // normally differs between formats. The mask clears the sign bit, keeping it non-negative.
        seed = (int)(Fnv($"{network}/{Key(f)}") & 0x7fffffff);

        if (fmt is { } o)
        {
            // Bad entries share one notice key, so several of them print one notice. If no usable
            // id remains the default list stays, which keeps UnitIds[0] valid for callers such as
            // AdPreview.
            if (Child(o, "unit_ids") is { ValueKind: JsonValueKind.Array } ids)
            {
                var list = new List<string>();
                foreach (var id in ids.EnumerateArray())
                    if (id.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(id.GetString())) list.Add(id.GetString()!.Trim());
                    else Notice(where + ".unit_ids", $"ads: {where}.unit_ids holds an entry that is not a unit id; it is skipped");
                if (list.Count > 0) c.UnitIds = list;
            }
            if (Child(o, "test_unit_id") is { ValueKind: JsonValueKind.String } t && !string.IsNullOrWhiteSpace(t.GetString())) c.TestUnitId = t.GetString()!.Trim();
            c.LoadLatency = FileFloat(o, "load_latency", where, c.LoadLatency, 0f, MaxLatency);
            c.FillRate = FileFloat(o, "fill_rate", where, c.FillRate, 0f, 1f);
            c.ShowFailRate = FileFloat(o, "show_fail_rate", where, c.ShowFailRate, 0f, 1f);
            // The cast drops any fraction: 400.7 becomes 400.
            c.PaidMicros = (long)FileFloat(o, "paid_micros", where, c.PaidMicros, 0f, MaxMicros);
            c.CloseAfter = FileFloat(o, "close_after", where, c.CloseAfter, 0f, MaxSeconds);
            c.RewardedLength = FileFloat(o, "rewarded_length", where, c.RewardedLength, 0f, MaxSeconds);
            c.RewardAmount = FileFloat(o, "reward_amount", where, (float)c.RewardAmount, 0f, 1e6f);
            if (Child(o, "reward_type") is { ValueKind: JsonValueKind.String } rt && !string.IsNullOrWhiteSpace(rt.GetString())) c.RewardType = rt.GetString()!;
            seed = (int)FileFloat(o, "seed", where, seed, 0f, int.MaxValue);
        }

        if (settings is not null)
        {
            // Every network at once, then the one format (the more particular setting wins).
            c.FillRate = SettingFloat(settings, "ad_fill_rate", c.FillRate, 0f, 1f);
            c.LoadLatency = SettingFloat(settings, "ad_load_latency", c.LoadLatency, 0f, MaxLatency);
            c.ShowFailRate = SettingFloat(settings, "ad_show_fail_rate", c.ShowFailRate, 0f, 1f);
            // Mixing the one global number with the format's hash gives the formats different
            // seeds from the same ad_seed. It replaces a seed from the file.
            if (SettingInt(settings, "ad_seed") is { } global) seed = (int)((Fnv($"{network}/{Key(f)}") ^ (uint)global) & 0x7fffffff);

            // For example "ad_admob_rewarded_". Reward type and amount are not read from settings;
            // they come from the file or the defaults.
            string p = $"ad_{network}_{Key(f)}_";
            // With 0.5 in the file, ad_fill_rate at 0.8 and this key at 2, the 2 is out of range,
            // so a notice is given and 0.8 stays.
            c.FillRate = SettingFloat(settings, p + "fill_rate", c.FillRate, 0f, 1f);
            c.LoadLatency = SettingFloat(settings, p + "load_latency", c.LoadLatency, 0f, MaxLatency);
            c.ShowFailRate = SettingFloat(settings, p + "show_fail_rate", c.ShowFailRate, 0f, 1f);
            c.PaidMicros = (long)SettingFloat(settings, p + "paid_micros", c.PaidMicros, 0f, MaxMicros);
            c.CloseAfter = SettingFloat(settings, p + "close_after", c.CloseAfter, 0f, MaxSeconds);
            c.RewardedLength = SettingFloat(settings, p + "rewarded_length", c.RewardedLength, 0f, MaxSeconds);
            // Taken as it is, without hashing or masking, so it may be negative.
            if (SettingInt(settings, p + "seed") is { } own) seed = own;
            string ids = Read(settings, p + "unit_ids");
            if (ids.Length > 0)
            {
                // Replaces the whole list rather than adding to it. "a, ,b" gives a and b; a lone
                // "," gives nothing, and the earlier ids stay.
                var list = ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                if (list.Length > 0) c.UnitIds = list;
            }
            string test = Read(settings, p + "test_unit_id");
            if (test.Length > 0) c.TestUnitId = test;
        }
        return c;
    }

    /// <summary>
    /// Upper limits for file and setting values alike. A larger value is rejected, not clamped.
    /// </summary>
    public const float MaxLatency = 60f, MaxSeconds = 600f, MaxMicros = 1e9f;

    /// <summary>Built-in values, used for anything the data file leaves out.</summary>
    static AdUnitConfig Defaults(string network, AdFormat f)
    {
        string k = Key(f);
        // Reward type and amount are not set here, so the initialisers in AdUnitConfig supply
        // them.
        var c = new AdUnitConfig
        {
            UnitIds = new[] { $"sandbox/{network}/{k}/0" },
            TestUnitId = $"sandbox/{network}/{k}/test",
            LoadLatency = 1f,
            FillRate = 1f,
            ShowFailRate = 0f,
            PaidMicros = f switch { AdFormat.Banner => 400, AdFormat.Rewarded or AdFormat.RewardedInterstitial => 20000, _ => 8000 },
            CloseAfter = f == AdFormat.AppOpen ? 3f : 5f,
            RewardedLength = f is AdFormat.Rewarded or AdFormat.RewardedInterstitial ? 15f : 0f,
        };
        return c;
    }

    /// <summary>
    /// Belongs to the network as a whole, so the file key sits beside "formats" rather than inside
    /// it.
    /// </summary>
    public static float InitLatency(string network, Func<string, string>? settings)
    {
        float v = 0.5f;
        if (Network(network) is { } n) v = FileFloat(n, "init_latency", $"{FilePath} networks.{network}", v, 0f, MaxLatency);
        if (settings is not null) v = SettingFloat(settings, $"ad_{network}_init_latency", v, 0f, MaxLatency);
        return v;
    }

    public static List<(string adapter, bool ready)> Adapters(string network)
    {
        var list = new List<(string, bool)>();
        if (Child(Network(network), "adapters") is { ValueKind: JsonValueKind.Array } a)
            foreach (var e in a.EnumerateArray())
            {
                // A plain string names a ready adapter. An object needs a string name and counts
                // as ready unless "ready" is literally false, so leaving it out means ready. Other
                // entries are skipped without a notice.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s) list.Add((s, true));
                else if (e.ValueKind == JsonValueKind.Object && Child(e, "name") is { ValueKind: JsonValueKind.String } nm)
                    list.Add((nm.GetString()!, Child(e, "ready") is not { ValueKind: JsonValueKind.False }));
            }
        // Guarantees the caller at least one adapter.
        if (list.Count == 0) list.Add(($"sandbox.{network}", true));
        return list;
    }

    /// <summary>Reads a setting through the lookup; a lookup that throws counts as unset.</summary>
    public static string Read(Func<string, string>? settings, string key)
    {
        // An empty string means unset throughout this class; a null lookup, a null answer and a
        // blank value all end up as one.
        if (settings is null) return "";
        try { return settings(key)?.Trim() ?? ""; }
        catch (Exception e)
        {
            Notice("lookup:" + key, $"ads: reading setting '{key}' failed ({e.Message}); it counts as unset");
            return "";
        }
    }

    public static float SettingFloat(Func<string, string> settings, string key, float fallback, float min, float max)
    {
        string v = Read(settings, key);
        if (v.Length == 0) return fallback;
        // Both ends of the range are accepted. Invariant culture makes "0.5" read alike on every
        // machine, while "0,5" is rejected. IsFinite turns away "NaN" and "Infinity", which parse
        // successfully.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= min && f <= max)
            return f;
        Notice("setting:" + key, $"ads: setting '{key}' = '{v}' is not a number from {Fmt(min)} to {Fmt(max)}; using {Fmt(fallback)}");
        return fallback;
    }

    /// <summary>
    /// Null stands for unset or unreadable, which lets 0 be a real value. "1.5" and numbers beyond
    /// the int range, such as 3000000000, get the notice and null.
    /// </summary>
    public static int? SettingInt(Func<string, string>? settings, string key)
    {
        string v = Read(settings, key);
        if (v.Length == 0) return null;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        Notice("setting:" + key, $"ads: setting '{key}' = '{v}' is not a whole number; it is ignored");
        return null;
    }

    public static bool SettingBool(Func<string, string>? settings, string key, bool fallback)
    {
        // Lower-casing makes "TRUE" and "On" work as well.
        string v = Read(settings, key).ToLowerInvariant();
        switch (v)
        {
            case "": return fallback;
            case "1" or "true" or "yes" or "on": return true;
            case "0" or "false" or "no" or "off": return false;
        }
        Notice("setting:" + key, $"ads: setting '{key}' = '{v}' is not true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    static float FileFloat(JsonElement o, string name, string where, float fallback, float min, float max)
    {
        if (Child(o, name) is not { } e) return fallback;
        // An absent field falls back silently, but a present one must be a JSON number: "0.5" in
        // quotes or null gets a notice. The range is checked on the double, before it is narrowed
        // to float.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && d >= min && d <= max) return (float)d;
        Notice(where + "." + name, $"ads: {where}.{name} = {e.GetRawText()} is not a number from {Fmt(min)} to {Fmt(max)}; using {Fmt(fallback)}");
        return fallback;
    }

    /// <summary>
    /// Used for notice texts; rounds to at most three decimals.
    /// </summary>
    static string Fmt(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A stable string hash (string.GetHashCode differs between runs).</summary>
    public static uint Fnv(string s)
    {
        uint h = 2166136261;
        // XOR first, then multiply, as in FNV-1a, but over UTF-16 characters instead of bytes. The
        // product is meant to wrap at 32 bits. Changing the constants or the order would change
        // the seeds derived from it.
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }
}
