/*
 * Registers, opens and builds the level designer scene. Register comes first: it picks the scene
 * index and gives the scene manager Build as the scene's builder. Open and Start then leave the
 * wanted level in s_Requested and load the scene; Build takes that level, wires cameras, work
 * area, manager, panel and file list together while they are inactive, and activates them at the
 * end. Later clicks go from the panel's controls to the DesignerManager or the file list, and
 * Escape goes through DesignerSceneKeys to Leave. What must outlive one build sits in HostLocal
 * fields.
 */
using System.Numerics;
using Polystroke.Designer;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Services;

namespace Polystroke.Scenes;

/// <summary>
/// The level designer, a scene of its own: the level's model behind a see-through work area (1 : 1.3, as the
/// riddle's frame is), the side panel with the level, package and model lists, the toggles, the alpha slider and
/// the buttons, the statistics, the status line and a key legend. Reached with --designer and with F2 from the
/// options view; Escape leaves it for the game.
/// </summary>
public static class DesignerScene
{
    public const string SceneName = "Designer";
    /// <summary>
    /// Height divided by width. Build fixes the height first and divides by this, so a work area
    /// 1000 high is about 769 wide.
    /// </summary>
    public const float WorkAreaHeightToWidth = 1.3f;
    /// <summary>
    /// Side of the square box in which the panel's controls have fixed coordinates. Build fits the
    /// panel to the screen by scaling this box as a whole, so a control placed beyond 1040 falls
    /// outside the panel at every scale.
    /// </summary>
    public const float PanelSize = 1040f;
    public const float Margin = 40f;

    /// <summary>
    /// These labels are also the keys of Parts.Buttons, and RecomputeLabel is compared with while
    /// the buttons are built. They have to stay distinct: with two equal labels the later button
    /// would replace the earlier one in the dictionary.
    /// </summary>
    public const string SaveToLevelLabel = "Save to level";
    public const string PlayLabel = "Play";
    public const string LoadDesignLabel = "Load design";
    public const string SaveDesignLabel = "Save design";
    public const string ExportSvgLabel = "Export SVG";
    public const string ExportPngLabel = "Export PNG";
    public const string ClearLabel = "Clear";
    public const string RetriangulateLabel = "Retriangulate";
    public const string RecomputeLabel = "Recompute";
    public const string NewLevelLabel = "New level";
    public const string CopyLevelCodeLabel = "Copy level code";

    /// <summary>
    /// Text for display and nothing more: editing it binds no key, so it has to be kept in step
    /// with the handling of the input by hand.
    /// </summary>
    public const string Legend =
        "Click: new vertex (on an edge: splits it)   Shift+click: join to the selected vertex   Right click: remove an edge, or a vertex\n"
        + "Drag a vertex: move it   Ctrl+click: group   Ctrl+A: group all   Arrows, comma/period, +/-: move, turn, scale the group\n"
        + "Page Up/Down: add/remove a copy of the edge under the mouse   ( ) or 9 0: make it one-way, turn it, make it two-way\n"
        + "Triangulation mode: click a region to hide or show it   Esc: leave";

    /// <summary>What a test or tool may want to reach after a load.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Build and its helpers fill these fields bit by bit, which is why they start as null
        /// behind the null-forgiving mark. BuildPanel sets Status, the dropdowns, toggles, slider
        /// and texts; Build sets Manager, WorkArea, Selection and Canvas last.
        /// </summary>
        public DesignerManager Manager = null!;
        public DesignerWorkArea WorkArea = null!;
        public DesignerLevelSelection Selection = null!;
        public DesignerStatus Status = null!;
        public DesignFilePanel FilePanel = null!;
        public Canvas Canvas = null!;
        public Camera ModelCamera = null!;
        public Camera UICamera = null!;
        public Dropdown PackageDropdown = null!;
        public Dropdown LevelDropdown = null!;
        public Dropdown ModelDropdown = null!;
        public Toggle SnapToggle = null!;
        public Toggle TriangulationToggle = null!;
        public Toggle OverlayToggle = null!;
        public Slider AlphaSlider = null!;
        public Text Stats = null!;
        public Text LegendText = null!;
        public readonly Dictionary<string, Button> Buttons = new(StringComparer.Ordinal);
    }

    // Kept by the running host, so nothing of one host's registration reaches the next.
    private static readonly HostLocal<int> s_SceneIndex = new(-1);
    /// <summary>
    /// An index of -1 means that Register has not run in this host.
    /// </summary>
    private static readonly HostLocal<int> s_GameSceneIndex = new(-1);
    private static readonly HostLocal<int> s_LoaderSceneIndex = new(0);
    /// <summary>
    /// The level for the next build, written by Open and Start and emptied by Build once it is
    /// read. Null asks for the first level of the catalogue.
    /// </summary>
    private static readonly HostLocal<LevelSettings?> s_Requested = new(null);
    /// <summary>
    /// Turned on by the scene callback once the game scene has loaded. Leave reads it: going
    /// straight to the game scene is taken only after the game has been up, and otherwise the
    /// loader scene runs the whole boot.
    /// </summary>
    private static readonly HostLocal<bool> s_GameSceneSeen = new(false);
    private static readonly HostLocal<Parts?> s_Current = new(null);

    public static int SceneIndex => s_SceneIndex.Value;
    public static int GameSceneIndex => s_GameSceneIndex.Value;
    /// <summary>
    /// Both halves count: the index must have been handed out, and the scene manager must still
    /// know a scene under it.
    /// </summary>
    public static bool IsRegistered => s_SceneIndex.Value >= 0 && SceneManager.IsRegistered(s_SceneIndex.Value);

    /// <summary>The parts of the last build.</summary>
    public static Parts? Current => s_Current.Value;

    /// <summary>Registers the designer after the game's scenes (the index after theirs).</summary>
    public static void Register(ContentCatalogue catalogue, int loaderSceneIndex)
    {
        var loader = catalogue.Loader;
        s_LoaderSceneIndex.Value = loaderSceneIndex;
        s_GameSceneIndex.Value = loader.MainSceneIndex;
        // One above the highest index in use, so no game scene is overwritten. With the loader at
        // 0, the main scene at 1 and the late loader at 2, the designer gets 3.
        s_SceneIndex.Value = Math.Max(Math.Max(loader.LateLoaderSceneIndex, loader.MainSceneIndex), loaderSceneIndex) + 1;
        // Registering wipes an earlier request, so a caller that wants a certain level has to set
        // it after this method has run, as Start does.
        s_Requested.Value = null;
        s_GameSceneSeen.Value = false;
        DesignerPlaySession.Reset();
        SceneManager.Register(s_SceneIndex.Value, new SceneDefinition(SceneName, () => Build(catalogue)));
        SceneManager.SceneLoaded += index =>
        {
            // The index is read when a scene loads, not when the handler is added. The play
            // session is told of every load, the designer's own included.
            if (index == s_GameSceneIndex.Value)
                s_GameSceneSeen.Value = true;
            DesignerPlaySession.OnSceneLoaded(index);
        };
    }

    /// <summary>Opens the designer at the end of this frame, on <paramref name="level"/> (the current package's first level when none).</summary>
    public static void Open(LevelSettings? level)
    {
        // Without a registered designer the request is dropped silently and the present scene
        // stays.
        if (!IsRegistered)
            return;
        // Set before the load is asked for, because Build has no parameter for the level and finds
        // it here.
        s_Requested.Value = level;
        SceneManager.LoadScene(s_SceneIndex.Value);
    }

    /// <summary>
    /// The level with this identifier (or asset name) in the catalogue's packages, or the first level when
    /// <paramref name="levelIdentifier"/> is none; null when there is no such level.
    /// </summary>
    public static LevelSettings? FindLevel(ContentCatalogue catalogue, string? levelIdentifier)
    {
        // Goes through the packages in list order and their levels in order, and the first match
        // wins. A level whose asset name matches in an early package therefore comes before one
        // whose identifier matches in a later package. The comparison is ordinal, so case counts.
        // With null the first level met is returned, which passes over packages without levels.
        foreach (var package in catalogue.PackageList.Packages)
        {
            foreach (var level in package.Levels)
            {
                if (levelIdentifier == null || string.Equals(level.Identifier, levelIdentifier, StringComparison.Ordinal)
                    || string.Equals(level.Name, levelIdentifier, StringComparison.Ordinal))
                    return level;
            }
        }
        return null;
    }

    /// <summary>The start of the program in the designer: the game's scenes registered, then the designer loaded at once.</summary>
    public static void Start(ContentCatalogue catalogue, LevelSettings? level, GameStartOptions? options = null, DecodedModels? models = null)
    {
        // Models that are already decoded go into the host's services before any scene is
        // registered or built, so they are there for whatever the scenes look up.
        if (models != null)
            EngineHost.Require().Services.Set(models);
        // The three steps depend on their order. Registration has to give the designer its index,
        // which the load below reads, and it also clears s_Requested, so the level can only be set
        // afterwards.
        GameScenes.Register(catalogue, options);
        s_Requested.Value = level;
        SceneManager.LoadSceneImmediate(s_SceneIndex.Value);
    }

    /// <summary>Leaves the designer for the game: the game scene when the game ran before, else the whole boot.</summary>
    public static void Leave() => SceneManager.LoadScene(s_GameSceneSeen.Value ? s_GameSceneIndex.Value : s_LoaderSceneIndex.Value);

    /// <summary>
    /// Builds the scene from the outside in: services, cameras, canvas, work area, manager, panel,
    /// file list. The canvas root and the manager's object stay inactive until their references are
    /// filled in, so no component starts on a half-wired scene.
    /// </summary>
    public static Parts Build(ContentCatalogue catalogue)
    {
        // Whatever was being played from here or from a level code is over once the designer is open.
        DesignerPlaySession.Reset();
        GameServices.Build(catalogue);
        var parts = new Parts();
        BuildCameras(parts);
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var pivot = new GameObject("ShapePivot");
        var transparent = new Material(Shaders.UnlitTransparent) { Name = "Designer model" };
        // One instance goes to both the work area and the manager, so a change to its colour by
        // either shows in both.
        var triangulation = new Material(Shaders.UnlitTransparent) { Name = "Designer triangulation" };
        triangulation.SetColor("_Color", new Color(0.55f, 0.75f, 1f, 0.45f));

        var canvas = UIBuilder.Canvas("DesignerCanvas", 0);
        var root = canvas.GameObject;
        // Inactive until the end of the build. Activating a child such as the work area further
        // down therefore does not yet make it run.
        root.SetActive(false);
        var canvasRect = canvas.RectTransform;
        var size = CanvasSize(canvas);
        // A square screen counts as landscape.
        bool portrait = size.Y > size.X;

        // The work area: as large as the screen allows beside (or above) the panel.
        float areaHeight = portrait ? Math.Min(1100f, (size.X - 2f * Margin) * WorkAreaHeightToWidth) : size.Y - 2f * Margin;
        // On a 1920 × 1080 canvas the area is 1080 - 80 = 1000 high and 769 wide. On 1080 × 1920
        // the width would allow (1080 - 80) × 1.3 = 1300, but the cap of 1100 holds, which gives a
        // width of 846 and leaves room for the panel below.
        float areaWidth = areaHeight / WorkAreaHeightToWidth;
        var frame = UIBuilder.Child(root, "WorkAreaFrame");
        var areaPosition = portrait ? new Vector2(0f, -Margin) : new Vector2(Margin, 0f);
        var areaAnchor = portrait ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        var areaPivot = portrait ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        // The frame is 16 larger than the work area both ways. Because its pivot lies on the
        // screen-side edge, the position also moves 8 towards that edge; without this the rim
        // would be 0 wide on one side and 16 on the other.
        UIBuilder.Place(frame, areaAnchor, areaPosition + (portrait ? new Vector2(0f, 8f) : new Vector2(-8f, 0f)), new Vector2(areaWidth + 16f, areaHeight + 16f), areaPivot);
        UIBuilder.Image(frame, ImageShape.RoundedRectangle, new Color(0.3f, 0.33f, 0.3f, 0.35f), 12f);
        var inner = UIBuilder.Child(frame, "Inside");
        UIBuilder.Stretch(inner, 6f);
        UIBuilder.Image(inner, ImageShape.Rectangle, new Color(1f, 1f, 1f, 0.25f));

        var connected = StretchedLines(root, "ConnectedEdges", DesignerColors.Connected);
        var disconnected = StretchedLines(root, "DisconnectedEdges", DesignerColors.Disconnected);

        var areaObject = UIBuilder.Child(root, "WorkArea");
        UIBuilder.Place(areaObject, areaAnchor, areaPosition, new Vector2(areaWidth, areaHeight), areaPivot);
        // Clear, but hit by the ray cast: presses on the empty work area are the work area's.
        UIBuilder.Image(areaObject, ImageShape.Rectangle, Color.Clear, raycast: true);
        // Switched off while the references are assigned, so that the work area component does not
        // start without its template and line renderers.
        areaObject.SetActive(false);
        var area = areaObject.AddComponent<DesignerWorkArea>();
        area.DesignerVertexPrefab = VertexTemplate();
        area.ConnectedEdgesRenderer = connected;
        area.DisconnectedEdgesRenderer = disconnected;
        area.ParentCanvas = canvasRect;
        area.TriangulationMaterial = triangulation;
        areaObject.SetActive(true);

        var decoratorsObject = UIBuilder.Child(root, "EdgeDecorators");
        UIBuilder.Stretch(decoratorsObject);
        var decorators = decoratorsObject.AddComponent<EdgeDecoratorsController>();
        decorators.EdgeArrowPrefab = PresentationTemplates.EdgeArrow();
        decorators.EdgeDotPrefab = PresentationTemplates.EdgeDot();

        var managerObject = new GameObject("DesignerManager");
        // Stays off until the very end: the manager needs the work area, the status line and the
        // requested level, and these are filled in at different points below.
        managerObject.SetActive(false);
        var selection = managerObject.AddComponent<DesignerLevelSelection>();
        var manager = managerObject.AddComponent<DesignerManager>();
        manager.WorkArea = area;
        manager.ShapePivot = pivot;
        manager.TransparentMaterial = transparent;
        manager.TriangulationMaterial = triangulation;
        manager.ModelCamera = parts.ModelCamera;
        manager.Selection = selection;
        manager.Catalogue = catalogue;

        var panel = UIBuilder.Child(root, "Panel");
        // Never enlarges the panel, and takes the tighter of width and height. On 1920 × 1080 with
        // an area 769 wide, the width gives (1920 - 769 - 120) / 1040 = 0.99 and the height gives
        // 1, so 0.99 is used. On 1080 × 1920 the height left under the area gives (1920 - 1100 -
        // 120) / 1040 = 0.67.
        float panelScale = portrait
            ? Math.Min(1f, Math.Min((size.X - Margin) / PanelSize, (size.Y - areaHeight - 3f * Margin) / PanelSize))
            : Math.Min(1f, Math.Min((size.X - areaWidth - 3f * Margin) / PanelSize, (size.Y - Margin) / PanelSize));
        if (portrait)
            UIBuilder.Place(panel, new Vector2(0.5f, 0f), new Vector2(0f, Margin * 0.5f), new Vector2(PanelSize, PanelSize), new Vector2(0.5f, 0f));
        else
            UIBuilder.Place(panel, new Vector2(1f, 0.5f), new Vector2(-Margin * 0.5f, 0f), new Vector2(PanelSize, PanelSize), new Vector2(1f, 0.5f));
        // Scaling works about the pivot, which Build has put on the same screen edge as the
        // anchor, so a smaller panel shrinks towards that edge and keeps its half margin there.
        panel.Transform.LocalScale = new Vector3(panelScale, panelScale, 1f);
        UIBuilder.Image(panel, ImageShape.RoundedRectangle, DesignerColors.Panel, 24f, raycast: true);
        // Has to run before parts.Status is read below, since the status line is made in here.
        BuildPanel(panel, parts, manager, selection);

        // Made after the panel, so its full-screen backdrop comes later among the root's children
        // than the work area and the panel it has to cover.
        var filePanel = BuildFilePanel(root);
        parts.FilePanel = filePanel;

        var status = parts.Status;
        manager.Status = status;
        // Sits on the manager's object and so wakes together with it.
        managerObject.AddComponent<DesignerSceneKeys>().FilePanel = filePanel;

        // Without a request the first level in catalogue order is taken. This stays null when no
        // package holds a level.
        selection.RequestedLevel = s_Requested.Value ?? FindLevel(catalogue, null);
        // Used up here, so a later load of the scene without a request does not come back to this
        // level.
        s_Requested.Value = null;
        // The canvas goes first, so the work area, panel and status line are live by the time the
        // manager and the selection start.
        root.SetActive(true);
        managerObject.SetActive(true);

        parts.Manager = manager;
        parts.WorkArea = area;
        parts.Selection = selection;
        parts.Canvas = canvas;
        // Published last: code that runs during the two activations above still sees the parts of
        // the build before, or null on the first one.
        s_Current.Value = parts;
        return parts;
    }

    private static Vector2 CanvasSize(Canvas canvas)
    {
        // The size is needed within the same call that creates the canvas, so the layout is forced
        // instead of waiting for a frame.
        canvas.UpdateLayout();
        return canvas.RectTransform.Size;
    }

    private static void BuildCameras(Parts parts)
    {
        // The background alone, under everything: the model camera clears only depth, so it can be moved over
        // the user interface (model overlay) without covering it in a background colour.
        var backgroundObject = new GameObject("BackgroundCamera");
        var background = backgroundObject.AddComponent<Camera>();
        // An empty mask draws no layer, so all this camera does is clear the screen to the
        // background colour.
        background.CullingMask = 0;
        background.ClearFlags = CameraClearFlags.SolidColor;
        background.BackgroundColor = DesignerColors.Background;
        background.Depth = -1f;

        var modelObject = new GameObject("ModelCamera");
        modelObject.Transform.Position = new Vector3(0f, 0f, -GameScene.CameraDistance);
        var model = modelObject.AddComponent<Camera>();
        model.IsMain = true;
        model.Orthographic = true;
        model.OrthographicSize = 0.6f;
        model.NearClipPlane = 0.1f;
        model.FarClipPlane = 40f;
        model.ClearFlags = CameraClearFlags.Depth;
        // Layer 0 alone.
        model.CullingMask = 1 << 0;
        model.Depth = DesignerManager.UnderlayCameraDepth;

        var uiObject = new GameObject("UICamera");
        var ui = uiObject.AddComponent<Camera>();
        uiObject.AddComponent<ScreenSpaceCamera>();
        // Above the background at -1. The model camera starts at the underlay depth, and its depth
        // is what decides whether the model lies under or over the interface.
        ui.Depth = 10f;

        parts.ModelCamera = model;
        parts.UICamera = ui;
    }

    private static UILineRenderer StretchedLines(GameObject parent, string name, Color color)
    {
        var obj = UIBuilder.Child(parent, name);
        var rect = UIBuilder.Stretch(obj);
        // Puts the rect's local origin in its lower left corner, so line points count from there
        // and not from the middle of the screen.
        rect.Pivot = Vector2.Zero;
        var lines = obj.AddComponent<UILineRenderer>();
        lines.LineWidth = 12f;
        lines.Color = color;
        return lines;
    }

    /// <summary>A vertex: a dot in its state colour, a light ring while selected, a dark centre while grouped.</summary>
    private static Template VertexTemplate() => new("DesignerVertex", () =>
    {
        var obj = new GameObject("DesignerVertex");
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        // Both anchors in the parent's lower left corner make a vertex's anchored position its
        // offset from that corner, whatever the parent's size.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(30f, 30f);
        // The dot alone asks for ray casts. The selection ring is 56 wide against the dot's 30,
        // and would otherwise take presses meant for the space around the vertex.
        UIBuilder.Image(obj, ImageShape.Circle, Color.White, raycast: true);
        var selected = UIBuilder.Child(obj, "Selection");
        UIBuilder.Place(selected, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        var ring = UIBuilder.Image(selected, ImageShape.Circle, new Color(1f, 0.45f, 0.2f, 0.45f));
        var group = UIBuilder.Child(obj, "Group");
        UIBuilder.Place(group, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12f, 12f));
        var groupDot = UIBuilder.Image(group, ImageShape.Circle, new Color(0.1f, 0.1f, 0.1f, 0.85f));
        var vertex = obj.AddComponent<DesignerVertexController>();
        vertex.SelectionImage = ring;
        vertex.GroupImage = groupDot;
        // A new vertex is neither selected nor grouped; its controller holds both images to show
        // these states.
        ring.Enabled = false;
        groupDot.Enabled = false;
        obj.SetActive(true);
        return obj;
    });

    // ---- the panel (laid out in a 1040 × 1040 box, top left origin, y down) ----

    private static GameObject At(GameObject parent, string name, float x, float y, float w, float h)
    {
        var obj = UIBuilder.Child(parent, name);
        // Anchor and pivot are both the parent's top left corner, and y is negated because the
        // interface counts upwards. The statistics at (700, 18) with size 320 × 70 thus cover 700
        // to 1020 across and 18 to 88 down. The file list lays out its own box with this too.
        UIBuilder.Place(obj, new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h), new Vector2(0f, 1f));
        return obj;
    }

    private static Text LabelAt(GameObject parent, string text, float x, float y, float w, float h, float size, TextAnchor anchor = TextAnchor.MiddleLeft, bool bold = false)
    {
        var obj = At(parent, "Label " + text, x, y, w, h);
        return UIBuilder.Label(obj, text, size, DesignerColors.Ink, anchor, bold);
    }

    private static void BuildPanel(GameObject panel, Parts parts, DesignerManager manager, DesignerLevelSelection selection)
    {
        LabelAt(panel, "Level designer", 30f, 20f, 600f, 60f, 48f, bold: true);
        var statsObject = At(panel, "Stats", 700f, 18f, 320f, 70f);
        parts.Stats = UIBuilder.Label(statsObject, "", 28f, DesignerColors.Ink, TextAnchor.MiddleRight);
        statsObject.AddComponent<StatsTextController>();

        LabelAt(panel, "Package", 30f, 100f, 140f, 60f, 30f);
        parts.PackageDropdown = DropdownAt(panel, "PackageDropdown", 170f, 100f, 330f, 60f);
        // The three list controllers share one selection object, which is how a choice in one list
        // can reach the others.
        parts.PackageDropdown.GameObject.AddComponent<PackageDropdownController>().ShapeEditor = selection;
        LabelAt(panel, "Level", 530f, 100f, 110f, 60f, 30f);
        parts.LevelDropdown = DropdownAt(panel, "LevelDropdown", 640f, 100f, 370f, 60f);
        parts.LevelDropdown.GameObject.AddComponent<LevelDropdownController>().ShapeEditor = selection;
        LabelAt(panel, "Model", 30f, 176f, 140f, 60f, 30f);
        parts.ModelDropdown = DropdownAt(panel, "ModelDropdown", 170f, 176f, 330f, 60f);
        parts.ModelDropdown.GameObject.AddComponent<ShapePrefabDropdownController>().ShapeEditor = selection;

        LabelAt(panel, "Model alpha", 530f, 176f, 170f, 60f, 30f);
        // The starting values of the slider and of the toggles below are shown without calling the
        // manager, so they have to agree with the manager's own starting state.
        parts.AlphaSlider = SliderAt(panel, "AlphaSlider", 700f, 186f, 310f, 40f, 0.5f, manager.SetAlpha);

        parts.SnapToggle = ToggleAt(panel, "Snap to grid", 30f, 256f, 300f, true, manager.OnSnapToGridToggle);
        parts.TriangulationToggle = ToggleAt(panel, "Triangulation mode", 340f, 256f, 340f, false, manager.SetTriangulationMode);
        parts.OverlayToggle = ToggleAt(panel, "Model overlay", 700f, 256f, 310f, false, manager.SetModelOverlayMode);

        // The order here is the order on the panel, row by row. The file list does not exist yet
        // at this point, so its two entries read parts.FilePanel at the click and not now.
        var buttons = new (string Label, Action Click)[]
        {
            (SaveToLevelLabel, () => manager.SaveToLevel()),
            (PlayLabel, () => manager.Play()),
            (CopyLevelCodeLabel, () => manager.CopyLevelCode()),
            (SaveDesignLabel, () => parts.FilePanel.Open(saving: true)),
            (LoadDesignLabel, () => parts.FilePanel.Open(saving: false)),
            (NewLevelLabel, () => manager.NewLevel()),
            (ExportSvgLabel, () => manager.ExportSvg()),
            (ExportPngLabel, () => manager.ExportPng()),
            (ClearLabel, manager.Clear),
            (RetriangulateLabel, manager.Retriangulate),
            (RecomputeLabel, manager.Recompute),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            // Three columns 330 apart and rows 80 apart. Load design has index 4, so column 1 and
            // row 1, at x = 360 and y = 420. Four rows end at 340 + 3 × 80 + 68 = 648; a fifth,
            // from the thirteenth button on, would run into the status line at 670.
            float x = 30f + (i % 3) * 330f, y = 340f + (i / 3) * 80f;
            var holder = At(panel, "Cell " + buttons[i].Label, x, y, 320f, 68f);
            var button = UIBuilder.Button(holder, "Button " + buttons[i].Label, buttons[i].Label, new Vector2(0.5f, 0.5f), Vector2.Zero,
                new Vector2(320f, 68f), DesignerColors.Button, DesignerColors.Ink, buttons[i].Click, 30f);
            parts.Buttons[buttons[i].Label] = button;
            if (buttons[i].Label == RecomputeLabel)
                button.GameObject.AddComponent<RecomputeButtonController>();
        }

        var statusObject = At(panel, "Status", 30f, 670f, 980f, 110f);
        var statusText = UIBuilder.Label(statusObject, "", 28f, DesignerColors.Ink, TextAnchor.UpperLeft);
        var status = statusObject.AddComponent<DesignerStatus>();
        status.Line = statusText;
        status.NormalColor = DesignerColors.Ink;
        status.ErrorColor = DesignerColors.Disconnected;
        parts.Status = status;

        var legendObject = At(panel, "Legend", 30f, 790f, 980f, 230f);
        parts.LegendText = UIBuilder.Label(legendObject, Legend, 22f, new Color(0.3f, 0.33f, 0.3f, 1f), TextAnchor.UpperLeft);
    }

    private static Dropdown DropdownAt(GameObject parent, string name, float x, float y, float w, float h)
    {
        var obj = At(parent, name, x, y, w, h);
        var image = UIBuilder.Image(obj, ImageShape.RoundedRectangle, DesignerColors.Button, 14f, raycast: true);
        var caption = UIBuilder.Child(obj, "Caption");
        UIBuilder.Stretch(caption, 0f);
        // Overrides the plain stretch: the caption becomes 28 narrower than the box in total, so
        // in a dropdown 330 wide it gets 302.
        UIBuilder.Rect(caption).SizeDelta = new Vector2(-28f, 0f);
        var captionText = UIBuilder.Label(caption, "", 28f, DesignerColors.Ink, TextAnchor.MiddleLeft);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = captionText;
        dropdown.ItemHeight = 44f;
        dropdown.ItemFontSize = 26f;
        return dropdown;
    }

    private static Slider SliderAt(GameObject parent, string name, float x, float y, float w, float h, float value, Action<float> onChange)
    {
        var obj = At(parent, name, x, y, w, h);
        UIBuilder.Image(obj, ImageShape.RoundedRectangle, new Color(0.8f, 0.8f, 0.76f, 1f), h * 0.5f, raycast: true);
        var fill = UIBuilder.Child(obj, "Fill");
        var fillRect = UIBuilder.Rect(fill);
        fillRect.AnchorMin = Vector2.Zero;
        // Fill and handle are placed by anchors, as fractions of the track: at 0.5 on a track 310
        // wide the fill ends at 155 and the handle sits there.
        fillRect.AnchorMax = new Vector2(value, 1f);
        fillRect.Pivot = Vector2.Zero;
        fillRect.SizeDelta = Vector2.Zero;
        UIBuilder.Image(fill, ImageShape.RoundedRectangle, DesignerColors.Connected, h * 0.5f);
        var handle = UIBuilder.Child(obj, "Handle");
        var handleRect = UIBuilder.Rect(handle);
        handleRect.AnchorMin = new Vector2(value, 0.5f);
        handleRect.AnchorMax = new Vector2(value, 0.5f);
        handleRect.SizeDelta = new Vector2(h * 1.2f, h * 1.2f);
        UIBuilder.Image(handle, ImageShape.Circle, Color.White);
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        // Set silently and before the listener is added, so building the slider does not call
        // onChange.
        slider.SetValueWithoutNotify(value);
        slider.OnValueChanged.AddListener(v => onChange(v));
        return slider;
    }

    private static Toggle ToggleAt(GameObject parent, string label, float x, float y, float w, bool on, Action<bool> onChange)
    {
        var row = At(parent, "Toggle " + label, x, y, w, 60f);
        // An invisible image over the whole row, so a press on the label switches the toggle as
        // well as one on the box.
        UIBuilder.Image(row, ImageShape.Rectangle, Color.Clear, raycast: true);
        var box = UIBuilder.Child(row, "Box");
        UIBuilder.Place(box, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(44f, 44f));
        UIBuilder.Image(box, ImageShape.RoundedRectangle, DesignerColors.Button, 8f);
        var check = UIBuilder.Child(box, "Check");
        UIBuilder.Stretch(check, 9f);
        var mark = UIBuilder.Image(check, ImageShape.RoundedRectangle, DesignerColors.Connected, 5f);
        var text = UIBuilder.Child(row, "Label");
        // The label starts 56 from the left, clear of the 44 wide box, and gives up the same 56 in
        // width so that it ends at the row's edge.
        UIBuilder.Place(text, new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(w - 56f, 60f), new Vector2(0f, 0.5f));
        UIBuilder.Label(text, label, 28f, DesignerColors.Ink, TextAnchor.MiddleLeft);
        var toggle = row.AddComponent<Toggle>();
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged.AddListener(v => onChange(v));
        return toggle;
    }

    private static DesignFilePanel BuildFilePanel(GameObject root)
    {
        var obj = UIBuilder.Child(root, "DesignFiles");
        UIBuilder.Stretch(obj);
        // Catches every press behind the list while it is open.
        UIBuilder.Image(obj, ImageShape.Rectangle, new Color(0f, 0f, 0f, 0.35f), raycast: true);
        var box = UIBuilder.Child(obj, "Box");
        UIBuilder.Place(box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 860f));
        UIBuilder.Image(box, ImageShape.RoundedRectangle, DesignerColors.Panel, 24f, raycast: true);
        // The component is added before its fields are filled, which works because the inactive
        // canvas root keeps it from starting.
        var panel = obj.AddComponent<DesignFilePanel>();
        panel.TitleText = LabelAt(box, "Save the design as", 40f, 24f, 680f, 60f, 40f, bold: true);
        LabelAt(box, "Name", 40f, 100f, 120f, 64f, 30f);

        var field = At(box, "NameField", 160f, 100f, 560f, 64f);
        var fieldImage = UIBuilder.Image(field, ImageShape.RoundedRectangle, Color.White, 12f, raycast: true);
        var fieldText = UIBuilder.Child(field, "Text");
        UIBuilder.Stretch(fieldText, 0f);
        UIBuilder.Rect(fieldText).SizeDelta = new Vector2(-24f, 0f);
        var input = field.AddComponent<InputField>();
        input.TargetGraphic = fieldImage;
        input.TextComponent = UIBuilder.Label(fieldText, "", 30f, DesignerColors.Ink, TextAnchor.MiddleLeft);
        input.CharacterLimit = 60;
        panel.NameField = input;

        LabelAt(box, "Designs, newest first (a click picks the name)", 40f, 180f, 680f, 44f, 24f);
        // Rows are made once for the fixed number shown, and the panel is handed both arrays;
        // entry i of each belongs to the same row.
        var buttons = new Button[DesignFilePanel.ShownFiles];
        var labels = new Text[DesignFilePanel.ShownFiles];
        for (int i = 0; i < buttons.Length; i++)
        {
            // A copy for each turn of the loop. The click handler would otherwise share the loop
            // variable and pass its final value, the array's length, for every row.
            int index = i;
            // Rows are 64 apart from 230 down. The eighth covers 678 to 734; a ninth would reach
            // 798 and overlap the buttons at 760, so raising ShownFiles above eight needs a taller
            // layout.
            var cell = At(box, "File " + i, 40f, 230f + i * 64f, 680f, 56f);
            buttons[i] = UIBuilder.Button(cell, "FileButton", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680f, 56f),
                DesignerColors.Button, DesignerColors.Ink, () => panel.Pick(index), 26f);
            labels[i] = buttons[i].GetComponentInChildren<Text>()!;
        }
        panel.FileButtons = buttons;
        panel.FileLabels = labels;

        var confirmCell = At(box, "Confirm", 40f, 760f, 330f, 68f);
        var confirm = UIBuilder.Button(confirmCell, "ConfirmButton", "Save", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330f, 68f),
            DesignerColors.Connected, Color.White, panel.Confirm, 30f);
        panel.ConfirmLabel = confirm.GetComponentInChildren<Text>();
        panel.ConfirmButton = confirm;
        var cancelCell = At(box, "Cancel", 390f, 760f, 330f, 68f);
        UIBuilder.Button(cancelCell, "CancelButton", "Cancel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330f, 68f),
            DesignerColors.Button, DesignerColors.Ink, panel.Close, 30f);
        // Hidden until one of the two design buttons opens it.
        obj.SetActive(false);
        return panel;
    }
}

/// <summary>Escape closes the file list when it is open, and otherwise leaves the designer.</summary>
public class DesignerSceneKeys : Component
{
    public DesignFilePanel? FilePanel;

    protected override void OnUpdate()
    {
        if (!Keyboard.WentDown(Key.Escape))
            return;
        // Tested before the focus check below, so Escape closes the list even while its name field
        // has the focus. The return keeps the same press from leaving the designer too.
        if (FilePanel != null && FilePanel.IsOpen)
        {
            FilePanel.Close();
            return;
        }
        // While a text field is being typed in, Escape belongs to that field and does not leave
        // the scene.
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true })
            return;
        DesignerScene.Leave();
    }
}
