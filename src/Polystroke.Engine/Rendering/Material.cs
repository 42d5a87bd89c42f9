using System.Numerics;

namespace Polystroke.Engine.Rendering;

public enum MaterialPropertyKind { Float, Vector, Color, Texture }

/// <summary>One named shader value.</summary>
public readonly record struct MaterialProperty(MaterialPropertyKind Kind, Vector4 Value, Texture? Texture)
{
    public float Float => Value.X;
    public Color Color => Color.FromVector4(Value);
}

/// <summary>Named shader values; shared by <see cref="Material"/> and <see cref="MaterialPropertyBlock"/>.</summary>
public abstract class ShaderValues
{
    private readonly Dictionary<string, MaterialProperty> m_Values = new(StringComparer.Ordinal);

    /// <summary>Moves on every change, so backends can skip uniform uploads.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, MaterialProperty> Values => m_Values;

    public void SetFloat(string name, float value) => Set(name, new(MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null));
    public void SetVector(string name, Vector4 value) => Set(name, new(MaterialPropertyKind.Vector, value, null));
    public void SetColor(string name, Color value) => Set(name, new(MaterialPropertyKind.Color, value.ToVector4(), null));
    public void SetTexture(string name, Texture? value) => Set(name, new(MaterialPropertyKind.Texture, default, value));

    public float GetFloat(string name) => m_Values.TryGetValue(name, out var p) ? p.Value.X : 0f;
    public Vector4 GetVector(string name) => m_Values.TryGetValue(name, out var p) ? p.Value : Vector4.Zero;
    public Color GetColor(string name) => m_Values.TryGetValue(name, out var p) ? Color.FromVector4(p.Value) : default;
    public Texture? GetTexture(string name) => m_Values.TryGetValue(name, out var p) ? p.Texture : null;
    public bool HasProperty(string name) => m_Values.ContainsKey(name);
    public bool TryGet(string name, out MaterialProperty value) => m_Values.TryGetValue(name, out value);

    protected void CopyValuesFrom(ShaderValues other)
    {
        m_Values.Clear();
        foreach (var kv in other.m_Values)
            m_Values[kv.Key] = kv.Value;
        Version++;
    }

    /// <summary>Moves <see cref="Version"/> for a change outside the named values.</summary>
    protected void Changed() => Version++;

    protected void ClearValues()
    {
        m_Values.Clear();
        Version++;
    }

    private void Set(string name, MaterialProperty value)
    {
        if (m_Values.TryGetValue(name, out var old) && old == value)
            return;
        m_Values[name] = value;
        Version++;
    }
}

/// <summary>
/// A shader (by name, see <see cref="Shaders"/>) plus named properties and a render queue. Materials are
/// shared by reference; <see cref="Material(Material)"/> makes a private copy for one object.
/// </summary>
public sealed class Material : ShaderValues
{
    private int? m_RenderQueue;

    public Material(string shaderName)
    {
        ShaderName = shaderName;
        foreach (var (name, value) in Shaders.Defaults(shaderName))
            SetVectorRaw(name, value);
    }

    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        m_RenderQueue = source.m_RenderQueue;
        m_WritesDepth = source.m_WritesDepth;
        CopyValuesFrom(source);
    }

    public string Name { get; set; } = "Material";
    public string ShaderName { get; set; }

    /// <summary>Opaque up to 2500 (drawn first, front to back order kept as found); above that transparent, drawn back to front.</summary>
    public int RenderQueue
    {
        get => m_RenderQueue ?? Shaders.DefaultQueue(ShaderName);
        set => m_RenderQueue = value;
    }

    public bool IsTransparent => RenderQueue > RenderQueues.TransparentThreshold;

    private bool m_WritesDepth = true;

    /// <summary>
    /// Whether its draws write depth: opaque ones do unless this is turned off (a backdrop behind everything
    /// needs none); transparent ones never do.
    /// </summary>
    public bool WritesDepth
    {
        get => m_WritesDepth && !IsTransparent;
        set
        {
            if (m_WritesDepth == value)
                return;
            m_WritesDepth = value;
            Changed();
        }
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_DiffuseTexture" (the main texture).</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_DiffuseTexture");
        set => SetTexture("_DiffuseTexture", value);
    }

    public void CopyPropertiesFrom(Material other)
    {
        CopyValuesFrom(other);
        ShaderName = other.ShaderName;
    }

    private void SetVectorRaw(string name, (MaterialPropertyKind kind, Vector4 v) value)
    {
        switch (value.kind)
        {
            case MaterialPropertyKind.Float: SetFloat(name, value.v.X); break;
            case MaterialPropertyKind.Color: SetColor(name, Color.FromVector4(value.v)); break;
            default: SetVector(name, value.v); break;
        }
    }

    public override string ToString() => $"Material({Name}, {ShaderName})";
}

/// <summary>Per-object overrides applied on top of a renderer's material for one draw.</summary>
public sealed class MaterialPropertyBlock : ShaderValues
{
    public bool IsEmpty => Values.Count == 0;
    public void Clear() => ClearValues();
    public void CopyFrom(MaterialPropertyBlock other) => CopyValuesFrom(other);
}

public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int TransparentThreshold = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
