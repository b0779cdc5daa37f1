namespace PantryPile.Engine.UI;

/// <summary>One key (with or without Shift) and the named action it fires.</summary>
public readonly record struct KeyBinding(Key Key, string Action, bool Shift = false);

/// <summary>
/// The names of the actions the engine itself answers: moving the keyboard focus, pressing what it is on,
/// and going back. A key map binds keys to these and to actions of the game's own.
/// </summary>
public static class KeyActions
{
    public const string Next = "next";
    public const string Previous = "previous";
    public const string Left = "left";
    public const string Right = "right";
    public const string Up = "up";
    public const string Down = "down";
    /// <summary>Presses the focused target.</summary>
    public const string Press = "press";
    /// <summary>Presses the topmost button whose shortcut is "back": a popup's close, a screen's way out.</summary>
    public const string Back = "back";

    /// <summary>Whether an action moves the focus (these repeat while their key is held).</summary>
    public static bool IsMove(string action) => action is Next or Previous or Left or Right or Up or Down;
}

/// <summary>
/// The table from keys to named actions. A key held with Shift fires the binding made for Shift when there
/// is one, and otherwise its plain binding.
/// </summary>
public sealed class KeyMap
{
    readonly KeyBinding[] _bindings;

    public KeyMap(IEnumerable<KeyBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        _bindings = bindings.ToArray();
        for (int i = 0; i < _bindings.Length; i++)
            for (int j = 0; j < i; j++)
                if (_bindings[i].Key == _bindings[j].Key && _bindings[i].Shift == _bindings[j].Shift)
                    throw new ArgumentException($"{Describe(_bindings[i])} is bound twice.", nameof(bindings));
    }

    public IReadOnlyList<KeyBinding> Bindings => _bindings;

    /// <summary>The action of <paramref name="key"/>, or null when it is bound to none.</summary>
    public string? ActionFor(Key key, bool shift)
    {
        string? plain = null;
        foreach (var b in _bindings)
        {
            if (b.Key != key) continue;
            if (b.Shift == shift) return b.Action;
            if (!b.Shift) plain = b.Action;
        }
        return plain;
    }

    /// <summary>The keys bound to <paramref name="action"/>, in table order.</summary>
    public IEnumerable<KeyBinding> BindingsOf(string action) => _bindings.Where(b => b.Action == action);

    /// <summary>"Shift+Tab", "Enter", "1".</summary>
    public static string Describe(KeyBinding binding) => (binding.Shift ? "Shift+" : "") + Describe(binding.Key);

    public static string Describe(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.PadLeftShoulder => "left shoulder",
        Key.PadRightShoulder => "right shoulder",
        Key.PadLeftTrigger => "left trigger",
        Key.PadRightTrigger => "right trigger",
        >= Key.PadUp and <= Key.PadRight => "d-pad " + key.ToString()[3..].ToLowerInvariant(),
        >= Key.PadA and <= Key.PadBack => key.ToString()[3..],
        _ => key.ToString(),
    };
}
