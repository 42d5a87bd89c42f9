using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Tween = Polystroke.Engine.Tween;

namespace Polystroke.Presentation;

/// <summary>Base of every marker over the shape: it either vanishes at once or shrinks away.</summary>
public class DecoratorController : Component
{
    public const float ShrinkDuration = 0.3f;
    public const float ShrunkScale = 0.001f;

    private bool m_InDestructionAnimation;

    /// <summary>Whether the marker should shrink away rather than vanish.</summary>
    public virtual bool ShouldStartDestruction => false;

    public bool InDestructionAnimation => m_InDestructionAnimation;

    public void DestroyIfNeeded()
    {
        if (m_InDestructionAnimation)
            return;
        m_InDestructionAnimation = true;
        // Out of the controller's children at once, so the markers of this refresh are the only ones there.
        Transform.SetParent(null, true);
        GameObject.Destroy(GameObject);
    }

    public void StartDestructionAnimation()
    {
        if (m_InDestructionAnimation)
            return;
        m_InDestructionAnimation = true;
        var obj = GameObject;
        Transform.ScaleTo(ShrunkScale, ShrinkDuration).SetTarget(Transform).OnComplete(() =>
        {
            if (!obj.IsDestroyedOrPending)
                GameObject.Destroy(obj);
        });
    }

    protected override void OnDestroyed() => Tween.KillAll(Transform);
}

/// <summary>An arrow on a one-way edge or a dot for an extra pass of a multi-edge.</summary>
public class EdgeDecoratorController : DecoratorController
{
    private static readonly LevelSettings s_DefaultLevel = new();

    public Graphic? EdgeDecoratorGraphic;
    /// <summary>
    /// The graphic takes a colour that stands out on the line (light on a dark line, dark on a light one)
    /// and its rim (<see cref="ContrastRim"/>, or a chevron's outline) the line's colour: a marker in the
    /// line's own colour vanished into it.
    /// </summary>
    public bool StandsOutOnLine;
    public Graphic? ContrastRim;

    private ShapeEdge? m_ConnectedEdge;

    public ShapeEdge? ConnectedEdge => m_ConnectedEdge;

    public override bool ShouldStartDestruction => m_ConnectedEdge != null && (m_ConnectedEdge.IsHidden || !m_ConnectedEdge.IsActive);

    public void SetConnectedEdge(ShapeEdge edge)
    {
        m_ConnectedEdge = edge;
        UpdateColor();
    }

    protected override void OnUpdate() => UpdateColor();

    private void UpdateColor()
    {
        if (m_ConnectedEdge == null || EdgeDecoratorGraphic == null)
            return;
        var levels = LevelManager.Instance;
        if (levels == null)
            return;
        var shapeUI = ShapeUIController.ActiveInstance;
        var level = levels.CurrentLevel ?? s_DefaultLevel;
        var line = shapeUI != null && shapeUI.UseErrorColor ? shapeUI.ErrorLineColor : level.EdgeColor;
        if (!StandsOutOnLine)
        {
            EdgeDecoratorGraphic.Color = line;
            return;
        }
        if (ContrastRim != null)
            ContrastRim.Color = line.WithAlpha(1f);
        if (EdgeDecoratorGraphic is ChevronGraphic chevron)
            chevron.OutlineColor = line.WithAlpha(1f);
        EdgeDecoratorGraphic.Color = ContrastOn(line, level.MaskColor);
    }

    /// <summary>A colour that reads on the line: the mask colour on a dark line, a deep ink on a light one.</summary>
    public static Color ContrastOn(Color line, Color mask)
    {
        float luminance = 0.2126f * line.r + 0.7152f * line.g + 0.0722f * line.b;
        return luminance < 0.5f ? mask.WithAlpha(1f) : TriDecoratorController.DarkMark;
    }
}

/// <summary>The sign on a hidden polygon that is not yet uncovered.</summary>
public class TriDecoratorController : DecoratorController
{
    private static readonly LevelSettings s_DefaultLevel = new();

    /// <summary>Takes the level's edge colour when the marker is given its triangle (optional).</summary>
    public Graphic? BadgeGraphic;
    /// <summary>The sign on the badge; light on a dark badge, dark on a light one (optional).</summary>
    public Graphic? MarkGraphic;

    public static readonly Color LightMark = new(1f, 0.98f, 0.93f, 1f);
    public static readonly Color DarkMark = new(0.16f, 0.17f, 0.22f, 1f);

    private TriangleWithColor? m_SupervisorTriangle;

    public TriangleWithColor? SupervisorTriangle => m_SupervisorTriangle;

    public override bool ShouldStartDestruction => m_SupervisorTriangle != null && m_SupervisorTriangle.ShouldBeRevealed();

    public void SetTriangle(TriangleWithColor tri)
    {
        m_SupervisorTriangle = tri;
        var badge = (LevelManager.Instance?.CurrentLevel ?? s_DefaultLevel).EdgeColor.WithAlpha(1f);
        if (BadgeGraphic != null)
            BadgeGraphic.Color = badge;
        if (MarkGraphic != null)
            MarkGraphic.Color = 0.299f * badge.r + 0.587f * badge.g + 0.114f * badge.b > 0.6f ? DarkMark : LightMark;
    }
}
