using Rollout.Engine;

namespace Classic;

/// <summary>
/// Opens and closes the named panels of the gameplay scene. Opening activates the panel and plays forward
/// every designer tween on this object that carries the panel's id; closing plays them backward and leaves
/// the panel active, because hiding it at the end of the backward play is the tween's business. A close
/// that finds a tween still at its start (its opening had not begun) counts as arrived there at once.
/// </summary>
public class UITransition : Behaviour
{
    public string MenuID = "Menu";
    public string SettingID = "Setting";
    public string FeedbackID = "Feedback";
    public string PauseID = "Pause";
    public string MoreGameID = "MoreGame";
    public string GameplayID = "Gameplay";
    public string PrivacyID = "Privacy";
    public string ShopID = "Shop";
    public string BallSelectionID = "BallSelection";
    public string NoCoinsID = "NoCoins";
    public string WinID = "Win";
    public string LoseID = "Lose";
    public string TryBallID = "TryBall";
    public string NoInternetID = "NoInternet";

    public GameObject? MenuPanel;
    public GameObject? SettingPanel;
    public GameObject? PausedPanel;
    public GameObject? MoregamePanel;
    public GameObject? GameplayPanel;
    public GameObject? PrivacyPanel;
    public GameObject? ShopPanel;
    public GameObject? BallselectionPanel;
    public GameObject? NoCoinsPanel;
    public GameObject? WinPanel;
    public GameObject? LosePanel;
    public GameObject? TryBallPanel;
    public GameObject? NoInternetPanel;

    /// <summary>The tween component on this object, fetched whenever the component is enabled.</summary>
    public TweenAnimation? tween;

    protected override void OnEnable() => tween = GetComponent<TweenAnimation>();

    public void Activate_Menu() => Open(MenuPanel, MenuID);
    public void Deactivate_Menu() => Close(MenuID);
    public void Activate_Setting() => Open(SettingPanel, SettingID);
    public void Deactivate_Setting() => Close(SettingID);
    public void Activate_Feedback() => Open(null, FeedbackID);
    public void Deactivate_Feedback() => Close(FeedbackID);
    public void Activate_Pause() => Open(PausedPanel, PauseID);
    public void Deactivate_Pause() => Close(PauseID);
    public void Activate_MoreGame() => Open(MoregamePanel, MoreGameID);
    public void Deactivate_MoreGame() => Close(MoreGameID);
    public void Activate_Gameplay() => Open(GameplayPanel, GameplayID);
    public void Deactivate_Gameplay() => Close(GameplayID);
    public void Activate_Privacy() => Open(PrivacyPanel, PrivacyID);
    public void Deactivate_Privacy() => Close(PrivacyID);
    public void Activate_Shop() => Open(ShopPanel, ShopID);
    public void Deactivate_Shop() => Close(ShopID);
    public void Activate_BallSelection() => Open(BallselectionPanel, BallSelectionID);
    public void Deactivate_BallSelection() => Close(BallSelectionID);
    public void Activate_NoCoins() => Open(NoCoinsPanel, NoCoinsID);
    public void Deactivate_NoCoins() => Close(NoCoinsID);
    public void Activate_Win() => Open(WinPanel, WinID);
    public void Deactivate_Win() => Close(WinID);
    public void Activate_Lose() => Open(LosePanel, LoseID);
    public void Deactivate_Lose() => Close(LoseID);
    public void Activate_TryBall() => Open(TryBallPanel, TryBallID);
    public void Deactivate_TryBall() => Close(TryBallID);
    public void Activate_NoInternet() => Open(NoInternetPanel, NoInternetID);
    public void Deactivate_NoInternet() => Close(NoInternetID);

    /// <summary>
    /// True while <paramref name="panel"/> is shown and not on its way out: active, and no tween of
    /// <paramref name="id"/> playing back. A closing panel is still drawn but must not take input.
    /// </summary>
    public bool IsOpen(GameObject? panel, string id)
    {
        if (!panel.Exists() || !panel!.activeInHierarchy) return false;
        // Asked by buttons and each frame by some: the holder's tweens are looked at in place, not listed.
        return !TweenAnimation.AnyById(TweenHolder(), id, static a => a.Tween is { IsBackwards: true, IsPlaying: true });
    }

    void Open(GameObject? panel, string id)
    {
        if (panel.Exists()) panel!.SetActive(true);
        Played(TweenAnimation.PlayForwardById(TweenHolder(), id), id);
    }

    void Close(string id)
    {
        var holder = TweenHolder();
        Played(TweenAnimation.PlayBackwardsById(holder, id), id);
        // A close that comes before the opening's first frame (play started the moment the menu appeared)
        // finds nothing to play back, so no backward play would ever reach the start and hide the panel:
        // it is at its start already, so say so now.
        TweenAnimation.ForEachById(holder, id, static a =>
        {
            if (a.Tween is { IsPlaying: false } t && t.Elapsed() <= 0f) a.onRewind.Invoke();
        });
    }

    // Every tween of a panel lives beside `tween`; a panel may have several (slide and fade) under one id.
    GameObject TweenHolder() => tween.Exists() ? tween!.gameObject : gameObject;

    void Played(int count, string id)
    {
        if (count == 0 && !string.IsNullOrEmpty(id))
            Debug.LogWarning($"UITransition: no tween with id '{id}' on {name}", this);
    }

    /// <summary>
    /// Adds a designer tween for a panel to a transition object: it animates <paramref name="panel"/> under
    /// <paramref name="id"/>, waits paused until opened and is kept for the backward play. With
    /// <paramref name="hideWhenClosed"/> the panel is deactivated when the backward play arrives at the start;
    /// <paramref name="realTime"/> keeps it moving while the game is paused. <paramref name="hide"/> is what is
    /// deactivated, when it is not the animated object itself (a panel whose card is what moves).
    /// </summary>
    public static TweenAnimation AddPanelTween(GameObject transitionObject, string id, Transform panel,
        TweenAnimationType type, Vector3 endValue, float duration, Ease ease = Ease.OutBack, bool hideWhenClosed = true,
        bool realTime = true, GameObject? hide = null)
    {
        var go = hide ?? panel.gameObject;
        var anim = transitionObject.AddComponent<TweenAnimation>(a =>
        {
            a.id = id;
            a.animationType = type;
            a.targetTransform = panel;
            a.endValue = endValue;
            a.duration = duration;
            a.ease = ease;
            a.autoPlay = false;
            a.autoKill = false;
            a.useRealTime = realTime;
        });
        if (hideWhenClosed) anim.onRewind.AddListener(() => { if (go.Exists()) go.SetActive(false); });
        return anim;
    }
}
