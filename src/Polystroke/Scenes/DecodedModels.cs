using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Scenes;

/// <summary>
/// Models decoded by name, each once for the host's lifetime: the model template takes its mesh (and the curves
/// of its animation) from here, decoding a model the first time it is shown. Only what has been shown is held.
/// A service of the running host: the desktop program decodes the models of the first scene on its content
/// thread while the window opens and hands them to <see cref="GameScenes.Start"/>.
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

    /// <summary>The model's mesh, decoded now when it was not yet.</summary>
    public Mesh Get(string name, byte[] bytes)
    {
        Decode(name, bytes);
        return m_Meshes[name];
    }

    /// <summary>
    /// Decodes the models the game scene shows as it starts: every package's preview (the diorama chooser builds
    /// them all) and, for a level asked for by identifier or name, that level's model.
    /// </summary>
    public void DecodeFirstShown(ContentCatalogue catalogue, string? playLevel)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var package in catalogue.PackageList.Packages)
        {
            if (package.PreviewModelName is { } preview && catalogue.Models.TryGetValue(preview, out var bytes))
                DecodeWithAnimation(catalogue, preview, bytes);
            if (playLevel == null)
                continue;
            foreach (var level in package.Levels)
                if ((string.Equals(level.Identifier, playLevel, StringComparison.Ordinal) || string.Equals(level.Name, playLevel, StringComparison.Ordinal))
                    && level.ModelName is { } model && catalogue.Models.TryGetValue(model, out var levelBytes))
                    DecodeWithAnimation(catalogue, model, levelBytes);
        }
    }

    /// <summary>Decodes every model of the catalogue, with its animation.</summary>
    public void DecodeAll(ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var (name, bytes) in catalogue.Models)
            Decode(name, bytes);
        DecodeAnimations(catalogue);
    }

    /// <summary>Decodes the curves of every animation whose model is decoded.</summary>
    public void DecodeAnimations(ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var (name, animation) in catalogue.Animations)
            DecodeAnimation(name, animation);
    }

    /// <summary>Decodes one model of the catalogue and the curves of its animation, if it has one.</summary>
    public void DecodeWithAnimation(ContentCatalogue catalogue, string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        Decode(name, bytes);
        if (catalogue.Animations.TryGetValue(name, out var animation))
            DecodeAnimation(name, animation);
    }

    /// <summary>
    /// The curves of the model's animation, decoded now when the model is and they were not yet, so that an
    /// animated object starts without reading its bytes. Bytes that are refused are left to the object, which
    /// says so when it starts.
    /// </summary>
    public bool DecodeAnimation(string name, AnimationSettings animation, out Dictionary<int, Vector3AsCurves> curves)
    {
        ArgumentNullException.ThrowIfNull(animation);
        DecodeAnimation(name, animation);
        return m_Animations.TryGetValue(name, out curves!);
    }

    private void DecodeAnimation(string name, AnimationSettings animation)
    {
        if (m_Animations.ContainsKey(name) || !m_Meshes.TryGetValue(name, out var mesh))
            return;
        var result = CompressedAnimation.Decode(animation.CompressedAnim, mesh.VertexSpan);
        if (result.Curves != null)
            m_Animations[name] = result.Curves;
    }

    public bool TryGetAnimation(string name, out Dictionary<int, Vector3AsCurves> curves) => m_Animations.TryGetValue(name, out curves!);

    internal void ForgetAnimations() => m_Animations.Clear();

    public bool IsDecoded(string name) => m_Meshes.ContainsKey(name);

    public bool TryGet(string name, out Mesh mesh) => m_Meshes.TryGetValue(name, out mesh!);
}
