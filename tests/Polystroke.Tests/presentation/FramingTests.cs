/*
 * Checks how the shape camera frames a model and how the presenter turns and shrinks it after
 * success. ShowModel loads a level for viewing, with no riddle, so a test depends on the model's
 * size, its place and the screen's shape alone. Success is reported through
 * ReportViewModelStarted, after which the tests step the scene to chosen moments of the turn. The
 * timings are counted from that report, so the steps within a test build on each other.
 */
using System.Numerics;
using Polystroke.Presentation;

namespace Polystroke.Tests.Presentation;

public class FramingTests
{
    /// <summary>
    /// The scale and position are put into the level before the scene loads it, so that the first
    /// framing already uses them. The riddle may be null because the load is view-only.
    /// </summary>
    private static LevelScene ShowModel(float width, float height, int screenWidth, int screenHeight, float scaleInWidescreen = 1f,
        Vector3? position = null)
    {
        var level = LevelScene.NewLevel(null!, LevelScene.RectangleModel(width, height));
        level.ScaleInWidescreen = scaleInWidescreen;
        level.ShapePosition = position ?? Vector3.Zero;
        var scene = new LevelScene(level, screenWidth, screenHeight);
        scene.LoadLevel(viewOnly: true);
        return scene;
    }

    /// <summary>
    /// Height and width each ask for a half-height of the view, and the larger wins so that the
    /// model fits both ways. On the landscape screen the 2 × 1 model asks for 0.55 and 0.759375, so
    /// the width decides; the 1 × 3 model asks for 1.65 and 0.49359375, so the height does.
    /// </summary>
    [Theory]
    // 2 × 1 on a phone: the width decides, 2 × 0.5625 / 0.5625.
    [InlineData(2f, 1f, 1080, 1920, 1f, 0.75f, 2f, 2f)]
    // The same on a landscape screen: 0.55 high against 2 × 0.5625 / 1.7778 × 1.2.
    [InlineData(2f, 1f, 1920, 1080, 1f, 0.55f, 0.759375f, 0.759375f)]
    // A tall model on a landscape screen: the width allowance grows by 1.3 once more (1.56 in all).
    [InlineData(1f, 3f, 1920, 1080, 1f, 1.65f, 0.49359375f, 1.65f)]
    // The level's widescreen divisor scales both.
    [InlineData(2f, 1f, 1920, 1080, 2f, 0.275f, 0.3796875f, 0.3796875f)]
    public void The_orthographic_size_holds_the_model_with_the_screen_shapes_margins(float width, float height, int screenWidth,
        int screenHeight, float scaleInWidescreen, float heightMax, float widthMax, float size)
    {
        using var scene = ShowModel(width, height, screenWidth, screenHeight, scaleInWidescreen);
        scene.Framing.ComputeShapeCoords(out float deltaX, out float deltaY, out _, out _, out _, out _, out float h, out float w);
        Assert.Equal(width, deltaX, 4);
        Assert.Equal(height, deltaY, 4);
        Assert.Equal(heightMax, h, 4);
        Assert.Equal(widthMax, w, 4);
        Assert.Equal(size, scene.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void The_camera_centres_on_the_model_and_stops_following_it_after_success()
    {
        using var scene = ShowModel(2f, 1f, 1080, 1920, position: new Vector3(1f, 2f, 0f));
        // The camera takes x and y from the model and keeps its own z of −10, looking along +z at
        // the model.
        Assert.Equal(new Vector3(1f, 2f, -10f), scene.Camera.Transform.Position);
        Assert.Equal(Vector3.UnitZ, scene.Camera.Transform.Forward);
        Assert.Equal(new Vector3(1f, 2f, 0f), scene.Framing.StaticShapePos);

        scene.Presenter.CurrentShapeRoot!.Transform.Position = new Vector3(-1f, 0f, 0f);
        scene.Step();
        Assert.Equal(new Vector3(-1f, 0f, -10f), scene.Camera.Transform.Position);

        // From here on the camera must stay where it was, so the next move of the model to (3, 3)
        // leaves it at (−1, 0).
        scene.Events.ReportViewModelStarted();
        scene.Presenter.CurrentShapeRoot!.Transform.Position = new Vector3(3f, 3f, 0f);
        scene.Step();
        Assert.Equal(new Vector3(-1f, 0f, -10f), scene.Camera.Transform.Position);
    }

    [Fact]
    public void After_success_the_model_turns_to_its_angle_and_shrinks_keeping_its_top_in_place()
    {
        using var scene = ShowModel(2f, 1f, 1080, 1920);
        scene.Level.PresentationRotationAngle = 40f;
        scene.Level.ScaleInModelView = 0.5f;
        var presenter = scene.Presenter;
        scene.Events.ReportViewModelStarted();

        // 54 frames: the turn has not begun before the first second is over.
        scene.StepSeconds(0.9);
        Assert.Equal(0f, presenter.CurrentRotation);
        Assert.Equal(1f, presenter.Transform.LocalScale.Y);
        // Now 3.1 seconds after success, in the middle of the turn, so both values must lie
        // strictly between their ends. At 5.1 seconds the turn is complete.
        scene.StepSeconds(2.2);
        Assert.InRange(presenter.CurrentRotation, 1f, 39f);
        Assert.InRange(presenter.Transform.LocalScale.Y, 0.5f, 0.99f);
        scene.StepSeconds(2.0);
        Assert.Equal(40f, presenter.CurrentRotation, 3);
        Assert.Equal(new Vector3(0.5f), presenter.Transform.LocalScale);

        // A 1-high model at half size is lifted by a quarter: its top stays at 0.5.
        Assert.Equal(0.25f, presenter.Transform.LocalPosition.Y, 4);
        // The model is flat and turns about the vertical, so the turn can't change its top: 0.25
        // of lift plus half of 0.5 gives 0.5.
        var bounds = presenter.CurrentShape!.Bounds;
        Assert.Equal(0.5f, bounds.Max.Y, 4);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathF.PI / 180f);
        Assert.True(Quaternion.Dot(turn, presenter.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void An_overridden_rotation_holds_while_the_success_turn_runs_and_the_turn_moves_on_after()
    {
        using var scene = ShowModel(2f, 1f, 1080, 1920);
        scene.Level.PresentationRotationAngle = 90f;
        var presenter = scene.Presenter;
        presenter.OverriddenRotation = -30f;
        scene.Events.ReportViewModelStarted();
        // Three seconds in, the turn is under way but not over, so the rotation seen must come
        // from the override.
        scene.StepSeconds(3.0);
        Assert.Equal(-30f, YawOf(presenter), 3);

        presenter.OverriddenRotation = null;
        scene.Step();
        float resumed = YawOf(presenter);
        // One frame after the override is cleared the model is between the two angles: it has left
        // −30 but not jumped to the end.
        Assert.True(resumed > -30f && resumed < 90f, $"rotation {resumed}");
        scene.StepSeconds(2.5);
        Assert.Equal(90f, YawOf(presenter), 3);
    }

    /// <summary>The model's turn about the vertical, in degrees from −180 to 180.</summary>
    private static float YawOf(ShapePresenter presenter)
    {
        // Turns the +z axis and reads its direction. A quarter turn about y takes it to +x, and
        // Atan2(1, 0) gives 90 degrees; a turn of −30 gives x = −0.5 and so −30.
        var forward = Vector3.Transform(Vector3.UnitZ, presenter.Transform.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void A_presenter_without_a_model_does_nothing_until_one_is_added()
    {
        using var scene = ShowModel(2f, 1f, 1080, 1920);
        // Takes away the model that ShowModel loaded, and the frames after it must run without
        // one.
        scene.Presenter.InitShape(null);
        scene.Step(2);
        Assert.Null(scene.Presenter.CurrentShape);
        Assert.Equal(new Vector3(0f, 0f, -10f), scene.Camera.Transform.Position);

        // The model is put straight under the pivot with no call to InitShape; the presenter has
        // to find it there in the next frame.
        var model = LevelScene.RectangleModel(1f, 1f).Instantiate(scene.Presenter.PivotTransform);
        scene.Step();
        Assert.NotNull(scene.Presenter.CurrentShape);
        Assert.Same(model, scene.Presenter.CurrentShapeRoot);
    }
}
