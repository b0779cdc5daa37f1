using System.Collections.Concurrent;
using PantryPile.Engine;

namespace PantryPile.Desktop;

/// <summary>
/// Decodes pictures' PNG files on worker threads ahead of their first draw, so that several decode at once and
/// the first scene's pictures decode while the window and its graphics device are still being made. The
/// texture cache takes the pixels when it uploads them.
/// </summary>
public sealed class PictureDecoder : IPicturePreparer
{
    /// <summary>Premultiplied RGBA pixels of a picture, or why there are none.</summary>
    public readonly record struct Decoded(int Width, int Height, byte[]? Pixels, string? Error);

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

    /// <summary>Reads and decodes a picture's file into premultiplied RGBA pixels; safe on any thread.</summary>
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
            return new Decoded(width, height, px, null);
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file (missing, truncated, not a PNG), the picture draws nothing and is reported once.
            return new Decoded(0, 0, null, e.Message);
        }
    }
}
