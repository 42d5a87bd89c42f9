using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Polystroke.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
