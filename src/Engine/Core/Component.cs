namespace PantryPile.Engine.Core;

/// <summary>
/// Behaviour attached to a node. Lifecycle: <see cref="OnCreate"/> once, when the node is first live and active;
/// <see cref="OnEnable"/>; <see cref="Start"/> before the first frame update; <see cref="Update"/> every frame;
/// <see cref="OnDisable"/>; <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    bool _enabled = true;
    bool _created, _started, _live;
    public bool IsDestroyed { get; private set; }

    public Scene Scene => Node.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Path}' is not in a scene.");

    /// <summary>Whether the component runs when its node is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Changes.Mark();
            if (Node != null && Node.ActiveInHierarchy)
            {
                if (value) Enable(); else Disable();
            }
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool IsLive => _live;
    public bool HasStarted => _started;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>
    /// Runs every frame while the component is live. Overrides do not call this base method: it only marks the
    /// component as having no update of its own, so that the scene leaves it out of the per-frame walk from then on.
    /// </summary>
    protected internal virtual void Update() => WantsUpdate = false;

    /// <summary>
    /// How long, in seconds of real time, this component can go without an <see cref="Update"/> while nothing
    /// else happens (no input, no change, no tween): 0 while it moves each frame, the time until it next changes
    /// on its own (a caret's next blink), infinity when it only answers changes made elsewhere. A host asks
    /// it to know how long it may sleep.
    /// </summary>
    protected internal virtual double SecondsUntilUpdate => double.PositiveInfinity;

    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Whether the scene calls <see cref="Update"/>. Every component starts with it, and one without an override
    /// turns it off the first time the base method runs: a single call, where asking the type by reflection would
    /// cost start-up time and does not survive trimming.
    /// </summary>
    internal bool WantsUpdate = true;

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!_created)
        {
            _created = true;
            OnCreate();
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (_enabled) Enable();
    }

    void Enable()
    {
        if (_live || IsDestroyed) return;
        _live = true;
        if (!_started) Node.Scene?.QueueStart(this);
        OnEnable();
    }

    internal void Deactivate() => Disable();

    void Disable()
    {
        if (!_live) return;
        _live = false;
        OnDisable();
    }

    internal void RunStart()
    {
        if (_started || !_live || IsDestroyed) return;
        _started = true;
        Start();
    }

    /// <summary>Destroys this component alone, at once; its node and the node's other components stay.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyComponent();
        Node?.RemoveComponent(this);
        Changes.Mark();
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        Disable();
        IsDestroyed = true;
        if (_created) OnDestroy();
    }

    /// <summary>
    /// Starts a routine that runs over several frames: it runs at once up to its first <c>yield return</c>, then
    /// resumes once every frame, after the components' updates, until it ends. It stops for good when this
    /// component stops being live (disabled, its object hidden or destroyed, its scene ended).
    /// </summary>
    public void StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsLive) throw new InvalidOperationException($"{GetType().Name} on '{Node.Path}' is not live; it cannot start a routine.");
        Scene.StartRoutine(this, routine);
    }

    // ---- conveniences --------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
