using System.Globalization;
using Polystroke.Construction;
using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// The level of the day: made from the date by <see cref="DailyLevelGenerator"/>, played as a package of its
/// own, its best time kept per date under "DailyBest-" + the date. It never joins the catalogue's times, so
/// it opens no package and changes no catalogue progress.
/// </summary>
public static class DailyLevel
{
    public const string IdentifierPrefix = "Daily-";
    public const string BestKeyPrefix = "DailyBest-";
    private const string DateFormat = "yyyy-MM-dd";

    public static string Identifier(DateOnly date) => IdentifierPrefix + date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static string BestKey(DateOnly date) => BestKeyPrefix + date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>True for a daily level's identifier, with its date.</summary>
    public static bool TryGetDate(string? levelId, out DateOnly date)
    {
        date = default;
        return levelId != null && levelId.StartsWith(IdentifierPrefix, StringComparison.Ordinal)
               && DateOnly.TryParseExact(levelId.AsSpan(IdentifierPrefix.Length), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    public static bool IsDaily(LevelSettings? level) => TryGetDate(level?.Identifier, out _);

    /// <summary>Seconds of the best play of that day's level; 0 while it has not been finished.</summary>
    public static int BestTime(DateOnly date) => Math.Max(0, Preferences.GetInt(BestKey(date), 0));

    /// <summary>Keeps the time when it beats the stored one (or none is stored), and saves the store at once.</summary>
    public static bool RecordTime(DateOnly date, int seconds)
    {
        seconds = Math.Max(1, seconds);
        int stored = BestTime(date);
        if (stored != 0 && stored <= seconds)
            return false;
        Preferences.SetInt(BestKey(date), seconds);
        Preferences.Save();
        return true;
    }

    /// <summary>
    /// The day's level record: riddle, picture (through <paramref name="model"/>, the game's model template
    /// factory) and colours from the generator; placement and presentation as the catalogue's levels have them.
    /// </summary>
    public static LevelSettings Create(DateOnly date, Func<string, byte[], Template>? model)
    {
        var puzzle = DailyLevelGenerator.Generate(date);
        string name = "daily-" + date.ToString(DateFormat, CultureInfo.InvariantCulture);
        return new LevelSettings
        {
            Name = name,
            Identifier = Identifier(date),
            ModelName = name,
            ShapePrefab = model?.Invoke(name, puzzle.Mesh),
            ShapeRotation = System.Numerics.Quaternion.Identity,
            StartingVertex = puzzle.StartingVertex,
            SerializedRiddle = puzzle.Riddle,
            PresentationRotationAngle = -20f,
            MaskColor = puzzle.MaskColor,
            EdgeColor = puzzle.EdgeColor,
            InactiveEdgeColor = puzzle.DrawnEdgeColor,
            InactiveVertexColor = puzzle.VertexColor,
            SecondConfettiColor = puzzle.ConfettiColor,
            WideLevelListColor = puzzle.MaskColor,
            Difficulty = 2,
        };
    }

    /// <summary>"Fri 25 Dec": the day as the daily button names it.</summary>
    public static string DayText(DateOnly date) => date.ToString("ddd d MMM", CultureInfo.InvariantCulture);

    /// <summary>"25 Dec": the day where the level's number stands in the level view.</summary>
    public static string ShortDayText(DateOnly date) => date.ToString("d MMM", CultureInfo.InvariantCulture);
}
