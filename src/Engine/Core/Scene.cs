using System.Numerics;

namespace PantryPile.Engine.Core;

/// <summary>
/// A running scene: its root objects, its tweens and timers, its popups and flow signals, and the registry of
/// its one-instance components. One frame runs in a fixed order (see <see cref="RunFrame"/>).
/// </summary>
public sealed class Scene
{
    public readonly string Name;
    public readonly Runtime Runtime;
    public readonly List<Node> Roots = new();
    public readonly Tweens Tweens;
    public readonly Timers Timers;
    public readonly PopupManager Popups;
    public readonly UiFlow Flow = new();
    /// <summary>Work off the main thread whose answers arrive at the start of a frame.</summary>
    public readonly Jobs Jobs;
    /// <summary>The keyboard focus and its moves.</summary>
    public readonly Navigator Navigator;
    /// <summary>Keys to named actions, and where each action goes.</summary>
    public readonly KeyRouter Keys;
    /// <summary>The picture the host stretches over the whole window behind the letterboxed canvas.</summary>
    public Picture? WindowBackground;
    /// <summary>The colour of the window where no picture covers it.</summary>
    public Color WindowColor = new(40, 26, 16);
    /// <summary>The arrangement the window's shape chose (the runtime's).</summary>
    public Arrangement Arrangement => Runtime.Arrangement;
    /// <summary>Size of the design canvas of the arrangement, in units.</summary>
    public System.Numerics.Vector2 CanvasSize => Canvas.SizeOf(Arrangement);
    /// <summary>One-instance components of this scene, by class.</summary>
    public readonly Dictionary<Type, object> Registry = new();
    /// <summary>
    /// What may hold input back (a transition covering the screens): while any says so, every key, click, touch
    /// and wheel turn is dropped, not kept for later (see <see cref="HoldsInput"/>).
    /// </summary>
    public readonly List<Func<bool>> InputHolds = new();

    readonly List<Component> _startQueue = new();
    readonly List<Component> _startBatch = new();
    readonly List<Node> _destroyQueue = new();
    readonly List<Component> _updateList = new();
    readonly List<(Component Owner, System.Collections.IEnumerator Routine, long StartFrame)> _routines = new();
    // Roots added while the scene is built in the background; their lifecycle starts when the scene does.
    readonly List<Node> _heldRoots = new();
    bool _held;
    bool _unloaded;

    /// <summary>The scene being stepped on this thread (each test thread has its own).</summary>
    [ThreadStatic] static Scene? t_current;
    public static Scene? Current { get => t_current; set => t_current = value; }

    public Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
        Tweens = new Tweens(runtime.Clock);
        Timers = new Timers(runtime.Clock);
        Popups = new PopupManager(this);
        Jobs = new Jobs(runtime.JobMode);
        Navigator = new Navigator(this);
        Keys = new KeyRouter(this);
    }

    public Clock Clock => Runtime.Clock;

    /// <summary>
    /// Whether input is held back now: while this scene is being replaced by one loaded in the background, or
    /// while one of <see cref="InputHolds"/> says so. The player then sees one screen give way to another, and
    /// nothing pressed meanwhile may act on either.
    /// </summary>
    public bool HoldsInput
    {
        get
        {
            if (Runtime.IsSwitchingScene) return true;
            for (int i = 0; i < InputHolds.Count; i++) if (InputHolds[i]()) return true;
            return false;
        }
    }
    public Input Input => Runtime.Input;
    public bool IsUnloaded => _unloaded;

    // ---- arrangement -----------------------------------------------------------------

    readonly List<Placement> _placements = new();
    readonly List<IArrangeHandler> _arrangeHandlers = new();

    /// <summary>
    /// Puts every part of the scene, shown or not, where the current arrangement has it: each
    /// <see cref="Placement"/>, then each <see cref="IArrangeHandler"/>. A move running meanwhile keeps its course
    /// relative to the moving node's parent (<see cref="Tweens.KeepMovesWithParents"/>), so a tile in flight still
    /// lands where it was going.
    /// </summary>
    public void Arrange()
    {
        Tweens.KeepMovesWithParents(() =>
        {
            foreach (var root in Roots.ToArray()) ArrangeTree(root);
            foreach (var root in _heldRoots.ToArray()) ArrangeTree(root);
        });
        Popups.OnArranged();
        Changes.Mark();
    }

    /// <summary>Puts the parts under <paramref name="root"/> (a popup just built) where the current arrangement has them.</summary>
    public void ArrangeTree(Node root)
    {
        var arrangement = Arrangement;
        _placements.Clear();
        root.CollectComponents(_placements, includeInactive: true);
        foreach (var p in _placements) p.Apply(arrangement);
        _placements.Clear();
        _arrangeHandlers.Clear();
        root.CollectComponents(_arrangeHandlers, includeInactive: true);
        foreach (var h in _arrangeHandlers) h.OnArranged(arrangement);
        _arrangeHandlers.Clear();
    }

    // ---- objects ---------------------------------------------------------------------

    /// <summary>
    /// Adds a root object; its lifecycle starts now, or, while the scene is being built in the background, when
    /// the scene starts.
    /// </summary>
    public Node Add(Node node)
    {
        if (node.Scene != null || _heldRoots.Contains(node)) throw new InvalidOperationException("Node already lives in a scene.");
        if (node.Parent != null) throw new InvalidOperationException("Node has a parent; a root must stand alone.");
        if (_held)
        {
            _heldRoots.Add(node);
            return node;
        }
        AddRootRaw(node);
        node.AttachTo(this, true);
        Changes.Mark();
        return node;
    }

    internal void AddRootRaw(Node node)
    {
        Roots.Add(node);
        node.SetSceneRoot(this);
    }

    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
            if (r.Name == first) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in Roots) { var c = r.GetComponentInChildren<T>(includeInactive); if (c != null) return c; }
        return null;
    }

    /// <summary>
    /// Says every text of the scene that was said from a phrase again, in the language now in use: shown or hidden,
    /// on a screen or a popup, so that a change of language reads everywhere at once and nothing else changes.
    /// </summary>
    public void SayTextsAgain()
    {
        var texts = new List<Text>();
        foreach (var r in Roots) r.CollectComponents(texts, includeInactive: true);
        foreach (var r in _heldRoots) r.CollectComponents(texts, includeInactive: true);
        foreach (var t in texts)
            if (t.Phrase is { } phrase) t.Say(phrase, Runtime.Texts);
    }

    /// <summary>Whether the scene is being built in the background and has not started yet.</summary>
    public bool IsHeld => _held;

    /// <summary>The roots waiting for the scene to start (while it is built in the background).</summary>
    public IReadOnlyList<Node> HeldRoots => _heldRoots;

    /// <summary>
    /// From now until <see cref="StartHeld"/>, roots added wait detached and delayed calls count from the start:
    /// the scene can be built over several frames while another scene runs, and nothing of it lives before it
    /// replaces that scene.
    /// </summary>
    internal void Hold()
    {
        _held = true;
        Timers.Hold();
    }

    /// <summary>Starts the lifecycle of every held root, in the order they were added, and the held delayed calls.</summary>
    internal void StartHeld()
    {
        if (!_held) return;
        _held = false;
        Timers.Release();
        foreach (var root in _heldRoots)
        {
            AddRootRaw(root);
            root.AttachTo(this, true);
        }
        _heldRoots.Clear();
        Changes.Mark();
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first yield, then a step every frame after the component
    /// updates, until it ends or its owner stops being live. Each yield waits for the next frame.
    /// </summary>
    internal void StartRoutine(Component owner, System.Collections.IEnumerator routine)
    {
        if (routine.MoveNext()) _routines.Add((owner, routine, Clock.FrameCount));
    }

    internal void QueueDestroy(Node n) => _destroyQueue.Add(n);

    // ---- frame -----------------------------------------------------------------------

    /// <summary>
    /// One frame after the clocks advanced: deliver the answers of background work → deliver input → start what
    /// became live → update components in hierarchy order → step routines → advance tweens and timers → apply
    /// end-of-frame destroys → keep the keyboard focus on a target.
    /// </summary>
    public void RunFrame()
    {
        // The scene being stepped stays current on this thread, so that code outside a frame (tests, the
        // host's callbacks) reaches the same one-instance components.
        Current = this;
        Jobs.Deliver();
        Runtime.Input.Deliver(this);
        RunStarts();
        RunUpdates();
        RunRoutines();
        Tweens.Update();
        Timers.Update();
        RunStarts();
        ApplyDestroys();
        Navigator.Refresh();
    }

    void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch) c.RunStart();
            _startBatch.Clear();
        }
    }

    void RunUpdates()
    {
        _updateList.Clear();
        foreach (var r in Roots) CollectUpdates(r);
        foreach (var c in _updateList)
            if (c.IsLive && c.HasStarted) c.Update();
        _updateList.Clear();
    }

    void RunRoutines()
    {
        // A routine started in this frame has run its first step already; it goes on in the next frame.
        long frame = Clock.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var (owner, routine, started) = _routines[i];
            if (routine == null || started == frame) continue;
            if (!owner.IsLive || !routine.MoveNext()) _routines[i] = (owner, null!, started);
        }
        _routines.RemoveAll(r => r.Routine == null);
    }

    void CollectUpdates(Node n)
    {
        if (!n.ActiveInHierarchy) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].WantsUpdate && comps[i].IsLive) _updateList.Add(comps[i]);
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) CollectUpdates(ch[i]);
    }

    /// <summary>
    /// Seconds of real time until the scene must run another frame though no input comes and nothing else
    /// changes: 0 while a tween, a routine or a component moves (or work waits for the next frame), the time
    /// until the next delayed call or the next change a component makes on its own, infinity when the scene
    /// waits for the player. A finished background job wakes the host itself (<see cref="Changes.Wake"/>).
    /// </summary>
    public double SecondsUntilDue()
    {
        if (Tweens.AnyRunning || _routines.Count > 0 || _startQueue.Count > 0 || _destroyQueue.Count > 0 || Jobs.Finished > 0) return 0;
        double due = Timers.SecondsUntilDue;
        foreach (var r in Roots) CollectUpdates(r);
        foreach (var c in _updateList)
            if (c.HasStarted) due = Math.Min(due, Math.Max(0, c.SecondsUntilUpdate));
        _updateList.Clear();
        return due;
    }

    /// <summary>Removes every object destroyed during the frame; destroys requested while doing so follow.</summary>
    public void ApplyDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyImmediate();
        _destroyQueue.Clear();
    }

    /// <summary>Ends the scene: every object is destroyed, tweens and timers are dropped.</summary>
    public void Unload()
    {
        if (_unloaded) return;
        var previous = Current;
        Current = this;
        try
        {
            foreach (var r in Roots.ToArray()) r.DestroyImmediate();
            foreach (var r in _heldRoots) r.DestroyImmediate();
            _heldRoots.Clear();
            ApplyDestroys();
            _routines.Clear();
            Tweens.Clear();
            Timers.Clear();
            Jobs.Clear();
        }
        finally { Current = previous == this ? null : previous; }
        _unloaded = true;
    }

    // ---- hit testing -----------------------------------------------------------------

    /// <summary>The topmost raycast target under a canvas point: the last drawn, clipped by scroll views.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(Roots[i], point);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Whether a press at the centre of <paramref name="node"/>'s rectangle would reach the node or something on it.</summary>
    public bool IsPressable(Node node)
    {
        var hit = HitTest(Navigator.CentreOf(node));
        return hit != null && (hit.Node == node || node.IsAncestorOf(hit.Node));
    }

    /// <summary>
    /// Whether something drawn above <paramref name="node"/> takes a press at its centre (a popup's backdrop, an
    /// overlay). A node whose own pictures have stopped taking presses, with nothing above it, is not covered.
    /// </summary>
    public bool IsCovered(Node node)
    {
        var hit = HitTest(Navigator.CentreOf(node));
        if (hit == null || hit.Node == node || node.IsAncestorOf(hit.Node)) return false;
        return DrawnAfter(hit.Node, node);
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/> (drawing is depth-first, children in order).</summary>
    public bool DrawnAfter(Node a, Node b)
    {
        if (a == b || a.IsAncestorOf(b)) return false;
        if (b.IsAncestorOf(a)) return true;
        // Below their nearest common ancestor, the two lie under different children of it: their order decides.
        var pathA = new List<Node>();
        for (var n = a; n != null; n = n.Parent) pathA.Add(n);
        var pathB = new List<Node>();
        for (var n = b; n != null; n = n.Parent) pathB.Add(n);
        int i = pathA.Count - 1, j = pathB.Count - 1;
        while (i > 0 && j > 0 && pathA[i] == pathB[j]) { i--; j--; }
        var sideA = pathA[i];
        var sideB = pathB[j];
        return sideA.SiblingIndex > sideB.SiblingIndex;
    }

    static Graphic? HitTest(Node n, Vector2 point)
    {
        if (!n.ActiveInHierarchy || n.IsDestroying) return null;
        var clip = n.GetComponent<ScrollView>();
        if (clip != null && clip.IsLive && !n.ContainsWorldPoint(point)) return null;
        var ch = n.Children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(ch[i], point);
            if (hit != null) return hit;
        }
        var comps = n.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic g && g.IsLive && g.RaycastTarget && n.ContainsWorldPoint(point) && !(g is Image img && img.IsCutOut(point))) return g;
        return null;
    }
}
