using System.Numerics;
using PantryPile.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// The host's pieces that need no window: the letterbox, where the window opens, the dimmed look, the silent audio
/// device, the key table.
/// </summary>
public sealed class HostPartsTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(800, 800, 800f / 1920f, 175, 0)]
    [InlineData(1920, 1080, 1080f / 1920f, 656, 0)]
    [InlineData(540, 1200, 0.5f, 0, 0)]      // taller than the canvas: at the top, the top bar at the window's top edge
    public void CanvasFitsTheWindowCentredAcrossAndAtTheTop(int w, int h, float scale, int left, int top)
    {
        var view = new CanvasView(w, h);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal((left, top), (view.OffsetX, view.OffsetY));
        var (x, y, cw, ch) = view.CanvasRect;
        Assert.Equal((left, top), (x, y));
        Assert.InRange(x + cw, w - left - 1, w - left + 1);
        Assert.InRange(ch, MathF.Min(h, 1920 * scale) - 1, MathF.Min(h, 1920 * scale) + 1);
        // A click maps back to the canvas point drawn under it.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(333, 1234) })
        {
            var back = view.ToCanvas(view.ToWindow(p).X, view.ToWindow(p).Y);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    static readonly ScreenRect Laptop = new(0, 0, 1366, 768);

    [Theory]
    [InlineData(1366, 768, 396, 704)]      // a laptop: smaller, so that the tray and the boosters are on the screen
    [InlineData(1366, 740, 378, 672)]      // the same with a panel
    [InlineData(1920, 1080, 540, 960)]     // an ordinary screen
    [InlineData(1920, 1040, 540, 960)]
    [InlineData(2560, 1440, 603, 1072)]    // height to spare: larger, three quarters of the screen
    [InlineData(3840, 2160, 909, 1616)]
    [InlineData(768, 1366, 576, 1024)]     // a screen turned upright
    [InlineData(400, 300, 180, 320)]       // nothing fits: the smallest window
    public void TheWindowOpensAtTheLargestCanvasShapeThatFitsTheScreen(int sw, int sh, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.FitSize(new ScreenRect(0, 0, sw, sh)));
        Assert.Equal(9 * h, 16 * w);
        var place = WindowPlacement.Choose(null, [new ScreenRect(0, 0, sw, sh)], 0);
        Assert.Equal((w, h), (place.Width, place.Height));
        if (sw >= w && sh >= h) Assert.True(place.X >= 0 && place.Right <= sw && place.Y > 0 && place.Bottom <= sh, $"{place} off the screen");
    }

    public static TheoryData<string, ScreenRect?, ScreenRect> RememberedPlaces() => new()
    {
        // Kept as it was left, on the screen or on the second one beside it; one left partly off the screen is
        // brought onto it whole.
        { "kept", new ScreenRect(100, 50, 500, 700), new ScreenRect(100, 50, 500, 700) },
        { "second screen", new ScreenRect(1500, 300, 540, 960), new ScreenRect(1500, 120, 540, 960) },
        { "half off the edge", new ScreenRect(1200, 60, 540, 700), new ScreenRect(826, 60, 540, 700) },
        // A place on a screen that is gone, or out of reach: opened centred on the screen instead.
        { "screen gone", new ScreenRect(4000, 300, 540, 960), new ScreenRect(485, 44, 396, 704) },
        { "above the screen", new ScreenRect(100, -400, 396, 704), new ScreenRect(485, 44, 396, 704) },
        { "too small", new ScreenRect(100, 100, 50, 80), new ScreenRect(485, 44, 396, 704) },
        { "nothing", null, new ScreenRect(485, 44, 396, 704) },
        // Larger than the laptop's screen it is now on: the size that fits, kept on the screen.
        { "too large", new ScreenRect(300, 100, 1080, 1920), new ScreenRect(300, 64, 396, 704) },
    };

    [Theory]
    [MemberData(nameof(RememberedPlaces))]
    public void ARememberedWindowOpensWhereItWasLeftWhileItCanBeReached(string what, ScreenRect? remembered, ScreenRect expected)
    {
        ScreenRect[] screens = what == "second screen" ? [Laptop, new ScreenRect(1366, 0, 1920, 1080)] : [Laptop];
        Assert.Equal(expected, WindowPlacement.Choose(remembered, screens, 0));
    }

    [Theory]
    [InlineData("{\"x\":-20,\"y\":30,\"width\":540,\"height\":960}", true)]
    [InlineData("{\"x\":-20,\"y\":30,\"width\":540}", false)]
    [InlineData("{\"x\":\"-20\",\"y\":30,\"width\":540,\"height\":960}", false)]
    [InlineData("540x960", false)]
    [InlineData("", false)]
    public void TheRememberedWindowIsStoredAsTextAndOddTextIsIgnored(string text, bool readable)
    {
        var read = WindowPlacement.Parse(text);
        Assert.Equal(readable, read != null);
        if (read is { } r) Assert.Equal(text, WindowPlacement.Format(r));
        Assert.Equal(new ScreenRect(-20, 30, 540, 960), WindowPlacement.Parse(WindowPlacement.Format(new ScreenRect(-20, 30, 540, 960))));
    }

    [Fact]
    public void DimmedLookIsDarkerKeepsHueAndKeepsAlpha()
    {
        // A pepper red, milk white, a premultiplied half-transparent shadow, nothing at all.
        XColor[] px = [new(220, 40, 30, 255), new(250, 250, 250, 255), new(20, 10, 0, 128), new(0, 0, 0, 0)];
        TextureCache.Dim(px);
        Assert.Equal(new XColor(136, 25, 19, 255), px[0]);
        Assert.Equal(new XColor(155, 155, 155, 255), px[1]);
        Assert.Equal(new XColor(12, 6, 0, 128), px[2]);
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
        var mapped = InputMapper.MappedKeys.Concat(GamepadMapper.MappedKeys).ToHashSet();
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
