using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PantryPile.Engine;

namespace PantryPile.Desktop;

/// <summary>How a host window runs.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The window's client size. Unset, the player's window: it opens where and as large as it was left last time,
    /// or else at the largest canvas-shaped size that fits the screen (see <see cref="WindowPlacement"/>), and
    /// its place and size are kept in the preference store when it closes.
    /// </summary>
    public int? Width, Height;
    public string Title = "Pantry Pile";
    /// <summary>Seconds each frame advances the clocks; null for the measured frame time (at most 0.1 s).</summary>
    public float? FixedStep;
    /// <summary>Runs flat out, drawing every frame and never slowing down (scripted captures, benchmarks).</summary>
    public bool Continuous;
}

/// <summary>
/// The game's window: each frame maps the input, steps the runtime with the measured frame time and draws the
/// active scene letterboxed in the window. A frame that changed nothing in view is not drawn (one every ten seconds
/// still is, for a window uncovered on a desktop without a compositor), and after a second without changes,
/// input or running tweens the window ticks 20 times a second
/// instead of 60, so that a game waiting for the player costs next to nothing.
/// <para>
/// The host paces its frames itself: at the end of each frame it sleeps until the next one is due. (The
/// framework's fixed time step waits by spinning on this platform, which would keep a core busy.)
/// </para>
/// </summary>
public class DesktopHost : Microsoft.Xna.Framework.Game
{
    public static readonly TimeSpan ActiveFrame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
    public static readonly TimeSpan IdleFrame = TimeSpan.FromMilliseconds(50);
    const double IdleAfterSeconds = 1.0;
    const double RedrawAtLeastSeconds = 10.0;

    public readonly Runtime Runtime;
    public readonly HostOptions Options;
    public readonly InputMapper Input;
    readonly GraphicsDeviceManager _graphics;
    readonly PictureDecoder _decoder = new();
    // The gamepad rumble, when the runtime vibrates through one: it is ended from the frame loop.
    readonly GamepadVibration? _rumble;

    public SceneRenderer Renderer { get; private set; } = null!;
    public TextureCache Textures { get; private set; } = null!;
    public FontCache Fonts { get; private set; } = null!;

    /// <summary>Runs before the runtime steps each frame (scripted input goes here).</summary>
    public event Action<DesktopHost>? BeforeStep;
    /// <summary>Runs after the scene was drawn and before it is shown: the back buffer holds the frame.</summary>
    public event Action<DesktopHost>? Drawn;
    /// <summary>Runs after a drawn frame was shown.</summary>
    public event Action<DesktopHost>? Presented;

    /// <summary>Frames stepped and frames drawn so far.</summary>
    public long FramesStepped { get; private set; }
    public long FramesDrawn { get; private set; }
    /// <summary>Time and managed bytes allocated by the last frame's update (input and step) and draw.</summary>
    public long LastUpdateTicks { get; private set; }
    public long LastDrawTicks { get; private set; }
    public long LastUpdateBytes { get; private set; }
    public long LastDrawBytes { get; private set; }
    /// <summary>Whether the window ticks at the idle rate.</summary>
    public bool IsIdle { get; private set; }

    // Where the player's window opens, when the host chose it; and whether its place is kept at the end.
    readonly ScreenRect? _place;
    readonly bool _remember;

    long _frameStart, _lastTick, _lastActivity, _lastDraw;
    long _seenStamp = -1, _drawnStamp = -1;
    bool _mustDraw = true;

    public DesktopHost(Runtime runtime, HostOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new HostOptions();
        Input = new InputMapper(runtime.Input);
        _rumble = runtime.GetService<PantryPile.Platform.IVibration>() as GamepadVibration;
        // The window library is up once the framework's game exists: watch its button events from now on.
        SdlMouseButtons.Install();
        int width, height;
        if (Options.Width is int w && Options.Height is int h) (width, height) = (w, h);
        else
        {
            // The framework has started the window library by now, so the displays can be asked for.
            var areas = SdlDisplays.UsableAreas();
            var remembered = WindowPlacement.Parse(runtime.Prefs.GetString(WindowPlacement.PrefsKey));
            var place = WindowPlacement.Choose(remembered, areas, SdlDisplays.UnderMouse(areas));
            (width, height) = (place.Width, place.Height);
            if (areas.Count > 0) _place = place;
            _remember = true;
        }
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = !Options.Continuous,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        Window.Title = Options.Title;
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        IsFixedTimeStep = false;
        // The host paces itself (see Pace); an unfocused window keeps its timers and music going at the same rate.
        InactiveSleepTime = TimeSpan.Zero;
        Window.TextInput += (_, e) => Input.OnTextInput(e.Character);
        // Keys arrive as the window reports them, repeats included: a quick tap between two frames still counts,
        // and a held Backspace keeps deleting.
        Window.KeyDown += (_, e) => Input.OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => Input.OnKeyUp(e.Key);
        Window.ClientSizeChanged += (_, _) => OnResized();
        Activated += (_, _) =>
        {
            _mustDraw = true;
            // The window coming to the front is the player coming back to the game.
            Runtime.GetService<PantryPile.Platform.INotificationsManager>()?.ReturnedToGame();
        };
        // Large pictures are decoded at the size the window draws them; the atlas is packed meanwhile.
        _decoder.ViewScale = new CanvasView(width, height).Scale;
        _decoder.Atlas = PictureAtlas.Start(runtime.Resources.ContentRoot, _decoder.ViewScale);
        // A scene loading in the background has its pictures decoded by the same workers the first draw takes them from.
        runtime.PicturePreparer = _decoder;
        StartDecodingFirstPictures();
    }

    // The scene is loaded before the window opens: its pictures decode while the graphics device is made.
    void StartDecodingFirstPictures()
    {
        if (Runtime.ActiveScene is not { } scene) return;
        var pictures = new List<Picture>();
        SceneRenderer.CollectMissingPictures(scene, pictures);
        foreach (var p in pictures) _decoder.Start(p);
    }

    /// <summary>The canvas's place in the current back buffer.</summary>
    public CanvasView View
    {
        get
        {
            var pp = GraphicsDevice.PresentationParameters;
            return new CanvasView(pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    protected override void LoadContent()
    {
        Textures = new TextureCache(GraphicsDevice, Runtime.Log, _decoder, _decoder.Atlas);
        Fonts = new FontCache(Runtime.Resources.ContentRoot, Runtime.Log);
        Renderer = new SceneRenderer(GraphicsDevice, Textures, Fonts);
    }

    void OnResized()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight)
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        _mustDraw = true;
    }

    protected override void Update(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = start;
        double measured = _lastTick == 0 ? ActiveFrame.TotalSeconds : (start - _lastTick) / (double)Stopwatch.Frequency;
        _lastTick = start;
        float dt = Options.FixedStep ?? (float)Math.Clamp(measured, 0.0, 0.1);

        // The window is placed once it is on the screen: only then does the window manager say how large its
        // frame is, so that the library can put the client area, not the frame, where it was asked.
        if (FramesStepped == 2 && _place is { } p) Window.Position = new Point(p.X, p.Y);
        bool input = Input.Poll(View, IsActive);
        BeforeStep?.Invoke(this);
        Runtime.Step(dt);
        _rumble?.Update();
        FramesStepped++;
        if (Runtime.QuitRequested) Exit();

        long stamp = Changes.Stamp;
        if (stamp != _seenStamp || input) { _seenStamp = stamp; _lastActivity = start; }
        bool draw = Options.Continuous || _mustDraw || start - _lastDraw >= (long)(RedrawAtLeastSeconds * Stopwatch.Frequency);
        if (!draw && stamp != _drawnStamp)
        {
            // A change that shows nothing new (a curtain panel moving on beyond the window's edge) is not drawn.
            if (Renderer.ShowsChange(Runtime.ActiveScene, View)) draw = true;
            else _drawnStamp = stamp;
        }
        bool tweening = Runtime.ActiveScene?.Tweens.AnyRunning ?? false;
        IsIdle = !Options.Continuous && !tweening && start - _lastActivity > (long)(IdleAfterSeconds * Stopwatch.Frequency);

        LastUpdateTicks = Stopwatch.GetTimestamp() - start;
        LastUpdateBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (!draw)
        {
            SuppressDraw();
            Pace();
        }
    }

    /// <summary>Sleeps until the next frame is due: 1/60 s after this one began, or 50 ms when idle.</summary>
    void Pace()
    {
        if (Options.Continuous) return;
        long interval = (IsIdle ? IdleFrame : ActiveFrame).Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        long wait = _frameStart + interval - Stopwatch.GetTimestamp();
        if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }

    protected override void Draw(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _drawnStamp = Changes.Stamp;
        _lastDraw = start;
        _mustDraw = false;
        Renderer.Draw(Runtime.ActiveScene, View);
        FramesDrawn++;
        LastDrawTicks = Stopwatch.GetTimestamp() - start;
        LastDrawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Drawn?.Invoke(this);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Presented?.Invoke(this);
        Pace();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing the window is the player quitting: the game gets to save as it would for its own quit button.
        if (!Runtime.QuitRequested) Runtime.Quit();
        if (_remember)
        {
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0)
                Runtime.Prefs.SetString(WindowPlacement.PrefsKey, WindowPlacement.Format(new ScreenRect(b.X, b.Y, b.Width, b.Height)));
        }
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        Renderer?.Dispose();
        Textures?.Dispose();
        Fonts?.Dispose();
        if (Runtime.Audio.Device is IDisposable audio) audio.Dispose();
        if (Runtime.GetService<PantryPile.Platform.INotificationsManager>() is IDisposable notifications) notifications.Dispose();
    }
}
