/*
 * Checks how simulated pointer input reaches UI elements: hit order, button clicks and states,
 * drag events and slider values. Boxes are laid out under a canvas by the test or its class
 * constructor, and ScreenOf turns an offset from the canvas centre into the screen point that
 * InputSimulator or a raycast takes. Input tests then run frames so the input is handled before
 * they read listener counters or component state. Where press, move and release have frames
 * between them, each step is handled on its own.
 */
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

public sealed class HitTestTests : UITestBase
{
    /// <summary>
    /// Keeps the order RaycastAll returned, so comparing arrays checks which element is on top as
    /// well as which were hit.
    /// </summary>
    static string[] Names(Vector2 p) => EventSystem.RaycastAll(p).Select(r => r.gameObject.name).ToArray();

    [Fact]
    public void Topmost_first_by_sorting_order_then_children_then_later_siblings()
    {
        // The canvas with the higher order is made first, so creation order alone would give the
        // wrong answer.
        var top = Canvas.Create("Top", sortingOrder: 5);
        var bottom = Canvas.Create("Bottom", sortingOrder: 1);   // made later, still below
        Solid(Box("Low", bottom.transform, 0, 0, 400, 400));
        var parent = Box("Parent", top.transform, 0, 0, 400, 400);
        Solid(parent);
        Solid(Box("Child", parent, 0, 0, 200, 200));
        Solid(Box("Early", top.transform, 0, 0, 100, 100));
        Solid(Box("Late", top.transform, 0, 0, 100, 100));

        // All five boxes cover the centre. Late beats Early as the later sibling, both beat the
        // earlier Parent, and Child comes before the Parent it sits in.
        Assert.Equal(new[] { "Late", "Early", "Child", "Parent", "Low" }, Names(ScreenOf(top, 0, 0)));
        // Parent reaches 200 units from the centre but Child only 100 and the siblings 50, so at
        // 150 just Parent and Low remain. At 300 even those two are missed.
        Assert.Equal(new[] { "Parent", "Low" }, Names(ScreenOf(top, 150, 150)));
        Assert.Empty(Names(ScreenOf(top, 300, 300)));
    }

    public enum Blocker { None, RaycastTargetOff, GroupBlocksOff, Inactive, GraphicDisabled, CanvasDisabled }

    [Theory]
    [InlineData(Blocker.None, new[] { "Front", "Back" })]
    [InlineData(Blocker.RaycastTargetOff, new[] { "Back" })]
    [InlineData(Blocker.GroupBlocksOff, new[] { "Back" })]
    [InlineData(Blocker.Inactive, new[] { "Back" })]
    [InlineData(Blocker.GraphicDisabled, new[] { "Back" })]
    [InlineData(Blocker.CanvasDisabled, new[] { "Back" })]
    public void Elements_that_do_not_take_the_pointer_let_it_through(Blocker blocker, string[] expected)
    {
        // Back lies on a lower canvas that no case changes, so it must be found whatever happens
        // to Front.
        var back = Canvas.Create("BackCanvas", 0);
        Solid(Box("Back", back.transform, 0, 0, 300, 300));
        var front = Canvas.Create("FrontCanvas", 1);
        // Front sits inside a holder of the same size, which lets the group and inactive cases
        // switch off a parent and check that the effect reaches the child graphic.
        var holder = Box("Holder", front.transform, 0, 0, 300, 300);
        var img = Solid(Box("Front", holder, 0, 0, 300, 300));
        switch (blocker)
        {
            case Blocker.RaycastTargetOff: img.raycastTarget = false; break;
            case Blocker.GroupBlocksOff: holder.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false); break;
            case Blocker.Inactive: holder.gameObject.SetActive(false); break;
            case Blocker.GraphicDisabled: img.enabled = false; break;
            case Blocker.CanvasDisabled: front.enabled = false; break;
        }
        Assert.Equal(expected, Names(ScreenOf(back, 10, 10)));
        Assert.Equal(expected.Length > 0, EventSystem.RaycastAll(ScreenOf(back, 10, 10)).Count > 0);
    }

    [Fact]
    public void Pointer_over_reads_the_mouse_position()
    {
        var c = Canvas.Create("C");
        Solid(Box("Btn", c.transform, 0, 0, 100, 100));
        // The box spans 50 units either side of the centre, so the first point is inside it and
        // the one at 300 is well outside.
        InputSimulator.PointerMove(ScreenOf(c, 0, 0));
        Frame();
        Assert.True(EventSystem.IsPointerOverGameObject());
        InputSimulator.PointerMove(ScreenOf(c, 300, 0));
        Frame();
        Assert.False(EventSystem.IsPointerOverGameObject());
    }
}

/// <summary>
/// xUnit makes a new instance for each case, so the constructor gives every case fresh buttons and
/// click counters at zero.
/// </summary>
public sealed class ButtonTests : UITestBase
{
    readonly Canvas canvas;
    readonly Button a, b;
    int clicksA, clicksB;

    public ButtonTests()
    {
        canvas = Canvas.Create("C");
        a = MakeButton("A", -200);
        b = MakeButton("B", 200);
        a.onClick.AddListener(() => clicksA++);
        b.onClick.AddListener(() => clicksB++);
        Frame();
    }

    /// <summary>
    /// Builds a 200 × 120 button centred at x. With centres at -200 and 200, A spans -300 to -100
    /// and B spans 100 to 300, which leaves x = 0 in the gap between them.
    /// </summary>
    Button MakeButton(string name, float x)
    {
        var rt = Box(name, canvas.transform, x, 0, 200, 120);
        Solid(rt);
        return rt.gameObject.AddComponent<Button>();
    }

    [Theory]
    [InlineData(-200f, -200f, 1, 0)]   // press and release on A
    [InlineData(-200f, 200f, 0, 0)]    // pressed on A, released on B
    [InlineData(-200f, 0f, 0, 0)]      // pressed on A, released on nothing
    [InlineData(200f, 200f, 0, 1)]
    [InlineData(0f, -200f, 0, 0)]      // pressed on nothing, released on A
    public void A_click_needs_press_and_release_on_the_same_button(float pressX, float releaseX, int expectA, int expectB)
    {
        InputSimulator.PointerDown(ScreenOf(canvas, pressX, 0));
        // A frame after the press, and another after the move, make the button see them as
        // separate steps before the release arrives.
        Frame();
        InputSimulator.PointerMove(ScreenOf(canvas, releaseX, 0));
        Frame();
        InputSimulator.PointerUp(ScreenOf(canvas, releaseX, 0));
        Frames(2);
        Assert.Equal(expectA, clicksA);
        Assert.Equal(expectB, clicksB);
    }

    [Fact]
    public void A_click_queued_within_one_frame_still_lands()
    {
        // Press and release are queued together with no frame between them. If only the final
        // pointer state were looked at, the press would be lost and the count would stay at 0.
        InputSimulator.Click(ScreenOf(canvas, -200, 0));
        Frames(3);
        Assert.Equal(1, clicksA);
    }

    public enum Off { NotInteractable, ComponentDisabled, GroupNotInteractable, Inactive }

    [Theory]
    [InlineData(Off.NotInteractable)]
    [InlineData(Off.ComponentDisabled)]
    [InlineData(Off.GroupNotInteractable)]
    [InlineData(Off.Inactive)]
    public void A_disabled_button_gets_no_click(Off how)
    {
        switch (how)
        {
            case Off.NotInteractable: a.interactable = false; break;
            case Off.ComponentDisabled: a.enabled = false; break;
            // The group goes on the canvas, not on the button, so this case also needs the setting
            // to be inherited from an ancestor.
            case Off.GroupNotInteractable: canvas.gameObject.AddComponent<CanvasGroup>(g => g.interactable = false); break;
            case Off.Inactive: a.gameObject.SetActive(false); break;
        }
        Frame();
        InputSimulator.Click(ScreenOf(canvas, -200, 0));
        Frames(3);
        Assert.Equal(0, clicksA);
        // The inactive case is left out here: its state is not checked, only that it gets no
        // click.
        if (how != Off.Inactive) Assert.Equal(SelectionState.Disabled, a.currentState);
        // Calling Press directly skips the pointer and hit testing, so the button itself has to
        // refuse while it is disabled.
        a.Press();
        Assert.Equal(0, clicksA);
    }

    [Fact]
    public void Press_tints_the_target_graphic_and_release_restores_it()
    {
        var img = a.GetComponent<Image>()!;
        // With no fade the tint reaches its target at once. With a fade, one frame could leave
        // stateTint partway between two colours and the exact comparison would fail.
        a.colors = ColorBlock.defaultColorBlock with { fadeDuration = 0f };
        InputSimulator.PointerDown(ScreenOf(canvas, -200, 0));
        Frame();
        Assert.Equal(SelectionState.Pressed, a.currentState);
        Assert.Equal(a.colors.pressedColor, img.stateTint);
        InputSimulator.PointerUp(ScreenOf(canvas, -200, 0));
        Frame();
        Assert.Equal(SelectionState.Highlighted, a.currentState);   // the mouse still hovers it
        // 400 units up is far beyond the button's half height of 60, so the hover ends and the
        // tint must return to white.
        InputSimulator.PointerMove(ScreenOf(canvas, 0, 400));
        Frame();
        Assert.Equal(Color.white, img.stateTint);
    }
}

public sealed class DragTests : UITestBase
{
    [Fact]
    public void Drag_area_reports_every_movement_in_screen_pixels()
    {
        var c = Canvas.Create("C");
        // The area covers the whole screen, so the raw pixel positions used below land on it
        // without ScreenOf.
        var area = Rect("Drag", c.transform).gameObject.AddComponent<DragArea>().FullScreen();
        var deltas = new List<Vector2>();
        int begins = 0, ends = 0;
        area.onBeginDrag.AddListener(_ => begins++);
        area.onDrag.AddListener(e => deltas.Add(e.delta));
        area.onEndDrag.AddListener(_ => ends++);

        InputSimulator.PointerDown(new Vector2(100, 100));
        Frame();
        // A move of 3 pixels must already be reported, unlike the ordinary drags below, which do
        // not begin at 9.
        InputSimulator.PointerMove(new Vector2(103, 100));
        Frame();
        InputSimulator.PointerMove(new Vector2(103, 140));
        Frame();
        Frame();   // held still: no drag event
        // The release also moves the pointer, from (103, 140) to (90, 150), and that step must
        // arrive as a last drag of (-13, 10).
        InputSimulator.PointerUp(new Vector2(90, 150));
        Frames(2);

        Assert.Equal(1, begins);
        Assert.Equal(1, ends);
        Assert.Equal(new[] { new Vector2(3, 0), new Vector2(0, 40), new Vector2(-13, 10) }, deltas.ToArray());
        // The total is the sum of the three deltas: 3 + 0 - 13 = -10 across and 0 + 40 + 10 = 50
        // up.
        Assert.Equal(new Vector2(-10, 50), area.dragTotal);
    }

    /// <summary>
    /// Implements the plain drag interfaces, so it shows the default drag behaviour with its start
    /// threshold, which DragArea does not wait for.
    /// </summary>
    sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int begins, drags;
        public void OnBeginDrag(PointerEventData e) => begins++;
        public void OnDrag(PointerEventData e) => drags++;
        public void OnEndDrag(PointerEventData e) { }
    }

    /// <summary>
    /// The two distances sit either side of the limit, which is inclusive: 9 pixels begins no drag
    /// and 10 begins one.
    /// </summary>
    [Theory]
    [InlineData(9f, 0)]
    [InlineData(10f, 1)]
    public void Ordinary_drags_start_after_the_threshold(float distance, int expectedBegins)
    {
        var c = Canvas.Create("C");
        var rt = Box("Handle", c.transform, 0, 0, 600, 600);
        Solid(rt);
        var probe = rt.gameObject.AddComponent<DragProbe>();
        Vector2 start = ScreenOf(c, 0, 0);
        InputSimulator.PointerDown(start);
        Frame();
        // The offset is added after ScreenOf, so the distance is in screen pixels whatever the
        // canvas scale.
        InputSimulator.PointerMove(start + new Vector2(distance, 0));
        Frame();
        InputSimulator.PointerUp();
        Frames(2);
        Assert.Equal(expectedBegins, probe.begins);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_click_of_a_button_inside()
    {
        var c = Canvas.Create("C");
        var scroller = Box("Scroller", c.transform, 0, 0, 800, 800);
        Solid(scroller);
        // The drag handler is on the scroller while the press lands on the button inside it, so
        // the drag has to be passed up to the parent.
        var probe = scroller.gameObject.AddComponent<DragProbe>();
        var btnRt = Box("Btn", scroller, 0, 0, 200, 200);
        Solid(btnRt);
        int clicks = 0;
        btnRt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Vector2 p = ScreenOf(c, 0, 0);
        InputSimulator.PointerDown(p);
        Frame();
        // 30 pixels is past the drag threshold, so the scroller takes the drag here.
        InputSimulator.PointerMove(p + new Vector2(0, 30));
        Frame();
        // Coming back to the start means press and release are on the same button, which would
        // count as a click had no drag begun in between.
        InputSimulator.PointerMove(p);
        Frame();
        InputSimulator.PointerUp(p);
        Frames(2);
        Assert.Equal(1, probe.begins);
        Assert.Equal(0, clicks);
    }
}

/// <summary>
/// The constructor builds a 400 unit wide slider with stretched, uninset fill and handle areas, so
/// a press at x maps to (x + 200) / 400 of the default 0 to 1 range.
/// </summary>
public sealed class SliderTests : UITestBase
{
    readonly Canvas canvas;
    readonly Slider slider;
    readonly RectTransform fill;
    readonly List<float> changes = new();

    public SliderTests()
    {
        canvas = Canvas.Create("C");
        var root = Box("Slider", canvas.transform, 0, 0, 400, 60);
        Solid(root, Color.gray);
        var fillArea = Rect("Fill Area", root).Stretch();
        fill = Rect("Fill", fillArea);
        Solid(fill, Color.green);
        var handleArea = Rect("Handle Area", root).Stretch();
        var handle = Rect("Handle", handleArea);
        handle.sizeDelta = new Vector2(40, 0);
        Solid(handle);
        slider = root.gameObject.AddComponent<Slider>(s => { s.fillRect = fill; s.handleRect = handle; });
        // Every notification is recorded in order, so tests can check both the values and that
        // none is repeated or missing.
        slider.onValueChanged.AddListener(changes.Add);
        Frame();
    }

    [Fact]
    public void Pressing_on_the_track_sets_the_value_and_dragging_follows()
    {
        InputSimulator.PointerDown(ScreenOf(canvas, 100, 0));   // three quarters along
        Frame();
        Assert.Equal(0.75f, slider.value, 3);
        // -100 gives (-100 + 200) / 400 = 0.25. The next move, to -900, is far off the left end
        // and must clamp to 0 while the drag goes on.
        InputSimulator.PointerMove(ScreenOf(canvas, -100, 0));
        Frame();
        Assert.Equal(0.25f, slider.value, 3);
        InputSimulator.PointerMove(ScreenOf(canvas, -900, 0));
        Frame();
        InputSimulator.PointerUp();
        Frame();
        Assert.Equal(0f, slider.value);
        // Exactly three entries means one notification per change and none from the release.
        Assert.Equal(new[] { 0.75f, 0.25f, 0f }, changes.Select(v => MathF.Round(v, 3)).ToArray());
        // The fill shows the value through its right anchor, so an empty slider has it at 0.
        Assert.Equal(0f, fill.anchorMax.x);
    }

    /// <summary>
    /// Whole numbers round to the nearest, so 3.6 becomes 4 and 0.4 becomes 0. 20 is cut to the
    /// maximum of 10, and NaN must end as the minimum of 5 and not be stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, false, 3.6f, 3.6f)]
    [InlineData(0f, 1f, true, 0.4f, 0f)]      // a 0..1 whole-number slider works as a switch
    [InlineData(0f, 1f, true, 0.6f, 1f)]
    [InlineData(5f, 10f, false, 20f, 10f)]
    [InlineData(5f, 10f, false, float.NaN, 5f)]
    public void Values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        // Range and rounding are set before the value, so the assignment under test is judged by
        // the final limits.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Setting_without_notify_moves_the_fill_silently()
    {
        // The jump to 1 must still move the fill's anchor, although no listener is called.
        slider.SetValueWithoutNotify(1f);
        Assert.Empty(changes);
        Assert.Equal(1f, fill.anchorMax.x);
    }
}
