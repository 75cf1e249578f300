using System.Collections;
using Rollout.Engine;
using VelkorAssets.AdMob;

namespace Classic;

/// <summary>
/// The menu's special reward: at intervals one of the actors crosses or peeks into the menu, in a fixed
/// round-robin order; tapping it offers a rewarded ad worth 500 coins. All waits run on game time.
/// </summary>
public class SpecialRewards : Behaviour
{
    public const int SIDE_ACTOR = 2;
    public const int REWARD_COINS = 500;

    public float DelayShowOffer = 5f;
    public GameObject[] Actors = Array.Empty<GameObject>();
    public string[] TweenNames = { "Snail", "Monkey", "Side Jocker", "Cycle Jocker" };

    bool _pauseRewardedAdOffer;
    bool _stopRewardedAdOffer;
    bool _rewardedAdAccepted;
    bool _rewardedAdAnimCompleted = true;
    int _currentActor;

    public bool PauseRewardedAdOffer { get => _pauseRewardedAdOffer; set => _pauseRewardedAdOffer = value; }
    public bool StopRewardedAdOffer { get => _stopRewardedAdOffer; set => _stopRewardedAdOffer = value; }
    public bool RewardedAdAccepted { get => _rewardedAdAccepted; set => _rewardedAdAccepted = value; }
    public bool RewardedAdAnimCompleted { get => _rewardedAdAnimCompleted; set => _rewardedAdAnimCompleted = value; }

    /// <summary>Index of the actor that comes next.</summary>
    public int CurrentActor => _currentActor;

    /// <summary>The actor on screen, if any.</summary>
    public GameObject? ActiveActor => Actors.FirstOrDefault(a => a.Exists() && a.activeSelf);

    public void ShowMenuRewardOffer() => StartCoroutine(OfferLoop());

    IEnumerator OfferLoop()
    {
        // The loop runs for the whole menu and play: its waits are made once, not on every round.
        var delay = new WaitForSeconds(DelayShowOffer);
        var animDone = new WaitUntil(() => RewardedAdAnimCompleted);
        var unpaused = new WaitWhile(() => PauseRewardedAdOffer);
        while (true)
        {
            if (StopRewardedAdOffer) yield break;
            delay.seconds = DelayShowOffer;
            yield return delay;
            yield return animDone;
            yield return unpaused;
            delay.seconds = DelayShowOffer;
            if (RewardedAdAccepted) yield return delay;
            SetActor();
        }
    }

    public void SetActor()
    {
        if (Actors.Length == 0) return;
        if (_currentActor >= Actors.Length) _currentActor = 0;
        foreach (var a in Actors) if (a.Exists()) a.SetActive(false);
        var actor = Actors[_currentActor];
        if (actor.Exists())
        {
            actor.SetActive(true);
            if (_currentActor < TweenNames.Length) TweenAnimation.RestartById(TweenHost(_currentActor), TweenNames[_currentActor]);
        }
        RewardedAdAccepted = false;
        RewardedAdAnimCompleted = false;
        _currentActor++;
    }

    /// <summary>The side actor's tween sits on its child; every other actor carries its own.</summary>
    GameObject? TweenHost(int index)
    {
        var actor = Actors[index];
        if (index == SIDE_ACTOR) return actor.transform.childCount > 0 ? actor.transform.GetChild(0).gameObject : null;
        return actor;
    }

    public void SideJockerBackAnim() => StartCoroutine(SideBack());

    IEnumerator SideBack()
    {
        yield return new WaitForSeconds(DelayShowOffer);
        if (Actors.Length > SIDE_ACTOR && TweenNames.Length > SIDE_ACTOR) TweenAnimation.RewindById(TweenHost(SIDE_ACTOR), TweenNames[SIDE_ACTOR]);
        yield return new WaitForSeconds(1f);
        RewardedAdAnimCompleted = true;
    }

    public void AdClick()
    {
        RewardedRequest.Log("SpecialReward_RVD_Click", this);
        RewardedRequest.Log(AdManager.Main is { CanShowAd: true } ? "SpecialReward_RVD_Click_online" : "SpecialReward_Click_offline", this);
        GameManager.Main?.RewardedClickEvent();
        RewardedRequest.Show(this, new[] { "SpecialReward_RVD_Showed" }, new[] { "SpecialReward_RVD_Failed" },
            new[] { "SpecialReward_RVD_Received" }, () =>
            {
                RewardedAdAccepted = true;
                RewardedAdAnimCompleted = true;
                foreach (var a in Actors) if (a.Exists()) a.SetActive(false);
                StoredProgress.Coins += REWARD_COINS;
                GameManager.Main?.ItemSpawner?.SpecialReward();
            });
    }
}

/// <summary>
/// Makes an actor tappable: a press within its on-screen size (its centre and <see cref="Radius"/> in
/// world units, seen through the main camera) raises <see cref="Tapped"/>.
/// </summary>
public class ActorTap : Behaviour
{
    public float Radius = 0.8f;
    public readonly GameEvent Tapped = new();

    /// <summary>Where the actor is on the screen, and how far from there a press still counts, in pixels.</summary>
    public bool ScreenSpot(out Vector2 at, out float reach)
    {
        at = default;
        reach = 0f;
        var cam = Camera.main;
        if (cam is null || !cam) return false;
        Vector3 c = cam.WorldToScreenPoint(transform.position);
        if (c.z <= 0f) return false;
        Vector3 e = cam.WorldToScreenPoint(transform.position + cam.transform.up * Radius);
        at = new Vector2(c.x, c.y);
        reach = MathF.Max(24f, (new Vector2(e.x, e.y) - at).magnitude);
        return true;
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || !ScreenSpot(out var at, out float reach)) return;
        if ((Input.mousePosition - at).magnitude <= reach) Tapped.Invoke();
    }
}
