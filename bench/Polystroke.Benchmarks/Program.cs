using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Polystroke.Benchmarks -- --filter '*'
// The start and memory benchmarks run the programs of bench/Polystroke.StartProbe and the desktop program as processes.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
