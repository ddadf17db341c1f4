using BenchmarkDotNet.Running;

// The game's own frame benchmark is `Furnish --bench`; these measure single engine paths.
// dotnet run -c Release --project bench/Furnish.Bench -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Furnish.Bench.FrameBenchmarks).Assembly).Run(args);
