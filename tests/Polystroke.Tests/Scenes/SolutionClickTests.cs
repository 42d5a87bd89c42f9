using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Tests.Scenes;

/// <summary>
/// Every shipped level clicked along a solution, one mouse click on the middle of each next vertex's marker
/// through the real pointer path, at the three window sizes: each click makes exactly one move, so the level
/// ends in success after as many clicks as it has edges.
/// </summary>
public class SolutionClickTests
{
    public static TheoryData<string> Levels() => LevelOnScreen.LevelIds();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Clicking_along_the_solution_makes_one_move_per_click_at_every_size(string id)
    {
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (720, 1280) })
        {
            using var level = new LevelOnScreen(id, width, height, autoPlay: true);
            int edges = level.Shape.ShapeEdges.Count;
            level.Run(() => EventsDispatcher.ActiveInstance?.IsFinished == true, 4000);
            Assert.True(level.Events.IsFinishedWithSuccess, $"{id} at {width}x{height}: stuck after {AutoPlayer.Active!.MovesMade} clicks");
            Assert.Equal(edges, AutoPlayer.Active!.MovesMade);
        }
    }
}
