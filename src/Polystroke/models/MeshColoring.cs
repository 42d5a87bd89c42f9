using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// The active colour profile of the scene. So far only the text colour that the level displays read; the
/// recolouring of meshes comes with the colour profiles.
/// </summary>
public class MeshColoring : Component
{
    private static readonly InstanceSlot<MeshColoring> s_ActiveInstance = new();

    /// <summary>Colour of the texts drawn over the current profile's background.</summary>
    public Color TextColor = new(0.2f, 0.2f, 0.25f, 1f);

    public static MeshColoring? ActiveInstance => s_ActiveInstance.Value;

    protected override void OnCreated() => s_ActiveInstance.Set(this);

    protected override void OnDestroyed()
    {
        s_ActiveInstance.Release(this);
    }
}
