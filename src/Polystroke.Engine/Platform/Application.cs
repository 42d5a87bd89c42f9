/*
 * Settles where a host keeps its data, where it finds content and which language it reports, and
 * carries its quit and pause flags. Folders and language are fixed in the constructor, where a
 * value in the options wins over one worked out from the platform, the disk or the environment.
 * The static classes hold no state of their own: they look up the host on each read, so their
 * answers change with it.
 */
namespace Polystroke.Engine;

/// <summary>Folders, language, quit and pause state of the running host.</summary>
public sealed class ApplicationState
{
    private readonly EngineHost m_Host;
    private readonly string m_DataFolder;
    private readonly string m_ContentFolder;

    internal ApplicationState(EngineHost host, EngineOptions options)
    {
        m_Host = host;
        m_DataFolder = options.DataFolder ?? DefaultDataFolder();
        m_ContentFolder = options.ContentFolder ?? FindContentFolder();
        SystemLanguage = options.SystemLanguage ?? DetectLanguage();
    }

    public string PersistentDataPath
    {
        get
        {
            // Creating a folder that already exists does nothing, so this can run on each read,
            // and it brings back a folder deleted meanwhile. After an I/O or access failure the
            // path is still returned, so a caller cannot take the folder's existence for granted.
            try { Directory.CreateDirectory(m_DataFolder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot create the data folder {m_DataFolder}: {ex.Message}");
            }
            return m_DataFolder;
        }
    }

    public string ContentPath => m_ContentFolder;
    public string SystemLanguage { get; }
    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; internal set; }
    public bool IsFocused => !IsPaused;

    /// <summary>
    /// Only raises the flag. Nothing in this class lowers it again, so a second call changes
    /// nothing.
    /// </summary>
    public void Quit() => QuitRequested = true;

    /// <summary>XDG data home (or ~/.local/share) on Linux, Application Support on macOS, local application data on Windows.</summary>
    public static string DefaultDataFolder()
    {
        string baseDir;
        if (OperatingSystem.IsWindows())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is passed over like an empty one, since it would make the
            // folder depend on the working directory.
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "Polystroke");
    }

    /// <summary>content/ next to the executable, else the first content/ found walking up from the base directory.</summary>
    public static string FindContentFolder() => FindContentFolder(AppContext.BaseDirectory);

    public static string FindContentFolder(string start)
    {
        // Goes from start up to the root, nearest first: from /app/bin/debug with the folder in
        // /app, it tries /app/bin/debug/content and /app/bin/content, then returns /app/content.
        // When nothing matches, the result is a path under start that was not there when checked.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return Path.Combine(start, "content");
    }

    private static readonly Dictionary<string, string> s_Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["ja"] = "Japanese", ["de"] = "German", ["fr"] = "French", ["es"] = "Spanish",
        ["it"] = "Italian", ["pt"] = "Portuguese", ["ru"] = "Russian", ["zh"] = "Chinese", ["ko"] = "Korean",
        ["pl"] = "Polish", ["nl"] = "Dutch", ["tr"] = "Turkish", ["cs"] = "Czech", ["sv"] = "Swedish",
    };

    /// <summary>English name of the system language from LC_ALL, LC_MESSAGES or LANG ("ja_JP.UTF-8" is "Japanese").</summary>
    public static string DetectLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
                continue;
            // Keeps what stands before the first separator: "pt_BR.UTF-8" gives "pt", so regions
            // of a language share one name. The first usable variable decides: "fi_FI" gives
            // "Unknown" without a look at the next one.
            var code = value.Split('_', '.', '-', ':', '@')[0];
            return s_Languages.TryGetValue(code, out var lang) ? lang : "Unknown";
        }
        return "English";
    }

    public override string ToString() => $"data {m_DataFolder}, content {m_ContentFolder}, host frame {m_Host.FrameCount}";
}

/// <summary>Facade over the running host's <see cref="ApplicationState"/>.</summary>
public static class Application
{
    public static string PersistentDataPath => EngineHost.Require().Application.PersistentDataPath;
    /// <summary>The content ("streaming assets") folder.</summary>
    public static string ContentPath => EngineHost.Require().Application.ContentPath;
    public static string SystemLanguage => EngineHost.Require().Application.SystemLanguage;
    /// <summary>
    /// With no current host, this and QuitRequested read false instead of going through Require.
    /// </summary>
    public static bool IsPaused => EngineHost.Current?.Application.IsPaused ?? false;
    public static bool QuitRequested => EngineHost.Current?.Application.QuitRequested ?? false;
    /// <summary>Asks the backend to close after this frame.</summary>
    public static void Quit() => EngineHost.Require().Application.Quit();
}

/// <summary>Screen size in pixels as the backend reported it this frame.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current?.ScreenWidth ?? 0;
    public static int Height => EngineHost.Current?.ScreenHeight ?? 0;
    /// <summary>Wider than tall.</summary>
    public static bool IsWidescreen => Width > Height;
}
