/*
 * Holds authored currency and shop records and loads their root object from JSON on first use. The
 * Instance getter keeps the loaded object in a slot of the current world, then runs InitData by
 * reflection on the fields whose types offer it. ClearData empties that slot, so the next read
 * loads again. Shop entries work out how they are paid for from their priceId text alone.
 */
using System.Reflection;
using Furnish.Engine;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

/// <summary>Data asset of currencies and shop entries ("GameData" in the resources), ready for features the game does not use.</summary>
public class GameData
{
    public DCurrency dCurrency = new();

    // The authored data as the current world's content has it.
    private sealed class Slot { public GameData? Instance; }

    /// <summary>Start-up hook of the wave after the first scene: loads the instance.</summary>
    public static void Init() => Log.Debug($">>Init Data {Instance}");

    public static GameData? Instance
    {
        get
        {
            var slot = PerWorld<Slot>.Current;
            if (slot.Instance is not null) return slot.Instance;
            var db = World.Current.Assets;
            // The first key that exists decides. If reading it fails, the loop still ends without
            // trying the other key, and the slot stays null, so the next access reads the file
            // again.
            foreach (var key in new[] { "resources/GameData", "config/GameData" })
            {
                if (!db.Exists(key)) continue;
                try { slot.Instance = JsonConvert.DeserializeObject<GameData>(BoundedFile.ReadAllText(db.PathOf(key))); }
                catch (Exception ex) when (ex is JsonException or IOException) { Log.Error($"'{key}' could not be read: {ex.Message}"); }
                // The slot is filled before this call, so code that reads Instance during
                // initialisation gets this object instead of loading a second one.
                slot.Instance?.InitAllData();
                break;
            }
            return slot.Instance;
        }
    }

    public void InitAllData() => CallOnFields("InitData");
    public void LoadAllGSheet() => CallOnFields("LoadGSheet");

    /// <summary>
    /// Looks the method up on the field's declared type, not the value's runtime type, and skips a
    /// field whose type has no public parameterless method of that name.
    /// </summary>
    private void CallOnFields(string method)
    {
        foreach (var f in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            f.FieldType.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(f.GetValue(this), null);
    }

    public CurrencyData? GetCurrencyData(int id) => dCurrency.currencyDatas.GetValueOrDefault(id);

    /// <summary>
    /// Deletes all preferences of the current world, not just values related to this data.
    /// </summary>
    public static void ClearData()
    {
        PerWorld<Slot>.Current.Instance = null;
        World.Current.Preferences.DeleteAll();
    }

    public override string ToString() => "GameData";
}

public class DCurrency
{
    public Dictionary<int, CurrencyData> currencyDatas = new();
    private sealed class Names { public readonly Dictionary<int, string> ById = new(); }

    /// <summary>Currency names by id, as the current world's data filled them.</summary>
    public static Dictionary<int, string> currencyNameDic => PerWorld<Names>.Current.ById;

    public void Init()
    {
        // Names are filed under c.id, not the dictionary key. Add throws on an id already present,
        // so ids must be unique within a world.
        foreach (var c in currencyDatas.Values) currencyNameDic.Add(c.id, c.name ?? "");
    }

    public static string GetCurrencyName(int id) => currencyNameDic.GetValueOrDefault(id, "");
    public void LoadGSheet() { }
}

public class CurrencyData
{
    public int id;
    public int start;
    public string? name;
}

public class D
{
    public DShopData dShopData = new();
}

public class DShopData
{
    public Dictionary<int, ShopData> shopDatas = new();
    /// <summary>
    /// The list is new on each call, but its entries are the stored objects, so editing one changes
    /// the data.
    /// </summary>
    public List<ShopData> GetShopData() => shopDatas.Values.ToList();
    public void LoadGSheet() { }
    public void LoadShopData() { }
}

public class RewardData
{
    public int rewardId;
    public int rewardQuantity;
    public void Claim(string source) { }
}

public class ShopData : RewardData
{
    public enum ShopItemType { FREE = 0, PRICE = 1, AD = 2, IAP = 3 }

    public string? ico;
    public string? title;
    public string? desc;
    public string? priceId;

    /// <summary>
    /// A whole number is a price: "100" gives PRICE, "0" and "-5" give FREE. Exactly "ad" gives AD.
    /// Everything else gives IAP, including null, "Ad" and a number too large for int.
    /// </summary>
    public ShopItemType GetItemType()
    {
        if (int.TryParse(priceId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var price))
            return price > 0 ? ShopItemType.PRICE : ShopItemType.FREE;
        return priceId == "ad" ? ShopItemType.AD : ShopItemType.IAP;
    }

    public bool IsIAP() => GetItemType() == ShopItemType.IAP;
    public bool IsValid() => true;
}
