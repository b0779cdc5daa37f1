using System.Numerics;

namespace PantryPile.Testing;

/// <summary>
/// Runs scenes headlessly: in-memory preferences, an audio device that keeps time, a log kept in memory, and a
/// fixed frame step. Presses go through the real hit test, so whatever covers an object takes the press, as it
/// would for a player.
/// </summary>
public sealed class Harness
{
    public const float FrameStep = 1f / 60f;
    public readonly Runtime Runtime;
    public readonly MemoryPreferenceStore Prefs;
    public readonly HeadlessAudioDevice Audio = new();
    public readonly List<string> LogLines = new();

    /// <param name="store">
    /// The store the game saves in, when not <see cref="Prefs"/> (a file store, for a driver that plays the real
    /// game on a real file).
    /// </param>
    public Harness(Resources? resources = null, MemoryPreferenceStore? prefs = null, int? seed = 1234, IPreferenceStore? store = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Runtime = new Runtime(resources ?? new Resources(null), store ?? Prefs, Audio, new Log(toStandardOutput: false), RuntimePlatform.Linux);
        Runtime.Log.Line += LogLines.Add;
        if (seed != null) Runtime.Random = new Random(seed.Value);
    }

    /// <summary>A harness over the game's real content folder.</summary>
    public static Resources ContentResources() =>
        new(Resources.FindContentRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("No content folder above the test's base directory."));

    public Scene Scene => Runtime.ActiveScene ?? throw new InvalidOperationException("No scene loaded.");

    /// <summary>Makes and activates an empty scene that <paramref name="build"/> fills.</summary>
    public Scene NewScene(Action<Scene>? build = null, string name = "Test")
    {
        Runtime.RegisterScene(name, s => build?.Invoke(s));
        return Runtime.LoadScene(name);
    }

    /// <summary>
    /// The window takes the size <paramref name="width"/> × <paramref name="height"/>, as the host reports a resize:
    /// a wide window arranges the scene in landscape, a tall or square one in portrait, at once.
    /// </summary>
    public void Resize(int width, int height) => Runtime.SetWindowSize(width, height);

    /// <summary>A wide window (landscape) or a tall one (portrait).</summary>
    public void Resize(Arrangement arrangement)
    {
        if (arrangement == Arrangement.Landscape) Resize(1366, 768); else Resize(768, 1366);
    }

    /// <summary>Steps <paramref name="count"/> frames of the fixed step.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Step(FrameStep);
    }

    /// <summary>Steps frames of the fixed step until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        double end = Runtime.Clock.RealTime + seconds - 1e-6;
        while (Runtime.Clock.RealTime < end) Runtime.Step(Math.Min(FrameStep, (float)(end - Runtime.Clock.RealTime) + 1e-6f));
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="timeout"/> seconds.</summary>
    public void Until(Func<bool> condition, float timeout = 10f, string? what = null)
    {
        double end = Runtime.Clock.RealTime + timeout;
        while (!condition())
        {
            if (Runtime.Clock.RealTime > end) throw new TimeoutException($"Not reached within {timeout} s: {what ?? "condition"}");
            Frame();
        }
    }

    /// <summary>Runs the background work waiting in a held scene now, and steps the frame that takes the answers.</summary>
    public void RunJobs()
    {
        Scene.Jobs.RunHeld();
        Frame();
    }

    /// <summary>How long a press waits at most for the scene to take input again (a curtain opens in 5 s).</summary>
    public const float InputWait = 6f;

    /// <summary>
    /// Steps frames until the scene takes input again (see <see cref="Scene.HoldsInput"/>): a screen change
    /// behind a curtain has been uncovered. A player presses what they see, so every press and key of the
    /// harness waits for this first; a test of what happens to input held back sends it through
    /// <see cref="Runtime.Input"/> itself.
    /// </summary>
    public void UntilInputTaken()
    {
        if (Runtime.ActiveScene == null) return;
        Until(() => !Scene.HoldsInput, InputWait, "the scene to take input");
    }

    public Node Find(string path) => Scene.Find(path) ?? throw new ArgumentException($"No object at \"{path}\".");

    /// <summary>The canvas point at the centre of a node's rectangle.</summary>
    public static Vector2 CentreOf(Node n)
    {
        var (x, y, w, h) = n.LocalRect;
        return Vector2.Transform(new Vector2(x + w / 2, y + h / 2), n.WorldMatrix);
    }

    /// <summary>Pointer down on the centre of <paramref name="n"/>, delivered in the next frame.</summary>
    public void PointerDown(Node n) { UntilInputTaken(); Runtime.Input.PointerDown(CentreOf(n)); Frame(); }
    public void PointerUp(Node n) { Runtime.Input.PointerUp(CentreOf(n)); Frame(); }
    public void PointerDown(Vector2 p) { UntilInputTaken(); Runtime.Input.PointerDown(p); Frame(); }
    public void PointerUp(Vector2 p) { Runtime.Input.PointerUp(p); Frame(); }

    /// <summary>A press and a release on the centre of <paramref name="n"/> (a tap), each in its own frame.</summary>
    public void Tap(Node n) { UntilInputTaken(); var p = CentreOf(n); PointerDown(p); PointerUp(p); }
    public void Tap(string path) => Tap(Find(path));

    /// <summary>
    /// Types text as the window reports a player typing it: for each character its key goes down (with Shift for
    /// a capital) together with the typed character, and comes up a frame later, as a finger does. Characters
    /// without a key of their own (punctuation, emoji) come as typed text only; tab, newline and backspace are
    /// their keys alone, as the window sends no typed text for them.
    /// </summary>
    public void Type(string text)
    {
        var input = Runtime.Input;
        UntilInputTaken();
        foreach (var c in text)
        {
            var key = KeyOf(c);
            bool shift = char.IsAsciiLetterUpper(c);
            if (shift) input.KeyDown(Engine.Core.Key.LeftShift);
            if (key != Engine.Core.Key.None) input.KeyDown(key);
            if (!char.IsControl(c)) input.Text(c);
            Frame();
            if (key != Engine.Core.Key.None) input.KeyUp(key);
            if (shift) input.KeyUp(Engine.Core.Key.LeftShift);
            Frame();
        }
    }

    static Key KeyOf(char c) => c switch
    {
        >= 'a' and <= 'z' => Engine.Core.Key.A + (c - 'a'),
        >= 'A' and <= 'Z' => Engine.Core.Key.A + (c - 'A'),
        >= '0' and <= '9' => Engine.Core.Key.D0 + (c - '0'),
        ' ' => Engine.Core.Key.Space,
        '\t' => Engine.Core.Key.Tab,
        '\n' or '\r' => Engine.Core.Key.Enter,
        '\b' => Engine.Core.Key.Backspace,
        _ => Engine.Core.Key.None,
    };

    public void Key(Key key) { UntilInputTaken(); Runtime.Input.KeyDown(key); Frame(); Runtime.Input.KeyUp(key); Frame(); }
    public void HoldKey(Key key) { UntilInputTaken(); Runtime.Input.KeyDown(key); Frame(); }
    public void ReleaseKey(Key key) { Runtime.Input.KeyUp(key); Frame(); }
}
