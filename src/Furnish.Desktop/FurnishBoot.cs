using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Gameplay;
using Furnish.Game.Ui;

namespace Furnish.Desktop;

/// <summary>
/// Starts the game in the executable through its composition root (main window, or straight into a stage with
/// --stage). With --autoplay a bot plays the stage(s) through the pointer, each win is saved, and the process
/// exits with 0 when every stage was won.
/// </summary>
internal sealed class FurnishBoot : IGameBoot, IDisposable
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
            var report = new GameObject("AutoplayReport").AddComponent<ReportAndQuit>();
            _run = CompositionRoot.StartAutoplay(world, first, last, report.Lines.Enqueue);
            report.Run = _run;
            return;
        }
        if (options.Stage is not null)
        {
            // Development path: straight into a stage, without the boot and login screens.
            CompositionRoot.StartGame(world, options.Stage);
            return;
        }
        var url = options.ServerUrl;
        if (url is null)
        {
            _localServer = LocalGameServer.Prepare(world.Settings);
            url = _localServer.BaseUrl;
            var launcher = new GameObject("LocalGameServerLaunch");
            EngineObject.DontDestroyOnLoad(launcher);
            launcher.AddComponent<LaunchAfterFirstFrame>().Server = _localServer;
        }
        var screens = CompositionRoot.StartGame(world, url, _localServer?.Ready);
        ReportStartupTimes(screens);
    }

    /// <summary>Starts the local server after the first frame: its start-up work then competes with no frame's.</summary>
    private sealed class LaunchAfterFirstFrame : Component
    {
        public LocalGameServer? Server;

        protected override void LateUpdate()
        {
            Server?.Launch();
            EngineObject.Destroy(GameObject);
        }
    }

    /// <summary>Logs when the login and the main window first show, counted from the process start (the start-up figure).</summary>
    private void ReportStartupTimes(UiViewManager screens)
    {
        var logged = new HashSet<string>();
        screens.ViewShown += view =>
        {
            if (view is not (ViewNames.Login or ViewNames.Main) || !logged.Add(view)) return;
            var ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            var server = _localServer is { Ready.IsCompletedSuccessfully: true } s ? $"; the local server listened {s.StartMilliseconds:F0} ms after its start" : "";
            Log.Info($"Start-up: {view} window shown {ms:F0} ms after the process started{server}.");
        };
    }

    private LocalGameServer? _localServer;

    public void Dispose() => _localServer?.Dispose();

    /// <summary>
    /// Prints each stage's line one frame after it finished: the store writes at the end of the frame that saved
    /// the win, so a line on the output is never ahead of the file. Ends the frame loop once the run is over.
    /// </summary>
    private sealed class ReportAndQuit : Component
    {
        public readonly Queue<string> Lines = new();
        public StageAutoplayRun? Run;
        private int _readyLines;

        protected override void Update()
        {
            for (; _readyLines > 0; _readyLines--) Console.WriteLine(Lines.Dequeue());
            _readyLines = Lines.Count;
            if (Run is { IsDone: true } && Lines.Count == 0) Application.Quit();
        }
    }
}
