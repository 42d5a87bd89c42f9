using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Polystroke.Benchmarks;

/// <summary>
/// The bare raylib programs' one draw of a model: an orthographic front view, both faces, the default
/// material. Shared by the in-process bare frames and the bare program run as a process of its own, so every
/// ratio is taken against the same work.
/// </summary>
internal static class BareModelDraw
{
    public static void Draw(Raylib_cs.Mesh mesh, Raylib_cs.Material material, float size)
    {
        var camera = new Raylib_cs.Camera3D(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, size, Raylib_cs.CameraProjection.Orthographic);
        Rl.BeginMode3D(camera);
        Raylib_cs.Rlgl.DisableBackfaceCulling();
        Rl.DrawMesh(mesh, material, Matrix4x4.Identity);
        Raylib_cs.Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
    }
}
