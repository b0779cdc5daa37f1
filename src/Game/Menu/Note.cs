using System.Numerics;

namespace PantryPile.Game.Menu;

/// <summary>
/// A short line over everything that tells the player why nothing happened: a spent booster, an ad that could
/// not be shown. It pops in, stays a moment and fades away; a new line takes over from the one showing. It
/// takes no presses, so the game goes on under it.
/// </summary>
public sealed class Note : Singleton<Note>
{
    /// <summary>Seconds a line stays before it fades.</summary>
    public const float Stay = 2f;
    public const float FadeOut = 0.35f;

    /// <summary>The pill that carries the line; shown only while a line is up.</summary>
    public Node? pill;
    public Text? text;

    DelayedCall? _fade;
    bool _up;

    /// <summary>The line showing, or null.</summary>
    public string? shown => _up && text != null ? text.Content : null;

    /// <summary>The pill is built showing; nothing is said until a line comes.</summary>
    protected override void Start()
    {
        if (!_up) pill?.SetActive(false);
    }

    /// <summary>Shows the catalogue's line <paramref name="key"/> (with <paramref name="args"/>) for a moment.</summary>
    public void show(string key, params object?[] args)
    {
        if (pill == null || text == null) return;
        Words.say(text, key, args);
        _fade?.Cancel();
        Motion.kill(pill);
        _up = true;
        pill.SetActive(true);
        pill.Alpha = 1f;
        pill.LocalScale = Vector3.One;
        Motion.punchScale(pill, new Vector3(0.08f, 0.08f, 0), 0.3f, vibrato: 2);
        var shownPill = pill;
        _fade = Later.call(Stay, () => Motion.fade(shownPill, 0f, FadeOut).OnComplete(() =>
        {
            _up = false;
            shownPill.SetActive(false);
        }), Node);
    }
}
