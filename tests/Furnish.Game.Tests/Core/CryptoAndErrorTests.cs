/*
 * Covers the content cipher and the way failed requests reach the player. The cipher tests check a
 * file made elsewhere, round trips and a wrong password. The error tests call ShowError with fakes
 * in place of the screens and lifecycle links, and compare the exact sequence of calls; the last
 * one keeps the real clearing hook and looks at the stored login instead.
 */
using System.Security.Cryptography;
using System.Text;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Tests.Core;

public class CryptoTests
{
    // Made independently (Python's PBKDF2 and the openssl tool) from the built-in content password.
    private const string KnownFile = "000102030405060708090a0b0c0d0e0f" + "3c61bfa141f33a5d6876530b970b3489";

    [Fact]
    public void Deciphers_a_file_made_by_another_tool()
    {
        // The file is a 16-byte prefix followed by one cipher block, in which the 13 bytes of text
        // are padded to 16. The same prefix, the first 32 hex digits, goes into the key derivation
        // below.
        Assert.Equal("Furnish rooms", Crypto.Decrypt(Convert.FromHexString(KnownFile)));
        Assert.Equal("76db473e49324ee83a94bcdfa5206744",
            Convert.ToHexString(AESEncryptionAlgorithm.DeriveKey(GameSecrets.ContentPassword, Convert.FromHexString(KnownFile[..32]))).ToLowerInvariant());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(5000)]
    public void Round_trip_with_a_fresh_iv_each_time(int length)
    {
        var plain = RandomNumberGenerator.GetBytes(length);
        var a = AESEncryptionAlgorithm.Encrypt(plain);
        var b = AESEncryptionAlgorithm.Encrypt(plain);
        // The prefix takes 16 bytes and padding always adds at least one, so an exact multiple
        // grows by a whole block: 0 gives 32, 16 gives 48 and 5000 gives 16 + 313 * 16 = 5024.
        Assert.Equal(16 + (length / 16 + 1) * 16, a.Length);
        Assert.NotEqual(a, b);
        Assert.Equal(plain, AESEncryptionAlgorithm.Decrypt(a));
        Assert.Equal(plain, AESEncryptionAlgorithm.Decrypt(b));
    }

    [Fact]
    public void Another_password_never_gives_the_plain_text()
    {
        var file = AESEncryptionAlgorithm.Encrypt(Encoding.UTF8.GetBytes("the secret room list"));
        try
        {
            // The password is shared static state, so the finally block must restore it or later
            // tests would decrypt with this one.
            GameSecrets.SetContentPassword("0123456789abcdef"u8);
            string? got = null;
            // A wrong key usually breaks the padding and throws, but by chance the padding can
            // look valid and garbage comes back. Both outcomes are accepted, as long as the text
            // is not the plain one.
            try { got = Crypto.Decrypt(file); } catch (CryptographicException) { }
            Assert.NotEqual("the secret room list", got);
            // After the 16-byte prefix only 4 bytes remain, which is not a whole block.
            Assert.Throws<CryptographicException>(() => Crypto.Decrypt(new byte[20]));
        }
        finally { GameSecrets.ResetToDefaults(); }
    }
}

public class ShowErrorTests
{
    private sealed class Captured : IDisposable
    {
        private readonly LinkScope<ICoreScreens> _screens;
        private readonly LinkScope<ICoreLifecycle> _lifecycle;
        /// <summary>
        /// Both fakes write into this one list, so the order between screen and lifecycle calls can
        /// be checked too.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly FakeCoreLifecycle Lifecycle;

        public Captured()
        {
            _screens = new LinkScope<ICoreScreens>(new FakeCoreScreens
            {
                Toast = m => Calls.Add("toast:" + m),
                Loading = v => Calls.Add("loading:" + v),
            });
            Lifecycle = new FakeCoreLifecycle { Reload = () => Calls.Add("reload"), Clear = () => Calls.Add("clear") };
            _lifecycle = new LinkScope<ICoreLifecycle>(Lifecycle);
        }

        public void Dispose()
        {
            _screens.Dispose();
            _lifecycle.Dispose();
        }
    }

    /// <summary>
    /// A message at the top level wins over the one inside error; JSON with neither gives a fixed
    /// text, and a body that is not JSON is shown as it came.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":400,\"message\":\"Top\",\"error\":{\"message\":\"Inner\"}}", "Top")]
    [InlineData("{\"code\":400,\"error\":{\"statusCode\":400,\"message\":\"Inner\"}}", "Inner")]
    [InlineData("{\"code\":500}", "Unknown error")]
    [InlineData("<html>Bad gateway</html>", "<html>Bad gateway</html>")]
    [InlineData("", "")]
    public void Server_bodies_become_the_toast_text(string body, string expected)
    {
        using var c = new Captured();
        new WebRequestException(400, body).ShowError(false);
        Assert.Equal(new[] { "toast:" + expected }, c.Calls);
    }

    [Fact]
    public void Code_401_clears_the_session_reloads_then_toasts()
    {
        using var c = new Captured();
        // The HTTP status is 200, so it is the code in the body that ends the session, and the
        // server's own message is not shown.
        new WebRequestException(200, "{\"code\":401,\"message\":\"whatever\"}").ShowError(true);
        Assert.Equal(new[] { "clear", "reload", "loading:False", "toast:Session expired" }, c.Calls);
    }

    [Fact]
    public void A_failing_reload_still_says_session_expired_and_plain_failures_show_their_message()
    {
        using var c = new Captured();
        // Replaces the hook after the fake is linked. It throws without logging, so "reload" is
        // missing from the expected calls while the toast still follows.
        c.Lifecycle.Reload = () => throw new InvalidOperationException("no scene");
        new WebRequestException(401, "{\"code\":401}").ShowError(false);
        new InvalidOperationException("Stage broke").ShowError(false);
        Assert.Equal(new[] { "clear", "toast:Session expired", "toast:Stage broke" }, c.Calls);
    }

    [Fact]
    public void The_login_storage_is_emptied_by_the_wired_hook()
    {
        using var h = new GameTestHost();
        CompositionRoot.ConnectCore();
        var login = Furnish.Game.Data.FactoryStorage.Get<Furnish.Game.Data.StorageLogin>()!;
        login.Get().AccessToken = "x.y.z";
        login.Get().RefreshToken = "r";
        login.Save();
        var reloaded = 0;
        // Only Reload is replaced; clearing still goes to the hook that ConnectCore wired, which
        // is the one under test.
        Links.Set<ICoreLifecycle>(new FakeCoreLifecycle(Links.Get<ICoreLifecycle>()) { Reload = () => reloaded++ });
        new WebRequestException(401, "{\"code\":401}").ShowError(false);
        Assert.Equal(1, reloaded);
        // The tokens had been saved before, so the empty strings here show that the cleared login
        // was saved as well, not just changed in memory.
        Assert.Equal("{\"AccessToken\":\"\",\"RefreshToken\":\"\"}", h.Prefs.GetString("storage_login"));
    }
}
