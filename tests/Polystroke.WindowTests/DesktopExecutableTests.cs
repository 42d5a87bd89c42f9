/*
 * Runs the built desktop program until it quits by itself and checks its exit code, its error text
 * and the screenshot it was asked for. Both tests go through Run, which gives each start a new
 * home folder and deletes it afterwards.
 */
using System.Diagnostics;
using Polystroke.Engine.Rendering;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>The executable's own options, which tools and checks rely on.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopExecutableTests(XvfbFixture display)
{
    private static (int code, string stderr) Run(string displayValue, params string[] args)
    {
        var home = Path.Combine(Path.GetTempPath(), "polystroke-home-" + Guid.NewGuid().ToString("N"));
        var psi = DesktopProgram.StartInfo(displayValue, home, args);
        try
        {
            using var p = Process.Start(psi)!;
            // Started before the wait, since a program blocked on a full pipe would never exit;
            // the output is drained only for that reason.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the window did not quit on its own");
            return (p.ExitCode, err.Result);
        }
        finally
        {
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }

    [WindowFact]
    public void Frames_and_screenshot_quit_cleanly_with_a_portrait_picture()
    {
        var shot = Path.Combine(Path.GetTempPath(), "polystroke-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The size is taller than wide, so a picture with width and height swapped would fail
            // the check below.
            var (code, err) = Run(display.Display, "--size", "360x640", "--frames", "4", "--screenshot", shot);
            Assert.True(code == 0, "exit code " + code + ": " + err);
            var img = Image.DecodePng(File.ReadAllBytes(shot));
            Assert.Equal((360, 640), (img.Width, img.Height));
            // Something was drawn: the picture is not one flat colour.
            Assert.True(img.Pixels.Distinct().Count() > 3);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void Without_a_display_it_says_what_is_missing_instead_of_crashing()
    {
        // Expects exit code 1 and an error text that mentions the display, in upper or lower case.
        var (code, err) = Run("", "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("display", err, StringComparison.OrdinalIgnoreCase);
    }
}
