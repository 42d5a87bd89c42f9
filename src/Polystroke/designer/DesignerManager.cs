using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Services;

namespace Polystroke.Designer;

/// <summary>
/// Runs the designer for one level record: places the level's model behind the work area, scaled and centred to
/// fill it and see-through, loads the level's riddle into the work area, and saves the work area back into the
/// record (and its file in the content folder) once the design is checked to be drawable in one stroke from
/// the chosen starting vertex. Its operations are what the designer's buttons, toggles and slider call.
/// </summary>
public partial class DesignerManager : Component
{
    public const string DesignsFolder = "designs";
    public const string DefaultShapeName = "shape";
    public const int OverlayQueue = 3200;
    public const int UnderlayQueue = 2900;
    /// <summary>Depth of the model camera when the model is drawn over the design (the UI camera is at 10).</summary>
    public const float OverlayCameraDepth = 20f;
    public const float UnderlayCameraDepth = 0f;

    private static DesignerManager? s_Instance;

    public DesignerWorkArea? WorkArea;
    public GameObject? ShapePivot;
    public Material? TransparentMaterial;
    public Material? TriangulationMaterial;
    public LevelSettings? LevelToEdit;

    /// <summary>The camera that draws the model (the main camera).</summary>
    public Camera? ModelCamera;
    public DesignerStatus? Status;
    public DesignerLevelSelection? Selection;
    public ContentCatalogue? Catalogue;

    private string m_LastDirectory = "";
    private string m_LastShapeName = DefaultShapeName;
    private Template? m_PlacedPrefab;
    private LevelSettings? m_PlacedLevel;
    private readonly List<(string Name, Template Template)> m_Models = [];

    public static DesignerManager? Instance => s_Instance;

    public string LastDirectory => m_LastDirectory;

    /// <summary>The name used for design files and exports ("shape" until the author types another).</summary>
    public string LastShapeName
    {
        get => m_LastShapeName;
        set => m_LastShapeName = string.IsNullOrWhiteSpace(value) ? DefaultShapeName : value.Trim();
    }

    /// <summary>Every model of the catalogue, by name, with its template (the model drop-down's choices).</summary>
    public IReadOnlyList<(string Name, Template Template)> Models => m_Models;

    /// <summary>The model under the pivot, or none.</summary>
    public GameObject? Model => ShapePivot != null && ShapePivot.Transform.ChildCount > 0 ? ShapePivot.Transform.GetChild(0).GameObject : null;

    public string DesignsPath => Path.Combine(m_LastDirectory, DesignsFolder);

    protected override void OnCreated()
    {
        m_LastDirectory = Application.PersistentDataPath;
        s_Instance = this;
        CollectModels();
    }

    protected override void OnDestroyed()
    {
        if (s_Instance == this)
            s_Instance = null;
    }

    protected override void OnStart()
    {
        if (Selection?.CurrentLevel is { } chosen && LevelToEdit == null)
            LevelToEdit = chosen;
        if (Selection is { RequestedLevelFound: false, RequestedLevel: { } missing })
            Status?.Show($"The {missing} is in no package of the catalogue.", isError: true);
        else if (LevelToEdit != null)
            Status?.Show($"Editing {Describe(LevelToEdit)}.");
        Reload3DModel();
        SetModelOverlayMode(false);
        SetAlpha(0.5f);
        if (WorkArea != null)
            WorkArea.HeuristicDisagreed += message => Status?.Show(message);
    }

    protected override void OnUpdate()
    {
        AudioManager.Instance?.StopMusic();
        FollowSelection();
    }

    private void CollectModels()
    {
        m_Models.Clear();
        if (Catalogue == null)
            return;
        foreach (var (name, bytes) in Catalogue.Models)
        {
            Template? template = null;
            foreach (var level in Catalogue.Levels.Values)
            {
                if (level.ModelName == name && level.ShapePrefab != null)
                {
                    template = level.ShapePrefab;
                    break;
                }
            }
            m_Models.Add((name, template ?? Scenes.SceneTemplates.Model(name, bytes)));
        }
    }

    /// <summary>The drop-downs changed the level or the model: open that level, or place the chosen model.</summary>
    private void FollowSelection()
    {
        if (Selection == null)
            return;
        var level = Selection.CurrentLevel;
        if (level != null && !ReferenceEquals(level, LevelToEdit))
        {
            LevelToEdit = level;
            Reload3DModel();
            Status?.Show($"Editing {Describe(level)}.");
            return;
        }
        if (LevelToEdit != null && !ReferenceEquals(Selection.CurrentPrefab, m_PlacedPrefab))
        {
            // Another model for the same design: the drawing stays as it is.
            PlaceModel(Selection.CurrentPrefab, LevelToEdit.ShapeRotation);
            SetAlpha(m_Alpha);
            Status?.Show($"The design is drawn over the model \"{Selection.CurrentModelName}\"; Save to level keeps it.");
        }
    }

    public static string Describe(LevelSettings level) => level.Identifier != null ? $"{level.Identifier} ({level.Name})" : level.Name;

    // ---- the model ----

    /// <summary>Places and fits the level's model, then loads the level into the work area.</summary>
    public void Reload3DModel()
    {
        if (LevelToEdit == null)
            return;
        var prefab = Selection != null && ReferenceEquals(Selection.CurrentLevel, LevelToEdit) ? Selection.CurrentPrefab : LevelToEdit.ShapePrefab;
        if (!PlaceModel(prefab, LevelToEdit.ShapeRotation))
            return;
        m_PlacedLevel = LevelToEdit;
        SetAlpha(m_Alpha);
        LoadFromLevel();
    }

    /// <summary>
    /// The model under the pivot, every mesh given the see-through material, scaled and moved so that its box on
    /// screen fills the work area and is centred on it. False when a part of it has a renderer without a mesh.
    /// </summary>
    private bool PlaceModel(Template? prefab, Quaternion rotation)
    {
        m_PlacedPrefab = prefab;
        var camera = ModelCamera ?? Camera.Main;
        if (ShapePivot == null || camera == null)
            return false;
        var pivot = ShapePivot.Transform;
        while (pivot.ChildCount > 0)
            GameObject.DestroyImmediate(pivot.GetChild(pivot.ChildCount - 1).GameObject);
        if (prefab == null)
            return true;
        var model = prefab.Instantiate(pivot, false);
        model.Transform.LocalRotation = rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(rotation);

        var lowerLeft = new Vector2(float.PositiveInfinity);
        var upperRight = new Vector2(float.NegativeInfinity);
        foreach (var renderer in ShapePivot.GetComponentsInChildren<MeshRenderer>())
        {
            var filter = renderer.GetComponent<MeshFilter>();
            if (filter?.SharedMesh == null)
            {
                Log.Error($"Designer: the model part \"{renderer.GameObject.Name}\" has a renderer but no mesh; the level is not loaded.");
                return false;
            }
            if (TransparentMaterial != null)
                renderer.SharedMaterial = TransparentMaterial;
            AddMeshToBounds(renderer, filter, camera, ref lowerLeft, ref upperRight);
        }
        if (!float.IsFinite(lowerLeft.X) || upperRight.X <= lowerLeft.X || upperRight.Y <= lowerLeft.Y)
            return true;

        var meshCentre = lowerLeft + (upperRight - lowerLeft) * 0.5f;
        var modelScreen = camera.WorldToScreenPoint(model.Transform.Position);
        var offset = meshCentre - new Vector2(modelScreen.X, modelScreen.Y);
        DesignerVertexController.GetWorkAreaScreenCorners(out var l, out var u);
        var areaCentre = (l + u) * 0.5f;
        float k = MathF.Min((u.X - l.X) / (upperRight.X - lowerLeft.X), (u.Y - l.Y) / (upperRight.Y - lowerLeft.Y));
        float s = model.Transform.LocalScale.X;
        model.Transform.LocalScale = new Vector3(s * k);
        var screen = areaCentre - k * offset;
        model.Transform.Position = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 5f));
        return true;
    }

    private static void AddMeshToBounds(MeshRenderer meshRenderer, MeshFilter filter, Camera canvasCamera,
        ref Vector2 leftDownMeshInScreen, ref Vector2 rightUpMeshInScreen)
    {
        var matrix = meshRenderer.Transform.LocalToWorldMatrix;
        foreach (var v in filter.SharedMesh!.Vertices)
        {
            var screen = canvasCamera.WorldToScreenPoint(Vector3.Transform(v, matrix));
            leftDownMeshInScreen = Vector2.Min(leftDownMeshInScreen, new Vector2(screen.X, screen.Y));
            rightUpMeshInScreen = Vector2.Max(rightUpMeshInScreen, new Vector2(screen.X, screen.Y));
        }
    }

    /// <summary>The level's riddle into the work area; nothing when it has none (a new level) or a damaged one.</summary>
    protected void LoadFromLevel()
    {
        if (LevelToEdit == null || WorkArea == null)
            return;
        if (!LevelToEdit.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hidden, out var oneWay))
        {
            WorkArea.Clear();
            return;
        }
        WorkArea.RecreateFromData(vertices!, edges!, LevelToEdit.StartingVertex, hidden, oneWay);
    }

    private float m_Alpha = 0.5f;

    public void SetModelOverlayMode(bool shouldOverlay)
    {
        if (TransparentMaterial != null)
            TransparentMaterial.RenderQueue = shouldOverlay ? OverlayQueue : UnderlayQueue;
        // Camera by camera, the queue alone cannot lift the model over the canvas: the model camera goes after
        // the user interface's camera while it overlays.
        if (ModelCamera != null)
        {
            ModelCamera.Depth = shouldOverlay ? OverlayCameraDepth : UnderlayCameraDepth;
            ModelCamera.ClearFlags = CameraClearFlags.Depth;
        }
    }

    public bool ModelOverlay => TransparentMaterial?.RenderQueue == OverlayQueue;

    public float Alpha => m_Alpha;

    public void SetAlpha(float newVal)
    {
        m_Alpha = newVal;
        var renderer = ShapePivot?.GetComponentInChildren<MeshRenderer>();
        renderer?.SharedMaterial?.SetColor("_DiffuseTint", new Color(1f, 1f, 1f, newVal));
    }

    public void Clear() => WorkArea?.Clear();

    public void Retriangulate() => WorkArea?.Retriangulate();

    public void SetTriangulationMode(bool triangulateActive)
    {
        if (WorkArea != null)
            WorkArea.TriangulationMode = triangulateActive;
    }

    public void OnSnapToGridToggle(bool newVal)
    {
        if (WorkArea != null)
            WorkArea.SnapToGrid = newVal;
    }

    /// <summary>Runs the shape check again (the Recompute button).</summary>
    public void Recompute() => WorkArea?.RecalculateShapes();

    // ---- saving into the level ----

    /// <summary>
    /// Checks the design and writes the level's riddle and starting vertex, in memory and in its record file. A
    /// failed save changes nothing, in memory or on disk, and says why on the status line.
    /// </summary>
    public bool SaveToLevel()
    {
        var level = LevelToEdit;
        if (level == null)
            return Fail("No level selected to edit.");
        if (!TryBuildRiddle(out var riddle, out int start, out string? problem))
            return problem == null ? false : Fail(problem);
        string? root = Catalogue?.Root;
        if (root == null)
            return Fail("The catalogue was not read from a content folder, so there is no level file to save into.");

        var oldRiddle = level.SerializedRiddle;
        int oldStart = level.StartingVertex;
        var oldPrefab = level.ShapePrefab;
        var oldModel = level.ModelName;
        level.SerializedRiddle = riddle;
        level.StartingVertex = start;
        if (Selection != null && Selection.ModelChanged)
        {
            level.ShapePrefab = Selection.CurrentPrefab;
            level.ModelName = Selection.CurrentModelName;
        }
        try
        {
            RecordFiles.WriteLevel(root, level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            level.SerializedRiddle = oldRiddle;
            level.StartingVertex = oldStart;
            level.ShapePrefab = oldPrefab;
            level.ModelName = oldModel;
            return Fail($"The level file could not be written ({e.Message}); the level is as it was.");
        }
        Selection?.CommitModel(level);
        m_PlacedPrefab = level.ShapePrefab;
        Status?.Show($"Saved {Describe(level)}: {WorkArea!.EdgeCount} edges from vertex {start}, in {Path.Combine(ContentCatalogue.LevelsFolder, level.Name + ".json")}.");
        return true;
    }

    private bool Fail(string message)
    {
        Status?.Show(message, isError: true);
        if (Status == null)
            Log.Error("Designer: " + message);
        return false;
    }

    /// <summary>
    /// The riddle bytes of the work area, walked from the active vertex. False with the message for the author when
    /// the design cannot be stored (a null message: nothing to store, an empty work area).
    /// </summary>
    public bool TryBuildRiddle(out byte[] riddle, out int startingVertex, out string? problem)
    {
        riddle = [];
        startingVertex = -1;
        problem = null;
        var area = WorkArea;
        if (area == null)
            return false;
        if (area.ActiveVertex == null)
        {
            problem = "No starting vertex selected. Please select starting vertex before saving.";
            return false;
        }
        if (area.VertexCount == 0)
            return false;
        var vertices = area.Vertices;
        int start = vertices.IndexOf(area.ActiveVertex);
        bool anyOdd = vertices.Exists(v => v.IsOdd);
        if (anyOdd && !area.ActiveVertex.IsOdd)
        {
            problem = "The starting vertex must be one of the two odd (yellow) vertices.";
            return false;
        }
        if (area.EdgeCount == 0)
        {
            problem = "The design has no edges to draw.";
            return false;
        }

        var path = StrokeToSave(area, vertices, start, out bool heuristicWrong, out string? reason);
        if (path == null)
        {
            problem = "The starting vertex is invalid! Please select a correct one to save." + (reason != null ? " " + reason : "");
            return false;
        }
        if (!TryHiddenRegions(area, vertices, path, out var hidden, out problem))
            return false;
        try
        {
            riddle = [.. ShapeData.SerializeShapeData(vertices, path, hidden, start, area.GetViewportCoordInWorkArea)];
        }
        catch (ArgumentException e)
        {
            problem = "The design cannot be stored as a level: " + e.Message.Split(" (Parameter")[0];
            return false;
        }
        if (heuristicWrong)
            Status?.Show("The quick solver found no stroke from this vertex; the exact check's stroke is saved.");
        startingVertex = start;
        return true;
    }

    /// <summary>
    /// The stroke the riddle stores: the edges in the order they were drawn when that order is itself a stroke
    /// from the start (a loaded level keeps its own walk), else the solver's, else the exact check's. Every
    /// candidate must play through with the move rules of play. Null when no stroke from the start exists.
    /// </summary>
    private static List<ShapeEdge>? StrokeToSave(DesignerWorkArea area, List<ShapeVertex> vertices, int start, out bool heuristicWrong, out string? reason)
    {
        heuristicWrong = false;
        reason = null;
        var inOrder = new List<ShapeEdge>(area.Edges);
        if (IsStroke(inOrder, vertices[start]) && OneStrokeCheck.PlaysThrough(inOrder, vertices, start))
            return inOrder;
        var solved = ShapeSolver.FindEulerPath(start, vertices, new Dictionary<ShapeEdge, bool>(ReferenceEqualityComparer.Instance));
        if (solved.Count == area.EdgeCount && IsStroke(solved, vertices[start]) && OneStrokeCheck.PlaysThrough(solved, vertices, start))
            return solved;
        var exact = OneStrokeCheck.CheckFrom(area.Edges, vertices, start);
        if (!exact.Drawable)
        {
            reason = exact.Reason;
            return null;
        }
        heuristicWrong = true;
        return exact.Stroke;
    }

    /// <summary>Each edge touches the vertex reached so far and one-way edges go their way; every edge once.</summary>
    private static bool IsStroke(List<ShapeEdge> path, ShapeVertex start)
    {
        var seen = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        var at = start;
        foreach (var edge in path)
        {
            if (!seen.Add(edge) || (edge.Vertices[0] != at && edge.Vertices[1] != at) || (edge.IsOneDirectional && edge.Vertices[0] != at))
                return false;
            at = edge.GetOtherVertex(at);
        }
        return true;
    }

    /// <summary>
    /// The hidden regions as the level will number them: faces of the graph rebuilt in the stored walk's order,
    /// matched to the regions marked in the last triangulation by their corners.
    /// </summary>
    private static bool TryHiddenRegions(DesignerWorkArea area, List<ShapeVertex> vertices, List<ShapeEdge> path,
        out List<int> hidden, out string? problem)
    {
        hidden = [];
        problem = null;
        var marked = area.HiddenRegionIndices();
        if (marked.Count == 0)
            return true;
        var index = new Dictionary<ShapeVertex, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < vertices.Count; i++)
            index[vertices[i]] = i;

        // The level's own graph: edges in walk order, each listed by its two vertices in that order.
        var rebuilt = new List<ShapeVertex>(vertices.Count);
        foreach (var v in vertices)
            rebuilt.Add(new ShapeVertex { PositionInViewport = v.PositionInViewport });
        var rebuiltEdges = new List<ShapeEdge>(path.Count);
        foreach (var edge in path)
        {
            var copy = new ShapeEdge();
            copy.Vertices[0] = rebuilt[index[edge.Vertices[0]]];
            copy.Vertices[1] = rebuilt[index[edge.Vertices[1]]];
            copy.Vertices[0].Edges.Add(copy);
            copy.Vertices[1].Edges.Add(copy);
            rebuiltEdges.Add(copy);
        }
        IndexedEdge.ExtractShapesAndEdges(rebuiltEdges, rebuilt, out _, out var faces, out _);
        var keys = faces.ConvertAll(face => Key(face.ConvertAll(e => e.FromVertex)));
        foreach (int region in marked)
        {
            string key = Key([.. area.ClosedRegions[region].VertexIndices]);
            int face = keys.IndexOf(key);
            if (face < 0)
            {
                problem = "A hidden region belongs to an older shape: press Retriangulate and mark the hidden regions again.";
                return false;
            }
            hidden.Add(face);
        }
        hidden.Sort();
        return true;
    }

    private static string Key(List<int> vertexIndices)
    {
        vertexIndices.Sort();
        return string.Join(",", vertexIndices);
    }

    // ---- design files ----

    /// <summary>Design files hold the design text; picking a file is the designer's own file list.</summary>
    public void SaveToFile() => SaveDesign(m_LastShapeName);

    public void LoadFromFile() => LoadDesign(m_LastShapeName);

    public static bool IsUsableName(string name) => ContentLoader.IsAssetName(name);

    public string DesignPath(string name, string extension) => Path.Combine(DesignsPath, name + extension);

    public bool SaveDesign(string name)
    {
        if (WorkArea == null)
            return false;
        if (!IsUsableName(name))
            return Fail($"\"{name}\" cannot be a file name: use letters, digits, '_', '-' and '.'.");
        LastShapeName = name;
        string path = DesignPath(name, DesignFiles.DesignExtension);
        try
        {
            RecordFiles.ReplaceAtomically(path, System.Text.Encoding.UTF8.GetBytes(WorkArea.SerializeState()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"The design could not be saved ({e.Message}).");
        }
        Status?.Show($"Saved the design as {Path.Combine(DesignsFolder, name + DesignFiles.DesignExtension)}.");
        return true;
    }

    public bool LoadDesign(string name)
    {
        if (WorkArea == null)
            return false;
        if (!IsUsableName(name))
            return Fail($"\"{name}\" cannot be a file name: use letters, digits, '_', '-' and '.'.");
        string path = DesignPath(name, DesignFiles.DesignExtension);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"The design {name} could not be read ({e.Message}).");
        }
        try
        {
            WorkArea.DeserializeState(DesignerWorkArea.SplitLines(text));
        }
        catch (DesignTextException e)
        {
            return Fail($"The design {name} is damaged and was not loaded: {e.Message}");
        }
        LastShapeName = name;
        Status?.Show($"Loaded the design {name}: {WorkArea.VertexCount} vertices, {WorkArea.EdgeCount} edges. Choose a starting vertex before saving."
                     + (WorkArea.HeuristicMessage is { } note ? " " + note : ""));
        return true;
    }

    // ---- exports ----

    public bool ExportSvg()
    {
        if (WorkArea == null)
            return false;
        if (!IsUsableName(m_LastShapeName))
            return Fail($"\"{m_LastShapeName}\" cannot be a file name: use letters, digits, '_', '-' and '.'.");
        string path = DesignPath(m_LastShapeName, ".svg");
        try
        {
            string svg = new SvgExporter().PrepareSvgTextForShape(WorkArea.Edges, WorkArea.Vertices);
            RecordFiles.ReplaceAtomically(path, System.Text.Encoding.UTF8.GetBytes(svg));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"The SVG could not be written ({e.Message}).");
        }
        Status?.Show($"Exported {Path.Combine(DesignsFolder, m_LastShapeName + ".svg")}.");
        return true;
    }

    /// <summary>Renders the model and the design into designs/NAME.png.</summary>
    public bool ExportPng()
    {
        if (WorkArea == null || ModelCamera == null)
            return false;
        if (!IsUsableName(m_LastShapeName))
            return Fail($"\"{m_LastShapeName}\" cannot be a file name: use letters, digits, '_', '-' and '.'.");
        string file = DesignsFolder + "/" + m_LastShapeName + ".png";
        try
        {
            using var export = DesignPicture.Prepare(this);
            new DesignBitmapExporter().ShareScreenshotWithText(file, () => Status?.Show($"Exported {file}."), export.Camera);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"The PNG could not be written ({e.Message}).");
        }
        return true;
    }
}
