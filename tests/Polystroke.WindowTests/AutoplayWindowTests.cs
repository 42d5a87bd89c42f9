using System.Diagnostics;
using Polystroke.Engine.Rendering;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>The game in its window, a level played by the autoplayer from the command line.</summary>
[Collection(WindowCollection.Name)]
public sealed class AutoplayWindowTests(XvfbFixture display)
{
    // The mushroom: a red cap over a pale stem, covered in Meadow's cream mask colour.
    private const string Level = "M003";
    private static readonly (int R, int G, int B) MaskColour = (255, 229, 174);

    private static bool IsMask(Color32 c) =>
        Math.Abs(c.r - MaskColour.R) <= 4 && Math.Abs(c.g - MaskColour.G) <= 4 && Math.Abs(c.b - MaskColour.B) <= 4;

    [WindowFact]
    public async Task A_damaged_content_file_stops_the_game_at_start_with_its_name()
    {
        string content = Path.Combine(Path.GetTempPath(), "polystroke-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDirectory(Path.Combine(DesktopProgram.RepositoryRoot, "content"), content);
            string damaged = Path.Combine(content, "levels", "heart.json");
            File.WriteAllText(damaged, "{ \"Identifier\": ");
            var psi = DesktopProgram.StartInfo(display.Display, Path.Combine(content, "home"), ["--content", content, "--frames", "5"]);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            string errors = await err;
            Assert.Equal(3, p.ExitCode);
            Assert.Contains(damaged, errors);
        }
        finally
        {
            if (Directory.Exists(content))
                Directory.Delete(content, true);
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [WindowFact]
    public async Task Autoplay_uncovers_the_picture_where_the_masks_were()
    {
        string prefix = Path.Combine(Path.GetTempPath(), "polystroke-autoplay-" + Guid.NewGuid().ToString("N"));
        string home = prefix + "-home";
        try
        {
            var psi = DesktopProgram.StartInfo(display.Display, home, ["--size", "1280x720", "--play", Level, "--autoplay", "--autoplay-shots", prefix, "--frames", "3000"]);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game did not quit on its own");
            string errors = await err;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + errors);
            // Every click on the middle of the next marker made exactly one move: as many clicks as edges.
            string logFile = Directory.GetFiles(home, "polystroke.log", SearchOption.AllDirectories).Single();
            string log = File.ReadAllText(logFile);
            // The methods the start compiled are recorded in the data folder, for the next start to compile ahead.
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(logFile)!, "start.jitprofile")), "no record of the start's compiled code");
            var solved = System.Text.RegularExpressions.Regex.Match(log, @"autoplay: " + Level + @" solved after (\d+) clicks over (\d+) edges");
            Assert.True(solved.Success, "no completion in the log: " + log);
            Assert.Equal(solved.Groups[2].Value, solved.Groups[1].Value);

            var before = Image.DecodePng(File.ReadAllBytes(prefix + "-start.png"));
            var after = Image.DecodePng(File.ReadAllBytes(prefix + "-done.png"));
            Assert.Equal((1280, 720), (before.Width, before.Height));

            // Before the first move the masks cover the picture: a large cream area.
            int masked = 0, uncovered = 0, red = 0;
            for (int i = 0; i < before.Pixels.Length; i++)
            {
                if (!IsMask(before.Pixels[i]))
                    continue;
                masked++;
                var c = after.Pixels[i];
                if (!IsMask(c))
                    uncovered++;
                if (c.r > 180 && c.g < 110 && c.b < 110)
                    red++;
            }
            Assert.True(masked > before.Pixels.Length / 20, $"only {masked} mask-coloured pixels before the first move");
            // After completion the model's own colours show where the masks were: the cap's red above all.
            Assert.True(uncovered > masked * 0.6, $"{uncovered} of {masked} masked pixels uncovered");
            Assert.True(red > masked * 0.4, $"{red} of {masked} masked pixels show the red cap");
        }
        finally
        {
            foreach (var f in new[] { prefix + "-start.png", prefix + "-done.png" })
                File.Delete(f);
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }
}
