using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Services;

/// <summary>
/// The store's in-app review: prepared when the controller is made, launched by the rating popup's "Rate now".
/// When no review can be prepared the store page opens instead; so does a launch that reports an error.
/// </summary>
public sealed class ControllerAppReview : SingletonMono<ControllerAppReview>
{
    /// <summary>Host of the store's web site (a setting).</summary>
    public static string StoreWebHost { get; set; } = "play.google.com";

    private IReviewClient? _reviewManager;
    private ReviewFlow? _playReviewInfo;
    private Task? _preparation;
    private CancellationTokenSource _preparing = new();

    /// <summary>The store's review client; the in-game rating dialog unless a test sets another.</summary>
    public IReviewClient ReviewClient
    {
        get => _reviewManager ??= new InGameReviewClient();
        set => _reviewManager = value;
    }

    public bool HasPreparedFlow => _playReviewInfo != null;

    /// <summary>Opens a web page: the engine's gated opener unless a test sets another.</summary>
    public Action<string> OpenUrl { get; set; } = Application.OpenUrl;

    /// <summary>The running launch, if any (tests wait on it).</summary>
    public Task? Launching { get; private set; }

    protected override void Start() => _preparation = Prepare(force: false, _preparing.Token);

    private async Task Prepare(bool force, CancellationToken ct)
    {
        try
        {
            var flow = await ReviewClient.RequestReviewFlowAsync();
            if (!ct.IsCancellationRequested) _playReviewInfo = flow;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Log.Debug("Review not prepared: " + ex.GetType().Name);
            if (force && !ct.IsCancellationRequested) DirectlyOpen();
        }
    }

    /// <summary>Starts the review (the rating popup's "Rate now").</summary>
    public Task LaunchReview() => Launching = LaunchReviewAsync();

    public void RateAndReview() => LaunchReview().Forget("review");

    private async Task LaunchReviewAsync()
    {
        Log.Debug("Send Review");
        if (_playReviewInfo == null)
        {
            _preparing.Cancel();
            _preparing = new CancellationTokenSource();
            await Prepare(force: true, _preparing.Token);
            if (_playReviewInfo == null) return;
        }
        var result = await ReviewClient.LaunchReviewFlowAsync(_playReviewInfo);
        Log.Debug("Review Launched " + result);
        _playReviewInfo = null;
        if (result == ReviewErrorCode.Error) DirectlyOpen();
    }

    /// <summary>Opens the game's page on the store's web site.</summary>
    public void DirectlyOpen()
    {
        var package = Application.Identifier;
        Log.Debug("Directly Open: " + package);
        OpenUrl("https://" + StoreWebHost + "/store/apps/details?id=" + Uri.EscapeDataString(package));
    }

    protected override void OnDestroy()
    {
        _preparing.Cancel();
        base.OnDestroy();
    }
}
