/*
 * Checks where the application finds its data and content folders, how it derives the language,
 * and how pause and quit requests reach components. Folder and language lookups are static calls
 * that depend on environment variables or the directory tree, so those tests set up the
 * surroundings and restore or delete them afterwards. The test of pause and quit runs a real
 * headless host and reads the probes' shared journal.
 */
using Polystroke.Engine.Tests.Core;

namespace Polystroke.Engine.Tests.Platform;

public sealed class ApplicationTests
{
    /// <summary>
    /// Sets a variable for the length of the body; null removes it. The environment belongs to the
    /// whole process, so the old value is put back even when an assertion throws.
    /// </summary>
    private static void WithEnvironment(string name, string? value, Action body)
    {
        var old = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
        try { body(); }
        finally { Environment.SetEnvironmentVariable(name, old); }
    }

    [Fact]
    public void Data_folder_follows_xdg_data_home_on_linux()
    {
        if (!OperatingSystem.IsLinux())
            return;
        WithEnvironment("XDG_DATA_HOME", "/srv/data", () =>
            Assert.Equal("/srv/data/Polystroke", ApplicationState.DefaultDataFolder()));
        WithEnvironment("XDG_DATA_HOME", null, () =>
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Polystroke"),
                ApplicationState.DefaultDataFolder()));
        // a relative value is invalid by the XDG rules and ignored
        WithEnvironment("XDG_DATA_HOME", "relative", () =>
            Assert.EndsWith(Path.Combine(".local", "share", "Polystroke"), ApplicationState.DefaultDataFolder()));
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("de_DE", "German")]
    [InlineData("xx_YY", "Unknown")]
    [InlineData("C", "English")]
    public void System_language_comes_from_the_locale(string lang, string expected)
    {
        // The other three variables can take precedence over LANG, so they are removed first;
        // otherwise the machine's own locale could decide the result.
        WithEnvironment("LC_ALL", null, () => WithEnvironment("LC_MESSAGES", null, () => WithEnvironment("LANGUAGE", null, () =>
            WithEnvironment("LANG", lang, () => Assert.Equal(expected, ApplicationState.DetectLanguage())))));
    }

    [Fact]
    public void Folders_can_be_overridden_and_quit_and_pause_reach_the_game()
    {
        // This folder is never created: an explicit content folder is taken as given.
        var content = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(options: new EngineOptions { ContentFolder = content, SystemLanguage = "Japanese", RethrowExceptions = true });
        Assert.Equal(content, Application.ContentPath);
        Assert.Equal("Japanese", Application.SystemLanguage);
        Assert.True(Directory.Exists(Application.PersistentDataPath));

        Probe.Journal.Clear();
        var p = new GameObject("p").AddComponent<Probe>();
        host.Engine.SetApplicationPaused(true);
        // Repeating the same state must not notify again, so the journal holds a single "paused".
        host.Engine.SetApplicationPaused(true);
        host.Engine.SetApplicationPaused(false);
        Assert.Equal(new[] { "p.created", "p.enabled", "p.paused", "p.resumed" }, Probe.Journal);

        int frames = 0;
        new GameObject("quitter").AddComponent<Probe>().OnUpdateAction = _ => { if (++frames == 3) Application.Quit(); };
        // The condition is only a backstop that ends the loop if Quit fails. Quit comes in the
        // third update, and that frame is the last one counted.
        host.Engine.Run(() => Time.FrameCount > 100);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void Content_folder_is_found_by_walking_up_from_the_program()
    {
        // A fresh name keeps runs apart, and the program folder lies three levels below the root.
        var root = Path.Combine(Path.GetTempPath(), "tree-" + Guid.NewGuid().ToString("N"));
        var deep = Path.Combine(root, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        try
        {
            Assert.Equal(Path.Combine(deep, "content"), ApplicationState.FindContentFolder(deep)); // none yet: next to the program
            Directory.CreateDirectory(Path.Combine(root, "content"));
            Assert.Equal(Path.Combine(root, "content"), ApplicationState.FindContentFolder(deep));
            Directory.CreateDirectory(Path.Combine(deep, "content"));
            // Both folders exist now, and the one nearest to the program wins over the one at the
            // root.
            Assert.Equal(Path.Combine(deep, "content"), ApplicationState.FindContentFolder(deep));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
