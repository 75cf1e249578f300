using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// The autoplay player on the bowling board of a win: it looks, taps to bowl as the ball faces the pins, then declines what the
/// board offers (with <see cref="TakeOffers"/> it takes one more throw once, and claims a won ball).
/// </summary>
public sealed partial class Autoplay
{
    BowlingPinManager? bowling;
    GameManager? bowlingFor;
    float boardSince = -1f;
    bool thrown, throwTaken;

    /// <summary>The swing's yaw, degrees, between which the autoplay lets go of the ball.</summary>
    const float AimFrom = 0.5f, AimTo = 4f;

    /// <summary>Boards played to their end in this run.</summary>
    public int BoardsPlayed { get; private set; }

    /// <summary>True while the board is up: the autoplay has the controls there.</summary>
    bool PlayBowling(GameManager gm)
    {
        if (!ReferenceEquals(bowlingFor, gm))
        {
            bowlingFor = gm;
            bowling = FindObjectOfType<BowlingPinManager>();
            throwTaken = false;
        }
        if (bowling is null || Showing(bowling.PinBallBoard) is null)
        {
            if (boardSince >= 0f && bowling is not null)
            {
                BoardsPlayed++;
                Debug.Notice($"autoplay: bowling: {bowling.LastPinsDown} pins down, bar at {BowlingPinManager.PinballReward}");
            }
            boardSince = -1f;
            return false;
        }
        float now = Time.unscaledTime;
        if (boardSince < 0f) { boardSince = now; thrown = false; }
        if (now - boardSince < MenuLook || now < nextPress) return true;

        var bowl = bowling.Ball?.GetComponent<Bowl>();
        if (bowl is { AlreadyShoot: false } && !thrown)
        {
            // Aims: lets go as the swing faces the head pin (the ball hooks a little to the right).
            if (bowl.transform.eulerAngles.y is < AimFrom or > AimTo) return true;
            thrown = true;
            InputSimulator.Click(new Vector2(Screen.width * 0.5f, Screen.height * 0.45f));
            nextPress = now + 1f;
            return true;
        }
        if (Showing(bowling.RewardCanvas) is { } reward && Showing(bowling.GetRewardButton) is not null)
            Press(reward, TakeOffers ? "Card/Claim" : "Card/No Thanks");
        else if (Showing(bowling.GetMoreChanceCanvas) is { } more)
        {
            if (TakeOffers && !throwTaken && Press(more, "Throw Again")) { throwTaken = true; thrown = false; }
            else Press(more, "No Thanks");
        }
        else if (bowling.GetMoreChanceCanvas?.transform.parent is { } ui && ui.Find("Leave") is { gameObject.activeInHierarchy: true })
            Press(ui.gameObject, "Leave");
        return true;
    }
}
