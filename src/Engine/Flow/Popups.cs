using System.Numerics;

namespace PantryPile.Engine.Flow;

/// <summary>
/// Popups by name. <see cref="Create"/> builds a popup from its template, inactive, under the popup layer so
/// that the caller can set fields or call an init first; <see cref="Show"/> makes it live behind a dimmed
/// backdrop that takes every press, and scales it in; <see cref="Hide"/> scales it out and destroys it.
/// </summary>
public sealed class PopupManager
{
    readonly Scene _scene;
    readonly Dictionary<string, Template> _templates = new();
    /// <summary>Parent of shown popups; set by the scene data. Without it popups become scene roots.</summary>
    public Node? Layer;
    public Color BackdropColor = new(20, 12, 6, 150);
    public Picture? BackdropPicture;
    /// <summary>
    /// How much room a popup keeps free around it on a canvas it was not designed for: the share of the canvas's
    /// width and height it may take at most, head and shadow included.
    /// </summary>
    public float Fill = 0.9f;
    public readonly List<Node> Open = new();
    /// <summary>Told the name of a popup asked for that has no template.</summary>
    public event Action<string>? Missing;

    public PopupManager(Scene scene) { _scene = scene; }

    public void Register(string name, Template template) => _templates[name] = template;
    public bool Has(string name) => _templates.ContainsKey(name);

    /// <summary>The popup's root, inactive and not yet shown; null when no popup has that name.</summary>
    public Node? Create(string name)
    {
        if (!_templates.TryGetValue(name, out var template)) { Missing?.Invoke(name); return null; }
        var holder = new Node(HolderPrefix + name) { Size = Canvas.Portrait, Pivot = Vector2.Zero };
        holder.SetActive(false);
        CoverCanvas(holder);
        var backdrop = new Node("Backdrop", holder) { Size = Canvas.Portrait, Pivot = Vector2.Zero };
        CoverCanvas(backdrop);
        var img = backdrop.AddComponent(new Image { Picture = BackdropPicture, Color = BackdropColor, CoversWindow = true });
        img.RaycastTarget = true;
        var root = template.Build();
        holder.AddChild(root);
        root.AddComponent(PlaceOnCanvas(root));
        if (Layer != null) Layer.AddChild(holder); else _scene.Add(holder);
        _scene.ArrangeTree(holder);
        return root;
    }

    static void CoverCanvas(Node node) =>
        node.AddComponent(new Placement { Portrait = new Place(Vector2.Zero, Canvas.Portrait), Landscape = new Place(Vector2.Zero, Canvas.Landscape) });

    /// <summary>How far above its rectangle a popup's parts may reach (a header standing out of its top edge), in units.</summary>
    public float HeadRoom;

    /// <summary>
    /// A popup is designed on the portrait canvas. On the landscape canvas it keeps its look: it stands in the
    /// middle of the canvas (its header's reach included), scaled down only as far as it must to fit the lower
    /// canvas (a tall panel), never up, so that its text reads as it does in a tall window of the same height.
    /// </summary>
    Placement PlaceOnCanvas(Node root)
    {
        var portrait = Place.Of(root);
        var to = Canvas.Landscape;
        float k = Math.Min(1f, Math.Min(to.X * Fill / Math.Max(1f, root.Width), to.Y * Fill / Math.Max(1f, root.Height + HeadRoom)));
        var at = new Vector2(to.X / 2, to.Y / 2 + HeadRoom * k / 2);
        return new Placement { Portrait = portrait, Landscape = new Place(at, portrait.Size, portrait.Scale * k) };
    }

    /// <summary>
    /// After the scene was rearranged: a popup still scaling in stands at its new scale at once, rather than
    /// growing on to the scale of the arrangement it was shown in.
    /// </summary>
    internal void OnArranged()
    {
        foreach (var p in Open)
        {
            if (p.IsDestroying || p.GetComponent<Placement>() is not { } place) continue;
            if (!_scene.Tweens.KillScale(p)) continue;
            var s = place.For(_scene.Arrangement).Scale;
            p.LocalScale = new Vector3(s.X, s.Y, p.LocalScale.Z);
        }
    }

    /// <summary>Makes a created popup live and plays its entrance.</summary>
    public void Show(Node popup)
    {
        var holder = popup.Parent ?? popup;
        if (!Open.Contains(popup)) Open.Add(popup);
        holder.SetActive(true);
        var backdrop = holder.Find("Backdrop");
        if (backdrop != null) { backdrop.Alpha = 0; _scene.Tweens.Fade(backdrop, 1f, 0.2f); }
        var s = popup.LocalScale;
        popup.LocalScale = s * 0.6f;
        _scene.Tweens.Scale(popup, s, 0.28f).SetEase(Ease.OutBack);
    }

    /// <summary>Creates and shows in one step; the setup runs on the inactive popup before it is shown.</summary>
    public Node? Show(string name, Action<Node>? setup = null)
    {
        var p = Create(name);
        if (p == null) return null;
        setup?.Invoke(p);
        Show(p);
        return p;
    }

    const string HolderPrefix = "Popup:";

    /// <summary>The root of the shown popup that holds <paramref name="node"/>, or null when it is on no popup.</summary>
    public Node? RootOf(Node node)
    {
        for (var n = node; n.Parent != null; n = n.Parent)
            if (n.Parent.Name.StartsWith(HolderPrefix, StringComparison.Ordinal)) return n;
        return null;
    }

    /// <summary>
    /// The popup stops taking input at once, scales out and is destroyed. Hiding a popup that is not shown, or
    /// is already on its way out, does nothing.
    /// </summary>
    public void Hide(Node popup)
    {
        if (!Open.Remove(popup)) return;
        var holder = popup.Parent != null && popup.Parent.Name.StartsWith(HolderPrefix, StringComparison.Ordinal) ? popup.Parent : popup;
        foreach (var g in holder.GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
        var backdrop = holder.Find("Backdrop");
        if (backdrop != null) _scene.Tweens.Fade(backdrop, 0f, 0.15f);
        _scene.Tweens.Scale(popup, popup.LocalScale * 0.7f, 0.15f).SetEase(Ease.InBack);
        _scene.Tweens.Fade(popup, 0f, 0.15f).OnComplete(holder.Destroy);
    }

    public bool IsOpen(string name)
    {
        foreach (var p in Open) if (p.Parent?.Name == HolderPrefix + name && !p.IsDestroying) return true;
        return false;
    }
}

/// <summary>UI-flow signals: (category, name, message) that the scene data answers by switching screens.</summary>
public sealed class UiFlow
{
    /// <summary>How many of the latest signals <see cref="Sent"/> keeps.</summary>
    public const int HistorySize = 64;

    readonly Dictionary<(string, string), List<Action<string>>> _handlers = new();
    readonly List<(string Category, string Name, string Message)> _sent = new(HistorySize);

    /// <summary>
    /// The latest signals sent, oldest first, at most <see cref="HistorySize"/> of them: a game played for
    /// hours sends signals without end, and only the recent ones tell what the flow has just done.
    /// </summary>
    public IReadOnlyList<(string Category, string Name, string Message)> Sent => _sent;

    public void On(string category, string name, Action<string> handler)
    {
        if (!_handlers.TryGetValue((category, name), out var list)) _handlers[(category, name)] = list = new();
        list.Add(handler);
    }

    public void Send(string category, string name, string message = "")
    {
        if (_sent.Count == HistorySize) _sent.RemoveAt(0);
        _sent.Add((category, name, message));
        if (_handlers.TryGetValue((category, name), out var list))
            foreach (var h in list.ToArray()) h(message);
    }
}
