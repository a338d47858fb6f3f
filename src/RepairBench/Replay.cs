using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using RepairBench.Engine.Core;
using RepairBench.Engine.Input;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench;

/// <summary>A replay line that cannot be used; names the file's line.</summary>
public sealed class ReplayException(string file, int line, string reason) : Exception($"{file}:{line}: {reason}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Scripted input from a JSON Lines file, one event per line, applied at the start of its frame.
/// Coordinates are pixels of the 1280x720 reference resolution, scaled to the screen.
/// "click" and "drag" lines name objects by path and are turned into pointer events when their
/// frame comes, from where the objects are then.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    public abstract record Entry(long Frame, int Line);
    public sealed record Pointer(long Frame, int Line, PointerEventKind Kind, Vector2? At) : Entry(Frame, Line);
    public sealed record KeyEntry(long Frame, int Line, Key Key) : Entry(Frame, Line);
    public sealed record Click(long Frame, int Line, string Target) : Entry(Frame, Line);
    public sealed record Drag(long Frame, int Line, string Target, string To, int Frames) : Entry(Frame, Line);
    /// <summary>A picture of the frame as drawn, into the game's capture folder; headless runs only note it.</summary>
    public sealed record CaptureEntry(long Frame, int Line, string File) : Entry(Frame, Line);

    private readonly string _file;
    // The frames that have entries, in order, and a cursor at the first one not yet passed:
    // polling goes frame by frame, so most frames cost one comparison rather than a tree search.
    private readonly long[] _frames;
    private readonly List<Entry>[] _atFrame;
    private int _cursor;
    // Drags under way: their moves and releases are made as their frames come, so that polling allocates nothing.
    private readonly List<ActiveDrag> _drags = new(4);
    private readonly Dictionary<string, string[]> _targetParts = new(StringComparer.Ordinal);
    private Vector2 _lastPointer;

    private readonly record struct ActiveDrag(long Start, int Frames, Vector2 From, Vector2 To);

    public GameLoop? Loop { get; set; }
    public IReadOnlyList<Entry> Entries { get; }
    /// <summary>The last frame at which this replay does anything.</summary>
    public long LastFrame { get; }

    private ReplayInput(string file, List<Entry> entries)
    {
        _file = file;
        Entries = entries;
        var byFrame = new SortedDictionary<long, List<Entry>>();
        foreach (var e in entries)
        {
            if (!byFrame.TryGetValue(e.Frame, out var list)) byFrame[e.Frame] = list = [];
            list.Add(e);
            long last = e is Drag d ? e.Frame + d.Frames + 1 : e is Click ? e.Frame : e.Frame;
            LastFrame = Math.Max(LastFrame, last);
            if (e is Click c) AddTarget(c.Target);
            if (e is Drag dr) { AddTarget(dr.Target); AddTarget(dr.To); }
        }
        _frames = new long[byFrame.Count];
        _atFrame = new List<Entry>[byFrame.Count];
        int k = 0;
        foreach (var (frame, list) in byFrame)
        {
            _frames[k] = frame;
            _atFrame[k++] = list;
        }
    }

    private List<Entry>? EntriesAt(long frame)
    {
        // A frame before the cursor (a loop polled out of order) finds its place again.
        if (_cursor > 0 && _frames[_cursor - 1] >= frame)
        {
            int found = Array.BinarySearch(_frames, frame);
            _cursor = found >= 0 ? found : ~found;
        }
        while (_cursor < _frames.Length && _frames[_cursor] < frame) _cursor++;
        if (_cursor == _frames.Length || _frames[_cursor] != frame) return null;
        return _atFrame[_cursor++];
    }

    private void AddTarget(string path)
    {
        if (!_targetParts.ContainsKey(path)) _targetParts[path] = ScenePaths.Names(path);
    }

    /// <summary>The largest replay file read; a recording of an hour's play is a few megabytes.</summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>Frames of dragging a whole replay may ask for: every drag's pointer moves are made ahead of their frames.</summary>
    public const long MaxDragFramesInAll = MaxFrame;

    public static ReplayInput Load(string file)
    {
        // A FIFO would block the start forever, a device never ends.
        var kind = FileKinds.Of(file);
        if (kind == FileKind.Missing) throw new ReplayException(file, 0, "cannot read: no such file");
        if (kind != FileKind.Regular) throw new ReplayException(file, 0, "cannot read: not a regular file");
        string[] lines;
        try
        {
            if (new FileInfo(file).Length > MaxFileBytes) throw new ReplayException(file, 0, $"larger than {MaxFileBytes >> 20} MB");
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayException(file, 0, $"cannot read: {e.Message}"); }
        return Parse(file, lines);
    }

    public static ReplayInput Parse(string file, IReadOnlyList<string> lines)
    {
        var entries = new List<Entry>();
        long dragFrames = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0) continue;
            int line = i + 1;
            Entry entry;
            try { entry = ParseLine(text, line); }
            catch (JsonException e) { throw new ReplayException(file, line, $"not a JSON object: {e.Message}"); }
            catch (FormatException e) { throw new ReplayException(file, line, e.Message); }
            catch (InvalidOperationException e) { throw new ReplayException(file, line, e.Message); }
            if (entry is Drag d && (dragFrames += d.Frames) > MaxDragFramesInAll)
                throw new ReplayException(file, line, $"the drags add up to more than {MaxDragFramesInAll} frames");
            entries.Add(entry);
        }
        return new ReplayInput(file, entries);
    }

    /// <summary>The last frame a line may name: over four and a half simulated hours at 60 frames a second.</summary>
    public const long MaxFrame = 1_000_000;
    /// <summary>The longest drag, in frames: a minute at 60 frames a second.</summary>
    public const int MaxDragFrames = 3600;
    /// <summary>Pointer coordinates lie within this distance of the reference screen's origin.</summary>
    public const double MaxCoordinate = 100_000;

    private static readonly string[] Kinds = ["pointer", "key", "click", "drag", "capture"];

    private static string[] FieldsOf(string kind) => kind switch
    {
        "pointer" => ["x", "y"],
        "drag" => ["to", "frames"],
        _ => [],
    };

    private static Entry ParseLine(string text, int line)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("each line is one JSON object");
        string? kind = null;
        var names = new List<string>();
        foreach (var p in o.EnumerateObject())
        {
            if (names.Contains(p.Name)) throw new FormatException($"\"{p.Name}\" is given twice");
            names.Add(p.Name);
            if (Array.IndexOf(Kinds, p.Name) >= 0)
            {
                if (kind is not null) throw new FormatException($"one event per line: \"{kind}\" and \"{p.Name}\" are both given");
                kind = p.Name;
            }
        }
        if (!o.TryGetProperty("frame", out var fe) || fe.ValueKind != JsonValueKind.Number || !fe.TryGetInt64(out var frame) || frame < 0 || frame > MaxFrame)
            throw new FormatException($"\"frame\" must be a whole number from 0 to {MaxFrame}");
        if (kind is null)
        {
            foreach (var n in names)
                if (n is not ("frame" or "x" or "y" or "to" or "frames")) throw new FormatException($"unknown field \"{n}\"");
            throw new FormatException("a line needs \"pointer\", \"key\", \"click\", \"drag\" or \"capture\"");
        }
        var allowed = FieldsOf(kind);
        foreach (var n in names)
            if (n != "frame" && n != kind && Array.IndexOf(allowed, n) < 0)
                throw new FormatException(n is "x" or "y" or "to" or "frames" ? $"\"{n}\" does not belong on a {kind} line" : $"unknown field \"{n}\"");

        switch (kind)
        {
            case "pointer":
            {
                var kindText = Text(o, "pointer");
                var pointer = kindText switch
                {
                    "down" => PointerEventKind.Down,
                    "move" => PointerEventKind.Move,
                    "up" => PointerEventKind.Up,
                    _ => throw new FormatException($"\"pointer\" is down, move or up, not \"{kindText}\""),
                };
                bool hasX = o.TryGetProperty("x", out _), hasY = o.TryGetProperty("y", out _);
                if (hasX != hasY) throw new FormatException("give both \"x\" and \"y\"");
                Vector2? at = null;
                if (hasX) at = new Vector2(Coordinate(o, "x"), Coordinate(o, "y"));
                else if (pointer != PointerEventKind.Up) throw new FormatException($"a pointer {kindText} needs \"x\" and \"y\"");
                return new Pointer(frame, line, pointer, at);
            }
            case "key":
            {
                var name = Text(o, "key");
                // Exactly a key's name: no numbers, no lists, no spaces.
                foreach (var known in Enum.GetNames<Key>())
                    if (known == name && known != nameof(Key.None)) return new KeyEntry(frame, line, Enum.Parse<Key>(known));
                throw new FormatException($"unknown key \"{name}\"");
            }
            case "click":
                return new Click(frame, line, Target(o, "click"));
            case "capture":
            {
                var file = Text(o, "capture");
                // A name inside the capture folder, never a path: the replay does not choose where files go.
                if (file.IndexOfAny(['/', '\\', '\0']) >= 0 || Path.GetFileName(file) != file || file.StartsWith('.')
                    || !file.EndsWith(".png", StringComparison.Ordinal) || file.Length > 128)
                    throw new FormatException("\"capture\" names a .png file, without folders, of at most 128 characters");
                return new CaptureEntry(frame, line, file);
            }
            default:
            {
                if (!o.TryGetProperty("to", out _)) throw new FormatException("a drag needs \"to\"");
                var to = Target(o, "to");
                int frames = 30;
                if (o.TryGetProperty("frames", out var fr) && (fr.ValueKind != JsonValueKind.Number || !fr.TryGetInt32(out frames) || frames < 1 || frames > MaxDragFrames))
                    throw new FormatException($"\"frames\" must be a whole number from 1 to {MaxDragFrames}");
                return new Drag(frame, line, Target(o, "drag"), to, frames);
            }
        }
    }

    private static string Text(JsonElement o, string name)
    {
        var e = o.GetProperty(name);
        return e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"\"{name}\" must be a string");
    }

    private static string Target(JsonElement o, string name)
    {
        var path = Text(o, name);
        return path.Length > 0 ? path : throw new FormatException($"\"{name}\" names an object path");
    }

    private static float Coordinate(JsonElement o, string name)
    {
        var e = o.GetProperty(name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !(Math.Abs(v) <= MaxCoordinate))
            throw new FormatException($"\"{name}\" must be a number from {-MaxCoordinate} to {MaxCoordinate}");
        return (float)v;
    }

    /// <summary>
    /// Checks that every object named by the replay exists, exactly once, in <paramref name="scene"/>,
    /// and is of the kind its line needs: a UI element to click, a scene with a camera to drag in.
    /// </summary>
    public void CheckTargets(GameScene scene)
    {
        foreach (var e in Entries)
        {
            switch (e)
            {
                case Click c:
                    if (Find(scene, c.Target, c.Line).GetComponent<UiRect>() is null)
                        throw new ReplayException(_file, c.Line, $"\"{c.Target}\" is not a UI element");
                    break;
                case Drag d:
                    Find(scene, d.Target, d.Line);
                    Find(scene, d.To, d.Line);
                    if (scene.MainCamera is null) throw new ReplayException(_file, d.Line, "a drag needs a main camera");
                    break;
            }
        }
    }

    private SceneObject Find(GameScene scene, string path, int line)
    {
        var names = _targetParts.TryGetValue(path, out var parts) ? parts : ScenePaths.Names(path);
        return ScenePaths.Resolve(scene, null, path, names, out var error) ?? throw new ReplayException(_file, line, error!);
    }

    public void Poll(long frame, List<InputEvent> into)
    {
        // Drags begun earlier come first, in the order they began, then this frame's own lines.
        for (int i = 0; i < _drags.Count; i++)
        {
            var d = _drags[i];
            long k = frame - d.Start;
            if (k >= 1 && k <= d.Frames) into.Add(InputEvent.PointerMove(Vector2.Lerp(d.From, d.To, (float)k / d.Frames)));
            else if (k == d.Frames + 1) into.Add(InputEvent.PointerUp(d.To));
        }
        for (int i = _drags.Count - 1; i >= 0; i--)
            if (frame - _drags[i].Start >= _drags[i].Frames + 1) _drags.RemoveAt(i);
        var entries = EntriesAt(frame);
        if (entries is not null)
            for (int i = 0; i < entries.Count; i++) Expand(entries[i], into);
    }

    private void Expand(Entry e, List<InputEvent> into)
    {
        var loop = Loop ?? throw new InvalidOperationException("replay is not attached to a loop");
        var screen = loop.Screen;
        var scale = Program.ReferenceScale(screen);
        switch (e)
        {
            case Pointer p:
                var at = p.At.HasValue ? p.At.Value * scale : _lastPointer;
                _lastPointer = at;
                into.Add(new InputEvent(p.Kind, at, Key.None));
                break;
            case KeyEntry k:
                into.Add(InputEvent.KeyPress(k.Key));
                break;
            case CaptureEntry cap:
                loop.Capture.Capture(cap.File, 1);
                break;
            case Click c:
            {
                var o = Find(loop.Scene, c.Target, c.Line);
                var rect = o.GetComponent<UiRect>() ?? throw new ReplayException(_file, c.Line, $"\"{c.Target}\" is not a UI element");
                var center = UiLayout.Center(UiLayout.ScreenRect(rect, screen));
                _lastPointer = center;
                into.Add(InputEvent.PointerDown(center));
                into.Add(InputEvent.PointerUp(center));
                break;
            }
            case Drag d:
            {
                var o = Find(loop.Scene, d.Target, d.Line);
                var target = Find(loop.Scene, d.To, d.Line);
                var cam = loop.Scene.MainCamera ?? throw new ReplayException(_file, d.Line, "a drag needs a main camera");
                var p0 = cam.WorldToScreenPoint(o.Transform.Position);
                // Aim at the target as seen at the dragged object's own height, where a drag keeps it.
                var tp = target.Transform.Position;
                var p1 = cam.WorldToScreenPoint(new Vector3(tp.X, o.Transform.Position.Y, tp.Z));
                var a = new Vector2(p0.X, p0.Y);
                var b = new Vector2(p1.X, p1.Y);
                into.Add(InputEvent.PointerDown(a));
                _drags.Add(new ActiveDrag(e.Frame, d.Frames, a, b));
                _lastPointer = b;
                break;
            }
        }
    }
}

/// <summary>
/// Passes input through and writes it, as low-level pointer and key lines, to a replay file. A
/// write that fails (a full disk) ends the recording, not the game: the failure is kept for the
/// end of the run.
/// </summary>
public sealed class RecordingInput(IInputSource inner, TextWriter output, Func<Vector2> referenceScale) : IInputSource
{
    /// <summary>Why the recording stopped early; null while it is whole.</summary>
    public string? Failure { get; private set; }

    public void Poll(long frame, List<InputEvent> into)
    {
        int start = into.Count;
        inner.Poll(frame, into);
        if (Failure is not null) return;
        try
        {
            for (int i = start; i < into.Count; i++) output.WriteLine(Format(frame, into[i], referenceScale()));
        }
        catch (IOException e) { Failure = e.Message; }
    }

    /// <summary>Writes what is buffered and closes the file; returns why the recording is incomplete, or null.</summary>
    public string? Finish()
    {
        try { output.Dispose(); }
        catch (IOException e) { Failure ??= e.Message; }
        return Failure;
    }

    public static string Format(long frame, InputEvent e, Vector2 scale)
    {
        var sb = new StringBuilder();
        sb.Append("{\"frame\": ").Append(frame.ToString(CultureInfo.InvariantCulture));
        if (e.IsKey) sb.Append(", \"key\": \"").Append(e.Key.ToString()).Append('"');
        else
        {
            var p = e.Position / scale;
            sb.Append(", \"pointer\": \"").Append(e.Pointer switch { PointerEventKind.Down => "down", PointerEventKind.Up => "up", _ => "move" }).Append('"');
            sb.Append(", \"x\": ").Append(p.X.ToString("R", CultureInfo.InvariantCulture));
            sb.Append(", \"y\": ").Append(p.Y.ToString("R", CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}
