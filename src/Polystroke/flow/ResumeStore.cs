using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// The level in progress, kept in the preference store under "LevelInProgress" as its saved-game line (which
/// starts with the level's identifier), written and saved to disk after every move so that quitting or a
/// crash loses nothing. One level at a time: starting to draw another level replaces it.
/// </summary>
public static class ResumeStore
{
    public const string Key = "LevelInProgress";

    /// <summary>The stored line when it belongs to <paramref name="levelId"/>, else null.</summary>
    public static string? StoredFor(string? levelId)
    {
        if (string.IsNullOrEmpty(levelId))
            return null;
        string line = Preferences.GetString(Key, "");
        return line.StartsWith(levelId + ";", StringComparison.Ordinal) ? line : null;
    }

    public static void Write(string savedGame)
    {
        if (Preferences.GetString(Key, "") == savedGame)
            return;
        Preferences.SetString(Key, savedGame);
        Preferences.Save();
    }

    /// <summary>Forgets the stored level when it is <paramref name="levelId"/> (any level when null).</summary>
    public static void Clear(string? levelId = null)
    {
        if (!Preferences.HasKey(Key) || (levelId != null && StoredFor(levelId) == null))
            return;
        Preferences.DeleteKey(Key);
        Preferences.Save();
    }
}
