using System.Numerics;

namespace PantryPile.Engine.Core;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, LeftShift, RightShift, LeftControl, RightControl,
    PageUp, PageDown,
    // A gamepad's buttons, as keys of their own: the key table binds them like any key. The stick counts as the
    // pad's direction buttons.
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger,
    PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>A pointer event in canvas units.</summary>
public sealed class PointerEvent
{
    public Vector2 Position;
    public Vector2 PressPosition;
    /// <summary>The raycast target hit by the press.</summary>
    public Graphic? PressTarget;
    /// <summary>Set by a handler that should stop the event reaching handlers further up.</summary>
    public bool Used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Told when a press stops being a click (the pointer started dragging a scroll view).</summary>
public interface IPointerCancelHandler { void OnPointerCancel(); }
public interface IDragHandler { void OnBeginDrag(PointerEvent e); void OnDrag(PointerEvent e, Vector2 delta); void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(float delta); }
/// <summary>A widget that takes typed text while it has the focus.</summary>
public interface ITextReceiver { void OnText(char c); void OnKey(Key key); void OnFocusLost(); }

/// <summary>
/// Input as the host reports it: pointer presses, moves and releases in canvas units, keys, typed text and
/// the mouse wheel. Events queue up and are delivered to the active scene at the start of a frame.
/// </summary>
public sealed class Input
{
    enum Kind { Down, Move, Up, Wheel, KeyDown, KeyUp, Text }
    readonly record struct Event(Kind Kind, Vector2 Position, float Value, Key Key, char Char);

    readonly List<Event> _queue = new();
    readonly List<Event> _delivering = new();
    readonly HashSet<Key> _held = new();
    // Every key that went down (or repeated) in this frame's input.
    readonly HashSet<Key> _wentDown = new();
    // Of those, the keys that went down while no text field had the keyboard: a tap shorter than a frame is
    // released again before anything asks, and still counts as a shortcut for that frame.
    readonly HashSet<Key> _shortcutDown = new();
    // Keys that went down while a text field had the keyboard: they were typing, not asking for a shortcut,
    // until they are let go (the release may come after the field has lost the focus).
    readonly HashSet<Key> _typing = new();
    // Keys that went down while the scene held input back (a transition): dropped, and no shortcut until let go,
    // so that a key held through a screen change does not act on the screen it reveals.
    readonly HashSet<Key> _dropped = new();
    // The scene input was last delivered to: while it holds input back, no key counts as a shortcut.
    Scene? _scene;
    readonly PointerEvent _pointer = new();
    bool _pressed, _dragging;
    Node? _pressNode;
    IDragHandler? _drag;
    Vector2 _last;
    /// <summary>Canvas distance a press may travel before it becomes a drag.</summary>
    public float DragThreshold = 18f;

    public ITextReceiver? Focus { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown => _pressed;

    public void PointerDown(Vector2 p) { _queue.Add(new Event(Kind.Down, p, 0, Key.None, '\0')); Changes.Mark(); }
    public void PointerMove(Vector2 p) { _queue.Add(new Event(Kind.Move, p, 0, Key.None, '\0')); }
    public void PointerUp(Vector2 p) { _queue.Add(new Event(Kind.Up, p, 0, Key.None, '\0')); Changes.Mark(); }
    public void Wheel(Vector2 p, float delta) { _queue.Add(new Event(Kind.Wheel, p, delta, Key.None, '\0')); Changes.Mark(); }
    public void KeyDown(Key k) { _queue.Add(new Event(Kind.KeyDown, default, 0, k, '\0')); Changes.Mark(); }
    public void KeyUp(Key k) { _queue.Add(new Event(Kind.KeyUp, default, 0, k, '\0')); Changes.Mark(); }
    public void Text(char c) { _queue.Add(new Event(Kind.Text, default, 0, Key.None, c)); Changes.Mark(); }

    /// <summary>Whether the key is down, whatever it is doing: typing into a field or not. Shortcuts ask <see cref="IsShortcutHeld"/>.</summary>
    public bool IsKeyHeld(Key k) => _held.Contains(k);

    /// <summary>Pointer presses, moves, releases and wheel turns delivered so far.</summary>
    public long PointerEvents { get; private set; }

    /// <summary>
    /// Input events of any kind delivered so far: a change of it is the player's touch, which wakes resting
    /// ambient motion (<see cref="AmbientMotion"/>).
    /// </summary>
    public long Activity { get; private set; }

    /// <summary>Whether the key went down (or repeated while held) in this frame's input, typing included.</summary>
    public bool WasKeyPressed(Key k) => _wentDown.Contains(k);

    /// <summary>
    /// Whether the key is held as a shortcut: never while a text field has the keyboard, and not for a key that
    /// went down while one had it, until that key is released. Typing a letter never fires what the letter's
    /// key does elsewhere, even when Enter ends the edit before the letter's key comes up. A key tapped between
    /// two frames counts as held in the frame that follows.
    /// </summary>
    public bool IsShortcutHeld(Key k) => Focus == null && !IsHeldBack && (_held.Contains(k) && !_typing.Contains(k) && !_dropped.Contains(k) || _shortcutDown.Contains(k));

    /// <summary>Whether the key went down in this frame's input as a shortcut: with no text field having the keyboard.</summary>
    public bool WasShortcutPressed(Key k) => Focus == null && !IsHeldBack && _shortcutDown.Contains(k);

    /// <summary>Whether the scene input goes to holds it back now (see <see cref="Scene.HoldsInput"/>): every event is dropped.</summary>
    public bool IsHeldBack => _scene is { HoldsInput: true };

    /// <summary>Events dropped because the scene held input back, so far.</summary>
    public long DroppedEvents { get; private set; }

    public void SetFocus(ITextReceiver? receiver)
    {
        if (Focus == receiver) return;
        var old = Focus;
        Focus = receiver;
        old?.OnFocusLost();
    }

    internal void Deliver(Scene scene)
    {
        _wentDown.Clear();
        _shortcutDown.Clear();
        _scene = scene;
        // A press begun before the scene held input back never becomes a click or a drag on what it then covers.
        if (_pressed && scene.HoldsInput) CancelPress();
        if (_queue.Count == 0) return;
        _delivering.AddRange(_queue);
        _queue.Clear();
        foreach (var e in _delivering)
        {
            Activity++;
            // Asked at each event: a click that starts a transition holds back the rest of the same frame's input.
            if (scene.HoldsInput)
            {
                Drop(e);
                continue;
            }
            if (e.Kind is Kind.Down or Kind.Move or Kind.Up or Kind.Wheel)
            {
                PointerEvents++;
                scene.Navigator.OnPointer();
            }
            switch (e.Kind)
            {
                case Kind.Down: Down(scene, e.Position); break;
                case Kind.Move: Move(e.Position); break;
                case Kind.Up: Up(scene, e.Position); break;
                case Kind.Wheel: scene.HitTest(e.Position)?.Node.GetComponentInParent<IScrollHandler>()?.OnScroll(e.Value); break;
                case Kind.KeyDown:
                    // A key already held comes again as the window repeats it.
                    bool repeat = !_held.Add(e.Key);
                    _wentDown.Add(e.Key);
                    if (Focus != null) { _typing.Add(e.Key); Focus.OnKey(e.Key); }
                    else
                    {
                        // The key table answers only a shortcut: never a key still typing into a field.
                        bool shortcut = IsShortcutHeld(e.Key);
                        _shortcutDown.Add(e.Key);
                        if (shortcut) scene.Keys.OnKeyDown(e.Key, IsKeyHeld(Key.LeftShift) || IsKeyHeld(Key.RightShift), repeat);
                    }
                    break;
                case Kind.KeyUp: _held.Remove(e.Key); _typing.Remove(e.Key); _dropped.Remove(e.Key); break;
                case Kind.Text: if (!char.IsControl(e.Char)) Focus?.OnText(e.Char); break;
            }
        }
        _delivering.Clear();
    }

    /// <summary>
    /// An event that arrives while the scene holds input back: it reaches nothing and is not kept for later. Only
    /// what the input must know to stay true afterwards is kept: where the pointer is and which keys are down.
    /// </summary>
    void Drop(Event e)
    {
        DroppedEvents++;
        switch (e.Kind)
        {
            case Kind.Move: case Kind.Down: case Kind.Up: PointerPosition = e.Position; break;
            case Kind.KeyDown: _held.Add(e.Key); _dropped.Add(e.Key); break;
            case Kind.KeyUp: _held.Remove(e.Key); _typing.Remove(e.Key); _dropped.Remove(e.Key); break;
        }
    }

    /// <summary>Ends a press in progress without a click: a drag ends where it is, the pressed object is told it was cancelled.</summary>
    void CancelPress()
    {
        _pressed = false;
        var pressNode = _pressNode;
        _pressNode = null;
        if (_dragging)
        {
            _dragging = false;
            _drag?.OnEndDrag(_pointer);
        }
        else
            for (var n = pressNode; n != null; n = n.Parent)
                foreach (var c in n.Components) if (c is IPointerCancelHandler h && c.IsLive) h.OnPointerCancel();
        _drag = null;
    }

    void Down(Scene scene, Vector2 p)
    {
        PointerPosition = p;
        _pressed = true;
        _dragging = false;
        _last = p;
        var hit = scene.HitTest(p);
        _pointer.Position = p; _pointer.PressPosition = p; _pointer.PressTarget = hit; _pointer.Used = false;
        _pressNode = hit?.Node;
        _drag = _pressNode?.GetComponentInParent<IDragHandler>();
        if (Focus != null && (_pressNode == null || _pressNode.GetComponentInParent<ITextReceiver>() != Focus)) SetFocus(null);
        for (var n = _pressNode; n != null && !_pointer.Used; n = n.Parent)
            foreach (var c in n.Components)
                if (c is IPointerDownHandler h && c.IsLive) { h.OnPointerDown(_pointer); }
    }

    void Move(Vector2 p)
    {
        PointerPosition = p;
        if (!_pressed) return;
        var delta = p - _last;
        _last = p;
        _pointer.Position = p;
        if (_drag == null) return;
        if (!_dragging && Vector2.Distance(p, _pointer.PressPosition) > DragThreshold)
        {
            _dragging = true;
            for (var n = _pressNode; n != null; n = n.Parent)
                foreach (var c in n.Components) if (c is IPointerCancelHandler h) h.OnPointerCancel();
            _drag.OnBeginDrag(_pointer);
            delta = p - _pointer.PressPosition;
        }
        if (_dragging) { _drag.OnDrag(_pointer, delta); Changes.Mark(); }
    }

    void Up(Scene scene, Vector2 p)
    {
        PointerPosition = p;
        if (!_pressed) return;
        _pressed = false;
        _pointer.Position = p;
        _pointer.Used = false;
        var pressNode = _pressNode;
        _pressNode = null;
        if (_dragging) { _dragging = false; _drag?.OnEndDrag(_pointer); _drag = null; return; }
        _drag = null;
        if (pressNode == null) return;
        for (var n = pressNode; n != null; n = n.Parent)
            foreach (var c in n.Components) if (c is IPointerUpHandler h && c.IsLive) h.OnPointerUp(_pointer);
        // A click is a release over the object that took the press.
        var release = scene.HitTest(p)?.Node;
        IPointerClickHandler? clicked = null;
        Component? clickComp = null;
        for (var n = pressNode; n != null && clicked == null; n = n.Parent)
            foreach (var c in n.Components) if (c is IPointerClickHandler h && c.IsLive) { clicked = h; clickComp = c; break; }
        if (clicked != null && release != null && (release == clickComp!.Node || clickComp.Node.IsAncestorOf(release)))
            clicked.OnPointerClick(_pointer);
    }
}
