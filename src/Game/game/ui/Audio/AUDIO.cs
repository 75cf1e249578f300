/*
 * Gives callers and the stock clip table one shared spelling for each sound. GameSounds builds its
 * rows from these constants, and AudioManager finds a row by exact string equality, so a name
 * without a row plays nothing and logs a warning. A new stock sound needs a constant, an entry in
 * All and a row there.
 */
namespace Classic;

/// <summary>
/// The sound names the code plays. They are matched against the clip table's names, so spaces and
/// capitals count.
/// </summary>
public static class AUDIO
{
    public const string END = "End";
    public const string BOX = "Box";
    /// <summary>
    /// The stock row's haptic is 0, and DefaultTable allows vibration only above 0, so it stays
    /// buzz-free.
    /// </summary>
    public const string LIFT = "Lift";
    public const string LOSE = "Lose";
    public const string BALL = "Ball";
    public const string PICKUP = "Pickup";
    public const string METAL = "Metal";
    public const string PLASTIC = "Plastic";
    public const string RUBBER = "Rubber";
    public const string PLAYER = "Player";
    public const string YAHOO = "Yahoo";
    /// <summary>
    /// ButtonClick sends this through PlayOneShot, so a press also requests the hit duck.
    /// </summary>
    public const string CLICK = "Click";
    public const string GIGGLE = "Giggle";
    public const string JETPACK = "Jetpack";
    public const string RESPAWN = "Respawn";
    public const string AIR_TIME = "AirTime";
    public const string CHECKPOINT = "Checkpoint";
    public const string INVINCIBLE = "Invincible";
    public const string SPEED_BUMP = "Speed_Bump";
    public const string BOWLING_PIN = "Bowling_Pin";
    public const string FREETIME_IN = "FreeTimeIn";
    public const string FREETIME_OUT = "FreeTimeOut";
    public const string NO_MORE_LIFE = "NoMoreLife";
    public const string HURDLE_ROTATE = "Hurdle_Rotate";
    public const string TRAMPOLINE_BIG = "Trampoline_Big";
    public const string TRAMPOLINE_SMALL = "Trampoline_Small";
    public const string CAR_JUNCTION = "Car_Junction";
    /// <summary>
    /// Has a space where Car_Junction has an underscore; a row named "Car_Skid" would not match.
    /// </summary>
    public const string CAR_SKID = "Car Skid";
    public const string CAR_IDLE = "Car Idle";
    public const string VANISH = "Vanish";

    /// <summary>Every name above, in table order.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        END, BOX, LIFT, LOSE, BALL, PICKUP, METAL, PLASTIC, RUBBER, PLAYER, YAHOO, CLICK, GIGGLE, JETPACK,
        RESPAWN, AIR_TIME, CHECKPOINT, INVINCIBLE, SPEED_BUMP, BOWLING_PIN, FREETIME_IN, FREETIME_OUT,
        NO_MORE_LIFE, HURDLE_ROTATE, TRAMPOLINE_BIG, TRAMPOLINE_SMALL, CAR_JUNCTION, CAR_SKID, CAR_IDLE, VANISH,
    };
}
