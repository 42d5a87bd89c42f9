using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>Marks the object that holds the scene's cameras; the last one created is the active one.</summary>
public class CamerasListController : Component
{
    private static readonly InstanceSlot<CamerasListController> s_ActiveInstance = new();

    public static CamerasListController? ActiveInstance => s_ActiveInstance.Value;

    protected override void OnCreated() => s_ActiveInstance.Set(this);

    protected override void OnDestroyed()
    {
        s_ActiveInstance.Release(this);
    }
}
