using System.Collections;
using Classic;
using Rollout.Engine;

namespace VelkorAssets.Networking;

/// <summary>
/// Whether the internet is really usable: the OS must report a network and a web probe (a GET of the
/// configured address) must succeed. Re-probed every <see cref="_networkCheckDelay"/> seconds of game
/// time; a lost network clears <see cref="Available"/> within a frame.
/// </summary>
public class ConnectionDetector : Behaviour
{
    static ConnectionDetector? main;
    public static ConnectionDetector? Main => main;

    public float _networkCheckDelay = 10f;
    public bool _connectionSuccessLog;
    public float _currentTime;

    CustomYieldInstruction? _waitForConnection;
    Task<string?>? _googlePingRequest;

    /// <summary>Replaces the OS reachability (tests).</summary>
    public static Func<bool>? ReachabilityOverride;

    public bool Available { get; private set; }
    public bool InternetReachable => ReachabilityOverride?.Invoke() ?? Application.internetReachability != NetworkReachability.NotReachable;
    public CustomYieldInstruction WaitForConnection { get; private set; } = null!;
    public CustomYieldInstruction WaitForDisconnection { get; private set; } = null!;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref main, this)) return;
        _networkCheckDelay = GameSettings.GetFloat(GameSettings.ConnectivityCheckDelay, _networkCheckDelay);
        _waitForConnection = new WaitUntil(() => InternetReachable);
        WaitForConnection = new WaitUntil(() => Available);
        WaitForDisconnection = new WaitWhile(() => Available);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref main, this);
    }

    protected override void Start()
    {
        if (Main == this) StartCoroutine(ProbeLoop());
    }

    IEnumerator ProbeLoop()
    {
        while (true)
        {
            if (!InternetReachable) yield return _waitForConnection;
            _googlePingRequest = Probe(GameSettings.Get(GameSettings.ConnectivityProbeUrl));
            yield return new WaitUntil(() => _googlePingRequest.IsCompleted);
            string? error = _googlePingRequest.Result;
            if (error is not null)
            {
                Debug.LogWarning("Web Request Failed : " + error, this);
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

    /// <summary>GETs the address; null on success, else what went wrong.</summary>
    static async Task<string?> Probe(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"'{url}' is not an http(s) address";
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var answer = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return answer.IsSuccessStatusCode ? null : $"HTTP {(int)answer.StatusCode}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return e.Message;
        }
    }
}
