using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --filter '*' [--job short]
// dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --soak   (main-thread cost under the soak's load)
if (args.Contains("--soak"))
    Vantor.Sdk.Bench.SoakLoad.Run();
else
    BenchmarkSwitcher.FromAssembly(typeof(Vantor.Sdk.Bench.EnqueueBenchmarks).Assembly).Run(args);
