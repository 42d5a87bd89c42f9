/*
 * Tests the view in which the player turns and tilts a model: its opening pose, drags, keys,
 * stick, rotation hint, exits and the way it takes over from play. The Fixture wires a
 * ModelViewController to a pivot, a shape presenter, a background and a hint icon, adjusts level 0
 * and starts it. Tests then send input through the scene's host, step frames, and read the angles
 * from the view and from the pivot or presenter it drives. With viewOnly false the same scene
 * opens in the level view, which the completion tests need.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class ModelViewTests
{
    /// <summary>A game scene whose first view is the model view of level 0 (opened only to be viewed).</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly ViewsScene Scene;
        public ModelViewController Model = null!;
        public RotateWithSameLookAt Pivot = null!;
        public ShapePresenter Presenter = null!;
        public BackgroundZoomController Background = null!;
        public ModelRotationIconController Icon = null!;
        public readonly Joystick? Pad;

        /// <summary>
        /// The defaults give a portrait screen and an upper tilt limit of 60 degrees. The lower
        /// limit is not set here; it comes from the level.
        /// </summary>
        public Fixture(int width = 1080, int height = 1920, float maxAngle = 60f, Action<LevelSettings>? level = null,
            bool gamepad = false, bool viewOnly = true)
        {
            Scene = new ViewsScene(width, height,
                views: ViewsScene.AllViews.Where(v => v.Type != ViewType.ModelView).ToArray(),
                addMoreViews: (root, camera) =>
                {
                    Pivot = new GameObject("Pivot").AddComponent<RotateWithSameLookAt>();
                    Presenter = new GameObject("Shape").AddComponent<ShapePresenter>();
                    var backgroundObject = new GameObject("Background");
                    var sprite = backgroundObject.AddComponent<QuadRenderer>();
                    sprite.Size = new Vector2(20f, 20f);
                    Background = backgroundObject.AddComponent<BackgroundZoomController>();
                    Background.CameraForBackground = camera;
                    var iconObject = new GameObject("Icon");
                    // Nothing in the fixture switches the icon on again, so finding it active
                    // later shows that the view did it.
                    iconObject.SetActive(false);
                    var renderer = iconObject.AddComponent<MeshRenderer>();
                    var material = new Material("Unlit");
                    material.SetColor("_DiffuseTint", Color.White);
                    renderer.SharedMaterial = material;
                    Icon = iconObject.AddComponent<ModelRotationIconController>();
                    Icon.MyRenderer = renderer;

                    Model = ViewsScene.Child(root, "ModelViewController").AddComponent<ModelViewController>();
                    Model.CameraPivotToControl = Pivot;
                    Model.CameraToUse = camera;
                    // Both members get the same presenter, so whichever one the view uses, the
                    // tests observe the same object.
                    Model.ShapePresenterToControl = Presenter;
                    Model.ShapePresenterObject = Presenter;
                    Model.BackgroundToFreeze = Background;
                    Model.RotationIcon = Icon;
                    Model.MaxCameraAngle = maxAngle;
                },
                beforeViews: StartUpAndFreezeTests.AddProgression, asScene: true);
            if (gamepad)
                Pad = Scene.Host.ConnectGamepad();
            Scene.Step();
            var current = LevelManager.Instance!.LevelList!.Levels[0];
            // The start pose is zeroed so that an expected angle is just what the input added. The
            // scale differs from 1 so that applying it and undoing it can both be seen.
            current.PresentationCameraAngle = 0f;
            current.PresentationRotationAngle = 0f;
            current.ScaleInModelView = 0.5f;
            // Runs after the defaults, so a test's values win, and before the level starts, so the
            // view opens with them.
            level?.Invoke(current);
            LevelManager.Instance.StartLevelFromMenu(0, viewOnly);
            Scene.Step(3);
        }

        /// <summary>
        /// Press, move and release fall in separate frames: the view first gets its anchor, then
        /// the whole distance as one move. Moving towards larger y tilts the camera towards
        /// positive angles.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            Scene.Host.PointerDown(from);
            Scene.Step();
            Scene.Host.PointerMove(to);
            Scene.Step();
            Scene.Host.PointerUp(to);
            Scene.Step();
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Opened_only_to_be_viewed_the_model_takes_its_model_view_scale_and_the_level_pose_and_accepts_exits()
    {
        using var f = new Fixture(level: l => { l.PresentationCameraAngle = -10f; l.PresentationRotationAngle = 30f; });

        Assert.Same(f.Model, f.Scene.Menu.CurrentView);
        Assert.True(f.Model.IsShown);
        Assert.False(f.Model.ForbidInput);
        Assert.Equal(new Vector3(0.5f), f.Presenter.Transform.LocalScale);
        Assert.Equal(-10f, f.Model.CameraRotation, 3);
        Assert.Equal(30f, f.Model.ShapeRotation, 3);
        // The view's angles must also reach what it drives: the turn goes to the presenter, the
        // tilt to the pivot.
        Assert.Equal(30f, f.Presenter.OverriddenRotation!.Value, 3);
        Assert.Equal(-10f, f.Pivot.CurrentRotation, 3);
        Assert.False(f.Background.Enabled);
    }

    /// <summary>
    /// One screen height is worth 42 x 1.25 = 52.5 degrees, added to the start angle and then
    /// clamped. In the last case a quarter height gives 52.5 x 0.25 x 0.4 = 5.25, so -25 becomes
    /// -19.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 1.0f, 52.5f)]   // a whole screen height: 42 x 1 x 1.25
    [InlineData(0f, 30f, 1.0f, 30f)]     // then clamped to the maximum
    [InlineData(0f, 60f, -1.0f, -25f)]   // and to the level's limit below
    [InlineData(-25f, -15f, 0.25f, -19.75f)] // a 10-degree range slows the tilt to 0.4
    public void A_vertical_drag_tilts_the_camera_from_its_anchor_within_the_limits(float start, float max, float heightFraction, float expected)
    {
        using var f = new Fixture(maxAngle: max, level: l => l.PresentationCameraAngle = start);

        f.Drag(new Vector2(540f, 960f), new Vector2(540f, 960f + heightFraction * 1920f));

        Assert.Equal(expected, f.Model.CameraRotation, 3);
        Assert.Equal(0f, f.Model.ShapeRotation, 3);
        // The view holds the new angle already; the pivot is read one frame later.
        f.Scene.Step();
        Assert.Equal(expected, f.Pivot.CurrentRotation, 3);
    }

    /// <summary>
    /// The full width turns the model by -416.67 degrees, which wraps to 303.33. A tenth of it,
    /// 192, turns by 41.67: to the right that wraps to 318.33, to the left it stays positive.
    /// </summary>
    [Theory]
    [InlineData(1920f, 720f - 416.6667f)] // full width on 16:9: 1.389 x 2.5 x 120, wrapped
    [InlineData(192f, 360f - 41.66667f)]  // dragging right turns the negative way
    [InlineData(-192f, 41.66667f)]
    public void A_horizontal_drag_on_a_landscape_screen_turns_the_model_and_keeps_the_angle_in_one_turn(float dx, float expected)
    {
        using var f = new Fixture(1920, 1080);
        // Starts at the edge the drag moves away from, so both ends stay on the screen: 0 to 192,
        // or 1920 to 1728.
        float startX = dx > 0 ? 0f : 1920f;

        f.Drag(new Vector2(startX, 540f), new Vector2(startX + dx, 540f));

        Assert.Equal(expected, f.Model.ShapeRotation, 2);
        Assert.Equal(expected, f.Presenter.OverriddenRotation!.Value, 2);
        Assert.Equal(0f, f.Model.CameraRotation, 3);
    }

    [Fact]
    public void A_level_that_may_not_be_turned_still_tilts_but_never_turns_the_model()
    {
        using var f = new Fixture(level: l => l.ModelRotation = false);
        // Compared with its earlier value rather than zero, since only the absence of a turn
        // matters here.
        float before = f.Presenter.CurrentRotation;

        // A diagonal drag asks for both movements at once: the full width, which must be ignored,
        // and 480 of 1920 in height, a quarter, which tilts by 13.125 degrees.
        f.Drag(new Vector2(0f, 960f), new Vector2(1080f, 1440f));

        Assert.Equal(before, f.Presenter.CurrentRotation);
        Assert.Equal(42f * 1.25f * 0.25f, f.Model.CameraRotation, 3);
    }

    /// <summary>
    /// Keys tilt at 42 and turn at 120 degrees a second. Left counts up to 120; right goes to -120,
    /// which is kept as 240.
    /// </summary>
    [Theory]
    [InlineData(Key.UpArrow, 42f, 0f)]
    [InlineData(Key.DownArrow, -25f, 0f)] // 42 degrees down, held at the limit
    [InlineData(Key.LeftArrow, 0f, 120f)]
    [InlineData(Key.RightArrow, 0f, 240f)]
    public void Arrow_keys_held_for_a_second_turn_and_tilt_at_their_rates(Key key, float camera, float shape)
    {
        using var f = new Fixture();

        f.Scene.Host.KeyDown(key);
        f.Scene.Host.RunFor(1.0);

        Assert.Equal(camera, f.Model.CameraRotation, 1);
        Assert.Equal(shape, f.Model.ShapeRotation, 1);
    }

    /// <summary>
    /// Full deflection turns 200 degrees a second, and -200 wraps to 160. Tilting runs at 100, so
    /// 0.3 gives 30 and 1 would give 100 but stops at 60. Pushing the stick right turns the
    /// positive way, opposite to the right arrow key.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 200f)]
    [InlineData(-1f, 0f, 0f, 160f)]
    [InlineData(0f, 0.3f, 30f, 0f)] // tilting runs at half the turning rate
    [InlineData(0f, 1f, 60f, 0f)]   // held at the maximum
    public void The_secondary_stick_turns_and_tilts_at_fixed_rates(float x, float y, float camera, float shape)
    {
        using var f = new Fixture(gamepad: true);

        f.Scene.Host.SetStick(f.Pad!, GamepadStick.Right, new Vector2(x, y));
        f.Scene.Host.RunFor(1.0);

        // The view may poll the stick a frame before or after the reader's pass.
        Assert.InRange(f.Model.CameraRotation, camera - 1.01f, camera + 0.01f);
        // The slack is twice the tilt's because turning is twice as fast. It is needed on both
        // sides: a turn that falls short ends below 200 in one direction and above 160 in the
        // other.
        Assert.InRange(f.Model.ShapeRotation, shape - 2.01f, shape + 2.01f);
    }

    [Fact]
    public void The_rotation_hint_shows_on_the_first_visit_fades_at_the_first_touch_and_never_returns_once_the_view_is_left()
    {
        using var f = new Fixture();
        Assert.True(f.Icon.GameObject.ActiveSelf);
        // Runs just past the fade-in, after which the icon pulses between its two fade limits.
        f.Scene.Host.RunFor(f.Icon.FadeTime + 0.05);
        Assert.True(f.Icon.IsPulsing);
        Assert.InRange(f.Icon.Alpha, f.Icon.MinFade - 0.01f, f.Icon.MaxFade + 0.01f);

        f.Scene.Host.PointerDown(new Vector2(500f, 500f));
        f.Scene.Step();
        Assert.True(f.Icon.IsFadingOut);
        f.Scene.Host.PointerUp();
        f.Scene.Host.RunFor(f.Icon.FadeTime + 0.05);
        Assert.Equal(0f, f.Icon.Alpha);
        // Fading out at a touch does not yet count as shown; the preference is checked only after
        // the view has been left.
        Assert.False(ModelRotationIconController.WasShown);

        f.Model.OnBackToLevelListClicked();
        f.Scene.FinishSwitch();
        Assert.Equal(1, Preferences.GetInt("ModelPreviewShown"));

        f.Scene.Events.SwitchToModelView();
        f.Scene.FinishSwitch();
        // Twice the fade time is long enough for a hint to appear if the view still started one.
        f.Scene.Host.RunFor(f.Icon.FadeTime * 2);
        Assert.False(f.Icon.IsPulsing);
        Assert.Equal(0f, f.Icon.Alpha);
    }

    [Fact]
    public void Exits_are_locked_while_the_view_is_shown_and_after_the_first_and_every_freeze_is_paired()
    {
        using var f = new Fixture();
        var changer = f.Scene.Menu.ScreenChanger;

        f.Model.OnGoToDioramaViewClicked();
        // Ignored because the first exit has locked the input; otherwise the level list would be
        // the current view instead of the diorama.
        f.Model.OnBackToLevelListClicked(); // a second exit press
        Assert.Equal(ViewType.DioramaView, f.Scene.Menu.CurrentViewType);
        Assert.False(changer.IsCameraCapturing);
        f.Scene.FinishSwitch();

        Assert.True(changer.IsCameraCapturing);
        Assert.Equal(0b1011, f.Scene.MainCamera.CullingMask);
        // Leaving undoes what entering did: the shape is hidden, the background runs again and the
        // scale returns from 0.5 to 1.
        Assert.False(f.Presenter.GameObject.ActiveSelf);
        Assert.True(f.Background.Enabled);
        Assert.Equal(Vector3.One, f.Presenter.Transform.LocalScale);

        // Back in, the exits stay locked until the view is fully shown.
        f.Scene.Events.SwitchToModelView();
        // The model view is already current but not yet shown, so this exit must change nothing.
        f.Model.OnBackToLevelListClicked();
        Assert.Equal(ViewType.ModelView, f.Scene.Menu.CurrentViewType);
        f.Scene.FinishSwitch();
        Assert.Equal(ViewType.DioramaView, f.Model.PreviousView);
        // Back leads to the level list even though the view was entered from the diorama, so it
        // does not follow PreviousView.
        f.Model.OnGamePadClicked(Polystroke.Input.ButtonType.MainBackButton);
        Assert.Equal(ViewType.LevelListView, f.Scene.Menu.CurrentViewType);
        f.Scene.FinishSwitch();
        Assert.True(changer.IsCameraCapturing);
    }

    [Fact]
    public void An_exit_the_framework_drops_does_not_leave_the_picture_frozen()
    {
        using var f = new Fixture();
        f.Scene.Events.MenuViews = null; // no framework to take the switch

        f.Model.OnBackToLevelListClicked();

        // No switch will follow to end them, so the view itself must release both the freeze and
        // the input lock; otherwise the picture would stand still and further exits would be
        // ignored.
        Assert.True(f.Scene.Menu.ScreenChanger.IsCameraCapturing);
        Assert.False(f.Model.ForbidInput);
    }

    [Fact]
    public void Completion_in_the_level_view_tilts_the_pivot_and_zooms_the_camera_after_their_delays()
    {
        using var f = new Fixture(viewOnly: false, level: l =>
        {
            l.PresentationCameraAngle = -20f;
            l.PresentationCameraDelay = 0.5f;
            l.PresentationRotationDuration = 1f;
        });
        var zoom = new GameObject("Zoom").AddComponent<ZoomWithSameLookAt>();
        zoom.OrtoCamera = f.Scene.MainCamera;
        // Set before the completion is reported, so the zoom starts from 4; it ends at 4.4.
        f.Scene.MainCamera.OrthographicSize = 4f;
        zoom.ZoomDelay = 0.5f;
        zoom.ZoomDuration = 1f;
        f.Scene.Step(2);
        Assert.Equal(ViewType.LevelView, f.Scene.Menu.CurrentViewType);

        f.Scene.Events.ReportViewModelStarted(); // counts as finished with success, without progression's steps
        // 0.45 s is still inside both 0.5 s delays, so nothing may have moved. The next 1.2 s
        // bring the total to 1.65 s, past the end of delay and movement at 1.5 s.
        f.Scene.Host.RunFor(0.45);
        Assert.Equal(0f, f.Pivot.CurrentRotation, 3);
        Assert.Equal(4f, f.Scene.MainCamera.OrthographicSize, 3);

        f.Scene.Host.RunFor(1.2);
        Assert.Equal(-20f, f.Pivot.CurrentRotation, 3);
        Assert.Equal(4.4f, f.Scene.MainCamera.OrthographicSize, 3);
        // Euler angles can read from 0 to 360, so a tilt of -20 may come back as 340; values above
        // 180 are turned into negative ones before comparing.
        Assert.Equal(-20f, f.Pivot.Transform.EulerAngles.X is var x && x > 180f ? x - 360f : x, 2);
    }

    [Fact]
    public void Coming_straight_from_play_keeps_the_pose_reached_by_the_completion()
    {
        // With no delay and a movement of 0.2 s, the 0.5 s run below is enough to complete the
        // pose.
        using var f = new Fixture(viewOnly: false, level: l => { l.PresentationCameraDelay = 0f; l.PresentationRotationDuration = 0.2f; l.PresentationCameraAngle = -12f; l.PresentationRotationAngle = 70f; });
        f.Scene.Step(2);
        f.Scene.Events.ReportViewModelStarted();
        f.Scene.Host.RunFor(0.5);
        // Differs from the level's own 70 on purpose: a final turn of 15 shows that the view kept
        // the pose it found, where 70 would mean it had reset to the level's settings.
        f.Presenter.OverriddenRotation = 15f;

        f.Scene.Events.SwitchToModelView();
        f.Scene.FinishSwitch();

        Assert.Equal(ViewType.LevelView, f.Model.PreviousView);
        Assert.Equal(-12f, f.Model.CameraRotation, 3);
        Assert.Equal(15f, f.Model.ShapeRotation, 3);
    }
}
