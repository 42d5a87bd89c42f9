using System.Diagnostics;

namespace Polystroke.WindowTests;

/// <summary>The desktop program as the window tests start it, and the tools they look for.</summary>
internal static class DesktopProgram
{
    // tests/Polystroke.WindowTests/bin/<Configuration>/net10.0/
    private static readonly DirectoryInfo s_Output = new(AppContext.BaseDirectory.TrimEnd('/'));

    public static string RepositoryRoot { get; } = s_Output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    /// <summary>The program built in the same configuration as the tests.</summary>
    public static string Dll()
    {
        var dll = Path.Combine(RepositoryRoot, "src", "Polystroke.Desktop", "bin", s_Output.Parent!.Name, s_Output.Name, "Polystroke.Desktop.dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return dll;
    }

    /// <summary>
    /// A start of the program on <paramref name="display"/> with its data folder in <paramref name="home"/>,
    /// which keeps the player's own data out of it.
    /// </summary>
    public static ProcessStartInfo StartInfo(string display, string home, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll());
        foreach (var a in arguments)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["WAYLAND_DISPLAY"] = "";
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = home;
        return psi;
    }

    /// <summary>The tool's full path in a folder of PATH (/usr/bin and /bin when PATH is not set), or null.</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
