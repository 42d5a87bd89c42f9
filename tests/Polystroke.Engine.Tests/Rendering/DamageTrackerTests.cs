/*
 * Checks which calls a DamageTracker lets through to the backend below it when a frame equals or
 * resembles the last one. The first class puts the tracker straight over the recording backend and
 * looks at redrawn areas, while the second puts a backend in between that logs saves and restores
 * of a screen copy. Both work by state carried from frame to frame: a test sets up a scene, steps
 * the host until the tracker has something to compare with, changes one thing and reads the log of
 * the next step. The number and order of steps before an assertion therefore matter, and an extra
 * or missing frame changes the expected calls.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.Tests.Rendering;

/// <summary>What the damage tracker sends on to the backend (the pixels themselves are compared in the window tests).</summary>
public sealed class DamageTrackerTests : RenderTestBase
{
    private readonly DamageTracker m_Damage;
    /// <summary>
    /// Read by the hook when a frame is drawn, so a test moves the disc by assigning this field and
    /// stepping, without setting the hook again.
    /// </summary>
    private Vector2 m_Moving = new(100, 100);

    public DamageTrackerTests() : base(recording => new DamageTracker(recording))
    {
        // The cast holds because the base constructor built its backend with the factory above,
        // and the pipeline hands out that same object.
        m_Damage = (DamageTracker)Pipeline.Backend!;
        MakeCamera().BackgroundColor = Color.Black;
    }

    /// <summary>
    /// Steps one frame and returns a list of its own with the calls of that frame alone. Clearing
    /// comes first, so calls of earlier frames or of the setup cannot satisfy an assertion. Each
    /// call moves the tracker on by a frame, also when it stands inside an assertion.
    /// </summary>
    private List<string> Frame()
    {
        Recording.ClearRecording();
        Host.Step();
        return Recording.Calls.ToList();
    }

    /// <summary>
    /// Replaces the UI hook with one that draws the moving disc, then the far disc, then whatever
    /// the test adds. The additions come last, so the two discs remain the common start of the
    /// primitive list from frame to frame.
    /// </summary>
    private void DrawTwoDiscs(Action? also = null) => Pipeline.UIRenderHook = _ =>
    {
        Pipeline.Draw2D!.FillCircle(m_Moving, 10f, Color.Red);
        Pipeline.Draw2D!.FillCircle(new Vector2(1000, 600), 10f, Color.Green);
        also?.Invoke();
    };

    [Fact]
    public void Unchanged_frames_draw_nothing_and_a_moved_disc_redraws_its_two_places_only()
    {
        DrawTwoDiscs();
        // The first frame has no predecessor, so the discs must reach the backend. The next line
        // steps a second, equal frame, which must send no clear and no draw.
        Assert.Contains("2d Circle", Frame());
        Assert.DoesNotContain(Frame(), c => c.StartsWith("2d") || c.StartsWith("clear") || c.StartsWith("draw"));
        Assert.Equal(0f, m_Damage.LastRedrawnShare);

        // Twelve pixels are less than the disc's diameter of 20, so the old and the new place
        // overlap and must become one area.
        m_Moving = new Vector2(112, 100);
        var calls = Frame();
        // One area around both places (they overlap), the camera's clear and the moved disc inside it; the far disc untouched.
        var area = Assert.Single(m_Damage.LastRedrawnAreas);
        // The old disc spans x 90 to 110 and the new one 102 to 122, both y 90 to 110. The bounds
        // ask for two more pixels on each side, 88 to 124 and 88 to 112, as room for soft edges.
        Assert.True(area.X <= 88 && area.X + area.Width >= 124 && area.Y <= 88 && area.Y + area.Height >= 112, $"area {area}");
        // An upper limit as well, since an area as large as the screen would also pass the check
        // above.
        Assert.True(area.Width < 60 && area.Height < 40, $"area {area}");
        Assert.Single(Recording.Primitives);
        Assert.Equal(m_Moving, Recording.Primitives[0].Points[0]);
        // The order is part of the rule: the clip must be set before the clear, or the clear would
        // wipe the untouched far disc, and it is lifted before the frame ends.
        Assert.Equal(["begin", $"damage {area.X},{area.Y} {area.Width}x{area.Height}", "clear " + Color.Black, "2d Circle", "damage off", "end"],
            calls.Where(c => c is "begin" or "end" || c.StartsWith("damage") || c.StartsWith("clear") || c.StartsWith("2d")));
    }

    [Fact]
    public void A_moved_camera_or_a_shape_that_came_redraw_as_they_must()
    {
        // Two frames with the discs alone give the tracker a settled picture before the rectangle
        // joins.
        DrawTwoDiscs();
        Frame();
        Frame();
        // Something drawn in addition: only what lies between the common start and end is new.
        DrawTwoDiscs(() => Pipeline.Draw2D!.FillRect(new Rect(500, 300, 20, 20), Color.White));
        Frame();
        // Both discs match the last frame and the rectangle, at x 500 to 520, touches neither of
        // them, so it is the one primitive sent on.
        Assert.Equal([Primitive2D.Rect], Recording.Primitives.Select(p => p.Kind));

        // Moving the camera forces the whole screen anew. The discs and the rectangle are given in
        // screen pixels and did not move, yet all three are sent again.
        Camera.Main!.Transform.Position = new Vector3(0.5f, 0, -10);
        Frame();
        Assert.Equal(1f, m_Damage.LastRedrawnShare);
        Assert.Equal(3, Recording.Primitives.Count);
    }

    [Fact]
    public void A_render_texture_drawn_into_this_frame_is_shown_anew_though_its_quad_stayed()
    {
        // The offscreen camera fills the texture at depth -1, ahead of the main camera, so its
        // contents are new in each frame while the quad that shows it keeps the same arguments.
        var target = new RenderTexture(64, 64);
        var offscreen = MakeCamera("Offscreen", main: false);
        offscreen.TargetTexture = target;
        offscreen.Depth = -1;
        DrawTwoDiscs(() => Pipeline.Draw2D!.TexturedQuad(target, new Rect(300, 300, 64, 64), Rect.Unit, Color.White));
        Frame();
        Frame();
        // Looks at the second frame. Comparing arguments alone would find the quad unchanged and
        // leave the old texture contents on the screen. The null target restricts the check to
        // primitives that went to the screen.
        Assert.Contains(Recording.Primitives, p => p.Kind == Primitive2D.TexturedQuad && p.Target is null);
        // The redraw stays local: the quad covers 300 to 364 in both directions, far from the disc
        // at (1000, 600).
        Assert.DoesNotContain(Recording.Primitives, p => p.Kind == Primitive2D.Circle && p.Points[0] == new Vector2(1000, 600) && p.Target is null);
    }

    [Fact]
    public void Reading_the_screen_in_mid_frame_finds_what_was_drawn_before_it()
    {
        // Minus one differs from any count, so a hook that did not run cannot pass for one that
        // found nothing drawn.
        int drawnBeforeRead = -1;
        DrawTwoDiscs(() =>
        {
            // Null means the screen. The tracker has to pass on the draws it holds back before the
            // read, or the read would miss the two discs drawn earlier in this hook.
            Pipeline.Backend!.ReadPixels(null);
            drawnBeforeRead = Recording.Primitives.Count(p => p.Target is null);
        });
        Frame();
        Frame();
        // The value comes from the second frame, as each frame overwrites it. That frame equals
        // the first and would normally send nothing, yet both discs must be there for the read.
        Assert.Equal(2, drawnBeforeRead);
        // A frame drawn as it came cannot be compared with: the one after it is drawn whole.
        Assert.Equal(1f, m_Damage.LastRedrawnShare);
    }
}

/// <summary>Whole redraws that start like the last one put the start back from the backend's copy.</summary>
public sealed class ScreenCopyTests : RenderTestBase
{
    /// <summary>The recording backend with a copy of the screen that only logs its saves and restores.</summary>
    private sealed class CopyingBackend(RecordingBackend inner) : IDamageClipBackend, IScreenCopyBackend
    {
        /// <summary>
        /// Set by the first save and not reset afterwards, so from then on restoring succeeds even
        /// if the copy is out of date. Deciding that a copy is stale is left to the tracker.
        /// </summary>
        private bool m_Saved;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public IDraw2D Draw2D => inner.Draw2D;
        public void BeginFrame() => inner.BeginFrame();
        public void EndFrame() => inner.EndFrame();
        public void SetTarget(RenderTexture? target) => inner.SetTarget(target);
        public void SetViewport(PixelRect viewport) => inner.SetViewport(viewport);
        public void Clear(Color? color, bool depth) => inner.Clear(color, depth);
        public void SetCamera(Matrix4x4 view, Matrix4x4 projection) => inner.SetCamera(view, projection);
        public void DrawMesh(Mesh mesh, int subMesh, Matrix4x4 model, Material material, MaterialPropertyBlock? properties) =>
            inner.DrawMesh(mesh, subMesh, model, material, properties);
        public void Flush() => inner.Flush();
        public Image ReadPixels(RenderTexture? target) => inner.ReadPixels(target);
        public bool IsCreated(RenderTexture texture) => inner.IsCreated(texture);
        public void EnsureCreated(RenderTexture texture) => inner.EnsureCreated(texture);
        public void Release(RenderTexture texture) => inner.Release(texture);
        public void SetDamageClip(PixelRect? rect) => inner.SetDamageClip(rect);

        /// <summary>
        /// Writes into the inner backend's own call list, so the save shows up at its exact place
        /// between the forwarded clears and draws.
        /// </summary>
        public bool SaveScreen()
        {
            inner.Calls.Add("save");
            return m_Saved = true;
        }

        /// <summary>
        /// Logs before it answers, so an attempt without a saved copy is seen in the list too.
        /// </summary>
        public bool RestoreScreen()
        {
            inner.Calls.Add("restore");
            return m_Saved;
        }

        /// <summary>Whether the screen holds the last frame's picture, so that the copy can go back in part.</summary>
        public bool HoldsLastFrame { get; set; }

        public bool RestoreScreen(IReadOnlyList<PixelRect> areas)
        {
            // Refuses without logging when there is no copy or the screen is not known to hold the
            // last frame. The tracker then falls back to restoring the whole copy, which the tests
            // see as a bare "restore".
            if (!m_Saved || !HoldsLastFrame)
                return false;
            // Uses the same "x,y WxH" form as the recorded damage lines, so a test can strip the
            // prefix and compare the two places as text.
            inner.Calls.Add("restore " + string.Join(" ", areas.Select(r => $"{r.X},{r.Y} {r.Width}x{r.Height}")));
            return true;
        }
    }

    private readonly DamageTracker m_Damage;
    /// <summary>
    /// The background queue puts this ahead of the model, so clear and backdrop form the start of
    /// the frame that the copy replaces. It must not write depth, because a start that does is not
    /// copied.
    /// </summary>
    private readonly Material m_Backdrop = new(Shaders.Unlit) { Name = "backdrop", RenderQueue = RenderQueues.Background, WritesDepth = false };
    private readonly MeshRenderer m_Quad;
    private readonly MeshRenderer m_Model;

    public ScreenCopyTests() : base(recording => new DamageTracker(new CopyingBackend(recording)))
    {
        m_Damage = (DamageTracker)Pipeline.Backend!;
        // Without this, equal frames would send nothing at all and there would be no start to save
        // or restore.
        m_Damage.ForceFullRedraw = true;
        MakeCamera().BackgroundColor = Color.Black;
        m_Model = MakeRenderer("model", 0, new Material(Shaders.Unlit) { Name = "model" });
        // At z 5 the backdrop lies behind the model at z 0, seen from the camera at z -10.
        m_Quad = MakeRenderer("backdrop", 0, m_Backdrop, new Vector3(0, 0, 5));
        // Replaces the triangle from the helper. The camera sees about 8.9 units to each side and
        // 5 up and down, so a quad reaching 20 units each way covers the whole screen.
        m_Quad.GetComponent<MeshFilter>()!.SharedMesh = new Mesh("backdrop")
        {
            Vertices = [new(-20, -20, 0), new(-20, 20, 0), new(20, 20, 0), new(20, -20, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>
    /// Steps one frame and keeps saves, whole restores, clears and draws. A partial restore carries
    /// its areas in the text and would be filtered out, which suits the tests that leave
    /// HoldsLastFrame false.
    /// </summary>
    private List<string> Frame()
    {
        Recording.ClearRecording();
        Host.Step();
        return Recording.Calls.Where(c => c is "save" or "restore" || c.StartsWith("draw") || c.StartsWith("clear")).ToList();
    }

    [Fact]
    public void The_copy_goes_back_where_the_last_frame_drew_over_it_and_depth_is_cleared_where_this_frame_draws()
    {
        var backend = (CopyingBackend)m_Damage.Inner;
        backend.HoldsLastFrame = true;
        var model = m_Model.Transform;
        List<string> Calls()
        {
            Recording.ClearRecording();
            Host.Step();
            // A clip around a clear limits it; the frame's end lifts any clip.
            return Recording.Calls.Where(c => c.StartsWith("restore") || c.StartsWith("damage") || c.StartsWith("clear") || c.StartsWith("draw")).ToList();
        }
        // The first frame draws the backdrop, the second draws it again and saves it, and the
        // third is the first that can restore.
        Calls();
        Calls();
        var steady = Calls();
        // Cutting off the prefix needs a partial restore here; a bare "restore" is too short for
        // the range and would throw.
        string place = steady[0]["restore ".Length..];
        // The model stands still, so the place it covered last and the place it covers now are the
        // same. The last "damage off" comes from the end of the frame.
        Assert.Equal(["restore " + place, "damage " + place, "clear depth", "damage off", "draw model/model", "damage off"], steady);
        // The model is 2 units wide and high at 72 pixels per unit, about 144 pixels, so the area
        // must stay well below the full screen.
        Assert.NotEqual("0,0 1280x720", place);

        // Moves the model 144 pixels to the right and 72 up. The copy must go back over the old
        // place, while depth is cleared at the new one.
        model.Position = new Vector3(2, 1, 0);
        var moved = Calls();
        Assert.Equal("restore " + place, moved[0]);
        string now = moved[1]["damage ".Length..];
        Assert.NotEqual(place, now);
        Assert.Equal(["damage " + now, "clear depth", "damage off", "draw model/model", "damage off"], moved[1..]);

        // When the screen may not hold the last frame, or something outside the draws changed it, all of the copy goes back.
        backend.HoldsLastFrame = false;
        Assert.Equal("restore", Calls()[0]);
        backend.HoldsLastFrame = true;
        // The backend again vouches for its picture, so the whole restore that follows is due to
        // this call alone. It lasts one frame, after which the restore is partial again.
        m_Damage.InvalidateAll();
        Assert.Equal("restore", Calls()[0]);
        Assert.StartsWith("restore ", Calls()[0]);
    }

    [Fact]
    public void The_backdrop_is_copied_once_it_repeats_and_drawn_again_when_it_changed()
    {
        // Nothing precedes this frame, so it is drawn plainly. Only the second equal start shows
        // that a copy pays, and it is saved after the backdrop and before the model, which must
        // not get into the copy.
        Assert.Equal(["clear " + Color.Black, "draw backdrop/backdrop", "draw model/model"], Frame());
        Assert.Equal(["clear " + Color.Black, "draw backdrop/backdrop", "save", "draw model/model"], Frame());
        // The copy stands for the clear and the backdrop; depth is cleared as the camera's clear would.
        Assert.Equal(["restore", "clear depth", "draw model/model"], Frame());
        Assert.Equal(["restore", "clear depth", "draw model/model"], Frame());

        // Changes the contents of the mesh while mesh, material and transform stay the same
        // objects. The tracker must notice this and go through draw, save and restore from the
        // beginning.
        m_Quad.GetComponent<MeshFilter>()!.SharedMesh!.Colors = [Color.Red, Color.Red, Color.White, Color.White];
        Assert.Equal(["clear " + Color.Black, "draw backdrop/backdrop", "draw model/model"], Frame());
        Assert.Equal(["clear " + Color.Black, "draw backdrop/backdrop", "save", "draw model/model"], Frame());
        Assert.Equal(["restore", "clear depth", "draw model/model"], Frame());
    }

    [Theory]
    [InlineData(true, 20f)]   // writes depth: the copy would not hold it
    [InlineData(false, 1f)]   // covers a part of the screen: cheaper drawn than copied
    public void A_start_the_copy_cannot_stand_for_is_always_drawn(bool writesDepth, float halfSize)
    {
        m_Backdrop.WritesDepth = writesDepth;
        m_Quad.GetComponent<MeshFilter>()!.SharedMesh = new Mesh("backdrop")
        {
            Vertices = [new(-halfSize, -halfSize, 0), new(-halfSize, halfSize, 0), new(halfSize, halfSize, 0), new(halfSize, -halfSize, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        // Four frames, because a save would show in the second and a restore in the third.
        for (int i = 0; i < 4; i++)
            Assert.Equal(["clear " + Color.Black, "draw backdrop/backdrop", "draw model/model"], Frame());
    }
}
