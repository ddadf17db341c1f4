using System.Globalization;
using System.Text;

namespace Furnish.Game.Data;

/// <summary>
/// The stage progress's stored text, written by hand into a kept buffer: the same text as the serializer's for
/// the model (fields in declaration order, no indentation), without its contract and writer objects on the frame
/// of a win. A model of a derived type, which may carry more fields, is left to the serializer.
/// </summary>
internal static class StageLevelJson
{
    private static readonly StringBuilder Text = new(256);

    public static bool CanWrite(ModelStorageStageLevel model)
    {
        if (model.GetType() != typeof(ModelStorageStageLevel)) return false;
        if (model.stages is null) return true;
        foreach (var stage in model.stages)
            if (stage is not null && stage.GetType() != typeof(ModelStorageStageLevelData)) return false;
        return true;
    }

    public static string Write(ModelStorageStageLevel model)
    {
        lock (Text)
        {
            var text = Text.Clear();
            text.Append("{\"stages\":");
            if (model.stages is null) text.Append("null");
            else
            {
                text.Append('[');
                for (var i = 0; i < model.stages.Count; i++)
                {
                    if (i > 0) text.Append(',');
                    var stage = model.stages[i];
                    if (stage is null) { text.Append("null"); continue; }
                    text.Append("{\"stageLevel\":");
                    Number(text, stage.stageLevel);
                    text.Append(",\"starNumber\":");
                    Number(text, stage.starNumber);
                    text.Append(",\"failCount\":");
                    Number(text, stage.failCount);
                    text.Append('}');
                }
                text.Append(']');
            }
            text.Append(",\"currentStageLv\":");
            Number(text, model.currentStageLv);
            text.Append('}');
            return text.ToString();
        }
    }

    // Invariant digits: a culture's own minus sign never reaches the stored text.
    private static void Number(StringBuilder text, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        text.Append(digits[..written]);
    }
}
