/*
 * Runs the development game server until shutdown, or, with --create-account, only adds an email
 * account to the data folder and exits. That path returns 0 when the account is made, 1 when it
 * already exists and 2 when the password is too short.
 */
using Furnish.DevServer;
using Furnish.DevServer.Game;

// Standalone:  dotnet run --project tools/Furnish.DevServer -- [--urls http://127.0.0.1:5080] [--data-dir DIR]
//              [--config content/config/DBM.json] [--create-account EMAIL]   (the password is read from stdin)
var url = "http://127.0.0.1:5080";
// An empty XDG_DATA_HOME counts as unset and falls back to .local/share under the user's home.
var dataDir = Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
    ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "Furnish", "server");
var config = Path.Combine("content", "config", "DBM.json");
string? newAccount = null;
// Stopping one short of the end keeps args[++i] in range. An option in last place has no value and
// is ignored.
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--urls": url = args[++i]; break;
        case "--data-dir": dataDir = Path.GetFullPath(args[++i]); break;
        case "--config": config = args[++i]; break;
        case "--create-account": newAccount = args[++i]; break;
    }
}

// A missing config file is passed on as null, not reported as an error.
var options = new GameServerOptions { DataDirectory = dataDir, ConfigFile = File.Exists(config) ? config : null };
if (newAccount is not null)
{
    Console.Error.Write($"Password for {newAccount}: ");
    var password = Console.ReadLine() ?? "";
    if (password.Length < 8)
    {
        Console.Error.WriteLine("The password needs at least 8 characters.");
        return 2;
    }
    var made = new GameAccounts(dataDir).CreateEmailAccount(newAccount, password);
    Console.WriteLine(made ? $"Account {newAccount} created in {dataDir}." : $"{newAccount} already has an account.");
    return made ? 0 : 1;
}

await using var host = await DevServerHost.StartAsync(url: url, quiet: false, game: options);
Console.WriteLine($"Furnish dev server listening on {host.BaseUrl} (data in {dataDir})");
// Ctrl+C and SIGTERM stop the host.
await host.WaitForShutdownAsync();
return 0;
