using System.Globalization;
using System.Text;
using System.Text.Json;
using RepairBench.Engine.Json;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Platform;

namespace RepairBench.Engine.Settings;

/// <summary>
/// Persistent integer settings: one JSON object in a file, mapping each key to its value.
/// Every write replaces the file atomically (a fresh temporary file, flushed to disk, renamed over
/// the old one, the folder flushed), so a crash or a power cut mid-write leaves either the old
/// file or the new one, never a torn one.
/// <para>
/// What the store finds at its path decides what it may do there. Nothing: defaults, and the
/// first write creates the file. A settings file: its valid keys. A file with bad values: the
/// valid keys are kept, the file is moved aside as a corrupt copy, and the next write makes a
/// clean one. A file that cannot be read (no permission, a read error): defaults, the file is left
/// as it is, and nothing is saved this run. Anything that is not a regular file (a folder, a
/// device, a FIFO): defaults, and nothing is ever written there.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    /// <summary>A settings file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Room for the keys a store holds, made up front so that a new key set in play allocates nothing.</summary>
    private const int KeyRoom = 32;

    // Sorted by key, so the file lists keys in order; read by index on the frame, which allocates nothing.
    private readonly SortedList<string, int> _values = new(KeyRoom, StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;
    private bool _saves;
    private readonly object _gate = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failures = new();
    // The worker's state, under _gate: the values set last (filled on the frame), whether they
    // wait to be written, and the worker's own copy; the two buffers change places at each turn.
    private KeyValuePair<string, int>[] _next = [];
    private int _nextCount;
    private bool _hasNext;
    private KeyValuePair<string, int>[] _taken = [];
    private Thread? _worker;
    private bool _writing;
    private bool _stopping;
    private bool _background;
    private Action<string>? _reportNow, _reportLater;

    /// <summary>Number of writes made through this store, for checks that something wrote nothing.</summary>
    public int WriteCount { get; private set; }
    public string? FilePath => _path;
    public IReadOnlyDictionary<string, int> Values => _values;
    /// <summary>False when the store keeps its values in memory only, for what it found at its path.</summary>
    public bool Saves => _saves;

    private SettingsStore(string? path, DebugLog? log)
    {
        _path = path;
        _log = log;
        _saves = path is not null;
    }

    /// <summary>A store that lives in memory only (tests).</summary>
    public static SettingsStore InMemory(IReadOnlyDictionary<string, int>? initial = null)
    {
        var s = new SettingsStore(null, null);
        if (initial is not null) foreach (var kv in initial) s._values[kv.Key] = kv.Value;
        return s;
    }

    /// <summary>Opens the store at <paramref name="path"/>; what it finds there is described on the class.</summary>
    public static SettingsStore Open(string path, DebugLog log)
    {
        var s = new SettingsStore(path, log);
        s.RemoveStaleTemporary();
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                return s;
            case FileKind.Regular:
                break;
            default:
                s._saves = false;
                log.Error($"settings file {path} is not a regular file; using defaults, and nothing is written there");
                return s;
        }

        byte[] bytes;
        try
        {
            // Read to the end rather than trust the size the file system reports, and no further than the cap.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            var buffer = new MemoryStream();
            var chunk = new byte[4096];
            for (int n; (n = stream.Read(chunk)) > 0;)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxFileBytes) break;
            }
            if (buffer.Length > MaxFileBytes)
            {
                stream.Dispose();
                s.SetAside($"larger than {MaxFileBytes >> 20} MB");
                return s;
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A good file we may not read today is still a good file: keep it, and do not write over it.
            s._saves = false;
            log.Error($"settings file {path} cannot be read ({e.Message}); using defaults, and progress is not saved this run");
            return s;
        }

        var dropped = new List<string>();
        try
        {
            // The game's own reader: the framework's costs a start its first use. A key given twice
            // takes its last value, as a hand-edited file means; a number no integer can hold is
            // one bad value, not a bad file.
            var root = JsonParser.Parse(bytes, path, lenient: true);
            if (root.Kind != JsonKind.Object) throw new FormatException("not a JSON object");
            foreach (var (name, value) in root.Members)
            {
                if (value.TryGetInt32(out var v)) s._values[name] = v;
                else dropped.Add(name);
            }
        }
        catch (JsonParseException e)
        {
            s._values.Clear();
            s.SetAside($"line {e.Line}: {e.Reason}");
            return s;
        }
        catch (FormatException e)
        {
            s._values.Clear();
            s.SetAside(e.Message);
            return s;
        }
        if (dropped.Count > 0)
            s.SetAside($"value of {string.Join(", ", dropped.Select(k => $"\"{k}\""))} is not a 32-bit integer", keptKeys: true);
        return s;
    }

    // A corrupt file is moved aside under a name of its own, so that no later corrupt file overwrites it.
    private void SetAside(string reason, bool keptKeys = false)
    {
        var path = _path!;
        string aside;
        try
        {
            aside = FreeName(path + ".corrupt");
            File.Move(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"(could not be moved aside: {e.Message})";
        }
        _log?.Error(keptKeys
            ? $"settings file {path} has bad values ({reason}); those use defaults, the other keys are kept, bad file kept as {aside}"
            : $"settings file {path} is unreadable ({reason}); using defaults, bad file kept as {aside}");
    }

    private static string FreeName(string wanted)
    {
        if (FileKinds.Of(wanted, followLinks: false) == FileKind.Missing) return wanted;
        var stamp = wanted + "-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = stamp;
        for (int n = 2; FileKinds.Of(name, followLinks: false) != FileKind.Missing; n++) name = $"{stamp}-{n}";
        return name;
    }

    private string TemporaryPath => _path + ".tmp";

    // What a write killed before its rename leaves behind. Only our own leftovers go: a file or a
    // link (the link itself, never what it points to).
    private void RemoveStaleTemporary()
    {
        var tmp = TemporaryPath;
        if (FileKinds.Of(tmp, followLinks: false) is not (FileKind.Regular or FileKind.Link)) return;
        try { File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The settings file's default place: $XDG_DATA_HOME/repair-bench/settings.json, else ~/.local/share/repair-bench/.</summary>
    public static string DefaultPath() => Path.Combine(DataFolder(), "settings.json");

    public static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "repair-bench");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        WriteCount++;
        Save();
    }

    private void Save()
    {
        if (_path is null || !_saves) return;
        if (!_background)
        {
            WriteFile(Json(_values), _reportNow ??= ReportNow);
            return;
        }
        ReportFailures();
        // The values are copied on the frame into a buffer made once; the text is made and written on the worker.
        bool start;
        lock (_gate)
        {
            int n = _values.Count;
            if (_next.Length < n) _next = new KeyValuePair<string, int>[Math.Max(KeyRoom, n * 2)];
            for (int i = 0; i < n; i++) _next[i] = new(_values.GetKeyAtIndex(i), _values.GetValueAtIndex(i));
            _nextCount = n;
            _hasNext = true;
            start = _worker is null;
            Monitor.PulseAll(_gate);
        }
        if (start) StartWorker();
    }

    /// <summary>
    /// From now on a write leaves the file to a worker, so a slow disk never holds up a frame; the
    /// latest values are the ones written, and every write stays atomic. Failures are logged at the
    /// next write or <see cref="Flush"/>. Call <see cref="Flush"/> before the process ends so the
    /// last write lands. The worker is a thread of the store's own, started here, so that a write
    /// on a frame neither makes a thread nor queues anything that allocates.
    /// </summary>
    public void WriteInBackground()
    {
        if (_path is null || _background) return;
        _background = true;
        _next = new KeyValuePair<string, int>[KeyRoom];
        _taken = new KeyValuePair<string, int>[KeyRoom];
        StartWorker();
    }

    private void StartWorker()
    {
        var worker = new Thread(static store => ((SettingsStore)store!).WriteLoop()) { IsBackground = true, Name = "settings writer" };
        lock (_gate) _worker = worker;
        worker.Start(this);
    }

    /// <summary>
    /// Waits until what was set is on disk (at once for a store that writes on the spot), then logs
    /// any failure. The worker ends; a later write starts another.
    /// </summary>
    public void Flush()
    {
        if (!_background) return;
        lock (_gate)
        {
            if (_worker is not null)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
                while (_worker is not null) Monitor.Wait(_gate);
                _stopping = false;
            }
        }
        ReportFailures();
    }

    /// <summary>
    /// Waits until what was set is on disk, then logs any failure; unlike <see cref="Flush"/> the
    /// worker stays, waiting for the next write as it does between a game's writes.
    /// </summary>
    public void WaitUntilWritten()
    {
        if (!_background) return;
        lock (_gate)
            while (_worker is not null && (_hasNext || _writing)) Monitor.Wait(_gate);
        ReportFailures();
    }

    // Writes whatever was set since its last turn; waits for more until told to stop.
    private void WriteLoop()
    {
        while (true)
        {
            int count;
            lock (_gate)
            {
                while (!_hasNext && !_stopping) Monitor.Wait(_gate);
                if (!_hasNext)
                {
                    _worker = null;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_next, _taken) = (_taken, _next);
                count = _nextCount;
                _hasNext = false;
                _writing = true;
            }
            try { WriteFile(Json(new ArraySegment<KeyValuePair<string, int>>(_taken, 0, count)), _reportLater ??= _failures.Enqueue); }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void ReportNow(string failure) => _log?.Error(failure);

    private void ReportFailures()
    {
        while (_failures.TryDequeue(out var failure)) _log?.Error(failure);
    }

    private void WriteFile(string json, Action<string> fail)
    {
        var path = _path!;
        try
        {
            // The rename is durable only once the folder's entry reaches the disk.
            if (AtomicFile.WriteAllText(path, json) is { } failure)
                fail($"settings folder {Path.GetDirectoryName(Path.GetFullPath(path))} could not be flushed: {failure}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fail($"settings file {path} could not be written: {e.Message}");
        }
    }

    public string ToJson() => Json(_values);

    private static string Json(IEnumerable<KeyValuePair<string, int>> values)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var kv in values)
        {
            sb.Append(first ? "\n  " : ",\n  ");
            first = false;
            // Escaped as the serializer escapes a string, without its reflection over the type.
            sb.Append('"').Append(JsonEncodedText.Encode(kv.Key).Value).Append("\": ").Append(kv.Value.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(first ? "}" : "\n}").Append('\n');
        return sb.ToString();
    }
}
