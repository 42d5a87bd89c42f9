using Polystroke.Engine;
using Polystroke.Presentation;

namespace Polystroke.Tests.Core;

/// <summary>
/// The failure animation tweens the controller's vertex colour while the controller keeps refreshing every frame;
/// the markers must show the tweened colour until the level restarts.
/// </summary>
public class FailureColourTests
{
    private static readonly Color Red = new(0.8f, 0.34f, 0.34f, 1f);
    private static readonly Color FadedOut = new(0.65f, 0.15f, 0.15f, 0f);

    /// <summary>Stuck at B of the "dead end" (A–B, C→B), with the failure animation started as the level does.</summary>
    private static (PlayScene Scene, GeneralAnimationsController Animations) StuckWithFailureAnimation()
    {
        var scene = PlayScene.Create(TestShapes.ByName("dead end"), 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        Assert.True(scene.Events.IsFinishedWithFailure);
        var animations = new GameObject("Animations").AddComponent<GeneralAnimationsController>();
        animations.ShowErrorLinesAnimation();
        return (scene, animations);
    }

    [Theory]
    [InlineData(0.45, 1f)]
    [InlineData(1.25, 0f)]
    [InlineData(1.75, 0f)] // after the tweens end, up to the restart at 1.8 s
    public void The_vertices_keep_the_animated_colour_while_the_controller_refreshes(double seconds, float alpha)
    {
        var (scene, _) = StuckWithFailureAnimation();
        using (scene)
        {
            scene.StepSeconds((float)seconds);

            var expected = alpha > 0f ? Red : FadedOut;
            Assert.Equal(expected, scene.Controller.VertexColor);
            // C still has its edge to draw, so its marker is shown in the passive colour.
            var marker = scene.Marker(2);
            Assert.True(marker.Image!.Enabled);
            Assert.Equal(expected, marker.Image.Color);
        }
    }

    [Fact]
    public void Without_the_error_colour_the_vertices_follow_the_level_at_every_refresh()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.Controller.VertexColor = Red;
        var grey = new Color(0.3f, 0.3f, 0.3f, 1f);
        scene.Level.InactiveVertexColor = grey;

        scene.Step();

        Assert.Equal(grey, scene.Controller.VertexColor);
        Assert.Equal(grey, scene.Marker(2).Image!.Color);
    }
}
