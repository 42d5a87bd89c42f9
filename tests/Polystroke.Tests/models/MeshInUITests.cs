/*
 * Checks how meshes are recoloured through a colour profile and how models are fitted to, and
 * drawn over, rectangles of the user interface. The tests that look at draws go through one
 * fixture, which builds a host with a recording backend, two cameras and a canvas; they ask it for
 * a rectangle, hang a box model on that rectangle, step frames and read the recorded draws. The
 * colour tests need no rendering, so they use a bare host and read the state of the component
 * directly. The tests of normals and surfaces call static methods on mesh data and create no host.
 * Where a host is used, it is created before the first game object and disposed at the end of the
 * test.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Tests.Models;

/// <summary>
/// A headless engine that renders: a main camera, the pixel-space user-interface camera and a canvas, with
/// the recording backend seeing every draw.
/// </summary>
internal sealed class RenderedUI : IDisposable
{
    /// <summary>
    /// The same backend object the host renders to, so its list of draws and its clearing act on
    /// what the host has just drawn.
    /// </summary>
    public readonly RecordingBackend Render;
    public readonly HeadlessHost Host;
    public readonly Camera Main;
    public readonly Camera UICamera;
    public readonly Canvas Canvas;

    public RenderedUI(int width = 1920, int height = 1080)
    {
        // The backend comes first because the host takes it at construction; both get the same
        // size, so a pixel means the same to each.
        Render = new RecordingBackend(width, height);
        // At 0.02 s a frame, running for 0.2 s is ten frames.
        Host = new HeadlessHost(width, height, 0.02, renderBackend: Render);
        var main = new GameObject("Main");
        Main = main.AddComponent<Camera>();
        Main.IsMain = true;
        // Every layer but the interface's: the bit of that layer is cleared, so this camera passes
        // over the canvas and the rectangles on it.
        Main.CullingMask = ~(1 << GameObject.UILayer);
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        var ui = new GameObject("UICamera");
        UICamera = ui.AddComponent<Camera>();
        ui.AddComponent<ScreenSpaceCamera>();
        UICamera.Depth = 10f;
        var canvasObject = new GameObject("Canvas") { Layer = GameObject.UILayer };
        Canvas = canvasObject.AddComponent<Canvas>();
        // One canvas unit stays one pixel at any screen size. The tests rely on this when they
        // work out a model's scale from a rectangle's size in pixels.
        canvasObject.AddComponent<CanvasScaler>().UIScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
    }

    /// <summary>A rectangle of <paramref name="size"/> pixels centred at <paramref name="centre"/> (from the screen's lower left).</summary>
    public RectTransform Rect(string name, Vector2 centre, Vector2 size, bool button = false)
    {
        var obj = new GameObject(name) { Layer = GameObject.UILayer };
        obj.Transform.SetParent(Canvas.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        // Both anchors sit in the same lower left corner, so the position counts from there and
        // the size delta is the whole size, not a difference from the parent's.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre;
        var image = obj.AddComponent<UIImage>();
        // Only a button's image takes part in raycasts; a plain slot lets pointer events through.
        image.RaycastTarget = button;
        if (button)
            obj.AddComponent<Button>().TargetGraphic = image;
        return rect;
    }

    /// <summary>A box model of the given size (unscaled) with one colour per vertex, following <paramref name="target"/>.</summary>
    public static MeshFollowingUI Model(string name, Vector3 size, RectTransform? target, Color[]? colours = null, Action<MeshFollowingUI>? setUp = null)
    {
        var obj = new GameObject(name);
        // Kept inactive while it is put together, so the following component first becomes active
        // with its mesh, material, target and extra settings in place.
        obj.SetActive(false);
        var mesh = Box(size);
        // The colours repeat along the vertices: with red and blue, vertex 0 is red, vertex 1
        // blue, vertex 2 red again. Null leaves the mesh without colours.
        if (colours != null)
            mesh.Colors = Enumerable.Range(0, mesh.VertexCount).Select(i => colours[i % colours.Length]).ToArray();
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit);
        var follow = obj.AddComponent<MeshFollowingUI>();
        follow.TargetElement = target;
        // Runs last before activation, so it can also replace what was set above, the target
        // included.
        setUp?.Invoke(follow);
        obj.SetActive(true);
        return follow;
    }

    /// <summary>An axis-aligned box centred on the origin, its faces split (each face its own four vertices).</summary>
    public static Mesh Box(Vector3 size)
    {
        // Corners are given as signs times this half size: a width of 4 runs from -2 to 2.
        var h = size * 0.5f;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // The index of the face's first corner, read before the four are added. The second
            // face starts at 4 and adds 4, 5, 6 and 4, 5 + 1, 7, that is the triangles abc and
            // acd.
            int i = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        Vector3 P(int x, int y, int z) => new(x * h.X, y * h.Y, z * h.Z);
        // In each of the six faces the corners a, b, c are ordered so that the cross product of b
        // - a and c - a points out of the box. Here it points to -Z. Swapping two corners would
        // turn that face's normals inwards.
        Face(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
        Face(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));
        Face(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));
        Face(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        Face(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        Face(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));
        var mesh = new Mesh("Box") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        // No vertex is shared between faces, so the normals come out flat: the three vertices at
        // one corner keep three different normals. The outline test depends on that split.
        mesh.RecalculateNormals();
        return mesh;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}

public class ColourProfileTests
{
    /// <summary>
    /// The channels are whole 255ths (217, 58 and 48 here), written as the nearest floats, because
    /// the mapping compares exact values.
    /// </summary>
    private static readonly Color Red = new(0.8509804f, 0.22745098f, 0.1882353f, 1f);
    private static readonly Color Green = new(0.30588236f, 0.6039216f, 0.22745098f, 1f);

    /// <summary>
    /// Flips the lowest bit of the float, which gives a direct neighbour: about 0.00000006 away for
    /// a value near 0.85, far less than one step of a 255-level channel.
    /// </summary>
    private static float OneBitOff(float value) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(value) ^ 1);

    private static MeshColoring Coloring(ColorProfileSettings? profile)
    {
        var obj = new GameObject("MeshColoring");
        obj.SetActive(false);
        var coloring = obj.AddComponent<MeshColoring>();
        coloring.ColorProfile = profile;
        obj.SetActive(true);
        // Creation takes the current package's profile when progression exists; none does here.
        coloring.ColorProfile = profile;
        // Both loads follow the second assignment, so they work from the profile passed in and not
        // from one set during activation.
        coloring.LoadFromProfile();
        coloring.ReloadMappingFromProfile();
        return coloring;
    }

    [Fact]
    public void Colours_map_by_exact_value_and_a_colour_one_bit_off_stays_as_it_is()
    {
        using var host = new HeadlessHost();
        var coloring = Coloring(new ColorProfileSettings { BaseColors = [Red, Green], TargetColors = [Green, Red] });

        Assert.Equal(Green, coloring.MapColor(Red));
        Assert.Equal(Red, coloring.MapColor(Green));
        // Each candidate differs from red in a single channel, alpha included, so a comparison
        // that left one channel out would show up here.
        foreach (var near in new[] { Red with { r = OneBitOff(Red.r) }, Red with { g = OneBitOff(Red.g) }, Red with { b = OneBitOff(Red.b) }, Red with { a = OneBitOff(Red.a) } })
        {
            // Guards the next check: if colour equality had a tolerance, the near colour would
            // count as red and the test would prove nothing.
            Assert.NotEqual(Red, near);
            Assert.Equal(near, coloring.MapColor(near));
        }
        Assert.Equal(Green, coloring.TextColor);
    }

    [Fact]
    public void A_profile_whose_lists_differ_in_length_maps_nothing()
    {
        using var host = new HeadlessHost();
        var coloring = Coloring(new ColorProfileSettings { BaseColors = [Red, Green], TargetColors = [Green] });
        // Red has a partner at its own index, yet the count is 0 and not 1: unequal lengths drop
        // the whole profile instead of cutting it to the shorter list.
        Assert.Equal(0, coloring.MappedColorCount);
        Assert.Equal(Red, coloring.MapColor(Red));
    }

    [Fact]
    public void A_fade_runs_its_fixed_steps_to_the_threshold_and_an_immediate_load_stops_it()
    {
        using var host = new HeadlessHost(frameLength: 0.02);
        var first = new ColorProfileSettings { Name = "first", BaseColors = [Red, Green], TargetColors = [Red, Green] };
        var second = new ColorProfileSettings { Name = "second", BaseColors = [Red, Green], TargetColors = [Green, Red] };
        var coloring = Coloring(first);
        // The profile just loaded is already shown in full, so a model has nothing to repaint; the
        // loop below ends on this same condition.
        Assert.False(coloring.ShouldRecolorize(first));

        coloring.LoadProfile(second, immediate: false);
        int steps = 0;
        while (coloring.ShouldRecolorize(second))
        {
            host.Step();
            steps++;
            // Ends the test if the fade never settles; 400 is about three times the expected
            // number of frames.
            Assert.True(steps < 400);
        }
        // 0.95^n falls to 0.001 after 135 steps; the step that finds it there sets it to 0.
        Assert.InRange(steps, 135, 137);
        Assert.Equal(0f, coloring.ColorStillToApply);
        // The fade stops just short of its goal, hence a tolerance. Red and green lie about 0.66
        // apart, so a thousandth of that way is roughly 0.0007, well inside 0.01.
        Assert.True(Vector4.Distance(Green.ToVector4(), coloring.MapColor(Red).ToVector4()) < 0.01f);

        coloring.LoadProfile(first, immediate: false);
        // Ten steps leave about 0.6 of the fade (0.95 to the tenth), so the immediate load below
        // interrupts it midway.
        host.Step(10);
        Assert.True(coloring.ColorStillToApply > 0f);
        coloring.LoadProfile(second, immediate: true);
        Assert.Equal(0f, coloring.ColorStillToApply);
        // Compared exactly this time: an immediate load must leave no trace of the fade it
        // interrupted.
        Assert.Equal(Green, coloring.MapColor(Red));
        Assert.False(coloring.ShouldRecolorize(second));
    }
    [Fact]
    public void A_profile_over_other_base_colours_brings_them_and_fades_its_own_colours_from_how_they_were_shown()
    {
        using var host = new HeadlessHost(frameLength: 0.02);
        var blue = new Color(0.1f, 0.2f, 0.9f, 1f);
        var white = new Color(1f, 1f, 1f, 1f);
        var meadow = new ColorProfileSettings { Name = "meadow", BaseColors = [Red, Green], TargetColors = [Red, Green] };
        // Only white changes under this profile, to red; blue maps to itself, so it must look the
        // same at both ends of the fade.
        var seaside = new ColorProfileSettings { Name = "seaside", BaseColors = [blue, white], TargetColors = [blue, Red] };
        var coloring = Coloring(meadow);

        coloring.LoadProfile(seaside, immediate: false);
        // At the start of the fade the seaside's colours look as before; the meadow's are no longer mapped.
        Assert.Equal(blue, coloring.MapColor(blue));
        Assert.Equal(white, coloring.MapColor(white));
        Assert.Equal(Red, coloring.MapColor(Red));
        // Four seconds are 200 frames, more than the 135 or so the fade needs.
        host.RunFor(4);
        Assert.Equal(0f, coloring.ColorStillToApply);
        Assert.Equal(blue, coloring.MapColor(blue));
        Assert.True(Vector4.Distance(Red.ToVector4(), coloring.MapColor(white).ToVector4()) < 0.01f);
        // Green is not among the new base colours, so it passes through unmapped.
        Assert.Equal(Green, coloring.MapColor(Green));
    }
}


public class SingleMeshColorizationTests
{
    [Fact]
    public void The_mesh_is_painted_in_one_colour_and_the_next_frame_confirms_it()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("Painted");
        obj.SetActive(false);
        var mesh = RenderedUI.Box(Vector3.One);
        // Starts red, so finding the chosen colour on every vertex later can only come from the
        // component.
        mesh.Colors = Enumerable.Repeat(new Color(1f, 0f, 0f, 1f), mesh.VertexCount).ToArray();
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var paint = obj.AddComponent<SingleMeshColorization>();
        paint.ColorToUse = new Color(0.2f, 0.4f, 0.6f, 1f);
        obj.SetActive(true);

        // Read after activation and before any frame, so the last check counts only what the
        // frames changed: two changes over four frames in all. Repainting on every frame would go
        // past that.
        int version = mesh.Version;
        // Painted before the first frame, confirmed by that frame's pass, and left alone after.
        host.Step();
        Assert.All(mesh.Colors, c => Assert.Equal(paint.ColorToUse, c));
        Assert.True(paint.AppliedColoring);
        host.Step(3);
        Assert.Equal(version + 2, mesh.Version);
    }
}

public class MeshFollowingUITests
{
    /// <summary>
    /// Traced by row: 2 / 4 and 1 / 1 give 0.5; a model without height is bound by its width alone,
    /// 2 / 1; an empty rectangle gives the minimum instead of 0. The target's depth is 0 throughout
    /// and the model's is 1, so depth takes no part in the fit.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 4f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f, 0f, 2f)]
    [InlineData(0f, 0f, 1f, 1f, 0.00001f)]
    public void The_fit_factor_is_the_tighter_of_the_two_ratios_and_never_below_a_minimum(float tw, float th, float mw, float mh, float factor) =>
        Assert.Equal(factor, MeshFollowingUI.FitFactor(new Vector3(tw, th, 0f), new Vector3(mw, mh, 1f)), 5);

    [Fact]
    public void A_model_is_fitted_into_its_rectangle_and_drawn_by_hand_after_the_interface_camera_only()
    {
        using var ui = new RenderedUI();
        var rect = ui.Rect("Slot", new Vector2(600f, 300f), new Vector2(200f, 100f));
        // Without a turn about Y the box faces the screen and its width stays 4, which the
        // expected scale needs.
        var model = RenderedUI.Model("Model", new Vector3(4f, 1f, 1f), rect, setUp: m => m.RotationY = 0f);
        ui.Step(3);

        // The width binds: 200 / 4 = 50, against 100 / 1 = 100 for the height.
        Assert.Equal(new Vector3(50f), model.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(600f, 300f, 0f), model.Transform.Position) < 0.01f, model.Transform.Position.ToString());
        // With its renderer off, the model is left out of the ordinary drawing of both cameras;
        // the draws found below are issued by hand.
        Assert.False(model.GetComponent<MeshRenderer>()!.Enabled);
        var draws = ui.Render.Draws.Where(d => d.Mesh == model.DrawnMesh).ToList();
        // Needed before the check on all draws, which would pass on an empty list.
        Assert.NotEmpty(draws);
        Assert.All(draws, d => Assert.Same(ui.UICamera, d.Camera));

        // A hidden rectangle (being rebuilt) still places the model but has it drawn no more.
        rect.GameObject.Layer = GameObject.HiddenLayer;
        // Drops the draws of the earlier frames, so the next check sees only the frame after the
        // rectangle was hidden.
        ui.Render.ClearRecording();
        ui.Step();
        Assert.DoesNotContain(ui.Render.Draws, d => d.Mesh == model.DrawnMesh);
    }

    [Fact]
    public void An_outline_pass_draws_the_models_own_copy_with_smoothed_normals_behind_the_whole_model()
    {
        using var ui = new RenderedUI();
        var rect = ui.Rect("Slot", new Vector2(600f, 300f), new Vector2(200f, 200f));
        var outline = new Material(Shaders.Outline);
        var model = RenderedUI.Model("Model", Vector3.One, rect, setUp: m => m.OutlineMaterial = outline);
        var shared = model.GetComponent<MeshFilter>()!.SharedMesh!;
        ui.Step(2);

        var own = model.DrawnMesh!;
        Assert.NotSame(shared, own);
        // Two frames were stepped, so only the draws of the last recorded frame count. Each Single
        // below then also demands exactly one body pass and one hull pass.
        var passes = ui.Render.Draws.Where(d => d.Mesh == own && d.Frame == ui.Render.Draws[^1].Frame).ToList();
        var body = passes.Single(d => d.Material != outline);
        var hull = passes.Single(d => d.Material == outline);
        // The box is 200 px deep on screen and its hull grows 2 px (width 1 × 0.01 of a 200 px scale) all round: pushed
        // back past that, the box covers its hull wherever it is drawn, and the hull stays short of the far plane.
        Assert.Equal(body.Matrix.Translation.X, hull.Matrix.Translation.X);
        // Same X and Y as the body: the hull is moved in depth only and does not shift on the
        // screen.
        Assert.Equal(body.Matrix.Translation.Y, hull.Matrix.Translation.Y);
        float pushed = hull.Matrix.Translation.Z - body.Matrix.Translation.Z;
        // The lower bound is 204: the depth of 200 plus the growth of 2 at the front and at the
        // back.
        Assert.InRange(pushed, 200f + 2f * 2f, 200f + 2f * 2f + 2f * MeshFollowingUI.OutlineDepthOffset);
        // The furthest point of the hull is its centre plus half the depth, 100, plus 2 of growth;
        // beyond the far plane it would be clipped.
        Assert.True(hull.Matrix.Translation.Z + 100f + 2f < ui.UICamera.Transform.Position.Z + ui.UICamera.FarClipPlane);
        // A box's corners share one outward normal in the outline copy; the model's own mesh keeps its faces.
        var corner = own.VertexSpan[0];
        // The box is centred on the origin, so the normalised position of a corner is also its
        // outward diagonal. All three vertices at that place must carry it.
        Assert.All(Enumerable.Range(0, own.VertexCount).Where(i => own.VertexSpan[i] == corner),
            i => Assert.True(Vector3.Distance(Vector3.Normalize(corner), own.NormalSpan[i]) < 1e-4f));
        Assert.NotEqual(own.NormalSpan[0], shared.NormalSpan[0]);
    }

    [Fact]
    public void Two_models_sharing_a_rectangle_are_fitted_as_one_box_by_the_controller_alone()
    {
        using var ui = new RenderedUI();
        var rect = ui.Rect("Button", new Vector2(500f, 500f), new Vector2(300f, 300f));
        var first = RenderedUI.Model("First", new Vector3(1f, 1f, 1f), rect, setUp: m => m.RotationY = 0f);
        var second = RenderedUI.Model("Second", new Vector3(1f, 1f, 1f), rect, setUp: m => m.RotationY = 0f);
        second.Transform.Position = new Vector3(3f, 0f, 0f);
        var both = new Renderer[] { first.GetComponent<MeshRenderer>()!, second.GetComponent<MeshRenderer>()! };
        // Both models measure the same pair of renderers, but only one is the controller. If both
        // were, each would scale and move by the shared box.
        first.OverrideBoundsRenderers(both, isOverriddenController: true);
        second.OverrideBoundsRenderers(both, isOverriddenController: false);
        ui.Step();

        // The combined box is 4 wide (from -0.5 to 3.5): the controller takes 300 / 4 and moves by the box's centre.
        Assert.Equal(new Vector3(75f), first.Transform.LocalScale);
        // The centre of the combined box is (-0.5 + 3.5) / 2 = 1.5, and that offset is taken from
        // the rectangle's centre as it is, not multiplied by the scale of 75.
        Assert.True(Vector3.Distance(new Vector3(500f - 1.5f, 500f, 0f), first.Transform.Position) < 0.01f, first.Transform.Position.ToString());
        // The model that is not the controller keeps the scale and position it had.
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        Assert.Equal(new Vector3(3f, 0f, 0f), second.Transform.Position);
    }

    [Fact]
    public void Recolouring_maps_the_original_colours_through_the_profile_and_a_custom_override_for_that_profile()
    {
        using var ui = new RenderedUI();
        var red = new Color(1f, 0f, 0f, 1f);
        var blue = new Color(0f, 0f, 1f, 1f);
        var green = new Color(0f, 1f, 0f, 1f);
        var profile = new ColorProfileSettings { Name = "p", BaseColors = [red, blue], TargetColors = [blue, red] };
        var coloringObject = new GameObject("MeshColoring");
        var coloring = coloringObject.AddComponent<MeshColoring>();
        coloring.LoadProfile(profile, immediate: true);
        coloring.BaseColors = profile.BaseColors;
        // Rebuilds the mapping once the base colours are assigned, so red to blue and blue to red
        // are in force before the models are made.
        coloring.ReloadMappingFromCurrent();

        var rect = ui.Rect("Slot", new Vector2(300f, 300f), new Vector2(100f, 100f));
        var plain = RenderedUI.Model("Plain", Vector3.One, rect, [red, blue]);
        var custom = RenderedUI.Model("Custom", Vector3.One, rect, [red, blue], m => m.CustomProfileOverrides =
            [new CustomColorsForProfile { Profile = profile, BaseColors = [blue], TargetColors = [green] }]);
        ui.Step();

        Assert.Equal(blue, plain.DrawnMesh!.ColorSpan[0]);
        Assert.Equal(red, plain.DrawnMesh.ColorSpan[1]);
        // The override lists blue only. Red, at vertex 0, still goes through the profile to blue,
        // while blue, at vertex 1, takes the override's green instead of the profile's red.
        Assert.Equal(blue, custom.DrawnMesh!.ColorSpan[0]);
        Assert.Equal(green, custom.DrawnMesh.ColorSpan[1]);
        Assert.Same(profile, plain.LoadedProfile);
        int count = plain.RecolorCount;
        ui.Step(3);
        Assert.Equal(count, plain.RecolorCount); // nothing changed: no recolouring every frame
    }

    [Fact]
    public void A_click_on_the_rectangles_button_flashes_the_model_and_a_second_click_restarts_from_the_colour_reached()
    {
        using var ui = new RenderedUI();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var rect = ui.Rect("Button", new Vector2(400f, 400f), new Vector2(200f, 200f), button: true);
        var model = RenderedUI.Model("Model", Vector3.One, rect);
        // One frame first, so the button is laid out at (400, 400) before the click lands there.
        ui.Step();

        ui.Host.Click(new Vector2(400f, 400f));
        ui.Step(3);
        var material = model.ClonedMeshMaterial!;
        // The tint is read from the model's cloned material, so that clone must be the one its
        // renderer uses.
        Assert.Same(material, model.GetComponent<MeshRenderer>()!.SharedMaterial);
        var reached = material.GetColor(MeshFollowingUI.TintProperty);
        // Already below white but not under 0.9: three frames in, the flash is under way and the
        // colour is one that only a restart from here would return to.
        Assert.True(reached.r < 1f && reached.r >= 0.9f, reached.ToString());

        // Calls the handler directly, with no frame in between, so the flash restarts from exactly
        // the colour just read.
        model.OnTargetButtonClicked();
        ui.Host.RunFor(0.2);
        // Back to the colour at the second click, not to white.
        Assert.Equal(reached, material.GetColor(MeshFollowingUI.TintProperty));
    }

    [Fact]
    public void Outline_normals_are_smoothed_within_a_surface_and_kept_apart_between_surfaces_that_only_touch()
    {
        // Two triangles folded along a shared edge (one surface, split vertices), and a third that touches it
        // at one corner only.
        var mesh = new Mesh("Folded")
        {
            Vertices =
            [
                new(0, 0, 0), new(1, 0, 0), new(0, 1, 0),
                new(1, 0, 0), new(0, 0, 0), new(0, 0, 1),
                new(0, 1, 0), new(-1, 1, 0), new(0, 2, 0),
            ],
            Triangles = [0, 1, 2, 3, 4, 5, 6, 7, 8],
            Normals =
            [
                new(0, 0, -1), new(0, 0, -1), new(0, 0, -1),
                new(0, -1, 0), new(0, -1, 0), new(0, -1, 0),
                new(0, 0, 1), new(0, 0, 1), new(0, 0, 1),
            ],
        };
        // Vertices 0 and 4, and 1 and 3, share the folded edge; 2 and 6 share the touching corner.
        var normals = MeshFollowingUI.SmoothNormals(mesh);

        // The sum of the two face normals, (0, 0, -1) and (0, -1, 0), brought to length one: about
        // (0, -0.71, -0.71).
        var bent = Vector3.Normalize(new Vector3(0, -1, -1));
        foreach (int i in new[] { 0, 1, 3, 4 })
            Assert.True(Vector3.Distance(bent, normals[i]) < 1e-5f, $"{i}: {normals[i]}");
        // Corners of one triangle alone keep their own normals; so does the touching triangle.
        Assert.Equal(new Vector3(0, 0, -1), normals[2]);
        Assert.Equal(new Vector3(0, -1, 0), normals[5]);
        // Vertices 2 and 6 lie at the same place with opposite normals. Averaging by position
        // alone would cancel them to zero, which is why surfaces are told apart first.
        Assert.Equal(new Vector3(0, 0, 1), normals[6]);
    }

    [Fact]
    public void Outline_surfaces_of_every_shipped_model_are_the_ones_a_search_over_all_triangles_gives()
    {
        var catalogue = ContentLoader.Load(ShippedGame.ContentRoot);
        foreach (var (name, bytes) in catalogue.Models)
        {
            var mesh = ColoredMeshContainer.ToEngineMesh(new ColoredMeshContainer { SerializedMesh = bytes }.ReadSerializedMesh(), name);
            var triangles = MeshFollowingUI.IndexedTriangles(mesh);
            var surfaces = MeshFollowingUI.Surfaces(triangles, mesh.VertexSpan.Length);
            // The same surfaces with their triangles in the same order sum the same normals to the bit.
            var expected = SurfacesBySearch(triangles);
            // Keyed by object identity, so two triangles with equal indices still keep a position
            // each.
            var position = new Dictionary<MeshFollowingUI.IndexedTriangle, int>(ReferenceEqualityComparer.Instance);
            for (int t = 0; t < triangles.Count; t++)
                position[triangles[t]] = t;
            // Equal counts are checked first, since the loop below indexes both lists by the
            // expected one.
            Assert.True(expected.Count == surfaces.Count, name);
            for (int i = 0; i < expected.Count; i++)
                Assert.True(expected[i].SequenceEqual(surfaces[i].Select(t => position[t])), $"{name}, surface {i}");
        }
    }

    /// <summary>Each surface grown by taking, for every open edge, the first unassigned triangle after the seed that has it the other way round.</summary>
    private static List<List<int>> SurfacesBySearch(List<MeshFollowingUI.IndexedTriangle> triangles)
    {
        // A plain search whose time grows with the square of the triangle count, kept simple so
        // that it can serve as the reference for the faster method's grouping and order.
        var surfaces = new List<List<int>>();
        var assigned = new bool[triangles.Count];
        for (int seed = 0; seed < triangles.Count; seed++)
        {
            if (assigned[seed])
                continue;
            var surface = new List<int>();
            var edges = new Stack<(int From, int To)>();
            // Marks the triangle as it is taken, so it joins one surface only, then pushes its
            // three directed edges. The stack returns the last one first, and this decides the
            // order in which the surface grows.
            void Take(int t)
            {
                assigned[t] = true;
                surface.Add(t);
                var c = triangles[t].CombinedVertexIndices;
                for (int i = 0; i < 3; i++)
                    edges.Push((c[i], c[(i + 1) % 3]));
            }
            Take(seed);
            while (edges.Count > 0)
            {
                var (from, to) = edges.Pop();
                // Starting at the seed misses nothing: every triangle before it has been assigned
                // by the time the outer loop gets here.
                for (int t = seed; t < triangles.Count; t++)
                {
                    // Neighbours wound the same way run along their shared edge in opposite
                    // directions: 0 to 1 in one is 1 to 0 in the other.
                    if (!assigned[t] && triangles[t].HasOppositeEdge(from, to))
                    {
                        Take(t);
                        // An edge takes one triangle at most. A further one on the same edge has
                        // to be reached over another edge or becomes a seed.
                        break;
                    }
                }
            }
            surfaces.Add(surface);
        }
        return surfaces;
    }

    [Fact]
    public void Through_an_overriding_camera_a_model_is_drawn_where_the_interface_camera_would_show_it()
    {
        using var ui = new RenderedUI();
        var scene = new GameObject("SceneCamera");
        var camera = scene.AddComponent<Camera>();
        // A perspective camera, moved and tilted, so the match has to hold through the division by
        // depth and not just through a shift and a scale.
        camera.Orthographic = false;
        camera.FieldOfView = 50f;
        scene.Transform.Position = new Vector3(0f, 4f, -9f);
        scene.Transform.Rotation = Transform.FromEuler(new Vector3(22f, 10f, 0f));
        ui.Step();

        var world = new Vector3(700f, 300f, 5f);
        var placed = MeshFollowingUI.PlaceThrough(Matrix4x4.CreateTranslation(world), ui.UICamera, camera);
        // The matrix is projective: the point it gives is homogeneous.
        var h = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), placed);
        // Divided by W to get an ordinary point, which is what the camera's projection takes.
        var inScene = camera.WorldToViewportPoint(new Vector3(h.X, h.Y, h.Z) / h.W);
        var onScreen = ui.UICamera.WorldToViewportPoint(world);
        // Only X and Y are compared, as the depths seen by the two cameras may differ. The
        // tolerance is a fraction of the viewport, about 2 pixels across a width of 1920.
        Assert.True(Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), new Vector2(inScene.X, inScene.Y)) < 1e-3f, $"{onScreen} vs {inScene}");
    }
}
