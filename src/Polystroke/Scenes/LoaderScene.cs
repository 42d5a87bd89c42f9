using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Scenes;

/// <summary>
/// The first scene: the logo on a full-screen background, on an object that lives on through the loads
/// until its fade is over. It has its own camera and layer, so the game scene's cameras never draw it twice.
/// </summary>
public static class LoaderScene
{
    public const int LoaderLayer = 6;
    public static readonly Color Background = new(0.96f, 0.93f, 0.86f, 1f);
    public static readonly Color Ink = new(0.22f, 0.29f, 0.25f, 1f);
    public static readonly Color Accent = new(0.91f, 0.45f, 0.32f, 1f);

    public static GameObject Build(ContentCatalogue catalogue)
    {
        var root = new GameObject("Loader") { Layer = LoaderLayer };
        root.SetActive(false);

        var cameraObject = UIBuilder.Child(root, "LoaderCamera", LoaderLayer);
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<ScreenSpaceCamera>();
        camera.Depth = 100f;

        UIBuilder.Scaler(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        canvas.RenderCamera = camera;

        var background = UIBuilder.Child(root, "Background", LoaderLayer);
        UIBuilder.Stretch(background);
        // Blocks clicks on the game scene beneath while it is up.
        UIBuilder.Image(background, ImageShape.Rectangle, Background, raycast: true);

        var logo = UIBuilder.Child(root, "Logo", LoaderLayer);
        UIBuilder.Place(logo, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(900f, 140f));
        logo.AddComponent<CanvasGroup>();
        var title = UIBuilder.Label(logo, "Polystroke", 120f, Ink, bold: true);
        BuildMark(logo);

        // Shown in addition on a Japanese system.
        var second = UIBuilder.Child(root, "LogoJapanese", LoaderLayer);
        UIBuilder.Place(second, new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(900f, 90f));
        var secondText = UIBuilder.Label(second, "ポリストローク", 72f, Ink);
        second.SetActive(false);

        var fade = root.AddComponent<LoadingCanvasFadeout>();
        fade.BackgroundImageToControl = background;
        fade.LogoImages = [title, secondText];
        fade.Enabled = false;

        var loader = root.AddComponent<LoadingSceneController>();
        loader.Settings = catalogue.Loader;

        root.SetActive(true);
        // The camera draws only this canvas: after the ScreenSpaceCamera set it up for the UI layer.
        camera.CullingMask = 1 << LoaderLayer;
        camera.ClearFlags = CameraClearFlags.Depth;
        return root;
    }

    /// <summary>Three vertices joined in one stroke above the title, the game in a glance.</summary>
    private static void BuildMark(GameObject logo)
    {
        var mark = UIBuilder.Child(logo, "Mark", LoaderLayer);
        UIBuilder.Place(mark, new Vector2(0.5f, 1f), new Vector2(0f, 120f), new Vector2(220f, 150f));
        Vector2[] corners = [new(20f, 20f), new(110f, 135f), new(200f, 20f)];
        var lines = UIBuilder.Child(mark, "Stroke", LoaderLayer);
        UIBuilder.Stretch(lines);
        var line = lines.AddComponent<UILineRenderer>();
        line.LineWidth = 14f;
        line.Color = Ink;
        line.Points = [corners[0], corners[1], corners[1], corners[2], corners[2], corners[0]];
        for (int i = 0; i < corners.Length; i++)
        {
            var dot = UIBuilder.Child(mark, "Vertex" + i, LoaderLayer);
            float size = i == 1 ? 44f : 34f;
            UIBuilder.Place(dot, Vector2.Zero, corners[i], new Vector2(size, size));
            UIBuilder.Image(dot, ImageShape.Circle, i == 1 ? Accent : Ink);
        }
    }
}
