using System.Globalization;
using System.Xml;

namespace Furnish.Game.Data.Rooms;

/// <summary>The canvas size an SVG file declares on its root element, read without reading the drawing.</summary>
public static class SvgCanvas
{
    /// <summary>
    /// The largest of the root's width, height and view-box sides; null when the file declares none or is not
    /// an SVG picture (the art loader reports those). A side that is not a finite number counts as infinite.
    /// </summary>
    public static float? LargestSide(string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 0 };
        try
        {
            using var reader = XmlReader.Create(path, settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return null;
            float? largest = null;
            foreach (var side in Sides(reader))
                largest = Math.Max(largest ?? 0, side);
            return largest;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private static IEnumerable<float> Sides(XmlReader root)
    {
        foreach (var name in new[] { "width", "height" })
            if (root.GetAttribute(name) is { } text && !text.TrimEnd().EndsWith('%')) yield return Number(text.Trim().Replace("px", "", StringComparison.Ordinal));
        if (root.GetAttribute("viewBox") is { } box)
        {
            var parts = box.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4)
            {
                yield return Number(parts[2]);
                yield return Number(parts[3]);
            }
        }
    }

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? Math.Abs(v) : float.PositiveInfinity;
}
