using Microsoft.Xna.Framework.Input;
using EngineInput = PantryPile.Engine.Core.Input;

namespace PantryPile.Desktop;

/// <summary>
/// Turns the gamepads' buttons, d-pads, sticks and triggers into the runtime's pad keys (<see cref="Key.PadA"/>
/// and the rest), which the key table binds like any key: a pad plays the game as the keyboard does. Every
/// connected pad counts, so a pad plugged in while the game runs plays at once and one pulled out lets go of
/// what it held. A held direction repeats as a held arrow key does. While a text field has the keyboard, A and B
/// are its Enter and Escape.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>How far a stick or trigger goes before it counts as pressed, and how far back before it is let go.</summary>
    public const float PressAt = 0.5f, ReleaseAt = 0.3f;
    /// <summary>A held direction repeats after this long, then this often.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.12;

    static readonly Key[] s_keys =
    [
        Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadStart, Key.PadBack, Key.PadLeftShoulder, Key.PadRightShoulder,
        Key.PadLeftTrigger, Key.PadRightTrigger, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight,
    ];

    readonly EngineInput _input;
    // Per pad key: held, the key it went down as (a text field's Enter for A), and when it repeats next.
    readonly bool[] _held = new bool[s_keys.Length];
    readonly Key[] _sentAs = new Key[s_keys.Length];
    readonly double[] _repeatAt = new double[s_keys.Length];
    readonly bool[] _now = new bool[s_keys.Length];

    public GamepadMapper(EngineInput input) { _input = input; }

    /// <summary>The pad keys this mapper reports.</summary>
    public static IReadOnlyList<Key> MappedKeys => s_keys;

    /// <summary>Reads every connected pad; true when anything was queued. Nothing counts while the window is in the background.</summary>
    public bool Poll(double seconds, bool windowActive)
    {
        Array.Clear(_now);
        if (windowActive)
        {
            for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
            {
                var state = GamePad.GetState(i);
                if (state.IsConnected) Read(state, _now);
            }
        }
        return Apply(_now, seconds);
    }

    /// <summary>Takes one pad's state as the only pad (the tests' way in); true when anything was queued.</summary>
    public bool Update(GamePadState state, double seconds)
    {
        Array.Clear(_now);
        if (state.IsConnected) Read(state, _now);
        return Apply(_now, seconds);
    }

    /// <summary>Adds what <paramref name="s"/> holds to <paramref name="held"/> (in <see cref="s_keys"/> order).</summary>
    void Read(GamePadState s, bool[] held)
    {
        var b = s.Buttons;
        Or(held, Key.PadA, b.A == ButtonState.Pressed);
        Or(held, Key.PadB, b.B == ButtonState.Pressed);
        Or(held, Key.PadX, b.X == ButtonState.Pressed);
        Or(held, Key.PadY, b.Y == ButtonState.Pressed);
        Or(held, Key.PadStart, b.Start == ButtonState.Pressed);
        Or(held, Key.PadBack, b.Back == ButtonState.Pressed);
        Or(held, Key.PadLeftShoulder, b.LeftShoulder == ButtonState.Pressed);
        Or(held, Key.PadRightShoulder, b.RightShoulder == ButtonState.Pressed);
        Or(held, Key.PadLeftTrigger, Past(s.Triggers.Left, Key.PadLeftTrigger));
        Or(held, Key.PadRightTrigger, Past(s.Triggers.Right, Key.PadRightTrigger));
        // The stick counts along its stronger axis only, so that a diagonal push moves one way. Up is positive.
        var stick = s.ThumbSticks.Left;
        bool across = MathF.Abs(stick.X) >= MathF.Abs(stick.Y);
        Or(held, Key.PadUp, s.DPad.Up == ButtonState.Pressed || !across && Past(stick.Y, Key.PadUp));
        Or(held, Key.PadDown, s.DPad.Down == ButtonState.Pressed || !across && Past(-stick.Y, Key.PadDown));
        Or(held, Key.PadLeft, s.DPad.Left == ButtonState.Pressed || across && Past(-stick.X, Key.PadLeft));
        Or(held, Key.PadRight, s.DPad.Right == ButtonState.Pressed || across && Past(stick.X, Key.PadRight));
    }

    // An axis past the press point, or still past the release point while its key is held: a stick resting near
    // the press point does not flicker.
    bool Past(float value, Key key) => value >= (_held[IndexOf(key)] ? ReleaseAt : PressAt);

    static void Or(bool[] held, Key key, bool on)
    {
        if (on) held[IndexOf(key)] = true;
    }

    static int IndexOf(Key key) => Array.IndexOf(s_keys, key);

    bool Apply(bool[] now, double seconds)
    {
        bool any = false;
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (now[i] && !_held[i])
            {
                _held[i] = true;
                _sentAs[i] = TextFieldKey(s_keys[i]);
                _repeatAt[i] = seconds + RepeatDelay;
                _input.KeyDown(_sentAs[i]);
                any = true;
            }
            else if (!now[i] && _held[i])
            {
                _held[i] = false;
                _input.KeyUp(_sentAs[i]);
                any = true;
            }
            else if (now[i] && IsDirection(s_keys[i]) && seconds >= _repeatAt[i])
            {
                // Down again while held is a repeat, as the window reports a held key.
                _repeatAt[i] = seconds + RepeatInterval;
                _input.KeyDown(_sentAs[i]);
                any = true;
            }
        }
        return any;
    }

    Key TextFieldKey(Key key) => _input.Focus == null ? key : key switch
    {
        Key.PadA => Key.Enter,
        Key.PadB => Key.Escape,
        _ => key,
    };

    static bool IsDirection(Key key) => key is Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight;
}
