/*
 * Exercises AudioSource against the harness's recording audio device, where Started lists the
 * sounds begun and Voices exposes their current state. The constructor builds a scene with a
 * listener and one source that does not start by itself, and each test then plays clips and steps
 * time with Frame or Advance. Nothing ends on its own without those steps, so the clip lengths and
 * the time advanced must be read together.
 */
namespace PantryPile.Engine.Tests;

public class AudioTests
{
    readonly Harness _h = new();
    readonly AudioClip _pick = new("sounds/pick", 0.5f);
    readonly AudioClip _coin = new("sounds/coin", 0.25f);
    readonly AudioClip _music = new("music/level", 3f);
    /// <summary>
    /// Assigned inside the scene-building callback, which has to run before the constructor returns
    /// because the tests use the source at once.
    /// </summary>
    AudioSource _source = null!;

    public AudioTests() => _h.NewScene(s =>
    {
        s.Add(new Node("Listener")).AddComponent<AudioListener>();
        _source = s.Add(new Node("Sfx")).AddComponent(new AudioSource { PlayOnStart = false });
    });

    [Fact]
    public void PlayingLastsForTheClipsLength()
    {
        _source.Clip = _pick;
        _source.Play();
        Assert.True(_source.IsPlaying);

        // A frame is a sixtieth of a second: after 29 frames the 0.5 s clip has a little left, and
        // the 30th brings it to its end.
        _h.Frame(29);
        Assert.True(_source.IsPlaying);
        _h.Frame();
        Assert.False(_source.IsPlaying);
        Assert.False(_source.IsSounding);
        Assert.Equal([_pick], _h.Audio.Started.Select(s => s.Clip));
    }

    [Fact]
    public void LoopedClipKeepsPlayingUntilStopped()
    {
        _source.Clip = _coin;
        _source.Loop = true;
        _source.Play();
        // Two seconds are eight lengths of the 0.25 s clip, so only looping can keep it playing.
        _h.Advance(2f);
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOnStartBeginsInTheFirstFrame()
    {
        var music = _h.Scene.Add(new Node("Music")).AddComponent(new AudioSource { Clip = _music, Loop = true });
        Assert.False(music.IsPlaying);
        _h.Frame();
        Assert.True(music.IsPlaying);
        // The last entry is the clip with its volume, pitch and loop flag, the first two at their
        // defaults of 1.
        Assert.Equal((_music, 1f, 1f, true), _h.Audio.Started[^1]);
    }

    [Fact]
    public void OneShotsOverlapAndStopStopsThemToo()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_pick);
        _h.Frame(5);
        _source.PlayOneShot(_pick, 0.5f);
        _source.PlayOneShot(_coin);

        // The main clip and three one-shots: five frames are about 0.08 s, so the first 0.5 s pick
        // is still sounding when the second starts.
        Assert.Equal(4, _h.Audio.Voices.Count(v => v.IsPlaying));
        Assert.Same(_music, _source.Clip);

        _source.Stop();

        Assert.False(_source.IsPlaying);
        Assert.False(_source.IsSounding);
        Assert.DoesNotContain(_h.Audio.Voices, v => v.IsPlaying);
    }

    [Fact]
    public void OneShotStillSoundsAfterTheMainClipEnds()
    {
        _source.Clip = _coin;
        _source.Play();
        _source.PlayOneShot(_pick);
        // At 0.3 s the 0.25 s main clip is over but the 0.5 s one-shot is not, which is where
        // IsPlaying (main clip) and IsSounding (anything) differ. At 0.6 s both have ended.
        _h.Advance(0.3f);
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsSounding);
        _h.Advance(0.3f);
        Assert.False(_source.IsSounding);
    }

    [Fact]
    public void VolumeAndPitchApplyToWhatIsAlreadyPlaying()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_pick, 0.5f);
        var voices = _h.Audio.Voices.ToList();
        Assert.Equal([1f, 0.5f], voices.Select(v => v.Volume));

        _source.Volume = 0.4f;
        _source.Pitch = 1.2f;

        // A one-shot keeps its own factor under the source's volume: 0.5 × 0.4 gives 0.2, while
        // the main clip follows the source at 0.4.
        Assert.Equal([0.4f, 0.2f], voices.Select(v => v.Volume));
        Assert.All(voices, v => Assert.Equal(1.2f, v.Pitch));
        _source.Volume = 3f;
        Assert.Equal(1f, _source.Volume);
    }

    [Fact]
    public void VolumeFadeIsHeardWhilePlaying()
    {
        _source.Clip = _music;
        _source.Play();
        var voice = _h.Audio.Voices.Single();
        _h.Scene.Tweens.Volume(_source, 0f, 0.5f).SetEase(Ease.Linear);

        _h.Advance(0.25f);
        // Halfway through a linear half-second fade from 1 the volume is 0.5; the tolerance covers
        // about one frame's step (1/30). The next 0.3 s runs past the end, so zero is exact.
        Assert.Equal(0.5f, voice.Volume, 0.05f);
        _h.Advance(0.3f);
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void DisablingTheSourceStopsItsSounds()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_pick);
        _source.Node.SetActive(false);
        Assert.DoesNotContain(_h.Audio.Voices, v => v.IsPlaying);
    }

    [Fact]
    public void WithoutAListenerSourcesPlaySilently()
    {
        // Removed immediately, so that no listener is left when Play is called. The voice is still
        // created and counts as playing, only at volume 0.
        _h.Find("Listener").DestroyImmediate();
        _source.Clip = _pick;
        _source.Play();
        Assert.True(_source.IsPlaying);
        Assert.Equal(0f, _h.Audio.Voices.Single().Volume);
    }
}
