using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Models;
using Polystroke.Presentation;

namespace Polystroke.Scenes;

/// <summary>
/// The object templates of the game scene: models, vertex markers, the reveal mask and the markers on edges
/// and hidden areas. Marker looks are drawn shapes, sized in canvas units (1920x1080 reference).
/// </summary>
public static class SceneTemplates
{
    /// <summary>Marker sizes on phones; widescreen sizes are the markers' own (80 and 155).</summary>
    public const float VertexSize = 66f;
    public const float SelectedSize = 128f;
    public const float ClickAreaSize = 120f;
    public const float TapRingSize = 66f;
    public const float DotSize = 22f;
    public const float BadgeSize = 64f;
    public const float ArrowLength = 34f;
    public const float ArrowThickness = 11f;
    /// <summary>Masks stand this far in front of the model (the camera looks along +z), so they cover it.</summary>
    public const float MaskZ = -3f;
    /// <summary>Markers sit off the UI layer, so a drag line follows the pointer over them; buttons stay on it.</summary>
    public const int MarkerLayer = 1;

    public static readonly Color CurrentVertexColor = new(0.93f, 0.42f, 0.29f, 1f);
    public static readonly Color SelectionColor = new(1f, 1f, 1f, 0.35f);
    public static readonly Color BadgeTextColor = new(0.98f, 0.95f, 0.86f, 1f);

    private static readonly Dictionary<string, Mesh> s_DecodedModels = new(StringComparer.Ordinal);
    private static Material? s_ModelMaterial;

    /// <summary>The unlit, vertex-coloured material every model shares.</summary>
    public static Material ModelMaterial => s_ModelMaterial ??= new Material(Shaders.Unlit) { Name = "Model" };

    /// <summary>Models decoded ahead of play (the late loader's work); a template uses them when present.</summary>
    public static int DecodedModelCount => s_DecodedModels.Count;

    public static void Decode(string name, byte[] bytes)
    {
        if (s_DecodedModels.ContainsKey(name))
            return;
        var container = new ColoredMeshContainer { SerializedMesh = bytes };
        s_DecodedModels[name] = ColoredMeshContainer.ToEngineMesh(container.ReadSerializedMesh(), name);
    }

    public static bool IsDecoded(string name) => s_DecodedModels.ContainsKey(name);

    public static void ForgetDecodedModels() => s_DecodedModels.Clear();

    /// <summary>A model object: its mesh from the coloured mesh bytes, drawn unlit in its own colours.</summary>
    public static Template Model(string name, byte[] bytes) => new(name, () =>
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        var filter = obj.AddComponent<MeshFilter>();
        if (s_DecodedModels.TryGetValue(name, out var mesh))
            filter.SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = ModelMaterial;
        var container = obj.AddComponent<ColoredMeshContainer>();
        container.Name = name;
        container.SerializedMesh = bytes;
        obj.SetActive(true);
        return obj;
    });

    public static Template VertexMarker(Template tapRing) => new("VertexMarker", () =>
    {
        var obj = new GameObject("VertexMarker") { Layer = MarkerLayer };
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(VertexSize, VertexSize);
        Ui.Image(obj, ImageShape.Circle, Color.White, raycast: true);
        var catcher = Ui.Child(obj, "ClickCatcher", MarkerLayer);
        var catcherRect = catcher.AddComponent<RectTransform>();
        catcherRect.SizeDelta = new Vector2(ClickAreaSize, ClickAreaSize);
        var marker = obj.AddComponent<ShapeVertexController>();
        marker.CurrentColor = CurrentVertexColor;
        marker.ClickCatcher = catcherRect;
        marker.TappedAnimPrefab = tapRing;
        obj.SetActive(true);
        return obj;
    });

    public static Template SelectedVertex() => new("SelectedVertex", () =>
    {
        var obj = new GameObject("SelectedVertex") { Layer = MarkerLayer };
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(SelectedSize, SelectedSize);
        var image = Ui.Image(obj, ImageShape.Circle, SelectionColor);
        obj.AddComponent<SelectedVertexController>().MyImage = image;
        obj.SetActive(true);
        return obj;
    });

    public static Template TapRing() => new("TapRing", () =>
    {
        var obj = new GameObject("TapRing") { Layer = MarkerLayer };
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(TapRingSize, TapRingSize);
        Ui.Image(obj, ImageShape.Circle, new Color(1f, 1f, 1f, 0.5f));
        obj.AddComponent<TappedVertexAnimController>();
        obj.SetActive(true);
        return obj;
    });

    /// <summary>One reveal mask; both materials are shared by every mask of the scene.</summary>
    public static Template Mask(Material maskMaterial, Material sweepMaterial) => new("MaskingTriangle", () =>
    {
        var obj = new GameObject("MaskingTriangle");
        obj.SetActive(false);
        var mask = obj.AddComponent<MaskingTriangleController>();
        mask.MaskMaterial = maskMaterial;
        mask.StencilMaskMaterial = sweepMaterial;
        mask.UseSpecialZForMask = true;
        mask.SpecialZForMask = MaskZ;
        obj.SetActive(true);
        return obj;
    });

    /// <summary>A chevron pointing the way a one-way edge may be drawn (along −x before it is turned onto the edge).</summary>
    public static Template EdgeArrow() => new("EdgeArrow", () =>
    {
        var obj = new GameObject("EdgeArrow") { Layer = MarkerLayer };
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(ArrowLength, ArrowLength);
        var upper = Bar(obj, "Upper", 38f);
        var lower = Bar(obj, "Lower", -38f);
        var decorator = obj.AddComponent<EdgeDecoratorController>();
        decorator.EdgeDecoratorGraphic = upper;
        obj.AddComponent<SameColor>().Source = upper;
        obj.GetComponent<SameColor>()!.Targets = [lower];
        obj.SetActive(true);
        return obj;
    });

    private static UIImage Bar(GameObject parent, string name, float degrees)
    {
        var bar = Ui.Child(parent, name, MarkerLayer);
        var rect = bar.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ArrowLength, ArrowThickness);
        // The bars meet at the tip on the −x side.
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(-ArrowLength * 0.4f, 0f);
        bar.Transform.LocalRotation = Transform.FromEuler(new Vector3(0f, 0f, degrees));
        return Ui.Image(bar, ImageShape.RoundedRectangle, Color.White, ArrowThickness * 0.5f);
    }

    /// <summary>A small dot for each pass still owed on a multi-edge.</summary>
    public static Template EdgeDot() => new("EdgeDot", () =>
    {
        var obj = new GameObject("EdgeDot") { Layer = MarkerLayer };
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(DotSize, DotSize);
        var dot = Ui.Image(obj, ImageShape.Circle, Color.White);
        obj.AddComponent<EdgeDecoratorController>().EdgeDecoratorGraphic = dot;
        obj.SetActive(true);
        return obj;
    });

    /// <summary>A round badge with a question mark over a hidden region.</summary>
    public static Template HiddenBadge() => new("HiddenBadge", () =>
    {
        var obj = new GameObject("HiddenBadge") { Layer = MarkerLayer };
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(BadgeSize, BadgeSize);
        var badge = Ui.Image(obj, ImageShape.Circle, Color.White);
        var mark = Ui.Child(obj, "QuestionMark", MarkerLayer);
        Ui.Stretch(mark);
        Ui.Label(mark, "?", BadgeSize * 0.7f, BadgeTextColor, bold: true);
        obj.AddComponent<TriDecoratorController>().BadgeGraphic = badge;
        obj.SetActive(true);
        return obj;
    });
}

/// <summary>Keeps other graphics in the colour of one (a marker drawn from several shapes).</summary>
public sealed class SameColor : Component
{
    public Graphic? Source;
    public Graphic?[] Targets = [];

    protected override void OnLateUpdate()
    {
        if (Source == null)
            return;
        foreach (var target in Targets)
        {
            if (target != null)
                target.Color = Source.Color;
        }
    }
}
