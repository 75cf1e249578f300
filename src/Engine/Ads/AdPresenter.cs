namespace Rollout.Engine.Ads;

/// <summary>
/// The one full-screen test ad or consent dialog on screen. While one is up, game time is held, the
/// game's sound is paused and the game reads no input; the presenter alone reads the close control
/// (mouse on the X, Enter, Space, Esc). Headless runs keep the same timing with nothing drawn.
/// </summary>
public static class AdPresenter
{
    static Presenter? P => AdSystem.Current?.presenter;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static SandboxAd? Current => P?.Ad;
    /// <summary>The consent dialog on screen, or null.</summary>
    public static ConsentForm? CurrentConsent => P?.Consent;
    /// <summary>An ad or the consent dialog is up.</summary>
    public static bool IsShowing => P?.Showing ?? false;
    /// <summary>Real seconds the current ad has been watched (it stops while the window is in the background or the close prompt is open).</summary>
    public static float SecondsShown => (float)(P?.Shown ?? 0);
    /// <summary>The close control is enabled: after CloseAfter on interstitial and app-open ads; at once on rewarded formats (closing early forfeits).</summary>
    public static bool CanClose => P?.CanClose ?? false;
    /// <summary>The current rewarded ad has been watched to the end (its reward is granted).</summary>
    public static bool RewardGranted => P?.RewardGiven ?? false;
    /// <summary>Seconds until the close control (interstitial, app-open) or the reward (rewarded) — 0 when there.</summary>
    public static float SecondsLeft => P?.SecondsLeft ?? 0f;
    /// <summary>Headless only: close an ad by itself once it has run its length (on by default; tests turn it off to hold an ad).</summary>
    public static bool AutoCloseHeadless { get => P?.AutoClose ?? true; set => AdSystem.Instance.presenter.AutoClose = value; }

    /// <summary>What the close control does; false (nothing happens) while it is not enabled. A rewarded ad closed before the end earns nothing.</summary>
    public static bool Close() => P?.Close() ?? false;

    /// <summary>Answers the consent dialog on screen.</summary>
    public static void AnswerConsent(bool agree) => P?.AnswerConsent(agree);
}

/// <summary>The presenter's state; <see cref="AdSystem"/> updates it first thing each frame.</summary>
internal sealed class Presenter
{
    const double Eps = 1e-6;

    public SandboxAd? Ad;
    public ConsentForm? Consent;
    public double Shown;
    public bool Opened, RewardGiven, Confirming, AutoClose = true;
    int openFrame;
    bool held;

    public bool Showing => Ad is not null || Consent is not null;

    public bool CanClose => Ad is { } ad && Opened && (ad.IsRewarded || Shown + Eps >= ad.Config.CloseAfter);

    public float SecondsLeft => Ad is not { } ad ? 0f
        : (float)Math.Max(0, (ad.IsRewarded ? ad.Config.RewardedLength : ad.Config.CloseAfter) - Shown);

    public void Open(SandboxAd ad)
    {
        Ad = ad;
        Consent = null;
        Begin();
        Debug.Log($"ads: showing {AdSettings.Key(ad.Format)} {ad.UnitId} ({ad.Network})");
    }

    public void Open(ConsentForm form)
    {
        Ad = null;
        Consent = form;
        Begin();
        Debug.Log("ads: showing the consent dialog");
    }

    void Begin()
    {
        Shown = 0;
        Opened = RewardGiven = Confirming = false;
        openFrame = Time.frameCount;
        Hold(true);
    }

    void Hold(bool on)
    {
        if (held == on) return;
        held = on;
        Time.gameHeld = on;
        if (on) Input.blocked = true;            // released at the end of the frame the ad closes in
        AudioSystem.Current?.Hold(on);
    }

    /// <summary>Drops whatever is on screen without events (engine reset).</summary>
    public void Release()
    {
        Ad = null;
        Consent = null;
        Hold(false);
        Input.blocked = false;
    }

    public void Update()
    {
        if (held && Showing) AudioSystem.Current?.Hold(true);   // sounds started meanwhile stay paused too
        if (Ad is { } ad)
        {
            if (!Opened)
            {
                if (Time.frameCount <= openFrame) return;
                RaiseOpen(ad);
                return;
            }
            if (!Confirming && !EngineLoop.IsPaused) Shown += Time.unscaledDeltaTime;
            if (ad.IsRewarded && !RewardGiven && Shown + Eps >= ad.Config.RewardedLength)
            {
                RewardGiven = true;
                Debug.Log($"ads: reward earned on {ad.UnitId}");
                ad.RaiseReward();
            }
            ReadControls(ad);
            if (Ad == ad && EngineLoop.Options.Headless && AutoClose && CanClose && (!ad.IsRewarded || RewardGiven)) Close();
        }
        else if (Consent is not null)
            ReadConsentControls();
    }

    void RaiseOpen(SandboxAd ad)
    {
        Opened = true;
        ad.RaiseOpened();
        ad.RaiseImpression();
        ad.RaisePaid();
    }

    public bool Close()
    {
        if (Ad is not { } ad) return false;
        if (!CanClose)
        {
            // Only the rewarded formats may be left early; the others wait for their close control.
            if (!ad.IsRewarded)
            {
                Debug.Log($"ads: close ignored, {SecondsLeft:0.#} s before the close control");
                return false;
            }
        }
        var sys = AdSystem.Instance;
        bool opened = Opened;
        Ad = null;
        Confirming = false;
        Hold(false);
        Debug.Log($"ads: closed {ad.UnitId} after {Shown:0.##} s{(ad.IsRewarded && !RewardGiven ? ", before the end: no reward" : "")}");
        sys.NextFrame(() =>
        {
            if (!opened) RaiseOpen(ad);
            ad.RaiseClosed();
        });
        return true;
    }

    public void AnswerConsent(bool agree)
    {
        if (Consent is not { } form) return;
        Consent = null;
        Hold(false);
        Debug.Log($"ads: consent {(agree ? "agreed" : "declined")}");
        form.Answer(agree);
    }

    // --- controls --------------------------------------------------------------------------------

    static InputState? Raw => InputSystem.Current?.state;

    static bool Pressed(InputState s, KeyCode k) => s.KeyDown(k);

    static bool Clicked(InputState s, Rect r) => s.KeyDown(KeyCode.Mouse0) && r.Contains(s.Mouse.Position);

    void ReadControls(SandboxAd ad)
    {
        var s = Raw;
        if (s is null) return;
        var layout = AdLayout.Card(Screen.width, Screen.height, ad.Format);
        bool enter = Pressed(s, KeyCode.Return) || Pressed(s, KeyCode.Space);
        bool esc = Pressed(s, KeyCode.Escape);
        if (Confirming)
        {
            // The prompt: resume is the safe answer (Enter, Space, its button); leaving needs Esc or its button.
            if (Clicked(s, layout.ConfirmResume) || enter) Confirming = false;
            else if (Clicked(s, layout.ConfirmLeave) || esc) Close();
            return;
        }
        bool close = enter || esc || (CanClose && Clicked(s, layout.CloseButton));
        if (!close || !CanClose) return;
        if (ad.IsRewarded && !RewardGiven) Confirming = true;
        else Close();
    }

    void ReadConsentControls()
    {
        var s = Raw;
        if (s is null) return;
        var layout = AdLayout.Consent(Screen.width, Screen.height);
        if (Clicked(s, layout.Agree) || Pressed(s, KeyCode.Return) || Pressed(s, KeyCode.Space)) AnswerConsent(true);
        else if (Clicked(s, layout.Decline) || Pressed(s, KeyCode.Escape)) AnswerConsent(false);
    }

    public void Draw()
    {
        if (Ad is { } ad) AdDrawing.DrawAd(this, ad);
        else if (Consent is { } form) AdDrawing.DrawConsent(form);
    }
}
