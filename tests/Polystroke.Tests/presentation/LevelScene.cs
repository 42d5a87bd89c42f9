using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Presentation;
using Polystroke.Services;
using Polystroke.Tests.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Presentation;

/// <summary>
/// The level scene's presentation on the headless host, wired as the game scene is: the shape camera (main,
/// orthographic, framed by <see cref="OrtoCameraAdjustment"/>), the presenter with its pivot, the animations,
/// the move engine and the markers on a canvas, the construction with the real mask template, level loading,
/// progression with a one-level package, the game events and audio with a countable reveal sound.
/// Use it when a test needs a level built from its riddle over a model: loading, masks, framing, decorators.
/// </summary>
internal sealed class LevelScene : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    public const string TriangleFilledClip = "triangle_filled_test.wav";

    public static readonly Color EdgeColor = new(0.2f, 0.3f, 0.6f, 1f);
    public static readonly Color InactiveEdgeColor = new(0.8f, 0.5f, 0.2f, 1f);

    public const int GameScene = 0;

    public HeadlessHost Host { get; }
    // The scene's objects: found again after every reload of the game scene.
    public Camera Camera => Framing.GetComponent<Camera>()!;
    public OrtoCameraAdjustment Framing => GameObject.FindObjectOfType<OrtoCameraAdjustment>()!;
    public GeneralAnimationsController Animations => GeneralAnimationsController.ActiveInstance!;
    public ShapePresenter Presenter => ShapePresenter.ActiveInstance!;
    public ShapeUIController ShapeUI => ShapeUIController.ActiveInstance!;
    public ShapeOverlayController Overlay => ShapeOverlayController.ActiveInstance!;
    public EdgeDecoratorsController Decorators => EdgeDecoratorsController.ActiveInstance!;
    public ShapeEditorController Loader => ShapeEditorController.ActiveInstance!;
    public EventsDispatcher Events => EventsDispatcher.ActiveInstance!;
    public LevelManager Levels => LevelManager.Instance!;
    public AudioManager Audio => AudioManager.Instance!;
    public AudioClip TriangleFilled { get; } = AudioManagerTests.Clip("triangle filled", 2000);
    public Material MaskMaterial { get; } = PresentationTemplates.CreateMaskMaterial();
    public Material SweepMaterial { get; } = PresentationTemplates.CreateSweepMaskMaterial();
    public LevelSettings Level { get; }

    /// <summary>
    /// The scene built at once (no scene load, so nothing loads the level by itself); or, with
    /// <paramref name="asGameScene"/>, registered as the game scene and loaded, so that progression loads the
    /// level after every load as in the game.
    /// </summary>
    public LevelScene(LevelSettings level, int width = 1080, int height = 1920, bool asGameScene = false)
    {
        Level = level;
        Host = new HeadlessHost(width, height, FrameSeconds, new EngineOptions { RethrowExceptions = true, WriteLogFile = false });
        SetShownView(ViewType.LevelView);
        if (asGameScene)
        {
            SceneManager.Register(GameScene, new SceneDefinition("game", BuildScene));
            SceneManager.LoadScene(GameScene);
            Step();
        }
        else
        {
            BuildScene();
        }
    }

    private void BuildScene()
    {
        // Progression and audio outlive the scene; a reload finds them in place.
        if (LevelManager.Instance == null)
        {
            GameTestHost.Build("Levels", o => o.AddComponent(new LevelManager
            {
                LevelList = new PackageSettings { Name = "Test package", Levels = [Level] },
            }));
        }
        if (AudioManager.Instance == null)
        {
            GameTestHost.Build("Audio", o =>
            {
                for (int i = 0; i < 6; i++)
                    o.AddComponent<AudioSource>();
                var audio = o.AddComponent(new AudioManager { Settings = SilentSettings() });
                audio.SetClip(TriangleFilledClip, TriangleFilled);
            });
        }
        new GameObject("Events").AddComponent<EventsDispatcher>();

        var camera = GameTestHost.Build("Shape Camera", o =>
        {
            o.Transform.Position = new Vector3(0f, 0f, -10f);
            o.AddComponent(new Camera { IsMain = true, Orthographic = true, OrthographicSize = 1f, CullingMask = ~(1 << GameObject.HiddenLayer) });
            o.AddComponent<OrtoCameraAdjustment>();
        }).GetComponent<Camera>()!;
        new GameObject("Animations").AddComponent(new GeneralAnimationsController { MainShapeCamera = camera });

        var pivot = new GameObject("Pivot");
        GameTestHost.Build("Presenter", o =>
        {
            pivot.Transform.SetParent(o.Transform, false);
            o.AddComponent(new ShapePresenter { PivotTransform = pivot.Transform });
        });

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var engineObject = new GameObject("ShapeUI");
        engineObject.Transform.SetParent(canvasObject.Transform, false);
        Stretch(engineObject.AddComponent<RectTransform>());
        engineObject.AddComponent(new ShapeUIController
        {
            ShapeVertexPrefab = new Template("Vertex", () =>
            {
                var o = new GameObject("Vertex");
                var rect = o.AddComponent<RectTransform>();
                rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
                rect.SizeDelta = new Vector2(60f, 60f);
                o.AddComponent<ShapeVertexController>();
                return o;
            }),
            SelectedVertexPrefab = new Template("Selected", () =>
            {
                var o = new GameObject("Selected");
                o.AddComponent<RectTransform>();
                o.AddComponent<SelectedVertexController>();
                return o;
            }),
            MaskMaterial = MaskMaterial,
        });

        var decoratorsObject = new GameObject("Decorators");
        decoratorsObject.SetActive(false);
        decoratorsObject.Transform.SetParent(canvasObject.Transform, false);
        Stretch(decoratorsObject.AddComponent<RectTransform>());
        decoratorsObject.AddComponent(new EdgeDecoratorsController
        {
            EdgeArrowPrefab = PresentationTemplates.EdgeArrow(),
            EdgeDotPrefab = PresentationTemplates.EdgeDot(),
            HiddenTriPrefab = PresentationTemplates.HiddenTriangleBadge(),
        });
        decoratorsObject.SetActive(true);

        new GameObject("Overlay").AddComponent(new ShapeOverlayController
        {
            MaskingTrianglePrefab = PresentationTemplates.MaskingTriangle(MaskMaterial, SweepMaterial),
        });
        new GameObject("Loader").AddComponent<ShapeEditorController>();
    }

    /// <summary>Every clip off but the reveal sound, so the sources say how often it played.</summary>
    private static AudioSettings SilentSettings()
    {
        var settings = new AudioSettings();
        settings.GameWon = settings.GameLost = settings.NoWayOut = settings.BackgroundMusic = settings.VertexConnected = null;
        settings.IncorrectVertex = settings.DrawCancelled = settings.DrawInProgress = settings.DrawStarted = null;
        settings.UndoSound = settings.MenuBack = settings.MenuConfirm = settings.MenuSwitchItem = null;
        settings.TriangleFilled = TriangleFilledClip;
        return settings;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Loads the level as progression does after a scene load, and runs until its shape is built.</summary>
    public void LoadLevel(bool viewOnly = false)
    {
        Loader.LoadLevelData(0, viewOnly);
        Step(2);
    }

    public ShapeData Shape => ShapeUI.ShapeData ?? throw new InvalidOperationException("No shape was built.");

    public IReadOnlyList<MaskingTriangleController> Masks => Overlay.Masks;

    /// <summary>A move to the vertex, as a tap on its marker would make it.</summary>
    public bool MoveTo(int vertex) => ShapeUI.OnVertexClicked(ShapeUI.Markers[vertex]);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Sound channels playing the reveal sound now.</summary>
    public int TriangleFilledPlaying =>
        Audio.GameObject.Components.Count(s => s is AudioSource source && source.IsPlaying && source.Clip == TriangleFilled);

    /// <summary>
    /// The view the game events report while no view framework is in the scene: what the framework keeps
    /// across scene loads (it starts in the diorama chooser).
    /// </summary>
    public static void SetShownView(ViewType view) =>
        ((HostLocal<ViewType>)typeof(MenuViewsController).GetField("s_CurrentView", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null)!).Value = view;

    public void Dispose() => Host.Dispose();

    // ---- level records ----

    /// <summary>A flat rectangular model, w × h, centred on its origin, in two colours.</summary>
    public static Template RectangleModel(float width, float height) => new("RectangleModel", () =>
    {
        var min = new Vector3(-width / 2f, -height / 2f, 0f);
        var max = new Vector3(width / 2f, height / 2f, 0f);
        var a = min;
        var b = new Vector3(max.X, min.Y, 0f);
        var c = max;
        var d = new Vector3(min.X, max.Y, 0f);
        var bytes = ColoredMeshContainer.MeshToBytes(min, max,
            [new ColoredTriangle(a, d, c, 0), new ColoredTriangle(a, c, b, 1)],
            [new Color(0.9f, 0.3f, 0.2f, 1f), new Color(0.2f, 0.6f, 0.9f, 1f)], 255);
        var obj = new GameObject("RectangleModel");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent(new MeshRenderer { SharedMaterial = new Material(Shaders.Unlit) });
        obj.AddComponent(new ColoredMeshContainer { SerializedMesh = bytes });
        return obj;
    });

    /// <summary>Riddle bytes: vertices as (x, y) bytes, the walk, hidden polygons and one-way edges.</summary>
    public static byte[] Riddle((byte X, byte Y)[] vertices, int[] walk, int[]? hidden = null, int[]? oneWay = null)
    {
        var bytes = new List<byte> { (byte)vertices.Length };
        foreach (var (x, y) in vertices)
        {
            bytes.Add(x);
            bytes.Add(y);
        }
        bytes.Add((byte)(walk.Length - 1));
        bytes.AddRange(walk.Select(w => (byte)w));
        hidden ??= [];
        bytes.Add((byte)hidden.Length);
        bytes.AddRange(hidden.Select(h => (byte)h));
        oneWay ??= [];
        bytes.Add((byte)oneWay.Length);
        bytes.AddRange(oneWay.Select(e => (byte)e));
        return bytes.ToArray();
    }

    public static LevelSettings NewLevel(byte[] riddle, Template? model = null, int startingVertex = 0) => new()
    {
        Name = "TestLevel",
        Identifier = "T01",
        SerializedRiddle = riddle,
        ShapePrefab = model ?? RectangleModel(1f, 1.3f),
        StartingVertex = startingVertex,
        EdgeColor = EdgeColor,
        InactiveEdgeColor = InactiveEdgeColor,
        SecondConfettiColor = new Color(0.9f, 0.9f, 0.4f, 0.8f),
    };

    /// <summary>One pentagonal face cut into three triangles; the walk 0-1-2-3-4-0 closes it on the last move.</summary>
    public static byte[] Pentagon(int[]? hidden = null) =>
        Riddle([(25, 25), (230, 25), (230, 153), (128, 230), (25, 153)], [0, 1, 2, 3, 4, 0], hidden);

    /// <summary>A square with a diagonal: two triangular faces, walked 0-1-2-3-0-2.</summary>
    public static byte[] SplitSquare(int[]? hidden = null, int[]? oneWay = null) =>
        Riddle([(25, 25), (230, 25), (230, 230), (25, 230)], [0, 1, 2, 3, 0, 2], hidden, oneWay);
}
