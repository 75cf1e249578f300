using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// Detects the one swipe that starts play from the menu: a press that does not begin on an interface
/// element and travels at least <see cref="SwipeLength"/> pixels (detected during the drag, or at the release). After one swipe it stays quiet until
/// the scene is loaded again.
/// </summary>
public class SwipeDetector : Behaviour
{
    public float SwipeLength = 40f;
    /// <summary>Names of elements that block a swipe start even though they draw nothing.</summary>
    public List<string> objectsToIgnore = new();
    public GameEvent OnSwiped = new();

    public bool SwipeDetected;
    public bool hasSwiped;
    public bool _allowSwipeDetection = true;
    public Vector2 swipeStartPosition;

    readonly List<RaycastResult> hits = new();

    public bool AllowSwipeDetection { get => _allowSwipeDetection; set => _allowSwipeDetection = value; }

    protected override void Update()
    {
        if (!AllowSwipeDetection || SwipeDetected) return;
        Vector2 pointer = Input.mousePosition;
        if (!hasSwiped)
        {
            if (!Input.GetMouseButtonDown(0) || IsBlocked(pointer)) return;
            swipeStartPosition = pointer;
            hasSwiped = true;
        }
        // The swipe counts as soon as the finger has travelled far enough, as phones do, not on release:
        // the same drag then goes on steering the ball.
        if (Vector2.Distance(swipeStartPosition, pointer) >= SwipeLength)
        {
            SwipeDetected = true;
            hasSwiped = false;
            OnSwiped.Invoke();
        }
        else if (Input.GetMouseButtonUp(0)) hasSwiped = false;
    }

    /// <summary>Starts play as if a swipe had been seen.</summary>
    public void AutoSwipe()
    {
        AllowSwipeDetection = false;
        SwipeDetected = true;
        OnSwiped.Invoke();
    }

    /// <summary>An element under the point that draws something, or one named in <see cref="objectsToIgnore"/>.</summary>
    public bool IsBlocked(Vector2 point)
    {
        EventSystem.RaycastAll(point, hits);
        foreach (var h in hits)
        {
            // The full-screen drag area is a hit target that draws nothing; it must not swallow swipes.
            if (h.graphic is not DragArea) return true;
            if (objectsToIgnore.Contains(h.gameObject.name)) return true;
        }
        return false;
    }
}
