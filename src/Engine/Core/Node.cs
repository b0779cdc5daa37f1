using System.Numerics;

namespace PantryPile.Engine.Core;

/// <summary>
/// A scene object: a name, an active flag, a parent, ordered children, a local transform,
/// a layout rectangle and components. Child order is sibling order and drawing order.
/// </summary>
public sealed class Node
{
    public string Name;
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    Node? _parent;
    Scene? _scene;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    Vector3 _localPosition;
    Vector3 _localRotation;
    Vector3 _localScale = Vector3.One;
    float _width, _height;
    Vector2 _pivot = new(0.5f, 0.5f);
    float _alpha = 1f;
    Matrix3x2 _world = Matrix3x2.Identity;
    bool _worldDirty = true;

    public Node(string name = "Node") { Name = name; }

    /// <summary>Creates a node as the last child of <paramref name="parent"/>, keeping local placement.</summary>
    public Node(string name, Node parent) : this(name) { parent.AddChild(this); }

    // ---- hierarchy -------------------------------------------------------------------

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? (_scene?.Roots.IndexOf(this) ?? -1);

    /// <summary>The scene this node lives in; null while it is detached (being built by a template).</summary>
    public Scene? Scene => _scene;
    public bool IsDestroyed { get; private set; }
    /// <summary>True from the call to <see cref="Destroy"/> until the end of the frame, and after.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Appends <paramref name="child"/> as the last child keeping its local placement.</summary>
    public Node AddChild(Node child)
    {
        if (child == this || child.IsAncestorOf(this))
            throw new InvalidOperationException("A node cannot become a child of its own descendant.");
        child.DetachRaw();
        child._parent = this;
        _children.Add(child);
        child.MarkWorldDirty();
        child.AttachTo(_scene, _activeInHierarchy);
        Changes.Mark();
        return child;
    }

    /// <summary>Re-parents keeping the world position; the node becomes the last child of its new parent.</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = true)
    {
        var world = WorldPosition;
        if (parent == null)
        {
            var scene = _scene ?? throw new InvalidOperationException("Detached node has no scene to become a root of.");
            DetachRaw();
            scene.AddRootRaw(this);
            MarkWorldDirty();
            AttachTo(scene, true);
        }
        else parent.AddChild(this);
        if (keepWorldPosition) WorldPosition = world;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? _scene?.Roots;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Changes.Mark();
    }

    public bool IsAncestorOf(Node other)
    {
        for (var p = other._parent; p != null; p = p._parent) if (p == this) return true;
        return false;
    }

    void DetachRaw()
    {
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.Roots.Remove(this);
        _parent = null;
    }

    internal void SetSceneRoot(Scene scene) { _scene = scene; }

    internal void AttachTo(Scene? scene, bool parentActive)
    {
        SetSceneRecursive(scene);
        // Moved under a detached tree, a live subtree stops being live until that tree joins a scene.
        UpdateActiveInHierarchy(scene != null && parentActive);
    }

    void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Container/skill".</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Node? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search for the first descendant (or self) with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children) { var f = c.FindDeep(name); if (f != null) return f; }
        return null;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    // ---- activity --------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Changes.Mark();
        if (_scene != null) UpdateActiveInHierarchy(_parent?._activeInHierarchy ?? true);
    }

    void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && _activeSelf && !IsDestroyed;
        if (now == _activeInHierarchy)
        {
            // Children may still differ (a newly attached subtree), so walk them when active.
            if (now) WalkChildren(true);
            return;
        }
        _activeInHierarchy = now;
        // The components and children as they are now: a callback may add or remove some. The copies are lent
        // from a pool, so that showing and hiding in a running game allocates nothing.
        int count = _components.Count;
        if (count > 0)
        {
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(comps);
            try
            {
                for (int i = 0; i < count; i++)
                    if (now) comps[i].Activate(); else comps[i].Deactivate();
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        }
        WalkChildren(now);
    }

    void WalkChildren(bool active)
    {
        int count = _children.Count;
        if (count == 0) return;
        var children = System.Buffers.ArrayPool<Node>.Shared.Rent(count);
        _children.CopyTo(children);
        try
        {
            for (int i = 0; i < count; i++)
                if (children[i]._parent == this) children[i].UpdateActiveInHierarchy(active);
        }
        finally { System.Buffers.ArrayPool<Node>.Shared.Return(children, clearArray: true); }
    }

    // ---- destroy ---------------------------------------------------------------------

    /// <summary>Destroys the node at the end of the frame; until then it still counts as a child.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroying) return;
        MarkDestroying();
        if (_scene != null) _scene.QueueDestroy(this);
        else DestroyImmediate();
    }

    void MarkDestroying()
    {
        IsDestroying = true;
        foreach (var c in _children) c.MarkDestroying();
    }

    /// <summary>Destroys the node now: it leaves its parent in this call.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        MarkDestroying();
        if (_activeInHierarchy) UpdateActiveInHierarchy(false);
        DestroyRecursive();
        DetachRaw();
        _scene = null;
        Changes.Mark();
    }

    void DestroyRecursive()
    {
        foreach (var c in _children.ToArray()) c.DestroyRecursive();
        foreach (var comp in _components.ToArray()) comp.DestroyComponent();
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    // ---- components ------------------------------------------------------------------

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("Component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        Changes.Mark();
        if (_activeInHierarchy) component.Activate();
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Node '{Path}' has no {typeof(T).Name}.");

    /// <summary>Self, then ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent) { var c = n.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    /// <summary>Components of type T on this node and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    public void CollectComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var ch in _children) ch.CollectComponents(into, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children) { var f = ch.GetComponentInChildren<T>(includeInactive); if (f != null) return f; }
        return null;
    }

    // ---- transform -------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkWorldDirty(); Changes.Mark(); }
    }

    /// <summary>Euler angles in degrees. Z turns in the canvas plane; Y (and X) draw as a squash by the cosine.</summary>
    public Vector3 LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation == value) return; _localRotation = value; MarkWorldDirty(); Changes.Mark(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; MarkWorldDirty(); Changes.Mark(); }
    }

    public float Width { get => _width; set { if (_width != value) { _width = value; Changes.Mark(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; Changes.Mark(); } } }
    public Vector2 Size { get => new(_width, _height); set { Width = value.X; Height = value.Y; } }
    /// <summary>Where the node's position sits within its rectangle: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changes.Mark(); } } }

    /// <summary>Opacity multiplied into everything drawn by this node and its descendants.</summary>
    public float Alpha { get => _alpha; set { if (_alpha != value) { _alpha = value; Changes.Mark(); } } }

    /// <summary>Local rectangle relative to the node's position (left, top, width, height).</summary>
    public (float X, float Y, float W, float H) LocalRect => (-_pivot.X * _width, -_pivot.Y * _height, _width, _height);

    void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = LocalMatrix();
                _world = _parent == null ? local : local * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    Matrix3x2 LocalMatrix()
    {
        const float deg = MathF.PI / 180f;
        float sx = _localScale.X * MathF.Cos(_localRotation.Y * deg);
        float sy = _localScale.Y * MathF.Cos(_localRotation.X * deg);
        var m = Matrix3x2.CreateScale(sx, sy);
        if (_localRotation.Z != 0) m *= Matrix3x2.CreateRotation(_localRotation.Z * deg);
        m.M31 = _localPosition.X; m.M32 = _localPosition.Y;
        return m;
    }

    public Vector3 WorldPosition
    {
        get { var m = WorldMatrix; return new Vector3(m.M31, m.M32, _localPosition.Z + (_parent?.WorldPosition.Z ?? 0)); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - _parent.WorldPosition.Z);
        }
    }

    /// <summary>World scale along x and y (product of the local scales up the chain).</summary>
    public Vector2 WorldScale
    {
        get { var m = WorldMatrix; return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)); }
    }

    /// <summary>Whether a world point lies inside the node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        var (x, y, w, h) = LocalRect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }

    public override string ToString() => Path;
}
