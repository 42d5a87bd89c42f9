namespace Polystroke.Designer;

/// <summary>The design files in the data folder's designs/: NAME.design, holding the design text.</summary>
public static class DesignFiles
{
    public const string DesignExtension = ".design";

    /// <summary>The names of the design files in <paramref name="folder"/>, newest first (then by name).</summary>
    public static List<string> List(string folder)
    {
        if (!Directory.Exists(folder))
            return [];
        try
        {
            return Directory.GetFiles(folder, "*" + DesignExtension)
                .Select(path => (Name: Path.GetFileNameWithoutExtension(path), Time: File.GetLastWriteTimeUtc(path)))
                .OrderByDescending(f => f.Time)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => f.Name)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
