using System.Numerics;

namespace Polystroke.Engine;

/// <summary>
/// The shaders every backend knows, by name. What a shader does with its properties:
/// <list type="bullet">
/// <item><see cref="Unlit"/>: vertex colour × "_Color" × "_DiffuseTint" × "_DiffuseTexture" (white when unset).</item>
/// <item><see cref="UnlitTransparent"/>: the same, alpha-blended, transparent queue.</item>
/// <item><see cref="Outline"/>: back faces pushed out along the normals by "_OutlineWidth" (world units × 0.01) in "_Color"; draw it before the model.</item>
/// <item><see cref="Deform"/>: unlit, squashed and stretched about the model's origin in a wobble that rises and dies away as "_DeformFactor" goes from 0 to 100; at rest at both ends.</item>
/// <item><see cref="Shadow"/>: a soft dark blob over the quad's uvs shaped by "_DiffuseTexture"'s alpha (softened), alpha "_ShadowIntensity" × "_Color".a.</item>
/// <item><see cref="WrappedTexture"/>: "_DiffuseTexture" sampled at StartUV + fract(uv + offset) × size, offset from "_TexelSizeAndMoveSpeed".zw, rect from "_WrappedTexCoords".</item>
/// <item><see cref="RevealMask"/>: unlit tint, alpha-blended, kept only where dot("_SweepPlane".xyz, world) + "_SweepPlane".w ≥ 0 (the part not yet passed by the sweeping edge).</item>
/// <item><see cref="Invisible"/>: draws nothing (for stand-ins that only mark an area).</item>
/// </list>
/// Unknown names draw like <see cref="Unlit"/> and log one warning.
/// </summary>
public static class Shaders
{
    public const string Unlit = "Polystroke/Unlit";
    public const string UnlitTransparent = "Polystroke/UnlitTransparent";
    public const string Outline = "Polystroke/Outline";
    public const string Deform = "Polystroke/Deform";
    public const string Shadow = "Polystroke/Shadow";
    public const string WrappedTexture = "Polystroke/WrappedTexture";
    public const string RevealMask = "Polystroke/RevealMask";
    public const string Invisible = "Polystroke/Invisible";

    public static bool IsKnown(string name) => name is Unlit or UnlitTransparent or Outline or Deform or Shadow or WrappedTexture or RevealMask or Invisible;

    /// <summary>A plane that keeps everything, the reveal mask's value before a sweep starts.</summary>
    public static readonly Vector4 KeepAllPlane = new(0f, 0f, 0f, 1f);

    /// <summary>The sweep plane through <paramref name="edgePoint"/> that keeps the side <paramref name="towards"/> points to.</summary>
    public static Vector4 SweepPlane(Vector3 edgePoint, Vector3 towards)
    {
        var n = towards.LengthSquared() > 0f ? Vector3.Normalize(towards) : Vector3.UnitY;
        return new Vector4(n, -Vector3.Dot(n, edgePoint));
    }

    /// <summary>
    /// True when the draw's result cannot depend on what is beneath it: a flat shader, no texture, full
    /// alpha in the tint and in every vertex colour. Backends draw those without blending, and the pipeline
    /// may skip an exact repeat of such draws.
    /// </summary>
    public static bool IsOpaqueExact(Mesh mesh, Material material, MaterialPropertyBlock? properties)
    {
        if (material.ShaderName is not (Unlit or UnlitTransparent or RevealMask) || mesh.HasTranslucentColors)
            return false;
        static bool Get(string name, Material m, MaterialPropertyBlock? p, out MaterialProperty v) =>
            p is not null && p.TryGet(name, out v) || m.TryGet(name, out v);
        if (Get("_DiffuseTexture", material, properties, out var tex) && tex.Texture is not null)
            return false;
        float a = (Get("_Color", material, properties, out var c) ? c.Value.W : 1f) * (Get("_DiffuseTint", material, properties, out var t) ? t.Value.W : 1f);
        return a >= 1f;
    }

    internal static int DefaultQueue(string shader) => shader switch
    {
        UnlitTransparent or Shadow or RevealMask => RenderQueues.Transparent,
        _ => RenderQueues.Geometry,
    };

    internal static IEnumerable<(string, (MaterialPropertyKind, Vector4))> Defaults(string shader)
    {
        yield return ("_Color", (MaterialPropertyKind.Color, Vector4.One));
        yield return ("_DiffuseTint", (MaterialPropertyKind.Color, Vector4.One));
        switch (shader)
        {
            case Outline:
                yield return ("_OutlineWidth", (MaterialPropertyKind.Float, new Vector4(1f, 0, 0, 0)));
                break;
            case Deform:
                yield return ("_DeformFactor", (MaterialPropertyKind.Float, Vector4.Zero));
                break;
            case Shadow:
                yield return ("_ShadowIntensity", (MaterialPropertyKind.Float, new Vector4(0.5f, 0, 0, 0)));
                break;
            case WrappedTexture:
                yield return ("_TexelSizeAndMoveSpeed", (MaterialPropertyKind.Vector, new Vector4(1f / 1024f, 1f / 1024f, 0f, 0f)));
                yield return ("_WrappedTexCoords", (MaterialPropertyKind.Vector, new Vector4(0f, 0f, 1f, 1f)));
                break;
            case RevealMask:
                yield return ("_SweepPlane", (MaterialPropertyKind.Vector, KeepAllPlane));
                break;
        }
    }
}
