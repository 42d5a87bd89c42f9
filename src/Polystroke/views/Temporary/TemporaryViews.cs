using Polystroke.Engine;

namespace Polystroke.Views.Temporary;

/// <summary>Puts the three temporary menu pages under the views' root, each on its own object and canvas.</summary>
public static class TemporaryViews
{
    public static void AddTo(GameObject viewsRoot)
    {
        Add<TemporaryLevelListView>(viewsRoot, "Levels page");
        Add<TemporaryOptionsView>(viewsRoot, "Options page");
        Add<TemporaryCreditsView>(viewsRoot, "Credits page");
    }

    private static T Add<T>(GameObject parent, string name) where T : TemporaryMenuView, new()
    {
        var obj = new GameObject(name) { Layer = GameObject.UILayer };
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }
}
