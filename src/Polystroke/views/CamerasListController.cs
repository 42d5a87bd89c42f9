using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>Marks the object that holds the scene's cameras; the last one created is the active one.</summary>
public class CamerasListController : Component
{
    private static CamerasListController? s_ActiveInstance;

    public static CamerasListController? ActiveInstance => s_ActiveInstance;

    protected override void OnCreated() => s_ActiveInstance = this;

    protected override void OnDestroyed()
    {
        if (s_ActiveInstance == this)
            s_ActiveInstance = null;
    }
}
