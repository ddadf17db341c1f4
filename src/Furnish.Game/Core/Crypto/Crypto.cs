using System.Security.Cryptography;
using System.Text;

namespace Furnish.Game.Core;

/// <summary>
/// Secrets of the build. They are settings with built-in defaults (the values the shipped content was made
/// with) and are never written to a log or shown.
/// </summary>
public static class GameSecrets
{
    private static readonly byte[] DefaultContentPassword = "Fu7n!sh-C0ntent#"u8.ToArray();
    private static readonly byte[] DefaultPayloadKey = "Furnish/payload-key/2026:v1.0!@#"u8.ToArray();

    // The secrets in force in the current world: the built-in defaults until the start-up reads overrides.
    private sealed class SecretState
    {
        public byte[] _contentPassword = DefaultContentPassword;
        public byte[] _payloadKey = DefaultPayloadKey;
    }

    private static byte[] _contentPassword { get => PerWorld<SecretState>.Current._contentPassword; set => PerWorld<SecretState>.Current._contentPassword = value; }
    private static byte[] _payloadKey { get => PerWorld<SecretState>.Current._payloadKey; set => PerWorld<SecretState>.Current._payloadKey = value; }

    /// <summary>The 16-byte password the content collections are enciphered with.</summary>
    public static ReadOnlySpan<byte> ContentPassword => _contentPassword;

    /// <summary>The 32-byte AES-256 key of enciphered payload texts.</summary>
    public static ReadOnlySpan<byte> PayloadKey => _payloadKey;

    public static void SetContentPassword(ReadOnlySpan<byte> password)
    {
        if (password.Length != 16) throw new ArgumentException("The content password must be 16 bytes.");
        _contentPassword = password.ToArray();
    }

    public static void SetPayloadKey(ReadOnlySpan<byte> key)
    {
        if (key.Length != 32) throw new ArgumentException("The payload key must be 32 bytes.");
        _payloadKey = key.ToArray();
    }

    /// <summary>Reads overrides (Base64) from FURNISH_CONTENT_PASSWORD and FURNISH_PAYLOAD_KEY when set.</summary>
    public static void LoadFromEnvironment()
    {
        var p = Environment.GetEnvironmentVariable("FURNISH_CONTENT_PASSWORD");
        if (!string.IsNullOrEmpty(p)) SetContentPassword(Convert.FromBase64String(p));
        var k = Environment.GetEnvironmentVariable("FURNISH_PAYLOAD_KEY");
        if (!string.IsNullOrEmpty(k)) SetPayloadKey(Convert.FromBase64String(k));
    }

    public static void ResetToDefaults()
    {
        _contentPassword = DefaultContentPassword;
        _payloadKey = DefaultPayloadKey;
    }
}

/// <summary>
/// Content file format: a random 16-byte IV, then AES-128-CBC/PKCS#7 cipher text under a key derived with
/// PBKDF2-HMAC-SHA1 (100 iterations, the IV as salt) from the content password.
/// </summary>
public static class AESEncryptionAlgorithm
{
    public const int IvLength = 16;
    public const int Iterations = 100;
    private const int BufferSize = 2048;

    public static byte[] Decrypt(byte[] bytes)
    {
        using var input = new MemoryStream(bytes, false);
        using var output = new MemoryStream();
        Decrypt(input, output);
        return output.ToArray();
    }

    public static byte[] Encrypt(byte[] bytes)
    {
        using var input = new MemoryStream(bytes, false);
        using var output = new MemoryStream();
        Encrypt(input, output);
        return output.ToArray();
    }

    public static void Decrypt(Stream input, Stream output)
    {
        using var aes = Aes.Create();
        var iv = new byte[IvLength];
        input.ReadExactly(iv);
        aes.IV = iv;
        aes.Key = DeriveKey(GameSecrets.ContentPassword, iv);
        using var decryptor = aes.CreateDecryptor();
        using var crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read, leaveOpen: true);
        CopyStream(crypto, output, BufferSize);
    }

    public static void Encrypt(Stream input, Stream output) => Encrypt(input, output, RandomNumberGenerator.GetBytes(IvLength));

    internal static void Encrypt(Stream input, Stream output, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.IV = iv;
        aes.Key = DeriveKey(GameSecrets.ContentPassword, iv);
        output.Write(iv);
        using var encryptor = aes.CreateEncryptor();
        using var crypto = new CryptoStream(output, encryptor, CryptoStreamMode.Write, leaveOpen: true);
        CopyStream(input, crypto, BufferSize);
        crypto.FlushFinalBlock();
    }

    internal static byte[] DeriveKey(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, 16);

    public static void CopyStream(Stream input, Stream output, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
    }
}

public static class Crypto
{
    public static string Decrypt(byte[] bytes) => Encoding.UTF8.GetString(AESEncryptionAlgorithm.Decrypt(bytes));

    public static byte[] Encrypt(byte[] bytes) => AESEncryptionAlgorithm.Encrypt(bytes);

    /// <summary>The SHA-1 digest bytes read back as UTF-8 text (not hexadecimal).</summary>
    public static string SHA1(string text) => Encoding.UTF8.GetString(System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
