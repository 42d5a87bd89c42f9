using Polystroke.Construction;
using Polystroke.Flow;

namespace Polystroke.Tests.Flow;

/// <summary>
/// The measured difficulty of the shipped levels: within a package the branching measure rises, with steps
/// back of at most <see cref="StepBack"/> below the hardest level before, and the first package brings in one
/// rule at a time, each in a level where it is the only thing beyond plain strokes. Where nearly every random
/// walk gets stuck from the first levels on, the rise shows in the dead ends a random player meets instead.
/// </summary>
public class DifficultyCurveTests
{
    /// <summary>How far (in share of stuck walks) a level may fall below the hardest earlier level of its package.</summary>
    private const double StepBack = 0.3;

    /// <summary>A stuck share from which it can hardly rise further: the dead ends tell such levels apart.</summary>
    private const double Saturated = 0.9;

    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    private static readonly Dictionary<LevelSettings, LevelMeasure> s_Measures = new(ReferenceEqualityComparer.Instance);

    private static LevelMeasure Measure(LevelSettings level)
    {
        lock (s_Measures)
        {
            if (!s_Measures.TryGetValue(level, out var measure))
                s_Measures[level] = measure = MeasureRiddle(level);
            return measure;
        }
    }

    private static LevelMeasure MeasureRiddle(LevelSettings level)
    {
        Assert.True(level.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hidden, out var oneWay));
        return DifficultyMeasure.Measure(vertices!.Length, edges!, oneWay!, hidden!, level.StartingVertex);
    }

    [Theory]
    // A closed ring: every walk goes round it.
    [InlineData(3, "0-1 1-2 2-0", "", 0, 0.0, 0.0, 0.0, 0.0)]
    // A tail on a triangle, started at the fork: going down the tail first strands the triangle, once.
    [InlineData(4, "0-1 0-2 2-3 3-0", "", 0, 0.25, 0.42, 0.25, 0.42)]
    // The same tail made one-way out of the fork cannot be taken first, and the tail's end is the only finish.
    [InlineData(4, "1-0 0-2 2-3 3-0", "0", 1, 0.0, 0.0, 0.0, 0.0)]
    // A triangle whose one-way edge 1→2 cannot be drawn back: starting towards 2 strands it.
    [InlineData(3, "0-1 1-2 2-0", "1", 0, 0.4, 0.6, 0.4, 0.6)]
    // Two triangles joined at 0 with a one-way edge each, 1→2 and 4→3: a player who fails on one side undoes
    // only back to the fork, so each of the two sides costs at most one dead end.
    [InlineData(5, "0-1 1-2 2-0 0-3 3-4 4-0", "1 4", 0, 0.6, 0.9, 0.6, 1.4)]
    public void Random_walks_count_stuck_walks_and_dead_ends(int vertexCount, string edgeList, string oneWayList, int start,
        double minStuck, double maxStuck, double minDeadEnds, double maxDeadEnds)
    {
        var edges = edgeList.Split(' ').Select(e => e.Split('-').Select(int.Parse).ToArray()).ToArray();
        int[] oneWay = oneWayList.Length == 0 ? [] : oneWayList.Split(' ').Select(int.Parse).ToArray();
        var measure = DifficultyMeasure.Measure(vertexCount, edges, oneWay, [], start);
        Assert.InRange(measure.StuckShare, minStuck, maxStuck);
        Assert.InRange(measure.DeadEnds, minDeadEnds, maxDeadEnds);
        Assert.Equal(measure, DifficultyMeasure.Measure(vertexCount, edges, oneWay, [], start));
    }

    [Fact]
    public void Each_package_grows_harder_with_small_steps_back()
    {
        foreach (var package in s_Catalogue.Value.PackageList.Packages)
        {
            var stuck = package.Levels.Select(l => Measure(l).StuckShare).ToList();
            for (int k = 1; k < stuck.Count; k++)
            {
                double hardest = stuck.Take(k).Max();
                Assert.True(stuck[k] >= hardest - StepBack,
                    $"{package.Levels[k]} is {stuck[k]:F3} against {hardest:F3} earlier in {package.PackageName}");
            }
            int quarter = Math.Max(1, stuck.Count / 4);
            var rise = stuck.Take(quarter).Average() < Saturated ? stuck : package.Levels.Select(l => Measure(l).DeadEnds).ToList();
            Assert.True(rise.TakeLast(quarter).Average() > rise.Take(quarter).Average(), package.PackageName + " ends no harder than it starts");
        }
    }

    [Fact]
    public void Every_level_can_be_finished_by_a_player_who_undoes_after_dead_ends()
    {
        // The dead ends rest on the measure's own finishing check: it must find every shipped level drawable.
        foreach (var level in s_Catalogue.Value.PackageList.Packages.SelectMany(p => p.Levels))
            Assert.True(double.IsFinite(Measure(level).DeadEnds), level + " cannot be finished from its start");
    }

    [Fact]
    public void First_package_brings_in_one_rule_at_a_time()
    {
        var levels = s_Catalogue.Value.PackageList.Packages[0].Levels;
        var measures = levels.Select(Measure).ToList();
        Assert.True(measures[0].IsPlain, levels[0] + " is not plain strokes");

        int doubled = measures.FindIndex(m => m.MultiEdges > 0);
        int oneWay = measures.FindIndex(m => m.OneWay > 0);
        int hidden = measures.FindIndex(m => m.Hidden > 0);
        Assert.True(0 < doubled && doubled < oneWay && oneWay < hidden, $"double edge at {doubled}, one-way at {oneWay}, hidden at {hidden}");
        Assert.True(measures.Take(doubled).All(m => m.IsPlain));
        // Each new rule arrives on a level where it is the whole puzzle.
        Assert.Equal((0, 0), (measures[doubled].OneWay, measures[doubled].Hidden));
        Assert.Equal((0, 0), (measures[oneWay].MultiEdges, measures[oneWay].Hidden));
        Assert.Equal((0, 0), (measures[hidden].MultiEdges, measures[hidden].OneWay));
    }
}
