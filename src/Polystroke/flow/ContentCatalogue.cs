using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>A content file that is missing or damaged. The game does not start on a half-loaded catalogue.</summary>
public sealed class ContentLoadException : Exception
{
    public string FilePath { get; }

    public ContentLoadException(string filePath, string reason, Exception? inner = null)
        : base(filePath + ": " + reason, inner) => FilePath = filePath;
}

/// <summary>Builds the object templates of models and dioramas; the engine side sets these before loading.</summary>
public sealed class ContentTemplates
{
    /// <summary>(model name, coloured mesh bytes) → a template whose object carries a ColoredMeshContainer.</summary>
    public Func<string, byte[], Template>? Model;
    /// <summary>(diorama name, path of its description file) → the diorama's template.</summary>
    public Func<string, string, Template>? Diorama;
}

/// <summary>
/// Every record of the game's content, by asset name, with the model bytes. Built by <see cref="ContentLoader"/>
/// from content/, or by hand in the content builder and given to <see cref="ContentWriter"/>.
/// </summary>
/// <remarks>
/// Layout of content/ (records name each other by file stem):
/// packages.json ({"Packages": [package names]}), packages/NAME.json, levels/NAME.json, profiles/NAME.json,
/// custom_colors/NAME.json and level_lists/NAME.json (every file of these two folders is read),
/// settings/audio.json, settings/loader.json, settings/screenshots.json (one record or an array of them),
/// achievements/NAME.json (every file read), models/NAME.bin (coloured mesh bytes),
/// animations/MODEL.json (every file is read; its model is read with it),
/// audio/FILE.wav (named by the audio settings), dioramas/NAME.json (named by packages; read by the diorama view).
/// Colours are [r, g, b, a], vectors [x, y, z], rotations [x, y, z, w]; riddle bytes are Base64.
/// </remarks>
public sealed class ContentCatalogue
{
    public const string PackageListFile = "packages.json";
    public const string LevelsFolder = "levels";
    public const string PackagesFolder = "packages";
    public const string ProfilesFolder = "profiles";
    public const string CustomColorsFolder = "custom_colors";
    public const string LevelListsFolder = "level_lists";
    public const string ModelsFolder = "models";
    public const string AudioFolder = "audio";
    public const string DioramasFolder = "dioramas";
    public const string AchievementsFolder = "achievements";
    public const string SettingsFolder = "settings";
    public const string AudioSettingsFile = "audio.json";
    public const string LoaderSettingsFile = "loader.json";
    public const string ScreenshotSettingsFile = "screenshots.json";

    /// <summary>The folder the catalogue was loaded from; null for one built in memory.</summary>
    public string? Root { get; internal set; }

    public PackageListSettings PackageList { get; }
    public AudioSettings Audio { get; }
    public LoaderSettings Loader { get; }
    public ScreenshotSettings Screenshots { get; }
    /// <summary>Every size the screenshot capture writes, in order; the first is <see cref="Screenshots"/>.</summary>
    public IReadOnlyList<ScreenshotSettings> ScreenshotSizes
    {
        get => m_ScreenshotSizes ?? [Screenshots];
        init => m_ScreenshotSizes = value is { Count: > 0 } ? value : null;
    }
    private readonly IReadOnlyList<ScreenshotSettings>? m_ScreenshotSizes;
    /// <summary>The achievement records, level-based and numeric, in file-name order (content/achievements/).</summary>
    public IReadOnlyList<AchievementRecord> Achievements { get; init; } = [];
    public IReadOnlyDictionary<string, PackageSettings> Packages { get; }
    public IReadOnlyDictionary<string, LevelSettings> Levels { get; }
    public IReadOnlyDictionary<string, ColorProfileSettings> ColorProfiles { get; }
    public IReadOnlyDictionary<string, CustomColorsForProfile> CustomColors { get; }
    public IReadOnlyDictionary<string, LevelListSettings> LevelLists { get; }
    /// <summary>Coloured mesh bytes by model name (content/models/&lt;name&gt;.bin).</summary>
    public IReadOnlyDictionary<string, byte[]> Models { get; }
    /// <summary>Animations by model name (content/animations/&lt;model&gt;.json); each names a model of <see cref="Models"/>.</summary>
    public IReadOnlyDictionary<string, Models.AnimationSettings> Animations { get; init; } =
        new SortedDictionary<string, Models.AnimationSettings>(StringComparer.Ordinal);

    /// <summary>
    /// Gathers every level, package and colour profile reachable from the package list, the level lists and
    /// the custom colours. Two different records under one asset name are refused.
    /// </summary>
    public ContentCatalogue(PackageListSettings packageList, AudioSettings audio, LoaderSettings loader,
        ScreenshotSettings screenshots, IReadOnlyDictionary<string, byte[]> models,
        IEnumerable<LevelListSettings>? levelLists = null, IEnumerable<CustomColorsForProfile>? customColors = null)
    {
        PackageList = packageList;
        Audio = audio;
        Loader = loader;
        Screenshots = screenshots;
        Models = new SortedDictionary<string, byte[]>(models.ToDictionary(), StringComparer.Ordinal);

        var packages = new SortedDictionary<string, PackageSettings>(StringComparer.Ordinal);
        var levels = new SortedDictionary<string, LevelSettings>(StringComparer.Ordinal);
        var profiles = new SortedDictionary<string, ColorProfileSettings>(StringComparer.Ordinal);
        var customs = new SortedDictionary<string, CustomColorsForProfile>(StringComparer.Ordinal);
        var lists = new SortedDictionary<string, LevelListSettings>(StringComparer.Ordinal);

        void AddLevel(LevelSettings level)
        {
            if (!AddUnique(levels, level.Name, level, "level")) return;
            foreach (LevelSettings? dependency in level.DependsOn ?? [])
                if (dependency != null) AddLevel(dependency);
        }

        foreach (PackageSettings package in packageList.Packages)
        {
            if (!AddUnique(packages, package.Name, package, "package")) continue;
            if (package.ColorSettings != null) AddUnique(profiles, package.ColorSettings.Name, package.ColorSettings, "colour profile");
            foreach (LevelSettings level in package.Levels) AddLevel(level);
        }
        foreach (LevelListSettings list in levelLists ?? [])
        {
            AddUnique(lists, list.Name, list, "level list");
            foreach (LevelSettings level in list.Levels) AddLevel(level);
        }
        foreach (CustomColorsForProfile custom in customColors ?? [])
        {
            AddUnique(customs, custom.Name, custom, "custom colour set");
            if (custom.Profile != null) AddUnique(profiles, custom.Profile.Name, custom.Profile, "colour profile");
        }

        Packages = packages;
        Levels = levels;
        ColorProfiles = profiles;
        CustomColors = customs;
        LevelLists = lists;
    }

    /// <summary>
    /// Appends a new level to a package of this catalogue (the level designer's new levels). Refused, with nothing
    /// changed, when the name is no asset name, is taken, or the package is not this catalogue's.
    /// </summary>
    public void AddLevel(PackageSettings package, LevelSettings level)
    {
        if (!Packages.TryGetValue(package.Name, out var own) || !ReferenceEquals(own, package))
            throw new ArgumentException("The package " + package.Name + " is not in this catalogue.");
        if (level.ModelName != null && !Models.ContainsKey(level.ModelName))
            throw new ArgumentException("The catalogue holds no model " + level.ModelName + ".");
        AddUnique((SortedDictionary<string, LevelSettings>)Levels, level.Name, level, "level");
        package.Levels.Add(level);
    }

    private static bool AddUnique<T>(SortedDictionary<string, T> map, string name, T record, string kind) where T : class
    {
        if (!ContentLoader.IsAssetName(name))
            throw new ArgumentException("The " + kind + " name \"" + name + "\" cannot be a file name (letters, digits, '_', '-' and '.').");
        if (map.TryGetValue(name, out T? existing))
        {
            if (ReferenceEquals(existing, record)) return false;
            throw new ArgumentException("Two different " + kind + " records are both named \"" + name + "\".");
        }
        map.Add(name, record);
        return true;
    }

    public static string ModelPath(string root, string modelName) => Path.Combine(root, ModelsFolder, modelName + ".bin");
    public static string AudioPath(string root, string clipFile) => Path.Combine(root, AudioFolder, clipFile);
    public static string DioramaPath(string root, string dioramaName) => Path.Combine(root, DioramasFolder, dioramaName + ".json");
}
