using Polystroke.Engine;
using Polystroke.Engine.Raylib.Audio;
using Polystroke.Engine.Raylib.Input;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Scenes;

// The game in a window: window options (--size, --frames, --screenshot, ...) and the game's own
// --play <level identifier> and --autoplay.
const string GameUsage = "game options: --play LEVEL_IDENTIFIER (start that level), --autoplay (play it by itself), "
                         + "--autoplay-shots PREFIX (with --autoplay: PREFIX-start.png before the first move, PREFIX-done.png once the picture is uncovered, then quit), "
                         + "--model-shots PREFIX (with --autoplay: PREFIX-before.png before the first move, PREFIX-after.png once the solved model stands "
                         + "in the model view, PREFIX-later.png a second later, then quit), --content FOLDER";

WindowOptions options;
var start = new GameStartOptions();
string? contentFolder = null;
string? shots = null;
string? modelShots = null;
bool bareWindow = false, bareDraw = false, exitWhenInteractive = false, reportPeakMemory = false;
try
{
    options = WindowOptions.Parse(args);
    var rest = options.Rest;
    for (int i = 0; i < rest.Count; i++)
    {
        string a = rest[i];
        string Next() => i + 1 < rest.Count ? rest[++i] : throw new ArgumentException($"{a} needs a value. {GameUsage}");
        switch (a)
        {
            case "--play":
                start.PlayLevel = Next();
                break;
            case "--autoplay":
                start.AutoPlay = true;
                break;
            case "--autoplay-shots":
                shots = Path.GetFullPath(Next());
                break;
            case "--model-shots":
                modelShots = Path.GetFullPath(Next());
                break;
            // Measuring aids: a bare raylib window to compare with, leaving at the first interactive
            // frame with the time it took, and the peak memory at exit.
            case "--bare-window":
                bareWindow = true;
                break;
            // The bare window drawing a cube and a line of text every frame: what drawing anything at
            // all costs on a software renderer (its shader compiler's code and programs).
            case "--bare-draw":
                bareWindow = bareDraw = true;
                break;
            case "--exit-when-interactive":
                exitWhenInteractive = true;
                break;
            case "--report-peak-memory":
                reportPeakMemory = true;
                break;
            case "--content":
                contentFolder = Path.GetFullPath(Next());
                break;
            default:
                throw new ArgumentException($"Unknown option \"{a}\". {WindowOptions.Usage}; {GameUsage}");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (bareWindow)
    return BareWindow.Run(options, bareDraw, exitWhenInteractive, reportPeakMemory);

// The content is read while the window opens (the catalogue is plain data, untouched by the engine until
// the scenes are registered); a missing or damaged file stops the game with its name before any frame.
string? root = contentFolder ?? ContentLoader.FindContentRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine($"Polystroke cannot start: no content folder with {ContentCatalogue.PackageListFile} was found above {AppContext.BaseDirectory}.");
    return 3;
}
var loading = Task.Run(() =>
{
    var loaded = GameScenes.LoadCatalogue(root);
    SceneTemplates.DecodeModels(loaded);
    return loaded;
});

if (RaylibWindow.MissingDisplayMessage() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 1;
}

ContentCatalogue catalogue;
using var window = RaylibWindow.Open(options);
try
{
    catalogue = loading.GetAwaiter().GetResult();
}
catch (ContentLoadException e)
{
    Console.Error.WriteLine($"Polystroke cannot start: {e.FilePath}: {e.Message[(e.FilePath.Length + 2)..]}");
    return 3;
}
var frames = new RaylibFrameBackend(window);
RaylibInput.Attach(frames);
// The autoplayer's clicks join the window's input at the same point, so they take the player's way.
var windowInput = frames.InputPoller;
frames.InputPoller = state =>
{
    windowInput?.Invoke(state);
    AutoPlayer.ApplyInput(state);
};
var audio = RaylibAudioDevice.Open();
try
{
    using var host = new EngineHost(frames, new EngineOptions { ContentFolder = root });
    host.Renderer = new PipelineRenderer();
    GameScenes.Start(catalogue, start);
    window.QuitRequested = () => host.Application.QuitRequested;
    string? shotAfterFrame = null;
    bool quitAfterShot = false;
    if (shots != null)
    {
        AutoPlayer.FirstMoveComing += () => shotAfterFrame = shots + "-start.png";
        AutoPlayer.PictureUncovered += () =>
        {
            shotAfterFrame = shots + "-done.png";
            quitAfterShot = true;
        };
    }
    var models = modelShots != null ? new ModelShots(modelShots) : null;
    window.Run(() =>
    {
        host.Step();
        if (models?.Step() is { } modelShot)
        {
            window.SaveScreenshot(modelShot);
            if (models.Finished)
                host.Application.Quit();
        }
        if (exitWhenInteractive && GameScenes.IsInteractive && !host.Application.QuitRequested)
        {
            Console.WriteLine("interactive-after-ms=" + Measuring.MillisecondsSinceStart());
            host.Application.Quit();
        }
        if (shotAfterFrame == null)
            return;
        window.SaveScreenshot(shotAfterFrame);
        shotAfterFrame = null;
        if (quitAfterShot)
            host.Application.Quit();
    });
    // Closing the window or running out of frames ends the loop here: keep what the player changed.
    if (host.Preferences.IsDirty && !host.Preferences.Save())
        Log.Error("The preferences could not be saved.");
}
finally
{
    audio?.Shutdown();
}
if (reportPeakMemory)
    Console.WriteLine("peak-memory-bytes=" + Measuring.PeakMemoryBytes());
return 0;

internal static class Measuring
{
    public static long MillisecondsSinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>The process's resident high-water mark (VmHWM on Linux), else the runtime's peak working set.</summary>
    public static long PeakMemoryBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }
}

/// <summary>raylib alone: a window cleared every frame, the yardstick for the game's start and memory.</summary>
internal static class BareWindow
{
    public static int Run(WindowOptions options, bool draw, bool exitAtFirstFrame, bool reportPeakMemory)
    {
        if (RaylibWindow.MissingDisplayMessage() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(options.VSync ? Raylib_cs.ConfigFlags.VSyncHint : 0);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps ?? 60);
        int frames = 0;
        var camera = new Raylib_cs.Camera3D(new System.Numerics.Vector3(3, 3, 3), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 45, Raylib_cs.CameraProjection.Perspective);
        while (!Raylib_cs.Raylib.WindowShouldClose() && (options.Frames is not { } n || frames < n))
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
            frames++;
            if (exitAtFirstFrame)
            {
                Console.WriteLine("interactive-after-ms=" + Measuring.MillisecondsSinceStart());
                break;
            }
        }
        Raylib_cs.Raylib.CloseWindow();
        if (reportPeakMemory)
            Console.WriteLine("peak-memory-bytes=" + Measuring.PeakMemoryBytes());
        return 0;
    }
}
