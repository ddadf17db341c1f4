/*
 * Holds the concrete records, one class per kind of event, each naming its warehouse table through
 * Event. Most of the work happens in the constructors that take an SDK: besides filling columns,
 * several of them move counters or totals kept in the player or the data pool. Build such a record
 * once per event, since constructing it counts even if Send is never called. VLevelLog is the
 * exception, doing its bookkeeping in Send. The empty constructors let a parked record be rebuilt
 * from JSON without running that bookkeeping again.
 */
using Newtonsoft.Json;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Analytics;

public sealed class VAdLog : BaseVantorLog
{
    public const string Table = "v_sdk_ads_data";

    /// <summary>
    /// The name with "$" is the sort key form that MessageDecorator.AsSortKey produces; it is the
    /// column name sent, so it is part of the table's contract.
    /// </summary>
    [VKey("type$")] public AdType type;
    [VKey("adWhere$")] public string? adWhere;
    public int typeCount;
    [VKey(RemoveIfNull = true)] public string? adPrecision;
    [VKey(RemoveIfNull = true)] public string? adCountry;
    [VKey(RemoveIfNull = true)] public string? adNetwork;
    [VKey(RemoveIfNull = true)] public string? adMediation;
    [VKey(RemoveIfNull = true)] public double? adRev;
    [VKey(RemoveIfNull = true)] public int? currentLevel;

    public VAdLog()
    {
    }

    public VAdLog(VantorSdk sdk, AdType type, string adWhere, int? currentLevel = null, double? adLtv = null) : base(sdk)
    {
        this.adWhere = adWhere;
        this.type = type;
        this.currentLevel = currentLevel;
        // A null value leaves both the record's adLtv and the player's as they are; a given one is
        // written to both, so the two agree.
        if (adLtv is not null)
        {
            this.adLtv = adLtv;
            sdk.Player.Ad.AdLtv = adLtv;
        }

        // The player's count for this type moves here, at construction, whether or not the record
        // is sent.
        typeCount = sdk.Player.Ad.IncrementAdCount(type);
        // Only interstitial and reward ads raise the record's adCount; any other type changes
        // typeCount alone.
        if (type is AdType.Interstitial or AdType.Reward)
            adCount += 1;
    }

    public VAdLog(VantorSdk sdk, AdType type, string adWhere, string? adPrecision, string? adCountry, double adRev,
        string? adNetwork, string? adMediation, int? currentLevel = null, double? adLtv = null)
        : this(sdk, type, adWhere, currentLevel, adLtv)
    {
        this.adPrecision = adPrecision;
        this.adCountry = adCountry;
        // Negative revenue becomes 0, and so does NaN, because NaN > 0 is false. The result is
        // never null, so this constructor always yields an adRev column, while the shorter one
        // leaves it out.
        this.adRev = adRev > 0 ? adRev : 0;
        this.adNetwork = adNetwork;
        this.adMediation = adMediation;
    }

    [JsonIgnore] public override string Event => Table;
}

public sealed class VEventLog : BaseVantorLog
{
    public const string Table = "v_sdk_event_data";

    [VKey("eventName$")] public string? eventName;
    public string? paramsStr;
    [VKey(RemoveIfNull = true)] public int? currentLevel;

    public VEventLog()
    {
    }

    public VEventLog(VantorSdk sdk, string eventName, IReadOnlyDictionary<string, object?>? param = null,
        int? currentLevel = null) : base(sdk)
    {
        this.eventName = eventName;
        // Null and empty parameters both give null. The field has no RemoveIfNull, so the column
        // is still sent, holding null.
        paramsStr = param is { Count: > 0 } ? JsonUtil.ToJson(param, JsonUtil.WireSettings) : null;
        this.currentLevel = currentLevel;
    }

    [JsonIgnore] public override string Event => Table;
}

public class VFunnelLog : BaseVantorLog
{
    public const string Table = "v_sdk_funnel_data";

    [VKey("funnelName$")] public string? funnelName;
    [VKey("funnelDay$")] public string? funnelDay;
    [VKey("priority$")] public int priority;
    public string? action;
    [VKey(RemoveIfNull = true)] public int? currentLevel;

    public VFunnelLog()
    {
    }

    public VFunnelLog(VantorSdk sdk, string funnelName, string action, int priority, int? currentLevel = null)
        : base(sdk)
    {
        var pool = sdk.DataPool;
        var log = sdk.AnalyticsLog;
        // Each step has its own pool entry: funnel "intro" at priority 2 uses "intro2" and looks
        // for "intro1" as its predecessor. Changing this format would cut devices off from the
        // steps they have already stored.
        var key = funnelName + priority.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var previous = funnelName + (priority - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Step 0 has no predecessor to check. A missing one is logged and reported through
        // OnInvalid, but construction carries on and the step is still stored.
        if (priority != 0 && !pool.HasKey(previous))
        {
            log.Error("Dwh Log invalid logic : Funnel " + funnelName + " not created in order in this device instance" +
                      OrderSuffix);
            OnInvalid();
        }

        var joined = false;
        // One call both tests and records the step: an existing date is returned unchanged and
        // sets joined, a missing one is filled with the current UTC time. Repeating a step
        // therefore keeps its first date.
        pool.Compute<DateTime?>(key, (has, old) =>
        {
            joined = has;
            return has ? old : sdk.Clock.UtcNow.UtcDateTime;
        });
        if (joined)
        {
            log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Dwh Log invalid logic : This device already joined the funnel {0} of the priority {1}", funnelName,
                priority));
            OnInvalid();
        }

        var firstKey = funnelName + "0";
        var midnight = VTime.LocalToday(sdk.Clock).ToUniversalTime();
        // The funnel's day is the date of step 0. For priority 0 that entry was filled just above;
        // if it is missing at a later step, today's local midnight is stored and later steps share
        // it.
        var first = pool.Compute<DateTime?>(firstKey, (has, old) => has ? old : midnight) ?? midnight;
        funnelDay = VTime.DateToString(first.ToLocalTime());
        this.funnelName = funnelName;
        this.action = action;
        // Only the column is raised to 0; the pool keys above were made from the priority as
        // passed.
        this.priority = priority < 0 ? 0 : priority;
        this.currentLevel = currentLevel;
    }

    [JsonIgnore] public override string Event => Table;

    protected virtual string OrderSuffix => "";

    /// <summary>
    /// Called from the constructor, before the body of a derived constructor runs, so an override
    /// can rely only on field initializers. It may be called twice for one record, once for order
    /// and once for a repeat.
    /// </summary>
    protected virtual void OnInvalid()
    {
    }
}

public sealed class VFilteredFunnelLog : VFunnelLog
{
    /// <summary>
    /// The initializer must stay here: C# runs it before the base constructor, so a false set by
    /// OnInvalid during that constructor survives. Assigning true in this class's constructor body
    /// would wipe it out. Ignore keeps the flag out of the columns.
    /// </summary>
    [VKey(Ignore = true)] public bool logValid = true;

    public VFilteredFunnelLog()
    {
    }

    public VFilteredFunnelLog(VantorSdk sdk, string funnelName, string action, int priority, int? currentLevel = null)
        : base(sdk, funnelName, action, priority, currentLevel)
    {
    }

    protected override string OrderSuffix => ", this log won't be sent to server";

    protected override void OnInvalid() => logValid = false;

    /// <summary>
    /// An invalid step is not queued, yet its pool entries were written by the constructor, so the
    /// next step still finds its predecessor.
    /// </summary>
    public override void Send()
    {
        if (logValid)
            base.Send();
    }
}

public sealed class VInAppLog : BaseVantorLog
{
    public const string Table = "v_sdk_in_app_data";

    [VKey("productId$")] public string? productId;
    [VKey("where$")] public string? where;
    public string? isoCurrencyCode;
    public string? transactionId;
    public decimal localizedPrice;
    [VKey(RemoveIfNull = true)] public string? purchaseToken;
    [VKey(RemoveIfNull = true)] public int? currentLevel;
    [VKey(RemoveIfNull = true)] public string? purchaseMethod;

    public VInAppLog()
    {
    }

    public VInAppLog(VantorSdk sdk, string productId, decimal localizedPrice, string? isoCurrencyCode, string where,
        string? transactionId, string? purchaseToken, int? currentLevel = null, string? purchaseMethod = null)
        : base(sdk)
    {
        // Done before the totals are touched, so the record and the player's purchase data use the
        // same currency.
        if (string.IsNullOrEmpty(isoCurrencyCode))
        {
            sdk.AnalyticsLog.Error(
                "Dwh Log invalid field: Null or empty currency code of InAppLog, considering it as USD");
            isoCurrencyCode = "USD";
        }

        this.productId = productId;
        this.where = where;
        this.isoCurrencyCode = isoCurrencyCode;
        this.transactionId = transactionId;
        this.localizedPrice = NonNegative(localizedPrice);
        this.purchaseToken = purchaseToken;
        this.currentLevel = currentLevel;
        this.purchaseMethod = purchaseMethod;

        var player = sdk.Player;
        // The order matters: this purchase is put into the player's data first, and only then does
        // TakePurchaseTotals get the player.
        player.InApp.Update(this.localizedPrice, isoCurrencyCode);
        TakePurchaseTotals(player);
        // The record carries the count including this purchase: with 0 before, both player and
        // record hold 1.
        var before = player.InApp.InAppCount;
        player.InApp.InAppCount = before + 1;
        inAppCount = before + 1;
        // Only the first purchase sets the level and UTC date; later ones leave them as they were.
        if (before == 0)
        {
            player.InApp.FirstInAppLv = player.MaxPassedLevel;
            player.InApp.FirstInAppDate = sdk.Clock.UtcNow.UtcDateTime;
        }
    }

    [JsonIgnore] public override string Event => Table;
}

public sealed class VLevelLog : BaseVantorLog
{
    public const string Table = "v_sdk_level_data";

    [VKey("currentLevel$")] public int currentLevel;
    [VKey("difficulty$")] public string? difficulty;
    [VKey("status$")] public LevelStatus status;
    public int duration;
    public int failCount;
    public int playCount;
    [VKey(RemoveIfNull = true)] public int? wave;

    public VLevelLog()
    {
    }

    public VLevelLog(VantorSdk sdk, int currentLevel, string difficulty, LevelStatus status, TimeSpan duration,
        int? wave = null) : base(sdk)
    {
        this.currentLevel = NonNegative(currentLevel);
        this.difficulty = difficulty;
        this.status = status;
        // The cast cuts off fractions: 90.9 seconds are stored as 90.
        this.duration = (int)duration.TotalSeconds;
        this.wave = wave;
    }

    [JsonIgnore] public override string Event => Table;

    /// <summary>
    /// Level 12 with difficulty "Hard" gives "12_Difficulty_Hard". The pass, fail and play entries
    /// in the pool all end in this id, so each difficulty has its own history and a changed format
    /// would start it afresh.
    /// </summary>
    [JsonIgnore] public string LevelId =>
        currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_Difficulty_" + difficulty;

    /// <summary>Corrects replays, counts plays and fails per level, then queues the record.</summary>
    public override void Send()
    {
        // Without an SDK neither the counters nor the queue are touched. Otherwise each call
        // counts as one play, so send a record once.
        var sdk = Sdk;
        if (sdk is null)
            return;
        var pool = sdk.DataPool;
        var passKey = "HasPassedLevel_" + LevelId;
        // The entry holds the time of the first pass. Once it exists, Pass becomes ReplayPass and
        // Fail becomes ReplayFail, Skip stays, and the old time is kept. The callback also changes
        // status and the player, so it does more than compute a value.
        pool.Compute<long?>(passKey, (has, old) =>
        {
            if (has)
            {
                status = status switch
                {
                    LevelStatus.Fail => LevelStatus.ReplayFail,
                    LevelStatus.Pass => LevelStatus.ReplayPass,
                    _ => status,
                };
                return old;
            }

            // A fail or skip before the first pass yields no pass time, so later attempts are not
            // treated as replays on its account.
            if (status != LevelStatus.Pass)
                return null;
            sdk.Player.MaxPassedLevel = currentLevel;
            return VTime.CurrentTimeSec(sdk.Clock);
        });
        // Read after the step above, so a first pass is sent with the level it has just set.
        level = sdk.Player.MaxPassedLevel;
        // Uses the corrected status, hence both fail values. Fail, Pass, Fail on a new level goes
        // out as Fail, Pass, ReplayFail with failCount 1, 1, 2 and playCount 1, 2, 3.
        var failed = status is LevelStatus.Fail or LevelStatus.ReplayFail ? 1 : 0;
        failCount = pool.Compute<int>("Fail_Count_Level_" + LevelId, (_, old) => old + failed);
        playCount = pool.Compute<int>("Play_Count_Level_" + LevelId, (_, old) => old + 1);
        base.Send();
    }
}

public sealed class VPropertyLog : BaseVantorLog
{
    public const string Table = "v_sdk_property_data";

    [VKey("pName$")] public string? pName;
    [VKey("pValue$")] public string? pValue;
    public int priority;
    /// <summary>
    /// Null means the column is left out of the row, not sent as null.
    /// </summary>
    [VKey(RemoveIfNull = true)] public int? currentLevel;

    public VPropertyLog()
    {
    }

    public VPropertyLog(VantorSdk sdk, string pName, string pValue, int priority, int? currentLevel = null) : base(sdk)
    {
        this.pName = pName;
        this.pValue = pValue;
        this.priority = NonNegative(priority);
        this.currentLevel = currentLevel;
    }

    [JsonIgnore] public override string Event => Table;
}

public sealed class VResourceLog : BaseVantorLog
{
    public const string Table = "v_sdk_resource_data";

    [VKey("flowType$")] public FlowType flowType;
    [VKey("itemType$")] public string? itemType;
    [VKey("currency$")] public string? currency;
    public string? itemId;
    public long amount;
    [VKey(RemoveIfNull = true)] public int? currentLevel;

    public VResourceLog()
    {
    }

    /// <summary>
    /// The direction of the flow is carried by flowType, not by the sign of amount, which goes
    /// through NonNegative.
    /// </summary>
    public VResourceLog(VantorSdk sdk, FlowType flowType, string itemType, string currency, string itemId, long amount,
        int? currentLevel = null) : base(sdk)
    {
        this.flowType = flowType;
        this.itemType = itemType;
        this.currency = currency;
        this.itemId = itemId;
        this.amount = NonNegative(amount);
        this.currentLevel = currentLevel;
    }

    [JsonIgnore] public override string Event => Table;
}

public sealed class VRetentionLog : BaseVantorLog
{
    public const string Table = "v_sdk_retention_data";

    public string? localDate;

    public VRetentionLog()
    {
    }

    /// <summary>
    /// The caller chooses the day; no clock is read here.
    /// </summary>
    public VRetentionLog(VantorSdk sdk, DateTime localDate) : base(sdk) => this.localDate = VTime.DateToString(localDate);

    [JsonIgnore] public override string Event => Table;
}

public sealed class VSessionLog : BaseVantorLog
{
    public const string Table = "v_sdk_session_data";

    [VKey("gameMode$")] public string? gameMode;
    public int sessionTime;
    public long modeTotalTime;
    [VKey(RemoveIfNull = true)] public int? currentLevel;

    public VSessionLog()
    {
    }

    public VSessionLog(VantorSdk sdk, string gameMode, TimeSpan sessionTime, int? currentLevel = null) : base(sdk)
    {
        this.gameMode = gameMode;
        // Fractions are cut once and the same whole number goes into both columns: 59.9 seconds
        // send 59 and add 59 to the mode's total.
        var seconds = (int)sessionTime.TotalSeconds;
        this.sessionTime = seconds;
        // Adds to the stored total at construction, so a second record for the same stretch would
        // count it twice. PlayTimeCheckService reads the entry for its own mode through
        // TotalTimeKey, which repeats this prefix; change both together.
        modeTotalTime = sdk.DataPool.Compute<long>("Session_Total_" + gameMode, (_, old) => old + seconds);
        this.currentLevel = currentLevel;
    }

    [JsonIgnore] public override string Event => Table;
}
