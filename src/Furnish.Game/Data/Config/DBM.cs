/*
 * Describes the configuration record and answers lookups on its sections: stages, backgrounds,
 * star thresholds, icons, text colours and advertisement times. Callers start at DBM.Config, which
 * falls back to a shared empty record, and then ask the section they need. Two authoring steps on
 * Config derive data from the raw stages list: a sorted list and a by-level lookup in stageConfig,
 * and a by-id lookup in bgConfig. The derived data does not follow later changes to the raw list,
 * so the steps must run again after one.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

/// <summary>The game's built-in configuration, the content file "config/DBM.json", loaded once.</summary>
public sealed class DBM : SingletonScriptableObject<DBM>
{
    public Config config = new();

    /// <summary>The configuration record; a missing or unreadable DBM gives an empty one (logged).</summary>
    public static Config Config => GetInstance()?.config ?? Empty;

    /// <summary>
    /// One object serves all callers while no DBM is available, so a value written to it would show
    /// up in later reads. Treat it as read-only.
    /// </summary>
    private static readonly Config Empty = new();
}

/// <summary>The configuration record inside the DBM asset.</summary>
public class Config
{
    public BackgroundConfigSOData bgConfig = new();
    public IconResourceSOData iconConfig = new();
    public ItemRaritySOData itemRarityConfig = new();
    public StageConfigSOData stageConfig = new();
    /// <summary>
    /// The raw rows in authored order. The sorted copy that level lookups rely on is
    /// stageConfig.stages.
    /// </summary>
    public List<DataItemStageConfig> stages = new();
    public VisualConfigSOData visualConfig = new();
    public string gSheetKey = "";
    public bool forceDev;
    public TimeAdsSOData timeAdsConfig = new();
    public GeneralConfigSOData generalConfig = new();

    /// <summary>Authoring step: the processed stage list and its lookup from the source list.</summary>
    public void AutoProcessStageFromGgSheet() => stageConfig.InitData(stages);

    /// <summary>Authoring step: the background of every stage from its two gradient colours.</summary>
    public void LoadDataBgGame() => bgConfig.InitData(stages);
}

public class DataItemStageConfig
{
    public int stage_id;
    public int time;
    public int stage_level;
    public string bg_id = "";
    public string stage_name = "";
    public int phase_number;
    public float scale_size = 1f;
    public string is_have_effect = "";
    public string key_ava_final = "";
    public string bg_color_gradient_1 = "";
    public string bg_color_gradient_2 = "";

    /// <summary>
    /// The remainder drops the 20000 base of the ids: 20006 becomes "Stage 6". It is computed, so
    /// it stays out of the JSON.
    /// </summary>
    [JsonIgnore] public string Name => "Stage " + (stage_id % 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The match is case-sensitive: "bg_color" counts, "bg_Color" does not.
    /// </summary>
    public bool IsUseColorBackground() => bg_id.Contains("color", StringComparison.Ordinal);
    public string GetFinalMapAva() => key_ava_final;

    /// <summary>
    /// Two stage ids take an image key built from the id, so 20006 gives "20006_hint_ava". Other
    /// stages use key_ava_final, which may be empty.
    /// </summary>
    public string GetKeyImageStage() =>
        stage_id is 20020 or 20006
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_hint_ava", stage_id)
            : key_ava_final;
}

public class StageConfigSOData
{
    /// <summary>
    /// Keyed by stage_level, not stage_id. It must describe the same rows as the list below, which
    /// is why InitData replaces both together.
    /// </summary>
    public GenericDictionary<int, DataItemStageConfig> stageDict = new();
    public List<DataItemStageConfig> stages = new();

    public DataItemStageConfig? GetStageConfigByLevel(int stageLevel) => stageDict.TryGetValue(stageLevel, out var s) ? s : null;

    /// <summary>
    /// Compares with the number of stages, not the highest stage_level. With 10 stages, 9 gives
    /// false and 10 gives true; an empty list gives true from level 0 upwards.
    /// </summary>
    public bool IsReachMaxLevel(int stageLevel) => stageLevel >= stages.Count;

    public DataItemStageConfig? GetStageConfig(int stageId) => stages.FirstOrDefault(s => s.stage_id == stageId);

    /// <summary>
    /// Sorts into a new list but keeps the same row objects, so the source order is untouched while
    /// edits to a row show in both lists. The sort is stable: if two rows share a level, both stay
    /// in the list and the later source row wins in the dictionary.
    /// </summary>
    public void InitData(List<DataItemStageConfig> source)
    {
        stages = source.OrderBy(s => s.stage_level).ToList();
        stageDict = new GenericDictionary<int, DataItemStageConfig>();
        foreach (var s in stages) stageDict[s.stage_level] = s;
    }

    public void AutoProcessData() { }
}

public class DataBgGame
{
    public string bgColorId = "";
    /// <summary>
    /// Accepts "#RRGGBB[AA]" text or numeric channels through the converter. Both a missing member
    /// and a JSON null end up white.
    /// </summary>
    [JsonConverter(typeof(HtmlColorConverter))] public Color color = Color.White;
    [JsonConverter(typeof(HtmlColorConverter))] public Color colorTwo = Color.White;
    public int stageId;
}

public class BackgroundConfigSOData
{
    public List<DataBgGame> listData = new();
    public GenericDictionary<int, DataBgGame> dictBg = new();

    [JsonIgnore] public List<DataBgGame> ListData => listData;

    public DataBgGame? GetBgGame(int stageId) => dictBg.TryGetValue(stageId, out var bg) ? bg : null;

    /// <summary>
    /// Reads listData by position, whereas GetBgGame reads dictBg by stage id. An index outside the
    /// list gives white instead of throwing.
    /// </summary>
    public Color GetBgColorByIndex(int index) => index >= 0 && index < listData.Count ? listData[index].color : Color.White;

    /// <summary>
    /// Rebuilds dictBg alone and leaves listData as it was. If a stage id occurs twice, the later
    /// row wins.
    /// </summary>
    public void InitData(List<DataItemStageConfig> stages)
    {
        dictBg = new GenericDictionary<int, DataBgGame>();
        foreach (var s in stages)
        {
            // The stage rows hold the colour digits without the leading "#", which the parser's
            // format needs, so "FFAA00" is passed as "#FFAA00".
            Color.TryParseHtml("#" + s.bg_color_gradient_1, out var one);
            Color.TryParseHtml("#" + s.bg_color_gradient_2, out var two);
            dictBg[s.stage_id] = new DataBgGame { color = one, colorTwo = two, stageId = s.stage_id };
        }
    }

    public void AutoProcessData() { }
}

public class GeneralConfigSOData
{
    /// <summary>
    /// Both limits are inclusive shares of the time limit. Keep this one no larger than
    /// time_2_star, or two stars can no longer be reached.
    /// </summary>
    public float time_3_star = 0.5f;
    public float time_2_star = 0.75f;
    public int start_hint;

    /// <summary>Stars from the share of the time limit used, in floating point: 3 up to time_3_star, 2 up to time_2_star, else 1.</summary>
    public int CalculateStarBasedTime(int timeUsed, int initTime)
    {
        // The cast matters: integer division would give 0 for any time below the limit, and so
        // three stars. With a limit of 100, 50 gives 3, 75 gives 2 and 76 gives 1. A limit of 0
        // yields NaN or infinity for times from 0 up, which fails both tests and gives 1.
        var r = (float)timeUsed / initTime;
        if (r <= time_3_star) return 3;
        if (r <= time_2_star) return 2;
        return 1;
    }

    public void AutoProcessData() { }
}

public enum TypeFontMaterialName { DEFAULT = 0, CONTENT_SHADOW_WHITE = 1, CONTENT_SHADOW_BLACK = 2, CONTENT_OUTLINE_BLACK = 3, CONTENT_OUTLINE_RED = 4 }

public enum TypeColor { WHITE = 0, GREEN = 1, RED = 2 }

public enum TypeItemResource { }

/// <summary>Materials are named by their key (the renderer maps a key to its material).</summary>
public class GameMaterialConfig
{
    /// <summary>
    /// Material keys are plain text. GameMaterials.Parse compares them case-sensitively and draws
    /// an unknown one as Normal, so a misspelt key raises no error.
    /// </summary>
    public string matMainFontDefault = "";
    public string matDisableObject = "Grayscale";
    public string matBlackObject = "WhiteSilhouette";
    public MaterialStageConfig matStage = new();
    public MaterialStageItemMatchConfig matStageItemInBox = new();
}

public class MaterialStageConfig
{
    public string matCurrent = "Normal";
    public string matLocked = "Grayscale";
    public string matUnlock = "Normal";
    public string matFadeTutorial = "Grayscale";
    [JsonConverter(typeof(HtmlColorConverter))] public Color colorLock = new(0.6f, 0.6f, 0.6f, 1f);
}

public class MaterialStageItemMatchConfig
{
    public string matSpawnOutline = "Outline";
    public string matResult = "Normal";
}

public class VisualConfigSOData
{
    public GameMaterialConfig materialConfig = new();
    public GenericDictionary<TypeFontMaterialName, string> dictFontMaterialConfig = new();
    public GenericDictionary<TypeColor, string> dictColorText = new();

    /// <summary>
    /// Falls back in steps: the colour of the requested type, then the WHITE entry, then
    /// Color.White. A missing entry and unreadable text are treated alike, so callers always get a
    /// colour.
    /// </summary>
    public Color GetColorStatus(TypeColor type)
    {
        if (dictColorText.TryGetValue(type, out var hex) && Color.TryParseHtml(hex, out var c)) return c;
        return dictColorText.TryGetValue(TypeColor.WHITE, out var w) && Color.TryParseHtml(w, out var white) ? white : Color.White;
    }

    public string? GetMaterialFont(TypeFontMaterialName type) => dictFontMaterialConfig.TryGetValue(type, out var m) ? m : null;
}

public class IconResourceSOData
{
    public GenericDictionary<TypeItemResource, string> dictIcon = new();

    /// <summary>
    /// HasCurrent is tested before World.Current is touched, so a lookup without a world gives
    /// null, as does a type with no key.
    /// </summary>
    public Sprite? GetIcon(TypeItemResource type) =>
        dictIcon.TryGetValue(type, out var key) && World.HasCurrent ? World.Current.Assets.TryLoad<Sprite>(key) : null;
}

public class ItemRaritySOData
{
    public TypeRarity typeRarity;
    public string bgSquare = "";
    public string holderItem = "";
    public string holderOutlineItem = "";
    public string holderOutlineItemPremium = "";
    public string iconChest = "";
    public string itemDetailBg = "";
}

/// <summary>One row of the time-for-advertisements table: the seconds one more rewarded advertisement adds.</summary>
public class DataItemTimeAds
{
    public string icon = "";
    public string name = "";
    public int time;

    /// <summary>The row's sprite, loaded from its asset key; null when there is none.</summary>
    [JsonIgnore] public Sprite? Icon => !string.IsNullOrEmpty(icon) && World.HasCurrent ? World.Current.Assets.TryLoad<Sprite>(icon) : null;
}

public class TimeAdsSOData
{
    public List<DataItemTimeAds> listData = new();

    [JsonIgnore] public List<DataItemTimeAds> ListData => listData;

    public DataItemTimeAds? GetData(int index) => index >= 0 && index < listData.Count ? listData[index] : null;

    /// <summary>
    /// Adds up the first currCount rows and stops at the end of the table. With rows of 30, 60 and
    /// 90, a count of 2 gives 90 and a count of 5 gives 180; zero or a negative count gives 0.
    /// </summary>
    public int GetTotalTimeFromAds(int currCount)
    {
        var total = 0;
        for (var i = 0; i < currCount && i < listData.Count; i++) total += listData[i].time;
        return total;
    }

    public void AutoProcessData() { }
}

/// <summary>Material keys of the configuration to the materials the renderer knows.</summary>
public static class GameMaterials
{
    /// <summary>The material named by <paramref name="key"/>; an unknown or empty key draws plain.</summary>
    public static SpriteMaterial Parse(string? key) =>
        Enum.TryParse<SpriteMaterial>(key, ignoreCase: false, out var m) && Enum.IsDefined(m) ? m : SpriteMaterial.Normal;
}
