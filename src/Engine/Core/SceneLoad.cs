namespace PantryPile.Engine.Core;

/// <summary>
/// A scene loading in the background while the active scene runs. The work is real: the scene's builder runs
/// one stage at the end of each frame, building its object tree detached from everything (no component of it
/// is created yet), and the pictures that the tree will draw when it comes up are handed to the host's
/// <see cref="IPicturePreparer"/> as each stage finds them, which decodes them on worker threads.
/// <para>
/// <see cref="Progress"/> is the share of that work done, scaled to 0..0.9: the stages run so far and the
/// pictures ready, over the stages run, the one still to come (until the builder ends) and the pictures found.
/// It is taken once a frame, never goes back (a later stage can find more pictures), and reaches 0.9 exactly
/// when the tree is built and every picture is ready. It stays there until <see cref="AllowActivation"/> is
/// set; then, at the end of a frame, the scene replaces the active one, its lifecycle starts, the progress
/// becomes 1 and <see cref="IsDone"/> turns true.
/// </para>
/// </summary>
public sealed class SceneLoad
{
    public const float HeldProgress = 0.9f;

    public readonly string SceneName;
    /// <summary>Lets the loaded scene replace the active one once its work is done.</summary>
    public bool AllowActivation;
    public bool IsDone { get; private set; }
    /// <summary>0..0.9 while loading, 1 once the scene has replaced the active one.</summary>
    public float Progress { get; private set; }
    public event Action? Completed;

    internal readonly Scene Scene;
    readonly IEnumerator<string> _stages;
    readonly IPicturePreparer? _preparer;
    readonly HashSet<Picture> _pictures = new();
    readonly List<Image> _images = new();
    readonly List<Task> _preparing = new();
    int _stagesRun;
    bool _built;
    int _ready;

    internal SceneLoad(Scene scene, IEnumerable<string> stages, IPicturePreparer? preparer)
    {
        SceneName = scene.Name;
        Scene = scene;
        _stages = stages.GetEnumerator();
        _preparer = preparer;
        scene.Hold();
    }

    /// <summary>Whether the tree is built and every picture found is ready, as of the last frame's reading.</summary>
    public bool WorkDone => _built && _ready == _pictures.Count;

    internal bool ReadyToActivate => AllowActivation && WorkDone && !IsDone;

    /// <summary>One frame's share of the work: the next stage of the builder, then a fresh progress reading.</summary>
    internal void Advance()
    {
        if (!_built)
        {
            var previous = Scene.Current;
            // The builder sees its own scene as the current one, as it does when a scene is loaded at once.
            Scene.Current = Scene;
            try { _built = !_stages.MoveNext(); }
            finally { Scene.Current = previous; }
            _stagesRun++;
            if (_built) _stages.Dispose();
            FindPictures();
        }
        // Pictures are counted on the main thread, once a frame, whichever thread finished them.
        _ready += _preparing.RemoveAll(t => t.IsCompleted);
        TakeProgress();
    }

    void FindPictures()
    {
        if (Scene.WindowBackground is { } background) Prepare(background, true);
        foreach (var root in Scene.HeldRoots) CollectShown(root);
        foreach (var image in _images) Prepare(image.Picture!, image.CoversWindow);
        _images.Clear();
    }

    // The pictures the tree draws as it comes up: those of enabled images on objects shown all the way up.
    void CollectShown(Node n)
    {
        if (!n.ActiveSelf) return;
        foreach (var c in n.Components)
            if (c is Image { Enabled: true, Picture: not null } image) _images.Add(image);
        foreach (var child in n.Children) CollectShown(child);
    }

    void Prepare(Picture picture, bool coversWindow)
    {
        if (!_pictures.Add(picture)) return;
        // A picture that fails to decode is ready all the same: it is reported when it is drawn.
        if (_preparer == null) _ready++;
        else _preparing.Add(coversWindow ? _preparer.Prepare(picture, true) : _preparer.Prepare(picture));
    }

    void TakeProgress()
    {
        int done = _stagesRun + _ready;
        int known = _stagesRun + (_built ? 0 : 1) + _pictures.Count;
        float now = done >= known ? HeldProgress : HeldProgress * done / known;
        if (now > Progress) Progress = now;
    }

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke();
    }
}
