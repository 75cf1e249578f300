/*
 * Screens each ad request against remote switches, picks a network that has an ad, and logs
 * analytics along the way. ShowInterstitial chooses the network first, then claims the cool-down
 * flag and shows from a delayed coroutine behind the overlay. The rewarded paths show at once,
 * with neither cool-down nor overlay, and raise _onAdNotShown when both networks are empty.
 * Rewarded clicks also feed a short timer that limits the unique-click event to one per window.
 * WaitForAdLoading is run as a coroutine at start-up and shares timeFinished with its time-out.
 */
using System.Collections;
using Rollout.Engine;
using VelkorAssets.AdMob;
using VelkorAssets.AppLovin;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;

namespace Classic;

/// <summary>
/// The one entry point for full-screen ads. Remote switches decide whether an ad may show at all; the
/// first network is asked first and the second is the fallback; interstitials are kept apart by a remote
/// cool-down and preceded by a short loading overlay. A request that shows nothing runs no callback.
/// </summary>
public class FallbackAdsManager : Behaviour
{
    public static FallbackAdsManager? Instance { get; private set; }

    /// <summary>
    /// Rewarded requests in a row that found no ad while a network was ready. Two misses log
    /// RVD_AdNotAvailable1 and RVD_AdNotAvailable2; a hit sets it to 0, so the next miss logs 1
    /// again. Offline clicks leave it unchanged.
    /// </summary>
    public int AdNotAvailable;
    public GameObject? adLoading;
    public Coroutine? adLoadingRoutine;
    public float adLoadingWait = 0.5f;
    /// <summary>
    /// True while the cool-down runs, which means interstitials are refused, not wanted.
    /// </summary>
    public bool show_inter_now;
    /// <summary>
    /// Set at once when start-up is offline, else by TimeOutCheck. Nothing in this class sets it
    /// back, and once true it keeps WaitForAdLoading from showing the app-open ad.
    /// </summary>
    public bool timeFinished;
    public float EventTimer;
    public float EventTimerVal = 3f;
    /// <summary>
    /// True while the unique-click window is counting, false when the next click may count as
    /// unique.
    /// </summary>
    public bool IsEventTimerDeactive;
    /// <summary>The transient "ads are loading / no internet" popup; its text is set through <see cref="PopupText"/>.</summary>
    public Prefab? popupTemplate;
    /// <summary>Sets the popup's text label (wired by the scene that owns the template).</summary>
    public Action<GameObject, string>? PopupText;
    /// <summary>
    /// Designer hook: a rewarded request (either path) found no ad ready on either network. No caller
    /// callback runs then; this lets the scene tell the player why nothing happened.
    /// </summary>
    public readonly GameEvent _onAdNotShown = new();
    Coroutine? eventTimerRoutine;

    static FirebaseManager? Store => FirebaseManager.Main;
    /// <summary>
    /// A missing manager reads as off, so every switch-guarded ad is refused until it exists.
    /// </summary>
    static bool Switch(string key) => Store is { } s && s.GetBool(key);
    static void Log(string name) => Store?.LogEvent(name);
    static bool AppLovinReady => ApplovinManager.Main is { _initialized: true };
    static bool AdMobCanShow => AdManager.Main is { CanShowAd: true };

    /// <summary>
    /// Read afresh at each use and handed to Invoke as the delay; 0 when there is no manager.
    /// </summary>
    public int intersetial_time => (int)(Store?.GetLong("intersetial_time") ?? 0);

    protected override void Awake()
    {
        show_inter_now = false;
        // The first living instance keeps the role; a later one does not replace it.
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying a duplicate leaves the real
        // one reachable.
        if (Instance == this) Instance = null;
    }

    // --- interstitial ----------------------------------------------------------------------------

    public void ShowInterstitial(Action? onAdOpen = null, Action? onAdClose = null, Action? onViewFail = null)
    {
        if (!Switch("AllAds")) return;
        // With this switch on, the level check is skipped. With it off, the test is for zero
        // alone: LEVEL_WIN 0 refuses, 1 already passes.
        if (!Switch("Old_Intersetial_Ad_Setting"))
        {
            if (Prefs.GetInt(PrefsManager.LEVEL_WIN, 0) == 0)
            {
                Debug.Log("level is less then 3", this);
                return;
            }
            Debug.Log("level is 3 or greater then 3", this);
        }
        // Logged before availability and cool-down are checked, so these events count requests,
        // not ads shown.
        Log("interstitial_call");
        Log(AppLovinReady || AdMobCanShow ? "online_interstitial_call" : "offline_interstitial_call");

        // The network is chosen now but the action runs after the overlay's wait, so it stays with
        // this network even if availability changes meanwhile.
        Action action;
        if (ApplovinManager.Main is { } al && al.IsInterstitialAvailable(-1))
            action = () => al.DisplayInterstitialAd(-1, true, null, null, null, null);
        else if (AdManager.Main is { } am && am.IsInterstitialAvailable(0))
            action = () => FallBackInterstitial(onAdOpen, onAdClose, onViewFail);
        else
        {
            AdloadingDisable();
            if (AppLovinReady) Log("fallback_interstitial_not_available");
            return;
        }

        // Checked after availability, so a request that finds no ad does not start a cool-down. A
        // refused request returns before touching the overlay or the pending coroutine.
        if (show_inter_now) return;
        // Claimed when the show is scheduled, not when the ad opens. With intersetial_time at 30,
        // a request at 0 s passes, one at 10 s is refused, and the flag clears at about 30 s.
        show_inter_now = true;
        // Leaves a single pending reset; an older one could end the new cool-down early.
        CancelInvoke(change_inter_bool);
        Invoke(change_inter_bool, intersetial_time);
        AdloadingEnable();
        // Matters when the cool-down is shorter than DelayedCall, about 2.5 s by default: the old
        // routine would otherwise hide the new request's overlay or still run its own ad.
        if (adLoadingRoutine is not null) StopCoroutine(adLoadingRoutine);
        adLoadingRoutine = StartCoroutine(DelayedCall(adLoadingWait, action));
    }

    IEnumerator DelayedCall(float wait, Action action)
    {
        // Real time, so the ad still comes when the game's clock is stopped.
        yield return new WaitForSecondsRealtime(wait);
        action();
        // Keeps the overlay up for 2 s after the show call, so the game is not uncovered while the
        // ad opens.
        yield return new WaitForSecondsRealtime(2f);
        AdloadingDisable();
    }

    /// <summary>
    /// Ends the cool-down, by timer or by a direct call. Cancelling the pending reset keeps an
    /// early call from leaving a timer that would cut the next cool-down short.
    /// </summary>
    public void change_inter_bool()
    {
        show_inter_now = false;
        CancelInvoke(change_inter_bool);
    }

    public void AdloadingEnable() { if (adLoading.Exists()) adLoading!.SetActive(true); }
    public void AdloadingDisable() { if (adLoading.Exists()) adLoading!.SetActive(false); }

    // --- second-network fallbacks ----------------------------------------------------------------

    static Action Wrap(Action? caller, string eventName) => () =>
    {
        // The caller's callback runs before the event is logged, so if it throws, the event is
        // lost. A null callback still gets its event.
        caller?.Invoke();
        Log(eventName);
    };

    /// <summary>
    /// Logs the prefix at the request and a suffixed name per outcome, such as
    /// fallback_interstitial and then fallback_interstitial_close. The caller's onAdOpen goes into
    /// the view-success slot, the one logged as _showed; the open slot stays null.
    /// </summary>
    void AdMobInterstitial(string prefix, Action? onAdOpen, Action? onAdClose, Action? onViewFail)
    {
        Log(prefix);
        AdManager.Main?.DisplayInterstitialAd(-1, true, null,
            Wrap(onAdClose, prefix + "_close"), Wrap(onAdOpen, prefix + "_showed"), Wrap(onViewFail, prefix + "_failed"));
    }

    void AdMobRewarded(string prefix, Action? onViewSuccess, Action? onAdClose, Action? onViewFail, Action? onRewardGranted)
    {
        Log(prefix);
        // onRewardGranted is passed unwrapped, so the reward itself logs no event here.
        AdManager.Main?.DisplayRewardedAd(-1, true, null,
            Wrap(onAdClose, prefix + "_close"), Wrap(onViewSuccess, prefix + "_showed"), Wrap(onViewFail, prefix + "_failed"), onRewardGranted);
    }

    void FallBackInterstitial(Action? onAdOpen, Action? onAdClose, Action? onViewFail) => AdMobInterstitial("fallback_interstitial", onAdOpen, onAdClose, onViewFail);
    void FallBackInterstitialForReward(Action? onAdOpen, Action? onAdClose, Action? onViewFail) => AdMobInterstitial("fallback_interstitial", onAdOpen, onAdClose, onViewFail);
    /// <summary>
    /// Same request as FallBackInterstitial under another event prefix, which keeps the two cases
    /// apart in analytics.
    /// </summary>
    public void ViewFailFallbackInterstitial(Action? onAdOpen, Action? onAdClose, Action? onViewFail) => AdMobInterstitial("viewfail_fallback_interstitial", onAdOpen, onAdClose, onViewFail);
    public void ViewFailFallbackInterstitialForReward(Action? onAdOpen, Action? onAdClose, Action? onViewFail) => AdMobInterstitial("viewfail_fallback_interstitial", onAdOpen, onAdClose, onViewFail);
    void FallBackRewarded(Action? onViewSuccess, Action? onAdClose, Action? onViewFail, Action? onRewardGranted) => AdMobRewarded("fallback_rewarded", onViewSuccess, onAdClose, onViewFail, onRewardGranted);
    public void FallBackRewardedOnViewFail(Action? onViewSuccess, Action? onAdClose, Action? onViewFail, Action? onRewardGranted) => AdMobRewarded("viewfail_fallback_rewarded", onViewSuccess, onAdClose, onViewFail, onRewardGranted);

    // --- rewarded --------------------------------------------------------------------------------

    public void show_intersetial_for_reward(Action? onAdOpen = null, Action? onAdClose = null, Action? onViewFail = null)
    {
        // Obeys the rewarded switch, not AllAds, and neither checks nor starts the interstitial
        // cool-down.
        if (!Switch("Rewarded_Ad_Toggle")) return;
        Debug.Log("intersetial ad", this);
        Log("interstitial_call");
        Log(AppLovinReady || AdMobCanShow ? "online_interstitial_call" : "offline_interstitial_call");
        if (ApplovinManager.Main is { } al && al.IsInterstitialAvailable(-1))
            al.DisplayInterstitialAd(-1, true, onAdClose, null, null, null);
        else if (AdManager.Main is { } am && am.IsInterstitialAvailable(0))
            FallBackInterstitialForReward(onAdOpen, onAdClose, onViewFail);
        else
        {
            if (AppLovinReady) Log("fallback_interstitial_not_available");
            // No caller callback runs on this branch, so the event is the scene's only sign that
            // nothing was shown.
            _onAdNotShown.Invoke();
        }
    }

    public void ShowRewarded(Action? onViewSuccess = null, Action? onAdClose = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        // Switched off, the request ends before any analytics and without raising _onAdNotShown.
        if (!Switch("Rewarded_Ad_Toggle"))
        {
            Debug.Log("Rewarded Ads if", this);
            return;
        }
        Debug.Log("Rewarded Ads Else", this);
        RVD_OnlineOffline_Events();
        Log("rewarded_click");
        Debug.Log("rvd video", this);

        var al = ApplovinManager.Main;
        var am = AdManager.Main;
        // Online here means that a network is ready to serve, not that there is a connection.
        // RVD_OnlineOffline_Events asks ConnectionDetector instead, so the two sets of events can
        // disagree.
        bool online = AppLovinReady || AdMobCanShow;
        if (!online) Log("offline_rewarded_click");
        else
        {
            // Feeds the statistics only; a missing manager counts as having no ad. The network
            // that shows is chosen separately below.
            bool available = (al?.IsRewardedAvailable(0) ?? false) || (am?.IsRewardedAvailable(0) ?? false);
            Log(available ? "rewarded_available" : "rewarded_not_available");
            Log("online_rewarded_click");
            if (available) AdNotAvailable = 0;
            else
            {
                AdNotAvailable++;
                Log($"RVD_AdNotAvailable{AdNotAvailable}");
            }
        }

        Debug.Log("rvd video", this);
        // Runs whatever the value of online: the offline branch above only logs.
        if (al is not null && al.IsRewardedAvailable(-1))
            applovinRewarded(al, onViewSuccess, onAdClose, onViewFail, onRewardGranted);
        else if (am is not null && am.IsRewardedAvailable(0))
            FallBackRewarded(onViewSuccess, onAdClose, onViewFail, onRewardGranted);
        else
        {
            if (AdMobCanShow) Log("fallback_rewarded_not_available");
            _onAdNotShown.Invoke();
        }
    }

    // The first network logs its own shown/failed events; the facade only forwards.
    static void applovinRewarded(ApplovinManager al, Action? onViewSuccess, Action? onAdClose, Action? onViewFail, Action? onRewardGranted)
        => al.DisplayRewardedAd(-1, -1, true, () => onAdClose?.Invoke(), () => onViewSuccess?.Invoke(), () => onViewFail?.Invoke(), onRewardGranted);

    public void RVD_OnlineOffline_Events()
    {
        // Also true when there is no detector, so that case is logged as offline.
        if (ConnectionDetector.Main is not { Available: true })
        {
            Log("Game_RVD_Offline_Click");
            return;
        }
        Log("Game_RVD_Online_Click");
        // The first online click opens a window and is the unique one. With EventTimerVal at 3,
        // clicks at 0, 1 and 2 s log three online clicks and one unique; a click at 4 s is unique
        // again.
        if (!IsEventTimerDeactive)
        {
            Log("Game_RVD_Online_Unq_Click");
            StartEventTimer();
        }
    }

    public void StartEventTimer()
    {
        // Set before the coroutine starts, so a second click in the same frame is not counted as
        // unique.
        IsEventTimerDeactive = true;
        EventTimer = 0f;
        // A window opened again restarts the one clock; two routines would count twice as fast.
        if (eventTimerRoutine is not null) StopCoroutine(eventTimerRoutine);
        eventTimerRoutine = StartCoroutine(EventTimerRoutine());
    }

    IEnumerator EventTimerRoutine()
    {
        // Tested once per frame, so the window closes on the first frame at or past EventTimerVal,
        // a little late rather than early.
        while (EventTimer < EventTimerVal)
        {
            yield return null;
            EventTimer += Time.deltaTime;
        }
        IsEventTimerDeactive = false;
    }

    // --- start-up window -------------------------------------------------------------------------

    /// <summary>The loader's start-up window, ending with the app-open ad when one is due.</summary>
    public IEnumerator WaitForAdLoading()
    {
        if (ConnectionDetector.Main is not { InternetReachable: true })
        {
            // Offline, no app-open ad is tried: the routine waits for the store to be initialized,
            // however long that takes, then two seconds more.
            timeFinished = true;
            yield return new WaitUntil(() => Store is { Initialized: true });
            yield return new WaitForSeconds(1f);
            yield return new WaitForSeconds(1f);
            yield break;
        }
        // Started without yielding, so the time-out counts beside the wait below instead of
        // delaying it.
        StartCoroutine(TimeOutCheck());
        yield return new WaitForSeconds(1f);
        // AllAds is read after the one-second wait, so values that arrive during it still count.
        if (!timeFinished && Switch("AllAds"))
        {
            Debug.Log("True" + "Value of All Ads", this);
            show_appopen_appolvin();
        }
    }

    IEnumerator TimeOutCheck()
    {
        yield return new WaitForSecondsRealtime(15f);
        timeFinished = true;
    }

    public void show_appopen_appolvin()
    {
        // With the switch off, the ad needs a SESSION of at least 2: 1 is refused, 2 passes. With
        // it on, the session count is ignored.
        if (!Switch("Old_AppOpen_Ad_Setting") && Prefs.GetInt(PrefsManager.SESSION, 0) < 2)
        {
            Debug.Log("First Session", this);
            return;
        }
        // The presence of the app-open object decides the network; once it exists, the second
        // network is not asked, whatever ShowAppOpenAd does.
        if (ApplovinManager.Main?._appOpenAd is { } appOpen)
        {
            appOpen.ShowAppOpenAd();
            return;
        }
        AdManager.Main?.ShowAppopenAd(1);
    }

    public void LoadAdmobAppOpen() => StartCoroutine(LoadAdmobAppOpenRoutine());

    IEnumerator LoadAdmobAppOpenRoutine()
    {
        // YAppOpen is read only after dataLoaded, so the choice rests on loaded values. When it is
        // on, nothing is loaded here.
        yield return new WaitUntil(() => Store is { dataLoaded: true });
        if (Switch("YAppOpen")) yield break;
        AdManager.Main?.LoadAppOpenAd(1, false);
        yield return new WaitForSeconds(1f);
        AdManager.Main?.LoadAppOpenAd(-1, true);
    }

    /// <summary>
    /// Each call makes its own copy, which lives 1.25 s, so quick repeats overlap. Without a
    /// template nothing appears; without PopupText the copy keeps the template's own text.
    /// </summary>
    public void OnAdNotAvailable()
    {
        if (popupTemplate is null) return;
        var popup = Instantiate(popupTemplate, transform);
        PopupText?.Invoke(popup, ConnectionDetector.Main is { Available: true } ? "Ads are loading.." : "No Internet! :(");
        Destroy(popup, 1.25f);
    }
}
