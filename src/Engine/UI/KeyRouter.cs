namespace PantryPile.Engine.UI;

/// <summary>A component that answers key actions itself (a map that scrolls, a screen's way out).</summary>
public interface IKeyActionHandler
{
    /// <summary>True when the action was taken; false lets it go on to whatever lies below.</summary>
    bool OnKeyAction(string action);
}

/// <summary>
/// Turns keys into the scene's actions through <see cref="Map"/>. Keys reach it only while no text field has
/// the keyboard. An action goes first to what is drawn on top: the topmost pressable <see cref="Shortcut"/>
/// bound to it or <see cref="IKeyActionHandler"/> that takes it, so a popup answers before the screen under
/// it; then to the focus navigator. Only the moves repeat while their key is held: a held Enter presses once.
/// </summary>
public sealed class KeyRouter
{
    readonly Scene _scene;
    public KeyMap? Map;

    public KeyRouter(Scene scene) { _scene = scene; }

    internal void OnKeyDown(Key key, bool shift, bool repeat)
    {
        var action = Map?.ActionFor(key, shift);
        if (action == null) return;
        if (repeat && !KeyActions.IsMove(action)) return;
        Dispatch(action);
    }

    /// <summary>Fires <paramref name="action"/> as its key would; true when something took it.</summary>
    public bool Dispatch(string action)
    {
        var roots = _scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (!Offer(roots[i], action)) continue;
            // A key is in use: the ring shows.
            _scene.Navigator.ShowRing();
            return true;
        }
        return _scene.Navigator.Handle(action);
    }

    /// <summary>Offers the action to <paramref name="n"/>'s subtree in reverse drawing order: children last to first, then the node.</summary>
    bool Offer(Node n, string action)
    {
        if (!n.ActiveInHierarchy || n.IsDestroying) return false;
        var children = n.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Offer(children[i], action)) return true;
        var comps = n.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            switch (comps[i])
            {
                case Shortcut s when s.TryFire(action): return true;
                case IKeyActionHandler h when comps[i].IsLive && _scene.IsPressable(n) && h.OnKeyAction(action): return true;
            }
        }
        return false;
    }
}
