using Rollout.Engine;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// Reports its panel as the current screen when the panel is shown, through the panel's
/// <see cref="FirebaseHandler"/>, and hands the report back to the screen beneath when the panel is hidden
/// (closing the pause panel reports the gameplay screen again). Screens shown before the services have
/// started are reported once they have.
/// </summary>
public class ScreenReport : Behaviour
{
    /// <summary>Real seconds a screen waits for the services before its report is given up.</summary>
    public const float StartupWait = 10f;

    public string ScreenName = "";

    // The shown screens, oldest first; the last is the current one.
    static readonly List<ScreenReport> shown = new();

    FirebaseHandler? handler;

    public static string? Current
    {
        get
        {
            Prune();
            return shown.Count == 0 ? null : shown[^1].ScreenName;
        }
    }

    /// <summary>Puts a report (and its handler) on <paramref name="panel"/>; a missing panel is skipped.</summary>
    public static ScreenReport? Attach(GameObject? panel, string screenName)
    {
        if (!panel.Exists()) return null;
        if (panel!.GetComponent<FirebaseHandler>() is null) panel.AddComponent<FirebaseHandler>();
        return panel.AddComponent<ScreenReport>(r => r.ScreenName = screenName);
    }

    /// <summary>The gameplay scene's panels under the names their analytics prefixes use.</summary>
    public static void AttachAll(UITransition t, GameObject? loading)
    {
        Attach(t.MenuPanel, "Mainmenu");
        Attach(t.GameplayPanel, "Gameplay");
        Attach(t.PausedPanel, "Pause");
        Attach(t.WinPanel, "Winpanel");
        Attach(t.LosePanel, "Losepanel");
        Attach(t.ShopPanel, "Store");
        Attach(t.SettingPanel, "Settings");
        Attach(t.BallselectionPanel, "Ballslct");
        Attach(t.NoCoinsPanel, "Nocoins_Popup");
        Attach(t.TryBallPanel, "TryBall");
        Attach(t.NoInternetPanel, "No_Internet");
        Attach(t.PrivacyPanel, "Privacy");
        Attach(t.MoregamePanel, "Moregame");
        Attach(loading, "Loading");
    }

    protected override void Awake() => handler = GetComponent<FirebaseHandler>();

    // What waits, polled each frame rather than run as routines: panels open and close all through play (the
    // pause panel), and a routine with its wait each time was garbage.
    float reportUntil = -1f;   // a report waiting for the services, until then (real seconds); -1 when none
    int handBackFrame = -1;    // the frame from which the report is handed back to this screen; -1 when none

    protected override void OnEnable()
    {
        Prune();
        shown.Remove(this);
        shown.Add(this);
        if (ServicesStarting) reportUntil = Time.unscaledTime + StartupWait;
        else Report();
    }

    protected override void OnDisable()
    {
        reportUntil = -1f;
        handBackFrame = -1;
        bool wasCurrent = shown.Count > 0 && shown[^1] == this;
        shown.Remove(this);
        Prune();
        // Handed back a frame later: when a whole scene goes, the screen beneath goes with it and says nothing.
        if (wasCurrent && shown.Count > 0) shown[^1].handBackFrame = Time.frameCount + 1;
    }

    protected override void Update()
    {
        if (reportUntil >= 0f && (!ServicesStarting || Time.unscaledTime >= reportUntil))
        {
            reportUntil = -1f;
            if (shown.Count > 0 && shown[^1] == this) Report();
        }
        if (handBackFrame >= 0 && Time.frameCount >= handBackFrame)
        {
            handBackFrame = -1;
            if (shown.Count > 0 && shown[^1] == this && isActiveAndEnabled) Report();
        }
    }

    protected override void OnDestroy() => shown.Remove(this);

    void Report()
    {
        if (handler is null || !handler) handler = GetComponent<FirebaseHandler>() ?? gameObject.AddComponent<FirebaseHandler>();
        handler.Connect(this);
        handler.SetScreen(ScreenName);
    }

    static bool ServicesStarting => FirebaseManager.Main is not { } fm || (!fm.Initialized && !fm.Unavailable);

    static void Prune() => shown.RemoveAll(r => !r.Exists() || !r.isActiveAndEnabled);

    public override string ToString() => name + " (" + ScreenName + ")";
}
