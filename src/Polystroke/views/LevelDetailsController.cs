using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>
/// Details of a level in the level list: the time text that the level displays share.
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
