using Classic.Levels;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The portal level scene's one component: builds the portal level in turn (1 to 4 across the player's
/// life), and on the way back unloads the scene and puts the ball back on the main track.
/// </summary>
public class PortalMiniGame : Behaviour
{
    public static PortalMiniGame? instance { get; private set; }

    public const string SCENE_NAME = "Porta_Mini_Game";
    public const string PORTAL_LEVEL_ADDRESS = "Portal_lvls/Portal_lvl";
    /// <summary>Portal levels played in turn before the series starts again.</summary>
    public const int PortalLevels = 4;
    /// <summary>Where the ball starts a portal level (the game manager's start placement).</summary>
    public static readonly Vector3 StartPosition = new(0f, 2f, 0f);

    /// <summary>The stored portal level; writing wraps to 1 after the last one. A stored 0 or below is used as it is.</summary>
    public int PORTALLEVEL
    {
        get => Prefs.GetInt(PrefsManager.PORTAL_LEVEL, 1);
        set => Prefs.SetInt(PrefsManager.PORTAL_LEVEL, value <= PortalLevels ? value : 1);
    }

    /// <summary>The portal level built for this trip (null when its file could not be served).</summary>
    public GameObject? Level { get; private set; }
    /// <summary>The resource path of this trip's portal level.</summary>
    public string LevelAddress { get; private set; } = "";

    /// <summary>The main track's respawn point, kept for the way back while the portal level has its own.</summary>
    public Vector3 MainCheckpoint { get; private set; }
    bool back;

    protected override void Awake()
    {
        if (!instance.Exists()) instance = this;
        LevelAddress = PORTAL_LEVEL_ADDRESS + PORTALLEVEL.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Level = LevelLoader.Instantiate(LevelAddress, transform);
        if (Level is null)
            Debug.Notice($"Portal level '{LevelAddress}' cannot be played ({LevelLoader.RefusalOf(LevelAddress) ?? "it is missing from the level resources"}); going back to the main track");
        var gm = GameManager.Main;
        // A fall in the portal level starts it again; the main track's checkpoint waits for the way back.
        if (gm?.PlayerReferences?.PlayerTrigger is { } rules)
        {
            MainCheckpoint = rules.Checkpoint;
            rules.Checkpoint = StartPosition;
        }
        if (Level is not null && FindObjectOfType<TrackCamera>() is { } cam) cam.Level = Level.transform;
        gm?.ResetCam();
    }

    protected override void Update()
    {
        // Without a level there is nothing to play: once the trip in has settled, come straight back.
        if (Level is null && !back && GameManager.Main is { } gm && gm.CurrentLevel is { } main && !main.gameObject.activeSelf)
            gm.ExitEndMiniPortal();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void GoBackToMainScene()
    {
        if (back) return;
        back = true;
        SceneManager.UnloadSceneAsync(gameObject.scene);
        var gm = GameManager.Main;
        if (gm?.Day_Night_Manager is { } nature) nature.ChangeSkyBoxTodefault();
        else TagManager.Instance?.DisableMiniLevelEndPortal();
        if (FindObjectOfType<TrackCamera>() is { } cam) cam.Level = null;
        if (gm is null) return;
        if (gm.CurrentLevel is not null) gm.CurrentLevel.gameObject.SetActive(true);
        if (gm.PlayerReferences?.PlayerTrigger is { } rules) rules.Checkpoint = MainCheckpoint;
        gm.RespawnPlayer();
    }

    public void PortalLevelIncrement() => PORTALLEVEL = PORTALLEVEL + 1;

    public void PortalLevelExitTrigger() => GameManager.Main?.ActionManager?.PortalLevelExit();
}
