using System.Collections;
using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The bowling board of the win sequence: one throw at the pins, every pin down a point on a bar that
/// persists across levels, a locked ball offered for a rewarded ad when the bar is full, and one more throw
/// for a rewarded ad otherwise. The board is a step of the win queue: each way out continues that queue.
/// </summary>
public class BowlingPinManager : Behaviour
{
    /// <summary>Prefs key of the points gathered toward the next reward.</summary>
    public const string PINBALL_REWARD = "PinballReward";
    /// <summary>Points that fill the bar.</summary>
    public const int FULL_BAR = 100;
    /// <summary>A pin counts as down once its yaw reads this many degrees or more (0..360).</summary>
    public const float DOWN_YAW = 5f;

    public List<Pin> AllPins = new();
    public GameObject? PinBallBoard;
    public GameObject? GetMoreChanceCanvas;
    public GameObject? NoThanksButton;
    public Transform? Ball;
    public Vector3 BallEndPos;
    public readonly GameEvent OnGetMoreChance = new();
    public Image? ScoreSlider;
    public Text? ScoreText;
    public float RewardPanelShowDelay = 0.5f;
    public GameObject? RewardCanvas;
    public GameObject? GiftBox;
    public GameObject? Reward;
    public GameObject? GetRewardButton;
    public Image? RewardImage;
    public float GiftboxAnimDuration = 1f;
    public bool rewardTriggered;
    public Ball? selectedBall;

    /// <summary>The catalogue and the queues; the session manager's when not set.</summary>
    public BallsManager? _ballsManager;
    public QueueManager? _queueManager;
    /// <summary>The rewarded request; the facade on the "Old_Rewarded_Ad_Setting" path unless replaced.</summary>
    public RewardedRequest.Request? Request;

    /// <summary>Raised when a full bar finds no locked ball left: nothing opens, so the scene offers a way out.</summary>
    public readonly GameEvent OnNoRewardLeft = new();
    /// <summary>The pins counted down by the last scoring.</summary>
    public int LastPinsDown { get; private set; } = -1;

    bool started;

    BallsManager? Balls => _ballsManager ?? GameManager.Main?.BallsManager;
    QueueManager? Queues => _queueManager ?? GameManager.Main?.QueueManager;

    public static int PinballReward
    {
        get => Prefs.GetInt(PINBALL_REWARD, 0);
        set => Prefs.SetInt(PINBALL_REWARD, value);
    }

    protected override void Start() => BoardStart();

    /// <summary>The bar and the pins' start poses; the pins float from here on, moved only by what hits them.</summary>
    public void BoardStart()
    {
        if (started) return;
        started = true;
        UpdateScore();
        foreach (var pin in AllPins) UpdatePinOnStart(pin);
    }

    // --- the queue's condition and entry -------------------------------------------------------

    /// <summary>The win queue's condition: the remote "MiniGame" is on and some ball is still locked.</summary>
    public void CanShowPin(Action<bool> conditionCallback)
    {
        bool on = FirebaseManager.Main?.GetBool("MiniGame") == true;
        conditionCallback(on && Balls is { IsAnyBallLocked: true });
    }

    /// <summary>Opens the board once the win panel's delay has passed (real time).</summary>
    public void DelayShowPinballBoard() => StartCoroutine(ShowBoardAfter(GameManager.Main?.UImanager?.ShowWinAfter ?? 0f));

    IEnumerator ShowBoardAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        BoardStart();
        PinBallBoard?.SetActive(true);
    }

    // --- scoring -------------------------------------------------------------------------------

    public void UpdateScore()
    {
        float fill = PinballReward / (float)FULL_BAR;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Bar Score is => {0}", fill), this);
        if (ScoreSlider is not null) ScoreSlider.fillAmount = fill;
        float shown = ScoreSlider?.fillAmount ?? Mathf.Clamp01(fill);
        if (ScoreText is not null)
            ScoreText.text = string.Format(CultureInfo.InvariantCulture, "{0}%", Mathf.Clamp(MathF.Round(shown * 100f), 0f, 100f));
    }

    public void UpdatePinOnStart(Pin pin)
    {
        if (pin.rb is null) return;
        pin.rb.useGravity = false;
        pin.pinPos = pin.rb.position;
        pin.pinRot = pin.rb.rotation.eulerAngles;
    }

    /// <summary>Whether the pin reads as knocked: its body's yaw, in 0..360, has reached <see cref="DOWN_YAW"/>.</summary>
    public static bool IsDown(Pin pin) => pin.rb is not null && pin.rb.rotation.eulerAngles.y >= DOWN_YAW;

    /// <summary>Scores the throw from the pins' own poses.</summary>
    public void CheckPins()
    {
        int count = 0;
        foreach (var pin in AllPins)
        {
            if (!IsDown(pin)) continue;
            Debug.Log("Pin Down", this);
            count++;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Pin Down => {0}", count), this);
        LastPinsDown = count;
        RewardSelected(count);
    }

    public void RewardSelected(int Index)
    {
        if (rewardTriggered) return;
        rewardTriggered = true;
        PinballReward += Index;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Reward is => {0}", Index), this);
        UpdateScore();
        if (PinballReward >= FULL_BAR) StartCoroutine(RewardRoutine());
        else
        {
            Debug.Log("Pinball Done", this);
            GetMoreChanceCanvas?.SetActive(true);
        }
    }

    IEnumerator RewardRoutine()
    {
        var locked = Balls?.GiveLockedBalls ?? new List<Ball>();
        if (locked.Count == 0)
        {
            Debug.LogError("No Locked Ball available to reward in PinBall Game", this);
            OnNoRewardLeft.Invoke();
            yield break;
        }
        selectedBall = locked[Rollout.Engine.Random.Range(0, locked.Count)];
        if (RewardImage is not null) RewardImage.sprite = selectedBall.Icon;
        PinballReward = 0;
        GetRewardButton?.SetActive(false);
        yield return new WaitForSeconds(RewardPanelShowDelay);
        RewardCanvas?.SetActive(true);
        yield return new WaitForSeconds(GiftboxAnimDuration);
        GiftBox?.SetActive(false);
        Reward?.SetActive(true);
        GetRewardButton?.SetActive(true);
    }

    // --- buttons -------------------------------------------------------------------------------

    /// <summary>The reward panel's claim: a rewarded ad, then the ball is the player's and selected.</summary>
    public void GetReward()
    {
        Log("Bowl_ClaimReward_Click");
        Ask(() => Log("Bowl_ClaimReward_Showed"), () => Log("Bowl_ClaimReward_Failed"), Claim);
    }

    void Claim()
    {
        Log("Bowl_ClaimReward_Rewarded");
        RewardCanvas?.SetActive(false);
        if (selectedBall is { } ball)
        {
            ball.IsSelected = true;
            Prefs.SetInt(ball.Name, 1);
        }
        Leave();
        Debug.Log("Reward Collected", this);
    }

    /// <summary>The one-more-throw offer: a rewarded ad, then the pins and the ball are set up again.</summary>
    public void MetMoreChance()
    {
        Log("Bowl_MoreChance_Click");
        Ask(() => Log("Bowl_MoreChance_Showed"), () => Log("Bowl_MoreChance_Failed"), () =>
        {
            Log("Bowl_MoreChance_Rewarded");
            StartCoroutine(MoreChance());
        });
    }

    IEnumerator MoreChance()
    {
        OnGetMoreChance.Invoke();
        rewardTriggered = false;
        if (Ball is not null)
        {
            Ball.localPosition = BallEndPos;
            Ball.localRotation = Quaternion.identity;
            if (Ball.GetComponent<Rigidbody>() is { } body)
            {
                body.velocity = Vector3.zero;
                body.angularVelocity = Vector3.zero;
            }
        }
        ResetPin();
        yield return new WaitForSeconds(0.25f);
        Ball?.GetComponent<Bowl>()?.ResetBall();
    }

    public void ResetPin()
    {
        foreach (var pin in AllPins)
        {
            if (pin.rb is not { } body) continue;
            body.useGravity = false;
            body.position = pin.pinPos;
            body.rotation = Quaternion.Euler(pin.pinRot);
            body.velocity = Vector3.zero;
            body.angularVelocity = Vector3.zero;
        }
    }

    /// <summary>Declines the panel on show; the points stay as they are (a reward panel's are gone already).</summary>
    public void NoThanks()
    {
        RewardCanvas?.SetActive(false);
        GetMoreChanceCanvas?.SetActive(false);
        Leave();
    }

    /// <summary>Every way out: the board closes and the win queue goes on with its next step.</summary>
    void Leave()
    {
        PinBallBoard?.SetActive(false);
        Queues?.ShowWinNextQueue();
    }

    void Ask(Action showed, Action failed, Action granted) => (Request ?? RewardedRequest.Facade)(showed, failed, granted);

    void Log(string name) => RewardedRequest.Log(name, this);
}
