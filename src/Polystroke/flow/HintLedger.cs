using System.Globalization;
using System.Text;
using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// Hints used per level, kept in the preference store under "LevelHints": for each level the hints of the
/// play in progress and those of the play that set its best time, as "id=current/best" separated by ';'.
/// </summary>
public static class HintLedger
{
    public const string Key = "LevelHints";

    /// <summary>Hints asked for in the play of the level in progress.</summary>
    public static int Current(string? levelId) => Lookup(levelId).Current;

    /// <summary>Hints asked for in the play that set the level's best time.</summary>
    public static int Best(string? levelId) => Lookup(levelId).Best;

    /// <summary>The stored text and what it says: the timer asks every frame, and the text changes only with a hint or a play.</summary>
    private sealed record Parsed(string Stored, Dictionary<string, (int Current, int Best)> Counts);

    private static Parsed? s_Parsed;

    private static (int Current, int Best) Lookup(string? levelId)
    {
        if (levelId == null)
            return default;
        var stored = Preferences.GetString(Key, "");
        if (stored.Length == 0)
            return default;
        var parsed = s_Parsed;
        if (parsed == null || !string.Equals(parsed.Stored, stored, StringComparison.Ordinal))
            s_Parsed = parsed = new Parsed(stored, Read());
        return parsed.Counts.TryGetValue(levelId, out var v) ? v : default;
    }

    /// <summary>One more hint in the play in progress; stored at once.</summary>
    public static int Count(string levelId)
    {
        var all = Read();
        all.TryGetValue(levelId, out var v);
        all[levelId] = (v.Current + 1, v.Best);
        Write(all);
        return v.Current + 1;
    }

    /// <summary>A fresh play of the level: no hints yet.</summary>
    public static void StartPlay(string levelId)
    {
        var all = Read();
        if (!all.TryGetValue(levelId, out var v) || v.Current == 0)
            return;
        all[levelId] = (0, v.Best);
        Write(all);
    }

    /// <summary>The play in progress set the best time: its hints go with that time.</summary>
    public static void RecordBest(string levelId)
    {
        var all = Read();
        all.TryGetValue(levelId, out var v);
        if (v.Best == v.Current && all.ContainsKey(levelId))
            return;
        all[levelId] = (v.Current, v.Current);
        Write(all);
    }

    /// <summary>The time as the bar shows it: marked with '*' when hints were used, their number beside it.</summary>
    public static string MarkTime(string time, int hints) =>
        hints <= 0 ? time : time + "*  " + (hints == 1 ? "1 hint" : hints.ToString(CultureInfo.InvariantCulture) + " hints");

    private static Dictionary<string, (int Current, int Best)> Read()
    {
        var result = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (var entry in Preferences.GetString(Key, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.LastIndexOf('=');
            if (eq <= 0)
                continue;
            var counts = entry[(eq + 1)..].Split('/');
            if (counts.Length == 2
                && int.TryParse(counts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int current)
                && int.TryParse(counts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int best))
                result[entry[..eq]] = (current, best);
        }
        return result;
    }

    private static void Write(Dictionary<string, (int Current, int Best)> all)
    {
        var sb = new StringBuilder();
        foreach (var (id, (current, best)) in all)
        {
            if (current == 0 && best == 0)
                continue;
            sb.Append(id).Append('=').Append(current.ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(best.ToString(CultureInfo.InvariantCulture)).Append(';');
        }
        Preferences.SetString(Key, sb.ToString());
        Preferences.Save();
    }
}
