using System.Text;
using Furnish.Game.Core;

// The content collections are enciphered JSON: a random IV, then AES-128-CBC under a key derived from the
// content password (FURNISH_CONTENT_PASSWORD in Base64, else the build's default). This tool makes the shipped
// files from the JSON sources beside it and shows a shipped file as text.
//
//   dotnet run --project tools/Furnish.ContentCipher -- build            every collections/*.json -> content/resources/Collections/*.bytes
//   dotnet run --project tools/Furnish.ContentCipher -- show FILE.bytes  the deciphered JSON
const long MaxSource = 1 << 20;

GameSecrets.LoadFromEnvironment();
var root = FindRepositoryRoot();
switch (args.FirstOrDefault())
{
    case "build":
        var sources = Path.Combine(root, "tools", "Furnish.ContentCipher", "collections");
        var target = Path.Combine(root, "content", "resources", "Collections");
        Directory.CreateDirectory(target);
        foreach (var source in Directory.GetFiles(sources, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            if (new FileInfo(source).Length > MaxSource) return Fail($"{source} is larger than {MaxSource} bytes.");
            var json = File.ReadAllText(source, Encoding.UTF8);
            try { Newtonsoft.Json.Linq.JToken.Parse(json); }
            catch (Newtonsoft.Json.JsonException ex) { return Fail($"{source} is not valid JSON: {ex.Message}"); }
            var output = Path.Combine(target, Path.GetFileNameWithoutExtension(source) + ".bytes");
            File.WriteAllBytes(output, Crypto.Encrypt(Encoding.UTF8.GetBytes(json)));
            Console.WriteLine($"{Path.GetRelativePath(root, source)} -> {Path.GetRelativePath(root, output)}");
        }
        return 0;
    case "show" when args.Length == 2:
        Console.WriteLine(Crypto.Decrypt(File.ReadAllBytes(args[1])));
        return 0;
    default:
        return Fail("usage: build | show FILE");
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Furnish.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
