using System.Numerics;

namespace PantryPile.Game.Core;

/// <summary>The current scene and its runtime, for the game's static routes.</summary>
public static class World
{
    public static Scene scene => Scene.Current ?? throw new InvalidOperationException("No scene is running.");
    public static Runtime runtime => scene.Runtime;
}

/// <summary>
/// The texts the player reads, from the catalogue of the language in use. A text shown through <see cref="say"/>
/// keeps its phrase and reads again in the new language when the player changes it.
/// </summary>
public static class Words
{
    // Outside a scene (a rule's words asked for on their own) the texts are the English ones of the content folder.
    static readonly Lazy<Texts> s_outside = new(() => new Texts(Resources.FindContentRoot(AppContext.BaseDirectory)));

    static Texts texts => Scene.Current?.Runtime.Texts ?? s_outside.Value;

    public static string text(string key) => texts.Get(key);
    public static string format(string key, params object?[] args) => texts.Format(key, args);
    public static string say(Phrase phrase) => texts.Say(phrase);

    /// <summary>Shows the phrase <paramref name="key"/> (with <paramref name="args"/>) on <paramref name="label"/>.</summary>
    public static void say(Text? label, string key, params object?[] args) => say(label, new Phrase(key, args));

    public static void say(Text? label, Phrase phrase) => label?.Say(phrase, texts);
}

/// <summary>Popups by name.</summary>
public static class Popups
{
    /// <summary>Creates the popup (inactive), lets <paramref name="setup"/> configure it, then shows it. Null when there is no such popup.</summary>
    public static Node? show(string name, Action<Node>? setup = null) => World.scene.Popups.Show(name, setup);

    /// <summary>Creates the popup and hands its component of type T to <paramref name="setup"/> before it shows.</summary>
    public static T? show<T>(string name, Action<T>? setup = null) where T : class
    {
        T? component = null;
        World.scene.Popups.Show(name, root =>
        {
            component = root.GetComponentInChildren<T>(includeInactive: true);
            if (component != null) setup?.Invoke(component);
        });
        return component;
    }

    /// <summary>
    /// The shown popup that holds <paramref name="component"/> hides itself. A component on no popup, or on one
    /// already hiding, has nothing to hide.
    /// </summary>
    public static void hide(Component component)
    {
        var popups = World.scene.Popups;
        var root = popups.RootOf(component.Node);
        if (root != null) popups.Hide(root);
    }
}

/// <summary>UI-flow signals.</summary>
public static class Signals
{
    public static void send(FlowSignal signal, string message = "") => World.scene.Flow.Send(signal.Category, signal.Name, message);
}

/// <summary>Delayed calls on real time.</summary>
public static class Later
{
    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of real time. A call bound to a
    /// <paramref name="target"/> is dropped when the target is destroyed first; the handle cancels it.
    /// </summary>
    public static DelayedCall call(float seconds, Action action, Node? target = null) => World.scene.Timers.Delay(seconds, action, target);
}

/// <summary>The tweening routes the game uses.</summary>
public static class Motion
{
    public static Tween move(Node node, Vector3 worldTarget, float duration, bool snap = false) => World.scene.Tweens.Move(node, worldTarget, duration, snap);
    public static Tween moveLocal(Node node, Vector3 localTarget, float duration) => World.scene.Tweens.MoveLocal(node, localTarget, duration);
    public static Tween rotate(Node node, Vector3 euler, float duration) => World.scene.Tweens.RotateLocal(node, euler, duration);
    public static Tween punchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => World.scene.Tweens.PunchScale(node, punch, duration, vibrato, elasticity);
    /// <summary>Shakes a node about where it stands and brings it back there.</summary>
    public static Tween punchPosition(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => World.scene.Tweens.PunchPosition(node, punch, duration, vibrato, elasticity);
    public static Tween scale(Node node, Vector3 scale, float duration) => World.scene.Tweens.Scale(node, scale, duration);
    public static Tween fade(Node node, float alpha, float duration) => World.scene.Tweens.Fade(node, alpha, duration);
    public static Tween volume(AudioSource source, float volume, float duration) => World.scene.Tweens.Volume(source, volume, duration);
    public static Tween count(object target, int from, int to, float duration, Action<int> onUpdate) => World.scene.Tweens.Int(target, from, to, duration, onUpdate);
    /// <summary>The move running on the node (a new move replaces it), or null.</summary>
    public static Tween? running(Node node) => World.scene.Tweens.RunningMove(node);
    /// <summary>Whether any tween drives the node itself.</summary>
    public static bool isMoving(Node node) => World.scene.Tweens.IsTweening(node);
    /// <summary>Stops every tween on the target without running completions.</summary>
    public static void kill(object target) => World.scene.Tweens.Kill(target);
}
