/*
 * Checks the tweens of a scene: easing curves, timing, completion order, replacement, and what
 * happens when a target is killed or destroyed. A test starts a tween through the scene's Tweens,
 * moves time on with the harness, and compares positions, values or completion calls. Time passes
 * only through the harness, so the frame counts and durations below are exact. Unless a test sets
 * another easing, tweens run on OutQuad and in real time.
 */
namespace PantryPile.Engine.Tests;

public class TweenTests
{
    readonly Harness _h = new();
    readonly List<string> _log = new();

    /// <summary>
    /// A scene must exist before Tweens is read, as the property goes through it.
    /// </summary>
    public TweenTests() => _h.NewScene();

    Tweens Tweens => _h.Scene.Tweens;
    long Frame => _h.Runtime.Clock.FrameCount;

    /// <summary>
    /// Worked values: OutQuad is 1 - (1 - t)², so 0.25 gives 1 - 0.5625 = 0.4375. InOutQuad is 2t²
    /// in its first half, so 0.25 gives 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.Linear, -0.5f, 0f)] // progress outside 0..1 is clamped
    [InlineData(Ease.OutBack, 1.5f, 1f)]
    public void EasingValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Apply(ease, t), 1e-5f);
    }

    [Fact]
    public void APausedTweenKeepsItsPlaceNeedsNoFramesAndGoesOnFromThereWhenLetGo()
    {
        var values = new List<int>();
        var target = new object();
        var tween = Tweens.Int(target, 0, 10, 1f, values.Add).SetEase(Ease.Linear).OnComplete(() => _log.Add("done"));
        _h.Advance(0.5f);
        int at = values[^1];
        tween.Paused = true;
        // The only tween is paused, so nothing asks for frames, although the tween still exists.
        Assert.False(Tweens.AnyRunning);
        _h.Advance(2f);
        Assert.Equal(at, values[^1]);
        Assert.Empty(_log);
        tween.Paused = false;
        // The running time is now 0.5 + 0.45 = 0.95 s of 1 s, not yet done. The next 0.1 s passes
        // the end. Had the 2 s pause counted, the tween would have completed here at once.
        _h.Advance(0.45f);
        Assert.Empty(_log);
        _h.Advance(0.1f);
        Assert.Equal((10, "done"), (values[^1], _log.Single()));
    }

    /// <summary>
    /// Taken from the enum, so an easing added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEasingStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
        // The margin of 0.1 on both sides leaves room for easings that overshoot, such as OutBack.
        Assert.True(Easing.Apply(ease, 0.999f) is > 0.9f and < 1.1f, "no jump before the end");
        Assert.True(Easing.Apply(ease, 0.001f) is > -0.1f and < 0.1f, "no jump after the start");
    }

    [Fact]
    public void DefaultEasingIsOutQuad()
    {
        var n = _h.Scene.Add(new Node("N"));
        var tween = Tweens.Move(n, new Vector3(100, 0, 0), 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        _h.Advance(0.5f);
        // Half the time under OutQuad is 0.75 of the way, hence 75 of 100.
        Assert.Equal(75f, n.WorldPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(false, Ease.OutQuad, 1f)]
    [InlineData(false, Ease.OutQuad, 1.1f)]
    [InlineData(true, Ease.OutQuad, 1f)]
    [InlineData(true, Ease.OutBack, 1f)]
    [InlineData(true, Ease.Linear, 2f)]
    [InlineData(true, Ease.Linear, 1.1f)]
    public void MoveReachesItsTargetExactlyAndSnappedMovesStayOnWholeUnits(bool snap, Ease ease, float parentScale)
    {
        // The parent sits on fractions of a unit, so a tile on whole world units needs a
        // fractional local position. Snapping the local position instead would fail this test.
        var parent = _h.Scene.Add(new Node("Tray") { LocalPosition = new(37.5f, 1204.25f, 0), LocalScale = new(parentScale, parentScale, 1) });
        var tile = new Node("Tile", parent) { LocalPosition = new(3.3f, -7.1f, 0) };
        var target = new Vector3(611, 1480, 0);
        bool done = false;
        Tweens.Move(tile, target, 0.37f, snap).SetEase(ease).OnComplete(() => done = true);

        var seen = new List<Vector3>();
        // The condition doubles as a sampler: each time it is asked, it records where the tile is.
        _h.Until(() => { seen.Add(tile.WorldPosition); return done; });

        // Under a parent scale that is not a power of two the world position carries float rounding of the
        // inverse transform, far below a pixel; under an exact one it is a whole number.
        float tolerance = parentScale is 1f or 2f ? 0f : 1e-3f;
        Assert.True(Vector3.Distance(target, tile.WorldPosition) <= tolerance, $"ended at {tile.WorldPosition}");
        // The first sample is skipped because the tile starts off whole units, for example at X =
        // 37.5 + 3.3 = 40.8 under scale 1.
        if (snap)
            Assert.All(seen.Skip(1), p => Assert.True(
                MathF.Abs(p.X - MathF.Round(p.X)) <= tolerance && MathF.Abs(p.Y - MathF.Round(p.Y)) <= tolerance, $"{p} is not on whole units"));
    }

    [Fact]
    public void LocalMoveRotationAndScaleEndOnTheirTargets()
    {
        var parent = _h.Scene.Add(new Node("P") { LocalPosition = new(5, 5, 0), LocalRotation = new(0, 0, 15) });
        var n = new Node("N", parent);
        // Three tweens on one node at once. They change different properties, so none replaces
        // another.
        Tweens.MoveLocal(n, new Vector3(13, 17, 0), 0.3f);
        Tweens.RotateLocal(n, new Vector3(0, 180, 0), 0.3f).SetEase(Ease.InOutSine);
        Tweens.Scale(n, new Vector3(1.3f, 0.7f, 1), 0.3f).SetEase(Ease.OutBack);
        _h.Advance(0.15f);
        Assert.NotEqual(new Vector3(13, 17, 0), n.LocalPosition);
        // 0.35 s in all, past the 0.3 s of each tween. The targets must be met exactly, even by
        // OutBack, which overshoots on the way.
        _h.Advance(0.2f);

        Assert.Equal(new Vector3(13, 17, 0), n.LocalPosition);
        Assert.Equal(new Vector3(0, 180, 0), n.LocalRotation);
        Assert.Equal(new Vector3(1.3f, 0.7f, 1), n.LocalScale);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// A frame is 1/60 s, so 0.3 s takes 18 frames. Game time at half speed takes 36, while real
    /// time still ends after 18 with the time scale at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 18)]   // real time: the time scale does not matter
    [InlineData(false, 0.5f, 18)]
    [InlineData(true, 0.5f, 36)]  // game time: slowed
    public void TweensRunOnRealTimeUnlessToldOtherwise(bool gameTime, float timeScale, int frames)
    {
        _h.Runtime.Clock.TimeScale = timeScale;
        var n = _h.Scene.Add(new Node("N"));
        bool done = false;
        Tweens.Move(n, new Vector3(10, 0, 0), 0.3f).SetGameTime(gameTime).OnComplete(() => done = true);

        // Stops one frame short, so the test pins the exact frame of completion.
        _h.Frame(frames - 1);
        Assert.False(done);
        _h.Frame();
        Assert.True(done);
    }

    [Fact]
    public void CompletionsRunInCreationOrderAfterTheUpdatesAndBeforeTheTimers()
    {
        var n = _h.Scene.Add(new Node("N"));
        n.AddComponent(new Recorder(_log, "R"));
        // Uses up frame 1, so the six frames below end on frame 7.
        _h.Frame();
        _log.Clear();

        Timers timers = _h.Scene.Timers;
        // Created before the tweens and due at the same moment, yet it must run after them: the
        // phase within the frame decides, not the order of creation.
        timers.Delay(0.1f, () => _log.Add($"timer@{Frame}"));
        Tweens.Fade(n, 0f, 0.1f).OnComplete(() => _log.Add($"first@{Frame}"));
        // A delay of 0.05 s plus 0.05 s of running ends together with the 0.1 s fade, so both
        // complete in frame 7 and creation order settles which comes first.
        Tweens.Int(n, 0, 5, 0.05f, _ => { }).SetDelay(0.05f).OnComplete(() => _log.Add($"second@{Frame}"));
        _h.Frame(6);

        Assert.Equal(["R.update@7", "first@7", "second@7", "timer@7"], _log.SkipWhile(e => e != "R.update@7"));
    }

    [Fact]
    public void ANewMoveOfANodeReplacesTheRunningOneWithoutItsCompletionAndLeavesOtherTweensAlone()
    {
        var n = _h.Scene.Add(new Node("N"));
        var other = _h.Scene.Add(new Node("Other"));
        var completed = new List<string>();
        Tweens.Move(n, new Vector3(300, 0, 0), 0.3f).OnComplete(() => completed.Add("first"));
        Tweens.Scale(n, new Vector3(2, 2, 1), 0.3f).OnComplete(() => completed.Add("scale"));
        Tweens.Move(other, new Vector3(50, 0, 0), 0.3f).OnComplete(() => completed.Add("other"));
        _h.Frame(6);

        // Started 0.1 s into the first move. MoveLocal and Move both count as the node's move, so
        // this replaces the first one, while the scale tween and the other node carry on.
        var second = Tweens.MoveLocal(n, new Vector3(100, 0, 0), 0.2f);
        second.OnComplete(() => completed.Add("second"));
        Assert.Same(second, Tweens.RunningMove(n));
        // From here the node heads for the new target only, frame after frame, and stays there: the first move
        // never pulls it back once the second has ended.
        float last = float.MaxValue;
        // 30 frames are 0.5 s, longer than both the new move and the 0.2 s the first one had left,
        // so a first move still alive would show up.
        for (int i = 0; i < 30; i++)
        {
            _h.Frame();
            float d = MathF.Abs(100 - n.WorldPosition.X);
            Assert.True(d <= last, $"frame {i}: {d} from the target after {last}");
            last = d;
        }

        Assert.Equal(100f, n.WorldPosition.X);
        // Sorted, because only which tweens completed matters here.
        Assert.Equal(["other", "scale", "second"], completed.Order());   // never "first"
        Assert.Equal(new Vector3(2, 2, 1), n.LocalScale);
        Assert.Null(Tweens.RunningMove(n));
    }

    [Fact]
    public void KillStopsEveryTweenOnTheTargetWithoutCompletion()
    {
        var n = _h.Scene.Add(new Node("N"));
        var other = _h.Scene.Add(new Node("Other"));
        var source = n.AddComponent<AudioSource>();
        var completed = new List<string>();
        Tweens.Move(n, new Vector3(100, 0, 0), 0.5f).OnComplete(() => completed.Add("move"));
        Tweens.Volume(source, 0f, 0.5f).OnComplete(() => completed.Add("volume"));
        Tweens.Move(other, new Vector3(100, 0, 0), 0.5f).OnComplete(() => completed.Add("other"));
        _h.Advance(0.2f);
        var stoppedAt = n.WorldPosition;

        // The volume tween targets the audio source, not the node, but it is counted and stopped
        // because the source belongs to the node.
        Assert.Equal(2, Tweens.Kill(n));
        _h.Advance(0.5f);

        Assert.Equal(["other"], completed);
        Assert.Equal(stoppedAt, n.WorldPosition);
        Assert.False(Tweens.IsTweening(n));
        Assert.Equal(0, Tweens.Count);
    }

    [Theory]
    [InlineData("deferred")]
    [InlineData("immediate")]
    [InlineData("parent")]
    public void TweenOnADestroyedTargetIsDroppedWithoutCompletion(string how)
    {
        var parent = _h.Scene.Add(new Node("Parent"));
        var n = new Node("N", parent);
        var source = n.AddComponent<AudioSource>();
        int completions = 0;
        Tweens.Move(n, new Vector3(100, 0, 0), 0.3f).OnComplete(() => completions++);
        Tweens.Volume(source, 0f, 0.3f).OnComplete(() => completions++);
        // 3 of 18 frames, so both tweens are under way when the target goes.
        _h.Frame(3);

        switch (how)
        {
            case "deferred": n.Destroy(); break;
            case "immediate": n.DestroyImmediate(); break;
            case "parent": parent.Destroy(); break;
        }
        // Read right after the destroy call. A deferred destroy may finish later, and the tween
        // must not move the node in between.
        var at = n.LocalPosition;
        _h.Advance(0.5f);

        Assert.Equal(0, completions);
        Assert.Equal(at, n.LocalPosition); // not moved while it was being destroyed either
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Targets outside 0 to 1 end at the nearest bound: from 0.2 towards 1.5 ends at 1. OutBack
    /// also overshoots on the way, so the samples are checked as well as the end.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1.5f, 1f)]
    [InlineData(0.8f, -0.5f, 0f)]
    [InlineData(1f, 0.25f, 0.25f)]
    public void VolumeTweenStaysWithinZeroToOne(float start, float target, float end)
    {
        var source = _h.Scene.Add(new Node("Music")).AddComponent(new AudioSource { Volume = start });
        var seen = new List<float>();
        Tweens.Volume(source, target, 0.3f).SetEase(Ease.OutBack).OnUpdate(() => seen.Add(source.Volume));
        _h.Advance(0.4f);

        Assert.Equal(end, source.Volume);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(120, 15)]
    [InlineData(3, 3)]
    public void IntTweenReportsEachNewWholeNumberAndEndsOnTheTarget(int from, int to)
    {
        var n = _h.Scene.Add(new Node("Counter"));
        var values = new List<int>();
        Tweens.Int(n, from, to, 0.5f, values.Add);
        _h.Advance(0.6f);

        // Needs at least one report, even when the start and the target are both 3.
        Assert.Equal(to, values[^1]);
        // No number may be reported twice, though many frames fall on the same whole number.
        Assert.Equal(values.Distinct().Count(), values.Count);
        Assert.All(values, v => Assert.InRange(v, Math.Min(from, to), Math.Max(from, to)));
        // Counting must run one way only: up for 0 to 7, down for 120 to 15.
        var ordered = from <= to ? values.Order() : values.OrderDescending();
        Assert.Equal(ordered, values);
        Assert.True(values.Count > 1 || from == to);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APunchSwingsBothWaysAndReturnsToItsStartValue(bool position)
    {
        // The scale and the X position both start at 2, so the same limits serve for both kinds of
        // punch.
        var n = _h.Scene.Add(new Node("Popup") { LocalScale = new(2, 2, 1), LocalPosition = new(2, 5, 0) });
        var seen = new List<float>();
        bool done = false;
        Tween punch = position
            ? Tweens.PunchPosition(n, new Vector3(0.3f, 0, 0), 0.4f, vibrato: 4)
            : Tweens.PunchScale(n, new Vector3(0.3f, 0.3f, 0), 0.4f, vibrato: 4);
        punch.OnUpdate(() => seen.Add(position ? n.LocalPosition.X : n.LocalScale.X)).OnComplete(() => done = true);
        _h.Until(() => done);

        Assert.Equal(new Vector3(2, 2, 1), n.LocalScale);
        Assert.Equal(new Vector3(2, 5, 0), n.LocalPosition);
        // Starting from 2 with a strength of 0.3, the first swing must pass 2.1 and the swing back
        // must drop below 1.95. The peak may not exceed 2 + 0.3 = 2.3.
        Assert.Contains(seen, s => s > 2.1f);
        Assert.Contains(seen, s => s < 1.95f);
        Assert.All(seen, s => Assert.InRange(s, 1.6f, 2.3f));
    }

    [Fact]
    public void DelayHoldsTheStartValueUntilTheTweenBegins()
    {
        var n = _h.Scene.Add(new Node("N"));
        Tweens.Move(n, new Vector3(100, 0, 0), 0.2f).SetDelay(0.3f);
        // Still 0.05 s short of the start, so the tween must not touch the node yet.
        _h.Advance(0.25f);
        n.LocalPosition = new Vector3(50, 0, 0); // moved by something else before the tween begins
        // 0.4 s in all is 0.1 s into a move of 0.2 s, so the node must lie strictly between 50 and
        // 100.
        _h.Advance(0.15f);

        Assert.InRange(n.WorldPosition.X, 50.1f, 99.9f);
        // 0.6 s in all, past the end at 0.3 + 0.2 = 0.5 s.
        _h.Advance(0.2f);
        Assert.Equal(100f, n.WorldPosition.X);
    }
}
