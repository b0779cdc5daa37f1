namespace PantryPile.Engine.UI;

/// <summary>
/// A one-line text field. A click gives it the focus; typed characters are appended up to
/// <see cref="CharacterLimit"/>; Backspace deletes; Enter submits and ends the edit (unless <see cref="Accepts"/>
/// refuses the text, when the edit goes on); Escape cancels and ends it; a press elsewhere ends it.
/// The limit is a limit on typing: a longer text set from code is kept whole, and typing is refused until
/// enough of it is deleted. The shown label has rich text off, so whatever the player types is shown as typed.
/// </summary>
public sealed class TextInput : Component, IPointerClickHandler, ITextReceiver
{
    string _text = "";
    public int CharacterLimit = 16;
    /// <summary>The label that shows the text; its rich text is switched off.</summary>
    public Text? Label;
    /// <summary>Shown while the text is empty.</summary>
    public Text? Placeholder;
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    /// <summary>Enter pressed in the field: the player confirms what was typed (the edit ends after).</summary>
    public event Action<string>? Submit;
    /// <summary>Escape pressed in the field: the player backs out of what was typed (the edit ends after).</summary>
    public event Action<string>? Cancel;
    /// <summary>Whether Enter may submit the text; null accepts any.</summary>
    public Func<string, bool>? Accepts;
    public bool IsFocused { get; private set; }
    // When the caret's blinking began (real time): shown for the first half of every second from then; and
    // whether it is shown now. Measured on the clock, not by adding up frames, it keeps time across a host's sleep.
    double _blinkFrom;
    bool _caretShown;
    // The first half of a character outside the basic plane, waiting for its second half: both are kept
    // or neither, so the text never holds half a character (which would not survive being saved).
    char _pendingHigh;

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Refresh();
            ValueChanged?.Invoke(_text);
        }
    }

    protected override void OnCreate() { if (Label != null) Label.RichText = false; Refresh(); }

    void Refresh()
    {
        _caretShown = CaretShown;
        if (Label != null) { Label.RichText = false; Label.Content = IsFocused && CaretShown ? _text + "|" : _text; }
        Placeholder?.Node.SetActive(_text.Length == 0 && !IsFocused);
        Changes.Mark();
    }

    public void OnPointerClick(PointerEvent e) => Focus();

    public void Focus()
    {
        if (!IsLive) return;
        IsFocused = true;
        _blinkFrom = Scene.Clock.RealTime;
        Scene.Input.SetFocus(this);
        Refresh();
    }

    public void OnText(char c)
    {
        if (char.IsHighSurrogate(c)) { _pendingHigh = c; return; }
        string add;
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHigh == '\0') return;
            add = new string([_pendingHigh, c]);
        }
        else add = c.ToString();
        _pendingHigh = '\0';
        if (CharacterLimit > 0 && _text.Length + add.Length > CharacterLimit) return;
        Value = _text + add;
    }

    public void OnKey(Key key)
    {
        if (key == Key.Backspace && _text.Length > 0)
            Value = _text[..^(_text.Length > 1 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1)];
        else if (key == Key.Enter)
        {
            if (Accepts != null && !Accepts(_text)) return;
            Submit?.Invoke(_text);
            if (IsFocused) Scene.Input.SetFocus(null);
        }
        else if (key == Key.Escape) { Cancel?.Invoke(_text); if (IsFocused) Scene.Input.SetFocus(null); }
    }

    public void OnFocusLost()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        EndEdit?.Invoke(_text);
    }

    double BlinkPhase => Node?.Scene == null ? 0 : ((Scene.Clock.RealTime - _blinkFrom) % 1.0 + 1.0) % 1.0;
    bool CaretShown => BlinkPhase < 0.5;

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (_caretShown != CaretShown) Refresh();
    }

    // The caret blinks on its own twice a second while the field has the keyboard.
    protected internal override double SecondsUntilUpdate => IsFocused ? 0.5 - BlinkPhase % 0.5 : double.PositiveInfinity;

    protected override void OnDisable()
    {
        if (IsFocused && Node.Scene != null) Node.Scene.Input.SetFocus(null);
    }
}
