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
    }

    public bool IsDecoded(string name) => m_Meshes.ContainsKey(name);

    public bool TryGet(string name, out Mesh mesh) => m_Meshes.TryGetValue(name, out mesh!);
}
