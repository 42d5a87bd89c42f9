/*
 * Plays the package chooser and the diorama view through simulated clicks, keys, swipes and pad
 * input, then reads back views, colours, camera angles and log lines. MenuGame sets up the host,
 * writes preferences, loads and perhaps alters the catalogue, starts the scenes and steps frames
 * until the menus take input. Nothing advances between steps, so a test acts, steps, and only then
 * checks. The running game is reached through ActiveInstance and Instance singletons, so a test
 * keeps one MenuGame at a time and disposes it at its end. DioramaViewTests mostly enters through
 * OpenDiorama, which starts from the chooser.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Scenes;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

/// <summary>
/// The shipped content through the real boot and game scenes, rendered by the recording backend so that the
/// models inside the menus are placed and drawn, and driven by the clicks, keys and pad a player uses.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    /// <summary>
    /// Seconds per frame. The frame counts and zoom amounts expected below follow from it: 1.5 s is
    /// 75 frames, and a rate of 2 per second is 0.04 per frame.
    /// </summary>
    public const double Frame = 0.02;

    public readonly HeadlessHost Host;
    public readonly RecordingBackend Render;
    public readonly ContentCatalogue Catalogue;

    /// <param name="finished">Identifiers of the levels finished before the program starts.</param>
    public MenuGame(int width, int height, string[]? finished = null, Action<ContentCatalogue>? changeContent = null,
        GameStartOptions? options = null, bool firstLevelCelebrated = true)
    {
        Render = new RecordingBackend(width, height);
        Host = ShippedGame.Host(width, height, Frame, render: Render);
        // Each identifier gets a time of 30, joined by semicolons: M006 alone gives "M006=30".
        // With no identifiers the key is not written. This has to come before GameScenes.Start so
        // that the scenes find the times when they start.
        if (finished is { Length: > 0 })
            Preferences.SetString(LevelManager.TimesKey, string.Join(";", finished.Select(id => id + "=30")));
        // With this mark set, finishing a level does not lead to the one-time visit to the
        // diorama. The test of that visit passes false.
        if (firstLevelCelebrated)
            Preferences.SetString(LevelManager.FirstCompletedKey, "1");
        // The catalogue is loaded first, then handed to changeContent, then started, so a test's
        // alterations are in place before any scene is built from it.
        Catalogue = GameScenes.LoadCatalogue(ShippedGame.ContentRoot);
        changeContent?.Invoke(Catalogue);
        GameScenes.Start(Catalogue, options ?? new GameStartOptions());
        // The start-up logo panel goes by itself before the views take presses.
        Run(() => LoadingSceneController.Instance == null && Menu is { Initialized: true, InViewSwitch: false }
                  && EventsDispatcher.ActiveInstance?.AnyInterstitialActive == false, 900);
        // The first view finishes its showing over a few frames more.
        Step(5);
    }

    public static EventsDispatcher Events => EventsDispatcher.ActiveInstance!;
    /// <summary>
    /// Nullable, unlike Events, because the constructor polls it while the game scene may not exist
    /// yet. A null fails the property patterns, so the wait simply goes on.
    /// </summary>
    public static MenuViewsController? Menu => EventsDispatcher.ActiveInstance?.MenuViews;
    public static ViewType Current => Events.CurrentViewType;
    public static LevelManager Levels => LevelManager.Instance!;

    /// <summary>
    /// Finds the view even while it is hidden. Single throws unless exactly one component of the
    /// type lies under the menu.
    /// </summary>
    public T View<T>() where T : ViewController => Menu!.GameObject.GetComponentsInChildren<T>(includeInactive: true).Single();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// The default limit of 600 frames is 12 seconds of game time.
    /// </summary>
    public int Run(Func<bool> until, int maxFrames = 600) => Host.Play(until, maxFrames);

    /// <summary>
    /// Step once after the press that starts a switch: before that no switch is under way, the
    /// condition already holds and this would return at once.
    /// </summary>
    public void FinishSwitch() => Run(() => Menu is { InViewSwitch: false });

    /// <summary>Clicks the named button of a view where the player sees it.</summary>
    public void Click(ViewController view, string buttonName)
    {
        // Inactive buttons are searched too, so a hidden button fails on the next line with its
        // name instead of as a missing element.
        var button = view.GameObject.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == buttonName);
        Assert.True(button.GameObject.ActiveInHierarchy, buttonName + " is not shown");
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        // Press and release land on the middle of the button's screen rectangle, each in a frame
        // of its own, so a call takes two frames.
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        // The autoplayer's input joins each frame after the player's, as in the desktop program.
        Host.PointerDown(centre);
        Host.Backend.Enqueue(AutoPlayer.ApplyInput);
        Host.Step();
        Host.PointerUp(centre);
        Host.Backend.Enqueue(AutoPlayer.ApplyInput);
        Host.Step();
    }

    public void Hold(Key key, double seconds)
    {
        // The key stays down for the whole span, 25 frames for 0.5 s, and the last step lets the
        // game see the release.
        Host.KeyDown(key);
        Host.RunFor(seconds);
        Host.KeyUp(key);
        Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// At 720 by 1280 the chooser is ChooseDioramaViewController, at 1280 by 720 it is
/// WideChooseDioramaViewController. Both report ViewType.ChooseDioramaView, so the tests pick the
/// class by screen size.
/// </summary>
public class DioramaChooserTests
{
    /// <summary>
    /// A package's model in the chooser is outlined round its silhouette only: its outline copy lies behind the
    /// whole model, so no sliver of it shows beside pieces that stand out of the model (the apples on Meadow's tree).
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_models_outline_lies_behind_the_whole_model(int width, int height)
    {
        using var game = new MenuGame(width, height);
        game.Step(3);
        Assert.Equal(ViewType.ChooseDioramaView, MenuGame.Current);
        // The backend keeps the draws of earlier frames as well. The last draw gives the newest
        // frame, and the filters below compare only draws of that frame.
        int frame = game.Render.Draws[^1].Frame;
        var hulls = game.Render.Draws.Where(d => d.Frame == frame && d.Material.ShaderName == Shaders.Outline).ToList();
        Assert.NotEmpty(hulls);
        foreach (var hull in hulls)
        {
            // The model itself is the draw of the same mesh with another material. Comparing the
            // two matrices gives the offset of the outline copy.
            var body = game.Render.Draws.First(d => d.Frame == frame && d.Mesh == hull.Mesh && d.Material != hull.Material).Matrix.Translation;
            var model = GameObject.FindObjectsOfType<MeshFilter>().Single(f => f.SharedMesh == hull.Mesh);
            float depth = model.GetComponent<MeshRenderer>()!.Bounds.Size.Z;
            // Greater Z counts as farther back. The offset must exceed the model's full depth: for
            // a model 4 deep, 4 is not enough, because the copy could still touch its rearmost
            // piece.
            float behind = hull.Matrix.Translation.Z - body.Z;
            Assert.True(behind > depth, $"{model.GameObject.Name}: the outline lies {behind:F1} behind a model {depth:F1} deep");
            // The copy is moved along Z alone. A shift in X or Y would make the rim wider on one
            // side.
            Assert.Equal(body.X, hull.Matrix.Translation.X);
            Assert.Equal(body.Y, hull.Matrix.Translation.Y);
        }
    }

    [Fact]
    public void On_a_phone_a_locked_package_can_be_browsed_but_its_lock_punches_instead_of_opening()
    {
        using var game = new MenuGame(720, 1280);
        var chooser = game.View<ChooseDioramaViewController>();
        Assert.Same(chooser, MenuGame.Menu!.CurrentView);
        Assert.Equal("0/14", chooser.ProgressText!.Value);

        game.Click(chooser, "Next");
        // Waits out the slide and the fade of the lock, since the alphas below are compared with
        // their final value of 1.
        game.Host.RunFor(1.5);
        Assert.Equal(1, MenuGame.Levels.CurrentPackageNumber);
        Assert.True(chooser.DioramaIsLocked(chooser.CurrentPackageSettings!));
        Assert.Equal(1f, chooser.BlockedMaterial!.GetColor(ChooseDioramaViewController.TintProperty).a, 3);
        Assert.Equal(1f, chooser.BlockedText!.Color.a, 3);

        foreach (var name in new[] { "Levels", "ViewDiorama", "PreviewArea" })
        {
            // The punch is checked one frame after the click because it is short. The 0.4 s that
            // follow give a wrongly started view switch time to show before the next button is
            // tried.
            game.Click(chooser, name);
            game.Step();
            Assert.True(chooser.IsPunching, name + " did not punch the lock");
            game.Host.RunFor(0.4);
            Assert.Equal(ViewType.ChooseDioramaView, MenuGame.Current);
            Assert.False(MenuGame.Menu.InViewSwitch);
        }

        // Back on the open package, the same button enters its level list.
        game.Click(chooser, "Previous");
        game.Host.RunFor(1.5);
        Assert.Equal(0f, chooser.BlockedMaterial.GetColor(ChooseDioramaViewController.TintProperty).a, 3);
        game.Click(chooser, "Levels");
        game.Step();
        Assert.Equal(ViewType.LevelListView, MenuGame.Current);
    }

    [Fact]
    public void A_swipe_of_more_than_a_fifth_of_the_width_browses_and_a_shorter_one_or_a_quick_second_one_does_not()
    {
        using var game = new MenuGame(720, 1280);
        var chooser = game.View<ChooseDioramaViewController>();
        // One swipe takes four frames: down, halfway, end, up. The height stays at 380, so only
        // the horizontal distance and direction count.
        void Swipe(float fromX, float toX)
        {
            game.Host.PointerDown(new Vector2(fromX, 380f));
            game.Step();
            game.Host.PointerMove(new Vector2((fromX + toX) / 2f, 380f));
            game.Step();
            game.Host.PointerMove(new Vector2(toX, 380f));
            game.Step();
            game.Host.PointerUp(new Vector2(toX, 380f));
            game.Step();
        }

        // Between the preview and the buttons, so that a short swipe taps nothing.
        Swipe(420f, 300f); // 120 pixels: less than a fifth of 720
        // A fifth of 720 is 144 pixels, so 120 falls short, while the swipes of 400 below pass.
        // The second of waiting would reveal a late change of package.
        game.Host.RunFor(1);
        Assert.Equal(0, MenuGame.Levels.CurrentPackageNumber);

        Swipe(600f, 200f); // leftwards: the next package
        Assert.Equal(1, MenuGame.Levels.CurrentPackageNumber);
        Assert.True(chooser.InAnimation);
        Swipe(600f, 200f); // within the input lock and the slide: nothing
        Assert.Equal(1, MenuGame.Levels.CurrentPackageNumber);
        // Without this pause the swipe back would be ignored just like the second one above.
        game.Host.RunFor(1);
        Swipe(200f, 600f); // rightwards: back
        Assert.Equal(0, MenuGame.Levels.CurrentPackageNumber);
        Assert.Equal(ViewType.ChooseDioramaView, MenuGame.Current);
        Assert.NotNull(chooser.CurrentDioramaPreview);

        // The keyboard browses too, and Enter on the locked package only punches its lock.
        game.Host.RunFor(1);
        game.Host.PressKey(Key.RightArrow);
        game.Step(2);
        Assert.Equal(1, MenuGame.Levels.CurrentPackageNumber);
        game.Host.RunFor(1);
        game.Host.PressKey(Key.Enter);
        game.Step(3);
        Assert.True(chooser.IsPunching);
        Assert.Equal(ViewType.ChooseDioramaView, MenuGame.Current);
    }

    [Fact]
    public void On_a_widescreen_a_locked_package_punches_and_keeps_the_selection_and_an_open_one_is_entered()
    {
        using var game = new MenuGame(1280, 720);
        // The pad is connected before any input, as the test mixes mouse, pad and keyboard on the
        // same chooser.
        var pad = game.Host.ConnectGamepad();
        var chooser = game.View<WideChooseDioramaViewController>();
        Assert.Same(chooser, MenuGame.Menu!.CurrentView);
        var audio = AudioManager.Instance!;

        Assert.Equal("0/14", chooser.BlockedImages[0].ProgressText!.Value);
        Assert.Equal("0/8", chooser.BlockedImages[1].ProgressText!.Value);
        Assert.True(chooser.BlockedImages[1].ShouldBeLocked);
        // The lock picture is hidden by its layer, not by deactivating it, so the layer is what
        // has to be compared.
        Assert.Equal(GameObject.HiddenLayer, chooser.BlockedImages[0].BlockedImage!.GameObject.Layer);
        Assert.NotEqual(GameObject.HiddenLayer, chooser.BlockedImages[1].BlockedImage!.GameObject.Layer);

        game.Click(chooser, "Package seaside");
        game.Step();
        Assert.True(chooser.IsPunching);
        // The last sound played tells a refusal: a locked package answers with the MenuBack sound
        // and no view opens.
        Assert.Equal(audio.Settings.MenuBack, audio.Played[^1]);
        game.Host.RunFor(0.4);
        Assert.Equal(ViewType.ChooseDioramaView, MenuGame.Current);

        game.Host.PressAction(pad, GamepadActions.RightPage);
        game.Step(2);
        // The selection stays on the open package at index 0, because the step to the right would
        // land on the locked one. The arrow key is refused in the same way.
        Assert.Equal(0, chooser.CurrentSelectionIndex);
        Assert.Equal(audio.Settings.MenuBack, audio.Played[^1]);
        game.Host.PressKey(Key.RightArrow);
        game.Step(2);
        Assert.Equal(0, chooser.CurrentSelectionIndex);

        game.Host.PressKey(Key.Enter);
        game.Step(2);
        Assert.Equal(ViewType.LevelListView, MenuGame.Current);
        Assert.Equal(0, MenuGame.Levels.CurrentPackageNumber);
    }

    [Fact]
    public void Browsing_packages_fades_the_colours_and_recolours_the_preview_at_every_fixed_step_until_the_fade_ends()
    {
        var shown = new Color(0.1f, 0.2f, 0.9f, 1f);
        Color baseColour;
        using var game = new MenuGame(720, 1280, changeContent: catalogue =>
        {
            // The second package's profile shows its first colour as blue.
            var profile = catalogue.Packages["seaside"].ColorSettings!;
            // The array is cloned before slot 0 is written, so whatever else holds the loaded
            // array keeps its colours.
            profile.TargetColors = (Color[])profile.TargetColors.Clone();
            profile.TargetColors[0] = shown;
        });
        var chooser = game.View<ChooseDioramaViewController>();
        var coloring = MeshColoring.ActiveInstance!;
        // Each package paints with a palette of its own: the seaside's first colour is the one shown in blue.
        baseColour = game.Catalogue.Packages["seaside"].ColorSettings!.BaseColors[0];
        // While the first package is current, the seaside's base colour maps to itself. This makes
        // the blue at the end a result of browsing.
        Assert.Equal(baseColour, coloring.MapColor(baseColour));
        game.Click(chooser, "Next");
        game.Step();
        var preview = chooser.CurrentDioramaPreview!.GetComponentInChildren<MeshFollowingUI>()!;
        // ColorStillToApply is above 0 while a fade runs and reaches 0 at its end, so it serves as
        // the loop condition below.
        Assert.True(coloring.ColorStillToApply > 0f);

        int steps = 0, lastCount = preview.RecolorCount;
        while (coloring.ColorStillToApply > 0f)
        {
            game.Step();
            steps++;
            // The step that ends the fade leaves the colours of the step before, already shown.
            if (coloring.ColorStillToApply > 0f)
                Assert.True(preview.RecolorCount > lastCount, $"not recoloured in frame {steps} of the fade");
            lastCount = preview.RecolorCount;
            // Ends the test if the fade never does.
            Assert.True(steps < 300);
        }
        // At 0.02 s a frame, 130 to 140 steps is a fade of 2.6 to 2.8 seconds.
        Assert.InRange(steps, 130, 140);
        game.Step(3);
        // One further recolouring is allowed for the final colours. More would mean that the mesh
        // is still rewritten with nothing left to fade.
        Assert.True(preview.RecolorCount <= lastCount + 1, "recoloured after the fade ended");
        Assert.True(Vector4.Distance(shown.ToVector4(), coloring.MapColor(baseColour).ToVector4()) < 0.01f);
        var mesh = preview.DrawnMesh!;
        // A fresh instance of the prefab supplies the unfaded colours. A vertex that has the base
        // colour there is looked up at the same index in the drawn mesh. If no vertex uses it, the
        // index is -1 and the check is left out.
        var original = chooser.CurrentPackageSettings!.PreviewPrefab!.Instantiate().GetComponent<MeshFilter>()!.SharedMesh!;
        int index = Array.IndexOf(original.Colors, baseColour);
        if (index >= 0)
            Assert.True(Vector4.Distance(shown.ToVector4(), mesh.ColorSpan[index].ToVector4()) < 0.01f);
    }
}

public class DioramaViewTests
{
    private static DioramaViewController OpenDiorama(MenuGame game, LogCapture? log = null)
    {
        // The wide chooser has a diorama button for the package by name, the portrait one a single
        // button for the package being shown.
        if (Screen.IsWidescreen)
            game.Click(game.View<WideChooseDioramaViewController>(), "Diorama meadow");
        else
            game.Click(game.View<ChooseDioramaViewController>(), "ViewDiorama");
        // This frame lets the click begin the switch; FinishSwitch would otherwise return before
        // it started. The camera's opening may still be running on return, so the camera tests
        // call WaitForOpening next.
        game.Step();
        game.FinishSwitch();
        game.Step();
        Assert.Equal(ViewType.DioramaView, MenuGame.Current);
        var view = game.View<DioramaViewController>();
        Assert.NotNull(view.CurrentDiorama);
        return view;
    }

    private static void WaitForOpening(MenuGame game, DioramaViewController view) =>
        game.Run(() => !view.CameraController!.InOpening);

    [Fact]
    public void In_the_diorama_view_its_objects_move_and_the_package_previews_of_the_closed_chooser_wait()
    {
        using var game = new MenuGame(1280, 720);
        // Collected while the chooser is still open. Those that follow a UI element are the
        // package previews, the ones expected to stand still later.
        var animations = GameObject.FindObjectsOfType<CompressedAnimation>().Where(a => a.HasCurves).ToList();
        var previews = animations.Where(a => a.GetComponent<MeshFollowingUI>() != null).ToList();
        Assert.NotEmpty(previews);
        var view = OpenDiorama(game);
        var moving = GameObject.FindObjectsOfType<CompressedAnimation>()
            .Where(a => a.HasCurves && a.GameObject.ActiveInHierarchy && a.Transform.IsChildOf(view.CurrentDiorama!.Transform)).ToList();
        Assert.NotEmpty(moving);
        // A mesh's version rises when it is written, so equal numbers mean an untouched mesh and a
        // greater one means an animated mesh.
        int[] Versions(List<CompressedAnimation> list) => list.Select(a => a.TargetMesh!.Version).ToArray();

        var pose = previews.Select(a => a.TargetMesh!.Vertices).ToList();
        var (previewsBefore, movingBefore) = (Versions(previews), Versions(moving));
        game.Step(10);
        Assert.Equal(previewsBefore, Versions(previews));
        Assert.Equal(pose, previews.Select(a => a.TargetMesh!.Vertices).ToList());
        // Pairs each mesh's version now with the one from ten frames ago. A single diorama mesh
        // that stood still fails the test.
        Assert.All(Versions(moving).Zip(movingBefore), v => Assert.True(v.First > v.Second));
    }

    [Fact]
    public void In_the_diorama_view_only_the_finished_levels_objects_show_and_the_same_diorama_elsewhere_shows_them_all()
    {
        using var game = new MenuGame(1280, 720, finished: ["M006"]);
        // Capturing starts before the view opens, since the analytics line is logged on the way
        // in.
        using var log = new LogCapture();
        var view = OpenDiorama(game);
        Assert.Contains(log.Messages, m => m.Message == "Analytics: ReportCustomEvent(DioramaView:1 parameters)");
        var diorama = view.CurrentDiorama!.Transform;
        // Walks the direct children by index, which also yields the hidden ones, so all 14 pieces
        // are counted although one is active.
        var pieces = Enumerable.Range(0, diorama.ChildCount).Select(i => diorama.GetChild(i).GameObject)
            .Where(o => o.GetComponent<RequireLevelCompletion>() != null).ToList();
        Assert.Equal(14, pieces.Count);
        Assert.Equal(["apple"], pieces.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Equal("1/14", view.ProgressText!.Value);
        Assert.True(diorama.GameObject.GetComponentsInChildren<MeshRenderer>().All(r => r.GameObject.Layer == DioramaTemplates.DioramaLayer));

        // Built while another view is current (a preview elsewhere), nothing is hidden.
        game.Click(view, "Back");
        game.Step();
        game.FinishSwitch();
        Assert.Equal(ViewType.ChooseDioramaView, MenuGame.Current);
        // The copy is made with the chooser current, and the step gives its components a frame to
        // act. All 14 pieces stay active although only M006 is finished.
        var copy = MenuGame.Levels.PackageList!.Packages[0].DioramaPrefab!.Instantiate();
        game.Step();
        Assert.Equal(14, copy.GetComponentsInChildren<RequireLevelCompletion>().Count(r => r.GameObject.ActiveSelf));
    }

    [Fact]
    public void Meshes_of_a_level_are_found_by_the_objects_name_and_through_the_level_they_require()
    {
        using var game = new MenuGame(1280, 720);
        var view = OpenDiorama(game);
        var root = view.CurrentDiorama!.Transform;
        var apple = game.Catalogue.Levels["apple"];
        var found = new List<Renderer>();
        // With false only the object's name is matched against the level. With true the level
        // named by RequireLevelCompletion counts too, as the renamed object shows below.
        DioramaViewController.FindMeshesDependentOnLevel(root, apple, false, found);
        Assert.Equal(["apple"], found.Select(r => r.GameObject.Name));

        // Named otherwise, the object is found only through the level it requires.
        var obj = found[0].GameObject;
        obj.Name = "orchard";
        // The object was kept in obj first, since the list is emptied here so that it holds the
        // results of one search only.
        found.Clear();
        DioramaViewController.FindMeshesDependentOnLevel(root, apple, false, found);
        Assert.Empty(found);
        DioramaViewController.FindMeshesDependentOnLevel(root, apple, true, found);
        Assert.Equal([obj], found.Select(r => r.GameObject));
    }

    [Fact]
    public void On_a_portrait_screen_the_camera_turns_within_eight_degrees_and_never_tilts()
    {
        using var game = new MenuGame(720, 1280);
        var view = OpenDiorama(game);
        var camera = view.CameraController!;
        WaitForOpening(game, view);
        Assert.Equal(8f, camera.MaxHorizontalAngleForCurrentZoom, 3);
        Assert.Equal(-8f, camera.MinHorizontalAngleForCurrentZoom, 3);

        // Left turns towards positive angles. One second is enough from 0 to 8, and the way back
        // to -8 is twice as far, hence two seconds.
        game.Hold(Key.LeftArrow, 1.0);
        Assert.Equal(8f, camera.CurrentAngle, 3);
        game.Hold(Key.RightArrow, 2.0);
        Assert.Equal(-8f, camera.CurrentAngle, 3);

        var pad = game.Host.ConnectGamepad();
        // Tries to tilt in two ways, half a second of stick and then a drag of 600 pixels. Neither
        // may change the X angle.
        game.Host.SetStick(pad, GamepadStick.Right, new Vector2(0f, 1f));
        game.Host.RunFor(0.5);
        game.Host.SetStick(pad, GamepadStick.Right, Vector2.Zero);
        game.Host.PointerDown(new Vector2(360f, 400f));
        game.Step();
        game.Host.PointerMove(new Vector2(360f, 1000f));
        game.Step(3);
        game.Host.PointerUp();
        game.Step();
        Assert.Equal(camera.InitialXAngle, camera.CurrentXAngle, 3);
    }

    [Fact]
    public void On_a_widescreen_the_camera_turns_only_once_zoomed_in_and_the_wheel_and_page_buttons_zoom()
    {
        using var game = new MenuGame(1280, 720);
        var view = OpenDiorama(game);
        var camera = view.CameraController!;
        WaitForOpening(game, view);
        Assert.Equal(camera.m_MaxFOV, camera.DesiredFOV, 3);

        // At the widest view there is no room to turn, so holding the key leaves the angle at 0.
        game.Hold(Key.LeftArrow, 0.5);
        Assert.Equal(0f, camera.CurrentAngle, 3);

        // One wheel notch: an impulse of 0.08 that decays at 2 per second, zooming in while it lasts.
        float before = camera.DesiredFOV;
        game.Host.Scroll(1f);
        game.Step();
        // The first frame uses 2 × 0.02 = 0.04 of the impulse, leaving 0.04, and narrows the field
        // of view to 0.96 of its value. The second frame uses the rest, giving 0.96 × 0.96 =
        // 0.9216. The third must add nothing.
        Assert.Equal(0.08f - 2f * (float)MenuGame.Frame, camera.MouseZoomToApply, 4);
        Assert.Equal(before * (1f - 2f * (float)MenuGame.Frame), camera.DesiredFOV, 3);
        game.Step();
        Assert.Equal(0f, camera.MouseZoomToApply);
        game.Step();
        Assert.Equal(before * MathF.Pow(1f - 2f * (float)MenuGame.Frame, 2), camera.DesiredFOV, 3);

        // The right page button, held, zooms in by the frame time each frame down to the closest view.
        var pad = game.Host.ConnectGamepad();
        game.Host.GamepadButtonDown(pad, GamepadButton.RightShoulder);
        // Two frames get the hold under way before measuring. One more frame then multiplies the
        // field of view by 0.98.
        game.Step(2);
        float held = camera.DesiredFOV;
        game.Step();
        Assert.Equal(held * (1f - (float)MenuGame.Frame), camera.DesiredFOV, 3);
        // 150 frames at 0.98 would shrink the view to about a twentieth, so the result shows that
        // it stops at m_MinFOV.
        game.Host.RunFor(3);
        Assert.Equal(camera.m_MinFOV, camera.DesiredFOV, 3);
        game.Host.GamepadButtonUp(pad, GamepadButton.RightShoulder);
        game.Step();

        // Zoomed in, it turns, as far as the opening view's corner has left the frame, and tilts likewise.
        float limit = camera.MaxHorizontalAngleForCurrentZoom;
        // The limit depends on the zoom, so it was read only now, at the closest view. Were it
        // near 0, the turn below would prove nothing.
        Assert.True(limit > 1f, limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Hold(Key.LeftArrow, 4.0);
        Assert.Equal(limit, camera.CurrentAngle, 3);
        Assert.True(camera.MaxVerticalChangeForCurrentZoom > 0f);

        game.Host.GamepadButtonDown(pad, GamepadButton.LeftShoulder);
        game.Host.RunFor(3);
        Assert.Equal(camera.m_MaxFOV, camera.DesiredFOV, 3);
    }

    [Fact]
    public void The_first_finished_level_leads_from_its_model_to_the_diorama_once_with_the_camera_swinging_to_its_object()
    {
        var first = "M001";
        // The autoplayer solves the level from the start, and firstLevelCelebrated is false so
        // that this finish counts as the first. The 4000 frames below allow it 80 seconds.
        using var game = new MenuGame(1280, 720, options: new GameStartOptions { PlayLevel = first, AutoPlay = true }, firstLevelCelebrated: false);
        game.Run(() => MenuGame.Current == ViewType.ModelView && MenuGame.Menu is { InViewSwitch: false }, 4000);
        Assert.True(MenuGame.Levels.JustFinishedFirstLevel);
        var model = game.View<ModelViewController>();
        game.Step(3);

        // The model view's way back to the list leads to the diorama this once.
        game.Click(model, "Back");
        game.Step();
        game.FinishSwitch();
        game.Step();
        Assert.Equal(ViewType.DioramaView, MenuGame.Current);
        var view = game.View<DioramaViewController>();
        Assert.True(view.IsTutorialPreview);
        Assert.True(view.CameraController!.IsCentring);
        // Entering the diorama uses the flag up, which is why the detour happens once.
        Assert.False(MenuGame.Levels.JustFinishedFirstLevel);
        // Hidden pieces are included, so an object wrongly left hidden fails on ActiveSelf below
        // and not on the search.
        var heart = view.CurrentDiorama!.GetComponentsInChildren<RequireLevelCompletion>(true)
            .Single(r => r.RequiredLevel?.Identifier == first).GameObject;
        Assert.True(heart.ActiveSelf);
        Assert.Contains(game.Catalogue.Levels.Values.Single(l => l.Identifier == first).Name, heart.Name);

        game.Click(view, "Back");
        game.Step();
        game.FinishSwitch();
        // The way back from this visit leads to the level list, where the model view's button
        // would have gone, and not to the chooser.
        Assert.Equal(ViewType.LevelListView, MenuGame.Current);

        // From now on the way back from a model leads to the list, as when the player views it again from there.
        Assert.Equal("1", Preferences.GetString(LevelManager.FirstCompletedKey, "0"));
        MenuGame.Levels.StartLevelFromMenu(0, true);
        // Waits for ForbidInput to clear as well, since the view can be current and settled while
        // it still refuses the click.
        game.Run(() => MenuGame.Current == ViewType.ModelView && MenuGame.Menu is { InViewSwitch: false } && !game.View<ModelViewController>().ForbidInput);
        game.Click(game.View<ModelViewController>(), "Back");
        game.Step();
        // One step is enough here: the current view type names the new view as soon as the switch
        // begins.
        Assert.Equal(ViewType.LevelListView, MenuGame.Current);
    }
}
