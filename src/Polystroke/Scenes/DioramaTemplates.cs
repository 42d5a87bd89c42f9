using System.Numerics;
using System.Text.Json;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// A package's diorama from its description in content/dioramas: a camera, a platform, one object per level
/// (named as the level's asset, hidden in the diorama view until the level is finished) and decorations,
/// all coloured meshes of content/models, on the diorama layer that only the diorama's own camera draws.
/// </summary>
public static class DioramaTemplates
{
    /// <summary>Layer of the diorama's pieces: the shape camera leaves it out.</summary>
    public const int DioramaLayer = 8;
    /// <summary>Above the shape cameras, below the interface.</summary>
    public const float CameraDepth = 5f;
    /// <summary>How far the zoom may go in, degrees of field of view.</summary>
    public const float ClosestFieldOfView = 34f;
    /// <summary>Room left on either side of the pieces when a narrow screen moves the camera back, in world units.</summary>
    public const float SideMargin = 0.4f;

    public sealed record Piece(string Name, string Model, string? Level, Vector3 Position, Vector3 EulerAngles, float Scale);

    public sealed record Description(string Name, Vector3 CameraPosition, Vector3 CameraEulerAngles, float FieldOfView,
        Piece? Base, IReadOnlyList<Piece> Objects, IReadOnlyList<Piece> Decorations);

    /// <summary>The template of one description file; a damaged file stops the content load with its name.</summary>
    public static Template Create(string name, string path)
    {
        var description = Read(path);
        var models = ReadModels(description, path);
        return new Template("Diorama " + name, () => Build(description, models));
    }

    /// <summary>The coloured mesh bytes of every piece, from content/models beside the description's folder.</summary>
    private static Dictionary<string, byte[]> ReadModels(Description description, string path)
    {
        string root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path))) ?? ".";
        var models = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var pieces = description.Objects.Concat(description.Decorations);
        if (description.Base != null)
            pieces = pieces.Prepend(description.Base);
        foreach (var piece in pieces)
        {
            if (models.ContainsKey(piece.Model))
                continue;
            if (!ContentLoader.IsAssetName(piece.Model))
                throw new ContentLoadException(path, $"the model name \"{piece.Model}\" of {piece.Name} cannot be a file name.");
            string file = ContentCatalogue.ModelPath(root, piece.Model);
            if (!File.Exists(file))
                throw new ContentLoadException(file, "the file is missing (named in " + path + ").");
            var bytes = File.ReadAllBytes(file);
            if (Models.ColoredMeshContainer.FindDamage(bytes) is { } damage)
                throw new ContentLoadException(file, damage);
            models[piece.Model] = bytes;
        }
        return models;
    }

    public static Description Read(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            var camera = root.GetProperty("Camera");
            return new Description(
                root.TryGetProperty("Name", out var n) ? n.GetString() ?? "" : Path.GetFileNameWithoutExtension(path),
                Vector(camera, "Position"), Vector(camera, "EulerAngles"),
                camera.TryGetProperty("FieldOfView", out var fov) ? fov.GetSingle() : 50f,
                root.TryGetProperty("Base", out var b) ? ReadPiece(b) : null,
                Pieces(root, "Objects"), Pieces(root, "Decorations"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            throw new ContentLoadException(path, "the diorama description cannot be read: " + e.Message, e);
        }
    }

    private static List<Piece> Pieces(JsonElement root, string property)
    {
        var list = new List<Piece>();
        if (root.TryGetProperty(property, out var array))
            foreach (var item in array.EnumerateArray())
                list.Add(ReadPiece(item));
        return list;
    }

    private static Piece ReadPiece(JsonElement e) => new(
        e.GetProperty("Name").GetString() ?? throw new FormatException("a piece without a name"),
        e.GetProperty("Model").GetString() ?? throw new FormatException("a piece without a model"),
        e.TryGetProperty("Level", out var level) ? level.GetString() : null,
        Vector(e, "Position"), e.TryGetProperty("EulerAngles", out _) ? Vector(e, "EulerAngles") : Vector3.Zero,
        e.TryGetProperty("Scale", out var scale) ? scale.GetSingle() : 1f);

    private static Vector3 Vector(JsonElement e, string property)
    {
        var v = e.GetProperty(property);
        if (v.GetArrayLength() != 3)
            throw new FormatException(property + " needs three numbers");
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }

    /// <summary>The diorama's objects, built inactive and activated whole.</summary>
    public static GameObject Build(Description description, IReadOnlyDictionary<string, byte[]> models)
    {
        var catalogue = GameScenes.Catalogue;
        var root = new GameObject("Diorama " + description.Name) { Layer = DioramaLayer };
        root.SetActive(false);
        var controller = root.AddComponent<DioramaController>();

        var cameraObject = new GameObject("DioramaCamera") { Layer = DioramaLayer };
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = description.CameraPosition;
        cameraObject.Transform.LocalEulerAngles = description.CameraEulerAngles;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = description.FieldOfView;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;
        camera.Depth = CameraDepth;
        camera.CullingMask = 1 << DioramaLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky(catalogue, description.Name);
        controller.DioramaCamera = camera;

        var pieces = new List<GameObject>();
        if (description.Base != null && Place(root, description.Base, models) is { } platform)
            pieces.Add(platform);
        foreach (var piece in description.Objects)
        {
            var obj = Place(root, piece, models);
            if (obj == null)
                continue;
            pieces.Add(obj);
            if (piece.Level != null)
            {
                LevelSettings? level = null;
                if (catalogue?.Levels.TryGetValue(piece.Level, out level) != true)
                    Log.Warning($"The diorama {description.Name} names the level {piece.Level}, which the catalogue does not hold.");
                var require = obj.AddComponent<RequireLevelCompletion>();
                require.RequiredLevel = level;
            }
        }
        foreach (var piece in description.Decorations)
            if (Place(root, piece, models) is { } obj)
                pieces.Add(obj);

        FitNarrowScreen(cameraObject.Transform, camera, pieces);
        // Added after the camera's placement is final: the controller measures the opening view at creation.
        var orbit = new DioramaCameraController { m_MinFOV = MathF.Min(ClosestFieldOfView, description.FieldOfView) };
        cameraObject.AddComponent(orbit);
        root.SetActive(true);
        return root;
    }

    private static GameObject? Place(GameObject root, Piece piece, IReadOnlyDictionary<string, byte[]> models)
    {
        if (!models.TryGetValue(piece.Model, out var bytes))
        {
            Log.Error($"The diorama piece {piece.Name} names the model {piece.Model}, which the content does not hold.");
            return null;
        }
        DecodedModels.OfHost.Decode(piece.Model, bytes);
        var obj = SceneTemplates.Model(piece.Model, bytes).Instantiate(root.Transform);
        obj.Name = piece.Name;
        obj.Layer = DioramaLayer;
        obj.Transform.LocalPosition = piece.Position;
        obj.Transform.LocalEulerAngles = piece.EulerAngles;
        obj.Transform.LocalScale = new Vector3(piece.Scale);
        Recolour(obj);
        return obj;
    }

    /// <summary>Shows the piece in the current profile's colours, on a copy of its mesh when any colour changes.</summary>
    private static void Recolour(GameObject obj)
    {
        var coloring = MeshColoring.ActiveInstance;
        var filter = obj.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (coloring == null || mesh == null)
            return;
        var colours = mesh.Colors;
        bool changed = false;
        for (int i = 0; i < colours.Length; i++)
        {
            var mapped = coloring.MapColor(colours[i]);
            if (mapped != colours[i])
            {
                colours[i] = mapped;
                changed = true;
            }
        }
        if (changed)
            filter!.Mesh!.Colors = colours;
    }

    /// <summary>
    /// On a screen too narrow for the whole platform at the description's field of view, the camera steps back
    /// along its view until the pieces fit across, as the description's camera shows them on a landscape screen.
    /// </summary>
    private static void FitNarrowScreen(Transform cameraTransform, Camera camera, List<GameObject> pieces)
    {
        if (pieces.Count == 0 || Screen.Width <= 0 || Screen.Height <= 0)
            return;
        var forward = cameraTransform.Forward;
        var position = cameraTransform.Position;
        if (forward.Y > -1e-4f)
            return;
        float t = -position.Y / forward.Y;
        var target = position + forward * t;
        float halfWidth = 0f;
        foreach (var piece in pieces)
        {
            if (piece.GetComponent<MeshRenderer>() is not { } renderer)
                continue;
            var b = renderer.Bounds;
            halfWidth = MathF.Max(halfWidth, MathF.Max(MathF.Abs(b.Min.X - target.X), MathF.Abs(b.Max.X - target.X)));
        }
        float aspect = (float)Screen.Width / Screen.Height;
        float across = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * aspect;
        float needed = (halfWidth + SideMargin) / across;
        if (needed > t)
            cameraTransform.Position = target - forward * needed;
    }

    /// <summary>The clear colour behind the diorama: its package's badge colour, much lightened.</summary>
    private static Color Sky(ContentCatalogue? catalogue, string dioramaName)
    {
        var badge = catalogue?.Packages.Values.FirstOrDefault(p => p.DioramaName == dioramaName)?.BadgeColor ?? new Color(0.45f, 0.6f, 0.75f, 1f);
        const float light = 0.78f;
        return new Color(badge.r + (1f - badge.r) * light, badge.g + (1f - badge.g) * light, badge.b + (1f - badge.b) * light, 1f);
    }
}
