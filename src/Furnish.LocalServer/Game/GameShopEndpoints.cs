/*
 * Serves the demo shop behind the bearer check of GameServerEndpoints.MapAuthorised. A purchase
 * takes two calls: buy stores a pending order for the account, and verify-order-ton marks one as
 * paid once TonIndexerFixtures knows the message hash. Orders sit in GameServerState.Orders, one
 * list per account, and each list is also the lock that guards it.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Furnish.DevServer.Game;

/// <summary>The shop: a fixed catalogue, orders in memory, TON payments verified against the indexer fixtures.</summary>
internal static class GameShopEndpoints
{
    public const string ShopAddress = "EQFurnishShopWalletFixture000000000000000000000000";

    /// <summary>
    /// Builds new tokens on each call, so a caller can change or attach them without touching
    /// another request's copy.
    /// </summary>
    public static JArray Catalogue() => new(
        Bundle("first_time", "first_time_pack", 0.99f),
        Bundle("speed_up", "speed_up_pack", 1.99f),
        Bundle("auto", "shop_zorv_pack", 4.99f));

    /// <summary>
    /// The TON price is a fifth of the dollar price: 0.99 gives about 0.198. Orders take it as
    /// their price.
    /// </summary>
    private static JObject Bundle(string id, string pack, float price) => new()
    {
        ["id"] = id, ["pack"] = pack,
        ["items"] = new JArray(new JObject { ["id"] = 11001, ["quantity"] = 100 }),
        ["bonus_items"] = new JArray(),
        ["price"] = price, ["sale_off_percent"] = 0, ["config_price"] = price, ["config_currency"] = "USD",
        ["ton_price"] = price / 5, ["ton_currency"] = "TON", ["game_item_type"] = 11001, ["use_game_item"] = false, ["use_ad"] = false,
    };

    public static void Map(WebApplication app, GameServerState state)
    {
        GameServerEndpoints.MapAuthorised(app, state, "GET", "/v1/shop/all", (_, _) => GameServerEndpoints.Data(Catalogue()));
        GameServerEndpoints.MapAuthorised(app, state, "GET", "/v1/shop/order-pending", (id, _) =>
        {
            var orders = state.Orders.GetOrAdd(id, _ => new List<JObject>());
            // JArray runs the filter while it is being built, so the list is read entirely inside
            // the lock.
            lock (orders) return GameServerEndpoints.Data(new JArray(orders.Where(o => (string?)o["status"] == "pending")));
        });
        GameServerEndpoints.MapAuthorised(app, state, "POST", "/v1/shop/buy", (id, body) =>
        {
            var bundleId = GameServerEndpoints.Text(body, "bundle_id");
            // A missing bundle_id is null, matches no entry and ends in 404 like an unknown one.
            var bundle = Catalogue().OfType<JObject>().FirstOrDefault(b => (string?)b["id"] == bundleId);
            if (bundle is null) return GameServerEndpoints.Error(404, "No such bundle");
            // The "Z" in created_at is literal text in the format, so the time must be UTC before
            // it is formatted.
            var order = new JObject
            {
                ["user_id"] = id, ["bundle_id"] = bundleId, ["bundle_data"] = bundle,
                ["order_id"] = Guid.NewGuid().ToString("N"), ["status"] = "pending",
                ["price"] = bundle["ton_price"], ["currency"] = "TON", ["ton_address"] = ShopAddress,
                ["created_at"] = state.Options.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            };
            var orders = state.Orders.GetOrAdd(id, _ => new List<JObject>());
            lock (orders) orders.Add(order);
            return GameServerEndpoints.Data(order);
        });
        GameServerEndpoints.MapAuthorised(app, state, "POST", "/v1/shop/verify-order-ton", (id, body) =>
        {
            var hash = GameServerEndpoints.Text(body, "msg_hash");
            if (hash is null || !TonIndexerFixtures.IsKnownMessage(hash)) return GameServerEndpoints.Error(404, "No payment found for this message");
            var orders = state.Orders.GetOrAdd(id, _ => new List<JObject>());
            lock (orders)
            {
                // Orders are appended, so the last pending one is the newest: with A then B
                // pending, B is paid and A stays pending.
                var order = orders.LastOrDefault(o => (string?)o["status"] == "pending");
                if (order is null) return GameServerEndpoints.Error(404, "No pending order");
                order["status"] = "paid";
                return GameServerEndpoints.Data(order);
            }
        });
    }
}
