using Furnish.DevServer;

// Standalone: dotnet run --project tools/Furnish.DevServer -- --urls http://127.0.0.1:5080
var url = "http://127.0.0.1:5080";
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--urls")
        url = args[i + 1];
}

await using var host = await DevServerHost.StartAsync(url: url, quiet: false);
Console.WriteLine("Furnish dev server listening on " + host.BaseUrl);
// Ctrl+C and SIGTERM stop the host.
await host.WaitForShutdownAsync();
