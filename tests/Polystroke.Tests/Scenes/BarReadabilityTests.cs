/*
 * Checks that the level time and its clock icon stand out from the backdrop once a level is
 * solved. The theory takes the first level of each package in portrait and landscape, lets the
 * autoplayer finish it, then reads the live colours of both graphics. BackdropAt works out the
 * backdrop's colour at each graphic's centre row, and Contrast turns the two colours into the
 * ratio held against LeastContrast.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Views;

namespace Polystroke.Tests.Scenes;

/// <summary>The bar's time of a finished level against the backdrop behind it, in every package and both layouts.</summary>
public class BarReadabilityTests
{
    /// <summary>The least contrast ratio (as for ordinary text) between a bar text and the backdrop behind it.</summary>
    private const double LeastContrast = 4.5;

    public static TheoryData<string, int, int> FirstLevels()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var package in LevelOnScreen.Catalogue.PackageList.Packages)
        {
            data.Add(package.Levels[0].Identifier!, 720, 1280);
            data.Add(package.Levels[0].Identifier!, 1280, 720);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_time_and_its_clock_shown_once_the_level_is_finished_stand_out_from_the_backdrop(string id, int width, int height)
    {
        using var level = new LevelOnScreen(id, width, height, autoPlay: true);
        level.Run(() => level.Events.IsFinishedWithSuccess, 3000);
        level.Host.Step(3);

        var shown = GameObject.FindObjectsOfType<TimeOfLevelController>().Single(t => t.GameObject.Name == "TimeOfLevel").GameObject;
        Assert.True(shown.ActiveInHierarchy, id + ": the time is not shown");
        var text = shown.GetComponentInChildren<LevelTimeController>()!.MyText!;
        var clock = shown.GetComponentInChildren<IconGraphic>()!;
        Assert.NotEqual("", text.Value);
        foreach (var graphic in new Graphic[] { text, clock })
        {
            var behind = BackdropAt(graphic.RectTransform.ScreenRect.Center.Y, height);
            double ratio = Contrast(graphic.Color, behind);
            Assert.True(ratio >= LeastContrast,
                $"{id} at {width}x{height}: {graphic.GameObject.Name} in {graphic.Color} on {behind} has a contrast of {ratio:F2}");
            // Contrast reads only r, g and b, so its ratio holds only for a fully opaque graphic.
            Assert.Equal(1f, graphic.Color.a);
        }
    }

    /// <summary>The backdrop's colour on a screen row (pixels from the bottom): its gradient, a little taller than the view.</summary>
    private static Color BackdropAt(float y, int height)
    {
        var (top, bottom) = GameObject.FindObjectOfType<LevelBackground>()!.Colours;
        // The gradient spans 1.1 times the view's height about the same middle, so the bottom row
        // gives t = 0.045, the middle 0.5 and the top 0.955; the pure end colours lie off screen.
        float t = 0.5f + (y / height - 0.5f) / 1.1f;
        return new Color(bottom.r + (top.r - bottom.r) * t, bottom.g + (top.g - bottom.g) * t, bottom.b + (top.b - bottom.b) * t, 1f);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        // The lighter colour goes on top whichever argument it is, so the ratio is at least 1;
        // black and white give 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double RelativeLuminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }
}
