namespace PantryPile.Engine.Core;

/// <summary>How a scene's background work runs.</summary>
public enum JobMode
{
    /// <summary>On the thread pool; the answer reaches the main thread at the start of a later frame.</summary>
    Background,

    /// <summary>Held until <see cref="Jobs.RunHeld"/> runs it on the caller's thread (tests that choose the moment).</summary>
    Held,
}

/// <summary>
/// Work that runs off the main thread and answers on it. <see cref="Run"/> hands a pure computation over;
/// its answer is given to the completion at the start of a frame, before input, so the scene sees it at a
/// safe point. Answers for a scene that has ended are dropped. A fault in the work is thrown on the main
/// thread when its answer would have been delivered.
/// </summary>
public sealed class Jobs
{
    readonly object _lock = new();
    readonly List<Action> _finished = new();
    readonly List<Action> _delivering = new();
    readonly List<Action> _held = new();
    int _running;

    public JobMode Mode;

    public Jobs(JobMode mode = JobMode.Background) { Mode = mode; }

    /// <summary>Jobs handed over whose answers have not been delivered yet.</summary>
    public int Pending
    {
        get { lock (_lock) return _running + _finished.Count; }
    }

    /// <summary>Answers that are ready and wait for the start of the next frame.</summary>
    public int Finished
    {
        get { lock (_lock) return _finished.Count; }
    }

    /// <summary>Runs <paramref name="work"/> off the main thread and later gives its answer to <paramref name="done"/> on it.</summary>
    public void Run<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        void Body()
        {
            Action answer;
            try
            {
                var value = work();
                answer = () => done(value);
            }
            catch (Exception e)
            {
                var fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                answer = fault.Throw;
            }
            lock (_lock)
            {
                _running--;
                _finished.Add(answer);
            }
            // The host skips frames in which nothing changed and sleeps while nothing is due; an answer is a
            // change, and wakes it.
            Changes.Wake();
        }

        lock (_lock)
        {
            _running++;
            if (Mode == JobMode.Held) { _held.Add(Body); return; }
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Body(), null);
    }

    /// <summary>Runs every held job now, on this thread; their answers come with the next frame.</summary>
    public void RunHeld()
    {
        Action[] held;
        lock (_lock)
        {
            held = _held.ToArray();
            _held.Clear();
        }
        foreach (var body in held) body();
    }

    /// <summary>Blocks until no job is running (held jobs wait for <see cref="RunHeld"/>); false on a timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_lock)
            {
                if (_running - _held.Count <= 0) return true;
            }
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>Gives the finished answers to their completions, in the order the work finished.</summary>
    internal void Deliver()
    {
        lock (_lock)
        {
            if (_finished.Count == 0) return;
            _delivering.AddRange(_finished);
            _finished.Clear();
        }
        try
        {
            foreach (var answer in _delivering) answer();
        }
        finally { _delivering.Clear(); }
    }

    /// <summary>The scene ended: answers still to come are never delivered.</summary>
    internal void Clear()
    {
        lock (_lock)
        {
            _finished.Clear();
            _running -= _held.Count;
            _held.Clear();
        }
    }
}
