using System.Runtime.InteropServices;

namespace PantryPile.Desktop.Tests;

/// <summary>The sound output as the game drives it: paused while nothing is heard, and kept off an ALSA null device.</summary>
public class SoundOutputTests
{
    [DllImport("libc")] static extern int setenv(string name, string value, int overwrite);

    static readonly Resources s_content = new(HostSetup.FindContentRoot());

    /// <summary>The real output on the sound library's own silent device, which keeps time like a sound card.</summary>
    static MonoGameAudioDevice OpenNullOutput()
    {
        // Read by the library from the process's environment when it first loads.
        setenv(SoundOutputChoice.DriversVariable, "null", 1);
        var device = new MonoGameAudioDevice(new Log(toStandardOutput: false));
        Assert.False(device.IsSilent, "the sound library's null output did not open");
        return device;
    }

    [Fact]
    public void TheOutputPausesWhileNothingIsHeardOrTheWindowIsHiddenAndGoesOnWhenSoundComesBack()
    {
        using var device = OpenNullOutput();
        var music = s_content.Load<AudioClip>("music/level")!;
        var click = s_content.Load<AudioClip>("sounds/click")!;
        device.Update(0f);
        Assert.True(device.IsOutputPaused, "an output with nothing to play runs");

        var track = device.Play(music, 1f, 1f, loop: true)!;
        Assert.False(device.IsOutputPaused);

        // Music switched off: the track is turned down to nothing and keeps its place, and the output stops.
        track.Volume = 0f;
        device.Update(0.1f);
        Assert.True(device.IsOutputPaused);
        Assert.True(track.IsPlaying);

        // An effect played silently (sound switched off) keeps time, ends when it would have, and wakes nothing.
        var quiet = device.Play(click, 0f, 1f, loop: false)!;
        device.Update(0.01f);
        Assert.True(quiet.IsPlaying);
        Assert.True(device.IsOutputPaused);
        device.Update(click.Length + 0.1f);
        Assert.False(quiet.IsPlaying);

        track.Volume = 0.5f;
        device.Update(0.1f);
        Assert.False(device.IsOutputPaused);
        Assert.True(track.IsPlaying);

        device.WindowHidden = true;
        device.Update(0.1f);
        Assert.True(device.IsOutputPaused);
        device.WindowHidden = false;
        device.Update(0.1f);
        Assert.False(device.IsOutputPaused);

        track.Stop();
        device.Update(0.1f);
        Assert.True(device.IsOutputPaused);
    }

    /// <summary>
    /// On a machine whose ALSA default is a null device (the configuration an earlier CI script wrote
    /// system-wide, given to this run alone): left to itself, the game takes the sound library's own null output;
    /// sent to ALSA all the same, it finds that the output keeps no time and goes silent.
    /// </summary>
    [Theory]
    [InlineData(null, SoundOutputChoice.AvoidedLine, MonoGameAudioDevice.SilentLine)]
    [InlineData("alsa", MonoGameAudioDevice.RunsAheadLine, SoundOutputChoice.AvoidedLine)]
    public void OnAnAlsaNullDefaultTheMixerNeverRunsFlatOut(string? drivers, string said, string notSaid)
    {
        var config = Path.Combine(Path.GetTempPath(), $"pantry-pile-alsa-null-{Environment.ProcessId}-{drivers ?? "any"}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        try
        {
            // Long enough for the music to be heard for more than half a second.
            var shot = CaptureRunner.Take("level-1-play", 60, 540, 960, audio: true, alsaConfig: config, drivers: drivers);
            Assert.Contains(said, shot.Output);
            Assert.DoesNotContain(notSaid, shot.Output);
        }
        finally { File.Delete(config); }
    }

    [Theory]
    [InlineData(true, null, true, SoundOutputChoice.ServersThenNull)]
    [InlineData(true, "", true, SoundOutputChoice.ServersThenNull)]
    [InlineData(true, null, false, null)]
    [InlineData(true, "alsa", true, null)]
    [InlineData(false, null, true, null)]
    public void AnAlsaNullDefaultSendsTheLibraryElsewhereUnlessThePlayerChoseAnOutput(bool linux, string? drivers, bool alsaNull, string? expected) =>
        Assert.Equal(expected, SoundOutputChoice.Choose(linux, drivers, () => alsaNull));
}
