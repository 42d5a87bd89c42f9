using System.Collections.Concurrent;
using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>The shader programs every backend has; a shader is one of them with its own queue and defaults.</summary>
public enum ShaderProgram
{
    /// <summary>Vertex colour × "_Color" × "_DiffuseTint" × "_DiffuseTexture" (white when unset).</summary>
    Unlit,
    /// <summary>Back faces pushed out along the normals by "_OutlineWidth" (world units × 0.01) in "_Color"; draw it before the model.</summary>
    Outline,
    /// <summary>Unlit, squashed and stretched about the model's origin in a wobble that rises and dies away as "_DeformFactor" goes from 0 to 100; at rest at both ends.</summary>
    Deform,
    /// <summary>Black with alpha "_DiffuseTexture".a × "_ShadowIntensity" × "_Color".a: the texture carries the shadow's shape and softness.</summary>
    Shadow,
    /// <summary>"_DiffuseTexture" sampled at StartUV + fract(uv + offset) × size, offset from "_TexelSizeAndMoveSpeed".zw, rect from "_WrappedTexCoords".</summary>
    WrappedTexture,
    /// <summary>Draws nothing (for stand-ins that only mark an area).</summary>
    Invisible,
    /// <summary>
    /// As <see cref="Unlit"/>, each facet shaded flat by a soft key light from the viewer's upper left and an ambient
    /// term; "_LightStrength".x from 0 (exactly unlit) to 1 (fully lit).
    /// </summary>
    Lit,
}

/// <summary>A named shader: a <see cref="ShaderProgram"/>, its default queue, its clip plane and its properties' defaults.</summary>
public sealed record ShaderDefinition(string Name, ShaderProgram Program)
{
    /// <summary>Alpha-blended in the transparent queue by default.</summary>
    public bool Transparent { get; init; }

    /// <summary>
    /// A vector property naming a plane: only the part where dot(xyz, world position) + w ≥ 0 is drawn, with a blended
    /// edge about a pixel wide along the plane. Its default is <see cref="Shaders.KeepAllPlane"/>. Unlit shaders only.
    /// </summary>
    public string? ClipPlaneProperty { get; init; }

    /// <summary>Properties every material of the shader starts with, besides "_Color" and "_DiffuseTint" (white).</summary>
    public IReadOnlyList<(string Name, MaterialPropertyKind Kind, Vector4 Value)> Defaults { get; init; } = [];
}

/// <summary>
/// The shaders by name: the engine's own (the constants below) and those a game registers with
/// <see cref="Register"/> before making materials of them. Unknown names draw like <see cref="Unlit"/> and log one warning.
/// </summary>
public static class Shaders
{
    public const string Unlit = "Polystroke/Unlit";
    public const string UnlitTransparent = "Polystroke/UnlitTransparent";
    public const string Outline = "Polystroke/Outline";
    public const string Deform = "Polystroke/Deform";
    public const string Shadow = "Polystroke/Shadow";
    public const string WrappedTexture = "Polystroke/WrappedTexture";
    public const string Invisible = "Polystroke/Invisible";
    public const string Lit = "Polystroke/Lit";

    /// <summary>A plane that keeps everything: a clip plane's value before it cuts anything away.</summary>
    public static readonly Vector4 KeepAllPlane = new(0f, 0f, 0f, 1f);

    // Shader names are the same for every host (materials are made before one runs, on any thread): a catalogue of
    // descriptions that never change once registered, not state of a running engine.
    private static readonly ConcurrentDictionary<string, ShaderDefinition> s_Definitions = new(StringComparer.Ordinal);
    private static readonly ShaderDefinition s_Fallback = new("", ShaderProgram.Unlit);

    static Shaders()
    {
        Register(new ShaderDefinition(Unlit, ShaderProgram.Unlit));
        Register(new ShaderDefinition(UnlitTransparent, ShaderProgram.Unlit) { Transparent = true });
        Register(new ShaderDefinition(Outline, ShaderProgram.Outline)
        {
            Defaults = [("_OutlineWidth", MaterialPropertyKind.Float, new Vector4(1f, 0, 0, 0))],
        });
        Register(new ShaderDefinition(Deform, ShaderProgram.Deform)
        {
            Defaults = [("_DeformFactor", MaterialPropertyKind.Float, Vector4.Zero)],
        });
        Register(new ShaderDefinition(Shadow, ShaderProgram.Shadow)
        {
            Transparent = true,
            Defaults = [("_ShadowIntensity", MaterialPropertyKind.Float, new Vector4(0.5f, 0, 0, 0))],
        });
        Register(new ShaderDefinition(WrappedTexture, ShaderProgram.WrappedTexture)
        {
            Defaults =
            [
                ("_TexelSizeAndMoveSpeed", MaterialPropertyKind.Vector, new Vector4(1f / 1024f, 1f / 1024f, 0f, 0f)),
                ("_WrappedTexCoords", MaterialPropertyKind.Vector, new Vector4(0f, 0f, 1f, 1f)),
            ],
        });
        Register(new ShaderDefinition(Invisible, ShaderProgram.Invisible));
        Register(new ShaderDefinition(Lit, ShaderProgram.Lit)
        {
            Defaults = [("_LightStrength", MaterialPropertyKind.Float, new Vector4(1f, 0, 0, 0))],
        });
    }

    /// <summary>
    /// Makes a shader known by its name and returns the name. Registering the same definition again does nothing;
    /// another definition under a name already taken is refused.
    /// </summary>
    public static string Register(ShaderDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentException.ThrowIfNullOrEmpty(definition.Name);
        if (definition.ClipPlaneProperty is not null && definition.Program != ShaderProgram.Unlit)
            throw new ArgumentException($"Shader \"{definition.Name}\": only unlit shaders take a clip plane.", nameof(definition));
        var held = s_Definitions.GetOrAdd(definition.Name, definition);
        if (!ReferenceEquals(held, definition) && !SameDefinition(held, definition))
            throw new InvalidOperationException($"A different shader is already registered as \"{definition.Name}\".");
        return definition.Name;
    }

    private static bool SameDefinition(ShaderDefinition a, ShaderDefinition b) =>
        a.Program == b.Program && a.Transparent == b.Transparent && a.ClipPlaneProperty == b.ClipPlaneProperty && a.Defaults.SequenceEqual(b.Defaults);

    public static bool IsKnown(string name) => s_Definitions.ContainsKey(name);

    /// <summary>The shader's definition; an unknown name is drawn as a plain unlit shader.</summary>
    public static ShaderDefinition Find(string name) => s_Definitions.TryGetValue(name, out var d) ? d : s_Fallback;

    /// <summary>The clip plane through <paramref name="edgePoint"/> that keeps the side <paramref name="towards"/> points to.</summary>
    public static Vector4 SweepPlane(Vector3 edgePoint, Vector3 towards)
    {
        var n = towards.LengthSquared() > 0f ? Vector3.Normalize(towards) : Vector3.UnitY;
        return new Vector4(n, -Vector3.Dot(n, edgePoint));
    }

    /// <summary>
    /// True when the draw's result cannot depend on what is beneath it: a registered unlit shader, no texture, full
    /// alpha in the tint and in every vertex colour, and no clip plane that cuts (its edge is a blend). Backends
    /// draw those without blending, and the pipeline may skip an exact repeat of such draws.
    /// </summary>
    public static bool IsOpaqueExact(Mesh mesh, Material material, MaterialPropertyBlock? properties)
    {
        if (!s_Definitions.TryGetValue(material.ShaderName, out var shader) || shader.Program != ShaderProgram.Unlit || mesh.HasTranslucentColors)
            return false;
        static bool Get(string name, Material m, MaterialPropertyBlock? p, out MaterialProperty v) =>
            p is not null && p.TryGet(name, out v) || m.TryGet(name, out v);
        if (Get("_DiffuseTexture", material, properties, out var tex) && tex.Texture is not null)
            return false;
        if (shader.ClipPlaneProperty is { } clip && Get(clip, material, properties, out var plane) && Cuts(plane.Value))
            return false;
        float a = (Get("_Color", material, properties, out var c) ? c.Value.W : 1f) * (Get("_DiffuseTint", material, properties, out var t) ? t.Value.W : 1f);
        return a >= 1f;
    }

    /// <summary>The plane cuts something away: it has a normal, or keeps nothing.</summary>
    public static bool Cuts(Vector4 plane) => plane.X != 0f || plane.Y != 0f || plane.Z != 0f || plane.W < 0f;

    internal static int DefaultQueue(string shader) => Find(shader).Transparent ? RenderQueues.Transparent : RenderQueues.Geometry;

    internal static IEnumerable<(string, (MaterialPropertyKind, Vector4))> Defaults(string shader)
    {
        yield return ("_Color", (MaterialPropertyKind.Color, Vector4.One));
        yield return ("_DiffuseTint", (MaterialPropertyKind.Color, Vector4.One));
        var definition = Find(shader);
        foreach (var (name, kind, value) in definition.Defaults)
            yield return (name, (kind, value));
        if (definition.ClipPlaneProperty is { } plane)
            yield return (plane, (MaterialPropertyKind.Vector, KeepAllPlane));
    }
}

/// <summary>
/// The light of <see cref="ShaderProgram.Lit"/>, for drawing that has to match a lit facet: an ambient term and a key
/// light from the viewer's upper left, in front of the model, fixed to the camera.
/// </summary>
public static class LitShading
{
    public const float Ambient = 0.6f;
    public const float Key = 0.46f;

    /// <summary>The direction towards the key light, in world space, for a camera with these axes.</summary>
    public static Vector3 KeyLight(Vector3 right, Vector3 up, Vector3 forward) =>
        Vector3.Normalize(-0.35f * right + 0.5f * up - 0.8f * forward);

    /// <summary>What a facet's colour is multiplied by: <paramref name="normal"/> is the facet's unit normal turned towards the viewer.</summary>
    public static float Shade(Vector3 normal, Vector3 keyLight, float strength)
    {
        float shade = Ambient + Key * MathF.Max(Vector3.Dot(normal, keyLight), 0f);
        return 1f + (shade - 1f) * Math.Clamp(strength, 0f, 1f);
    }
}
