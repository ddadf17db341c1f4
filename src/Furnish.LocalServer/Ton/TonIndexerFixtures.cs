/*
 * Answers four GET routes with canned indexer data, so payment code can run without the real
 * network. Each route compares its query with the constants below and returns a list of one
 * element on a match, or an empty list, both with status 200. The shop does not go through HTTP:
 * GameShopEndpoints calls IsKnownMessage directly, so both sides agree on the same hash.
 */
using Newtonsoft.Json.Linq;

namespace Furnish.DevServer.Game;

/// <summary>
/// A stand-in for the public TON indexer (API v3) with fixed answers: one known transfer message, one jetton
/// wallet, one message between two addresses. Paths sit under "/ton/api/v3" and the preview's "/ton-preview/api/v3".
/// </summary>
public static class TonIndexerFixtures
{
    public const string Root = "/ton/api/v3";
    public const string PreviewRoot = "/ton-preview/api/v3";

    /// <summary>A message hash with "+", "/" and "=" in it, so a client that does not escape it misses.</summary>
    public const string KnownMessageHash = "dGVzdA+/hash==";
    public const string JettonMaster = "EQJettonMasterFixture";
    public const string JettonOwner = "EQJettonOwnerFixture";
    public const string JettonWallet = "EQJettonWalletFixture";
    public const string MessageSource = "EQSourceFixture";
    public const string MessageDestination = "EQDestinationFixture";

    /// <summary>
    /// Compares exactly, case included; the "out" hash returned by transactionsByMessage is
    /// therefore not a known message.
    /// </summary>
    public static bool IsKnownMessage(string hash) => hash == KnownMessageHash;

    public static void Map(WebApplication app)
    {
        app.MapGet(Root + "/transactionsByMessage", (HttpContext c) =>
        {
            // Query decoding turns a raw "+" into a space, so an unescaped hash arrives as "dGVzdA
            // /hash==" and finds nothing.
            var found = c.Request.Query["msg_hash"] == KnownMessageHash;
            var list = found ? new JArray(new JObject { ["out_msgs"] = new JArray(new JObject { ["hash"] = "out" + KnownMessageHash, ["bounced"] = false }) }) : new JArray();
            return GameServerEndpoints.Json(new JObject { ["transactions"] = list }, 200);
        });
        app.MapGet(Root + "/jetton/wallets", (HttpContext c) =>
        {
            // Both addresses must match; an owner without the right jetton gets an empty list, not
            // an error.
            var found = c.Request.Query["owner_address"] == JettonOwner && c.Request.Query["jetton_address"] == JettonMaster;
            var list = found
                ? new JArray(new JObject
                {
                    ["address"] = JettonWallet, ["balance"] = "1000000000", ["owner"] = JettonOwner, ["jetton"] = JettonMaster,
                    ["last_transaction_lt"] = "1", ["code_hash"] = "code", ["data_hash"] = "data",
                })
                : new JArray();
            return GameServerEndpoints.Json(new JObject { ["jetton_wallets"] = list }, 200);
        });
        app.MapGet(Root + "/messages", (HttpContext c) =>
        {
            // The match returns KnownMessageHash, which a client can pass on to
            // transactionsByMessage or to the shop's verify call.
            var found = c.Request.Query["source"] == MessageSource && c.Request.Query["destination"] == MessageDestination;
            var list = found
                ? new JArray(new JObject
                {
                    ["hash"] = KnownMessageHash,
                    ["message_content"] = new JObject { ["decoded"] = new JObject { ["type"] = "text_comment", ["comment"] = "order" } },
                })
                : new JArray();
            return GameServerEndpoints.Json(new JObject { ["messages"] = list }, 200);
        });
        // This route sits under the preview root only, while the other three use Root.
        app.MapGet(PreviewRoot + "/events", (HttpContext c) =>
        {
            var found = c.Request.Query["msg_hash"] == KnownMessageHash;
            var list = found
                ? new JArray(new JObject { ["is_incomplete"] = false, ["trace_info"] = new JObject { ["trace_state"] = "complete" } })
                : new JArray();
            return GameServerEndpoints.Json(new JObject { ["events"] = list }, 200);
        });
    }
}
