using Furnish.Engine;

namespace Furnish.Game.Net;

/// <summary>
/// The public TON indexer (API v3): transactions and events of a message, an owner's jetton wallet, messages
/// between two addresses, and a wait for a sent message's transaction. No key, no bearer, no toasts: failures go
/// to the caller. Every query value is escaped once by <see cref="ExtensionApi.ToParams"/>.
/// </summary>
public static class TonApi
{
    public const int WaitAttempts = 50;
    public const double WaitSeconds = 3;

    private static string _baseUrl => GameServerSettings.TonBaseUrl;

    public static Task<TonApiTransactions?> GetTransactionByMsgHash(string msg_hash, string direction = "in", int limit = 128, int offset = 0) =>
        Get<TonApiTransactions>("/transactionsByMessage", "", new { msg_hash, direction, limit, offset });

    public static Task<List<TonApiEvent>?> GetEventsByMsgHash(string msg_hash) =>
        Get<List<TonApiEvent>>(GameServerSettings.TonPreviewUrl + "/events", "events", new { msg_hash });

    /// <summary>The address of the owner's first wallet for the jetton, or null.</summary>
    public static async Task<string?> GetJettonWallet(string jettonMaster, string jettonOnwer)
    {
        var wallets = await Get<List<TonApiJettonWallet>>("/jetton/wallets", "jetton_wallets", new { owner_address = jettonOnwer, jetton_address = jettonMaster });
        return wallets is { Count: > 0 } ? wallets[0].address : null;
    }

    public static Task<TonApiMessages?> GetMessageByAddress(string source, string destination, int limit = 128, int offset = 0) =>
        Get<TonApiMessages>("/messages", "", new { source, destination, limit, offset });

    /// <summary>
    /// Asks up to 50 times, 3 s apart, for the transaction of a sent message; null when none appeared. The wait
    /// counts real seconds: a paused game (time scale 0) must not stop the wait for a payment.
    /// </summary>
    public static async Task<TonApiTransactions?> WaitingTransactionByHash(string hash)
    {
        for (var attempt = 0; attempt < WaitAttempts; attempt++)
        {
            try
            {
                await Wait.RealSeconds(WaitSeconds);
                var answer = await GetTransactionByMsgHash(hash);
                if (answer?.transactions is { Count: > 0 }) return answer;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                Log.Debug("TON wait: attempt failed: " + ex.GetType().Name);
            }
        }
        return null;
    }

    public static async Task<T?> Get<T>(string path, string selectToken = "", object? data = null)
    {
        var address = (path.StartsWith("http", StringComparison.Ordinal) ? path : _baseUrl + path) + "?" + ExtensionApi.ToParams(data);
        // The path only: the query holds wallet addresses and hashes.
        Log.Debug("GET " + new Uri(address).GetLeftPart(UriPartial.Path));
        var text = await GameHttp.SendAsync(GameHttp.Request(HttpMethod.Get, address, null));
        return ExtensionApi.Parse<T>(text, selectToken);
    }
}

public class TonApiTransactions
{
    public List<TONTransactionData>? transactions;
}

public class TONTransactionData
{
    public List<Message>? out_msgs;

    public class Message
    {
        public string? hash;
        public bool? bounced;
    }
}

public class TonApiMessages
{
    public List<TONMessageData>? messages;
}

public class TONMessageData
{
    public string? hash;
    public TonMessageContent? message_content;
}

public class TonMessageContent
{
    public TonMessageContentDecoded? decoded;
}

public class TonMessageContentDecoded
{
    public string? type;
    public string? comment;
}

public class TonApiEvent
{
    public bool is_incomplete;
    public TonApiEventTraceInfo? trace_info;
}

public class TonApiEventTraceInfo
{
    public string? trace_state;

    public bool IsCompleted() => trace_state == "complete";
}

public class TonApiJettonWallet
{
    public string? address;
    public string? balance;
    public string? owner;
    public string? jetton;
    public string? last_transaction_lt;
    public string? code_hash;
    public string? data_hash;
}
