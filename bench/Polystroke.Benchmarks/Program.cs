using BenchmarkDotNet.Running;
using Polystroke.Benchmarks;

// dotnet run -c Release --project bench/Polystroke.Benchmarks -- --filter '*'
// The start and memory benchmarks run this program again in one of its own modes (see StartModes).
if (StartModes.TryRun(args, out int exitCode))
    return exitCode;
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
