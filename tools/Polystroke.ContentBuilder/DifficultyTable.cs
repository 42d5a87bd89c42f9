/*
 * Turns the built levels into one Markdown report with a table per package. Write goes through
 * packages and levels in list order, takes each row's figures from Measure, which hands the
 * riddle's data to DifficultyMeasure, and collects the text in memory. The file is replaced in a
 * single call at the end.
 */
using System.Globalization;
using System.Text;
using Polystroke.Construction;

namespace Polystroke.ContentBuilder;

/// <summary>
/// The measured difficulty of every level in play order, written beside the sources as difficulty.md so a
/// change of the curve shows in review.
/// </summary>
public static class DifficultyTable
{
    /// <summary>
    /// The one-way entries are sorted first, so the measure receives them in the same order however
    /// the riddle enumerates them.
    /// </summary>
    public static LevelMeasure Measure(BuiltRiddle riddle) =>
        DifficultyMeasure.Measure(riddle.VertexCount, riddle.Walk.Select(w => new[] { w.From, w.To }).ToArray(),
            riddle.OneWay.Order().ToArray(), riddle.Hidden, riddle.StartingVertex);

    public static void Write(List<List<BuiltLevel>> packages, string path)
    {
        var text = new StringBuilder();
        text.Append("# Measured difficulty\n\n");
        text.Append(CultureInfo.InvariantCulture, $"Written by the content builder. Stuck: share of {DifficultyMeasure.Walks} random walks from the start ");
        text.Append("(any allowed neighbour, evenly, fixed seed) that end with edges undrawn. ");
        text.Append(CultureInfo.InvariantCulture, $"Dead ends: average over {DifficultyMeasure.Players} random players of the dead ends met before finishing, ");
        text.Append("each undoing to the last state that can still be finished and not repeating the move that failed there.\n");
        foreach (var levels in packages)
        {
            // The heading comes from the first level, so each inner list needs at least one level,
            // all from the same package.
            var package = levels[0].Package;
            text.Append(CultureInfo.InvariantCulture, $"\n## {package.Name}\n\n");
            text.Append("| Level | Picture | Edges | Vertices | Odd | One-way | Multi | Hidden | Stuck | Dead ends |\n");
            text.Append("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|\n");
            for (int k = 0; k < levels.Count; k++)
            {
                var m = Measure(levels[k].Riddle!);
                // The number is the level's place in the list, padded to three digits: k = 11
                // gives the prefix followed by 012. Reordering the list therefore renumbers the
                // rows.
                text.Append(CultureInfo.InvariantCulture,
                    $"| {package.Prefix}{k + 1:D3} | {levels[k].Source.Name} | {m.Edges} | {m.Vertices} | {m.OddVertices} | {m.OneWay} | {m.MultiEdges} | {m.Hidden} | {m.StuckShare:F3} | {m.DeadEnds:F2} |\n");
            }
        }
        File.WriteAllText(path, text.ToString());
    }
}
