using System.Numerics;
using System.Reflection;
using Furnish.DevServer;
using Furnish.DevServer.Game;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Net;
using Furnish.Game.Services;
using Furnish.Game.Tests.Core;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.StartUp;

/// <summary>
/// The game's start-up road in a headless world against the real local game server on 127.0.0.1: the boot
/// screen, the login window and the main window, driven through the pointer and the keyboard. The game clock
/// and the server's token clock share one manual clock.
/// </summary>
public sealed class BootTestHost : IDisposable
{
    public static readonly DateTimeOffset StartTime = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly bool ownsServer;
    private readonly bool keepData;

    private BootTestHost(DevServerHost server, bool ownsServer, string dataDir, ManualClock clock, StartupSteps steps, bool keepData)
    {
        this.keepData = keepData;
        Server = server;
        this.ownsServer = ownsServer;
        DataDir = dataDir;
        Clock = clock;
        Host = new HeadlessHost(new EngineSettings { DataDirectory = dataDir, ContentDirectory = GameTestHost.ContentDir, Version = "1.0.0" });
        ServiceTime.Clock = clock;
        FactoryHelper.Setup();
        ControllerPopup.ToastShown += Toasts.Add;
        Host.World.Scenes.SceneLoaded += (_, _) => SceneLoads++;
        Screens = CompositionRoot.StartGame(Host.World, server.BaseUrl);
        // The real steps, recorded: linked before the boot screen's first frame.
        Links.Set(RecordingSteps.Create(steps, Recorded));
        Screens.SignalReceived += s => Recorded.Add("signal " + s);
        ((object?)null).RegisterEvent(TypeGameEvent.GameStart, _ => Recorded.Add("event GameStart"));
    }

    /// <summary>
    /// A fresh server (state in memory unless <paramref name="serverDir"/>) and a fresh data folder. Not async on
    /// purpose: the test thread stays the world's main thread with its own synchronization context, so every
    /// continuation of the game resumes inside the frame loop.
    /// </summary>
    public static BootTestHost Start(StartupSteps? steps = null, string? dataDir = null, string? serverDir = null,
        ManualClock? clock = null, DevServerHost? server = null, bool keepData = false)
    {
        clock ??= new ManualClock(StartTime);
        var owns = server is null;
        var options = new GameServerOptions { DataDirectory = serverDir, Clock = clock };
        server ??= StartServer(options);
        dataDir ??= Path.Combine(Path.GetTempPath(), "furnish-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        return new BootTestHost(server, owns, dataDir, clock, steps ?? new StartupSteps(), keepData);
    }

    /// <summary>Starts a server off the test thread and waits for it (no async context on the test thread).</summary>
    public static DevServerHost StartServer(GameServerOptions? options = null, Action<Microsoft.AspNetCore.Builder.WebApplication, DevServerState>? mapMore = null) =>
        Task.Run(() => DevServerHost.StartAsync(mapMore, game: options)).GetAwaiter().GetResult();

    public void StopServer() => Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public DevServerHost Server { get; }
    public string DataDir { get; }
    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public UiViewManager Screens { get; private set; }
    public int SceneLoads { get; private set; }
    public List<string> Toasts { get; } = new();

    /// <summary>The boot steps, signals and the game-start event in the order they happened.</summary>
    public List<string> Recorded { get; } = new();

    public World World => Host.World;
    public UiViewManager Current => UiViewManager.Current!;
    public InitWindow Boot => Current.GetView<BootScreenView>(ViewNames.Init)!.GetComponent<InitWindow>()!;
    public LoginWindow Login => Current.GetView<LoginWindow>(ViewNames.Login)!;
    public LoginPanel Panel => Login.panelLogin;
    public ModelStorageLogin Tokens => FactoryStorage.Get<StorageLogin>()!.Get();
    public bool PanelShown => Login.GameObject.ActiveInHierarchy && Panel.GameObject.ActiveSelf;
    public bool TapToPlayShown => Login.GameObject.ActiveInHierarchy && Login.btnTapToPlay.GameObject.ActiveSelf;

    public int RequestsTo(string path) => Server.State.RequestsTo(path).Count();

    /// <summary>
    /// Steps frames until the condition holds; while no frame work is pending it waits for work posted from
    /// another thread (an HTTP reply), at most <paramref name="seconds"/> of real time in all.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            if (!condition() && World.MainThread.Pending == 0) World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
        return condition();
    }

    /// <summary>The frames of the boot: until the login window is current.</summary>
    public void RunToLogin()
    {
        Assert.True(RunUntil(() => Current.CurrentNode == ViewNames.Login && Login.Running is { IsCompleted: true }), "the login window did not come up: " + string.Join(", ", Recorded));
    }

    public void RunToMain() =>
        // The main window shows before the post-login fetches end; their loading indicator goes with the last one.
        Assert.True(RunUntil(() => Current.CurrentNode == ViewNames.Main && !Current.IsPopupVisible(PopupNames.PopupApiLoading)),
            "the main window did not come up; toasts: " + string.Join(" | ", Toasts));

    public void Tap(Component widget)
    {
        var b = widget.GetComponent<RectTransform>()!.CanvasBounds;
        Host.Tap(Canvas.CanvasToScreen(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2)));
    }

    /// <summary>Taps a field and types into it through the keyboard.</summary>
    public void Type(InputField field, string text)
    {
        Tap(field);
        World.Input.Type(text);
        Host.Step();
    }

    public void Dispose()
    {
        ControllerPopup.ToastShown -= Toasts.Add;
        AdvertiseManager.Reset(); // shuts the stand-in network down
        Host.Dispose();
        if (ownsServer) StopServer();
        if (!keepData)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>Records every boot step by name, then runs the real one.</summary>
    public class RecordingSteps : DispatchProxy
    {
        private IInitSteps inner = null!;
        private List<string> log = null!;

        public static IInitSteps Create(IInitSteps inner, List<string> log)
        {
            var proxy = Create<IInitSteps, RecordingSteps>();
            var r = (RecordingSteps)(object)proxy;
            r.inner = inner;
            r.log = log;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            var name = targetMethod!.Name;
            if (!name.StartsWith("get_", StringComparison.Ordinal))
                log.Add(name == nameof(IInitSteps.PrePool) ? $"PrePool {args![0]} {args[1]}" : name);
            try { return targetMethod.Invoke(inner, args); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
                throw;
            }
        }
    }
}

/// <summary>Boot steps with a chosen published version, app version and development flag; the store page is counted, not opened.</summary>
public sealed class VersionSteps(string? remote, string local, bool forceDev = false) : StartupSteps
{
    public int StoreOpened { get; private set; }
    public override bool ForceDev => forceDev;
    public override string? RemoteVersion => remote;
    public override string AppVersion => local;
    public override void OpenStorePage() => StoreOpened++;
}
