using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>Restarts the interface's attention tweens: the not-enough-coins shake, a thumbs-up and the coin button.</summary>
public class UIAnimation : Behaviour
{
    public const string NO_COINS_ID = "NoCoins";
    public const string THUMBS_UP_ID = "ThumbsUp";

    public TweenAnimation? CoinButtoTween;
    /// <summary>The coin image put back in place when the coin-button tween restarts.</summary>
    public Transform? LastCoin;
    /// <summary>Real-time seconds before the coin-button tween restarts.</summary>
    public float CoolDownTime = 1f;
    /// <summary>Holds the tweens with id "NoCoins".</summary>
    public TweenAnimation? NoCoinTween;
    /// <summary>Holds the tweens with id "ThumbsUp".</summary>
    public TweenAnimation? ThumbsUpTween;
    public bool _closeMenuTween;

    /// <summary>While set, <see cref="AnimateCoinButton"/> starts nothing.</summary>
    public bool CloseMenuTween { get => _closeMenuTween; set => _closeMenuTween = value; }

    public void NoCoinsTween() => RestartOn(NoCoinTween, NO_COINS_ID);

    public void ThumbsUp_Tween() => RestartOn(ThumbsUpTween, THUMBS_UP_ID);

    public void AnimateCoinButton()
    {
        if (_closeMenuTween) return;
        StartCoroutine(CoinButtonAfterCooldown());
    }

    IEnumerator CoinButtonAfterCooldown()
    {
        yield return new WaitForSecondsRealtime(CoolDownTime);
        if (CoinButtoTween.Exists()) CoinButtoTween!.Restart();
        else Debug.LogWarning("UIAnimation: no coin-button tween to restart", this);
        if (LastCoin.Exists())
        {
            LastCoin!.localPosition = Vector3.zero;
            LastCoin.localRotation = Quaternion.identity;
        }
    }

    void RestartOn(TweenAnimation? holder, string id)
    {
        if (!holder.Exists())
        {
            Debug.LogWarning($"UIAnimation: no tween object for '{id}'", this);
            return;
        }
        if (TweenAnimation.RestartById(holder!.gameObject, id) == 0)
            Debug.LogWarning($"UIAnimation: no tween with id '{id}' on {holder.name}", this);
    }
}
