using System.Numerics;

namespace PantryPile.Desktop;

/// <summary>
/// Where the design canvas sits in the window: the canvas of the window's shape (portrait for a tall or square
/// window, landscape for a wide one, as the runtime arranges the scene), scaled uniformly to fit. A window wider than the canvas's shape
/// has it centred between bars at the sides; a taller one has it at the top, so that the top bar stays at the
/// window's top edge, with the extra height below. The bars show what covers the window: the screen's
/// background drawn over all of it (<see cref="Image.CoversWindow"/>), else the scene's window background.
/// </summary>
public readonly struct CanvasView
{
    public readonly int WindowWidth, WindowHeight;
    /// <summary>Window pixels per canvas unit.</summary>
    public readonly float Scale;
    /// <summary>The design canvas of the window's shape, in canvas units.</summary>
    public readonly Vector2 Canvas;
    /// <summary>Window pixel of the canvas's top-left corner.</summary>
    public readonly int OffsetX, OffsetY;

    public CanvasView(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        var canvas = Canvas = Engine.UI.Canvas.SizeOf(Engine.UI.Canvas.For(WindowWidth, WindowHeight));
        Scale = MathF.Min(WindowWidth / canvas.X, WindowHeight / canvas.Y);
        OffsetX = (int)MathF.Round((WindowWidth - canvas.X * Scale) / 2f);
        OffsetY = 0;
    }

    /// <summary>Canvas units to window pixels.</summary>
    public Matrix3x2 Matrix => new(Scale, 0, 0, Scale, OffsetX, OffsetY);

    public Vector2 ToCanvas(float windowX, float windowY) => new((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    /// <summary>The canvas's rectangle in window pixels: x, y, width, height.</summary>
    public (int X, int Y, int W, int H) CanvasRect
    {
        get
        {
            var canvas = Canvas;
            int right = (int)MathF.Round(OffsetX + canvas.X * Scale), bottom = (int)MathF.Round(OffsetY + canvas.Y * Scale);
            return (OffsetX, OffsetY, right - OffsetX, bottom - OffsetY);
        }
    }
}
