using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Furnish.DevServer.Game;

/// <summary>
/// Access tokens: JWTs signed with HMAC-SHA256 carrying <c>user_id</c>, <c>iat</c> and <c>exp</c>. The key is made
/// once per data folder ("signing.key", owner-only), so tokens stay valid across restarts of the same server.
/// </summary>
public sealed class GameTokens
{
    public const string KeyFileName = "signing.key";

    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SymmetricSecurityKey key;
    private readonly TimeProvider clock;

    public GameTokens(string? dataDirectory, TimeProvider clock)
    {
        this.clock = clock;
        key = new SymmetricSecurityKey(dataDirectory is null ? RandomNumberGenerator.GetBytes(32) : LoadOrMakeKey(dataDirectory));
    }

    public string CreateAccessToken(int accountId, TimeSpan lifetime)
    {
        var now = clock.GetUtcNow();
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object>
            {
                ["user_id"] = accountId,
                ["iat"] = now.ToUnixTimeSeconds(),
                ["exp"] = (now + lifetime).ToUnixTimeSeconds(),
            },
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>The account of a valid, unexpired token, else null.</summary>
    public async Task<int?> ValidateAsync(string token)
    {
        var result = await handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            IssuerSigningKey = key,
            ValidateIssuer = false,
            ValidateAudience = false,
            ValidateLifetime = false,
        }).ConfigureAwait(false);
        if (!result.IsValid) return null;
        if (!result.Claims.TryGetValue("exp", out var exp) || !result.Claims.TryGetValue("user_id", out var id)) return null;
        // Checked here against the server's own clock (a manual one in tests), not the library's wall clock.
        if (Convert.ToInt64(exp, System.Globalization.CultureInfo.InvariantCulture) <= clock.GetUtcNow().ToUnixTimeSeconds()) return null;
        return Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static byte[] LoadOrMakeKey(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, KeyFileName);
        if (File.Exists(path) && new FileInfo(path).Length <= 256)
        {
            try
            {
                var stored = Convert.FromBase64String(File.ReadAllText(path).Trim());
                if (stored.Length >= 32) return stored;
            }
            catch (FormatException) { }
        }
        var made = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        File.WriteAllText(temp, Convert.ToBase64String(made));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, true);
        return made;
    }
}
