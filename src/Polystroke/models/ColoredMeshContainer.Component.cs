using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// The scene half: on a model object next to its mesh filter and renderer, it decodes the stored bytes into
/// the filter's mesh when the object is created or enabled and has no mesh yet.
/// </summary>
public partial class ColoredMeshContainer : Component
{
    private MeshFilter? m_MeshFilter;

    /// <summary>A filter is known and it holds a mesh.</summary>
    public bool IsLoaded => m_MeshFilter != null && m_MeshFilter.SharedMesh != null;

    /// <summary>The object this component is on; none before it is added or after it is destroyed.</summary>
    private GameObject? Owner
    {
        get
        {
            if (IsDestroyed)
                return null;
            try
            {
                return GameObject;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    protected override void OnCreated()
    {
        if (Name.Length == 0)
            Name = GameObject.Name;
        LoadSerializedMeshIfNeeded();
    }

    protected override void OnEnabled() => LoadSerializedMeshIfNeeded();

    public void LoadSerializedMeshIfNeeded()
    {
        var owner = Owner;
        if (owner == null || owner.IsDestroyed)
            return;
        m_MeshFilter ??= owner.GetComponent<MeshFilter>();
        if (m_MeshFilter != null && m_SerializedMesh != null && m_MeshFilter.SharedMesh == null)
            m_MeshFilter.SharedMesh = ToEngineMesh(ReadSerializedMesh(), Name);
    }

    /// <summary>Forgets the filter and loads again.</summary>
    public void ReadMesh()
    {
        m_MeshFilter = null;
        LoadSerializedMeshIfNeeded();
    }

    /// <summary>Puts the textured source kept by the authoring step back on the filter.</summary>
    public void RestoreMesh()
    {
        m_MeshFilter ??= GetComponent<MeshFilter>();
        if (m_MeshFilter != null && m_OriginalMesh != null)
            m_MeshFilter.SharedMesh = ToEngineMesh(m_OriginalMesh, Name);
    }

    /// <summary>An engine mesh of the decoded data: one sub-mesh per part, bounds recomputed.</summary>
    public static Mesh ToEngineMesh(MeshData data, string name)
    {
        var mesh = new Mesh(name) { Vertices = data.Vertices };
        if (data.Colors.Length == data.Vertices.Length)
            mesh.Colors = data.Colors;
        if (data.Uv.Length == data.Vertices.Length)
            mesh.Uv = data.Uv;
        if (data.SubMeshes.Length <= 1)
            mesh.Triangles = data.Triangles;
        else
        {
            mesh.SubMeshCount = data.SubMeshes.Length;
            for (int i = 0; i < data.SubMeshes.Length; i++)
                mesh.SetTriangles(data.SubMeshes[i], i);
        }
        if (data.Normals.Length == data.Vertices.Length)
            mesh.Normals = data.Normals;
        else
            mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
