using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// Offers a locked ball for rewarded ads: the panel before a run on every few levels (alternately lent for
/// the run for one ad, or counted ad by ad toward owning it), and the in-run button that gives a ball for
/// good for one ad. It also holds the flag that says which ball is in play: the ball it lent while
/// <see cref="BallTried"/> is set, else the catalogue's selection. The flag lives as long as the scene.
/// </summary>
public class TryBall : Behaviour
{
    /// <summary>Game seconds the in-run button stays offered.</summary>
    public const float GameplayOfferSeconds = 10f;
    /// <summary>Game seconds between two picks of the in-run offer's ball.</summary>
    public const float GameplayRepickSeconds = 60f;

    public readonly GameEvent OnTryBallAd = new();
    public readonly GameEvent OnTryBallUnlock = new();
    public Image? BallImg;
    public GameObject? GameplayTryBallButton;
    public Image? GameplayTryBallIcon;
    public int ShowAtLevel = 3;
    public int ShowAfterEachLevel = 5;
    public Text? WatchedAdText;

    /// <summary>The rewarded request; the facade on the "Old_Rewarded_Ad_Setting" path unless replaced.</summary>
    public RewardedRequest.Request? Request;

    bool ballTried;
    Ball? _selectedBall;
    Ball? _gameplaySelectedBall;
    public Coroutine? TryBallOfferRoutine;
    readonly Action hide;

    public TryBall() => hide = hide_button;

    public bool BallTried { get => ballTried; set => ballTried = value; }
    public Ball? SelectedBall { get => _selectedBall; set => _selectedBall = value; }
    /// <summary>The ball the in-run button offers now.</summary>
    public Ball? GameplaySelectedBall => _gameplaySelectedBall;
    /// <summary>The ball the in-run button will offer first, picked as the level loaded; null once offered.</summary>
    public Ball? NextGameplayOffer => _offerAhead;

    /// <summary>1: the next panel lends the ball for one ad; 0: it counts ads toward owning it.</summary>
    public int TryBallAd { get => Prefs.GetInt(PrefsManager.TRYBALL_AD, 1); set => Prefs.SetInt(PrefsManager.TRYBALL_AD, value); }
    public int GameplayTryballReceived { get => Prefs.GetInt(PrefsManager.TRYBALL_GP_RECEIVED, 0); set => Prefs.SetInt(PrefsManager.TRYBALL_GP_RECEIVED, value); }
    /// <summary>The level number the panel last opened for: a level's bonus field and its retries reuse the number.</summary>
    public int OfferedLevel { get => Prefs.GetInt(PrefsManager.TRYBALL_OFFERED_LEVEL, 0); set => Prefs.SetInt(PrefsManager.TRYBALL_OFFERED_LEVEL, value); }

    static GameManager? Gm => GameManager.Main;
    static BallsManager? Balls => Gm?.BallsManager;
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static int L => StoredProgress.Level;

    /// <summary>
    /// The ball in play: the lent ball while a try is on, else the catalogue's selection. Every place that
    /// shows the ball (life icons, ball button, shop, dance) asks here.
    /// </summary>
    public static Ball? BallInPlay(GameManager? gm)
        => gm?.TryBall is { BallTried: true, SelectedBall: { } tried } ? tried : gm?.BallsManager?.SelectedBall;

    // --- the panel ------------------------------------------------------------------------------

    /// <summary>
    /// On the panel's levels, while a ball is locked and the shop lent none in this scene; once per level
    /// number, so the level after its bonus field, or a retry, does not ask again.
    /// </summary>
    public bool CanShow
    {
        get
        {
            int l = L;
            if (l < ShowAtLevel || l == OfferedLevel) return false;
            int since = l - ShowAtLevel;
            // An interval of 0 leaves only the first level; the sign of the interval does not matter.
            bool onCadence = ShowAfterEachLevel == 0 ? since == 0 : since % ShowAfterEachLevel == 0;
            return onCadence && Balls is { IsAnyBallLocked: true } && Gm?.BallsShop is not { TryBallSelected: true };
        }
    }

    /// <summary>The gameplay-start queue's condition for the panel.</summary>
    public void CanShowTryBall(Action<bool> conditionCallback) => conditionCallback(CanShow);

    public void ShowTryBall()
    {
        Log("Level_" + Num(L) + "_TryBall_PanelShow");
        var locked = Balls?.GiveLockedBalls;
        if (locked is null || locked.Count == 0)
        {
            // Only reached when the queue was built on a stale answer: nothing to offer, the queue goes on.
            Debug.LogWarning("Try ball: no locked ball to offer", this);
            ContinueQueue();
            return;
        }
        SelectedBall = locked[Rollout.Engine.Random.Range(0, locked.Count)];
        if (BallImg is not null) BallImg.sprite = SelectedBall.Icon;
        OfferedLevel = L;
        Gm?.UITransition?.Activate_TryBall();
        if (TryBallAd != 0)
        {
            TryBallAd = 0;
            OnTryBallAd.Invoke();
        }
        else
        {
            TryBallAd = 1;
            OnTryBallUnlock.Invoke();
            UpdateWatchedAdText(SelectedBall);
        }
    }

    /// <summary>The ad variant: one rewarded ad lends the offered ball for this run.</summary>
    public void SelectTryBall()
    {
        Gm?.FreeTime?.FastWakeup();
        string level = Num(L);
        Log("Level_" + level + "_TryBall_RVD_Click");
        RewardedRequest.ClickEvents(this);
        Log("Game_TryBall_RVD_Click");
        Rewarded(
            () => { Log("Level_" + level + "_TryBall_RVD_Click_Showed"); Log("Game_TryBall_RVD_Click_Showed"); },
            () => { Log("Level_" + level + "_TryBall_RVD_Click_Failed"); Log("Game_TryBall_RVD_Click_Failed"); },
            () =>
            {
                BallTried = true;
                Log("Level_" + level + "_TryBall_RVD_Click_Received");
                Log("Game_TryBall_RVD_Click_Received");
                Gm?.UITransition?.Deactivate_TryBall();
                PutInPlay(SelectedBall);
                ContinueQueue();
            });
    }

    /// <summary>The unlock variant: each rewarded ad counts toward the offered ball; the last one owns it.</summary>
    public void WatchAdOnUnlockBall()
    {
        string level = Num(L);
        Rewarded(
            () => { Log("Level_" + level + "_TryBall_RVD_Click_Showed"); Log("Game_TryBall_RVD_Click_Showed"); },
            () => { Log("Level_" + level + "_TryBall_RVD_Click_Failed"); Log("Game_TryBall_RVD_Click_Failed"); },
            () =>
            {
                var b = SelectedBall;
                if (b is null) return;
                b.AdWatched = b.AdWatched + 1;
                UpdateWatchedAdText(b);
                if (!b.AllAdWatched) return;
                BallTried = true;
                b.Unlock();
                Gm?.UITransition?.Deactivate_TryBall();
                PutInPlay(b);
                ContinueQueue();
            });
    }

    public void NoThanks()
    {
        Log("Level_" + Num(L) + "_TryBall_Nothanks_Click");
        Gm?.UITransition?.Deactivate_TryBall();
        ContinueQueue();
    }

    void UpdateWatchedAdText(Ball b)
    {
        if (WatchedAdText is not null) WatchedAdText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", b.AdWatched, b.Ads);
    }

    // --- the in-run button ----------------------------------------------------------------------

    /// <summary>Starts the in-run offer; its button is taken away after <see cref="GameplayOfferSeconds"/> of game time.</summary>
    public void ShowGameplayTryBallOffer()
    {
        if (TryBallOfferRoutine is not null) StopCoroutine(TryBallOfferRoutine);
        TryBallOfferRoutine = StartCoroutine(GameplayOffer());
        CancelInvoke(hide);
        Invoke(hide, GameplayOfferSeconds);
    }

    /// <summary>
    /// Picks the in-run offer's first ball while the level loads and puts its icon on the GPU then: at the
    /// button's first draw in play the packed icon was inflated and uploaded (about 200 KB and a millisecond).
    /// </summary>
    protected override void Start()
    {
        if (BallTried || BonusManager.Instance is { BonusLevelActivated: true }) return;
        var locked = _locked;
        locked.Clear();
        Balls?.FillLockedBalls(locked);
        if (locked.Count == 0) return;
        _offerAhead = locked[Rollout.Engine.Random.Range(0, locked.Count)];
        _offerAhead.Icon?.Prepare();
    }

    Ball? _offerAhead;

    System.Collections.IEnumerator GameplayOffer()
    {
        while (true)
        {
            var locked = _locked;
            locked.Clear();
            Balls?.FillLockedBalls(locked);
            if (locked.Count == 0)
            {
                GameplayTryBallButton?.SetActive(false);
                yield break;
            }
            // The ball picked as the level loaded, unless it was bought since; the repicks choose afresh.
            _gameplaySelectedBall = _offerAhead is { } ahead && locked.Contains(ahead) ? ahead : locked[Rollout.Engine.Random.Range(0, locked.Count)];
            _offerAhead = null;
            if (GameplayTryBallIcon is not null) GameplayTryBallIcon.sprite = _gameplaySelectedBall.Icon;
            yield return Repick;
        }
    }

    // The repick runs all through a run: its list and wait are kept.
    readonly List<Ball> _locked = new();
    static readonly WaitForSeconds Repick = new(GameplayRepickSeconds);

    public void hide_button()
    {
        GameplayTryBallButton?.SetActive(false);
        if (TryBallOfferRoutine is not null) StopCoroutine(TryBallOfferRoutine);
        TryBallOfferRoutine = null;
        CancelInvoke(hide);
    }

    /// <summary>The in-run button: one rewarded ad gives the offered ball for good and puts it in play.</summary>
    public void GameplayTryBall()
    {
        var freeTime = Gm?.FreeTime;
        freeTime?.FastWakeup();
        bool bonus = BonusManager.Instance is { BonusLevelActivated: true };
        string b = Num(StoredProgress.BonusLevel), level = Num(L);
        Log(bonus ? "Bonus_" + b + "_TryBall_GP_RVD_Click" : "Level_" + level + "_TryBall_GP_RVD_Click");
        RewardedRequest.ClickEvents(this);
        Log("Game_TryBall_GP_RVD_Click");
        Rewarded(
            () =>
            {
                if (bonus) Log("Bonus_" + b + "_TryBall_GP_RVD_Click_Showed");
                Log("Level_" + level + "_TryBall_GP_RVD_Click_Showed");
                Log("Game_TryBall_GP_RVD_Click_Showed");
            },
            () =>
            {
                if (freeTime is not null) freeTime.IsFree = false;
                Log(bonus ? "Bonus_" + b + "_TryBall_GP_RVD_Click_Failed" : "Level_" + level + "_TryBall_GP_RVD_Click_Failed");
                Log("Game_TryBall_GP_RVD_Click_Failed");
            },
            () =>
            {
                var ball = _gameplaySelectedBall;
                if (ball is null) return;
                BallTried = true;
                Log(bonus ? "Bonus_" + b + "_TryBall_GP_RVD_Click_Received" : "Level_" + level + "_TryBall_GP_RVD_Click_Received");
                Log("Game_TryBall_GP_RVD_Click_Received");
                GameplayTryballReceived = GameplayTryballReceived + 1;
                Log("Game_TryBall_GP_" + Num(GameplayTryballReceived) + "_RVD_Received");
                Gm?.UITransition?.Deactivate_TryBall();
                SelectedBall = ball;
                ball.Unlock();
                hide_button();
                PutInPlay(ball);
                ContinueQueue();
                Gm?.UImanager?.ChangeLifeSpitres(ball.Icon);
                if (freeTime is not null) freeTime.IsFree = false;
            });
    }

    // --- shared steps ---------------------------------------------------------------------------

    /// <summary>Parks the model in play and rolls <paramref name="ball"/>'s; the ball button and life icons follow.</summary>
    static void PutInPlay(Ball? ball)
    {
        if (Gm is not { } gm || ball?.Model is not { } model) return;
        if (gm.CurrentBall is { } inPlay && inPlay != model.transform) gm.BallsShop?.TakeBall(inPlay);
        gm.CurrentBall = model.transform;
        gm.UImanager?.SetBallButtonIcon();
        gm.UImanager?.ChangeLifeSpitres(ball.Icon);
    }

    static void ContinueQueue() => Gm?.QueueManager?.ShowGameplayNextQueue();

    void Rewarded(Action showed, Action failed, Action granted) => (Request ?? RewardedRequest.Facade)(showed, failed, granted);

    void Log(string name) => FirebaseManager.Main?.LogEvent(name, this);
}
