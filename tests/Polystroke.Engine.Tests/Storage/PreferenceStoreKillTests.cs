/*
 * Runs the store writer as a child process on one store file, round after round, kills it and
 * inspects the file from this process. A line "committed n" from the child is its promise that n
 * values are saved, and a reader task keeps the latest n. The store must then hold at least that
 * many, with level1 up to level{count} each equal to its own number. The count found becomes the
 * floor for the next round.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Polystroke.Engine.Tests.Storage;

/// <summary>
/// The progress store killed at random moments: a child process saves growing progress and reports each save
/// that succeeded; after every kill the store must open cleanly with every value reported, and the next child
/// goes on from there.
/// </summary>
public sealed class PreferenceStoreKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "prefs-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
            Directory.Delete(m_Folder, true);
    }

    private static string WriterDll()
    {
        // tests/Polystroke.Engine.Tests/bin/<Configuration>/net10.0/ -> tests/Polystroke.StoreWriter/bin/<Configuration>/net10.0/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        // From the framework folder the four parents are configuration, bin, project and tests.
        // The first and the framework name are reused, so a Debug test run looks for a Debug
        // writer.
        var dll = Path.Combine(output.Parent!.Parent!.Parent!.Parent!.FullName, "Polystroke.StoreWriter", "bin", output.Parent.Name, output.Name, "Polystroke.StoreWriter.dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return dll;
    }

    [Fact]
    public async Task Every_committed_value_survives_a_kill_at_any_moment()
    {
        int kills = LongRun.Pick(30, 1000);
        const int Seed = 1212;
        // The fixed seed repeats the choices and delays, but not the exact instant of a kill,
        // which also depends on scheduling.
        var random = new Random(Seed);
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, PreferenceStore.FileName);
        string dll = WriterDll();
        int committed = 0, killedBeforeFirstSave = 0;
        for (int kill = 0; kill < kills; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(path);
            psi.ArgumentList.Add(random.Next(1_000_000).ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            // Starts at the old floor, so a child killed before its first report leaves it
            // unchanged.
            int lastReported = committed;
            var firstCommit = new ManualResetEventSlim();
            var reader = Task.Run(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith("committed ", StringComparison.Ordinal))
                    {
                        Volatile.Write(ref lastReported, int.Parse(line[10..], CultureInfo.InvariantCulture));
                        firstCommit.Set();
                    }
                }
            });
            var errorText = new System.Text.StringBuilder();
            // Error output has to be drained, or a full pipe could block the child. The handler
            // runs on another thread, hence the lock.
            child.ErrorDataReceived += (_, e) => { lock (errorText) errorText.AppendLine(e.Data); };
            child.BeginErrorReadLine();
            string Errors() { lock (errorText) return errorText.ToString(); }
            // One kill in five lands anywhere from the start (while the store loads); the rest after the first
            // save of this child, in the middle of saving.
            if (random.Next(5) == 0)
                await Task.Delay(random.Next(0, 150));
            else
            {
                Assert.True(firstCommit.Wait(30_000), "the writer saved nothing in 30 s: " + Errors());
                await Task.Delay(random.Next(0, 40));
            }
            // A child that ended by itself was not killed, and the round would prove nothing.
            Assert.False(child.HasExited, "the writer stopped by itself: " + Errors());
            child.Kill();
            child.WaitForExit();
            // Reports sent before the kill may still be in the pipe, so the reader must reach its
            // end before lastReported is used.
            await reader;
            if (!firstCommit.IsSet)
                killedBeforeFirstSave++;
            committed = Math.Max(committed, Volatile.Read(ref lastReported));

            using var capture = Log.Capture();
            var store = PreferenceStore.Open(path);
            Assert.Empty(capture.Errors);
            int count = store.GetInt("count");
            // More than reported is fine: the child may have saved value 13 and been killed before
            // it could say so, leaving 12 reported and 13 held.
            Assert.True(count >= committed, $"kill {kill}: {committed} values were committed, the store holds {count}");
            for (int n = 1; n <= count; n++)
                Assert.True(store.GetInt("level" + n.ToString(CultureInfo.InvariantCulture)) == n, $"kill {kill}: level{n} lost of {count}");
            committed = count;
        }
        output.WriteLine($"store kill suite: {kills} kills ({killedBeforeFirstSave} before the child's first save), {committed} values committed, none lost");
    }
}
