using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// A bonus level's clock: counts the time left down on game time, shows it as minutes and seconds, and
/// when it runs out freezes the ball and opens its lose panel (extra time for an ad, or end the level
/// keeping the coins). In an ordinary level it stays idle and can never fire.
/// </summary>
public class CountdownTimer : Behaviour
{
    public int LevelTime = 150;
    public float ExtraTimeOnLose = 45f;
    public float ExtraTimeOnBooster = 20f;
    public Text? timerText;
    public GameObject? losePanel;

    public float currentTime;
    public bool isCountingDown;
    public bool isPaused;
    public bool hasLost;
    /// <summary>Set the first time the clock reaches ten seconds or less after a start.</summary>
    public bool lastSecondsReached;

    static bool InBonusLevel => BonusManager.Instance is { BonusLevelActivated: true };

    bool firstFrameDone;

    // The level is built in the scene's own start: the timer looks at it on its first frame's update.
    void FirstFrame()
    {
        firstFrameDone = true;
        if (!InBonusLevel) return;
        var ui = GameManager.Main?.UImanager;
        ui?.RightbtnOpacityChange();
        ui?.DisableJetPackButtonButton();
        ui?.DisableTornedoButton();
        ui?.DisableTryBallButton();
        currentTime = BonusManager.Instance?.CurrentLevelReference?.TimeLimit ?? LevelTime;
        UpdateTimerText();
    }

    protected override void Update()
    {
        if (!firstFrameDone) FirstFrame();
        if (!isCountingDown || isPaused) return;
        currentTime -= Time.deltaTime;
        if (currentTime <= 10f) lastSecondsReached = true;
        if (currentTime <= 0f)
        {
            currentTime = 0f;
            if (!hasLost) Lose();
        }
        UpdateTimerText();
    }

    public void UpdateTimerText()
    {
        if (timerText is null) return;
        float t = MathF.Max(0f, currentTime);
        timerText.text = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", MathF.Floor(t / 60f), MathF.Floor(t % 60f));
    }

    public void Lose()
    {
        if (GameManager.Main?.PlayerReferences is { } refs)
        {
            if (refs.PlayerController is { } c) c.playerState = PlayerController.PlayerState.Stall;
            if (refs.PlayerBody is { } body)
            {
                body.velocity = Vector3.zero;
                body.angularVelocity = Vector3.zero;
            }
        }
        isCountingDown = false;
        hasLost = true;
        if (losePanel is not null) losePanel.SetActive(true);
    }

    public void StartCountdown()
    {
        if (InBonusLevel)
        {
            hasLost = false;
            isCountingDown = true;
            isPaused = false;
            lastSecondsReached = false;
            Debug.Log("Countdown Started as  " + isCountingDown, this);
        }
        else
        {
            isCountingDown = false;
            isPaused = true;
            hasLost = true;
        }
    }

    public void PauseCountdown() => isPaused = true;

    public void AddSeconds(int seconds)
    {
        isCountingDown = true;
        isPaused = false;
        currentTime += seconds;
        hasLost = false;
        UpdateTimerText();
    }

    public void AddSecondsOnBooster()
    {
        currentTime += ExtraTimeOnBooster;
        UpdateTimerText();
    }

    public void AddSecondsOnLose()
    {
        currentTime += ExtraTimeOnLose;
        UpdateTimerText();
    }

    public void ResetTimer()
    {
        isCountingDown = false;
        isPaused = false;
        hasLost = false;
        currentTime = LevelTime;
        UpdateTimerText();
    }

    /// <summary>The lose panel's decline (also ends a bonus level early): the level ends as a win with the coins so far.</summary>
    public void NoThanks()
    {
        if (!InBonusLevel) return;
        isPaused = true;
        var gm = GameManager.Main;
        BonusManager.Instance?.BonusLevelCompleted();
        gm?.ActionManager?.Win();
        AudioManager.Manager?.PlayOneShot(AUDIO.END);
        SceneLoader.Instance?.LoadScene();
        if (gm is not null) gm.TotalCurrency += gm.PlayerReferences?.PlayerTrigger?.CoinsCollected ?? 0;
    }
}
