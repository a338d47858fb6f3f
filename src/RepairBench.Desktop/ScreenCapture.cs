using System.Collections.Concurrent;
using Raylib_cs;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Platform;
using RlImage = Raylib_cs.Image;

namespace RepairBench.Desktop;

/// <summary>
/// Screen captures into PNG files under the data folder. A request made during a frame is
/// served after that frame is drawn: the frame is drawn again into an off-screen target at the
/// asked-for scale and read back; turning the pixels into a file (flip, drop alpha, PNG
/// encode, write) is a worker thread's job, so the frame loop never waits for it.
/// </summary>
internal sealed unsafe class ScreenCapture : IScreenCapture, IDisposable
{
    public const int MaxScale = 4;
    /// <summary>Neither side of a capture may exceed this many pixels (GPU texture limits, memory).</summary>
    public const int MaxSide = 8192;

    private readonly record struct Job(RlImage Image, string Path);

    private readonly string _folder;
    private readonly DebugLog _log;
    private readonly List<(string File, int Scale)> _requests = [];
    // Made with the first capture: most runs take none, and the window's start is spared
    // starting a thread and compiling these collections for them.
    private BlockingCollection<Job>? _jobs;
    private ConcurrentQueue<(bool Ok, string Text)>? _results;
    private Thread? _worker;

    public ScreenCapture(string folder, DebugLog log)
    {
        _folder = folder;
        _log = log;
    }

    public bool HasRequests => _requests.Count > 0;

    public void Capture(string fileName, int scale)
    {
        if (!IsBareFileName(fileName))
        {
            _log.Error($"screen capture refused: \"{fileName}\" is not a plain file name");
            return;
        }
        _requests.Add((fileName, Math.Clamp(scale, 1, MaxScale)));
    }

    /// <summary>A file name with no folder part, not empty and not a dot name.</summary>
    public static bool IsBareFileName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..") &&
        name.IndexOfAny(['/', '\\', '\0']) < 0 && Path.GetFileName(name) == name;

    /// <summary>The largest scale up to <paramref name="scale"/> at which a capture of the window fits <see cref="MaxSide"/>.</summary>
    public static int FittingScale(int scale, int width, int height)
    {
        int largest = Math.Max(1, MaxSide / Math.Max(1, Math.Max(width, height)));
        return Math.Clamp(scale, 1, Math.Min(MaxScale, largest));
    }

    /// <summary>Serves the frame's requests; <paramref name="draw"/> draws the frame at the given zoom into the current target.</summary>
    public void Serve(int width, int height, Action<int, int, float> draw)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            var (file, asked) = _requests[i];
            int scale = FittingScale(asked, width, height);
            int w = width * scale, h = height * scale;
            var target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0)
            {
                _log.Error($"screen capture {file} failed: no {w}x{h} render target");
                continue;
            }
            Raylib.BeginTextureMode(target);
            draw(w, h, scale);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
            Jobs().Add(new Job(image, Path.Combine(_folder, file)));
        }
        _requests.Clear();
    }

    private BlockingCollection<Job> Jobs()
    {
        if (_jobs is { } jobs) return jobs;
        _results = new();
        _jobs = jobs = new();
        _worker = new Thread(() => Work(jobs)) { IsBackground = true, Name = "screen capture writer" };
        _worker.Start();
        return jobs;
    }

    /// <summary>Logs the captures finished since the last call; on the frame loop's thread, which owns the log.</summary>
    public void Report()
    {
        if (_results is null) return;
        while (_results.TryDequeue(out var r))
        {
            if (r.Ok) _log.Info($"screenshot saved: {r.Text}");
            else _log.Error(r.Text);
        }
    }

    private void Work(BlockingCollection<Job> jobs)
    {
        var results = _results!;
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            var image = job.Image;
            try
            {
                // Render targets come back upside down, and translucent UI leaves alpha below
                // 255 in them: a PNG with alpha would show the desktop through the picture.
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                int size = 0;
                byte* png;
                fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (png == null || size <= 0)
                {
                    results.Enqueue((false, $"screen capture {job.Path} failed: PNG encoding failed"));
                    continue;
                }
                try
                {
                    Directory.CreateDirectory(_folder);
                    var tmp = job.Path + ".tmp";
                    using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                        fs.Write(new ReadOnlySpan<byte>(png, size));
                    File.Move(tmp, job.Path, overwrite: true);
                    results.Enqueue((true, job.Path));
                }
                finally
                {
                    Raylib.MemFree(png);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                results.Enqueue((false, $"screen capture {job.Path} could not be written: {e.Message}"));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>Waits for the captures in hand to reach their files, then reports them.</summary>
    public void Dispose()
    {
        _requests.Clear();
        if (_jobs is { } jobs)
        {
            jobs.CompleteAdding();
            _worker!.Join();
            jobs.Dispose();
        }
        Report();
    }
}
