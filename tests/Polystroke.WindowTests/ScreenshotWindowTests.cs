/*
 * Runs the desktop program as a process of its own on the fixture's X display and drives it from
 * outside, with xdotool for keys and window queries. The test waits for the window and the log,
 * presses F12, then polls the screenshots folder under a temporary home until three PNG files are
 * there. It decodes them to check size, name and content, and finally checks the window's size,
 * that the game still runs, and its log.
 */
using System.Diagnostics;
using System.Globalization;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>F12 in the game's window: the configured screenshots, each at its exact size, and the window back as it was.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotWindowTests(XvfbFixture display)
{
    private static string Tool(string name) => DesktopProgram.FindOnPath(name)
        ?? throw new InvalidOperationException(MachineNeeds.Missing(Needs.InputTools));

    /// <summary>
    /// Gives back only the trimmed standard output; the exit code is not looked at. A search that
    /// matches nothing thus returns an empty string, which the start-up loop reads as "not yet".
    /// </summary>
    private static string XdoTool(string displayValue, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool("xdotool")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = displayValue;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>The window's size as the X server has it.</summary>
    private static (int Width, int Height) WindowSize(string displayValue, string window)
    {
        // With --shell the geometry comes as KEY=value lines: for "WIDTH=1280" the key and its
        // equals sign are cut off and 1280 is parsed. Output without such a line makes First
        // throw.
        var lines = XdoTool(displayValue, "getwindowgeometry", "--shell", window).Split('\n');
        int Value(string key) => int.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    [WindowFact(Needs.Display | Needs.InputTools)]
    public async Task F12_writes_every_configured_screenshot_at_its_exact_size_and_the_window_returns_to_its_size()
    {
        var home = Path.Combine(Path.GetTempPath(), "polystroke-home-" + Guid.NewGuid().ToString("N"));
        var psi = DesktopProgram.StartInfo(display.Display, home, ["--size", "1280x720"]);
        using var p = Process.Start(psi)!;
        // Both streams are drained from the start, so a full pipe cannot stall the game. This task
        // completes only when the stream ends, so the messages below await it only once the
        // process has exited.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            var folder = Path.Combine(home, "Polystroke", "screenshots");
            var log = Path.Combine(home, "Polystroke", EngineHost.LogFileName);
            // Up to 300 rounds with 200 ms pauses, a minute or more, until both the window and the
            // log file exist.
            for (int i = 0; i < 300 && (window.Length == 0 || !File.Exists(log)); i++)
            {
                await Task.Delay(200);
                window = XdoTool(display.Display, "search", "--name", "^Polystroke$").Split('\n')[0];
            }
            Assert.True(window.Length > 0, "no game window: " + (p.HasExited ? await err : ""));
            // Past the start-up: the packages are up.
            await Task.Delay(6000);
            Assert.Equal((1280, 720), WindowSize(display.Display, window));

            XdoTool(display.Display, "windowfocus", "--sync", window);
            XdoTool(display.Display, "keydown", "F12");
            await Task.Delay(120);
            XdoTool(display.Display, "keyup", "F12");

            string[] files = [];
            for (int i = 0; i < 360 && files.Length < 3; i++)
            {
                await Task.Delay(250);
                files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray() : [];
            }
            Assert.True(files.Length == 3, "screenshots written: " + files.Length + "; " + (p.HasExited ? await err : ""));
            // Written in the order of the settings; the names carry the size.
            var sizes = files.Select(f => Image.DecodePng(File.ReadAllBytes(f))).Select(i => (i.Width, i.Height)).ToHashSet();
            // Compared as sets, so order is not checked; a repeated size among the three files
            // would leave two entries and fail.
            Assert.Equal(new HashSet<(int, int)> { (1280, 720), (1920, 1080), (720, 1280) }, sizes);
            foreach (var f in files)
            {
                var image = Image.DecodePng(File.ReadAllBytes(f));
                Assert.Contains($"_{image.Width}x{image.Height}_", Path.GetFileName(f));
                // A picture, not a blank: the page and its lettering are in it.
                Assert.True(image.Pixels.Distinct().Take(20).Count() >= 20, Path.GetFileName(f) + " is nearly flat");
            }

            // Allows about ten seconds for the size to return; the assertion then reads it afresh.
            for (int i = 0; i < 100 && WindowSize(display.Display, window) != (1280, 720); i++)
                await Task.Delay(100);
            Assert.Equal((1280, 720), WindowSize(display.Display, window));
            Assert.False(p.HasExited, "the game ended: " + (p.HasExited ? await err : ""));
            Assert.Contains("Screenshot saved as " + files[0], await File.ReadAllTextAsync(log));
        }
        finally
        {
            // The process must be gone before its home folder is deleted, or it could still be
            // writing there.
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit(10_000);
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }
}
