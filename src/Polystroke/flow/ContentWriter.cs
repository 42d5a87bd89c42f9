/*
 * Flattens an in-memory catalogue into a folder tree: one JSON file per record, named after the
 * record, with links between records reduced to names. Write first lets CheckModels refuse a
 * catalogue with unusable models, then writes records, settings, models and animations, noting the
 * paths it may later have to spare. Only after that does the optional sweep through RemoveStale
 * delete what was not noted. The ToJson mappings and FileBytes are shared with the two public
 * methods that return a single record's bytes, so a change to either reaches both routes.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Polystroke.Flow;

/// <summary>
/// Writes a catalogue as content files that <see cref="ContentLoader"/> reads back into equal records.
/// The same catalogue always gives byte-identical files. Audio clips and diorama descriptions are written
/// by their own tools; only their names are stored here.
/// </summary>
public static class ContentWriter
{
    /// <param name="removeStaleFiles">Delete record and model files in the managed folders that this catalogue does not hold.</param>
    public static void Write(ContentCatalogue catalogue, string root, bool removeStaleFiles = false)
    {
        // Must stay ahead of the first disk access: a catalogue refused here throws while the
        // existing files are still untouched.
        CheckModels(catalogue);
        ContentJsonContext json = ContentJsonContext.Default;
        Directory.CreateDirectory(root);

        // The array keeps the order of PackageList, which the separate package files cannot
        // express. This file lies directly in the root, which is not swept, so its path is not
        // noted in the set below.
        WriteJson(Path.Combine(root, ContentCatalogue.PackageListFile),
            new PackageListJson { Packages = catalogue.PackageList.Packages.Select(p => p.Name).ToArray() }, json.PackageListJson);

        // Full paths of the files written into swept folders. Anything written there without being
        // added here would be deleted again at the end when removeStaleFiles is set.
        var written = new HashSet<string>(StringComparer.Ordinal);
        // The record's name survives only as the file name, since the JSON bodies built below
        // carry no copy of it: a level named "a" ends up as "a.json" in the levels folder.
        void Record<T>(string folder, string name, T value, JsonTypeInfo<T> type)
        {
            string path = Path.Combine(root, folder, name + ".json");
            WriteJson(path, value, type);
            written.Add(Path.GetFullPath(path));
        }

        foreach (PackageSettings p in catalogue.Packages.Values)
            Record(ContentCatalogue.PackagesFolder, p.Name, ToJson(p), json.PackageJson);
        foreach (LevelSettings l in catalogue.Levels.Values)
            Record(ContentCatalogue.LevelsFolder, l.Name, ToJson(l), json.LevelJson);
        foreach (ColorProfileSettings c in catalogue.ColorProfiles.Values)
            Record(ContentCatalogue.ProfilesFolder, c.Name, new ColorProfileJson { BaseColors = c.BaseColors, TargetColors = c.TargetColors },
                json.ColorProfileJson);
        // A colour set without a profile stores null as its profile; otherwise only the profile's
        // name is kept, as the profile has its own file.
        foreach (CustomColorsForProfile c in catalogue.CustomColors.Values)
            Record(ContentCatalogue.CustomColorsFolder, c.Name,
                new CustomColorsJson { Profile = c.Profile?.Name, BaseColors = c.BaseColors, TargetColors = c.TargetColors }, json.CustomColorsJson);
        foreach (LevelListSettings list in catalogue.LevelLists.Values)
            Record(ContentCatalogue.LevelListsFolder, list.Name, new LevelListJson { Levels = list.Levels.Select(l => l.Name).ToArray() },
                json.LevelListJson);

        // Settings files go through WriteJson rather than Record, because their folder is not
        // swept and their names are fixed constants.
        AudioSettings a = catalogue.Audio;
        WriteJson(Path.Combine(root, ContentCatalogue.SettingsFolder, ContentCatalogue.AudioSettingsFile), new AudioJson
        {
            GameWon = a.GameWon, GameLost = a.GameLost, NoWayOut = a.NoWayOut, BackgroundMusic = a.BackgroundMusic,
            VertexConnected = a.VertexConnected, IncorrectVertex = a.IncorrectVertex, DrawCancelled = a.DrawCancelled,
            DrawInProgress = a.DrawInProgress, DrawStarted = a.DrawStarted, UndoSound = a.UndoSound, TriangleFilled = a.TriangleFilled,
            MenuBack = a.MenuBack, MenuConfirm = a.MenuConfirm, MenuSwitchItem = a.MenuSwitchItem,
        }, json.AudioJson);
        LoaderSettings ls = catalogue.Loader;
        WriteJson(Path.Combine(root, ContentCatalogue.SettingsFolder, ContentCatalogue.LoaderSettingsFile), new LoaderJson
        {
            LateLoaderSceneIndex = ls.LateLoaderSceneIndex, MainSceneIndex = ls.MainSceneIndex, MaximumLateLoaderTime = ls.MaximumLateLoaderTime,
        }, json.LoaderJson);
        string screenshotsPath = Path.Combine(root, ContentCatalogue.SettingsFolder, ContentCatalogue.ScreenshotSettingsFile);
        var sizes = catalogue.ScreenshotSizes.Select(s => new ScreenshotJson { DirectoryName = s.DirectoryName, Width = s.Width, Height = s.Height }).ToArray();
        // Exactly one size is stored as a bare object; any other count becomes an array, so no
        // sizes at all gives an empty array. A reader has to accept both shapes.
        if (sizes.Length == 1)
            WriteJson(screenshotsPath, sizes[0], json.ScreenshotJson);
        else
            WriteJson(screenshotsPath, sizes, json.ScreenshotJsonArray);
        // Both kinds of achievement share one JSON type, and each arm fills only its own fields. A
        // missing level list is written as an empty array. A further kind of record needs its own
        // arm, or the write stops with an exception.
        foreach (AchievementRecord record in catalogue.Achievements)
            Record(ContentCatalogue.AchievementsFolder, record.Name, record switch
            {
                LevelListForAchievement l => new AchievementJson
                {
                    AchievementId = l.AchievementId, Title = l.Title, Description = l.Description,
                    RequiredLevels = (l.RequiredLevels ?? []).Select(level => level.Name).ToArray(),
                },
                NumericAchievement n => new AchievementJson
                {
                    AchievementId = n.AchievementId, Title = n.Title, Description = n.Description,
                    RequiredCount = n.RequiredCount, OnlyIncludeFastPlays = n.OnlyIncludeFastPlays,
                },
                _ => throw new ArgumentException("Unknown achievement record " + record.Name),
            }, json.AchievementJson);

        // WriteAllBytes does not create folders, so this comes before the loop; the folder then
        // exists even for a catalogue without models.
        Directory.CreateDirectory(Path.Combine(root, ContentCatalogue.ModelsFolder));
        foreach ((string name, byte[] bytes) in catalogue.Models)
        {
            string path = ContentCatalogue.ModelPath(root, name);
            File.WriteAllBytes(path, bytes);
            written.Add(Path.GetFullPath(path));
        }

        // Keys are model names, as CheckModels has ensured. ToJson already yields the finished
        // bytes, so these files bypass FileBytes and get no line break added here.
        foreach ((string name, Models.AnimationSettings animation) in catalogue.Animations)
        {
            string path = Models.AnimationSettings.PathOf(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, animation.ToJson());
            written.Add(Path.GetFullPath(path));
        }

        // The sweep comes last, so an exception during writing leaves the older files in place.
        if (!removeStaleFiles) return;
        foreach (string folder in new[] { ContentCatalogue.PackagesFolder, ContentCatalogue.LevelsFolder, ContentCatalogue.ProfilesFolder,
                     ContentCatalogue.CustomColorsFolder, ContentCatalogue.LevelListsFolder, ContentCatalogue.AchievementsFolder,
                     Models.AnimationSettings.Folder })
            RemoveStale(Path.Combine(root, folder), "*.json", written);
        RemoveStale(Path.Combine(root, ContentCatalogue.ModelsFolder), "*.bin", written);
    }

    /// <summary>The bytes of one level's record file, exactly as <see cref="Write"/> writes it.</summary>
    public static byte[] LevelRecordBytes(LevelSettings level) => FileBytes(ToJson(level), ContentJsonContext.Default.LevelJson);

    /// <summary>The bytes of one package's record file, exactly as <see cref="Write"/> writes it.</summary>
    public static byte[] PackageRecordBytes(PackageSettings package) => FileBytes(ToJson(package), ContentJsonContext.Default.PackageJson);

    /// <summary>
    /// ColorSettings and Levels hold objects and are stored by name, with the levels in playing
    /// order as listed; the diorama and preview model are names already.
    /// </summary>
    private static PackageJson ToJson(PackageSettings p) => new()
    {
        PackageName = p.PackageName,
        Diorama = p.DioramaName,
        PreviewModel = p.PreviewModelName,
        ColorSettings = p.ColorSettings?.Name,
        Levels = p.Levels.Select(l => l.Name).ToArray(),
        RequiredLevels = p.RequiredLevels,
        BadgeColor = p.BadgeColor,
    };

    /// <summary>
    /// Fields are copied by hand, so one missing here is silently lost from the file. ShapePrefab
    /// is left out, and the picture is stored only through ModelName. DependsOn stays null when
    /// null, while null entries are dropped: A, null, B becomes A, B.
    /// </summary>
    private static LevelJson ToJson(LevelSettings l) => new()
    {
        Identifier = l.Identifier,
        Model = l.ModelName,
        ShapePosition = l.ShapePosition,
        ShapeRotation = l.ShapeRotation,
        StartingVertex = l.StartingVertex,
        PresentationPivot = l.PresentationPivot,
        PresentationRotationAngle = l.PresentationRotationAngle,
        PresentationCameraAngle = l.PresentationCameraAngle,
        PresentationCameraDelay = l.PresentationCameraDelay,
        PresentationRotationDuration = l.PresentationRotationDuration,
        InactiveEdgeColor = l.InactiveEdgeColor,
        EdgeColor = l.EdgeColor,
        SecondConfettiColor = l.SecondConfettiColor,
        MaskColor = l.MaskColor,
        InactiveVertexColor = l.InactiveVertexColor,
        WideLevelListColor = l.WideLevelListColor,
        ShadowOffset = l.ShadowOffset,
        ShadowIntensity = l.ShadowIntensity,
        ScaleInModelView = l.ScaleInModelView,
        ScaleInWidescreen = l.ScaleInWidescreen,
        Difficulty = l.Difficulty,
        SerializedRiddle = l.SerializedRiddle,
        UsesDarkerBackground = l.UsesDarkerBackground,
        PlayAnimationInModelView = l.PlayAnimationInModelView,
        DependsOn = l.DependsOn?.Where(d => d != null).Select(d => d.Name).ToArray(),
        ModelCameraAngleLimit = l.ModelCameraAngleLimit,
        ModelRotation = l.ModelRotation,
        ExpandMaskingTriangles = l.ExpandMaskingTriangles,
    };

    /// <summary>
    /// Throws at the first problem found. References are checked before the models themselves, and
    /// a level or package with no model name passes.
    /// </summary>
    private static void CheckModels(ContentCatalogue catalogue)
    {
        foreach (LevelSettings l in catalogue.Levels.Values)
            if (l.ModelName != null && !catalogue.Models.ContainsKey(l.ModelName))
                throw new ArgumentException("The level " + l.Name + " uses the model " + l.ModelName + ", which the catalogue does not hold.");
        foreach (PackageSettings p in catalogue.Packages.Values)
            if (p.PreviewModelName != null && !catalogue.Models.ContainsKey(p.PreviewModelName))
                throw new ArgumentException("The package " + p.Name + " uses the preview model " + p.PreviewModelName + ", which the catalogue does not hold.");
        foreach (string name in catalogue.Animations.Keys)
            if (!catalogue.Models.ContainsKey(name))
                throw new ArgumentException("The animation " + name + " names no model of the catalogue.");
        foreach ((string name, byte[] bytes) in catalogue.Models)
        {
            if (!ContentLoader.IsAssetName(name))
                throw new ArgumentException("The model name \"" + name + "\" cannot be a file name.");
            // FindDamage returns null for usable bytes, so the pattern matches only when there is
            // damage to report.
            if (Models.ColoredMeshContainer.FindDamage(bytes) is { } damage)
                throw new ArgumentException("The model " + name + " would not load: " + damage);
        }
    }

    private static void WriteJson<T>(string path, T value, JsonTypeInfo<T> type)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, FileBytes(value, type));
    }

    /// <summary>
    /// Appends one line feed to the serialized UTF-8, so an empty array becomes three bytes: two
    /// brackets and the line feed.
    /// </summary>
    private static byte[] FileBytes<T>(T value, JsonTypeInfo<T> type)
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(value, type);
        var file = new byte[body.Length + 1];
        body.CopyTo(file, 0);
        file[^1] = (byte)'\n';
        return file;
    }

    /// <summary>
    /// Looks only at files directly in the folder that match the pattern; subfolders and other
    /// extensions stay. Both sides are compared as full paths, so a relative root still matches.
    /// </summary>
    private static void RemoveStale(string folder, string pattern, HashSet<string> written)
    {
        // A folder is created only when something is written to it, so a catalogue without, say,
        // achievements may have none, and GetFiles would throw.
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.GetFiles(folder, pattern))
            if (!written.Contains(Path.GetFullPath(file)))
                File.Delete(file);
    }
}
