using System.Diagnostics;
using System.Globalization;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;

namespace RepairBench;

/// <summary>
/// The --frame-stats file: a first line "startup,&lt;microseconds from process start to the first
/// presented frame (or the first headless frame)&gt;", a header line, then one line per frame: its
/// number, microseconds in each phase of the loop's frame, in the window's own work, in drawing
/// and in presenting, the whole frame, and the bytes allocated on the main thread in it (of them,
/// those inside the physics library). Writing a line allocates nothing and is not counted in the
/// next frame.
/// </summary>
public sealed class FrameStatsFile : IDisposable
{
    public const string Header = "frame,input_us,physics_us,pointer_us,update_us,timers_us,animation_us,window_us,draw_us,present_us,total_us,alloc_bytes,physics_lib_bytes";

    private readonly StreamWriter _out;
    private readonly FramePhases _phases = new();
    private readonly char[] _line = new char[512];
    private GameLoop? _loop;
    private long _startTicks;
    private long _startBytes;
    private long _startLibrary;
    private bool _started;

    /// <summary>Writes to <paramref name="output"/>, which it closes when finished.</summary>
    public FrameStatsFile(StreamWriter output) => _out = output;

    /// <summary>Why something went wrong writing the file; null while all is well.</summary>
    public string? Failure { get; private set; }

    public void Attach(GameLoop loop)
    {
        _loop = loop;
        loop.Phases = _phases;
    }

    /// <summary>Marks the start of a frame, before the window's work and the loop's frame.</summary>
    public void BeginFrame()
    {
        _startLibrary = _loop?.Scene.Physics.LibraryAllocatedBytes ?? 0;
        _startTicks = Stopwatch.GetTimestamp();
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the frame and writes its line; the window's figures are 0 headless.</summary>
    /// <param name="presentedAt">Stopwatch timestamp at which the window presented its first frame; 0 headless.</param>
    public void EndFrame(long frame, long windowTicks = 0, long drawTicks = 0, long presentTicks = 0, long presentedAt = 0)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        long total = Stopwatch.GetTimestamp() - _startTicks;
        long library = (_loop?.Scene.Physics.LibraryAllocatedBytes ?? 0) - _startLibrary;
        if (Failure is not null) return;
        try
        {
            if (!_started)
            {
                _started = true;
                WriteStartup(presentedAt);
                _out.WriteLine(Header);
            }
            int n = 0;
            Append(ref n, frame);
            for (int i = 0; i < FramePhases.Count; i++) AppendMicroseconds(ref n, _phases.Ticks((FramePhase)i));
            AppendMicroseconds(ref n, windowTicks);
            AppendMicroseconds(ref n, drawTicks);
            AppendMicroseconds(ref n, presentTicks);
            AppendMicroseconds(ref n, total);
            _line[n++] = ',';
            Append(ref n, bytes);
            _line[n++] = ',';
            Append(ref n, library);
            _out.WriteLine(_line.AsSpan(0, n));
        }
        catch (IOException e) { Failure = e.Message; }
    }

    private void WriteStartup(long presentedAt)
    {
        // Once per run; the process start time is read here, not in the frames that follow.
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        if (presentedAt != 0) since -= Stopwatch.GetElapsedTime(presentedAt);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup,{(long)since.TotalMicroseconds}"));
    }

    private void AppendMicroseconds(ref int n, long ticks)
    {
        _line[n++] = ',';
        Append(ref n, (long)FramePhases.Microseconds(ticks));
    }

    private void Append(ref int n, long value)
    {
        value.TryFormat(_line.AsSpan(n), out int written, default, CultureInfo.InvariantCulture);
        n += written;
    }

    /// <summary>Writes what is buffered and closes the file; returns why the file is incomplete, or null.</summary>
    public string? Finish()
    {
        try { _out.Dispose(); }
        catch (IOException e) { Failure ??= e.Message; }
        return Failure;
    }

    public void Dispose() => Finish();
}
