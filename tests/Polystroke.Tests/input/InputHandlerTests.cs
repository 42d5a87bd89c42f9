/*
 * Feeds keys and pointer moves through a simulated host and checks the events that InputHandler
 * raises for them: press start, angle and swipe. Handlers are attached before the input, and
 * events arrive as the host steps.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Input;
using Polystroke.Tests.Views;

namespace Polystroke.Tests.Input;

public class InputHandlerTests
{
    [Fact]
    public void The_right_arrow_presses_at_the_right_edge_a_quarter_up_and_a_still_press_swipes_nothing()
    {
        using var game = new MenuRun(1920, 1080);
        var handler = InputHandler.Instance!;
        var angles = new List<float>();
        var swipes = new List<Vector2>();
        var starts = new List<bool>();
        handler.OnInputAngleSelected += angles.Add;
        handler.OnInputSwipe += swipes.Add;
        handler.OnInputJustPressed += (_, left) => starts.Add(left);

        game.Host.KeyDown(Key.RightArrow);
        game.Host.Step(3);
        game.Host.KeyUp(Key.RightArrow);
        game.Host.Step();

        Assert.Equal([false], starts);
        Assert.Equal(3, angles.Count);
        // The press lies at (1920, 270) and the screen centre at (960, 540). The offset (960,
        // -270) is 90 + atan(270 / 960) = 105.7 degrees clockwise from up.
        Assert.All(angles, a => Assert.Equal(105.7f, a, 1));
        Assert.Empty(swipes);
        Assert.False(handler.InputIsPressed);
    }

    [Fact]
    public void A_drag_swipes_in_screen_widths_from_its_second_frame_on()
    {
        using var game = new MenuRun(720, 1280);
        var handler = InputHandler.Instance!;
        var swipes = new List<Vector2>();
        handler.OnInputSwipe += swipes.Add;

        game.Host.PointerDown(new Vector2(360f, 0f));
        game.Host.Step();
        // The first frame has no earlier pointer position to measure from, so it yields no swipe.
        Assert.Empty(swipes);
        game.Host.PointerMove(new Vector2(360f, 1280f));
        game.Host.Step();
        game.Host.PointerUp();
        game.Host.Step();

        // Vertical travel is divided by the width too: 1280 / 720 is about 1.78.
        Assert.Equal([new Vector2(0f, 1280f / 720f)], swipes);
        Assert.Equal(-90f, InputHandler.AngleToUp(new Vector2(-5f, 0f)));
        Assert.Equal(0f, InputHandler.AngleToUp(new Vector2(0f, 3f)));
    }
}
