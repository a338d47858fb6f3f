using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using RepairBench.Engine.Core;
using RepairBench.Engine.Input;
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

    private readonly string _file;
    private readonly SortedDictionary<long, List<Entry>> _byFrame = [];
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
        foreach (var e in entries)
        {
            if (!_byFrame.TryGetValue(e.Frame, out var list)) _byFrame[e.Frame] = list = [];
            list.Add(e);
            long last = e is Drag d ? e.Frame + d.Frames + 1 : e is Click ? e.Frame : e.Frame;
            LastFrame = Math.Max(LastFrame, last);
            if (e is Click c) AddTarget(c.Target);
            if (e is Drag dr) { AddTarget(dr.Target); AddTarget(dr.To); }
        }
    }

    private void AddTarget(string path)
    {
        if (!_targetParts.ContainsKey(path)) _targetParts[path] = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
    }

    public static ReplayInput Load(string file)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayException(file, 0, $"cannot read: {e.Message}"); }
        return Parse(file, lines);
    }

    public static ReplayInput Parse(string file, IReadOnlyList<string> lines)
    {
        var entries = new List<Entry>();
        for (int i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0) continue;
            int line = i + 1;
            try { entries.Add(ParseLine(text, line)); }
            catch (JsonException e) { throw new ReplayException(file, line, $"not a JSON object: {e.Message}"); }
            catch (FormatException e) { throw new ReplayException(file, line, e.Message); }
            catch (InvalidOperationException e) { throw new ReplayException(file, line, e.Message); }
        }
        return new ReplayInput(file, entries);
    }

    private static Entry ParseLine(string text, int line)
    {
        using var doc = JsonDocument.Parse(text);
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("each line is one JSON object");
        if (!o.TryGetProperty("frame", out var fe) || !fe.TryGetInt64(out var frame) || frame < 0)
            throw new FormatException("\"frame\" must be a whole number, 0 or more");
        foreach (var p in o.EnumerateObject())
            if (p.Name is not ("frame" or "pointer" or "x" or "y" or "key" or "click" or "drag" or "to" or "frames"))
                throw new FormatException($"unknown field \"{p.Name}\"");
        if (o.TryGetProperty("pointer", out var pe))
        {
            var kind = pe.GetString() switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                "up" => PointerEventKind.Up,
                var other => throw new FormatException($"\"pointer\" is down, move or up, not \"{other}\""),
            };
            Vector2? at = null;
            bool hasX = o.TryGetProperty("x", out var xe), hasY = o.TryGetProperty("y", out var ye);
            if (hasX != hasY) throw new FormatException("give both \"x\" and \"y\"");
            if (hasX) at = new Vector2((float)xe.GetDouble(), (float)ye.GetDouble());
            else if (kind != PointerEventKind.Up) throw new FormatException($"a pointer {pe.GetString()} needs \"x\" and \"y\"");
            return new Pointer(frame, line, kind, at);
        }
        if (o.TryGetProperty("key", out var ke))
        {
            var name = ke.GetString() ?? "";
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key == Key.None || char.IsDigit(name[0]))
                throw new FormatException($"unknown key \"{name}\"");
            return new KeyEntry(frame, line, key);
        }
        if (o.TryGetProperty("click", out var ce)) return new Click(frame, line, ce.GetString() ?? throw new FormatException("\"click\" names an object path"));
        if (o.TryGetProperty("drag", out var de))
        {
            var to = o.TryGetProperty("to", out var te) ? te.GetString() : null;
            if (string.IsNullOrEmpty(to)) throw new FormatException("a drag needs \"to\"");
            int frames = 30;
            if (o.TryGetProperty("frames", out var fr) && (!fr.TryGetInt32(out frames) || frames < 1)) throw new FormatException("\"frames\" must be a whole number, 1 or more");
            return new Drag(frame, line, de.GetString() ?? throw new FormatException("\"drag\" names an object path"), to, frames);
        }
        throw new FormatException("a line needs \"pointer\", \"key\", \"click\" or \"drag\"");
    }

    /// <summary>Checks that every object named by the replay exists, exactly once, in <paramref name="scene"/>.</summary>
    public void CheckTargets(GameScene scene)
    {
        foreach (var e in Entries)
        {
            switch (e)
            {
                case Click c: Find(scene, c.Target, c.Line); break;
                case Drag d: Find(scene, d.Target, d.Line); Find(scene, d.To, d.Line); break;
            }
        }
    }

    private SceneObject Find(GameScene scene, string path, int line)
    {
        var o = _targetParts.TryGetValue(path, out var parts) ? scene.FindBySuffix(parts, out bool ambiguous) : scene.FindBySuffix(path, out ambiguous);
        if (ambiguous) throw new ReplayException(_file, line, $"\"{path}\" names more than one object");
        return o ?? throw new ReplayException(_file, line, $"\"{path}\" names no object");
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
        if (_byFrame.TryGetValue(frame, out var entries))
            for (int i = 0; i < entries.Count; i++) Expand(entries[i], into);
    }

    private void Expand(Entry e, List<InputEvent> into)
    {
        var loop = Loop ?? throw new InvalidOperationException("replay is not attached to a loop");
        var screen = loop.Screen;
        var scale = new Vector2(screen.Width / Canvas.ReferenceWidth, screen.Height / Canvas.ReferenceHeight);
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

/// <summary>Passes input through and writes it, as low-level pointer and key lines, to a replay file.</summary>
public sealed class RecordingInput(IInputSource inner, TextWriter output, Func<Vector2> referenceScale) : IInputSource
{
    public void Poll(long frame, List<InputEvent> into)
    {
        int start = into.Count;
        inner.Poll(frame, into);
        for (int i = start; i < into.Count; i++) output.WriteLine(Format(frame, into[i], referenceScale()));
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
