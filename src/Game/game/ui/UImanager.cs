using System.Collections;
using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The gameplay scene's heads-up display: level title, coin counters, progress bar and cup, life icons,
/// the best-player line, power-up button switches, prompts, the screenshot, the loading panel and the
/// delayed win panel. It keeps no game state: coins, lives and the level are read from the session
/// manager when each update runs.
/// </summary>
public class UImanager : Behaviour
{
    public readonly GameEvent OnShopBack = new();
    public readonly GameEvent OnSettingBack = new();
    public GameObject? LoadingPanel;
    public GameObject? _tornadoButton;
    public GameObject? _jetPackbutton;
    public GameObject? _magnetButton;
    public GameObject? _invincibleHand;
    public GameObject? _magnetInstruction;
    public GameObject? _tryBallBtn;
    public Image? _rightBtn;
    public float _showWinAfter = 1.5f;
    public Button? _2xCoinsButton;
    public Text[] levelNumberText = Array.Empty<Text>();
    public Text? winCoinsText;
    public Text? GameplayCoinsText;
    public Text? GameplayTornadoCoinsText;
    public Text[] TotalCoinsText = Array.Empty<Text>();
    public Text? playerBestText;
    public Image? LevelProgressBar;
    public Image? BallButtonIcon;
    public Image? ScreenshotImage;
    public Transform? LifeParent;
    public Sprite? NoLifeSprite;
    public GameObject? LevelProgressCupTween;
    public Transform? Player;
    public Vector3 EndPos;
    bool _checkProgressBar;
    bool _showPlayerBest = true;
    public readonly List<Image> LifeSpawned = new();
    public const string LIFE_ADDRESS = "Life";

    public float ShowWinAfter => _showWinAfter;
    public bool CheckProgressBar { get => _checkProgressBar; set => _checkProgressBar = value; }

    static GameManager? Gm => GameManager.Main;
    static TextAnimationManager? Animator => Gm?.TextAnimationManager;
    static void Log(string name) => FirebaseManager.Main?.LogEvent(name);
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    static Sprite? BallInPlayIcon => TryBall.BallInPlay(Gm)?.Icon;

    // --- labels ----------------------------------------------------------------------------------

    public void UpdateLevelNumber()
    {
        if (Gm is null) return;
        Animator?.TypeText(levelNumberText, LevelTitle, 0.25f, 1f);
    }

    /// <summary>The level title as the labels show it: "Bonus Level" on a bonus level, else "LEVEL {n}".</summary>
    public static string LevelTitle => BonusManager.Instance is { BonusLevelActivated: true }
        ? "Bonus Level"
        : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", Gm?.Level ?? 1);

    /// <summary>
    /// Writes <paramref name="total"/> into every total-coins label at once. The scene does it before the
    /// first frame, so a freshly loaded menu shows the player's coins and a later count starts from them.
    /// </summary>
    public void SetCurrencyLabels(int total)
    {
        string text = total.ToString(CultureInfo.InvariantCulture);
        foreach (var label in TotalCoinsText)
            if (label.Exists()) label.text = text;
    }

    public void UpdateCurrencyCounter()
    {
        if (Gm is not { } gm) return;
        foreach (var label in TotalCoinsText)
        {
            if (!label.Exists()) continue;
            // The label is the start of the count; a label without a number counts from its target.
            int start = int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : gm.TotalCurrency;
            Animator?.CountNumber(label, start, gm.TotalCurrency, 0f, 2f);
        }
    }

    public void UpdateGameplayCoinsText(int TotalAmount)
    {
        if (GameplayCoinsText is null || Gm is not { } gm) return;
        Animator?.Recount(GameplayCoinsText, TotalAmount - gm.CoinConversion, TotalAmount, 0.5f);
    }

    public void UpdateWinCountText(int InitialAmount, int Amount)
    {
        if (winCoinsText is null) return;
        Animator?.CountNumber(winCoinsText, InitialAmount, Amount, 0.25f, 1.5f);
    }

    public void UpdateWinCountText()
    {
        int run = Gm?.PlayerReferences?.PlayerTrigger?.CoinsCollected ?? 0;
        UpdateWinCountText(0, run);
    }

    /// <summary>Shows the coins left 0.1 s of game time from now (a taken coin is gone by then).</summary>
    public void UpdateTornadoText()
    {
        // Every coin taken asks; the asks wait here rather than as a routine each. A full queue shows the oldest at once.
        if (_tornadoDueCount == _tornadoDue.Length)
        {
            ShowTornadoText();
            Array.Copy(_tornadoDue, 1, _tornadoDue, 0, --_tornadoDueCount);
        }
        _tornadoDue[_tornadoDueCount++] = Time.timeAsDouble + 0.1;
    }

    readonly double[] _tornadoDue = new double[16];
    int _tornadoDueCount;
    int _tornadoShown = -1;
    string? _tornadoShownText;

    void StepTornadoText()
    {
        int due = 0;
        double now = Time.timeAsDouble + 1e-7;
        while (due < _tornadoDueCount && _tornadoDue[due] <= now) due++;
        if (due == 0) return;
        ShowTornadoText();
        _tornadoDueCount -= due;
        Array.Copy(_tornadoDue, due, _tornadoDue, 0, _tornadoDueCount);
    }

    void ShowTornadoText()
    {
        if (GameplayTornadoCoinsText is not { } label) return;
        int left = CoinsTornadoManager.CoinsLeft;
        // The label is formatted only when the number changed (or something else wrote it meanwhile).
        if (left != _tornadoShown || !ReferenceEquals(label.text, _tornadoShownText))
        {
            _tornadoShown = left;
            _tornadoShownText = CoinsTornadoManager.Label(left);
        }
        label.text = _tornadoShownText!;
    }

    // --- progress bar ----------------------------------------------------------------------------

    public void UpdateLevelProgressBar()
    {
        Player = Gm?.PlayerReferences?.transform;
        EndPos = TagManager.Instance?.EndPos ?? Vector3.zero;
        _checkProgressBar = true;
    }

    protected override void Update()
    {
        if (_tornadoDueCount > 0) StepTornadoText();
        if (!_checkProgressBar || !Player.Exists()) return;
        float length = EndPos.magnitude;
        // An end at the origin has no distance to measure against.
        if (length <= 0f) return;
        float ratio = Vector3.Distance(Player!.position, EndPos) / length;
        if (LevelProgressBar is not null) LevelProgressBar.fillAmount = MathF.Abs(1f - ratio);
        if (ratio <= 0.15f && LevelProgressCupTween.Exists()) TweenAnimation.RestartById(LevelProgressCupTween, "CupTime");
    }

    // --- lives -----------------------------------------------------------------------------------

    public void SetLifeOnStart()
    {
        if (Gm is not { } gm) return;
        var template = Resources.Load(LIFE_ADDRESS);
        if (template is null)
        {
            Debug.LogWarning("The life icon template \"" + LIFE_ADDRESS + "\" is missing; no life icons are shown", this);
            return;
        }
        for (int i = 0; i < gm.TotalLife; i++)
        {
            var icon = Instantiate(template, LifeParent);
            if (icon.GetComponent<Image>() is not { } image) continue;
            image.sprite = BallInPlayIcon;
            LifeSpawned.Add(image);
        }
    }

    public void UpdateLifeOnPlayerDown()
    {
        if (Gm is not { } gm) return;
        int i = gm.LifeLeft;
        if (i < 0) return;
        if (Debug.enabled) Debug.Log(string.Format(CultureInfo.InvariantCulture, "Current Life is {0}", i), this);
        if (i < LifeSpawned.Count) LifeSpawned[i].sprite = NoLifeSprite;
    }

    public void ChangeLifeSpitres(Sprite? sprite)
    {
        int left = Math.Min(Gm?.LifeLeft ?? 0, LifeSpawned.Count);
        for (int i = 0; i < left; i++) LifeSpawned[i].sprite = sprite;
    }

    public void RefillLifeUI()
    {
        var icon = BallInPlayIcon;
        foreach (var life in LifeSpawned) life.sprite = icon;
    }

    public void SetBallButtonIcon()
    {
        if (BallButtonIcon is not null) BallButtonIcon.sprite = BallInPlayIcon;
    }

    // --- messages and panels ---------------------------------------------------------------------

    public void ShowPlayerBest()
    {
        // Once a run, on even levels: every later checkpoint would start a routine that only ends.
        if (!_showPlayerBest || playerBestText is null || (Gm?.Level ?? StoredProgress.Level) % 2 != 0) return;
        StartCoroutine(PlayerBest());
    }

    IEnumerator PlayerBest()
    {
        yield return EndOfFrame;
        int level = Gm?.Level ?? StoredProgress.Level;
        if (level % 2 != 0 || !_showPlayerBest || playerBestText is null) yield break;
        // Past level 49 the share would reach zero; the line then stops at 1 %.
        int share = Math.Max(1, 100 - 2 * level);
        playerBestText.text = string.Format(CultureInfo.InvariantCulture, "YOU ARE BETTER THAN<br>{0}% PLAYERS", share);
        playerBestText.gameObject.SetActive(true);
        yield return BestShown;
        playerBestText.gameObject.SetActive(false);
        yield return BestGone;
        _showPlayerBest = false;
    }

    static readonly WaitForEndOfFrame EndOfFrame = new();
    static readonly WaitForSeconds BestShown = new(2f), BestGone = new(0.5f);

    public void ShowWinPanelDelay()
    {
        StartCoroutine(WinPanel());
        Gm?.ItemSpawner?.ShowWinCash();
    }

    IEnumerator WinPanel()
    {
        float delay = BonusManager.Instance is { BonusLevelActivated: true } ? 0f : _showWinAfter;
        yield return new WaitForSecondsRealtime(delay);
        Log(string.Format(CultureInfo.InvariantCulture, "Level_{0}_Winpanel_Visit", (Gm?.Level ?? 1) - 1));
        Gm?.UITransition?.Activate_Win();
    }

    public void EnableInvincibleInstruction() => _invincibleHand?.SetActive(true);

    public void EnableMagnetInstruction()
    {
        if (_magnetInstruction is null) return;
        StartCoroutine(ShowAfter(_magnetInstruction, 5f));
        StartCoroutine(HideAfter(_magnetInstruction, 10f));
    }

    static IEnumerator ShowAfter(GameObject go, float seconds)
    {
        go.SetActive(false);
        yield return new WaitForSecondsRealtime(seconds);
        if (go.Exists()) go.SetActive(true);
    }

    static IEnumerator HideAfter(GameObject go, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (go.Exists()) go.SetActive(false);
    }

    public void DisableMagnetButton() => _magnetButton?.SetActive(false);
    public void DisableTornedoButton() => _tornadoButton?.SetActive(false);
    public void DisableJetPackButtonButton() => _jetPackbutton?.SetActive(false);
    public void DisableTryBallButton() => _tryBallBtn?.SetActive(false);

    public void Disable2XCoinsButton()
    {
        if (_2xCoinsButton is not null) _2xCoinsButton.interactable = false;
    }

    public void RightbtnOpacityChange()
    {
        if (_rightBtn is not null) _rightBtn.color = new Color(1f, 1f, 1f, 0f);
    }

    public void TakeScreenshot() => StartCoroutine(Screenshot());

    IEnumerator Screenshot()
    {
        yield return new WaitForEndOfFrame();
        var texture = ScreenCapture.CaptureScreenshotAsTexture();
        if (texture is null || ScreenshotImage is null) yield break;
        // The whole capture (its size is the drawn screen's), pivot at the bottom-left corner.
        ScreenshotImage.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), Vector2.zero);
    }

    public void ShowLoadingPanel() => LoadingPanel?.SetActive(true);
    public void ShowLoadingPanel(bool enable) => LoadingPanel?.SetActive(enable);

    public void ShopBack()
    {
        Log("Store_Back_Button_Click");
        OnShopBack.Invoke();
    }

    public void SettingBack()
    {
        Log("Settings_Back_Button_Click");
        OnSettingBack.Invoke();
    }
}
