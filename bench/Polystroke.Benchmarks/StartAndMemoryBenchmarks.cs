using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Polystroke.Construction;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Benchmarks;

/// <summary>
/// The programs the start and memory benchmarks run, built fresh in Release (precompiled ReadyToRun, as the
/// desktop program ships): the desktop program and the bare raylib programs of bench/Polystroke.StartProbe.
/// Children get a scratch home, so they never read or write the player's data.
/// </summary>
internal sealed class ChildPrograms : IDisposable
{
    public string Repository { get; }
    public string Desktop { get; }
    public string Probe { get; }
    public string DesktopRuntimeConfig { get; }
    public string Home { get; } = Path.Combine(Path.GetTempPath(), "polystroke-bench-home-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The largest level of the shipped content: the one both benchmarks play.</summary>
    public LevelSettings Level { get; }
    public ContentCatalogue Catalogue { get; }

    public ChildPrograms()
    {
        Repository = new DirectoryInfo(LargestLevel.Root).Parent!.FullName;
        // The probe references the desktop program, so one build brings both up to date.
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q",
            Path.Combine(Repository, "bench", "Polystroke.StartProbe", "Polystroke.StartProbe.csproj")]) { RedirectStandardOutput = true })!;
        string log = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException("the start probe did not build:\n" + log);
        string desktopBin = Path.Combine(Repository, "src", "Polystroke.Desktop", "bin", "Release", "net10.0");
        Desktop = Path.Combine(desktopBin, "Polystroke.Desktop");
        DesktopRuntimeConfig = Path.Combine(desktopBin, "Polystroke.Desktop.runtimeconfig.json");
        Probe = Path.Combine(Repository, "bench", "Polystroke.StartProbe", "bin", "Release", "net10.0", "Polystroke.StartProbe.dll");
        Catalogue = ContentLoader.Load(LargestLevel.Root);
        Level = LargestLevel.Find(Catalogue).Level;
        Directory.CreateDirectory(Home);
    }

    public ProcessStartInfo Program(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Home;
        psi.Environment["XDG_DATA_HOME"] = Home;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return psi;
    }

    /// <summary>A bare program of the probe, with the runtime's default settings.</summary>
    public ProcessStartInfo Bare(params string[] args) => Program("dotnet", ["exec", Probe, .. args]);

    /// <summary>The desktop program's start in the probe, with the desktop program's runtime settings.</summary>
    public ProcessStartInfo GameStart(params string[] args) =>
        Program("dotnet", ["exec", "--runtimeconfig", DesktopRuntimeConfig, Probe, "game-start", .. args]);

    /// <summary>Milliseconds from starting the process to its "interactive" line; the process is then waited for.</summary>
    public static double MillisecondsToInteractive(ProcessStartInfo psi)
    {
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (double.IsNaN(at) && line == "interactive")
                at = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        if (double.IsNaN(at) || p.ExitCode != 0)
            throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} ended ({p.ExitCode}) without an interactive frame");
        return at;
    }

    /// <summary>Runs a program to its end and returns its peak resident memory (VmHWM of /proc/PID/status, read at its end).</summary>
    public static long PeakBytes(ProcessStartInfo psi)
    {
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
            Thread.Sleep(20);
        }
        p.WaitForExit();
        output.GetAwaiter().GetResult();
        return peak;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : (sorted[(sorted.Length - 1) / 2] + sorted[sorted.Length / 2]) / 2;
    }

    public void Dispose()
    {
        if (Directory.Exists(Home))
            Directory.Delete(Home, true);
    }
}

/// <summary>
/// Start to the first interactive frame: the desktop program's start of the largest level (its content read,
/// the loader's logo, the late loader, the game scene with that level built and shown) against a bare raylib
/// window's start to its first frame. Each invocation runs both programs one after the other, the order turning
/// every time; the ratio of the medians is printed at the end. Needs an X display.
/// </summary>
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(15)]
public class StartBenchmark
{
    private ChildPrograms m_Programs = null!;
    private readonly List<double> m_Game = [], m_Bare = [];
    private int m_Runs;

    [GlobalSetup]
    public void Setup() => m_Programs = new ChildPrograms();

    [Benchmark]
    public double BareWindowAndGameStart()
    {
        bool gameFirst = m_Runs++ % 2 == 0;
        double game = 0, bare = 0;
        if (gameFirst)
            game = ChildPrograms.MillisecondsToInteractive(m_Programs.GameStart(m_Programs.Level.Identifier!, "--fps", "0"));
        bare = ChildPrograms.MillisecondsToInteractive(m_Programs.Bare("bare-window", "--fps", "0"));
        if (!gameFirst)
            game = ChildPrograms.MillisecondsToInteractive(m_Programs.GameStart(m_Programs.Level.Identifier!, "--fps", "0"));
        m_Game.Add(game);
        m_Bare.Add(bare);
        return game / bare;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The warm-up runs are left out: the first ones also fill the file cache.
        int skip = Math.Min(2, m_Game.Count);
        var game = m_Game.Skip(skip).ToList();
        var bare = m_Bare.Skip(skip).ToList();
        double g = ChildPrograms.Median(game), b = ChildPrograms.Median(bare);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// Start to first interactive frame ({0} runs, level {1}): game median {2:F0} ms (min {3:F0}), bare window median {4:F0} ms (min {5:F0}); ratio {6:F2}",
            game.Count, m_Programs.Level.Identifier, g, game.DefaultIfEmpty().Min(), b, bare.DefaultIfEmpty().Min(), g / b));
        m_Programs.Dispose();
    }
}

/// <summary>
/// Peak resident memory (VmHWM) of the desktop program playing the largest level by itself (--autoplay) for
/// 1800 frames at 60 fps, against a bare raylib program that draws the same model, in the same window, as many
/// frames; both run side by side, at the same time. The ratio of the medians is printed at the end. Needs an X display.
/// </summary>
[InvocationCount(1)]
[WarmupCount(0)]
[IterationCount(3)]
public class PeakMemoryBenchmark
{
    private const string Frames = "1800";
    private ChildPrograms m_Programs = null!;
    private string m_ModelFile = null!;
    private readonly List<double> m_Game = [], m_Bare = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Programs = new ChildPrograms();
        m_ModelFile = Path.Combine(m_Programs.Home, "model.bin");
        WriteModel(m_Programs.Catalogue, m_Programs.Level, m_ModelFile);
    }

    /// <summary>The level's model as the bare program reads it: the view size, then unindexed corners with their colours.</summary>
    internal static void WriteModel(ContentCatalogue catalogue, LevelSettings level, string file)
    {
        var data = new ColoredMeshContainer { SerializedMesh = catalogue.Models[level.ModelName!] }.ReadSerializedMesh();
        var mesh = ColoredMeshContainer.ToEngineMesh(data, "bare");
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var colors = mesh.Colors;
        float extent = 0f;
        foreach (var v in verts)
            extent = Math.Max(extent, Math.Max(Math.Abs(v.X), Math.Abs(v.Y)));
        using var writer = new BinaryWriter(File.Create(file));
        writer.Write(extent * 2.2f);
        writer.Write(tris.Length);
        foreach (int t in tris)
        {
            writer.Write(verts[t].X);
            writer.Write(verts[t].Y);
            writer.Write(verts[t].Z);
            var k = colors.Length > 0 ? colors[t] : Engine.Color.White;
            writer.Write((byte)(k.r * 255));
            writer.Write((byte)(k.g * 255));
            writer.Write((byte)(k.b * 255));
            writer.Write((byte)255);
        }
    }

    [Benchmark]
    public double GameInPlayAndBareModel()
    {
        var game = Task.Run(() => ChildPrograms.PeakBytes(m_Programs.Program(m_Programs.Desktop,
            ["--play", m_Programs.Level.Identifier!, "--autoplay", "--frames", Frames])));
        var bare = Task.Run(() => ChildPrograms.PeakBytes(m_Programs.Bare("bare-model", m_ModelFile, "--frames", Frames)));
        double g = game.GetAwaiter().GetResult(), b = bare.GetAwaiter().GetResult();
        m_Game.Add(g);
        m_Bare.Add(b);
        return g / b;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double g = ChildPrograms.Median(m_Game), b = ChildPrograms.Median(m_Bare);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// Peak memory ({0} runs, level {1}, {2} frames): game in play median {3:F1} MiB, bare program drawing its model median {4:F1} MiB; ratio {5:F2}",
            m_Game.Count, m_Programs.Level.Identifier, Frames, g / 1048576.0, b / 1048576.0, g / b));
        m_Programs.Dispose();
    }
}
