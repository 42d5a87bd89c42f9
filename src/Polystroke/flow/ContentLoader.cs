/*
 * Builds a ContentCatalogue from a folder of JSON records, models and sounds. Load makes a Session
 * for each call, whose Run starts at the package list and follows names to packages, levels,
 * profiles and models, then goes through the other folders and the settings files. The session's
 * dictionaries hold what was already read under its name, so a level reached by several routes is
 * one shared object. Checks across levels, the catalogue and the templates come last, since they
 * need the complete set. Bad names and damaged or unreadable files surface as a
 * ContentLoadException carrying a path.
 */
using System.Text.Json;
using Polystroke.Engine;
using Polystroke.Models;

namespace Polystroke.Flow;

/// <summary>
/// Reads the content folder into records. Either everything loads or a <see cref="ContentLoadException"/>
/// names the first missing or damaged file; nothing half-loaded is ever returned.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// The session lives for this one call, so a second Load reads the files again and shares no
    /// records with the first. Without templates the prefab members are left untouched.
    /// </summary>
    public static ContentCatalogue Load(string root, ContentTemplates? templates = null) => new Session(root).Run(templates);

    /// <summary>A record name that is also a safe file stem.</summary>
    public static bool IsAssetName(string? name)
    {
        // Names are joined into paths, so separators must not get through, and the ban on a
        // leading dot rules out "." and "..". For example "level-1.2" passes, while "../x",
        // ".hidden", "a b" and a name of 101 characters fail. Null gives false, which lets callers
        // pass values straight from the JSON.
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name[0] == '.') return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')) return false;
        return true;
    }

    /// <summary>The bytes of content/models/&lt;name&gt;.bin, checked to decode.</summary>
    public static byte[] ReadModelBytes(string root, string modelName)
    {
        string path = ContentCatalogue.ModelPath(root, modelName);
        byte[] bytes = ReadFile(path, null);
        // FindDamage returns null for a model that decodes and otherwise a description, which goes
        // into the message. Session.Model makes the same test for the models of a full load.
        string? damage = ColoredMeshContainer.FindDamage(bytes);
        if (damage != null)
            throw new ContentLoadException(path, "the model is damaged: " + damage);
        return bytes;
    }

    /// <summary>The nearest "content" folder holding a package list, from <paramref name="start"/> upwards.</summary>
    public static string? FindContentRoot(string? start = null)
    {
        // Climbs one folder at a time until Parent is null at the root of the drive. From
        // /app/bin/out it tries /app/bin/out/content, then /app/bin/content, then /app/content and
        // /content.
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            // Testing for the package list and not just the folder passes over an unrelated folder
            // that happens to be called "content".
            if (File.Exists(Path.Combine(candidate, ContentCatalogue.PackageListFile))) return candidate;
        }
        // Finding nothing is no error here; the caller decides what a null root means.
        return null;
    }

    /// <summary>
    /// Common way to the bytes of JSON files and models. namedBy is the path of the file that holds
    /// the reference, or null when the file is looked for by a fixed path or came from a folder
    /// listing; it only serves the message.
    /// </summary>
    private static byte[] ReadFile(string path, string? namedBy)
    {
        if (!File.Exists(path))
            throw new ContentLoadException(path, "the file is missing" + (namedBy == null ? "." : " (named in " + namedBy + ")."));
        try
        {
            // The file can still vanish or be locked after the test above, so the read has its own
            // handler, which gives that failure the path as well.
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentLoadException(path, "the file cannot be read: " + e.Message, e);
        }
    }

    /// <summary>
    /// Holds the state of a single load. The methods call one another as references are met, and
    /// each failure leaves by exception, so an incomplete session is simply dropped.
    /// </summary>
    private sealed class Session(string root)
    {
        /// <summary>
        /// Levels by name. An entry may still be incomplete while Level is reading that level's
        /// dependencies.
        /// </summary>
        private readonly Dictionary<string, LevelSettings> m_Levels = new(StringComparer.Ordinal);
        /// <summary>
        /// Profiles by name, so packages and custom colours that name the same profile share one
        /// object.
        /// </summary>
        private readonly Dictionary<string, ColorProfileSettings> m_Profiles = new(StringComparer.Ordinal);
        /// <summary>
        /// Raw bytes by model name, stored only after the damage test; Run gives this dictionary to
        /// the catalogue.
        /// </summary>
        private readonly Dictionary<string, byte[]> m_Models = new(StringComparer.Ordinal);
        /// <summary>
        /// The file each level came from, kept so that the identifier check in Run can blame a file
        /// long after it was read.
        /// </summary>
        private readonly Dictionary<string, string> m_LevelFiles = new(StringComparer.Ordinal);

        /// <summary>
        /// The order matters: everything that can bring in a level has to run before the identifier
        /// check, and the catalogue is built from the finished parts.
        /// </summary>
        public ContentCatalogue Run(ContentTemplates? templates)
        {
            if (!Directory.Exists(root))
                throw new ContentLoadException(root, "the content folder is missing.");

            string listPath = Path.Combine(root, ContentCatalogue.PackageListFile);
            PackageListJson listJson = ReadJson(listPath, ContentJsonReader.PackageList, null);
            var packageList = new PackageListSettings();
            var packageNames = new HashSet<string>(StringComparer.Ordinal);
            // A list without Packages counts as empty. The items may be null despite the array's
            // type, because the reader leaves them for CheckReference, which makes the name! below
            // valid.
            foreach (string? name in listJson.Packages ?? [])
            {
                CheckReference(name, listPath, "package");
                // Package keeps no cache as Level does, so a repeated name would be read again
                // into a second object.
                if (!packageNames.Add(name!))
                    throw new ContentLoadException(listPath, "the package \"" + name + "\" is listed twice.");
                packageList.Packages.Add(Package(name!, listPath));
            }

            var levelLists = new List<LevelListSettings>();
            foreach (string path in JsonFilesIn(ContentCatalogue.LevelListsFolder))
            {
                LevelListJson j = ReadJson(path, ContentJsonReader.LevelList, null);
                var list = new LevelListSettings { Name = Path.GetFileNameWithoutExtension(path) };
                foreach (string? level in j.Levels ?? [])
                {
                    CheckReference(level, path, "level");
                    // Goes through the session's cache, so a level that a package already named is
                    // the same object here, and one named only in this list is loaded now.
                    list.Levels.Add(Level(level!, path));
                }
                levelLists.Add(list);
            }

            var customColors = new List<CustomColorsForProfile>();
            foreach (string path in JsonFilesIn(ContentCatalogue.CustomColorsFolder))
            {
                CustomColorsJson j = ReadJson(path, ContentJsonReader.CustomColors, null);
                var custom = new CustomColorsForProfile
                {
                    Name = Path.GetFileNameWithoutExtension(path),
                    BaseColors = j.BaseColors ?? [],
                    TargetColors = j.TargetColors ?? [],
                };
                // Missing arrays were turned into empty ones above, so a file without either
                // passes, and a file with only one filled array fails.
                CheckPairs(custom.BaseColors, custom.TargetColors, path);
                // The profile is optional; without one custom.Profile keeps its default.
                if (j.Profile != null)
                {
                    CheckReference(j.Profile, path, "colour profile");
                    custom.Profile = Profile(j.Profile, path);
                }
                customColors.Add(custom);
            }

            var animations = new SortedDictionary<string, AnimationSettings>(StringComparer.Ordinal);
            foreach (string path in JsonFilesIn(AnimationSettings.Folder))
            {
                // An animation belongs to the model with the same file stem: "cube.json" goes with
                // the model "cube". The stem has to pass the same name test as a written
                // reference.
                string model = Path.GetFileNameWithoutExtension(path);
                CheckReference(model, path, "model");
                // Called for its effect: it loads and checks the model if nothing else has named
                // it yet. An animation without a model therefore stops the load, with the
                // animation's path in the message.
                Model(model, path);
                try
                {
                    animations.Add(model, AnimationSettings.FromJson(model, ReadFile(path, null)));
                }
                catch (FormatException e)
                {
                    throw new ContentLoadException(path, "the file is damaged: " + e.Message, e);
                }
            }

            AudioSettings audio = Audio();
            LoaderSettings loader = LoaderSettingsFile();
            List<ScreenshotSettings> screenshots = Screenshots();
            // May still add levels that no package or list names, so it has to stay above the
            // identifier check.
            List<AchievementRecord> achievements = Achievements();

            var identifiers = new Dictionary<string, string>(StringComparer.Ordinal);
            // Sorting by name makes the outcome independent of the order of loading. If levels "a"
            // and "b" share an identifier, the error always gives the file of "b" and mentions
            // "a".
            foreach ((string name, LevelSettings level) in m_Levels.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // Levels without an identifier are left out, so several of them do not clash.
                if (level.Identifier == null) continue;
                if (identifiers.TryGetValue(level.Identifier, out string? other))
                    throw new ContentLoadException(m_LevelFiles[name], "the identifier \"" + level.Identifier + "\" is also the level " + other + "'s.");
                identifiers.Add(level.Identifier, name);
            }

            ContentCatalogue catalogue;
            try
            {
                // The first screenshot size is passed on its own as well as within the whole list.
                // Index 0 exists because Screenshots throws when it has none.
                catalogue = new ContentCatalogue(packageList, audio, loader, screenshots[0], m_Models, levelLists, customColors)
                {
                    Root = root,
                    ScreenshotSizes = screenshots,
                    Achievements = achievements,
                    Animations = animations,
                };
            }
            catch (ArgumentException e)
            {
                // The constructor judges the parts together, so no single file can be blamed and
                // the error carries the content folder.
                throw new ContentLoadException(root, e.Message, e);
            }
            // Runs only once the catalogue stands, so the template factories are not called for
            // content that was refused. What a factory throws reaches the caller of Load
            // unchanged.
            MakeTemplates(catalogue, templates);
            return catalogue;
        }

        private void MakeTemplates(ContentCatalogue catalogue, ContentTemplates? templates)
        {
            // Each factory is optional by itself; a missing one leaves its prefabs unset.
            if (templates?.Model is { } makeModel)
            {
                // Calls the factory once for each model in the catalogue, also for those that only
                // an animation uses. Levels and packages with the same model name then share the
                // one result.
                var made = catalogue.Models.ToDictionary(m => m.Key, m => makeModel(m.Key, m.Value), StringComparer.Ordinal);
                // The lookup relies on ModelName being set only after Model has stored the bytes
                // under that name.
                foreach (LevelSettings level in catalogue.Levels.Values)
                    if (level.ModelName != null) level.ShapePrefab = made[level.ModelName];
                foreach (PackageSettings package in catalogue.Packages.Values)
                    if (package.PreviewModelName != null) package.PreviewPrefab = made[package.PreviewModelName];
            }
            if (templates?.Diorama is { } makeDiorama)
            {
                // Made for each package, not for each diorama: two packages that name the same one
                // cause two calls. The factory gets a path and not bytes, since the load only
                // tests that the file exists.
                foreach (PackageSettings package in catalogue.Packages.Values)
                    if (package.DioramaName != null)
                        package.DioramaPrefab = makeDiorama(package.DioramaName, ContentCatalogue.DioramaPath(root, package.DioramaName));
            }
        }

        private PackageSettings Package(string name, string namedBy)
        {
            string path = Path.Combine(root, ContentCatalogue.PackagesFolder, name + ".json");
            PackageJson j = ReadJson(path, ContentJsonReader.Package, namedBy);
            var package = new PackageSettings { Name = name, PackageName = j.PackageName };
            // Only values present in the file overwrite the defaults of PackageSettings. A 0 in
            // the file is present, so it replaces the default too.
            if (j.RequiredLevels is { } required) package.RequiredLevels = required;
            if (j.BadgeColor is { } badge) package.BadgeColor = badge;
            if (j.ColorSettings != null)
            {
                CheckReference(j.ColorSettings, path, "colour profile");
                package.ColorSettings = Profile(j.ColorSettings, path);
            }
            if (j.PreviewModel != null)
            {
                CheckReference(j.PreviewModel, path, "model");
                // Loads the bytes into m_Models before the name is stored, so a stored name has a
                // model behind it.
                Model(j.PreviewModel, path);
                package.PreviewModelName = j.PreviewModel;
            }
            if (j.Diorama != null)
            {
                CheckReference(j.Diorama, path, "diorama");
                string dioramaPath = ContentCatalogue.DioramaPath(root, j.Diorama);
                // The diorama's contents are not opened here, so this finds a missing file but no
                // damaged one.
                if (!File.Exists(dioramaPath))
                    throw new ContentLoadException(dioramaPath, "the file is missing (named in " + path + ").");
                package.DioramaName = j.Diorama;
            }
            // Levels are added in file order. This may read further levels through their
            // dependencies, which do not join the package's own list.
            foreach (string? level in j.Levels ?? [])
            {
                CheckReference(level, path, "level");
                package.Levels.Add(Level(level!, path));
            }
            return package;
        }

        /// <summary>
        /// Returns the one object for this name, reading its file on first use. namedBy matters
        /// only for that first read, as later calls are answered from the cache.
        /// </summary>
        private LevelSettings Level(string name, string namedBy)
        {
            if (m_Levels.TryGetValue(name, out LevelSettings? known)) return known;
            string path = Path.Combine(root, ContentCatalogue.LevelsFolder, name + ".json");
            LevelJson j = ReadJson(path, ContentJsonReader.Level, namedBy);
            var level = new LevelSettings { Name = name, Identifier = j.Identifier, SerializedRiddle = j.SerializedRiddle };
            // Registered before its dependencies are read, so a loop of dependencies ends here.
            m_Levels.Add(name, level);
            // Filled together with m_Levels, so each level the identifier check meets has a path
            // here.
            m_LevelFiles.Add(name, path);
            if (j.Model != null)
            {
                CheckReference(j.Model, path, "model");
                Model(j.Model, path);
                level.ModelName = j.Model;
            }
            // From here on a setting is copied only when the record has a value, which keeps the
            // LevelSettings default otherwise. The pattern tests for null, not for zero or false,
            // so an explicit 0 or false still counts.
            if (j.ShapePosition is { } shapePosition) level.ShapePosition = shapePosition;
            if (j.ShapeRotation is { } shapeRotation) level.ShapeRotation = shapeRotation;
            if (j.StartingVertex is { } startingVertex) level.StartingVertex = startingVertex;
            if (j.PresentationPivot is { } pivot) level.PresentationPivot = pivot;
            if (j.PresentationRotationAngle is { } rotationAngle) level.PresentationRotationAngle = rotationAngle;
            if (j.PresentationCameraAngle is { } cameraAngle) level.PresentationCameraAngle = cameraAngle;
            if (j.PresentationCameraDelay is { } cameraDelay) level.PresentationCameraDelay = cameraDelay;
            if (j.PresentationRotationDuration is { } rotationDuration) level.PresentationRotationDuration = rotationDuration;
            if (j.InactiveEdgeColor is { } inactiveEdge) level.InactiveEdgeColor = inactiveEdge;
            if (j.EdgeColor is { } edge) level.EdgeColor = edge;
            if (j.SecondConfettiColor is { } confetti) level.SecondConfettiColor = confetti;
            if (j.MaskColor is { } mask) level.MaskColor = mask;
            if (j.InactiveVertexColor is { } vertex) level.InactiveVertexColor = vertex;
            if (j.WideLevelListColor is { } wide) level.WideLevelListColor = wide;
            if (j.ShadowOffset is { } shadowOffset) level.ShadowOffset = shadowOffset;
            if (j.ShadowIntensity is { } shadowIntensity) level.ShadowIntensity = shadowIntensity;
            if (j.ScaleInModelView is { } scaleModel) level.ScaleInModelView = scaleModel;
            if (j.ScaleInWidescreen is { } scaleWide) level.ScaleInWidescreen = scaleWide;
            if (j.Difficulty is { } difficulty) level.Difficulty = difficulty;
            if (j.UsesDarkerBackground is { } darker) level.UsesDarkerBackground = darker;
            if (j.PlayAnimationInModelView is { } playAnimation) level.PlayAnimationInModelView = playAnimation;
            if (j.ModelCameraAngleLimit is { } angleLimit) level.ModelCameraAngleLimit = angleLimit;
            if (j.ModelRotation is { } modelRotation) level.ModelRotation = modelRotation;
            if (j.ExpandMaskingTriangles is { } expand) level.ExpandMaskingTriangles = expand;
            // An absent DependsOn keeps the default, while an empty array replaces it with an
            // empty one.
            if (j.DependsOn != null)
            {
                var dependencies = new LevelSettings[j.DependsOn.Length];
                for (int i = 0; i < dependencies.Length; i++)
                {
                    CheckReference(j.DependsOn[i], path, "level");
                    // If "a" depends on "b" and "b" on "a", reading "a" registers it and asks for
                    // "b"; "b" asks for "a" and gets the registered object, whose DependsOn is not
                    // assigned yet. "b" is completed first, then "a", and both end up pointing at
                    // each other.
                    dependencies[i] = Level(j.DependsOn[i], path);
                }
                level.DependsOn = dependencies;
            }
            return level;
        }

        /// <summary>
        /// Cached by name like a level, but stored only once it is checked: a profile refers to no
        /// other record, so no loop can come back to it.
        /// </summary>
        private ColorProfileSettings Profile(string name, string namedBy)
        {
            if (m_Profiles.TryGetValue(name, out ColorProfileSettings? known)) return known;
            string path = Path.Combine(root, ContentCatalogue.ProfilesFolder, name + ".json");
            ColorProfileJson j = ReadJson(path, ContentJsonReader.ColorProfile, namedBy);
            var profile = new ColorProfileSettings { Name = name, BaseColors = j.BaseColors ?? [], TargetColors = j.TargetColors ?? [] };
            CheckPairs(profile.BaseColors, profile.TargetColors, path);
            m_Profiles.Add(name, profile);
            return profile;
        }

        /// <summary>
        /// Makes sure the model is in m_Models and returns nothing, since callers keep only the
        /// name. The bytes are read and tested once, however many records use them.
        /// </summary>
        private void Model(string name, string namedBy)
        {
            if (m_Models.ContainsKey(name)) return;
            string path = ContentCatalogue.ModelPath(root, name);
            byte[] bytes = ReadFile(path, namedBy);
            string? damage = ColoredMeshContainer.FindDamage(bytes);
            if (damage != null)
                throw new ContentLoadException(path, "the model is damaged: " + damage);
            m_Models.Add(name, bytes);
        }

        /// <summary>
        /// The settings file must exist, but each sound in it is optional.
        /// </summary>
        private AudioSettings Audio()
        {
            string path = Path.Combine(root, ContentCatalogue.SettingsFolder, ContentCatalogue.AudioSettingsFile);
            AudioJson j = ReadJson(path, ContentJsonReader.Audio, null);
            var audio = new AudioSettings
            {
                Name = "audio",
                GameWon = j.GameWon, GameLost = j.GameLost, NoWayOut = j.NoWayOut, BackgroundMusic = j.BackgroundMusic,
                VertexConnected = j.VertexConnected, IncorrectVertex = j.IncorrectVertex, DrawCancelled = j.DrawCancelled,
                DrawInProgress = j.DrawInProgress, DrawStarted = j.DrawStarted, UndoSound = j.UndoSound,
                TriangleFilled = j.TriangleFilled, MenuBack = j.MenuBack, MenuConfirm = j.MenuConfirm, MenuSwitchItem = j.MenuSwitchItem,
            };
            // Clips pairs each field name with its file, so one loop checks all of them and the
            // message can say which field is wrong. A null file means that no sound was given.
            foreach ((string field, string? file) in audio.Clips)
            {
                if (file == null) continue;
                if (!IsAssetName(file))
                    throw new ContentLoadException(path, field + " names \"" + file + "\", which is not a file name in " + ContentCatalogue.AudioFolder + "/.");
                string clipPath = ContentCatalogue.AudioPath(root, file);
                if (!File.Exists(clipPath))
                    throw new ContentLoadException(clipPath, "the file is missing (named in " + path + ").");
                // Only the header is read, which catches a file of another format under the
                // expected name but not damage further in.
                if (!LooksLikeWave(clipPath))
                    throw new ContentLoadException(clipPath, "the file is not a WAV sound.");
            }
            return audio;
        }

        private LoaderSettings LoaderSettingsFile()
        {
            string path = Path.Combine(root, ContentCatalogue.SettingsFolder, ContentCatalogue.LoaderSettingsFile);
            LoaderJson j = ReadJson(path, ContentJsonReader.Loader, null);
            var loader = new LoaderSettings();
            // Present values go over the defaults first, and the check below judges the merged
            // result. A file that sets just one index can thus still fail, if it equals the
            // default of the other.
            if (j.LateLoaderSceneIndex is { } late) loader.LateLoaderSceneIndex = late;
            if (j.MainSceneIndex is { } main) loader.MainSceneIndex = main;
            if (j.MaximumLateLoaderTime is { } time) loader.MaximumLateLoaderTime = time;
            // Scene 0 is the loader scene itself; the two scenes it loads take other, distinct places in the scene list.
            if (loader.LateLoaderSceneIndex <= 0 || loader.MainSceneIndex <= 0 || loader.LateLoaderSceneIndex == loader.MainSceneIndex)
                throw new ContentLoadException(path, $"the scene indices (LateLoaderSceneIndex {loader.LateLoaderSceneIndex}, MainSceneIndex {loader.MainSceneIndex}) " +
                                                     "must be above 0, the loader scene's, and differ from each other.");
            return loader;
        }

        private List<ScreenshotSettings> Screenshots()
        {
            string path = Path.Combine(root, ContentCatalogue.SettingsFolder, ContentCatalogue.ScreenshotSettingsFile);
            byte[] bytes = ReadFile(path, null);
            List<ScreenshotJson> records;
            try
            {
                // The file may hold a list, which ReadJson cannot return, so the reading and the
                // translation of errors are done here.
                records = ContentJsonReader.Screenshot.ReadList(bytes);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw new ContentLoadException(path, "the file is damaged: " + e.Message, e);
            }
            // Run takes the first size without asking, so an empty result has to stop here. The
            // texts [], null and [null] all lead to it.
            if (records.Count == 0)
                throw new ContentLoadException(path, "the file holds no screenshot size.");
            var sizes = new List<ScreenshotSettings>();
            foreach (ScreenshotJson j in records)
            {
                // A missing width or height becomes 0, which the test below lets through; only
                // negative values are refused.
                var size = new ScreenshotSettings { DirectoryName = j.DirectoryName, Width = j.Width ?? 0, Height = j.Height ?? 0 };
                if (size.Width < 0 || size.Height < 0)
                    throw new ContentLoadException(path, "a screenshot size cannot be negative.");
                sizes.Add(size);
            }
            return sizes;
        }

        /// <summary>
        /// Reads each file into one of two kinds, earned by a set of levels or by a count, and
        /// keeps them apart until the end.
        /// </summary>
        private List<AchievementRecord> Achievements()
        {
            var levelBased = new List<AchievementRecord>();
            var numeric = new List<AchievementRecord>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (string path in JsonFilesIn(ContentCatalogue.AchievementsFolder))
            {
                AchievementJson j = ReadJson(path, ContentJsonReader.Achievement, null);
                // A missing id and an empty one are treated alike, and an id such as "a,b" is
                // refused.
                if (string.IsNullOrEmpty(j.AchievementId) || j.AchievementId.Contains(','))
                    throw new ContentLoadException(path, "the achievement needs an AchievementId without commas.");
                if (!ids.Add(j.AchievementId))
                    throw new ContentLoadException(path, "the AchievementId \"" + j.AchievementId + "\" is used twice.");
                string name = Path.GetFileNameWithoutExtension(path);
                // The presence of RequiredLevels decides the kind, so even an empty array makes
                // the achievement level-based.
                if (j.RequiredLevels != null)
                {
                    // Tests for presence and not for value: "OnlyIncludeFastPlays": false beside
                    // RequiredLevels is refused as well.
                    if (j.RequiredCount != null || j.OnlyIncludeFastPlays != null)
                        throw new ContentLoadException(path, "an achievement is earned either by RequiredLevels or by RequiredCount, not both.");
                    var levels = new List<LevelSettings>();
                    foreach (string? level in j.RequiredLevels)
                    {
                        CheckReference(level, path, "level");
                        levels.Add(Level(level!, path));
                    }
                    levelBased.Add(new LevelListForAchievement
                    {
                        Name = name, AchievementId = j.AchievementId, Title = j.Title, Description = j.Description, RequiredLevels = [.. levels],
                    });
                }
                else
                {
                    // The pattern is true for null, 0 and negative counts alike, so
                    // RequiredCount.Value below always has a value.
                    if (j.RequiredCount is not > 0)
                        throw new ContentLoadException(path, "the achievement needs RequiredLevels or a RequiredCount above 0.");
                    numeric.Add(new NumericAchievement
                    {
                        Name = name, AchievementId = j.AchievementId, Title = j.Title, Description = j.Description,
                        RequiredCount = j.RequiredCount.Value, OnlyIncludeFastPlays = j.OnlyIncludeFastPlays ?? false,
                    });
                }
            }
            // Level-based achievements come first, then the numeric ones, each group in the order
            // of its file names.
            return [.. levelBased, .. numeric];
        }

        private IEnumerable<string> JsonFilesIn(string folder)
        {
            string dir = Path.Combine(root, folder);
            // These folders are optional: a missing one gives no files and no error.
            if (!Directory.Exists(dir)) return [];
            // The file system promises no order, so sorting gives the same records and the same
            // first error on each machine. The order is by character, so "level10.json" comes
            // before "level2.json". Subfolders are not searched.
            return Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
        }

        private static T ReadJson<T>(string path, ContentJsonReader.Shape<T> shape, string? namedBy) where T : class
        {
            byte[] bytes = ReadFile(path, namedBy);
            T? value;
            try
            {
                // Errors of syntax, type and unknown names come out of Read in several exception
                // types, which the handler turns into one. ReadFile stands outside the try because
                // it already reports with the path.
                value = shape.Read(bytes);
            }
            catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or InvalidOperationException)
            {
                throw new ContentLoadException(path, "the file is damaged: " + e.Message, e);
            }
            // Read returns null only for a file that holds a bare JSON null.
            return value ?? throw new ContentLoadException(path, "the file is damaged: it holds null instead of a record.");
        }

        /// <summary>
        /// Must run before a name is used in a path. The error gives the file that holds the name,
        /// not the one it would lead to, and kind is only a word for the message. Once it returns,
        /// the name is known not to be null.
        /// </summary>
        private static void CheckReference(string? name, string path, string kind)
        {
            if (!IsAssetName(name))
                throw new ContentLoadException(path, "a " + kind + " is named \"" + name + "\", which is not an asset name.");
        }

        /// <summary>
        /// Compares lengths only: 3 base colours with 2 target colours fail, and two empty arrays
        /// pass.
        /// </summary>
        private static void CheckPairs(Color[] baseColors, Color[] targetColors, string path)
        {
            if (baseColors.Length != targetColors.Length)
                throw new ContentLoadException(path, baseColors.Length + " base colours but " + targetColors.Length + " target colours.");
        }

        private static bool LooksLikeWave(string path)
        {
            try
            {
                using FileStream stream = File.OpenRead(path);
                Span<byte> head = stackalloc byte[12];
                // A single Read may return fewer bytes than asked, so ReadAtLeast repeats until it
                // has 12. With throwing turned off, a shorter file is reported as not being a WAV
                // sound; the end-of-stream error would be an IOException and end up as "cannot be
                // read".
                if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12) return false;
                // Bytes 0 to 3 must be "RIFF" and bytes 8 to 11 "WAVE". Bytes 4 to 7 hold the size
                // in that format, which varies from file to file and is not compared.
                return head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentLoadException(path, "the file cannot be read: " + e.Message, e);
            }
        }
    }
}
