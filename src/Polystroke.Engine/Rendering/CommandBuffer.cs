using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>Where a camera runs the command buffers attached to it.</summary>
public enum CameraHook
{
    BeforeOpaque,
    AfterOpaque,
    BeforeTransparent,
}

/// <summary>One recorded draw: a mesh (one sub-mesh) with a material under a matrix.</summary>
public readonly record struct DrawMeshCommand(Mesh Mesh, Matrix4x4 Matrix, Material Material, int SubMesh, MaterialPropertyBlock? Properties);

/// <summary>
/// A list of draws attached to a camera hook. The same buffer may sit on several hooks or cameras;
/// it is replayed every time the camera renders until removed.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<DrawMeshCommand> m_Commands = [];

    public string Name { get; set; } = "";
    public IReadOnlyList<DrawMeshCommand> Commands => m_Commands;

    /// <summary>The block's values are copied now, so the caller may reuse it for the next draw.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        MaterialPropertyBlock? copy = null;
        if (properties is { IsEmpty: false })
        {
            copy = new MaterialPropertyBlock();
            copy.CopyFrom(properties);
        }
        m_Commands.Add(new DrawMeshCommand(mesh, matrix, material, subMesh, copy));
    }

    public void Clear() => m_Commands.Clear();
}
