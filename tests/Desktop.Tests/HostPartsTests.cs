using System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// The host's pieces that need no window: the letterbox, where the window opens, the dimmed look, the silent audio
/// device, the key table.
/// </summary>
public sealed class HostPartsTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 0, 0, 1080, 1920)]
    [InlineData(800, 800, 800f / 1920f, 175, 0, 1080, 1920)]     // square: still the tall arrangement
    [InlineData(540, 1200, 0.5f, 0, 0, 1080, 1920)]      // taller than the canvas: at the top, the top bar at the window's top edge
    [InlineData(1920, 1080, 1f, 0, 0, 1920, 1080)]       // wide: the landscape canvas
    [InlineData(1366, 768, 768f / 1080f, 0, 0, 1920, 1080)]
    [InlineData(2100, 1080, 1f, 90, 0, 1920, 1080)]      // wider than the canvas: centred across
    [InlineData(1200, 1000, 1200f / 1920f, 0, 0, 1920, 1080)]   // wide but squarer than the canvas: at the top
    public void CanvasOfTheWindowsShapeFitsTheWindowCentredAcrossAndAtTheTop(int w, int h, float scale, int left, int top, int cw0, int ch0)
    {
        var view = new CanvasView(w, h);
        Assert.Equal(new Vector2(cw0, ch0), view.Canvas);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal((left, top), (view.OffsetX, view.OffsetY));
        var (x, y, cw, ch) = view.CanvasRect;
        Assert.Equal((left, top), (x, y));
        Assert.InRange(x + cw, w - left - 1, w - left + 1);
        Assert.InRange(ch, MathF.Min(h, ch0 * scale) - 1, MathF.Min(h, ch0 * scale) + 1);
        // A click maps back to the canvas point drawn under it.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(cw0, ch0), new Vector2(333, 777) })
        {
            var back = view.ToCanvas(view.ToWindow(p).X, view.ToWindow(p).Y);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    static readonly ScreenRect Laptop = new(0, 0, 1366, 768);

    [Theory]
    [InlineData(1366, 768, 1152, 648)]     // a laptop: landscape, 85 % of the screen each way at most
    [InlineData(1366, 740, 1120, 630)]     // the same with a panel: 85 % would be under the readable minimum
    [InlineData(1920, 1080, 1632, 918)]
    [InlineData(3840, 2160, 3264, 1836)]
    [InlineData(2560, 1080, 1632, 918)]    // a very wide screen: its height decides
    [InlineData(768, 1366, 648, 1152)]     // a screen turned upright: portrait, 9 : 16
    [InlineData(1080, 1920, 918, 1632)]
    [InlineData(1024, 600, 960, 540)]      // a netbook, smaller than the minimum: as large as fits with the frame
    [InlineData(800, 600, 784, 441)]
    [InlineData(1000, 1000, 976, 549)]     // square: landscape, at the minimum
    public void AFreshWindowTakesTheScreensShapeAtTheLargestSizeThatFitsMostOfIt(int sw, int sh, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.FitSize(new ScreenRect(0, 0, sw, sh)));
        Assert.Equal(sh > sw ? 16 * w : 9 * w, sh > sw ? 9 * h : 16 * h);
        var place = WindowPlacement.Choose(null, [new ScreenRect(0, 0, sw, sh)], 0);
        Assert.Equal((w, h), (place.Width, place.Height));
        Assert.True(place.X >= 0 && place.Right <= sw && place.Y > 0 && place.Bottom <= sh, $"{place} off the screen");
    }

    [Fact]
    public void TheMinimumWindowKeepsTextAndButtonsAboveTheirFloorsInEitherShape()
    {
        var wide = WindowPlacement.MinimumSize(tall: false);
        var tall = WindowPlacement.MinimumSize(tall: true);
        // Every window at least as large as the minimum of its shape scales the canvas of its arrangement no further
        // down than the floors allow: the minimums themselves, the square between the shapes, and a little more.
        foreach (var (w, h) in new[] { wide, tall, (tall.Height, tall.Height), (wide.Width, wide.Width), (wide.Width + 1, wide.Height),
                                       (tall.Width, tall.Height + 1), (wide.Width + 400, wide.Height + 1), (tall.Width + 1, tall.Height + 400) })
        {
            bool isTall = WindowPlacement.IsTall(w, h);
            var (mw, mh) = WindowPlacement.MinimumSize(isTall);
            Assert.True(w >= mw && h >= mh, $"{w}x{h} is allowed");
            var (cw, ch) = isTall ? (1080f, 1920f) : (1920f, 1080f);
            float scale = MathF.Min(w / cw, h / ch);
            float text = (isTall ? WindowPlacement.SmallestTextPortrait : WindowPlacement.SmallestTextLandscape) * scale;
            float button = (isTall ? WindowPlacement.SmallestButtonPortrait : WindowPlacement.SmallestButtonLandscape) * scale;
            Assert.True(text >= 12f && button >= 32f, $"{w}x{h}: text {text} px, button {button} px");
        }
        // A hair smaller, a text would fall under its floor.
        foreach (var (w, h, isTall) in new[] { (wide.Width - 2, wide.Height, false), (tall.Width, tall.Height - 2, true) })
        {
            var (cw, ch) = isTall ? (1080f, 1920f) : (1920f, 1080f);
            float scale = MathF.Min(w / cw, h / ch);
            Assert.True(scale < WindowPlacement.LeastScale(isTall), $"{w}x{h} would still be readable");
        }
        // A fresh window on an ordinary laptop is no smaller than the minimum.
        var (fw, fh) = WindowPlacement.FitSize(Laptop);
        Assert.True(fw >= wide.Width && fh >= wide.Height);
        // On a screen too small for it, the minimum is what the largest screen holds with the window's frame.
        Assert.Equal(wide, WindowPlacement.MinimumSize(false, [Laptop]));
        Assert.Equal((tall.Width, 544), WindowPlacement.MinimumSize(true, [new ScreenRect(0, 0, 800, 600)]));
        Assert.Equal(tall, WindowPlacement.MinimumSize(true, [new ScreenRect(0, 0, 800, 600), new ScreenRect(800, 0, 1280, 1000)]));
    }

    [Fact]
    public void TheWindowCanBeDraggedFromWideToTallOnALaptopAndNeverBelowBothShapesMinimums()
    {
        var drag = WindowPlacement.DragMinimum([Laptop]);
        var wide = WindowPlacement.MinimumSize(false, [Laptop]);
        var tall = WindowPlacement.MinimumSize(true, [Laptop]);
        // A wide window's own minimum is wider than the laptop is high: held to it, no window could become tall.
        Assert.True(wide.Width > Laptop.Height);
        // The minimum the window manager gets lets a tall window fit the laptop...
        Assert.True(drag.Width < Laptop.Height - 100 && drag.Height < Laptop.Height - 100, $"{drag} leaves no tall window");
        // ...and is no smaller, on either side, than the smaller of the two shapes' own.
        Assert.Equal((Math.Min(wide.Width, tall.Width), Math.Min(wide.Height, tall.Height)), drag);
    }

    public static TheoryData<string, ScreenRect?, ScreenRect> RememberedPlaces() => new()
    {
        // Kept as it was left, on the screen or on the second one beside it; one left partly off the screen is
        // brought onto it whole.
        { "kept", new ScreenRect(100, 50, 1000, 600), new ScreenRect(100, 50, 1000, 600) },
        { "kept tall", new ScreenRect(400, 50, 560, 700), new ScreenRect(400, 50, 560, 700) },
        { "second screen", new ScreenRect(1500, 300, 1400, 800), new ScreenRect(1500, 280, 1400, 800) },
        { "half off the edge", new ScreenRect(600, 60, 1000, 600), new ScreenRect(366, 60, 1000, 600) },
        // Under half the area of a fresh window: fitted anew, on the screen it was left on.
        { "small on the laptop", new ScreenRect(100, 50, 396, 704), new ScreenRect(107, 72, 1152, 648) },
        { "small on the second screen", new ScreenRect(1500, 300, 540, 960), new ScreenRect(1510, 93, 1632, 918) },
        // A place on a screen that is gone, or out of reach: opened centred on the screen instead.
        { "screen gone", new ScreenRect(4000, 300, 1000, 600), new ScreenRect(107, 72, 1152, 648) },
        { "above the screen", new ScreenRect(100, -400, 1000, 600), new ScreenRect(107, 72, 1152, 648) },
        { "nothing", null, new ScreenRect(107, 72, 1152, 648) },
        // Larger than the laptop's screen it is now on: fitted anew.
        { "too large", new ScreenRect(0, 40, 1632, 918), new ScreenRect(107, 72, 1152, 648) },
    };

    [Theory]
    [MemberData(nameof(RememberedPlaces))]
    public void ARememberedWindowIsKeptWhileItFitsAndIsLargeEnoughElseFittedAnew(string what, ScreenRect? remembered, ScreenRect expected)
    {
        ScreenRect[] screens = what.Contains("second screen") ? [Laptop, new ScreenRect(1366, 0, 1920, 1080)] : [Laptop];
        Assert.Equal(expected, WindowPlacement.Choose(remembered, screens, 0));
    }

    [Theory]
    [InlineData("{\"x\":-20,\"y\":30,\"width\":540,\"height\":960,\"fullscreen\":false}", true, false)]
    [InlineData("{\"x\":-20,\"y\":30,\"width\":540,\"height\":960,\"fullscreen\":true}", true, true)]
    [InlineData("{\"x\":-20,\"y\":30,\"width\":540,\"height\":960}", true, false)]   // written before fullscreen
    [InlineData("{\"x\":-20,\"y\":30,\"width\":540}", false, false)]
    [InlineData("{\"x\":\"-20\",\"y\":30,\"width\":540,\"height\":960}", false, false)]
    [InlineData("540x960", false, false)]
    [InlineData("", false, false)]
    public void TheRememberedWindowIsStoredAsTextAndOddTextIsIgnored(string text, bool readable, bool fullscreen)
    {
        var read = WindowPlacement.Parse(text);
        Assert.Equal(readable, read != null);
        if (read is { } r)
        {
            Assert.Equal(new ScreenRect(-20, 30, 540, 960), r.Rect);
            Assert.Equal(fullscreen, r.Fullscreen);
            Assert.Equal(r, WindowPlacement.Parse(WindowPlacement.Format(r)));
        }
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
    [InlineData(XKeys.F11, new XKeys[0], true)]
    [InlineData(XKeys.F11, new[] { XKeys.LeftShift }, true)]
    [InlineData(XKeys.Enter, new[] { XKeys.LeftAlt }, true)]
    [InlineData(XKeys.Enter, new[] { XKeys.RightAlt }, true)]
    [InlineData(XKeys.Enter, new XKeys[0], false)]            // Enter alone presses what the game has in focus
    [InlineData(XKeys.Enter, new[] { XKeys.LeftControl }, false)]
    [InlineData(XKeys.Escape, new XKeys[0], false)]           // Escape keeps its meanings in the game, fullscreen or not
    [InlineData(XKeys.Space, new[] { XKeys.LeftAlt }, false)]
    public void F11AndAltEnterToggleFullscreenAndNothingElseDoes(XKeys key, XKeys[] held, bool toggles)
    {
        Assert.Equal(toggles, InputMapper.IsFullscreenToggle(key, new Microsoft.Xna.Framework.Input.KeyboardState(held)));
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
