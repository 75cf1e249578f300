using System.Globalization;
using System.Text.Json;
using Classic;
using Rollout.Engine;
using VelkorAssets.Networking;

namespace VelkorAssets.Firebase;

/// <summary>
/// Remote configuration and analytics. Starts the services asynchronously, installs the designer
/// defaults from assets/config/remote-defaults.json, fetches remote values once per launch when a
/// remote-config address is set, and answers every remote switch by key. Events logged before start-up
/// wait in a pending list and are sent in order once it completes.
/// </summary>
public class FirebaseManager : Behaviour
{
    public enum ValueType { String = 0, Bool = 1, Long = 2, Double = 3 }

    [Serializable]
    public class DefaultValue
    {
        public string Key = "";
        public string Value = "";
        public ValueType Type;
    }

    static FirebaseManager? main;
    public static FirebaseManager? Main => main;

    public const string DefaultsPath = "config/remote-defaults";
    /// <summary>The largest remote-config answer read; a bigger one is a failed fetch.</summary>
    public const int MaxAnswerBytes = 1 << 20;
    /// <summary>How long the one fetch of a launch may take before the game settles on its defaults.</summary>
    public static TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(10);

    readonly object _lock = new();
    volatile bool _initialized;
    volatile bool _dataLoaded;
    readonly List<(string name, IReadOnlyDictionary<string, string>? parameters)> _offlineEvents = new();
    public DefaultValue[] _defaultValues = Array.Empty<DefaultValue>();
    volatile RemoteConfig? _remoteConfig;
    AnalyticsStream? _app;
    AnalyticsUploader? _upload;
    Task? startup;
    volatile bool _unavailable;
    readonly Messaging _messaging = new();

    public bool Initialized => _initialized;
    public bool dataLoaded => _dataLoaded;
    /// <summary>Start-up found the services unavailable: they stay down for the rest of the run.</summary>
    public bool Unavailable => _unavailable;
    /// <summary>The messaging service whose token and messages are logged.</summary>
    public Messaging Messaging => _messaging;
    /// <summary>The start-up work in flight (tests wait on it).</summary>
    public Task? Startup => startup;
    /// <summary>
    /// The remote switches answer with their installed defaults (or start-up ended without them); before, every
    /// switch reads its empty value. <see cref="Initialized"/> turns true a moment earlier.
    /// </summary>
    public bool SwitchesReady => _remoteConfig is not null || startup is { IsCompleted: true };

    /// <summary>Installed defaults and activated remote values: plain maps swapped whole.</summary>
    sealed class RemoteConfig
    {
        public Dictionary<string, string> Defaults = new();
        public volatile Dictionary<string, string>? Activated;
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref main, this)) return;
        if (_defaultValues.Length == 0) _defaultValues = LoadDefaults();
        _app = new AnalyticsStream(Application.persistentDataPath);
        // The desktop's dependency check: quick file-system questions, answered before anything is started.
        string? problem = ServiceDependencies.Check(_app);
        if (problem is null) _upload = AnalyticsUploader.Start(_app.FilePath, GameSettings.Get(GameSettings.AnalyticsUploadUrl));
        var app = _app;
        var defaults = _defaultValues;
        startup = Task.Run(() => StartServices(app, defaults, problem));
    }

    protected override void OnDestroy()
    {
        _upload?.Stop();
        if (main == this) _app?.Close();
        SingleInstance.Release(ref main, this);
    }

    /// <summary>Reads the designer defaults file; a broken file leaves no defaults and says why.</summary>
    public static DefaultValue[] LoadDefaults()
    {
        string? text = Resources.LoadText(DefaultsPath);
        if (text is null)
        {
            Debug.Notice($"Remote config: '{DefaultsPath}.json' is missing; every switch reads its empty value");
            return Array.Empty<DefaultValue>();
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var list = new List<DefaultValue>();
            foreach (var e in doc.RootElement.GetProperty("defaults").EnumerateArray())
            {
                var type = e.GetProperty("type");
                ValueType t = type.ValueKind == JsonValueKind.Number
                    ? (ValueType)type.GetInt32()
                    : Enum.Parse<ValueType>(type.GetString()!, ignoreCase: true);
                list.Add(new DefaultValue { Key = e.GetProperty("key").GetString()!, Value = e.GetProperty("value").GetString() ?? "", Type = t });
            }
            return list.ToArray();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            Debug.Notice($"Remote config: '{DefaultsPath}.json' is malformed ({e.Message}); every switch reads its empty value");
            return Array.Empty<DefaultValue>();
        }
    }

    void StartServices(AnalyticsStream app, DefaultValue[] defaults, string? problem)
    {
        if (problem is not null)
        {
            // The services stay down for this run: events wait in memory, switches answer with their defaults.
            _unavailable = true;
            if (ServiceDependencies.AlreadyNoticed(problem)) Debug.LogWarning("Could not resolve all Firebase dependencies: " + problem);
            else Debug.Notice("Could not resolve all Firebase dependencies: " + problem + "; remote switches use their defaults and no analytics are recorded this run");
            InstallDefaults(defaults);
            return;
        }
        Debug.Log("Firebase Initialized");
        lock (_lock)
        {
            if (!_initialized)
            {
                foreach (var e in _offlineEvents) app.Send(e.name, e.parameters);
                _offlineEvents.Clear();
                _initialized = true;
            }
        }
        InstallDefaults(defaults);
        SubscribeMessaging();
        Fetch();
    }

    void SubscribeMessaging()
    {
        _messaging.TokenReceived += token => Debug.Log("Received Registration Token: " + token);
        _messaging.MessageReceived += sender => Debug.Log("Received a new message from: " + sender);
        _messaging.Register();
    }

    void InstallDefaults(DefaultValue[] defaults)
    {
        var rc = new RemoteConfig();
        foreach (var d in defaults)
        {
            if ((int)d.Type > 3 || (int)d.Type < 0) continue;
            if (d.Type != ValueType.String && string.IsNullOrWhiteSpace(d.Value))
            {
                Debug.LogWarning("Remote Config Default Value for " + d.Key + " is Empty");
                continue;
            }
            bool converts = d.Type switch
            {
                ValueType.Bool => ParseBool(d.Value).Item1,
                ValueType.Long => ParseLong(d.Value).Item1,
                ValueType.Double => ParseDouble(d.Value).Item1,
                _ => true,
            };
            if (!converts)
            {
                // A default that its own type cannot read would make every read of the key fall through to empty.
                Debug.Notice($"Remote config: the default of {d.Key} ('{d.Value}') is not a {d.Type}; the key reads its empty value");
                continue;
            }
            rc.Defaults[d.Key] = d.Value;
        }
        Debug.Log("Remote Config Ready to Fetch Data!");
        _remoteConfig = rc;
    }

    void Fetch()
    {
        Debug.Log("Fetching Remote Config data...");
        string url = GameSettings.Get(GameSettings.RemoteConfigUrl);
        if (string.IsNullOrWhiteSpace(url)) return;   // no server configured: the defaults stay
        if (!WebGet.IsWebAddress(url, out var uri))
        {
            Debug.Notice($"Remote config: '{url}' is not an http(s) address; the game runs on its defaults");
            return;
        }
        try
        {
            using var http = WebGet.NewClient(FetchTimeout, MaxAnswerBytes);
            using var answer = WebGet.SendAsync(http, uri, HttpCompletionOption.ResponseContentRead).GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)answer.StatusCode}");
            string body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
            var values = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            _remoteConfig!.Activated = values;
            Debug.Log($"Remote data loaded and ready (last fetch time {DateTime.UtcNow:O}).");
            _dataLoaded = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One fetch per launch, so this is said once; it runs on a background task, where nothing may escape.
            Debug.Notice($"Remote config: the fetch from '{url}' failed ({e.Message}); the game runs on its defaults");
        }
    }

    // --- remote switches -------------------------------------------------------------------------

    bool TryRaw(string key, out string value)
    {
        var rc = _remoteConfig;
        value = "";
        if (rc is null) return false;
        if (rc.Activated is { } a && a.TryGetValue(key, out var v)) { value = v; return true; }
        if (rc.Defaults.TryGetValue(key, out var d)) { value = d; return true; }
        return false;
    }

    string? DefaultText(string key) => _remoteConfig is { } rc && rc.Defaults.TryGetValue(key, out var d) ? d : null;

    public string GetString(string key) => TryRaw(key, out var v) ? v : "";

    public bool GetBool(string key) => ConvertOrDefault(key, ParseBool, false);
    public long GetLong(string key) => ConvertOrDefault(key, ParseLong, 0L);
    public double GetDouble(string key) => ConvertOrDefault(key, ParseDouble, 0.0);

    /// <summary>A remote value that does not parse falls back to the installed default, then to the empty value.</summary>
    T ConvertOrDefault<T>(string key, Func<string, (bool ok, T value)> parse, T empty)
    {
        if (!TryRaw(key, out var raw)) return empty;
        var (ok, value) = parse(raw);
        if (ok) return value;
        Debug.LogWarning($"Remote value of {key} ('{raw}') is not a {typeof(T).Name}; using its default");
        var d = DefaultText(key);
        if (d is not null && d != raw && parse(d) is (true, var dv)) return dv;
        return empty;
    }

    /// <summary>Boolean text is "True" or "False" in any case; nothing else is a Boolean.</summary>
    static (bool, bool) ParseBool(string s)
    {
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return (true, true);
        if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return (true, false);
        return (false, false);
    }

    static (bool, long) ParseLong(string s)
    {
        if (long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return (true, l);
        if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d is >= long.MinValue and <= long.MaxValue)
            return (true, (long)d);
        return (false, 0);
    }

    static (bool, double) ParseDouble(string s)
        => double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? (true, d) : (false, 0.0);

    public string[] GetStrings(string key) => GetString(key).Split(';');
    public bool[] GetBools(string key) => GetStrings(key).Select(p => ParseBool(p).Item2).ToArray();
    public long[] GetLongs(string key) => GetStrings(key).Select(p => ParseLong(p).Item2).ToArray();
    public double[] GetDoubles(string key) => GetStrings(key).Select(p => ParseDouble(p).Item2).ToArray();

    bool Guard(string key)
    {
        if (_remoteConfig is not null) return true;
        Debug.LogWarning("Could not fetch Value for " + key + ", Remote Config not yet initialized.");
        return false;
    }

    public bool TryGetString(string key, out string value) { value = ""; if (!Guard(key)) return false; value = GetString(key); return true; }
    public bool TryGetBool(string key, out bool value) { value = false; if (!Guard(key)) return false; value = GetBool(key); return true; }
    public bool TryGetLong(string key, out long value) { value = 0; if (!Guard(key)) return false; value = GetLong(key); return true; }
    public bool TryGetDouble(string key, out double value) { value = 0; if (!Guard(key)) return false; value = GetDouble(key); return true; }
    public bool TryGetStrings(string key, out string[] value) { value = Array.Empty<string>(); if (!Guard(key)) return false; value = GetStrings(key); return true; }
    public bool TryGetBools(string key, out bool[] value) { value = Array.Empty<bool>(); if (!Guard(key)) return false; value = GetBools(key); return true; }
    public bool TryGetLongs(string key, out long[] value) { value = Array.Empty<long>(); if (!Guard(key)) return false; value = GetLongs(key); return true; }
    public bool TryGetDoubles(string key, out double[] value) { value = Array.Empty<double>(); if (!Guard(key)) return false; value = GetDoubles(key); return true; }

    // --- analytics -------------------------------------------------------------------------------

    public void LogEvent(string eventName, object? sender)
    {
        if (Debug.enabled) Debug.Log("Logging Firebase event " + eventName + " by " + (sender?.ToString() ?? ""));
        LogEvent(eventName);
    }

    public void LogEvent(string eventName) => LogEvent(eventName, (IReadOnlyDictionary<string, string>?)null);

    /// <summary>An event with parameters (the ad networks' impression reports); held before start-up like the plain ones.</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, string>? parameters)
    {
        if (Application.isDevelopmentBuild) return;
        lock (_lock)
        {
            if (_initialized) _app!.Send(eventName, parameters);
            else _offlineEvents.Add((eventName, parameters));
        }
    }

    public void SetScreen(string screenName, object? sender)
    {
        if (!_initialized)
        {
            Debug.LogWarning("Could not set Screen name, Firebase not yet initialized." + screenName);
            return;
        }
        if (Debug.enabled) Debug.Log("Setting Firebase screen " + screenName + " by " + (sender?.ToString() ?? ""));
        if (Application.isDevelopmentBuild) return;
        _app!.SendScreen(screenName);
    }

    /// <summary>Events still waiting for start-up (tests).</summary>
    public int PendingCount { get { lock (_lock) return _offlineEvents.Count; } }
}
