using System.Numerics;

namespace PantryPile.Engine.UI;

/// <summary>
/// Draws the keyboard focus: the node's <see cref="Look"/> (a stretchable ring picture) is laid around the
/// focused target (or the text field that has the keyboard) every frame, following it as it moves, and shown only while the navigator shows the ring.
/// It lies in a layer of its own above the screens and popups; a target on another scene root (a full-screen
/// card drawn above everything) takes the ring over to its root for as long as it has the focus. A new target
/// gets a short pop of the ring.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>The drawn ring, a child of this node at its centre; it is given the ring's size.</summary>
    public Node? Look;
    /// <summary>Canvas units between the target's edge and the ring's middle.</summary>
    public float Padding = 10f;
    public const float PopSeconds = 0.14f;
    public const float PopScale = 1.14f;

    Node? _home;
    Node? _shownOn;
    float _pop;

    protected override void OnCreate() => _home = Node.Parent;

    // The ring pops as it lands on a new target; it otherwise follows what the navigator and input change.
    protected internal override double SecondsUntilUpdate => _pop > 0 ? 0 : double.PositiveInfinity;

    protected internal override void Update()
    {
        var navigator = Scene.Navigator;
        navigator.Refresh();
        // A text field that has the keyboard is where the keys go: the ring shows on it.
        var target = Scene.Input.Focus is Component { Node: var field } ? field : navigator.Current;
        bool show = navigator.RingShown && target != null;
        Look?.SetActive(show);
        if (!show) { _shownOn = null; return; }

        FollowRoot(target!);
        var (min, max) = WorldBounds(target!);
        var centre = (min + max) / 2;
        var parentScale = Node.Parent?.WorldScale ?? Vector2.One;
        Node.WorldPosition = new Vector3(centre, 0);
        Node.Size = new Vector2((max.X - min.X + 2 * Padding) / parentScale.X, (max.Y - min.Y + 2 * Padding) / parentScale.Y);
        if (Look != null) Look.Size = Node.Size;

        if (_shownOn != target) { _shownOn = target; _pop = PopSeconds; }
        if (_pop > 0) _pop = Math.Max(0, _pop - Scene.Clock.UnscaledDeltaTime);
        float t = _pop / PopSeconds;
        float s = 1 + (PopScale - 1) * t * t;
        Node.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>The ring is drawn last within the root of its target, and in its own layer when the target is there.</summary>
    void FollowRoot(Node target)
    {
        var targetRoot = RootOf(target);
        // A root on its way out would take the ring with it.
        if (_home != null && (RootOf(_home) == targetRoot || targetRoot.IsDestroying))
        {
            if (Node.Parent != _home) Node.SetParent(_home, keepWorldPosition: false);
            return;
        }
        if (Node.Parent != targetRoot || targetRoot.Children[^1] != Node) Node.SetParent(targetRoot, keepWorldPosition: false);
    }

    static Node RootOf(Node n)
    {
        while (n.Parent != null) n = n.Parent;
        return n;
    }

    /// <summary>The canvas box around a node's turned and scaled rectangle.</summary>
    static (Vector2 Min, Vector2 Max) WorldBounds(Node n)
    {
        var (x, y, w, h) = n.LocalRect;
        var m = n.WorldMatrix;
        var a = Vector2.Transform(new Vector2(x, y), m);
        var b = Vector2.Transform(new Vector2(x + w, y), m);
        var c = Vector2.Transform(new Vector2(x, y + h), m);
        var d = Vector2.Transform(new Vector2(x + w, y + h), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
