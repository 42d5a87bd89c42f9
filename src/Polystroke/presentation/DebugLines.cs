/*
 * Draws each line as a thin quad facing along z, building a new mesh per call but reusing one
 * unlit material per colour.
 */
using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Presentation;

/// <summary>Thin world-space lines for this frame's render, for the debug views of the level's components.</summary>
public static class DebugLines
{
    private const float Width = 0.004f;
    private static readonly Dictionary<Color, Material> s_Materials = new();

    public static void Draw(Vector3 from, Vector3 to, Color color)
    {
        var along = to - from;
        var side = new Vector3(-along.Y, along.X, 0f);
        // Only X and Y count here: a segment shorter than 1e-6 in that plane has no usable
        // perpendicular to normalise.
        if (side.LengthSquared() < 1e-12f)
            return;
        // Half the width goes to each side: a line along +X gets (0, 0.002, 0).
        side = Vector3.Normalize(side) * (Width * 0.5f);
        var mesh = new Mesh("DebugLine")
        {
            Vertices = [from - side, from + side, to - side, to + side],
            Triangles = [0, 2, 1, 2, 3, 1],
        };
        if (!s_Materials.TryGetValue(color, out var material))
        {
            material = new Material(Shaders.Unlit) { Name = "DebugLine" };
            material.SetColor("_Color", color);
            s_Materials[color] = material;
        }
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material);
    }
}
