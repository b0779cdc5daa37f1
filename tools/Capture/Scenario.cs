using System.Numerics;

namespace PantryPile.Capture;

/// <summary>Where a script step is: the runtime, and how long the step has been running.</summary>
public sealed class StepContext
{
    public required Runtime Runtime { get; init; }
    /// <summary>Frames since the step began (0 in its first frame).</summary>
    public int Frame { get; internal set; }
    /// <summary>Real time since the step began.</summary>
    public double Seconds { get; internal set; }
    /// <summary>
    /// Time on the machine's clock since the step began. Frames that draw little go by far faster than the game's
    /// own time, but work on other threads (the solver, a scene loading behind the screen) goes at this pace.
    /// </summary>
    public double WallSeconds { get; internal set; }
    public Scene Scene => Runtime.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
}

/// <summary>One step of a script: called once a frame, before the runtime steps, until it returns true.</summary>
public delegate bool ScriptStep(StepContext context);

/// <summary>
/// A named thing to show in the window: what it loads, and a script of steps played one after another through
/// the runtime (presses through the real input, waits, conditions). A shot is taken once the script has ended.
/// </summary>
public sealed class Scenario
{
    public readonly string Name;
    public readonly string Summary;
    readonly Action<Runtime> _setup;
    readonly List<(string Label, ScriptStep Step)> _steps = new();

    public Scenario(string name, string summary, Action<Runtime> setup)
    {
        Name = name;
        Summary = summary;
        _setup = setup;
    }

    public bool HasScript => _steps.Count > 0;

    /// <summary>The language the scenario is played in (a code with a catalogue); English when null.</summary>
    public string? Language;

    /// <summary>Registers and loads what the scenario shows, in its language, saved as the player's choice.</summary>
    public void Setup(Runtime runtime)
    {
        if (Language != null)
        {
            if (!runtime.Texts.Use(Language)) throw new InvalidOperationException($"the language \"{Language}\" cannot be used");
            runtime.Prefs.SetString(PantryPile.Game.Saves.LanguagePreference.PrefsKey, Language);
        }
        _setup(runtime);
    }

    public Scenario Then(string label, ScriptStep step)
    {
        _steps.Add((label, step));
        return this;
    }

    /// <summary>Runs an action once.</summary>
    public Scenario Do(string label, Action<Runtime> action) => Then(label, c => { action(c.Runtime); return true; });

    public Scenario WaitFrames(int frames) => Then($"wait {frames} frames", c => c.Frame >= frames);

    public Scenario Wait(float seconds) => Then($"wait {seconds} s", c => c.Seconds >= seconds);

    /// <summary>Waits until <paramref name="condition"/> holds; the run fails after <paramref name="timeout"/> seconds.</summary>
    public Scenario WaitUntil(string label, Func<Runtime, bool> condition, float timeout = 10f) =>
        Then(label, c =>
        {
            if (condition(c.Runtime)) return true;
            // Given up only once the time has passed for the game and on the clock: a condition that waits on a
            // worker is not hurried by quick frames, nor one that waits on the game by a busy machine.
            if (c.Seconds > timeout && c.WallSeconds > timeout) throw new TimeoutException($"{Name}: \"{label}\" did not happen within {timeout} s");
            return false;
        });

    /// <summary>
    /// Presses and releases the pointer on the centre of the object at <paramref name="path"/> (a scene path such
    /// as "Canvas/Screens/Home/Play"), through the real input and hit test as a player's click.
    /// </summary>
    public Scenario Tap(string path) =>
        Then($"tap {path}", c =>
        {
            var node = c.Scene.Find(path) ?? throw new InvalidOperationException($"{Name}: no object at \"{path}\"");
            var p = CentreOf(node);
            if (c.Frame == 0) { c.Runtime.Input.PointerDown(p); return false; }
            c.Runtime.Input.PointerUp(p);
            return true;
        });

    /// <summary>Presses and releases a key, as the window reports a key stroke.</summary>
    public Scenario Key(Key key) =>
        Then($"key {key}", c =>
        {
            if (c.Frame == 0) { c.Runtime.Input.KeyDown(key); return false; }
            c.Runtime.Input.KeyUp(key);
            return true;
        });

    /// <summary>The canvas point at the centre of a node's rectangle.</summary>
    public static Vector2 CentreOf(Node n)
    {
        var (x, y, w, h) = n.LocalRect;
        return Vector2.Transform(new Vector2(x + w / 2, y + h / 2), n.WorldMatrix);
    }

    /// <summary>Plays the script, one call a frame.</summary>
    /// <summary>
    /// Runs a scenario's script, one step a frame from the host's <c>BeforeStep</c>. It is a ticking service of the
    /// runtime only to keep a host that sleeps while the game waits awake until the script's last step: a step
    /// that waits for time to pass would otherwise wait for an input that never comes.
    /// </summary>
    public sealed class Runner : ITickingService
    {
        readonly Scenario _scenario;
        readonly StepContext _context;
        int _index;
        double _started;
        long _wallStarted;

        public Runner(Scenario scenario, Runtime runtime)
        {
            _scenario = scenario;
            _context = new StepContext { Runtime = runtime };
            runtime.SetService(this);
        }

        void ITickingService.Tick() { }
        // Due until a frame has begun with the script done, so that whoever drives it sees the end (and may exit).
        double ITickingService.SecondsUntilTick => _endSeen ? double.PositiveInfinity : 0;
        bool _endSeen;

        public bool Done => _index >= _scenario._steps.Count;
        public string? Current => Done ? null : _scenario._steps[_index].Label;

        /// <summary>Runs the current step for this frame; the next step begins in the following frame.</summary>
        public void Step()
        {
            if (Done) { _endSeen = true; return; }
            var clock = _context.Runtime.Clock;
            if (_context.Frame == 0)
            {
                _started = clock.RealTime;
                _wallStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            _context.Seconds = clock.RealTime - _started;
            _context.WallSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(_wallStarted).TotalSeconds;
            if (_scenario._steps[_index].Step(_context))
            {
                _index++;
                _context.Frame = 0;
            }
            else _context.Frame++;
        }
    }
}
