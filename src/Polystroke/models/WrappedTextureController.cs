using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// A material whose texture scrolls and is cut from a sub-rectangle: the offset moves with real time, and both go
/// to the renderer's property block ("_TexelSizeAndMoveSpeed" and "_WrappedTexCoords").
/// </summary>
public class WrappedTextureController : Component
{
    public const string TexelSizeAndMoveSpeedProperty = "_TexelSizeAndMoveSpeed";
    public const string WrappedTexCoordsProperty = "_WrappedTexCoords";

    public Vector2 MoveSpeed;
    public Vector2 StartUV = Vector2.Zero;
    public Vector2 EndUV = Vector2.One;

    private Vector2 m_CachedTexelSize = new(1f / 1024f, 1f / 1024f);
    private Renderer? m_Renderer;
    private MaterialPropertyBlock? m_Properties;

    internal MaterialPropertyBlock? Properties => m_Properties;

    protected override void OnStart()
    {
        m_Renderer = GetComponent<Renderer>();
        m_Properties = new MaterialPropertyBlock();
        if (m_Renderer?.SharedMaterial?.MainTexture is { } texture)
            m_CachedTexelSize = texture.TexelSize;
    }

    protected override void OnUpdate() => Apply(Time.RealTimeSinceStart);

    /// <summary>The offset per axis: speed × time × 0.05, less its whole part (towards zero).</summary>
    public static Vector2 Offset(Vector2 moveSpeed, float realTime)
    {
        var raw = moveSpeed * realTime * 0.05f;
        return new Vector2(raw.X - MathF.Truncate(raw.X), raw.Y - MathF.Truncate(raw.Y));
    }

    public void Apply(float realTime)
    {
        if (m_Properties == null)
            return;
        var offset = Offset(MoveSpeed, realTime);
        m_Properties.SetVector(TexelSizeAndMoveSpeedProperty, new Vector4(m_CachedTexelSize.X, m_CachedTexelSize.Y, offset.X, offset.Y));
        m_Properties.SetVector(WrappedTexCoordsProperty, new Vector4(StartUV.X, StartUV.Y, EndUV.X - StartUV.X, EndUV.Y - StartUV.Y));
        m_Renderer?.SetPropertyBlock(m_Properties);
    }
}
