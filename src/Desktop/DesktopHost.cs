using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace PantryPile.Desktop;

/// <summary>How a host window runs.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The window's client size. Unset, the player's window: it opens where and as large as it was left last time
    /// while that still suits the screen, or else in the screen's shape at the largest size that fits most of it
    /// (see <see cref="WindowPlacement"/>); it keeps a readable minimum size, and its place, size and fullscreen
    /// are kept in the preference store when it closes.
    /// </summary>
    public int? Width, Height;
    public string Title = "Pantry Pile";
    /// <summary>
    /// Seconds each frame advances the clocks; null for the measured frame time (at most 0.1 s, and the time
    /// asleep while the game waited).
    /// </summary>
    public float? FixedStep;
    /// <summary>Runs flat out, drawing every frame and never slowing down (scripted captures, benchmarks).</summary>
    public bool Continuous;
    /// <summary>
    /// When set, a frame is drawn only when it answers true, whatever changed (a scripted shot in a large window
    /// draws only its last frames, not the thousand on the way).
    /// </summary>
    public Func<DesktopHost, bool>? DrawWhen;
    /// <summary>True starts fullscreen, false in a window; null as the player left it (the command line's choice).</summary>
    public bool? StartFullscreen;
}

/// <summary>
/// The game's window: each frame maps the input, steps the runtime with the measured frame time and draws the
/// active scene letterboxed in the window. A frame that changed nothing in view is not drawn, unless the window
/// was uncovered (a desktop without a compositor has lost its picture).
/// <para>
/// The host paces its frames itself: at the end of each frame it sleeps until the next one is due, 1/60 s
/// after this one began. After a frame that changed nothing, when nothing moves and the player has not touched
/// the window for a moment, it sleeps until the runtime is next due (<see cref="Runtime.SecondsUntilDue"/>: a delayed call, a caret's blink) or an event
/// of the window comes (input, the window uncovered), so that a game waiting for the player costs nothing.
/// (The framework's fixed time step waits by spinning on this platform, which would keep a core busy.)
/// </para>
/// </summary>
public class DesktopHost : Microsoft.Xna.Framework.Game
{
    public static readonly TimeSpan ActiveFrame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
    /// <summary>
    /// How long the host keeps its full rate after the last input before it sleeps, while the player is busy
    /// with the window. Otherwise it sleeps after the first frame that changed nothing: a component that answers
    /// a change a frame later (a counter that follows the profile) has had that frame.
    /// </summary>
    public const double SettleSeconds = 0.25;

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
    /// <summary>Runs after the runtime stepped, before the frame is drawn (what the step set is there to change).</summary>
    public event Action<DesktopHost>? Stepped;
    /// <summary>Runs after the scene was drawn and before it is shown: the back buffer holds the frame.</summary>
    public event Action<DesktopHost>? Drawn;
    /// <summary>Runs after a drawn frame was shown.</summary>
    public event Action<DesktopHost>? Presented;

    /// <summary>Frames stepped and frames drawn so far.</summary>
    public long FramesStepped { get; private set; }
    public long FramesDrawn { get; private set; }
    /// <summary>Window pixels shown (copied to the screen) so far.</summary>
    public long PixelsPresented { get; private set; }
    /// <summary>Time and managed bytes allocated by the last frame's update (input and step) and draw.</summary>
    public long LastUpdateTicks { get; private set; }
    public long LastDrawTicks { get; private set; }
    public long LastUpdateBytes { get; private set; }
    public long LastDrawBytes { get; private set; }
    /// <summary>Whether the host sleeps after this frame until the runtime is due or an event comes.</summary>
    public bool IsIdle { get; private set; }

    // Where the player's window opens, when the host chose it; and whether its place is kept at the end.
    readonly ScreenRect? _place;
    readonly bool _remember;
    // Whether the window goes fullscreen once it is on the screen; its place and size as a window, kept while it
    // is fullscreen to come back to and to remember; the shape whose minimum size the window has now.
    readonly bool _startFullscreen;
    ScreenRect _windowed;
    bool _minimumSet;
    // A fullscreen key held down: its repeats do not toggle again.
    Microsoft.Xna.Framework.Input.Keys? _toggleHeld;

    long _frameStart, _lastTick, _lastInput;
    long _seenStamp = -1, _drawnStamp = -1;
    bool _mustDraw = true;
    // Seconds until the runtime is due, asked at the end of the frame's update; whether the last pause slept on it.
    double _due;
    bool _exiting;
    // How frames are shown: copied in part where the driver allows (chosen at the first frame with the window),
    // else swapped; and whether the next frame is shown whole.
    PartialPresent? _partialPresent;
    bool _presentChosen, _presentWhole = true;
    bool _slept;
    int _closeAsked, _raiseAsked;

    // Before the framework's game starts the window library and, later, the graphics driver.
    static DesktopHost() => GraphicsDriver.LimitThreads();

    public DesktopHost(Runtime runtime, HostOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new HostOptions();
        Input = new InputMapper(runtime.Input);
        _rumble = runtime.GetService<PantryPile.Platform.IVibration>() as GamepadVibration;
        // The window library is up once the framework's game exists: watch its button and window events from now
        // on; a change made off the main thread (a finished background job) ends the host's sleep.
        SdlMouseButtons.Install();
        if (SdlEvents.Install()) Changes.Woken = SdlEvents.Wake;
        int width, height;
        if (Options.Width is int w && Options.Height is int h) (width, height) = (w, h);
        else
        {
            // The framework has started the window library by now, so the displays can be asked for.
            var areas = SdlDisplays.UsableAreas();
            var remembered = WindowPlacement.Parse(runtime.Prefs.GetString(WindowPlacement.PrefsKey));
            var place = WindowPlacement.Choose(remembered?.Rect, areas, SdlDisplays.UnderMouse(areas));
            (width, height) = (place.Width, place.Height);
            if (areas.Count > 0) _place = place;
            _windowed = place;
            _remember = true;
            _startFullscreen = Options.StartFullscreen ?? remembered?.Fullscreen ?? false;
        }
        runtime.SetWindowSize(width, height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = !Options.Continuous,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The window's buffer keeps its frame when the renderer comes back to it from the kept frame: the framework
        // would otherwise clear it each time, and a frame shown in part (see PartialPresent) needs the rest intact.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        Window.Title = Options.Title;
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        IsFixedTimeStep = false;
        // The host paces itself (see Pace); an unfocused window keeps its timers and music going at the same rate.
        InactiveSleepTime = TimeSpan.Zero;
        Window.TextInput += (_, e) => Input.OnTextInput(e.Character);
        // Keys arrive as the window reports them, repeats included: a quick tap between two frames still counts,
        // and a held Backspace keeps deleting.
        Window.KeyDown += (_, e) => OnKeyDown(e.Key);
        Window.KeyUp += (_, e) =>
        {
            if (e.Key == _toggleHeld) { _toggleHeld = null; return; }
            Input.OnKeyUp(e.Key);
        };
        Window.ClientSizeChanged += (_, _) => OnResized();
        runtime.SavingUnsaved += KeepWindowPlace;
        Activated += (_, _) =>
        {
            _mustDraw = true;
            // The window coming to the front is the player coming back to the game.
            Runtime.GetService<PantryPile.Platform.INotificationsManager>()?.ReturnedToGame();
        };
        // Large pictures are decoded at the size the window draws them; the atlas is packed meanwhile.
        _decoder.ViewScale = new CanvasView(width, height).Scale;
        _decoder.SetWindow(width, height);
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
        SceneRenderer.CollectMissingPictures(scene, pictures, _decoder);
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
        StartupTimes.Stage("graphics ready");
        // The first frame is drawn before the window shows, into the renderer's kept frame: the driver compiles its
        // shaders, the first pictures are uploaded and the letters rasterised now, and the first frame drawn once
        // the window is up redraws only what its first step changed.
        Renderer.Draw(Runtime.ActiveScene, View);
        StartupTimes.Stage("first frame warmed");
    }

    /// <summary>Whether the window fills its display, without a frame.</summary>
    public bool IsFullscreen => _graphics.IsFullScreen;

    /// <summary>
    /// Makes the window fill the display it is on, without a frame and without changing the display's mode, or
    /// brings it back to its place and size as a window. The scene re-arranges as for any resize.
    /// </summary>
    public void SetFullscreen(bool on)
    {
        if (on == _graphics.IsFullScreen) return;
        if (on) NoteWindowedPlace();
        else
        {
            // Back to the size it had as a window: the back buffer has the display's size now.
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
        }
        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = on;
        _graphics.ApplyChanges();
        if (!on && _windowed.Width > 0) Window.Position = new Point(_windowed.X, _windowed.Y);
        OnResized();
    }

    void OnKeyDown(Microsoft.Xna.Framework.Input.Keys key)
    {
        if (InputMapper.IsFullscreenToggle(key, Microsoft.Xna.Framework.Input.Keyboard.GetState()))
        {
            // A held key repeats: only its first stroke toggles.
            if (_toggleHeld != key) SetFullscreen(!IsFullscreen);
            _toggleHeld = key;
            return;
        }
        Input.OnKeyDown(key);
    }

    /// <summary>Notes the window's place and size as a window, to come back to and to remember.</summary>
    void NoteWindowedPlace()
    {
        if (_graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width > 0 && b.Height > 0) _windowed = new ScreenRect(b.X, b.Y, b.Width, b.Height);
    }

    /// <summary>
    /// Keeps the player's window from becoming smaller than either shape reads well at, while letting it be
    /// dragged across the square (see <see cref="WindowPlacement.DragMinimum"/>), and never larger than the
    /// largest display can hold.
    /// </summary>
    void KeepMinimumSize()
    {
        if (!_remember || _minimumSet) return;
        _minimumSet = true;
        var (w, h) = WindowPlacement.DragMinimum(SdlDisplays.UsableAreas());
        SdlDisplays.SetMinimumSize(Window.Handle, w, h);
    }

    void OnResized()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        KeepMinimumSize();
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
        if (_slept && measured > ActiveFrame.TotalSeconds)
        {
            // The host slept because nothing moved: that time passes on the clocks (delayed calls count it) but
            // is no frame's step, so what the waking input or call sets moving starts from its beginning.
            dt = (float)ActiveFrame.TotalSeconds;
            Runtime.Clock.Skip(measured - dt);
        }
        _slept = false;
        if (Runtime.Audio.Device is MonoGameAudioDevice audio) audio.WindowHidden = SdlEvents.IsHidden;
        BackgroundWatch.Update(this);

        // The window is placed once it is on the screen: only then does the window manager say how large its
        // frame is, so that the library can put the client area, not the frame, where it was asked.
        if (FramesStepped == 2 && _place is { } p)
        {
            Window.Position = new Point(p.X, p.Y);
            KeepMinimumSize();
        }
        // Fullscreen on the display it was placed on, once it is there.
        if (FramesStepped == 3 && _startFullscreen) SetFullscreen(true);
        var view = View;
        // The scene takes the arrangement of the window's shape before this frame's input is mapped onto it.
        Runtime.SetWindowSize(view.WindowWidth, view.WindowHeight);
        bool input = Input.Poll(view, IsActive);
        BeforeStep?.Invoke(this);
        Runtime.Step(dt);
        if (FramesStepped == 0) StartupTimes.Stage("first step run");
        Stepped?.Invoke(this);
        _rumble?.Update();
        FramesStepped++;
        if (Volatile.Read(ref _closeAsked) != 0) Runtime.Quit();
        if (Interlocked.Exchange(ref _raiseAsked, 0) != 0)
        {
            Runtime.Log.Info("Window: another start on this data folder asked for the window; it is brought to the front");
            SdlWindows.Raise(Window.Handle);
        }
        if (Runtime.QuitRequested) Exit();

        long stamp = Changes.Stamp;
        bool changed = stamp != _seenStamp;
        _seenStamp = stamp;
        if (input) _lastInput = start;
        if (SdlEvents.TakeExposed()) _mustDraw = true;
        bool draw = Options.Continuous || _mustDraw;
        if (!draw && stamp != _drawnStamp)
        {
            // A change that shows nothing new (a curtain panel moving on beyond the window's edge) is not drawn.
            if (Renderer.ShowsChange(Runtime.ActiveScene, View)) draw = true;
            else _drawnStamp = stamp;
        }
        // A host on a fixed step moves its clocks by that step alone: it never sleeps past a frame.
        _due = Options.Continuous || Options.FixedStep != null ? 0 : Runtime.SecondsUntilDue();
        IsIdle = !changed && _due > ActiveFrame.TotalSeconds && start - _lastInput > (long)(SettleSeconds * Stopwatch.Frequency);

        if (Options.DrawWhen is { } when) draw = when(this);

        LastUpdateTicks = Stopwatch.GetTimestamp() - start;
        LastUpdateBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (!draw)
        {
            SuppressDraw();
            Pace();
        }
    }

    /// <summary>
    /// Sleeps until the next frame is due: 1/60 s after this one began; when idle, until the runtime is due
    /// or an event of the window comes, whichever is first.
    /// </summary>
    void Pace()
    {
        if (Options.Continuous || _exiting || SdlEvents.QuitSeen || Volatile.Read(ref _closeAsked) != 0) return;
        long now = Stopwatch.GetTimestamp();
        if (IsIdle)
        {
            double left = _due - (now - _frameStart) / (double)Stopwatch.Frequency;
            // Rounded up to the next millisecond, so that the wake finds the call due rather than a hair early.
            int timeout = double.IsPositiveInfinity(left) ? -1 : (int)Math.Clamp(Math.Ceiling(left * 1000), 0, int.MaxValue);
            _slept = true;
            SdlEvents.Wait(timeout);
            return;
        }
        long interval = ActiveFrame.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        long wait = _frameStart + interval - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }

    /// <summary>
    /// Closes the window after this frame. The host stops sleeping from here on: the framework only acts on an
    /// exit at its next loop, and a host asleep until input would never get there.
    /// </summary>
    public new void Exit()
    {
        _exiting = true;
        base.Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _drawnStamp = Changes.Stamp;
        // A window uncovered, shown or brought to the front shows its whole frame again, whatever changed.
        _presentWhole |= _mustDraw;
        _mustDraw = false;
        if (!_presentChosen)
        {
            // The first frame with the window on the screen: the window's GL drawable exists from here on.
            _presentChosen = true;
            _partialPresent = PartialPresent.ForCurrentContext();
            Renderer.WindowKeepsFrame = _partialPresent != null;
            Runtime.Log.Info(_partialPresent != null
                ? "Graphics: each frame shows only what changed (the window's buffer is copied from, not swapped)"
                : "Graphics: each frame is shown by a swap of the whole window");
        }
        Renderer.Draw(Runtime.ActiveScene, View);
        FramesDrawn++;
        LastDrawTicks = Stopwatch.GetTimestamp() - start;
        LastDrawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Drawn?.Invoke(this);
    }

    protected override void EndDraw()
    {
        var view = View;
        if (_partialPresent is { } partial && !_presentWhole)
        {
            var rect = Renderer.WindowDamage;
            partial.Present(rect, view.WindowHeight);
            PixelsPresented += (long)rect.Width * rect.Height;
        }
        else
        {
            // A whole frame is swapped: the driver takes the window's size anew from a swap (a copy keeps the size
            // it knew), and the buffer left behind is filled whole again by the next frame.
            base.EndDraw();
            Renderer.WindowBufferSwapped();
            PixelsPresented += (long)view.WindowWidth * view.WindowHeight;
        }
        _presentWhole = false;
        Presented?.Invoke(this);
        Pace();
    }

    /// <summary>
    /// Asks the game to end as its own quit does, from any thread (a termination signal): the next frame comes at
    /// once, quits, and the window closes after the last attempt to write what is unsaved.
    /// </summary>
    public void RequestClose()
    {
        Volatile.Write(ref _closeAsked, 1);
        SdlEvents.Wake();
        Changes.Wake();
    }

    /// <summary>Brings the window to the front at the next frame, where the desktop allows; safe from any thread (another start asking).</summary>
    public void RequestRaise()
    {
        Volatile.Write(ref _raiseAsked, 1);
        SdlEvents.Wake();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing the window is the player quitting: the game gets to save as it would for its own quit button.
        if (!Runtime.QuitRequested) Runtime.Quit();
        Runtime.WriteUnsavedProgress();
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Puts the window's place and size as a window, and whether it is fullscreen, in the store, for the next start
    /// to open so.
    /// </summary>
    void KeepWindowPlace()
    {
        if (!_remember) return;
        NoteWindowedPlace();
        if (_windowed.Width > 0 && _windowed.Height > 0)
            Runtime.Prefs.SetString(WindowPlacement.PrefsKey, WindowPlacement.Format(new WindowState(_windowed, IsFullscreen)));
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
