/*
 * Starts the real desktop program as a child process under faulty conditions and judges it by exit
 * code, standard error and, for some tests, the files left behind. A test prepares a
 * ProcessStartInfo, itself or through the Run overload taking a display value; the other Run
 * starts it, waits, and rejects crash codes before the test checks its own. The home folder m_Home
 * holds the data folder, copied content and pictures, and Dispose deletes it. The progress test
 * also locks the data folder, with m_Immutable telling Dispose whether the immutable attribute
 * must still come off. ScreenshotFailureTests uses the in-process window instead.
 */
using System.Diagnostics;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>
/// The desktop program started the wrong way: a display that cannot be opened, a data folder that cannot be written,
/// picture paths that cannot be written, damaged content. Each start must end with a clear message and its exit
/// code, never with a crash (134, an abort with a stack trace; 139, a segmentation fault).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupFaultTests(XvfbFixture display) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part gives each case its own
    /// home. Only the path is made here, not the folder.
    /// </summary>
    private readonly string m_Home = Path.Combine(Path.GetTempPath(), "polystroke-fault-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The immutable attribute stops even root from removing files, so it has to come off
        // before the recursive delete. It is still set here only when the test ended early or
        // could not clear it.
        if (m_Immutable)
            Chattr("-i", DataFolder);
        if (Directory.Exists(m_Home))
            Directory.Delete(m_Home, true);
    }

    private string DataFolder => Path.Combine(m_Home, "Polystroke");

    private (int Code, string Errors) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs: a full pipe would block the child, and
        // the wait below would then time out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(90_000), "the program did not end on its own");
        p.WaitForExit();
        string errors = err.GetAwaiter().GetResult();
        // 134 is 128 + 6 (SIGABRT) and 139 is 128 + 11 (SIGSEGV), so a crash fails here whatever
        // exit code the calling test expects.
        Assert.False(p.ExitCode is 134 or 139, $"exit {p.ExitCode}: {errors}");
        Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
        return (p.ExitCode, errors);
    }

    private (int Code, string Errors) Run(string displayValue, params string[] args) =>
        Run(DesktopProgram.StartInfo(displayValue, m_Home, args));

    [Fact]
    public void A_display_that_cannot_be_opened_is_named_instead_of_crashing()
    {
        // The errors must repeat the display value, so that a user can see which setting was
        // refused.
        var (code, errors) = Run(":99", "--frames", "1");
        Assert.True(code == 1, $"exit {code}: {errors}");
        Assert.Contains("needs a graphical display", errors, StringComparison.Ordinal);
        Assert.Contains(":99", errors, StringComparison.Ordinal);

        // With the X display empty, only the Wayland name is left, and no compositor is expected
        // under it. The environment has to be changed before the start, hence the other Run
        // overload.
        var psi = DesktopProgram.StartInfo("", m_Home, ["--frames", "1"]);
        psi.Environment["WAYLAND_DISPLAY"] = "wayland-polystroke-none";
        (code, errors) = Run(psi);
        Assert.True(code == 1, $"exit {code}: {errors}");
        Assert.Contains("needs a graphical display", errors, StringComparison.Ordinal);
    }

    [WindowTheory]
    [InlineData("unix{0}")]
    [InlineData("{0}.0")]
    public void The_display_in_its_other_spellings_opens(string spelling)
    {
        // For a display ":5" the two rows give "unix:5" and ":5.0".
        var (code, errors) = Run(string.Format(System.Globalization.CultureInfo.InvariantCulture, spelling, display.Display), "--frames", "2");
        Assert.True(code == 0, $"exit {code}: {errors}");
    }

    /// <summary>
    /// The first and third paths have an ordinary file where a parent folder is needed; in the
    /// second the target is itself a folder.
    /// </summary>
    public static TheoryData<string, string> BadPicturePaths() => new()
    {
        { "--screenshot", "file in the way/shot.png" },
        { "--screenshot", "a folder" },
        { "--autoplay-shots", "file in the way/run" },
    };

    [WindowTheory]
    [MemberData(nameof(BadPicturePaths))]
    public void A_picture_path_that_cannot_be_written_stops_the_start_with_its_name(string option, string path)
    {
        // This also creates m_Home, which the file written next needs.
        Directory.CreateDirectory(Path.Combine(m_Home, "a folder"));
        File.WriteAllText(Path.Combine(m_Home, "file in the way"), "");
        string full = Path.Combine(m_Home, path);
        string[] args = option == "--screenshot" ? ["--frames", "2", option, full] : ["--frames", "2", "--play", "M003", "--autoplay", option, full];
        var (code, errors) = Run(display.Display, args);
        Assert.True(code == 2, $"exit {code}: {errors}");
        Assert.Contains(option + " " + full, errors, StringComparison.Ordinal);
    }

    /// <summary>A copy of the game's content with one file changed.</summary>
    private string ContentWith(string file, Func<byte[], byte[]> change)
    {
        string source = Path.Combine(DesktopProgram.RepositoryRoot, "content");
        string copy = Path.Combine(m_Home, "content");
        // Folders come first, because File.Copy does not create the folder it copies into.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(source, dir)));
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(copy, Path.GetRelativePath(source, f)));
        string target = Path.Combine(copy, file);
        // The target must already exist in the content, as its old bytes are read and handed to
        // the change.
        File.WriteAllBytes(target, change(File.ReadAllBytes(target)));
        return copy;
    }

    [WindowTheory]
    [InlineData("{ \"LateLoaderSceneIndex\": 2, \"MainSceneIndex\": 2 }")]
    [InlineData("{ \"MainSceneIndex\": 0 }")]
    [InlineData("{ \"LateLoaderSceneIndex\": -1 }")]
    public void Scene_indices_the_scene_list_refuses_stop_the_start_naming_the_file(string loader)
    {
        // The whole file is replaced; its old bytes are ignored.
        string content = ContentWith(Path.Combine("settings", "loader.json"), _ => System.Text.Encoding.UTF8.GetBytes(loader));
        var (code, errors) = Run(display.Display, "--frames", "2", "--content", content);
        Assert.True(code == 3, $"exit {code}: {errors}");
        Assert.Contains(Path.Combine(content, "settings", "loader.json"), errors, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_truncated_font_is_replaced_by_the_built_in_one_with_a_warning()
    {
        // The first third keeps the font's header while much of the data it refers to is gone.
        string content = ContentWith(Path.Combine("fonts", "DejaVuSans.ttf"), bytes => bytes[..(bytes.Length / 3)]);
        var (code, errors) = Run(display.Display, "--frames", "90", "--content", content);
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("the font " + Path.Combine(content, "fonts", "DejaVuSans.ttf") + " cannot be used", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// True while DataFolder carries the immutable attribute; set by ReadOnly and cleared only once
    /// Chattr has succeeded in removing it.
    /// </summary>
    private bool m_Immutable;

    /// <summary>
    /// Returns false both when the tool is not installed and when it reports failure, so ReadOnly
    /// can go on to another way.
    /// </summary>
    private static bool Chattr(string flag, string folder)
    {
        if (DesktopProgram.FindOnPath("chattr") is not { } chattr)
            return false;
        using var p = Process.Start(new ProcessStartInfo(chattr) { ArgumentList = { flag, folder }, RedirectStandardError = true, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Makes the folder read-only for the program. Root ignores permission bits, so as root: "mount", a read-only
    /// bind mount of it in a mount namespace of the program's own (writes fail with EROFS), or "immutable", the
    /// folder's immutable attribute (renames and new files fail with EPERM), where the file system has it.
    /// Otherwise the permission bits (EACCES).
    /// </summary>
    private ProcessStartInfo ReadOnly(string folder, ProcessStartInfo psi, string how)
    {
        if (how == "none")
            return psi;
        // The order of the conditions matters: Chattr changes the folder, so it runs only as root
        // and when asked for. If it fails, the mount below is tried.
        if (Environment.UserName == "root" && how == "immutable" && Chattr("+i", folder))
        {
            m_Immutable = true;
            return psi;
        }
        string? unshare = DesktopProgram.FindOnPath("unshare");
        if (Environment.UserName == "root" && unshare != null)
        {
            // The wrapper needs the same redirection as Run reads from, and a copy of the prepared
            // environment, or the program would lose its display and home.
            var wrapped = new ProcessStartInfo(unshare) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var (k, v) in psi.Environment)
                wrapped.Environment[k] = v;
            // The bind mount becomes read-only in a second step. The exec replaces the shell, so
            // the exit code Run sees is the program's own.
            string command = $"mount --bind '{folder}' '{folder}' && mount -o remount,bind,ro '{folder}' '{folder}' && exec \"$@\"";
            // The second "sh" fills $0, so "$@" begins with the program's file name and goes on
            // with its arguments.
            foreach (var a in new[] { "-m", "sh", "-c", command, "sh", psi.FileName })
                wrapped.ArgumentList.Add(a);
            foreach (var a in psi.ArgumentList)
                wrapped.ArgumentList.Add(a);
            return wrapped;
        }
        // Read and execute still let the program list the folder and open its files, but not
        // create, rename or delete entries.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return psi;
    }

    [WindowTheory]
    [InlineData("damaged", "mount")]
    [InlineData("missing", "mount")]
    [InlineData("damaged", "immutable")]
    [InlineData("folder", "none")]
    public void Progress_that_cannot_be_read_or_written_plays_the_backup_and_says_once_that_it_cannot_be_saved(string damage, string readOnly)
    {
        Directory.CreateDirectory(DataFolder);
        string prefs = Path.Combine(DataFolder, PreferenceStore.FileName);
        // Two saves, so that the second finds an earlier file and a backup exists for the game to
        // fall back on.
        foreach (var times in new[] { "L001:12.5", "L001:12.5;L002:30" })
        {
            var store = PreferenceStore.Open(prefs);
            store.SetString("Times", times);
            Assert.True(store.Save());
        }
        // "damaged" cuts the text off inside a value. "folder" puts a directory where the file
        // belongs, which blocks reading and replacing it without any lock, hence its "none".
        if (damage == "missing")
            File.Delete(prefs);
        else if (damage == "folder")
        {
            File.Delete(prefs);
            Directory.CreateDirectory(prefs);
        }
        else
            File.WriteAllText(prefs, "polystroke-preferences 1\ns\tTimes\tL0");
        // The log is appended to where it can be; the progress files must stay as they are.
        Dictionary<string, byte[]> Progress() => Directory.GetFiles(DataFolder, PreferenceStore.FileName + "*").ToDictionary(f => f, File.ReadAllBytes);
        // Taken after the damage and before the lock. GetFiles skips directories, so in the
        // "folder" case the snapshot holds only the other progress files.
        var before = Progress();

        // Played to the end (the pictures are taken outside the data folder, then the game quits), so the game
        // has progress to save, when the level is finished and at exit.
        string shots = Path.Combine(m_Home, "shots", "run");
        // ReadOnly comes last, since the setup above has to write into the folder.
        var psi = ReadOnly(DataFolder, DesktopProgram.StartInfo(display.Display, m_Home,
            ["--play", "M003", "--autoplay", "--autoplay-shots", shots, "--frames", "3000"]), readOnly);
        var (code, errors) = Run(psi);
        // Unlocked before the assertions, because a failing one would skip it. If Chattr fails the
        // flag stays true and Dispose tries again.
        if (m_Immutable)
            m_Immutable = !Chattr("-i", DataFolder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(DataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.True(code == 0, $"exit {code}: {errors}");
        // Either wording passes: the replacement turns the one into the other.
        Assert.Contains("the backup is used", errors.Replace("restored from its backup", "the backup is used"), StringComparison.Ordinal);
        // Counts lines, so a line holding both phrases counts once. Saving at the level's end and
        // again at exit must not repeat the message.
        int saying = errors.Split('\n').Count(l => l.Contains("cannot be saved", StringComparison.Ordinal) || l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.True(saying == 1, "said " + saying + " times that progress cannot be saved:\n" + errors);
        Assert.True(File.Exists(shots + "-done.png"), "the level was not played to the end:\n" + errors);
        Assert.Equal(before, Progress());
    }
}

/// <summary>A screenshot whose write fails once the game runs is an error line; the window goes on.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotFailureTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    [WindowFact]
    public void A_failing_screenshot_write_is_an_error_line()
    {
        // Capturing starts before the call, so that its error line is caught. Folders cannot be
        // created under /proc, even by root.
        using var capture = Log.Capture();
        Assert.False(fixture.Window.SaveScreenshot("/proc/polystroke-no-such-place/shot.png"));
        Assert.True(capture.HasError("/proc/polystroke-no-such-place/shot.png"));
    }
}
