using System.Numerics;
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using PantryPile.Engine;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace PantryPile.Desktop;

/// <summary>
/// Draws a scene: the window background covering the window, then the canvas's objects depth-first in child
/// order (later siblings above earlier ones), each image and text with its object's world transform and the
/// opacity multiplied down the tree. Scroll views clip what is drawn inside them. One sprite batch; a frame
/// allocates nothing once every texture, font size and text layout it needs exists.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly TextureCache _textures;
    readonly FontCache _fonts;
    readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();

    Matrix3x2 _view;
    Rectangle _clip, _window;
    readonly List<Picture> _toLoad = new();
    long _prefetchedStamp = -1;

    // The crop of the image being drawn (its fill), in its local units.
    float _cropLeft, _cropTop, _cropRight, _cropBottom;

    /// <summary>Sprites (image pieces and text runs) drawn in the last frame.</summary>
    public int LastSpriteCount { get; private set; }
    int _sprites;

    // What a frame shows, summed up as it is drawn: every sprite (texture, place, part, colour, turn, scale), the
    // clips and the clear colour. Only what would reach the window counts: a sprite outside its clip, or fully
    // transparent, is neither drawn nor part of it. A walk that only sums (_dry) tells whether drawing now would
    // show anything new.
    ulong _signature, _drawnSignature;
    Scene? _lastScene;
    bool _dry, _drawnOnce;

    static readonly Vector2[] s_ring8 = Ring(8);
    static readonly Vector2[] s_ring16 = Ring(16);

    public SceneRenderer(GraphicsDevice device, TextureCache textures, FontCache fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = textures;
        _fonts = fonts;
    }

    public TextureCache Textures => _textures;
    public FontCache Fonts => _fonts;

    public void Draw(Scene? scene, CanvasView view)
    {
        _dry = false;
        Walk(scene, view);
        _drawnSignature = _signature;
        _drawnOnce = true;
        LastSpriteCount = _sprites;
    }

    /// <summary>
    /// Whether drawing the scene now would show something other than the last drawn frame: the scene is walked
    /// as for drawing, without drawing. A change that stays out of sight (a curtain panel moving on beyond the
    /// window's edge, a button scrolled out of the map's view) shows nothing.
    /// </summary>
    public bool ShowsChange(Scene? scene, CanvasView view)
    {
        if (!_drawnOnce) return true;
        _dry = true;
        Walk(scene, view);
        _dry = false;
        return _signature != _drawnSignature;
    }

    void Walk(Scene? scene, CanvasView view)
    {
        _sprites = 0;
        _signature = 14695981039346656037UL;
        _view = view.Matrix;
        var full = new Rectangle(0, 0, view.WindowWidth, view.WindowHeight);
        _window = full;
        // Walking dry too: a texture made anew (a picture decoded larger, the atlas packed again) is a change to show.
        _textures.ViewScale = view.Scale;
        if (!ReferenceEquals(scene, _lastScene))
        {
            _lastScene = scene;
            _textures.SceneChanged();
        }
        _textures.BeginFrame();
        var clear = scene == null ? XColor.Black : Opaque(scene.WindowColor);
        Sum(clear.PackedValue);
        Sum(full.Width, full.Height);
        if (!_dry)
        {
            _device.ScissorRectangle = full;
            _device.Clear(clear);
        }
        if (scene == null) return;

        long stamp = Changes.Stamp;
        if (stamp != _prefetchedStamp)
        {
            _prefetchedStamp = stamp;
            Prefetch(scene);
        }

        _clip = full;
        Begin();
        if (scene.WindowBackground is { } background && _textures.Get(background, false) is { } texture) DrawCover(background, texture, XColor.White);

        var (cx, cy, cw, ch) = view.CanvasRect;
        SetClip(Rectangle.Intersect(full, new Rectangle(cx, cy, cw, ch)));
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawNode(roots[i], 1f);
        if (!_dry) _batch.End();
    }

    void Begin()
    {
        if (_dry) return;
        _device.ScissorRectangle = _clip;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _rasterizer);
    }

    void SetClip(Rectangle clip)
    {
        if (clip == _clip) return;
        if (!_dry) _batch.End();
        _clip = clip;
        Begin();
    }

    /// <summary>Draws one sprite (or, walking dry, only sums it up).</summary>
    void Emit(Texture2D texture, XVector2 at, Rectangle? source, XColor color, float rotation, XVector2 scale)
    {
        Sum(Serial(texture), color.PackedValue);
        Sum(at.X, at.Y);
        Sum(scale.X, scale.Y);
        Sum(rotation, 0f);
        if (source is { } r) { Sum(r.X, r.Y); Sum(r.Width, r.Height); }
        Sum(_clip.X, _clip.Y);
        Sum(_clip.Width, _clip.Height);
        _sprites++;
        if (!_dry) _batch.Draw(texture, at, source, color, rotation, XVector2.Zero, scale, SpriteEffects.None, 0f);
    }

    // Each texture's own number (a hash of the object could be shared by two textures, which would hide a change
    // of picture); the last one is kept, since runs of sprites share a texture.
    readonly ConditionalWeakTable<Texture2D, object> _serials = new();
    long _nextSerial;
    Texture2D? _lastTexture;
    long _lastSerial;

    long Serial(Texture2D texture)
    {
        if (ReferenceEquals(texture, _lastTexture)) return _lastSerial;
        if (!_serials.TryGetValue(texture, out var serial))
        {
            serial = ++_nextSerial;
            _serials.Add(texture, serial);
        }
        _lastTexture = texture;
        return _lastSerial = (long)serial;
    }

    // FNV-1a over 64-bit words: quick, and two different frames giving one sum is out of the question in practice.
    void Sum(long a, long b)
    {
        _signature = (_signature ^ (ulong)a) * 1099511628211UL;
        _signature = (_signature ^ (ulong)b) * 1099511628211UL;
    }

    void Sum(uint a) => Sum(a, 0);
    void Sum(float a, float b) => Sum(BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b));

    // ---- the tree --------------------------------------------------------------------

    /// <summary>Makes the textures that this frame needs and that do not exist yet, all at once.</summary>
    void Prefetch(Scene scene)
    {
        _toLoad.Clear();
        CollectMissingPictures(scene, _toLoad);
        // A single one is made as it is drawn.
        if (_toLoad.Count > 1) _textures.LoadMany(_toLoad);
        _toLoad.Clear();
    }

    /// <summary>Adds to <paramref name="into"/> the pictures the scene would draw now that have no texture yet.</summary>
    public static void CollectMissingPictures(Scene scene, List<Picture> into)
    {
        if (scene.WindowBackground is { } background && TextureCache.NeedsLoading(background) && !into.Contains(background))
            into.Add(background);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectMissing(roots[i], 1f, into);
    }

    static void CollectMissing(Node n, float parentAlpha, List<Picture> into)
    {
        if (!n.ActiveInHierarchy) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0f) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image { IsLive: true, Picture: { } p } && TextureCache.NeedsLoading(p) && !into.Contains(p)) into.Add(p);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) CollectMissing(children[i], alpha, into);
    }

    void DrawNode(Node n, float parentAlpha)
    {
        if (!n.ActiveInHierarchy) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0f) return;

        var comps = n.Components;
        bool clips = false, draws = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            if (c is ScrollView) clips = true;
            else if (c is Graphic) draws = true;
        }

        var saved = _clip;
        if (clips || draws)
        {
            var m = n.WorldMatrix * _view;
            if (clips)
            {
                var clip = Rectangle.Intersect(_clip, Bounds(n, m));
                if (clip.Width <= 0 || clip.Height <= 0) return;
                SetClip(clip);
            }
            if (draws && Decompose(m, out float rotation, out float sx, out float sy))
            {
                // What lies wholly outside the clip (a scroll view's viewport, the canvas) is not drawn: a long
                // level map submits only the buttons in view. A picture that covers the window is always drawn.
                var bounds = Bounds(n, m);
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (!c.IsLive) continue;
                    if (c is Image img)
                    {
                        if (img.CoversWindow || bounds.Intersects(_clip)) DrawImage(img, n, alpha, m, rotation, sx, sy);
                    }
                    else if (c is Text txt)
                    {
                        if (TextMayShow(txt, bounds, sy)) DrawText(txt, n, alpha, m, rotation, sx, sy);
                    }
                }
            }
        }

        var children = n.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha);
        if (clips) SetClip(saved);
    }

    /// <summary>
    /// Whether a text may put ink inside the clip. Letters can spill out of their box (a word wider than it, more
    /// lines than fit, an outline), so the box is widened by its own size and a few letters before it is judged;
    /// a text without a box is always drawn.
    /// </summary>
    bool TextMayShow(Text t, Rectangle bounds, float sy)
    {
        if (bounds.Width <= 0 || bounds.Height <= 0) return true;
        int letters = (int)MathF.Ceiling(t.FontSize * MathF.Abs(sy) * 2f);
        var reach = bounds;
        reach.Inflate(bounds.Width / 2 + letters, bounds.Height + letters);
        return reach.Intersects(_clip);
    }

    /// <summary>
    /// Splits a transform into a rotation and two scales (the y scale negative for a mirror image), which is what
    /// a sprite can show. False when the transform squashes the object to nothing (a card seen edge-on).
    /// </summary>
    static bool Decompose(in Matrix3x2 m, out float rotation, out float sx, out float sy)
    {
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx < 1e-6f) { rotation = 0; sy = 0; return false; }
        rotation = MathF.Atan2(m.M12, m.M11);
        sy = (m.M11 * m.M22 - m.M12 * m.M21) / sx;
        return MathF.Abs(sy) >= 1e-6f;
    }

    static Rectangle Bounds(Node n, in Matrix3x2 m)
    {
        var (x, y, w, h) = n.LocalRect;
        var a = Vector2.Transform(new Vector2(x, y), m);
        var b = Vector2.Transform(new Vector2(x + w, y), m);
        var c = Vector2.Transform(new Vector2(x, y + h), m);
        var d = Vector2.Transform(new Vector2(x + w, y + h), m);
        int left = (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) + 0.5f);
        int top = (int)MathF.Floor(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) + 0.5f);
        int right = (int)MathF.Floor(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + 0.5f);
        int bottom = (int)MathF.Floor(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + 0.5f);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    // ---- images ----------------------------------------------------------------------

    /// <summary>The four bands round an image's cut-out (above, below, left, right), drawn one by one.</summary>
    readonly Rectangle[] _bands = new Rectangle[4];
    /// <summary>Where an image that covers the window may draw: the window, or a band round a cut-out.</summary>
    Rectangle? _coverClip;

    void DrawImage(Image img, Node n, float alpha, in Matrix3x2 m, float rotation, float sx, float sy)
    {
        if (img.Cutout is not { ActiveInHierarchy: true, IsDestroying: false } hole)
        {
            DrawImageBody(img, n, alpha, m, rotation, sx, sy);
            return;
        }
        // Drawn in the bands round the hole: each band is the clip, inside the clip the image would have had.
        var inside = _clip;
        var outer = img.CoversWindow ? _window : inside;
        var h = Rectangle.Intersect(Bounds(hole, hole.WorldMatrix * _view), outer);
        _bands[0] = new Rectangle(outer.Left, outer.Top, outer.Width, Math.Max(0, h.Top - outer.Top));
        _bands[1] = new Rectangle(outer.Left, h.Bottom, outer.Width, Math.Max(0, outer.Bottom - h.Bottom));
        _bands[2] = new Rectangle(outer.Left, h.Top, Math.Max(0, h.Left - outer.Left), h.Height);
        _bands[3] = new Rectangle(h.Right, h.Top, Math.Max(0, outer.Right - h.Right), h.Height);
        if (h.Width <= 0 || h.Height <= 0) { _bands[0] = outer; _bands[1] = _bands[2] = _bands[3] = Rectangle.Empty; }
        foreach (var band in _bands)
        {
            if (band.Width <= 0 || band.Height <= 0) continue;
            SetClip(band);
            _coverClip = band;
            DrawImageBody(img, n, alpha, m, rotation, sx, sy);
        }
        _coverClip = null;
        SetClip(inside);
    }

    void DrawImageBody(Image img, Node n, float alpha, in Matrix3x2 m, float rotation, float sx, float sy)
    {
        var (x, y, w, h) = n.LocalRect;
        if (w <= 0 || h <= 0) return;
        var color = Premultiplied(img.Color * img.StateTint, alpha);
        if (color.A == 0) return;

        bool dimmed = img.IsDimmed;
        var picture = img.DrawnPicture;
        TextureRegion? texture = picture == null || picture.FilePath == null ? null : _textures.Get(picture, dimmed);
        bool flat = texture == null;
        if (flat)
        {
            // No picture: a flat rectangle in the image's colour. A picture whose file is unreadable draws nothing.
            if (picture != null && picture.FilePath != null) return;
            texture = dimmed ? _textures.WhiteDimmed : _textures.White;
        }
        if (img.CoversWindow)
        {
            var inside = _clip;
            SetClip(_coverClip ?? _window);
            DrawCover(flat ? null : picture, texture!, color);
            SetClip(inside);
            return;
        }
        int tw = texture!.Width, th = texture.Height;

        if (img.PreserveAspect && !flat)
        {
            float fit = MathF.Min(w / tw, h / th);
            float fw = tw * fit, fh = th * fit;
            x += (w - fw) / 2f; y += (h - fh) / 2f; w = fw; h = fh;
        }
        if (!flat && texture.Scale < 1f && picture!.PixelWidth > 0 && picture.PixelHeight > 0)
            CheckSize(picture, texture, MathF.Max(MathF.Abs(sx) * w / picture.PixelWidth, MathF.Abs(sy) * h / picture.PixelHeight));

        _cropLeft = x; _cropTop = y; _cropRight = x + w; _cropBottom = y + h;
        if (img.Fill != FillMethod.None)
        {
            float f = img.FillAmount;
            if (f <= 0f) return;
            if (img.Fill == FillMethod.Horizontal)
            {
                if (img.FillFromEnd) _cropLeft = x + w * (1f - f); else _cropRight = x + w * f;
            }
            else
            {
                // Vertical, and radial drawn as vertical: grows from the bottom, or from the top when from the end.
                if (img.FillFromEnd) _cropBottom = y + h * f; else _cropTop = y + h * (1f - f);
            }
        }

        var slice = flat || !img.Sliced || picture == null ? default : picture.Slice;
        if (slice.IsEmpty)
        {
            Patch(texture, x, y, w, h, 0, 0, tw, th, color, m, rotation, sx, sy);
            return;
        }

        // Nine-slice: corners keep their size, edges stretch one way, the middle both ways.
        float px = picture!.PixelWidth > 0 ? tw / (float)picture.PixelWidth : 1f;
        float py = picture.PixelHeight > 0 ? th / (float)picture.PixelHeight : 1f;
        float sl = Math.Min(slice.Left * px, tw), sr = Math.Min(slice.Right * px, tw - sl);
        float st = Math.Min(slice.Top * py, th), sb = Math.Min(slice.Bottom * py, th - st);
        float scale = img.SliceScale;
        float dl = MathF.Min(slice.Left * scale, w / 2f), dr = MathF.Min(slice.Right * scale, w / 2f);
        float dt = MathF.Min(slice.Top * scale, h / 2f), db = MathF.Min(slice.Bottom * scale, h / 2f);

        for (int row = 0; row < 3; row++)
        {
            float dy0 = row == 0 ? y : row == 1 ? y + dt : y + h - db;
            float dy1 = row == 0 ? y + dt : row == 1 ? y + h - db : y + h;
            float sy0 = row == 0 ? 0 : row == 1 ? st : th - sb;
            float sy1 = row == 0 ? st : row == 1 ? th - sb : th;
            for (int col = 0; col < 3; col++)
            {
                float dx0 = col == 0 ? x : col == 1 ? x + dl : x + w - dr;
                float dx1 = col == 0 ? x + dl : col == 1 ? x + w - dr : x + w;
                float sx0 = col == 0 ? 0 : col == 1 ? sl : tw - sr;
                float sx1 = col == 0 ? sl : col == 1 ? tw - sr : tw;
                // Stretched parts start one texel inside, so that filtering does not blend the borders into them.
                float v0 = sy0, v1 = sy1;
                if (col == 1 && sx1 - sx0 > 2) { sx0 += 1; sx1 -= 1; }
                if (row == 1 && v1 - v0 > 2) { v0 += 1; v1 -= 1; }
                Patch(texture, dx0, dy0, dx1 - dx0, dy1 - dy0, sx0, v0, sx1 - sx0, v1 - v0, color, m, rotation, sx, sy);
            }
        }
    }

    /// <summary>
    /// A picture decoded smaller than it is now drawn (the window grew, or it covers a window wider than the
    /// canvas) is decoded again at its new size. A popup's punch does not count: only a fifth more.
    /// </summary>
    void CheckSize(Picture picture, TextureRegion texture, float drawnScale)
    {
        if (_dry || drawnScale <= texture.Scale * 1.2f) return;
        _textures.DrawnLarger(picture, MathF.Min(1f, drawnScale));
    }

    /// <summary>Draws a part of the region into a local rectangle, cut to the current crop.</summary>
    void Patch(TextureRegion texture, float x, float y, float w, float h, float u, float v, float uw, float vh,
        XColor color, in Matrix3x2 m, float rotation, float sx, float sy)
    {
        if (w <= 0 || h <= 0 || uw <= 0 || vh <= 0) return;
        float x0 = MathF.Max(x, _cropLeft), x1 = MathF.Min(x + w, _cropRight);
        float y0 = MathF.Max(y, _cropTop), y1 = MathF.Min(y + h, _cropBottom);
        if (x1 <= x0 || y1 <= y0) return;
        float u0 = u + (x0 - x) / w * uw, u1 = u + (x1 - x) / w * uw;
        float v0 = v + (y0 - y) / h * vh, v1 = v + (y1 - y) / h * vh;
        int iu0 = (int)MathF.Round(u0), iv0 = (int)MathF.Round(v0);
        int iu1 = Math.Max(iu0 + 1, (int)MathF.Round(u1)), iv1 = Math.Max(iv0 + 1, (int)MathF.Round(v1));
        var source = new Rectangle(texture.Rect.X + iu0, texture.Rect.Y + iv0, iu1 - iu0, iv1 - iv0);
        var p = Vector2.Transform(new Vector2(x0, y0), m);
        var scale = new XVector2(sx * (x1 - x0) / source.Width, sy * (y1 - y0) / source.Height);
        Emit(texture.Texture, new XVector2(p.X, p.Y), source, color, rotation, scale);
    }

    /// <summary>
    /// A picture scaled to cover the whole window, centred, keeping its proportions (a flat colour's one pixel
    /// simply fills it): the window background, and images that cover the window.
    /// </summary>
    void DrawCover(Picture? picture, TextureRegion texture, XColor color)
    {
        float sx = _window.Width / (float)texture.Width, sy = _window.Height / (float)texture.Height;
        var scale = texture.Width == 1 && texture.Height == 1 ? new XVector2(sx, sy) : new XVector2(MathF.Max(sx, sy));
        if (picture != null && texture.Scale < 1f) CheckSize(picture, texture, scale.X * texture.Scale);
        float w = texture.Width * scale.X, h = texture.Height * scale.Y;
        var at = new XVector2((_window.Width - w) / 2f, (_window.Height - h) / 2f);
        Emit(texture.Texture, at, texture.Rect, color, 0f, scale);
    }

    // ---- texts -----------------------------------------------------------------------

    void DrawText(Text t, Node n, float alpha, in Matrix3x2 m, float rotation, float sx, float sy)
    {
        var runs = t.Runs;
        if (runs.Length == 0 || !_fonts.HasFont || t.FontSize <= 0) return;
        float pixels = t.FontSize * MathF.Abs(sy);
        if (pixels < 1f) return;

        var layout = Layout(t, runs);
        var segments = layout.Segments;
        if (segments.Count == 0) return;

        var font = _fonts.ForPixels(t.Bold, pixels, out float fontPixels);
        if (font == null) return;
        float unitsPerPixel = t.FontSize / fontPixels;
        var scale = new XVector2(sx * unitsPerPixel, sy * unitsPerPixel);
        var (x, y, _, _) = n.LocalRect;

        if (t.Shadow)
        {
            var shadow = Premultiplied(new Color(0, 0, 0, 90), alpha * t.Color.A / 255f);
            float drop = MathF.Max(2f, t.FontSize * 0.06f);
            DrawSegments(font, segments, runs, x + drop * 0.3f, y + drop, shadow, false, alpha, t, m, rotation, scale);
        }
        if (t.Outline > 0f)
        {
            var outline = Premultiplied(t.OutlineColor, alpha * t.Color.A / 255f);
            var ring = t.Outline * MathF.Abs(sy) > 3f ? s_ring16 : s_ring8;
            for (int i = 0; i < ring.Length; i++)
                DrawSegments(font, segments, runs, x + ring[i].X * t.Outline, y + ring[i].Y * t.Outline, outline, false, alpha, t, m, rotation, scale);
        }
        DrawSegments(font, segments, runs, x, y, default, true, alpha, t, m, rotation, scale);
    }

    void DrawSegments(DynamicSpriteFont font, List<TextLayout.Segment> segments, TextRun[] runs, float x, float y, XColor fixedColor,
        bool runColors, float alpha, Text t, in Matrix3x2 m, float rotation, XVector2 scale)
    {
        var tint = t.Color * t.StateTint;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            XColor color = fixedColor;
            if (runColors)
            {
                var runColor = runs[seg.Run].Color;
                // A markup colour replaces the text's colour but keeps its opacity, so that fading the text fades every run.
                var c = runColor is Color rc ? new Color(rc.R, rc.G, rc.B, (byte)(rc.A * t.Color.A / 255)) * t.StateTint : tint;
                color = Premultiplied(c, alpha);
                if (color.A == 0) continue;
            }
            var p = Vector2.Transform(new Vector2(x + seg.X, y + seg.Y), m);
            if (rotation == 0f) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            // A run's letters: its text, font and place, at the clip it is drawn in.
            Sum(seg.Text.GetHashCode() ^ ((long)RuntimeHelpers.GetHashCode(font) << 32), color.PackedValue);
            Sum(p.X, p.Y);
            Sum(scale.X, scale.Y);
            Sum(rotation, 0f);
            Sum(_clip.X, _clip.Y);
            Sum(_clip.Width, _clip.Height);
            _sprites++;
            if (_dry) continue;
            font.DrawText(_batch, seg.Text, new XVector2(p.X, p.Y), color, rotation, XVector2.Zero, scale, 0f, 0f, 0f,
                TextStyle.None, FontSystemEffect.None, 0);
        }
    }

    TextLayout Layout(Text t, TextRun[] runs)
    {
        if (!_layouts.TryGetValue(t, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(t, layout);
        }
        // Measured with the font a text at rest draws with in this window: the canvas's scale to the window, not
        // the text's own scale, so that a popup scaling in does not lay its texts out anew every frame.
        float viewScale = MathF.Sqrt(_view.M11 * _view.M11 + _view.M12 * _view.M12);
        var font = _fonts.ForPixels(t.Bold, MathF.Max(1f, t.FontSize * viewScale), out float fontPixels);
        if (font != null && !layout.IsFor(t, runs, font)) layout.Build(t, runs, font, t.FontSize / fontPixels);
        return layout;
    }

    // ---- colours ---------------------------------------------------------------------

    /// <summary>The colour with its opacity multiplied by <paramref name="alpha"/>, premultiplied as the batch blends.</summary>
    static XColor Premultiplied(Color c, float alpha)
    {
        float a = c.A / 255f * Math.Clamp(alpha, 0f, 1f);
        return new XColor((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), (byte)(255 * a + 0.5f));
    }

    static XColor Opaque(Color c) => new(c.R, c.G, c.B, (byte)255);

    static Vector2[] Ring(int count)
    {
        var ring = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI * 2f * i / count;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _rasterizer.Dispose();
    }
}
