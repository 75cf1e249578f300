using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// The tutorial scene's manager: the one hand-made teaching track, its prompts (typed magnet text, slow
/// motion), the progress bar and coin label, and the win that stores "Classic Tutorial" and goes on to the
/// main game. The tutorial is level 0 for analytics.
/// </summary>
public class TutorialManager : Behaviour
{
    public static TutorialManager? Main { get; private set; }

    public const string CLASSIC_MODE_SCENE = "ClassicMode";
    /// <summary>The teaching track's resource path.</summary>
    public const string TRACK_ADDRESS = "tutorial/tutorial";
    /// <summary>Slow motion's time scale, and the game seconds a change of speed takes.</summary>
    public const float SlomoScale = 0.1f, SlomoDuration = 1f;

    public TagManager? _tagManager;
    public PlayerReferences? _playerReference;
    public TextAnimationManager? _textAnimationManager;
    public PlayerTutorialTrigger? _playerTutorialTrigger;
    public ItemSpawner? _itemSpawner;
    public readonly GameEvent OnStartEvent = new();
    public GameObject? LoadingPanel, GameplayPanel, WinPanel;
    public Transform? CurrentBall;
    public Image? LevelProgressBar;
    public Text? MagnetText;
    public string MagnetDetail = "";
    public Text? CoinsCollected;
    public Text? TutorialCollectedCoins, TotalCollectedCoins;
    public int _coinConversion = 1;
    public float ShowWinAfter = 1.5f;
    public readonly GameEvent OnWin = new();
    /// <summary>A teaching volume asked for prompt N (the scene shows its text).</summary>
    public readonly GameEvent<int> OnPrompt = new();

    public TagManager? TagManager => _tagManager;
    public PlayerReferences? PlayerReferences => _playerReference;
    public PlayerTutorialTrigger? PlayerTutorialTrigger => _playerTutorialTrigger;
    public TextAnimationManager? TextAnimationManager => _textAnimationManager;
    public int CoinConversion => _coinConversion;

    /// <summary>The stored coin total ("Coins").</summary>
    public int TotalCurrency
    {
        get => Prefs.GetInt(PrefsManager.COINS, 0);
        set => Prefs.SetInt(PrefsManager.COINS, value);
    }

    Tween? slomo;

    protected override void Awake()
    {
        if (!Main.Exists()) Main = this;
    }

    protected override void OnDestroy()
    {
        if (Main == this) Main = null;
        slomo?.Kill();
    }

    static void Log(string name) => VelkorAssets.Firebase.FirebaseManager.Main?.LogEvent(name);

    protected override void Start()
    {
        Time.timeScale = 1f;
        OnStartEvent.Invoke();
        Log("Level_0_Start");
    }

    protected override void Update()
    {
        if (LevelProgressBar is null || _playerReference is null || _tagManager is null) return;
        float length = _tagManager.EndPos.magnitude;
        if (length <= 0f) return;
        float d = Vector3.Distance(_playerReference.transform.position, _tagManager.EndPos);
        LevelProgressBar.fillAmount = Mathf.Clamp01(MathF.Abs(1f - d / length));
    }

    public void OnMagnetTriggered() => _textAnimationManager?.TypeText(MagnetText, MagnetDetail, 0f, 1f);

    /// <summary>Eases the time scale to slow motion or back over one second of game time.</summary>
    public void SetTime(bool Slomo)
    {
        slomo?.Kill();
        float target = Slomo ? SlomoScale : 1f;
        // Game time: the slower it gets, the longer the change takes in real time.
        slomo = Tweens.To(() => Time.timeScale, v => Time.timeScale = v, target, SlomoDuration).SetEase(Ease.Linear).SetUpdate(false).SetLink(gameObject);
    }

    public void UpdateCollectdCoinsText(int Amount)
    {
        if (CoinsCollected is not null) CoinsCollected.text = Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Win()
    {
        // Stored before the win panel: quitting on it never brings the tutorial back.
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);
        Prefs.Save();
        OnWin.Invoke();
        if (GameplayPanel is not null) GameplayPanel.SetActive(false);
        slomo?.Kill();
        Time.timeScale = 1f;
        Invoke(DelayShowWinPanels, ShowWinAfter);
    }

    public void SetEndingCoins()
    {
        _itemSpawner?.ShowWinCash();
        int run = _playerTutorialTrigger?.CoinsCollected ?? 0;
        _textAnimationManager?.CountNumber(TutorialCollectedCoins, 0, run, 5f, 1f);
        _textAnimationManager?.CountNumber(TotalCollectedCoins, 0, TotalCurrency, 6f, 1f);
    }

    public void DelayShowWinPanels()
    {
        Log("Level_0_Winpanel_Visit");
        if (WinPanel is not null) WinPanel.SetActive(true);
    }

    public void NextButton()
    {
        Log("Level_0_Winpanel_Continue_Click");
        ActivateScene();
    }

    public void ActivateScene()
    {
        if (LoadingPanel is not null) LoadingPanel.SetActive(true);
        SceneManager.LoadScene(CLASSIC_MODE_SCENE);
        Debug.Log("Scene Activated", this);
    }
}
