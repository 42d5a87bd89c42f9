using System.Diagnostics;
using System.Globalization;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Audio;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Benchmarks;

/// <summary>
/// The start and memory benchmarks run this program again, in a fresh process, in one of its own modes:
/// <c>bare-window [--draw] [window options]</c>, raylib alone (a window cleared every frame, with --draw a cube
/// and a line of text too), the yardstick for the game's start and memory; and <c>game-start LEVEL [window
/// options]</c>, the desktop program's start of a level up to its first interactive frame. Both print
/// "interactive-after-ms=" at their first interactive frame and leave unless --frames asks for more.
/// </summary>
internal static class StartModes
{
    public const string BareWindow = "bare-window";
    public const string GameStart = "game-start";

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] is not (BareWindow or GameStart))
            return false;
        var options = WindowOptions.Parse(args[1..]);
        if (RaylibWindow.MissingDisplayMessage() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            exitCode = 1;
            return true;
        }
        exitCode = args[0] == BareWindow
            ? RunBareWindow(options, draw: options.Rest.Contains("--draw"))
            : RunGameStart(options, options.Rest.Count > 0 ? options.Rest[0] : throw new ArgumentException("game-start needs a level identifier"));
        return true;
    }

    private static void ReportInteractive()
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine("interactive-after-ms=" + ((long)(DateTime.Now - self.StartTime).TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
    }

    private static int RunBareWindow(WindowOptions options, bool draw)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(options.VSync ? Raylib_cs.ConfigFlags.VSyncHint : 0);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps ?? 60);
        int frames = 0;
        var camera = new Raylib_cs.Camera3D(new System.Numerics.Vector3(3, 3, 3), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 45, Raylib_cs.CameraProjection.Perspective);
        while (!Raylib_cs.Raylib.WindowShouldClose())
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(245, 237, 220, 255));
            if (draw)
            {
                Raylib_cs.Raylib.BeginMode3D(camera);
                Raylib_cs.Raylib.DrawCube(System.Numerics.Vector3.Zero, 1, 1, 1, new Raylib_cs.Color(200, 80, 60, 255));
                Raylib_cs.Raylib.EndMode3D();
                Raylib_cs.Raylib.DrawText("Polystroke", 20, 20, 40, new Raylib_cs.Color(60, 70, 60, 255));
            }
            Raylib_cs.Raylib.EndDrawing();
            if (++frames == 1)
                ReportInteractive();
            if (frames >= (options.Frames ?? 1))
                break;
        }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The desktop program's start: the content read while the window opens, then the scenes on one host.</summary>
    private static int RunGameStart(WindowOptions options, string level)
    {
        string root = ContentLoader.FindContentRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/ folder");
        var loading = Task.Run(() =>
        {
            var loaded = GameScenes.LoadCatalogue(root);
            var decoded = new DecodedModels();
            decoded.DecodeAll(loaded);
            return (loaded, decoded);
        });
        using var window = RaylibWindow.Open(options);
        var (catalogue, models) = loading.GetAwaiter().GetResult();
        var frames = new RaylibFrameBackend(window);
        var audio = RaylibAudioDevice.Open();
        try
        {
            using var host = new EngineHost(frames, window.Damage, audio, new EngineOptions { ContentFolder = root, WriteLogFile = false });
            GameScenes.Start(catalogue, new GameStartOptions { PlayLevel = level }, models);
            bool reported = false;
            window.QuitRequested = () => host.Application.QuitRequested;
            window.Run(() =>
            {
                host.Step();
                if (reported || !GameScenes.IsInteractive)
                    return;
                reported = true;
                ReportInteractive();
                if (options.Frames is null)
                    host.Application.Quit();
            });
        }
        finally
        {
            audio.Shutdown();
        }
        return 0;
    }

    /// <summary>
    /// Runs a program to its end and returns what it printed and its peak resident memory, read from
    /// /proc/PID/status (VmHWM, the high-water mark) while it runs.
    /// </summary>
    public static (string Output, long PeakBytes) RunMeasured(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEndAsync();
        long peak = 0;
        string status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peak = Math.Max(peak, long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024);
            }
            catch (IOException)
            {
            }
            Thread.Sleep(10);
        }
        p.WaitForExit();
        return (output.GetAwaiter().GetResult(), peak);
    }
}
