using Polystroke.Engine;

/// <summary>Checks made before the window opens, so that a mistake in the command line stops the game with a clear message.</summary>
internal static class StartupChecks
{
    /// <summary>
    /// Null when a picture can be written at <paramref name="path"/>, else why not: its folder is made when missing,
    /// then the file is opened for writing (without changing a file already there) and a file made only for the
    /// check is removed again.
    /// </summary>
    public static string? WhyPictureCannotBeWritten(string path)
    {
        try
        {
            if (Directory.Exists(path))
                return "a folder is in its place";
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }

    /// <summary>The message for the first picture path that cannot be written, or null when all can.</summary>
    public static string? PicturePathsProblem(string? screenshot, string? shotsPrefix)
    {
        var paths = new List<(string Option, string Path)>();
        if (screenshot != null)
            paths.Add(("--screenshot", screenshot));
        if (shotsPrefix != null)
        {
            paths.Add(("--autoplay-shots", shotsPrefix + "-start.png"));
            paths.Add(("--autoplay-shots", shotsPrefix + "-done.png"));
        }
        foreach (var (option, path) in paths)
        {
            if (WhyPictureCannotBeWritten(path) is { } why)
                return $"Polystroke cannot start: {option} {path} cannot be written ({why}).";
        }
        return null;
    }
}

/// <summary>Saves what the player changed when the game ends, however it ends: disposed last thing before the engine host.</summary>
internal sealed class SaveProgressAtExit(EngineHost host) : IDisposable
{
    public void Dispose()
    {
        // The store reports a failure itself, once.
        if (host.Preferences.IsDirty)
            host.Preferences.Save();
    }
}
