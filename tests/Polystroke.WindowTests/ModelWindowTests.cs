using System.Diagnostics;
using Polystroke.Engine.Rendering;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>The shadow and the motion of a finished model in the game's window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ModelWindowTests(XvfbFixture display)
{
    // The tree: it leans to and fro in the model view once solved.
    private const string Level = "M005";

    /// <summary>
    /// Shares of the background that a pixel keeps, when every channel keeps the same share: the background under
    /// the shadow's black at some opacity. The level's models are coloured, so their pixels do not pass.
    /// </summary>
    private static List<float> ShadowShares(Image image)
    {
        var background = image.GetPixel(4, image.Height / 2);
        var shares = new List<float>();
        foreach (var c in image.Pixels)
        {
            float r = c.r / (float)background.r, g = c.g / (float)background.g, b = c.b / (float)background.b;
            float mean = (r + g + b) / 3f;
            if (mean < 0.95f && mean > 0.3f && Math.Abs(r - mean) < 0.02f && Math.Abs(g - mean) < 0.02f && Math.Abs(b - mean) < 0.02f)
                shares.Add(mean);
        }
        shares.Sort();
        return shares;
    }

    [Fact]
    public async Task The_model_stands_on_a_shadow_that_deepens_once_solved_and_only_the_model_moves()
    {
        string prefix = Path.Combine(Path.GetTempPath(), "polystroke-model-" + Guid.NewGuid().ToString("N"));
        string home = prefix + "-home";
        string[] files = [prefix + "-before.png", prefix + "-after.png", prefix + "-later.png"];
        try
        {
            var psi = DesktopProgram.StartInfo(display.Display, home,
                ["--size", "720x1280", "--play", Level, "--autoplay", "--model-shots", prefix, "--frames", "4000"]);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(180_000), "the game did not quit on its own");
            string errors = await err;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + errors);
            var before = Image.DecodePng(File.ReadAllBytes(files[0]));
            var after = Image.DecodePng(File.ReadAllBytes(files[1]));
            var later = Image.DecodePng(File.ReadAllBytes(files[2]));

            // A soft shadow before the first move, and a deeper one under the solved model.
            var shadowBefore = ShadowShares(before);
            var shadowAfter = ShadowShares(after);
            Assert.True(shadowBefore.Count > 2000, $"{shadowBefore.Count} shadow pixels before the first move");
            Assert.True(shadowAfter.Count > 2000, $"{shadowAfter.Count} shadow pixels under the solved model");
            float medianBefore = shadowBefore[shadowBefore.Count / 2], medianAfter = shadowAfter[shadowAfter.Count / 2];
            int deepBefore = shadowBefore.Count(x => x < 0.8f), deepAfter = shadowAfter.Count(x => x < 0.8f);
            string stats = $"median share of the background {medianBefore:F2} before, {medianAfter:F2} after; below 0.8: {deepBefore} before, {deepAfter} after";
            Assert.True(medianAfter < medianBefore - 0.03f, stats);
            // Line edges blended into the background pass for shadow too, but few of them are deep.
            Assert.True(deepAfter > 3 * deepBefore + 500, stats);

            // A second later the model has moved; every pixel that changed shows the model or its shadow in one of the two.
            var background = after.GetPixel(4, after.Height / 2);
            int changed = 0, changedOnBackground = 0;
            for (int i = 0; i < after.Pixels.Length; i++)
            {
                var a = after.Pixels[i];
                var b = later.Pixels[i];
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) <= 6)
                    continue;
                changed++;
                if (a == background && b == background)
                    changedOnBackground++;
            }
            Assert.True(changed > 500, $"only {changed} pixels changed in a second");
            Assert.Equal(0, changedOnBackground);
            // The top bar and the buttons stay as they were.
            for (int y = after.Height - 80; y < after.Height; y++)
                for (int x = 0; x < after.Width; x++)
                    Assert.Equal(after.GetPixel(x, y), later.GetPixel(x, y));
        }
        finally
        {
            foreach (var f in files)
                File.Delete(f);
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }
}
