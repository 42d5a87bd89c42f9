using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Presentation;

/// <summary>
/// The level scene's presentation assets: mask materials and template, marker templates and the confetti.
/// Sizes are canvas units of the 1920x1080 / 1080x1920 reference; edges are drawn about 14 units wide.
/// </summary>
public static class PresentationTemplates
{
    /// <summary>Depth of every mask corner: in front of any model, behind the shape camera (which stands at z −10).</summary>
    public const float MaskDepth = -5f;
    /// <summary>Width of a line still to draw; a chevron's stroke is as thick, so it reads over the line.</summary>
    public const float EdgeLineWidth = 14f;
    public const float ArrowSize = 54f;
    /// <summary>An arrow's width along its edge, as a share of <see cref="ArrowSize"/> (its height across the edge).</summary>
    public const float ArrowWidthShare = 0.62f;
    public const float ArrowThickness = EdgeLineWidth;
    public const float DotSize = 14f;
    public const float DotRingSize = 24f;
    public const float BadgeSize = 62f;
    public const float BadgeHaloSize = 70f;
    public const float LineEndSize = 30f;

    private static readonly Color s_Cream = new LevelSettings().MaskColor;
    // Soft dark rims let markers in the edge colour stand out on lines of that same colour.
    private static readonly Color s_Rim = new(0f, 0f, 0f, 0.28f);

    /// <summary>
    /// The plain mask: the level's mask colour (the move engine tints "_DiffuseTint" with it). Opaque, so the
    /// draw before the opaque pass writes depth in front of the model and the model is not drawn under it.
    /// </summary>
    public static Material CreateMaskMaterial()
    {
        var material = new Material(RevealMaskShader.Name) { Name = "Mask", RenderQueue = RenderQueues.Geometry };
        material.SetColor(MaskingTriangleController.TintProperty, s_Cream);
        return material;
    }

    /// <summary>
    /// The mask of a triangle being swept open; the masks copy the plain mask's tint into each draw. Opaque as
    /// well: where the sweep has passed, nothing is drawn and no depth written, so the model shows there.
    /// </summary>
    public static Material CreateSweepMaskMaterial()
    {
        var material = new Material(RevealMaskShader.Name) { Name = "MaskSweep", RenderQueue = RenderQueues.Geometry };
        material.SetColor(MaskingTriangleController.TintProperty, s_Cream);
        return material;
    }

    /// <summary>One reveal mask. Share <paramref name="mask"/> with the move engine's MaskMaterial so both take the level's colour.</summary>
    public static Template MaskingTriangle(Material mask, Material sweep) => new("MaskingTriangle", () =>
    {
        var obj = new GameObject("MaskingTriangle");
        var controller = new MaskingTriangleController
        {
            MaskMaterial = mask,
            StencilMaskMaterial = sweep,
            UseSpecialZForMask = true,
            SpecialZForMask = MaskDepth,
        };
        obj.AddComponent(controller);
        return obj;
    });

    /// <summary>A chevron on a one-way edge, pointing the way the edge may be drawn.</summary>
    public static Template EdgeArrow() => new("EdgeArrow", () =>
    {
        var obj = new GameObject("EdgeArrow");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(ArrowSize * ArrowWidthShare, ArrowSize);
        var chevron = obj.AddComponent<ChevronGraphic>();
        chevron.Thickness = ArrowThickness * 0.6f;
        chevron.OutlineWidth = ArrowThickness * 0.2f;
        chevron.MinimumStrokeWidth = EdgeLineWidth;
        obj.AddComponent(new EdgeDecoratorController { EdgeDecoratorGraphic = chevron, StandsOutOnLine = true });
        return obj;
    });

    /// <summary>A dot for one extra pass still owed on a multi-edge.</summary>
    public static Template EdgeDot() => new("EdgeDot", () =>
    {
        var obj = new GameObject("EdgeDot");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(DotRingSize, DotRingSize);
        var rim = obj.AddComponent<UIImage>();
        rim.Shape = ImageShape.Circle;
        rim.Color = s_Rim;
        rim.RaycastTarget = false;
        // The dot is light on a dark line; the rim in the line's colour carries it over the mask beside it.
        var dotObj = new GameObject("Dot");
        dotObj.Transform.SetParent(obj.Transform, false);
        dotObj.AddComponent<RectTransform>().SizeDelta = new Vector2(DotSize, DotSize);
        var dot = dotObj.AddComponent<UIImage>();
        dot.Shape = ImageShape.Circle;
        dot.RaycastTarget = false;
        obj.AddComponent(new EdgeDecoratorController { EdgeDecoratorGraphic = dot, ContrastRim = rim, StandsOutOnLine = true });
        return obj;
    });

    /// <summary>A round badge in the edge colour with a question mark over a hidden polygon, on a soft dark rim.</summary>
    public static Template HiddenTriangleBadge() => new("HiddenTriBadge", () =>
    {
        var obj = new GameObject("HiddenTriBadge");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(BadgeHaloSize, BadgeHaloSize);
        var halo = obj.AddComponent<UIImage>();
        halo.Shape = ImageShape.Circle;
        halo.Color = s_Rim;
        halo.RaycastTarget = false;

        var badgeObj = new GameObject("Badge");
        badgeObj.Transform.SetParent(obj.Transform, false);
        badgeObj.AddComponent<RectTransform>().SizeDelta = new Vector2(BadgeSize, BadgeSize);
        var badge = badgeObj.AddComponent<UIImage>();
        badge.Shape = ImageShape.Circle;
        badge.RaycastTarget = false;

        var markObj = new GameObject("Mark");
        markObj.Transform.SetParent(obj.Transform, false);
        markObj.AddComponent<RectTransform>().SizeDelta = new Vector2(BadgeSize, BadgeSize);
        var mark = markObj.AddComponent<QuestionMarkGraphic>();
        mark.Color = TriDecoratorController.LightMark;

        obj.AddComponent(new TriDecoratorController { BadgeGraphic = badge, MarkGraphic = mark });
        return obj;
    });

    /// <summary>A round marker for the free end of a line.</summary>
    public static Template LineEnd() => new("LineEnd", () =>
    {
        var obj = new GameObject("LineEnd");
        obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<UIImage>();
        image.Shape = ImageShape.Circle;
        image.RaycastTarget = false;
        obj.AddComponent(new LineEndController { MyGraphic = image, SizeInWidescreen = LineEndSize });
        return obj;
    });

    /// <summary>The confetti burst with its screen-shape radius; ShowConfetti colours it from the level.</summary>
    public static GameObject CreateConfetti(Transform? parent = null)
    {
        var obj = new GameObject("Confetti");
        obj.SetActive(false);
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        var particles = obj.AddComponent<ParticleSystem>();
        // Sized for a shape camera whose half height is about one unit: a gentle burst that drifts down.
        particles.MaxParticles = 140;
        particles.StartLifetime = 2.4f;
        particles.StartSpeed = 1.5f;
        particles.StartSize = 0.04f;
        particles.Gravity = 1.3f;
        obj.AddComponent(new ConfettiRadiusController { Particles = particles });
        obj.SetActive(true);
        return obj;
    }
}
