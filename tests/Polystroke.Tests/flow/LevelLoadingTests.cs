/*
 * Takes levels from their settings to a playable shape inside a headless scene and checks what the
 * scene holds after a given number of frames. Each test builds its own scene, starts a load
 * through the loader or through progression, steps the host and then reads the model root, the
 * overlay's masks and the shape data. The stepping matters: the load call places the model at
 * once, but the model becomes visible and the shape playable only in a later frame. Refused
 * riddles, saving and changing the model go through the same loader.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Tests.Presentation;
using Polystroke.Tests.Views;
using Polystroke.Views;

namespace Polystroke.Tests.Flow;

public class LevelLoadingTests
{
    /// <summary>
    /// Walks the tree parent first and lazily, so each assertion that calls it again reads the
    /// layers as they are at that moment, not as they were at an earlier call.
    /// </summary>
    private static IEnumerable<GameObject> SelfAndDescendants(GameObject obj)
    {
        yield return obj;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            foreach (var d in SelfAndDescendants(obj.Transform.GetChild(i).GameObject))
                yield return d;
    }

    [Fact]
    public void A_catalogue_level_becomes_a_playable_shape_with_one_mask_per_triangle_over_its_placed_model()
    {
        var level = LevelScene.NewLevel(LevelScene.Pentagon(), startingVertex: 2);
        level.ShapePosition = new Vector3(0.5f, -0.25f, 0f);
        using var scene = new LevelScene(level);

        // The argument counts levels from 0 while CurrentLevelNumber counts from 1, so loading 0
        // must report 1.
        scene.Loader.LoadLevelData(0, false);
        Assert.Equal(1, scene.Loader.CurrentLevelNumber);
        Assert.Same(level.ShapePrefab, scene.Loader.CurrentPrefab);
        var root = scene.Presenter.CurrentShapeRoot!;
        Assert.Same(scene.Presenter.PivotTransform, root.Transform.Parent);
        Assert.Equal(level.ShapePosition, root.Transform.Position);
        // Out of sight while it settles.
        Assert.All(SelfAndDescendants(root), o => Assert.Equal(GameObject.HiddenLayer, o.Layer));
        Assert.False(scene.Overlay.ShapeLoaded);

        scene.Step();
        Assert.All(SelfAndDescendants(root), o => Assert.Equal(0, o.Layer));
        Assert.True(scene.Overlay.ShapeLoaded);
        var shape = scene.Shape;
        Assert.Equal(5, shape.ShapeVertices.Count);
        Assert.Equal(5, shape.ShapeEdges.Count);
        Assert.Equal(3, shape.ShapeTriangles.Count);
        Assert.Equal(3, scene.Overlay.Transform.ChildCount);
        // Compares two sequences, so it also fixes the order: the masks must come in the same
        // order as the shape's triangles, not merely match them in number.
        Assert.Equal(shape.ShapeTriangles, scene.Masks.Select(m => m.TriangleSettings));
        Assert.All(scene.Masks, m => Assert.True(m.StretchToFixInternalEdges));
        Assert.Equal(2, scene.ShapeUI.GetCurrentActiveVertexIndex());

        // The model decoded from its bytes; riddle fractions land on its box (1 × 1.3, no padding needed).
        var container = root.GetComponent<ColoredMeshContainer>()!;
        Assert.True(container.IsLoaded);
        Assert.Equal(6, root.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        var first = shape.ShapeVertices[0].PositionInWorld;
        // The box is centred on the shape position, so its left edge lies at 0.5 - 0.5 = 0 and its
        // lower edge at -0.25 - 0.65 = -0.9. Vertex 0 sits 25/255 of the way along each side,
        // which gives about x = 0.098 and y = -0.9 + 0.127 = -0.773.
        Assert.Equal(0.5f - 0.5f + 25f / 255f, first.X, 4);
        Assert.Equal(-0.25f - 0.65f + 25f / 255f * 1.3f, first.Y, 4);
        // Viewport positions agree with the camera that shows the model.
        var seen = scene.Camera.WorldToViewportPoint(first);
        Assert.Equal(seen.X, shape.ShapeVertices[0].PositionInViewport.X, 4);
        Assert.Equal(seen.Y, shape.ShapeVertices[0].PositionInViewport.Y, 4);
    }

    [Fact]
    public void Progression_loads_the_level_after_each_scene_load_and_a_saved_game_restart_restores_its_state()
    {
        var level = LevelScene.NewLevel(LevelScene.SplitSquare());
        using var scene = new LevelScene(level, asGameScene: true);
        scene.Step(2);
        Assert.True(scene.Overlay.ShapeLoaded);
        Assert.Equal(0, scene.ShapeUI.GetCurrentActiveVertexIndex());

        // Close the lower face (0-1, 1-2, the diagonal back to 0) and let it open.
        foreach (int v in new[] { 1, 2, 0 })
            Assert.True(scene.MoveTo(v));
        scene.StepSeconds(0.6);
        // ToList reads the flags now, before the reload; a lazy query would read them only when
        // the assertion runs, after the scene has been replaced.
        var active = scene.Shape.ShapeEdges.Select(e => e.IsActive).ToList();
        var hidden = scene.Shape.ShapeEdges.Select(e => e.IsHidden).ToList();
        // Guards the comparison further down: if no edge were hidden yet, a restore that forgot
        // hidden edges would pass unnoticed.
        Assert.Contains(true, hidden);
        var oldOverlay = scene.Overlay;
        // Setting the saved game only stores the text; the scene reload that restores it is asked
        // for by the next call and happens in the frames stepped after it.
        scene.Levels.SetSaveGame(ShapeUIController.SerializeStateToSave(scene.Shape, level));
        scene.Levels.LoadSavedGame();
        scene.Step(3);

        Assert.True(oldOverlay.IsDestroyed);
        Assert.True(scene.Overlay.ShapeLoaded);
        Assert.Equal(active, scene.Shape.ShapeEdges.Select(e => e.IsActive));
        Assert.Equal(hidden, scene.Shape.ShapeEdges.Select(e => e.IsHidden));
        Assert.Equal(0, scene.ShapeUI.GetCurrentActiveVertexIndex());
        // The face finished in the saved game counts as finished in the first frame and is swept open.
        Assert.Single(scene.Masks, m => !m.IsMasked);
        Assert.Single(scene.Masks, m => m.RevealMaskDirector != null);
    }

    [Fact]
    public void Reloading_the_same_level_replaces_the_masks()
    {
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.Pentagon()));
        scene.LoadLevel();
        // The list keeps hold of the first load's masks, so that after the reload they can be
        // checked as destroyed and as absent from the new set. A child count of 3 alone could not
        // tell replaced masks from reused ones.
        var oldMasks = scene.Masks.ToList();
        scene.Loader.OnLoadClicked();
        scene.Step(2);
        Assert.Equal(1, scene.Loader.CurrentLevelNumber);
        Assert.Equal(3, scene.Overlay.Transform.ChildCount);
        Assert.All(oldMasks, m => Assert.True(m.IsDestroyed));
        Assert.Empty(scene.Masks.Intersect(oldMasks));
    }

    [Fact]
    public void A_level_opened_only_for_its_model_builds_no_shape_and_shows_the_model_after_one_frame()
    {
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.Pentagon()));
        scene.Loader.LoadLevelData(0, true);
        var root = scene.Presenter.CurrentShapeRoot!;
        Assert.Equal(GameObject.HiddenLayer, root.Layer);
        scene.Step();
        Assert.Equal(0, root.Layer);
        // Two more frames go by before the checks, so that a shape built late would still be
        // caught.
        scene.Step(2);
        Assert.False(scene.Overlay.ShapeLoaded);
        Assert.Null(scene.ShapeUI.ShapeData);
        Assert.Empty(scene.Masks);
    }

    /// <summary>
    /// Three ways a riddle can be unusable: no bytes, bytes that do not decode, and a well-formed
    /// riddle whose second edge runs from 9 to 0 although its three vertices are numbered 0 to 2.
    /// </summary>
    public static TheoryData<string, byte[]?> RefusedRiddles => new()
    {
        { "missing", null },
        { "damaged", [0x00] },
        { "edge to a vertex it does not have", LevelScene.Riddle([(0, 0), (255, 0), (128, 255)], [0, 1, 9, 0]) },
    };

    [Theory]
    [MemberData(nameof(RefusedRiddles))]
    public void A_refused_riddle_gives_a_clear_message_and_the_level_list(string what, byte[]? riddle)
    {
        var level = LevelScene.NewLevel(riddle!);
        using var scene = new LevelScene(level);
        var views = new GameObject("Views");
        // The parent stays inactive until both child views and the controller are attached, so
        // that the menu is complete when it is switched on.
        views.SetActive(false);
        foreach (var type in new[] { ViewType.ChooseDioramaView, ViewType.LevelListView })
        {
            var child = new GameObject(type.ToString());
            child.Transform.SetParent(views.Transform, false);
            child.AddComponent(new RecordingView { Type = type, ScreenType = ViewScreenType.Universal });
        }
        scene.Events.MenuViews = views.AddComponent<MenuViewsController>();
        views.SetActive(true);
        scene.Step();

        string? reported = null;
        void OnFailed(string message) => reported = message;
        // The event is static, so the handler is taken off again in the finally block; left
        // attached, it would outlive this test and hear the failures of others.
        ShapeEditorController.LevelLoadFailed += OnFailed;
        using var log = new LogCapture();
        try
        {
            scene.LoadLevel();
            // The refusal starts a switch to the level list that takes several frames, and the
            // current view is checked only once that switch is over.
            scene.Host.RunUntil(() => !scene.Events.MenuViews.InViewSwitch);
        }
        finally
        {
            ShapeEditorController.LevelLoadFailed -= OnFailed;
        }

        Assert.False(scene.Overlay.ShapeLoaded, what);
        Assert.Null(scene.ShapeUI.ShapeData);
        // One refusal has to show in three places: the loader's last error, the static event with
        // the very same text, and the error log. Each names the level, T01.
        Assert.Contains("\"T01\" cannot be played", scene.Loader.LastLoadError);
        Assert.Equal(scene.Loader.LastLoadError, reported);
        Assert.Contains(log.Errors, e => e.Contains("T01"));
        Assert.Equal(ViewType.LevelListView, scene.Events.CurrentViewType);
        // The model is not left hidden on the work layer.
        Assert.Equal(0, scene.Presenter.CurrentShapeRoot!.Layer);
    }

    /// <summary>
    /// In the first case the moves lead from 0 over 1 to 2, so 2 is stored as the new start. In the
    /// second nothing is drawn and the start of -1 has to come back as -1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2 }, 2)]
    [InlineData(-1, new int[0], -1)]
    public void Saving_stores_the_placement_and_the_current_vertex_as_the_start(int start, int[] moves, int stored)
    {
        var level = LevelScene.NewLevel(LevelScene.Pentagon(), startingVertex: start);
        using var scene = new LevelScene(level);
        scene.LoadLevel();
        foreach (int v in moves)
            Assert.True(scene.MoveTo(v));
        // The model is moved directly in the scene; the level settings learn of the new position
        // only through the save that follows.
        scene.Presenter.CurrentShapeRoot!.Transform.Position = new Vector3(0.1f, 0.2f, 0.3f);
        scene.Loader.OnSaveClicked();
        Assert.Equal(stored, level.StartingVertex);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), level.ShapePosition);
    }

    [Fact]
    public void Choosing_the_same_model_again_does_nothing_and_another_one_replaces_it()
    {
        var level = LevelScene.NewLevel(LevelScene.Pentagon());
        using var scene = new LevelScene(level);
        scene.LoadLevel();
        var root = scene.Presenter.CurrentShapeRoot;
        // Frames are stepped after this call as well, so an unwanted reload would have time to
        // replace the root before it is compared.
        scene.Loader.OnShapePrefabChanged(level.ShapePrefab);
        scene.Step(2);
        Assert.Same(root, scene.Presenter.CurrentShapeRoot);

        var wider = LevelScene.RectangleModel(2f, 1f);
        scene.Loader.OnShapePrefabChanged(wider);
        scene.Step(2);
        // The choice is written into the level settings too, so later loads of this level use the
        // new model.
        Assert.Same(wider, level.ShapePrefab);
        Assert.NotSame(root, scene.Presenter.CurrentShapeRoot);
        Assert.True(root!.IsDestroyed);
        Assert.True(scene.Overlay.ShapeLoaded);
    }

    /// <summary>
    /// A1 is a grandchild of the root, so the check fails if the layer reaches only the direct
    /// children.
    /// </summary>
    [Fact]
    public void Layers_are_set_on_the_object_and_then_its_children_depth_first()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var a = new GameObject("A");
        a.Transform.SetParent(root.Transform, false);
        var a1 = new GameObject("A1");
        a1.Transform.SetParent(a.Transform, false);
        var b = new GameObject("B");
        b.Transform.SetParent(root.Transform, false);
        ShapeEditorController.SetLayerRecursively(root, 10);
        Assert.All(new[] { root, a, a1, b }, o => Assert.Equal(10, o.Layer));
    }

    [Fact]
    public void The_editing_tools_under_the_loader_stay_hidden_in_play()
    {
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.Pentagon()));
        // The tool is attached after the scene has been built, and a single frame must be enough
        // for it to be switched off.
        var tool = new GameObject("LevelDropDown");
        tool.Transform.SetParent(scene.Loader.Transform, false);
        scene.Step();
        Assert.False(tool.ActiveSelf);
    }
}
