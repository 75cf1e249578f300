using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Levels;

/// <summary>
/// The screens a straight run through the levels never opens, visited once per autoplay as a player
/// would: the first menu opens BALLS, STORE and SETTINGS and backs out of each, the first run pauses and
/// resumes, and the first try at <see cref="LoseLevel"/> rolls back off the track until the lives are gone.
/// </summary>
public sealed partial class Autoplay
{
    /// <summary>The level lost once on purpose (one without side barriers).</summary>
    public int LoseLevel = 4;
    /// <summary>Real seconds the lose tour tries before it lets the bot play the level after all.</summary>
    public float LoseTourLimit = 60f;

    static readonly (string open, string panel)[] MenuTour =
    {
        ("Balls Button", "Ballslct"), ("Store Button", "Store"), ("Settings Button", "Settings"),
    };

    int menuStep;          // index into MenuTour; past its end when done
    bool openedStep;       // the current step's panel has been asked for
    float stepAt = -1f;
    int pauseStep;         // 0 not yet, 1 paused, 2 done
    float playingSince = -1f;
    int loseStep;          // 0 not yet, 1 rolling off, 2 done
    float loseSince;

    /// <summary>True while the tour has the controls this frame.</summary>
    bool Tour(GameManager gm, UITransition t)
    {
        float now = Time.unscaledTime;
        if (menuStep < MenuTour.Length && Showing(t.MenuPanel) is { } menu)
        {
            if (stepAt < 0f) stepAt = now + MenuLook;
            if (now < stepAt) return true;
            var (open, _) = MenuTour[menuStep];
            var panel = menuStep switch { 0 => t.BallselectionPanel, 1 => t.ShopPanel, _ => t.SettingPanel };
            if (!openedStep)
            {
                if (!PressNamed(menu, open)) { menuStep = MenuTour.Length; return false; }
                openedStep = true;
            }
            else if (Showing(panel) is { } shown)
            {
                PressNamed(shown, "Back");
                openedStep = false;
                menuStep++;
            }
            else menuStep++;   // the button opened nothing: go on with the game
            stepAt = now + 1f;
            return true;
        }

        if (loseStep == 1) return RollOff(gm, t, now);
        if (Showing(t.GameplayPanel) is not { } hud || gm.PlayerReferences?.PlayerController is not { IsStall: false })
        {
            playingSince = -1f;
            return false;
        }
        if (playingSince < 0f) playingSince = now;
        if (pauseStep == 0 && now - playingSince >= 2f && PressNamed(hud, "Pause Button")) { pauseStep = 1; stepAt = now + 1f; return true; }
        if (pauseStep == 1)
        {
            if (now < stepAt) return true;
            if (Showing(t.PausedPanel) is { } pause) PressNamed(pause, "Resume");
            pauseStep = 2;
            return true;
        }
        if (loseStep == 0 && pauseStep == 2 && gm.Level == LoseLevel && BonusManager.Instance is not { BonusLevelActivated: true })
        {
            loseStep = 1;
            loseSince = now;
            if (Bot(gm) is { } bot) bot.enabled = false;
            return true;
        }
        return false;
    }

    /// <summary>Drags back off the start of the track (the fences hold a ball pushed sideways), life after life,
    /// until the lose panel is up.</summary>
    bool RollOff(GameManager gm, UITransition t, float now)
    {
        var controller = gm.PlayerReferences?.PlayerController;
        if (Showing(t.LosePanel) is not null || controller is null || now - loseSince > LoseTourLimit)
        {
            loseStep = 2;
            if (Bot(gm) is { } bot) bot.enabled = true;
            return false;
        }
        if (gm.LifeLeft > 0 && Showing(t.GameplayPanel) is not null)
        {
            if (controller.IsStall) controller.AllowMovement();
            controller.Move(new Vector2(0f, -PlaytestBot.MaxStep));
        }
        return true;
    }

    static PlaytestBot? Bot(GameManager gm)
    {
        var ball = gm.PlayerReferences?.PlayerBody;
        return ball is null || !ball ? null : ball.GetComponent<PlaytestBot>();
    }

    /// <summary>Clicks the first button called <paramref name="name"/> under <paramref name="panel"/>.</summary>
    bool PressNamed(GameObject panel, string name)
    {
        var button = ActiveButton(panel.transform, name);
        if (button?.GetComponent<RectTransform>() is not { } rect) return false;
        InputSimulator.Click(rect.GetScreenRect().center);
        nextPress = Time.unscaledTime + 1f;
        return true;
    }

    // A walk of the hierarchy that lists nothing: the tour asks every frame while a button is not up yet.
    static Button? ActiveButton(Transform t, string name)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.name == name && t.GetComponent<Button>() is { } b) return b;
        for (int i = 0; i < t.childCount; i++)
            if (ActiveButton(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
