/*
 * Feeds simulated pointer input to a SwipeDetector and counts how often OnSwiped fires. The
 * constructor builds a canvas with a full-screen DragArea beneath the detector's input, subscribes
 * the counter and runs a frame; xUnit makes a new instance per test case, so the count starts at
 * zero. Drag then plays a whole gesture, and tests compare the count with the distance, the
 * element pressed and the detection switch.
 */
using Classic;
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests;

public class SwipeTests : GameTest
{
    readonly Canvas canvas;
    readonly SwipeDetector swipe;
    int swiped;

    public SwipeTests()
    {
        UISystem.EnsureInstalled();
        canvas = Canvas.Create("HUD", 10);
        // The full-screen steering area lies under everything and must not block.
        var area = new GameObject("Drag Area").AddComponent<DragArea>();
        area.transform.SetParent(canvas.transform, false);
        area.FullScreen();
        swipe = new GameObject("Swipe").AddComponent<SwipeDetector>();
        swipe.OnSwiped.AddListener(() => swiped++);
        Frames(1);
    }

    /// <summary>
    /// Frames run between press, move and release so that each state is seen by itself. The move
    /// stops halfway: for 40 pixels it reaches just 20, which leaves the release position to
    /// complete the swipe.
    /// </summary>
    static void Drag(Vector2 from, Vector2 to)
    {
        InputSimulator.PointerDown(from);
        Frames(1);
        InputSimulator.PointerMove((from + to) * 0.5f);
        Frames(1);
        InputSimulator.PointerUp(to);
        Frames(2);
    }

    [Theory]
    [InlineData(39f, 0)]
    [InlineData(40f, 1)]
    [InlineData(300f, 1)]
    public void ASwipeNeedsFortyPixelsFromPressToRelease(float length, int expected)
    {
        var from = new Vector2(270f, 300f);
        // The factors 0.6 and 0.8 form a unit vector, so the diagonal drag is exactly as long as
        // the case says.
        Drag(from, from + new Vector2(length * 0.6f, length * 0.8f));
        Assert.Equal(expected, swiped);
        Assert.Equal(expected == 1, swipe.SwipeDetected);
        Assert.False(swipe.hasSwiped);
    }

    [Theory]
    [InlineData(39f, 0)]
    [InlineData(40f, 1)]
    public void ASwipeIsDetectedDuringTheDragBeforeTheFingerLifts(float travel, int expected)
    {
        var from = new Vector2(270f, 300f);
        InputSimulator.PointerDown(from);
        Frames(1);
        InputSimulator.PointerMove(from + new Vector2(0f, travel));
        Frames(1);
        Assert.Equal(expected, swiped);
        Assert.True(Input.GetMouseButton(0));   // still held
        InputSimulator.PointerUp(from + new Vector2(0f, travel));
        Frames(2);
        Assert.Equal(expected, swiped);          // the release adds nothing
    }

    [Fact]
    public void AShortSwipeLeavesRoomForTheNextAndOnlyOneSwipeIsEverRaised()
    {
        // The 39 pixels are not carried over, the 40 raise the event, and the 400 add nothing
        // because a swipe has already been raised.
        var from = new Vector2(270f, 300f);
        Drag(from, from + new Vector2(0f, 39f));
        Drag(from, from + new Vector2(0f, 40f));
        Drag(from, from + new Vector2(0f, 400f));
        Assert.Equal(1, swiped);
    }

    [Theory]
    [InlineData("image", false, 0)]         // a visible button blocks
    [InlineData("area", true, 0)]           // an invisible element blocks when its name is listed
    [InlineData("area", false, 1)]          // and lets the swipe through otherwise
    public void APressOnAnInterfaceElementNeverStartsASwipe(string kind, bool listed, int expected)
    {
        var go = kind == "image"
            ? Ui.Panel(canvas.transform, "Settings Button", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), Vector2.zero, Color.white).gameObject
            : Ui.Rect("Blocker", canvas.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(200f, 200f)).gameObject;
        if (kind == "area") go.AddComponent<DragArea>();
        // The name must be listed before the press, since it decides whether that press may start
        // a swipe.
        if (listed) swipe.objectsToIgnore.Add(go.name);
        // The element is 200 by 200 and centred, so the press lands on it, though the drag ends
        // outside.
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        Drag(centre, centre + new Vector2(0f, 300f));
        Assert.Equal(expected, swiped);
    }

    [Fact]
    public void AutoSwipeRaisesOnceAndStopsDetection()
    {
        swipe.AutoSwipe();
        Assert.Equal(1, swiped);
        Assert.False(swipe.AllowSwipeDetection);
        // Far beyond 40 pixels, so only the switched-off detection keeps the count at 1.
        Drag(new Vector2(100f, 100f), new Vector2(100f, 500f));
        Assert.Equal(1, swiped);
    }

    [Fact]
    public void NothingIsDetectedWhileDetectionIsOff()
    {
        swipe.AllowSwipeDetection = false;
        Drag(new Vector2(100f, 100f), new Vector2(100f, 500f));
        Assert.Equal(0, swiped);
        // The ignored drag does not use up the single swipe, so the same gesture counts once
        // detection is back on.
        swipe.AllowSwipeDetection = true;
        Drag(new Vector2(100f, 100f), new Vector2(100f, 500f));
        Assert.Equal(1, swiped);
    }
}
