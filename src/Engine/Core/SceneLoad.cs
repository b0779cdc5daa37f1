namespace PantryPile.Engine;

/// <summary>
/// A scene loading in the background. Its resources are read on a worker thread; <see cref="Progress"/> runs
/// from 0 to 0.9 as they arrive and stays at 0.9 until activation is allowed, after which the runtime swaps the
/// scene in at the end of a frame and the progress becomes 1.
/// </summary>
public sealed class SceneLoad
{
    public readonly string SceneName;
    readonly int _total;
    int _loaded;
    volatile bool _read;
    public bool AllowActivation;
    public bool IsDone { get; private set; }
    public event Action? Completed;

    internal SceneLoad(string sceneName, Resources resources, IReadOnlyList<string> preload)
    {
        SceneName = sceneName;
        _total = preload.Count;
        if (_total == 0) { _read = true; return; }
        var paths = preload.ToArray();
        Task.Run(() =>
        {
            foreach (var p in paths)
            {
                try { resources.Preload(p); } catch (Exception) { /* a broken file shows up when the scene asks for it */ }
                Interlocked.Increment(ref _loaded);
            }
            _read = true;
        });
    }

    public float Progress => IsDone ? 1f : _total == 0 ? 0.9f : 0.9f * Volatile.Read(ref _loaded) / _total;

    internal bool ReadyToActivate => _read && AllowActivation && !IsDone;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke();
    }
}
