using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Vantor.Sdk.Bench.EnqueueBenchmarks).Assembly).Run(args);
