using Furnish.Engine;
using Newtonsoft.Json;

namespace Furnish.Game.Services;

/// <summary>A prepared review flow of the store.</summary>
public sealed record ReviewFlow(long PreparedAtFrame);

public enum ReviewErrorCode
{
    NoError = 0,
    Cancelled = 1,
    Error = 2,
}

/// <summary>The store's in-app review, as the review controller drives it.</summary>
public interface IReviewClient
{
    /// <summary>A flow the review can be launched with; fails when the store cannot review now.</summary>
    Task<ReviewFlow> RequestReviewFlowAsync();

    /// <summary>Shows the review and completes when the player is done with it.</summary>
    Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewFlow flow);
}

/// <summary>The rating a player gave in the review, as kept in the preferences store.</summary>
public sealed class StoreReviewRecord
{
    public int stars;
    public long ratedAtUnixSeconds;

    public const string PreferenceKey = "store_review";

    public static StoreReviewRecord? Load()
    {
        if (!World.HasCurrent || !World.Current.Preferences.HasKey(PreferenceKey)) return null;
        try { return JsonConvert.DeserializeObject<StoreReviewRecord>(World.Current.Preferences.GetString(PreferenceKey)); }
        catch (JsonException) { return null; }
    }

    public void Save() => World.Current.Preferences.SetString(PreferenceKey, JsonConvert.SerializeObject(this));
}

/// <summary>
/// The desktop stand-in for the store's review: an in-game rating dialog. The rating is kept in the preferences
/// store; closing the dialog without a rating is a cancelled review.
/// </summary>
public sealed class InGameReviewClient : IReviewClient
{
    public Task<ReviewFlow> RequestReviewFlowAsync() =>
        World.HasCurrent
            ? Task.FromResult(new ReviewFlow(World.Current.Time.FrameCount))
            : Task.FromException<ReviewFlow>(new InvalidOperationException("no game to review in"));

    public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewFlow flow)
    {
        var done = new TaskCompletionSource<ReviewErrorCode>();
        RatingDialog.Open(stars =>
        {
            if (stars is { } given)
                new StoreReviewRecord { stars = given, ratedAtUnixSeconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }.Save();
            done.TrySetResult(stars is null ? ReviewErrorCode.Cancelled : ReviewErrorCode.NoError);
        });
        return done.Task;
    }
}
