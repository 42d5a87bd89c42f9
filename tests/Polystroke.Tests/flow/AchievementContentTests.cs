/*
 * Checks achievement records and screenshot sizes by loading the shipped content, writing it to a
 * temporary folder and loading it again. The tests for refused files start from the same written
 * copy and then add or replace one file, so that file is the only thing wrong. CopySideFiles fills
 * in what ContentWriter leaves out and runs before a load from the copy.
 */
using Polystroke.Flow;

namespace Polystroke.Tests.Flow;

/// <summary>The achievement records and screenshot sizes of the content folder, as read, written and refused.</summary>
public sealed class AchievementContentTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets its own folder name and
    /// cases cannot disturb one another.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "polystroke-achievements-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once a test has written to it, and deleting a missing folder
        // would throw.
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, true);
    }

    [Fact]
    public void The_shipped_records_name_real_levels_and_survive_a_write_and_a_read()
    {
        var shipped = ContentLoader.Load(ShippedGame.ContentRoot);
        Assert.Equal([(1280, 720), (1920, 1080), (720, 1280)], shipped.ScreenshotSizes.Select(s => (s.Width, s.Height)));
        var packages = shipped.Achievements.OfType<LevelListForAchievement>().ToList();
        // Zip stops at the shorter list without a word, so equal counts are checked before the
        // pairs.
        Assert.Equal(shipped.PackageList.Packages.Count, packages.Count);
        // Records are paired with packages by position, which needs the records in ordinal order
        // of package name. ReferenceEquals demands that a record holds the catalogue's own level
        // objects, not look-alikes.
        foreach (var (record, package) in packages.Zip(shipped.PackageList.Packages.OrderBy(p => p.Name, StringComparer.Ordinal)))
            Assert.All(package.Levels, level => Assert.Contains(record.RequiredLevels!, l => ReferenceEquals(l, level)));
        Assert.Contains(shipped.Achievements, a => a is NumericAchievement { OnlyIncludeFastPlays: true });
        Assert.Contains(shipped.Achievements, a => a is NumericAchievement { OnlyIncludeFastPlays: false });

        CopySideFiles();
        ContentWriter.Write(shipped, m_Root);
        var read = ContentLoader.Load(m_Root);
        // The two catalogues hold different objects, so records are compared through their text
        // from Describe, in order.
        Assert.Equal(shipped.Achievements.Select(Describe), read.Achievements.Select(Describe));
        Assert.Equal(shipped.ScreenshotSizes.Select(s => (s.DirectoryName, s.Width, s.Height)), read.ScreenshotSizes.Select(s => (s.DirectoryName, s.Width, s.Height)));
    }

    /// <summary>
    /// Levels are written by name because the same level is a different object in each catalogue. A
    /// new record type needs its own case here, or the round trip compares nothing but its name.
    /// </summary>
    private static string Describe(AchievementRecord a) => a switch
    {
        LevelListForAchievement l => $"{l.Name} {l.AchievementId} {l.Title} {l.Description} [{string.Join(",", l.RequiredLevels!.Select(x => x.Name))}]",
        NumericAchievement n => $"{n.Name} {n.AchievementId} {n.Title} {n.Description} {n.RequiredCount} {n.OnlyIncludeFastPlays}",
        _ => a.Name,
    };

    /// <summary>The files other tools write: the clips and the diorama descriptions.</summary>
    private void CopySideFiles()
    {
        foreach (var folder in new[] { ContentCatalogue.AudioFolder, ContentCatalogue.DioramasFolder })
        {
            // Creates the root as well when it is missing, so this may run before ContentWriter.
            Directory.CreateDirectory(Path.Combine(m_Root, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(ShippedGame.ContentRoot, folder)))
                File.Copy(file, Path.Combine(m_Root, folder, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Each text breaks one rule. An empty RequiredLevels list still counts as given, so with a
    /// RequiredCount it is refused as both; "fast_5" clashes with an id in the shipped records; and
    /// an unknown property such as Points is an error, not ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "AchievementId": "x", "RequiredLevels": ["no_such_level"] }""", "no_such_level")]
    [InlineData("""{ "AchievementId": "x", "RequiredLevels": [], "RequiredCount": 3 }""", "not both")]
    [InlineData("""{ "AchievementId": "x" }""", "RequiredCount above 0")]
    [InlineData("""{ "AchievementId": "a,b", "RequiredCount": 3 }""", "without commas")]
    [InlineData("""{ "AchievementId": "fast_5", "RequiredCount": 3 }""", "used twice")]
    [InlineData("""{ "AchievementId": "x", "RequiredCount": 3, "Points": 10 }""", "Points")]
    public void A_damaged_achievement_file_stops_the_load_with_its_name(string json, string reason)
    {
        CopySideFiles();
        ContentWriter.Write(ContentLoader.Load(ShippedGame.ContentRoot), m_Root);
        string path = Path.Combine(m_Root, ContentCatalogue.AchievementsFolder, "zz-damaged.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<ContentLoadException>(() => ContentLoader.Load(m_Root));
        Assert.True(e.Message.Contains(reason), e.Message);
        // The path may come in the exception's FilePath or in its message; either one lets the
        // reader find the file.
        Assert.True(e.FilePath == path || e.Message.Contains(path), e.Message);
    }

    [Fact]
    public void A_screenshots_file_may_hold_one_record_or_several_but_not_none()
    {
        CopySideFiles();
        ContentWriter.Write(ContentLoader.Load(ShippedGame.ContentRoot), m_Root);
        string path = Path.Combine(m_Root, ContentCatalogue.SettingsFolder, ContentCatalogue.ScreenshotSettingsFile);
        File.WriteAllText(path, """{ "DirectoryName": "store", "Width": 2048, "Height": 2732 }""");
        var one = ContentLoader.Load(m_Root);
        Assert.Equal([("store", 2048, 2732)], one.ScreenshotSizes.Select(s => (s.DirectoryName, s.Width, s.Height)));
        // A single object without array brackets is read as a list of one, and Screenshots is that
        // same first record, not a copy.
        Assert.Same(one.Screenshots, one.ScreenshotSizes[0]);

        // An empty array parses well but leaves no first record, so the load refuses it.
        File.WriteAllText(path, "[]");
        Assert.Equal(path, Assert.Throws<ContentLoadException>(() => ContentLoader.Load(m_Root)).FilePath);
    }
}
