/*
 * Runs the start-up scene as one coroutine and hands over to the next scene. Awake settles whether
 * the tutorial may be offered and attaches the ad analytics; Start then stores the launch count
 * and starts LoadingRoutine, which picks its target through AllowedScene. That order matters,
 * because the scene choice reads the count Start has just stored. FakeLoading selects a timed
 * wait, otherwise OriginalLoading selects a polled load, and both keep their state in
 * asyncOperation and progress.
 */
using System.Collections;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The loader scene: counts the launch, shows the loading screen, gives the ad layer its start-up
/// window, then loads the tutorial (first launch only) or the main game scene.
/// </summary>
public class GameLoader : Behaviour
{
    public bool DisableEditorTutorialCheck = true;
    public bool AllowTutorialCheck = true;
    public string ClassicMode = "ClassicMode";
    public string Tutorial = "Tutorial";
    public GameObject? LoadingPanel;
    public GameObject? PrivacyPolicyPanel;
    public Text? VersionText;
    public bool FakeLoading = true;
    public float FakeLoadingDuration = 2.5f;
    /// <summary>
    /// Read only when FakeLoading is off; with both off the panel is shown and no scene is loaded.
    /// </summary>
    public bool OriginalLoading;
    public float ExtraTimeInOriginalLoading = 1f;
    public Slider? LoadingSlider;
    public bool RotateOnly;
    public bool FillAmountOnly = true;
    public AsyncOperation? asyncOperation;
    public float progress;

    /// <summary>
    /// Looked up on each use and possibly null, so callers use ?. and an event is dropped when
    /// there is no manager.
    /// </summary>
    static FirebaseManager? Store => FirebaseManager.Main;

    /// <summary>
    /// All four conditions must hold for the tutorial. On a first launch Start has stored 1, so 1
    /// &lt;= 1 passes; the second launch stores 2 and gets ClassicMode even if the tutorial key was
    /// never written. A missing store counts as the switch being off.
    /// </summary>
    public string AllowedScene =>
        AllowTutorialCheck
        && Prefs.GetInt(PrefsManager.SESSION, 0) <= 1
        && (Store?.GetBool("Level0") ?? false)
        && !Prefs.HasKey(PrefsManager.CLASSIC_TUTORIAL)
            ? Tutorial
            : ClassicMode;

    protected override void Awake()
    {
        // While the flag is set this overwrites the designer's AllowTutorialCheck: false in the
        // editor, true in a build.
        if (DisableEditorTutorialCheck) AllowTutorialCheck = !Application.isEditor;
        GenericAdEvents();
    }

    protected override void Start()
    {
        if (VersionText is not null) VersionText.text = "v " + Application.version;
        Settings.ApplyStoredFrameRate();
        int session = Prefs.GetInt(PrefsManager.SESSION, 0) + 1;
        // Stored before the routine starts, since AllowedScene reads this value back.
        Prefs.SetInt(PrefsManager.SESSION, session);
        if (session == 1) Store?.LogEvent("first_loading_screen");
        StartCoroutine(LoadingRoutine());
    }

    /// <summary>
    /// Runs the routine again without counting another session, so a reload during the first launch
    /// can still choose the tutorial.
    /// </summary>
    public void ReloadScene() => StartCoroutine(LoadingRoutine());

    IEnumerator LoadingRoutine()
    {
        if (LoadingPanel is not null) LoadingPanel.SetActive(true);
        if (FakeLoading)
        {
            // The bar and the wait share one duration, so the bar is already full during the ad
            // and switch waits that follow.
            AnimateLoading(FakeLoadingDuration);
            yield return new WaitForSeconds(FakeLoadingDuration);
            // The wait runs as a coroutine on the ads object and this routine resumes when it
            // ends; without an ads manager it is skipped.
            if (FallbackAdsManager.Instance is { } ads) yield return ads.StartCoroutine(ads.WaitForAdLoading());
            // The tutorial's switch is read once, here: read before the services installed it, a fresh install
            // would skip the tutorial (a fixed-step run can get here before the start-up task has run at all).
            yield return new WaitUntil(() => Store is not { SwitchesReady: false });
            LogOnlineSession();
            asyncOperation = SceneManager.LoadSceneAsync(AllowedScene);
            if (asyncOperation is null) yield break;
            asyncOperation.allowSceneActivation = false;
            progress = Mathf.Clamp01(asyncOperation.progress / 0.9f);
            asyncOperation.allowSceneActivation = true;
            yield break;
        }
        if (!OriginalLoading) yield break;

        // This mode polls a load it must start itself; it holds activation until the extra time has passed.
        asyncOperation = SceneManager.LoadSceneAsync(AllowedScene);
        if (asyncOperation is null) yield break;
        asyncOperation.allowSceneActivation = false;
        AnimateLoading(ExtraTimeInOriginalLoading - progress);
        bool released = false;
        while (!asyncOperation.isDone)
        {
            // Loading stops at 0.9 while activation is held, so dividing by 0.9 maps 0.45 to 0.5
            // and 0.9 to a full 1.
            progress = Mathf.Clamp01(asyncOperation.progress / 0.9f);
            Debug.Log("Loading progress: " + (progress * 100f) + "%", this);
            // The loop goes on after activation until isDone, so released keeps the extra wait and
            // the session event to one pass.
            if (!released && asyncOperation.progress >= 0.9f)
            {
                yield return new WaitForSecondsRealtime(ExtraTimeInOriginalLoading);
                LogOnlineSession();
                asyncOperation.allowSceneActivation = true;
                released = true;
            }
            yield return null;
        }
    }

    public void AnimateLoading(float Duration)
    {
        // The bar moves only with FillAmountOnly on, RotateOnly off and a slider assigned.
        if (RotateOnly || !FillAmountOnly || LoadingSlider is null) return;
        var slider = LoadingSlider;
        // Fills from the slider's current value to 1; a negative duration is raised to 0.
        Tweens.To(() => slider.value, v => slider.value = v, 1f, Mathf.Max(0f, Duration)).SetEase(Ease.Linear).SetLink(slider);
    }

    public void LogOnlineSession()
        => Store?.LogEvent(Application.internetReachability != NetworkReachability.NotReachable ? "Online_Session" : "Offline_Session");

    public void PrivacyPolicyOpen() => Application.OpenURL(GameSettings.Get(GameSettings.PrivacyPolicyUrl));

    public void PrivacyPolicyClose()
    {
        Time.timeScale = 1f;
        if (LoadingPanel is not null) LoadingPanel.SetActive(true);
        if (PrivacyPolicyPanel is not null) PrivacyPolicyPanel.SetActive(false);
    }

    /// <summary>Logs the second network's ad lifecycle hooks as analytics events.</summary>
    public void GenericAdEvents()
    {
        if (AdManager.Main is not { } ads) return;
        // The manager is looked up when the event fires, not when it is hooked, so one that
        // appears later still receives it.
        void Hook(GameEvent e, string name) => e.AddListener(() => FirebaseManager.Main?.LogEvent(name));
        var r = ads.RewardedAdEvents;
        Hook(r.OnAdRequested, "rewarded_requested");
        Hook(r.OnAdLoadSuccess, "rewarded_loaded");
        Hook(r.OnAdLoadFail, "rewarded_load_failed");
        Hook(r.OnAdViewSuccess, "rewarded_showed");
        Hook(r.OnAdViewFail, "rewarded_failed");
        Hook(r.OnRewardGranted, "rewarded_received");
        Hook(r.OnAdClose, "rewarded_close");
        var i = ads.InterstitialAdEvents;
        Hook(i.OnAdRequested, "interstitial_requested");
        Hook(i.OnAdLoadSuccess, "interstitial_loaded");
        Hook(i.OnAdLoadFail, "interstitial_load_failed");
        Hook(i.OnAdViewSuccess, "interstitial_showed");
        Hook(i.OnAdViewFail, "interstitial_failed");
        Hook(i.OnAdClose, "interstitial_close");
    }
}
