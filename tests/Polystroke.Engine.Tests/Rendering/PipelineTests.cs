/*
 * Runs whole frames of a headless engine and checks what reaches a recording backend, along with
 * the camera's coordinate conversions. The base class sets up host and recorder and has helpers
 * for cameras, triangles and renderers, which the render tests in other classes use as well. A
 * test builds a scene, calls Host.Step and compares the recorded draws, mostly by mesh name and
 * order. The recording grows across frames, so a test that looks at a later frame clears it first.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.Tests.Rendering;

/// <summary>A fresh engine with the recording backend per test.</summary>
public abstract class RenderTestBase : IDisposable
{
    /// <summary>
    /// Initialized before the constructor body runs, so it already exists when the backend factory
    /// receives it.
    /// </summary>
    protected RecordingBackend Recording { get; } = new(1280, 720);
    protected HeadlessHost Host { get; }

    /// <param name="backend">The render backend over the recording one; the recording one itself by default.</param>
    protected RenderTestBase(Func<RecordingBackend, IRenderBackend>? backend = null)
    {
        // Whatever the factory puts on top, Recording stays at the bottom, so tests read the calls
        // that finally arrive there. Its size must match the host's for the pixel numbers in the
        // tests to hold.
        Host = new HeadlessHost(1280, 720, renderBackend: backend?.Invoke(Recording) ?? Recording);
    }

    protected RenderPipeline Pipeline => Host.Rendering;

    /// <summary>
    /// Creates a camera that the next step renders without being registered by the caller. By
    /// default it stands at z -10, looks along +z and sees 10 units in height, twice the size,
    /// which on 720 rows makes 72 pixels per unit.
    /// </summary>
    protected static Camera MakeCamera(string name = "Camera", Vector3? position = null, float size = 5f, bool main = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.IsMain = main;
        return cam;
    }

    /// <summary>
    /// Runs clockwise as seen along +z, so the default camera sees its front. The name matters,
    /// since tests recognize draws by it.
    /// </summary>
    protected static Mesh Triangle(string name = "tri") =>
        new(name) { Vertices = [new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)], Triangles = [0, 1, 2] };

    /// <summary>
    /// Gives the mesh the name of the object, so a recorded draw can be traced back to its
    /// renderer.
    /// </summary>
    protected static MeshRenderer MakeRenderer(string name, int layer, Material material, Vector3? position = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position ?? Vector3.Zero;
        go.AddComponent<MeshFilter>().SharedMesh = Triangle(name);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
    }
}

public sealed class CameraConversionTests : RenderTestBase
{
    [Theory]
    // world point, expected viewport point, for an orthographic camera of size 5 at (0, 0, -10) on 1280x720
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f, 10f)]
    [InlineData(8.888889f, 5f, 0f, 1f, 1f, 10f)]
    [InlineData(-8.888889f, -5f, 3f, 0f, 0f, 13f)]
    [InlineData(0f, 2.5f, -5f, 0.5f, 0.75f, 5f)]
    public void Orthographic_world_to_viewport_and_back(float wx, float wy, float wz, float vx, float vy, float vz)
    {
        var cam = MakeCamera();
        // Half the height is 5 units and half the width 5 * 1280 / 720 = 8.888889, so those
        // coordinates land on the edge at 1. A y of 2.5 gives 0.5 + 2.5 / 10 = 0.75. The z result
        // is the distance along the view, such as 3 + 10 = 13.
        var v = cam.WorldToViewportPoint(new Vector3(wx, wy, wz));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(vz, v.Z, 4);
        // The way back needs the distance kept in z; without it a viewport point stands for a
        // whole line in the world.
        var back = cam.ViewportToWorldPoint(v);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(wz, back.Z, 3);
    }

    [Fact]
    public void Screen_pixels_are_counted_from_the_lower_left_of_the_camera_viewport()
    {
        var cam = MakeCamera();
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f); // right half of the screen
        // The viewport starts at pixel 640 and is 640 wide, so its corners map to x 640 and 1280.
        // The z value passes through unchanged.
        Assert.Equal(new Vector3(640, 0, 10), cam.ViewportToScreenPoint(new Vector3(0, 0, 10)));
        Assert.Equal(new Vector3(1280, 720, 10), cam.ViewportToScreenPoint(new Vector3(1, 1, 10)));
        // (960 - 640) / 640 = 0.5 and 180 / 720 = 0.25.
        var v = cam.ScreenToViewportPoint(new Vector3(960, 180, 1));
        Assert.Equal(new Vector3(0.5f, 0.25f, 1), v);
        // The half-width viewport halves the visible width, not the height.
        var s = cam.WorldToScreenPoint(new Vector3(0, 5, 0));
        // The world's centre column falls in the middle of the right half, 640 + 320 = 960, and y
        // 5 is still the top edge.
        Assert.Equal(960f, s.X, 3);
        Assert.Equal(720f, s.Y, 3);
    }

    [Fact]
    public void Perspective_round_trip_and_camera_turned_looks_along_its_own_z()
    {
        var cam = MakeCamera(position: Vector3.Zero);
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        // +90 degrees about y turns the camera's +z onto world +x.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The point lies 10 units straight ahead of the turned camera, so it must fall in the
        // centre with depth 10. A rotation applied the wrong way round would put it behind.
        var ahead = cam.WorldToViewportPoint(new Vector3(10, 0, 0));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        Assert.Equal(10f, ahead.Z, 4);

        // A point off the axis, 7 units ahead, so that the perspective division has to be undone
        // for x and y.
        var p = new Vector3(7, 2, -3);
        var back = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(p.Z, back.Z, 3);

        // Top edge of the view at distance d lies d*tan(30°) up.
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        // The field of view is the full vertical angle, so half of it counts: 10 * tan(30°) is
        // about 5.77.
        Assert.Equal(10f * MathF.Tan(MathF.PI / 6f), top.Y, 3);

        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.Equal(1f, ray.Direction.X, 4);
    }
}

public sealed class RenderPipelineTests : RenderTestBase
{
    /// <summary>
    /// Notes when its camera has finished and, if given a mesh, draws it on the spot. It has to sit
    /// on the camera's own object, where the test adds it.
    /// </summary>
    private sealed class Listener : Component, ICameraRenderListener
    {
        public List<string> Log { get; set; } = [];
        public Mesh? DrawNow { get; set; }

        public void OnCameraRendered(Camera camera)
        {
            Log.Add("rendered " + camera.GameObject.Name);
            // As meshes shown inside the UI draw themselves after the UI camera.
            if (DrawNow is not null)
                Graphics.DrawMeshNow(DrawNow, Matrix4x4.Identity, new Material(Shaders.Unlit) { Name = "now" });
        }
    }

    [Fact]
    public void Cameras_draw_only_the_layers_on_their_culling_mask()
    {
        var mat = new Material(Shaders.Unlit) { Name = "m" };
        var cam = MakeCamera("scene");
        cam.CullingMask = 1 << 0;
        var ui = MakeCamera("ui", main: false);
        ui.Depth = 1;
        // Clears depth but not colour, so this camera, which renders second, draws over the
        // scene's picture instead of erasing it.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << GameObject.UILayer;
        MakeRenderer("on0", 0, mat);
        MakeRenderer("hidden", GameObject.HiddenLayer, mat);
        MakeRenderer("onUI", GameObject.UILayer, mat);
        // Collects the cameras the UI hook runs for. Only the one whose mask has the UI layer may
        // appear, and just once.
        var hooked = new List<string>();
        Pipeline.UIRenderHook = c => hooked.Add(c.GameObject.Name);

        Host.Step();

        Assert.Equal(["on0"], Recording.DrawsBy(cam).Select(d => d.Mesh.Name));
        Assert.Equal(["onUI"], Recording.DrawsBy(ui).Select(d => d.Mesh.Name));
        Assert.DoesNotContain(Recording.Draws, d => d.Mesh.Name == "hidden");
        Assert.Equal(["ui"], hooked);
    }

    [Fact]
    public void Hooks_run_at_their_points_and_listeners_hear_after_the_UI()
    {
        var opaque = new Material(Shaders.Unlit) { Name = "opaque" };
        var transparent = new Material(Shaders.UnlitTransparent) { Name = "transparent" };
        var cam = MakeCamera("cam");
        // All bits set, the UI layer included, so this single camera also runs the UI hook.
        cam.CullingMask = -1;
        var listener = cam.GameObject.AddComponent<Listener>();
        listener.DrawNow = Triangle("afterRender");
        MakeRenderer("t", 0, transparent);
        MakeRenderer("o", 0, opaque);
        CommandBuffer Buffer(string name)
        {
            var b = new CommandBuffer { Name = name };
            b.DrawMesh(Triangle(name), Matrix4x4.Identity, opaque);
            return b;
        }
        // Added in the reverse of their drawing order, as the transparent renderer is created
        // before the opaque one, so the expected order can only come from the hooks and queues.
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, Buffer("beforeTransparent"));
        cam.AddCommandBuffer(CameraHook.AfterOpaque, Buffer("afterOpaque"));
        cam.AddCommandBuffer(CameraHook.BeforeOpaque, Buffer("beforeOpaque"));
        Pipeline.UIRenderHook = c => Pipeline.Draw2D!.FillCircle(Vector2.Zero, 3, Color.White);
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when the step throws. Otherwise it would also run for cameras of later tests.
        Camera.CameraRendered += OnAny;
        void OnAny(Camera c) => listener.Log.Add("any " + c.GameObject.Name);
        try
        {
            Host.Step();
        }
        finally
        {
            Camera.CameraRendered -= OnAny;
        }

        var calls = Recording.Calls.Where(c => c.StartsWith("draw") || c.StartsWith("2d")).ToList();
        Assert.Equal(["draw beforeOpaque/opaque", "draw o/opaque", "draw afterOpaque/opaque", "draw beforeTransparent/opaque", "draw t/transparent", "2d Circle", "draw afterRender/now"], calls);
        // The draw made by the listener must still count as this camera's, though the camera's own
        // passes are over.
        Assert.Same(cam, Recording.Draws[^1].Camera);
        // The listener on the camera's object hears first, then the static event.
        Assert.Equal(["rendered cam", "any cam"], listener.Log);
    }

    [Fact]
    public void A_buffer_on_both_hooks_redraws_only_when_the_repeat_could_change_the_picture()
    {
        var mat = new Material(TestShaders.Sweep) { Name = "mask" };
        // Half alpha makes the second pass visible, as it blends over the first.
        mat.SetColor("_DiffuseTint", new Color(1, 1, 1, 0.5f));
        var cam = MakeCamera();
        var b = new CommandBuffer();
        // The translation lets the check below see that both passes use the matrix stored in the
        // buffer.
        b.DrawMesh(Triangle("mask"), Matrix4x4.CreateTranslation(1, 2, 3), mat);
        cam.AddCommandBuffer(CameraHook.BeforeOpaque, b);
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, b);

        // Translucent: blending twice differs from once.
        Host.Step();
        Assert.Equal(2, Recording.Draws.Count);
        Assert.All(Recording.Draws, d => Assert.Equal(new Vector3(1, 2, 3), d.Matrix.Translation));

        // Opaque with nothing drawn in between: the repeat would paint the same pixels.
        mat.SetColor("_DiffuseTint", Color.White);
        Recording.ClearRecording();
        Host.Step();
        // Skipping is decided anew in each frame from the material's present state, since the
        // buffers themselves were not touched.
        Assert.Single(Recording.Draws);

        // Opaque geometry in between: the second pass must cover it.
        MakeRenderer("model", 0, new Material(Shaders.Unlit) { Name = "model" });
        Recording.ClearRecording();
        Host.Step();
        Assert.Equal(["mask", "model", "mask"], Recording.Draws.Select(d => d.Mesh.Name));

        // With the first pass gone, the one before the transparent draws is no repeat and must be
        // drawn.
        cam.RemoveCommandBuffers(CameraHook.BeforeOpaque);
        Recording.ClearRecording();
        Host.Step();
        Assert.Equal(["model", "mask"], Recording.Draws.Select(d => d.Mesh.Name));
        cam.RemoveAllCommandBuffers();
        Recording.ClearRecording();
        Host.Step();
        Assert.Equal(["model"], Recording.Draws.Select(d => d.Mesh.Name));
    }

    [Fact]
    public void A_depth_writing_mask_is_not_repeated_over_opaque_geometry()
    {
        // The geometry queue sets this mask apart from the one in the test before, whose repeat
        // over a model was drawn.
        var mask = new Material(TestShaders.Sweep) { Name = "mask", RenderQueue = RenderQueues.Geometry };
        var cam = MakeCamera();
        CommandBuffer Buffer(string name, Material material)
        {
            var b = new CommandBuffer { Name = name };
            b.DrawMesh(Triangle(name), Matrix4x4.Identity, material);
            return b;
        }
        var a = Buffer("a", mask);
        var b = Buffer("b", mask);
        var swept = Buffer("swept", mask);
        cam.AddCommandBuffer(CameraHook.BeforeOpaque, a);
        cam.AddCommandBuffer(CameraHook.BeforeOpaque, swept);
        cam.AddCommandBuffer(CameraHook.BeforeOpaque, b);
        // Repeats a and b in their first order but without the swept buffer between them. Leaving
        // out a buffer does not stop the others from counting as repeats.
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, a);
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, b);
        MakeRenderer("model", 0, new Material(Shaders.Unlit) { Name = "model" });
        Host.Step();
        Assert.Equal(["a", "swept", "b", "model"], Recording.Draws.Select(d => d.Mesh.Name));

        // A buffer that is not a repeat ends the skipped run: what follows it may be drawn over it.
        var quad = Buffer("quad", new Material(Shaders.UnlitTransparent) { Name = "quad" });
        cam.RemoveCommandBuffers(CameraHook.BeforeTransparent);
        // The run is now a, quad, b: a is still skipped, the quad is new and drawn, and b must
        // follow because the quad may have covered it.
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, a);
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, quad);
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, b);
        Recording.ClearRecording();
        Host.Step();
        Assert.Equal(["a", "swept", "b", "model", "quad", "b"], Recording.Draws.Select(d => d.Mesh.Name));

        // Something see-through drawn over the masks after them: the repeat paints over it, so it stays.
        cam.RemoveCommandBuffers(CameraHook.BeforeTransparent);
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, a);
        // The glass is drawn after the opaque geometry and so lies over the first pass of the
        // mask. Skipping a would leave the glass visible where the mask should cover it.
        cam.AddCommandBuffer(CameraHook.AfterOpaque, Buffer("glass", new Material(Shaders.UnlitTransparent) { Name = "glass" }));
        Recording.ClearRecording();
        Host.Step();
        Assert.Equal(["a", "swept", "b", "model", "glass", "a"], Recording.Draws.Select(d => d.Mesh.Name));
    }

    [Fact]
    public void A_camera_that_clears_nothing_and_draws_nothing_keeps_the_last_picture()
    {
        var mat = new Material(Shaders.Unlit) { Name = "m" };
        var cam = MakeCamera();
        cam.BackgroundColor = Color.Blue;
        var r = MakeRenderer("shape", 0, mat);
        Host.Step();
        // Copied as a list, so the comparison after the frozen frames is against this moment and
        // not against the live list.
        var before = Recording.Screen.Operations.ToList();
        Assert.Equal(Color.Blue, Recording.Screen.ClearColor);
        Assert.Single(before);

        // Freeze: no clear, nothing to draw.
        cam.ClearFlags = CameraClearFlags.Nothing;
        r.Enabled = false;
        Host.Step();
        Host.Step();
        Assert.Equal(Color.Blue, Recording.Screen.ClearColor);
        Assert.Equal(before, Recording.Screen.Operations);
        Assert.Equal(Color.Blue, Recording.ReadPixels(null).GetPixel(10, 10).ToColor());

        // Clearing again replaces the picture.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The renderer is still disabled, so after the clear the screen has the new colour and no
        // operations left.
        cam.BackgroundColor = Color.Red;
        Host.Step();
        Assert.Equal(Color.Red, Recording.Screen.ClearColor);
        Assert.Empty(Recording.Screen.Operations);
    }

    [Fact]
    public void Cameras_render_in_depth_order_and_a_target_texture_takes_the_camera_off_the_screen()
    {
        var mat = new Material(Shaders.Unlit) { Name = "m" };
        // Created first but given the higher depth, so the order of creation cannot produce the
        // expected result.
        var late = MakeCamera("late");
        late.Depth = 5;
        var early = MakeCamera("early", main: false);
        early.Depth = -1;
        var rt = new RenderTexture(64, 64);
        early.TargetTexture = rt;
        MakeRenderer("shape", 0, mat);
        Host.Step();
        Assert.Equal(["early", "late"], Recording.Draws.Select(d => d.Camera!.GameObject.Name));
        Assert.Same(rt, Recording.Draws[0].Target);
        Assert.Null(Recording.Draws[1].Target);
        // Rendering first does not make a camera the main one; that follows from IsMain, which the
        // helper set for this camera.
        Assert.Same(late, Camera.Main);
        Assert.Single(Recording.ContentsOf(rt).Operations);
    }

    [Fact]
    public void Transparent_draws_go_back_to_front_after_opaque_ones()
    {
        var t = new Material(Shaders.UnlitTransparent) { Name = "t" };
        var o = new Material(Shaders.Unlit) { Name = "o" };
        MakeCamera();
        // The distances from the camera at z -10 are 5, 15 and 19. The solid one is the farthest
        // and created last, so it comes first only because it is opaque, and the other two must
        // swap their order of creation.
        MakeRenderer("near", 0, t, new Vector3(0, 0, -5));
        MakeRenderer("far", 0, t, new Vector3(0, 0, 5));
        MakeRenderer("solid", 0, o, new Vector3(0, 0, 9));
        Host.Step();
        Assert.Equal(["solid", "far", "near"], Recording.Draws.Select(d => d.Mesh.Name));
    }

    [Fact]
    public void Queued_mesh_draws_last_one_frame_and_renderer_material_copies_stay_private()
    {
        var mat = new Material(Shaders.Unlit) { Name = "shared" };
        MakeCamera();
        var r = MakeRenderer("shape", 0, mat);
        // Reading Material gives the renderer a copy of its own, so the red tint must not reach
        // the shared material, which keeps its white.
        r.Material!.SetColor("_DiffuseTint", Color.Red);
        Assert.Equal(Color.White, mat.GetColor("_DiffuseTint"));
        // Queued for the next frame only; a caller who wants the mesh to stay has to queue it
        // again each frame.
        Graphics.DrawMesh(Triangle("once"), Matrix4x4.Identity, mat);
        Host.Step();
        Assert.Contains(Recording.Draws, d => d.Mesh.Name == "once");
        Assert.NotSame(mat, Recording.Draws.First(d => d.Mesh.Name == "shape").Material);
        Recording.ClearRecording();
        Host.Step();
        Assert.DoesNotContain(Recording.Draws, d => d.Mesh.Name == "once");
    }

    [Fact]
    public void Confetti_bursts_fall_and_expire()
    {
        MakeCamera();
        var go = new GameObject("confetti");
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed makes the random positions and colours the same in each run.
        ps.SetSeed(3);
        ps.MaxParticles = 50;
        ps.StartLifetime = 1f;
        // Without a start speed the particles begin inside the emission sphere and move by gravity
        // alone, which the height check below relies on.
        ps.StartSpeed = 0f;
        ps.EmissionRadius = 0.5f;
        ps.StartColorMin = Color.Red;
        ps.StartColorMax = Color.Blue;
        // Asks for more than the limit of 50; the surplus is dropped without an error.
        ps.Emit(80);
        Assert.Equal(50, ps.ParticleCount);
        Assert.All(ps.Particles(), p =>
        {
            Assert.True(p.position.Length() <= 0.5001f);
            Assert.Equal(0f, p.color.g);
            // Red and blue must be mixed with one factor, so their parts add up to 1. A separate
            // random value per channel would break the sum.
            Assert.InRange(p.color.r + p.color.b, 0.999f, 1.001f);
        });
        ps.Simulate(0.5f);
        // Free fall over half a second is 0.5 * 9.81 * 0.25, about 1.23. The bound asks for half
        // of that from the highest start at 0.5, so y must be below about -0.11, which leaves room
        // for the integration step.
        Assert.All(ps.Particles(), p => Assert.True(p.position.Y < 0.5f - 0.5f * 9.81f * 0.25f * 0.5f));
        Host.Step();
        // All particles go out as one mesh in a single draw, not one draw per particle.
        Assert.Single(Recording.Draws, d => d.Mesh.Name == "Particles");
        // The two simulated spans make 1.1 seconds, past the lifetime of 1, so no particle may be
        // left.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }
}
