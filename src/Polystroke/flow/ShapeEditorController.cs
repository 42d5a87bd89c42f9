using System.Collections;
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Presentation;
using Tween = Polystroke.Engine.Tween;

namespace Polystroke.Flow;

/// <summary>
/// Puts a level into the freshly loaded game scene: places its model, and at the end of the frame, once the
/// model stands where it should, has its riddle built into the playable shape over it. Also carries the
/// authoring operations of the level-editing controls.
/// </summary>
public class ShapeEditorController : Component, ILevelDataLoader
{
    /// <summary>Seconds the message about a level that cannot be played stays up.</summary>
    public const float LoadErrorNoticeSeconds = 4f;

    private static readonly InstanceSlot<ShapeEditorController> s_ActiveInstance = new();

    /// <summary>Shown with the message when a level cannot be played (optional; not a child of this object).</summary>
    public GameObject? LoadErrorNotice;
    public Text? LoadErrorText;

    private int m_CurrentLevelNumber;
    private string? m_LastLoadError;
    private Tween? m_NoticeTween;

    public static ShapeEditorController? ActiveInstance => s_ActiveInstance.Value;

    /// <summary>Raised with the message when a level's riddle is missing or refused.</summary>
    public static event Action<string>? LevelLoadFailed;

    public int CurrentLevelNumber => m_CurrentLevelNumber;

    /// <summary>The message of the last level that could not be played, or none.</summary>
    public string? LastLoadError => m_LastLoadError;

    public Template? CurrentPrefab => LevelAt(m_CurrentLevelNumber - 1)?.ShapePrefab;

    protected override void OnCreated() => s_ActiveInstance.Set(this);

    protected override void OnDestroyed()
    {
        m_NoticeTween?.Kill();
        s_ActiveInstance.Release(this);
    }

    protected override void OnUpdate()
    {
        // The editing tools under this object stay hidden in play.
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (child.ActiveSelf)
                child.SetActive(false);
        }
    }

    /// <summary>Loads level <paramref name="levelNum"/> (from 0) of the current package.</summary>
    public void LoadLevelData(int levelNum, bool viewOnly)
    {
        m_CurrentLevelNumber = levelNum + 1;
        var level = LevelAt(levelNum);
        if (level == null)
        {
            int count = LevelManager.Instance?.LevelList?.Levels.Count ?? 0;
            FailLoad($"There is no level {levelNum + 1} in this package ({count} levels).");
            return;
        }
        var presenter = ShapePresenter.ActiveInstance;
        if (presenter == null)
        {
            Log.Error($"ShapeEditorController: no shape presenter in the scene; {level} cannot be shown.");
            return;
        }
        presenter.Transform.Rotation = Quaternion.Identity;
        presenter.InitShape(level.ShapePrefab);
        var root = presenter.CurrentShapeRoot;
        if (root != null)
        {
            root.Transform.Position = level.ShapePosition;
            root.Transform.Rotation = UsableRotation(level.ShapeRotation);
            SetLayerRecursively(root, GameObject.HiddenLayer);
        }
        else if (level.ShapePrefab == null)
        {
            Log.Warning($"ShapeEditorController: {level} has no model.");
        }

        if (viewOnly)
            StartRoutine(ShowShapeAfterSingleFrame(root));
        else
            StartRoutine(RecalculateTrianglesAfterPhysicsUpdate(level));
    }

    public void OnLevelIndexChanged(int index) => m_CurrentLevelNumber = index + 1;

    public void OnLoadClicked() => LoadLevelData(m_CurrentLevelNumber - 1, false);

    /// <summary>Gives the current level another model (the model drop-down).</summary>
    public void OnShapePrefabChanged(Template? template)
    {
        var level = LevelAt(m_CurrentLevelNumber - 1);
        var presenter = ShapePresenter.ActiveInstance;
        if (level == null || presenter == null || ReferenceEquals(level.ShapePrefab, template))
            return;
        level.ShapePrefab = template;
        presenter.Transform.Rotation = Quaternion.Identity;
        presenter.InitShape(template);
        StartRoutine(RecalculateTrianglesAfterPhysicsUpdate(level));
    }

    /// <summary>Stores the model's placement and the current vertex as the level's start.</summary>
    public void OnSaveClicked()
    {
        var level = LevelAt(m_CurrentLevelNumber - 1);
        if (level == null)
            return;
        var root = ShapePresenter.ActiveInstance?.CurrentShapeRoot;
        if (root != null)
        {
            level.ShapePosition = root.Transform.Position;
            level.ShapeRotation = root.Transform.Rotation;
        }
        level.StartingVertex = ShapeUIController.ActiveInstance?.GetCurrentActiveVertexIndex() ?? -1;
    }

    /// <summary>Sets the layer of the object, then of each child in order, depth first.</summary>
    public static void SetLayerRecursively(GameObject obj, int layer)
    {
        obj.Layer = layer;
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
            SetLayerRecursively(transform.GetChild(i).GameObject, layer);
    }

    private IEnumerator ShowShapeAfterSingleFrame(GameObject? root)
    {
        yield return WaitForEndOfFrame.Instance;
        if (root != null && !root.IsDestroyedOrPending)
            SetLayerRecursively(root, 0);
    }

    /// <summary>At the end of the frame the model's transforms and bounds have settled: measure it and build the shape.</summary>
    private IEnumerator RecalculateTrianglesAfterPhysicsUpdate(LevelSettings level)
    {
        yield return WaitForEndOfFrame.Instance;
        var root = ShapePresenter.ActiveInstance?.CurrentShapeRoot;
        bool built = false;
        if (level.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hiddenPolygons, out var oneDirectionalEdges))
        {
            var overlay = ShapeOverlayController.ActiveInstance;
            if (overlay == null)
            {
                Log.Error($"ShapeEditorController: no shape overlay in the scene; {level} cannot be built.");
                yield break;
            }
            built = overlay.CreateDataFromLevel(vertices!, edges!, level.StartingVertex, hiddenPolygons ?? [], oneDirectionalEdges ?? []);
        }
        if (root != null && !root.IsDestroyedOrPending)
            SetLayerRecursively(root, 0);
        if (!built)
            FailLoad($"The level \"{level.Identifier ?? level.Name}\" cannot be played: its puzzle data is missing or damaged.");
    }

    /// <summary>A level that cannot be played: the message, and back to the level list.</summary>
    private void FailLoad(string message)
    {
        m_LastLoadError = message;
        Log.Error(message);
        if (LoadErrorText != null)
            LoadErrorText.Value = message;
        if (LoadErrorNotice != null)
        {
            LoadErrorNotice.SetActive(true);
            m_NoticeTween?.Kill();
            var notice = LoadErrorNotice;
            m_NoticeTween = Tween.DelayedCall(LoadErrorNoticeSeconds, () =>
            {
                if (!notice.IsDestroyedOrPending)
                    notice.SetActive(false);
            }).SetUpdate(true);
        }
        LevelLoadFailed?.Invoke(message);
        EventsDispatcher.ActiveInstance?.SwitchToLevelListView();
    }

    private static LevelSettings? LevelAt(int index)
    {
        var levels = LevelManager.Instance?.LevelList?.Levels;
        return levels != null && (uint)index < (uint)levels.Count ? levels[index] : null;
    }

    /// <summary>An unset rotation (all four zero) stands for no turn.</summary>
    private static Quaternion UsableRotation(Quaternion q) =>
        q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
}
