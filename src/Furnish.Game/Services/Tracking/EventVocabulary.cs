/*
 * Gives tracking events a shared vocabulary: constant strings that join an event name to a
 * back-end tag with a colon, and mutable field-only classes that carry the values of some of those
 * events. A payload class corresponds to a constant by name alone, as EventData_LevelEnd does to
 * LEVEL_END, so the compiler does not catch a mismatched pair. Text fields start as "" and numbers
 * as 0 or false, so a field left unset looks the same as one set to that value. The classes hold
 * data only and neither validate nor send it.
 */
namespace Furnish.Game.Services;

#pragma warning disable CA1707, IDE1006

/// <summary>Event names with the back-end they are meant for; kept with the dispatcher as the shared vocabulary.</summary>
public static class EventNameConstants
{
    /// <summary>
    /// The whole string is the constant's value: "inhouse_level_start" is the event and "firebase"
    /// the tag, so code needing the bare name has to cut at the colon. This is a separate event
    /// from LEVEL_START, with its own payload.
    /// </summary>
    public const string INHOUSE_LEVEL_START = "inhouse_level_start:firebase";
    public const string LEVEL_END = "level_end:firebase";
    public const string LEVEL_CONTINUE = "level_continue:firebase";
    /// <summary>
    /// Checkpoint numbers are padded to two digits, so a name composed at run time needs the same
    /// padding: 7 gives "checkpoint_07:firebase", not "checkpoint_7:firebase".
    /// </summary>
    public const string CHECKPOINT_01 = "checkpoint_01:firebase";
    public const string CHECKPOINT_02 = "checkpoint_02:firebase";
    public const string CHECKPOINT_03 = "checkpoint_03:firebase";
    public const string CHECKPOINT_04 = "checkpoint_04:firebase";
    public const string CHECKPOINT_05 = "checkpoint_05:firebase";
    public const string CHECKPOINT_06 = "checkpoint_06:firebase";
    public const string CHECKPOINT_07 = "checkpoint_07:firebase";
    public const string CHECKPOINT_08 = "checkpoint_08:firebase";
    public const string CHECKPOINT_09 = "checkpoint_09:firebase";
    public const string CHECKPOINT_10 = "checkpoint_10:firebase";
    public const string CHECKPOINT_11 = "checkpoint_11:firebase";
    public const string CHECKPOINT_12 = "checkpoint_12:firebase";
    public const string CHECKPOINT_13 = "checkpoint_13:firebase";
    public const string CHECKPOINT_14 = "checkpoint_14:firebase";
    public const string CHECKPOINT_15 = "checkpoint_15:firebase";
    public const string CHECKPOINT_16 = "checkpoint_16:firebase";
    public const string CHECKPOINT_17 = "checkpoint_17:firebase";
    public const string CHECKPOINT_18 = "checkpoint_18:firebase";
    public const string CHECKPOINT_19 = "checkpoint_19:firebase";
    public const string CHECKPOINT_20 = "checkpoint_20:firebase";
    public const string LEVEL_START = "level_start:firebase";
    public const string LEVEL_COMPLETE = "level_complete:firebase";
    public const string LEVEL_FAIL = "level_fail:firebase";
    public const string EARN_VIRTUAL_CURRENCY = "earn_virtual_currency:firebase";
    public const string SPEND_VIRTUAL_CURRENCY = "spend_virtual_currency:firebase";
    public const string ADS_REWARD_LOAD = "ads_reward_load:firebase";
    public const string ADS_REWARD_CLICK = "ads_reward_click:firebase";
    public const string ADS_REWARD_SHOW_SUCCESS = "ads_reward_show_success:firebase";
    public const string ADS_REWARD_SHOW_FAIL = "ads_reward_show_fail:firebase";
    public const string ADS_REWARD_COMPLETE = "ads_reward_complete:firebase";
    public const string AD_INTER_LOAD_FAIL = "ad_inter_load_fail:firebase";
    public const string AD_INTER_LOAD_SUCCESS = "ad_inter_load_success:firebase";
    public const string AD_INTER_SHOW = "ad_inter_show:firebase";
    public const string AD_INTER_CLICK = "ad_inter_click:firebase";
    /// <summary>
    /// From here on the tag is "appflyer", spelled without an "s"; a comparison against "appsflyer"
    /// would not match.
    /// </summary>
    public const string AF_COMPLETE_REGISTRATION = "af_complete_registration:appflyer";
    public const string AF_TUTORIAL_COMPLETION = "af_tutorial_completion:appflyer";
    public const string AF_LEVEL_ACHIEVED = "af_level_achieved:appflyer";
    public const string AF_ACHIEVEMENT_UNLOCKED = "af_achievement_unlocked:appflyer";
    public const string AF_PURCHASE = "af_purchase:appflyer";
    public const string AF_INTERS_SHOW = "af_inters_show:appflyer";
    public const string AF_INTERS_DISPLAYED = "af_inters_displayed:appflyer";
    public const string AF_REWARDED_SHOW = "af_rewarded_show:appflyer";
    public const string AF_REWARDED_DISPLAYED = "af_rewarded_displayed:appflyer";
    /// <summary>
    /// Carries the "appflyer" tag despite its different prefix, so the back-end can't be told from
    /// the prefix; read the part after the colon.
    /// </summary>
    public const string AJ_PURCHASE = "aj_purchase:appflyer";
}

public sealed class EventData_AfAchievementUnlocked
{
    public string content_id = "";
    public int af_level;
    public string af_registration_method = "";
    public string af_customer_user_id = "";
}

public sealed class EventData_AfCompleteRegistration
{
    public string af_registration_method = "";
}

public sealed class EventData_AfLevelAchieved
{
    public int af_level;
    public long af_score;
    public string af_registration_method = "";
    public string af_customer_user_id = "";
}

public sealed class EventData_AfPurchase
{
    public string af_currency_code = "";
    public int af_quantity;
    public string af_content_id = "";
    /// <summary>
    /// The price is text, so whoever fills it decides the format; use the invariant culture, or
    /// 4.99 becomes "4,99" on some devices.
    /// </summary>
    public string af_purchase_price = "";
    public string af_registration_method = "";
    public string af_customer_user_id = "";
}

public sealed class EventData_AfTutorialCompletion
{
    /// <summary>
    /// A real bool here, whereas EventData_LevelEnd keeps its success as an int.
    /// </summary>
    public bool af_success;
    public int af_tutorial_id;
    public string af_registration_method = "";
    public string af_customer_user_id = "";
}

/// <summary>
/// Repeats the fields of EventData_AfPurchase under another prefix with no shared base, so a field
/// added to one has to be added to the other by hand.
/// </summary>
public sealed class EventData_AjPurchase
{
    public string aj_currency_code = "";
    public int aj_quantity;
    public string aj_content_id = "";
    public string aj_purchase_price = "";
    public string aj_registration_method = "";
    public string aj_customer_user_id = "";
}

public sealed class EventData_EarnVirtualCurrency
{
    public string virtual_currency_name = "";
    /// <summary>
    /// A long, so amounts above 2,147,483,647 fit; PayloadEarnVirtualCurrency takes an int for the
    /// same key.
    /// </summary>
    public long value;
    public string source = "";
}

public sealed class EventData_InhouseLevelStart
{
    public int level;
}

public sealed class EventData_LevelComplete
{
    /// <summary>
    /// Level is text here but an int in the continue, end and in-house start payloads, so "007"
    /// keeps its zeros here while those hold 7.
    /// </summary>
    public string level = "";
    public string timeplayed = "";
}

public sealed class EventData_LevelContinue
{
    public int level;
    public string continue_type = "";
    public int use_hint;
    public int placed_item;
    public int progress;
    public int continue_time;
    public int suggest_count;
}

public sealed class EventData_LevelEnd
{
    public int level;
    public int success;
    public int duration;
    public int use_hint;
    public int placed_item;
    public int progress;
}

public sealed class EventData_LevelFail
{
    public string level = "";
    /// <summary>
    /// Spelled in lower case, unlike failCount in PayloadLevelFail; the two are different keys
    /// wherever case counts.
    /// </summary>
    public string failcount = "";
}

public sealed class EventData_LevelStart
{
    public string level = "";
    public string current_gold = "";
}

public sealed class EventData_SpendVirtualCurrency
{
    public string virtual_currency_name = "";
    public long value;
    public string item_name = "";
}
