using System.Buffers;
using System.Globalization;

namespace Furnish.Game.Data;

/// <summary>
/// The stage progress's stored text, written by hand into the caller's buffer: the same text as the serializer's
/// for the model (fields in declaration order, no indentation), without its contract and writer objects on the
/// frame of a win. A model of a derived type, which may carry more fields, is left to the serializer.
/// </summary>
internal static class StageLevelJson
{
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
        var text = new ArrayBufferWriter<char>(256);
        Write(model, text);
        return new string(text.WrittenSpan);
    }

    /// <summary>Appends the model's text to <paramref name="text"/>.</summary>
    public static void Write(ModelStorageStageLevel model, ArrayBufferWriter<char> text)
    {
        text.Write("{\"stages\":");
        if (model.stages is null) text.Write("null");
        else
        {
            text.Write("[");
            for (var i = 0; i < model.stages.Count; i++)
            {
                if (i > 0) text.Write(",");
                var stage = model.stages[i];
                if (stage is null) { text.Write("null"); continue; }
                text.Write("{\"stageLevel\":");
                Number(text, stage.stageLevel);
                text.Write(",\"starNumber\":");
                Number(text, stage.starNumber);
                text.Write(",\"failCount\":");
                Number(text, stage.failCount);
                text.Write("}");
            }
            text.Write("]");
        }
        text.Write(",\"currentStageLv\":");
        Number(text, model.currentStageLv);
        text.Write("}");
    }

    // Invariant digits: a culture's own minus sign never reaches the stored text.
    private static void Number(ArrayBufferWriter<char> text, int value)
    {
        value.TryFormat(text.GetSpan(11), out var written, default, CultureInfo.InvariantCulture);
        text.Advance(written);
    }
}
