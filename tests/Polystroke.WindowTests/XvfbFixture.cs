using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Polystroke.WindowTests;

/// <summary>
/// Gives the tests an X display: the one already set, or an Xvfb started on a free display number and
/// stopped afterwards. The display is exported to the native environment too, since raylib reads it there.
/// </summary>
public sealed partial class XvfbFixture : IDisposable
{
    private readonly Process? m_Xvfb;

    public XvfbFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "The window tests need an X display and none is set, and Xvfb was not found to start one. Install it: apt-get install xvfb");
        for (int n = 90; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1920x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited)
                    p.Kill();
                p.Dispose();
                continue; // taken meanwhile, or failed: try the next number
            }
            m_Xvfb = p;
            Display = $":{n}";
            Environment.SetEnvironmentVariable("DISPLAY", Display);
            _ = SetEnv("DISPLAY", Display, 1);
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number from :90 to :189.");
    }

    public string Display { get; }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Append("/usr/bin"))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f))
                return f;
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (m_Xvfb is null)
            return;
        try
        {
            if (!m_Xvfb.HasExited)
            {
                m_Xvfb.Kill();
                m_Xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_Xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "window";
}
