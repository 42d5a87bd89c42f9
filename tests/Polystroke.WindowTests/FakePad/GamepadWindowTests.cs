using Polystroke.Engine.Rendering;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>The game in its window played with a gamepad: the fake evdev pad read by raylib's GLFW.</summary>
[Collection(WindowCollection.Name)]
public sealed class GamepadWindowTests(XvfbFixture display)
{
    // The starfish: a pentagram whose line starts at the lower left tip.
    private const string Level = "S001";
    // Where its vertices lie in the 1280x720 window (top left origin): the tips and the inner pentagon.
    private static readonly Dictionary<string, (int X, int Y)> s_Vertices = new()
    {
        ["T"] = (640, 109), ["L"] = (373, 298), ["R"] = (905, 298), ["BL"] = (478, 610), ["BR"] = (801, 610),
        ["IL"] = (569, 293), ["IR"] = (709, 293), ["ML"] = (530, 420), ["MR"] = (749, 420), ["B"] = (640, 502),
    };
    // The level's colours of an edge still to draw, of a drawn one and of the masks over the picture.
    private static readonly Color32 EdgeColour = new(31, 58, 95), DrawnEdgeColour = new(143, 179, 207), MaskColour = new(243, 235, 211);
    // The clock in the top band reads the wall time, different in every run; the shape lies below it.
    private const int ClockBand = 96;

    /// <summary>Each move: the left stick towards the next vertex selects it, the confirm button (A) draws to it.</summary>
    private static FakePad.Script Stroke(FakePad.Script script, params string[] vertices)
    {
        for (int i = 1; i < vertices.Length; i++)
        {
            var (from, to) = (s_Vertices[vertices[i - 1]], s_Vertices[vertices[i]]);
            script.Push(FakePad.LeftX, FakePad.LeftY, to.X - from.X, to.Y - from.Y).Wait(2).Press(FakePad.A).Wait(2);
        }
        return script;
    }

    private Task<FakePad.Run> Play(FakePad.Script script, int frames) =>
        FakePad.PlayAsync(display.Display, script.Report().Echo("done"), frames, "--play", Level);

    [WindowFact(Needs.Display | Needs.Compiler)]
    public async Task The_stick_and_the_confirm_button_draw_an_edge_and_the_back_button_takes_it_back()
    {
        FakePad.Script Move() => Stroke(new FakePad.Script().Wait(60), "BL", "ML").Wait(60);
        // Three runs side by side: the pad left alone, one move, the move and its undo (B, the game's back).
        var runs = await Task.WhenAll(Play(new FakePad.Script().Wait(60), 300), Play(Move(), 300), Play(Move().Press(FakePad.B).Wait(60), 300));
        AssertScriptRead(runs);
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

    [WindowFact(Needs.Display | Needs.Compiler)]
    public async Task A_level_played_to_the_end_with_the_pad_shows_its_model_which_the_right_stick_turns()
    {
        // Every edge once; the model view comes about four seconds after the last move.
        FakePad.Script Solve() => Stroke(new FakePad.Script().Wait(60), "BL", "ML", "L", "IL", "T", "IR", "R", "MR", "BR", "B", "MR", "IR", "IL", "ML", "B", "BL")
            .Wait(330);
        var runs = await Task.WhenAll(Play(Solve().Wait(60), 700), Play(Solve().Push(FakePad.RightX, FakePad.RightY, 1, 0, 30).Wait(30), 700));
        AssertScriptRead(runs);
        var (still, turned) = (runs[0].Screenshot, runs[1].Screenshot);

        // Nothing is left to draw or to uncover. The time above the model is written in the package's colour,
        // which is also the colour of the edges still to draw.
        Assert.True(CountBelowClock(still, EdgeColour) < 50, $"{CountBelowClock(still, EdgeColour)} pixels of edges still to draw");
        Assert.True(Count(still, MaskColour) < 50, $"{Count(still, MaskColour)} pixels still masked");
        // Half a second of the right stick turns the model a good way round.
        Assert.True(Differing(still, turned) > 20000, $"only {Differing(still, turned)} pixels changed by turning the model");
    }

    private static void AssertScriptRead(FakePad.Run[] runs)
    {
        foreach (var run in runs)
        {
            Assert.Contains("fakepad: opened /dev/input/event0", run.Errors);
            // GLFW took it for a joystick and raylib for gamepad 0, under the name the device gave.
            Assert.Contains($"fakepad: raylib gamepad 0 available, named \"{FakePad.Name}\"", run.Errors);
            Assert.Contains("fakepad: done", run.Errors); // every command was read before the last frame
        }
    }

    private static bool Near(Color32 a, Color32 b, int tolerance = 6) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    private static int Count(Image image, Color32 colour) => image.Pixels.Count(p => Near(p, colour));

    private static int CountBelowClock(Image image, Color32 colour) =>
        image.Pixels.Take((image.Height - ClockBand) * image.Width).Count(p => Near(p, colour));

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
