namespace Polystroke.Services;

/// <summary>
/// The platform preference store as the game's options and progress use it: strings and integers by key,
/// written to disk only on <see cref="Save"/>.
/// </summary>
internal static class GamePreferences
{
    // Stand-in until the engine's store is wired in.
    private static readonly Dictionary<string, object> s_Values = new(StringComparer.Ordinal);

    public static int GetInt(string key, int defaultValue) => s_Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => s_Values[key] = value;
    public static string GetString(string key, string defaultValue) => s_Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => s_Values[key] = value;
    public static void Save()
    {
    }
}
