using System.Numerics;

namespace PantryPile.Capture;

/// <summary>
/// A scene for the fit check's own tests: three rows of two buttons each on a plain canvas, the left button's
/// label in a box 40 units narrower than the button, the right button an "OK" beside it.
/// <list type="bullet">
/// <item>Tight (row 1): "Hintergrundbildergalerie" at size 48 in a 320-unit box, not allowed to shrink: it runs out
/// of its box and over the OK button beside it</item>
/// <item>Shrunk (row 2): the same word allowed to shrink to 60 % of its size: it fits</item>
/// <item>Short (row 3): "Play" in a 140-unit box, not allowed to shrink: it fits as written, not twice as long</item>
/// </list>
/// </summary>
public static class FitFixture
{
    public const string LongWord = "Hintergrundbildergalerie";

    public static Scenario Scenario() => new("fit-fixture", "a long word in a small button, with and without shrinking to fit (fit check tests)", Setup);

    static void Setup(Runtime runtime)
    {
        runtime.RegisterScene("FitFixture", scene =>
        {
            var canvas = new Node("Canvas") { Size = Canvas.Portrait, Pivot = Vector2.Zero };
            canvas.AddComponent(new Image { Color = new Color(40, 40, 56) });
            scene.Add(canvas);
            var screen = Child(canvas, "Fixture", Canvas.Portrait / 2, Canvas.Portrait);
            Row(screen, "Tight", 500, LongWord, 360, shrink: false);
            Row(screen, "Shrunk", 900, LongWord, 360, shrink: true);
            Row(screen, "Short", 1300, "Play", 180, shrink: false);
        });
        runtime.LoadScene("FitFixture");
    }

    static void Row(Node screen, string name, float y, string label, float width, bool shrink)
    {
        var row = Child(screen, "Row:" + name, new Vector2(0, y - Canvas.Portrait.Y / 2), new Vector2(1000, 200));
        var button = Button(row, name, new Vector2(-490 + width / 2, 0), new Vector2(width, 140));
        var text = Child(button, "Label", Vector2.Zero, new Vector2(width - 40, 120))
            .AddComponent(new Text { Content = label, FontSize = 48, Color = Color.White });
        if (shrink) text.ShrinkToFit();
        var ok = Button(row, "OK", new Vector2(-490 + width + 40 + 100, 0), new Vector2(200, 140));
        Child(ok, "Label", Vector2.Zero, new Vector2(160, 120)).AddComponent(new Text { Content = "OK", FontSize = 48, Color = Color.White });
    }

    static Node Button(Node parent, string name, Vector2 at, Vector2 size)
    {
        var n = Child(parent, name, at, size);
        var image = n.AddComponent(new Image { Color = new Color(60, 140, 220), RaycastTarget = true });
        n.AddComponent(new Button { TargetGraphic = image });
        return n;
    }

    static Node Child(Node parent, string name, Vector2 at, Vector2 size)
    {
        var n = new Node(name) { LocalPosition = new Vector3(at, 0), Size = size };
        parent.AddChild(n);
        return n;
    }
}
