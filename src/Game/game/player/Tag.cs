namespace Classic;

/// <summary>What a level object is. The values are stored in level data, so they never change.</summary>
public enum Tag
{
    PLAYER = 0,
    FALL_DETECTOR = 1,
    METAL = 2,
    PLASTIC = 3,
    RUBBER = 4,
    BOX = 5,
    END = 6,
    PICKUP = 7,
    SIDE_FENCE = 8,
    CHECKPOINT = 9,
    LIFT = 10,
    JUMP = 11,
    BOX_PARENT = 12,
    INVINCIBLE = 13,
    IGNORE_PLAYER = 14,
    CAR_JUNCTION = 15,
    TORNADO = 16,
    JETPACK = 17,
    CONE = 18,
    NATURE_MODE = 19,
    PIN = 20,
    SKYBOX_PORTAL = 21,
    MINI_LEVEL_PORTAL = 22,
    MINI_LEVEL_END_PORTAL = 23,
    DOOR = 24,
}
