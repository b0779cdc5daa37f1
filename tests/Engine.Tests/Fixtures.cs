namespace PantryPile.Engine.Tests;

/// <summary>
/// Tests that read the thread's current scene, or the change stamp every scene of the process shares, run one at
/// a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentSceneCollection
{
    public const string Name = "Current scene";
}

/// <summary>Writes every lifecycle call of its component onto a shared list, tagged; updates carry the frame number.</summary>
sealed class Recorder : Component
{
    readonly List<string> _log;
    public readonly string Tag;
    /// <summary>Runs after the update is recorded.</summary>
    public Action<Recorder>? OnUpdate;

    public Recorder(List<string> log, string tag) { _log = log; Tag = tag; }

    protected override void OnCreate() => _log.Add($"{Tag}.create");
    protected override void OnEnable() => _log.Add($"{Tag}.enable");
    protected override void Start() => _log.Add($"{Tag}.start");
    protected override void Update()
    {
        _log.Add($"{Tag}.update@{Scene.Clock.FrameCount}");
        OnUpdate?.Invoke(this);
    }
    protected override void OnDisable() => _log.Add($"{Tag}.disable");
    protected override void OnDestroy() => _log.Add($"{Tag}.destroy");
}

static class Build
{
    /// <summary>A node with a rectangle centred on (x, y).</summary>
    public static Node Rect(string name, Node? parent, float x, float y, float w, float h)
    {
        var n = new Node(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        parent?.AddChild(n);
        return n;
    }

    /// <summary>A canvas-sized root with its origin at the top-left, as the game's scenes have.</summary>
    public static Node Canvas(Scene scene)
    {
        var c = new Node("Canvas") { Size = Engine.UI.Canvas.Portrait, Pivot = Vector2.Zero };
        scene.Add(c);
        return c;
    }

    /// <summary>A button on an image, counting its clicks into <paramref name="clicks"/> under its name.</summary>
    public static Button Button(string name, Node parent, float x, float y, float w, float h, List<string> clicks)
    {
        var n = Rect(name, parent, x, y, w, h);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        b.OnClick(() => clicks.Add(name));
        return b;
    }
}
