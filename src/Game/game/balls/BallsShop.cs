/*
 * Runs the ball-selection screen from opening to closing, with SelectedBallIndex as the state that
 * every action shares: browsing moves it, and buying, ad unlocking and trying act on the ball it
 * points at through ShownBall. SetBallsOnStart has to run before browsing, because TotalBalls is
 * zero until then and the next and previous calls return at once. The models are the catalogue's
 * own scene objects, not copies, so they are moved between BallParent, BallRotator and the player
 * and must be parked before another takes their place. Ownership and ad counts go straight to the
 * prefs through Ball, and the buttons are refreshed from there after each change. BallShopBack
 * ends a visit by parking the shown model and putting the tried or selected ball into play.
 */
using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The ball-selection screen: the catalogue one ball at a time on a turntable, browsed left and right;
/// an owned ball is selected, a locked one bought with coins, unlocked ad by ad, or tried for one run.
/// Closing hands the right model back to the session manager as the ball in play.
/// Positions are in the stage's space (<see cref="BallParent"/> and <see cref="BallRotator"/> sit at its
/// origin); the stage's z axis runs across the screen, so balls enter and leave sideways.
/// </summary>
public class BallsShop : Behaviour
{
    public BallsManager? _ballsManager;
    public float BallY;
    /// <summary>
    /// Distance from the centre at which a model starts its way in and ends its way out; its sign
    /// gives the side.
    /// </summary>
    public float BallZ = 6f;
    public float MoveDuration = 0.35f;
    public Ease _ease = Ease.OutQuad;
    public float rotationSpeed = 20f;
    public Transform? BallParent;
    public Transform? BallRotator;
    public Button[] ButtonsToDisable = Array.Empty<Button>();
    public GameObject? TryBallButtonObj;
    public Text? BallpriceText;
    public Text? SlectButtonText;
    public Text[] AdCountText = Array.Empty<Text>();
    public Image? TryBallButtonIcon;
    public readonly GameEvent OnUnlockedBallClick = new();
    public readonly GameEvent OnLockedBallClick = new();
    public readonly GameEvent OnTryBallClick = new();

    /// <summary>The rewarded request; the facade on the "Old_Rewarded_Ad_Setting" path unless replaced.</summary>
    public RewardedRequest.Request? Request;

    // Run time.
    public GameObject? CurrentBall;
    /// <summary>
    /// Filled when the try-ball reward is granted; BallShopBack puts this ball into play instead of
    /// the stored selection while tryBallSelected is true.
    /// </summary>
    public Ball? SelectedTryBall;
    /// <summary>
    /// Accumulated turntable angle in degrees. Despite the name it is applied about the vertical y
    /// axis.
    /// </summary>
    public float currentZRotation;
    bool _ballCanRotate;
    bool tryBallSelected;
    /// <summary>
    /// Within this class only a granted rewarded ad sets it; a coin purchase leaves it alone. It
    /// spares the player the interstitial on leaving, see BallSelectionBackAd.
    /// </summary>
    bool _somethingPurchasedFromShop;
    /// <summary>
    /// Catalogue size taken when the screen opens; the wrap-around in browsing relies on it.
    /// </summary>
    public int TotalBalls;
    public int SelectedBallIndex;

    public bool BallCanRotate { get => _ballCanRotate; set => _ballCanRotate = value; }
    public bool TryBallSelected => tryBallSelected;
    public bool SomethingPurchasedFromShop { get => _somethingPurchasedFromShop; set => _somethingPurchasedFromShop = value; }

    /// <summary>The ball on show.</summary>
    public Ball? ShownBall => _ballsManager is { TotalBalls: > 0 } m ? m.BallByIndex(SelectedBallIndex) : null;

    /// <summary>True while a model is on its way in (the buttons are off then).</summary>
    public bool Moving { get; private set; }

    static GameManager? Gm => GameManager.Main;

    /// <summary>
    /// This is an input-wide setting, so it holds outside this screen too.
    /// </summary>
    protected override void Start() => Input.multiTouchEnabled = false;

    // --- opening, browsing, turntable -----------------------------------------------------------

    public void SetBallsOnStart()
    {
        // Cleared before the early return, so a reward from an earlier visit is forgotten even
        // when there is no catalogue to show.
        _somethingPurchasedFromShop = false;
        if (_ballsManager is null || _ballsManager.TotalBalls == 0) return;
        // With no selected ball the index is −1, which Math.Max turns into the first ball.
        SelectedBallIndex = Math.Max(0, _ballsManager.IndexOfSelectedBall);
        TotalBalls = _ballsManager.TotalBalls;
        CurrentBall = _ballsManager.BallByIndex(SelectedBallIndex).Model;
        if (CurrentBall is not null && BallRotator is not null)
        {
            var t = CurrentBall.transform;
            t.SetParent(BallRotator, false);
            t.localRotation = Quaternion.identity;
            t.localScale = Vector3.one;
            // The model starts off to one side and the tween brings only z to 0: with BallZ at 6
            // it travels from −6 to the centre in MoveDuration seconds.
            t.localPosition = new Vector3(0f, BallY, -BallZ);
            CurrentBall.SetActive(true);
            t.TweenLocalPositionZ(0f, MoveDuration).SetEase(_ease).SetUpdate(true).SetLink(CurrentBall);
        }
        ShowPurchaseButtons();
        UpdateTryBallIcon();
    }

    public void ShowNextBall()
    {
        if (TotalBalls == 0) return;
        // Wraps at the end: with five balls, index 4 goes to 0 and index 2 to 3.
        SelectedBallIndex = SelectedBallIndex >= TotalBalls - 1 ? 0 : SelectedBallIndex + 1;
        MoveBall(false);
    }

    public void ShowPreviousBall()
    {
        if (TotalBalls == 0) return;
        // Wraps at the start: with five balls, index 0 goes to 4.
        SelectedBallIndex = SelectedBallIndex <= 0 ? TotalBalls - 1 : SelectedBallIndex - 1;
        MoveBall(true);
    }

    /// <summary>
    /// Slides the shown model out and the one at SelectedBallIndex in, so the caller must have
    /// moved the index already. Going forward both travel towards +z (out to BallZ, in from
    /// −BallZ); going backward both signs flip.
    /// </summary>
    void MoveBall(bool backward)
    {
        if (_ballsManager is null || BallParent is null || BallRotator is null) return;
        if (CurrentBall is { } outgoing)
        {
            var o = outgoing.transform;
            // A slide still running from a quick earlier press would pull the model against the
            // new one.
            o.KillTweens();
            var pos = o.position;
            // Keeping the world position lets the model leave from where it stands when it is
            // taken off the turntable.
            o.SetParent(BallParent, true);
            o.GetComponent<BallParts>()?.SetParts(false);
            o.TweenLocalPositionZ(backward ? -BallZ : BallZ, MoveDuration).SetEase(_ease).SetUpdate(true).SetLink(outgoing)
                .OnComplete(() =>
                {
                    // The same model can come straight back (a two-ball catalogue): only park it if it is not on show.
                    if (CurrentBall == outgoing) return;
                    o.SetParent(BallParent, true);
                    outgoing.SetActive(false);
                });
        }
        var incoming = _ballsManager.BallByIndex(SelectedBallIndex).Model;
        // Set before the outgoing slide can finish, since its completion callback compares against
        // this field to decide whether to park the model.
        CurrentBall = incoming;
        // The buttons stay off until the incoming slide completes; a ball without a model has no
        // slide, so they come back on at once below.
        SetAllButtons(false);
        if (incoming is not null)
        {
            var t = incoming.transform;
            t.KillTweens();
            incoming.SetActive(true);
            // The way in runs under BallParent rather than the rotator, whose current angle would
            // otherwise bend the path.
            t.SetParent(BallParent, false);
            t.localRotation = Quaternion.identity;
            t.localScale = Vector3.one;
            t.localPosition = new Vector3(0f, BallY, backward ? BallZ : -BallZ);
            t.TweenLocalPositionZ(0f, MoveDuration).SetEase(_ease).SetUpdate(true).SetLink(incoming).OnComplete(() =>
            {
                incoming.GetComponent<BallParts>()?.SetParts(true);
                // Only once centred does the model join the turntable; its position and rotation
                // are then set again relative to the new parent.
                t.SetParent(BallRotator, false);
                t.localPosition = new Vector3(0f, BallY, 0f);
                t.localRotation = Quaternion.identity;
                SetAllButtons(true);
            });
        }
        else SetAllButtons(true);
        ShowPurchaseButtons();
        UpdateTryBallIcon();
    }

    void SetAllButtons(bool Enable)
    {
        Moving = !Enable;
        foreach (var b in ButtonsToDisable)
            if (b is not null) b.interactable = Enable;
    }

    protected override void Update()
    {
        if (!_ballCanRotate || BallRotator is null) return;
        // The horizontal drag of the pointer; on the desktop only while the button is held.
        float a = Input.GetMouseButton(0) ? Input.GetAxis("Mouse X") : 0f;
        float dt = Time.deltaTime;
        // Without drag the table turns by itself at four times rotationSpeed; a drag replaces that
        // and its sign sets the direction. At speed 20 and a frame of 0.02 s, idling adds 1.6
        // degrees and a drag of 1 adds 4. A pointer held still reads 0 and so counts as idling.
        currentZRotation += a == 0f ? rotationSpeed * dt * 4f : a * rotationSpeed * dt * 10f;
        BallRotator.localRotation = Quaternion.Euler(0f, currentZRotation, 0f);
    }

    // --- the controls of the shown ball -----------------------------------------------------------

    void ShowPurchaseButtons()
    {
        var b = ShownBall;
        if (b is null) return;
        // A free ball shows the owned controls: selecting it makes it owned.
        if (b.IsPurchased || b.IsFree) OnUnlockedBallClick.Invoke();
        else
        {
            OnLockedBallClick.Invoke();
            UpdateAdText(b.AdWatched, b.Ads);
        }
        if (BallpriceText is not null) BallpriceText.text = b.Amount.ToString(CultureInfo.InvariantCulture);
        RefreshSelectText(b);
    }

    void RefreshSelectText(Ball b)
    {
        // Reading IsSelected can itself write the prefs: a free ball asked while nothing is
        // selected becomes the selection.
        if (SlectButtonText is not null) SlectButtonText.text = b.IsSelected ? "Selected" : "Select";
    }

    void UpdateTryBallIcon()
    {
        var b = ShownBall;
        if (b is null) return;
        // Trying is offered only for a ball that is neither owned nor free.
        TryBallButtonObj?.SetActive(b.IsLocked);
        if (TryBallButtonIcon is not null) TryBallButtonIcon.sprite = b.Icon;
    }

    void UpdateAdText(int Watched, int Total)
    {
        string s = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Watched, Total);
        foreach (var t in AdCountText)
            if (t is not null) t.text = s;
    }

    // --- select and buy ---------------------------------------------------------------------------

    public void SelectCurrentBall()
    {
        var b = ShownBall;
        if (b is null) return;
        // A locked ball is left unselected here and only has its label refreshed.
        if (b.IsPurchased || b.IsFree)
        {
            // Unlock stores both the selection and the ownership mark, so a free ball becomes
            // owned the first time it is selected.
            b.Unlock();
            Log("Ballslct_Ball_" + b.Name + "_Selected");
        }
        RefreshSelectText(b);
    }

    /// <summary>
    /// Coins exactly equal to the price are enough.
    /// </summary>
    public bool CashAvailable(int CashRequired) => StoredProgress.Coins >= CashRequired;

    public void PurchaseCurrentBall()
    {
        var b = ShownBall;
        if (b is null) return;
        Log("Ballslct_Ball" + b.Name + "_Cash_Click");
        if (CashAvailable(b.Amount))
        {
            b.Unlock();
            StoredProgress.Coins -= b.Amount;
            Gm?.UImanager?.UpdateCurrencyCounter();
            Gm?.ItemSpawner?.ShowCash(Gm.ItemSpawner.BallPurchasedItem);
            Log("Ballslct_Ball" + b.Name + "_Cash_Purchased");
        }
        else
        {
            Log("Nocoins_Popup_Visit");
            Gm?.UITransition?.Activate_NoCoins();
        }
        // Refreshed after either outcome; after a purchase this swaps the locked controls for the
        // owned ones and hides the try button.
        ShowPurchaseButtons();
        UpdateTryBallIcon();
    }

    /// <summary>
    /// A saving player's shopping: when the stored coins cover the cheapest locked ball with a price, buy it
    /// (which selects it). True when something was bought.
    /// </summary>
    public bool BuyCheapestAffordable()
    {
        if (_ballsManager is null) return false;
        Ball? cheapest = null;
        // The strict comparison keeps the earlier ball on a tie: with locked prices 500, 300 and
        // 300 the second one wins, and 250 coins then buy nothing.
        foreach (var b in _ballsManager.GiveLockedBalls)
            if (b.Amount > 0 && (cheapest is null || b.Amount < cheapest.Amount)) cheapest = b;
        if (cheapest is null || !CashAvailable(cheapest.Amount)) return false;
        // PurchaseCurrentBall buys whatever ShownBall returns, so the index has to point at the
        // cheapest ball first.
        SelectedBallIndex = _ballsManager.AllBalls.IndexOf(cheapest);
        PurchaseCurrentBall();
        if (!cheapest.IsPurchased) return false;
        // Bought from outside the screen: the new ball rolls at once, unless a tried ball has this run.
        if (!_ballCanRotate && Gm is { } gm && gm.TryBall is not { BallTried: true })
        {
            // The model in play is parked before InitBall brings in the new selection; otherwise
            // the old one would stay visible.
            if (gm.CurrentBall is { } inPlay) TakeBall(inPlay);
            gm.InitBall();
            gm.UImanager?.SetBallButtonIcon();
            gm.UImanager?.RefillLifeUI();
        }
        return true;
    }

    // --- rewarded flows ---------------------------------------------------------------------------

    public void PurchaseByAd()
    {
        var b = ShownBall;
        if (b is null) return;
        Log("Ballslct_Ball" + b.Name + "_RVD_Click");
        // The callbacks ask for ShownName when they run, so their events carry the ball on show at
        // that time.
        Rewarded(
            showed: () => { Log("Ballslct_Ball" + ShownName + "_RVD_Showed"); Log("Game_TryBall_Shop_RVD_Click_Showed"); },
            failed: () => { Log("Ballslct_Ball" + ShownName + "_RVD_Failed"); Log("Game_TryBall_Shop_RVD_Click_Failed"); },
            granted: () =>
            {
                _somethingPurchasedFromShop = true;
                Log("Ballslct_Ball" + ShownName + "_RVD_Received");
                Log("Game_TryBall_Shop_RVD_Click_Received");
                WatchBallAd();
            });
    }

    public void PurchaseByAdOnNoCoins()
    {
        if (ShownBall is null) return;
        Log("Nocoins_Popup_RVD_Click");
        Rewarded(
            showed: () => Log("Nocoins_Popup_RVD_Showed"),
            failed: () => Log("Nocoins_Popup_RVD_Failed"),
            granted: () =>
            {
                _somethingPurchasedFromShop = true;
                Log("Nocoins_Popup_RVD_Received");
                WatchBallAd();
                // The popup closes only when this ad completed the count; with ads still to watch
                // it stays open.
                if (ShownBall is { AllAdWatched: true }) Gm?.UITransition?.Deactivate_NoCoins();
            });
    }

    void WatchBallAd()
    {
        var b = ShownBall;
        if (b is null) return;
        // The setter tests the count stored before the write, so the last ad does not unlock by
        // itself. With 3 ads needed and 2 stored, 3 is written without unlocking, and the check
        // below then unlocks.
        b.AdWatched = b.AdWatched + 1;
        UpdateAdText(b.AdWatched, b.Ads);
        if (b.AdWatched >= b.Ads)
        {
            Log("Ballslct_Ball" + b.Name + "_Selected");
            b.Unlock();
        }
        ShowPurchaseButtons();
        UpdateTryBallIcon();
    }

    public void TrySelectedBall()
    {
        if (ShownBall is null) return;
        // Read once at the click, so all events of this request carry the same level number.
        string level = StoredProgress.Level.ToString(CultureInfo.InvariantCulture);
        Log("Level_" + level + "_TryBall_Shop_RVD_Click");
        RewardedRequest.ClickEvents(this);
        Log("Game_TryBall_Shop_RVD_Click");
        (Request ?? RewardedRequest.Facade)(
            () => { Log("Level_" + level + "_TryBall_Shop_RVD_Click_Showed"); Log("Game_TryBall_Shop_RVD_Click_Showed"); },
            () => { Log("Level_" + level + "_TryBall_Shop_RVD_Click_Failed"); Log("Game_TryBall_Shop_RVD_Click_Failed"); },
            () =>
            {
                var shown = ShownBall;
                var freeTime = FreeTime.Main;
                // Any idle dance is ended before the trial is recorded, which puts a dancing model
                // back on the player first.
                freeTime?.FastWakeup();
                if (Gm?.TryBall is { } tries)
                {
                    // The trial is recorded in both places before OnTryBallClick fires, so its
                    // listeners already see it.
                    tries.BallTried = true;
                    tries.SelectedBall = shown;
                }
                SelectedTryBall = shown;
                Log("Level_" + level + "_TryBall_Shop_RVD_Click_Received");
                Log("Game_TryBall_Shop_RVD_Click_Received");
                tryBallSelected = true;
                _somethingPurchasedFromShop = true;
                OnTryBallClick.Invoke();
                if (freeTime is not null)
                {
                    freeTime.gameObject.SetActive(true);
                    freeTime.IsFree = false;
                }
            });
    }

    void Rewarded(Action showed, Action failed, Action granted)
    {
        RewardedRequest.ClickEvents(this);
        (Request ?? RewardedRequest.Facade)(showed, failed, granted);
    }

    /// <summary>
    /// Empty when no ball is on show, so the ad callbacks can build their event names without a
    /// null check.
    /// </summary>
    string ShownName => ShownBall?.Name ?? "";

    // --- closing ----------------------------------------------------------------------------------

    public void BallShopBack()
    {
        // The shown model is parked before a ball is put into play. Both can be the same object,
        // and parking it afterwards would hide the ball the player is about to roll.
        if (CurrentBall is not null)
        {
            var t = CurrentBall.transform;
            t.KillTweens();
            if (BallParent is not null) t.SetParent(BallParent, false);
            t.localPosition = new Vector3(BallZ, 0f, 0f);
            CurrentBall.SetActive(false);
            CurrentBall.GetComponent<BallParts>()?.SetParts(false);
        }
        var gm = Gm;
        if (gm?.CurrentBall is { } inPlay) TakeBall(inPlay);
        if (gm is not null && _ballsManager is not null)
        {
            // A ball lent by a try-ball offer rolls too, not only one tried from this screen.
            var lent = tryBallSelected ? SelectedTryBall : gm.TryBall is { BallTried: true } t ? t.SelectedBall : null;
            // A lent ball without a model falls through to the stored selection.
            if (lent?.Model is { } tried)
            {
                gm.CurrentBall = tried.transform;
                // Parking hid the decorative part, so it has to be shown again.
                tried.GetComponent<BallParts>()?.SetParts(true);
            }
            else
            {
                gm.InitBall();
                // The player may have left while looking at an unselected ball; the index goes
                // back to the selected one.
                SelectedBallIndex = Math.Max(0, _ballsManager.IndexOfSelectedBall);
            }
            gm.UImanager?.SetBallButtonIcon();
            gm.UImanager?.RefillLifeUI();
        }
        // Besides stopping the turntable, false is what BuyCheapestAffordable takes to mean that
        // the screen is closed.
        _ballCanRotate = false;
    }

    /// <summary>
    /// Parks a model: tweens stopped, moved to BallParent's origin, switched off and its decorative
    /// part hidden. Without a BallParent it keeps its parent but is still hidden.
    /// </summary>
    public void TakeBall(Transform gfx)
    {
        gfx.KillTweens();
        if (BallParent is not null) gfx.SetParent(BallParent, false);
        gfx.localPosition = Vector3.zero;
        gfx.gameObject.SetActive(false);
        gfx.GetComponent<BallParts>()?.SetParts(false);
    }

    public void BallSelectionBackAd()
    {
        // A granted reward skips the interstitial once; clearing the flag lets the next call show
        // one again.
        if (_somethingPurchasedFromShop)
        {
            _somethingPurchasedFromShop = false;
            return;
        }
        // The interstitial depends on a remote switch, and without a FirebaseManager it counts as
        // off.
        if (FirebaseManager.Main?.GetBool("BallSelectionBackAd") ?? false)
            FallbackAdsManager.Instance?.ShowInterstitial();
    }

    void Log(string name) => FirebaseManager.Main?.LogEvent(name, this);
}
