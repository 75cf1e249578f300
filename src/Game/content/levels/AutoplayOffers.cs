using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// The autoplay player's way with rewarded offers when it takes them: the menu's free coins and the
/// special-reward actor (it waits a little in the menu for one to come), the magnet at the start of a
/// run, the skip when it gives up on a level, the save-me and then the lose panel's skip, extra time on
/// a bonus level, and the double coins on the win panel. Each offer is taken once per scene load. It also
/// shops as a saving player: in the menu it buys the cheapest locked ball its coins cover. The try-ball
/// panel is answered either way: taken (the lent ball, or one ad toward owning it) or declined.
/// </summary>
public sealed partial class Autoplay
{
    /// <summary>Take every rewarded offer instead of declining (the command line's --take-offers).</summary>
    public bool TakeOffers;
    /// <summary>Real seconds the menu is held for a special-reward actor to appear.</summary>
    public float ActorWait = 9f;
    /// <summary>Extra time is taken at most this often in one bonus run; then the level is ended with its coins.</summary>
    public int MaxExtraTime = 2;

    GameManager? offersFor;
    bool menuCoinsTaken, actorTaken, magnetTaken, doubled, savedMe, loseSkipped, shopped, tryBallTaken, gameplayTryBallTaken;
    int extraTimes;
    float menuSince = -1f, winSince = -1f, playSince = -1f, tryBallSince = -1f;
    /// <summary>Real seconds into a run before the magnet is taken (the menu's ad has had time to be replaced).</summary>
    public float MagnetAfter = 4f;

    static GameObject? TimeUpPanel(GameManager gm) => Showing(gm.CountdownTimer?.losePanel);

    void OffersFor(GameManager gm)
    {
        if (ReferenceEquals(offersFor, gm)) return;
        offersFor = gm;
        menuCoinsTaken = actorTaken = magnetTaken = doubled = savedMe = loseSkipped = shopped = tryBallTaken = gameplayTryBallTaken = false;
        extraTimes = 0;
        menuSince = winSince = playSince = tryBallSince = -1f;
    }

    /// <summary>
    /// The try-ball panel before a run. Taking offers: its ad button once (the lent ball, or one ad toward
    /// owning it), then NO THANKS if it stays open; otherwise NO THANKS after a look. True while it is up.
    /// </summary>
    bool AnswerTryBall(GameManager gm, UITransition t)
    {
        OffersFor(gm);
        if (Showing(t.TryBallPanel) is not { } panel) { tryBallSince = -1f; return false; }
        if (tryBallSince < 0f) tryBallSince = Time.unscaledTime;
        if (Time.unscaledTime < nextPress || Time.unscaledTime - tryBallSince < MenuLook) return true;
        // Asked only once it is time to answer: the question lists the panel's tweens.
        if (!t.IsOpen(panel, t.TryBallID)) return true;
        if (TakeOffers && !tryBallTaken)
        {
            tryBallTaken = true;
            if (Press(panel, "Card/Ad Variant/Try") || Press(panel, "Card/Unlock Variant/Unlock")) return true;
        }
        Press(panel, "Card/No Thanks");
        return true;
    }

    /// <summary>True when it pressed something (or is holding the menu for an actor) this frame.</summary>
    bool TakeAnOffer(GameManager gm, UITransition t)
    {
        OffersFor(gm);
        if (Time.unscaledTime < nextPress) return false;

        if (Showing(t.MenuPanel) is { } menu && !AnyOpen(t))
        {
            if (menuSince < 0f) menuSince = Time.unscaledTime;
            if (!menuCoinsTaken && gm.TimeManager?.IsTimeCompleted(TimeManager.MENU_REWARD_COIN) == true)
            {
                menuCoinsTaken = true;
                return Press(menu, "Free Coins Button");
            }
            if (!shopped && gm.BallsShop is { } shop)
            {
                shopped = true;
                if (shop.BuyCheapestAffordable())
                {
                    Debug.Notice(FormattableString.Invariant($"autoplay: bought {gm.BallsManager?.SelectedBall?.Name} with {StoredProgress.Coins} coins left"));
                    nextPress = Time.unscaledTime + 1f;
                    return true;
                }
            }
            var rewards = gm.GetComponent<SpecialRewards>();
            if (!actorTaken && rewards?.ActiveActor is { } actor && actor.GetComponentInChildren<ActorTap>() is { } tap && tap.ScreenSpot(out var at, out _))
            {
                actorTaken = true;
                InputSimulator.Click(at);
                nextPress = Time.unscaledTime + 1f;
                return true;
            }
            // Hold the swipe while an actor may still come.
            return !actorTaken && rewards is not null && Time.unscaledTime - menuSince < ActorWait;
        }

        if (Showing(t.GameplayPanel) is { } play && gm.PlayerReferences?.PlayerController is { IsStall: false })
        {
            if (playSince < 0f) playSince = Time.unscaledTime;
            if (!magnetTaken && Time.unscaledTime - playSince >= MagnetAfter && play.transform.Find("Magnet Button") is { gameObject.activeInHierarchy: true })
            {
                magnetTaken = true;
                return Press(play, "Magnet Button");
            }
            if (!gameplayTryBallTaken && Time.unscaledTime - playSince >= 1.5f && play.transform.Find("Try Ball Button") is { gameObject.activeInHierarchy: true })
            {
                gameplayTryBallTaken = true;
                return Press(play, "Try Ball Button");
            }
            if (GaveUp(gm) && Press(play, "Skip Button")) return true;
        }

        if (TimeUpPanel(gm) is { } timeUp && extraTimes < MaxExtraTime)
        {
            extraTimes++;
            return Press(timeUp, "Card/Extra Time");
        }

        if (Showing(t.WinPanel) is { } win)
        {
            if (winSince < 0f) winSince = Time.unscaledTime;
            if (!doubled && Time.unscaledTime - winSince >= 1f)
            {
                doubled = true;
                return Press(win, "Card/Double Coins");
            }
        }
        else winSince = -1f;

        if (Showing(t.LosePanel) is { } lose)
        {
            if (!savedMe && !gm.RefillTriggered)
            {
                savedMe = true;
                return Press(lose, "Card/Save Me");
            }
            if (!loseSkipped)
            {
                loseSkipped = true;
                return Press(lose, "Card/Skip Level");
            }
        }
        return false;
    }
}
