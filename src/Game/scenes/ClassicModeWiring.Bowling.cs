using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The bowling board's wiring: the board and its manager, its buttons, when a throw is scored, and its
/// entry in the win queue.
/// </summary>
public static partial class ClassicModeWiring
{
    /// <summary>Game seconds a throw is given at least, and at most, before the pins are read.</summary>
    public const float PinsReadAfter = 1.5f, PinsReadAtLatest = 6f;
    /// <summary>Below these speeds (m/s, rad/s) the ball and every pin count as settled.</summary>
    const float SettledSpeed = 0.08f, SettledSpin = 0.15f;

    public static BowlingPinManager WireBowling(ClassicModeHud hud, QueueManager queues, BallsManager balls)
    {
        var click = () => AudioManager.Manager?.ButtonClick();
        var board = BowlingBoard.Build();
        var manager = new GameObject("Bowling").AddComponent<BowlingPinManager>(m =>
        {
            m.AllPins = board.Pins;
            m.PinBallBoard = board.Root;
            m.GetMoreChanceCanvas = hud.BowlingMoreChance;
            m.NoThanksButton = hud.BowlingNoThanksButton.gameObject;
            m.Ball = board.Ball;
            m.BallEndPos = board.BallStart;
            m.ScoreSlider = hud.BowlingBar;
            m.ScoreText = hud.BowlingScore;
            m.RewardPanelShowDelay = 0.6f;
            m.RewardCanvas = hud.BowlingReward;
            m.GiftBox = hud.BowlingGiftBox;
            m.Reward = hud.BowlingPrize;
            m.GetRewardButton = hud.BowlingClaimButton.gameObject;
            m.RewardImage = hud.BowlingRewardImage;
            m.GiftboxAnimDuration = 1.2f;
            m._ballsManager = balls;
            m._queueManager = queues;
        });
        board.Bowl._cameraAnimation = board.Shake;

        // The board's interface comes and goes with the board. The win panel stays open under it, unseen and
        // out of the pointer's way, and the main view draws nothing meanwhile (the board's camera covers it).
        var winGroup = hud.Win.AddComponent<CanvasGroup>();
        int mainMask = ~0;
        var presence = board.Root.AddComponent<ShownHidden>();
        presence.Shown.AddListener(() =>
        {
            hud.Bowling.SetActive(true);
            hud.BowlingHint.SetActive(!board.Bowl.AlreadyShoot);
            winGroup.alpha = 0f;
            winGroup.blocksRaycasts = false;
            if (Camera.main is { } main) { mainMask = main.cullingMask; main.cullingMask = 0; }
        });
        presence.Hidden.AddListener(() =>
        {
            hud.Bowling.SetActive(false);
            winGroup.alpha = 1f;
            if (Camera.main is { } main) main.cullingMask = mainMask;
            // The board's NO THANKS and CONTINUE sit where the win panel's CONTINUE is: the second press of a
            // double click must not pass the win panel unseen, so it takes the pointer a moment later.
            manager.StartCoroutine(TakePointerAfter(winGroup, board.Root));
        });

        // The win's coins fly to the win panel's counter, which the board covers: they wait for it to close.
        foreach (var item in new[] { hud.Spawner.WinCashItem, hud.Spawner.Win2XCashItem })
            if (item is not null) item.Hold = () => board.Root.activeInHierarchy;

        // A throw is read once everything on the lane has come to rest, within the limits above.
        board.Bowl.OnShoot.AddListener(() =>
        {
            hud.BowlingHint.SetActive(false);
            manager.StartCoroutine(ReadPinsWhenSettled(manager, board, hud.BowlingPinsDown));
        });
        manager.OnGetMoreChance.AddListener(() =>
        {
            hud.BowlingMoreChance.SetActive(false);
            hud.BowlingHint.SetActive(true);
        });
        manager.OnNoRewardLeft.AddListener(() => hud.BowlingLeaveButton.gameObject.SetActive(true));

        On(hud.BowlingMoreChanceButton, click, manager.MetMoreChance);
        On(hud.BowlingNoThanksButton, click, manager.NoThanks);
        On(hud.BowlingClaimButton, click, manager.GetReward);
        On(hud.BowlingRewardNoThanksButton, click, manager.NoThanks);
        On(hud.BowlingLeaveButton, click, () => hud.BowlingLeaveButton.gameObject.SetActive(false), manager.NoThanks);

        hud.Bowling.AddComponent<BowlingKeys>(k => k.Hud = hud);

        // --- win queue: the bowling board ---------------------------------------------------------
        var entry = new Condition { QueueName = "Bowling" };
        entry.TargetCondition.AddListener(manager.CanShowPin);
        entry.OnConditionMatch.AddListener(manager.DelayShowPinballBoard);
        queues.WinQueue.conditions.Add(entry);
        return manager;
    }

    /// <summary>Real seconds the win panel ignores the pointer after the board closed over it.</summary>
    public const float WinPointerDelay = 0.4f;

    static System.Collections.IEnumerator TakePointerAfter(CanvasGroup win, GameObject board)
    {
        yield return new WaitForSecondsRealtime(WinPointerDelay);
        if (!board.activeSelf) win.blocksRaycasts = true;
    }

    static System.Collections.IEnumerator ReadPinsWhenSettled(BowlingPinManager manager, BowlingBoard board, Text label)
    {
        yield return new WaitForSeconds(PinsReadAfter);
        float waited = PinsReadAfter;
        while (waited < PinsReadAtLatest && !Settled(board))
        {
            waited += Time.deltaTime;
            yield return null;
        }
        manager.CheckPins();
        int down = manager.LastPinsDown;
        label.text = (down switch
        {
            10 => "STRIKE!",
            0 => "NO PINS DOWN",
            1 => "1 PIN DOWN!",
            _ => down + " PINS DOWN!",
        });
    }

    static bool Settled(BowlingBoard board)
    {
        // A ball down in the pit is out of play, however long it rolls about there.
        if (board.Ball.localPosition.y > 0f && board.Ball.GetComponent<Rigidbody>() is { } ball && Moving(ball)) return false;
        foreach (var pin in board.Pins)
            if (pin.rb is { } rb && Moving(rb)) return false;
        return true;
    }

    static bool Moving(Rigidbody rb) => rb.velocity.magnitude > SettledSpeed || rb.angularVelocity.magnitude > SettledSpin;
}

/// <summary>Raises <see cref="Shown"/> and <see cref="Hidden"/> as its object is shown and hidden.</summary>
public sealed class ShownHidden : Behaviour
{
    public readonly GameEvent Shown = new(), Hidden = new();
    protected override void OnEnable() => Shown.Invoke();
    protected override void OnDisable() => Hidden.Invoke();
}

/// <summary>
/// The board's panels from the keyboard (the throw itself is the ball's, on Space or Enter). As on every
/// offer panel, Esc declines and no key buys an ad; Enter and Space leave the offers alone, so a second
/// press of the throw key never decides one. The plain way on (CONTINUE, no ad) takes all three.
/// </summary>
public sealed class BowlingKeys : Behaviour
{
    public ClassicModeHud? Hud;

    protected override void Update()
    {
        if (Hud is null) return;
        bool confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space);
        bool back = Input.GetKeyDown(KeyCode.Escape);
        if (!confirm && !back) return;
        if (Hud.BowlingReward.activeInHierarchy)
        {
            if (back) Hud.BowlingRewardNoThanksButton.onClick.Invoke();
        }
        else if (Hud.BowlingMoreChance.activeInHierarchy)
        {
            if (back) Hud.BowlingNoThanksButton.onClick.Invoke();
        }
        else if (Hud.BowlingLeaveButton.gameObject.activeInHierarchy) Hud.BowlingLeaveButton.onClick.Invoke();
    }
}
