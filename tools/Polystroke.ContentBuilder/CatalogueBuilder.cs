/*
 * Assembles the game's catalogue from the built pictures: settings for each level and package, a
 * colour profile per package, and the achievements. Build takes packages and levels in the order
 * given, and that order matters: it decides what opens when and which way a level turns. Level and
 * Profile fill in the records, and Achievements runs after the loop because it counts the finished
 * package list. Each call makes new records, so the builder can call it once to learn the packages
 * and again when the models are complete.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.ContentBuilder;

/// <summary>Level, package and profile records for the built pictures.</summary>
public static class CatalogueBuilder
{
    /// <summary>Completed levels (all packages counted) that open each package, by package position.</summary>
    private static readonly int[] s_RequiredLevels = [0, 8, 18, 30, 42, 54];

    /// <summary>
    /// Every package needs at least one level with its riddle set, since the package's source is
    /// read from its first level. The out list pairs each new package record with the levels it
    /// came from, in the same order, for the diorama step.
    /// </summary>
    public static ContentCatalogue Build(List<List<BuiltLevel>> packages, IReadOnlyDictionary<string, byte[]> models,
        out List<(PackageSettings Package, List<BuiltLevel> Levels)> built,
        IReadOnlyDictionary<string, Polystroke.Models.AnimationSettings>? animations = null)
    {
        var list = new PackageListSettings();
        var levelLists = new List<LevelListSettings>();
        built = new();
        for (int p = 0; p < packages.Count; p++)
        {
            var levels = packages[p];
            var source = levels[0].Package;
            // The part after the first hyphen: "01-meadow" gives "meadow". Without a hyphen
            // IndexOf returns -1, so the slice starts at 0 and keeps the whole name.
            string assetName = source.Folder[(source.Folder.IndexOf('-', StringComparison.Ordinal) + 1)..];
            // The index in this list drives the opening order: levels 1 and 2 wait for level 0,
            // level 3 for level 1, and level 4 for level 2.
            var records = new List<LevelSettings>();
            for (int k = 0; k < levels.Count; k++)
                records.Add(Level(levels[k], k));
            // Two tracks open at once: after the first level, each level waits for the one two places back.
            for (int k = 1; k < records.Count; k++)
                records[k].DependsOn = [records[Math.Max(0, k - 2)]];

            var levelList = new LevelListSettings { Name = assetName + "-levels", Levels = records };
            levelList.SetIds(source.Prefix, 1);
            levelLists.Add(levelList);

            // The first package needs no completed levels and is open from the start. The index is
            // capped at the end of the table, so a seventh package would open at 54 like the
            // sixth.
            var package = new PackageSettings
            {
                Name = assetName,
                PackageName = source.Name,
                DioramaName = assetName,
                PreviewModelName = source.Preview,
                ColorSettings = Profile(assetName, levels),
                Levels = records,
                RequiredLevels = s_RequiredLevels[Math.Min(p, s_RequiredLevels.Length - 1)],
                BadgeColor = Colour(source, "badge"),
            };
            list.Packages.Add(package);
            built.Add((package, levels));
        }
        ScreenshotSettings[] sizes =
        [
            new() { DirectoryName = "", Width = 1280, Height = 720 },
            new() { DirectoryName = "", Width = 1920, Height = 1080 },
            new() { DirectoryName = "", Width = 720, Height = 1280 },
        ];
        // The first size is also passed on its own, so reordering the sizes changes which one that
        // is. When no animations are given, the catalogue gets an empty dictionary rather than
        // null.
        var catalogue = new ContentCatalogue(list, new AudioSettings { Name = "audio" }, new LoaderSettings(), sizes[0], models, levelLists)
        {
            ScreenshotSizes = sizes,
            Achievements = Achievements(list),
            Animations = new SortedDictionary<string, Polystroke.Models.AnimationSettings>(
                animations?.ToDictionary() ?? [], StringComparer.Ordinal),
        };
        return catalogue;
    }

    /// <summary>Levels completed in all for the counting achievements, and fast completions (45 s at most) for the quick ones.</summary>
    private static readonly int[] s_LevelCounts = [10, 25];
    private static readonly int[] s_FastCounts = [5, 15];

    /// <summary>One achievement per package for completing all of it, then the counting ones.</summary>
    private static List<AchievementRecord> Achievements(PackageListSettings list)
    {
        var records = new List<AchievementRecord>();
        for (int p = 0; p < list.Packages.Count; p++)
        {
            var package = list.Packages[p];
            // The name and id come from the package's folder name, the title from its display
            // name. Renaming the folder therefore changes the id, while a new display name does
            // not.
            records.Add(new LevelListForAchievement
            {
                Name = "package-" + package.Name,
                AchievementId = "complete_" + package.Name,
                Title = package.PackageName + " complete",
                Description = "Uncover every picture of " + package.PackageName + ".",
                RequiredLevels = [.. package.Levels],
            });
        }
        int total = list.Packages.Sum(p => p.Levels.Count);
        // The total joins the fixed counts, and those above it drop out: 20 levels give
        // achievements for 10 and 20. With exactly 25 levels Distinct keeps a single 25, titled
        // "Every picture".
        foreach (int count in s_LevelCounts.Append(total).Distinct().Where(n => n <= total))
            records.Add(new NumericAchievement
            {
                Name = "levels-" + count.ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
                AchievementId = "levels_" + count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Title = count == total ? "Every picture" : count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pictures",
                Description = "Complete " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " levels.",
                RequiredCount = count,
            });
        // No entry for the total here: with 12 levels only the one for 5 is made.
        foreach (int count in s_FastCounts.Where(n => n <= total))
            records.Add(new NumericAchievement
            {
                Name = "fast-" + count.ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
                AchievementId = "fast_" + count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Title = "Quick hand " + count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Description = "Complete " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " levels in 45 seconds or less each.",
                RequiredCount = count,
                OnlyIncludeFastPlays = true,
            });
        return records;
    }

    /// <summary>The grade shown in the lists follows the size of the stroke.</summary>
    public static int Difficulty(BuiltRiddle riddle) => riddle.EdgeCount <= 16 ? 1 : riddle.EdgeCount <= 28 ? 2 : 3;

    private static LevelSettings Level(BuiltLevel level, int position)
    {
        var package = level.Package;
        var riddle = level.Riddle!;
        // Every second level turns the other way: a Turn of 30 gives 30 at position 0 and -30 at
        // position 1. Positions follow the sorted order, so a new short level flips the ones after
        // it.
        float turn = level.Source.Turn * (position % 2 == 0 ? 1f : -1f);
        return new LevelSettings
        {
            Name = level.Source.Name,
            ModelName = level.Source.Name,
            ShapePosition = Vector3.Zero,
            ShapeRotation = Quaternion.Identity,
            StartingVertex = riddle.StartingVertex,
            PresentationPivot = Vector3.Zero,
            PresentationRotationAngle = turn,
            PresentationCameraAngle = -20f,
            PresentationCameraDelay = 2f,
            PresentationRotationDuration = 3f,
            InactiveEdgeColor = Colour(package, "drawn"),
            EdgeColor = Colour(package, "edge"),
            SecondConfettiColor = Colour(package, "confetti"),
            MaskColor = Colour(package, "mask"),
            InactiveVertexColor = Colour(package, "vertex"),
            WideLevelListColor = Colour(package, "list"),
            Difficulty = Difficulty(riddle),
            UsesDarkerBackground = package.Dark,
            SerializedRiddle = riddle.Bytes,
        };
    }

    /// <summary>
    /// Base colours exactly as the models decode them (package palette order), mapped to themselves: the
    /// profile starts as the identity and designers tint from there.
    /// </summary>
    private static ColorProfileSettings Profile(string name, List<BuiltLevel> levels)
    {
        // Gathers the colours of all the package's levels, because one profile serves them all.
        var seen = new HashSet<Color>();
        foreach (var level in levels)
        {
            foreach (var c in level.Colours)
                seen.Add(c);
        }
        var package = levels[0].Package;
        // Walking the palette rather than the set gives a fixed order. Colours no level uses are
        // left out, and two palette entries with the same bytes become one. The match is exact, so
        // both sides must come from the same byte conversion.
        var ordered = package.Palette
            .Select(p => Color.FromBytes(p.R, p.G, p.B))
            .Where(seen.Contains)
            .Distinct()
            .ToArray();
        // The targets get an array of their own, so changing one does not alter the base colours.
        return new ColorProfileSettings { Name = name, BaseColors = ordered, TargetColors = (Color[])ordered.Clone() };
    }

    /// <summary>
    /// There are no default colours: a package must define badge, drawn, edge, confetti, mask,
    /// vertex and list, or the build stops here. The mask is asked for first, while the models are
    /// being built.
    /// </summary>
    public static Color Colour(PackageSource package, string key)
    {
        if (!package.Colours.TryGetValue(key, out var c))
            throw new FormatException($"{package.Folder}/package.txt: no 'colour {key}' line");
        return Color.FromBytes(c.R, c.G, c.B);
    }
}
