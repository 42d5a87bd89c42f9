using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>One draw a renderer hands to a camera.</summary>
public readonly record struct DrawItem(Mesh Mesh, int SubMesh, Matrix4x4 Matrix, Material Material, MaterialPropertyBlock? Properties);

/// <summary>
/// Base of everything a camera draws from the scene. Drawn when enabled, its object active, and its
/// object's layer on the camera's culling mask.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] m_SharedMaterials = [];
    private bool m_MaterialsInstanced;
    private MaterialPropertyBlock? m_Properties;

    public Material? SharedMaterial
    {
        get => m_SharedMaterials.Length > 0 ? m_SharedMaterials[0] : null;
        set
        {
            if (m_SharedMaterials.Length == 0)
                m_SharedMaterials = [value];
            else
                m_SharedMaterials[0] = value;
            m_MaterialsInstanced = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])m_SharedMaterials.Clone();
        set
        {
            m_SharedMaterials = (Material?[])value.Clone();
            m_MaterialsInstanced = false;
        }
    }

    /// <summary>This renderer's own copy of its first material (copied on first access, kept after).</summary>
    public Material? Material
    {
        get
        {
            InstanceMaterials();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    public Material?[] Materials
    {
        get
        {
            InstanceMaterials();
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    private void InstanceMaterials()
    {
        if (m_MaterialsInstanced)
            return;
        for (int i = 0; i < m_SharedMaterials.Length; i++)
            if (m_SharedMaterials[i] is { } m)
                m_SharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        m_MaterialsInstanced = true;
    }

    /// <summary>Copies the block's values; null or an empty block removes the overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            m_Properties = null;
            return;
        }
        m_Properties ??= new MaterialPropertyBlock();
        m_Properties.CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="destination"/> with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        destination.Clear();
        if (m_Properties is not null)
            destination.CopyFrom(m_Properties);
    }

    protected MaterialPropertyBlock? PropertyBlock => m_Properties;

    /// <summary>World-space box of what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Adds this frame's draws for <paramref name="camera"/>.</summary>
    protected internal abstract void CollectDraws(Camera camera, List<DrawItem> output);

    /// <summary>Material for sub-mesh <paramref name="index"/>: the last one repeats, as for meshes with more parts than materials.</summary>
    protected Material? MaterialFor(int index) =>
        m_SharedMaterials.Length == 0 ? null : m_SharedMaterials[Math.Min(index, m_SharedMaterials.Length - 1)];

    protected internal override void OnEnabled() => GameObject.Host.Rendering.Register(this);
    protected internal override void OnDisabled() => GameObject.Host.Rendering.Unregister(this);
    protected internal override void OnDestroyed() => GameObject.Host.Rendering.Unregister(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? m_Mesh;
    private bool m_Instanced;

    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            m_Instanced = false;
        }
    }

    /// <summary>This filter's own copy of its mesh (copied on first access).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!m_Instanced && m_Mesh is not null)
            {
                m_Mesh = m_Mesh.Copy();
                m_Instanced = true;
            }
            return m_Mesh;
        }
        set
        {
            m_Mesh = value;
            m_Instanced = value is not null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_Filter;

    private MeshFilter? Filter => m_Filter ??= GameObject.GetComponent<MeshFilter>();

    public override Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh is null)
                return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void CollectDraws(Camera camera, List<DrawItem> output)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0)
            return;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            if (MaterialFor(i) is { } mat)
                output.Add(new DrawItem(mesh, i, m, mat, PropertyBlock));
        }
    }
}

/// <summary>
/// A flat quad in the object's xy plane, like a sprite: a texture (or none for a plain colour), a size in
/// world units, a pivot (0..1 of the size) and a colour. Transparent by default.
/// </summary>
public sealed class QuadRenderer : Renderer
{
    private readonly Mesh m_Mesh = new("QuadRenderer");
    private Vector2 m_BuiltSize = new(-1f);
    private Vector2 m_BuiltPivot = new(-1f);
    private Rect m_BuiltUv;
    private Color m_BuiltColor;
    private Material? m_OwnMaterial;

    public Texture? Texture { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Color Color { get; set; } = Color.White;
    /// <summary>Source rectangle in texture coordinates.</summary>
    public Rect UvRect { get; set; } = Rect.Unit;

    public override Bounds Bounds
    {
        get
        {
            Rebuild();
            return m_Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public Mesh QuadMesh
    {
        get
        {
            Rebuild();
            return m_Mesh;
        }
    }

    private void Rebuild()
    {
        if (m_BuiltSize == Size && m_BuiltPivot == Pivot && m_BuiltUv == UvRect && m_BuiltColor == Color)
            return;
        m_BuiltSize = Size;
        m_BuiltPivot = Pivot;
        m_BuiltUv = UvRect;
        m_BuiltColor = Color;
        float x0 = -Pivot.X * Size.X, y0 = -Pivot.Y * Size.Y, x1 = x0 + Size.X, y1 = y0 + Size.Y;
        var uv = UvRect;
        m_Mesh.Clear();
        m_Mesh.Vertices = [new(x0, y0, 0), new(x1, y0, 0), new(x0, y1, 0), new(x1, y1, 0)];
        m_Mesh.Uv = [new(uv.xMin, uv.yMin), new(uv.xMax, uv.yMin), new(uv.xMin, uv.yMax), new(uv.xMax, uv.yMax)];
        m_Mesh.Colors = [Color, Color, Color, Color];
        m_Mesh.Triangles = [0, 2, 1, 2, 3, 1];
    }

    protected internal override void CollectDraws(Camera camera, List<DrawItem> output)
    {
        Rebuild();
        var mat = SharedMaterial;
        if (mat is null)
        {
            m_OwnMaterial ??= new Material(Shaders.UnlitTransparent) { Name = "QuadRenderer" };
            mat = m_OwnMaterial;
        }
        if (Texture is not null && !ReferenceEquals(mat.MainTexture, Texture))
        {
            // A per-quad texture without touching the shared material.
            var block = new MaterialPropertyBlock();
            if (PropertyBlock is not null)
                block.CopyFrom(PropertyBlock);
            block.SetTexture("_DiffuseTexture", Texture);
            output.Add(new DrawItem(m_Mesh, 0, Transform.LocalToWorldMatrix, mat, block));
            return;
        }
        output.Add(new DrawItem(m_Mesh, 0, Transform.LocalToWorldMatrix, mat, PropertyBlock));
    }
}
