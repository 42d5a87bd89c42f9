using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The rectangle of a user-interface object, laid out inside its parent's rectangle. Anchors are fractions
/// of the parent rectangle (0,0 lower left); <see cref="SizeDelta"/> is the size beyond the anchors' span;
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchors' reference point.
/// The object's <see cref="Transform"/> holds the resulting local position (x, y), so rotation, scale and
/// tweens of the transform act on the rectangle. World space of a screen-space canvas is screen pixels,
/// origin lower left, z = 0.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_AnchoredPosition;

    // What the last sync wrote, to tell an outside move of the transform from a parent's resize.
    private bool m_Synced;
    private Vector2 m_LastReference;
    private Vector2 m_LastLocal;
    private Transform? m_LastParent;

    /// <summary>Set by the canvas on its own rectangle: its size then comes from the screen, not the anchors.</summary>
    internal Vector2? RootSize { get; set; }

    public Vector2 AnchorMin { get => m_AnchorMin; set { Sync(); m_AnchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => m_AnchorMax; set { Sync(); m_AnchorMax = value; Apply(); } }
    public Vector2 Pivot { get => m_Pivot; set { Sync(); m_Pivot = value; Apply(); } }
    public Vector2 SizeDelta { get => m_SizeDelta; set { Sync(); m_SizeDelta = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return m_AnchoredPosition; }
        set { Sync(); m_AnchoredPosition = value; Apply(); }
    }

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X * m_Pivot.X, -size.Y * m_Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in local units (the anchors' span in the parent plus <see cref="SizeDelta"/>).</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root)
                return root;
            var parent = ParentRect;
            if (parent is null)
                return m_SizeDelta;
            var span = parent.Value.Size * (m_AnchorMax - m_AnchorMin);
            return span + m_SizeDelta;
        }
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var span = parentSize * (m_AnchorMax - m_AnchorMin);
        if (axis == RectAxis.Horizontal)
            m_SizeDelta.X = size - span.X;
        else
            m_SizeDelta.Y = size - span.Y;
        Apply();
    }

    /// <summary>Lower-left corner of the rectangle relative to the anchors (the edge offsets).</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return m_AnchoredPosition - m_SizeDelta * m_Pivot; }
        set
        {
            Sync();
            var offsetMax = m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
            SetOffsets(value, offsetMax);
        }
    }

    public Vector2 OffsetMax
    {
        get { Sync(); return m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot); }
        set
        {
            Sync();
            var offsetMin = m_AnchoredPosition - m_SizeDelta * m_Pivot;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        m_SizeDelta = max - min;
        m_AnchoredPosition = min + m_SizeDelta * m_Pivot;
        Apply();
    }

    /// <summary>
    /// The four corners in world space, in order lower left, upper left, upper right, lower right.
    /// For a screen-space canvas these are screen pixels.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("needs room for four corners", nameof(corners));
        Canvas.UpdateLayoutFor(this);
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The axis-aligned box around the rectangle on screen, in pixels (origin lower left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a screen point (pixels, origin lower left) falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Canvas.UpdateLayoutFor(this);
        return ContainsLaidOut(screenPoint);
    }

    /// <summary>As <see cref="ContainsScreenPoint"/>, for callers that have just laid out the canvas.</summary>
    internal bool ContainsLaidOut(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse))
            return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        var r = Rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>A screen point in this rectangle's local space (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Canvas.UpdateLayoutFor(this);
        return ScreenToLocalLaidOut(screenPoint);
    }

    internal Vector2 ScreenToLocalLaidOut(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse))
            return Vector2.Zero;
        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        return new Vector2(local.X, local.Y);
    }

    private RectTransform? ParentRectTransform =>
        Transform.Parent is { } p ? p.GameObject.FindRectTransform() : null;

    private Rect? ParentRect => ParentRectTransform?.Rect;

    /// <summary>Where the anchors put the pivot before <see cref="AnchoredPosition"/>, in the parent's local space.</summary>
    private Vector2 AnchorReference() => AnchorReference(ParentRect);

    private Vector2 AnchorReference(Rect? parent)
    {
        if (parent is null || RootSize is not null)
            return Vector2.Zero;
        var p = parent.Value;
        var aMin = p.Min + p.Size * m_AnchorMin;
        var aMax = p.Min + p.Size * m_AnchorMax;
        return aMin + (aMax - aMin) * m_Pivot;
    }

    /// <summary>
    /// Takes in a move of the transform made from outside (a tween, a parent change keeping the world
    /// position) as a new anchored position; a parent resize alone keeps the anchored position.
    /// </summary>
    internal void Sync()
    {
        if (RootSize is not null)
            return;
        Sync(ParentRect);
    }

    /// <summary>
    /// <see cref="Sync()"/> with the parent's rectangle given: the layout pass measures it once for all the
    /// children it syncs (their syncs move only themselves, so it stays the same).
    /// </summary>
    internal void Sync(Rect? parentRect)
    {
        if (RootSize is not null)
            return;
        var local = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var parent = Transform.Parent;
        if (!m_Synced)
        {
            // A new rectangle starts at its anchors, wherever the object stood.
            m_Synced = true;
            Apply(parentRect);
            return;
        }
        if (!ReferenceEquals(parent, m_LastParent))
        {
            // Re-parented: kept local position means the anchored position carries over (as when a
            // template is instantiated under a parent); a changed one means the world position was kept.
            m_LastParent = parent;
            if (local != m_LastLocal)
                m_AnchoredPosition = local - AnchorReference(parentRect);
        }
        else if (local != m_LastLocal)
        {
            m_AnchoredPosition = local - m_LastReference;
        }
        Apply(parentRect);
    }

    /// <summary>Writes the local position that the anchors and anchored position give.</summary>
    private void Apply()
    {
        if (RootSize is not null)
            return;
        Apply(ParentRect);
    }

    private void Apply(Rect? parentRect)
    {
        if (RootSize is not null)
            return;
        m_LastReference = AnchorReference(parentRect);
        var target = m_LastReference + m_AnchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
            Transform.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        m_LastLocal = target;
        m_LastParent = Transform.Parent;
    }

    protected internal override void OnCreated()
    {
        Sync();
    }
}
