using System.Diagnostics;
using Furnish.Engine.MonoGame.Audio;
using Furnish.Engine.MonoGame.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Furnish.Engine.MonoGame;

/// <summary>
/// The desktop window: a resizable portrait window letterboxed to 9:16, opened at the largest size its screen's
/// work area holds, that runs the world once per drawn frame with the real elapsed time, feeds it the mouse and
/// the keys (as SDL delivers them), and draws its draw list.
/// </summary>
public sealed class WindowHost : Game
{
    private const float Aspect = 9f / 16f;
    private const float WheelNotch = 60f;

    private readonly WindowOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    private readonly Overlay _overlay = new();
    private readonly Action<QuadBatcher, TextDrawer, TextureRegion> _drawOverlay;
    private readonly Task<BakedArt?> _art;
    private readonly Task<AssetDatabase> _assets;
    private World? _world;
    private DrawListRenderer? _renderer;
    private TextDrawer? _text;
    private IAudioBackend? _audio;
    private Rectangle _viewport;
    private KeyboardState _previousKeys;
    private int _previousWheel;
    private int _appliedFrameRate = 60;
    private double _lastFrameEnd;
    private long _frames;
    private bool _resizing;
    private WindowFit? _fit;
    private int _frameWatchLeft = FrameWatchFrames;

    // A window manager frames the window (a title bar) in its first frames; until then the fit cannot count it.
    private const int FrameWatchFrames = 120;

    public WindowHost(WindowOptions options)
    {
        _options = options;
        var fit = options.FitToScreen ? WindowFit.ForWindow(Window.Handle, out _) : null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = fit?.Width ?? options.Width,
            PreferredBackBufferHeight = fit?.Height ?? options.Height,
            SynchronizeWithVerticalRetrace = !options.Uncapped,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = !options.Uncapped;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Furnish";
        _fit = fit;
        _drawOverlay = (batch, text, white) => _overlay.Draw(batch, text, white, _viewport);
        // The pages are read (or baked, the first time) and the content folder indexed while the window and the
        // GL context are made.
        _art = Task.Run(() => BakedArt.Open(options.Settings.ContentDirectory, options.Settings.CacheDirectory));
        _assets = Task.Run(() => new AssetDatabase(options.Settings.ContentDirectory));
    }

    /// <summary>Set when the screenshot could not be written.</summary>
    public string? Failure { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        // Centred in the work area (MonoGame centres on the whole screen, under a panel on some desktops).
        if (_fit is { } fit) Window.Position = new Point(fit.X, fit.Y);
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) _world?.Input.Type(e.Character); };
        Activated += (_, _) => _world?.SetFocus(true);
        Deactivated += (_, _) => _world?.SetFocus(false);
        Exiting += (_, _) => _world?.Quit();
    }

    protected override void LoadContent()
    {
        _world = new World(_options.Settings);
        _world.MainThread.Install();
        _world.Assets = _assets.GetAwaiter().GetResult();
        var fontPath = Path.Combine(_options.Settings.ContentDirectory, "fonts", "DejaVuSans.ttf");
        _renderer = DrawListRenderer.ForDevice(GraphicsDevice, (page, used) => TextDrawer.FromFile(fontPath, page, used),
            _options.Settings.ReferenceWidth, _options.Settings.ReferenceHeight, _art.GetAwaiter().GetResult());
        _text = _renderer.Text!;
        _world.Rendering.FontMetrics = _text;
        _world.Rendering.SpritePreparer = _renderer.Prepare;
        SdlInput.WatchPresses();
        _audio = _options.Sound ? OpenAlAudioBackend.TryCreate() : new NullAudioBackend();
        AudioSystem.For(_world).Backend = _audio;
        Log.Info($"Window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, {GraphicsDevice.Adapter.Description}, sound: {_audio.Name}");
        UpdateViewport();
        _options.Boot(_world);
        // The GL driver learns the window's new size at a buffer swap: one swap while the window is still hidden
        // makes the first frame the player sees fill the whole window (not only the size the window was made at).
        GraphicsDevice.Clear(XnaColor.Black);
        GraphicsDevice.Present();
        _clock.Start();
        _lastFrameEnd = 0;
    }

    private void OnResize()
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        _resizing = true;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
        _resizing = false;
        UpdateViewport();
    }

    // The largest 9:16 rectangle centred in the backbuffer.
    private void UpdateViewport()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int bw = pp.BackBufferWidth, bh = pp.BackBufferHeight;
        int w = bw, h = bh;
        if (bw > bh * Aspect) w = (int)MathF.Round(bh * Aspect);
        else h = (int)MathF.Round(bw / Aspect);
        _viewport = new Rectangle((bw - w) / 2, (bh - h) / 2, Math.Max(1, w), Math.Max(1, h));
        if (_world is null) return;
        _world.Input.ScreenWidth = _viewport.Width;
        _world.Input.ScreenHeight = _viewport.Height;
    }

    protected override void Update(GameTime gameTime)
    {
        // The world advances in Draw, once per shown frame, so catch-up updates never step it twice.
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_world is null || _renderer is null) return;
        RefitOnceFramed();
        ApplyFrameRate();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = ThreadClock.Seconds();
        var now = _clock.Elapsed.TotalSeconds;
        ReadInput(_world.Input);
        _world.Input.BeginFrame();
        if (_world.Input.GetKeyDown(Key.F3)) _overlay.Visible = !_overlay.Visible;
        _world.Step((float)(now - _lastFrameEnd));
        var list = _world.Rendering.BuildFrame();
        _renderer.Render(list, _viewport, Camera.AllCameras, _overlay.Visible ? _drawOverlay : null);
        _world.Rendering.LastDrawCalls = _renderer.LastDrawCalls;
        var loopBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var work = _clock.Elapsed.TotalSeconds - now;
        var workCpu = ThreadClock.Seconds() - cpuBefore;
        _frames++;
        if (_frames == 1)
            Log.Info($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started (JIT on the main thread {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:0} ms).");

        var end = _clock.Elapsed.TotalSeconds;
        var stats = new FrameStats(_frames, end - _lastFrameEnd, loopBytes, _renderer.LastDrawCalls, list.Count, work, workCpu);
        _lastFrameEnd = end;
        _overlay.Record(stats);
        _options.FrameEnded?.Invoke(_world, stats);

        // The last frame is the N-th, or the one on which the game asked to quit.
        var last = (_options.Frames > 0 && _frames >= _options.Frames) || _world.QuitRequested;
        if (last && _options.ScreenshotPath is { } path) SaveScreenshot(path);
        if (last) Exit();
        base.Draw(gameTime);
    }

    // Once the window manager has framed the window, the window with its frame must still fit the work area.
    private void RefitOnceFramed()
    {
        if (_fit is not { } opened || _frameWatchLeft <= 0) return;
        _frameWatchLeft--;
        if (WindowFit.ForWindow(Window.Handle, out var framed) is not { } fit || !framed) return;
        _frameWatchLeft = 0;
        if (fit == opened) return;
        _fit = fit;
        Log.Info($"Window refitted to {fit.Width}x{fit.Height} for its frame.");
        _resizing = true;
        _graphics.PreferredBackBufferWidth = fit.Width;
        _graphics.PreferredBackBufferHeight = fit.Height;
        _graphics.ApplyChanges();
        _resizing = false;
        Window.Position = new Point(fit.X, fit.Y);
        UpdateViewport();
    }

    // The game may ask for another frame rate (Application.TargetFrameRate; -1 or 0: the default 60 Hz).
    private void ApplyFrameRate()
    {
        if (_options.Uncapped) return;
        var fps = Application.TargetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / (fps > 0 ? Math.Clamp(fps, 10, 240) : 60));
    }

    private void ReadInput(InputState input)
    {
        var mouse = Mouse.GetState();
        if (_options.PointerOwnedByGame?.Invoke() != true) FeedPointer(input, mouse);
        if (SdlInput.Watching) SdlInput.Keys.FeedInto(input);
        else PollKeys(input);
    }

    // Without SDL's event stream: key edges from a once-a-frame poll (a tap shorter than a frame can be missed).
    private void PollKeys(InputState input)
    {
        var keys = Keyboard.GetState();
        Edge(keys, Keys.Escape, Key.Escape, input);
        Edge(keys, Keys.Back, Key.Backspace, input);
        Edge(keys, Keys.Enter, Key.Enter, input);
        Edge(keys, Keys.Left, Key.Left, input);
        Edge(keys, Keys.Right, Key.Right, input);
        Edge(keys, Keys.Delete, Key.Delete, input);
        Edge(keys, Keys.Tab, Key.Tab, input);
        Edge(keys, Keys.Home, Key.Home, input);
        Edge(keys, Keys.End, Key.End, input);
        Edge(keys, Keys.F3, Key.F3, input);
        _previousKeys = keys;
    }

    private void FeedPointer(InputState input, MouseState mouse)
    {
        var (mx, my) = SdlInput.TryGetPosition(out var sx, out var sy) ? (sx, sy) : (mouse.X, mouse.Y);
        input.SetPointerPosition(new System.Numerics.Vector2(mx - _viewport.X, _viewport.Height - (my - _viewport.Y)));
        // A tap that came and went between two frames still counts as a press (and a release next frame).
        if (SdlInput.TakePress()) input.SetPointerButton(true);
        input.SetPointerButton(mouse.LeftButton == ButtonState.Pressed);
        // A wheel notch (120 in SDL's units) scrolls about a text line: 60 reference pixels, positive away from the user.
        if (mouse.ScrollWheelValue != _previousWheel) input.Scroll((mouse.ScrollWheelValue - _previousWheel) / 120f * WheelNotch);
        _previousWheel = mouse.ScrollWheelValue;
    }

    private void Edge(KeyboardState keys, Keys xna, Key key, InputState input)
    {
        if (keys.IsKeyDown(xna) && !_previousKeys.IsKeyDown(xna)) input.PressKey(key);
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var pixels = new XnaColor[_viewport.Width * _viewport.Height];
            GraphicsDevice.GetBackBufferData(_viewport, pixels, 0, pixels.Length);
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var tex = new Texture2D(GraphicsDevice, _viewport.Width, _viewport.Height);
            tex.SetData(pixels);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var fs = File.Create(path);
            tex.SaveAsPng(fs, _viewport.Width, _viewport.Height);
            Log.Info($"Screenshot written to {path} ({_viewport.Width}x{_viewport.Height}).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Failure = $"Cannot write the screenshot {path}: {ex.Message}";
            Log.Error(Failure);
        }
    }

    protected override void UnloadContent()
    {
        _world?.Dispose();
        _renderer?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }
}
