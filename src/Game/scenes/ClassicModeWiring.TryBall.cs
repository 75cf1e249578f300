using Rollout.Engine;

namespace Classic.Scenes;

/// <summary>
/// The try-ball offers' wiring: the component and its panel, the gameplay-start queue's two entries (the
/// panel when its rules allow, then the in-run button), and the run held while the panel is up.
/// </summary>
public static partial class ClassicModeWiring
{
    static TryBall WireTryBall(ClassicModeHud hud, GameManager gm, ActionManager actions, BonusManager bonus)
    {
        var c = hud.TryBallOffer;
        var click = () => AudioManager.Manager?.ButtonClick();
        var tryBall = gm.gameObject.AddComponent<TryBall>(t =>
        {
            t.BallImg = c.BallImage;
            t.WatchedAdText = c.WatchedAds;
            t.GameplayTryBallButton = c.Gameplay.gameObject;
            t.GameplayTryBallIcon = c.GameplayIcon;
            t.ShowAtLevel = 3;
            t.ShowAfterEachLevel = 5;
        });
        gm._tryBall = tryBall;
        tryBall.OnTryBallAd.AddListener(() => ShowVariant(c, tryBall, unlock: false));
        tryBall.OnTryBallUnlock.AddListener(() => ShowVariant(c, tryBall, unlock: true));
        On(c.Try, click, tryBall.SelectTryBall);
        On(c.Unlock, click, tryBall.WatchAdOnUnlockBall);
        On(c.NoThanks, click, tryBall.NoThanks);
        On(c.Gameplay, click, tryBall.GameplayTryBall);
        // The run waits behind the panel: nothing moves and no clock runs until it closes.
        c.Panel.AddComponent<HoldsGameTime>(h => h.Paused = () => hud.Transition.IsOpen(hud.Pause, ClassicModeHud.PauseId));

        var queues = gm.QueueManager;
        if (queues is null) return tryBall;
        var panel = new Condition { QueueName = "TryBall" };
        panel.TargetCondition.AddListener(tryBall.CanShowTryBall);
        panel.OnConditionMatch.AddListener(tryBall.ShowTryBall);
        queues.GameplayStartQueue.conditions.Add(panel);
        // Once the panel (if any) is closed, the in-run offer on an ordinary level while a ball is locked
        // and none is lent for this run; bonus levels keep their buttons hidden.
        var inRun = new Condition { QueueName = "Gameplay TryBall", Unconditional = true };
        inRun.OnConditionMatch.AddListener(() =>
        {
            if (!bonus.BonusLevelActivated && !tryBall.BallTried && gm.BallsManager is { IsAnyBallLocked: true })
            {
                c.Gameplay.gameObject.SetActive(true);
                tryBall.ShowGameplayTryBallOffer();
            }
            queues.ShowGameplayNextQueue();
        });
        queues.GameplayStartQueue.conditions.Add(inRun);
        actions.OnPlay.AddListener(() =>
        {
            queues.SetGameplayStartQueue();
            queues.ShowGameplayNextQueue();
        });
        return tryBall;
    }

    static void ShowVariant(ClassicModeHud.TryBallControls c, TryBall tryBall, bool unlock)
    {
        c.AdVariant.SetActive(!unlock);
        c.UnlockVariant.SetActive(unlock);
        c.BallName.text = tryBall.SelectedBall?.Name.ToUpperInvariant() ?? "";
    }
}

/// <summary>Holds game time at zero while its object is shown; the run goes on when it is hidden, unless paused meanwhile.</summary>
public sealed class HoldsGameTime : Behaviour
{
    /// <summary>True while the pause panel is open (a focus loss can open it under this one): time stays held then.</summary>
    public Func<bool>? Paused;

    protected override void OnEnable() => Time.timeScale = 0f;
    // Kept at zero every frame: a pause and resume under the panel must not let the run start behind it.
    protected override void Update() => Time.timeScale = 0f;
    protected override void OnDisable() => Time.timeScale = Paused?.Invoke() == true ? 0f : 1f;
}
