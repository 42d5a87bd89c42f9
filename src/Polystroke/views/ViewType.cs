namespace Polystroke.Views;

/// <summary>The full-screen views of the game scene. Stored as 32-bit integers.</summary>
public enum ViewType
{
    LevelView = 0,
    ModelView = 1,
    LevelListView = 2,
    ChooseDioramaView = 3,
    DioramaView = 4,
    OptionsView = 5,
    CreditsView = 6,
}

/// <summary>Which screen shape a view is used on; the views of the other shape are never shown.</summary>
public enum ViewScreenType
{
    Universal = 0,
    WidescreenOnly = 1,
    MobileOnly = 2,
}
