namespace PantryPile.Engine.UI;

/// <summary>
/// Motion that only decorates (a play button breathing, tiles bobbing, a ring pulsing round the next level, a
/// glow inviting a press): it plays <see cref="Cycles"/> cycles after its object shows or after the player's last
/// input, then rests at the start of its cycle, drawn still, until the next input. A screen left alone therefore
/// settles to no frames at all. A component with such motion keeps one of these, advances its phase through
/// <see cref="Advance"/> in its <c>Update</c>, calls <see cref="Wake"/> when its motion starts afresh (its
/// object shown again), and asks for frames only while <see cref="IsResting"/> is false, at most every
/// <see cref="StepSeconds"/>. An
/// <see cref="AnimClip"/> made with <c>Ambient = true</c> does all of this itself.
/// </summary>
public sealed class AmbientMotion
{
    /// <summary>The cycles an ambient motion plays after each wake, for every ambient motion.</summary>
    public static int Cycles = 3;

    /// <summary>
    /// Seconds between the steps of an ambient motion while it plays: 24 a second, as film runs, since a decoration
    /// does not need more and every step is a frame drawn; the host sleeps between two steps.
    /// </summary>
    public const double StepSeconds = 1.0 / 24;

    long _seenActivity = -1;
    int _left;

    /// <summary>The input count this motion last looked at: a different one wakes it.</summary>
    public long SeenActivity => _seenActivity;

    /// <summary>Whether the motion has played its cycles and stands still until the next input.</summary>
    public bool IsResting => _left <= 0;

    /// <summary>Plays the cycles afresh from where the phase stands.</summary>
    public void Wake() => _left = Cycles;

    /// <summary>
    /// Moves <paramref name="phase"/> (seconds into a cycle of <paramref name="length"/> seconds) on by
    /// <paramref name="seconds"/>, after waking if the player has given input since the last call. At the end of
    /// the last cycle the phase goes back to 0 and the motion rests; woken from rest, the phase stays at 0 for this
    /// call. Returns whether the motion plays, so whether what it drives should be set again.
    /// </summary>
    public bool Advance(Input input, ref float phase, float seconds, float length)
    {
        if (input.Activity != _seenActivity)
        {
            _seenActivity = input.Activity;
            bool resting = _left <= 0;
            _left = Cycles;
            // Woken from rest, it starts from its beginning: the time it stood still is no part of a cycle.
            if (resting) return true;
        }
        if (_left <= 0) return false;
        if (length <= 0f) { _left = 0; phase = 0f; return true; }
        phase += seconds;
        while (phase >= length)
        {
            phase -= length;
            if (--_left <= 0) { phase = 0f; break; }
        }
        return true;
    }
}
