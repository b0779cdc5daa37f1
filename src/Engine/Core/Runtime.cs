namespace PantryPile.Engine;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone }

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
    public IPreferenceStore Prefs;
    public RuntimePlatform Platform;
    /// <summary>The shared random generator. The game never seeds it; tests may replace it with a seeded one.</summary>
    public Random Random = new();
    /// <summary>How the background work of scenes loaded from now on runs; tests hold it to choose when it runs.</summary>
    public JobMode JobMode = JobMode.Background;
    /// <summary>Set when the game asked to quit; the host closes its window.</summary>
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    readonly Dictionary<string, Action<Scene>> _sceneBuilders = new();
    readonly Dictionary<Type, object> _services = new();

    /// <summary>Device services (ads, vibration, …) by their interface; the host and the harness supply them.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service.");
    SceneLoad? _pendingLoad;

    public Scene? ActiveScene { get; private set; }

    public Runtime(Resources resources, IPreferenceStore prefs, IAudioDevice audioDevice, Log? log = null, RuntimePlatform? platform = null)
    {
        Resources = resources;
        Prefs = prefs;
        Log = log ?? new Log();
        Audio = new AudioSystem(audioDevice, Clock);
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

    // ---- scenes ----------------------------------------------------------------------

    /// <summary>Registers the builder of a scene by name; the builder fills a fresh scene with its objects.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Replaces the active scene with a fresh instance of the named scene, now.</summary>
    public Scene LoadScene(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        ActiveScene?.Unload();
        var scene = new Scene(name, this);
        ActiveScene = scene;
        Scene.Current = scene;
        build(scene);
        Changes.Mark();
        return scene;
    }

    /// <summary>
    /// Loads a scene in the background: its resources are read off the main thread, progress runs to 0.9 and
    /// waits there until <see cref="SceneLoad.AllowActivation"/> is set; then the scene replaces the active one
    /// at the end of a frame.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name, IReadOnlyList<string>? preload = null)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        if (_pendingLoad != null) throw new InvalidOperationException("A scene is already loading.");
        _pendingLoad = new SceneLoad(name, Resources, preload ?? Array.Empty<string>());
        return _pendingLoad;
    }

    // ---- frame -----------------------------------------------------------------------

    /// <summary>Advances the clocks by <paramref name="realSeconds"/> and runs one frame of the active scene.</summary>
    public void Step(float realSeconds)
    {
        Clock.Advance(realSeconds);
        Audio.Update(realSeconds);
        ActiveScene?.RunFrame();
        var load = _pendingLoad;
        if (load != null && load.ReadyToActivate)
        {
            _pendingLoad = null;
            LoadScene(load.SceneName);
            load.Complete();
        }
    }
}
