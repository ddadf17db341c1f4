using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Newtonsoft.Json;

namespace Furnish.DevServer.Game;

/// <summary>One player account: a guest by device id, or an e-mail account with a slow password hash.</summary>
public sealed class GameAccount
{
    public int id;
    public string? device_id;
    public string? email;
    public string? password_hash;
}

/// <summary>A refresh token as stored: only its SHA-256, so the file never holds a usable token.</summary>
public sealed class StoredRefreshToken
{
    public string hash = "";
    public int account_id;
    public long expires;
}

/// <summary>
/// The server's accounts and live refresh tokens, kept in "accounts.json" of the data folder (written to a
/// temporary file and renamed, owner-only), or in memory without a folder. All members are thread-safe.
/// </summary>
public sealed class GameAccounts
{
    public const string FileName = "accounts.json";
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly object gate = new();
    private readonly string? file;
    private readonly PasswordHasher<GameAccount> hasher = new();
    private State state = new();

    private sealed class State
    {
        public int next_id = 1;
        public List<GameAccount> accounts = new();
        public List<StoredRefreshToken> refresh_tokens = new();
    }

    public GameAccounts(string? dataDirectory)
    {
        if (dataDirectory is null) return;
        Directory.CreateDirectory(dataDirectory);
        file = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(file)) return;
        if (new FileInfo(file).Length > MaxFileBytes)
            throw new InvalidDataException($"{file} is larger than {MaxFileBytes} bytes; refusing to read it.");
        state = JsonConvert.DeserializeObject<State>(File.ReadAllText(file)) ?? new State();
    }

    public int Count { get { lock (gate) return state.accounts.Count; } }

    /// <summary>The guest account of a device, made on its first login.</summary>
    public GameAccount GuestFor(string deviceId)
    {
        lock (gate)
        {
            var found = state.accounts.Find(a => a.device_id == deviceId);
            if (found is not null) return found;
            var made = new GameAccount { id = state.next_id++, device_id = deviceId };
            state.accounts.Add(made);
            Save();
            return made;
        }
    }

    /// <summary>Creates an e-mail account; false when the address is taken.</summary>
    public bool CreateEmailAccount(string email, string password)
    {
        lock (gate)
        {
            if (FindEmail(email) is not null) return false;
            var account = new GameAccount { id = state.next_id++, email = email.Trim() };
            account.password_hash = hasher.HashPassword(account, password);
            state.accounts.Add(account);
            Save();
            return true;
        }
    }

    /// <summary>The account when the password matches its hash, else null.</summary>
    public GameAccount? CheckPassword(string email, string password)
    {
        lock (gate)
        {
            var account = FindEmail(email);
            if (account?.password_hash is null) return null;
            return hasher.VerifyHashedPassword(account, account.password_hash, password) == PasswordVerificationResult.Failed ? null : account;
        }
    }

    public GameAccount? Find(int id)
    {
        lock (gate) return state.accounts.Find(a => a.id == id);
    }

    public bool Delete(int id)
    {
        lock (gate)
        {
            var removed = state.accounts.RemoveAll(a => a.id == id) > 0;
            state.refresh_tokens.RemoveAll(t => t.account_id == id);
            if (removed) Save();
            return removed;
        }
    }

    /// <summary>Makes a new refresh token for the account and keeps its hash.</summary>
    public string IssueRefreshToken(int accountId, DateTimeOffset expires)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lock (gate)
        {
            state.refresh_tokens.Add(new StoredRefreshToken { hash = Hash(token), account_id = accountId, expires = expires.ToUnixTimeSeconds() });
            Save();
        }
        return token;
    }

    /// <summary>Uses up a refresh token (rotation: each one works once); the account it belonged to, or null.</summary>
    public int? ConsumeRefreshToken(string token, DateTimeOffset now)
    {
        var hash = Hash(token);
        lock (gate)
        {
            var index = state.refresh_tokens.FindIndex(t => t.hash == hash);
            if (index < 0) return null;
            var stored = state.refresh_tokens[index];
            state.refresh_tokens.RemoveAt(index);
            state.refresh_tokens.RemoveAll(t => t.expires <= now.ToUnixTimeSeconds());
            Save();
            if (stored.expires <= now.ToUnixTimeSeconds() || Find(stored.account_id) is null) return null;
            return stored.account_id;
        }
    }

    private GameAccount? FindEmail(string email) =>
        state.accounts.Find(a => a.email is not null && string.Equals(a.email, email.Trim(), StringComparison.OrdinalIgnoreCase));

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void Save()
    {
        if (file is null) return;
        var temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var bytes = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(state));
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, file, true);
    }
}
