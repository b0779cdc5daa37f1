/*
 * Paints the game's backgrounds from code and saves each one with a thumbnail. Build runs the
 * painters in turn; each fills a new canvas pixel by pixel, lays shapes over it where it has them,
 * and ends with Vignette, some lifting the middle with LightPool first. CentreCalm measures how
 * far a point belongs to the board's area, and painters use it to weaken detail there. Random and
 * Noise have fixed seeds, so a run repeats its pictures, but the order and number of random draws
 * are part of each picture.
 */
using PantryPile.AssetGen.Imaging;

namespace PantryPile.AssetGen.Art;

/// <summary>
/// The eight full-screen backgrounds (1080x1920, opaque) and their 270x480 shop thumbnails.
/// Every one keeps its middle calm and mid-toned, since the white tiles of the board sit there.
/// </summary>
public static class Backgrounds
{
    /// <summary>
    /// Painters mix fractions of this size with fixed pixel positions, such as the sun at 540,
    /// 1330, so a new size would move some parts and leave others. Both sides must divide by 4 for
    /// the thumbnails.
    /// </summary>
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>
    /// The Id, not the place in the list, names the files: WoodTable becomes backgrounds/1 and
    /// backgrounds/thumb_1. Renumbering an entry changes which picture a number shows.
    /// </summary>
    public static void Build(Output o)
    {
        (int Id, Func<Canvas> Paint)[] all =
        [
            (1, WoodTable),
            (2, MintGingham),
            (3, PeachDots),
            (4, SkyClouds),
            (5, LavenderStripes),
            (6, GoldenBonus),
            (7, SunsetHills),
            (8, TealNight),
        ];
        foreach (var (id, paint) in all)
        {
            Canvas c = paint();
            o.Save(c, $"backgrounds/{id}", opaque: true, dither: true);
            o.Save(c.Downsample(4), $"backgrounds/thumb_{id}", opaque: true);
        }

    }

    /// <summary>
    /// Works on an ellipse centred at 540, 902 with half-axes of 594 and 691 pixels, and falls
    /// between 0.55 and 1.15 of its radius. The top and bottom of the screen lie beyond 1.15 and
    /// get 0; the sides at the centre's height lie at 0.91 and keep part of the calm.
    /// </summary>
    static float CentreCalm(float x, float y)
    {
        // 1 in the board's area (upper-middle of the screen), falling to 0 at the edges.
        float dx = (x - Width * 0.5f) / (Width * 0.55f);
        float dy = (y - Height * 0.47f) / (Height * 0.36f);
        return 1f - Ease.Smooth(0.55f, 1.15f, MathF.Sqrt(dx * dx + dy * dy));
    }

    /// <summary>
    /// Multiplies the canvas towards the tone, so it darkens whatever is already painted and has to
    /// come last.
    /// </summary>
    static void Vignette(Canvas c, Rgba tone, float strength)
    {
        Mask m = Mask.From(Width, Height, (x, y) =>
        {
            float dx = (x - Width * 0.5f) / (Width * 0.5f);
            float dy = (y - Height * 0.5f) / (Height * 0.5f);
            // The middle of a side edge gives 0.95, the middle of the top 0.87 and a corner 1.28.
            // The ramp below ends at 1.45, so even the corners stay short of full strength.
            float d = MathF.Sqrt(dx * dx * 0.9f + dy * dy * 0.75f);
            return Ease.Smooth(0.55f, 1.45f, d);
        });
        c.Multiply(m, tone, strength);
    }

    static Canvas WoodTable()
    {
        var c = new Canvas(Width, Height);
        var n = new Noise(101);
        // Six planks fill the width of 1080 exactly; another value may leave a cut plank at the
        // right.
        const float plank = 180f;
        c.FillAll((x, y) =>
        {
            int index = (int)MathF.Floor(x / plank);
            float local = x - index * plank;
            // Depends on the plank's index alone, so it is constant across a plank. It offsets the
            // grain and tone, which keeps the pattern from running on through the joints.
            float seed = n.Hash(index, 7);
            float grainX = x + seed * 300f;

            // Long, mostly straight grain with gentle drift and the odd cathedral arch.
            float drift = (n.Fbm(grainX * 0.004f, y * 0.0011f + seed * 10f, 3) - 0.5f) * 7f;
            float fine = (n.Fbm(grainX * 0.05f, y * 0.006f, 2) - 0.5f) * 0.5f;
            // A step of 0.055 per pixel gives a grain line about every 18 pixels; drift bends the
            // lines and fine roughens them.
            float rings = grainX * 0.055f + drift + fine;
            float f = rings - MathF.Floor(rings);
            // Rises from 0.78 to 0.92 and is back at 0 by 1, so there is no hard edge where the
            // fraction wraps round.
            float line = Ease.Smooth(0.78f, 0.92f, f) * (1f - Ease.Smooth(0.92f, 1f, f));
            float tone = n.Fbm(grainX * 0.02f, y * 0.002f + seed * 5f, 3);
            float calm = CentreCalm(x, y);
            Rgba plankTone = Rgba.Lerp(Rgba.Hex("#c98a4f"), Rgba.Hex("#dda36a"), seed * 0.7f + tone * 0.4f);
            // Grain strength drops from 0.38 outside the board's area to 0.22 in its middle.
            Rgba col = Rgba.Lerp(plankTone, Rgba.Hex("#9a5d2e"), line * (0.38f - 0.16f * calm));

            // Plank joints: a dark groove with a light bevel on the left side of the next plank.
            float groove = Ease.Smooth(4f, 0f, MathF.Min(local, plank - local));
            // Edges given from high to low make a falling ramp. The product is 0 up to 1 pixel
            // from the joint, peaks at 3 and is gone at 10, so the light sits just beside the
            // groove.
            float bevel = Ease.Smooth(10f, 3f, local) * (1f - Ease.Smooth(3f, 1f, local));
            col = Rgba.Lerp(col, Rgba.Hex("#5e3417"), groove * 0.8f);
            col = col.Tint(bevel * 0.18f);
            return col.Tint(calm * 0.08f);
        });
        LightPool(c, Rgba.Hex("#fff0d0"), 0.22f);
        Vignette(c, Rgba.Hex("#5a2f12"), 0.75f);
        return c;
    }

    static Canvas MintGingham()
    {
        var c = new Canvas(Width, Height);
        const float period = 120f, band = 60f;
        c.FillAll((x, y) =>
        {
            Rgba baseColor = Rgba.Lerp(Rgba.Hex("#d3f2e0"), Rgba.Hex("#a9dfc4"), y / Height);
            float bx = Band(x, period, band);
            float by = Band(y, period, band);
            // One band alone mixes in 0.16 of the darker green; where two cross it is 0.16 + 0.16
            // + 0.12 = 0.44, which gives the gingham its dark squares.
            Rgba col = Rgba.Lerp(baseColor, Rgba.Hex("#7cc9a3"), (bx + by) * 0.16f + bx * by * 0.12f);

            // Fine woven threads inside the bands.
            float thread = (MathF.Sin(x * 0.9f) * MathF.Sin(y * 0.9f)) * 0.02f * (bx + by);
            // The threads vary the shade by at most 2% in a single band and 4% at a crossing, and
            // vanish between the bands.
            col = col.Shade(1f + thread);
            return col.Tint(CentreCalm(x, y) * 0.12f);
        });
        LightPool(c, Rgba.Hex("#ffffff"), 0.2f);
        Vignette(c, Rgba.Hex("#2f6e55"), 0.6f);
        return c;
    }

    /// <summary>
    /// Gives 1 inside a repeating band and 0 outside, with edges softened over 1.5 pixels. With
    /// period 120 and width 60, v = 130 falls at 10 and gives 1, while v = 200 falls at 80 and
    /// gives 0. Floor also keeps negative v in range. The period must exceed the width by at least
    /// 1.5, or the falling edge is cut off.
    /// </summary>
    static float Band(float v, float period, float width)
    {
        float local = v - MathF.Floor(v / period) * period;
        return Ease.Smooth(0f, 1.5f, local) * Ease.Smooth(width + 1.5f, width, local);
    }

    static Canvas PeachDots()
    {
        var c = new Canvas(Width, Height);
        // Rows are 0.866 of the spacing apart, about 104 pixels. With the half-step shift of 60,
        // neighbouring dots are 120 apart both along and between rows.
        const float spacing = 120f, radius = 22f;
        c.FillAll((x, y) =>
        {
            Rgba baseColor = Rgba.Gradient(y / Height, Rgba.Hex("#ffe0c8"), Rgba.Hex("#ffc9a6"), Rgba.Hex("#ffb48e"));

            // Staggered rows: every other row shifted by half a step.
            float row = MathF.Floor(y / (spacing * 0.866f));
            float shift = (row % 2f) * spacing * 0.5f;
            float cy = (row + 0.5f) * spacing * 0.866f;
            // Only the dot of the pixel's own cell is looked at, so a dot and its rim must fit
            // inside the cell, about 52 pixels above and below the centre. The rim now reaches
            // about 30.
            float cx = MathF.Floor((x - shift) / spacing) * spacing + spacing * 0.5f + shift;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // A one-pixel ramp smooths the edge: a pixel exactly 22 from the centre is half
            // covered.
            float dot = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            // A circle 3 pixels larger and 4 lower, less the dot, leaves a crescent of shade
            // underneath. At the dot's top the difference is negative, hence the Max below.
            float rim = Math.Clamp(radius + 3f - MathF.Sqrt((x - cx) * (x - cx) + (y - cy - 4f) * (y - cy - 4f)) + 0.5f, 0f, 1f) - dot;
            float calm = CentreCalm(x, y);
            Rgba col = Rgba.Lerp(baseColor, Rgba.Hex("#e99a78"), MathF.Max(rim, 0f) * 0.25f);
            col = Rgba.Lerp(col, Rgba.Hex("#fff3e8"), dot * (0.7f - 0.3f * calm));
            return col.Tint(calm * 0.06f);
        });
        LightPool(c, Rgba.Hex("#fff6ee"), 0.18f);
        Vignette(c, Rgba.Hex("#b25a3a"), 0.55f);
        return c;
    }

    static Canvas SkyClouds()
    {
        var c = new Canvas(Width, Height);
        c.FillAll((x, y) => Rgba.Gradient(y / Height, Rgba.Hex("#6cc4f5"), Rgba.Hex("#9fd9fa"), Rgba.Hex("#cdeefe"), Rgba.Hex("#e9f8ff")));
        // All clouds draw from this one sequence, five numbers each in list order, so adding or
        // moving an entry reshapes the clouds after it.
        var rnd = new Random(404);
        (float X, float Y, float S, float A)[] clouds =
        [
            (160, 170, 1.25f, 0.95f), (860, 330, 1.05f, 0.9f), (560, 60, 0.8f, 0.8f),
            (90, 720, 0.7f, 0.55f), (1010, 930, 0.75f, 0.5f), (-20, 1250, 0.9f, 0.6f),
            (300, 1620, 1.3f, 0.95f), (900, 1760, 1.4f, 0.95f), (620, 1450, 0.75f, 0.7f),
        ];
        foreach (var (cx, cy, s, a) in clouds)
        {
            Sdf shape = Cloud(cx, cy, s, rnd);
            // The shadow goes down before its cloud, which covers all but the part showing below.
            // Offset and blur grow with the cloud's scale.
            c.Fill(c.Shape(shape).Shift(0, (int)(16 * s)).Blur(14f * s).Times(0.25f), Rgba.Hex("#3f86b8"));
            Mask m = c.Shape(shape, 3f);
            c.Fill(m, (_, y) => Rgba.Lerp(Rgba.White, Rgba.Hex("#d6ecfa"), Ease.Smooth(cy - 60 * s, cy + 70 * s, y)), a);
        }

        LightPool(c, Rgba.White, 0.15f);
        Vignette(c, Rgba.Hex("#2d6ea8"), 0.45f);
        return c;
    }

    static Sdf Cloud(float cx, float cy, float s, Random rnd)
    {
        // A flat-bottomed cluster of puffs.
        Sdf shape = Shapes.RoundRect(cx - 150 * s, cy - 10 * s, cx + 150 * s, cy + 60 * s, 35 * s);
        int puffs = 5;
        for (int i = 0; i < puffs; i++)
        {
            float t = (i + 0.5f) / puffs;
            float px = cx + (t - 0.5f) * 260 * s;
            // The sine makes the middle puff largest: at scale 1 the base radius is about 59 at
            // the ends and 90 in the middle, plus up to 15 at random.
            float r = (45 + 45 * MathF.Sin(t * MathF.PI) + (float)rnd.NextDouble() * 15) * s;
            // Lifting the centre by 0.9 of the radius keeps the puffs' bottoms nearly level, so a
            // bigger puff grows upwards.
            shape = shape.Union(Shapes.Circle(px, cy + 40 * s - r * 0.9f, r));
        }

        Sdf floor = (x, y) => y - (cy + 60 * s);
        return shape.Intersect(floor);
    }

    static Canvas LavenderStripes()
    {
        var c = new Canvas(Width, Height);
        var n = new Noise(505);
        c.FillAll((x, y) =>
        {
            Rgba baseColor = Rgba.Gradient(y / Height, Rgba.Hex("#e2d4fa"), Rgba.Hex("#cbb6f0"), Rgba.Hex("#b69de4"));
            // Dividing by the root of 2 turns the diagonal sum into real pixels across the
            // stripes, so each is 36 wide in a period of 90.
            float d = (x + y) / MathF.Sqrt(2f);
            float stripe = Band(d, 90f, 36f);
            float calm = CentreCalm(x, y);
            Rgba col = Rgba.Lerp(baseColor, Rgba.Hex("#f4edff"), stripe * (0.32f - 0.14f * calm));

            // Scattered tiny diamonds between the stripes.
            float u = d / 90f, v = (x - y) / MathF.Sqrt(2f) / 90f;
            // A stripe fills the first 0.4 of a cell, so a centre at 0.75 with a reach of 0.1
            // keeps the diamond in the gap.
            float cu = MathF.Floor(u) + 0.75f, cv = MathF.Floor(v) + 0.5f;
            // Hashes the cell and not the pixel, so a diamond is present or absent as a whole.
            float present = n.Hash((int)MathF.Floor(u), (int)MathF.Floor(v)) > 0.55f ? 1f : 0f;
            float dia = MathF.Abs(u - cu) + MathF.Abs(v - cv);
            col = Rgba.Lerp(col, Rgba.White, present * Ease.Smooth(0.1f, 0.07f, dia) * (0.55f - 0.3f * calm));
            return col.Tint(calm * 0.06f);
        });
        LightPool(c, Rgba.White, 0.18f);
        Vignette(c, Rgba.Hex("#5b3f8f"), 0.5f);
        return c;
    }

    static Canvas GoldenBonus()
    {
        var c = new Canvas(Width, Height);
        const float ox = Width * 0.5f, oy = Height * 0.44f;
        c.FillAll((x, y) =>
        {
            float dx = x - ox, dy = y - oy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float angle = MathF.Atan2(dy, dx);
            // The farthest corner is about 1203 pixels from the centre, so the gradient nearly
            // reaches its last colour there.
            Rgba col = Rgba.Gradient(Math.Clamp(r / 1250f, 0f, 1f), Rgba.Hex("#fff1b0"), Rgba.Hex("#ffd35c"), Rgba.Hex("#f6a928"), Rgba.Hex("#e07d12"));

            // Sixteen soft rays, faint near the centre so the board stays readable.
            float ray = 0.5f + 0.5f * MathF.Cos(angle * 16f);
            // The count of rays must stay whole: the angle jumps from pi to minus pi left of the
            // centre, and only then does the cosine match on both sides.
            ray = Ease.Smooth(0.35f, 0.75f, ray);
            float fade = Ease.Smooth(140f, 520f, r);
            col = Rgba.Lerp(col, Rgba.Hex("#fff7d6"), ray * fade * 0.28f);
            return col;
        });

        // Sparkles and bokeh.
        var rnd = new Random(606);
        // Both loops share one random sequence, so changing this count also moves the sparkles
        // that follow.
        for (int i = 0; i < 26; i++)
        {
            float x = (float)rnd.NextDouble() * Width;
            float y = (float)rnd.NextDouble() * Height;
            float r = 14f + (float)rnd.NextDouble() * 40f;
            if (CentreCalm(x, y) > 0.6f)
            {
                r *= 0.6f;
            }

            c.Fill(c.Shape(Shapes.Circle(x, y, r), 4f), Rgba.Hex("#fffbe6"), 0.18f);
        }

        for (int i = 0; i < 34; i++)
        {
            float x = (float)rnd.NextDouble() * Width;
            float y = (float)rnd.NextDouble() * Height;
            float calm = CentreCalm(x, y);
            // Sizes run from 12 to 38 pixels and shrink to 45% where the calm is full; opacity
            // falls there from 0.95 to 0.5.
            float s = (12f + (float)rnd.NextDouble() * 26f) * (1f - 0.55f * calm);
            Sparkle(c, x, y, s, 0.95f - 0.45f * calm);
        }

        Vignette(c, Rgba.Hex("#b4520a"), 0.7f);
        return c;
    }

    /// <summary>A four-pointed twinkle with a soft glow.</summary>
    static void Sparkle(Canvas c, float x, float y, float size, float opacity)
    {
        // The blurred glow goes first so that the star stays crisp on top.
        c.Fill(c.Shape(Shapes.Circle(x, y, size * 0.9f)).Blur(size * 0.5f), Rgba.White, 0.45f * opacity);
        Sdf star = Shapes.Star(x, y, size, size * 0.22f, 4, size * 0.05f);
        c.Fill(c.Shape(star), Rgba.Hex("#fffdf2"), opacity);
    }

    static Canvas SunsetHills()
    {
        var c = new Canvas(Width, Height);
        var n = new Noise(707);
        const float sunX = 540f, sunY = 1330f;
        c.FillAll((x, y) =>
        {
            // The gradient ends at 1500, near the farthest hill's base of 1440, so its whole range
            // of colours is spent above the hills.
            Rgba sky = Rgba.Gradient(y / 1500f, Rgba.Hex("#f47a7a"), Rgba.Hex("#f79a72"), Rgba.Hex("#fcbc78"), Rgba.Hex("#ffdc96"), Rgba.Hex("#fff0bd"));
            float dx = x - sunX, dy = y - sunY;
            // A bell-shaped falloff: 360 pixels from the sun it is 0.61, which mixes in about 0.36
            // of the glow colour.
            float glow = MathF.Exp(-(dx * dx + dy * dy) / (2f * 360f * 360f));
            return Rgba.Lerp(sky, Rgba.Hex("#fff6d8"), glow * 0.6f);
        });
        c.Fill(c.Shape(Shapes.Circle(sunX, sunY, 150f)), (_, y) => Rgba.Lerp(Rgba.Hex("#fff7d0"), Rgba.Hex("#ffd27a"), (y - sunY + 150) / 300f));

        // Soft cloud banks, lit from below by the low sun.
        var rnd = new Random(7070);
        (float X, float Y, float W, float H)[] banks =
        [
            (180, 300, 260, 40), (820, 220, 300, 46), (560, 520, 220, 30), (980, 700, 200, 34), (90, 880, 220, 30),
        ];
        foreach (var (bx, by, bw, bh) in banks)
        {
            Sdf bank = Shapes.Ellipse(bx, by, bw, bh);
            for (int i = 0; i < 4; i++)
            {
                float px = bx + ((float)rnd.NextDouble() - 0.5f) * bw * 1.2f;
                bank = bank.Union(Shapes.Ellipse(px, by - bh * 0.4f, bw * (0.25f + 0.2f * (float)rnd.NextDouble()), bh * 0.9f));
            }

            Mask m = c.Shape(bank, 6f);
            c.Fill(m, (_, y) => Rgba.Lerp(Rgba.Hex("#ffe3cf"), Rgba.Hex("#ffc2a0"), Ease.Smooth(by - bh * 1.3f, by + bh, y)), 0.75f);
        }

        (float Base, float Amp, float Freq, Rgba Top, Rgba Bottom, int Seed)[] hills =
        [
            (1440f, 70f, 0.8f, Rgba.Hex("#eaa58f"), Rgba.Hex("#dc8e88"), 1),
            (1570f, 80f, 1.1f, Rgba.Hex("#cf7c89"), Rgba.Hex("#b86680"), 2),
            (1720f, 70f, 0.7f, Rgba.Hex("#a1577b"), Rgba.Hex("#874670"), 3),
        ];
        // Painted from the farthest to the nearest, each hill covering the foot of the one before,
        // so the list's order matters.
        foreach (var (baseY, amp, freq, top, bottom, seed) in hills)
        {
            float phase = seed * 2.1f;
            Sdf ridge = (x, y) =>
            {
                float u = x / Width * MathF.Tau * freq + phase;
                // Y grows downwards, so subtracting raises the ridge. The two sines together swing
                // at most one amp: the first hill's wave stays between 1370 and 1510 before the
                // noise. The result is negative below the ridge, which counts as inside the shape.
                float h = baseY - amp * (0.75f * MathF.Sin(u) + 0.25f * MathF.Sin(u * 2.1f + 1f)) - amp * 0.3f * (n.Fbm(x / 400f, seed * 3f, 2) - 0.5f);
                return h - y;
            };
            Mask m = c.Shape(ridge);
            // The shadow is thrown upwards and the hill itself cut out of it, which leaves only a
            // light haze above the ridge.
            c.Fill(m.DropShadow(0, -6, 10f, 0.25f).Subtract(m), Rgba.Hex("#fff2d8"));
            c.Fill(m, (_, y) => Rgba.Lerp(top, bottom, (y - baseY + amp) / (Height - baseY + amp)));
            c.Fill(m.InnerShadow(0, 6, 5f), Rgba.Hex("#fff0d0"), 0.25f);
        }

        Vignette(c, Rgba.Hex("#7a2f3a"), 0.5f);
        return c;
    }

    static Canvas TealNight()
    {
        var c = new Canvas(Width, Height);
        c.FillAll((x, y) =>
        {
            Rgba col = Rgba.Gradient(y / Height, Rgba.Hex("#0b2f42"), Rgba.Hex("#17525e"), Rgba.Hex("#23707a"), Rgba.Hex("#1d5f6c"), Rgba.Hex("#123f4f"));
            return col.Tint(CentreCalm(x, y) * 0.06f);
        });

        var rnd = new Random(808);
        for (int i = 0; i < 170; i++)
        {
            float x = (float)rnd.NextDouble() * Width;
            // The power crowds the stars towards the top: a draw of 0.5 lands at about 602, not
            // halfway down.
            float y = MathF.Pow((float)rnd.NextDouble(), 1.6f) * Height * 0.95f;
            float calm = CentreCalm(x, y);
            // Drops up to 80% of the stars over the board. A dropped star skips its size and
            // brightness draws, so a change to CentreCalm alters the stars and sparkles after it
            // too.
            if (rnd.NextDouble() < calm * 0.8f)
            {
                continue;
            }

            float size = 1.4f + (float)rnd.NextDouble() * 2.6f;
            float bright = 0.45f + (float)rnd.NextDouble() * 0.55f;
            c.Fill(c.Shape(Shapes.Circle(x, y, size * 3f)).Blur(size * 1.8f), Rgba.Hex("#bff6ff"), 0.35f * bright);
            c.Fill(c.Shape(Shapes.Circle(x, y, size)), Rgba.Hex("#f2fdff"), bright);
        }

        for (int i = 0; i < 9; i++)
        {
            float x = (float)rnd.NextDouble() * Width;
            float y = (float)rnd.NextDouble() * Height * 0.8f;
            // Sparkles over the board are left out, not replaced, so nine is the upper limit.
            if (CentreCalm(x, y) > 0.3f)
            {
                continue;
            }

            Sparkle(c, x, y, 14f + (float)rnd.NextDouble() * 10f, 0.85f);
        }

        // A crescent moon with a halo, upper right.
        const float mx = 850f, my = 250f, mr = 78f;
        c.Fill(c.Shape(Shapes.Circle(mx, my, mr * 2.4f)).Blur(70f), Rgba.Hex("#9fe6ef"), 0.25f);
        // The circle cut away sits right of and above the moon's centre, leaving the crescent at
        // the lower left.
        Sdf moon = Shapes.Circle(mx, my, mr).Subtract(Shapes.Circle(mx + 36f, my - 22f, mr * 0.86f));
        c.Fill(c.Shape(moon), (x, y) => Rgba.Lerp(Rgba.Hex("#fffbe0"), Rgba.Hex("#f1dc9a"), (x - mx + mr) / (2 * mr)));

        // Dark rolling hills at the foot.
        var n = new Noise(809);
        Sdf hills = (x, y) => 1760f - 70f * MathF.Sin(x / 260f + 1.2f) - 40f * (n.Fbm(x / 200f, 1f, 2) - 0.5f) - y;
        // Painted after the stars, which can fall as low as 1824, so that the hills hide those
        // behind them.
        c.Fill(c.Shape(hills), Rgba.Hex("#0a2a36"));
        Vignette(c, Rgba.Hex("#03141c"), 0.65f);
        return c;
    }

    /// <summary>A broad, soft lift of light over the board's area.</summary>
    static void LightPool(Canvas c, Rgba light, float strength)
    {
        // The mask is CentreCalm itself, so moving its ellipse moves this light together with the
        // damping in the painters.
        c.Fill(Mask.From(Width, Height, (x, y) => CentreCalm(x, y)), light, strength);
    }
}
