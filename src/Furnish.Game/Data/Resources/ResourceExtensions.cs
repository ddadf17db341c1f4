using System.Globalization;

namespace Furnish.Game.Data;

public static class ResourceExtensions
{
    public static TypeResource ToResourceType(this string text) => (TypeResource)int.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>The localised text of "Idleearn_IdleEarn" + id, or "Undefined" when there is no such id.</summary>
    public static string ToIdleEarnName(int id) =>
        Enum.TryParse<TextId>("Idleearn_IdleEarn" + id.ToString(CultureInfo.InvariantCulture), out var t) && Enum.IsDefined(t)
            ? Localization.Get(t)
            : "Undefined";
}
