namespace Blockline.Engine;

/// <summary>The tints of a widget's states, cross-faded over <see cref="fadeDuration"/> seconds of real time.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>What a pointer does on a widget: where it is, where it went down, which finger.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
}

/// <summary>
/// A widget the player works with (button, slider, toggle): interactable or not (also through the
/// canvas groups above it), tinted by state on its target graphic (normal, highlighted under the
/// mouse, pressed, disabled).
/// </summary>
public abstract class Selectable : Behaviour
{
    public enum Transition { None, ColorTint }
    internal enum State { Normal, Highlighted, Pressed, Disabled }

    [SerializeField] private bool interactable_ = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by state (the graphic on the same object when unset).</summary>
    public Graphic? targetGraphic;

    [NonSerialized] internal int pressCount;
    [NonSerialized] internal int hoverCount;
    [NonSerialized] private State shownState;
    [NonSerialized] private bool stateShown;
    internal static readonly List<Selectable> enabledSelectables = new();

    public bool interactable
    {
        get => interactable_;
        set
        {
            if (interactable_ == value) return;
            interactable_ = value;
            RefreshState(false);
        }
    }

    /// <summary>Interactable itself and through every canvas group above.</summary>
    public bool IsInteractable() => interactable_ && CanvasGroup.InteractableAt(gameObject);

    public RectTransform rectTransform => RectTransform.Ensure(gameObject);

    internal Graphic? TintTarget => targetGraphic ? targetGraphic : GetComponent<Graphic>();

    internal override void OnAttachedInternal() => RectTransform.Ensure(gameObject);

    public override void OnEnable()
    {
        if (!enabledSelectables.Contains(this)) enabledSelectables.Add(this);
        WidgetSystem.EnsureModule();
        stateShown = false;
        RefreshState(true);
    }

    public override void OnDisable()
    {
        enabledSelectables.Remove(this);
        pressCount = 0; hoverCount = 0;
        stateShown = false;
        DoStateTransition(State.Normal, true);
    }

    internal override void OnRemovedInternal()
    {
        enabledSelectables.Remove(this);
        base.OnRemovedInternal();
    }

    internal State CurrentState =>
        !IsInteractable() ? State.Disabled : pressCount > 0 ? State.Pressed : hoverCount > 0 ? State.Highlighted : State.Normal;

    /// <summary>Shows the tint of the current state when it changed.</summary>
    internal void RefreshState(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var s = CurrentState;
        if (stateShown && s == shownState) return;
        bool first = !stateShown;
        shownState = s;
        stateShown = true;
        DoStateTransition(s, instant || first);
    }

    private void DoStateTransition(State s, bool instant)
    {
        if (transition != Transition.ColorTint) return;
        var g = TintTarget;
        if (g is null || !g) return;
        var c = s switch
        {
            State.Highlighted => colors.highlightedColor,
            State.Pressed => colors.pressedColor,
            State.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        g.CrossFadeColor(c, instant ? 0f : colors.fadeDuration, true, true);
    }

    internal virtual void OnPointerDown(PointerEventData e) { }
    internal virtual void OnDrag(PointerEventData e) { }
    internal virtual void OnPointerUp(PointerEventData e) { }
    internal virtual void OnPointerClick(PointerEventData e) { }
}

/// <summary>A button: a press and release on it calls <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable
{
    public WidgetEvent onClick = new();

    internal override void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>
/// A switch that is on or off; a click flips it. Its <see cref="graphic"/> (the check mark) shows
/// while on. In a <see cref="ToggleGroup"/> at most one is on (and, unless the group allows
/// switching off, clicking the one that is on leaves it on).
/// </summary>
public sealed class Toggle : Selectable
{
    public enum ToggleTransition { None, Fade }

    [SerializeField] private bool isOn_;
    public Graphic? graphic;
    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    [SerializeField] private ToggleGroup? group_;
    public WidgetEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOn_;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => group_;
        set
        {
            if (group_) group_!.Unregister(this);
            group_ = value;
            if (group_ && isActiveAndEnabled)
            {
                group_!.Register(this);
                if (isOn_) group_.NotifyOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn_ == value) return;
        isOn_ = value;
        if (value && group_ && isActiveAndEnabled) group_!.NotifyOn(this);
        ShowGraphic(toggleTransition == ToggleTransition.None);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic(bool instant)
    {
        if (graphic is null || !graphic) return;
        graphic.CrossFadeAlpha(isOn_ ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (group_) { group_!.Register(this); if (isOn_) group_.NotifyOn(this); }
        ShowGraphic(true);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (group_) group_!.Unregister(this);
    }

    internal override void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (isOn_ && group_ && !group_!.allowSwitchOff) return;
        isOn = !isOn_;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NonSerialized] private readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t && t.isOn) t.isOn = false;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t && t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t && t.isOn);
    public void SetAllTogglesOff() { foreach (var t in toggles.ToArray()) if (t) t.isOn = false; }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers optional), shown by
/// a fill rectangle stretched to the value and a handle placed at it; pressing and dragging on
/// the slider sets the value from the pointer's place along it.
/// </summary>
public sealed class Slider : Selectable
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [SerializeField] private float value_;
    public WidgetEvent<float> onValueChanged = new();

    public float value
    {
        get => ClampValue(value_);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float ClampValue(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float c = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) c = MathF.Round(c);
        return c;
    }

    private void Set(float input, bool notify)
    {
        float nv = ClampValue(input);
        if (value_ == nv) { UpdateVisuals(); return; }
        value_ = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Stretches the fill to the value and places the handle (also run before each drawing).</summary>
    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null && fillRect)
        {
            var fillImage = fillRect.gameObject.GetComponent<Image>();
            Vector2 mn = Vector2.zero, mx = Vector2.one;
            if (fillImage is not null && fillImage.type == Image.Type.Filled) fillImage.fillAmount = n;
            else if (Reversed) { if (Axis == 0) mn.x = 1f - n; else mn.y = 1f - n; }
            else { if (Axis == 0) mx.x = n; else mx.y = n; }
            if (fillRect.anchorMin != mn) fillRect.anchorMin = mn;
            if (fillRect.anchorMax != mx) fillRect.anchorMax = mx;
        }
        if (handleRect is not null && handleRect)
        {
            float h = Reversed ? 1f - n : n;
            Vector2 mn = Vector2.zero, mx = Vector2.one;
            if (Axis == 0) { mn.x = mx.x = h; } else { mn.y = mx.y = h; }
            if (handleRect.anchorMin != mn) handleRect.anchorMin = mn;
            if (handleRect.anchorMax != mx) handleRect.anchorMax = mx;
        }
    }

    internal override void OnPointerDown(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(e.position);
    }

    internal override void OnDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(e.position);
    }

    /// <summary>The value at a screen point: its place along the handle's (or fill's) area, else the slider's own rectangle.</summary>
    private void UpdateDrag(Vector2 screen)
    {
        var area = handleRect is not null && handleRect && handleRect.transform.parent is not null
            ? handleRect.transform.parent.gameObject.GetComponent<RectTransform>()
            : fillRect is not null && fillRect && fillRect.transform.parent is not null
                ? fillRect.transform.parent.gameObject.GetComponent<RectTransform>()
                : null;
        area ??= rectTransform;
        var cv = GetComponentInParent<Canvas>();
        if (cv is null) return;
        var toLocal = cv.rootCanvas.WidgetToScreen(area.transform).inverse;
        var local = toLocal.MultiplyPoint3x4(new Vector3(screen.x, screen.y, 0f));
        var r = area.rect;
        float t = Axis == 0 ? Mathf.InverseLerp(r.xMin, r.xMax, local.x) : Mathf.InverseLerp(r.yMin, r.yMax, local.y);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }
}
