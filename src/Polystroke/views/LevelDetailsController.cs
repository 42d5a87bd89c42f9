using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>
/// Details of a level in the level list. So far only the time text the level displays share; the list entry
/// itself comes with the menus.
/// </summary>
public class LevelDetailsController : Component
{
    /// <summary>"--:--" for no time, else minutes and seconds as two-digit numbers, as in 01:15.</summary>
    public static string LevelTimeForUI(int seconds)
    {
        if (seconds <= 0)
            return "--:--";
        return $"{seconds / 60:D2}:{seconds % 60:D2}";
    }
}
