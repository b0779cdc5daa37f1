using System.Numerics;
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace PantryPile.Desktop;

/// <summary>
/// Draws a scene: the window background covering the window, then the canvas's objects depth-first in child
/// order (later siblings above earlier ones), each image and text with its object's world transform and the
/// opacity multiplied down the tree. Scroll views clip what is drawn inside them. One sprite batch; a frame
/// allocates nothing once every texture, font size and text layout it needs exists.
/// <para>
/// Only what changed is drawn again. The frame is kept in a texture of the window's size; each sprite's hash and
/// the window rectangle it can reach are noted as it is drawn, and the next frame compares its sprites with
/// those: the rectangle round every sprite that is new, gone or different, where it was and where it is, is the
/// damage. The scene is drawn again only there (every sprite that reaches it, the others not even submitted),
/// and the kept frame is copied to the window. A frame whose damage covers most of the window, a new window
/// size, a new scene or a new clear colour is drawn whole.
/// </para>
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

    // ---- damage ----
    /// <summary>One sprite as a frame drew it: its hash and the window rectangle it can reach.</summary>
    struct Piece
    {
        public ulong Hash;
        public Rectangle Rect;
    }

    /// <summary>A frame drawn whole once its damage covers more than this share of the window.</summary>
    public const float FullRedrawShare = 0.5f;

    // The sprites of the walk in progress (or of the last walk), and of the last frame drawn into the kept texture.
    List<Piece> _pieces = new(), _drawnPieces = new();
    // What the last walk was of: the change stamp, the scene, the window; and its whole-frame hash (clear colour,
    // window, canvas), which must match the drawn frame's for a partial redraw.
    long _piecesStamp = -1;
    Scene? _piecesScene;
    (int, int, float) _piecesView, _drawnView;
    ulong _frameHash, _drawnFrameHash;
    RenderTarget2D? _kept;
    bool _keptValid;
    // Where this walk draws: the damage, or the whole window.
    Rectangle _damage;

    /// <summary>The part of the window drawn again in the last frame (the whole window when drawn whole).</summary>
    public Rectangle LastDamage { get; private set; }
    /// <summary>Pixels drawn again, over every frame so far.</summary>
    public long PixelsDrawn { get; private set; }
    /// <summary>Whether sprites outside the damage are drawn anyway (a frame drawn whole every time).</summary>
    public bool AlwaysFull;

    /// <summary>
    /// Whether the window's buffer keeps what was drawn into it from one frame to the next (the host shows it by
    /// copying, not swapping: <see cref="PartialPresent"/>): then only the damage is copied into it from the kept
    /// frame. Off, the whole kept frame is copied every frame.
    /// </summary>
    public bool WindowKeepsFrame;
    /// <summary>The part of the window's buffer the last frame changed: what the host must show.</summary>
    public Rectangle WindowDamage { get; private set; }
    /// <summary>The window's buffer was swapped to the screen: what it holds now is undefined, and the next frame fills it whole.</summary>
    public void WindowBufferSwapped() => _windowInSync = false;

    // Whether the window's buffer holds the kept frame as of the last draw, and the size it was drawn at.
    bool _windowInSync;
    (int, int) _windowSize;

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
        var window = new Rectangle(0, 0, view.WindowWidth, view.WindowHeight);
        var viewKey = (view.WindowWidth, view.WindowHeight, view.Scale);
        if (_kept == null || _kept.Width != window.Width || _kept.Height != window.Height)
        {
            _kept?.Dispose();
            _kept = new RenderTarget2D(_device, window.Width, window.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
            _keptValid = false;
        }
        bool full = AlwaysFull || !_keptValid || !ReferenceEquals(scene, _lastScene) || viewKey != _drawnView;
        var damage = window;
        ulong expected = 0;
        if (!full)
        {
            // What the frame would draw: the dry walk of this very change, or a new one.
            if (_piecesStamp != Changes.Stamp || !ReferenceEquals(_piecesScene, scene) || _piecesView != viewKey)
            {
                _dry = true;
                Walk(scene, view);
                _dry = false;
            }
            expected = _signature;
            full = _frameHash != _drawnFrameHash || !Damage(window, out damage);
            if (full) damage = window;
        }
        _device.SetRenderTarget(_kept);
        if (damage.Width > 0 && damage.Height > 0)
        {
            _damage = damage;
            Walk(scene, view);
            // A texture that came between the two walks (a picture decoded meanwhile) changes what was to be drawn:
            // the frame is drawn whole.
            if (!full && _signature != expected)
            {
                damage = window;
                _damage = window;
                Walk(scene, view);
            }
            PixelsDrawn += (long)damage.Width * damage.Height;
        }
        _device.SetRenderTarget(null);
        // A window buffer that was swapped holds nothing worth keeping: the kept frame is copied in whole. One that
        // keeps its frame (see WindowKeepsFrame) only needs what changed.
        var copy = WindowKeepsFrame && _windowInSync && _windowSize == (window.Width, window.Height) ? damage : window;
        if (copy.Width > 0 && copy.Height > 0)
        {
            _device.ScissorRectangle = copy;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_kept, new XVector2(copy.X, copy.Y), copy, XColor.White);
            _batch.End();
        }
        _windowInSync = WindowKeepsFrame;
        _windowSize = (window.Width, window.Height);
        WindowDamage = copy;

        LastDamage = damage;
        (_drawnPieces, _pieces) = (_pieces, _drawnPieces);
        _piecesStamp = -1;
        _drawnFrameHash = _frameHash;
        _drawnView = viewKey;
        _keptValid = true;
        _drawnSignature = _signature;
        _drawnOnce = true;
        LastSpriteCount = _sprites;
    }

    /// <summary>
    /// The rectangle round what differs between the drawn frame's sprites and this walk's: where each sprite that
    /// is different, new or gone was and is. With as many sprites as before they are compared one by one;
    /// otherwise what lies between their common start and end. False when it covers most of the window.
    /// </summary>
    bool Damage(Rectangle window, out Rectangle damage)
    {
        damage = Rectangle.Empty;
        var before = _drawnPieces;
        var now = _pieces;
        if (before.Count == now.Count)
        {
            for (int i = 0; i < now.Count; i++)
            {
                if (before[i].Hash == now[i].Hash) continue;
                Grow(ref damage, before[i].Rect);
                Grow(ref damage, now[i].Rect);
            }
        }
        else
        {
            int shorter = Math.Min(before.Count, now.Count);
            int head = 0;
            while (head < shorter && before[head].Hash == now[head].Hash) head++;
            int tail = 0;
            while (tail < shorter - head && before[before.Count - 1 - tail].Hash == now[now.Count - 1 - tail].Hash) tail++;
            for (int i = head; i < before.Count - tail; i++) Grow(ref damage, before[i].Rect);
            for (int i = head; i < now.Count - tail; i++) Grow(ref damage, now[i].Rect);
        }
        damage = Rectangle.Intersect(damage, window);
        return (long)damage.Width * damage.Height <= (long)(FullRedrawShare * window.Width * window.Height);
    }

    static void Grow(ref Rectangle damage, Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        damage = damage.Width <= 0 || damage.Height <= 0 ? r : Rectangle.Union(damage, r);
    }

    /// <summary>Notes a sprite of this walk: its hash, folded into the frame's sum, and where it can reach.</summary>
    void Note(ulong hash, Rectangle rect)
    {
        _signature = (_signature ^ hash) * 1099511628211UL;
        _pieces.Add(new Piece { Hash = hash, Rect = rect });
        _sprites++;
    }

    /// <summary>
    /// The window rectangle a quad can reach: its corners' bounds, a pixel wider each way for filtering and
    /// rounding, inside the clip.
    /// </summary>
    Rectangle Reach(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float margin)
    {
        float left = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - margin;
        float top = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - margin;
        float right = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + margin;
        float bottom = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + margin;
        if (!(right > left && bottom > top)) return Rectangle.Empty;
        // Far beyond the window (a panel that slid away) is cut down first, so that no integer overflows.
        left = MathF.Max(left, -1e6f); top = MathF.Max(top, -1e6f);
        right = MathF.Min(right, 1e6f); bottom = MathF.Min(bottom, 1e6f);
        int l = (int)MathF.Floor(left), t = (int)MathF.Floor(top);
        var r = new Rectangle(l, t, (int)MathF.Ceiling(right) - l, (int)MathF.Ceiling(bottom) - t);
        return Rectangle.Intersect(r, _clip);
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
        _piecesStamp = Changes.Stamp;
        _piecesScene = scene;
        _piecesView = (view.WindowWidth, view.WindowHeight, view.Scale);
        return _signature != _drawnSignature;
    }

    void Walk(Scene? scene, CanvasView view)
    {
        _sprites = 0;
        _pieces.Clear();
        _signature = 14695981039346656037UL;
        _view = view.Matrix;
        var full = new Rectangle(0, 0, view.WindowWidth, view.WindowHeight);
        _window = full;
        // Walking dry too: a texture made anew (a picture decoded larger, the atlas packed again) is a change to show.
        _textures.ViewScale = view.Scale;
        _textures.SetWindow(view.WindowWidth, view.WindowHeight);
        if (!ReferenceEquals(scene, _lastScene))
        {
            _lastScene = scene;
            _textures.SceneChanged();
        }
        _textures.BeginFrame();
        var clear = scene == null ? XColor.Black : Opaque(scene.WindowColor);
        Sum(clear.PackedValue);
        Sum(full.Width, full.Height);
        var (cx, cy, cw, ch) = view.CanvasRect;
        Sum(cx, cy);
        Sum(cw, ch);
        _frameHash = _signature;
        bool whole = _damage == full;
        if (!_dry && whole)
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
        // Drawing only the damage, the clear is a rectangle of the clear colour over it (a clear would take the
        // whole window).
        if (!_dry && !whole) _batch.Draw(_textures.White.Texture, _damage, _textures.White.Rect, clear);
        if (scene.WindowBackground is { } background && _textures.Get(background, false) is { } texture) DrawCover(background, texture, XColor.White);

        SetClip(Rectangle.Intersect(full, new Rectangle(cx, cy, cw, ch)));
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawNode(roots[i], 1f);
        if (!_dry) _batch.End();
    }

    void Begin()
    {
        if (_dry) return;
        _device.ScissorRectangle = Rectangle.Intersect(_clip, _damage);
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
        ulong h = 14695981039346656037UL;
        Hash(ref h, Serial(texture), color.PackedValue);
        Hash(ref h, at.X, at.Y);
        Hash(ref h, scale.X, scale.Y);
        Hash(ref h, rotation, 0f);
        int sw = texture.Width, sh = texture.Height;
        if (source is { } r) { Hash(ref h, r.X, r.Y); Hash(ref h, r.Width, r.Height); sw = r.Width; sh = r.Height; }
        Hash(ref h, _clip.X, _clip.Y);
        Hash(ref h, _clip.Width, _clip.Height);
        // The quad's corners: its size turned about its place.
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float w = sw * scale.X, hh = sh * scale.Y;
        var o = new Vector2(at.X, at.Y);
        var ex = new Vector2(cos * w, sin * w);
        var ey = new Vector2(-sin * hh, cos * hh);
        var reach = Reach(o, o + ex, o + ey, o + ex + ey, 1f);
        Note(h, reach);
        if (!_dry && reach.Intersects(_damage)) _batch.Draw(texture, at, source, color, rotation, XVector2.Zero, scale, SpriteEffects.None, 0f);
    }

    static void Hash(ref ulong h, long a, long b)
    {
        h = (h ^ (ulong)a) * 1099511628211UL;
        h = (h ^ (ulong)b) * 1099511628211UL;
    }

    static void Hash(ref ulong h, float a, float b) => Hash(ref h, BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b));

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
        CollectMissingPictures(scene, _toLoad, _textures);
        // A single one is made as it is drawn.
        if (_toLoad.Count > 1) _textures.LoadMany(_toLoad);
        _toLoad.Clear();
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the pictures the scene would draw now that have no texture yet, and tells
    /// <paramref name="covers"/> of those drawn over the whole window, so that they are decoded that large.
    /// </summary>
    public static void CollectMissingPictures(Scene scene, List<Picture> into, ICoverNotes covers)
    {
        if (scene.WindowBackground is { } background && TextureCache.NeedsLoading(background) && !into.Contains(background))
        {
            covers.CoversWindow(background);
            into.Add(background);
        }
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectMissing(roots[i], 1f, into, covers);
    }

    /// <summary>What is told of pictures drawn over the whole window.</summary>
    public interface ICoverNotes
    {
        void CoversWindow(Picture picture);
    }

    static void CollectMissing(Node n, float parentAlpha, List<Picture> into, ICoverNotes covers)
    {
        if (!n.ActiveInHierarchy) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0f) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image { IsLive: true, Picture: { } p } img && TextureCache.NeedsLoading(p) && !into.Contains(p))
            {
                if (img.CoversWindow) covers.CoversWindow(p);
                into.Add(p);
            }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) CollectMissing(children[i], alpha, into, covers);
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
        if (t.FontSize * MathF.Abs(sy) < 1f) return;

        var layout = Layout(t, runs);
        var segments = layout.Segments;
        if (segments.Count == 0) return;

        // Drawn at the size the layout chose: the text's own, or smaller where it shrank to fit its rectangle.
        float size = layout.FontSize;
        float pixels = size * MathF.Abs(sy);
        if (pixels < 1f) return;
        var font = _fonts.ForPixels(t.Bold, pixels, out float fontPixels);
        if (font == null) return;
        float unitsPerPixel = size / fontPixels;
        var scale = new XVector2(sx * unitsPerPixel, sy * unitsPerPixel);
        var (x, y, _, _) = n.LocalRect;

        if (t.Shadow)
        {
            var shadow = Premultiplied(new Color(0, 0, 0, 90), alpha * t.Color.A / 255f);
            float drop = MathF.Max(2f, size * 0.06f);
            DrawSegments(font, segments, runs, x + drop * 0.3f, y + drop, shadow, false, alpha, t, m, rotation, scale, layout.LineHeight);
        }
        if (t.Outline > 0f)
        {
            var outline = Premultiplied(t.OutlineColor, alpha * t.Color.A / 255f);
            var ring = t.Outline * MathF.Abs(sy) > 3f ? s_ring16 : s_ring8;
            for (int i = 0; i < ring.Length; i++)
                DrawSegments(font, segments, runs, x + ring[i].X * t.Outline, y + ring[i].Y * t.Outline, outline, false, alpha, t, m, rotation, scale, layout.LineHeight);
        }
        DrawSegments(font, segments, runs, x, y, default, true, alpha, t, m, rotation, scale, layout.LineHeight);
    }

    void DrawSegments(DynamicSpriteFont font, List<TextLayout.Segment> segments, TextRun[] runs, float x, float y, XColor fixedColor,
        bool runColors, float alpha, Text t, in Matrix3x2 m, float rotation, XVector2 scale, float lineHeight)
    {
        // Letters may reach past their run's box (a tail, a swash, the font's own spacing): a third of a line more.
        float margin = lineHeight * 0.35f;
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
            ulong h = 14695981039346656037UL;
            Hash(ref h, seg.Text.GetHashCode() ^ ((long)RuntimeHelpers.GetHashCode(font) << 32), color.PackedValue);
            Hash(ref h, p.X, p.Y);
            Hash(ref h, scale.X, scale.Y);
            Hash(ref h, rotation, 0f);
            Hash(ref h, _clip.X, _clip.Y);
            Hash(ref h, _clip.Width, _clip.Height);
            float left = x + seg.X - margin, top = y + seg.Y - margin;
            float right = x + seg.X + seg.Width + margin, bottom = y + seg.Y + lineHeight + margin;
            var reach = Reach(Vector2.Transform(new Vector2(left, top), m), Vector2.Transform(new Vector2(right, top), m),
                Vector2.Transform(new Vector2(left, bottom), m), Vector2.Transform(new Vector2(right, bottom), m), 2f);
            Note(h, reach);
            if (_dry || !reach.Intersects(_damage)) continue;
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
        layout.Fit(t, runs, _fonts, viewScale);
        return layout;
    }

    /// <summary>The layout the last frame drew <paramref name="t"/> with; null for a text not drawn yet.</summary>
    public TextLayout? LayoutOf(Text t) => _layouts.TryGetValue(t, out var layout) ? layout : null;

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
        _kept?.Dispose();
        _batch.Dispose();
        _rasterizer.Dispose();
    }
}
