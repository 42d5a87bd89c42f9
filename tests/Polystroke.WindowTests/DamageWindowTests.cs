/*
 * Steps an engine host that draws into a real window, reads the pixels back and holds partial
 * redraws against whole ones. One test changes a small scene one thing at a time and also limits
 * how much of the window each change may redraw; the other lets the autoplayer play a level and
 * compares at intervals. Both set m_Host first, since the comparison renders through it, and both
 * step once more after a comparison. The window and its damage tracker are shared through the
 * class fixture, so each test has to leave them as it found them.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Scenes;

namespace Polystroke.WindowTests;

/// <summary>
/// Redrawing only what changed must leave exactly the picture a full redraw of the same frame leaves:
/// each check renders the frame once more with everything redrawn and compares every pixel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DamageWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    private readonly WindowFixture m_Fixture;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a data folder of
    /// its own.
    /// </summary>
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "polystroke-damage-" + Guid.NewGuid().ToString("N"));
    private EngineHost? m_Host;

    public DamageWindowTests(WindowFixture fixture)
    {
        m_Fixture = fixture;
    }

    /// <summary>
    /// Runs after each test, also a failed one. The flag is reset here as well because an exception
    /// from RenderFrame would leave it set in the shared window, and later frames would then be
    /// drawn whole. The host goes before the folder it was given for its data.
    /// </summary>
    public void Dispose()
    {
        m_Host?.Dispose();
        m_Fixture.Window.Damage.ForceFullRedraw = false;
        if (Directory.Exists(m_Data))
            Directory.Delete(m_Data, true);
    }

    private DamageTracker Damage => m_Fixture.Window.Damage;

    /// <summary>
    /// The frame as drawn, then the same frame drawn whole; they must match pixel for pixel. It is drawn whole
    /// three times, so that the last one puts a repeated start (the backdrop) back from the screen's copy.
    /// </summary>
    private void AssertSameAsFullRedraw(string when)
    {
        // Has to be read before the flag is set; the renders below replace this picture.
        var tracked = m_Fixture.Window.Backend.ReadPixels(null);
        Damage.ForceFullRedraw = true;
        for (int i = 0; i < 3; i++)
            m_Host!.Rendering.RenderFrame();
        var full = m_Fixture.Window.Backend.ReadPixels(null);
        Damage.ForceFullRedraw = false;
        // The first difference is kept as an array index and turned into a column and row for the
        // message: in a picture 320 wide, index 1000 is (40, 3).
        int differ = 0, first = -1;
        for (int i = 0; i < full.Pixels.Length; i++)
            if (full.Pixels[i] != tracked.Pixels[i])
            {
                differ++;
                if (first < 0)
                    first = i;
            }
        if (differ > 0)
        {
            // The names are fixed, so the pair from a later failure replaces an earlier one.
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "damage-tracked.png"), tracked.EncodeToPng());
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "damage-full.png"), full.EncodeToPng());
        }
        Assert.True(differ == 0, $"{when}: {differ} pixels differ from a full redraw, the first at ({first % full.Width}, {first / full.Width})");
    }

    /// <summary>
    /// A class and not a struct, so that the test can change a shape inside the list and the next
    /// frame draws it changed.
    /// </summary>
    private sealed class Shape
    {
        public Vector2 At;
        public float Radius = 10f;
        public Color Color = Color.Red;
    }

    [WindowFact]
    public void Redrawing_only_what_changed_leaves_the_picture_of_a_full_redraw()
    {
        m_Host = new EngineHost(new RaylibFrameBackend(m_Fixture.Window), Damage,
            options: new EngineOptions { DataFolder = m_Data, WriteLogFile = false, RethrowExceptions = true });
        var camObj = new GameObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);

        var mat = new Material(Shaders.Unlit);
        var square = new GameObject("square");
        square.AddComponent<MeshFilter>().SharedMesh = new Mesh("square")
        {
            Vertices = [new(-0.4f, -0.4f, 0), new(-0.4f, 0.4f, 0), new(0.4f, 0.4f, 0), new(0.4f, -0.4f, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        square.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var mask = new Material(RevealMaskShader.Name);
        mask.SetColor("_DiffuseTint", new Color(1f, 0.9f, 0.7f, 1f));
        var maskMesh = new Mesh("mask") { Vertices = [new(0.6f, -0.6f, -1f), new(1.0f, 0.3f, -1f), new(1.4f, -0.6f, -1f)], Triangles = [0, 1, 2] };
        var buffer = new CommandBuffer();
        buffer.DrawMesh(maskMesh, Matrix4x4.Identity, mask);
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, buffer);

        var shapes = new List<Shape> { new() { At = new(40, 40) }, new() { At = new(280, 140), Color = Color.Green }, new() { At = new(160, 30), Radius = 6 } };
        // The drawing hook captures this variable and lineEnd themselves, not their values, so an
        // assignment between two frames shows in the next one.
        string label = "12:00";
        var lineEnd = new Vector2(200, 100);
        var font = new Font(Path.Combine(ContentLoader.FindContentRoot(AppContext.BaseDirectory)!, "fonts", "DejaVuSans.ttf"), 32);
        m_Host.Rendering.UIRenderHook = _ =>
        {
            var d = m_Host.Rendering.Draw2D!;
            d.FillRoundedRect(new Rect(10, 150, 60, 20), 6f, new Color(1f, 1f, 1f, 0.8f));
            // Drawn before the discs, so the discs at (40, 40) and (160, 30) lie over the line's
            // ends. A partial redraw of the line has to put them back on top.
            d.LineSegments([new Vector2(40, 40), new Vector2(160, 30), new Vector2(160, 30), lineEnd], 5f, new Color(0.1f, 0.1f, 0.1f, 1f));
            foreach (var s in shapes)
                d.FillCircle(s.At, s.Radius, s.Color);
            d.FillRing(new Vector2(250, 60), 8f, 12f, new Color(1f, 1f, 1f, 0.5f));
            d.Text(font, label, new Vector2(120, 175), 18f, Color.White);
        };

        // Takes one step, checks the share that step redrew, then compares pixels. The share is
        // read first because the comparison renders more frames. With atMost the share must also
        // be at least 1e-6, so a change that redraws nothing fails; with neither argument only the
        // pixels are checked.
        void Frame(string what, float? atMost = null, bool nothing = false)
        {
            m_Host!.Step();
            if (nothing)
                Assert.Equal(0f, Damage.LastRedrawnShare);
            if (atMost is { } share)
                Assert.InRange(Damage.LastRedrawnShare, 1e-6f, share);
            AssertSameAsFullRedraw(what);
            // The check redrew the whole frame; give the next step a partial one to compare.
            m_Host.Step();
        }

        Frame("the first frame");
        Frame("nothing changed", nothing: true);
        shapes[0].At += new Vector2(7, 3);
        Frame("a disc moved", atMost: 0.05f);
        lineEnd = new Vector2(230, 60);
        Frame("a line end moved under another shape", atMost: 0.15f);
        label = "12:01";
        Frame("the text changed", atMost: 0.1f);
        // With ordinary blending at alpha 0.6, one pass keeps 40% of what lies beneath and a
        // second pass over it only 16%. Drawing the disc again without first restoring its
        // background would therefore show as a difference.
        shapes.Add(new Shape { At = new(100, 100), Radius = 14, Color = new Color(0f, 0f, 1f, 0.6f) });
        Frame("a see-through disc came", atMost: 0.1f);
        shapes.RemoveAt(1);
        Frame("a disc went");
        mat.SetColor("_Color", new Color(0.5f, 1f, 0.5f, 1f));
        Frame("the square's colour changed", atMost: 0.3f);
        mask.SetVector("_SweepPlane", Shaders.SweepPlane(new Vector3(0, -0.2f, 0), Vector3.UnitY));
        Frame("the mask began to sweep", atMost: 0.3f);
        square.Transform.Position = new Vector3(-0.5f, 0.1f, 0);
        Frame("the square moved");
        camObj.Transform.Position = new Vector3(0.1f, 0, -10);
        Frame("the camera moved");
        // From here nothing clears the window, and the square and the 2D shapes are no longer
        // drawn. The picture must still stay as it was through two steps.
        cam.ClearFlags = CameraClearFlags.Nothing;
        square.SetActive(false);
        m_Host.Rendering.UIRenderHook = null;
        var before = m_Fixture.Window.Backend.ReadPixels(null);
        m_Host.Step();
        m_Host.Step();
        Assert.Equal(before.Pixels, m_Fixture.Window.Backend.ReadPixels(null).Pixels);
    }

    /// <summary>Fixed frames, the autoplayer's clicks as input, presenting in the window.</summary>
    private sealed class SteadyFrames(WindowFixture fixture) : IFrameBackend
    {
        /// <summary>
        /// Null until Attach is called; PollInput passes no clicks on before then.
        /// </summary>
        private EngineHost? m_Host;
        public int ScreenWidth => fixture.Window.Backend.ScreenWidth;
        public int ScreenHeight => fixture.Window.Backend.ScreenHeight;
        public void Attach(EngineHost host) => m_Host = host;
        /// <summary>
        /// Game time advances by the same amount each frame whatever the machine's speed, so 4000
        /// frames are about 67 seconds of play.
        /// </summary>
        public double NextFrameRealDelta() => 1.0 / 60.0;
        public void PollInput()
        {
            if (m_Host is not null)
                AutoPlayer.ApplyInput(m_Host.Input);
        }
        public void Render() => fixture.Window.Backend.PresentFrame();
    }

    [WindowFact]
    public void A_level_played_to_its_end_looks_as_if_every_frame_were_drawn_whole()
    {
        string root = ContentLoader.FindContentRoot(AppContext.BaseDirectory)!;
        m_Host = new EngineHost(new SteadyFrames(m_Fixture), Damage,
            options: new EngineOptions { DataFolder = m_Data, ContentFolder = root, WriteLogFile = false });
        bool uncovered = false;
        // A named handler, so that the same one can be taken off the static event in the finally
        // block; left on, it would outlive the test.
        void Uncovered() => uncovered = true;
        AutoPlayer.PictureUncovered += Uncovered;
        try
        {
            GameScenes.Start(GameScenes.LoadCatalogue(root), new GameStartOptions { PlayLevel = "S004", AutoPlay = true });
            // The loop runs for at least 400 frames and then until the picture is uncovered, but
            // for no more than 4000. Uncovered at frame 300, it goes on to 400; uncovered at 900,
            // it ends there.
            int partial = 0, frames = 0;
            // Through the loading, the play with its sweeps, the completion and some of the presentation.
            for (; frames < 4000 && (!uncovered || frames < 400); frames++)
            {
                m_Host.Step();
                // Frames that redrew nothing or the whole window do not count.
                if (Damage.LastRedrawnShare is > 0f and < 1f)
                    partial++;
                // Compares at frames 22, 45, 68 and so on, which makes at least 17 comparisons in
                // the shortest run. The extra step afterwards is counted neither as a frame nor as
                // a partial one.
                if (frames % 23 == 22)
                {
                    AssertSameAsFullRedraw($"frame {frames}");
                    m_Host.Step();
                }
            }
            Assert.True(uncovered, "the autoplayer never finished the level");
            // Without this, a tracker that redrew everything each time would pass the pixel
            // comparisons without having been tested.
            Assert.True(partial > 20, $"only {partial} frames were redrawn in part");
        }
        finally
        {
            AutoPlayer.PictureUncovered -= Uncovered;
        }
    }
}
