using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Gameplay;

namespace Furnish.Desktop;

/// <summary>
/// Starts the game in the executable through its composition root (main window, or straight into a stage with
/// --stage). With --autoplay a bot plays the stage(s) through the pointer and the process exits
/// with 0 when every stage was won.
/// </summary>
internal sealed class FurnishBoot : IGameBoot
{
    private StageAutoplayRun? _run;

    public bool Supports(DevelopmentPath path) => true;

    /// <summary>Autoplay drives the pointer itself, so the window must not feed the real mouse.</summary>
    public bool OwnsPointer => _run is not null;

    public int? ExitCode => _run is null ? null : _run.AllWon ? 0 : 1;

    public string? ExitMessage => _run switch
    {
        null => null,
        { IsDone: false } => "Furnish: autoplay stopped before the stages were finished.",
        { AllWon: false } => "Furnish: autoplay did not win: " + string.Join("; ", _run.Results.Where(r => !r.Won).Select(r => r.ToLine())),
        _ => null,
    };

    public void Start(World world, LaunchOptions options)
    {
        if (options.Autoplay)
        {
            var (first, last) = options.Stages ?? (options.Stage ?? 1, options.Stage ?? 1);
            _run = CompositionRoot.StartAutoplay(world, first, last, Console.WriteLine);
            _run.GameObject.AddComponent<QuitWhenDone>().Run = _run;
            return;
        }
        CompositionRoot.StartGame(world, options.Stage);
    }

    /// <summary>Ends the process's frame loop once the autoplay run is over.</summary>
    private sealed class QuitWhenDone : Component
    {
        public StageAutoplayRun? Run;

        protected override void Update()
        {
            if (Run is { IsDone: true }) Application.Quit();
        }
    }
}
