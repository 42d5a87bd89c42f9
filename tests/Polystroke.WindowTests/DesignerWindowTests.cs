/*
 * Works the level designer from outside, as a separate process: xdotool sends clicks to its
 * window, import takes pictures of it, and pixel colours tell what it shows. The long test draws a
 * triangle, saves it into a copy of the content folder, then starts the program again on that copy
 * and compares the autoplayer's pictures from before and after play. The order matters, since the
 * second run reads what the first one saved. A shorter test covers the command line options that
 * need no window. Clicks use the display's one pointer, so the tests must not run side by side;
 * the shared xUnit collection sees to that.
 */
using System.Diagnostics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>
/// The level designer in its window, driven through the X server with xdotool as an author's mouse and keyboard
/// would, and looked at with ImageMagick's import; then the level it saved, played by the autoplayer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesignerWindowTests(XvfbFixture display)
{
    /// <summary>
    /// Opened in the designer, then played and exported by this id. Saving it is expected to change
    /// levels/mushroom.json.
    /// </summary>
    private const string Level = "M003";

    // Where the designer's controls are in a 1280x720 window (its layout at that size).
    private static readonly (int X, int Y) SaveToLevel = (705, 263);
    /// <summary>
    /// Click positions count from the window's top left corner and hold only for the 1280x720 size
    /// that the test asks for.
    /// </summary>
    private static readonly (int X, int Y) Clear = (1140, 369);
    /// <summary>
    /// Image rows count up from the bottom, so in a picture this y of 680 is row 720 - 1 - 680 =
    /// 39.
    /// </summary>
    private static readonly (int X, int Y) PanelBackground = (1100, 680);

    private static readonly (int R, int G, int B) Connected = (41, 107, 191);
    private static readonly (int R, int G, int B) Disconnected = (219, 64, 56);

    /// <summary>
    /// The limit is inclusive for each channel and alpha is ignored. At the default of 30,
    /// Connected takes reds of 11 to 71 and Disconnected 189 to 249, so no pixel counts as both.
    /// </summary>
    private static bool Near(Color32 c, (int R, int G, int B) want, int tolerance = 30) =>
        Math.Abs(c.r - want.R) <= tolerance && Math.Abs(c.g - want.G) <= tolerance && Math.Abs(c.b - want.B) <= tolerance;

    private static string Tool(string name)
    {
        var path = DesktopProgram.FindOnPath(name);
        Assert.True(path != null, MachineNeeds.Missing(Needs.InputTools));
        return path!;
    }

    /// <summary>
    /// Runs a tool on the test's display and returns its trimmed output. The exit code is not
    /// looked at: callers go by the output or by the file the tool writes, as WaitForWindow does
    /// when it takes empty text to mean no window yet.
    /// </summary>
    private string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool(tool)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), tool + " did not finish");
        return output.Trim();
    }

    /// <summary>
    /// Searches up to 300 times with 100 ms between, so it allows at least 30 seconds. When several
    /// windows match, the first id is used.
    /// </summary>
    private string WaitForWindow()
    {
        for (int i = 0; i < 300; i++)
        {
            var id = Run("xdotool", "search", "--name", "Polystroke").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrEmpty(id))
                return id;
            Thread.Sleep(100);
        }
        Assert.Fail("no designer window appeared");
        // Not reached, because Assert.Fail throws; the compiler still wants a value here.
        return "";
    }

    private Image Shot(string window, string file)
    {
        // 8-bit RGB, the form the engine's reader takes.
        Run("import", "-window", window, "PNG24:" + file);
        return Image.DecodePng(File.ReadAllBytes(file));
    }

    /// <summary>
    /// The pointer moves first, and Shift goes down before the button and up after it, so it is
    /// held for the whole click. The pauses let a program that reads its input once a frame see
    /// each state: the button stays down for 120 ms, about 7 frames at 60 a second. A click without
    /// Shift takes at least 450 ms.
    /// </summary>
    private void Click(string window, (int X, int Y) at, bool shift = false)
    {
        Run("xdotool", "mousemove", "--window", window, at.X.ToString(), at.Y.ToString());
        Thread.Sleep(60);
        if (shift)
            Run("xdotool", "keydown", "shift");
        Thread.Sleep(60);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(60);
        if (shift)
            Run("xdotool", "keyup", "shift");
        Thread.Sleep(150);
    }

    /// <summary>Pixels of the columns x0 to x1 (all rows) that pass the test.</summary>
    private static int Count(Image image, Func<Color32, bool> test, int x0, int x1)
    {
        // Column x1 itself is left out: 0 and 560 cover columns 0 to 559.
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = x0; x < x1; x++)
                if (test(image.GetPixel(x, y)))
                    n++;
        return n;
    }

    [WindowFact(Needs.Display | Needs.InputTools)]
    public async Task An_author_draws_a_triangle_with_shift_clicks_saves_it_and_the_autoplayer_plays_it_to_the_end()
    {
        string work = Path.Combine(Path.GetTempPath(), "polystroke-designer-window-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(work, "content");
        string home = Path.Combine(work, "home");
        // Saving overwrites a level record, so the designer works on a copy and the repository's
        // content stays as it is.
        CopyDirectory(Path.Combine(DesktopProgram.RepositoryRoot, "content"), content);
        string record = Path.Combine(content, "levels", "mushroom.json");
        string before = File.ReadAllText(record);
        try
        {
            var psi = DesktopProgram.StartInfo(display.Display, home, ["--size", "1280x720", "--designer", Level, "--content", content]);
            using (var designer = Process.Start(psi)!)
            {
                _ = designer.StandardOutput.ReadToEndAsync();
                var errors = designer.StandardError.ReadToEndAsync();
                try
                {
                    string window = WaitForWindow();
                    string shotFile = Path.Combine(work, "designer.png");
                    // The designer is up once its white panel shows.
                    for (int i = 0; i < 100 && !(File.Exists(shotFile) && Near(Shot(window, shotFile).GetPixel(PanelBackground.X, 720 - 1 - PanelBackground.Y), (255, 255, 255), 12)); i++)
                        Thread.Sleep(200);

                    // Two edges apart: four odd vertices, one edge a stroke reaches (blue), the other not (red).
                    Click(window, Clear);
                    // A plain click starts at a new point and a Shift-click joins the next point
                    // to the last one. These four clicks give two separate edges, each 350 pixels
                    // long.
                    Click(window, (100, 600));
                    Click(window, (450, 600), shift: true);
                    Click(window, (100, 150));
                    Click(window, (450, 150), shift: true);
                    Thread.Sleep(300);
                    var twoEdges = Shot(window, shotFile);
                    Assert.Equal((1280, 720), (twoEdges.Width, twoEdges.Height));
                    // An edge 350 pixels long passes the limit of 500 only if its line is more
                    // than one pixel thick. Stopping at column 560 keeps the designer's controls
                    // out of the count.
                    int blue = Count(twoEdges, c => Near(c, Connected), 0, 560);
                    int redLines = Count(twoEdges, c => Near(c, Disconnected), 0, 560);
                    Assert.True(blue > 500 && redLines > 500, $"{blue} connected and {redLines} disconnected line pixels in the work area");

                    // The triangle: a click, then Shift-clicks round to the first vertex again.
                    Click(window, Clear);
                    // Each corner of the closed triangle joins two edges, so no vertex is odd and
                    // one stroke can draw it all. No line may then be shown as disconnected.
                    Click(window, (100, 600));
                    Click(window, (450, 600), shift: true);
                    Click(window, (280, 150), shift: true);
                    Click(window, (100, 600), shift: true);
                    Thread.Sleep(300);
                    var triangle = Shot(window, Path.Combine(work, "triangle.png"));
                    Assert.Equal(0, Count(triangle, c => Near(c, Disconnected, 20), 0, 560));
                    Click(window, SaveToLevel);
                    // The click returns before the save is known to be done, so the record is read
                    // again for up to about 5 seconds until its text changes.
                    for (int i = 0; i < 50 && File.ReadAllText(record) == before; i++)
                        Thread.Sleep(100);
                    Assert.NotEqual(before, File.ReadAllText(record));
                    Assert.True(File.Exists(record + ".bak"));
                }
                finally
                {
                    // Nothing tells the designer to quit, so it is stopped here, also after a
                    // failed check. It has to be gone before its errors are awaited below, because
                    // that read ends only when the stream closes.
                    if (!designer.HasExited)
                        designer.Kill();
                    designer.WaitForExit(10_000);
                }
                Assert.DoesNotContain("Exception", await errors);
            }

            string prefix = Path.Combine(work, "played");
            // Must be given the same content copy as the designer, or the autoplayer would play
            // the level as it was before the save.
            var play = DesktopProgram.StartInfo(display.Display, home,
                ["--size", "1280x720", "--content", content, "--play", Level, "--autoplay", "--autoplay-shots", prefix, "--frames", "3000"]);
            using (var p = Process.Start(play)!)
            {
                _ = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(120_000), "the game did not quit on its own");
                Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + await errors);
            }
            var start = Image.DecodePng(File.ReadAllBytes(prefix + "-start.png"));
            var done = Image.DecodePng(File.ReadAllBytes(prefix + "-done.png"));
            // Before: the triangle's mask covers the picture in cream; after, the cap's red shows where it was.
            // Meadow's mask colour exactly.
            static bool Cream(Color32 c) => Math.Abs(c.r - 255) <= 3 && Math.Abs(c.g - 229) <= 3 && Math.Abs(c.b - 174) <= 3;
            // Only pixels that were cream at the start are judged, by the same index in both
            // pictures, so the two must be equal in size. With 30,000 masked pixels, more than
            // 24,000 must have changed and more than 3,000 must be red. Each red pixel also counts
            // as uncovered, since its green is far below cream's.
            int masked = 0, uncovered = 0, red = 0;
            for (int i = 0; i < start.Pixels.Length; i++)
            {
                if (!Cream(start.Pixels[i]))
                    continue;
                masked++;
                var c = done.Pixels[i];
                if (!Cream(c))
                    uncovered++;
                if (c.r > 180 && c.g < 110 && c.b < 110)
                    red++;
            }
            Assert.True(masked > 20_000, $"only {masked} masked pixels before the first move");
            // The triangle's top reaches into the cap; the rest of it lies over the pale stem and the background.
            Assert.True(uncovered > masked * 0.8, $"{uncovered} of {masked} masked pixels uncovered");
            Assert.True(red > masked / 10, $"{red} of {masked} masked pixels show the red cap afterwards");
        }
        finally
        {
            if (Directory.Exists(work))
                Directory.Delete(work, true);
        }
    }

    [Fact]
    public void Export_svg_and_check_levels_run_without_a_window()
    {
        string svg = Path.Combine(Path.GetTempPath(), "polystroke-" + Guid.NewGuid().ToString("N") + ".svg");
        try
        {
            var (code, output, _) = Program("", "--export-svg", Level, svg);
            Assert.Equal(0, code);
            Assert.StartsWith("<?xml version = \"1.0\" standalone = \"no\" ?>", File.ReadAllText(svg));
            Assert.Contains("<polygon points=\"", File.ReadAllText(svg));

            // An unknown level has to fail with exactly one line of error text, so a stack trace
            // would not pass.
            var (unknown, _, message) = Program("", "--export-svg", "X999", svg);
            Assert.NotEqual(0, unknown);
            Assert.Single(message.Trim().Split('\n'));

            var (checkCode, report, _) = Program("", "--check-levels");
            Assert.Equal(0, checkCode);
            // Counted from the folder, so a new level file needs no change here. With 12 files the
            // report must say "All 12 levels can be drawn".
            int levels = Directory.GetFiles(Path.Combine(DesktopProgram.RepositoryRoot, "content", "levels"), "*.json").Length;
            Assert.Contains($"All {levels} levels can be drawn", report);
        }
        finally
        {
            File.Delete(svg);
        }
    }

    /// <summary>
    /// Gives each run a home folder of its own and removes it afterwards. Both streams are read
    /// while the program runs, so a full pipe cannot stall it; after the exit, Result waits only
    /// for the rest of the text.
    /// </summary>
    private static (int Code, string Output, string Errors) Program(string displayValue, params string[] args)
    {
        var home = Path.Combine(Path.GetTempPath(), "polystroke-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var p = Process.Start(DesktopProgram.StartInfo(displayValue, home, args))!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            return (p.ExitCode, output.Result, errors.Result);
        }
        finally
        {
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }

    /// <summary>
    /// Copies files first, then each subfolder by calling itself. File.Copy throws when the target
    /// file exists, so the target must be a new folder or one without these names.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
