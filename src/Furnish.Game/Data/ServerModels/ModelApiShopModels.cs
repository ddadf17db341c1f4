/*
 * Models the server's shop, purchase and quest data, and answers lookups over it. The shop and
 * quest lists announce their arrival through Notification, while the remaining classes are plain
 * records. Enum member names take part in the matching: shop items and packs are turned into snake
 * case to find server ids, and a quest's event text is turned into Pascal case to find its type.
 */
using Furnish.Game.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

public class ModelApiShop : ModelApiNotification<ModelApiShop>
{
    public List<ModelApiShopData>? Shop;

    /// <summary>
    /// The comparison is exact, including case; null means that the list has not arrived or holds
    /// no such bundle.
    /// </summary>
    public ModelApiShopData? GetItemById(string bundleId) => Shop?.Find(s => string.Equals(s.id, bundleId, StringComparison.Ordinal));

    /// <summary>
    /// The id comes from the enum member's name, so SpeedUp looks for "speed_up", and renaming a
    /// member changes which bundle is found.
    /// </summary>
    public ModelApiShopData? GetItemById(TypeShopItem type) => GetItemById(type.ToString().PascalToSnake());

    /// <summary>
    /// Answers a new list each time, empty when nothing matches, so callers need no null check and
    /// can change it without touching Shop.
    /// </summary>
    public List<ModelApiShopData> GetItemsByPack(TypeShopPack pack)
    {
        var name = pack.ToString().PascalToSnake();
        return Shop?.FindAll(s => s.pack == name) ?? new List<ModelApiShopData>();
    }

    public override void Notification() => RaiseChanged();
}

public class ModelApiItemData
{
    public TypeResource id;
    public int quantity;
}

public class ModelApiShopData
{
    public string? id;
    public string? pack;
    public List<ModelApiItemData>? items;
    public List<ModelApiItemData>? bonus_items;
    public float price;
    public float sale_off_percent;
    public float config_price;
    public string? config_currency;
    public float ton_price;
    public string? ton_currency;
    public TypeResource game_item_type;
    public bool use_game_item;
    public bool use_ad;

    /// <summary>
    /// The field works as a multiplier, and zero leaves the price unchanged: 10 with 0.8 gives 8,
    /// and 10 with 0 gives 10.
    /// </summary>
    public float GetPrice() => price * (sale_off_percent == 0 ? 1 : sale_off_percent);

    /// <summary>Whether the player already received this bundle's bonus (true while the user's shop record is unknown).</summary>
    public bool IsRecivedBonus(string id)
    {
        // Once the shop record is known, a missing received_bonus list counts as no bonus
        // received.
        var shop = Links.Get<IServerModels>().User?.Shop;
        return shop is null || (shop.received_bonus?.Contains(id) ?? false);
    }
}

public class ModelApiShopBuy
{
    public int user_id;
    public string? bundle_id;
    public ModelApiShopData? bundle_data;
    public string? order_id;
    public string? status;
    public decimal price;
    public string? currency;
    public string? ton_address;

    /// <summary>Kept as the server wrote it, so a time without a zone can be read as UTC (see <see cref="ValidUntilUnix"/>).</summary>
    public string? created_at;

    /// <summary>
    /// Ten minutes after creation, in Unix seconds. A time without a zone is taken as UTC: the server writes UTC,
    /// and reading it in the device's zone would shift the deadline by the zone's offset.
    /// </summary>
    [JsonIgnore]
    public long ValidUntilUnix =>
        DateTimeOffset.TryParse(created_at, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal, out var created)
            ? created.AddMinutes(10).ToUnixTimeSeconds()
            : 0;
}

public class ModelApiQuest : ModelApiNotification<ModelApiQuest>
{
    public ModelApiQuestStatistics? Statistics;
    public List<ModelApiQuestData>? Quest;

    public override void Notification() => RaiseChanged();
}

public class ModelApiQuestData
{
    public string? id;
    public string? description;
    public string? event_data;
    public string? link;
    /// <summary>
    /// Read from the JSON name "type"; the Type property below is ignored by the serializer, so the
    /// two do not clash.
    /// </summary>
    [JsonProperty("type")] public QuestCategory category;
    public List<ModelApiItemData>? items;
    public int achievement_index;
    public int process;
    public int processed;
    public bool can_claim;
    public bool claimed;

    [JsonIgnore] public QuestType Type => GetQuestType();

    /// <summary>
    /// "daily_login" becomes DailyLogin. TryParse also accepts numeric text, so "9" would pass as
    /// an undefined value without the IsDefined check; that, like missing or unknown text, gives
    /// Common.
    /// </summary>
    public QuestType GetQuestType() =>
        Enum.TryParse<QuestType>((event_data ?? "").SnakeToPascal(), true, out var t) && Enum.IsDefined(t) ? t : QuestType.Common;

    /// <summary>
    /// Checkin, Purchase, Invite and InvitePremium entries answer false, and so does a category
    /// number outside the enum.
    /// </summary>
    public bool IsQuest() => category is QuestCategory.Basic or QuestCategory.Daily or QuestCategory.X or QuestCategory.Telegram or QuestCategory.Partner;
}

public class ModelApiQuestInfo
{
    public ModelApiQuestStatistics? achievement_summary;
    public List<ModelApiQuestData>? quests;
}

public class ModelApiQuestStatistics
{
    public int total_checkin;
    public int total_purchase_usd;
    public int total_invite_normal_friends;
    public int total_invite_premium_friends;
}

public class ModelApiQuestCheck
{
    public string? id;
}

public class ModelApiQuestClaim
{
    public string? id;
}

public enum QuestCategory { Basic = 0, Daily = 1, X = 2, Telegram = 3, Checkin = 4, Purchase = 5, Invite = 6, InvitePremium = 7, Partner = 8 }

public enum QuestType { Common = 0, DailyCheckIn = 1, DailyLogin = 2, DailyPurchase = 3, DailyInvite = 4 }

public enum TypeShopItem { FirstTime = 0, SpeedUp = 1, Auto = 2 }

public enum TypeShopPack { ShopZorvPack = 0, FirstTimePack = 1, SpeedUpPack = 2 }
