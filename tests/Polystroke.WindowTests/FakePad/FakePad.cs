using System.Diagnostics;
using System.Text;
using Polystroke.Engine.Rendering;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>
/// The fake evdev gamepad of fakepad.c: compiled once per test run, preloaded into the desktop program, and
/// driven by a script of commands the shim reads as GLFW polls the pad.
/// </summary>
public static class FakePad
{
    /// <summary>The name the pad gives itself, as the kernel's driver of an Xbox 360 pad does.</summary>
    public const string Name = "Microsoft X-Box 360 pad";

    // evdev codes of an Xbox 360 pad.
    public const int A = 304, B = 305, X = 307, Y = 308, Back = 314, Start = 315;
    public const int LeftX = 0, LeftY = 1, RightX = 3, RightY = 4, HatX = 16, HatY = 17;
    public const int Full = 32767;

    /// <summary>Frames a press is held: about 100 ms.</summary>
    public const int HoldFrames = 6;

    // raylib asks GLFW twice a frame: whether the pad is present, then its state.
    private const int PollsPerFrame = 2;

    private static readonly Lazy<string> s_Library = new(Compile);

    /// <summary>The path of the compiled shim.</summary>
    public static string Library => s_Library.Value;

    private static string Compile()
    {
        var source = Path.Combine(DesktopProgram.RepositoryRoot, "tests", "Polystroke.WindowTests", "FakePad", "fakepad.c");
        var cc = new[] { "cc", "gcc" }.Select(DesktopProgram.FindOnPath).FirstOrDefault(p => p != null) ?? throw new InvalidOperationException(
            "The gamepad window tests build a small C library and found no C compiler (cc or gcc). Install it: apt-get install gcc libc6-dev");
        var dir = Directory.CreateTempSubdirectory("polystroke-fakepad-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(dir, true);
        var library = Path.Combine(dir, "fakepad.so");
        var psi = new ProcessStartInfo(cc) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-shared", "-fPIC", "-O1", "-Wall", "-o", library, source, "-ldl" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new InvalidOperationException(cc + " did not finish compiling " + source);
        }
        if (p.ExitCode != 0 || !File.Exists(library))
            throw new InvalidOperationException($"{cc} could not compile {source} (it needs the C library's and Linux's headers: apt-get install libc6-dev):\n{err.Result}");
        return library;
    }


    /// <summary>Builds a command script for the shim.</summary>
    public sealed class Script
    {
        private readonly StringBuilder m_Text = new();

        public Script Wait(int frames) => Line($"wait {frames * PollsPerFrame}");
        public Script Echo(string text) => Line("echo " + text);

        /// <summary>Has the shim write what raylib says of gamepad 0: "fakepad: raylib gamepad 0 available, named ...".</summary>
        public Script Report() => Line("report");

        /// <summary>Presses a button and lets it go after <see cref="HoldFrames"/>.</summary>
        public Script Press(int button) => Line($"key {button} 1").Wait(HoldFrames).Line($"key {button} 0");

        /// <summary>
        /// Pushes a stick fully towards (<paramref name="dx"/>, <paramref name="dy"/>) in screen terms (y down) for
        /// <paramref name="frames"/>, then lets it spring back.
        /// </summary>
        public Script Push(int xAxis, int yAxis, double dx, double dy, int frames = HoldFrames)
        {
            double length = Math.Sqrt(dx * dx + dy * dy);
            int x = (int)Math.Round(Full * dx / length), y = (int)Math.Round(Full * dy / length);
            return Line($"abs {xAxis} {x}").Line($"abs {yAxis} {y}").Wait(frames).Line($"abs {xAxis} 0").Line($"abs {yAxis} 0");
        }

        private Script Line(string line)
        {
            m_Text.Append(line).Append('\n');
            return this;
        }

        public override string ToString() => m_Text.ToString();
    }

    /// <summary>What one run of the game with the pad left behind.</summary>
    public sealed record Run(string Errors, Image Screenshot);

    /// <summary>
    /// Runs the desktop program with the pad and <paramref name="script"/> for <paramref name="frames"/> frames
    /// (1280x720, a private home) and returns its last frame.
    /// </summary>
    public static Task<Run> PlayAsync(string display, Script script, int frames, params string[] gameArguments) =>
        PlayAsync(display, script, frames, static _ => { }, gameArguments);

    /// <summary>As above, with <paramref name="prepareHome"/> writing into the private home before the program starts.</summary>
    public static async Task<Run> PlayAsync(string display, Script script, int frames, Action<string> prepareHome, params string[] gameArguments)
    {
        string library = Library;
        string prefix = Path.Combine(Path.GetTempPath(), "polystroke-pad-" + Guid.NewGuid().ToString("N"));
        string home = prefix + "-home", control = prefix + "-control.txt", shot = prefix + "-shot.png";
        File.WriteAllText(control, script.ToString());
        prepareHome(home);
        var psi = DesktopProgram.StartInfo(display, home,
            new[] { "--size", "1280x720", "--fps", "60", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot }.Concat(gameArguments));
        psi.Environment["LD_PRELOAD"] = library;
        psi.Environment["FAKEPAD_CONTROL"] = control;
        using var p = Process.Start(psi)!;
        try
        {
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            await p.WaitForExitAsync(timeout.Token);
            string errors = await err;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + errors);
            Assert.True(File.Exists(shot), "no screenshot: " + errors);
            return new Run(errors, Image.DecodePng(File.ReadAllBytes(shot)));
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(true);
            foreach (var f in new[] { control, shot })
                File.Delete(f);
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }
}
