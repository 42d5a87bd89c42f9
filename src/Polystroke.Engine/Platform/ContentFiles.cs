namespace Polystroke.Engine;

/// <summary>Files of the content folder: the running engine's, else the one found next to the program or above it.</summary>
public static class ContentFiles
{
    public static string Root => EngineHost.Current?.Application.ContentPath ?? ApplicationState.FindContentFolder();

    /// <summary>Full path of a file under the content folder (or a full path as given), or null when it is not there.</summary>
    public static string? Find(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (Path.IsPathRooted(relativePath))
            return File.Exists(relativePath) ? relativePath : null;
        var full = Path.Combine(Root, relativePath);
        return File.Exists(full) ? full : null;
    }
}
