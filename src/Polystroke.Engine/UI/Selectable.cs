/*
 * Provides the pointer-driven controls: a base class that turns hover and press flags into a state
 * and a tint, and a button, a toggle and a slider built on it. Pointer handlers change the flags
 * and repaint at once, while OnLateUpdate repaints as well, so a change to Interactable, Colors or
 * a parent canvas group shows without an explicit call. The flags are tracked even while a control
 * is disabled, so the derived types check IsInteractable themselves before acting. Toggle and
 * Slider send every value change through a private Set, which stores the value and updates the
 * visuals before it notifies listeners.
 */
using System.Numerics;

namespace Polystroke.Engine.UI;

/// <summary>Tints a control's target graphic by its state: normal, hovered, pressed, disabled.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of the controls: hover and press tracking and the state tint of <see cref="TargetGraphic"/>.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool m_Hovered;
    private bool m_Pressed;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>
    /// The block is a struct returned by value, so to change one colour copy the block, edit the
    /// copy and assign it back.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsHovered => m_Hovered;
    public bool IsPressed => m_Pressed;

    /// <summary>
    /// Disabled wins over both flags. A press dragged off the control reads as Normal, since
    /// Pressed needs the hover too, and becomes Pressed again if the pointer returns with the
    /// button still down.
    /// </summary>
    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : m_Pressed && m_Hovered ? SelectionState.Pressed
        : m_Hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable and not under a canvas group that forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
            return false;
        // The walk starts at the control's own object and runs to the root, so a single forbidding
        // group at any level is enough; a permissive group nearer the control does not override
        // it.
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
                return false;
        return true;
    }

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisabled()
    {
        // Without this reset, a control disabled under the pointer could come back still looking
        // hovered or pressed.
        m_Hovered = false;
        m_Pressed = false;
        ApplyTint();
    }

    protected internal override void OnLateUpdate() => ApplyTint();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_Hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_Hovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        m_Pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        m_Pressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        var target = TargetGraphic ?? GameObject.GetComponent<Graphic>();
        if (target is null)
            return;
        var colors = Colors;
        // This runs on every late update, so a TintColor set on the target from elsewhere is
        // overwritten; change Colors instead.
        target.TintColor = State switch
        {
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        };
    }
}

/// <summary>A click with the primary button calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="Graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_On;

    /// <summary>
    /// Assigning a graphic does not show or hide it; that waits for OnCreated or the next Set.
    /// </summary>
    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => m_On;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without telling the listeners (for showing a stored option).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>
    /// The check mark is updated even when the value is unchanged, but listeners hear only real
    /// changes. They run last, so they already read the new IsOn.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        bool changed = m_On != value;
        m_On = value;
        if (Graphic is not null)
            Graphic.Enabled = value;
        if (changed && notify)
            OnValueChanged.Invoke(value);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (Graphic is not null)
            Graphic.Enabled = m_On;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !IsOn;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by pressing or dragging along
/// the slider's rectangle (left to right). <see cref="FillRect"/> stretches from the left to the value;
/// <see cref="HandleRect"/> sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_Value;

    /// <summary>
    /// Changing either bound leaves the stored value and the visuals as they are until the next
    /// Set.
    /// </summary>
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, hence the 0. A reversed range works both ways: with
        // MinValue 10 and MaxValue 0, a value of 2.5 gives -7.5 / -10 = 0.75, and setting 0.75
        // gives 2.5 again.
        get => MaxValue == MinValue ? 0f : (m_Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are put in order
        // first.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = Math.Clamp(value, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers)
            v = MathF.Round(v);
        bool changed = v != m_Value;
        m_Value = v;
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Only the horizontal anchors move. At 25 in a range of 0 to 100 the fill spans 0 to 0.25 and
    /// both handle anchors sit at 0.25.
    /// </summary>
    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
            SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
            SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect is null)
            return;
        var local = rect.ScreenToLocal(screenPoint);
        var r = rect.Rect;
        if (r.width <= 0f)
            return;
        // Subtracting xMin makes the position relative to the left edge: with xMin -100 and width
        // 200, a local x of 50 gives 0.75. The setter clamps, so dragging past an end holds the
        // value there.
        NormalizedValue = (local.X - r.xMin) / r.width;
    }
}
