using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The main game scene: sky and light, the player ball and its follow camera, the level parent, the
/// scene's managers and the HUD, wired as a designer would wire them. Every level is played in a fresh
/// load of this scene.
/// </summary>
public static class ClassicModeScene
{
    public const int TotalLevels = 15;

    public static void Build(Scene scene)
    {
        BuildEnvironment();
        // The tag registry comes first: every tagged level object joins it when it wakes.
        new GameObject("Tag Manager").AddComponent<TagManager>();

        // Player ball: the body, its contact rules and the graphics node the chosen model hangs under.
        var player = new GameObject("Player");
        player.layer = LayerMask.NameToLayer("Player");
        player.transform.position = new Vector3(0f, 0.6f, 0f);
        var body = player.AddComponent<Rigidbody>(r => { r.mass = 1f; r.angularDrag = 0.5f; r.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic; });
        var sphere = player.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        var trigger = player.AddComponent<PlayerTrigger>();
        player.AddComponent<Tags>(t => t.Tag = Tag.PLAYER);
        var gfx = new GameObject("GFX");
        gfx.transform.SetParent(player.transform, false);
        player.AddComponent<BlobShadow>(s => { s.Size = 1.3f; s.Opacity = 0.45f; s.GroundProbe = BlobShadowProbe; });
        var rigObject = new GameObject("Player Cam");
        rigObject.transform.position = new Vector3(0f, 5f, -9f);
        var rig = rigObject.AddComponent<CameraRig>(r =>
        {
            r.Follow = player.transform;
            r.LookAt = player.transform;
            r.FollowOffset = new Vector3(0f, 4.2f, -7.5f);
            r.LensFarClip = 250f;
            r.LensFieldOfView = 58f;
        });
        // Steering tuned for tracks 3-5 m wide: a held key reaches ~25 m/s in about a second.
        var controller = player.AddComponent<PlayerController>(c =>
        {
            c.rb = body;
            c.vCam = rig;
            c.PlayRollingSound = true;
            c.dragForce = 0.012f;
            c.maxSpeed = 28f;
        });
        var refs = player.AddComponent<PlayerReferences>(p =>
        {
            p._playerGFX = gfx.transform;
            p._playerBody = body;
            p._playerTrigger = trigger;
            p._playerSphereCollider = sphere;
            p._playerMainFollower = player.transform;
            p._playerController = controller;
        });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = rigObject.transform.position;
        cam.AddComponent<Camera>(c => c.clearFlags = CameraClearFlags.Skybox);
        cam.AddComponent<CameraRigDriver>();

        var levelParent = new GameObject("Level Parent");

        // Sound: the mix, the mixer manager (hit duck, pause mix) and the sound manager with its music.
        var mix = new GameMix();
        new GameObject("Audio Mixer").AddComponent<AudioMixerManager>(m => mix.Wire(m));
        new GameObject("Audio").AddComponent<AudioManager>(a => mix.Wire(a));

        // Managers.
        var managers = new GameObject("Managers");
        var actions = managers.AddComponent<ActionManager>();
        var queues = managers.AddComponent<QueueManager>();
        var sceneLoader = managers.AddComponent<SceneLoader>();
        var bonus = managers.AddComponent<BonusManager>(b => { b.TotalBonusLevels = 3; b.AllowBonusLevel = true; });
        var arrow = Arrow.Create(player.transform);
        new GameObject("Fallback Ads").AddComponent<FallbackAdsManager>();

        var hud = BuildHud(out var menu, out var loadingPanel, out var levelLabel, out var coinLabel, out var dragArea);
        var lives = BuildLives(hud.transform, 3);
        var badge = BuildCheckpointBadge(hud.transform, out var badgeTitle);
        var result = Ui.Label(hud.transform, "Result", "", 110f, new Vector2(0.5f, 0.6f), new Vector2(1000f, 200f), Vector2.zero, Ui.Gold, true, TextAnchor.MiddleCenter, 8f);
        result.gameObject.SetActive(false);
        var resultButton = Ui.Button(result.transform, "Continue", "CONTINUE", new Vector2(0.5f, 0f), new Vector2(560f, 150f), new Vector2(0f, -120f), Ui.Mint, null, 64f);

        var gmObject = new GameObject("Game Manager");
        var gm = gmObject.AddComponent<GameManager>(g =>
        {
            g._actionManager = actions;
            g._queueManager = queues;
            g._playerReferences = refs;
            g._sceneLoader = sceneLoader;
            g._bonusManager = bonus;
            g.BonusLevelActive = () => bonus.BonusLevelActivated;
            g.Arrow = arrow;
            g.LevelParent = levelParent.transform;
            g._playerCam = rigObject.transform;
            g._totalLevels = TotalLevels;
            g._totalLife = 3;
            g._coinConversion = 1;
            g._startRandomLevelFrom = 5;
            g.LoadingPanel = loadingPanel;
            g._checkpoint = badge;
            g._checkpointTitle = badgeTitle;
            g.RefillTriggered = true;   // no save-me offer yet: the last life prepares the retry at once
            g.LifeLost = i => { if (i < lives.Length) lives[i].color = new Color(1f, 1f, 1f, 0.25f); };
            g.LivesRefilled = () => { foreach (var l in lives) l.color = Color.white; };
            g.SelectedBallModel = DefaultBall.Create;
            g.CameraRebind = controller.ResetCamera;
            g.OnCoinsRefresh.AddListener(() => coinLabel.text = Prefs.GetInt(PrefsManager.COINS, 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

        // Contact rules: until lives and checkpoints keep score, a fall respawns at the last checkpoint and a
        // checkpoint moves the camera's respawn view with it.
        trigger.OnCoinsChanged.AddListener(run => coinLabel.text = (gm.TotalCurrency + run).ToString(System.Globalization.CultureInfo.InvariantCulture));
        trigger.OnPlayerDown.AddListener(gm.PlayerDown);
        trigger.OnCheckpointSaved.AddListener(gm.SaveCheckpoint);
        trigger.PlaySound = name => AudioManager.Manager?.PlayOneShot(name);
        trigger.PlaySoundSequence = (names, delays) => AudioManager.Manager?.PlaySequence(names, delays);

        // Input: a swipe in the menu starts play; drags steer; the menu's idle timer asks for its interstitial.
        var swipe = managers.AddComponent<SwipeDetector>();
        swipe.OnSwiped.AddListener(() => { gm.SwipeToPlayEvent(); actions.Play(); controller.AllowMovement(); });
        managers.AddComponent<TouchDetection>(t => t.Menu = menu);
        managers.AddComponent<PlayerInputHandler>(h => { h._playerController = controller; h.dragArea = dragArea; h.referenceScreenWidth = 1080f; });
        gmObject.AddComponent<DesktopStart>(d => { d.Swipe = swipe; d.Menu = menu; d.Controller = controller; });
        rigObject.AddComponent<ChaseHeading>(h => { h.Rig = rig; h.Controller = controller; h.Body = body; });

        actions.OnMenu.AddListener(() => { menu.SetActive(true); gm.MenuEvent(); });
        actions.OnPlay.AddListener(() => { menu.SetActive(false); gm.CurrentLevelStartEvent(); });
        // Until the result panels exist: a short banner, then the next level or a retry.
        actions.OnWin.AddListener(() =>
        {
            controller.playerState = PlayerController.PlayerState.Stall;   // the ending takes the ball from here
            gm.WinEvent();
            ShowResult(gm, result, resultButton, "CONTINUE", bonus.BonusLevelActivated ? "BONUS COMPLETE!" : "LEVEL COMPLETE!", gm.WinContinueEvent, 6f);
        });
        actions.OnLose.AddListener(() =>
        {
            controller.playerState = PlayerController.PlayerState.Stall;   // the run is over
            ShowResult(gm, result, resultButton, "RETRY", "OUT OF LIVES", gm.LosePanelRetryEvent, 6f);
        });
        gmObject.AddComponent<ClassicModeStart>(s => { s.Manager = gm; s.LevelLabel = levelLabel; });
        _ = hud;
    }

    /// <summary>
    /// Until the result panels exist: a banner with a continue control (the button, Enter or Space); left
    /// alone it goes on by itself after <paramref name="hold"/> real seconds, after the ending has played.
    /// </summary>
    static void ShowResult(GameManager gm, Text banner, Button button, string label, string text, Action onContinue, float hold)
    {
        banner.text = text;
        if (button.GetComponentInChildren<Text>() is { } caption) caption.text = label;
        banner.gameObject.SetActive(true);
        banner.transform.localScale = Vector3.zero;
        banner.transform.TweenScale(1f, 0.4f).SetEase(Ease.OutBack).SetUpdate(true);
        bool gone = false;
        void Go()
        {
            if (gone) return;
            gone = true;
            onContinue();
            gm.ReloadScene();
        }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(Go);
        gm.GetComponent<DesktopStart>()!.OnConfirm = Go;
        Tweens.DelayedCall(hold, Go).SetUpdate(true).SetLink(gm.gameObject);
    }

    static Image[] BuildLives(Transform hud, int count)
    {
        var icons = new Image[count];
        for (int i = 0; i < count; i++)
            icons[i] = Ui.Icon(hud, "Life " + i, SpriteFactory.Heart(), new Vector2(0f, 1f), new Vector2(90f, 90f), new Vector2(80f + i * 100f, -110f), Color.white);
        return icons;
    }

    static Transform BuildCheckpointBadge(Transform hud, out Transform title)
    {
        var badge = Ui.Circle(hud, "Checkpoint Badge", new Vector2(0.5f, 0.66f), 220f, Vector2.zero, Ui.Mint, Color.Lerp(Ui.Mint, Color.white, 0.35f));
        Ui.Icon(badge.transform, "Check", SpriteFactory.Checkmark(), new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), Vector2.zero);
        var label = Ui.Label(hud, "Checkpoint Title", "CHECKPOINT!", 90f, new Vector2(0.5f, 0.66f), new Vector2(900f, 140f), new Vector2(0f, -190f), Color.white, true, TextAnchor.MiddleCenter, 7f);
        label.gameObject.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.PunchScale;
            a.endValue = new Vector3(0.25f, 0.25f, 0f);
            a.duration = 0.5f;
            a.id = "CheckpointTitle";
            a.useRealTime = true;
            a.autoPlay = false;
        });
        badge.gameObject.SetActive(false);
        label.gameObject.SetActive(false);
        title = label.transform;
        return badge.transform;
    }

    static float? BlobShadowProbe(Vector3 from)
        => Physics.Raycast(from, Vector3.down, out var hit, 30f, LayerMask.GetMask("Ground", "RotatingLift", "Default"), QueryTriggerInteraction.Ignore)
            ? hit.point.y
            : null;

    static void BuildEnvironment() => Daylight.Apply(30f, 140f);

    static Canvas BuildHud(out GameObject menu, out GameObject loadingPanel, out Text levelLabel, out Text coinLabel, out DragArea dragArea)
    {
        var canvas = Canvas.Create("HUD", 10);
        var root = canvas.transform;
        // The steering surface lies under every other element.
        dragArea = Ui.Rect("Drag Area", root).gameObject.AddComponent<DragArea>().FullScreen();

        // Coins: a pill in the top-right corner.
        var pill = Ui.Panel(root, "Coins", new Vector2(1f, 1f), new Vector2(330f, 110f), new Vector2(-200f, -110f), new Color(0.12f, 0.1f, 0.3f, 0.55f), 55f);
        Ui.Icon(pill.transform, "Coin Icon", SpriteFactory.Coin(), new Vector2(0f, 0.5f), new Vector2(90f, 90f), new Vector2(60f, 0f));
        coinLabel = Ui.Label(pill.transform, "Total Coins", "0", 58f, new Vector2(0f, 0.5f), new Vector2(210f, 100f), new Vector2(215f, 0f), Color.white, true, TextAnchor.MiddleLeft, 3f);

        menu = Ui.Rect("Menu", root).Stretch().gameObject;
        Ui.Label(menu.transform, "Title", "ROLLOUT", 170f, new Vector2(0.5f, 0.8f), new Vector2(1000f, 240f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 10f);
        levelLabel = Ui.Label(menu.transform, "Level", "LEVEL 1", 80f, new Vector2(0.5f, 0.8f), new Vector2(800f, 120f), new Vector2(0f, -160f), Ui.Gold, true, TextAnchor.MiddleCenter, 6f);
        var hint = Ui.Panel(menu.transform, "Swipe Hint", new Vector2(0.5f, 0.2f), new Vector2(760f, 150f), Vector2.zero, new Color(0.12f, 0.1f, 0.3f, 0.5f), 75f);
        hint.raycastTarget = false;   // a swipe may start on the hint
        Ui.Label(hint.transform, "Text", "SWIPE TO PLAY", 70f, new Vector2(0.5f, 0.5f), new Vector2(640f, 140f), new Vector2(50f, 0f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        var hand = Ui.Icon(hint.transform, "Hand", SpriteFactory.HandPointer(), new Vector2(0f, 0.5f), new Vector2(110f, 110f), new Vector2(20f, -55f));
        hand.transform.TweenLocalPositionX(40f, 0.7f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

        var loading = Ui.Rect("Loading Panel", root).Stretch();
        Ui.Backdrop(loading, Color.FromBytes(120, 92, 220), Color.FromBytes(86, 178, 255));
        Ui.Label(loading, "Text", "LOADING...", 90f, new Vector2(0.5f, 0.5f), new Vector2(900f, 160f), Vector2.zero);
        loadingPanel = loading.gameObject;
        loadingPanel.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Desktop additions: in the menu, Enter, Space or a steering key starts play as a swipe would; every
    /// frame the ball's rolling level reaches the rolling sound.
    /// </summary>
    sealed class DesktopStart : Behaviour
    {
        public SwipeDetector? Swipe;
        public GameObject? Menu;
        public PlayerController? Controller;
        /// <summary>What Enter or Space confirms while a result banner is up.</summary>
        public Action? OnConfirm;

        protected override void Update()
        {
            if (OnConfirm is not null && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space)))
            {
                var confirm = OnConfirm;
                OnConfirm = null;
                confirm();
            }
            if (Swipe is not null && Menu is not null && Menu.activeInHierarchy && !Swipe.SwipeDetected
                && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetAxisRaw("Vertical") > 0.5f
                    || Mathf.Abs(Input.GetAxisRaw("Horizontal")) > 0.5f))
                Swipe.AutoSwipe();
            if (Controller is not null && AudioManager.Manager is { } audio)
                audio.SetRollingVolume(Controller.RollingSoundOn ? Controller.RollingVolume : 0f);
        }
    }

    /// <summary>
    /// Turns the follow camera's orbit toward the ball's heading while it rolls, so that on a track that
    /// curves the camera stays behind the ball and "forward" stays down the track.
    /// </summary>
    sealed class ChaseHeading : Behaviour
    {
        public CameraRig? Rig;
        public PlayerController? Controller;
        public Rigidbody? Body;
        public float MinSpeed = 4f;
        public float Rate = 2.2f;

        protected override void LateUpdate()
        {
            if (Rig is null || Controller is null || Body is null || !Body || Controller.IsStall) return;
            Vector3 v = Body.velocity;
            v.y = 0f;
            if (v.magnitude < MinSpeed) return;
            float heading = MathF.Atan2(v.x, v.z) * Mathf.Rad2Deg;
            float t = 1f - MathF.Exp(-Rate * Time.deltaTime);
            Rig.HorizontalOrbit = Mathf.LerpAngle(Rig.HorizontalOrbit, heading, t);
        }
    }

    /// <summary>The scene's start wiring: build the level and the ball, show the level number.</summary>
    sealed class ClassicModeStart : Behaviour
    {
        public GameManager? Manager;
        public Text? LevelLabel;

        protected override void Start()
        {
            if (Manager is null) return;
            Manager.InitLevel();
            Manager.InitBall();
            if (LevelLabel is not null) LevelLabel.text = "LEVEL " + Manager.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
