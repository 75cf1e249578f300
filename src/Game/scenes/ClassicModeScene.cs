using System.Collections;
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
    public static void Build(Scene scene)
    {
        var sun = BuildEnvironment();
        // The tag registry comes first: every tagged level object joins it when it wakes.
        var tags = new GameObject("Tag Manager").AddComponent<TagManager>();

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
            // Sideways the camera keeps right behind the ball, so it always looks along its orbit (the track's
            // heading) and never turns toward where the ball is being steered.
            r.Damping = new Vector3(0.1f, 1f, 1f);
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
        var giggly = player.AddComponent<GigglyGiggly>();
        var refs = player.AddComponent<PlayerReferences>(p =>
        {
            p._gigglyGiggly = giggly;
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
        cam.AddComponent<AudioListener>();   // level sounds fade with their distance from the view
        // The view distance and fog by device memory, once the camera rig and the sky's fog exist.
        new GameObject("Render Pipeline Settings").AddComponent<RenderPipelineSettings>(r => { r.CheckCam = true; r.FollowCamera = rig; });
        BuildSpeedLines(cam, body);
        // Falling boxes are shoved by this volume around the ball (the ball itself rolls through them).
        var pusher = new GameObject("Box Pusher");
        pusher.AddComponent<SphereCollider>(s => { s.radius = 1.2f; s.isTrigger = true; });
        pusher.AddComponent<Tags>(t => t.Tag = Tag.IGNORE_PLAYER);
        pusher.AddComponent<PlayerTracker>(t => t.targetToTrack = player.transform);

        var levelParent = new GameObject("Level Parent");

        // Sound: the mix, the mixer manager (hit duck, pause mix) and the sound manager with its music.
        var mix = new GameMix();
        new GameObject("Audio Mixer").AddComponent<AudioMixerManager>(m => mix.Wire(m));
        // The rolling loop's source is made here so the ball's controller can drive it (volume, start, stop).
        var audioObject = new GameObject("Audio");
        var rollingObject = new GameObject("Rolling Ball");
        rollingObject.transform.SetParent(audioObject.transform, false);
        var rolling = rollingObject.AddComponent<AudioSource>(s => s.playOnAwake = false);
        audioObject.AddComponent<AudioManager>(a => { mix.Wire(a); a.m_rollingBallAudioSource = rolling; });
        controller.RollingSound = rolling;

        // Managers.
        var managers = new GameObject("Managers");
        var actions = managers.AddComponent<ActionManager>();
        var queues = managers.AddComponent<QueueManager>();
        var sceneLoader = managers.AddComponent<SceneLoader>();
        // The bonus fields are counted from their files, as the levels are.
        var bonus = managers.AddComponent<BonusManager>(b => { b.TotalBonusLevels = Classic.Levels.LevelLoader.ShippedCount(Classic.Levels.LevelLoader.BonusAddress); b.AllowBonusLevel = b.TotalBonusLevels > 0; });
        var arrow = Arrow.Create(player.transform);
        var ads = new GameObject("Fallback Ads").AddComponent<FallbackAdsManager>();

        var hud = ClassicModeHud.Build();
        var ui = hud.Manager;
        hud.SettingsPanel.musicMixer = mix.music;
        hud.SettingsPanel.sfxMixer = mix.sfx;
        var modelsParent = new GameObject("Ball Models");
        var balls = BallCatalogue.Build(managers, modelsParent.transform);
        var time = managers.AddComponent<TimeManager>(t =>
        {
            t.timedItems.Add(new TimedItem { key = TimeManager.MENU_REWARD_COIN, resetTimeInHours = 4f });
            t.timedItems.Add(new TimedItem { key = TimeManager.SHOP_REWARD_COIN, resetTimeInHours = 4f, _text = hud.FreeCoinsLabel });
            t.timedItems.Add(new TimedItem { key = TimeManager.BALL_SELECTION_REWARD_COIN, resetTimeInHours = 4f });
        });

        var gmObject = new GameObject("Game Manager");
        var gm = gmObject.AddComponent<GameManager>(g =>
        {
            g._actionManager = actions;
            g._queueManager = queues;
            g._playerReferences = refs;
            g._sceneLoader = sceneLoader;
            g._bonusManager = bonus;
            g._uiManager = ui;
            g._textAnimationManager = hud.Animator;
            g._uiTransition = hud.Transition;
            g._itemSpawner = hud.Spawner;
            g._ballsManager = balls;
            g._timeManager = time;
            g._tagManager = tags;
            g.BonusLevelActive = () => bonus.BonusLevelActivated;
            g.Arrow = arrow;
            g.LevelParent = levelParent.transform;
            g._playerCam = rigObject.transform;
            g._totalLevels = ShippedLevels();
            g._totalLife = 3;
            g._coinConversion = 1;
            g._startRandomLevelFrom = 5;
            g._checkpoint = hud.Checkpoint;
            g._checkpointTitle = hud.CheckpointTitle;
            g.RefillTriggered = false;   // the last life opens the lose panel with its save-me offer
            g.CameraRebind = controller.ResetCamera;
        });

        gm.PlayJiggle = model => giggly.Jiggle(model);
        trigger.OnPlayerDown.AddListener(gm.PlayerDown);
        trigger.OnCheckpointSaved.AddListener(gm.SaveCheckpoint);
        trigger.PlaySound = name => AudioManager.Manager?.PlayOneShot(name);
        trigger.PlaySoundSequence = (names, delays) => AudioManager.Manager?.PlaySequence(names, delays);

        // Input: a swipe in the menu starts play; drags steer; the menu's idle timer asks for its interstitial.
        var swipe = managers.AddComponent<SwipeDetector>();
        swipe.OnSwiped.AddListener(() => { gm.SwipeToPlayEvent(); actions.Play(); controller.AllowMovement(); });
        managers.AddComponent<TouchDetection>(t => t.Menu = hud.Menu);
        managers.AddComponent<PlayerInputHandler>(h => { h._playerController = controller; h.dragArea = hud.DragArea; h.referenceScreenWidth = 1080f; });
        var desktop = gmObject.AddComponent<DesktopStart>(d => { d.Swipe = swipe; d.Hud = hud; d.Controller = controller; d.Actions = actions; });
        rigObject.AddComponent<TrackCamera>(h => { h.Rig = rig; h.Body = body; });

        // The menu's coin labels hold the stored total before anything wakes: the count on enable starts there.
        ui.SetCurrencyLabels(gm.TotalCurrency);
        ClassicModeWiring.Wire(hud, gm, actions, controller, bonus, balls, time, ads);
        ClassicModePowerUps.Build(hud, managers, actions, player.transform);
        BallsShopWiring.Build(hud, gm, actions, balls, player.transform, cam.transform);
        ClassicModeWiring.WireBowling(hud, queues, balls);
        // In a window the level is built by slices behind the loading panel, so frames keep coming (the heaviest
        // level is over a second of work); the menu, and with it every input, waits until the level stands and is
        // on the GPU. Headless it is built in the scene's first frame.
        float slice = BuildSliceSeconds ?? (EngineLoop.Options.Headless ? float.PositiveInfinity : DefaultSliceSeconds);
        bool staged = !float.IsPositiveInfinity(slice);
        if (staged) { actions.enabled = false; swipe.enabled = false; desktop.enabled = false; }
        gmObject.AddComponent<ClassicModeStart>(s => { s.Manager = gm; s.Hud = hud; s.SliceSeconds = slice; s.Actions = actions; s.Inputs = new Behaviour[] { swipe, desktop }; s.View = cam.GetComponent<Camera>(); });
        // Made after the start wiring, so it starts once the level (or a bonus field) is chosen.
        var nature = BuildNature(sun, hud, bonus, gm);
        gm.Day_Night_Manager = nature;
        hud.NatureButton.onClick.AddListener(nature.ChangenatureMode);
    }

    /// <summary>Real seconds of a frame the level's build may fill before the window draws again.</summary>
    public const float DefaultSliceSeconds = 0.15f;

    /// <summary>Overrides the slice: infinite builds in one frame, 0 one step a frame (tests); null, by the host.</summary>
    public static float? BuildSliceSeconds;

    /// <summary>The authored levels, counted from the shipped files; at least 1, so the level start always has a range.</summary>
    static int ShippedLevels()
    {
        int count = Classic.Levels.LevelLoader.ShippedCount(GameManager.LEVEL_ADDRESS);
        if (count > 0) return count;
        Debug.Notice($"no level files at '{GameManager.LEVEL_ADDRESS}1'; the level start has nothing to serve");
        return 1;
    }

    /// <summary>Streaks flying past the camera from ahead, more and faster the faster the ball rolls.</summary>
    static void BuildSpeedLines(GameObject cam, Rigidbody body)
    {
        var lines = new GameObject("Speed Lines");
        lines.transform.SetParent(cam.transform, false);
        lines.transform.localPosition = new Vector3(0f, 0f, 16f);
        lines.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var ps = lines.AddComponent<ParticleSystem>(p =>
        {
            p.main.loop = true;
            p.main.startLifetime = new ParticleRange(0.35f, 0.6f);
            p.main.startSize = new ParticleRange(0.03f, 0.06f);
            p.main.startColor = new Color(1f, 1f, 1f, 0.7f);
            p.main.simulationSpace = ParticleSimulationSpace.Local;
            p.main.maxParticles = 200;
            // From a disc ahead, toward the camera and outward: on screen the lines fly out from the middle.
            p.shape.shapeType = ParticleShapeType.Cone;
            p.shape.radius = 2.5f;
            p.shape.angle = 24f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.start = new Color(1f, 1f, 1f, 0.75f);
            p.colorOverLifetime.end = new Color(1f, 1f, 1f, 0f);
            p.render.renderMode = ParticleRenderMode.StretchedBillboard;
            p.render.lengthScale = 6f;
            p.render.velocityScale = 0.12f;
            p.render.additive = true;
        });
        // A slow roll shows no lines; from cruising speed up they stream thicker and faster.
        lines.AddComponent<SpeedLinesController>(c =>
        {
            c.speedLinesParticleSystem = ps;
            c.playerRigidbody = body;
            c.minVelocity = 6f;
            c.maxVelocity = 24f;
            c.minStartSpeed = 20f;
            c.maxStartSpeed = 45f;
            c.minEmissionRate = 0f;
            c.maxEmissionRate = 70f;
        });
    }

    // The layer table is fixed: the mask is looked up once, not with a new name array every frame.
    static readonly int shadowGround = LayerMask.GetMask("Ground", "RotatingLift", "Default");

    static float? BlobShadowProbe(Vector3 from)
        => Physics.Raycast(from, Vector3.down, out var hit, 30f, shadowGround, QueryTriggerInteraction.Ignore)
            ? hit.point.y
            : null;

    static Light BuildEnvironment() => Daylight.Apply(30f, 140f);

    /// <summary>
    /// The nature modes: the water under the track (the ground colour), the night grade, and the manager
    /// with its looks; the menu's mode button cycles them.
    /// </summary>
    static Day_Night_Manager BuildNature(Light sun, ClassicModeHud hud, BonusManager bonus, GameManager gm)
    {
        var water = new GameObject("Ground Water");
        water.transform.position = new Vector3(0f, -12f, 0f);
        var waterMat = new Material { name = "Ground Water" };
        water.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Plane(1400f, 1400f, 1));
        water.AddComponent<MeshRenderer>(r => r.sharedMaterial = waterMat);
        var volume = new GameObject("Night Volume");
        volume.AddComponent<ColorGrading>(g => { g.multiply = new Color(0.78f, 0.82f, 1f); g.lift = new Color(0.01f, 0.012f, 0.04f); });
        volume.SetActive(false);
        string[] captions = { "DAY", "SUNSET", "NIGHT", "DEEP NIGHT" };
        return new GameObject("Day Night Manager").AddComponent<Day_Night_Manager>(d =>
        {
            d.DirectionalLight = sun;
            d.GroundMat = waterMat;
            d.Volume = volume;
            d.SkyboxChangeButton = hud.NatureButton.gameObject;
            d.NatureModes = NatureLooks.PlayerModes();
            d.BonusMode = NatureLooks.BonusMode();
            d.PortalMiniGameSkyboxes = NatureLooks.PortalSkies();
            d.skyboxImg = NatureLooks.PortalSprites();
            d.WindowMaterials = () => Classic.Levels.Palettes.Loaded("window");
            d.CoinMaterials = () => Classic.Levels.Palettes.Loaded("gold");
            d.BonusLevelActive = () => bonus.BonusLevelActivated;
            // The level's theme brings its own skies and fog; a meadow (or no level) keeps the plain set.
            d.LevelModes = () => Classic.Levels.LevelTheme.Of(gm.CurrentLevel) is var theme && theme != Classic.Levels.LevelThemes.Default ? NatureLooks.ThemeModes(theme) : null;
            d.NightLevel = () => Classic.Levels.LevelThemes.IsNight(Classic.Levels.LevelTheme.Of(gm.CurrentLevel));
            d.ModeChanged = mode => hud.NatureCaption.text = mode >= 0 && mode < captions.Length ? captions[mode] : "DAY";
        });
    }

    /// <summary>
    /// Desktop additions: in the menu, Enter, Space or a steering key starts play as a swipe would; Esc
    /// pauses and resumes a run, closes the menu's panels and declines an offer (Enter and Space never take
    /// one: no key buys an ad); Enter or Space confirms the result panels; losing the window's focus pauses a run.
    /// </summary>
    sealed class DesktopStart : Behaviour
    {
        public SwipeDetector? Swipe;
        public ClassicModeHud? Hud;
        public PlayerController? Controller;
        public ActionManager? Actions;

        protected override void Update()
        {
            if (Hud is null || Hud.Bowling.activeInHierarchy) return;   // the board takes the keys while it is up
            // Alt+Enter belongs to the window (full screen), not to the panels.
            bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
            bool confirm = (Input.GetKeyDown(KeyCode.Return) && !alt) || Input.GetKeyDown(KeyCode.Space);
            var front = confirm ? FrontResult() : null;
            if (Input.GetKeyDown(KeyCode.Escape)) Back();
            else if (front == Hud.Win) Hud.ContinueButton.onClick.Invoke();
            else if (front == Hud.Lose) Hud.RetryButton.onClick.Invoke();
            else if (front == Hud.Pause) Hud.ResumeButton.onClick.Invoke();
            else if (Swipe is not null && Open(Hud.Menu, ClassicModeHud.MenuId) && !AnyMenuPanel && !Swipe.SwipeDetected
                && (confirm || Input.GetAxisRaw("Vertical") > 0.5f || Mathf.Abs(Input.GetAxisRaw("Horizontal")) > 0.5f))
                Swipe.AutoSwipe();
        }

        /// <summary>
        /// The window lost the foreground in the middle of a run: pause it as Esc would, so the ball does not
        /// roll on unseen. Regaining focus leaves the pause panel up; the player resumes.
        /// </summary>
        protected override void OnApplicationPause(bool paused)
        {
            if (!paused || Hud is null || !InPlay) return;
            Debug.Notice("the window lost the focus: the run is paused");
            Hud.PauseButton.onClick.Invoke();
        }

        bool InPlay => Hud!.Gameplay.activeInHierarchy && !Open(Hud.Pause, ClassicModeHud.PauseId) && Controller is { IsStall: false };

        bool Open(GameObject panel, string id) => Hud!.Transition.IsOpen(panel, id);

        /// <summary>The result or pause panel Enter acts on: the one drawn on top of those open, none if none is.</summary>
        GameObject? FrontResult()
        {
            var h = Hud!;
            GameObject? front = null;
            foreach (var (panel, id) in new[] { (h.Win, ClassicModeHud.WinId), (h.Lose, ClassicModeHud.LoseId), (h.Pause, ClassicModeHud.PauseId) })
                if (Open(panel, id) && (front is null || panel.transform.GetSiblingIndex() > front.transform.GetSiblingIndex()))
                    front = panel;
            return front;
        }

        bool AnyMenuPanel => Hud!.Shop.activeInHierarchy || Hud.Settings.activeInHierarchy || Hud.BallSelection.activeInHierarchy || Hud.Showcase.activeInHierarchy;

        void Back()
        {
            var h = Hud!;
            if (h.Showcase.activeInHierarchy) h.Showcase.SetActive(false);
            else if (h.BallSelection.activeInHierarchy) h.BallsBackButton.onClick.Invoke();
            else if (h.Shop.activeInHierarchy) h.ShopBackButton.onClick.Invoke();
            else if (h.Settings.activeInHierarchy) h.SettingsBackButton.onClick.Invoke();
            else if (h.Transition.IsOpen(h.TryBallOffer.Panel, ClassicModeHud.TryBallId)) h.TryBallOffer.NoThanks.onClick.Invoke();
            else if (h.TimeUp.activeInHierarchy) h.NoThanksButton.onClick.Invoke();   // offers: Esc declines, Enter waits
            else if (Open(h.Pause, ClassicModeHud.PauseId)) h.ResumeButton.onClick.Invoke();
            else if (InPlay) h.PauseButton.onClick.Invoke();
        }
    }

    /// <summary>
    /// The scene's start wiring: build the level and the ball, then the HUD that reads them. With a finite
    /// slice the level's detail tiers, its static chunks and their uploads follow step by step under the
    /// loading panel, with the view drawing nothing; a last frame draws the level whole under the panel (the
    /// shaders' first use falls there), then the menu opens, and a frame later the swipe and the keys come on.
    /// </summary>
    sealed class ClassicModeStart : Behaviour
    {
        public GameManager? Manager;
        public ClassicModeHud? Hud;
        public float SliceSeconds = float.PositiveInfinity;
        public ActionManager? Actions;
        /// <summary>Switched on a frame after the menu opens: a key pressed under the panel must not start play.</summary>
        public Behaviour[] Inputs = Array.Empty<Behaviour>();
        public Camera? View;

        protected override void Start()
        {
            if (Manager is null || Hud is null) return;
            bool staged = !float.IsPositiveInfinity(SliceSeconds);
            // Covered from the scene's first drawn frame on, before any step has run; under the panel the view
            // draws neither the level nor the sky (a full-screen dome each frame, for nothing).
            if (staged) Hud.Loading.SetActive(true);
            var restore = staged && View is not null ? Blind(View) : null;
            StartCoroutine(Sliced.Spread(Build(staged, restore), SliceSeconds));
        }

        static Action Blind(Camera view)
        {
            int mask = view.cullingMask;
            var clear = view.clearFlags;
            view.cullingMask = 0;
            view.clearFlags = CameraClearFlags.SolidColor;
            return () => { view.cullingMask = mask; view.clearFlags = clear; };
        }

        IEnumerator Build(bool staged, Action? restore)
        {
            Manager!.InitLevel();
            // Its tiers come in the steps below, not all on its first frame.
            var parts = staged ? Manager.CurrentLevel?.GetComponent<ClassicLevelParts>() : null;
            if (parts is not null) parts.Driven = true;
            Manager.InitBall();
            var ui = Hud!.Manager;
            Hud.MenuLevelLabel.text = UImanager.LevelTitle;   // before the first drawn frame
            ui.UpdateLevelNumber();
            ui.UpdateLevelProgressBar();
            ui.SetLifeOnStart();
            ui.SetBallButtonIcon();
            if (!staged) yield break;
            yield return null;
            if (parts is not null)
                foreach (var _ in parts.Steps())
                {
                    yield return null;
                    if (!parts) break;
                }
            foreach (var _ in RenderWarmup.Steps()) yield return null;
            // A frame of its own, still under the panel: the build's garbage goes and the heap shrinks to the level.
            yield return Sliced.NextFrame;
            Memory.CompactAfterLoad();
            restore?.Invoke();
            yield return Sliced.NextFrame;
            // The menu opens on the next frame's start; the panel goes then, so no frame shows neither.
            if (Actions is not null) Actions.enabled = true;
            yield return Sliced.NextFrame;
            Hud.Loading.SetActive(false);
            foreach (var b in Inputs) b.enabled = true;
        }
    }
}
