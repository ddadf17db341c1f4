/*
 * Carries the server's answers about login, player and entities as plain fields filled from JSON,
 * and derives typed values from them. Members marked JsonIgnore stay out of the JSON and are
 * computed on read or, for ScParse, set by Notification. The game information and user models end
 * Notification with RaiseChanged, which calls the current world's listeners, so it must run after
 * the fields are filled.
 */
using Newtonsoft.Json;

namespace Furnish.Game.Data;

public class ModelApiCommon
{
    public ModelApiCommonServerInfo? ServerInfo;
}

public class ModelApiCommonServerInfo
{
    public long utc_time;
}

public class ModelApiGame
{
    public ModelApiGameLogin? Login;
    public ModelApiGameInfo? Info;
}

/// <summary>The token pair of a login answer ("data.token"). Never logged.</summary>
public class ModelApiGameLogin
{
    public string? access_token;
    public string? refresh_token;
}

/// <summary>The player's currencies and stage level; its arrival sets the currencies.</summary>
public class ModelApiGameInfo : ModelApiNotification<ModelApiGameInfo>
{
    public string? sc_currency;
    public int hc_currency;
    public int mana;
    public int stage_level;

    /// <summary>
    /// Holds the type's default until Notification parses sc_currency into it.
    /// </summary>
    [JsonIgnore] public BigDouble ScParse;

    /// <summary>
    /// The id is the level plus a fixed offset: level 3 gives 20003.
    /// </summary>
    [JsonIgnore] public int CurrentStageId => stage_level + 20000;

    public bool IsFresher() => false;

    /// <summary>
    /// Missing or unreadable currency text counts as zero instead of throwing. The resources are
    /// set before RaiseChanged, so listeners already find the new amounts in ControllerResource.
    /// </summary>
    public override void Notification()
    {
        ScParse = BigDouble.TryParse(sc_currency, out var parsed) ? parsed : BigDouble.Zero;
        ControllerResource.Set(TypeResource.Gold, ScParse);
        ControllerResource.Set(TypeResource.Zorv, hc_currency);
        ControllerResource.Set(TypeResource.Energy, mana);
        RaiseChanged();
    }
}

public class ModelApiUser : ModelApiNotification<ModelApiUser>
{
    public ModelApiUserData? User;
    public ModelApiUserShopData? Shop;

    public override void Notification() => RaiseChanged();
}

public class ModelApiUserData
{
    public int user_id;
    public int user_level;
    public string? displayName;

    /// <summary>
    /// Only null falls back to the id, as in "User 42"; an empty displayName is returned as it is.
    /// </summary>
    [JsonIgnore] public string Name => displayName ?? "User " + user_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public class ModelApiUserShopData
{
    public bool is_auto_merge;
    public bool is_first_purchase;
    public List<string>? received_bonus;
}

/// <summary>The record an entity holds (see <c>Entity</c>).</summary>
public class ModelApiEntity
{
    public TypeEntity type;
    public TypeEntityStatus status;
    public int id;
    public int? level;
    public string? gold_per_second;
    public string? buy_cost;

    [JsonIgnore] public int Level => level ?? 0;
    /// <summary>
    /// Parsed again on each read, with null taken as zero.
    /// </summary>
    [JsonIgnore] public BigDouble Value => BigDouble.Parse(gold_per_second ?? "0");
    [JsonIgnore] public BigDouble Cost => BigDouble.Parse(buy_cost ?? "0");

    /// <summary>
    /// The JSON round trip gives a copy that shares no objects with this one; Level, Value and Cost
    /// follow from the copied fields.
    /// </summary>
    public ModelApiEntity Clone() => JsonConvert.DeserializeObject<ModelApiEntity>(JsonConvert.SerializeObject(this))!;
}

public enum TypeEntityStatus { Available = 0, Paid = 1, Free = 2, Locked = 3 }
