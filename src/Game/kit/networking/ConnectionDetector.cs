using System.Collections;
using Classic;
using Rollout.Engine;

namespace VelkorAssets.Networking;

/// <summary>
/// Whether the internet is really usable: the OS must report a network and a web probe (a GET of the
/// configured address) must succeed. Re-probed every <see cref="_networkCheckDelay"/> seconds of game
/// time; a lost network clears <see cref="Available"/> within <see cref="ReachabilityInterval"/>.
/// </summary>
public class ConnectionDetector : Behaviour
{
    static ConnectionDetector? main;
    public static ConnectionDetector? Main => main;

    public float _networkCheckDelay = 10f;
    /// <summary>The shortest time between probes, whatever the settings say.</summary>
    public const float MinCheckDelay = 1f;
    bool _saidOffline;
    public bool _connectionSuccessLog;
    public float _currentTime;

    CustomYieldInstruction? _waitForConnection;
    Prober? _prober;

    /// <summary>
    /// One worker runs the probes, woken for each: a task started per probe (its closure, delegate and task)
    /// was garbage on the main thread at every check in play.
    /// </summary>
    sealed class Prober
    {
        readonly SemaphoreSlim _go = new(0);
        volatile bool _busy, _stopped;
        string _url = "";
        string? _error;

        public Prober() => new Thread(Run) { IsBackground = true, Name = "Connectivity probe" }.Start();

        public bool Busy => _busy;
        public string? Error => _error;

        public void Start(string url)
        {
            _url = url;
            _busy = true;
            _go.Release();
        }

        public void Stop()
        {
            _stopped = true;
            _go.Release();
        }

        void Run()
        {
            while (true)
            {
                _go.Wait();
                if (_stopped) return;
                _error = Probe(_url).GetAwaiter().GetResult();
                _busy = false;
            }
        }
    }

    /// <summary>Replaces the OS reachability (tests); asked every time, unlike the OS.</summary>
    public static Func<bool>? ReachabilityOverride;

    /// <summary>
    /// Real seconds between questions to the OS: asking is a system call that cost about 0.35 ms, most
    /// of a headless frame, when the probe loop asked every frame.
    /// </summary>
    public const float ReachabilityInterval = 1f;
    /// <summary>The OS's answer (tests count and steer the calls).</summary>
    public static Func<bool> OsReachability = () => Application.internetReachability != NetworkReachability.NotReachable;
    float _reachabilityAskedAt = float.NaN;
    bool _osReachable;

    public bool Available { get; private set; }
    /// <summary>A probe is out and its answer not yet in (tests hold their frames on it).</summary>
    public bool Probing => _prober is { Busy: true };
    public bool InternetReachable => ReachabilityOverride?.Invoke() ?? OsReachable();

    bool OsReachable()
    {
        float now = Time.unscaledTime;
        // NaN: never asked; a clock that went back (a new session) asks again too.
        if (!(now - _reachabilityAskedAt < ReachabilityInterval) || now < _reachabilityAskedAt)
        {
            _osReachable = OsReachability();
            _reachabilityAskedAt = now;
        }
        return _osReachable;
    }
    public CustomYieldInstruction WaitForConnection { get; private set; } = null!;
    public CustomYieldInstruction WaitForDisconnection { get; private set; } = null!;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref main, this)) return;
        _networkCheckDelay = GameSettings.GetFloat(GameSettings.ConnectivityCheckDelay, _networkCheckDelay);
        if (_networkCheckDelay < MinCheckDelay)
        {
            Debug.Notice($"Connectivity: a check delay of {_networkCheckDelay} s is below the least of {MinCheckDelay} s; using {MinCheckDelay} s");
            _networkCheckDelay = MinCheckDelay;
        }
        _waitForConnection = new WaitUntil(() => InternetReachable);
        WaitForConnection = new WaitUntil(() => Available);
        WaitForDisconnection = new WaitWhile(() => Available);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref main, this);
        _prober?.Stop();
        _prober = null;
    }

    protected override void Start()
    {
        if (Main == this) StartCoroutine(ProbeLoop());
    }

    IEnumerator ProbeLoop()
    {
        var prober = _prober ??= new Prober();
        var answered = new WaitUntil(() => !prober.Busy);
        while (true)
        {
            if (!InternetReachable) yield return _waitForConnection;
            // The request is set up on the worker: building a client and starting a request is tens of
            // kilobytes of garbage, which the frame that starts it would otherwise carry.
            prober.Start(GameSettings.Get(GameSettings.ConnectivityProbeUrl));
            yield return answered;
            string? error = prober.Error;
            if (error is not null)
            {
                if (Debug.enabled) Debug.LogWarning("Web Request Failed : " + error, this);
                if (!_saidOffline) Debug.Notice($"Connectivity: the probe failed ({error}); the game plays offline until it answers");
                _saidOffline = true;
                Available = false;
            }
            else
            {
                if (_connectionSuccessLog) Debug.Log("Web Request Sent Successfully", this);
                Available = true;   // a network lost meanwhile clears it in the wait below, within a frame
            }
            _currentTime = 0f;
            while (_currentTime < _networkCheckDelay)
            {
                _currentTime += Time.deltaTime;
                if (!InternetReachable)
                {
                    Available = false;
                    break;
                }
                yield return null;
            }
        }
    }

    /// <summary>GETs the address; null on success, else what went wrong (never throws: the probe loop must live on).</summary>
    static async Task<string?> Probe(string url)
    {
        if (!WebGet.IsWebAddress(url, out var uri)) return $"'{url}' is not an http(s) address";
        try
        {
            using var http = WebGet.NewClient(TimeSpan.FromSeconds(10));
            using var answer = await WebGet.SendAsync(http, uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return answer.IsSuccessStatusCode ? null : $"HTTP {(int)answer.StatusCode}";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return e.Message;
        }
    }
}
