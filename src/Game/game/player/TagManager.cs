using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>A collider a designer describes by value, added to objects at registration.</summary>
public record struct CustomCollider(bool IsTrigger, Vector3 ColliderSize, Vector3 ColliderCenter);

/// <summary>
/// The gameplay scene's tag registry. Every tagged level object joins it as it wakes; it keeps the lists
/// and special objects other components look up (the finish, coins, hurdles, power-ups, portals).
/// </summary>
public class TagManager : Behaviour
{
    public static TagManager? Instance { get; private set; }

    public const string CLASSIC_END_ANIMATION_ADDRESS = "End Animation/End Animation";

    // Designer values.
    public CustomCollider CheckpointCollider = new(true, new Vector3(10f, 6f, 2f), new Vector3(0f, 3f, 0f));
    public float CarJunctionBounceForce = 20f;

    // Registered state.
    public Vector3 EndPos;
    public GameObject? Jetpack;
    public GameObject? Tornado;
    /// <summary>The end-animation object created under the finish of a normal level.</summary>
    public GameObject? ClassicEndAnimationObject;
    /// <summary>The ending of a normal level, made under its finish.</summary>
    public EndAnimation? ClassicEndAnimation;
    /// <summary>The ending of a bonus level (designer reference; a bonus level that brings its own replaces it).</summary>
    public ClassicBonueAnimation? ClassicBonusAnimation;
    public readonly List<GameObject> Hurdles = new();
    public readonly List<GameObject> Pickups = new();
    public GameObject? skybox_Portal;
    public GameObject? miniLevel_Portal;
    public GameObject? miniLevelEnd_Portal;
    public readonly List<Day_Night> AllDayNight = new();
    public Day_Night? CurrentDayNight;

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void TagFunc(Tags tag)
    {
        var go = tag.gameObject;
        switch (tag.Tag)
        {
            case Tag.END:
                EndPos = go.transform.position;
                if (BonusManager.Instance is { BonusLevelActivated: true }) break;
                var prefab = Resources.Load(CLASSIC_END_ANIMATION_ADDRESS);
                if (prefab is null)
                {
                    Debug.LogWarning($"No end animation at '{CLASSIC_END_ANIMATION_ADDRESS}'; the finish of '{go.name}' has none", this);
                    break;
                }
                ClassicEndAnimationObject = Instantiate(prefab, go.transform);
                ClassicEndAnimation = ClassicEndAnimationObject.GetComponent<EndAnimation>();
                break;
            case Tag.PICKUP:
                Pickups.Add(go);
                PickupAnim.Prepare(go);
                // The coins-left label counts down through every number up to this one in play: made now.
                CoinsTornadoManager.Label(Pickups.Count * (GameManager.Main?.CoinConversion ?? 1));
                break;
            case Tag.CHECKPOINT:
                var c = CheckpointCollider;
                go.AddComponent<BoxCollider>(b => { b.size = c.ColliderSize; b.center = c.ColliderCenter; b.isTrigger = c.IsTrigger; });
                break;
            case Tag.INVINCIBLE:
                Hurdles.Add(go);
                break;
            case Tag.CAR_JUNCTION:
                float force = CarJunctionBounceForce;
                go.AddComponent<BOUNCER>(b => b.Multiplier = force);
                Debug.Log("Bouncer Added to " + go.name, this);
                break;
            case Tag.TORNADO:
                Tornado = go;
                Debug.Log(string.Format("Tornado Registered at Pos => {0}", go.transform.position), this);
                break;
            case Tag.JETPACK:
                Jetpack = go;
                break;
            case Tag.NATURE_MODE:
                CurrentDayNight = go.GetComponent<Day_Night>();
                if (CurrentDayNight is not null) AllDayNight.Add(CurrentDayNight);
                UpdateNatureMode();
                Debug.Log("Nature Mode Selected", this);
                break;
            case Tag.SKYBOX_PORTAL:
                skybox_Portal = go;
                break;
            case Tag.MINI_LEVEL_PORTAL:
                miniLevel_Portal = go;
                break;
            case Tag.MINI_LEVEL_END_PORTAL:
                miniLevelEnd_Portal = go;
                break;
        }
    }

    public void UpdateNatureMode() => StartCoroutine(RefreshNatureMode());

    IEnumerator RefreshNatureMode()
    {
        yield return null;
        Debug.Log("Nature Mode Changed from Tag Manager", this);
        foreach (var dayNight in AllDayNight.ToArray())
            if (dayNight.Exists()) dayNight.UpdateNatureMode();
    }

    public void DisableSkyboxPortal()
    {
        if (skybox_Portal.Exists()) skybox_Portal!.SetActive(false);
    }

    public void DisableMiniLevelPortal()
    {
        if (miniLevel_Portal.Exists() && miniLevel_Portal!.transform.parent is { } parent) parent.gameObject.SetActive(false);
    }

    public void DisableMiniLevelEndPortal()
    {
        if (miniLevelEnd_Portal.Exists()) miniLevelEnd_Portal!.SetActive(false);
    }
}
