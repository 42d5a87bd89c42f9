// Run by the start and memory benchmarks of bench/Polystroke.Benchmarks (see StartModes).
return Polystroke.StartProbe.StartModes.Run(args);
