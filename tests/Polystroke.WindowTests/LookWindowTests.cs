using System.Diagnostics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>How a level and its model look in the window: masks without gaps, a lit model.</summary>
[Collection(WindowCollection.Name)]
public sealed class LookWindowTests(XvfbFixture display)
{
    /// <summary>
    /// The level played by the autoplayer with its shots taken: before the first move, as the last move lands,
    /// and once the picture is uncovered.
    /// </summary>
    private async Task<(Image Start, Image Last, Image Done, Image Model)> Play(string level, string size)
    {
        string prefix = Path.Combine(Path.GetTempPath(), "polystroke-look-" + Guid.NewGuid().ToString("N"));
        string home = prefix + "-home";
        try
        {
            var psi = DesktopProgram.StartInfo(display.Display, home,
                ["--size", size, "--play", level, "--autoplay", "--autoplay-shots", prefix, "--frames", "4000"]);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(150_000), "the game did not quit on its own");
            string errors = await err;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + errors);
            return (Load(prefix + "-start.png"), Load(prefix + "-last.png"), Load(prefix + "-done.png"), Load(prefix + "-model.png"));
        }
        finally
        {
            foreach (var f in new[] { "-start.png", "-last.png", "-done.png", "-model.png" })
                File.Delete(prefix + f);
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }

    private static Image Load(string path) => Image.DecodePng(File.ReadAllBytes(path));

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>
    /// As the last move lands every line vanishes while the masks still stand, swept away from the last vertex:
    /// where the lines hid them, no hairline of the picture may show between two masks, and no speck of it along
    /// a mask's outer edge or beside a part uncovered earlier.
    /// </summary>
    [WindowTheory]
    [InlineData("M002", "1280x720", 0xFFE5AE)]
    [InlineData("M011", "720x1280", 0xFFE5AE)]
    [InlineData("S007", "1920x1080", 0xF3EBD3)]
    [InlineData("N004", "1280x720", 0xF4EBD6)]
    public async Task No_picture_pixel_shows_beside_the_masks_as_the_last_move_lands(string level, string size, int maskRgb)
    {
        var (start, last, done, _) = await Play(level, size);
        var mask = new Color32((byte)(maskRgb >> 16), (byte)(maskRgb >> 8), (byte)maskRgb);
        bool IsMask(Color32 c) => Near(c, mask, 6);
        // The picture's own flat colours: those filling many pixels of the uncovered picture.
        var palette = done.Pixels.GroupBy(c => c).Where(g => g.Count() >= 100).Select(g => g.Key).ToList();
        var thin = new Dictionary<int, bool>();
        var specks = new List<string>();
        for (int y = 2; y < last.Height - 2; y++)
        {
            // The backdrop is a vertical gradient: the same colour along a row.
            var backdrop = start.GetPixel(2, y);
            for (int x = 2; x < last.Width - 2; x++)
            {
                var c = last.GetPixel(x, y);
                // Blended edges of markers come near the mask colour; the picture's colours stay clear of it.
                if (Near(c, mask, 24))
                    continue;
                // A thin line of something else with mask on both sides of it.
                if (IsMask(start.GetPixel(x, y))
                    && ((IsMask(last.GetPixel(x - 2, y)) && IsMask(last.GetPixel(x + 2, y)))
                        || (IsMask(last.GetPixel(x, y - 2)) && IsMask(last.GetPixel(x, y + 2)))))
                {
                    specks.Add($"between ({x}, {y}) {c}");
                    continue;
                }
                // A picture colour touching a mask in dots or a hairline (no pixel of it amid its own colour),
                // where a part of the picture uncovered earlier, however narrow, has whole pixels inside it.
                if (Near(c, backdrop, 12) || !palette.Any(q => Near(c, q, 3)) || !TouchesMask(x, y)
                    || NearMarker(x, y) || !IsThin(x, y))
                    continue;
                specks.Add($"beside ({x}, {y}) {c}");
            }
        }
        Assert.True(specks.Count == 0, $"{specks.Count} picture pixels beside masks of {mask}: {string.Join(", ", specks.Take(8))}");

        // A marker's blended rim may match a colour of the confetti: a speck is beside mask, backdrop and picture only.
        bool NearMarker(int x, int y)
        {
            for (int dy = -2; dy <= 2; dy++)
            {
                int qy = Math.Clamp(y + dy, 0, last.Height - 1);
                var rowBackdrop = start.GetPixel(2, qy);
                for (int dx = -2; dx <= 2; dx++)
                {
                    var q = last.GetPixel(Math.Clamp(x + dx, 0, last.Width - 1), qy);
                    if (!Near(q, mask, 24) && !Near(q, rowBackdrop, 12) && !palette.Any(p => Near(q, p, 3)))
                        return true;
                }
            }
            return false;
        }

        bool TouchesMask(int x, int y)
        {
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (IsMask(last.GetPixel(x + dx, y + dy)))
                        return true;
            return false;
        }

        // Whether the pixels of this colour joined to (x, y) have none whose eight neighbours are all of it too.
        bool IsThin(int x, int y)
        {
            if (thin.TryGetValue(y * last.Width + x, out bool known))
                return known;
            var colour = last.GetPixel(x, y);
            var seen = new HashSet<int> { y * last.Width + x };
            var queue = new Queue<(int X, int Y)>([(x, y)]);
            bool interior = false;
            while (queue.Count > 0 && !interior)
            {
                var (px, py) = queue.Dequeue();
                bool whole = true;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int qx = px + dx, qy = py + dy;
                        if (qx < 0 || qy < 0 || qx >= last.Width || qy >= last.Height)
                        {
                            whole = false;
                            continue;
                        }
                        if (!Near(last.GetPixel(qx, qy), colour, 3))
                        {
                            whole = false;
                            continue;
                        }
                        if (seen.Add(qy * last.Width + qx))
                            queue.Enqueue((qx, qy));
                    }
                }
                interior = whole;
            }
            foreach (int i in seen)
                thin[i] = !interior;
            return !interior;
        }
    }

    /// <summary>
    /// The finished mushroom in the model view, turned and lit: its red cap shows in two or more clearly
    /// different shades (front facets and side facets), where the level's front view had one flat red.
    /// </summary>
    [WindowFact]
    public async Task The_model_view_lights_side_faces_differently_from_the_front()
    {
        var (_, _, done, model) = await Play("M003", "1280x720");
        var red = new Color32(0xD9, 0x3A, 0x30);
        Assert.True(done.Pixels.Count(c => Near(c, red, 3)) > 2000, "the uncovered picture shows its flat red cap");

        // Pixels that are the cap's red scaled by some light, binned by that scale.
        var shades = new Dictionary<int, int>();
        foreach (var c in model.Pixels)
        {
            float kr = c.r / (float)red.r, kg = c.g / (float)red.g, kb = c.b / (float)red.b;
            if (kr < 0.4f || Math.Abs(kr - kg) > 0.06f || Math.Abs(kr - kb) > 0.06f)
                continue;
            int bin = (int)MathF.Round(kr * 50f);
            shades[bin] = shades.GetValueOrDefault(bin) + 1;
        }
        var strong = shades.Where(s => s.Value > 150).Select(s => s.Key / 50f).Order().ToList();
        Assert.True(strong.Count >= 2 && strong[^1] - strong[0] >= 0.08f,
            "the cap shows in one shade only: " + string.Join(", ", shades.OrderBy(s => s.Key).Select(s => $"{s.Key / 50f:F2}×{s.Value}")));
    }

    /// <summary>
    /// The finished mushroom's silhouette in the model view is smooth on a screen without multisampling (as under
    /// Xvfb): where its outline meets the backdrop, most rows have a pixel part way between the two, where a hard
    /// edge goes straight from backdrop to outline.
    /// </summary>
    [WindowFact]
    public async Task The_model_views_silhouette_blends_into_the_backdrop()
    {
        var (_, _, _, model) = await Play("M003", "1280x720");
        static bool Differs(Color32 a, Color32 b) =>
            Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 8;
        // The rows of the model, from both sides: the first pixel off the backdrop, seen against the pixels further in.
        var rows = Enumerable.Range(0, model.Height)
            .Where(y => Enumerable.Range(300, 680).Any(x => Differs(model.GetPixel(x, y), model.GetPixel(100, y))))
            .ToList();
        Assert.True(rows.Count > 200, $"the model spans {rows.Count} rows");
        int from = rows[0] + rows.Count / 5, to = rows[^1] - rows.Count / 5;
        int edges = 0, blended = 0;
        for (int y = from; y <= to; y++)
        {
            var backdrop = model.GetPixel(100, y);
            foreach (int step in new[] { 1, -1 })
            {
                int x = step > 0 ? 200 : model.Width - 200;
                while (x > 0 && x < model.Width - 3 && !Differs(model.GetPixel(x, y), backdrop))
                    x += step;
                if (x <= 3 || x >= model.Width - 3)
                    continue;
                var edge = model.GetPixel(x, y);
                var inner = model.GetPixel(x + 2 * step, y);
                float dr = inner.r - backdrop.r, dg = inner.g - backdrop.g, db = inner.b - backdrop.b;
                float length = dr * dr + dg * dg + db * db;
                if (length < 900f)
                    continue;
                edges++;
                float t = ((edge.r - backdrop.r) * dr + (edge.g - backdrop.g) * dg + (edge.b - backdrop.b) * db) / length;
                if (t is > 0.08f and < 0.92f)
                    blended++;
            }
        }
        Assert.True(edges > 200, $"only {edges} edge crossings found");
        Assert.True(blended > edges * 0.6, $"{blended} of {edges} edge crossings blend from the backdrop into the outline");
    }

    /// <summary>Without a sound card the console shows the game's one warning and none of the sound library's lines.</summary>
    [WindowFact]
    public async Task A_start_without_a_sound_card_prints_no_ALSA_lines()
    {
        string home = Path.Combine(Path.GetTempPath(), "polystroke-quiet-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = DesktopProgram.StartInfo(display.Display, home, ["--size", "320x180", "--frames", "5"]);
            // No sound server to fall back on: the library looks for a card and finds none.
            psi.Environment["PULSE_SERVER"] = "unix:/nonexistent";
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not quit on its own");
            string console = await err + await output;
            Assert.Equal(0, p.ExitCode);
            Assert.DoesNotContain("ALSA lib", console);
            if (console.Contains("no sound device", StringComparison.Ordinal))
                Assert.Single(console.Split('\n'), l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }
}
