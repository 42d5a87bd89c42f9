using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;

namespace Polystroke.WindowTests;

/// <summary>The menus in the window: the diorama chooser at the start, and a package's diorama opened with the pad.</summary>
[Collection(WindowCollection.Name)]
public sealed class DioramaWindowTests(XvfbFixture display)
{
    // The apple (M006 of the meadow) is the only red of the meadow's diorama: the platform, stones and pines are not.
    private const string Apple = "M006";
    private static readonly Color32 AppleRed = new(217, 58, 48);
    private static readonly Color32 LockGold = new(250, 204, 92);
    private static readonly Color32 LevelsButton = new(56, 74, 64);

    private static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    private static int Count(Image image, Color32 colour) => image.Pixels.Count(p => Near(p, colour));

    /// <summary>A home whose preferences hold the given finished levels, the first level's visit to the diorama made.</summary>
    private static Action<string> Finished(params string[] levels) => home =>
    {
        var store = PreferenceStore.Open(Path.Combine(home, "Polystroke", PreferenceStore.FileName));
        store.SetString(LevelManager.TimesKey, string.Join(";", levels.Select(l => l + "=40")));
        store.SetString(LevelManager.FirstCompletedKey, "1");
        Assert.True(store.Save());
    };

    [WindowTheory(Needs.Display | Needs.Compiler)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public async Task The_chooser_opens_first_and_the_diorama_shows_the_finished_levels_object_alone(int width, int height)
    {
        string size = $"{width}x{height}";
        // X is the secondary confirm: it opens the shown (or selected) package's diorama, once the start-up
        // logo panel has gone by itself (a press before that only closes it).
        FakePad.Script Open() => new FakePad.Script().Wait(420).Press(FakePad.X).Wait(360).Report().Echo("done");
        // Side by side, started a little apart so that the programs do not all open their windows at once.
        var chooserRun = FakePad.PlayAsync(display.Display, new FakePad.Script().Wait(420).Report().Echo("done"), 510, Finished(Apple), "--size", size);
        await Task.Delay(1500);
        // The pieces that move would differ between the runs: they keep still here.
        var appleRun = FakePad.PlayAsync(display.Display, Open(), 830, Finished(Apple), "--size", size, "--still-models");
        await Task.Delay(1500);
        var emptyRun = FakePad.PlayAsync(display.Display, Open(), 830, Finished(), "--size", size, "--still-models");
        var runs = await Task.WhenAll(chooserRun, appleRun, emptyRun);
        foreach (var run in runs)
            Assert.Contains("fakepad: done", run.Errors);
        var (chooser, withApple, without) = (runs[0].Screenshot, runs[1].Screenshot, runs[2].Screenshot);
        Assert.Equal((width, height), (chooser.Width, chooser.Height));

        if (width > height)
        {
            // Every package side by side; the two still locked carry their padlocks.
            Assert.True(Count(chooser, LockGold) > 2000, $"{Count(chooser, LockGold)} pixels of padlocks");
        }
        else
        {
            // One package at a time: the open meadow with its way into the levels.
            Assert.True(Count(chooser, LevelsButton) > 20000, $"{Count(chooser, LevelsButton)} pixels of the levels button");
            Assert.True(Count(chooser, LockGold) < 50, $"{Count(chooser, LockGold)} pixels of a padlock over an open package");
        }

        // The diorama with the apple finished shows it; without, nothing of it; the rest of the scene is the same.
        int red = Count(withApple, AppleRed), redWithout = Count(without, AppleRed);
        Assert.True(red > 300, $"{red} pixels of the apple's red");
        Assert.True(redWithout < 30, $"{redWithout} red pixels without any level finished");
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, differing = 0;
        for (int i = 0; i < withApple.Pixels.Length; i++)
        {
            // Rows run from the bottom; the top fifth holds the title and the progress count ("1/14"), which
            // rightly differ.
            int x = i % width, y = i / width;
            if (y >= height * 4 / 5 || Near(withApple.Pixels[i], without.Pixels[i], 3))
                continue;
            differing++;
            (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
        }
        Assert.True(differing > 300, $"only {differing} pixels differ");
        long box = (long)(maxX - minX + 1) * (maxY - minY + 1);
        Assert.True(box < (long)width * height / 12, $"the difference spreads over {maxX - minX + 1}x{maxY - minY + 1} pixels");
    }
}
