using Rollout.Engine;

namespace Classic;

/// <summary>
/// The gameplay scene's moments. Each raise runs the scene-wired subscribers in subscription order; the
/// hub itself holds no state. It raises <see cref="OnMenu"/> on its first frame, which puts every load
/// and reload of the scene into its menu state.
/// </summary>
public class ActionManager : Behaviour
{
    public GameEvent OnMenu = new();
    public GameEvent OnPlay = new();
    public GameEvent OnPause = new();
    public GameEvent OnResume = new();
    public GameEvent OnWin = new();
    public GameEvent OnRefillLife = new();
    public GameEvent OnLose = new();
    public GameEvent OnShop = new();
    public GameEvent OnLoseSkipLevel = new();
    public GameEvent OnGameplaySkipLevel = new();
    public GameEvent OnSetting = new();
    public GameEvent OnBallSelection = new();
    public GameEvent OnBallsSelectionBack = new();
    public GameEvent OnPermanentMagnet = new();
    public GameEvent OnExtraTimeClick = new();
    public GameEvent OnEnterPortalLevel = new();
    public GameEvent OnExitPortalLevel = new();

    protected override void Start() => OnMenu.Invoke();

    public void Menu() => OnMenu.Invoke();
    public void Play() => OnPlay.Invoke();
    public void Pause() => OnPause.Invoke();
    public void Resume() => OnResume.Invoke();
    public void Win() => OnWin.Invoke();
    public void Lose() => OnLose.Invoke();
    public void Shop() => OnShop.Invoke();
    public void RefillLife() => OnRefillLife.Invoke();
    public void SkipLevelLosePanel() => OnLoseSkipLevel.Invoke();
    public void SkipLevelGameplayPanel() => OnGameplaySkipLevel.Invoke();
    public void Setting() => OnSetting.Invoke();
    public void BallSelection() => OnBallSelection.Invoke();
    public void BallsBack() => OnBallsSelectionBack.Invoke();
    public void PermanentMagnet() => OnPermanentMagnet.Invoke();
    public void PortalLevelEnter() => OnEnterPortalLevel.Invoke();
    public void PortalLevelExit() => OnExitPortalLevel.Invoke();

    /// <summary>The extra-time rewarded offer; <see cref="OnExtraTimeClick"/> is raised only when it is granted.</summary>
    public void ExtraTimeClick()
        => RewardedRequest.Show(this, new[] { "viewfail_fallback_rewarded_showed" }, new[] { "viewfail_fallback_rewarded_failed" },
            Array.Empty<string>(), () => OnExtraTimeClick.Invoke());
}
