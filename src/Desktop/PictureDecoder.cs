using System.Buffers;
using System.Collections.Concurrent;

namespace PantryPile.Desktop;

/// <summary>
/// Decodes pictures' PNG files on worker threads ahead of their first draw, so that several decode at once and
/// the first scene's pictures decode while the window and its graphics device are still being made. The
/// smaller copies a picture is drawn from when it is drawn small (its mip levels) are made there too. The
/// texture cache takes the pixels when it uploads them, and frees them at once.
/// <para>
/// A large picture (a background, a curtain panel, a shop thumbnail) is decoded no larger than it is drawn: at
/// <see cref="ViewScale"/>, the canvas's scale in the window, or at the larger scale the renderer found it drawn
/// at (<see cref="DrawnAtLeast"/>: a background covering a window wider than the canvas). A full-screen
/// background in the default window takes a quarter of its full size.
/// </para>
/// </summary>
public sealed class PictureDecoder : IPicturePreparer, SceneRenderer.ICoverNotes
{
    /// <summary>
    /// Premultiplied RGBA pixels of a picture, or why there are none. <see cref="Levels"/> levels follow one
    /// another in <see cref="Pixels"/>: the picture itself, then each half as wide and high, down to 1 × 1.
    /// </summary>
    public readonly record struct Decoded(int Width, int Height, PixelBuffer? Pixels, string? Error, int Levels = 1);

    /// <summary>Pictures of at least this many pixels are decoded at the size they are drawn at.</summary>
    public const int ReduceFrom = 100_000;
    /// <summary>A picture is only made smaller when that saves something worth a resampling.</summary>
    const float ReduceBelow = 0.9f;

    /// <summary>The canvas's scale in the window (at most 1): what a picture drawn at its own size is drawn at.</summary>
    public float ViewScale
    {
        get => Volatile.Read(ref _viewScale);
        set => Volatile.Write(ref _viewScale, Math.Clamp(value, 0.01f, 1f));
    }
    float _viewScale = 1f;

    // Pictures (by file) found drawn larger than the view scale, with the scale they were drawn at.
    readonly ConcurrentDictionary<string, float> _drawnAt = new();

    /// <summary>The window's size in pixels: what a picture that covers the window is drawn over.</summary>
    public void SetWindow(int width, int height) => Volatile.Write(ref _window, ((long)width << 32) | (uint)height);
    long _window;

    /// <summary>
    /// Records that the picture is drawn over the whole window, as a window is covered (scaled alike both ways
    /// until it fills the window): it is decoded as large as that from now on, not first at the canvas's scale
    /// and again larger once drawn.
    /// </summary>
    public void CoversWindow(Picture picture)
    {
        long window = Volatile.Read(ref _window);
        int w = (int)(window >> 32), h = (int)(uint)window;
        if (w <= 0 || h <= 0 || picture.PixelWidth <= 0 || picture.PixelHeight <= 0) return;
        float cover = MathF.Max(w / (float)picture.PixelWidth, h / (float)picture.PixelHeight);
        if (cover > ViewScale) DrawnAtLeast(picture, MathF.Min(1f, cover));
    }

    /// <summary>Records that the picture is drawn at <paramref name="scale"/> of its pixels: it is decoded at least that large from now on.</summary>
    public void DrawnAtLeast(Picture picture, float scale)
    {
        if (picture.FilePath == null) return;
        _drawnAt.AddOrUpdate(picture.FilePath, scale, (_, old) => MathF.Max(old, scale));
    }

    /// <summary>The scale the picture is decoded at: 1 for small and nine-slice pictures.</summary>
    public float ScaleFor(Picture picture)
    {
        if (!picture.Slice.IsEmpty || (long)picture.PixelWidth * picture.PixelHeight < ReduceFrom) return 1f;
        float s = ViewScale;
        if (picture.FilePath != null && _drawnAt.TryGetValue(picture.FilePath, out var drawn)) s = MathF.Max(s, drawn);
        return s > ReduceBelow ? 1f : s;
    }

    // A few workers: more would compete with the start-up work on the main thread (compiling, the graphics device).
    static readonly int s_maxWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    sealed class Job(Picture picture, float scale)
    {
        public readonly Picture Picture = picture;
        public readonly float Scale = scale;
        public int Taken;
        public readonly TaskCompletionSource<Decoded> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Decodes unless another thread already took the job.</summary>
        public void Run()
        {
            if (Interlocked.Exchange(ref Taken, 1) == 0) Result.SetResult(Decode(Picture, Scale));
        }
    }

    readonly ConcurrentDictionary<Picture, Job> _jobs = new();

    /// <summary>The atlas the tile faces and icons are drawn from: their pictures are not decoded one by one.</summary>
    public PictureAtlas? Atlas;
    readonly ConcurrentQueue<Job> _queue = new();
    int _workers;

    /// <summary>Queues the picture for decoding unless it has a texture, has no file, or is queued already.</summary>
    public void Start(Picture picture) => Prepare(picture);

    /// <summary>
    /// Queues the picture like <see cref="Start"/>; the task ends when its pixels are decoded (or found unreadable),
    /// at once when there is nothing to decode.
    /// </summary>
    public Task Prepare(Picture picture, bool coversWindow)
    {
        if (coversWindow) CoversWindow(picture);
        return Prepare(picture);
    }

    /// <inheritdoc cref="IPicturePreparer.Prepare(Picture)"/>
    public Task Prepare(Picture picture)
    {
        if (!TextureCache.NeedsLoading(picture)) return Task.CompletedTask;
        if (Atlas is { } atlas && atlas.Holds(picture)) return atlas.Ready;
        var job = new Job(picture, ScaleFor(picture));
        if (!_jobs.TryAdd(picture, job)) return _jobs.TryGetValue(picture, out var queued) ? queued.Result.Task : Task.CompletedTask;
        _queue.Enqueue(job);
        Spawn();
        return job.Result.Task;
    }

    void Spawn()
    {
        while (true)
        {
            int n = Volatile.Read(ref _workers);
            if (n >= s_maxWorkers) return;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) == n) break;
        }
        Task.Run(Work);
    }

    void Work()
    {
        while (_queue.TryDequeue(out var job)) job.Run();
        Interlocked.Decrement(ref _workers);
        // A job queued between the last look and leaving would otherwise wait for its taker.
        if (!_queue.IsEmpty) Spawn();
    }

    /// <summary>Drops the picture's queued decode (it draws from another picture's texture): its pixels are freed once decoded.</summary>
    public void Forget(Picture picture)
    {
        if (!_jobs.TryRemove(picture, out var job)) return;
        // Not begun: it never will be, and whoever waits for it is told it is done. Begun or done: its pixels go
        // as soon as they exist.
        if (Interlocked.Exchange(ref job.Taken, 1) == 0) job.Result.SetResult(default);
        else job.Result.Task.ContinueWith(t => t.Result.Pixels?.Dispose(), TaskScheduler.Default);
    }

    /// <summary>
    /// The picture's pixels: decoded here if its job has not begun (or none was queued), else waited for. A job
    /// decoded at a smaller scale than the picture needs now (the window grew meanwhile) is decoded again.
    /// </summary>
    public Decoded Take(Picture picture)
    {
        float scale = ScaleFor(picture);
        if (!_jobs.TryRemove(picture, out var job)) return Decode(picture, scale);
        job.Run();
        var d = job.Result.Task.GetAwaiter().GetResult();
        if (job.Scale >= scale) return d;
        d.Pixels?.Dispose();
        return Decode(picture, scale);
    }

    /// <summary>
    /// Reads and decodes a picture's file into premultiplied RGBA pixels with its mip levels; safe on any thread.
    /// Below a <paramref name="scale"/> of 1 the picture is first made that much smaller (each new pixel the mean of
    /// the area it covers). A nine-slice picture has no smaller levels: its borders are drawn at their own size, and
    /// a smaller level would blend each border into the part beside it.
    /// </summary>
    public static Decoded Decode(Picture picture, float scale = 1f)
    {
        PixelBuffer? px = null;
        try
        {
            var top = DecodeTop(picture.FilePath!);
            if (top.Pixels == null) return top;
            px = top.Pixels;
            int width = top.Width, height = top.Height;
            if (!picture.Slice.IsEmpty) return new Decoded(width, height, px, null);
            if (scale < 1f)
            {
                int rw = Math.Max(1, (int)MathF.Ceiling(width * scale)), rh = Math.Max(1, (int)MathF.Ceiling(height * scale));
                if (rw < width && rh < height)
                {
                    var reduced = Resample(px.Span, width, height, rw, rh);
                    px.Dispose();
                    px = reduced;
                    (width, height) = (rw, rh);
                }
            }
            var chain = MipChain(px.Span, width, height, out int levels);
            px.Dispose();
            return new Decoded(width, height, chain, null, levels);
        }
        catch (Exception e)
        {
            px?.Dispose();
            // Whatever is wrong with the file (missing, truncated, not a PNG), the picture draws nothing and is reported once.
            return new Decoded(0, 0, null, e.Message);
        }
    }

    /// <summary>A file's premultiplied pixels at their own size, without smaller levels; safe on any thread.</summary>
    public static Decoded DecodeTop(string path)
    {
        try
        {
            int width, height;
            PixelBuffer px;
            using (var f = File.OpenRead(path))
            {
                int length = checked((int)f.Length);
                var file = ArrayPool<byte>.Shared.Rent(length);
                try
                {
                    f.ReadExactly(file, 0, length);
                    px = PngDecoder.Decode(file.AsMemory(0, length), out width, out height);
                }
                finally { ArrayPool<byte>.Shared.Return(file); }
            }
            Premultiply(px.Span);
            return new Decoded(width, height, px, null);
        }
        catch (Exception e)
        {
            return new Decoded(0, 0, null, e.Message);
        }
    }

    static void Premultiply(Span<byte> px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255) continue;
            px[i] = (byte)((px[i] * a + 127) / 255);
            px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>
    /// The pixels made <paramref name="dw"/> × <paramref name="dh"/> (no larger than they were): each new pixel is
    /// the mean of the source area it covers, partly covered pixels by their share, across and then down.
    /// </summary>
    public static PixelBuffer Resample(ReadOnlySpan<byte> src, int sw, int sh, int dw, int dh)
    {
        using var across = new PixelBuffer(checked(dw * sh * 4));
        ResampleLines(src, across.Span, sw, dw, sh, 4, sw * 4, 4, dw * 4);
        var done = new PixelBuffer(checked(dw * dh * 4));
        ResampleLines(across.Span, done.Span, sh, dh, dw, dw * 4, 4, dw * 4, 4);
        return done;
    }

    /// <summary>
    /// Shrinks <paramref name="lines"/> lines of <paramref name="from"/> pixels to <paramref name="to"/> pixels each:
    /// pixel i of line k lies at k × lineStep + i × step.
    /// </summary>
    static void ResampleLines(ReadOnlySpan<byte> src, Span<byte> dst, int from, int to, int lines, int srcStep, int srcLineStep, int dstStep, int dstLineStep)
    {
        float ratio = from / (float)to;
        Span<float> sum = stackalloc float[4];
        for (int k = 0; k < lines; k++)
        {
            int s0 = k * srcLineStep, d0 = k * dstLineStep;
            for (int i = 0; i < to; i++)
            {
                float lo = i * ratio, hi = MathF.Min(from, (i + 1) * ratio);
                sum.Clear();
                for (int j = (int)lo; j < hi; j++)
                {
                    float w = MathF.Min(hi, j + 1) - MathF.Max(lo, j);
                    int o = s0 + j * srcStep;
                    sum[0] += src[o] * w; sum[1] += src[o + 1] * w; sum[2] += src[o + 2] * w; sum[3] += src[o + 3] * w;
                }
                float inv = 1f / (hi - lo);
                int d = d0 + i * dstStep;
                for (int c = 0; c < 4; c++) dst[d + c] = (byte)Math.Min(255f, sum[c] * inv + 0.5f);
            }
        }
    }

    /// <summary>
    /// The pixels of <paramref name="top"/> followed by every smaller level: each level is half the one above it
    /// (rounded down, at least 1) in both directions, as the graphics device counts them, and each of its pixels
    /// is the mean of the 2 × 2 block above it, so that a picture drawn small is smoothed rather than sampled
    /// into jagged edges. Means of premultiplied pixels keep transparent edges free of dark fringes.
    /// </summary>
    public static PixelBuffer MipChain(ReadOnlySpan<byte> top, int width, int height, out int levels)
    {
        levels = 1;
        long total = top.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var buffer = new PixelBuffer(checked((int)total));
        var all = buffer.Span;
        top.CopyTo(all);
        int from = 0, to = top.Length;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(all, from, sw, sh, to, dw, dh);
            from = to;
            to += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return buffer;
    }

    static void Halve(Span<byte> p, int from, int sw, int sh, int to, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            // A side of one pixel has no second row or column: the block is that row or column twice.
            int row0 = from + Math.Min(2 * y, sh - 1) * sw * 4, row1 = from + Math.Min(2 * y + 1, sh - 1) * sw * 4;
            int o = to + y * dw * 4;
            for (int x = 0; x < dw; x++, o += 4)
            {
                int c0 = Math.Min(2 * x, sw - 1) * 4, c1 = Math.Min(2 * x + 1, sw - 1) * 4;
                for (int k = 0; k < 4; k++)
                    p[o + k] = (byte)((p[row0 + c0 + k] + p[row0 + c1 + k] + p[row1 + c0 + k] + p[row1 + c1 + k] + 2) >> 2);
            }
        }
    }
}
