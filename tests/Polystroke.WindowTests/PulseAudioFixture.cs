using System.Diagnostics;

namespace Polystroke.WindowTests;

/// <summary>
/// A sound server of the tests' own: a PulseAudio daemon in a temporary folder whose only sink is a null
/// sink, so the game has a sound device on a machine without a sound card and the tests can record what
/// it plays from the sink's monitor. The user's own server, if any, is never touched.
/// </summary>
public sealed class PulseAudioFixture : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;
    private const string SinkName = "polystroke_test";

    private readonly Process? m_Daemon;
    private readonly string m_Folder;
    private readonly StringWriterLog m_DaemonLog = new();

    public PulseAudioFixture()
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("The sound tests record through PulseAudio, on Linux.");
        // Their tests are skipped on this machine: no server to start.
        if (MachineNeeds.SkipReason(Needs.Sound) is not null)
        {
            Server = Parec = m_Folder = "";
            return;
        }
        var pulseaudio = DesktopProgram.FindOnPath("pulseaudio");
        var parec = DesktopProgram.FindOnPath("parec");
        if (pulseaudio is null || parec is null)
            throw new InvalidOperationException(
                "The sound tests need a PulseAudio server and its recorder, and " + (pulseaudio is null ? "pulseaudio" : "parec")
                + " was not found. Install them: apt-get install pulseaudio pulseaudio-utils");
        Parec = parec;
        m_Folder = Path.Combine(Path.GetTempPath(), "polystroke-pulse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string socket = Path.Combine(m_Folder, "native");
        Server = "unix:" + socket;

        // -n: none of the system's default modules; only the null sink and a socket without a cookie.
        var psi = new ProcessStartInfo(pulseaudio) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--system=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-null-sink sink_name={SinkName} rate={Rate} channels={Channels}",
                     "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}",
                 })
            psi.ArgumentList.Add(a);
        Isolate(psi.Environment);
        psi.Environment["HOME"] = m_Folder;
        m_Daemon = Process.Start(psi)!;
        m_Daemon.ErrorDataReceived += (_, e) => m_DaemonLog.Add(e.Data);
        m_Daemon.OutputDataReceived += (_, e) => m_DaemonLog.Add(e.Data);
        m_Daemon.BeginErrorReadLine();
        m_Daemon.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && !m_Daemon.HasExited && !File.Exists(socket))
            Thread.Sleep(20);
        if (m_Daemon.HasExited || !File.Exists(socket))
        {
            Dispose();
            throw new InvalidOperationException("The test's PulseAudio server did not start:\n" + m_DaemonLog);
        }
    }

    /// <summary>The server address for PULSE_SERVER.</summary>
    public string Server { get; }

    private string Parec { get; }

    /// <summary>Points a process at this server alone, with its client files in the fixture's folder.</summary>
    public void Isolate(IDictionary<string, string?> environment)
    {
        environment["PULSE_SERVER"] = Server;
        environment["PULSE_RUNTIME_PATH"] = m_Folder;
        environment["PULSE_STATE_PATH"] = m_Folder;
        environment["PULSE_CONFIG_PATH"] = m_Folder;
        environment["PULSE_COOKIE"] = Path.Combine(m_Folder, "cookie");
        environment["XDG_RUNTIME_DIR"] = m_Folder;
    }

    /// <summary>Starts recording the sink's monitor: everything played to the server from now on.</summary>
    public Recorder Record()
    {
        var psi = new ProcessStartInfo(Parec) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--raw", "-d", SinkName + ".monitor", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}", "--latency-msec=20" })
            psi.ArgumentList.Add(a);
        Isolate(psi.Environment);
        psi.Environment["HOME"] = m_Folder;
        return new Recorder(Process.Start(psi)!);
    }

    /// <summary>A running recording; <see cref="Stop"/> ends it and gives what was heard.</summary>
    public sealed class Recorder : IDisposable
    {
        private readonly Process m_Parec;
        private readonly MemoryStream m_Bytes = new();
        private readonly Task m_Copy;
        private readonly Task<string> m_Errors;

        internal Recorder(Process parec)
        {
            m_Parec = parec;
            m_Copy = parec.StandardOutput.BaseStream.CopyToAsync(m_Bytes);
            m_Errors = parec.StandardError.ReadToEndAsync();
        }

        public SoundRecording Stop()
        {
            if (!m_Parec.HasExited)
                m_Parec.Kill();
            m_Parec.WaitForExit(5000);
            if (!m_Copy.Wait(5000))
                throw new TimeoutException("the recorder's output did not end");
            var raw = m_Bytes.ToArray();
            if (raw.Length == 0)
                throw new InvalidOperationException("parec recorded nothing: " + m_Errors.Result);
            return SoundRecording.FromS16(raw, Channels, Rate);
        }

        public void Dispose()
        {
            try
            {
                if (!m_Parec.HasExited)
                    m_Parec.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            m_Parec.Dispose();
        }
    }

    public void Dispose()
    {
        if (m_Daemon is null)
            return;
        try
        {
            if (!m_Daemon.HasExited)
            {
                m_Daemon.Kill();
                m_Daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_Daemon.Dispose();
        try
        {
            if (Directory.Exists(m_Folder))
                Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    // The daemon's own lines, for the message when it does not start.
    private sealed class StringWriterLog
    {
        private readonly List<string> m_Lines = [];

        public void Add(string? line)
        {
            if (line is null)
                return;
            lock (m_Lines)
                m_Lines.Add(line);
        }

        public override string ToString()
        {
            lock (m_Lines)
                return string.Join('\n', m_Lines);
        }
    }
}
