namespace Polystroke.Engine;

/// <summary>Finds files of the content folder: next to the program, or in a content/ folder above it (a source checkout).</summary>
public static class ContentFiles
{
    private static string? s_Root;

    /// <summary>The content folder; set it to point the engine elsewhere.</summary>
    public static string? Root
    {
        get
        {
            if (s_Root is null)
            {
                for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, "content");
                    if (Directory.Exists(candidate))
                    {
                        s_Root = candidate;
                        break;
                    }
                }
            }
            return s_Root;
        }
        set => s_Root = value;
    }

    /// <summary>Full path of a file under the content folder, or null when it is not there.</summary>
    public static string? Find(string relativePath)
    {
        if (Path.IsPathRooted(relativePath))
            return File.Exists(relativePath) ? relativePath : null;
        var root = Root;
        if (root is null)
            return null;
        var full = Path.Combine(root, relativePath);
        return File.Exists(full) ? full : null;
    }
}
