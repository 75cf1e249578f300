namespace Rollout.Engine.UI;

/// <summary>One element under a screen point.</summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, Canvas canvas, Vector2 screenPosition, int depth)
{
    public bool isValid => gameObject is not null;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    public PointerButton button { get; internal set; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last event, screen pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
    public GameObject? rawPointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; set; }
    /// <summary>Off: dragging starts with the first movement rather than after <see cref="EventSystem.pixelDragThreshold"/>.</summary>
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

/// <summary>
/// Routes the pointer (the first touch) to UI elements. Each frame it hit-tests the pointer, then sends
/// enter and exit, press, release, click (press and release on the same element) and drag. An event
/// goes to the nearest object, from the hit element up through its parents, with an enabled behaviour
/// implementing the handler. Hit order: higher canvas sorting order first; within a canvas, children
/// over their parent and later siblings over earlier ones.
/// </summary>
public static class EventSystem
{
    /// <summary>Screen pixels the pointer must travel before a drag begins.</summary>
    public static int pixelDragThreshold { get; set; } = 10;
    /// <summary>Off: no pointer events are sent (hit tests still answer).</summary>
    public static bool enabled { get; set; } = true;

    static readonly PointerEventData data = new();
    static readonly List<RaycastResult> hits = new(64);   // room for a deep stack of panels: a sheet shown in play grows nothing
    static readonly List<GameObject> enterPath = new(32);
    static readonly List<GameObject> scratchPath = new(32);
    static bool pressed;
    // The handlers' calls are made once: a first click, hover or drag in play makes none.
    static readonly Action<IBeginDragHandler> callBeginDrag = h => h.OnBeginDrag(data);
    static readonly Action<IDragHandler> callDrag = h => h.OnDrag(data);
    static readonly Action<IDropHandler> callDrop = h => h.OnDrop(data);
    static readonly Action<IEndDragHandler> callEndDrag = h => h.OnEndDrag(data);
    static readonly Action<IInitializePotentialDragHandler> callInitializePotentialDrag = h => h.OnInitializePotentialDrag(data);
    static readonly Action<IPointerClickHandler> callPointerClick = h => h.OnPointerClick(data);
    static readonly Action<IPointerDownHandler> callPointerDown = h => h.OnPointerDown(data);
    static readonly Action<IPointerEnterHandler> callPointerEnter = h => h.OnPointerEnter(data);
    static readonly Action<IPointerExitHandler> callPointerExit = h => h.OnPointerExit(data);
    static readonly Action<IPointerUpHandler> callPointerUp = h => h.OnPointerUp(data);

    /// <summary>The pointer's event data of this frame (for inspection).</summary>
    public static PointerEventData pointer => data;

    /// <summary>Every element with a hit-testable graphic under <paramref name="screenPoint"/>, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPoint, list);
        return list;
    }

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        UISystem.Collect();
        var nodes = UISystem.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.blocks || !n.graphic.raycastTarget) continue;
            if (!n.m.TryInvert(out var inv)) continue;
            Vector2 local = inv.Apply(screenPoint);
            if (!n.graphic.HitTest(local, n.rect)) continue;
            results.Add(new RaycastResult(n.graphic.gameObject, n.graphic, n.canvas, screenPoint, nodes.Count - 1 - i));
        }
    }

    /// <summary>Whether the pointer is over any hit-testable UI element.</summary>
    public static bool IsPointerOverGameObject()
    {
        RaycastAll(Input.mousePosition, hits);
        return hits.Count > 0;
    }

    public static bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>The nearest object from <paramref name="go"/> upward with an enabled <typeparamref name="T"/> handler.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (Transform? t = go?.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.components)
            if (c is T && c is Behaviour b && b.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> of the object; false if it has none.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go is null || go.destroyed) return false;
        bool any = false;
        // Handlers may add or remove components: walk a copy, rented so a click or hover makes no garbage.
        var comps = go.components;
        int n = comps.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(n, 1));
        comps.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is not T h || c is not Behaviour b || !b.isActiveAndEnabled) continue;
                any = true;
                try { call(h); } catch (Exception e) { Debug.LogException(e, c); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
        return any;
    }

    /// <summary>Sends to the nearest handler from <paramref name="go"/> upward; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }

    internal static void Reset()
    {
        pressed = false;
        enterPath.Clear();
        data.pointerPress = data.pointerDrag = data.rawPointerPress = data.pointerEnter = null;
        data.dragging = false;
    }

    /// <summary>One frame of pointer routing, after input was read.</summary>
    internal static void Process()
    {
        if (!enabled) { if (pressed) Release(Input.mousePosition); return; }
        Vector2 pos = Input.mousePosition;
        data.Reset();
        data.delta = Input.mouseDelta;
        data.position = pos;
        data.pointerId = -1;
        data.button = PointerButton.Left;
        RaycastAll(pos, hits);
        var current = hits.Count > 0 ? hits[0] : default;
        data.pointerCurrentRaycast = current;
        UpdateHover(current.gameObject);

        if (Input.GetMouseButtonDown(0) && !pressed) Press(pos, current);
        if (pressed)
        {
            if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) Drag(pos);
            if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)) Release(pos);
        }
    }

    static void Press(Vector2 pos, RaycastResult current)
    {
        pressed = true;
        data.delta = Vector2.zero;
        data.pressPosition = pos;
        data.pointerPressRaycast = current;
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        var go = current.gameObject;
        var press = ExecuteHierarchy<IPointerDownHandler>(go, callPointerDown);
        press ??= GetEventHandler<IPointerClickHandler>(go);
        float now = Time.unscaledTime;
        data.clickCount = press is not null && press == data.pointerPress && now - data.clickTime < 0.3f ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = press;
        data.rawPointerPress = go;
        data.pointerDrag = GetEventHandler<IDragHandler>(go);
        if (data.pointerDrag is not null) Execute<IInitializePotentialDragHandler>(data.pointerDrag, callInitializePotentialDrag);
    }

    static void Drag(Vector2 pos)
    {
        var drag = data.pointerDrag;
        if (drag is null || !drag.activeInHierarchy) return;
        if (!data.dragging)
        {
            Vector2 travel = pos - data.pressPosition;
            bool far = data.useDragThreshold
                ? travel.sqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold
                : travel != Vector2.zero || data.delta != Vector2.zero;
            if (!far) return;
            Execute<IBeginDragHandler>(drag, callBeginDrag);
            data.dragging = true;
            // A drag taken by another element cancels the press: no click follows.
            if (data.pointerPress is not null && data.pointerPress != drag)
            {
                Execute<IPointerUpHandler>(data.pointerPress, callPointerUp);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.zero) Execute<IDragHandler>(drag, callDrag);
    }

    static void Release(Vector2 pos)
    {
        pressed = false;
        var current = data.pointerCurrentRaycast.gameObject;
        if (data.pointerPress is { } press)
        {
            Execute<IPointerUpHandler>(press, callPointerUp);
            var clickTarget = GetEventHandler<IPointerClickHandler>(current);
            if (data.eligibleForClick && clickTarget == press) Execute<IPointerClickHandler>(press, callPointerClick);
        }
        if (data.dragging && data.pointerDrag is { } drag)
        {
            if (current is not null) ExecuteHierarchy<IDropHandler>(current, callDrop);
            Execute<IEndDragHandler>(drag, callEndDrag);
        }
        data.dragging = false;
        data.pointerDrag = null;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.eligibleForClick = false;
    }

    // Enter and exit follow the hovered element's ancestry: leaving a child for its parent exits only the child.
    static void UpdateHover(GameObject? target)
    {
        scratchPath.Clear();
        for (Transform? t = target?.transform; t is not null; t = t.parent) scratchPath.Add(t.gameObject);
        for (int i = 0; i < enterPath.Count; i++)
        {
            var old = enterPath[i];
            if (!scratchPath.Contains(old)) Execute<IPointerExitHandler>(old, callPointerExit);
        }
        for (int i = scratchPath.Count - 1; i >= 0; i--)
        {
            var go = scratchPath[i];
            if (!enterPath.Contains(go)) Execute<IPointerEnterHandler>(go, callPointerEnter);
        }
        enterPath.Clear();
        enterPath.AddRange(scratchPath);
        data.pointerEnter = target;
    }
}
