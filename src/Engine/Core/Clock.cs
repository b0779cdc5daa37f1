namespace PantryPile.Engine.Core;

/// <summary>Two clocks: real time, and game time which is real time multiplied by the time scale.</summary>
public sealed class Clock
{
    public double RealTime { get; private set; }
    public double GameTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || !float.IsFinite(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public void Advance(float realSeconds)
    {
        if (realSeconds < 0 || !float.IsFinite(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        RealTime += realSeconds;
        GameTime += DeltaTime;
        FrameCount++;
    }

    /// <summary>
    /// Time that passed while nothing moved (a host asleep until something was due): both clocks move on by
    /// it, without a frame. Delayed calls count it; nothing that animates sees it as a frame's step.
    /// </summary>
    public void Skip(double realSeconds)
    {
        if (realSeconds <= 0 || !double.IsFinite(realSeconds)) return;
        RealTime += realSeconds;
        GameTime += realSeconds * _timeScale;
    }
}
