using System.Numerics;

namespace Polystroke.Models;

/// <summary>One triangle on its way into the coloured mesh bytes.</summary>
public sealed class ColoredTriangle
{
    /// <summary>The three corners in the mesh's local space.</summary>
    public Vector3[] Vertices = new Vector3[3];
    public byte ColorIndex;
    /// <summary>Not used by the format; kept for authoring tools that sort triangles.</summary>
    public int ComparisonVal;

    public ColoredTriangle() { }

    public ColoredTriangle(Vector3 a, Vector3 b, Vector3 c, byte colorIndex)
    {
        Vertices = [a, b, c];
        ColorIndex = colorIndex;
    }
}
