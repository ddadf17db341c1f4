/*
 * Holds the player's progress, purchases, items and settings as records, and the hub that hands
 * them out. The first access to a PlayerData property in a world runs Load, which fills the
 * records from the preferences store through ExtensionData; later accesses return the same
 * objects. The persisted records write themselves back whole with Save. Some methods save on their
 * own while others change memory only, so check which before relying on a change being kept.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

/// <summary>
/// The public field names are the JSON names in the saved text, so renaming one makes its stored
/// value unreadable under the new name and the default comes back.
/// </summary>
public class PlayerDaily : BasePlayerData<PlayerDaily>
{
    public int retention;
    public int daysPlayed;
    public int dayInMonth;
    public int lastDay;
    public bool isDailyClaimed;

    /// <summary>Where today's local date is read; tests set a fixed day.</summary>
    [JsonIgnore] public static Func<DateTime> Today = () => DateTime.Now;

    /// <summary>Counts a new play day once per local day of the year and adds the gap to the retention.</summary>
    public int GetDaysPlayed()
    {
        // The clock is read once, so the day of the year and the day of the month belong to the
        // same moment.
        var now = Today();
        var today = now.DayOfYear;
        dayInMonth = now.Day;
        if (today != lastDay)
        {
            // A lastDay of 0 means no day was counted yet, so the first play adds no gap. From day
            // 97 to day 100 the gap is 3; after a new year the day number is lower and is added
            // itself, so 364 followed by 2 adds 2.
            if (lastDay != 0) retention += today > lastDay ? today - lastDay : today;
            lastDay = today;
            isDailyClaimed = false;
            daysPlayed++;
            // Saving inside the branch means that repeated calls on one day neither count nor
            // write again.
            Save();
        }
        Log.Debug($">> day logged {daysPlayed}");
        return daysPlayed;
    }

    /// <summary>
    /// Maps the play count to a place from 1 to 7: 7 stays 7, 8 gives 1, and 0 also gives 7.
    /// </summary>
    public int DayPlayedAtSeven()
    {
        var d = daysPlayed % 7;
        return d == 0 ? 7 : d;
    }

    /// <summary>
    /// Changes memory only; the caller has to Save to keep it.
    /// </summary>
    public void NewDay() => isDailyClaimed = false;
    public void NewWeek() { }
}

public class PlayerInfoStageLevelData
{
    public int stageLevel;
    public int starNumber;
}

public class PlayerInfo : BasePlayerData<PlayerInfo>
{
    public int levelPassed;
    public int highestLevelPlayed;
    public int playedCount;
    public List<PlayerInfoStageLevelData> lstStageLevel = new();
    public int loseCount;
    public List<string> lstTut = new();
}

/// <summary>Not persisted.</summary>
public class PlayerDataTemp
{
    public int levelCurrent;
}

public class PlayerLanguage : BasePlayerData<PlayerLanguage>
{
    public string language = "English";
}

public class PlayerShoppingData : BasePlayerData<PlayerShoppingData>
{
    public List<string> lstProductPurchased = new();
    public float paidValue;
    public int payType;

    /// <summary>
    /// The listener lives per world, so one set in one world is not run in another. It starts as an
    /// empty delegate.
    /// </summary>
    private sealed class Hooks { public Action OnRemoveAd = () => { }; }

    /// <summary>Runs when the no-ads product is bought, in the current world.</summary>
    public static Action onRemoveAd { get => PerWorld<Hooks>.Current.OnRemoveAd; set => PerWorld<Hooks>.Current.OnRemoveAd = value; }

    public bool IsAdRemoved() => HasProduct(GameConsts.PRODUCT_NO_AD);

    public bool HasProduct(string id) => lstProductPurchased.Contains(id);

    /// <summary>
    /// Adding an owned product does nothing, so its price is counted once.
    /// </summary>
    public void AddProduct(string id)
    {
        if (lstProductPurchased.Contains(id)) return;
        if (id.Contains(GameConsts.PRODUCT_NO_AD, StringComparison.Ordinal))
        {
            // Ids that contain the no-ads id are stored as that id itself, because IsAdRemoved
            // looks for an exact match. Ownership is tested again below since the id has changed.
            id = GameConsts.PRODUCT_NO_AD;
            if (lstProductPurchased.Contains(id)) return;
            Links.Get<IPurchaseEffects>().HideBanner();
            // Runs before the id joins the list, so IsAdRemoved still returns false inside a
            // listener when this is the first no-ads purchase.
            onRemoveAd?.Invoke();
        }
        PurchaseProduct(id);
        lstProductPurchased.Add(id);
        Save();
    }

    /// <summary>
    /// Adds the price to the total without checking ownership, so a direct second call counts it
    /// twice; AddProduct does that check. An unknown price leaves total and tier alone.
    /// </summary>
    public void PurchaseProduct(string id)
    {
        if (Links.Get<IPurchaseEffects>().FindProductPrice(id) is { } price)
        {
            paidValue += price;
            // The tier is the highest threshold the total has reached: 4 paid, then 7 more, makes
            // 11 and tier 10. Below 2 the old tier stays. The arms must run from high to low, as
            // the first match wins.
            payType = paidValue switch
            {
                >= 50 => 50,
                >= 20 => 20,
                >= 10 => 10,
                >= 5 => 5,
                >= 2 => 2,
                _ => payType,
            };
        }
        Save();
    }
}

public class PlayerInventory : BasePlayerData<PlayerInventory>
{
    public Dictionary<int, int> itemDic = new();

    private sealed class Hooks { public Action<int, int, int> OnQuantityChanged = (_, _, _) => { }; }

    /// <summary>(item id, new quantity, change), in the current world.</summary>
    public static Action<int, int, int> OnQuantityChanged { get => PerWorld<Hooks>.Current.OnQuantityChanged; set => PerWorld<Hooks>.Current.OnQuantityChanged = value; }

    /// <summary>
    /// Asking for an unknown id stores it with quantity 0, so a read can alter itemDic; do not call
    /// this while enumerating it.
    /// </summary>
    public int GetQuantity(int id)
    {
        if (!itemDic.TryGetValue(id, out var q)) itemDic[id] = q = 0;
        return q;
    }

    public bool HasItem(int id) => GetQuantity(id) > 0;

    /// <summary>
    /// Asks the current world's record through the hub, not a particular instance.
    /// </summary>
    public static bool CanUse(int id, int quantity) => PlayerData.PlayerInventory.GetQuantity(id) >= quantity;

    /// <summary>
    /// Neither notifies listeners nor saves, unlike AddQuantity and SubQuantity.
    /// </summary>
    public void SetQuantity(int id, int quantity) => itemDic[id] = quantity;

    public void AddQuantity(int id, int value, string source = "")
    {
        var q = GetQuantity(id) + value;
        itemDic[id] = q;
        // The new quantity is already stored when listeners run, and the save follows them, so an
        // exception in a listener skips the save.
        OnQuantityChanged?.Invoke(id, q, value);
        Save();
    }

    /// <summary>
    /// The result is not held at zero: 2 minus 5 stores -3, so ask CanUse first where that matters.
    /// Listeners get the amount taken as given: 5 minus 2 reports quantity 3 and value 2.
    /// </summary>
    public void SubQuantity(int id, int value, string source = "")
    {
        var q = GetQuantity(id) - value;
        itemDic[id] = q;
        OnQuantityChanged?.Invoke(id, q, value);
        Save();
    }
}

/// <summary>The remote-configuration values kept for the player.</summary>
public class PlayerRemoteData : BasePlayerData<PlayerRemoteData>
{
    /// <summary>
    /// Initial values here also apply to fields absent from an older saved text, since the
    /// deserializer sets just the fields it finds.
    /// </summary>
    public int booster_time = 60;
    public int rate = 7;
    public int delay_load_admob;
    public int delay_load_max;
    public int unlock_event_level = 9999;
    public int unlock_screw_after_level = 5;
    public bool internetRequire;
    public string remove_ad_price = "no_ad";
    /// <summary>
    /// Keep such lists empty by default: Json.NET adds stored entries to an existing list, so
    /// default entries would come back doubled after a save and load.
    /// </summary>
    public List<int> lstUnlockScrewLevel = new();
    public List<int> lstUnlockBoardEventLevel = new();
    public List<int> lstRemoveAdLevel = new();
    public List<int> lstRemoveAd2Level = new();
    public Dictionary<int, List<int>> dailyReward = new();
}

/// <summary>The hub of the player records, loaded on first use in each world.</summary>
public static class PlayerData
{
    // The records of the current world.
    private sealed class Records
    {
        public bool Loaded;
        public PlayerRemoteData PlayerRemoteData = new();
        public PlayerDaily PlayerDaily = new();
        public PlayerDataTemp PlayerDataTemp = new();
        public PlayerInfo PlayerInfo = new();
        public PlayerInventory PlayerInventory = new();
        public PlayerLanguage PlayerLanguage = new();
        public PlayerShoppingData PlayerShoppingData = new();
    }

    private static Records R
    {
        get
        {
            var r = PerWorld<Records>.Current;
            // Load writes into this same Records object, so r holds the loaded records when it is
            // returned.
            if (!r.Loaded) Load();
            return r;
        }
    }

    public static PlayerRemoteData PlayerRemoteData { get => R.PlayerRemoteData; set => R.PlayerRemoteData = value; }
    public static PlayerDaily PlayerDaily { get => R.PlayerDaily; set => R.PlayerDaily = value; }
    public static PlayerDataTemp PlayerDataTemp { get => R.PlayerDataTemp; set => R.PlayerDataTemp = value; }
    public static PlayerInfo PlayerInfo { get => R.PlayerInfo; set => R.PlayerInfo = value; }
    public static PlayerInventory PlayerInventory { get => R.PlayerInventory; set => R.PlayerInventory = value; }
    public static PlayerLanguage PlayerLanguage { get => R.PlayerLanguage; set => R.PlayerLanguage = value; }
    public static PlayerShoppingData PlayerShoppingData { get => R.PlayerShoppingData; set => R.PlayerShoppingData = value; }

    /// <summary>Loads every record from the preferences store (first use, a data reset, a new world in tests).</summary>
    public static void Load()
    {
        // Must come first: the property setters below go through R, which would call Load again
        // without end while this is false.
        PerWorld<Records>.Current.Loaded = true;
        PlayerRemoteData = new PlayerRemoteData();
        PlayerDaily = new PlayerDaily();
        // Not read from the store, so it starts afresh with each Load.
        PlayerDataTemp = new PlayerDataTemp();
        PlayerInfo = new PlayerInfo();
        PlayerLanguage = new PlayerLanguage();
        PlayerShoppingData = new PlayerShoppingData();
        // ExtensionData needs World.Current, so without a world the load stops here.
        if (!World.HasCurrent) return;
        PlayerInventory = ExtensionData.LoadData<PlayerInventory>();
        PlayerInfo = ExtensionData.LoadData<PlayerInfo>();
        PlayerShoppingData = ExtensionData.LoadData<PlayerShoppingData>();
        PlayerRemoteData = ExtensionData.LoadData<PlayerRemoteData>();
        PlayerDaily = ExtensionData.LoadData<PlayerDaily>();
        PlayerInventory = ExtensionData.LoadData<PlayerInventory>(_ => { }, _ => { });
        PlayerShoppingData = ExtensionData.LoadData<PlayerShoppingData>();
        PlayerRemoteData = ExtensionData.LoadData<PlayerRemoteData>();
        PlayerLanguage = ExtensionData.LoadData<PlayerLanguage>();
    }
}
