/*
 * Runs the desktop program as a separate process with a --date argument and judges it by its exit
 * code, its error text and the pictures it leaves. For a real day the test generates the same
 * level itself, so the colours it looks for come from the generator and not from constants. It
 * then counts pixels of those colours in the pictures from before the first move and after the
 * last. For an impossible day it expects a refusal.
 */
using Polystroke.Construction;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>The level of a day given on the command line, played in its window by the autoplayer.</summary>
[Collection(WindowCollection.Name)]
public sealed class DailyWindowTests(XvfbFixture display)
{
    /// <summary>
    /// Color32 holds 0 to 255 and Color 0 to 1, hence the scaling. The limit is inclusive for each
    /// channel and alpha is ignored: a channel of 0.5 becomes 127.5, so a tolerance of 4 accepts
    /// 124 to 131.
    /// </summary>
    private static bool Near(Color32 pixel, Color c, int tolerance) =>
        Math.Abs(pixel.r - c.r * 255f) <= tolerance && Math.Abs(pixel.g - c.g * 255f) <= tolerance && Math.Abs(pixel.b - c.b * 255f) <= tolerance;

    [WindowTheory]
    [InlineData("1280x720")]
    [InlineData("720x1280")]
    public async Task The_days_level_opens_under_its_mask_and_uncovers_its_own_pattern(string size)
    {
        // Must be the same day as the --date argument below, or the palette and mask colour would
        // belong to another level.
        var day = new DateOnly(2027, 3, 14);
        var puzzle = DailyLevelGenerator.Generate(day);
        var palette = Polystroke.Models.ColoredMeshContainer.ReadPalette(puzzle.Mesh, "daily");
        string prefix = Path.Combine(Path.GetTempPath(), "polystroke-daily-" + Guid.NewGuid().ToString("N"));
        string home = prefix + "-home";
        try
        {
            var psi = DesktopProgram.StartInfo(display.Display, home,
                ["--size", size, "--date", "2027-03-14", "--play", "daily", "--autoplay", "--autoplay-shots", prefix, "--frames", "3000"]);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are drained while the program runs; a full pipe would block it until
            // the wait timed out.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game did not quit on its own");
            string errors = await err;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + errors);

            var before = Image.DecodePng(File.ReadAllBytes(prefix + "-start.png"));
            var after = Image.DecodePng(File.ReadAllBytes(prefix + "-done.png"));
            // Covered at the start, the day's facets make a large part of the window once the picture is uncovered.
            int Facets(Image image) => image.Pixels.Count(px => palette.Any(c => Near(px, c, 6)));
            // Both sizes have 921,600 pixels, so the limits are the same: fewer than 4,608 facet
            // pixels before, more than 76,800 after, and more than 46,080 in the mask colour.
            int total = before.Pixels.Length, covered = Facets(before), uncovered = Facets(after);
            Assert.True(covered < total / 200, $"{covered} pixels show facets before the first move");
            Assert.True(uncovered > total / 12, $"only {uncovered} of {total} pixels show the day's facets once uncovered");
            Assert.True(before.Pixels.Count(px => Near(px, puzzle.MaskColor, 4)) > total / 20, "the day's mask colour covers little of the window");
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when the run failed before
            // all its pictures were written.
            foreach (var suffix in new[] { "-start.png", "-last.png", "-done.png", "-model.png" })
                File.Delete(prefix + suffix);
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }

    [Fact]
    public async Task A_date_that_is_no_date_is_refused_with_the_form_it_needs()
    {
        // The text has the right shape, but February 2027 ends on the 28th, so checking the
        // pattern alone would let it through.
        var psi = DesktopProgram.StartInfo(":0", Path.GetTempPath(), ["--date", "2027-02-30"]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--date needs a date as YYYY-MM-DD", await err);
    }
}
