namespace Classic;

/// <summary>
/// The ball taken for one run with a rewarded ad. It is the ball in play until the scene reloads; the
/// flag lives in memory only, so a reload (or a restart of the game) hands the selected ball back.
/// </summary>
public static class TryBall
{
    public static bool BallTried;
    public static Ball? SelectedBall;

    /// <summary>The ball in play: the tried ball while a try is active, else the selected ball.</summary>
    public static Ball? BallInPlay(BallsManager? balls)
        => BallTried && SelectedBall is not null ? SelectedBall : balls?.SelectedBall;

    /// <summary>Each load of the gameplay scene starts with the selected ball again.</summary>
    public static void Reset()
    {
        BallTried = false;
        SelectedBall = null;
    }
}
