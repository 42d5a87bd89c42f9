using System.Numerics;

namespace Polystroke.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which clips it) by
/// dragging, with inertia, and by the wheel. <see cref="VerticalNormalizedPosition"/> is 1 with the top of
/// the content at the top of the viewport and 0 with its bottom at the bottom. Movement is clamped.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    private bool m_Dragging;
    private float m_Velocity;
    private float m_PreviousContentY;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Velocity => m_Velocity;
    public bool IsDragging => m_Dragging;

    private RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Content bounds in the viewport's local space (y min, y max), and the viewport's.</summary>
    private (float contentMin, float contentMax, float viewMin, float viewMax) Bounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        if (Content is null)
            return (vr.yMin, vr.yMax, vr.yMin, vr.yMax);
        var corners = Content.GetWorldCorners();
        Matrix4x4.Invert(view.Transform.LocalToWorldMatrix, out var inverse);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var c in corners)
        {
            float y = Vector3.Transform(c, inverse).Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        return (lo, hi, vr.yMin, vr.yMax);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (cMin, cMax, vMin, vMax) = Bounds();
            float hidden = (cMax - cMin) - (vMax - vMin);
            if (hidden <= 1e-4f)
                return vMin > cMin + 1e-4f ? 1f : 0f;
            return (vMin - cMin) / hidden;
        }
        set => SetNormalized(value, notify: true);
    }

    private void SetNormalized(float value, bool notify)
    {
        if (Content is null)
            return;
        var (cMin, cMax, vMin, vMax) = Bounds();
        float hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0f)
            return;
        float targetMin = vMin - Math.Clamp(value, 0f, 1f) * hidden;
        MoveContent(targetMin - cMin, notify);
    }

    /// <summary>Moves the content by dy viewport units, kept inside the bounds.</summary>
    private void MoveContent(float dy, bool notify)
    {
        if (Content is null || dy == 0f)
            return;
        var before = VerticalNormalizedPosition;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(p.X, p.Y + dy / ViewToContentParentScale());
        if (notify && VerticalNormalizedPosition != before)
            OnValueChanged.Invoke(VerticalNormalizedPosition);
    }

    // Viewport units per unit of the content's parent (1 unless something in between is scaled).
    private float ViewToContentParentScale()
    {
        if (Content?.Transform.Parent is not { } parent)
            return 1f;
        float view = ViewRect.Transform.LossyScale.Y;
        return view == 0f ? 1f : parent.LossyScale.Y / view;
    }

    /// <summary>How far the content lies beyond the allowed range (positive: push it up).</summary>
    private float Overshoot()
    {
        var (cMin, cMax, vMin, vMax) = Bounds();
        float hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0f)
            return vMax - cMax; // short content stays at the top
        if (cMin > vMin)
            return vMin - cMin;
        if (cMax < vMax)
            return vMax - cMax;
        return 0f;
    }

    private void Clamp()
    {
        float o = Overshoot();
        if (o != 0f)
        {
            MoveContent(o, notify: true);
            m_Velocity = 0f;
        }
    }

    public void StopMovement() => m_Velocity = 0f;

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_Velocity = 0f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
            return;
        m_Dragging = true;
        m_Velocity = 0f;
        // From where the press began, so the content stays under the finger past the drag threshold.
        m_PointerStart = ViewRect.ScreenToLocal(eventData.PressPosition);
        m_ContentStart = Content.AnchoredPosition;
        m_PreviousContentY = Content.AnchoredPosition.Y;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || Content is null || !Vertical)
            return;
        var local = ViewRect.ScreenToLocal(eventData.Position);
        float dy = (local.Y - m_PointerStart.Y) / ViewToContentParentScale();
        var before = VerticalNormalizedPosition;
        Content.AnchoredPosition = new Vector2(m_ContentStart.X, m_ContentStart.Y + dy);
        float o = Overshoot();
        if (o != 0f)
            MoveContent(o, notify: false);
        if (VerticalNormalizedPosition != before)
            OnValueChanged.Invoke(VerticalNormalizedPosition);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            m_Dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !Vertical)
            return;
        m_Velocity = 0f;
        // Wheel up shows what lies above: the content moves down.
        MoveContent(-eventData.ScrollDelta.Y * ScrollSensitivity, notify: true);
        Clamp();
    }

    protected internal override void OnLateUpdate()
    {
        if (Content is null)
            return;
        float dt = Time.UnscaledDeltaTime;
        if (m_Dragging)
        {
            if (dt > 0f)
            {
                float y = Content.AnchoredPosition.Y;
                float v = (y - m_PreviousContentY) / dt;
                m_Velocity = m_Velocity + (v - m_Velocity) * MathF.Min(1f, dt * 10f);
                m_PreviousContentY = y;
            }
            return;
        }
        if (Inertia && m_Velocity != 0f && dt > 0f)
        {
            m_Velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(m_Velocity) < 1f)
                m_Velocity = 0f;
            MoveContent(m_Velocity * dt * ViewToContentParentScale(), notify: true);
        }
        else
        {
            m_Velocity = 0f;
        }
        Clamp();
    }
}
