/*
 * Holds the hand-written stage progress writer to the exact text Json.NET produces, and checks
 * what saving costs in memory. Sample models go through both StageLevelJson.Write and JsonConvert,
 * and the strings must match. Further tests save through StorageStageLevel and measure the bytes
 * allocated on the current thread. A field added to the stage model has to be added to the writer
 * too, or these comparisons fail.
 */
using System.Globalization;
using Furnish.Game.Data;
using Furnish.Game.Tests.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Tests.Data;

public class StageLevelJsonTests
{
    /// <summary>
    /// Passing a bare null makes the whole params array null, which gives a model without a list; a
    /// null among other stages gives a list with a null record.
    /// </summary>
    private static ModelStorageStageLevel Model(int current, params ModelStorageStageLevelData?[]? stages) =>
        new() { currentStageLv = current, stages = stages is null ? null! : stages.Select(s => s!).ToList() }; // null records on purpose

    private static ModelStorageStageLevelData Stage(int level, int stars, int fails) =>
        new() { stageLevel = level, starNumber = stars, failCount = fails };

    /// <summary>
    /// The extremes matter because int.MinValue has no positive counterpart, so a writer that
    /// negates a number before printing its digits would overflow. Sixty stages cover numbers of
    /// one to three digits, up to 60 * 3 = 180 fails.
    /// </summary>
    public static TheoryData<string, ModelStorageStageLevel> Models() => new()
    {
        { "fresh", new ModelStorageStageLevel() },
        { "no list", Model(3, null) },
        { "one stage", Model(2, Stage(1, 3, 0)) },
        { "a null record", Model(2, Stage(1, 2, 1), null, Stage(2, 0, 0)) },
        { "extremes", Model(int.MinValue, Stage(int.MaxValue, int.MinValue, -1), Stage(0, -7, 1_000_000)) },
        { "sixty stages", Model(60, [.. Enumerable.Range(1, 60).Select(i => Stage(i, i % 4, i * 3))]) },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void The_hand_written_text_is_the_serializers_byte_for_byte(string name, ModelStorageStageLevel model)
    {
        Assert.True(StageLevelJson.CanWrite(model), name);
        Assert.Equal(JsonConvert.SerializeObject(model, Formatting.None), StageLevelJson.Write(model));
    }

    [Fact]
    public void A_culture_with_its_own_minus_sign_does_not_change_the_text()
    {
        var before = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so a clone takes the changed sign.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = culture;
        try
        {
            var model = Model(-2, Stage(-1, -3, 0));
            Assert.Equal(JsonConvert.SerializeObject(model, Formatting.None), StageLevelJson.Write(model));
            Assert.Contains("-3", StageLevelJson.Write(model));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_win_saved_after_the_stage_end_was_made_ready_allocates_nothing()
    {
        using var h = new GameTestHost();
        var storage = FactoryStorage.Get<StorageStageLevel>()!;
        var model = storage.Get();
        // Fifteen records fill the list's sixteen places: the win's two new records would grow it.
        for (var level = 1; level <= 15; level++) model.UpdateStar(level, 1);
        model.currentStageLv = 16;
        storage.Save();
        h.Prefs.Save();
        // Preparation has to reserve room for the coming save without writing anything, which the
        // next check confirms. The save before it clears earlier changes, so a pending change
        // afterwards can come from the win alone.
        storage.MakeReadyForStageEnd();
        Assert.False(h.Prefs.HasPendingChanges);

        var before = GC.GetAllocatedBytesForCurrentThread();
        model.AdvancePastWon(16, 30);
        model.UpdateStar(16, 3);
        storage.Save();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(h.Prefs.HasPendingChanges);
        Assert.Equal(JsonConvert.SerializeObject(model, Formatting.None), h.Prefs.GetString(storage.Key));
        // AdvancePastWon adds the record for stage 17 before UpdateStar adds the one for 16, so
        // the list is not sorted by level.
        Assert.Equal([17, 16], model.stages.Skip(15).Select(s => s.stageLevel));
        Assert.Equal(3, model.DictStage[16].starNumber);
        Assert.Equal(0, model.DictStage[17].starNumber);
    }

    /// <summary>
    /// Adds a field the hand-written text knows nothing about, so writing such a record by hand
    /// would lose bonus.
    /// </summary>
    private sealed class WiderStage : ModelStorageStageLevelData { public int bonus = 5; }

    [Fact]
    public void The_storage_saves_the_same_text_allocating_little_more_than_it_and_leaves_wider_models_to_the_serializer()
    {
        using var h = new GameTestHost();
        var storage = FactoryStorage.Get<StorageStageLevel>()!;
        var model = storage.Get();
        for (var level = 1; level <= 12; level++) model.UpdateStar(level, level % 4);
        storage.Save();
        var text = h.Prefs.GetString(storage.Key);
        Assert.Equal(JsonConvert.SerializeObject(model, Formatting.None), text);

        var before = GC.GetAllocatedBytesForCurrentThread();
        storage.Save();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A string takes two bytes a character, so the limit is one copy of the text plus 400
        // bytes. A second full copy of a longer save would exceed it.
        Assert.True(bytes < 2 * text.Length + 400, $"{bytes} B for a {text.Length}-character save");

        model.stages.Add(new WiderStage { stageLevel = 13 });
        Assert.False(StageLevelJson.CanWrite(model));
        // With CanWrite false, Save goes through the general serializer and the extra field
        // survives.
        storage.Save();
        Assert.Contains("\"bonus\":5", h.Prefs.GetString(storage.Key));
    }
}
