using System.Diagnostics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>
/// The menus in the game's window, clicked with the X server's pointer as a player clicks: a package, its
/// first level (played by the autoplayer), the finished model, and back to the list, which shows the time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests(XvfbFixture display)
{
    // Canvas units of the 1920x1080 reference (1080x1920 in portrait), as the scenes lay the pages out.
    private const float RowPlayFromRight = 30f + 100f;
    private const float RowCentreFromTop = 215f + 10f + 95f;
    private const float RowTimeFromLeft = 30f + 440f;
    private const float RowTimeFromCentre = -32f;
    private const float GridLeft = 60f;
    private const float GridTop = 40f;
    private const float GridScale = 0.62f;

    private static readonly Color32 Ink = new(56, 74, 64, 255);

    [WindowTheory(Needs.Display | Needs.InputTools)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_player_opens_a_package_plays_its_first_level_turns_the_model_and_sees_the_time_in_the_list(int width, int height)
    {
        string home = Path.Combine(Path.GetTempPath(), "polystroke-menus-window-" + Guid.NewGuid().ToString("N"));
        string shots = home + "-shots";
        Directory.CreateDirectory(shots);
        var psi = DesktopProgram.StartInfo(display.Display, home, ["--size", $"{width}x{height}", "--autoplay"]);
        using var game = Process.Start(psi)!;
        bool passed = false;
        _ = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var window = new XdoWindow(display.Display, width, height, shots);
            window.WaitForWindow();
            // The canvas scales from the reference by the mean of the two axes' ratios.
            bool portrait = height >= width;
            float scale = MathF.Sqrt(width / (portrait ? 1080f : 1920f) * (height / (portrait ? 1920f : 1080f)));
            float canvasWidth = width / scale;
            float column = MathF.Min(MathF.Min(1080f, canvasWidth), height / scale * 0.75f);
            float columnLeft = (canvasWidth - column) * 0.5f;
            (int, int) At(float x, float yFromTop) => ((int)(x * scale), (int)(yFromTop * scale));

            // The chooser: on a phone its "Levels" button under the first package, on a wide screen the first package's card.
            var package = portrait ? At(canvasWidth * 0.5f - 250f, 1920f - 240f) : At(canvasWidth * 0.5f - 560f - 210f, 540f + 10f + 150f);
            var packageColour = portrait ? Ink : new Color32(255, 252, 245, 255);
            window.WaitFor("chooser", s => Near(s.At(package.Item1, package.Item2), packageColour, 8), 30);
            // Portrait: the first row's play button, the second row's lock and the first row's time.
            // Landscape: the grid's first button (selected: a click plays it), the second one's lock, the panel's play and time.
            var playButton = portrait ? At(columnLeft + column - RowPlayFromRight, RowCentreFromTop) : At(GridLeft + 500f * GridScale, GridTop + 400f * GridScale);
            var playDisc = portrait ? At(columnLeft + column - RowPlayFromRight - 40f, RowCentreFromTop) : At(canvasWidth - 40f - 340f + 90f - 40f, 1080f - 20f - 120f);
            var lockDisc = portrait ? At(columnLeft + column - RowPlayFromRight - 40f, RowCentreFromTop + 206f) : At(GridLeft + 1000f * GridScale, GridTop + 400f * GridScale);
            var timeText = portrait ? At(columnLeft + RowTimeFromLeft, RowCentreFromTop - RowTimeFromCentre) : At(canvasWidth - 40f - 340f + 160f, 1080f - 20f - 250f);
            Color32[] TimeRegion(WindowShot s) => s.Region(timeText, (int)(120 * scale), (int)(40 * scale));
            // The grid's first button wears the selection colour on its rim.
            var selectedRim = At(GridLeft + 500f * GridScale, GridTop + (400f - 150f + 5f) * GridScale);
            bool ListShown(WindowShot s) => Near(s.At(playDisc.Item1, playDisc.Item2), Ink, 30)
                && (portrait || Near(s.At(selectedRim.Item1, selectedRim.Item2), new Color32(250, 168, 51, 255), 30));
            // The chooser may still be settling when it first shows: click again until the list opens.
            WindowShot? shown = null;
            for (int attempt = 0; attempt < 4 && shown == null; attempt++)
            {
                window.Click(package);
                shown = window.TryWaitFor("list", ListShown, 3);
            }
            var list = shown ?? throw new Xunit.Sdk.XunitException("the list did not open from the chooser");
            Assert.InRange(list.At(lockDisc.Item1, lockDisc.Item2).r, 120, 160);
            // The first level's shape is drawn in its preview (dimmed, unfinished): no bare white card there.
            var preview = portrait ? At(columnLeft + 30f + 200f, RowCentreFromTop) : playButton;
            var previewColour = list.At(preview.Item1, preview.Item2);
            Assert.True(previewColour.r + previewColour.g + previewColour.b < 600, $"no preview at {preview}: {previewColour}");
            var unplayedTime = TimeRegion(list);
            Thread.Sleep(300);

            window.Click(playButton);
            // The autoplayer draws the level; the model view follows the celebration.
            var level = window.WaitFor("level", s => !Same(TimeRegion(s), unplayedTime), 20);
            var model = window.WaitFor("model", s => Near(s.At(width / 2 - (int)(150 * scale), height - (int)(110 * scale)), Ink, 30), 60);
            Assert.NotEqual(level.Pixels, model.Pixels);
            // Turning the model by a drag changes the picture.
            window.Drag(At(canvasWidth * 0.3f, 700f), At(canvasWidth * 0.7f, 700f));
            var turned = window.WaitFor("turned", s => Differs(s, model, 0.01), 10);

            // Back: after the first finished level it is the diorama first; Escape from there leads to the list.
            window.Click(At(150f, 70f));
            window.WaitFor("diorama", s => Differs(s, turned, 0.3), 10);
            Thread.Sleep(500);
            window.Key("Escape");
            var listAgain = window.WaitFor("list again", s => ListShown(s) && !Same(TimeRegion(s), unplayedTime), 20);
            // The second level opened with the first one finished: no grey lock any more.
            Assert.False(Near(listAgain.At(lockDisc.Item1, lockDisc.Item2), new Color32(140, 140, 140, 255), 20));
            passed = true;
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(true);
            game.WaitForExit(10_000);
            if (Directory.Exists(home))
                Directory.Delete(home, true);
            // The screenshots stay when the test fails: its message names the last one.
            if (passed && Directory.Exists(shots))
                Directory.Delete(shots, true);
        }
    }

    private static bool Near(Color32 c, Color32 target, int tolerance) =>
        Math.Abs(c.r - target.r) <= tolerance && Math.Abs(c.g - target.g) <= tolerance && Math.Abs(c.b - target.b) <= tolerance;

    private static bool Same(Color32[] a, Color32[] b) => a.AsSpan().SequenceEqual(b);

    /// <summary>True when more than the share of pixels changed.</summary>
    private static bool Differs(WindowShot a, WindowShot b, double share)
    {
        int changed = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
            if (!Near(a.Pixels[i], b.Pixels[i], 6))
                changed++;
        return changed > a.Pixels.Length * share;
    }
}
