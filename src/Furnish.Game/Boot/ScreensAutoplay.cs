using Furnish.Engine;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;
using Furnish.Game.Ui;

namespace Furnish.Game.Boot;

/// <summary>
/// Plays stages A to B through the screens: opens A from the in-game window, lets the stage bot play each room
/// through the pointer, and on every win presses Continue (closing the rating prompt) until B is won.
/// </summary>
public sealed class ScreensAutoplay : Component
{
    private int _to;
    private int _maxFramesPerStage;
    private StageAutoplayBot? _bot;
    private int _frames;

    public int CurrentLevel { get; private set; }
    public int StagesWon { get; private set; }
    public bool IsDone { get; private set; }
    public bool Won { get; private set; }
    public string Message { get; private set; } = "";

    /// <param name="throughLoadingWindow">Open A as the stage list does, through the loading window (else straight into the stage window).</param>
    public static ScreensAutoplay Start(int from, int to, int maxFramesPerStage = 60 * 60 * 5, bool throughLoadingWindow = false)
    {
        var a = new GameObject("ScreensAutoplay").AddComponent<ScreensAutoplay>();
        a._to = Math.Max(from, to);
        a._maxFramesPerStage = maxFramesPerStage;
        a.CurrentLevel = from;
        // The first stage's bot is made now and waits for its room, so making it is not part of any frame of play.
        a._bot = StageAutoplayBot.Attach(World.Current, maxFramesPerStage);
        if (throughLoadingWindow) a.ProcessWindow(UIWindowId.GameStage, from);
        else CompositionRoot.OpenStage(from);
        return a;
    }

    protected override void Update()
    {
        if (IsDone) return;
        var screens = UiViewManager.Current;
        if (screens is null) { Finish(false, "the screens are gone"); return; }
        if (++_frames > _maxFramesPerStage) { Finish(false, $"stage {CurrentLevel} was not won within {_maxFramesPerStage} frames"); return; }
        if (screens.GetPopup<PopupAppRating>(PopupNames.PopupAppRating) is { IsVisible: true } rating) { rating.OnRateNow(); return; }
        if (RatingDialog.Current is { } review) { review.Choose(5); review.Submit(); return; }
        var end = screens.GetPopup<PopupEndGame>(PopupNames.PopupEndGame);
        if (end is { IsLoseShown: true }) { Finish(false, $"stage {CurrentLevel} was lost: {_bot?.Message}"); return; }
        if (screens.GetPopup<PopupBuyTime>(PopupNames.PopupBuyTime) is { IsVisible: true }) { Finish(false, $"stage {CurrentLevel} ran out of time"); return; }
        if (end is { IsWinShown: true })
        {
            _bot?.Detach();
            _bot = null;
            StagesWon++;
            if (CurrentLevel >= _to) { Finish(true, $"won stages up to {_to}"); return; }
            CurrentLevel++;
            _frames = 0;
            end.panelWin.OnNextPhase();
            return;
        }
        // A later stage's bot is attached as soon as its room is there (the bot itself waits for the slide-in).
        if (_bot == null && screens.CurrentNode == ViewNames.GameStage && ControllerStage.Instance.CurrentStage is not null)
            _bot = StageAutoplayBot.Attach(World.Current, _maxFramesPerStage);
        if (_bot is { Failed: true }) Finish(false, $"stage {CurrentLevel}: {_bot.Message}");
    }

    private void Finish(bool won, string message)
    {
        IsDone = true;
        Won = won;
        Message = message;
        _bot?.Detach();
        _bot = null;
    }
}
