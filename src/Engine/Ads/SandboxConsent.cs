namespace Rollout.Engine.Ads;

/// <summary>
/// The sandbox consent service (one per process). Its status comes from the setting consent_status
/// (unknown | not_required | required | obtained; default not_required) once RequestInfoUpdate has
/// answered; an answer given in the consent dialog is kept in prefs and wins on later launches.
/// </summary>
public sealed class SandboxConsent
{
    public const string AnswerKey = "sandbox_consent_answer";
    const float Latency = 0.3f;

    bool updated;

    public static SandboxConsent Instance
    {
        get
        {
            var sys = AdSystem.Instance;
            return sys.consent ??= new SandboxConsent();
        }
    }

    static Func<string, string>? Settings => AdSandbox.Settings;

    /// <summary>Unknown until RequestInfoUpdate has answered.</summary>
    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;

    /// <summary>The remembered answer: true agreed, false declined, null never asked.</summary>
    public bool? Answer => Prefs.GetString(AnswerKey, "") switch { "agree" => true, "decline" => false, _ => null };

    public bool UnderAgeOfConsent { get; private set; }

    /// <summary>Setting consent_form_available (default true), known once RequestInfoUpdate has answered.</summary>
    public bool IsFormAvailable => updated && AdSettings.SettingBool(Settings, "consent_form_available", true);

    /// <summary>The configured status before the remembered answer is applied.</summary>
    internal static ConsentStatus Configured()
    {
        string v = AdSettings.Read(Settings, "consent_status").ToLowerInvariant();
        switch (v)
        {
            case "" or "not_required": return ConsentStatus.NotRequired;
            case "unknown": return ConsentStatus.Unknown;
            case "required": return ConsentStatus.Required;
            case "obtained": return ConsentStatus.Obtained;
        }
        AdSettings.NoticeOnce("setting:consent_status", $"ads: setting 'consent_status' = '{v}' is not unknown, not_required, required or obtained; using not_required");
        return ConsentStatus.NotRequired;
    }

    /// <summary>Refreshes the status; <paramref name="done"/> hears null or, with consent_update_fails on, an error.</summary>
    public void RequestInfoUpdate(bool underAgeOfConsent, Action<AdError?> done)
    {
        var sys = AdSystem.Instance;
        UnderAgeOfConsent = underAgeOfConsent;
        bool fails = AdSettings.SettingBool(Settings, "consent_update_fails", false);
        sys.After(Latency, () =>
        {
            AdError? error = null;
            if (fails) error = new AdError(AdErrorCode.ConsentUpdateFailed, "the consent information could not be updated");
            else
            {
                updated = true;
                var s = Configured();
                Status = s == ConsentStatus.Required && Answer is not null ? ConsentStatus.Obtained : s;
            }
            Debug.Log($"ads: consent update -> {(error is null ? Status.ToString() : error.ToString())}");
            try { done?.Invoke(error); } catch (Exception e) { Debug.LogException(e); }
        });
    }

    /// <summary>Loads the consent form; FormUnavailable when there is none.</summary>
    public void LoadForm(Action<ConsentForm?, AdError?> done)
    {
        var sys = AdSystem.Instance;
        bool available = IsFormAvailable;
        sys.After(Latency, () =>
        {
            try
            {
                if (available) done?.Invoke(new ConsentForm(this), null);
                else done?.Invoke(null, new AdError(AdErrorCode.FormUnavailable, updated ? "no consent form is available" : "request a consent information update first"));
            }
            catch (Exception e) { Debug.LogException(e); }
        });
    }

    internal void Store(bool agree)
    {
        Prefs.SetString(AnswerKey, agree ? "agree" : "decline");
        Prefs.Save();
        Status = ConsentStatus.Obtained;
    }
}

/// <summary>The consent dialog. Shown only while consent is required; the answer is stored in prefs.</summary>
public sealed class ConsentForm
{
    readonly SandboxConsent service;
    bool used;
    Action<AdError?>? dismissed;

    internal ConsentForm(SandboxConsent service) => this.service = service;

    public bool UnderAgeOfConsent => service.UnderAgeOfConsent;

    /// <summary>
    /// Puts the dialog up (game time held, input to the dialog) when consent is required; otherwise, or once
    /// answered, <paramref name="dismissed"/> hears null from the next frame. Another dialog or ad on screen
    /// answers AnotherAdShowing.
    /// </summary>
    public void Show(Action<AdError?> dismissed)
    {
        var sys = AdSystem.Instance;
        if (service.Status != ConsentStatus.Required || used)
        {
            sys.NextFrame(() => Call(dismissed, null));
            return;
        }
        if (sys.presenter.Showing)
        {
            sys.NextFrame(() => Call(dismissed, new AdError(AdErrorCode.AnotherAdShowing, "another full-screen ad or dialog is on screen")));
            return;
        }
        used = true;
        this.dismissed = dismissed;
        sys.presenter.Open(this);
    }

    internal void Answer(bool agree)
    {
        service.Store(agree);
        var d = dismissed;
        dismissed = null;
        AdSystem.Instance.NextFrame(() => Call(d, null));
    }

    static void Call(Action<AdError?>? d, AdError? e)
    {
        try { d?.Invoke(e); } catch (Exception ex) { Debug.LogException(ex); }
    }
}
