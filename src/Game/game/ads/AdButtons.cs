/*
 * Turns a press on a UI button into a request to AdManager, with a subclass for each ad format.
 * The base class holds the settings, hooks the click to DisplayAd and calls LoadAd from Awake or
 * OnEnable as _loadingType says; the subclasses pick the matching AdManager calls. Those calls
 * take the Invoke methods of the button's events as callbacks, so results reach the scene through
 * the events and nothing is returned.
 */
using Rollout.Engine;
using Rollout.Engine.UI;

namespace VelkorAssets.AdMob;

/// <summary>
/// An on-screen button that is its own ad placement on the second network: it pre-loads its ad at the
/// moment its loading type says, can be pressed only while that network can show ads, and on a press
/// shows the pre-loaded ad, or loads and shows at once (<see cref="LoadingTypes.Instant"/>, which needs
/// an index of 0 or more). Every outcome raises the matching designer event.
/// </summary>
public abstract class AdButton : Behaviour
{
    public int _adIndex = -1;
    public LoadingTypes _loadingType;
    /// <summary>
    /// Handed to the Display calls alone; the Instant path does not pass it on.
    /// </summary>
    public bool _reload;
    public readonly GameEvent _onAdRequested = new(), _onLoadSuccess = new(), _onLoadFail = new(),
        _onAdOpen = new(), _onAdClose = new(), _onViewSuccess = new(), _onViewFail = new();
    public Button? _button;
    public bool _canShowAd;

    /// <summary>
    /// Looked up again at each use, so a manager that appears later is picked up. While it is null,
    /// loads and presses do nothing and raise no event.
    /// </summary>
    protected static AdManager? Ads => AdManager.Main;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(DisplayAd);
        // Uses the index as it stands now: a SetIndex call after Awake does not change this
        // request.
        if (_loadingType == LoadingTypes.OnCreate) LoadAd();
    }

    protected override void OnEnable()
    {
        if (_loadingType == LoadingTypes.Enable) LoadAd();
    }

    protected override void Update()
    {
        _canShowAd = Ads is { CanShowAd: true };
        // Written only on a change. Without a Button, _canShowAd is still kept up to date.
        if (_button is not null && _button.interactable != _canShowAd) _button.interactable = _canShowAd;
    }

    public void SetIndex(int adIndex) => _adIndex = adIndex;
    public void SetReload(bool reload) => _reload = reload;

    public abstract void LoadAd();
    public abstract void DisplayAd();
}

public class InterstitialAdButton : AdButton
{
    public override void LoadAd() => Ads?.LoadInterstitialAd(_adIndex, _onAdRequested.Invoke, _onLoadSuccess.Invoke, _onLoadFail.Invoke);

    public override void DisplayAd()
    {
        // Instant passes the request and load events as well, because the load happens inside this
        // call; the other types raised those from LoadAd.
        if (_loadingType == LoadingTypes.Instant)
            Ads?.InstantInterstitialAd(_adIndex, _onAdRequested.Invoke, _onLoadSuccess.Invoke, _onLoadFail.Invoke,
                _onAdOpen.Invoke, _onAdClose.Invoke, _onViewSuccess.Invoke, _onViewFail.Invoke);
        else
            Ads?.DisplayInterstitialAd(_adIndex, _reload, _onAdOpen.Invoke, _onAdClose.Invoke, _onViewSuccess.Invoke, _onViewFail.Invoke);
    }
}

public class RewardedAdButton : AdButton
{
    /// <summary>
    /// Passed only when showing: loading an ad grants nothing.
    /// </summary>
    public readonly GameEvent _onRewardGranted = new();

    public override void LoadAd() => Ads?.LoadRewardedAd(_adIndex, _onAdRequested.Invoke, _onLoadSuccess.Invoke, _onLoadFail.Invoke);

    public override void DisplayAd()
    {
        if (_loadingType == LoadingTypes.Instant)
            Ads?.InstantRewardedAd(_adIndex, _onAdRequested.Invoke, _onLoadSuccess.Invoke, _onLoadFail.Invoke,
                _onAdOpen.Invoke, _onAdClose.Invoke, _onViewSuccess.Invoke, _onViewFail.Invoke, _onRewardGranted.Invoke);
        else
            Ads?.DisplayRewardedAd(_adIndex, _reload, _onAdOpen.Invoke, _onAdClose.Invoke, _onViewSuccess.Invoke, _onViewFail.Invoke, _onRewardGranted.Invoke);
    }
}

public class RewardedInterstitialAdButton : AdButton
{
    public readonly GameEvent _onRewardGranted = new();

    public override void LoadAd() => Ads?.LoadRewardedInterstitialAd(_adIndex, _onAdRequested.Invoke, _onLoadSuccess.Invoke, _onLoadFail.Invoke);

    public override void DisplayAd()
    {
        if (_loadingType == LoadingTypes.Instant)
            Ads?.InstantRewardedInterstitialAd(_adIndex, _onAdRequested.Invoke, _onLoadSuccess.Invoke, _onLoadFail.Invoke,
                _onAdOpen.Invoke, _onAdClose.Invoke, _onViewSuccess.Invoke, _onViewFail.Invoke, _onRewardGranted.Invoke);
        else
            Ads?.DisplayRewardedInterstitialAd(_adIndex, _reload, _onAdOpen.Invoke, _onAdClose.Invoke, _onViewSuccess.Invoke, _onViewFail.Invoke, _onRewardGranted.Invoke);
    }
}
