using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Scenes;

/// <summary>
/// Models decoded ahead of play, by name; the model template uses a decoded mesh when there is one. A service of
/// the running host: the late loader decodes into the host's, and the desktop program decodes the catalogue's
/// models on its content thread while the window opens and hands them to <see cref="GameScenes.Start"/>.
/// </summary>
public sealed class DecodedModels
{
    private readonly Dictionary<string, Mesh> m_Meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<int, Vector3AsCurves>> m_Animations = new(StringComparer.Ordinal);

    /// <summary>The running host's models, made on first use.</summary>
    public static DecodedModels OfHost => EngineHost.Require().Services.GetOrAdd(() => new DecodedModels());

    /// <summary>The running host's models when any were decoded or handed over.</summary>
    public static DecodedModels? OfHostIfAny => EngineHost.Current?.Services.Find<DecodedModels>();

    public int Count => m_Meshes.Count;

    public void Decode(string name, byte[] bytes)
    {
        if (m_Meshes.ContainsKey(name))
            return;
        var container = new ColoredMeshContainer { SerializedMesh = bytes };
        m_Meshes[name] = ColoredMeshContainer.ToEngineMesh(container.ReadSerializedMesh(), name);
    }

    /// <summary>Decodes every model of the catalogue (off the main thread before a host runs, or on it).</summary>
    public void DecodeAll(ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var (name, bytes) in catalogue.Models)
            Decode(name, bytes);
        DecodeAnimations(catalogue);
    }

    /// <summary>
    /// Decodes the curves of every animation whose model is decoded, so that an animated object starts without
    /// reading its bytes. Bytes that are refused are left to the object, which says so when it starts.
    /// </summary>
    public void DecodeAnimations(ContentCatalogue catalogue)
    {
        foreach (var (name, animation) in catalogue.Animations)
        {
            if (m_Animations.ContainsKey(name) || !m_Meshes.TryGetValue(name, out var mesh))
                continue;
            var result = CompressedAnimation.Decode(animation.CompressedAnim, mesh.VertexSpan);
            if (result.Curves != null)
                m_Animations[name] = result.Curves;
        }
    }

    public bool TryGetAnimation(string name, out Dictionary<int, Vector3AsCurves> curves) => m_Animations.TryGetValue(name, out curves!);

    internal void ForgetAnimations() => m_Animations.Clear();

    public bool IsDecoded(string name) => m_Meshes.ContainsKey(name);

    public bool TryGet(string name, out Mesh mesh) => m_Meshes.TryGetValue(name, out mesh!);
}
