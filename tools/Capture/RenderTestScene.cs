using System.Numerics;
using StbImageWriteSharp;

namespace PantryPile.Capture;

/// <summary>
/// A scene that shows each thing the renderer does at a fixed place on the canvas, for the screenshot tests.
/// Its pictures are made here (written to a temporary folder as PNG files) so that it does not depend on the
/// game's content. Canvas coordinates, each the centre of a w × h rectangle:
/// <list type="bullet">
/// <item>background: the whole canvas in <see cref="Background"/></item>
/// <item>window background: a 300 × 100 picture in four bands (x 0–100 <see cref="BandA"/>, 100–150 <see cref="BandB"/>,
/// 150–200 <see cref="BandC"/>, 200–300 <see cref="BandD"/>) covering the window behind the canvas; <see cref="Bars"/>
/// where nothing covers it</item>
/// <item>tinted: a white picture tinted <see cref="Tint"/> at (270, 250), 400 × 300</item>
/// <item>overlap: a red rectangle at (650, 200) and a later blue sibling at (850, 330), each 260 × 260; blue covers 720..780 × 200..330</item>
/// <item>dimmed: a vivid green picture with the dimming material at (270, 650), 400 × 250; the same picture undimmed at (810, 650)</item>
/// <item>fill: the red-and-green picture (see flip) at (540, 830), 1000 × 60, filled horizontally to 0.5: only its red half shows, uncompressed</item>
/// <item>text: "Pantry &lt;color=#FFD000&gt;Pile&lt;/color&gt;" in white, size 110, outlined, centred in (540, 960), 1000 × 150</item>
/// <item>flip: a picture red on its left half and green on its right at (270, 1170), 300 × 120; the same mirrored (x scale −1) at (810, 1170)</item>
/// <item>scroll view: a 400 × 400 viewport at (270, 1500) whose content is a cyan column 300 × 1200 hanging from its top</item>
/// <item>rotated: a yellow 300 × 100 rectangle at (810, 1500) turned 45°</item>
/// <item>nine-slice: a 32 px picture with 6 px dark borders and a cream middle, sliced, at (540, 1820), 900 × 140</item>
/// <item>drawn small: a 256 × 64 picture of one-pixel black and white stripes at (810, 1292), 160 × 40 (a fifth of
/// its size at the default window): smoothed to an even grey, never aliased into bands</item>
/// </list>
/// </summary>
public static class RenderTestScene
{
    public static readonly Color Background = new(24, 32, 64);
    public static readonly Color Bars = new(10, 10, 10);
    public static readonly Color BandA = new(250, 250, 250);
    public static readonly Color BandB = new(90, 0, 90);
    public static readonly Color BandC = new(0, 90, 90);
    public static readonly Color BandD = new(250, 250, 0);
    public static readonly Color Tint = new(255, 140, 0);
    public static readonly Color Red = new(220, 30, 30);
    public static readonly Color Blue = new(30, 60, 230);
    public static readonly Color Vivid = new(40, 200, 60);
    public static readonly Color Cyan = new(0, 200, 200);
    public static readonly Color Yellow = new(240, 220, 0);
    public static readonly Color FrameBorder = new(90, 50, 20);
    public static readonly Color FrameMiddle = new(250, 240, 220);

    public static Scenario Scenario() => new("render-test", "each drawing feature at a fixed place (screenshot tests)", Setup);

    static void Setup(Runtime runtime)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"pantry-pile-render-test-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(folder, true); } catch (IOException) { } };

        var white = Write(folder, "white", 16, 16, (_, _) => Color.White);
        var vivid = Write(folder, "vivid", 16, 16, (_, _) => Vivid);
        var twoTone = Write(folder, "two_tone", 32, 16, (x, _) => x < 16 ? Red : new Color(30, 200, 30));
        var stripes = Write(folder, "stripes", 256, 64, (x, _) => x % 2 == 0 ? new Color(0, 0, 0) : Color.White);
        var frame = Write(folder, "frame", 32, 32, (x, y) => x < 6 || y < 6 || x >= 26 || y >= 26 ? FrameBorder : FrameMiddle);
        frame.Slice = new Slice(6, 6, 6, 6);
        var window = Write(folder, "window", 300, 100, (x, _) => x < 100 ? BandA : x < 150 ? BandB : x < 200 ? BandC : BandD);

        runtime.RegisterScene("RenderTest", scene =>
        {
            scene.WindowColor = Bars;
            scene.WindowBackground = window;
            var canvas = new Node("Canvas") { Size = Canvas.Portrait, Pivot = Vector2.Zero };
            Rect(canvas, "Background", null, 540, 960, 1080, 1920, Background);

            Rect(canvas, "Tinted", white, 270, 250, 400, 300, Tint);

            Rect(canvas, "Under", null, 650, 200, 260, 260, Red);
            Rect(canvas, "Over", null, 850, 330, 260, 260, Blue);

            var dim = new Material(Material.Dim);
            dim.SetInt("_On", 1);
            Rect(canvas, "Dimmed", vivid, 270, 650, 400, 250, Color.White).Material = dim;
            Rect(canvas, "Undimmed", vivid, 810, 650, 400, 250, Color.White);

            var fill = Rect(canvas, "Fill", twoTone, 540, 830, 1000, 60, Color.White);
            fill.Fill = FillMethod.Horizontal;
            fill.FillAmount = 0.5f;

            var label = new Node("Label", canvas) { LocalPosition = new Vector3(540, 960, 0), Size = new Vector2(1000, 150) };
            label.AddComponent(new Text
            {
                Content = "Pantry <color=#FFD000>Pile</color>",
                FontSize = 110,
                Color = Color.White,
                Outline = 4,
                OutlineColor = new Color(0, 0, 0, 200),
            });

            Rect(canvas, "Plain", twoTone, 270, 1170, 300, 120, Color.White);
            Rect(canvas, "Mirrored", twoTone, 810, 1170, 300, 120, Color.White).Node.LocalScale = new Vector3(-1, 1, 1);

            var viewport = new Node("Viewport", canvas) { LocalPosition = new Vector3(270, 1500, 0), Size = new Vector2(400, 400) };
            var content = new Node("Content", viewport) { Size = new Vector2(300, 1200), Pivot = new Vector2(0.5f, 0f) };
            content.AddComponent(new Image { Color = Cyan, RaycastTarget = false });
            viewport.AddComponent(new ScrollView { Content = content });

            Rect(canvas, "Rotated", null, 810, 1500, 300, 100, Yellow).Node.LocalRotation = new Vector3(0, 0, 45);

            Rect(canvas, "Sliced", frame, 540, 1820, 900, 140, Color.White);
            Rect(canvas, "Small", stripes, 810, 1292, 160, 40, Color.White);
            scene.Add(canvas);
        });
        runtime.LoadScene("RenderTest");
    }

    static Image Rect(Node parent, string name, Picture? picture, float x, float y, float w, float h, Color color)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        return n.AddComponent(new Image { Picture = picture, Color = color, RaycastTarget = false });
    }

    static Picture Write(string folder, string name, int w, int h, Func<int, int, Color> pixel)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                int i = (y * w + x) * 4;
                data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
            }
        var file = Path.Combine(folder, name + ".png");
        using (var f = File.Create(file))
            new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlueAlpha, f);
        return Picture.FromPng("test/" + name, file);
    }
}
