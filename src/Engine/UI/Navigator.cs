using System.Numerics;

namespace PantryPile.Engine.UI;

/// <summary>
/// The keyboard focus of a scene. Its targets are the live, interactable buttons and the nodes with a
/// <see cref="Focusable"/> that a press at their centre would reach, so a popup's backdrop takes what lies
/// under it out of reach. The arrow keys move to the nearest target in their direction (wrapping round to the
/// far side at an edge) and stay inside a group; Tab and Shift+Tab step through the targets in reading order,
/// a group counting as one stop; Enter presses the focused target.
/// <para>
/// The focus ring shows while the keyboard is in use: moving the pointer hides it, and the next move key
/// shows it again on the target nearest the pointer. When the focused target goes (a picked tile, a closed
/// popup), the focus returns to the target that a popup covered, or goes to the nearest target of the same
/// group, or to the default button of whatever came up.
/// </para>
/// </summary>
public sealed class Navigator
{
    readonly Scene _scene;
    readonly List<Node> _targets = new();
    readonly List<Node> _covered = new();
    readonly Dictionary<string, Node> _lastInGroup = new();
    Node? _current;
    // The focused target's group, kept apart: a destroyed target has no components left to ask.
    string? _currentGroup;
    Node? _requested;
    Vector2 _lastCentre;
    bool _pointerHid;
    long _checkedStamp = -1;

    public Navigator(Scene scene) { _scene = scene; }

    /// <summary>The focused target, or null.</summary>
    public Node? Current => _current;

    /// <summary>Whether the focus ring is shown: the keyboard was used since the pointer last moved.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The pointer moved or pressed: the ring hides until the next key.</summary>
    public void OnPointer()
    {
        if (RingShown) Changes.Mark();
        RingShown = false;
        _pointerHid = true;
    }

    /// <summary>Asks for the focus to go to <paramref name="node"/> as soon as it is a target (a default button coming up).</summary>
    public void Request(Node node)
    {
        // The first default to come up in a frame keeps the request (a popup's own default before its close).
        if (_requested == null || _requested.IsDestroyed || !_requested.ActiveInHierarchy) _requested = node;
    }

    /// <summary>Puts the focus on <paramref name="node"/> if it is a target now; true when it is.</summary>
    public bool Focus(Node node)
    {
        if (!IsTarget(node)) return false;
        SetCurrent(node);
        return true;
    }

    /// <summary>
    /// Keeps the focus on a target: takes a pending request, and when the focused target has gone or is out of
    /// reach, finds another. Cheap when nothing changed since the last call; the ring calls it every frame.
    /// </summary>
    public void Refresh()
    {
        long stamp = Changes.Stamp;
        if (stamp == _checkedStamp && _requested == null) return;
        _checkedStamp = stamp;

        if (_requested != null)
        {
            var wanted = _requested;
            if (wanted.IsDestroyed || wanted.IsDestroying) _requested = null;
            else if (IsTarget(wanted))
            {
                _requested = null;
                if (_current != null && _current != wanted && StillThere(_current)) Remember(_current);
                SetCurrent(wanted);
                return;
            }
        }
        if (_current == null) return;
        if (IsTarget(_current)) { _lastCentre = CentreOf(_current); return; }

        var old = _current;
        // A target that something came up over (a popup) gets the focus back when it is reachable again, and
        // what came up may take the focus; a target that went (a picked tile, a popup leaving) hands it on only
        // to its own kind or a default, so Enter never lands on a button the player did not choose.
        bool covered = StillThere(old) && _scene.IsCovered(old);
        if (covered) Remember(old);
        _current = null;
        var next = Refind(_currentGroup, anyTarget: covered);
        if (next != null) SetCurrent(next);
        else Changes.Mark();
    }

    /// <summary>Answers the engine's own actions (<see cref="KeyActions"/>); false for any other.</summary>
    public bool Handle(string action)
    {
        _checkedStamp = -1;
        Refresh();
        switch (action)
        {
            case KeyActions.Left: return Move(new Vector2(-1, 0));
            case KeyActions.Right: return Move(new Vector2(1, 0));
            case KeyActions.Up: return Move(new Vector2(0, -1));
            case KeyActions.Down: return Move(new Vector2(0, 1));
            case KeyActions.Next: return Tab(1);
            case KeyActions.Previous: return Tab(-1);
            case KeyActions.Press: return Press();
            default: return false;
        }
    }

    /// <summary>Every target of the scene now, in drawing order.</summary>
    public IReadOnlyList<Node> Targets()
    {
        _targets.Clear();
        var roots = _scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        return _targets;
    }

    /// <summary>
    /// Whether <paramref name="node"/> can take the focus now: live, shown (not faded out to nothing with a
    /// parent), willing (an interactable button, a <see cref="Focusable"/> that can focus) and in reach.
    /// </summary>
    public bool IsTarget(Node node)
    {
        if (node.IsDestroyed || node.IsDestroying || !node.ActiveInHierarchy || !CouldFocus(node)) return false;
        for (var n = node; n != null; n = n.Parent)
            if (n.Alpha <= 0f) return false;
        return _scene.IsPressable(node);
    }

    /// <summary>The centre of a node's rectangle on the canvas.</summary>
    public static Vector2 CentreOf(Node n)
    {
        var (x, y, w, h) = n.LocalRect;
        return Vector2.Transform(new Vector2(x + w / 2, y + h / 2), n.WorldMatrix);
    }

    // ---- actions -----------------------------------------------------------------------

    bool Press()
    {
        var current = _current;
        if (current != null && (RingShown || IsDefault(current)))
        {
            // A default pressed with the ring hidden: the keyboard is in use now, so the ring shows from here on.
            if (!RingShown) { RingShown = true; Changes.Mark(); }
            Activate(current);
            return true;
        }
        Reveal(preferGroup: true);
        return true;
    }

    /// <summary>A key did something else (a shortcut): the ring shows, where the pointer was if the pointer hid it.</summary>
    public void ShowRing()
    {
        if (!RingShown) Reveal(preferGroup: true);
    }

    bool Move(Vector2 direction)
    {
        if (!RingShown || _current == null) { Reveal(preferGroup: true); return true; }
        var next = Neighbour(_current, direction);
        if (next != null) SetCurrent(next);
        return true;
    }

    /// <summary>
    /// Where an arrow key in <paramref name="direction"/> (a unit step along one axis) takes the focus from
    /// <paramref name="from"/>: the nearest target that way, one level with it first; past the edge, round to the
    /// far side. A target in a group moves only within its group. Null when there is nowhere to go.
    /// </summary>
    public Node? Neighbour(Node from, Vector2 direction)
    {
        var group = GroupOf(from);
        var origin = CentreOf(from);
        var extent = Extent(from, direction);
        Node? best = null, bestInLine = null;
        float bestScore = float.MaxValue, bestAlong = float.MaxValue;
        foreach (var t in Targets())
        {
            if (t == from || (group != null && GroupOf(t) != group)) continue;
            var v = CentreOf(t) - origin;
            float along = Vector2.Dot(v, direction);
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            if (along <= 1f) continue;
            // A target level with this one (their extents across the move overlap) beats any off the line.
            if (across < (extent + Extent(t, direction)) * 0.5f)
            {
                if (along < bestAlong) { bestAlong = along; bestInLine = t; }
                continue;
            }
            // Off the line: within a cone of about 70 degrees either side, off-axis distance weighing triple.
            if (across > along * 2.75f) continue;
            float score = along + 3f * across;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return bestInLine ?? best ?? Wrap(from, group, origin, direction);
    }

    /// <summary>A target's size across a move in <paramref name="direction"/>: its height for a move sideways.</summary>
    static float Extent(Node n, Vector2 direction) =>
        direction.X != 0 ? n.Height * n.WorldScale.Y : n.Width * n.WorldScale.X;

    /// <summary>
    /// Past the edge the focus comes round to the far side: the farthest target in the same row (or column),
    /// or, with none there, the one nearest that line.
    /// </summary>
    Node? Wrap(Node from, string? group, Vector2 origin, Vector2 direction)
    {
        float band = Extent(from, direction) * 0.5f;
        Node? best = null;
        float bestAcross = float.MaxValue, bestAlong = float.MaxValue;
        foreach (var t in Targets())
        {
            if (t == from || (group != null && GroupOf(t) != group)) continue;
            var v = CentreOf(t) - origin;
            float along = Vector2.Dot(v, direction);
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            // Every target inside the row's band counts the same across; among those the farthest back wins.
            float key = across <= band ? 0 : across;
            if (key < bestAcross || (key == bestAcross && along < bestAlong))
            {
                bestAcross = key;
                bestAlong = along;
                best = t;
            }
        }
        return best;
    }

    bool Tab(int step)
    {
        if (!RingShown || _current == null) { Reveal(preferGroup: false); return true; }
        var stops = TabStops();
        if (stops.Count == 0) return true;
        var currentGroup = GroupOf(_current);
        int at = -1;
        for (int i = 0; i < stops.Count; i++)
            if (stops[i] == _current || (currentGroup != null && GroupOf(stops[i]) == currentGroup)) { at = i; break; }
        int next = at < 0 ? (step > 0 ? 0 : stops.Count - 1) : ((at + step) % stops.Count + stops.Count) % stops.Count;
        SetCurrent(stops[next]);
        return true;
    }

    /// <summary>The Tab order: every ungrouped stop, and for each group its last focused target (or its first), in reading order.</summary>
    List<Node> TabStops()
    {
        var stops = new List<Node>();
        var groups = new Dictionary<string, Node>();
        foreach (var t in Targets())
        {
            var f = t.GetComponent<Focusable>();
            if (f is { Group: { } g })
            {
                if (!groups.ContainsKey(g)) groups[g] = _lastInGroup.TryGetValue(g, out var last) && IsTarget(last) ? last : t;
            }
            else if (f == null || f.TabStop) stops.Add(t);
        }
        foreach (var (g, first) in groups)
        {
            // Without a remembered target, the group's stop is its first target in reading order.
            var rep = first;
            if (!_lastInGroup.TryGetValue(g, out var last) || last != rep)
                foreach (var t in _targets) if (GroupOf(t) == g && ReadingOrder(t, rep) < 0) rep = t;
            stops.Add(rep);
        }
        SortReading(stops);
        return stops;
    }

    /// <summary>Sorts into rows (top to bottom) and each row left to right.</summary>
    static void SortReading(List<Node> nodes)
    {
        nodes.Sort((a, b) => CentreOf(a).Y.CompareTo(CentreOf(b).Y));
        int start = 0;
        while (start < nodes.Count)
        {
            float top = CentreOf(nodes[start]).Y;
            float band = nodes[start].Height * nodes[start].WorldScale.Y * 0.5f;
            int end = start + 1;
            while (end < nodes.Count && CentreOf(nodes[end]).Y - top <= band) end++;
            nodes.Sort(start, end - start, Comparer<Node>.Create((a, b) => CentreOf(a).X.CompareTo(CentreOf(b).X)));
            start = end;
        }
    }

    /// <summary>
    /// Shows the ring: on the target nearest the pointer when the pointer hid it, else where the focus is. With
    /// no focus yet, an arrow key starts in a group (the board rather than the bar above it).
    /// </summary>
    void Reveal(bool preferGroup)
    {
        RingShown = true;
        Changes.Mark();
        if (_pointerHid)
        {
            _pointerHid = false;
            var near = Nearest(_scene.Input.PointerPosition, null, anyGroup: true);
            if (near != null) { SetCurrent(near); return; }
        }
        if (_current == null || !IsTarget(_current))
        {
            var next = preferGroup ? FirstGrouped() : null;
            next ??= Refind(null, anyTarget: true);
            if (next != null) SetCurrent(next);
        }
    }

    /// <summary>The target last focused in a group still in reach, else the first grouped target in reading order.</summary>
    Node? FirstGrouped()
    {
        Node? first = null;
        foreach (var t in Targets())
        {
            if (GroupOf(t) is not { } g) continue;
            if (_lastInGroup.TryGetValue(g, out var last) && last == t) return t;
            if (first == null || ReadingOrder(t, first) < 0) first = t;
        }
        return first;
    }

    void Activate(Node target)
    {
        var f = target.GetComponent<Focusable>();
        if (f?.OnPress != null) { f.OnPress(); return; }
        var button = target.GetComponent<Button>();
        if (button != null) { button.Press(); return; }
        // A press and a release at the target's centre, through its handlers, as a tap would deliver them.
        var e = new PointerEvent { Position = CentreOf(target), PressPosition = CentreOf(target) };
        e.PressTarget = target.GetComponentInChildren<Graphic>();
        for (var n = target; n != null && !e.Used; n = n.Parent)
            foreach (var c in n.Components.ToArray())
                if (c is IPointerDownHandler h && c.IsLive) h.OnPointerDown(e);
        e.Used = false;
        for (var n = target; n != null; n = n.Parent)
            foreach (var c in n.Components.ToArray())
                if (c is IPointerUpHandler h && c.IsLive) h.OnPointerUp(e);
        foreach (var c in target.Components.ToArray())
            if (c is IPointerClickHandler h && c.IsLive) { h.OnPointerClick(e); break; }
    }

    // ---- finding -----------------------------------------------------------------------

    /// <summary>
    /// The next target after the focused one went: one that a cover hid, the nearest of the same group, a
    /// default, a group in reach; and, when <paramref name="anyTarget"/>, the first in reading order.
    /// </summary>
    Node? Refind(string? group, bool anyTarget)
    {
        for (int i = _covered.Count - 1; i >= 0; i--)
        {
            var c = _covered[i];
            if (!StillThere(c)) { _covered.RemoveAt(i); continue; }
            if (IsTarget(c)) { _covered.RemoveAt(i); return c; }
        }
        if (group != null)
        {
            var near = Nearest(_lastCentre, group, anyGroup: false);
            if (near != null) return near;
        }
        var targets = Targets();
        for (int i = targets.Count - 1; i >= 0; i--)
            if (IsDefault(targets[i])) return targets[i];
        // A group in reach (the board) before single buttons: it is where the keys have most to do.
        var grouped = FirstGrouped();
        if (grouped != null || !anyTarget) return grouped;
        targets = Targets();
        // The first in reading order, a way back (a close button) only when nothing else is there.
        Node? first = null, firstBack = null;
        foreach (var t in targets)
        {
            bool back = t.GetComponent<Shortcut>() is { Action: KeyActions.Back };
            ref var slot = ref back ? ref firstBack : ref first;
            if (slot == null || ReadingOrder(t, slot) < 0) slot = t;
        }
        return first ?? firstBack;
    }

    Node? Nearest(Vector2 point, string? group, bool anyGroup)
    {
        Node? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in Targets())
        {
            if (!anyGroup && GroupOf(t) != group) continue;
            float d = Vector2.DistanceSquared(CentreOf(t), point);
            if (d < bestDistance) { bestDistance = d; best = t; }
        }
        return best;
    }

    void Collect(Node n)
    {
        // What is faded out to nothing is not seen, whatever it would still take: nothing in it is a target.
        if (!n.ActiveInHierarchy || n.IsDestroying || n.Alpha <= 0f) return;
        if (CouldFocus(n) && _scene.IsPressable(n)) _targets.Add(n);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>A node that is a target as far as its own components say: reach is tested apart.</summary>
    static bool CouldFocus(Node n)
    {
        var f = n.GetComponent<Focusable>();
        var button = n.GetComponent<Button>();
        if (f != null && !f.IsLive) return false;
        if (button != null && (!button.IsLive || !button.Interactable)) return false;
        if (f != null) return f.CanFocus?.Invoke() ?? true;
        return button != null;
    }

    static bool StillThere(Node n) => !n.IsDestroyed && !n.IsDestroying && n.ActiveInHierarchy && CouldFocus(n);

    static bool IsDefault(Node n) => n.GetComponent<Focusable>() is { AutoFocus: true };

    static string? GroupOf(Node n) => n.GetComponent<Focusable>()?.Group;

    void Remember(Node n)
    {
        _covered.Remove(n);
        _covered.Add(n);
    }

    void SetCurrent(Node n)
    {
        if (_current != n) Changes.Mark();
        _current = n;
        _lastCentre = CentreOf(n);
        _currentGroup = GroupOf(n);
        if (_currentGroup != null) _lastInGroup[_currentGroup] = n;
    }

    /// <summary>Rows top to bottom, left to right within a row; centres less than half a height apart share a row.</summary>
    static int ReadingOrder(Node a, Node b)
    {
        var pa = CentreOf(a);
        var pb = CentreOf(b);
        float band = Math.Min(a.Height * a.WorldScale.Y, b.Height * b.WorldScale.Y) * 0.5f;
        if (MathF.Abs(pa.Y - pb.Y) > band) return pa.Y.CompareTo(pb.Y);
        return pa.X.CompareTo(pb.X);
    }
}
