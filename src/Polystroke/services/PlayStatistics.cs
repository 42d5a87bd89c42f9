using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The player's "Share play statistics" option, off until the player turns it on. While it is off no event
/// is written anywhere but the log, and no rating is asked for after a level.
/// </summary>
public static class PlayStatistics
{
    public const string OptionKey = "SharePlayStatistics";

    public static bool IsShared => Preferences.GetInt(OptionKey, 0) == 1;

    /// <summary>Stores the choice and lets progression ask for ratings exactly while sharing is on.</summary>
    public static void SetShared(bool shared)
    {
        Preferences.SetInt(OptionKey, shared ? 1 : 0);
        Preferences.Save();
        ApplyToProgression();
    }

    public static void ApplyToProgression()
    {
        if (LevelManager.Instance is { } levels)
            levels.LevelRatingEnabled = IsShared;
    }
}
