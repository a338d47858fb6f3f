using System.Globalization;
using System.Text;
using System.Text.Json;
using RepairBench.Engine.Diagnostics;

namespace RepairBench.Engine.Settings;

/// <summary>
/// Persistent integer settings: one JSON object in a file, mapping each key to its value.
/// Every write replaces the file atomically (temporary file, flushed to disk, renamed over the
/// old one), so a crash mid-write leaves either the old file or the new one, never a torn one.
/// </summary>
public sealed class SettingsStore
{
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;

    /// <summary>Number of writes made through this store, for checks that something wrote nothing.</summary>
    public int WriteCount { get; private set; }
    public string? FilePath => _path;
    public IReadOnlyDictionary<string, int> Values => _values;

    private SettingsStore(string? path, DebugLog? log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that lives in memory only (tests).</summary>
    public static SettingsStore InMemory(IReadOnlyDictionary<string, int>? initial = null)
    {
        var s = new SettingsStore(null, null);
        if (initial is not null) foreach (var kv in initial) s._values[kv.Key] = kv.Value;
        return s;
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A missing file means all defaults. A file that
    /// cannot be read or parsed is moved aside with a ".corrupt" suffix and one error line is logged.
    /// </summary>
    public static SettingsStore Open(string path, DebugLog log)
    {
        var s = new SettingsStore(path, log);
        if (!File.Exists(path)) return s;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"value of \"{p.Name}\" is not a 32-bit integer");
                s._values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            s._values.Clear();
            var aside = path + ".corrupt";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved aside)"; }
            log.Error($"settings file {path} is unreadable ({e.Message}); using defaults, bad file kept as {aside}");
        }
        return s;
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
        if (_path is null) return;
        try
        {
            AtomicFile.WriteAllText(_path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"settings file {_path} could not be written: {e.Message}");
        }
    }

    public string ToJson()
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var kv in _values)
        {
            sb.Append(first ? "\n  " : ",\n  ");
            first = false;
            sb.Append(JsonSerializer.Serialize(kv.Key)).Append(": ").Append(kv.Value.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(first ? "}" : "\n}").Append('\n');
        return sb.ToString();
    }
}
