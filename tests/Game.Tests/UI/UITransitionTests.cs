/*
 * Checks the UI's panel movements in three groups: UITransition opening and closing panels through
 * tweens, UI_SlideIn pushing windows off screen and easing them back, and UIAnimation restarting
 * attention tweens. Each test builds its objects in code, triggers one operation, steps frames and
 * reads scales, positions and active flags. Several operations are called by name through
 * reflection, so those names must match the methods exactly. Slide tests set the window size
 * before creating the window, as its pixel rectangle depends on it.
 */
using System.Reflection;
using Classic;
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.UI;

/// <summary>
/// One row of `Rows` drives both the rig's setup and a test case, so a new panel needs a row whose
/// suffix fits both `Activate_` and `Deactivate_`.
/// </summary>
public sealed class UITransitionTests : GameTest
{
    // Operation suffix, panel field (null: the row has no panel), tween id field.
    public static TheoryData<string, string?, string> Rows => new()
    {
        { "Menu", "MenuPanel", "MenuID" },
        { "Setting", "SettingPanel", "SettingID" },
        { "Feedback", null, "FeedbackID" },
        { "Pause", "PausedPanel", "PauseID" },
        { "MoreGame", "MoregamePanel", "MoreGameID" },
        { "Gameplay", "GameplayPanel", "GameplayID" },
        { "Privacy", "PrivacyPanel", "PrivacyID" },
        { "Shop", "ShopPanel", "ShopID" },
        { "BallSelection", "BallselectionPanel", "BallSelectionID" },
        { "NoCoins", "NoCoinsPanel", "NoCoinsID" },
        { "Win", "WinPanel", "WinID" },
        { "Lose", "LosePanel", "LoseID" },
        { "TryBall", "TryBallPanel", "TryBallID" },
        { "NoInternet", "NoInternetPanel", "NoInternetID" },
    };

    /// <summary>Every panel hidden at scale 0, each with one scale-up tween under its own id on the transition object.</summary>
    sealed class Rig
    {
        public readonly UITransition transition;
        public readonly Dictionary<string, Transform> targets = new();

        /// <summary>
        /// `hideWhenClosed` is passed on to the tweens, which do the hiding. Feedback has no panel
        /// field, so its object stays active and its tween gets false.
        /// </summary>
        public Rig(bool hideWhenClosed = true)
        {
            var canvas = Canvas.Create("UI");
            var holder = new GameObject("Transitions");
            var ids = new Dictionary<string, (string id, GameObject? panel)>();
            foreach (var row in Rows)
            {
                string name = (string)row[0], idField = (string)row[2];
                string? panelField = (string?)row[1];
                // The ids are needed before the rig's own component exists, so the default is read
                // from a throwaway instance.
                string id = (string)typeof(UITransition).GetField(idField)!.GetValue(new UITransition())!;
                var rect = Ui.Rect(name, canvas.transform).Stretch();
                rect.transform.localScale = Vector3.zero;
                if (panelField is not null) rect.gameObject.SetActive(false);
                targets[name] = rect.transform;
                ids[name] = (id, panelField is null ? null : rect.gameObject);
                UITransition.AddPanelTween(holder, id, rect.transform, TweenAnimationType.Scale, Vector3.one, 0.2f, Ease.Linear,
                    hideWhenClosed && panelField is not null);
            }
            // The component joins the holder after the tweens, so they are there to be found as
            // its `tween`. Its panel fields are filled from the same rows.
            transition = holder.AddComponent<UITransition>(t =>
            {
                foreach (var row in Rows)
                    if (row[1] is string panelField) typeof(UITransition).GetField(panelField)!.SetValue(t, ids[(string)row[0]].panel);
            });
        }

        public void Call(string operation) => typeof(UITransition).GetMethod(operation)!.Invoke(transition, null);
    }

    /// <summary>
    /// Scale tells which tween played and the active flag tells which panel was opened, so a
    /// crossed id or panel shows up in one of them. Feedback is left out of the second loop because
    /// its object is active from the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_open_shows_its_own_panel_and_plays_its_own_tween_and_each_close_plays_it_back(string name, string? panelField, string idField)
    {
        _ = idField;
        var rig = new Rig();
        Assert.Same(rig.transition.GetComponent<TweenAnimation>(), rig.transition.tween);
        var mine = rig.targets[name];

        rig.Call("Activate_" + name);
        Assert.True(mine.gameObject.activeSelf);
        Frames(20);
        Assert.Equal(1f, mine.localScale.x, 4);
        foreach (var (other, t) in rig.targets)
            if (other != name) Assert.Equal(0f, t.localScale.x);
        foreach (var (other, t) in rig.targets)
            if (other != name && other != "Feedback") Assert.False(t.gameObject.activeSelf, $"{other} was opened too");

        rig.Call("Deactivate_" + name);
        Frames(5);
        // Closing plays the tween back; the panel stays until the backward play reaches the start and hides it.
        Assert.True(mine.gameObject.activeSelf);
        Assert.InRange(mine.localScale.x, 0.01f, 0.99f);
        Frames(20);
        Assert.Equal(0f, mine.localScale.x, 4);
        // True for Feedback, which has no panel to hide, and false for the other rows.
        Assert.Equal(panelField is null, mine.gameObject.activeSelf);
    }

    /// <summary>
    /// The scale is still at or near its start here, so the backward play has little or nothing to
    /// rewind. The panel must be hidden all the same, and a later opening must still reach full
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(0)]   // closed in the frame it was opened
    [InlineData(1)]
    public void A_close_before_the_opening_has_begun_still_hides_the_panel(int framesBetween)
    {
        var rig = new Rig();
        rig.transition.Activate_Menu();
        Frames(framesBetween);
        rig.transition.Deactivate_Menu();
        Frames(2);
        Assert.False(rig.targets["Menu"].gameObject.activeSelf);
        rig.transition.Activate_Menu();   // and it opens again as usual
        Frames(20);
        Assert.True(rig.targets["Menu"].gameObject.activeSelf);
        Assert.Equal(1f, rig.targets["Menu"].localScale.x, 4);
    }

    /// <summary>
    /// With the flag off, the panel shrinks to 0 but stays active, which shows that hiding belongs
    /// to the tween and not to `Deactivate_NoCoins`.
    /// </summary>
    [Fact]
    public void Closing_never_deactivates_a_panel_by_itself()
    {
        var rig = new Rig(hideWhenClosed: false);
        rig.transition.Activate_NoCoins();
        Frames(20);
        rig.transition.Deactivate_NoCoins();
        Frames(30);
        Assert.True(rig.targets["NoCoins"].gameObject.activeSelf);
        Assert.Equal(0f, rig.targets["NoCoins"].localScale.x, 4);
    }

    /// <summary>
    /// The badge's tween shares the Win id but has another target and type; one activation must
    /// play both.
    /// </summary>
    [Fact]
    public void Every_tween_under_a_panel_id_plays()
    {
        var rig = new Rig();
        var badge = Ui.Rect("Win badge", rig.targets["Win"]);
        UITransition.AddPanelTween(rig.transition.gameObject, rig.transition.WinID, badge.transform, TweenAnimationType.LocalMove,
            new Vector3(0f, 300f, 0f), 0.2f, Ease.Linear, hideWhenClosed: false);

        rig.transition.Activate_Win();
        Frames(20);
        Assert.Equal(1f, rig.targets["Win"].localScale.x, 4);
        Assert.Equal(300f, badge.transform.localPosition.y, 3);
    }

    /// <summary>
    /// There is no result to compare: an exception from either call would fail the test.
    /// </summary>
    [Fact]
    public void A_missing_panel_or_tween_only_warns()
    {
        var transition = new GameObject("Bare").AddComponent<UITransition>();
        Assert.Null(transition.tween);
        transition.Activate_Win();
        transition.Deactivate_Win();
        Frames(2);
    }
}

public sealed class SlideInTests : GameTest
{
    /// <summary>
    /// The window is left inactive so that a slide component can be configured before it is
    /// enabled. `rest` is its pixel rectangle at its proper place, taken before any push.
    /// </summary>
    static RectTransform Window(out Rect rest)
    {
        var canvas = Canvas.Create("UI");
        var rect = Ui.Rect("Window", canvas.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(600f, 400f), new Vector2(40f, -60f));
        rect.gameObject.AddComponent<Image>();
        rect.gameObject.SetActive(false);
        rest = rect.GetScreenRect();
        return rect;
    }

    /// <summary>
    /// Activating the object is what pushes the window away, so direction and `smooth` must be set
    /// first. Call it once per window, since each call adds another component.
    /// </summary>
    static UI_SlideIn Open(RectTransform window, SlideType type, float smooth)
    {
        var slide = window.gameObject.AddComponent<UI_SlideIn>(s => { s.slideType = type; s.smooth = smooth; });
        window.gameObject.SetActive(true);
        return slide;
    }

    /// <summary>
    /// `dx` and `dy` count whole screens in pixels, with y pointing up. On the half-scale canvas a
    /// push of 540 pixels is 1080 canvas units, so a push of 540 units would leave the window half
    /// a screen short.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, SlideType.FromLeft, -1, 0)]
    [InlineData(540, 960, SlideType.FromLeft, -1, 0)]    // half-scale canvas: still one whole screen away
    [InlineData(1280, 720, SlideType.FromRight, 1, 0)]
    [InlineData(540, 960, SlideType.FromBottom, 0, -1)]
    [InlineData(1280, 720, SlideType.FromTop, 0, 1)]
    public void A_window_starts_one_screen_away_in_pixels_and_eases_back(int w, int h, SlideType type, int dx, int dy)
    {
        Screen.SetSize(w, h);
        var window = Window(out Rect rest);
        Open(window, type, 0.3f);

        Rect start = window.GetScreenRect();
        Assert.Equal(rest.x + dx * w, start.x, 2);
        Assert.Equal(rest.y + dy * h, start.y, 2);
        Assert.False(start.Overlaps(new Rect(0f, 0f, w, h)), "the window must start off screen");

        float distance = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.RunFrame(0.02f);
            Rect now = window.GetScreenRect();
            float d = MathF.Abs(now.x - rest.x) + MathF.Abs(now.y - rest.y);
            // The distance must shrink on each frame until it is below 0.001 pixels, where float
            // noise may make it wobble.
            Assert.True(d < distance || d < 1e-3f, $"frame {i}: moved away");
            distance = d;
        }
        Assert.True(distance < 0.5f, $"still {distance} px from its place");
    }

    /// <summary>
    /// The share closed per frame is 3s² − 2s³ with s clamped to 0..1, so the rest shrinks as a
    /// power: 0.5 after three frames leaves 0.125, and x is 40 - 1080 * 0.125 = -95. At 1080 by
    /// 1920 one canvas unit is one pixel.
    /// </summary>
    [Theory]
    [InlineData(0f, 30, 1f)]         // never moves
    [InlineData(-2f, 30, 1f)]        // clamped to 0
    [InlineData(1f, 1, 0f)]          // jumps home on the first frame
    [InlineData(3f, 1, 0f)]          // clamped to 1
    [InlineData(0.5f, 1, 0.5f)]      // 3s² − 2s³ = 0.5
    [InlineData(0.5f, 3, 0.125f)]
    [InlineData(0.2f, 1, 0.896f)]    // 3s² − 2s³ = 0.104
    public void Each_frame_closes_a_fixed_share_of_the_gap(float smooth, int frames, float remaining)
    {
        Screen.SetSize(1080, 1920);
        var window = Window(out _);
        var slide = Open(window, SlideType.FromLeft, smooth);
        Frames(frames);
        Assert.Equal(40f - 1080f * remaining, window.anchoredPosition.x, 2);
        Assert.Equal(-60f, window.anchoredPosition.y, 4);
        Assert.Equal(window.anchoredPosition, slide.startingPosition);
    }

    /// <summary>
    /// The push starts from the current position, not from the resting place, so offsets add up:
    /// one frame at 0.5 leaves y at -1020, and reopening moves it a full 1920 further, to -2940.
    /// </summary>
    [Fact]
    public void Reopening_before_settling_pushes_from_where_the_window_is()
    {
        Screen.SetSize(1080, 1920);
        var window = Window(out _);
        Open(window, SlideType.FromBottom, 0.5f);
        Frames(1);
        Assert.Equal(-60f - 960f, window.anchoredPosition.y, 2);
        window.gameObject.SetActive(false);
        window.gameObject.SetActive(true);
        Assert.Equal(-60f - 960f - 1920f, window.anchoredPosition.y, 2);
    }

    /// <summary>
    /// A `smooth` of 1 settles the window in a single frame, so closing starts from its resting
    /// place. Both vertical types leave upwards, FromBottom included: 1.25 * 1920 = 2400 units, or
    /// 1200 pixels on this half-scale canvas.
    /// </summary>
    [Theory]
    [InlineData(SlideType.FromBottom, true)]
    [InlineData(SlideType.FromTop, true)]
    [InlineData(SlideType.FromRight, false)]
    [InlineData(SlideType.FromLeft, false)]
    public void Closing_sends_vertical_windows_above_the_screen_and_leaves_horizontal_ones(SlideType type, bool leaves)
    {
        Screen.SetSize(540, 960);
        var window = Window(out Rect rest);
        var slide = Open(window, type, 1f);
        Frames(1);
        slide.CloseWindow();
        Frames(2);
        Rect now = window.GetScreenRect();
        if (leaves)
        {
            Assert.Equal(1.25f * 1920f, window.anchoredPosition.y, 2);   // 1.25 screens, in canvas units
            Assert.True(now.yMin > 960f, "the window must be above the screen");
        }
        else
        {
            Assert.Equal(rest.x, now.x, 3);
            Assert.Equal(rest.y, now.y, 3);
        }
    }
}

public sealed class UIAnimationTests : GameTest
{
    /// <summary>
    /// `autoPlay` is off, so the scale stays at 1 until something restarts the tween; reaching 2
    /// proves that it played. Real time lets it run while the game clock is stopped.
    /// </summary>
    static TweenAnimation ScaleTween(GameObject on, string id, Transform target) => on.AddComponent<TweenAnimation>(a =>
    {
        a.id = id;
        a.animationType = TweenAnimationType.Scale;
        a.targetTransform = target;
        a.endValue = new Vector3(2f, 2f, 2f);
        a.duration = 0.2f;
        a.ease = Ease.Linear;
        a.autoPlay = false;
        a.useRealTime = true;
    });

    /// <summary>
    /// The first 24 frames must fall short of the 0.5 s cooldown, and all 40 must cover cooldown
    /// and tween, 0.5 + 0.2 = 0.7 s, so both counts depend on the default frame length. When
    /// suppressed, the coin keeps its offset and its 40 degree turn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_coin_button_restarts_after_its_real_time_cooldown_unless_suppressed(bool closeMenuTween)
    {
        var button = new GameObject("Coin button");
        var coin = new GameObject("Last coin").transform;
        coin.SetParent(button.transform, false);
        coin.localPosition = new Vector3(5f, 7f, 0f);
        coin.localRotation = Quaternion.Euler(0f, 0f, 40f);
        var anim = new GameObject("Animations").AddComponent<UIAnimation>(u =>
        {
            u.CoinButtoTween = ScaleTween(button, "Coin", button.transform);
            u.LastCoin = coin;
            u.CoolDownTime = 0.5f;
        });
        anim.CloseMenuTween = closeMenuTween;
        Time.timeScale = 0f;   // the cooldown is real time

        anim.AnimateCoinButton();
        Frames(24);
        Assert.Equal(5f, coin.localPosition.x);
        Assert.Equal(1f, button.transform.localScale.x);

        Frames(16);
        Assert.Equal(closeMenuTween ? 5f : 0f, coin.localPosition.x);
        Assert.Equal(closeMenuTween ? 40f : 0f, coin.localEulerAngles.z, 3);
        Assert.Equal(closeMenuTween ? 1f : 2f, button.transform.localScale.x, 4);
    }

    /// <summary>
    /// Both tweens sit on one object, and both fields hold the first of them. The second stays at
    /// scale 1 only if the restart goes by id and not by object.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIAnimation.NoCoinsTween), "NoCoins")]
    [InlineData(nameof(UIAnimation.ThumbsUp_Tween), "ThumbsUp")]
    public void Attention_tweens_restart_only_their_own_id(string operation, string id)
    {
        var holder = new GameObject("Attention");
        Transform mine = new GameObject("Mine").transform, other = new GameObject("Other").transform;
        ScaleTween(holder, id, mine);
        ScaleTween(holder, "Something else", other);
        var anim = new GameObject("Animations").AddComponent<UIAnimation>(u =>
        {
            u.NoCoinTween = holder.GetComponent<TweenAnimation>();
            u.ThumbsUpTween = holder.GetComponent<TweenAnimation>();
        });
        Frames(1);

        typeof(UIAnimation).GetMethod(operation)!.Invoke(anim, null);
        Frames(20);
        Assert.Equal(2f, mine.localScale.x, 4);
        Assert.Equal(1f, other.localScale.x);
    }
}
