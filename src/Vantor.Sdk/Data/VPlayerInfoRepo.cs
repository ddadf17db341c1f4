/*
 * Keeps a player's facts, purchase totals, ad counts and free properties in one shared VDataPool.
 * VPlayerInfoRepo hands that pool to three smaller repositories, and each class reads and writes
 * it under its own keys. Player facts are read on first use, while purchase data and the ad value
 * are loaded on construction, so the pool must be readable by then. Setters update the value in
 * memory and save it in the same call. Free properties have no field here and are read from the
 * pool each time.
 */
using Vantor.Sdk.Collections;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Data;

/// <summary>
/// Member names are part of the stored key built by VAdRepo.KeyOf, so renaming one detaches the
/// count already saved under the old name.
/// </summary>
public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    Reward = 2,
    AppOpen = 3,
    Native = 4,
}

/// <summary>Purchase totals of one currency, as stored in the pool.</summary>
public sealed class InAppData
{
    public int count;
    public string isoCurrencyCode = "";
    public decimal max;
    public decimal total;
}

/// <summary>
/// The player's facts: first login, account, install version, session number, active days, max passed level,
/// purchases, ad counts and free properties. Each lives in the pool and is cached after its first read.
/// </summary>
public sealed class VPlayerInfoRepo
{
    /// <summary>
    /// These strings name data already stored on players' devices; changing one makes the old value
    /// unreachable and the fact starts again from its default.
    /// </summary>
    public const string CreateDateKey = "CREATE_DATE";
    public const string AccountIdKey = "Analytic_SDK_Data_Account_ID_Key";
    public const string MaxLevelKey = "Analytic_SDK_Data_Max_Level";
    public const string SessionCountKey = "Session_Count";
    public const string InstallVersionKey = "Analytic_SDK_Data_Install_Version";
    public const string ActiveDaysKey = "Analytic_SDK_Data_Active_Days";

    private readonly VDataPool pool;
    private readonly VDeviceInfoRepo device;
    private readonly IVClock clock;
    private readonly Func<string?> abVariable;
    private readonly Func<string?> abValue;
    /// <summary>
    /// Held while the session count is advanced and while the max level is compared and raised,
    /// since both read a value and then write one based on it.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// In this and the following fields null means not read yet, which is what lets the getters use
    /// ??= to load once.
    /// </summary>
    private long? firstLogInMillis;
    private DateTime? firstLogInDateTime;
    private string? accountId;
    private string? installVersion;
    private int? sessionId;
    private int? activeDays;
    private int? maxPassedLevel;

    internal VPlayerInfoRepo(VDataPool pool, VDeviceInfoRepo device, IVClock clock, Func<string?> abVariable,
        Func<string?> abValue)
    {
        this.pool = pool;
        this.device = device;
        this.clock = clock;
        this.abVariable = abVariable;
        this.abValue = abValue;
        InApp = new VInAppRepo(pool);
        Ad = new VAdRepo(pool);
        SelfDefine = new VSelfDefineRepo(pool);
    }

    public VInAppRepo InApp { get; }

    public VAdRepo Ad { get; }

    public VSelfDefineRepo SelfDefine { get; }

    public long FirstLogInMillis
    {
        get => firstLogInMillis ??= pool.GetOrSet(CreateDateKey, VTime.CurrentTimeMillis(clock));
        set
        {
            firstLogInMillis = value;
            pool.Save(CreateDateKey, value);
            // The local date is derived from the milliseconds, so it is dropped here and the next
            // read converts the new value.
            firstLogInDateTime = null;
        }
    }

    /// <summary>
    /// Converted with the time zone in force at the first read and then kept, until
    /// FirstLogInMillis is set again.
    /// </summary>
    public DateTime FirstLogInDateTime =>
        firstLogInDateTime ??= DateTimeOffset.FromUnixTimeMilliseconds(FirstLogInMillis).ToLocalTime().DateTime;

    public DateTime FirstLoginDate => FirstLogInDateTime.Date;

    public string AccountID
    {
        // Without a stored account the device id stands in. The getter makes no Save call for it,
        // and the second fallback covers a null coming back from the pool.
        get => accountId ??= pool.GetOrDefault(AccountIdKey, device.DeviceId) ?? device.DeviceId;
        set
        {
            accountId = value;
            pool.Save(AccountIdKey, value);
        }
    }

    public string InstallVersion
    {
        get => installVersion ??= pool.GetOrSet(InstallVersionKey, device.AppVersion);
        set
        {
            installVersion = value;
            pool.Save(InstallVersionKey, value);
        }
    }

    /// <summary>The first read in a process run advances the stored session count by one.</summary>
    public int SessionId
    {
        get
        {
            // Once the number is known, reads return here without taking the lock.
            if (sessionId is { } known)
                return known;
            lock (gate)
            {
                // Checked again under the lock: two threads may both have seen null above, and the
                // second must not advance the count again. With 4 stored, the first read saves and
                // returns 5, and later reads in this run also give 5.
                if (sessionId is null)
                {
                    var next = pool.GetOrSet(SessionCountKey, 0) + 1;
                    pool.Save(SessionCountKey, next);
                    sessionId = next;
                }

                return sessionId.Value;
            }
        }
        set
        {
            sessionId = value;
            pool.Save(SessionCountKey, value);
        }
    }

    public int ActiveDays
    {
        // The days since first login serve only as the starting value. After that the number
        // changes through the setter, not with the calendar.
        get => activeDays ??= pool.GetOrSet(ActiveDaysKey, DaysSinceFirstLogin());
        set
        {
            activeDays = value;
            pool.Save(ActiveDaysKey, value);
        }
    }

    /// <summary>Only ever raised: a value not above the current one is ignored.</summary>
    public int MaxPassedLevel
    {
        get => maxPassedLevel ??= pool.GetOrSet(MaxLevelKey, 0);
        set
        {
            lock (gate)
            {
                // Reading the property rather than the field loads the stored level first, so a
                // set before any read is still compared with it. With 7 stored, 5 and 7 are
                // ignored and 8 is saved.
                if (value <= MaxPassedLevel)
                    return;
                maxPassedLevel = value;
                pool.Save(MaxLevelKey, value);
            }
        }
    }

    /// <summary>
    /// Asks the delegate on each read, so a value that changes during the run is seen.
    /// </summary>
    public string? AbTestingVariable => abVariable();

    public string? AbTestingValue => abValue();

    private int DaysSinceFirstLogin()
    {
        var today = VTime.LocalToday(clock);
        // Compares calendar dates, not elapsed hours: a first login late on 1 March gives 1 on 2
        // March. The same day, or a clock set back before the first login, gives 0.
        return today > FirstLoginDate ? (int)(today - FirstLoginDate).TotalDays : 0;
    }
}

/// <summary>
/// Update maintains the per-currency records; the purchase count and the first-purchase level and
/// date change through their own setters, so a caller recording a purchase sets those separately.
/// </summary>
public sealed class VInAppRepo
{
    public const string CountKey = "Analytic_SDK_Data_In_App_Count";
    public const string LtvKey = "Analytic_SDK_Data_In_App_Ltv";
    public const string FirstLevelKey = "Analytic_SDK_Data_First_In_App_Lv";
    public const string FirstDayKey = "Analytic_SDK_Data_First_In_App_Day";

    private readonly VDataPool pool;
    private readonly object gate = new();
    private int inAppCount;
    private int? firstInAppLv;
    private DateTime? firstInAppDate;

    internal VInAppRepo(VDataPool pool)
    {
        this.pool = pool;
        inAppCount = pool.GetOrSet(CountKey, 0);
        InAppData = pool.GetOrSet(LtvKey, new Dictionary<string, InAppData>());
        if (pool.HasKey(FirstLevelKey))
            firstInAppLv = pool.GetOrDefault<int?>(FirstLevelKey, null);
        // Brought to UTC on load as in the setter, so the field holds one kind of time whichever
        // way it was filled.
        if (pool.HasKey(FirstDayKey))
            firstInAppDate = pool.GetOrDefault<DateTime?>(FirstDayKey, null)?.ToUniversalTime();
    }

    /// <summary>
    /// This is the live dictionary that Update changes and saves, not a copy.
    /// </summary>
    public Dictionary<string, InAppData> InAppData { get; }

    public int InAppCount
    {
        get => inAppCount;
        set
        {
            inAppCount = value;
            pool.Save(CountKey, value);
        }
    }

    public int? FirstInAppLv
    {
        get => firstInAppLv;
        set
        {
            firstInAppLv = value;
            pool.Save(FirstLevelKey, value);
        }
    }

    public DateTime? FirstInAppDate
    {
        get => firstInAppDate;
        set
        {
            firstInAppDate = value?.ToUniversalTime();
            pool.Save(FirstDayKey, firstInAppDate);
        }
    }

    public string? FirstInAppDateStr => firstInAppDate is { } date ? VTime.DateToString(date) : null;

    /// <summary>The currency with the most purchases; ties keep the earlier one.</summary>
    public InAppData InAppLtv
    {
        get
        {
            lock (gate)
            {
                // Returned when there are no purchases. It is not in the dictionary, so changes to
                // it are not stored. Its count of 0 lets any record with a purchase replace it.
                var best = new InAppData { isoCurrencyCode = "unknown" };
                foreach (var record in InAppData.Values)
                {
                    if (record.count > best.count)
                        best = record;
                }

                return best;
            }
        }
    }

    public void Update(decimal amount, string currencyCode)
    {
        lock (gate)
        {
            if (!InAppData.TryGetValue(currencyCode, out var record))
            {
                record = new InAppData { isoCurrencyCode = currencyCode };
                InAppData[currencyCode] = record;
            }

            // Amounts of 2 and then 5 in one currency leave total 7, max 5 and count 2. As max
            // starts at 0, a negative amount lowers the total but not max.
            record.total += amount;
            record.max = Math.Max(record.max, amount);
            record.count += 1;
            pool.Save(LtvKey, InAppData);
        }
    }
}

public sealed class VAdRepo
{
    public const string AdLtvKey = "Analytic_SDK_Data_Ad_Ltv";

    private readonly VDataPool pool;
    private double? adLtv;

    internal VAdRepo(VDataPool pool)
    {
        this.pool = pool;
        adLtv = pool.GetOrSet<double?>(AdLtvKey, null);
    }

    public VConcurrentDict<AdType, int> Cache { get; } = new();

    public double? AdLtv
    {
        get => adLtv;
        set
        {
            adLtv = value;
            pool.Save(AdLtvKey, value);
        }
    }

    public static string KeyOf(AdType type) => "Analytic_SDK_Data_" + type + "_Ad_Count";

    /// <summary>
    /// The callback keeps a count that another thread cached between the lookup and Compute, and
    /// goes to the pool only when there is still none.
    /// </summary>
    public int AdCountOf(AdType type) => Cache.TryGetValue(type, out var cached)
        ? cached
        : Cache.Compute(type, (has, old) => has ? old : pool.GetOrSet(KeyOf(type), 0));

    public void SetAdCountOf(AdType type, int value) =>
        Cache.Compute(type, (_, _) =>
        {
            pool.Save(KeyOf(type), value);
            return value;
        });

    /// <summary>
    /// Counts up from the pool's number, not the cached one, so it is right even before the first
    /// read: 4 stored gives 5, nothing stored gives 1. The result then replaces the cached count.
    /// </summary>
    public int IncrementAdCount(AdType type) =>
        Cache.Compute(type, (_, _) => pool.Compute<int>(KeyOf(type), (has, old) => has ? old + 1 : 1));
}

public sealed class VSelfDefineRepo
{
    public const string PropertiesKey = "Analytic_SDK_Data_Self_Define_Properties";

    private readonly VDataPool pool;
    private readonly object gate = new();

    internal VSelfDefineRepo(VDataPool pool) => this.pool = pool;

    /// <summary>
    /// Changing the returned map does not save it; the add and remove methods do, through Edit.
    /// </summary>
    public Dictionary<string, object?> Properties =>
        pool.GetOrDefault(PropertiesKey, new Dictionary<string, object?>()) ?? new Dictionary<string, object?>();

    public void AddProperty(string name, object? value) => Edit(map => map[name] = value);

    /// <summary>
    /// Names already present are overwritten, and the whole batch is written with one save.
    /// </summary>
    public void AddProperties(IReadOnlyDictionary<string, object?> properties) => Edit(map =>
    {
        foreach (var (name, value) in properties)
            map[name] = value;
    });

    public void RemoveProperty(string name) => Edit(map => map.Remove(name));

    public void RemoveProperties(IEnumerable<string> names) => Edit(map =>
    {
        foreach (var name in names)
            map.Remove(name);
    });

    public void Clear() => pool.Delete(PropertiesKey);

    private void Edit(Action<Dictionary<string, object?>> change)
    {
        // Serialised here, so two concurrent edits never lose one of them.
        lock (gate)
        {
            // Read inside the lock so the change builds on the last saved edit. If the change
            // throws, for example on a null name, the save is skipped.
            var map = Properties;
            change(map);
            pool.Save(PropertiesKey, map);
        }
    }
}
