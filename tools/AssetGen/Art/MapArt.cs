using PantryPile.AssetGen.Imaging;

namespace PantryPile.AssetGen.Art;

/// <summary>
/// The home screen's level map and the shop: level buttons (open, locked) and the ring of the current level,
/// the road, the chests in their three states with their glow, the trees, bushes, flowers and rocks beside the
/// road, the shop's tabs, the chosen background's tick and frame, and the way-to-the-current-level pin.
/// </summary>
public static class MapArt
{
    static readonly ButtonPalette Honey = new(Rgba.Hex("#ffe383"), Rgba.Hex("#ffad33"), Rgba.Hex("#d9741c"), Rgba.Hex("#97470f"));
    static readonly ButtonPalette Stone = new(Rgba.Hex("#dcd7e2"), Rgba.Hex("#aaa4b6"), Rgba.Hex("#857e94"), Rgba.Hex("#5f5870"));
    static readonly ButtonPalette Leaf = new(Rgba.Hex("#a6ea6a"), Rgba.Hex("#52b52f"), Rgba.Hex("#2f8a1c"), Rgba.Hex("#22651a"));
    static readonly ButtonPalette Muted = new(Rgba.Hex("#d2ab83"), Rgba.Hex("#a87c53"), Rgba.Hex("#7e5634"), Rgba.Hex("#5e3e22"));

    public static void Build(Output o)
    {
        LevelButtons(o);
        CurrentRing(o);
        Road(o);
        Chests(o);
        ChestGlow(o);
        Tree(o);
        Pine(o);
        Bush(o);
        Flowers(o);
        Rock(o);
        Mushroom(o);
        Tabs(o);
        Tick(o);
        ChosenFrame(o);
        Pin(o);
    }

    // ---- level buttons ---------------------------------------------------------------

    /// <summary>
    /// The level buttons at 176x184: a raised honey disc for an open level, a raised lilac-grey stone with a
    /// padlock badge at its upper right for a locked one. The number is written over either by the game.
    /// </summary>
    static void LevelButtons(Output o)
    {
        foreach (bool open in new[] { true, false })
        {
            var c = new Canvas(176, 184);
            const float cx = 88, cy = 82, r = 78;
            Controls.Shadow(c, Shapes.Capsule(cx, cy, cx, cy + 14, r), 6, 5f, 0.42f);
            Controls.RaisedCircle(c, cx, cy, r, 14, open ? Honey : Stone);
            // A thin inner ring makes the disc read as a token rather than a plain button.
            c.Fill(c.Shape(Shapes.Circle(cx, cy, r - 13).Outline(3.5f)), Rgba.White, open ? 0.42f : 0.3f);
            if (!open)
            {
                Padlock(c, 136, 40, 1f);
            }

            o.Save(c, open ? "ui/level_open" : "ui/level_locked");
        }
    }

    /// <summary>A small gold padlock on a white round badge, centred at (x, y).</summary>
    static void Padlock(Canvas c, float x, float y, float s)
    {
        Sdf badge = Shapes.Circle(x, y, 30 * s);
        Controls.Shadow(c, badge, 3, 2.5f, 0.45f);
        c.Fill(c.Shape(badge), (_, py) => Rgba.Lerp(Rgba.White, Rgba.Hex("#efe6da"), (py - y + 30 * s) / (60 * s)));
        c.Fill(c.Shape(badge.Outline(2f)), Rgba.Hex("#8d8398"), 0.6f);
        Sdf shackle = Shapes.Circle(x, y - 5 * s, 10 * s).Outline(5f * s).Intersect((px, py) => py - (y - 2 * s));
        c.Fill(c.Shape(shackle), Rgba.Hex("#9aa3ad"));
        Sdf body = Shapes.RoundRect(x - 15 * s, y - 4 * s, x + 15 * s, y + 18 * s, 5 * s);
        c.Fill(c.Shape(body), (_, py) => Rgba.Lerp(Rgba.Hex("#ffd95a"), Rgba.Hex("#e79a1c"), (py - y + 4 * s) / (22 * s)));
        c.Fill(c.Shape(body).InnerShadow(0, 2, 1f), Rgba.White, 0.6f);
        c.Fill(c.Shape(Shapes.Circle(x, y + 5 * s, 3.5f * s).Union(Shapes.Capsule(x, y + 5 * s, x, y + 11 * s, 1.8f * s))), Rgba.Hex("#7a4410"));
    }

    /// <summary>A soft golden ring with a glow outside it, laid under the button of the level to play next.</summary>
    static void CurrentRing(Output o)
    {
        var c = new Canvas(256, 256);
        Sdf ring = Shapes.Circle(128, 128, 106);
        c.Fill(c.Shape(ring.Outline(18f)).Blur(9f), Rgba.Hex("#fff2a0"), 0.85f);
        c.Fill(c.Shape(ring.Outline(9f)), (_, y) => Rgba.Lerp(Rgba.Hex("#fff6c4"), Rgba.Hex("#ffc53a"), y / 256f), 0.95f);
        c.Fill(c.Shape(ring.Grow(-4f).Outline(2f)), Rgba.White, 0.7f);
        o.Save(c, "ui/level_current");
    }

    // ---- road ------------------------------------------------------------------------

    /// <summary>
    /// The road in two layers, each a band with round ends that the game stretches and turns between the places
    /// on the map: a dark soft edge under a sandy path. Only the band's middle stretches.
    /// </summary>
    static void Road(Output o)
    {
        // Both layers are opaque inside, so that where pieces overlap at a joint nothing shows twice.
        {
            var c = new Canvas(96, 64);
            c.Fill(c.Shape(Shapes.Capsule(32, 32, 64, 32, 29f), 2.5f), Rgba.Hex("#8c5a31"));
            o.SaveSliced(c, "road_edge", 32, 0, 32, 0);
        }

        {
            var c = new Canvas(96, 64);
            // Shaded across the band only, which every piece shares whatever its length or turn.
            c.Fill(c.Shape(Shapes.Capsule(32, 32, 64, 32, 30f)), (_, y) =>
                Rgba.Gradient(y / 64f, Rgba.Hex("#e9c48a"), Rgba.Hex("#fbe7bd"), Rgba.Hex("#f6dba6"), Rgba.Hex("#e2b878")));
            o.SaveSliced(c, "road", 32, 0, 32, 0);
        }
    }

    // ---- chests ----------------------------------------------------------------------

    /// <summary>
    /// The chest at twice its 200x180 size, in three looks: locked (grey wood, iron bands and a padlock), ready
    /// (warm wood, gold bands, a gold lock plate and sparkles) and opened (the lid thrown back, empty inside).
    /// </summary>
    static void Chests(Output o)
    {
        o.Save(Chest(ChestLook.Locked), "ui/chest_locked");
        o.Save(Chest(ChestLook.Ready), "ui/chest_ready");
        o.Save(Chest(ChestLook.Open), "ui/chest_open");
    }

    enum ChestLook { Locked, Ready, Open }

    static Canvas Chest(ChestLook look)
    {
        var c = new Canvas(400, 360);
        var n = new Noise(77);
        bool locked = look == ChestLook.Locked, open = look == ChestLook.Open;
        // The opened chest is a little paler than the ready one: its reward has been taken.
        Rgba woodLight = locked ? Rgba.Hex("#a89a8d") : open ? Rgba.Hex("#d6a06a") : Rgba.Hex("#d98f4a");
        Rgba woodMid = locked ? Rgba.Hex("#8c7e72") : open ? Rgba.Hex("#b47d4c") : Rgba.Hex("#b86d31");
        Rgba woodDark = locked ? Rgba.Hex("#6a5e55") : open ? Rgba.Hex("#86562e") : Rgba.Hex("#8a4a1e");
        Rgba bandTop = locked ? Rgba.Hex("#c9c5c0") : open ? Rgba.Hex("#f3dc97") : Rgba.Hex("#ffe27a");
        Rgba bandBottom = locked ? Rgba.Hex("#858079") : open ? Rgba.Hex("#c9a04a") : Rgba.Hex("#e0991f");
        Rgba outline = locked ? Rgba.Hex("#3f3833") : Rgba.Hex("#5a2c0e");

        const float x0 = 62, x1 = 338, bodyTop = 176, bodyBottom = 326;
        c.Fill(c.Shape(Shapes.Ellipse(200, 330, 150, 22)).Blur(8f), Warm.Shadow, 0.4f);

        if (open)
        {
            // The lid thrown back: its inside faces the player, narrowing as it leans away.
            float[] vx = [x0 + 8, x1 - 8, x1 - 44, x0 + 44];
            float[] vy = [bodyTop + 4, bodyTop + 4, 46, 46];
            Sdf lid = (x, y) => Shapes.Polygon(vx, vy, x, y) - 10f;
            c.Fill(c.Shape(lid.Grow(4f)), outline);
            c.Fill(c.Shape(lid), (_, y) => Rgba.Lerp(Rgba.Hex("#6e3e1c"), Rgba.Hex("#a0643a"), (y - 40) / (bodyTop - 40)));
            c.Fill(c.Shape(lid).InnerShadow(0, 5, 4f), Rgba.Hex("#3a1d0a"), 0.5f);
            foreach (float t in new[] { 0.18f, 0.82f })
            {
                float bx0 = x0 + 8 + (x1 - x0 - 16) * t, bx1 = x0 + 44 + (x1 - x0 - 88) * t;
                Sdf band = Shapes.Capsule(bx0, bodyTop, bx1, 50, 12);
                c.Fill(c.Shape(band.Grow(2f)), outline);
                c.Fill(c.Shape(band), (_, y) => Rgba.Lerp(bandBottom, bandTop, (y - 50) / (bodyTop - 50)));
            }

            // The empty inside, dark, with a little light on its far wall.
            Sdf inside = Shapes.RoundRect(x0 + 4, bodyTop - 6, x1 - 4, bodyTop + 58, 18);
            c.Fill(c.Shape(inside.Grow(4f)), outline);
            c.Fill(c.Shape(inside), (_, y) => Rgba.Lerp(Rgba.Hex("#2e1606"), Rgba.Hex("#5a3014"), (y - bodyTop + 6) / 64f));
            c.Fill(c.Shape(Shapes.Ellipse(200, bodyTop + 8, 100, 12)).Blur(5f), Rgba.Hex("#ffdca0"), 0.35f);
        }

        // The front of the body: planks, bands with rivets, a lock or its open hasp.
        float front = open ? bodyTop + 44 : bodyTop;
        Sdf body = Shapes.RoundRect(x0, front, x1, bodyBottom, 22);
        c.Fill(c.Shape(body.Grow(4f)), outline);
        c.Fill(c.Shape(body), Controls.Wood(n, 1.2f, woodLight, woodMid, woodDark));
        c.Fill(c.Shape(body).InnerShadow(0, -8, 6f), woodDark.Shade(0.7f), 0.6f);
        c.Fill(c.Shape(body).InnerShadow(0, 4, 2f), Rgba.White, 0.25f);
        for (float py = front + 50; py < bodyBottom - 10; py += 50)
        {
            c.Fill(c.Shape(Shapes.RoundRect(x0 + 6, py - 1.5f, x1 - 6, py + 1.5f, 1.5f)), woodDark.Shade(0.75f), 0.6f);
        }

        if (!open)
        {
            Sdf lid = Shapes.RoundRect(x0 - 4, 88, x1 + 4, bodyTop + 14, 60, 14);
            c.Fill(c.Shape(lid.Grow(4f)), outline);
            c.Fill(c.Shape(lid), Controls.Wood(n, 1f, woodLight.Tint(0.08f), woodMid, woodDark));
            c.Fill(c.Shape(lid).InnerShadow(0, 6, 4f), Rgba.White, 0.25f);
            c.Fill(c.Shape(lid).InnerShadow(0, -6, 5f), woodDark.Shade(0.7f), 0.5f);
            // The seam between lid and body.
            c.Fill(c.Shape(Shapes.RoundRect(x0 - 2, bodyTop + 8, x1 + 2, bodyTop + 18, 4)), outline, 0.85f);
        }

        foreach (float bx in new[] { 112f, 288f })
        {
            float top = open ? front : 88;
            Sdf band = Shapes.RoundRect(bx - 15, top - 2, bx + 15, bodyBottom + 2, 5);
            c.Fill(c.Shape(band.Grow(2.5f)), outline);
            c.Fill(c.Shape(band), (x, _) => Rgba.Lerp(bandTop, bandBottom, MathF.Abs(x - bx) / 15f * 0.8f));
            for (float ry = top + 22; ry < bodyBottom; ry += 48)
            {
                c.Fill(c.Shape(Shapes.Circle(bx, ry, 4.5f)), bandBottom.Shade(0.7f));
                c.Fill(c.Shape(Shapes.Circle(bx - 1, ry - 1.5f, 2f)), Rgba.White, 0.6f);
            }
        }

        if (locked)
        {
            // An iron padlock hangs from the lid: not yet.
            Sdf shackle = Shapes.Circle(200, 188, 22).Outline(10f).Intersect((_, y) => y - 196);
            c.Fill(c.Shape(shackle.Grow(2.5f)), outline);
            c.Fill(c.Shape(shackle), Rgba.Hex("#b9b6b2"));
            Sdf lockBody = Shapes.RoundRect(168, 194, 232, 252, 12);
            c.Fill(c.Shape(lockBody.Grow(3f)), outline);
            c.Fill(c.Shape(lockBody), (_, y) => Rgba.Lerp(Rgba.Hex("#d7d4d0"), Rgba.Hex("#8c8883"), (y - 194) / 58f));
            c.Fill(c.Shape(lockBody).InnerShadow(0, 3, 1.5f), Rgba.White, 0.6f);
            c.Fill(c.Shape(Shapes.Circle(200, 216, 7).Union(Shapes.Capsule(200, 216, 200, 234, 3.5f))), Rgba.Hex("#3a3430"));
        }
        else
        {
            float py = open ? front + 18 : bodyTop - 4;
            Sdf plate = Shapes.RoundRect(172, py, 228, py + 62, 14);
            c.Fill(c.Shape(plate.Grow(3f)), outline);
            c.Fill(c.Shape(plate), (_, y) => Rgba.Gradient((y - py) / 62f, Rgba.Hex("#fff1a6"), bandTop, bandBottom));
            c.Fill(c.Shape(plate).InnerShadow(0, 3, 1.5f), Rgba.White, 0.7f);
            c.Fill(c.Shape(Shapes.Circle(200, py + 24, 7).Union(Shapes.Capsule(200, py + 24, 200, py + 42, 3.5f))), Rgba.Hex("#6e3a0c"));
        }

        if (look == ChestLook.Ready)
        {
            // Sparkles around a chest that is waiting to be opened.
            foreach (var (sx, sy, r) in new[] { (46f, 92f, 22f), (356f, 70f, 26f), (352f, 216f, 16f), (30f, 236f, 14f), (200f, 30f, 18f) })
            {
                Sdf spark = Shapes.Star(sx, sy, r, r * 0.28f, 4, 1f);
                c.Fill(c.Shape(spark.Grow(3f)).Blur(3f), Rgba.Hex("#fff3a0"), 0.8f);
                c.Fill(c.Shape(spark), Rgba.White);
            }
        }

        return c;
    }

    /// <summary>Warm rays from the middle, fading outwards, behind a chest that is ready.</summary>
    static void ChestGlow(Output o)
    {
        var c = new Canvas(330, 330);
        const float cx = 165, cy = 165;
        Mask rays = Mask.From(330, 330, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy) / 165f;
            float a = MathF.Atan2(dy, dx);
            float ray = MathF.Pow(0.5f + 0.5f * MathF.Cos(a * 12f), 3f);
            return ray * Ease.Smooth(1f, 0.2f, d) * 0.95f + Ease.Smooth(0.8f, 0f, d) * 0.8f;
        });
        c.Fill(rays, (x, y) => Rgba.Lerp(Rgba.Hex("#fff8c8"), Rgba.Hex("#ffb520"), MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / 140f));
        o.Save(c, "ui/chest_glow");
    }

    // ---- decorations -----------------------------------------------------------------

    static void GroundShadow(Canvas c, float cx, float cy, float rx, float ry) =>
        c.Fill(c.Shape(Shapes.Ellipse(cx, cy, rx, ry)).Blur(6f), Warm.Shadow, 0.35f);

    /// <summary>A round leafy tree on a short trunk.</summary>
    static void Tree(Output o)
    {
        var c = new Canvas(256, 256);
        GroundShadow(c, 128, 236, 70, 12);
        Sdf trunk = Shapes.RoundRect(114, 150, 142, 238, 10);
        c.Fill(c.Shape(trunk.Grow(3f)), Rgba.Hex("#4e2a12"));
        c.Fill(c.Shape(trunk), (x, _) => Rgba.Lerp(Rgba.Hex("#a5683a"), Rgba.Hex("#6e3e1c"), (x - 114) / 28f));
        Sdf crown = Shapes.Circle(128, 96, 70).Union(Shapes.Circle(78, 128, 48)).Union(Shapes.Circle(178, 126, 50)).Union(Shapes.Circle(128, 146, 46));
        Leafy(c, crown, 26, 196);
        // Apples in the crown: this is a pantry's orchard.
        foreach (var (ax, ay) in new[] { (96f, 112f), (160f, 88f), (150f, 150f), (104f, 160f) })
        {
            c.Fill(c.Shape(Shapes.Circle(ax, ay, 10)), (_, y) => Rgba.Lerp(Rgba.Hex("#ff6a57"), Rgba.Hex("#c92f28"), (y - ay + 10) / 20f));
            c.Fill(c.Shape(Shapes.Circle(ax - 3, ay - 4, 3)), Rgba.White, 0.7f);
        }

        o.Save(c, "ui/map_tree");
    }

    /// <summary>Paints a leafy crown: outline, a top-lit green and a few lighter leaf clumps.</summary>
    static void Leafy(Canvas c, Sdf crown, float top, float bottom)
    {
        c.Fill(c.Shape(crown.Grow(3.5f)), Rgba.Hex("#22561a"));
        Mask m = c.Shape(crown);
        c.Fill(m, (_, y) => Rgba.Gradient((y - top) / (bottom - top), Rgba.Hex("#a8e26a"), Rgba.Hex("#6cc043"), Rgba.Hex("#3f8f2c")));
        c.Fill(m.InnerShadow(0, -8, 7f), Rgba.Hex("#2a6a1f"), 0.5f);
        c.Fill(m.InnerShadow(0, 5, 3f), Rgba.White, 0.3f);
        var n = new Noise(31);
        Mask clumps = Mask.From(c.Width, c.Height, (x, y) => Ease.Smooth(0.58f, 0.66f, n.Fbm(x / 22f, y / 22f, 2))).Intersect(m);
        c.Fill(clumps, Rgba.Hex("#c4f08a"), 0.35f);
    }

    /// <summary>A fir of three tiers.</summary>
    static void Pine(Output o)
    {
        var c = new Canvas(256, 256);
        GroundShadow(c, 128, 238, 56, 11);
        Sdf trunk = Shapes.RoundRect(116, 196, 140, 240, 6);
        c.Fill(c.Shape(trunk.Grow(3f)), Rgba.Hex("#4e2a12"));
        c.Fill(c.Shape(trunk), Rgba.Hex("#8a5228"));
        Sdf tiers = Tier(128, 14, 58, 96).Union(Tier(128, 62, 80, 150)).Union(Tier(128, 112, 100, 206));
        c.Fill(c.Shape(tiers.Grow(3.5f)), Rgba.Hex("#1b4a26"));
        Mask m = c.Shape(tiers);
        c.Fill(m, (x, y) => Rgba.Lerp(Rgba.Lerp(Rgba.Hex("#7ccf6e"), Rgba.Hex("#2f8242"), (y - 14) / 192f), Rgba.Hex("#2a6a34"), Ease.Smooth(128, 230, x) * 0.5f));
        c.Fill(m.InnerShadow(0, -6, 5f), Rgba.Hex("#1e5a2a"), 0.5f);
        c.Fill(m.InnerShadow(0, 4, 2f), Rgba.White, 0.25f);
        o.Save(c, "ui/map_pine");
    }

    /// <summary>One tier of a fir: a rounded triangle from its tip down to a wide base.</summary>
    static Sdf Tier(float cx, float top, float halfWidth, float bottom)
    {
        float[] vx = [cx, cx + halfWidth, cx - halfWidth];
        float[] vy = [top, bottom, bottom];
        return (x, y) => Shapes.Polygon(vx, vy, x, y) - 6f;
    }

    /// <summary>A low, wide bush with a few red berries.</summary>
    static void Bush(Output o)
    {
        var c = new Canvas(256, 192);
        GroundShadow(c, 128, 176, 100, 12);
        Sdf bush = Shapes.Circle(128, 98, 56).Union(Shapes.Circle(76, 122, 44)).Union(Shapes.Circle(180, 120, 46))
            .Union(Shapes.RoundRect(44, 110, 212, 170, 30));
        Leafy(c, bush, 40, 170);
        foreach (var (bx, by) in new[] { (96f, 118f), (150f, 96f), (182f, 136f), (122f, 146f), (70f, 146f) })
        {
            c.Fill(c.Shape(Shapes.Circle(bx, by, 7)), Rgba.Hex("#e8364a"));
            c.Fill(c.Shape(Shapes.Circle(bx - 2, by - 2.5f, 2.2f)), Rgba.White, 0.8f);
        }

        o.Save(c, "ui/map_bush");
    }

    /// <summary>A tuft of grass with flowers on stems.</summary>
    static void Flowers(Output o)
    {
        var c = new Canvas(224, 192);
        GroundShadow(c, 112, 180, 84, 10);
        Sdf grass = Shapes.Capsule(40, 180, 58, 118, 7).Union(Shapes.Capsule(70, 180, 80, 108, 7)).Union(Shapes.Capsule(112, 180, 112, 104, 8))
            .Union(Shapes.Capsule(150, 180, 142, 110, 7)).Union(Shapes.Capsule(182, 180, 168, 120, 7)).Union(Shapes.RoundRect(36, 160, 188, 184, 10));
        c.Fill(c.Shape(grass.Grow(3f)), Rgba.Hex("#22561a"));
        c.Fill(c.Shape(grass), (_, y) => Rgba.Lerp(Rgba.Hex("#9be05e"), Rgba.Hex("#4a9a2e"), (y - 104) / 80f));
        (float X, float Y, Rgba Petal)[] flowers =
        [
            (62, 92, Rgba.Hex("#ff8fb1")), (112, 66, Rgba.Hex("#ffffff")), (162, 90, Rgba.Hex("#ffd24a")), (88, 128, Rgba.Hex("#b58cff")), (142, 132, Rgba.Hex("#ff8fb1")),
        ];
        foreach (var (fx, fy, petal) in flowers)
        {
            c.Fill(c.Shape(Shapes.Capsule(fx, fy, fx + (112 - fx) * 0.2f, 176, 3)), Rgba.Hex("#3f8a2a"));
            Sdf petals = Shapes.Circle(fx, fy - 12, 10);
            for (int k = 1; k < 5; k++)
            {
                float a = -MathF.PI / 2 + k * MathF.Tau / 5;
                petals = petals.Union(Shapes.Circle(fx + MathF.Cos(a) * 12, fy + MathF.Sin(a) * 12, 10));
            }

            c.Fill(c.Shape(petals.Grow(2.5f)), petal.Shade(0.6f), 0.8f);
            c.Fill(c.Shape(petals), (_, y) => Rgba.Lerp(petal.Tint(0.3f), petal, (y - fy + 22) / 44f));
            c.Fill(c.Shape(Shapes.Circle(fx, fy, 7)), Rgba.Hex("#ffb02e"));
            c.Fill(c.Shape(Shapes.Circle(fx - 2, fy - 2, 2.5f)), Rgba.White, 0.8f);
        }

        o.Save(c, "ui/map_flowers");
    }

    /// <summary>Two rounded boulders with moss on top.</summary>
    static void Rock(Output o)
    {
        var c = new Canvas(224, 176);
        GroundShadow(c, 112, 160, 92, 12);
        foreach (var (rx, ry, w, h) in new[] { (120f, 100f, 74f, 56f), (64f, 126f, 46f, 34f) })
        {
            Sdf rock = Shapes.Ellipse(rx, ry, w, h).Intersect((_, y) => y - (ry + h * 0.8f));
            c.Fill(c.Shape(rock.Grow(3f)), Rgba.Hex("#4d4a55"));
            Mask m = c.Shape(rock);
            c.Fill(m, (x, y) => Rgba.Lerp(Rgba.Hex("#d8d4dc"), Rgba.Hex("#8f8a99"), Math.Clamp((y - ry + h) / (2 * h) + (x - rx) / (4 * w), 0f, 1f)));
            c.Fill(m.InnerShadow(0, 5, 3f), Rgba.White, 0.45f);
            c.Fill(m.InnerShadow(0, -6, 5f), Rgba.Hex("#5d5866"), 0.45f);
            Sdf moss = Shapes.Ellipse(rx - w * 0.1f, ry - h * 0.75f, w * 0.6f, h * 0.32f).Intersect(rock);
            c.Fill(c.Shape(moss), Rgba.Hex("#7cc34a"), 0.9f);
            c.Fill(c.Shape(moss).InnerShadow(0, 2, 1f), Rgba.White, 0.35f);
        }

        o.Save(c, "ui/map_rock");
    }

    /// <summary>A red-capped mushroom with white dots and a little one beside it.</summary>
    static void Mushroom(Output o)
    {
        var c = new Canvas(192, 192);
        GroundShadow(c, 100, 178, 70, 10);
        foreach (var (mx, s) in new[] { (84f, 1f), (150f, 0.55f) })
        {
            float baseY = 178;
            Sdf stem = Shapes.RoundRect(mx - 18 * s, baseY - 70 * s, mx + 18 * s, baseY, 12 * s);
            c.Fill(c.Shape(stem.Grow(3f)), Rgba.Hex("#7a5a3a"));
            c.Fill(c.Shape(stem), (x, _) => Rgba.Lerp(Rgba.Hex("#fff7e6"), Rgba.Hex("#e7d2b0"), (x - mx + 18 * s) / (36 * s)));
            float capY = baseY - 70 * s;
            Sdf cap = Shapes.Ellipse(mx, capY, 60 * s, 50 * s).Intersect((_, y) => y - (capY + 8 * s));
            c.Fill(c.Shape(cap.Grow(3f)), Rgba.Hex("#6e1512"));
            c.Fill(c.Shape(cap), (_, y) => Rgba.Lerp(Rgba.Hex("#ff6a50"), Rgba.Hex("#c8281f"), (y - capY + 50 * s) / (58 * s)));
            c.Fill(c.Shape(cap).InnerShadow(0, 5, 3f), Rgba.White, 0.3f);
            foreach (var (dx, dy, r) in new[] { (-28f, -14f, 9f), (6f, -32f, 11f), (32f, -10f, 8f), (-4f, -6f, 6f) })
            {
                c.Fill(c.Shape(Shapes.Circle(mx + dx * s, capY + dy * s, r * s).Intersect(cap)), Rgba.Hex("#fff8ee"));
            }
        }

        o.Save(c, "ui/map_mushroom");
    }

    // ---- shop ------------------------------------------------------------------------

    /// <summary>The shop's tab buttons: bright orange when selected, muted wood otherwise.</summary>
    static void Tabs(Output o)
    {
        foreach (var (name, p) in new[] { ("tab_active", ButtonPalette.Orange), ("tab_inactive", Muted) })
        {
            var c = new Canvas(200, 124);
            Controls.Shadow(c, Shapes.RoundRect(8, 6, 192, 112, 38), 5, 4f, 0.38f);
            Controls.RaisedRect(c, 8, 6, 192, 112, 38, 12, p, gloss: name == "tab_active");
            o.SaveSliced(c, name, 50, 46, 50, 62);
        }
    }

    /// <summary>The tick on the chosen background: a raised green disc with a white check and a white rim.</summary>
    static void Tick(Output o)
    {
        var c = new Canvas(96, 100);
        Controls.Shadow(c, Shapes.Circle(48, 46, 42), 3, 3f, 0.45f);
        c.Fill(c.Shape(Shapes.Circle(48, 46, 44)), Rgba.White);
        Controls.RaisedCircle(c, 48, 44, 36, 6, Leaf);
        Sdf check = Shapes.Capsule(31, 46, 43, 58, 6.5f).Union(Shapes.Capsule(43, 58, 66, 32, 6.5f));
        c.Fill(c.Shape(check.Grow(2f)), Rgba.Hex("#22651a"), 0.5f);
        c.Fill(c.Shape(check), Rgba.White);
        o.Save(c, "ui/tick");
    }

    /// <summary>A glowing gold frame laid around the chosen background.</summary>
    static void ChosenFrame(Output o)
    {
        var c = new Canvas(96, 96);
        Sdf frame = Shapes.RoundRect(10, 10, 86, 86, 20);
        c.Fill(c.Shape(frame.Outline(10f)).Blur(4f), Rgba.Hex("#ffe27a"), 0.9f);
        c.Fill(c.Shape(frame.Outline(7f)), (_, y) => Rgba.Gradient(y / 96f, Rgba.Hex("#fff3a6"), Rgba.Hex("#ffc83a"), Rgba.Hex("#e79a1c")));
        c.Fill(c.Shape(frame.Grow(-2f).Outline(1.5f)), Rgba.White, 0.8f);
        o.SaveSliced(c, "skin_chosen", 32, 32, 32, 32);
    }

    /// <summary>A map pin, for the button that brings the level to play next into view.</summary>
    static void Pin(Output o)
    {
        var c = new Canvas(128, 128);
        GroundShadow(c, 64, 118, 24, 6);
        float[] vx = [38, 90, 64];
        float[] vy = [64, 64, 116];
        Sdf pin = Shapes.Circle(64, 48, 34).Union((x, y) => Shapes.Polygon(vx, vy, x, y) - 2f);
        c.Fill(c.Shape(pin.Grow(3.5f)), Rgba.Hex("#7e1c1f"));
        Mask m = c.Shape(pin);
        c.Fill(m, (_, y) => Rgba.Lerp(Rgba.Hex("#ff8a76"), Rgba.Hex("#d8342c"), (y - 14) / 100f));
        c.Fill(m.InnerShadow(0, 3, 2f), Rgba.White, 0.5f);
        c.Fill(c.Shape(Shapes.Circle(64, 48, 15)), Rgba.White);
        c.Fill(c.Shape(Shapes.Circle(64, 48, 15)).InnerShadow(0, -2, 1.5f), Rgba.Hex("#d9cfc2"), 0.8f);
        o.Save(c, "ui/locate");
    }
}
