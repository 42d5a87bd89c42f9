using Polystroke.Designer;
using Polystroke.Flow;
using Polystroke.Scenes;

/// <summary>
/// The level designer's program options: --designer [LEVEL] opens the designer in the window; --export-svg LEVEL
/// FILE and --check-levels run without a window and end the program.
/// </summary>
internal sealed class DesignerOptions
{
    public const string Usage = "designer options: --designer [LEVEL_IDENTIFIER] (the level designer), "
                                + "--export-svg LEVEL_IDENTIFIER FILE.svg (the level's shape as SVG, no window), "
                                + "--check-levels (every level checked for one stroke, no window)";

    /// <summary>--designer was given.</summary>
    public bool OpenDesigner { get; private set; }
    /// <summary>The level to open the designer on; none for the first.</summary>
    public string? DesignerLevel { get; private set; }

    /// <summary>Takes --designer and its optional level at <paramref name="i"/>; false for any other option.</summary>
    public bool TryTake(IReadOnlyList<string> args, ref int i)
    {
        if (args[i] != "--designer")
            return false;
        OpenDesigner = true;
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            DesignerLevel = args[++i];
        return true;
    }

    /// <summary>Starts the designer in place of the game; false with a message when the level is unknown.</summary>
    public bool Start(ContentCatalogue catalogue, GameStartOptions start, DecodedModels? models)
    {
        var level = DesignerScene.FindLevel(catalogue, DesignerLevel);
        if (level == null)
        {
            Console.Error.WriteLine(DesignerLevel == null
                ? "The catalogue has no level to open the designer on."
                : $"There is no level \"{DesignerLevel}\" in the catalogue.");
            return false;
        }
        DesignerScene.Start(catalogue, level, start, models);
        return true;
    }

    /// <summary>
    /// Runs --export-svg or --check-levels when they are among <paramref name="args"/>: true with the exit code.
    /// Either prints one line to standard error on failure.
    /// </summary>
    public static bool TryRunWithoutWindow(string[] args, out int exitCode)
    {
        exitCode = 0;
        int export = Array.IndexOf(args, "--export-svg");
        bool check = Array.IndexOf(args, "--check-levels") >= 0;
        if (export < 0 && !check)
            return false;
        int content = Array.IndexOf(args, "--content");
        string? root = content >= 0 && content + 1 < args.Length ? Path.GetFullPath(args[content + 1]) : ContentLoader.FindContentRoot(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.Error.WriteLine($"No content folder with {ContentCatalogue.PackageListFile} was found above {AppContext.BaseDirectory}.");
            exitCode = 3;
            return true;
        }
        ContentCatalogue catalogue;
        try
        {
            catalogue = ContentLoader.Load(root);
        }
        catch (ContentLoadException e)
        {
            Console.Error.WriteLine($"The content cannot be read: {e.Message}");
            exitCode = 3;
            return true;
        }
        exitCode = export >= 0 ? ExportSvg(catalogue, args, export) : CheckLevels(catalogue);
        return true;
    }

    private static int ExportSvg(ContentCatalogue catalogue, string[] args, int at)
    {
        if (at + 2 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal) || args[at + 2].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("--export-svg needs a level identifier and a file: --export-svg M001 heart.svg");
            return 2;
        }
        string id = args[at + 1];
        var level = DesignerScene.FindLevel(catalogue, id);
        if (level == null)
        {
            Console.Error.WriteLine($"There is no level \"{id}\" in the catalogue.");
            return 1;
        }
        if (!SvgExporter.TryPrepareSvgTextForLevel(level, out string svg, out string? error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        string file = Path.GetFullPath(args[at + 2]);
        try
        {
            RecordFiles.ReplaceAtomically(file, System.Text.Encoding.UTF8.GetBytes(svg));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{file} cannot be written: {e.Message}");
            return 1;
        }
        return 0;
    }

    private static int CheckLevels(ContentCatalogue catalogue)
    {
        var problems = LevelStrokeCheck.Check(catalogue);
        foreach (var line in problems)
            Console.WriteLine(line);
        if (problems.Count == 0)
            Console.WriteLine($"All {catalogue.Levels.Count} levels can be drawn in one stroke from their starting vertex.");
        return problems.Count == 0 ? 0 : 1;
    }
}
