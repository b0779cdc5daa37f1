/*
 * Keeps a picture as premultiplied floats while layers are painted, then turns it into 8-bit PNG
 * data. Fill weights a paint by a mask and hands each covered pixel to Over, Draw does the same
 * blend for a whole canvas, and FillAll and Multiply change Data without blending.
 * MirrorHorizontal and Downsample return new canvases and leave this one unchanged. Save divides
 * the alpha back out, rounds to bytes and passes them to Png.Write. Fill and FillAll call their
 * paint from parallel rows, so a Paint must tolerate concurrent calls.
 */
namespace PantryPile.AssetGen.Imaging;

/// <summary>Paint for a pixel centre.</summary>
public delegate Rgba Paint(float x, float y);

/// <summary>A floating-point picture, premultiplied RGBA, painted with masks and composited source-over.</summary>
public sealed class Canvas
{
    // 4x4 Bayer matrix, centred on zero: breaks 8-bit banding in wide gradients while staying
    // regular enough for deflate to compress well.
    static readonly float[] Bayer =
    [
        0f, 8f, 2f, 10f,
        12f, 4f, 14f, 6f,
        3f, 11f, 1f, 9f,
        15f, 7f, 13f, 5f,
    ];

    /// <summary>
    /// The new array is all zeros, so a canvas starts fully transparent. Pixel (x, y) begins at (y
    /// * Width + x) * 4.
    /// </summary>
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Data = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Premultiplied R, G, B, A per pixel.</summary>
    public float[] Data { get; }

    public Mask Full() => Mask.Full(Width, Height);

    /// <summary>
    /// Softness divides the distance, so it must not be zero: one pixel outside the edge, softness
    /// 4 gives coverage 0.5 - 1/4 = 0.25.
    /// </summary>
    public Mask Shape(Sdf sdf, float softness = 1f) => Mask.From(Width, Height, sdf, softness);

    public void Fill(Mask mask, Rgba color, float opacity = 1f) => Fill(mask, (_, _) => color, opacity);

    /// <summary>Paints <paramref name="paint"/> through <paramref name="mask"/>, over what is there.</summary>
    public void Fill(Mask mask, Paint paint, float opacity = 1f)
    {
        // Mask and canvas share one pixel index below, so a mask of another width would be read at
        // the wrong places.
        Check(mask.Width, mask.Height);
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                float cov = mask.Values[i] * opacity;
                // Uncovered pixels are skipped before paint is called, which saves the cost of an
                // expensive paint.
                if (cov <= 0f)
                {
                    continue;
                }

                // Samples at the pixel centre, as Mask.From does, so paint and shape line up.
                Rgba c = paint(x + 0.5f, y + 0.5f);
                // Coverage scales only the alpha, because Over expects a straight colour and
                // premultiplies it itself.
                Over(i * 4, c.R, c.G, c.B, c.A * cov);
            }
        });
    }

    /// <summary>Paints the whole picture opaque (backgrounds).</summary>
    public void FillAll(Paint paint)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba c = paint(x + 0.5f, y + 0.5f);
                int o = (y * Width + x) * 4;
                // Replaces what was there instead of blending, so the result is opaque only where
                // paint returns A = 1.
                Data[o] = c.R * c.A;
                Data[o + 1] = c.G * c.A;
                Data[o + 2] = c.B * c.A;
                Data[o + 3] = c.A;
            }
        });
    }

    /// <summary>Multiplies the colour of covered pixels (keeps alpha): shading over an opaque picture.</summary>
    public void Multiply(Mask mask, Rgba color, float opacity = 1f)
    {
        Check(mask.Width, mask.Height);
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                float k = mask.Values[i] * opacity * color.A;
                if (k <= 0f)
                {
                    continue;
                }

                int o = i * 4;
                // The factor slides from 1 (no change) to the colour as k grows: a channel of 0.5
                // at k = 0.5 multiplies by 0.75. Scaling a premultiplied channel scales the
                // straight colour equally, so alpha can stay.
                Data[o] *= 1f + (color.R - 1f) * k;
                Data[o + 1] *= 1f + (color.G - 1f) * k;
                Data[o + 2] *= 1f + (color.B - 1f) * k;
            }
        });
    }

    /// <summary>Composites another picture of any size over this one at an offset.</summary>
    public void Draw(Canvas src, int dx, int dy, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + dy;
            // The unsigned cast turns a negative row into a huge number, so one comparison clips
            // both edges. Columns are clipped the same way.
            if ((uint)ty >= (uint)Height)
            {
                continue;
            }

            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx;
                if ((uint)tx >= (uint)Width)
                {
                    continue;
                }

                int s = (y * src.Width + x) * 4;
                float a = src.Data[s + 3] * opacity;
                if (a <= 0f)
                {
                    continue;
                }

                int o = (ty * Width + tx) * 4;
                float k = 1f - a;
                // The source is already premultiplied, so opacity scales its colour and its alpha
                // alike; multiplying by a here would darken soft edges.
                Data[o] = src.Data[s] * opacity + Data[o] * k;
                Data[o + 1] = src.Data[s + 1] * opacity + Data[o + 1] * k;
                Data[o + 2] = src.Data[s + 2] * opacity + Data[o + 2] * k;
                Data[o + 3] = a + Data[o + 3] * k;
            }
        }
    }

    public Canvas MirrorHorizontal()
    {
        var r = new Canvas(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Moves all four floats of a pixel together, so channel order survives; in a
                // picture 4 wide, column 0 lands in column 3.
                Array.Copy(Data, (y * Width + x) * 4, r.Data, (y * Width + (Width - 1 - x)) * 4, 4);
            }
        }

        return r;
    }

    /// <summary>Area-averaged reduction by a whole factor (premultiplied, so edges stay clean).</summary>
    public Canvas Downsample(int factor)
    {
        // Whole-number division drops leftover pixels: width 10 with factor 4 gives 2 columns, and
        // the last 2 source columns are not read. The factor must be at least 1.
        var r = new Canvas(Width / factor, Height / factor);
        float inv = 1f / (factor * factor);
        Parallel.For(0, r.Height, y =>
        {
            for (int x = 0; x < r.Width; x++)
            {
                float cr = 0, cg = 0, cb = 0, ca = 0;
                for (int j = 0; j < factor; j++)
                {
                    for (int i = 0; i < factor; i++)
                    {
                        int s = ((y * factor + j) * Width + x * factor + i) * 4;
                        cr += Data[s];
                        cg += Data[s + 1];
                        cb += Data[s + 2];
                        ca += Data[s + 3];
                    }
                }

                int o = (y * r.Width + x) * 4;
                r.Data[o] = cr * inv;
                r.Data[o + 1] = cg * inv;
                r.Data[o + 2] = cb * inv;
                r.Data[o + 3] = ca * inv;
            }
        });
        return r;
    }

    /// <summary>Writes the picture as PNG; opaque pictures are stored without alpha.</summary>
    public void Save(string path, bool opaque = false, bool dither = false)
    {
        int channels = opaque ? 3 : 4;
        var bytes = new byte[Width * Height * channels];
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int s = (y * Width + x) * 4;
                float a = Data[s + 3];
                float r = 0f, g = 0f, b = 0f;
                // Undoes the premultiplication; near-zero alpha would make the division
                // meaningless, so such pixels stay black.
                if (a > 1e-6f)
                {
                    r = Data[s] / a;
                    g = Data[s + 1] / a;
                    b = Data[s + 2] / a;
                }

                // Shifts the 0..15 matrix to -0.46875..0.46875 of a byte step, repeating every 4
                // pixels. As this stays below half a step, a channel at exactly 100 remains 100,
                // while 100.3 becomes 101 in some cells and 100 in others. One offset serves all
                // three colour channels, and alpha gets none.
                float d = dither ? (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f - 0.5f : 0f;
                int o = (y * Width + x) * channels;
                bytes[o] = ToByte(r, d);
                bytes[o + 1] = ToByte(g, d);
                bytes[o + 2] = ToByte(b, d);
                if (!opaque)
                {
                    // Fully transparent pixels carry no colour, which keeps files small and edges clean.
                    byte alpha = ToByte(a, 0f);
                    bytes[o + 3] = alpha;
                    if (alpha == 0)
                    {
                        bytes[o] = bytes[o + 1] = bytes[o + 2] = 0;
                    }
                }
            }
        });
        Png.Write(path, Width, Height, bytes, alpha: !opaque);
    }

    /// <summary>
    /// Adding 0.5 before the floor rounds to nearest, so 0.5 becomes 127.5 + 0.5 = 128. The clamp
    /// comes before the byte cast, which would otherwise wrap values above 255.
    /// </summary>
    static byte ToByte(float v, float dither) => (byte)Math.Clamp((int)MathF.Floor(v * 255f + 0.5f + dither), 0, 255);

    /// <summary>
    /// Source-over for a straight colour at float offset o, not pixel index. White at alpha 0.5
    /// over opaque black gives colour 0.5 and alpha 0.5 + 1 * 0.5 = 1.
    /// </summary>
    void Over(int o, float r, float g, float b, float a)
    {
        float k = 1f - a;
        Data[o] = r * a + Data[o] * k;
        Data[o + 1] = g * a + Data[o + 1] * k;
        Data[o + 2] = b * a + Data[o + 2] * k;
        Data[o + 3] = a + Data[o + 3] * k;
    }

    void Check(int w, int h)
    {
        if (w != Width || h != Height)
        {
            throw new ArgumentException($"mask {w}x{h} does not match canvas {Width}x{Height}");
        }
    }
}
