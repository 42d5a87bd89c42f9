using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>Once the level is finished with success the play buttons go away for good and the level's time shows.</summary>
public class LevelButtonsController : Component
{
    public GameObject?[] ObjectsToHideOnSuccess = [];
    public GameObject? TimeOfLevel;

    protected override void OnUpdate()
    {
        bool success = EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess == true;
        if (success)
            foreach (var obj in ObjectsToHideOnSuccess)
                if (obj != null && obj.ActiveSelf)
                    obj.SetActive(false);
        if (TimeOfLevel != null && TimeOfLevel.ActiveSelf != success)
            TimeOfLevel.SetActive(success);
    }
}
