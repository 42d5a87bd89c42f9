using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>Keeps objects active only on the screen shape they are made for, checked every frame.</summary>
public class ScreenTypeDependentObjects : Component
{
    public GameObject?[]? WidescreenOnlyObjects;
    public GameObject?[]? MobileOnlyObjects;

    protected override void OnUpdate()
    {
        bool wide = Screen.IsWidescreen;
        SetAll(WidescreenOnlyObjects, wide);
        SetAll(MobileOnlyObjects, !wide);
    }

    private static void SetAll(GameObject?[]? objects, bool active)
    {
        if (objects == null)
            return;
        foreach (var obj in objects)
            if (obj != null && obj.ActiveSelf != active)
                obj.SetActive(active);
    }
}
