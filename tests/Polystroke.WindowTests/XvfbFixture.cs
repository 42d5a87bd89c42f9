using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Polystroke.WindowTests;

/// <summary>
/// Gives the tests an X display: the one already set, or an Xvfb started on a free display number and
/// stopped afterwards. The display is exported to the native environment too, since raylib reads it there.
/// Without either, <see cref="Display"/> says what to install (the tests that need it are skipped, see
/// <see cref="MachineNeeds"/>).
/// </summary>
public sealed partial class XvfbFixture : IDisposable
{
    private readonly Process? m_Xvfb;
    private readonly string? m_Display;

    public XvfbFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            m_Display = existing;
            return;
        }
        var xvfb = DesktopProgram.FindOnPath("Xvfb");
        if (xvfb is null)
            return;
        // Xvfb chooses a free display number itself (a lock left by a killed server is no obstacle to it) and
        // writes the number once it accepts connections.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1920x1920x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int n))
        {
            if (!p.HasExited)
                p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not start (no display number from -displayfd within 20 s).");
        }
        m_Xvfb = p;
        m_Display = $":{n}";
        Environment.SetEnvironmentVariable("DISPLAY", m_Display);
        _ = SetEnv("DISPLAY", m_Display, 1);
    }

    public string Display => m_Display ?? throw new InvalidOperationException(
        "The window tests need an X display and none is set, and Xvfb was not found to start one. Install it: apt-get install xvfb xauth");

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (m_Xvfb is null)
            return;
        try
        {
            // Asked to end, Xvfb removes its lock and socket; killed, it leaves them behind.
            if (!m_Xvfb.HasExited && (SendSignal(m_Xvfb.Id, SigTerm) != 0 || !m_Xvfb.WaitForExit(5000)))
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
