/*
 * Static helpers shared across the game: quitting, colours, list shuffling, an enciphered JSON
 * payload, tagged logging, number and vector maths, and string keys. The classes do not depend on
 * each other and hold no changing state. QuitGame and CopyToClipboard reach the rest of the game
 * through the ICoreLifecycle link, and GetText takes its time stamp from ServiceTime.
 */
using System.Globalization;
using System.Net.Mail;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Furnish.Engine;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Core;

public static class GameUtils
{
    /// <summary>Game-side logging writes nothing.</summary>
    public static void Log(string colour, string message) { }

    /// <summary>Releases the loaded assets, then the pooled objects, then quits.</summary>
    public static void QuitGame()
    {
        // Each release has its own try block, so a failure in one is logged and neither the next
        // release nor the quit is skipped.
        try { Links.Get<ICoreLifecycle>().ReleaseAssets(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "releasing assets on quit"); }
        try { Links.Get<ICoreLifecycle>().ReleasePooledObjects(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "releasing pooled objects on quit"); }
        Application.Quit();
    }

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        // MailAddress also accepts a display name around the address. Comparing the parsed address
        // with the input rejects such forms, leaving just the bare address.
        try { return new MailAddress(email).Address == email; }
        catch (FormatException) { return false; }
    }

    public static string Parse(string text) => text;

    public static string DeviceID => Environment.MachineName;

    public static void CopyToClipboard(string text) => Links.Get<ICoreLifecycle>().CopyToClipboard(text);

    /// <summary>
    /// A failed parse is not reported: the caller gets whatever colour TryParseHtml put in its out
    /// value.
    /// </summary>
    public static Color GetColor(string hex) => Color.TryParseHtml(hex, out var c) ? c : c;

    private static readonly string[] PartnerBg = { "#B0D4E5", "#BCB0E5", "#E5E1B0" };
    private static readonly string[] PartnerTitle = { "#5F8192", "#635984", "#947149" };

    /// <summary>
    /// Indexes 0 to 2 pick a table entry; others, negative ones included, give white instead of
    /// throwing.
    /// </summary>
    public static Color GetPartnerPackageColorBg(int index) => index is >= 0 and < 3 ? GetColor(PartnerBg[index]) : Color.White;
    public static Color GetPartnerPackageColorTitle(int index) => index is >= 0 and < 3 ? GetColor(PartnerTitle[index]) : Color.White;

    public static Dictionary<string, object?> GetPropertiesDataInClass<T>(T data, BindingFlags flags)
    {
        var result = new Dictionary<string, object?>();
        if (data is null) return result;
        // Reads the fields of the runtime type, not of T, so a derived object also yields its own
        // fields. The flags need Instance or Static together with Public or NonPublic, otherwise
        // no field matches.
        foreach (var f in data.GetType().GetFields(flags)) result[f.Name] = f.GetValue(data);
        return result;
    }

    public static void ShuffleList<T>(IList<T> list)
    {
        var random = new Random();
        for (var n = list.Count; n > 1; n--)
        {
            // Fisher-Yates from the end: k can be n - 1 itself, so an element may stay where it
            // is. Lists of 0 or 1 items are left untouched.
            var k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    public static IList<T> ShuffleUnique<T>(IList<T> list)
    {
        var random = new Random();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var low = Math.Min(i + 1, count - 1);
            var high = count - 1;
            // Each position but the last swaps with a later one, never with itself. The upper
            // bound of Next is exclusive, so with 4 items position 0 draws 1 or 2, position 1 gets
            // 2, position 2 gets 3, and the last swaps with itself. The list is changed in place.
            var r = low >= high ? low : random.Next(low, high);
            (list[i], list[r]) = (list[r], list[i]);
        }
        return list;
    }

    /// <summary>The data as JSON with the game clock's "time" added, enciphered: HEX(IV) + ":" + HEX(cipher).</summary>
    public static string GetText(object data)
    {
        // The data must serialise to a JSON object; an array or a plain value makes FromObject
        // throw.
        var json = JObject.FromObject(data);
        // Replaces a "time" property the data may already have.
        json["time"] = ServiceTime.CurrentUnixTime;
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = GameSecrets.PayloadKey.ToArray();
        // A fresh IV for each call makes equal data give different texts. The reader needs it to
        // decipher, which is why it leads the result.
        aes.GenerateIV();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json.ToString(Newtonsoft.Json.Formatting.None)), aes.IV);
        // The IV is 16 bytes, so the part before the colon is 32 hex digits. Padding adds 1 to 16
        // bytes: 32 bytes of JSON become 48 of cipher, or 96 digits.
        return Convert.ToHexString(aes.IV) + ":" + Convert.ToHexString(cipher);
    }
}

/// <summary>Colour-tagged log lines of the SDK start-up.</summary>
public static class Logger
{
    public static void Log(string message) => Engine.Log.Info("<color=#ecf0f1>" + message + "</color>");
    public static void LogWarning(string message) => Engine.Log.Warning("<color=#e67e22>Warning: " + message + "</color>");
    public static void LogError(string message) => Engine.Log.Error("<color=#c0392b>Error: " + message + "</color>");
    public static void SentryDebugLog(string message) { }

    public static void LogException(Exception e, object? optionalData = null)
    {
        // Cancellation is treated as a normal outcome and not logged; this covers
        // TaskCanceledException too, which derives from it.
        if (e is OperationCanceledException) return;
        Engine.Log.Exception(e, "exception");
    }
}

public static class MathHelper
{
    public static bool Chance(int percent) => percent >= System.Random.Shared.Next(0, 100);
    /// <summary>
    /// max is exclusive: Random(1, 4) gives 1, 2 or 3. A min above max throws.
    /// </summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);
    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    public static string ConvertNumberToText(long n)
    {
        var c = CultureInfo.InvariantCulture;
        // Shortening starts at 100,000: 99,999 stays as digits, 123,456 becomes 123.5K and
        // 1,500,000 becomes 1.5M. Negative numbers are written in full.
        if (n is >= 100_000 and <= 999_999) return string.Format(c, "{0:0.0}{1}", n / 1000.0, "K");
        if (n is >= 1_000_000 and <= 999_999_999) return string.Format(c, "{0:0.0}{1}", n / 1_000_000.0, "M");
        if (n >= 1_000_000_000) return string.Format(c, "{0:0.0}{1}", n / 1_000_000_000.0, "B");
        return n.ToString(c);
    }

    public static double ParseDouble(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    public static int ConvertFloat(float value)
    {
        var scaled = (double)value * 1000;
        var whole = Math.Truncate(scaled);
        // The fraction is rounded apart from the whole part, so an exact half goes toward zero:
        // 0.1875 scales to 187.5 and gives 187, where rounding the sum would give 188. A value of
        // 2.7186 gives 2719.
        return (int)whole + (int)Math.Round(scaled - whole, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The cast comes first and keeps about seven significant digits; NaN or a value beyond the
    /// decimal range throws.
    /// </summary>
    public static decimal ConvertDecimal(float value) => (decimal)value * 1000;

    public static System.Numerics.Vector2 ConvertAngleToVector(float degrees)
    {
        // Cos and Sin take radians. 0 degrees points along +x and 90 along +y, with length 1.
        var r = degrees * MathF.PI / 180f;
        return new System.Numerics.Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>The signed angle in degrees from one vector to the other around the world's up axis (y).</summary>
    public static float CalculateAngleOf2Vector(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        var lengths = from.Length() * to.Length();
        // A zero-length vector has no direction; returning 0 here also avoids dividing by zero
        // below.
        if (lengths <= 1e-15f) return 0;
        // Rounding can push the quotient just past 1 or -1, where Acos would return NaN, hence the
        // clamp.
        var angle = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(from, to) / lengths, -1f, 1f)) * 180f / MathF.PI;
        // The y axis decides only the sign; the size is the full angle between the vectors. From
        // +z to +x gives 90, from +x to +z gives -90, and exactly opposite vectors on those axes
        // give 180.
        return System.Numerics.Vector3.Dot(System.Numerics.Vector3.UnitY, System.Numerics.Vector3.Cross(from, to)) < 0 ? -angle : angle;
    }

    /// <summary>A turn about the vertical axis by atan2(x, y) of the direction.</summary>
    public static System.Numerics.Quaternion ConvertDirectionToQuaternion(System.Numerics.Vector3 direction) =>
        System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, GetOxzAngleFromDirection(direction));

    /// <summary>A turn about the vertical axis by atan2(x, z) of the direction.</summary>
    public static System.Numerics.Quaternion ConvertDirectionToQuaternionOXZ(System.Numerics.Vector3 direction) =>
        System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));

    /// <summary>atan2(x, y) in radians.</summary>
    public static float GetOxzAngleFromDirection(System.Numerics.Vector3 direction) => MathF.Atan2(direction.X, direction.Y);

    /// <summary>The direction turned about the vertical axis by the given degrees.</summary>
    public static System.Numerics.Vector3 RotateVector(System.Numerics.Vector3 direction, float degrees) =>
        System.Numerics.Vector3.Transform(direction, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degrees * MathF.PI / 180f));
}

/// <summary>Key constants.</summary>
public static class MyKeys
{
    public static class Package { public const string No_Ad = "no_ad"; }
    public static class Material { public const string Flash = "flash"; }
    public static class Shader { public const string Flash = "flash_shader"; }
    /// <summary>
    /// Level 12 gives "data_12".
    /// </summary>
    public static class Datas { public static string LevelData(int levelId) => string.Format(CultureInfo.InvariantCulture, "data_{0}", levelId); }
    public static class Sounds { public const string ClickButton = "Click Button"; }
    public static class Event { public static class UI { public const string ShowUI = "ShowUI"; public const string HideUI = "HideUI"; } }

    public static class GSheet
    {
        public static class Sheet { public const string GameData = ""; }
        public static class Page { public const int ShopIAP = 0; public const int Currency = 1; public const int Localize = 2; }
    }

    public const string AppsFlyerObject = "AppsFlyerObject";
    public const string ProductManager = "ProductManager";
    public const string NotiText = "noti_text";
    public const string Level_Sample = "Level_Sample";
}

/// <summary>Deactivates development-only objects at creation.</summary>
public sealed class DEVObject : Component
{
    protected override void Awake() => GameObject.SetActive(false);
}
