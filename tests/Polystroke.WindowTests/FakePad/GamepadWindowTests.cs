using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>The game in its window played with a gamepad: the fake evdev pad read by raylib's GLFW.</summary>
[Collection(WindowCollection.Name)]
public sealed class GamepadWindowTests(XvfbFixture display)
{
    // The starfish: the line starts at its lower left tip, and pushing the stick up selects the inner vertex
    // above it, the only neighbour in that direction.
    private const string Level = "S001";
    private const int Frames = 330;
    // The level's colours of an edge still to draw and of a drawn one.
    private static readonly Color32 EdgeColour = new(31, 58, 95), DrawnEdgeColour = new(143, 179, 207);
    // The clock in the top band reads the wall time, different in every run; the shape lies below it.
    private const int ClockBand = 96;

    private static FakePad.Script Move() =>
        new FakePad.Script().Wait(60).Push(FakePad.LeftY, -FakePad.Full).Wait(20).Press(FakePad.A).Wait(60);

    [Fact]
    public async Task The_stick_and_the_confirm_button_draw_an_edge_and_the_back_button_takes_it_back()
    {
        // Three runs side by side: the pad left alone, one move, the move and its undo.
        var runs = await Task.WhenAll(
            FakePad.PlayAsync(display.Display, new FakePad.Script().Wait(60).Echo("done"), Frames, "--play", Level),
            FakePad.PlayAsync(display.Display, Move().Echo("done"), Frames, "--play", Level),
            FakePad.PlayAsync(display.Display, Move().Press(FakePad.B).Wait(60).Echo("done"), Frames, "--play", Level));
        foreach (var run in runs)
        {
            Assert.Contains("fakepad: opened /dev/input/event0", run.Errors);
            Assert.Contains("fakepad: done", run.Errors); // every press was read before the last frame
        }
        var (untouched, moved, undone) = (runs[0].Screenshot, runs[1].Screenshot, runs[2].Screenshot);
        Assert.Equal((1280, 720), (untouched.Width, untouched.Height));

        int edge = Count(untouched, EdgeColour), drawn = Count(untouched, DrawnEdgeColour);
        // One edge, about 200 pixels long, turns from the colour to draw to the drawn one (a thinner line).
        Assert.True(Count(moved, EdgeColour) < edge - 600, $"edge pixels {edge} before, {Count(moved, EdgeColour)} after the move");
        Assert.True(Count(moved, DrawnEdgeColour) > drawn + 300, $"drawn pixels {drawn} before, {Count(moved, DrawnEdgeColour)} after the move");
        Assert.True(Differing(untouched, moved) > 2000, $"only {Differing(untouched, moved)} pixels changed by the move");
        // Undone, the picture is the untouched one again.
        Assert.True(Differing(untouched, undone) < 50, $"{Differing(untouched, undone)} pixels differ after the undo");
    }

    private static bool Near(Color32 a, Color32 b, int tolerance = 6) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    private static int Count(Image image, Color32 colour) => image.Pixels.Count(p => Near(p, colour));

    /// <summary>Pixels below the clock's band that differ between two pictures of the same size.</summary>
    private static int Differing(Image a, Image b)
    {
        int n = 0;
        for (int i = 0; i < (a.Height - ClockBand) * a.Width; i++)
        {
            if (!Near(a.Pixels[i], b.Pixels[i], 2))
                n++;
        }
        return n;
    }
}
