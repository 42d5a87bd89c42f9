using Polystroke.Engine;
using Polystroke.Views;

namespace Polystroke.Flow;

/// <summary>A diorama decoration that needs a completed level: until then it gives way to its stand-ins.</summary>
public class RequireLevelCompletion : Component
{
    public LevelSettings? RequiredLevel;
    public GameObject?[] ActivateIfNotCompleted = [];

    protected override void OnStart()
    {
        var levels = LevelManager.Instance;
        var view = EventsDispatcher.ActiveInstance?.CurrentViewType ?? MenuViewsController.StoredCurrentView;
        if (view != ViewType.DioramaView || RequiredLevel == null || levels == null || levels.LevelCompletionTime(RequiredLevel) != 0)
            return;
        foreach (var obj in ActivateIfNotCompleted)
            obj?.SetActive(true);
        GameObject.SetActive(false);
    }
}
