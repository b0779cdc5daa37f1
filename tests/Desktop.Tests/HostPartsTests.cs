using System.Numerics;
using PantryPile.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace PantryPile.Desktop.Tests;

/// <summary>The host's pieces that need no window: the letterbox, the dimmed look, the silent audio device, the key table.</summary>
public sealed class HostPartsTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(800, 800, 800f / 1920f, 175, 0)]
    [InlineData(1920, 1080, 1080f / 1920f, 656, 0)]
    [InlineData(540, 1200, 0.5f, 0, 120)]
    public void CanvasFitsTheWindowCentredWithBars(int w, int h, float scale, int left, int top)
    {
        var view = new CanvasView(w, h);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal((left, top), (view.OffsetX, view.OffsetY));
        var (x, y, cw, ch) = view.CanvasRect;
        Assert.Equal((left, top), (x, y));
        Assert.InRange(x + cw, w - left - 1, w - left + 1);
        Assert.InRange(y + ch, h - top - 1, h - top + 1);
        // A click maps back to the canvas point drawn under it.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(333, 1234) })
        {
            var back = view.ToCanvas(view.ToWindow(p).X, view.ToWindow(p).Y);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    [Fact]
    public void DimmedLookIsGreyishDarkerAndKeepsAlpha()
    {
        XColor[] px = [new(40, 200, 60, 255), new(100, 100, 100, 255), new(128, 0, 0, 128), new(0, 0, 0, 0)];
        TextureCache.Dim(px);
        var green = px[0];
        Assert.True(green.G - green.R < (200 - 40) * 0.35, $"saturation stays low: {green}");
        Assert.True(green.G < 200 * 0.7);
        Assert.Equal(new XColor(62, 62, 62, 255), px[1]);
        Assert.Equal(128, px[2].A);
        Assert.True(px[2].R <= 128 && px[2].R >= px[2].G, "premultiplied colour stays within its alpha");
        Assert.Equal(new XColor(0, 0, 0, 0), px[3]);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.5f, 0.585f)]
    [InlineData(8f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void PitchFactorBecomesOctavesWithinTheFrameworksRange(float factor, float octaves) =>
        Assert.Equal(octaves, MonoGameAudioDevice.ToOctaves(factor), 3);

    [Fact]
    public void SilentDeviceKeepsTimeLikeASoundingOne()
    {
        var device = new MonoGameAudioDevice(new Log(toStandardOutput: false), silent: true);
        var clip = new AudioClip("sounds/click", 0.5f);
        var once = device.Play(clip, 1f, 1f, loop: false)!;
        var looped = device.Play(clip, 1f, 1f, loop: true)!;
        var fast = device.Play(clip, 1f, 2f, loop: false)!;
        Assert.True(once.IsPlaying && looped.IsPlaying && fast.IsPlaying);
        device.Update(0.3f);
        Assert.True(once.IsPlaying);
        Assert.False(fast.IsPlaying); // twice as fast: done after a quarter second
        device.Update(0.3f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        looped.Stop();
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void EveryEngineKeyIsMapped()
    {
        var mapped = InputMapper.MappedKeys.ToHashSet();
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) Assert.Contains(key, mapped);
    }

    [Theory]
    [InlineData(null, PantryPile.Platform.DesktopAdsMode.Fill)]
    [InlineData("no-fill", PantryPile.Platform.DesktopAdsMode.NoFill)]
    public void TheHostInstallsEveryDeviceServiceTheGameAsksFor(string? adsSwitch, PantryPile.Platform.DesktopAdsMode mode)
    {
        var runtime = new Runtime(new Resources(null), new MemoryPreferenceStore(), new HeadlessAudioDevice(), new Log(toStandardOutput: false));
        HostSetup.InstallDeviceServices(runtime, name => name == HostSetup.AdsSwitch ? adsSwitch : null);

        Assert.Equal(mode, Assert.IsType<PantryPile.Platform.DesktopAds>(runtime.GetService<PantryPile.Platform.IAdsService>()).Mode);
        Assert.IsType<PantryPile.Platform.DesktopUrlOpener>(runtime.GetService<PantryPile.Platform.IUrlOpener>());
        Assert.IsType<GamepadVibration>(runtime.GetService<PantryPile.Platform.IVibration>());
        Assert.IsType<PantryPile.Platform.FreedesktopNotifications>(runtime.GetService<PantryPile.Platform.INotificationsManager>());
        Assert.IsType<PantryPile.Platform.DesktopStore>(runtime.GetService<PantryPile.Platform.IPurchasingService>());
    }
}
