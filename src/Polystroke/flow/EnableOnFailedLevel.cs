using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>Shows its graphic and the additional objects exactly while the level is failed (the player is stuck).</summary>
public class EnableOnFailedLevel : Component
{
    public GameObject?[] AdditionalObjects = [];

    private Graphic? m_Graphic;

    protected override void OnCreated() => m_Graphic = GetComponent<Graphic>();

    protected override void OnUpdate()
    {
        bool failed = EventsDispatcher.ActiveInstance?.IsFinishedWithFailure == true;
        if (m_Graphic != null)
            m_Graphic.Enabled = failed;
        foreach (var obj in AdditionalObjects)
            if (obj != null && obj.ActiveSelf != failed)
                obj.SetActive(failed);
    }
}
