using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>One package, shown as a diorama. A level's number is its position in <see cref="Levels"/>.</summary>
public sealed class PackageSettings
{
    /// <summary>Asset name: the file stem under content/packages/.</summary>
    public string Name = "";

    public string? PackageName;
    /// <summary>The diorama description's file stem under content/dioramas/; the source of <see cref="DioramaPrefab"/>.</summary>
    public string? DioramaName;
    public Template? DioramaPrefab;
    /// <summary>The preview model's file stem under content/models/; the source of <see cref="PreviewPrefab"/>.</summary>
    public string? PreviewModelName;
    public Template? PreviewPrefab;
    public ColorProfileSettings? ColorSettings;
    public List<LevelSettings> Levels = [];
    public int RequiredLevels;
    public Color BadgeColor = new(0f, 0f, 0f, 1f);

    public override string ToString() => "package " + (PackageName ?? Name);
}

/// <summary>Every package; a package's number is its position in <see cref="Packages"/>.</summary>
public sealed class PackageListSettings
{
    public List<PackageSettings> Packages = [];
}

/// <summary>An authoring list whose only job is to number its levels.</summary>
public sealed class LevelListSettings
{
    public string Name = "";
    public List<LevelSettings> Levels = [];

    /// <summary>Identifier = prefix + (position + startingNum), at least three digits: D001, D002, …, D1000.</summary>
    public void SetIds(string prefix, int startingNum)
    {
        for (int i = 0; i < Levels.Count; i++)
            Levels[i].Identifier = prefix + (i + startingNum).ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Colour replacements by exact value: BaseColors[i] becomes TargetColors[i].</summary>
public sealed class ColorProfileSettings
{
    public string Name = "";
    public Color[] BaseColors = [];
    public Color[] TargetColors = [];

    public override string ToString() => "colour profile " + Name;
}

/// <summary>Per-profile colour replacements for meshes shown inside the user interface.</summary>
public sealed class CustomColorsForProfile
{
    public string Name = "";
    public ColorProfileSettings? Profile;
    public Color[] BaseColors = [];
    public Color[] TargetColors = [];
}

/// <summary>The boot sequence's scene indices and patience.</summary>
public sealed class LoaderSettings
{
    public int LateLoaderSceneIndex = 1;
    public int MainSceneIndex = 2;
    public float MaximumLateLoaderTime = 6f;
}

public sealed class ScreenshotSettings
{
    public string? DirectoryName;
    public int Width;
    public int Height;
}
