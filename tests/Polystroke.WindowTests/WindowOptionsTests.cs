/*
 * Checks how WindowOptions.Parse turns command-line arguments into window settings: defaults,
 * recognised options, and refused values.
 */
using Polystroke.Engine.Raylib.Window;

namespace Polystroke.WindowTests;

public class WindowOptionsTests
{
    [Fact]
    public void Defaults_to_a_1280_by_720_window()
    {
        var o = WindowOptions.Parse([]);
        Assert.Equal((1280, 720, "Polystroke"), (o.Width, o.Height, o.Title));
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Reads_size_frames_and_screenshot_and_keeps_the_rest()
    {
        // The unknown "--level" stands between known options, so parsing must both keep it and go
        // on after it.
        var o = WindowOptions.Parse(["--size", "720x1280", "--level", "--frames", "3", "--screenshot", "shot.png"]);
        Assert.Equal((720, 1280, 3), (o.Width, o.Height, o.Frames));
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(["--level"], o.Rest);
    }

    /// <summary>
    /// "10x10" is well formed and still refused; the last row lacks its value.
    /// </summary>
    [Theory]
    [InlineData("--size", "720")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-5x100")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    public void Rejects_bad_values_with_a_message(params string[] args)
    {
        // args[0] is the option's name, which the message must contain.
        var e = Assert.Throws<ArgumentException>(() => WindowOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
