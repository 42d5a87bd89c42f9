using System.Globalization;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Designer;

// New levels, level codes and playing the level being designed.
public partial class DesignerManager
{
    /// <summary>Saves the design into the level and plays it in the game; the designer comes back when it ends.</summary>
    public bool Play()
    {
        if (LevelToEdit == null)
            return Fail("No level selected to edit.");
        if (!SaveToLevel())
            return false;
        return DesignerPlaySession.PlayFromDesigner(LevelToEdit);
    }

    /// <summary>Puts the level code of the design (as Save would store it) on the clipboard.</summary>
    public bool CopyLevelCode()
    {
        string? model = Selection?.CurrentModelName ?? LevelToEdit?.ModelName;
        if (model == null)
            return Fail("The level has no model to share the design with.");
        if (!TryBuildRiddle(out var riddle, out _, out string? problem))
            return problem == null ? Fail("The design is empty: there is nothing to share.") : Fail(problem);
        string code = LevelCode.Encode(model, riddle);
        Clipboard.Text = code;
        Status?.Show($"The level code ({code.Length} characters) is on the clipboard: paste it in the options with F3 to play it.");
        return true;
    }

    /// <summary>
    /// A new level record for the chosen model at the end of the current package: the next free identifier of the
    /// package, the package's last level's colours, no riddle yet. Its record file and the package's are written.
    /// </summary>
    public LevelSettings? NewLevel()
    {
        var catalogue = Catalogue;
        var package = LevelManager.Instance?.LevelList;
        string? model = Selection?.CurrentModelName ?? LevelToEdit?.ModelName;
        if (catalogue?.Root == null || package == null || !catalogue.Packages.TryGetValue(package.Name, out var own) || !ReferenceEquals(own, package))
        {
            Fail("New levels go into a package of the content folder; none is chosen.");
            return null;
        }
        if (model == null || !catalogue.Models.ContainsKey(model))
        {
            Fail("Choose the new level's model in the model list first.");
            return null;
        }
        var template = m_Models.Find(m => m.Name == model).Template;
        var level = MakeLevel(catalogue, package, model, template);
        string root = catalogue.Root;
        string levelPath = RecordFiles.LevelPath(root, level);
        try
        {
            RecordFiles.WriteLevel(root, level);
            package.Levels.Add(level);
            try
            {
                RecordFiles.WritePackage(root, package);
            }
            finally
            {
                package.Levels.Remove(level);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The name was free: a file there now is this attempt's.
            if (File.Exists(levelPath))
                File.Delete(levelPath);
            Fail($"The new level could not be written ({e.Message}); nothing was added.");
            return null;
        }
        catalogue.AddLevel(package, level);
        Selection?.Select(level);
        Status?.Show($"New level {Describe(level)} over \"{model}\" at the end of {package.PackageName ?? package.Name}: draw it, choose a starting vertex and save.");
        return level;
    }

    private static LevelSettings MakeLevel(ContentCatalogue catalogue, PackageSettings package, string model, Template? template)
    {
        string name = model;
        for (int n = 2; catalogue.Levels.ContainsKey(name) || File.Exists(RecordFiles.LevelPath(catalogue.Root!, new LevelSettings { Name = name })); n++)
            name = model + "-" + n.ToString(CultureInfo.InvariantCulture);
        var last = package.Levels.Count > 0 ? package.Levels[^1] : new LevelSettings();
        return new LevelSettings
        {
            Name = name,
            Identifier = NextIdentifier(catalogue, package),
            ModelName = model,
            ShapePrefab = template,
            ShapeRotation = System.Numerics.Quaternion.Identity,
            InactiveEdgeColor = last.InactiveEdgeColor,
            EdgeColor = last.EdgeColor,
            SecondConfettiColor = last.SecondConfettiColor,
            MaskColor = last.MaskColor,
            InactiveVertexColor = last.InactiveVertexColor,
            WideLevelListColor = last.WideLevelListColor,
            Difficulty = last.Difficulty,
        };
    }

    /// <summary>The package's identifier letters and one more than the highest number any level carries with them.</summary>
    public static string NextIdentifier(ContentCatalogue catalogue, PackageSettings package)
    {
        string prefix = "L";
        foreach (var level in package.Levels)
        {
            if (level.Identifier is { Length: > 0 } id)
            {
                int letters = 0;
                while (letters < id.Length && !char.IsAsciiDigit(id[letters]))
                    letters++;
                prefix = id[..letters];
                break;
            }
        }
        int highest = 0;
        foreach (var level in catalogue.Levels.Values)
        {
            var id = level.Identifier;
            if (id == null || !id.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            if (int.TryParse(id.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                highest = Math.Max(highest, number);
        }
        return prefix + (highest + 1).ToString("D3", CultureInfo.InvariantCulture);
    }
}
