using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>Shows or hides a time text by the player's "time_hidden" choice, keeping its colour.</summary>
public class TimeOfLevelController : Component
{
    public const string TimeHiddenKey = "time_hidden";

    public Graphic? TextToEnable;

    /// <summary>Timers are hidden while the stored value is not 0.</summary>
    public static bool TimeHidden => Preferences.GetInt(TimeHiddenKey, 0) != 0;

    public void ToggleTimeHidden() => ToggleStoredTimeHidden();

    /// <summary>The stored choice inverted, for a scene without a timer of its own.</summary>
    public static void ToggleStoredTimeHidden() => Preferences.SetInt(TimeHiddenKey, TimeHidden ? 0 : 1);

    protected override void OnLateUpdate()
    {
        if (TextToEnable != null)
            TextToEnable.Color = TextToEnable.Color.WithAlpha(TimeHidden ? 0f : 1f);
    }
}
