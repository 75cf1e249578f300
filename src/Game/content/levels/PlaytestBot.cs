using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Plays a level through the player's own input: every frame it sends the ball's controller one drag step
/// (<see cref="PlayerController.Move"/>), never touching the ball itself. On a track it follows the middle
/// line, keeping to the free half beside obstacles; on a bonus field it rolls to the nearest coin.
/// </summary>
public sealed partial class PlaytestBot : Behaviour
{
    /// <summary>Largest drag step a frame, in the drag's pixels: a quick swipe.</summary>
    public const float MaxStep = 60f;
    public const float StuckSeconds = 8f;

    public LevelFile? Level;
    public float TimeLimit = 240f;
    /// <summary>
    /// Play as a whole game: the run starts when the menu is swiped away (not by the bot), and a fall is
    /// not the end, the ball goes on from its checkpoint until the lives run out.
    /// </summary>
    public bool ThroughMenu;
    /// <summary>Called once with "finished", "fell" or "stuck" and the seconds played.</summary>
    public Action<string, float>? Done;

    PlayerController? controller;
    PlayerTrigger? rules;
    PlayerTutorialTrigger? tutorialRules;
    Rigidbody? body;
    readonly List<(Vector3 at, float speed, string piece)> path = new();
    int progress;
    float played, sinceProgress;
    bool over, bonus;

    public string? Outcome { get; private set; }

    /// <summary>The piece the ball was last making progress on (what a report names when it fails).</summary>
    public string Near => path.Count == 0 ? "the field" : path[Math.Min(progress, path.Count - 1)].piece;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        rules = GetComponent<PlayerTrigger>();
        tutorialRules = GetComponent<PlayerTutorialTrigger>();
        controller = GetComponent<PlayerController>();
        if (controller is null)
        {
            // The scene that has no controller wired yet gets the one a player would steer.
            var rig = FindObjectOfType<CameraRig>();
            controller = gameObject.AddComponent<PlayerController>(c => { c.rb = body; c.vCam = rig; });
        }
        if (rules is not null)
        {
            if (ThroughMenu) rules.OnPlayerDown.AddListener(() => resync = true);
            else rules.OnPlayerDown.AddListener(() => End("fell"));
        }
        // The tutorial puts a fallen ball back at the origin: go on from there.
        tutorialRules?.OnFell.AddListener(() => { if (ThroughMenu) resync = true; else End("fell"); });
        if (!ThroughMenu)
        {
            GameManager.Main?.ActionManager?.Play();
            controller.AllowMovement();
        }
        bonus = Level is { Timer: > 0 };
        if (Level is not null && !bonus) BuildPath(Level);
        following = Level;
        if (bonus) TimeLimit = (float)Level!.Timer;
    }

    // The level whose path is followed: the track in play, or a portal level while one is open.
    LevelFile? following, portalLevel;
    PortalMiniGame? portalSeen;

    /// <summary>Follows a portal level while one is open and the main track again once it has closed.</summary>
    void FollowPortalLevel()
    {
        var portal = PortalMiniGame.instance;
        if (portal != portalSeen)
        {
            portalSeen = portal;
            portalLevel = null;
            resync = true;   // the trip in or out has moved the ball
            if (portal is not null && Resources.FindFile(portal.LevelAddress) is { } file) portalLevel = LevelLoader.Read(file, out _);
        }
        var want = portal is not null ? portalLevel : Level;
        if (want is null || ReferenceEquals(want, following)) return;
        following = want;
        path.Clear();
        BuildPath(want);
        progress = 0;
        resync = true;
    }

    void BuildPath(LevelFile level)
    {
        var placed = LevelLayout.Flatten(level);
        var obstacles = placed.Where(p => p.Kind.Role == PieceRole.Obstacle && p.Piece.Values?.ContainsKey("side") == true).ToList();
        foreach (var p in placed)
        {
            if (p.Kind.Middle is null) continue;
            float speed = LevelMeasure.SpeedOn(p.Kind.Name);
            foreach (var m in p.Kind.Middle(p.Piece))
            {
                var w = p.Pose.Point(m);
                foreach (var o in obstacles)
                {
                    var local = Quaternion.Inverse(o.Pose.Rotation) * (w - o.Pose.Position);
                    float reach = o.Kind.Name == "cone_row" ? 1.6f * (float)o.Piece.Value("count", 3) : 0f;
                    if (local.z < -7f || local.z > reach + 5f || MathF.Abs(local.y) > 2f || MathF.Abs(local.x) > 4f) continue;
                    // Keep to the half the obstacle leaves free.
                    w = o.Pose.Point(new Vector3(-TrackKit.Side(o.Piece) * TrackKit.LaneOffset, local.y, local.z));
                }
                if (path.Count > 0 && (path[^1].at - w).magnitude < 0.5f) continue;
                path.Add((w, speed, p.Label));
            }
        }
    }

    bool Won => rules is { Won: true } || tutorialRules is { Won: true };

    void End(string outcome)
    {
        if (over) return;
        over = true;
        Outcome = outcome;
        Done?.Invoke(outcome, played);
    }

    float recoverUntil = -10f;
    bool resync, started;

    protected override void Update()
    {
        if (over || controller is null || body is null) return;
        if (ThroughMenu)
        {
            // Until the menu is swiped away the ball waits; after the run it is the game's again.
            if (!started && controller.IsStall) return;
            started = true;
            if (controller.IsStall && TubeTrack.ActiveRides == 0) { if (Won) End("finished"); return; }
        }
        // Playing the level alone, the bot declines the try-ball panel its start may open (the autoplay answers it itself).
        if (!ThroughMenu && GameManager.Main is { TryBall: { } tries, UITransition.TryBallPanel.activeInHierarchy: true } gm
            && gm.UITransition!.IsOpen(gm.UITransition.TryBallPanel, gm.UITransition.TryBallID))
            tries.NoThanks();
        // No steering while game time stands still (an ad is up, a panel holds the run): a player cannot either,
        // and pushes given then would all land on the ball at the next physics step.
        if (Time.deltaTime <= 0f) return;
        played += Time.deltaTime;
        if (Won) { End("finished"); return; }
        if (played > TimeLimit) { End("stuck"); return; }
        if (TubeTrack.ActiveRides > 0)
        {
            // On the coaster the ball is carried: wait, then go on from where it lands.
            sinceProgress = 0f;
            resync = true;
            return;
        }
        if (controller.IsStall && !JetpackFlying) controller.AllowMovement();
        if (JetpackFlying) return;
        if (!bonus) FollowPortalLevel();
        if (resync && path.Count > 0 && !body.isKinematic)
        {
            // Back at a checkpoint after a fall: go on from the nearest point of the path.
            resync = false;
            seen.Clear();   // what was seen before the ball was moved is no guide
            Vector3 at = body.position;
            progress = 0;
            for (int i = 1; i < path.Count; i++)
                if ((path[i].at - at).sqrMagnitude < (path[progress].at - at).sqrMagnitude) progress = i;
            sinceProgress = 0f;
        }

        Wander();
        Vector3 pos = Perceived(out Vector3 velocity);
        Vector3 target;
        float speed;
        if (JetpackTarget(out target, out speed)) { }
        else if (bonus)
        {
            if (NearestCoin(pos) is not { } coin) { End("finished"); return; }
            target = coin;
            speed = 11f;
            sinceProgress = 0f;
        }
        else
        {
            if (path.Count == 0) { End("stuck"); return; }
            int best = progress;
            float bestD = float.MaxValue;
            for (int i = progress; i < Math.Min(path.Count, progress + 12); i++)
            {
                float d = (path[i].at - pos).magnitude;
                if (d < bestD) { bestD = d; best = i; }
            }
            if (best > progress) { progress = best; sinceProgress = 0f; }
            else sinceProgress += Time.deltaTime;
            if (sinceProgress > StuckSeconds) { End("stuck"); return; }
            int aim = progress;
            while (aim < path.Count - 1 && Flat(path[aim].at - pos).magnitude < 3.5f) aim++;
            target = path[aim].at;
            speed = path[Math.Min(path.Count - 1, progress + 1)].speed;
            // Pinned by a moving obstacle: back off along the path for a moment, as a player would, then go on.
            if (sinceProgress > 1.5f && played > recoverUntil + 2f) recoverUntil = played + 0.8f;
            if (played < recoverUntil)
            {
                target = path[Math.Max(0, progress - 2)].at;
                speed = 6f;
            }
        }

        // The velocity wanted toward the target, and the drag step that gets there.
        Misjudge(pos, ref target, ref speed);
        Vector3 to = Flat(target - pos);
        Vector3 want = to.magnitude > 0.01f ? to.normalized * speed : Vector3.zero;
        Vector3 error = Respond(want, Flat(velocity));
        float yaw = controller.cam is not null && controller.cam ? controller.cam.eulerAngles.y : 0f;
        Vector3 local = Quaternion.Euler(0f, -yaw, 0f) * error;
        float gain = 1f / MathF.Max(0.001f, controller.dragForce);
        var step = new Vector2(local.x * gain / MathF.Max(0.01f, controller.xSens), local.z * gain / MathF.Max(0.01f, controller.ySens));
        if (step.magnitude > MaxStep) step = step.normalized * MaxStep;
        controller.Move(step);
    }

    /// <summary>The nearest coin not yet taken (a taken one flies into the ball before it goes).</summary>
    static Vector3? NearestCoin(Vector3 pos)
    {
        var coins = TagManager.Instance?.Pickups;
        if (coins is null) return null;
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var c in coins)
        {
            if (!c.Exists() || PickupAnim.Taken(c)) continue;
            float d = Flat(c.transform.position - pos).magnitude;
            if (d < bestD) { bestD = d; best = c.transform.position; }
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);
}

/// <summary>
/// The game's --autoplay: plays the whole game as a player would. It swipes the menu away, puts the
/// playtest bot on the ball to steer, and on the result panels presses continue or retry through the
/// event system, declining every offer. With <see cref="TakeOffers"/> it takes every rewarded offer it
/// meets instead, and watches each ad to its end.
/// </summary>
public sealed partial class Autoplay : Behaviour
{
    /// <summary>Real seconds a panel is looked at before its button is pressed.</summary>
    public float MenuLook = 1f, WinLook = 3f, LoseLook = 1.5f;

    /// <summary>Real seconds after the bot gives up (a win may still be on its way) before the level is restarted.</summary>
    public float GiveUpWait = 4f;

    GameObject? seenPanel;
    float seenAt, nextPress, gaveUpAt = -1f;
    int swipeFrame = -1;
    bool restarting;

    bool GaveUp(GameManager gm)
    {
        var ball = gm.PlayerReferences?.PlayerBody;
        var bot = ball is null || !ball ? null : ball.GetComponent<PlaytestBot>();
        bool over = bot is { Outcome: not null } && gm.PlayerReferences?.PlayerTrigger is not { Won: true };
        if (!over) { gaveUpAt = -1f; return false; }
        if (gaveUpAt < 0f) gaveUpAt = Time.unscaledTime;
        return Time.unscaledTime - gaveUpAt >= GiveUpWait;
    }

    protected override void Update()
    {
        if (AnswerAds()) return;
        if (AnswerStoreSheets()) return;
        if (TutorialManager.Main is { } tutorial) { PlayTutorial(tutorial); return; }
        var gm = GameManager.Main;
        if (gm is null) { seenPanel = null; return; }
        AttachBot(gm);
        var t = gm.UITransition;
        if (t is null) return;

        if (swipeFrame >= 0) { Swipe(); return; }
        if (AnswerTryBall(gm, t)) return;
        if (PlayBowling(gm)) return;
        if (TakeOffers && TakeAnOffer(gm, t)) return;
        if (Tour(gm, t)) return;
        if (TimeUpPanel(gm) is { } timeUp && Time.unscaledTime >= nextPress)
        {
            // A bonus level's time ran out: end it with the coins so far.
            Press(timeUp, "Card/No Thanks");
            return;
        }
        if (GaveUp(gm) && Showing(t.GameplayPanel) is { } hud && Showing(t.PausedPanel) is null && Time.unscaledTime >= nextPress)
        {
            // The bot gave up on this level (it was stuck, or its file is missing): start the level again.
            Press(hud, "Top Bar/Pause Button");
            restarting = true;
            return;
        }
        if (restarting && Showing(t.PausedPanel) is { } pause && Time.unscaledTime >= nextPress)
        {
            Press(pause, "Card/Restart");
            restarting = false;
            return;
        }
        var panel = Showing(t.WinPanel) ?? Showing(t.LosePanel) ?? Showing(t.MenuPanel);
        if (panel != seenPanel) { seenPanel = panel; seenAt = Time.unscaledTime; }
        if (panel is null) return;
        float looked = Time.unscaledTime - seenAt;
        if (panel == t.MenuPanel)
        {
            if (looked >= MenuLook && !AnyOpen(t)) swipeFrame = 0;
        }
        else if (panel == t.WinPanel && looked >= WinLook) Press(panel, "Card/Continue");
        else if (panel == t.LosePanel && looked >= LoseLook) Press(panel, "Card/Retry");
    }

    /// <summary>
    /// A player's answer to what the ad layer puts up: agrees to the consent dialog and closes interstitial
    /// and app-open ads as soon as their close control allows. True while something full-screen is up.
    /// </summary>
    static bool AnswerAds()
    {
        if (Rollout.Engine.Ads.AdPresenter.CurrentConsent is not null)
        {
            Rollout.Engine.Ads.AdPresenter.AnswerConsent(true);
            return true;
        }
        if (Rollout.Engine.Ads.AdPresenter.Current is not { } ad) return false;
        if (ad.Format is Rollout.Engine.Ads.AdFormat.Interstitial or Rollout.Engine.Ads.AdFormat.AppOpen && Rollout.Engine.Ads.AdPresenter.CanClose)
            Rollout.Engine.Ads.AdPresenter.Close();
        // A rewarded ad is watched to its end: closed only once its reward has been granted.
        else if (ad.IsRewarded && Rollout.Engine.Ads.AdPresenter.RewardGranted)
            Rollout.Engine.Ads.AdPresenter.Close();
        return true;
    }

    static GameObject? Showing(GameObject? panel) => panel is not null && panel && panel.activeInHierarchy ? panel : null;
    static bool AnyOpen(UITransition t) => Showing(t.ShopPanel) is not null || Showing(t.SettingPanel) is not null || Showing(t.BallselectionPanel) is not null;

    /// <summary>A quick drag down from the middle of the screen, one step a frame (a swipe may go any way).</summary>
    void Swipe()
    {
        var from = new Vector2(Screen.width * 0.5f, Screen.height * 0.55f);
        var step = new Vector2(0f, -Screen.height * 0.05f);
        if (swipeFrame == 0) InputSimulator.PointerDown(from);
        else if (swipeFrame < 5) InputSimulator.PointerMove(from + step * swipeFrame);
        else
        {
            InputSimulator.PointerUp(from + step * 5f);
            swipeFrame = -1;
            seenPanel = null;
            return;
        }
        swipeFrame++;
    }

    bool Press(GameObject panel, string path)
    {
        var rect = panel.transform.Find(path)?.GetComponent<Rollout.Engine.UI.RectTransform>();
        if (rect is null || !rect.gameObject.activeInHierarchy) return false;
        InputSimulator.Click(rect.GetScreenRect().center);
        nextPress = Time.unscaledTime + 1f;
        seenAt = Time.unscaledTime + 5f;   // give the press time to take effect before pressing again
        return true;
    }

    InAppUpdateManager? updateManager;
    float updateSearchAt = float.NegativeInfinity;

    // Found once and kept: a search of every object each frame was most of a headless frame.
    InAppUpdateManager? UpdateManager()
    {
        if (updateManager is not null && updateManager) return updateManager;
        if (Time.unscaledTime < updateSearchAt) return null;
        updateSearchAt = Time.unscaledTime + 1f;
        return updateManager = FindObjectOfType<InAppUpdateManager>();
    }

    /// <summary>Declines the rating and update sheets after a look, as a player in a hurry would. True while one is up.</summary>
    bool AnswerStoreSheets()
    {
        var sheet = Showing(InAppReviewManager.Instance?.Sheet) is { } review ? (review, "Backdrop/Card/Not Now")
            : Showing(UpdateManager()?.Sheet) is { } update ? (update, "Backdrop/Card/Later")
            : ((GameObject?)null, "");
        if (sheet.Item1 is not { } up) return false;
        if (up != seenPanel) { seenPanel = up; seenAt = Time.unscaledTime; }
        if (Time.unscaledTime - seenAt >= MenuLook) Press(up, sheet.Item2);
        return true;
    }

    /// <summary>The tutorial: the bot steers its track; on the win panel, continue goes on to the game.</summary>
    void PlayTutorial(TutorialManager tutorial)
    {
        var ball = tutorial.PlayerReferences?.PlayerBody;
        if (ball is not null && ball && ball.GetComponent<PlaytestBot>() is null)
        {
            string? file = Resources.FindFile(TutorialManager.TRACK_ADDRESS);
            ball.gameObject.AddComponent<PlaytestBot>(b =>
            {
                b.Level = file is null ? null : LevelLoader.Read(file, out _);
                b.ThroughMenu = true;
                b.Done = (outcome, seconds) => Debug.Notice(FormattableString.Invariant($"autoplay: tutorial: {outcome} in {seconds:0.0} s"));
            });
        }
        var panel = Showing(tutorial.WinPanel);
        if (panel != seenPanel) { seenPanel = panel; seenAt = Time.unscaledTime; }
        if (panel is not null && Time.unscaledTime - seenAt >= WinLook) Press(panel, "Card/Continue");
    }

    void AttachBot(GameManager gm)
    {
        var ball = gm.PlayerReferences?.PlayerBody;
        if (ball is null || !ball || ball.GetComponent<PlaytestBot>() is not null || gm.CurrentLevel is null) return;
        PutBotOn(gm, ball);
    }

    // Apart from the check above: the closure below would otherwise be allocated on every frame's call.
    static void PutBotOn(GameManager gm, Rigidbody ball)
    {
        // A bonus level takes the place of the track on its cadence: follow the file actually in play.
        bool inBonus = BonusManager.Instance is { BonusLevelActivated: true, CurrentLevelAddress: not null };
        string address = inBonus
            ? BonusManager.Instance!.CurrentLevelAddress!
            : GameManager.LEVEL_ADDRESS + gm.CurrentInitializedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string? file = Resources.FindFile(address);
        var level = file is null ? null : LevelLoader.Read(file, out _);
        string name = inBonus
            ? "bonus " + address + " (bonus level " + BonusManager.Instance!.BonusLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")"
            : "level " + gm.CurrentInitializedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ball.gameObject.AddComponent<PlaytestBot>(b =>
        {
            b.Level = level;
            b.ThroughMenu = true;
            b.Done = (outcome, seconds) => Debug.Notice(FormattableString.Invariant($"autoplay: {name}: {outcome} in {seconds:0.0} s"));
        });
    }
}
