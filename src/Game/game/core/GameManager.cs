using System.Collections;
using Rollout.Engine;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The hub of the gameplay scene: holds the scene's managers, the session properties backed by the
/// persisted store, picks and instantiates the level, puts the ball on the player, places and resets the
/// player and the camera, and reloads the scene.
/// </summary>
[ExecutionOrder(-50)]
public partial class GameManager : Behaviour
{
    public static GameManager? Main { get; private set; }

    public const string MAGNET_ADDRESS = "Magnet";
    public const string LEVEL_ADDRESS = "levels/lvl";

    // Collaborators (designer references).
    public QueueManager? _queueManager;
    public ActionManager? _actionManager;
    public PlayerReferences? _playerReferences;
    public SceneLoader? _sceneLoader;
    public BonusManager? _bonusManager;
    public BonusManager? BonusManager => _bonusManager;
    /// <summary>The bonus-level reference of the bonus level in play.</summary>
    public Bonus_Level_Reference? _BonusLevelReference;
    /// <summary>The pointer at the next remaining bonus coin.</summary>
    public Arrow? Arrow { get; set; }
    /// <summary>The scene's nature-mode manager.</summary>
    public Day_Night_Manager? Day_Night_Manager { get; set; }
    public UImanager? _uiManager;
    public TextAnimationManager? _textAnimationManager;
    public UITransition? _uiTransition;
    public ItemSpawner? _itemSpawner;
    public BallsManager? _ballsManager;
    public TimeManager? _timeManager;
    public BallsShop? _ballsShop;
    public FreeTime? _freeTime;
    public TryBall? _tryBall;
    public UImanager? UImanager => _uiManager;
    public TextAnimationManager? TextAnimationManager => _textAnimationManager;
    public UITransition? UITransition => _uiTransition;
    public ItemSpawner? ItemSpawner => _itemSpawner;
    public BallsManager? BallsManager => _ballsManager;
    public TimeManager? TimeManager => _timeManager;
    public BallsShop? BallsShop => _ballsShop;
    public FreeTime? FreeTime => _freeTime;
    public TryBall? TryBall => _tryBall;
    public QueueManager? QueueManager => _queueManager;
    public ActionManager? ActionManager => _actionManager;
    public PlayerReferences? PlayerReferences => _playerReferences;
    public SceneLoader? SceneLoader => _sceneLoader;
    public TagManager? _tagManager;
    public UIAnimation? _uiAnimation;
    public TagManager? TagManager => _tagManager;
    public UIAnimation? UIAnimation => _uiAnimation;

    /// <summary>Plays the ball's jiggle on the model in play (wired to the squash effect).</summary>
    public Action<Transform>? PlayJiggle;

    // Designer values.
    public Transform? LevelParent;
    public Transform? _checkpoint;
    public Transform? _checkpointTitle;
    public Transform? _playerCam;
    public GameObject? _skilLevelOnGameplay;
    public int _totalLife = 3;
    public int _totalLevels = 15;
    public int _coinConversion = 1;
    public float LoadingDuration = 1f;
    public int _showBonusAfterLevel = 4;
    public int _startRandomLevelFrom = 5;
    public int _showSkipButtonOnLifeLeft = 1;
    public Vector3 _camStartPos = new(0f, 6f, -10f);

    // Runtime.
    public Vector3 _camPos;
    Transform? _currentBall;
    public Transform? CurrentLevel;
    int _lifeLeft;
    int _currentInitializedLevel;
    bool refillTriggered;
    public int checkpoint;

    static FirebaseManager? Store => FirebaseManager.Main;

    // --- session properties ----------------------------------------------------------------------

    public int Level { get => StoredProgress.Level; set => StoredProgress.Level = value; }
    public int TotalCurrency { get => StoredProgress.Coins; set => StoredProgress.Coins = value; }
    public int MagnetReceived { get => Prefs.GetInt(PrefsManager.MEGNET_RECEIVED, 0); set => Prefs.SetInt(PrefsManager.MEGNET_RECEIVED, value); }
    public int LifeLeft { get => _lifeLeft; set => _lifeLeft = value; }
    public int TotalLife => _totalLife;
    public int CoinConversion => _coinConversion;
    public int ShowBonusAfterLevel => _showBonusAfterLevel;
    public bool RefillTriggered { get => refillTriggered; set => refillTriggered = value; }
    public int CurrentInitializedLevel => _currentInitializedLevel;
    public int SetTimeScale { set => Time.timeScale = value; }

    public Transform? CurrentBall
    {
        get => _currentBall;
        set
        {
            _currentBall = value;
            if (value is null) return;
            var refs = PlayerReferences;
            if (refs is not null) refs.gameObject.SetActive(true);
            if (refs?.PlayerGFX is { } gfx)
            {
                value.SetParent(gfx, false);
                value.localPosition = Vector3.zero;
                value.localRotation = Quaternion.identity;
            }
            value.gameObject.SetActive(true);
            value.GetComponent<BallParts>()?.SetParts(true);
        }
    }

    // --- lifecycle -------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (!Main.Exists()) Main = this;
        Input.multiTouchEnabled = false;
        if (SystemInfo.systemMemorySize >= 6000) Application.targetFrameRate = 60;
        if (StoredProgress.Level >= 3) Prefs.SetInt(PrefsManager.LEVEL_WIN, 1);
    }

    protected override void OnEnable()
    {
        LifeLeft = TotalLife;
        if (_playerCam is not null) _camPos = _playerCam.position;
        UImanager?.UpdateCurrencyCounter();
        if (QueueManager is not null)
        {
            QueueManager.SetMenuQueue();
            QueueManager.ShowMenuNextQueue();
        }
        Time.timeScale = 1f;
    }

    protected override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    // --- level and ball --------------------------------------------------------------------------

    public void InitLevel()
    {
        if (BonusManager is { } bonus)
        {
            var bonusLevel = bonus.StartBonusLevel(LevelParent, Arrow);   // null: none due, or its file is missing
            if (bonusLevel is not null)
            {
                CurrentLevel = bonusLevel.transform;
                _BonusLevelReference = bonus.CurrentLevelReference;
                ShowCountdownLabel();
                return;
            }
        }
        int n = Level;
        int index = n > _totalLevels ? Rollout.Engine.Random.Range(_startRandomLevelFrom, _totalLevels) : n;
        _currentInitializedLevel = index;
        var level = Classic.Levels.LevelLoader.Instantiate(LEVEL_ADDRESS + index.ToString(System.Globalization.CultureInfo.InvariantCulture), LevelParent);
        // A refused, missing or unbuildable level is skipped: the next playable index is served instead.
        for (int tried = 1; level is null && tried <= Math.Max(1, _totalLevels); tried++)
        {
            string reason = Classic.Levels.LevelLoader.RefusalOf(LEVEL_ADDRESS + index.ToString(System.Globalization.CultureInfo.InvariantCulture)) ?? "it is missing from the level resources";
            int next = _totalLevels > 0 ? index % _totalLevels + 1 : index + 1;
            Debug.Notice($"Level {index} cannot be played ({reason}); serving level {next}");
            index = next;
            _currentInitializedLevel = index;
            level = Classic.Levels.LevelLoader.Instantiate(LEVEL_ADDRESS + index.ToString(System.Globalization.CultureInfo.InvariantCulture), LevelParent);
        }
        if (level is null)
        {
            Debug.Notice("No level can be played; the level cannot be built");
            return;
        }
        CurrentLevel = level.transform;
        level.AddComponent<ClassicLevelParts>();   // the device tier's detail parts
        // The win of level 1 asks for a rating: its sheet is built now, under the loading panel.
        if (n == 1) InAppReviewManager.Instance?.Prepare();
        PrepareCheckpointBadge();
    }

    /// <summary>
    /// Starts reading the stored level's file and the detail layers this device adds on workers, while the
    /// loading screen shows; <see cref="InitLevel"/> then only builds them.
    /// </summary>
    public static void PrefetchStoredLevel()
    {
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        int n = StoredProgress.Level;
        var paths = new List<string>(3) { LEVEL_ADDRESS + n.ToString(ic) };
        if (ClassicLevelParts.midDevice) paths.Add(string.Format(ic, ClassicLevelParts.MID_ADDRESS, n));
        if (ClassicLevelParts.highDevice) paths.Add(string.Format(ic, ClassicLevelParts.ULTRA_ADDRESS, n));
        Classic.Levels.LevelLoader.Prefetch(paths);
    }

    public void InitBall()
    {
        if (BallsManager?.SelectedBallObj is { } model) CurrentBall = model.transform;
    }

    // --- player and camera -----------------------------------------------------------------------

    public void ResetCam()
    {
        if (_playerCam is null) return;
        var cam = _playerCam.gameObject;
        cam.SetActive(false);
        _playerCam.position = _camPos;
        cam.SetActive(true);
        CameraRebind?.Invoke();
    }

    /// <summary>Lets the ball's controller take the camera again after a reset (wired to the controller).</summary>
    public Action? CameraRebind;

    public void ResetPlayer()
    {
        var refs = PlayerReferences;
        if (refs?.PlayerBody is { } body)
        {
            body.angularVelocity = Vector3.zero;
            body.velocity = Vector3.zero;
            Vector3 target = refs.PlayerTrigger?.Checkpoint ?? Vector3.zero;
            body.position = target;
            body.transform.position = target;
        }
        if (LifeLeft > 0 && CurrentBall is not null) PlayJiggle?.Invoke(CurrentBall);
    }

    public void RespawnPlayer()
    {
        ResetCam();
        ResetPlayer();
    }

    public void SetPlayerOnStart()
    {
        if (_playerCam is not null)
        {
            _playerCam.gameObject.SetActive(false);
            _playerCam.position = _camStartPos;
            _playerCam.gameObject.SetActive(true);
        }
        if (PlayerReferences?.PlayerBody is { } body)
        {
            body.angularVelocity = Vector3.zero;
            body.velocity = Vector3.zero;
            var start = new Vector3(0f, 2f, 0f);
            body.position = start;
            body.transform.position = start;
        }
        if (LifeLeft > 0 && CurrentBall is not null) PlayJiggle?.Invoke(CurrentBall);
    }

    // --- lives, checkpoints, results --------------------------------------------------------------

    /// <summary>Shows the life icon change (the HUD wires its life icons here): the icon at the new LifeLeft index loses its life.</summary>
    public Action<int>? LifeLost;

    /// <summary>The ball fell into a fall detector: a life goes, the ball returns to the last checkpoint.</summary>
    public void PlayerDown()
    {
        // A won run is over: a fall on the way into the ending must not turn the win into a loss.
        if (PlayerReferences?.PlayerTrigger is { Won: true })
        {
            Debug.Log("Player Down after the finish: ignored", this);
            return;
        }
        LifeLeft -= 1;
        Debug.Log("Player Down", this);
        ResetCam();
        ResetPlayer();
        // The HUD strikes out the icon and logs the lives left; without one the hook alone is told.
        if (UImanager is { } hud) hud.UpdateLifeOnPlayerDown();
        else if (LifeLeft >= 0) Debug.Log(string.Format("Current Life is {0}", LifeLeft), this);
        if (LifeLeft >= 0) LifeLost?.Invoke(LifeLeft);
        if (_showSkipButtonOnLifeLeft >= LifeLeft && _skilLevelOnGameplay is not null) _skilLevelOnGameplay.SetActive(true);
        if (LifeLeft > 0) return;

        // A bonus field is named by its own counter, as its start and win are.
        string context = Bonus ? string.Format("Bonus_{0}", BonusLevel) : string.Format("Level_{0}", Level);
        Log(context + "_Lose");
        ActionManager?.Lose();
        if (RefillTriggered)
        {
            Log(context + "_Lose_Visit");
            AudioManager.Manager?.PlayOneShot(AUDIO.LOSE);
            Debug.Log("No Life", this);
            SceneLoader.Instance?.LoadScene();
        }
        else
        {
            Debug.Log("No Life Can Save", this);
            AudioManager.Manager?.PlaySequence(new[] { AUDIO.NO_MORE_LIFE });
        }
    }

    /// <summary>The ball passed a checkpoint (its respawn point has already moved).</summary>
    public void SaveCheckpoint()
    {
        checkpoint += 1;
        Log(CheckpointEvent(checkpoint));
        if (_playerCam is not null) _camPos = _playerCam.position;
        AnimateCheckpointSaved();
    }

    /// <summary>The badge pops in, the title plays, the badge pops out; all on real time.</summary>
    /// <remarks>
    /// The sequence is built at the first checkpoint and replayed at the next ones, so passing one in play
    /// starts no new tweens; a checkpoint passed while the badge still shows gets a sequence of its own, as before.
    /// </remarks>
    public void AnimateCheckpointSaved()
    {
        if (_checkpoint is null) return;
        var badge = _checkpoint;
        var title = _checkpointTitle;
        badge.KillTweens();
        badge.gameObject.SetActive(true);
        badge.localScale = Vector3.zero;
        if (_badgeShow is { IsActive: true, IsPlaying: false } kept && ReferenceEquals(_badgeOf, badge))
        {
            kept.Replay();
            return;
        }
        if (_badgeShow is { IsActive: true, IsPlaying: true }) _badgeShow.SetAutoKill(true);
        _badgeOf = badge;
        _badgeShow = BadgeShow(badge, title);
    }

    /// <summary>Builds the badge's sequence paused as the level loads: the level's first checkpoint then replays it.</summary>
    void PrepareCheckpointBadge()
    {
        if (_checkpoint is null || _badgeShow is { IsActive: true }) return;
        _badgeOf = _checkpoint;
        _badgeShow = BadgeShow(_checkpoint, _checkpointTitle);
        _badgeShow.Pause();
    }

    static Sequence BadgeShow(Transform badge, Transform? title)
    {
        return Tweens.Sequence()
            .Append(badge.TweenScale(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                if (title is null) return;
                title.gameObject.SetActive(true);
                TweenAnimation.RestartById(title.gameObject, "CheckpointTitle");
            })
            .Append(badge.TweenScale(0f, 0.5f).SetDelay(1f).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                badge.gameObject.SetActive(false);
                if (title is not null) title.gameObject.SetActive(false);
            })
            .SetUpdate(true)
            .SetLink(badge.gameObject)
            .SetAutoKill(false);
    }

    Sequence? _badgeShow;
    Transform? _badgeOf;

    /// <summary>Whether a bonus level is in play and its ordinal (the bonus manager answers once it exists).</summary>
    public Func<bool>? BonusLevelActive;
    int BonusLevel => StoredProgress.BonusLevel;
    bool Bonus => BonusLevelActive?.Invoke() ?? false;

    // The checkpoint events' names of the level in play, made as it starts rather than at each checkpoint.
    string[] _checkpointEvents = Array.Empty<string>();
    int _checkpointEventsLevel = -1;

    string CheckpointEvent(int n)
    {
        int level = Level;
        if (level != _checkpointEventsLevel || n >= _checkpointEvents.Length)
        {
            var names = new string[Math.Max(17, n + 1)];
            for (int i = 1; i < names.Length; i++) names[i] = string.Format("level_{0}_checkpoint_{1}", level, i);
            _checkpointEvents = names;
            _checkpointEventsLevel = level;
        }
        return _checkpointEvents[n];
    }

    public void CurrentLevelStartEvent()
    {
        CheckpointEvent(1);
        Log(Bonus ? string.Format("Bonus_{0}_Start", BonusLevel) : string.Format("Level_{0}_Start", Level));
    }

    public void WinEvent() => Log(Bonus ? string.Format("Bonus_{0}_Win", BonusLevel - 1) : string.Format("Level_{0}_Win", Level - 1));
    public void WinContinueEvent() => Log(Bonus ? string.Format("Bonus_{0}_Winpanel_Continue_Click", BonusLevel - 1) : string.Format("Level_{0}_Winpanel_Continue_Click", Level - 1));
    public void LosePanelRetryEvent() => Log(string.Format("Level_{0}_Losepanel_Retry_Click", Level));

    // --- reload ----------------------------------------------------------------------------------

    public void ReloadScene() => StartCoroutine(ReloadRoutine());

    IEnumerator ReloadRoutine()
    {
        UImanager?.ShowLoadingPanel();
        yield return null;
        if (SceneLoader is { SceneLoaded: true } loader)
        {
            loader.ActivateScene();
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().buildIndex);
        if (op is null) yield break;
        op.allowSceneActivation = false;
        yield return new WaitForSecondsRealtime(LoadingDuration);
        while (!op.isDone)
        {
            float p = Mathf.Clamp01(op.progress / 0.9f) * 100f;
            Debug.Log("Loading progress: " + p + "%", this);
            if (op.progress >= 0.9f) op.allowSceneActivation = true;
            yield return null;
        }
    }

    // --- portal mini-level -----------------------------------------------------------------------

    public void EnterMiniPortal()
    {
        // One trip at a time: the portal is hidden as the trip starts, this guards a second contact in the same step.
        if (PortalMiniGame.instance.Exists() || portalTrip) return;
        portalTrip = true;
        if (Day_Night_Manager is { } nature) nature.ChangeMiniGameSkyboxPortal();
        else TagManager.Instance?.DisableMiniLevelPortal();
        ActionManager?.PortalLevelEnter();
        OnPortalTrigger();
    }

    void OnPortalTrigger()
    {
        UImanager?.ShowLoadingPanel();
        if (PlayerReferences?.PlayerBody is { } body)
        {
            body.useGravity = false;
            body.isKinematic = true;
            body.velocity = Vector3.zero;
        }
        Main?.ResetCam();
        StartCoroutine(LoadSceneAdditive());
    }

    IEnumerator LoadSceneAdditive()
    {
        var op = SceneManager.LoadSceneAsync(PortalMiniGame.SCENE_NAME, LoadSceneMode.Additive);
        if (op is null)
        {
            portalTrip = false;
            UImanager?.ShowLoadingPanel(false);
            if (PlayerReferences?.PlayerBody is { } b) { b.isKinematic = false; b.useGravity = true; }
            yield break;
        }
        op.allowSceneActivation = false;
        while (op.progress < 0.9f)
        {
            Debug.Log("Progress return", this);
            yield return null;
        }
        op.allowSceneActivation = true;
        while (!op.isDone)
        {
            Debug.Log("is done return", this);
            yield return null;
        }
        if (CurrentLevel is not null) CurrentLevel.gameObject.SetActive(false);
        if (PlayerReferences?.PlayerBody is { } body) body.isKinematic = false;
        SetPlayerOnStart();
        UImanager?.ShowLoadingPanel(false);
    }

    bool portalTrip;

    public void ExitEndMiniPortal()
    {
        var portal = PortalMiniGame.instance;
        if (!portal.Exists())
        {
            Debug.LogWarning("An end portal was reached outside a portal level; it leads nowhere", this);
            return;
        }
        portal!.GoBackToMainScene();
        portal.PortalLevelIncrement();
        portalTrip = false;
        ActionManager?.PortalLevelExit();
    }

    // --- links and UI hooks ----------------------------------------------------------------------

    public void Open_privacy_policy(string openUrl) => Application.OpenURL(openUrl);
    public void OpenLink(string UrlName) => Application.OpenURL(UrlName);

    static void Log(string name) => Store?.LogEvent(name);
    public void SwipeToPlayEvent() => Log("Mainmenu_Swipetoplay");
    public void MenuEvent() => Log("Mainmenu_visit");
    public void BallsBackEvent() => Log("Ballslct_Back_Button_Click");
    public void BallSeelctionButtonEvent() { Log("Mainmenu_Ballslct_Click"); Log("Ballslct_Visit"); }
    /// <summary>Asks for the store rating (once in the player's life).</summary>
    public void GetReview() => InAppReviewManager.Instance?.ShowReview();

    public void SettingButtonEvent() { Log("Mainmenu_Settings_Click"); Log("Settings_Visit"); }
    public void MenuStoreEvent() { Log("Mainmenu_Store_Click"); Log("Store_visit"); }
}
