using Polystroke.Construction;
using Polystroke.Flow;

namespace Polystroke.Tests.Flow;

/// <summary>
/// The measured difficulty of the shipped levels: within a package the branching measure rises, with steps
/// back of at most <see cref="StepBack"/> below the hardest level before, and the first package brings in one
/// rule at a time, each in a level where it is the only thing beyond plain strokes.
/// </summary>
public class DifficultyCurveTests
{
    /// <summary>How far (in share of stuck walks) a level may fall below the hardest earlier level of its package.</summary>
    private const double StepBack = 0.3;

    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(
        ContentLoader.FindContentRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/ folder")));

    private static LevelMeasure Measure(LevelSettings level)
    {
        Assert.True(level.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hidden, out var oneWay));
        return DifficultyMeasure.Measure(vertices!.Length, edges!, oneWay!, hidden!, level.StartingVertex);
    }

    [Theory]
    // A closed ring: every walk goes round it.
    [InlineData(3, "0-1 1-2 2-0", "", 0, 0.0, 0.0)]
    // A tail on a triangle, started at the fork: going down the tail first strands the triangle.
    [InlineData(4, "0-1 0-2 2-3 3-0", "", 0, 0.25, 0.42)]
    // The same tail made one-way out of the fork cannot be taken first, and the tail's end is the only finish.
    [InlineData(4, "1-0 0-2 2-3 3-0", "0", 1, 0.0, 0.0)]
    public void Stuck_share_counts_walks_that_strand_edges(int vertexCount, string edgeList, string oneWayList, int start,
        double min, double max)
    {
        var edges = edgeList.Split(' ').Select(e => e.Split('-').Select(int.Parse).ToArray()).ToArray();
        int[] oneWay = oneWayList.Length == 0 ? [] : oneWayList.Split(' ').Select(int.Parse).ToArray();
        var measure = DifficultyMeasure.Measure(vertexCount, edges, oneWay, [], start);
        Assert.InRange(measure.StuckShare, min, max);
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
            Assert.True(stuck.TakeLast(quarter).Average() > stuck.Take(quarter).Average(), package.PackageName + " ends no harder than it starts");
        }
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
