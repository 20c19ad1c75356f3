/*
 * Turns pointer events into button clicks and slider values. Both controls store the pointer that
 * pressed them, ignore events from other pointers, and let go on release or cancel. Each checks
 * its own Interactable flag and the opacity groups above it at the time of the event, so a change
 * during a press takes effect. The button repeats the hit test to learn whether the pointer is
 * still over it. The slider maps the point into its rectangle, and its value changes go through
 * SetValue.
 */
using System.Numerics;

namespace Ballotix.Engine;

// A pressable interface object: a press on it and a release still over it is a click.
public sealed class Button : PointerHandler
{
    [NotCopied] private Pointer? _pointer;

    public readonly EventManager onClick = new();

    public bool Interactable { get; set; } = true;

    // A press on the button is in progress and the pointer is over it.
    [field: NotCopied] public bool IsPressed { get; private set; }

    // Tints the renderer multiplies into the button's own graphic.
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// Disabled wins over pressed, so a button disabled during a press shows the disabled tint at
    /// once.
    /// </summary>
    public Color CurrentTint => !IsInteractableNow ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    public bool IsInteractableNow
    {
        get
        {
            if (!Interactable) return false;
            CanvasGroup.Evaluate(Node, out _, out bool groups, out _);
            return groups;
        }
    }

    internal override int UpOrder => 10;

    internal override bool PointerDown(Pointer p)
    {
        if (_pointer != null || !IsInteractableNow) return false;
        _pointer = p;
        IsPressed = true;
        return true;
    }

    internal override void PointerMove(Pointer p)
    {
        // Sliding off clears only IsPressed; the pointer stays claimed, so sliding back on presses
        // the button again.
        if (p == _pointer) IsPressed = IsOver(p.Position);
    }

    internal override void PointerUp(Pointer p)
    {
        if (p != _pointer) return;
        _pointer = null;
        IsPressed = false;
        // Raised after the press state is cleared, so a handler already sees the button released.
        if (IsInteractableNow && IsOver(p.Position)) onClick.Invoke();
    }

    internal override void PointerCancel(Pointer p)
    {
        if (p != _pointer) return;
        _pointer = null;
        IsPressed = false;
    }

    /// <summary>
    /// A hit on a descendant counts too, such as a label lying on top of the button.
    /// </summary>
    private bool IsOver(Vector2 screen) => Input.HitTest(screen) is { } h && (h.Node == Node || h.Node.IsDescendantOf(Node));

    // Clicks from code (keyboard shortcuts, tests), as a player's click would.
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractableNow) onClick.Invoke();
    }
}

// A value between MinValue and MaxValue set by pressing or dragging along the slider's
// rectangle (left to right). FillRect and HandleRect, when given, are laid out to the value.
public sealed class Slider : PointerHandler
{
    private float _min, _max = 1f, _value;
    [NotCopied] private Pointer? _pointer;

    public readonly EventManager<float> onValueChanged = new();

    public bool Interactable { get; set; } = true;
    public bool WholeNumbers { get; set; }

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    /// <summary>
    /// A new limit re-clamps the value at once and may raise the event: from the defaults, MinValue
    /// = 10 gives the range 1 to 10 and moves 0 to 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; SetValue(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; SetValue(_value, notify: true); } }

    public float Value { get => _value; set => SetValue(value, notify: true); }

    // Sets the value without raising onValueChanged (to show a stored setting).
    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    public float NormalizedValue
    {
        // An empty or reversed range reads as 0, which also avoids dividing by zero.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private void SetValue(float v, bool notify)
    {
        // NaN would pass through the clamp and, never being equal to itself, count as a change on
        // each call.
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower limit exceeds the upper, so the limits are put in order
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null) FillRect.SetAnchors(Vector2.Zero, new Vector2(t, 1f));
        if (HandleRect != null) HandleRect.SetAnchors(new Vector2(t, 0f), new Vector2(t, 1f));
    }

    protected internal override void Awake() => UpdateVisuals();

    internal override int UpOrder => 20;

    private bool InteractableNow()
    {
        if (!Interactable) return false;
        CanvasGroup.Evaluate(Node, out _, out bool groups, out _);
        return groups;
    }

    internal override bool PointerDown(Pointer p)
    {
        if (_pointer != null || !InteractableNow()) return false;
        _pointer = p;
        SetFromScreen(p.Position);
        return true;
    }

    internal override void PointerMove(Pointer p)
    {
        // No hit test here: a drag continues outside the rectangle, held at the nearer end by
        // NormalizedValue's clamp.
        if (p == _pointer && InteractableNow()) SetFromScreen(p.Position);
    }

    internal override void PointerUp(Pointer p)
    {
        if (p == _pointer) _pointer = null;
    }

    internal override void PointerCancel(Pointer p) => PointerUp(p);

    private void SetFromScreen(Vector2 screen)
    {
        var rt = Node.RectTransform;
        if (rt == null || !rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.LocalRect;
        if (r.Width <= 0f) return;
        // With a left edge of -100 and a width of 200, local x -50 gives 0.25.
        NormalizedValue = (local.X - r.X) / r.Width;
    }
}
