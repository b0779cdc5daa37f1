using System.Collections.Concurrent;
using PantryPile.Engine;

namespace PantryPile.Desktop;

/// <summary>
/// Decodes pictures' PNG files on worker threads ahead of their first draw, so that several decode at once and
/// the first scene's pictures decode while the window and its graphics device are still being made. The
/// smaller copies a picture is drawn from when it is drawn small (its mip levels) are made there too. The
/// texture cache takes the pixels when it uploads them.
/// </summary>
public sealed class PictureDecoder : IPicturePreparer
{
    /// <summary>
    /// Premultiplied RGBA pixels of a picture, or why there are none. <see cref="Levels"/> levels follow one
    /// another in <see cref="Pixels"/>: the picture itself, then each half as wide and high, down to 1 × 1.
    /// </summary>
    public readonly record struct Decoded(int Width, int Height, byte[]? Pixels, string? Error, int Levels = 1);

    // A few workers: more would compete with the start-up work on the main thread (compiling, the graphics device).
    static readonly int s_maxWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    sealed class Job(Picture picture)
    {
        public readonly Picture Picture = picture;
        public int Taken;
        public readonly TaskCompletionSource<Decoded> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Decodes unless another thread already took the job.</summary>
        public void Run()
        {
            if (Interlocked.Exchange(ref Taken, 1) == 0) Result.SetResult(Decode(Picture));
        }
    }

    readonly ConcurrentDictionary<Picture, Job> _jobs = new();
    readonly ConcurrentQueue<Job> _queue = new();
    int _workers;

    /// <summary>Queues the picture for decoding unless it has a texture, has no file, or is queued already.</summary>
    public void Start(Picture picture) => Prepare(picture);

    /// <summary>
    /// Queues the picture like <see cref="Start"/>; the task ends when its pixels are decoded (or found unreadable),
    /// at once when there is nothing to decode.
    /// </summary>
    public Task Prepare(Picture picture)
    {
        if (!TextureCache.NeedsLoading(picture)) return Task.CompletedTask;
        var job = new Job(picture);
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

    /// <summary>
    /// The picture's pixels: decoded here if its job has not begun (or none was queued), else waited for.
    /// </summary>
    public Decoded Take(Picture picture)
    {
        if (!_jobs.TryRemove(picture, out var job)) return Decode(picture);
        job.Run();
        return job.Result.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Reads and decodes a picture's file into premultiplied RGBA pixels with its mip levels; safe on any thread.
    /// A nine-slice picture has no smaller levels: its borders are drawn at their own size, and a smaller level
    /// would blend each border into the part beside it.
    /// </summary>
    public static Decoded Decode(Picture picture)
    {
        try
        {
            var px = PngDecoder.Decode(File.ReadAllBytes(picture.FilePath!), out int width, out int height);
            for (int i = 0; i < px.Length; i += 4)
            {
                int a = px[i + 3];
                if (a == 255) continue;
                px[i] = (byte)((px[i] * a + 127) / 255);
                px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
                px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
            }
            if (!picture.Slice.IsEmpty) return new Decoded(width, height, px, null);
            var chain = MipChain(px, width, height, out int levels);
            return new Decoded(width, height, chain, null, levels);
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file (missing, truncated, not a PNG), the picture draws nothing and is reported once.
            return new Decoded(0, 0, null, e.Message);
        }
    }

    /// <summary>
    /// The pixels of <paramref name="top"/> followed by every smaller level: each level is half the one above it
    /// (rounded down, at least 1) in both directions, as the graphics device counts them, and each of its pixels
    /// is the mean of the 2 × 2 block above it, so that a picture drawn small is smoothed rather than sampled
    /// into jagged edges. Means of premultiplied pixels keep transparent edges free of dark fringes.
    /// </summary>
    public static byte[] MipChain(byte[] top, int width, int height, out int levels)
    {
        levels = 1;
        long total = top.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var all = GC.AllocateUninitializedArray<byte>(checked((int)total));
        top.CopyTo(all, 0);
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
        return all;
    }

    static void Halve(byte[] p, int from, int sw, int sh, int to, int dw, int dh)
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
