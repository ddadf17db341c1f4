/*
 * Checks what follows "Rate now": the dialog that collects a rating, the record stored from it,
 * and the store page opened when the review flow fails. The first two tests use the real dialog on
 * a UiTestHost with facadeAds. The last one puts a ScriptedReviewClient into ControllerAppReview
 * on a plain GameTestHost. OpenUrl is replaced by a list wherever store pages are counted, so no
 * browser is started.
 */
using Furnish.Engine;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Screens;

/// <summary>"Rate now" launches the review: an in-game rating dialog whose rating is kept; the store page is the fallback.</summary>
public class RatingReviewTests
{
    [Fact]
    public void Rate_now_opens_the_rating_dialog_and_the_chosen_rating_is_kept()
    {
        using var t = new UiTestHost(facadeAds: true);
        var rating = (PopupAppRating)t.Screens.ShowPopup(PopupNames.PopupAppRating)!;
        t.Host.Step();
        t.Tap(rating.btnRateNow);
        Assert.False(rating.IsVisible);
        Assert.True(UiStageData.UserInfoStorage!.Get().isRateUs);
        var dialog = RatingDialog.Current;
        Assert.NotNull(dialog);
        // Submit stays disabled until a star is chosen, so an empty rating cannot be sent.
        Assert.False(dialog.SubmitButton!.Interactable);
        Assert.Equal(0f, t.World.Time.TimeScale); // the game still holds while the player rates

        // StarButtons counts from 0, so index 3 is the fourth star and gives a rating of 4.
        t.Tap(dialog.StarButtons[3]);
        Assert.Equal(4, dialog.Stars);
        t.Tap(dialog.SubmitButton);
        t.Host.Step();
        Assert.Null(RatingDialog.Current);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.Equal(4, StoreReviewRecord.Load()!.stars);
        Assert.Contains("\"stars\":4", t.World.Preferences.GetString(StoreReviewRecord.PreferenceKey));
        Assert.True(ControllerAppReview.Instance.Launching!.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Declining still completes the launch successfully. It is not a failure, so the store page
    /// fallback must stay unused and no record is stored.
    /// </summary>
    [Fact]
    public void Not_now_keeps_no_rating_and_opens_no_store_page()
    {
        using var t = new UiTestHost(facadeAds: true);
        var opened = new List<string>();
        ControllerAppReview.Instance.OpenUrl = opened.Add;
        var launch = ControllerAppReview.Instance.LaunchReview();
        t.Tap(RatingDialog.Current!.NotNowButton!);
        t.Host.Step();
        Assert.True(launch.IsCompletedSuccessfully);
        Assert.Null(StoreReviewRecord.Load());
        Assert.Empty(opened);
    }

    /// <summary>
    /// Row 1 prepares and launches, so no page opens. Row 2 launches once and fails, so one page
    /// opens. Row 3 never gets a flow, so there is no launch and the page opens directly.
    /// </summary>
    [Theory]
    [InlineData(false, ReviewErrorCode.NoError, 1, 0)]
    [InlineData(false, ReviewErrorCode.Error, 1, 1)]
    [InlineData(true, ReviewErrorCode.NoError, 0, 1)]
    public void The_store_page_opens_once_only_when_no_review_can_be_prepared_or_the_launch_fails(
        bool requestFails, ReviewErrorCode launchResult, int launches, int storePages)
    {
        using var h = new GameTestHost();
        var client = new ScriptedReviewClient(requestFails, launchResult);
        var review = ControllerAppReview.Instance;
        review.ReviewClient = client;
        var opened = new List<string>();
        review.OpenUrl = opened.Add;
        // One frame lets the preparation run with the scripted client, which has to be installed
        // before this point.
        h.Host.Step();
        // A preparation that failed without force opened nothing.
        Assert.Empty(opened);
        Assert.True(review.LaunchReview().IsCompleted);
        Assert.Equal(launches, client.Launches);
        Assert.Equal(storePages, opened.Count);
        // This also passes when nothing was opened; the count above is what decides how many pages
        // there were.
        Assert.All(opened, url => Assert.Equal("https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier), url));
        // The flow is used up by the launch, whatever its outcome.
        Assert.False(review.HasPreparedFlow);
    }

    /// <summary>
    /// Answers with finished tasks, so LaunchReview can be checked for completion at once without
    /// running further frames.
    /// </summary>
    private sealed class ScriptedReviewClient(bool requestFails, ReviewErrorCode launchResult) : IReviewClient
    {
        public int Launches { get; private set; }

        /// <summary>
        /// The failure comes back as a faulted task and is not thrown by the call itself, so it
        /// reaches the code that awaits the request.
        /// </summary>
        public Task<ReviewFlow> RequestReviewFlowAsync() => requestFails
            ? Task.FromException<ReviewFlow>(new InvalidOperationException("store unavailable"))
            : Task.FromResult(new ReviewFlow(0));

        public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewFlow flow)
        {
            Launches++;
            return Task.FromResult(launchResult);
        }
    }
}
