namespace PantryPile.Engine.Core;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone }

/// <summary>A device service that does some work of its own once a frame, on the main thread, after the scene's frame.</summary>
public interface ITickingService
{
    void Tick();

    /// <summary>
    /// Seconds until <see cref="Tick"/> has work again (0: at the next frame; infinity: only after something
    /// else wakes the runtime). A host that sleeps while nothing is due asks it.
    /// </summary>
    double SecondsUntilTick { get; }
}

/// <summary>
/// What outlives a scene: clocks, input, resources, the preference store, the audio system, the log, the shared
/// random generator, the scene directory and the active scene. The host and the test harness each make one and
/// drive it with <see cref="Step"/>.
/// </summary>
public sealed class Runtime
{
    public readonly Clock Clock = new();
    public readonly Input Input = new();
    public readonly Resources Resources;
    public readonly Log Log;
    public readonly AudioSystem Audio;
    /// <summary>The texts the player reads, in the language in use; a change of language says every text of the live scenes again.</summary>
    public readonly Texts Texts;
    public IPreferenceStore Prefs;
    public RuntimePlatform Platform;
    /// <summary>The shared random generator. The game never seeds it; tests may replace it with a seeded one.</summary>
    public Random Random = new();
    /// <summary>How the background work of scenes loaded from now on runs; tests hold it to choose when it runs.</summary>
    public JobMode JobMode = JobMode.Background;
    /// <summary>Set when the game asked to quit; the host closes its window.</summary>
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    /// <summary>
    /// Whether the game is out of the player's sight: its window unfocused or minimised. What counts down for
    /// the player (the bonus game's clock, an ad's countdown) waits meanwhile and goes on when the player is back.
    /// The host sets it.
    /// </summary>
    public bool InBackground
    {
        get => _inBackground;
        set
        {
            if (value == _inBackground) return;
            _inBackground = value;
            Changes.Mark();
        }
    }
    bool _inBackground;

    /// <summary>Prepares the pictures of a scene loading in the background; the host supplies it (none: nothing to prepare).</summary>
    public IPicturePreparer? PicturePreparer;

    readonly Dictionary<string, Func<Scene, IEnumerable<string>>> _sceneBuilders = new();
    readonly Dictionary<Type, object> _services = new();
    readonly List<ITickingService> _ticking = new();

    /// <summary>
    /// Device services (ads, vibration, …) by their interface; the host and the harness supply them. A service
    /// that ticks (<see cref="ITickingService"/>) is ticked once a frame from then on.
    /// </summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        _ticking.Clear();
        foreach (var s in _services.Values)
            if (s is ITickingService t && !_ticking.Contains(t)) _ticking.Add(t);
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service.");
    SceneLoad? _pendingLoad;

    public Scene? ActiveScene { get; private set; }

    /// <summary>The arrangement the window's shape chose; portrait until the host reports a wide window.</summary>
    public Arrangement Arrangement { get; private set; }

    /// <summary>
    /// The host reports the window's size (at start and on every resize): a window wider than tall takes the
    /// landscape arrangement, any other the portrait one. A change rearranges the active scene at once.
    /// </summary>
    public void SetWindowSize(int width, int height)
    {
        var arrangement = Canvas.For(width, height);
        if (arrangement == Arrangement) return;
        Arrangement = arrangement;
        ActiveScene?.Arrange();
    }

    public Runtime(Resources resources, IPreferenceStore prefs, IAudioDevice audioDevice, Log? log = null, RuntimePlatform? platform = null)
    {
        Resources = resources;
        Prefs = prefs;
        Log = log ?? new Log();
        resources.ReportTo(Log);
        Audio = new AudioSystem(audioDevice, Clock);
        Texts = new Texts(resources.ContentRoot);
        Texts.ReportTo(Log);
        Texts.Changed += () =>
        {
            ActiveScene?.SayTextsAgain();
            _pendingLoad?.Scene.SayTextsAgain();
        };
        Platform = platform ?? DetectPlatform();
    }

    public static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhone : RuntimePlatform.Linux;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Runs first in <see cref="WriteUnsavedProgress"/>: the host puts in what it keeps only at the end (the window's place).</summary>
    public event Action? SavingUnsaved;

    /// <summary>
    /// The last attempt to write unsaved progress, made as the game ends (quitting, a termination signal, a crash
    /// report): what the host keeps only at the end is put in the store, then every value the store's file does not
    /// hold yet is written. True when everything is on the disk; when not, the store's log line names what was not
    /// written and its marker tells the next start. Never throws; safe to call more than once.
    /// </summary>
    public bool WriteUnsavedProgress()
    {
        try { SavingUnsaved?.Invoke(); }
        catch (Exception e) { Log.Info($"Preferences: what the host keeps at the end could not be put in the store ({e.Message})"); }
        return Prefs.WriteUnsaved();
    }

    // ---- scenes ----------------------------------------------------------------------

    /// <summary>Registers the builder of a scene by name; the builder fills a fresh scene with its objects in one go.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = scene => OneStage(scene, build);

    /// <summary>
    /// Registers a builder that fills a fresh scene in stages: each <c>yield return</c> (naming the part just
    /// built) ends a stage. Loaded at once, the stages run back to back; loaded in the background, one runs a frame.
    /// </summary>
    public void RegisterScene(string name, Func<Scene, IEnumerable<string>> build) => _sceneBuilders[name] = build;

    static IEnumerable<string> OneStage(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield break;
    }

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    Func<Scene, IEnumerable<string>> Builder(string name) =>
        _sceneBuilders.TryGetValue(name, out var build) ? build : throw new ArgumentException($"No scene named \"{name}\".", nameof(name));

    /// <summary>Replaces the active scene with a fresh instance of the named scene, now.</summary>
    public Scene LoadScene(string name)
    {
        var build = Builder(name);
        ActiveScene?.Unload();
        var scene = new Scene(name, this);
        ActiveScene = scene;
        Scene.Current = scene;
        foreach (var _ in build(scene)) { }
        scene.Arrange();
        return scene;
    }

    /// <summary>
    /// Loads a scene in the background while the active one runs (see <see cref="SceneLoad"/>): its tree is
    /// built a stage a frame and its pictures are prepared; progress runs to 0.9 and waits there until
    /// <see cref="SceneLoad.AllowActivation"/> is set; then the scene replaces the active one at the end of a frame.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var build = Builder(name);
        if (_pendingLoad != null) throw new InvalidOperationException("A scene is already loading.");
        var scene = new Scene(name, this);
        _pendingLoad = new SceneLoad(scene, build(scene), PicturePreparer);
        return _pendingLoad;
    }

    /// <summary>Whether a scene loaded in the background has been allowed to replace the active one and is about to.</summary>
    public bool IsSwitchingScene => _pendingLoad is { AllowActivation: true };

    void Activate(SceneLoad load)
    {
        _pendingLoad = null;
        ActiveScene?.Unload();
        ActiveScene = load.Scene;
        Scene.Current = load.Scene;
        load.Scene.Arrange();
        load.Scene.StartHeld();
        Changes.Mark();
        load.Complete();
    }

    // ---- frame -----------------------------------------------------------------------

    /// <summary>
    /// Seconds of real time until the runtime must step again though no input comes: 0 while anything moves
    /// or a scene loads, else the soonest of the active scene's due time (<see cref="Scene.SecondsUntilDue"/>)
    /// and the ticking services' (<see cref="ITickingService.SecondsUntilTick"/>); infinity when the game only
    /// waits for the player. A host may sleep that long, waking early for input.
    /// </summary>
    public double SecondsUntilDue()
    {
        // A load held back once its work is done waits for the player, like the rest of the game.
        if (_pendingLoad is { } load && !(load.WorkDone && !load.AllowActivation) || QuitRequested) return 0;
        double due = ActiveScene?.SecondsUntilDue() ?? double.PositiveInfinity;
        for (int i = 0; i < _ticking.Count && due > 0; i++) due = Math.Min(due, Math.Max(0, _ticking[i].SecondsUntilTick));
        return due;
    }

    /// <summary>
    /// Advances the clocks by <paramref name="realSeconds"/> and runs one frame of the active scene; then a
    /// background load does its frame's work or, when it is done and allowed, replaces the active scene; then
    /// the ticking services tick.
    /// </summary>
    public void Step(float realSeconds)
    {
        Clock.Advance(realSeconds);
        Audio.Update(realSeconds);
        ActiveScene?.RunFrame();
        if (_pendingLoad is { } load)
        {
            if (load.ReadyToActivate) Activate(load);
            else load.Advance();
        }
        for (int i = 0; i < _ticking.Count; i++) _ticking[i].Tick();
    }
}
