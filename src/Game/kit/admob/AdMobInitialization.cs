using System.Collections;
using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AdMob;

/// <summary>
/// The consent check and the SDK initialisation of the AdMob side, then the designer's list of delayed
/// start-up actions. Consent always concludes, whatever its outcome, so ads are initialised in every case.
/// </summary>
public class AdMobInitialization : Behaviour
{
    /// <summary>One start-up action, raised <see cref="Delay"/> seconds of game time after the previous one.</summary>
    public class OnInitializedEvent
    {
        public float Delay { get; set; }
        public GameEvent Action { get; set; } = new();
    }

    public OnInitializedEvent[] _onInitializedEvents = Array.Empty<OnInitializedEvent>();
    public Action? _initializationCallback;
    public bool _gdprConcluded;

    bool _sdkInitialized;

    AdManager? Manager => GetComponentInParent<AdManager>(true) ?? AdManager.Main;
    SandboxAdNetwork Network => Manager?.Network ?? SandboxAdNetwork.Get(AdManager.NetworkName, Classic.GameSettings.Get);

    /// <summary>
    /// Stores the callback run when the SDK has initialised. Given after the SDK finished (connectivity came
    /// late), it runs at once: otherwise the manager would wait for an initialisation that already happened.
    /// </summary>
    public void Init(Action? callback)
    {
        _initializationCallback = callback;
        if (_sdkInitialized) callback?.Invoke();
    }

    protected override void Start() => StartCoroutine(InitializeRoutine());

    IEnumerator InitializeRoutine()
    {
        if (Manager is { MemoryTooLow: true }) yield break;   // AdMob is never initialised on this device
        yield return new WaitUntil(() => _gdprConcluded);
        Debug.Log("Initializing Admob...", this);
        Network.Initialize(statuses =>
        {
            Debug.Log("AdMob Initialized Successfully!", this);
            foreach (var (adapter, ready) in statuses)
            {
                if (ready) Debug.Log("Adapter : " + adapter + " Initialized Successfully", this);
                else Debug.LogWarning("Adapter : " + adapter + " Failed to Initialize", this);
            }
            _sdkInitialized = true;
            _initializationCallback?.Invoke();
            OnMainThread(() => StartCoroutine(OnInitializedRoutine()));
        });
    }

    /// <summary>Raises the start-up actions in order; each delay counts from the previous action.</summary>
    public IEnumerator OnInitializedRoutine()
    {
        foreach (var e in _onInitializedEvents)
        {
            yield return new WaitForSeconds(e.Delay);
            e.Action.Invoke();
        }
    }

    /// <summary>The consent (GDPR) check; a designer-wired event starts it once per launch.</summary>
    public void CheckGDPRConsent()
    {
        _ = Network;   // the consent service reads the settings the network was given
        var consent = SandboxConsent.Instance;
        Debug.Log("Updating GDPR Consent Information...", this);
        consent.RequestInfoUpdate(false, error =>
        {
            if (error is not null)
            {
                Debug.LogWarning(error.Message, this);
                _gdprConcluded = true;
                return;
            }
            var status = consent.Status;
            Debug.Log("GDPR Consent Status : " + status.ToString(), this);
            if (status != ConsentStatus.Required)
            {
                _gdprConcluded = true;
                return;
            }
            Debug.Log("Checking Consent Form Availability...", this);
            if (!consent.IsFormAvailable)
            {
                Debug.LogWarning("Consent Form Not Available", this);
                _gdprConcluded = true;
                return;
            }
            Debug.Log("Consent Form Available! Loading Consent Form...", this);
            consent.LoadForm(OnFormLoaded);
        });
    }

    void OnFormLoaded(ConsentForm? form, AdError? error)
    {
        if (error is not null || form is null)
        {
            Debug.LogWarning(error?.Message ?? "Consent form missing", this);
            _gdprConcluded = true;
            return;
        }
        Debug.Log("Consent Form Loaded Successfully! Showing Consent Form...", this);
        OnMainThread(() => Time.timeScale = 0f);
        form.Show(dismissError =>
        {
            OnMainThread(() => Time.timeScale = 1f);
            if (dismissError is not null) Debug.LogWarning(dismissError.Message, this);
            else Debug.Log("Consent Gathered Successfully!", this);
            _gdprConcluded = true;
        });
    }

    void OnMainThread(Action action)
    {
        if (Manager is { } m) m.BroadcastAdResult(action);
        else action();
    }

    internal static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);
}
