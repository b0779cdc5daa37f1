/*
 * Checks music and effect playback by running the Main scene in a simulated harness and advancing
 * its clock by hand. Most tests begin with StartQuiet, trigger playback through the clip or
 * manager calls, advance part or all of a fade, then compare the manager's sources with what the
 * harness's audio output recorded. Those two views differ on purpose: a source can exist without
 * having started, and can go on playing at zero volume. The manager is reached through a static
 * instance, so each test must start its harness before touching it.
 */
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class AudioTests
{
    readonly AudioClip _home = new("music/home", 60f);
    readonly AudioClip _level = new("music/level", 60f);
    readonly AudioClip _pick = new("sounds/pick", 0.4f);
    readonly AudioClip _clear = new("sounds/clear", 0.6f);

    /// <summary>
    /// Read afresh on each use, so after a second harness starts in the same test this gives the
    /// new scene's manager, not the earlier one.
    /// </summary>
    static AudioManager Audio => AudioManager.instance;

    /// <summary>
    /// Counts starts since the log was last cleared, including sounds that have since ended; this
    /// is how a test detects an unwanted restart.
    /// </summary>
    static int StartsOf(Harness h, AudioClip clip) => h.Audio.Started.Count(s => s.Clip == clip);
    static bool Sounding(Harness h, AudioClip clip) => h.Audio.Voices.Any(v => v.Clip == clip && v.IsPlaying);
    /// <summary>
    /// Single throws when the clip has no source or more than one, so each lookup also checks that
    /// a track has exactly one.
    /// </summary>
    static AudioSource SourceOf(AudioClip clip) => Audio.audioSourceMusics.Single(s => s.Clip == clip);

    /// <summary>Main on the home screen with its own track retired, so each test starts from silence.</summary>
    static Harness StartQuiet()
    {
        var h = GameHarness.StartMain(Run.Saved("[-1]"));
        Audio.StopMusic();
        // Stopped music takes one second to fade before its source is removed; the extra tenth
        // gets past the end of that fade.
        h.Advance(1.1f);
        Assert.Empty(Audio.audioSourceMusics);
        // The home screen's own sounds are already in the log and would upset the tests that count
        // or inspect all starts.
        h.Audio.Started.Clear();
        return h;
    }

    [Fact]
    public void TheManagerObjectCarriesTheEffectsSourceAndTheListener()
    {
        var h = StartQuiet();
        var node = h.Find("Canvas/Managers/AudioManager");

        Assert.Same(node.GetComponent<AudioSource>(), Audio.audioSourceSfx);
        Assert.False(Audio.audioSourceSfx.PlayOnStart);
        Assert.Same(node.GetComponent<AudioListener>(), h.Runtime.Audio.Listener);
        Assert.Same(h.Runtime.Resources.Load<AudioClip>("sounds/click"), Audio.soundClick);
        Assert.Empty(Audio.audioSourceMusics);
    }

    [Theory]
    [InlineData(1f, true, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(3f, true, 1f)]
    public void ATrackFadesInOverTwoSecondsSlowAtFirst(float volume, bool loop, float target)
    {
        // The third case asks for volume 3 and expects 1, so the requested level is capped at full
        // volume.
        var h = StartQuiet();

        _home.PlayMusic(loop, volume);
        var source = SourceOf(_home);
        Assert.True(source.IsPlaying);
        Assert.Equal(loop, source.Loop);
        // Numbering is back at 0 although the home screen's track was played and retired before
        // this one.
        Assert.Equal("0", source.Label);
        Assert.Equal(0f, source.Volume);

        h.Advance(1f);
        Assert.Equal(target / 8f, source.Volume, 0.01f);      // in-cubic: an eighth of the way at half time
        h.Advance(1f);
        Assert.Equal(target, source.Volume, 0.001f);
        Assert.Equal(1, StartsOf(h, _home));
        Assert.Equal(loop, h.Audio.Started.Single(s => s.Clip == _home).Loop);
    }

    [Fact]
    public void ANewTrackCrossFadesAndTheOldSourceIsThrownAway()
    {
        var h = StartQuiet();
        _home.PlayMusic(true, 1f);
        h.Advance(2f);
        var old = SourceOf(_home);

        _level.PlayMusic(true, 1f);
        var next = SourceOf(_level);
        Assert.Equal("1", next.Label);

        h.Advance(0.5f);
        Assert.Equal(0.5f, old.Volume, 0.01f);                 // linear fade-out
        Assert.True(Sounding(h, _home));

        // Brings the total to 1.05 seconds, just past the one-second fade-out, while the new track
        // is still fading in.
        h.Advance(0.55f);
        Assert.DoesNotContain(old, Audio.audioSourceMusics);
        Assert.True(old.Node.IsDestroyed);
        Assert.False(Sounding(h, _home));
        Assert.True(Sounding(h, _level));
        Assert.Same(next, Assert.Single(Audio.audioSourceMusics));
    }

    [Fact]
    public void PlayingTheTrackAlreadyPlayingChangesNothingAboutItButStillRetiresTheOthers()
    {
        var h = StartQuiet();
        _home.PlayMusic(true, 1f);
        h.Advance(0.5f);
        var silent = Audio.GetAudioSource(_level);             // a track made but never started

        // Both arguments differ from the first call, so the checks below would show if the loop
        // flag or target volume were overwritten.
        _home.PlayMusic(false, 0.2f);

        var source = SourceOf(_home);
        Assert.True(source.Loop);
        // With the earlier half second this completes the first two-second fade-in, and it also
        // outlasts the fade that retires the unused source.
        h.Advance(1.5f);
        Assert.Equal(1f, source.Volume, 0.001f);               // the first fade-in carried on to its own level
        Assert.Equal(1, StartsOf(h, _home));
        Assert.DoesNotContain(silent, Audio.audioSourceMusics);
        Assert.Equal(0, StartsOf(h, _level));
    }

    [Fact]
    public void ATrackThatIsFadingOutIsNotBroughtBack()
    {
        var h = StartQuiet();
        _home.PlayMusic(true, 1f);
        h.Advance(2f);
        _home.StopMusic();
        h.Advance(0.5f);

        // Called halfway through the fade-out, while the source still exists; the request is
        // dropped, so the track ends on its original schedule.
        _home.PlayMusic(true, 1f);
        h.Advance(0.6f);

        Assert.Equal(1, StartsOf(h, _home));
        Assert.Empty(Audio.audioSourceMusics);
        Assert.False(Sounding(h, _home));
    }

    [Fact]
    public void StoppingAllMusicTwiceRetiresEachSourceOnce()
    {
        var h = StartQuiet();
        _home.PlayMusic(true, 1f);
        h.Advance(2f);
        var source = SourceOf(_home);

        Audio.StopMusic();
        h.Advance(0.5f);
        // Out-quad at half time has covered 1 - 0.5 * 0.5 = 0.75 of the way, leaving 0.25, where
        // the cross-fade's linear curve would leave 0.5.
        Assert.Equal(0.25f, source.Volume, 0.01f);             // default out-quad easing: three quarters gone at half time
        Audio.StopMusic();
        Assert.Same(source, Assert.Single(Audio.audioSourceMusics));

        // Long enough even if the second stop had begun a new one-second fade.
        h.Advance(1.1f);
        Assert.Empty(Audio.audioSourceMusics);
        Assert.False(Sounding(h, _home));
        // Music sources live on child nodes of the manager, so an empty child list shows that the
        // nodes went as well as the list entries.
        Assert.Empty(h.Find("Canvas/Managers/AudioManager").Children);
    }

    [Fact]
    public void StoppingAllMusicWithNoTracksDoesNothing()
    {
        var h = StartQuiet();
        // Compared with a count taken beforehand because the home screen may have tweens of its
        // own running.
        int tweens = h.Scene.Tweens.Count;

        Audio.StopMusic();
        h.Frame();

        Assert.Equal(tweens, h.Scene.Tweens.Count);
        Assert.Empty(Audio.audioSourceMusics);
    }

    [Fact]
    public void StoppingATrackThatHasNoSourceMakesASilentOneAndRetiresIt()
    {
        var h = StartQuiet();

        _level.StopMusic();
        // The lookup succeeds only because stopping the clip created a source for it.
        var source = SourceOf(_level);
        Assert.False(source.IsPlaying);

        h.Advance(1.05f);
        Assert.Empty(Audio.audioSourceMusics);
        Assert.Equal(0, StartsOf(h, _level));
    }

    [Fact]
    public void TwoEffectsInOneFrameBothSoundAndTheLastPitchStays()
    {
        var h = StartQuiet();

        _pick.PlaySfx();
        _clear.PlaySfx();

        Assert.True(Sounding(h, _pick));
        Assert.True(Sounding(h, _clear));
        Assert.Equal(h.Audio.Started.Last().Pitch, Audio.audioSourceSfx.Pitch);
        // Effects share one source, so the pitch set for the second also applies to the first
        // while it is still sounding.
        Assert.All(h.Audio.Voices, v => Assert.Equal(Audio.audioSourceSfx.Pitch, v.Pitch));
        Assert.All(h.Audio.Started, s => Assert.Equal(Audio.audioSourceSfx.Volume * Audio.masterSfxVolume, s.Volume));
    }

    [Fact]
    public void EffectPitchVariesWithinFivePercent()
    {
        var h = StartQuiet();
        for (int i = 0; i < 200; i++) _pick.PlaySfx();

        var pitches = h.Audio.Started.Select(s => s.Pitch).ToArray();
        Assert.All(pitches, p => Assert.InRange(p, 0.95f, 1.05f));
        // The allowed range is 0.10 wide, so a spread above 0.08 over 200 plays rules out a fixed
        // or barely varied pitch.
        Assert.True(pitches.Max() - pitches.Min() > 0.08f);
    }

    [Fact]
    public void StoppingEffectsWithAnyClipSilencesEveryEffectIncludingTheClick()
    {
        var h = StartQuiet();
        var click = new AudioClip("sounds/click", 0.3f);
        // Swapped for a clip the test holds, so the click can be looked up among the voices.
        Audio.soundClick = click;

        Audio.onClick();
        _pick.PlaySfx();
        Assert.True(Sounding(h, click));

        // This clip was never played, which shows that the argument does not select what is
        // stopped.
        _clear.StopSfx();

        Assert.False(Sounding(h, click));
        Assert.False(Sounding(h, _pick));
    }

    [Fact]
    public void TheSwitchesFadeMusicToFullLevelOrSilenceAndEffectsLikewise()
    {
        var h = StartQuiet();
        _home.PlayMusic(true, 0.5f);
        h.Advance(2f);
        var source = SourceOf(_home);
        var sfx = Audio.audioSourceSfx;

        Profile.instance.music = false;
        Profile.instance.sound = false;
        // The tests call these after changing the profile flags; the calls start the one-second
        // fades towards the new levels.
        Audio.updateMusicVolume();
        Audio.updateSoundVolume();
        h.Advance(0.5f);
        // The fade starts from the track's own level of 0.5, so a quarter of it, 0.125, remains at
        // half time.
        Assert.Equal(0.5f * 0.25f, source.Volume, 0.01f);
        Assert.Equal(0.25f, sfx.Volume, 0.01f);
        h.Advance(0.5f);
        Assert.Equal(0f, source.Volume);
        Assert.Equal(0f, sfx.Volume);
        Assert.True(source.IsPlaying);                         // silenced, not stopped

        Profile.instance.music = true;
        Audio.updateMusicVolume();
        h.Advance(1f);
        Assert.Equal(1f, source.Volume, 0.001f);               // the switch restores the full level, not the track's own
    }

    [Fact]
    public void AfterARestartWithMusicAndSoundOffTheGameStaysSilentUntilSwitchedOn()
    {
        var first = StartQuiet();
        Profile.instance.music = false;
        Profile.instance.sound = false;

        // Only the preferences pass to the second run, so the switched-off settings must have been
        // stored there to take effect.
        var h = GameHarness.StartMain(first.Prefs);
        Assert.Equal(0f, Audio.audioSourceSfx.Volume);
        _pick.PlaySfx();
        // The effect is still started, only at zero volume, so the log has an entry to read.
        Assert.Equal(0f, h.Audio.Started.Last().Volume);

        _home.PlayMusic(true, 1f);
        h.Advance(2f);
        var source = SourceOf(_home);
        // The track runs silently while music is off, which lets the switch below fade it up
        // without another play request.
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Volume);

        Profile.instance.music = true;
        Audio.updateMusicVolume();
        h.Advance(1f);
        Assert.Equal(1f, source.Volume, 0.001f);
    }
}
