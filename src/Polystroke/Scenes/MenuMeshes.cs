/*
 * Builds two small vertex-coloured meshes in code, with no model file behind them. The first read
 * of either property runs its build method, which makes a fresh builder, appends coloured faces to
 * three parallel lists and turns them into a mesh; later reads return that same mesh. Faces are
 * stored in the order they are added, and that order matters where the material writes no depth,
 * so parts meant to show on top are added last.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.Scenes;

/// <summary>The small models the menus draw over the interface: a padlock and a badge medal, facing the viewer (-z).</summary>
public static class MenuMeshes
{
    private static readonly Color LockBody = new(0.93f, 0.7f, 0.24f, 1f);
    private static readonly Color LockBodyFront = new(0.98f, 0.8f, 0.36f, 1f);
    private static readonly Color LockShackle = new(0.52f, 0.55f, 0.6f, 1f);
    private static readonly Color LockHole = new(0.25f, 0.2f, 0.16f, 1f);

    /// <summary>
    /// Null until the first read of the matching property, then kept for good: every caller gets
    /// the same instance, so a change made to it shows wherever it is drawn.
    /// </summary>
    private static Mesh? s_Padlock;
    private static Mesh? s_Medal;

    public static Mesh Padlock => s_Padlock ??= BuildPadlock();

    public static Mesh Medal => s_Medal ??= BuildMedal();

    private sealed class Builder
    {
        /// <summary>
        /// Vertices and Colours grow in step, one colour per vertex; Triangles holds indices into
        /// them, three per triangle.
        /// </summary>
        public readonly List<Vector3> Vertices = [];
        public readonly List<Color> Colours = [];
        public readonly List<int> Triangles = [];

        /// <summary>A flat four-cornered face, corners in clockwise order seen from the side it faces (left-handed).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
        {
            // The count before adding is the index of corner a. With 8 vertices present the
            // indices are 8, 9, 10 and 8, 10, 11: two triangles sharing the diagonal a-c. Faces
            // share no vertices, so each keeps its own colour and normal.
            int i = Vertices.Count;
            Vertices.AddRange([a, b, c, d]);
            Colours.AddRange([colour, colour, colour, colour]);
            Triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
        {
            int i = Vertices.Count;
            Vertices.AddRange([a, b, c]);
            Colours.AddRange([colour, colour, colour]);
            Triangles.AddRange([i, i + 1, i + 2]);
        }

        /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>, its front (-z) face in its own colour.</summary>
        public void Box(Vector3 min, Vector3 max, Color front, Color sides)
        {
            Vector3 P(float x, float y, float z) => new(x, y, z);
            // Each coordinate of min must be below that of max; swapping one pair would reverse
            // the winding of the faces.
            var (a, b) = (min, max);
            // Back to front: a see-through material writes no depth, so the faces paint in this order.
            Quad(P(b.X, a.Y, b.Z), P(b.X, b.Y, b.Z), P(a.X, b.Y, b.Z), P(a.X, a.Y, b.Z), sides);
            Quad(P(a.X, a.Y, b.Z), P(a.X, b.Y, b.Z), P(a.X, b.Y, a.Z), P(a.X, a.Y, a.Z), sides);
            Quad(P(b.X, a.Y, a.Z), P(b.X, b.Y, a.Z), P(b.X, b.Y, b.Z), P(b.X, a.Y, b.Z), sides);
            Quad(P(a.X, b.Y, a.Z), P(a.X, b.Y, b.Z), P(b.X, b.Y, b.Z), P(b.X, b.Y, a.Z), sides);
            Quad(P(a.X, a.Y, b.Z), P(a.X, a.Y, a.Z), P(b.X, a.Y, a.Z), P(b.X, a.Y, b.Z), sides);
            Quad(P(a.X, a.Y, a.Z), P(a.X, b.Y, a.Z), P(b.X, b.Y, a.Z), P(b.X, a.Y, a.Z), front);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name) { Vertices = Vertices.ToArray(), Colors = Colours.ToArray(), Triangles = Triangles.ToArray() };
            // Needs the positions and indices already set, as the normals are derived from them.
            mesh.RecalculateNormals();
            return mesh;
        }
    }

    private static Mesh BuildPadlock()
    {
        var b = new Builder();
        // The shackle: a half ring over the body, which is painted after it.
        const int segments = 12;
        const float outer = 0.36f, inner = 0.22f, half = 0.07f, top = 0.2f;
        var shade = new Color(LockShackle.r * 0.8f, LockShackle.g * 0.8f, LockShackle.b * 0.8f, 1f);
        // A point on the half ring, whose centre lies at y = 0.2, the top of the body, so both
        // ends of the shackle meet it.
        Vector3 At(float angle, float radius, float z) => new(MathF.Cos(angle) * radius, top + MathF.Sin(angle) * radius, z);
        for (int i = 0; i < segments; i++)
        {
            // Each step spans 15 degrees, from 0 at the right end to 180 at the left. One step's
            // a1 equals the next one's a0, so the segments join without gaps.
            float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments;
            b.Quad(At(a0, outer, half), At(a0, inner, half), At(a1, inner, half), At(a1, outer, half), shade);
            b.Quad(At(a0, inner, -half), At(a0, inner, half), At(a1, inner, half), At(a1, inner, -half), shade);
            b.Quad(At(a0, outer, -half), At(a0, outer, half), At(a1, outer, half), At(a1, outer, -half), LockShackle);
            b.Quad(At(a0, outer, -half), At(a0, inner, -half), At(a1, inner, -half), At(a1, outer, -half), LockShackle);
        }
        b.Box(new Vector3(-0.5f, -0.55f, -0.16f), new Vector3(0.5f, 0.2f, 0.16f), LockBodyFront, LockBody);
        // The keyhole on the front.
        var z = -0.161f;
        // Lies 0.001 in front of the body's face at -0.16, so the two don't coincide. The slot
        // reaches up to y = -0.12, inside the diamond the two triangles form between -0.18 and
        // -0.02.
        b.Quad(new Vector3(-0.05f, -0.35f, z), new Vector3(-0.05f, -0.12f, z), new Vector3(0.05f, -0.12f, z), new Vector3(0.05f, -0.35f, z), LockHole);
        b.Triangle(new Vector3(-0.09f, -0.1f, z), new Vector3(0f, -0.02f, z), new Vector3(0.09f, -0.1f, z), LockHole);
        b.Triangle(new Vector3(-0.09f, -0.1f, z), new Vector3(0.09f, -0.1f, z), new Vector3(0f, -0.18f, z), LockHole);
        return b.ToMesh("Padlock");
    }

    private static Mesh BuildMedal()
    {
        var b = new Builder();
        const int sides = 6;
        const float radius = 0.5f, depth = 0.12f;
        var front = new Color(1f, 1f, 1f, 1f);
        var rim = new Color(0.78f, 0.78f, 0.78f, 1f);
        for (int i = 0; i < sides; i++)
        {
            // The quarter turn puts the first corner at the top, (0, 0.5); the next is at 150
            // degrees, about (-0.43, 0.25).
            float a0 = MathF.Tau * i / sides + MathF.PI / 2f, a1 = MathF.Tau * (i + 1) / sides + MathF.PI / 2f;
            var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0f);
            // Serves both as the centre of the front face and as the offset that moves a rim point
            // onto it; k does the same for the back, giving a thickness of 0.24.
            var f = new Vector3(0f, 0f, -depth);
            var k = new Vector3(0f, 0f, depth);
            b.Triangle(f, p1 + f, p0 + f, front);
            // Takes p0 and p1 in the opposite order to the front, because this face is seen from
            // behind.
            b.Triangle(k, p0 + k, p1 + k, rim);
            b.Quad(p0 + f, p1 + f, p1 + k, p0 + k, rim);
        }
        return b.ToMesh("Medal");
    }
}
