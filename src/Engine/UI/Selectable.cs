namespace Rollout.Engine.UI;

/// <summary>Tints of a control's target graphic by state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds (real time) to cross-fade between tints.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of controls the pointer operates: it tracks hover and press and tints its target graphic for
/// the state. A control is interactable only when its own flag and every canvas group above allow it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    Graphic? target;
    bool targetSet;
    Color tintFrom = Color.white, tintTo = Color.white;
    float tintT = 1f;
    bool hovered, held;

    public bool interactable { get; set; } = true;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by state; defaults to the graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        get => targetSet ? target : GetComponent<Graphic>();
        set { target = value; targetSet = true; }
    }

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : held && hovered ? SelectionState.Pressed
        : held || hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        CanvasGroup.Combined(transform, out _, out bool groups, out _);
        return groups;
    }

    protected bool IsPressed => held;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => ApplyTint(true);

    protected override void OnDisable()
    {
        hovered = held = false;
        if (targetGraphic is { } g) g.stateTint = Color.white;
    }

    protected override void Update() => ApplyTint(false);

    void ApplyTint(bool instant)
    {
        var g = targetGraphic;
        if (g is null) return;
        var cb = colors;
        Color want = currentState switch
        {
            SelectionState.Disabled => cb.disabledColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            _ => cb.normalColor,
        } * MathF.Max(cb.colorMultiplier, 0f);
        if (want != tintTo)
        {
            tintFrom = g.stateTint;
            tintTo = want;
            tintT = 0f;
        }
        if (instant || cb.fadeDuration <= 0f) tintT = 1f;
        else tintT = MathF.Min(1f, tintT + Time.unscaledDeltaTime / cb.fadeDuration);
        g.stateTint = Color.Lerp(tintFrom, tintTo, tintT);
    }

    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => hovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) held = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => held = false;
}

/// <summary>A push button: <see cref="onClick"/> fires when a press and its release land on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public GameEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (ignored when not interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch with an optional check graphic shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    public Graphic? graphic { get; set; }
    public GameEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => on;
        set { if (on == value) return; on = value; Show(); onValueChanged.Invoke(on); }
    }

    public void SetIsOnWithoutNotify(bool value) { on = value; Show(); }

    protected override void Start() => Show();

    void Show()
    {
        if (graphic is { } g && g) g.enabled = on;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
