using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// The autoplay player's way with rewarded offers when it takes them: the menu's free coins and the
/// special-reward actor (it waits a little in the menu for one to come), the magnet at the start of a
/// run, the skip when it gives up on a level, the save-me and then the lose panel's skip, extra time on
/// a bonus level, and the double coins on the win panel. Each offer is taken once per scene load.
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
    bool menuCoinsTaken, actorTaken, magnetTaken, doubled, savedMe, loseSkipped;
    int extraTimes;
    float menuSince = -1f, winSince = -1f, playSince = -1f;
    /// <summary>Real seconds into a run before the magnet is taken (the menu's ad has had time to be replaced).</summary>
    public float MagnetAfter = 4f;

    static GameObject? TimeUpPanel(GameManager gm) => Showing(gm.CountdownTimer?.losePanel);

    /// <summary>True when it pressed something (or is holding the menu for an actor) this frame.</summary>
    bool TakeAnOffer(GameManager gm, UITransition t)
    {
        if (!ReferenceEquals(offersFor, gm))
        {
            offersFor = gm;
            menuCoinsTaken = actorTaken = magnetTaken = doubled = savedMe = loseSkipped = false;
            extraTimes = 0;
            menuSince = winSince = playSince = -1f;
        }
        if (Time.unscaledTime < nextPress) return false;

        if (Showing(t.MenuPanel) is { } menu && !AnyOpen(t))
        {
            if (menuSince < 0f) menuSince = Time.unscaledTime;
            if (!menuCoinsTaken && gm.TimeManager?.IsTimeCompleted(TimeManager.MENU_REWARD_COIN) == true)
            {
                menuCoinsTaken = true;
                return Press(menu, "Free Coins Button");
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
