using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Presentation;
using Polystroke.Services;

namespace Polystroke.Tests.Core;

/// <summary>
/// A level scene on the headless host: a 1000 × 1000 screen, a canvas at scale 1 (canvas units are pixels),
/// the play controller with its marker templates and line renderers, and the services it talks to.
/// Use it for the move engine on a hand-built shape (<see cref="TestShapes"/>): moves, undo, picking, saved games.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    public const float ScreenSize = 1000f;
    /// <summary>Markers are 60 units wide; their click areas 100, so neighbours 0.1 apart overlap.</summary>
    public const float MarkerSize = 60f;
    public const float ClickAreaSize = 100f;
    public const int MarkerLayer = 1;

    public static readonly Color CurrentColor = new(0f, 0.5f, 1f, 1f);
    public static readonly Color EdgeColor = new(0.1f, 0.2f, 0.3f, 1f);
    public static readonly Color InactiveEdgeColor = new(0.7f, 0.7f, 0.7f, 1f);

    private readonly HeadlessHost m_Host;

    public ShapeUIController Controller { get; }
    public EventsDispatcher Events { get; }
    public AudioManager Audio { get; }
    public AudioSettings Clips { get; }
    public HapticsManager Haptics { get; }
    public FirebaseRemoteConfigManager RemoteConfig { get; }
    public ShapeOverlayController Overlay { get; }
    public LevelSettings Level { get; }
    public UILineRenderer EdgeLines { get; }
    public UILineRenderer InactiveLines { get; }
    public UILineRenderer SelectedLine { get; }
    public InputController Gamepad { get; } = new();
    public ShapeData Shape { get; private set; } = null!;

    private PlayScene(Action<ShapeUIController>? configure)
    {
        m_Host = new HeadlessHost((int)ScreenSize, (int)ScreenSize);

        var services = new GameObject("Services");
        Audio = services.AddComponent<AudioManager>();
        // Clips named after their fields, so a test reads which one played.
        Clips = new AudioSettings
        {
            GameWon = "GameWon",
            VertexConnected = "VertexConnected",
            IncorrectVertex = "IncorrectVertex",
            DrawCancelled = "DrawCancelled",
            DrawInProgress = "DrawInProgress",
            UndoSound = "UndoSound",
            MenuSwitchItem = "MenuSwitchItem",
        };
        Audio.Settings = Clips;
        Haptics = services.AddComponent<HapticsManager>();
        RemoteConfig = services.AddComponent<FirebaseRemoteConfigManager>();
        var levels = services.AddComponent<LevelManager>();
        Level = new LevelSettings { Identifier = "L01", EdgeColor = EdgeColor, InactiveEdgeColor = InactiveEdgeColor };
        levels.CurrentLevel = Level;
        Events = services.AddComponent<EventsDispatcher>();
        services.AddComponent<EdgeDecoratorsController>();
        Overlay = services.AddComponent<ShapeOverlayController>();

        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasObject = new GameObject("ShapeCanvas");
        canvasObject.AddComponent<Canvas>();

        EdgeLines = Stretched<UILineRenderer>("EdgeLines", canvasObject);
        InactiveLines = Stretched<UILineRenderer>("InactiveLines", canvasObject);
        SelectedLine = Stretched<UILineRenderer>("SelectedLine", canvasObject);

        var controllerObject = new GameObject("ShapeUI");
        controllerObject.Layer = 0;
        controllerObject.Transform.SetParent(canvasObject.Transform, false);
        var controllerRect = controllerObject.AddComponent<RectTransform>();
        Stretch(controllerRect);
        Controller = controllerObject.AddComponent<ShapeUIController>();
        Controller.ShapeVertexPrefab = new Template("Vertex", BuildMarker);
        Controller.SelectedVertexPrefab = new Template("Selected", BuildSelected);
        Controller.EdgeRenderer = EdgeLines;
        Controller.InactiveEdgeRenderer = InactiveLines;
        Controller.SelectedEdgeRenderer = SelectedLine;
        configure?.Invoke(Controller);
    }

    /// <summary>A scene with the shape handed over as construction would, and one frame run.</summary>
    public static PlayScene Create(ShapeData shape, int startingVertex, List<int>? hiddenEdges = null,
        Action<ShapeUIController>? configure = null)
    {
        var scene = new PlayScene(configure);
        scene.HandOver(shape, startingVertex, hiddenEdges);
        return scene;
    }

    /// <summary>A scene without a shape yet.</summary>
    public static PlayScene CreateEmpty() => new(null);

    public void HandOver(ShapeData shape, int startingVertex, List<int>? hiddenEdges = null)
    {
        Shape = shape;
        Controller.RefreshData(shape, startingVertex, hiddenEdges);
        Controller.UpdateEdgeVisibility();
        Overlay.ShapeLoaded = true;
        Step();
    }

    public ShapeVertexController Marker(int vertex) => Controller.Markers[vertex];

    /// <summary>Where a vertex is on the screen, in pixels.</summary>
    public Vector2 ScreenOf(int vertex)
    {
        var p = Shape.ShapeVertices[vertex].PositionInViewport;
        return new Vector2(p.X * ScreenSize, p.Y * ScreenSize);
    }

    /// <summary>A tap on the vertex's marker as the pointer events deliver it.</summary>
    public bool Tap(int vertex) => Marker(vertex).OnVertexClicked(true, ScreenOf(vertex));

    public int CurrentIndex => Controller.GetCurrentActiveVertexIndex();

    public IEnumerable<string> PlayedClips => Audio.Played;

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>Runs whole frames until at least this much game time has passed.</summary>
    public void StepSeconds(float seconds) => m_Host.RunFor(seconds);

    public void PointerDown(Vector2 screen) => m_Host.PointerDown(screen);
    public void PointerMove(Vector2 screen) => m_Host.PointerMove(screen);
    public void PointerUp() => m_Host.PointerUp();
    public void TouchDown(Vector2 screen) => m_Host.TouchDown(0, screen);
    public void TouchUp() => m_Host.TouchUp(0);

    /// <summary>The secondary button goes down in the next frame (stepped here) and up in the one after.</summary>
    public void SecondaryClick()
    {
        m_Host.MouseButtonDown(MouseButton.Secondary);
        Step();
        m_Host.MouseButtonUp(MouseButton.Secondary);
    }

    public void Dispose() => m_Host.Dispose();

    private static T Stretched<T>(string name, GameObject parent) where T : Component, new()
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        Stretch(obj.AddComponent<RectTransform>());
        return obj.AddComponent<T>();
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static GameObject BuildMarker()
    {
        var obj = new GameObject("VertexMarker");
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(MarkerSize, MarkerSize);
        obj.AddComponent<UIImage>();
        // Off the "UI" layer, so the line follows a drag over markers; buttons stay on it and stop the drag.
        // (Layer 0 would be turned into "UI" when the image is created.)
        obj.Layer = MarkerLayer;

        var catcherObject = new GameObject("ClickCatcher");
        catcherObject.Transform.SetParent(obj.Transform, false);
        var catcher = catcherObject.AddComponent<RectTransform>();
        catcher.SizeDelta = new Vector2(ClickAreaSize, ClickAreaSize);

        var marker = obj.AddComponent<ShapeVertexController>();
        marker.CurrentColor = CurrentColor;
        marker.ClickCatcher = catcher;
        marker.TappedAnimPrefab = new Template("TapRing", BuildTapRing);
        return obj;
    }

    private static GameObject BuildSelected()
    {
        var obj = new GameObject("SelectedMarker");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        var image = obj.AddComponent<UIImage>();
        image.RaycastTarget = false;
        obj.AddComponent<SelectedVertexController>().MyImage = image;
        return obj;
    }

    private static GameObject BuildTapRing()
    {
        var obj = new GameObject("TapRing");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(MarkerSize, MarkerSize);
        obj.AddComponent<UIImage>().RaycastTarget = false;
        obj.AddComponent<TappedVertexAnimController>();
        return obj;
    }
}
