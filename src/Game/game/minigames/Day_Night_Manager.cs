using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// Owns the nature modes of the gameplay scene and applies them: the sky, the sun, the ground colour,
/// the night grade (<see cref="Volume"/>) and, through the tag registry, the level's night objects.
/// The player cycles four modes with <see cref="SkyboxChangeButton"/>; the choice is stored.
/// </summary>
public class Day_Night_Manager : Behaviour
{
    // Designer values.
    /// <summary>Pictures for the mini-level portals, parallel to <see cref="PortalMiniGameSkyboxes"/>.</summary>
    public Sprite[] skyboxImg = Array.Empty<Sprite>();
    public GameObject? SkyboxChangeButton;
    /// <summary>The night grade over the picture.</summary>
    public GameObject? Volume;
    public Material? GroundMat;
    public Light? DirectionalLight;
    /// <summary>The player's modes; indexes 0 to 3 are used.</summary>
    public NatureMode[] NatureModes = Array.Empty<NatureMode>();
    public NatureMode[] PortalMiniGameSkyboxes = Array.Empty<NatureMode>();
    public NatureMode? BonusMode;
    /// <summary>Materials of lit windows: their glow follows the mode's <see cref="NatureMode.windowGlow"/>.</summary>
    public Func<IEnumerable<Material>>? WindowMaterials;
    /// <summary>Materials of coins: their glow follows the mode's <see cref="NatureMode.coinGlow"/>.</summary>
    public Func<IEnumerable<Material>>? CoinMaterials;
    /// <summary>Whether a bonus level is being played (the bonus manager answers).</summary>
    public Func<bool>? BonusLevelActive;
    /// <summary>Called after every mode change with the index now stored (the button's caption listens).</summary>
    public Action<int>? ModeChanged;
    /// <summary>The level's own four looks (its theme's sky and fog), asked once the level is in place; null keeps <see cref="NatureModes"/>.</summary>
    public Func<NatureMode[]?>? LevelModes;
    /// <summary>Whether the level in play is a night level: it shows a night mode even when the player has picked a day one.</summary>
    public Func<bool>? NightLevel;

    static Day_Night_Manager? current;

    /// <summary>
    /// The mode index on screen: the stored one, moved on to its night counterpart (2 or 3) in a night level.
    /// The night grade and the night objects follow it; the stored choice is not changed.
    /// </summary>
    public static int ShownNatureMode
    {
        get
        {
            int stored = StoredNatureMode;
            bool night = current is not null && current && current.nightLevel;
            return night && !IsNightIndex(stored) ? stored + 2 : stored;
        }
    }

    bool nightLevel;
    NatureMode[]? designerModes;
    NatureMode? designerBonus;

    /// <summary>One slot shared by every portal: the mode chosen by the portal set up last.</summary>
    public NatureMode? PortalNatureMode;

    /// <summary>The mode whose look is on screen now.</summary>
    public NatureMode? Applied { get; private set; }

    public const int ModeCount = 4;

    public static int StoredNatureMode => Prefs.GetInt(PrefsManager.NATURE_MODE, 0);

    public int CurrentNatureMode
    {
        get => StoredNatureMode;
        set => Prefs.SetInt(PrefsManager.NATURE_MODE, value);
    }

    /// <summary>Modes 2 and 3 are the night ones: the grade and the night objects follow the index, not the mode's type.</summary>
    public static bool IsNightIndex(int mode) => mode != 0 && mode != 1;

    protected override void Start() => ApplyLevelLook();

    /// <summary>Takes the look of the level in play (its theme's modes, a night level's night, the bonus look) and applies it.</summary>
    public void ApplyLevelLook()
    {
        current = this;
        nightLevel = NightLevel?.Invoke() == true;
        bool bonusLevel = BonusLevelActive?.Invoke() == true;
        designerModes ??= NatureModes;
        designerBonus ??= BonusMode;
        NatureModes = designerModes;
        BonusMode = designerBonus;
        if (LevelModes?.Invoke() is { Length: >= ModeCount } own)
        {
            NatureModes = own;
            // A themed bonus field shows its theme instead of the plain bonus sky.
            if (bonusLevel) BonusMode = own[Shown];
        }
        if (bonusLevel) ChangeBonusSkybox();
        else UpdateNatureMode();
    }

    /// <summary>The mode button: the next of the four modes, stored.</summary>
    public void ChangenatureMode()
    {
        int next = CurrentNatureMode + 1;
        CurrentNatureMode = next >= ModeCount ? 0 : next;
        UpdateNatureMode();
    }

    public void UpdateNatureMode()
    {
        Debug.Log("Nature Mode Changed", this);
        Apply(ModeAt(NatureModes, Shown));
        TagManager.Instance?.UpdateNatureMode();
        SetVolume();
        ModeChanged?.Invoke(CurrentNatureMode);
    }

    public void ChangeBonusSkybox()
    {
        Apply(BonusMode ?? ModeAt(NatureModes, 0));
        if (SkyboxChangeButton.Exists()) SkyboxChangeButton!.SetActive(false);
        TagManager.Instance?.UpdateNatureMode();
        SetVolume();
    }

    void SetVolume()
    {
        if (Volume.Exists()) Volume!.SetActive(IsNightIndex(Shown));
    }

    int Shown => nightLevel && !IsNightIndex(CurrentNatureMode) ? CurrentNatureMode + 2 : CurrentNatureMode;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    // --- portal modes ----------------------------------------------------------------------------

    /// <summary>A mode for a skybox portal: any of the player's modes but the first.</summary>
    public NatureMode? GivePortalSkybox()
    {
        if (NatureModes.Length < 2) return NatureModes.Length == 1 ? Keep(NatureModes[0]) : null;
        return Keep(NatureModes[Rollout.Engine.Random.Range(1, NatureModes.Length)]);
    }

    /// <summary>A picture sky for a mini-level portal, with its sprite.</summary>
    public (NatureMode? mode, Sprite? sprite) GiveMiniGamePortal()
    {
        if (PortalMiniGameSkyboxes.Length == 0) return (null, null);
        int a = Rollout.Engine.Random.Range(0, PortalMiniGameSkyboxes.Length);
        var sprite = a < skyboxImg.Length ? skyboxImg[a] : null;
        PortalNatureMode = PortalMiniGameSkyboxes[a];
        Debug.Log("Portal nature Mode" + (PortalNatureMode.skybox?.name ?? ""), this);
        Debug.Log("Sprite of Skybox" + (sprite?.name ?? ""), this);
        return (PortalNatureMode, sprite);
    }

    /// <summary>The end portal leads back to the player's own mode.</summary>
    public NatureMode? GiveMiniGameEndPortal() => Keep(ModeAt(NatureModes, Shown));

    NatureMode? Keep(NatureMode? mode)
    {
        PortalNatureMode = mode;
        return mode?.Copy();
    }

    public void ChangePortalSkybox()
    {
        Apply(PortalNatureMode);
        TagManager.Instance?.DisableSkyboxPortal();
    }

    public void ChangeMiniGameSkyboxPortal()
    {
        Apply(PortalNatureMode);
        TagManager.Instance?.DisableMiniLevelPortal();
    }

    public void ChangeSkyBoxTodefault()
    {
        Apply(PortalNatureMode);
        TagManager.Instance?.DisableMiniLevelEndPortal();
    }

    // --- applying a look -------------------------------------------------------------------------

    static NatureMode? ModeAt(NatureMode[] modes, int index)
    {
        if (modes.Length == 0) return null;
        if (index >= 0 && index < modes.Length) return modes[index];
        // A stored index this build has no mode for (a damaged store): the first look, said once.
        Debug.LogWarning($"Nature mode {index} does not exist (0 to {modes.Length - 1}); showing mode 0");
        return modes[0];
    }

    /// <summary>Sky, sun, ground, ambient, fog and window glow take the mode's values.</summary>
    public void Apply(NatureMode? m)
    {
        if (m is null) return;
        Applied = m;
        if (m.skybox is not null) RenderSettings.skybox = m.skybox;
        if (DirectionalLight.Exists())
        {
            DirectionalLight!.color = m.lightColor;
            DirectionalLight.intensity = m.lightIntensity;
        }
        if (GroundMat is not null) GroundMat.color = m.groundWater;
        RenderSettings.ambientLight = m.ambient;
        RenderSettings.fogColor = m.fogColor;
        if (m.fogEnd > m.fogStart && m.fogStart >= 0f)
        {
            RenderSettings.fogStartDistance = m.fogStart;
            RenderSettings.fogEndDistance = m.fogEnd;
        }
        if (WindowMaterials is not null)
            foreach (var w in WindowMaterials()) w.SetColor("_EmissionColor", w.color * m.windowGlow);
        if (CoinMaterials is not null)
            foreach (var c in CoinMaterials()) c.SetColor("_EmissionColor", c.color * m.coinGlow);
    }
}
