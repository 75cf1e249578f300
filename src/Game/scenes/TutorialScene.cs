/*
 * Builds the tutorial scene in code: the player, camera, sound, track, interface and managers are
 * created and joined by direct references. BuildInterface makes the panels and returns them in one
 * Interface object, whose parts Build copies into TutorialManager's fields. From then on control
 * runs through events: the manager's start, prompt and win events change the prompt text, and the
 * Continue button calls back into the manager. HandHint works apart from these, reading the ball's
 * speed each frame to decide when its hint goes.
 */
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The tutorial scene: one hand-made teaching track ("tutorial/tutorial"), the ball with the tutorial's
/// trigger rules, the follow camera, sound, and a small interface (coins, progress, prompts, the win panel),
/// wired to <see cref="TutorialManager"/> as a designer would. Finishing it goes on to the main game.
/// </summary>
public static class TutorialScene
{
    public const string TrackAddress = TutorialManager.TRACK_ADDRESS;

    /// <summary>The prompts the track's teaching volumes ask for, by number; the first shows at the start.</summary>
    public static readonly string[] Prompts =
    {
        "Drag anywhere to roll the ball",
        "Drag left or right to steer round the wall!",
        "Roll through the arch to finish!",
    };

    /// <summary>
    /// Kept out of Prompts because it goes to TutorialManager as its own field and has its own
    /// label; no prompt number reaches it.
    /// </summary>
    public const string MagnetDetail = "MAGNET! It pulls in every coin around you. Slow motion: watch them fly!";

    /// <summary>
    /// Creates objects in the order their references need: the body and rig before the controller,
    /// the controller before the player references and input handler, and the interface before the
    /// tutorial manager. Moving a block up would hand a later object a variable that is not yet
    /// assigned.
    /// </summary>
    public static void Build(Scene scene)
    {
        Daylight.Apply(30f, 140f);
        var tags = new GameObject("Tag Manager").AddComponent<TagManager>();

        // The ball rests on the track at the origin, where a fall also puts it back.
        var player = new GameObject("Player");
        player.layer = LayerMask.NameToLayer("Player");
        // Continuous detection checks the path between physics steps, so a fast ball does not pass
        // through a thin wall that it would otherwise jump over in one step.
        var body = player.AddComponent<Rigidbody>(r => { r.mass = 1f; r.angularDrag = 0.5f; r.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic; });
        var sphere = player.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        var rules = player.AddComponent<PlayerTutorialTrigger>();
        player.AddComponent<Tags>(t => t.Tag = Tag.PLAYER);
        // The look hangs on its own child, apart from the body and collider on the player. This
        // transform is also the manager's CurrentBall. Passing false to SetParent keeps the local
        // pose, so the model stays centred on the ball.
        var gfx = new GameObject("GFX");
        gfx.transform.SetParent(player.transform, false);
        var model = DefaultBall.Create();
        model.SetParent(gfx.transform, false);
        player.AddComponent<BlobShadow>(s => { s.Size = 1.3f; s.Opacity = 0.45f; });
        var rigObject = new GameObject("Player Cam");
        // The start is 0.8 higher and 1.5 farther back than the follow offset below, so with the
        // ball at the origin the rig does not begin at its resting place.
        rigObject.transform.position = new Vector3(0f, 5f, -9f);
        var rig = rigObject.AddComponent<CameraRig>(r =>
        {
            r.Follow = player.transform;
            r.LookAt = player.transform;
            r.FollowOffset = new Vector3(0f, 4.2f, -7.5f);
            r.Damping = new Vector3(0.1f, 1f, 1f);
            r.LensFarClip = 250f;
            r.LensFieldOfView = 58f;
        });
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
            p._playerSphereCollider = sphere;
            p._playerMainFollower = player.transform;
            p._playerController = controller;
        });
        // The rendering camera is a separate object from the rig. It starts at the rig's position
        // so the two agree before anything moves them.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = rigObject.transform.position;
        cam.AddComponent<Camera>(c => c.clearFlags = CameraClearFlags.Skybox);
        cam.AddComponent<CameraRigDriver>();

        // Sound, and the settings' keys and mixer volumes (the panel itself is the main game's).
        var mix = new GameMix();
        // These three objects share one mix, so Settings holds the music and sfx mixers of the
        // same mix that the audio managers were wired from.
        new GameObject("Audio Mixer").AddComponent<AudioMixerManager>(m => mix.Wire(m));
        new GameObject("Audio").AddComponent<AudioManager>(a => mix.Wire(a));
        new GameObject("Settings").AddComponent<Settings>(s => { s.musicMixer = mix.music; s.sfxMixer = mix.sfx; });

        var level = new GameObject("Level Parent");
        // A missing resource leaves track null instead of throwing. That null is carried on:
        // TrackCamera gets no Level, and the start listener below tests it again to leave the
        // scene.
        var track = Resources.Load(TrackAddress) is { } prefab ? EngineObject.Instantiate(prefab, level.transform) : null;
        if (track is null) Debug.Notice($"tutorial: the track '{TrackAddress}' is missing; the tutorial goes on to the game");
        rigObject.AddComponent<TrackCamera>(h => { h.Rig = rig; h.Body = body; h.Level = track?.transform; });

        // The drag area comes back through the out parameter because the input handler needs it,
        // while the rest of the interface serves the tutorial manager and the listeners here.
        var ui = BuildInterface(out var drag);
        var managers = new GameObject("Managers");
        managers.AddComponent<PlayerInputHandler>(h => { h._playerController = controller; h.dragArea = drag; h.referenceScreenWidth = 1080f; });
        // The listeners are added only after this call returns, so the manager must raise its
        // start event later than its own creation; an event raised during AddComponent would find
        // nobody listening, and the ball would stay unfreed.
        var tutorial = managers.AddComponent<TutorialManager>(t =>
        {
            t._tagManager = tags;
            t._playerReference = refs;
            t._textAnimationManager = ui.Animator;
            t._playerTutorialTrigger = rules;
            t._itemSpawner = ui.Spawner;
            t.LoadingPanel = ui.Loading;
            t.GameplayPanel = ui.Gameplay;
            t.WinPanel = ui.Win;
            t.CurrentBall = gfx.transform;
            t.LevelProgressBar = ui.Progress;
            t.MagnetText = ui.MagnetText;
            t.MagnetDetail = MagnetDetail;
            t.CoinsCollected = ui.Coins;
            t.TutorialCollectedCoins = ui.RunCoins;
            t.TotalCollectedCoins = ui.TotalCoins;
            t._coinConversion = 1;
            t.ShowWinAfter = 1.5f;
        });

        // Designer wiring: the start frees the ball and shows the first prompt; later volumes change it; the
        // first drag fades the start prompt's hand; the win hides the prompts; continue goes on to the game.
        tutorial.OnStartEvent.AddListener(() =>
        {
            controller.AllowMovement();
            ui.ShowPrompt(Prompts[0]);
            // Without a track there is no arch to roll through and so no win to wait for; the
            // start itself has to move on.
            if (track is null) tutorial.ActivateScene();
        });
        tutorial.OnPrompt.AddListener(n =>
        {
            // The number comes from the track's volumes, so it is checked against the array: 0 to
            // 2 pick a prompt, while -1 or 3 blank the text instead of throwing.
            ui.ShowPrompt(n >= 0 && n < Prompts.Length ? Prompts[n] : "");
            // The magnet lesson is over once the next prompt shows; its typing, slowed with the world, may
            // still be under way and would write the text back.
            if (ui.MagnetText.text.Length > 0) ui.MagnetText.gameObject.SetActive(false);
            // Clearing the text also sets up the check above. A prompt that arrives before the
            // magnet lesson finds an empty text and leaves the label active for it; one that
            // arrives afterwards finds the text filled and hides the label.
            ui.MagnetText.text = "";
        });
        tutorial.OnWin.AddListener(() => ui.ShowPrompt(""));
        // The click sound is optional: with no audio manager the call is skipped, and NextButton
        // still runs.
        ui.Continue.onClick.AddListener(() => { AudioManager.Manager?.ButtonClick(); tutorial.NextButton(); });
        managers.AddComponent<HandHint>(h => { h.Hand = ui.Hand; h.Controller = controller; });
    }

    /// <summary>
    /// Carries the interface's parts from BuildInterface to Build. The null! defaults only quiet
    /// the compiler, so BuildInterface must set each field before it returns, and a new field needs
    /// its assignment there.
    /// </summary>
    sealed class Interface
    {
        public TextAnimationManager Animator = null!;
        public ItemSpawner Spawner = null!;
        public GameObject Gameplay = null!, Win = null!, Loading = null!;
        public Image Progress = null!;
        public Text Coins = null!, RunCoins = null!, TotalCoins = null!, Prompt = null!, MagnetText = null!;
        public Button Continue = null!;
        public GameObject Hand = null!;

        /// <summary>
        /// Swaps the text at once, then pops the label from 0.8 of its size back to full in 0.3
        /// seconds; OutBack overshoots full size a little before settling. An empty string clears
        /// the prompt.
        /// </summary>
        public void ShowPrompt(string text)
        {
            Prompt.text = text;
            Prompt.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            // SetUpdate(true) runs the tween on unscaled time, so the pop keeps its pace during
            // the magnet's slow motion. SetLink ties it to the label, so it does not go on writing
            // to a destroyed one.
            Tweens.To(() => Prompt.transform.localScale, v => Prompt.transform.localScale = v, Vector3.one, 0.3f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(Prompt);
        }
    }

    static readonly Color PillColor = new(0.12f, 0.1f, 0.3f, 0.55f);

    /// <summary>
    /// Sibling order matters here, since later siblings are drawn over earlier ones. The drag area
    /// is made first and lies beneath the panels, and the overlay comes last so that flying coins
    /// pass in front of the win card.
    /// </summary>
    static Interface BuildInterface(out DragArea drag)
    {
        var ui = new Interface();
        var canvas = Canvas.Create("Tutorial HUD", 10);
        var root = canvas.transform;
        drag = Ui.Rect("Drag Area", root).gameObject.AddComponent<DragArea>().FullScreen();
        // These helpers hang on the canvas root, outside the gameplay and win panels, so hiding
        // either panel does not switch them off.
        var managers = new GameObject("UI Managers");
        managers.transform.SetParent(root, false);
        ui.Animator = managers.AddComponent<TextAnimationManager>();
        ui.Spawner = managers.AddComponent<ItemSpawner>();

        // In-run: coins, the progress bar, the prompt with a hand, and the magnet explanation.
        var play = Ui.Rect("Gameplay", root).Stretch();
        ui.Gameplay = play.gameObject;
        var pill = Ui.Panel(play, "Coins", new Vector2(0.5f, 1f), new Vector2(300f, 104f), new Vector2(0f, -110f), PillColor, 52f);
        // Taking no raycasts lets a drag that begins on this pill reach the drag area beneath; the
        // progress bar, its fill and the prompt's back do the same.
        pill.raycastTarget = false;
        Ui.Icon(pill.transform, "Coin Icon", SpriteFactory.Coin(), new Vector2(0f, 0.5f), new Vector2(88f, 88f), new Vector2(58f, 0f));
        ui.Coins = Ui.Label(pill.transform, "Count", "0", 58f, new Vector2(0f, 0.5f), new Vector2(180f, 100f), new Vector2(200f, 0f), Color.white, true, TextAnchor.MiddleLeft, 3f);
        var bar = Ui.Panel(play, "Level Progress", new Vector2(0.5f, 1f), new Vector2(640f, 50f), new Vector2(0f, -220f), PillColor, 25f);
        bar.raycastTarget = false;
        // The fill sits 7 inside the bar on each side, so its corner radius is the bar's 25 less
        // 7, which is 18, and the two curves run parallel. Change the three numbers together. It
        // starts empty, and the manager holds it as LevelProgressBar.
        ui.Progress = Ui.Rect("Fill", bar.transform).Stretch(7f, 7f, 7f, 7f).gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = 18f;
            i.color = Ui.Mint;
            i.gradientTop = Color.Lerp(Ui.Mint, Color.white, 0.35f);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0f;
            i.raycastTarget = false;
        });
        Ui.Label(play, "Tutorial Title", "TUTORIAL", 56f, new Vector2(0.5f, 1f), new Vector2(600f, 80f), new Vector2(0f, -290f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        var promptBack = Ui.Panel(play, "Prompt Back", new Vector2(0.5f, 0f), new Vector2(960f, 200f), new Vector2(0f, 380f), new Color(0.1f, 0.08f, 0.3f, 0.5f), 60f);
        promptBack.raycastTarget = false;
        ui.Prompt = Ui.Label(promptBack.transform, "Prompt", "", 62f, new Vector2(0.5f, 0.5f), new Vector2(920f, 190f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 5f);
        // The height of 620 is repeated in HandHint.Update, which rewrites the whole position each
        // frame; a change here alone would be lost on the first update.
        ui.Hand = Ui.Icon(play, "Hand", SpriteFactory.HandPointer(), new Vector2(0.5f, 0f), new Vector2(200f, 200f), new Vector2(0f, 620f)).gameObject;
        ui.MagnetText = Ui.Label(play, "Magnet Text", "", 54f, new Vector2(0.5f, 0.5f), new Vector2(960f, 260f), new Vector2(0f, 260f), Ui.Gold, true, TextAnchor.MiddleCenter, 5f);

        // Win: the run's coins and the new total, and continue.
        var win = Ui.Rect("Win", root).Stretch();
        ui.Win = win.gameObject;
        win.gameObject.AddComponent<Image>(i => i.color = new Color(0.05f, 0.06f, 0.16f, 0.62f));
        var card = Ui.Panel(win, "Card", new Vector2(0.5f, 0.5f), new Vector2(900f, 1000f), Vector2.zero, Color.FromBytes(226, 232, 255), 64f);
        card.gradientTop = Color.white;
        var ribbon = Ui.Panel(card.transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(760f, 150f), new Vector2(0f, 60f), Ui.Mint, 75f);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.transform, "Title", "WELL DONE!", 82f, new Vector2(0.5f, 0.5f), new Vector2(740f, 140f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 6f);
        Ui.Label(card.transform, "Note", "You are ready to roll!", 54f, new Vector2(0.5f, 1f), new Vector2(800f, 90f), new Vector2(0f, -200f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        Ui.Label(card.transform, "Run Caption", "COINS", 50f, new Vector2(0.5f, 0.5f), new Vector2(360f, 80f), new Vector2(-180f, 150f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        ui.RunCoins = Ui.Label(card.transform, "Run Coins", "0", 110f, new Vector2(0.5f, 0.5f), new Vector2(360f, 140f), new Vector2(-180f, 50f), Ui.Gold, true, TextAnchor.MiddleCenter, 5f);
        Ui.Label(card.transform, "Total Caption", "TOTAL", 50f, new Vector2(0.5f, 0.5f), new Vector2(360f, 80f), new Vector2(180f, 150f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        ui.TotalCoins = Ui.Label(card.transform, "Total Coins", "0", 110f, new Vector2(0.5f, 0.5f), new Vector2(360f, 140f), new Vector2(180f, 50f), Ui.Gold, true, TextAnchor.MiddleCenter, 5f);
        var totalIcon = Ui.Icon(card.transform, "Total Icon", SpriteFactory.Coin(), new Vector2(0.5f, 0.5f), new Vector2(90f, 90f), new Vector2(180f, -100f));
        // The click listener is added in Build, because the manager it calls does not exist yet.
        ui.Continue = Ui.Button(card.transform, "Continue", "CONTINUE", new Vector2(0.5f, 0f), new Vector2(600f, 150f), new Vector2(0f, 140f), Ui.Coral, null, 66f);
        // Starts hidden. TutorialManager receives this object as WinPanel, and nothing in this
        // scene's own code shows it.
        win.gameObject.SetActive(false);

        var loading = Ui.Rect("Loading Panel", root).Stretch();
        Ui.Backdrop(loading, Color.FromBytes(120, 92, 220), Color.FromBytes(86, 178, 255));
        Ui.Label(loading, "Text", "LOADING...", 90f, new Vector2(0.5f, 0.5f), new Vector2(900f, 160f), Vector2.zero);
        ui.Loading = loading.gameObject;
        ui.Loading.SetActive(false);

        // The win's coin burst gathers in the free band under the run's count (clear of the counts above and
        // CONTINUE below, so the count stays readable) and flies across into the total's coin.
        var overlay = Ui.Rect("Overlay", root).Stretch();
        // The origin shares the card as parent and the height of -100 with the total's coin, so
        // the coins fly level, 360 units to the right, from x -180 to x 180.
        var origin = Ui.Rect("Win Burst Origin", card.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), new Vector2(-180f, -100f)).transform;
        // The coins are parented to the overlay, not the card, so they are drawn over it, while
        // both end points belong to the card. The four times add up to 3.1 seconds: 2 + 0.35 + 0.2
        // + 0.55.
        ui.Spawner.WinCashItem = new Item
        {
            spanState = SpawnStates.Circle,
            InitParent = overlay,
            InitPosition = origin,
            target = totalIcon.transform,
            _IconTemplate = ItemSpawner.CoinIcon(72f),
            _SpreadCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            _EndCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            StartDelay = 2f,
            SpreadRange = 64f,
            SpreadDuration = 0.35f,
            DelayAfterSpread = 0.2f,
            EndDuration = 0.55f,
            CashLimit = 12,
        };
        return ui;
    }

    /// <summary>The start prompt's hand swings left and right until the ball first rolls, then goes.</summary>
    sealed class HandHint : Behaviour
    {
        public GameObject? Hand;
        public PlayerController? Controller;
        /// <summary>
        /// Seconds of swing so far, in unscaled time.
        /// </summary>
        float t;

        protected override void Update()
        {
            // The first test catches a field that was never set, the second an engine object that
            // has been destroyed but is still referenced.
            if (Hand is null || !Hand) return;
            // Unscaled time keeps the swing at the same pace when the world is slowed.
            t += Time.unscaledDeltaTime;
            // The sine swings x between -220 and 220, one full swing taking 2π / 3, about 2.1
            // seconds; at t = 0.52 the hand is at the right end.
            if (Hand.GetComponent<RectTransform>() is { } r) r.anchoredPosition = new Vector2(MathF.Sin(t * 3f) * 220f, 620f);
            // The limit of 3 ignores small movements of a resting ball. Speed counts in any
            // direction, falling included. This component sits on the managers' object, so hiding
            // the hand does not stop Update, but nothing here shows the hand again.
            if (Controller is { rb: { } rb } && rb.velocity.magnitude > 3f) Hand.SetActive(false);
        }
    }
}
