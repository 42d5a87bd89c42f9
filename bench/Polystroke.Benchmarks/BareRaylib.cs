using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Polystroke.Benchmarks;

/// <summary>What the bare raylib frames draw: a mesh uploaded straight through raylib.</summary>
internal static class BareRaylib
{
    /// <summary>Unindexed triangles, a colour per corner, mirrored in x: raylib's own camera is right-handed.</summary>
    public static Raylib_cs.Mesh Upload(IReadOnlyList<Vector3> corners, Func<int, Raylib_cs.Color> colourOf)
    {
        var mesh = new Raylib_cs.Mesh(corners.Count, corners.Count / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var c = mesh.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < corners.Count; i++)
        {
            v[i] = corners[i] with { X = -corners[i].X };
            c[i] = colourOf(i);
        }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }
}
