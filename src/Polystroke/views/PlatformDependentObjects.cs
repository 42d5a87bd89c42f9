using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>The kinds of platform the game tells apart for what it shows.</summary>
public enum GamePlatform
{
    Phone,
    Standalone,
    Console,
}

/// <summary>Removes, at creation, the objects meant for another kind of platform.</summary>
public class PlatformDependentObjects : Component
{
    /// <summary>Where this build runs; the desktop program is a standalone build.</summary>
    public static GamePlatform CurrentPlatform => GamePlatform.Standalone;

    public GameObject?[] OnlyForStandalone = [];
    public GameObject?[] OnlyForSwitch = [];

    /// <summary>The platform this component acts for; the running one unless a scene says otherwise.</summary>
    public GamePlatform Platform = CurrentPlatform;

    protected override void OnCreated()
    {
        switch (Platform)
        {
            case GamePlatform.Phone:
                Deactivate(OnlyForStandalone);
                break;
            case GamePlatform.Standalone:
                Deactivate(OnlyForSwitch);
                break;
            case GamePlatform.Console:
                Deactivate(OnlyForStandalone);
                break;
        }
    }

    private static void Deactivate(GameObject?[] objects)
    {
        foreach (var obj in objects)
            obj?.SetActive(false);
    }
}
