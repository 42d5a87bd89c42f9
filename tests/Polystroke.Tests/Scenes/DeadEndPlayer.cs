using Polystroke.Core;
using Polystroke.Flow;

namespace Polystroke.Tests.Scenes;

/// <summary>Plays the level on screen into a dead end through its markers, for tests of the stuck state.</summary>
internal static class DeadEndPlayer
{
    /// <summary>Clicks moves that end where no undrawn edge goes on, without finishing the level.</summary>
    public static bool DriveIntoDeadEnd(ShapeUIController play)
    {
        var vertices = play.ShapeData!.ShapeVertices;
        if (play.GetCurrentActiveVertexIndex() < 0)
            play.Markers[0].OnVertexClicked(false, default);
        for (int step = 0; step < 200; step++)
        {
            var current = vertices[play.GetCurrentActiveVertexIndex()];
            ShapeEdge? pick = null;
            foreach (var edge in current.Edges)
            {
                if (!edge.IsActive || edge.IsHidden)
                    continue;
                // Prefer a neighbour with a single free edge left: arriving there ends the walk.
                int free = edge.GetOtherVertex(current).Edges.Count(e => e.IsActive && !e.IsHidden);
                if (pick == null || free == 1)
                    pick = edge;
            }
            if (pick == null)
                return false;
            play.Markers[vertices.IndexOf(pick.GetOtherVertex(current))].OnVertexClicked(false, default);
            if (EventsDispatcher.ActiveInstance!.IsFinishedWithFailure)
                return true;
            if (EventsDispatcher.ActiveInstance.IsFinishedWithSuccess)
                return false;
        }
        return false;
    }
}
