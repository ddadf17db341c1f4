using System.Globalization;
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>Colour markup for rich text and HTML colour parsing.</summary>
public static class ExtensionColorText
{
    /// <summary>"&lt;color=#RRGGBB&gt;text&lt;/color&gt;"; a leading "#" of <paramref name="hex"/> is dropped.</summary>
    public static string SetColorText(this string text, string hex) => "<color=#" + hex.TrimStart('#') + ">" + text + "</color>";

    public static string SetColorText(this string text, Color colour) => text.SetColorText(ToHexString(colour));

    /// <summary>Red, green and blue as two upper-case hex digits each (0..1 channels rounded to 0..255); alpha is not written.</summary>
    public static string ToHexString(Color colour) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}",
        Channel(colour.R), Channel(colour.G), Channel(colour.B));

    /// <summary>The value's text as an HTML colour ("#" added when missing); fully transparent black when it is not one.</summary>
    public static Color ToColor(object? value)
    {
        var text = value?.ToString() ?? "";
        if (!text.StartsWith('#')) text = "#" + text;
        return Color.TryParseHtml(text, out var c) ? c : new Color(0, 0, 0, 0);
    }

    /// <summary>An HTML colour that carries its leading "#"; fully transparent black otherwise.</summary>
    public static Color GetColor(string? hex) =>
        hex is not null && hex.StartsWith('#') && Color.TryParseHtml(hex, out var c) ? c : new Color(0, 0, 0, 0);

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>2D look-at rotations about the z axis (degrees).</summary>
public static class ExtensionLook
{
    public static void LookAt2D(this Transform transform, Vector3 target, float startAngle = 0) =>
        transform.RotationZ = GetLookAtDir2D(transform, target, startAngle).Z;

    public static Vector3 GetLookAtDir2D(this Transform transform, Vector3 target, float startAngle = 0)
    {
        var d = target - transform.Position;
        d = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        return new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg - 90 + startAngle);
    }

    public static void LookAtAxisX2D(this Transform transform, Vector3 target)
    {
        var d = target - transform.Position;
        var a = UnsignedAngle(Vector3.UnitX, d);
        transform.LocalEulerAngles = new Vector3(0, 0, target.Y > transform.Position.Y ? a : -a);
    }

    public static void LookAtAxisX2D(this Transform transform, Transform target) => transform.LookAtAxisX2D(target.Position);

    public static void LookAtAxisY2D(this Transform transform, Vector3 target)
    {
        var d = target - transform.Position;
        var a = UnsignedAngle(Vector3.UnitY, d);
        transform.LocalEulerAngles = new Vector3(0, 0, target.X < transform.Position.X ? a : -a);
    }

    public static void LookAtAxisY2D(this Transform transform, Transform target) => transform.LookAtAxisY2D(target.Position);

    public static void LookAt2D(this Transform transform, Vector2 forward) =>
        transform.RotationZ = MathF.Atan2(forward.Y, forward.X) * MathUtil.Rad2Deg;

    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
