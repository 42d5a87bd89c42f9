using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Models;
using Polystroke.Presentation;

namespace Polystroke.Scenes;

/// <summary>
/// The game scene's own object templates: models and the vertex markers (drawn shapes, sized in canvas units
/// of the 1920x1080 reference). Masks, edge markers and confetti are the presentation's templates.
/// </summary>
public static class SceneTemplates
{
    /// <summary>
    /// Marker sizes. The shipped pictures put vertices as close as 0.08 of the shape's height, so markers at the
    /// components' default widescreen sizes (80 and 155) covered each other on a 16:9 screen.
    /// </summary>
    public const float VertexSize = 52f;
    public const float SelectedSize = 104f;
    public const float WideVertexSize = 48f;
    public const float WideSelectedSize = 96f;
    public const float ClickAreaSize = 120f;
    public const float TapRingSize = 52f;
    /// <summary>Markers sit off the UI layer, so a drag line follows the pointer over them; buttons stay on it.</summary>
    public const int MarkerLayer = 1;

    public static readonly Color CurrentVertexColor = new(0.93f, 0.42f, 0.29f, 1f);
    public static readonly Color SelectionColor = new(1f, 1f, 1f, 0.35f);

    private static Material? s_ModelMaterial;

    /// <summary>The unlit, vertex-coloured material every model shares.</summary>
    public static Material ModelMaterial => s_ModelMaterial ??= new Material(Shaders.Unlit) { Name = "Model" };

    /// <summary>A model object: its mesh from the coloured mesh bytes, drawn unlit in its own colours.</summary>
    public static Template Model(string name, byte[] bytes) => new(name, () =>
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        var filter = obj.AddComponent<MeshFilter>();
        filter.SharedMesh = DecodedModels.OfHost.Get(name, bytes);
        obj.AddComponent<MeshRenderer>().SharedMaterial = ModelMaterial;
        var container = obj.AddComponent<ColoredMeshContainer>();
        container.Name = name;
        container.SerializedMesh = bytes;
        AddAnimation(obj, name);
        obj.SetActive(true);
        return obj;
    });

    /// <summary>
    /// Makes a model object move when the catalogue holds an animation for its model: any object showing a model
    /// (a level's picture, a diorama piece) takes its motion this way. None when the model does not move.
    /// </summary>
    public static CompressedAnimation? AddAnimation(GameObject obj, string modelName)
    {
        if (GameScenes.Options.StillModels || GameScenes.Catalogue?.Animations.TryGetValue(modelName, out var settings) != true
            || settings == null)
            return null;
        var animation = obj.AddComponent<CompressedAnimation>();
        settings.ApplyTo(animation);
        // Shared read-only: the curves depend only on the bytes and the model's rest positions.
        if (DecodedModels.OfHost.DecodeAnimation(modelName, settings, out var curves))
            animation.PreparedCurves = curves;
        return animation;
    }

    public static Template VertexMarker(Template tapRing) => new("VertexMarker", () =>
    {
        var obj = new GameObject("VertexMarker") { Layer = MarkerLayer };
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(VertexSize, VertexSize);
        UIBuilder.Image(obj, ImageShape.Circle, Color.White, raycast: true);
        var catcher = UIBuilder.Child(obj, "ClickCatcher", MarkerLayer);
        var catcherRect = catcher.AddComponent<RectTransform>();
        catcherRect.SizeDelta = new Vector2(ClickAreaSize, ClickAreaSize);
        var marker = obj.AddComponent<ShapeVertexController>();
        marker.CurrentColor = CurrentVertexColor;
        marker.SizeInWidescreen = WideVertexSize;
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
        var image = UIBuilder.Image(obj, ImageShape.Circle, SelectionColor);
        var selected = obj.AddComponent<SelectedVertexController>();
        selected.MyImage = image;
        selected.SizeInWidescreen = WideSelectedSize;
        obj.SetActive(true);
        return obj;
    });

    public static Template TapRing() => new("TapRing", () =>
    {
        var obj = new GameObject("TapRing") { Layer = MarkerLayer };
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(TapRingSize, TapRingSize);
        UIBuilder.Image(obj, ImageShape.Circle, new Color(1f, 1f, 1f, 0.5f));
        obj.AddComponent<TappedVertexAnimController>();
        obj.SetActive(true);
        return obj;
    });
}
