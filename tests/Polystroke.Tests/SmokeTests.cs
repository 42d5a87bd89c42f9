/*
 * Checks the number ShapeData.GetHashForEdgeState makes from the active and hidden flags of a list
 * of edges, down to zero for no edges.
 */
using Polystroke.Core;

namespace Polystroke.Tests;

public class ShapeGraphTests
{
    [Fact]
    public void EdgeStateHashWeighsFlagsByPosition()
    {
        var a = new ShapeEdge();
        var b = new ShapeEdge { IsActive = false, IsHidden = true };
        Assert.Equal(35, ShapeData.GetHashForEdgeState([a, b]));
        Assert.Equal(4, ShapeData.GetHashForEdgeState([new ShapeEdge { IsActive = false }]));
        Assert.Equal(0, ShapeData.GetHashForEdgeState([]));
    }
}
