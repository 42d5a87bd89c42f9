using System.Globalization;
using System.Text;
using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// The "Times" text: entries identifier=seconds joined by ",". It is the player's progress, so a damaged
/// entry is skipped with a warning and every other entry still counts.
/// </summary>
public static class LevelTimesText
{
    public static string Format(IEnumerable<KeyValuePair<string, int>> times)
    {
        var text = new StringBuilder();
        foreach (var (id, seconds) in times)
        {
            if (text.Length > 0)
                text.Append(',');
            text.Append(id).Append('=').Append(seconds.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>The well-formed entries in text order; <paramref name="source"/> names the store in warnings.</summary>
    public static IEnumerable<(string Id, int Seconds)> Parse(string? text, string source)
    {
        if (string.IsNullOrEmpty(text))
            yield break;
        foreach (var entry in text.Split(','))
        {
            int equals = entry.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                Log.Warning($"Skipped a damaged completion time in {source}: \"{entry}\" has no \"=\"");
                continue;
            }
            var id = entry[..equals];
            var time = entry[(equals + 1)..].Trim();
            // A negative time would never be beaten by a real one and would lock the level out of progress.
            if (!int.TryParse(time, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seconds) || seconds < 0)
            {
                Log.Warning($"Skipped a damaged completion time in {source}: \"{entry}\" has no whole number of seconds");
                continue;
            }
            yield return (id, seconds);
        }
    }
}
