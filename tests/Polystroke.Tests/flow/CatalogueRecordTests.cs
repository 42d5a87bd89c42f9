/*
 * Checks the catalogue's plain records: level numbering, the locking of levels by their
 * dependencies, and default values. The lock tests use Times, a small table of completion times
 * that also notes which levels were asked for. One test registers such a table in the static
 * LevelSettings.CompletionTimes and must clear it again.
 */
using Polystroke.Flow;

namespace Polystroke.Tests.Flow;

public class CatalogueRecordTests
{
    /// <summary>
    /// Map stays open to change, so a test can complete a level halfway through. Asked keeps the
    /// order of the questions, which shows where a scan stopped.
    /// </summary>
    private sealed class Times(params (LevelSettings Level, int Seconds)[] entries) : ILevelCompletionTimes
    {
        public readonly Dictionary<LevelSettings, int> Map = entries.ToDictionary(e => e.Level, e => e.Seconds);
        public readonly List<LevelSettings> Asked = [];

        public int LevelCompletionTime(LevelSettings level)
        {
            Asked.Add(level);
            // A level missing from the map gives 0, which the lock check takes as not completed.
            return Map.GetValueOrDefault(level);
        }
    }

    /// <summary>
    /// The number is start plus position, padded to three digits but never cut: 998 + 2 gives
    /// D1000. The prefix is used as it is, so a dash must be part of it.
    /// </summary>
    [Theory]
    [InlineData("D", 1, 3, new[] { "D001", "D002", "D003" })]
    [InlineData("D", 998, 3, new[] { "D998", "D999", "D1000" })]
    [InlineData("meadow-", 0, 2, new[] { "meadow-000", "meadow-001" })]
    public void Set_ids_numbers_levels_with_at_least_three_digits(string prefix, int start, int count, string[] expected)
    {
        var list = new LevelListSettings { Levels = Enumerable.Range(0, count).Select(_ => new LevelSettings()).ToList() };
        list.SetIds(prefix, start);
        Assert.Equal(expected, list.Levels.Select(l => l.Identifier));
    }

    [Fact]
    public void Level_is_locked_until_every_dependency_is_completed()
    {
        var first = new LevelSettings { Name = "first" };
        var second = new LevelSettings { Name = "second" };
        var level = new LevelSettings { DependsOn = [first, second] };
        var times = new Times((first, 42));

        Assert.True(level.IsLockedBy(times));
        // With the second time added both dependencies are complete, and the same level now
        // answers as open.
        times.Map[second] = 7;
        Assert.False(level.IsLockedBy(times));
    }

    [Fact]
    public void Lock_scan_stops_at_the_first_incomplete_level()
    {
        var open = new LevelSettings { Name = "open" };
        var closed = new LevelSettings { Name = "closed" };
        var never = new LevelSettings { Name = "never asked" };
        var times = new Times((open, 3));

        Assert.True(new LevelSettings { DependsOn = [open, closed, never] }.IsLockedBy(times));
        // The scan goes in list order and ends at "closed", so the third level is not asked for.
        Assert.Equal([open, closed], times.Asked);
    }

    [Fact]
    public void Level_without_dependencies_is_never_locked()
    {
        // With no dependencies, whether the list is unset or empty, the answer does not need any
        // times, so null is accepted.
        Assert.False(new LevelSettings().IsLockedBy(null));
        Assert.False(new LevelSettings { DependsOn = [] }.IsLockedBy(null));
        // Without a progression controller nothing counts as completed.
        Assert.True(new LevelSettings { DependsOn = [new LevelSettings()] }.IsLockedBy(null));
    }

    [Fact]
    public void Is_locked_by_dependency_asks_the_registered_completion_times()
    {
        var dependency = new LevelSettings();
        var level = new LevelSettings { DependsOn = [dependency] };
        try
        {
            // The property reads the registered times at each call: swapping in an empty table
            // locks the same level again.
            LevelSettings.CompletionTimes = new Times((dependency, 12));
            Assert.False(level.IsLockedByDependency);
            LevelSettings.CompletionTimes = new Times();
            Assert.True(level.IsLockedByDependency);
        }
        finally
        {
            // The field is static, so times left here would leak into other tests.
            LevelSettings.CompletionTimes = null;
        }
    }

    [Fact]
    public void New_records_start_with_their_defaults()
    {
        var level = new LevelSettings();
        Assert.Equal(-1, level.StartingVertex);
        Assert.Equal(1, level.Difficulty);
        Assert.True(level.PlayAnimationInModelView && level.ModelRotation && level.ExpandMaskingTriangles);
        Assert.False(level.UsesDarkerBackground);
        // The default rotation is all zeros, which is not the identity (0, 0, 0, 1), so code must
        // not take an unset value for "no rotation".
        Assert.Equal(new System.Numerics.Quaternion(0, 0, 0, 0), level.ShapeRotation);
        Assert.Equal(new Polystroke.Engine.Color(0.9622642f, 0.932864f, 0.7035422f, 1f), level.MaskColor);
        Assert.Equal(-20f, level.PresentationCameraAngle);
        Assert.Equal(-0.12f, level.ShadowOffset);

        Assert.Equal(Polystroke.Engine.Color.Black, new PackageSettings().BadgeColor);
        var loader = new LoaderSettings();
        // The boot relies on these defaults: scene 1 is the late loader, scene 2 the game, with a
        // limit of 6 seconds.
        Assert.Equal((1, 2, 6f), (loader.LateLoaderSceneIndex, loader.MainSceneIndex, loader.MaximumLateLoaderTime));
        Assert.All(new AudioSettings().Clips, c => Assert.EndsWith(".wav", c.File));
    }
}
