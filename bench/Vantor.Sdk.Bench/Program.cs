using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --filter '*' [--job short]
// dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --soak   (main-thread cost under the soak's load)
// dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --huge-reply bounded|whole   (peak memory of a 256 MB reply)
if (args.Contains("--soak"))
    Vantor.Sdk.Bench.SoakLoad.Run();
else if (args.Length == 2 && args[0] == "--huge-reply")
    Vantor.Sdk.Bench.HugeReply.Run(args[1]);
else
    BenchmarkSwitcher.FromAssembly(typeof(Vantor.Sdk.Bench.EnqueueBenchmarks).Assembly).Run(args);
