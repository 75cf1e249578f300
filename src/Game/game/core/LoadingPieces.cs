/*
 * Runs two independent start-up effects: a fixed tween sequence on a light that ends by activating
 * an object, and a stored 0/1 toggle that picks which of two events to raise.
 */
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>The loading screen's light blink, then the ball appears.</summary>
public class LoadingAnimation : Behaviour
{
    public Image? MainFocusLight;
    public GameObject? Ball;

    protected override void Start()
    {
        // Without a light no sequence is built, so Ball is not activated from here either.
        if (MainFocusLight is null) return;
        var light = MainFocusLight;
        var seq = Tweens.Sequence().SetLink(light);
        // Six 0.2 s blinks take 1.2 s and the tail 0.875 s, so Ball appears after about 2.1 s.
        for (int i = 0; i < 6; i++)
        {
            seq.Append(light.TweenAlpha(0.2f, 0.1f).SetEase(Ease.Linear));
            seq.Append(light.TweenAlpha(0.8f, 0.1f).SetEase(Ease.Linear));
        }
        seq.Append(light.TweenAlpha(0f, 0.25f).SetEase(Ease.Linear));
        // Alpha is already 0, so this step only holds the dark for another 0.25 s.
        seq.Append(light.TweenAlpha(0f, 0.25f).SetEase(Ease.Linear));
        seq.Append(light.TweenAlpha(0.1f, 0.25f).SetEase(Ease.Linear));
        seq.Append(light.TweenAlpha(1f, 0.125f).SetEase(Ease.InOutQuad));
        seq.OnComplete(() => { if (Ball.Exists()) Ball!.SetActive(true); });
    }
}

/// <summary>Alternates between two designer variants on consecutive launches.</summary>
public class LoadingEvent : Behaviour
{
    public GameEvent SnowMan1 = new();
    public GameEvent SnowMan2 = new();

    public int SnowMan
    {
        get => Prefs.GetInt(PrefsManager.SNOWMAN, 0);
        set => Prefs.SetInt(PrefsManager.SNOWMAN, value);
    }

    protected override void Start() => ActivateOneRandomly();

    public void ActivateOneRandomly()
    {
        // Strict alternation, not chance: a missing key reads 0, so the first run stores 1 and
        // raises SnowMan2, the next stores 0 and raises SnowMan1.
        SnowMan = SnowMan == 0 ? 1 : 0;
        if (SnowMan != 0) SnowMan2.Invoke();
        else SnowMan1.Invoke();
    }
}
