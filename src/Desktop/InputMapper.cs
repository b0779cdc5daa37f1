using System.Diagnostics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineInput = PantryPile.Engine.Core.Input;

namespace PantryPile.Desktop;

/// <summary>
/// Turns the window's mouse, touch, wheel, keyboard, typed text and gamepads into the runtime's input, with pointer
/// positions mapped through the letterbox into canvas units. Polled once a frame; allocates nothing.
/// </summary>
public sealed class InputMapper
{
    static readonly (Key Key, Keys Xna)[] s_keys = MakeKeyTable();
    // A touch screen also reports each touch as a mouse press; after a touch the mouse buttons are ignored this long.
    const double TouchMouseQuiet = 0.5;

    readonly EngineInput _input;
    readonly bool[] _keyDown = new bool[s_keys.Length];
    bool _primed;
    bool _mouseDown;
    int _mouseX = int.MinValue, _mouseY = int.MinValue, _wheel;
    int _touchId = -1;
    long _touchQuietUntil;
    bool _hasTouch;
    long _nextTouchCheck;
    bool _queued;

    readonly GamepadMapper _pad;

    public InputMapper(EngineInput input)
    {
        _input = input;
        _pad = new GamepadMapper(input);
    }

    /// <summary>The keyboard's keys this mapper reports (the pad's keys are <see cref="GamepadMapper"/>'s).</summary>
    public static IEnumerable<Key> MappedKeys
    {
        get { foreach (var (key, _) in s_keys) yield return key; }
    }

    /// <summary>A typed character from the window's text input; printable ones go to the focused field.</summary>
    public void OnTextInput(char c)
    {
        if (char.IsControl(c)) return;
        _input.Text(c);
        _queued = true;
    }

    /// <summary>Reads the devices and queues what changed. True when anything was queued since the last poll.</summary>
    public bool Poll(CanvasView view, bool windowActive)
    {
        long now = Stopwatch.GetTimestamp();
        PollTouch(view, now);
        PollMouse(view, now, windowActive);
        PollKeyboard();
        if (_pad.Poll(now / (double)Stopwatch.Frequency, windowActive)) _queued = true;
        _primed = true;
        bool any = _queued;
        _queued = false;
        return any;
    }

    void PollMouse(CanvasView view, long now, bool windowActive)
    {
        var m = Mouse.GetState();
        if (!_primed)
        {
            // The state at start-up is the baseline: a button already held does not count as a press.
            _mouseDown = m.LeftButton == ButtonState.Pressed;
            _wheel = m.ScrollWheelValue;
            _mouseX = m.X; _mouseY = m.Y;
            return;
        }
        var p = view.ToCanvas(m.X, m.Y);
        bool touchQuiet = now < _touchQuietUntil || _touchId >= 0;
        if (m.X != _mouseX || m.Y != _mouseY)
        {
            _mouseX = m.X; _mouseY = m.Y;
            if (!touchQuiet) { _input.PointerMove(p); _queued = true; }
        }
        if (SdlMouseButtons.Installed)
        {
            // Every press and release, in order and where it happened, however short the click.
            while (SdlMouseButtons.TryTake(out var change))
            {
                _mouseDown = change.Down;
                if (touchQuiet) continue;
                var at = view.ToCanvas(change.X, change.Y);
                if (change.Down) _input.PointerDown(at); else _input.PointerUp(at);
                _queued = true;
            }
        }
        else
        {
            bool down = m.LeftButton == ButtonState.Pressed;
            if (down != _mouseDown)
            {
                _mouseDown = down;
                if (!touchQuiet && (windowActive || !down))
                {
                    if (down) _input.PointerDown(p); else _input.PointerUp(p);
                    _queued = true;
                }
            }
        }
        if (m.ScrollWheelValue != _wheel)
        {
            // One notch of a wheel is 120; up is positive, which scrolls toward the top.
            float notches = (m.ScrollWheelValue - _wheel) / 120f;
            _wheel = m.ScrollWheelValue;
            if (windowActive) { _input.Wheel(p, notches); _queued = true; }
        }
    }

    void PollTouch(CanvasView view, long now)
    {
        if (now >= _nextTouchCheck)
        {
            _hasTouch = TouchPanel.GetCapabilities().IsConnected;
            _nextTouchCheck = now + Stopwatch.Frequency;
        }
        if (!_hasTouch && _touchId < 0) return;
        var touches = TouchPanel.GetState();
        bool primarySeen = false;
        foreach (var t in touches)
        {
            var p = view.ToCanvas(t.Position.X, t.Position.Y);
            if (_touchId < 0 && t.State == TouchLocationState.Pressed)
            {
                _touchId = t.Id;
                _input.PointerDown(p);
                _queued = true;
                primarySeen = true;
            }
            else if (t.Id == _touchId)
            {
                primarySeen = true;
                if (t.State == TouchLocationState.Moved) { _input.PointerMove(p); _queued = true; }
                else if (t.State is TouchLocationState.Released or TouchLocationState.Invalid)
                {
                    _input.PointerUp(p);
                    _touchId = -1;
                    _queued = true;
                }
            }
        }
        if (_touchId >= 0 && !primarySeen)
        {
            // The touch vanished without a release (the window lost the device): end the press where it was.
            _input.PointerUp(_input.PointerPosition);
            _touchId = -1;
            _queued = true;
        }
        if (touches.Count > 0) _touchQuietUntil = now + (long)(TouchMouseQuiet * Stopwatch.Frequency);
    }

    /// <summary>
    /// Whether a key stroke toggles fullscreen: F11, or Enter with Alt held. The host takes it; the game never
    /// sees it, so Alt+Enter presses nothing.
    /// </summary>
    public static bool IsFullscreenToggle(Keys key, KeyboardState held) =>
        key == Keys.F11 || (key == Keys.Enter && (held.IsKeyDown(Keys.LeftAlt) || held.IsKeyDown(Keys.RightAlt)));

    /// <summary>A key went down (or repeats while held), as the window reports it.</summary>
    public void OnKeyDown(Keys xna)
    {
        int i = IndexOf(xna);
        if (i < 0) return;
        _keyDown[i] = true;
        _input.KeyDown(s_keys[i].Key);
        _queued = true;
    }

    /// <summary>A key came up, as the window reports it.</summary>
    public void OnKeyUp(Keys xna)
    {
        int i = IndexOf(xna);
        if (i < 0 || !_keyDown[i]) return;
        _keyDown[i] = false;
        _input.KeyUp(s_keys[i].Key);
        _queued = true;
    }

    static int IndexOf(Keys xna)
    {
        for (int i = 0; i < s_keys.Length; i++) if (s_keys[i].Xna == xna) return i;
        return -1;
    }

    /// <summary>
    /// Releases keys the window no longer holds: a key let go while another window had the focus sends no
    /// release to this one.
    /// </summary>
    void PollKeyboard()
    {
        var k = Keyboard.GetState();
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (!_keyDown[i] || k.IsKeyDown(s_keys[i].Xna)) continue;
            _keyDown[i] = false;
            _input.KeyUp(s_keys[i].Key);
            _queued = true;
        }
    }

    static (Key, Keys)[] MakeKeyTable()
    {
        var list = new List<(Key, Keys)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, Keys.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, Keys.D0 + i));
        list.Add((Key.Space, Keys.Space));
        list.Add((Key.Enter, Keys.Enter));
        list.Add((Key.Escape, Keys.Escape));
        list.Add((Key.Backspace, Keys.Back));
        list.Add((Key.Delete, Keys.Delete));
        list.Add((Key.Tab, Keys.Tab));
        list.Add((Key.Left, Keys.Left));
        list.Add((Key.Right, Keys.Right));
        list.Add((Key.Up, Keys.Up));
        list.Add((Key.Down, Keys.Down));
        list.Add((Key.Home, Keys.Home));
        list.Add((Key.End, Keys.End));
        list.Add((Key.LeftShift, Keys.LeftShift));
        list.Add((Key.RightShift, Keys.RightShift));
        list.Add((Key.LeftControl, Keys.LeftControl));
        list.Add((Key.RightControl, Keys.RightControl));
        list.Add((Key.PageUp, Keys.PageUp));
        list.Add((Key.PageDown, Keys.PageDown));
        return list.ToArray();
    }
}
