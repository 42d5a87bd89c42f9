using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;

namespace Polystroke.Construction;

/// <summary>
/// Builds the level's playable shape over its model: the graph from the riddle, one reveal mask per
/// triangle, the saved game if one is pending, and hands the result to the move shapeUI.
/// </summary>
public class ShapeOverlayController : Component
{
    private static readonly InstanceSlot<ShapeOverlayController> s_ActiveInstance = new();

    /// <summary>Template of one reveal mask; it must carry a <see cref="MaskingTriangleController"/>.</summary>
    public Template? MaskingTrianglePrefab;

    /// <summary>Set once a shape has been built; vertex picking ignores clicks until then.</summary>
    public bool ShapeLoaded;

    private UILineRenderer? m_LineRenderer;
    private List<TriangleWithColor> m_CurrentTriangles = new();
    private readonly List<MaskingTriangleController> m_Masks = new();
    private ShapeData? m_ShapeData;

    public static ShapeOverlayController? ActiveInstance => s_ActiveInstance.Value;

    /// <summary>The shape of the last successful build.</summary>
    public ShapeData? CurrentShapeData => m_ShapeData;

    internal IReadOnlyList<TriangleWithColor> CurrentTriangles => m_CurrentTriangles;
    internal IReadOnlyList<MaskingTriangleController> Masks => m_Masks;
    internal UILineRenderer? LineRenderer => m_LineRenderer;

    protected override void OnCreated()
    {
        m_LineRenderer = GetComponent<UILineRenderer>();
        s_ActiveInstance.Set(this);
    }

    protected override void OnDestroyed()
    {
        s_ActiveInstance.Release(this);
    }

    /// <summary>
    /// Builds the shape from a level's riddle arrays. False (with an error logged, and the previous shape left
    /// in place) when the model or the riddle gives nothing to build.
    /// </summary>
    public bool CreateDataFromLevel(Vector2[] vertices, int[][] edges, int startingVertexIndex, int[] hiddenPolygons, int[] oneDirectionalEdges)
    {
        var levels = LevelManager.Instance;
        var level = levels?.CurrentLevel;
        string levelName = level?.Identifier ?? level?.Name ?? "(no level)";
        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Error($"Level \"{levelName}\": there is no main camera to place the shape with");
            return false;
        }
        var box = ModelBox.FromModel(ModelMeshes());
        var shape = LevelShapeBuilder.Build(vertices, edges, hiddenPolygons, oneDirectionalEdges, box, camera.WorldToViewportPoint, levelName);
        if (shape == null)
            return false;

        m_CurrentTriangles = shape.Data.ShapeTriangles;

        var transform = Transform;
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).GameObject;
            // The old masks go at the end of the frame; out of this object now, they draw nothing more.
            child.SetActive(false);
            child.Transform.SetParent(null, false);
            GameObject.Destroy(child);
        }
        CreateTrianglesControllers(level?.ExpandMaskingTriangles ?? true, shape.HiddenAreas);

        var data = shape.Data;
        m_ShapeData = data;
        var hiddenEdges = new List<int>(30);
        string? saveGame = levels?.CurrentSaveGame;
        if (!string.IsNullOrEmpty(saveGame))
        {
            ShapeUIController.DeserializeStateFromSave(data, level, saveGame, ref startingVertexIndex);
            for (int i = 0; i < data.ShapeEdges.Count; i++)
            {
                if (data.ShapeEdges[i].IsHidden)
                    hiddenEdges.Add(i);
            }
        }

        var shapeUI = ShapeUIController.ActiveInstance;
        if (shapeUI != null)
        {
            shapeUI.RefreshData(data, startingVertexIndex, hiddenEdges);
            shapeUI.UpdateEdgeVisibility();
        }
        ShapeLoaded = true;
        return true;
    }

    /// <summary>One mask per triangle; the masks of a hidden polygon follow the mask of its first triangle.</summary>
    private void CreateTrianglesControllers(bool stretch, List<List<TriangleWithColor>> hiddenAreas)
    {
        m_Masks.Clear();
        if (MaskingTrianglePrefab == null)
        {
            Log.Error("ShapeOverlayController: the mask template is not set; the picture stays uncovered.");
            return;
        }
        var directors = new Dictionary<TriangleWithColor, MaskingTriangleController>(hiddenAreas.Count, ReferenceEqualityComparer.Instance);
        foreach (var triangle in m_CurrentTriangles)
        {
            var obj = MaskingTrianglePrefab.Instantiate(Transform, false);
            var mask = obj.GetComponent<MaskingTriangleController>() ?? obj.AddComponent<MaskingTriangleController>();
            mask.StretchToFixInternalEdges = stretch;
            mask.SetTriangle(triangle);
            if (triangle.HiddenTriangleSupervisor is { } supervisor)
            {
                if (!directors.TryGetValue(supervisor, out var director))
                {
                    director = mask;
                    directors[supervisor] = mask;
                }
                mask.SetHiddenDirector(director);
            }
            m_Masks.Add(mask);
        }
    }

    /// <summary>The meshes of the level's model with their placement in the world.</summary>
    private static IEnumerable<(Vector3[] Vertices, Matrix4x4 LocalToWorld)> ModelMeshes()
    {
        var root = ShapePresenter.ActiveInstance?.CurrentShapeRoot;
        if (root == null || root.IsDestroyed)
            yield break;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is { } mesh)
                yield return (mesh.Vertices, filter.Transform.LocalToWorldMatrix);
        }
    }
}
