using PantryPile.AssetGen.Imaging;

namespace PantryPile.AssetGen.Art;

/// <summary>Panels, buttons, bars, slots, tiles, cards, switches and the small utility pictures.</summary>
public static class UiArt
{
    public static void Build(Output o)
    {
        TileBack(o);
        Panels(o);
        Buttons(o);
        TopBar(o);
        Pill(o);
        TrayBar(o);
        Slots(o);
        Curtains(o);
        Progress(o);
        Badges(o);
        Sparks(o);
        Toggles(o);
        InputField(o);
        Utility(o);
        Cards(o);
        Focus(o);
        CardMat(o);
    }

    /// <summary>
    /// The tile body at twice its 120x134 size: a cream face over a tan bottom edge 10 units deep.
    /// The face is exactly the upper 120x124 part, where the emoji goes.
    /// </summary>
    static void TileBack(Output o)
    {
        var c = new Canvas(240, 268);
        DrawTileLike(c, 36f, 20f, Rgba.Hex("#fffefb"), Rgba.Hex("#f6eddc"), Rgba.Hex("#dcc19a"), Rgba.Hex("#b8966a"));
        o.Save(c, "ui/tile_back");
    }

    public static void DrawTileLike(Canvas c, float radius, float edge, Rgba faceTop, Rgba faceBottom, Rgba edgeTop, Rgba edgeBottom)
    {
        float w = c.Width, h = c.Height;
        Sdf whole = Shapes.RoundRect(1f, 1f, w - 1f, h - 1f, radius);
        Sdf face = Shapes.RoundRect(1f, 1f, w - 1f, h - 1f - edge, radius);
        c.Fill(c.Shape(whole), (_, y) => Rgba.Lerp(edgeTop, edgeBottom, (y - (h - edge - radius)) / (edge + radius)));
        Mask faceMask = c.Shape(face);
        c.Fill(faceMask, (x, y) =>
        {
            // A faint radial lift towards the upper left reads as a soft, slightly domed face.
            float dx = (x - w * 0.35f) / w, dy = (y - h * 0.25f) / h;
            float glow = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy) * 1.6f);
            return Rgba.Lerp(Rgba.Lerp(faceTop, faceBottom, y / (h - edge)), Rgba.White, glow * 0.5f);
        });
        c.Fill(faceMask.InnerShadow(0, -6, 5f), Rgba.Hex("#cdb28a"), 0.35f);
        c.Fill(faceMask.InnerShadow(0, 3, 1.5f), Rgba.White, 0.9f);
        c.Fill(c.Shape(face.Outline(2f)).Intersect(Mask.From(c.Width, c.Height, (_, y) => Ease.Smooth(h - edge - radius * 1.2f, h - edge - 2f, y))), Rgba.Hex("#a88657"), 0.35f);
        c.Fill(c.Shape(whole.Grow(-1f).Outline(2f)), Rgba.Hex("#7d5d38"), 0.35f);
    }

    static void Panels(Output o)
    {
        // Popup body: tan rim around a cream face, soft shadow baked in. The shadow margin
        // (20 left/right, 14 top, 30 bottom) lies inside the picture and so inside the borders.
        {
            var c = new Canvas(176, 180);
            float x0 = 20, y0 = 14, x1 = 156, y1 = 150, r = 44;
            Sdf body = Shapes.RoundRect(x0, y0, x1, y1, r);
            Controls.Shadow(c, body, 10, 9f, 0.42f);
            c.Fill(c.Shape(body.Grow(2f)), Rgba.Hex("#a8692f"));
            c.Fill(c.Shape(body), (_, y) => Rgba.Gradient((y - y0) / (y1 - y0), Rgba.Hex("#f6c27c"), Rgba.Hex("#e8a35a"), Rgba.Hex("#d98c44")));
            Sdf inner = Shapes.RoundRect(x0 + 9, y0 + 9, x1 - 9, y1 - 11, r - 9);
            Mask innerMask = c.Shape(inner);
            c.Fill(c.Shape(inner.Grow(1.5f)), Rgba.Hex("#b97838"), 0.8f);
            c.Fill(innerMask, (_, y) => Rgba.Gradient((y - y0) / (y1 - y0), Rgba.Hex("#fffaf0"), Rgba.Hex("#fdf1da"), Rgba.Hex("#f9e6c4")));
            c.Fill(innerMask.InnerShadow(0, 4, 3f), Rgba.Hex("#b27a3e"), 0.35f);
            c.Fill(c.Shape(body).InnerShadow(0, 2, 1f), Rgba.White, 0.55f);
            o.SaveSliced(c, "panel", 68, 62, 68, 78);
        }

        // Header ribbon: a glossy orange strip with a lip.
        {
            var c = new Canvas(176, 108);
            Sdf body = Shapes.RoundRect(8, 4, 168, 96, 30);
            Controls.Shadow(c, body, 5, 4f, 0.35f);
            Controls.RaisedRect(c, 8, 4, 168, 96, 30, 10, ButtonPalette.Ribbon);
            o.SaveSliced(c, "panel_header", 42, 40, 42, 50);
        }

        // Inset box: lighter, pressed into the panel.
        {
            var c = new Canvas(96, 96);
            Sdf body = Shapes.RoundRect(2, 2, 94, 94, 22);
            Mask m = c.Shape(body);
            c.Fill(c.Shape(body.Grow(1f)), Rgba.Hex("#e2c89c"));
            c.Fill(m, (_, y) => Rgba.Lerp(Rgba.Hex("#fbf1de"), Rgba.Hex("#fffcf5"), y / 96f));
            c.Fill(m.InnerShadow(0, 5, 4f), Rgba.Hex("#b58a52"), 0.45f);
            c.Fill(m.InnerShadow(0, -2, 1f), Rgba.White, 0.8f);
            o.SaveSliced(c, "panel_inner", 28, 30, 28, 28);
        }
    }

    static void Buttons(Output o)
    {
        (string Name, ButtonPalette P)[] rects =
        [
            ("button_green", ButtonPalette.Green),
            ("button_orange", ButtonPalette.Orange),
            ("button_blue", ButtonPalette.Blue),
            ("button_red", ButtonPalette.Red),
            ("button_grey", ButtonPalette.Grey),
        ];
        foreach (var (name, p) in rects)
        {
            var c = new Canvas(200, 124);
            Controls.Shadow(c, Shapes.RoundRect(8, 6, 192, 112, 38), 5, 4f, 0.38f);
            Controls.RaisedRect(c, 8, 6, 192, 112, 38, 12, p);
            o.SaveSliced(c, name, 50, 46, 50, 62);
        }

        foreach (var (name, p) in new[] { ("button_round", ButtonPalette.Orange), ("button_round_grey", ButtonPalette.Grey) })
        {
            var c = new Canvas(164, 176);
            Controls.Shadow(c, Shapes.Capsule(82, 76, 82, 88, 72), 6, 4.5f, 0.38f);
            Controls.RaisedCircle(c, 82, 76, 72, 12, p);
            o.Save(c, "ui/" + name);
        }
    }

    /// <summary>The level screen's top strip: wood with a lip and a shadow, flat top edge, rounded lower corners.</summary>
    static void TopBar(Output o)
    {
        var c = new Canvas(200, 176);
        var n = new Noise(11);
        float bottom = 152, lip = 12, r = 40;
        Sdf whole = Shapes.RoundRect(0, -80, 200, bottom, r);
        Sdf face = Shapes.RoundRect(0, -80, 200, bottom - lip, r);
        Controls.Shadow(c, whole, 8, 6f, 0.45f);
        c.Fill(c.Shape(whole.Grow(2f)), Warm.WoodEdge);
        c.Fill(c.Shape(whole), Rgba.Hex("#86502a"));
        Mask fm = c.Shape(face);
        c.Fill(fm, Controls.Wood(n, 1.6f, Rgba.Hex("#e2ad72"), Rgba.Hex("#cf9055"), Rgba.Hex("#a9683a")));
        c.Fill(fm.InnerShadow(0, -6, 5f), Rgba.Hex("#7a4520"), 0.45f);
        c.Fill(fm, (_, y) => Rgba.White.WithAlpha(Ease.Smooth(60, 0, y) * 0.18f));
        c.Fill(c.Shape(face.Grow(-3f).Outline(1.5f)).Intersect(Mask.From(200, 176, (_, y) => Ease.Smooth(bottom - lip - r * 1.3f, bottom - lip - 6, y))), Rgba.White, 0.3f);
        o.SaveSliced(c, "topbar", 50, 20, 50, 80);
    }

    static void Pill(Output o)
    {
        var c = new Canvas(120, 64);
        Sdf body = Shapes.RoundRect(2, 2, 118, 62, 30);
        Mask m = c.Shape(body);
        c.Fill(m, Rgba.Hex("#3a200d", 0.5f));
        c.Fill(m.InnerShadow(0, 4, 3f), Rgba.Hex("#1e0f05"), 0.35f);
        c.Fill(c.Shape(body.Outline(2f)), Rgba.White, 0.16f);
        c.Fill(m.InnerShadow(0, -2, 1f), Rgba.White, 0.22f);
        o.SaveSliced(c, "pill", 32, 31, 32, 31);
    }

    /// <summary>
    /// The tray: a wooden bar with a darker recessed groove that the slot markers sit in. At its
    /// natural height (190) the groove is 146 tall from y = 11, and 15 in from each side, so eight
    /// 124x138 slot markers at a 128 step fit in a bar stretched to 1060 wide.
    /// </summary>
    static void TrayBar(Output o)
    {
        var c = new Canvas(240, 190);
        var n = new Noise(23);
        float x0 = 6, y0 = 2, x1 = 234, lip = 10, r = 30, inset = 9;
        float grooveBottom = y0 + inset + 146f;
        float y1 = grooveBottom + inset + lip;
        Sdf whole = Shapes.RoundRect(x0, y0, x1, y1, r);
        Sdf face = Shapes.RoundRect(x0, y0, x1, y1 - lip, r);
        Controls.Shadow(c, whole, 7, 5f, 0.45f);
        c.Fill(c.Shape(whole.Grow(2f)), Warm.WoodEdge);
        c.Fill(c.Shape(whole), (_, y) => Rgba.Lerp(Rgba.Hex("#93582c"), Rgba.Hex("#6e3d1b"), (y - y0) / (y1 - y0)));
        Mask fm = c.Shape(face);
        c.Fill(fm, Controls.Wood(n, 1.3f, Rgba.Hex("#e0a669"), Rgba.Hex("#c88649"), Rgba.Hex("#a0612f")));
        c.Fill(fm.InnerShadow(0, 3, 1.2f), Rgba.White, 0.45f);
        c.Fill(fm.InnerShadow(0, -4, 3f), Rgba.Hex("#7a4520"), 0.4f);

        // The groove: darker wood, shaded from its upper edge.
        Sdf groove = Shapes.RoundRect(x0 + inset, y0 + inset, x1 - inset, grooveBottom, r - 8);
        Mask gm = c.Shape(groove);
        c.Fill(gm, Controls.Wood(n, 1.1f, Rgba.Hex("#b77a42"), Rgba.Hex("#a5693a"), Rgba.Hex("#84502a")));
        c.Fill(gm.InnerShadow(0, 6, 5f), Rgba.Hex("#4a2810"), 0.55f);
        c.Fill(gm.InnerShadow(0, -2, 1f), Rgba.Hex("#f3c893"), 0.6f);
        o.SaveSliced(c, "tray_bar", 48, 40, 48, 56);
    }

    static void Slots(Output o)
    {
        foreach (bool extra in new[] { false, true })
        {
            var c = new Canvas(124, 138);
            float x0 = 1, y0 = 1, x1 = 123, y1 = 137, r = 20;
            Sdf body = Shapes.RoundRect(x0, y0, x1, y1, r);
            Mask m = c.Shape(body);
            c.Fill(m, extra ? Rgba.Hex("#5a3418", 0.30f) : Rgba.Hex("#4a2810", 0.34f));
            c.Fill(m.InnerShadow(0, 6, 5f), Rgba.Hex("#2a1406"), 0.5f);
            c.Fill(m.InnerShadow(0, -2, 1f), Rgba.Hex("#ffdcae"), 0.45f);
            if (extra)
            {
                // A dashed cream rim and a faint plus mark the slot that a booster adds.
                float ix0 = x0 + 6, iy0 = y0 + 6, ix1 = x1 - 6, iy1 = y1 - 6, ir = r - 5;
                Sdf rim = Shapes.RoundRect(ix0, iy0, ix1, iy1, ir).Outline(3.5f);
                Controls.RoundRectArc(ix0, iy0, ix1, iy1, ir, 0, 0, out float perimeter);
                int dashes = 16;
                float period = perimeter / dashes;
                Mask dash = Mask.From(124, 138, (x, y) =>
                {
                    float s = Controls.RoundRectArc(ix0, iy0, ix1, iy1, ir, x, y, out _);
                    float f = (s + period * 0.25f) / period;
                    f -= MathF.Floor(f);
                    return Math.Clamp((0.55f - f) * period * 0.5f, 0f, 1f) * Math.Clamp(f * period * 0.5f, 0f, 1f);
                });
                c.Fill(c.Shape(rim).Intersect(dash), Rgba.Hex("#fff1d6"), 0.85f);
                Sdf plus = Shapes.Capsule(62, 49, 62, 89, 6).Union(Shapes.Capsule(42, 69, 82, 69, 6));
                c.Fill(c.Shape(plus), Rgba.Hex("#fff1d6"), 0.55f);
            }

            o.Save(c, extra ? "ui/slot_extra" : "ui/slot");
        }
    }

    /// <summary>
    /// Theatre curtains: velvet folds, a scalloped valance with gold braid, a gold trim on the
    /// inner edge and a fringe at the foot. The right panel is the mirror of the left, so the
    /// two meet in a symmetric gold seam.
    /// </summary>
    static void Curtains(Output o)
    {
        const int w = 540, h = 1920;
        var c = new Canvas(w, h);
        var n = new Noise(5);
        Rgba deep = Rgba.Hex("#5e0a16"), mid = Rgba.Hex("#b3192a"), bright = Rgba.Hex("#e2473f");
        c.FillAll((x, y) =>
        {
            // Folds measured from the inner edge so that edge always sits on a crest;
            // they widen slightly towards the floor as gathered cloth does.
            float d = w - x;
            float period = 96f * (0.86f + 0.28f * y / h);
            float wobble = (n.Fbm(d / 160f, y / 700f, 3) - 0.5f) * 0.9f;
            float phase = d / period * MathF.Tau + wobble;
            float fold = 0.5f + 0.5f * MathF.Cos(phase);
            float depth = 0.75f + 0.25f * n.Fbm(d / 90f, 3.1f, 2);
            float shade = MathF.Pow(fold, 1.15f) * depth;
            Rgba col = shade < 0.5f ? Rgba.Lerp(deep, mid, shade * 2f) : Rgba.Lerp(mid, bright, (shade - 0.5f) * 2f);
            float sheen = MathF.Pow(fold, 14f) * 0.22f;
            col = col.Tint(sheen);
            float vertical = 0.82f + 0.18f * Ease.Smooth(0f, 500f, y) - 0.2f * Ease.Smooth(1200f, 1920f, y);
            return col.Shade(vertical);
        });

        // Valance: scallops of 135 px, four per panel, joined at the seam.
        const float valanceTop = 0f, valanceDepth = 190f, scallop = 135f, sag = 44f;
        Sdf valance = (x, y) =>
        {
            float local = x - MathF.Floor(x / scallop) * scallop - scallop * 0.5f;
            float curve = valanceDepth + sag * MathF.Sqrt(MathF.Max(0f, 1f - (local / (scallop * 0.5f)) * (local / (scallop * 0.5f))));
            return y - curve;
        };
        Mask valMask = c.Shape(valance);
        c.Fill(c.Shape(valance.Translate(0, 14)).Subtract(valMask).Map(v => v), Rgba.Hex("#2a0408"), 0.55f);
        c.Fill(valMask.Shift(0, 10).Blur(12f).Subtract(valMask), Rgba.Hex("#2a0408"), 0.6f);
        c.Fill(valMask, (x, y) =>
        {
            float local = x - MathF.Floor(x / scallop) * scallop;
            float fold = 0.5f + 0.5f * MathF.Cos(local / scallop * MathF.Tau);
            Rgba col = Rgba.Lerp(Rgba.Hex("#7d0e1c"), Rgba.Hex("#c8263a"), 0.25f + 0.75f * (1f - fold));
            return col.Shade(0.85f + 0.2f * Ease.Smooth(valanceTop, 120f, y));
        });
        Sdf braidCentre = valance.Translate(0, -6f);
        Mask braidMask = c.Shape(braidCentre.Outline(16f)).Intersect(Mask.From(w, h, (_, y) => y > 120 ? 1f : 0f));
        c.Fill(braidMask, (x, y) => Rope(braidCentre(x, y) / 8f, x * 0.55f));
        Sdf rod = Shapes.RoundRect(-10, 20, w + 10, 42, 4);
        c.Fill(c.Shape(rod).DropShadow(0, 4, 3f, 0.5f), Rgba.Hex("#2a0408"));
        c.Fill(c.Shape(rod), (_, y) => Metal((y - 31f) / 11f));

        // A twisted gold rope down the inner edge; with the mirrored right panel it becomes a braid.
        const float trimWidth = 18f;
        Sdf trim = Shapes.RoundRect(w - trimWidth, -10, w + 10, h + 10, 0);
        c.Fill(c.Shape(trim).Shift(-5, 0).Blur(6f).Subtract(c.Shape(trim)), Rgba.Hex("#2a0408"), 0.55f);
        c.Fill(c.Shape(trim), (x, y) => Rope((x - w) / trimWidth * 2f + 1f, y * 0.5f + (w - x) * 0.9f));

        // Fringe: a rope band, then fine strands of varying length over a shadow.
        const float fringeTop = 1828f, bandHeight = 24f;
        c.Fill(Mask.From(w, h, (_, y) => Ease.Smooth(fringeTop - 50, fringeTop + 30, y)), Rgba.Hex("#2a0408"), 0.6f);
        const float strandWidth = 6f;
        Mask strands = Mask.From(w, h, (x, y) =>
        {
            if (y < fringeTop + bandHeight - 2)
            {
                return 0f;
            }

            int index = (int)MathF.Floor(x / strandWidth);
            float tip = 1888f + n.Hash(index, 3) * 26f;
            float local = x / strandWidth - index;
            float body = Math.Clamp((0.42f - MathF.Abs(local - 0.5f)) * strandWidth * 1.2f, 0f, 1f);
            return body * Math.Clamp(tip - y, 0f, 1f);
        });
        c.Fill(strands, (x, y) =>
        {
            float local = x / strandWidth - MathF.Floor(x / strandWidth);
            return Metal((local - 0.5f) * 2.2f).Shade(1f - 0.3f * Ease.Smooth(1850f, 1915f, y));
        });
        Sdf band = Shapes.RoundRect(-10, fringeTop, w + 10, fringeTop + bandHeight, 6);
        c.Fill(c.Shape(band).DropShadow(0, 4, 3f, 0.55f), Rgba.Hex("#2a0408"));
        c.Fill(c.Shape(band), (x, y) => Rope((y - fringeTop - bandHeight / 2f) / (bandHeight / 2f), x * 0.5f));

        o.Save(c, "ui/curtain_left", opaque: true, dither: true);
        o.Save(c.MirrorHorizontal(), "ui/curtain_right", opaque: true, dither: true);
    }

    /// <summary>Polished gold across a round cord: <paramref name="across"/> runs -1..1 from one side to the other.</summary>
    static Rgba Metal(float across)
    {
        float t = Math.Clamp((across + 1f) * 0.5f, 0f, 1f);
        return Rgba.Gradient(t, Rgba.Hex("#8a5a12"), Rgba.Hex("#e0a93a"), Rgba.Hex("#fff0a6"), Rgba.Hex("#f2c24e"), Rgba.Hex("#b27a1e"), Rgba.Hex("#6e4410"));
    }

    /// <summary>Twisted gold rope: a metal cord whose strands wind along <paramref name="along"/>.</summary>
    static Rgba Rope(float across, float along)
    {
        float twist = along * 0.35f + across * 2.2f;
        float f = twist - MathF.Floor(twist);
        float groove = Ease.Smooth(0.0f, 0.18f, f) * Ease.Smooth(1f, 0.82f, f);
        return Metal(across * 0.9f + (f - 0.5f) * 0.5f).Shade(0.62f + 0.38f * groove);
    }

    static void Progress(Output o)
    {
        {
            var c = new Canvas(100, 48);
            Sdf body = Shapes.RoundRect(1, 1, 99, 47, 23);
            Mask m = c.Shape(body);
            c.Fill(m, Rgba.Hex("#4a2810", 0.55f));
            c.Fill(m.InnerShadow(0, 5, 4f), Rgba.Hex("#1e0f05"), 0.45f);
            c.Fill(m.InnerShadow(0, -2, 1f), Rgba.White, 0.25f);
            o.SaveSliced(c, "progress_back", 26, 20, 26, 20);
        }

        {
            var c = new Canvas(100, 48);
            var p = new ButtonPalette(Rgba.Hex("#d8f76a"), Rgba.Hex("#62bf2a"), Rgba.Hex("#3f8f1c"), Rgba.Hex("#2f6f16"));
            Sdf body = Shapes.RoundRect(1, 1, 99, 47, 23);
            Mask m = c.Shape(body);
            c.Fill(m, (_, y) => Rgba.Gradient(y / 48f, p.Top, Rgba.Lerp(p.Top, p.Bottom, 0.5f), p.Bottom));
            c.Fill(m.InnerShadow(0, -4, 3f), p.Lip, 0.5f);
            c.Fill(c.Shape(Shapes.RoundRect(10, 6, 90, 20, 7), 1.5f), Rgba.White, 0.45f);
            c.Fill(c.Shape(body.Outline(2f)), p.Outline, 0.45f);
            o.SaveSliced(c, "progress_fill", 26, 20, 26, 20);
        }
    }

    static void Badges(Output o)
    {
        foreach (var (name, p) in new[] { ("badge", ButtonPalette.Red), ("badge_ad", ButtonPalette.Purple) })
        {
            var c = new Canvas(72, 76);
            Sdf ring = Shapes.Circle(36, 34, 32);
            Controls.Shadow(c, ring, 3, 2.5f, 0.4f);
            c.Fill(c.Shape(ring), Rgba.White);
            c.Fill(c.Shape(ring).InnerShadow(0, -2, 1.5f), Rgba.Hex("#d9cfc2"), 0.8f);
            Sdf face = Shapes.Circle(36, 34, 26);
            Mask fm = c.Shape(face);
            c.Fill(fm, (_, y) => Rgba.Gradient((y - 8) / 52f, p.Top, p.Bottom, p.Lip));
            c.Fill(fm.InnerShadow(0, 3, 2f), p.Lip, 0.35f);
            c.Fill(c.Shape(Shapes.Ellipse(36, 22, 16, 9), 1.5f), Rgba.White, 0.38f);
            o.Save(c, "ui/" + name);
        }
    }

    /// <summary>
    /// The pieces of the burst where three alike clear: a four-pointed sparkle, white at its heart and gold at its
    /// tips in a soft warm glow, and a thin soft ring that puffs out under it.
    /// </summary>
    static void Sparks(Output o)
    {
        var spark = new Canvas(96, 96);
        spark.Fill(spark.Shape(Shapes.Circle(48, 48, 16)).Blur(9f).Times(0.7f), Rgba.Hex("#ffd35a"));
        Sdf star = Shapes.Star(48, 48, 44, 9, 4, 2f);
        spark.Fill(spark.Shape(star), (x, y) =>
            Rgba.Lerp(Rgba.White, Rgba.Hex("#ffc21e"), Math.Clamp(MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) / 40f, 0f, 1f)));
        o.Save(spark, "ui/spark");

        var ring = new Canvas(128, 128);
        ring.Fill(ring.Shape(Shapes.Circle(64, 64, 50).Outline(12f)).Blur(4f), Rgba.Hex("#ffe9a0"));
        ring.Fill(ring.Shape(Shapes.Circle(64, 64, 50).Outline(5f)), Rgba.White, 0.95f);
        o.Save(ring, "ui/burst_ring");
    }

    static void Toggles(Output o)
    {
        foreach (bool on in new[] { true, false })
        {
            var c = new Canvas(160, 80);
            Sdf track = Shapes.RoundRect(4, 6, 156, 74, 34);
            Mask tm = c.Shape(track);
            c.Fill(c.Shape(track.Grow(2f)), on ? Rgba.Hex("#2f7d18") : Rgba.Hex("#8c8781"));
            c.Fill(tm, (_, y) => on
                ? Rgba.Lerp(Rgba.Hex("#5cc130"), Rgba.Hex("#8be25a"), (y - 6) / 68f)
                : Rgba.Lerp(Rgba.Hex("#b2ada7"), Rgba.Hex("#d6d2cd"), (y - 6) / 68f));
            c.Fill(tm.InnerShadow(0, 5, 4f), Rgba.Hex("#1e1a16"), 0.35f);
            float kx = on ? 120 : 40;
            Sdf knob = Shapes.Circle(kx, 38, 28);
            c.Fill(c.Shape(knob).DropShadow(0, 4, 3f, 0.45f), Rgba.Hex("#1e1a16"));
            Mask km = c.Shape(knob);
            c.Fill(km, (_, y) => Rgba.Lerp(Rgba.White, Rgba.Hex("#e9e4dc"), (y - 10) / 56f));
            c.Fill(km.InnerShadow(0, -3, 2f), Rgba.Hex("#c4bbb0"), 0.6f);
            c.Fill(c.Shape(knob.Outline(1.5f)), Rgba.Hex("#9a938a"), 0.5f);
            o.Save(c, on ? "ui/toggle_on" : "ui/toggle_off");
        }
    }

    static void InputField(Output o)
    {
        var c = new Canvas(96, 88);
        Sdf body = Shapes.RoundRect(3, 3, 93, 85, 22);
        Mask m = c.Shape(body);
        c.Fill(c.Shape(body.Grow(1.5f)), Rgba.Hex("#d2b384"));
        c.Fill(m, Rgba.White);
        c.Fill(m.InnerShadow(0, 5, 4f), Rgba.Hex("#9a7446"), 0.35f);
        o.SaveSliced(c, "input_field", 30, 30, 30, 30);
    }

    static void Utility(Output o)
    {
        var white = new Canvas(4, 4);
        white.Fill(white.Full(), Rgba.White);
        o.Save(white, "ui/white");

        var circle = new Canvas(128, 128);
        circle.Fill(circle.Shape(Shapes.Circle(64, 64, 63)), Rgba.White);
        o.Save(circle, "ui/circle");

        var shadow = new Canvas(128, 128);
        shadow.Fill(shadow.Shape(Shapes.Circle(64, 64, 36)).Blur(14f).Times(0.6f), Rgba.Hex("#2a1608"));
        o.Save(shadow, "ui/shadow");
    }

    /// <summary>
    /// The keyboard focus ring, stretched around whatever has the focus: a warm orange band with a light line
    /// along its middle, a dark rim and a soft dark glow, so it reads on the cream panels, on the wood and on the
    /// tiles. The middle is clear. And a soft warm glow that booster buttons pulse on when they can help.
    /// </summary>
    static void Focus(Output o)
    {
        var c = new Canvas(128, 128);
        Sdf ring = Shapes.RoundRect(18, 18, 110, 110, 32);
        c.Fill(c.Shape(ring.Outline(18f)).Blur(4f).Times(0.6f), Rgba.Hex("#2a1406"));
        c.Fill(c.Shape(ring.Outline(15f)), Rgba.Hex("#6e3208"));
        c.Fill(c.Shape(ring.Outline(12f)), Rgba.Hex("#ff9a1a"));
        c.Fill(c.Shape(ring.Outline(3.5f)), Rgba.Hex("#fff1c2"));
        o.SaveSliced(c, "focus_ring", 50, 50, 50, 50);

        // A bright halo with a soft edge, strongest just outside the button it lies behind.
        var glow = new Canvas(160, 160);
        glow.Fill(glow.Shape(Shapes.Circle(80, 80, 50)).Blur(9f), Rgba.Hex("#ffe27a"));
        glow.Fill(glow.Shape(Shapes.Circle(80, 80, 54).Outline(10f)).Blur(5f), Rgba.Hex("#fff8d8"));
        o.Save(glow, "ui/glow");
    }

    /// <summary>Memory cards at twice their 180x220 size: a patterned back and a plain front.</summary>
    static void Cards(Output o)
    {
        const int w = 360, h = 440;
        var front = new Canvas(w, h);
        DrawTileLike(front, 44f, 22f, Rgba.Hex("#fffefb"), Rgba.Hex("#f6eddc"), Rgba.Hex("#dcc19a"), Rgba.Hex("#b8966a"));
        o.Save(front, "ui/card_front");

        var c = new Canvas(w, h);
        float edge = 22f, r = 44f;
        Sdf whole = Shapes.RoundRect(1, 1, w - 1, h - 1, r);
        Sdf face = Shapes.RoundRect(1, 1, w - 1, h - 1 - edge, r);
        c.Fill(c.Shape(whole), (_, y) => Rgba.Lerp(Rgba.Hex("#c4472a"), Rgba.Hex("#8e2c18"), (y - (h - 80)) / 80f));
        Mask fm = c.Shape(face);
        c.Fill(fm, (x, y) =>
        {
            // Diagonal lattice of soft diamonds over a warm gradient.
            float u = (x + y) / 40f, v = (x - y) / 40f;
            float du = MathF.Abs(u - MathF.Round(u)), dv = MathF.Abs(v - MathF.Round(v));
            float diamond = Ease.Smooth(0.16f, 0.1f, MathF.Min(du, dv));
            Rgba baseColor = Rgba.Gradient(y / (h - edge), Rgba.Hex("#ff9a5a"), Rgba.Hex("#f4683a"), Rgba.Hex("#e0512c"));
            return Rgba.Lerp(baseColor, Rgba.Hex("#ffc58a"), diamond * 0.35f);
        });
        Sdf frame = Shapes.RoundRect(20, 20, w - 20, h - edge - 20, r - 16).Outline(7f);
        c.Fill(c.Shape(frame), Rgba.Hex("#fff4e0"), 0.95f);
        float cx = w / 2f, cy = (h - edge) / 2f;
        c.Fill(c.Shape(Shapes.Circle(cx, cy, 78)).DropShadow(0, 5, 5f, 0.35f), Rgba.Hex("#5a1a08"));
        c.Fill(c.Shape(Shapes.Circle(cx, cy, 78)), (_, y) => Rgba.Lerp(Rgba.Hex("#fffaf0"), Rgba.Hex("#f6e3c2"), (y - cy + 78) / 156f));
        c.Fill(c.Shape(Shapes.Circle(cx, cy, 78)).InnerShadow(0, -4, 3f), Rgba.Hex("#c9a270"), 0.5f);
        Sdf star = Shapes.Star(cx, cy + 4, 58, 25, 5, 5f);
        c.Fill(c.Shape(star.Grow(3f)), Rgba.Hex("#d08a12"));
        c.Fill(c.Shape(star), (_, y) => Rgba.Lerp(Rgba.Hex("#ffe06a"), Rgba.Hex("#ffb21e"), (y - cy + 58) / 116f));
        c.Fill(c.Shape(star).InnerShadow(0, 3, 2f), Rgba.White, 0.5f);
        c.Fill(fm.InnerShadow(0, 3, 1.5f), Rgba.White, 0.5f);
        c.Fill(fm.InnerShadow(0, -6, 5f), Rgba.Hex("#8e2c18"), 0.35f);
        c.Fill(c.Shape(whole.Grow(-1f).Outline(2f)), Rgba.Hex("#6e200f"), 0.45f);
        o.Save(c, "ui/card_back");
    }

    /// <summary>
    /// The bonus grid's mat, 1080 x 1322 at its drawn size: green baize with fine grain and a stitched gold
    /// seam, in a wooden frame, with a soft shadow below. The baize spans x 16..1064, y 16..1302, the grid of
    /// cards lies inside it, and a pair found shows the baize through its gap.
    /// </summary>
    static void CardMat(Output o)
    {
        const int w = 1080, h = 1322;
        const float x0 = 4, y0 = 4, x1 = w - 4, y1 = h - 20, r = 46, rim = 12;
        var c = new Canvas(w, h);
        var n = new Noise(909);
        Sdf whole = Shapes.RoundRect(x0, y0, x1, y1, r);
        Controls.Shadow(c, whole, 8, 7f, 0.45f);
        c.Fill(c.Shape(whole.Grow(2f)), Warm.WoodEdge);
        c.Fill(c.Shape(whole), Controls.Wood(n, 1.4f, Warm.WoodLight, Warm.WoodMid, Warm.WoodDark));
        c.Fill(c.Shape(whole).InnerShadow(0, 3, 1.2f), Rgba.White, 0.4f);

        float fx0 = x0 + rim, fy0 = y0 + rim, fx1 = x1 - rim, fy1 = y1 - rim, fr = r - rim;
        Mask felt = c.Shape(Shapes.RoundRect(fx0, fy0, fx1, fy1, fr));
        c.Fill(felt, (x, y) =>
        {
            Rgba baize = Rgba.Gradient((y - fy0) / (fy1 - fy0), Rgba.Hex("#1d6a49"), Rgba.Hex("#237a55"), Rgba.Hex("#1e6c4b"));
            float grain = n.Fbm(x * 0.35f, y * 0.35f, 2) - 0.5f;
            float cloud = n.Fbm(x * 0.005f, y * 0.005f, 3) - 0.5f;
            return baize.Shade(1f + grain * 0.10f + cloud * 0.14f);
        });
        c.Fill(felt.InnerShadow(0, 8, 7f), Rgba.Hex("#06251a"), 0.6f);

        // The seam: even gold stitches along a rounded rectangle just inside the frame.
        float sx0 = fx0 + 5, sy0 = fy0 + 5, sx1 = fx1 - 5, sy1 = fy1 - 5, sr = fr - 4;
        Sdf seam = Shapes.RoundRect(sx0, sy0, sx1, sy1, sr).Outline(3f);
        Controls.RoundRectArc(sx0, sy0, sx1, sy1, sr, 0, 0, out float perimeter);
        float period = perimeter / MathF.Round(perimeter / 22f);
        Mask stitches = Mask.From(w, h, (x, y) =>
        {
            float f = Controls.RoundRectArc(sx0, sy0, sx1, sy1, sr, x, y, out _) / period;
            f -= MathF.Floor(f);
            return Math.Clamp((0.6f - f) * period * 0.5f, 0f, 1f) * Math.Clamp(f * period * 0.5f, 0f, 1f);
        });
        c.Fill(c.Shape(seam).Intersect(stitches), Rgba.Hex("#e9c46a"), 0.7f);
        o.Save(c, "ui/card_mat");
    }
}
