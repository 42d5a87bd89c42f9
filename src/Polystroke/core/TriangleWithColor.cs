using System.Numerics;

namespace Polystroke.Core;

/// <summary>One triangle of the level's picture, revealed once the edges of its face are drawn.</summary>
public class TriangleWithColor
{
    /// <summary>Corners in world space.</summary>
    public Vector3[] Vertices = new Vector3[3];
    /// <summary>The edges of the face this triangle was cut from; shared by the face's triangles until split.</summary>
    public List<ShapeEdge> EdgesToComplete = new(8);
    /// <summary>For triangles of a hidden polygon: its first triangle (which names itself).</summary>
    public TriangleWithColor? HiddenTriangleSupervisor;
    /// <summary>On a hidden polygon's supervisor: where its marker stands.</summary>
    public Vector3 HiddenCenter;
    /// <summary>Written every frame by the triangle's reveal mask.</summary>
    public bool IsRevealed;

    public bool ShouldBeRevealed()
    {
        foreach (var edge in EdgesToComplete)
        {
            if (edge.IsActive && !edge.IsHidden)
                return false;
        }
        return true;
    }
}
