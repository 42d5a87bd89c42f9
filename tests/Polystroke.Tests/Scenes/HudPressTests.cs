/*
 * Holds the level's bar and the shape apart as targets of a press. The theory presses, nudges and
 * releases the pointer on one bar element at a time and expects the drag line's renderer to stay
 * empty. The last test makes the same kind of drag from the current vertex and expects a line,
 * which shows that an empty renderer means something.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Tests.Scenes;

/// <summary>Pressing and holding anything in the level's bar draws no line from the current vertex.</summary>
public class HudPressTests
{
    [Theory]
    [InlineData("Undo")]
    [InlineData("Restart")]
    [InlineData("Back")]
    [InlineData("LevelTime")]
    public void Holding_a_press_on_the_bar_draws_no_drag_line(string element)
    {
        using var level = new LevelOnScreen("M001", 1280, 720);
        var target = GameObject.FindObjectsOfType<RectTransform>().First(r => r.GameObject.Name == element
            && r.Transform.Parent?.GameObject.Name == "LevelHud");
        Assert.Equal(GameObject.UILayer, target.GameObject.Layer);
        var at = target.ScreenRect.Center;
        // Kept from before the press because level.Play looks up the active instance on each use,
        // and a release on Restart or Back may change it.
        var lines = level.Play.InactiveEdgeRenderer!;
        level.Host.PointerMove(at);
        level.Host.Step();
        level.Host.PointerDown(at);
        level.Host.Step(6);
        level.Host.PointerMove(at + new Vector2(3f, -2f));
        level.Host.Step(6);
        Assert.Empty(lines.Points);
        level.Host.PointerUp(at);
        level.Host.Step(3);
        Assert.Empty(lines.Points);
        Assert.Equal(0, level.Play.UndoCount);
    }

    [Fact]
    public void A_press_on_the_shape_still_draws_the_line()
    {
        using var level = new LevelOnScreen("M001", 1280, 720);
        var from = level.ScreenOf(level.CurrentIndex);
        level.Host.PointerDown(from);
        level.Host.Step(2);
        level.Host.PointerMove(from + new Vector2(20f, 25f));
        level.Host.Step(2);
        Assert.Equal(2, level.Play.InactiveEdgeRenderer!.Points.Length);
    }
}
