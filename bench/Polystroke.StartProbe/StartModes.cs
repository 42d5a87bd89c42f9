using System.Numerics;
using Polystroke.Benchmarks;
using Polystroke.Desktop;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Audio;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Flow;
using Polystroke.Scenes;
using Rl = Raylib_cs.Raylib;

namespace Polystroke.StartProbe;

/// <summary>
/// The programs the start and memory benchmarks run, each in a fresh process:
/// <list type="bullet">
/// <item><c>bare-window [window options]</c>: raylib alone, a window cleared every frame; the yardstick of the game's start.</item>
/// <item><c>bare-model FILE [window options]</c>: raylib drawing the triangles of FILE (written by the benchmark from a
/// level's model) every frame; the yardstick of the game's memory in play.</item>
/// <item><c>game-start LEVEL [window options]</c>: the desktop program's start of a level (the same start-up work,
/// <see cref="StartupLoading"/>) up to its first interactive frame.</item>
/// </list>
/// Each prints "interactive" at its first interactive frame and leaves, unless --frames asks for more.
/// </summary>
internal static class StartModes
{
    public const string BareWindow = "bare-window";
    public const string BareModel = "bare-model";
    public const string GameStart = "game-start";
    public const string InteractiveLine = "interactive";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is not (BareWindow or BareModel or GameStart))
        {
            Console.Error.WriteLine($"usage: {BareWindow} | {BareModel} FILE | {GameStart} LEVEL, then window options");
            return 2;
        }
        var options = WindowOptions.Parse(args[1..]);
        if (RaylibWindow.MissingDisplayMessage() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        string Argument() => options.Rest.Count > 0 ? options.Rest[0] : throw new ArgumentException(args[0] + " needs an argument");
        return args[0] switch
        {
            BareWindow => RunBare(options, null),
            BareModel => RunBare(options, Argument()),
            _ => RunGameStart(options, Argument()),
        };
    }

    private static void ReportInteractive()
    {
        Console.WriteLine(InteractiveLine);
        Console.Out.Flush();
    }

    private static int RunBare(WindowOptions options, string? modelFile)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(options.VSync ? Raylib_cs.ConfigFlags.VSyncHint : 0);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        Rl.SetTargetFPS(options.TargetFps ?? 60);
        Raylib_cs.Mesh mesh = default;
        Raylib_cs.Material material = default;
        float size = 1f;
        if (modelFile != null)
        {
            (mesh, size) = UploadModel(modelFile);
            material = Rl.LoadMaterialDefault();
        }
        int frames = 0;
        while (!Rl.WindowShouldClose())
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(237, 240, 215, 255));
            if (modelFile != null)
            {
                BareModelDraw.Draw(mesh, material, size);
            }
            Rl.EndDrawing();
            if (++frames == 1)
                ReportInteractive();
            if (frames >= (options.Frames ?? 1))
                break;
        }
        if (modelFile != null)
            Rl.UnloadMesh(mesh);
        Rl.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Reads the triangles the benchmark wrote (the view size, the corner count, then per corner x, y, z and
    /// r, g, b, a bytes) straight into a raylib mesh; raylib frees its own copy once the mesh is unloaded.
    /// </summary>
    private static (Raylib_cs.Mesh Mesh, float Size) UploadModel(string file)
    {
        using var reader = new BinaryReader(File.OpenRead(file));
        float size = reader.ReadSingle();
        int count = reader.ReadInt32();
        var mesh = new Raylib_cs.Mesh(count, count / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var c = mesh.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < count; i++)
        {
            // Mirrored in x: raylib's own camera is right-handed.
            v[i] = new Vector3(-reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            c[i] = new Raylib_cs.Color(reader.ReadByte(), reader.ReadByte(), reader.ReadByte(), reader.ReadByte());
        }
        Rl.UploadMesh(ref mesh, false);
        return (mesh, size);
    }

    /// <summary>The desktop program's start, up to the level's first interactive frame.</summary>
    private static int RunGameStart(WindowOptions options, string level)
    {
        var loading = StartupLoading.Begin(null, level);
        using var window = RaylibWindow.Open(options);
        var (root, catalogue, models) = loading.GetAwaiter().GetResult();
        var frames = new RaylibFrameBackend(window);
        var audio = new DeferredAudioDevice(RaylibAudioDevice.Open, () => GameScenes.StartIsOver);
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
}
