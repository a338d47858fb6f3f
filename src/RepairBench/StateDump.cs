/*
 * Turns a running GameLoop into one indented JSON string. Write gathers the objects that are
 * active in the hierarchy and gives each a unique path; that one list and path table then feed the
 * sections about objects, so an object has the same key wherever it appears. Those sections are
 * sorted by ordinal comparison of paths, which lets two dumps be compared line by line. The
 * histories, such as played and log, keep the order in which the loop lists them.
 */
using System.Drawing;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using RepairBench.Engine.Core;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Flow;

namespace RepairBench;

/// <summary>The state of a run as one JSON object, for tests, replays and tools.</summary>
public static class StateDump
{
    public static string Write(GameLoop loop)
    {
        using var ms = new MemoryStream();
        // The writer has its own buffer and flushes it when disposed, so this block must close
        // before the stream is read. The relaxed encoder leaves non-ASCII letters and characters
        // such as & and < as they are, which keeps label texts readable.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", loop.Frame);
            w.WriteNumber("timeScale", loop.Time.TimeScale);
            w.WriteStartObject("settings");
            foreach (var kv in loop.Settings.Values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();

            var active = new List<SceneObject>();
            foreach (var root in loop.Scene.Roots) Collect(root, active);
            // Numbers for shared paths follow the order of the walk and count active objects
            // alone: if the first of two equal paths is inactive, the second gets the plain path.
            var paths = UniquePaths(active);

            w.WriteStartArray("active");
            foreach (var p in paths.Values.Order(StringComparer.Ordinal)) w.WriteStringValue(p);
            w.WriteEndArray();

            // Null leaves an object out of the map, here one without a label or with a disabled
            // one. An empty text is not null and is still written.
            WriteMap(w, "texts", active, paths, o => o.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } t ? t.Text : null);
            w.WriteStartObject("fills");
            foreach (var o in Sorted(active, paths))
                if (o.GetComponent<Image>() is { IsActiveAndEnabled: true } img) w.WriteNumber(paths[o], img.FillAmount);
            w.WriteEndObject();
            w.WriteStartObject("sliders");
            foreach (var o in Sorted(active, paths))
                if (o.GetComponent<Slider>() is { IsActiveAndEnabled: true } s) w.WriteNumber(paths[o], s.Value);
            w.WriteEndObject();

            WriteScreen(w, loop, active, paths);

            w.WriteStartArray("played");
            foreach (var p in loop.Played) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteStartArray("cues");
            foreach (var c in loop.Cues) w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteStartArray("opened");
            // An opener that does not implement IOpenedLinks gives an empty array, so the key is
            // present either way.
            if (loop.UriOpener is IOpenedLinks links)
                foreach (var uri in links.Opened) w.WriteStringValue(uri);
            w.WriteEndArray();
            w.WriteStartArray("ads");
            foreach (var a in loop.AdCalls) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteStartArray("log");
            foreach (var l in loop.Log.Lines) w.WriteStringValue(l.Text);
            w.WriteEndArray();
            // Both lists keep only their most recent entries; these say how many older ones went.
            w.WriteNumber("playedDropped", loop.PlayedDropped);
            w.WriteNumber("logDropped", loop.Log.Dropped);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        // Stops at an inactive object without visiting its children. A parent is added before its
        // children, siblings in index order.
        if (!o.ActiveInHierarchy) return;
        into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    // Spawned copies can share a path; later ones get " #2", " #3" so that every key is unique.
    private static Dictionary<SceneObject, string> UniquePaths(List<SceneObject> objects)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new Dictionary<SceneObject, string>();
        foreach (var o in objects)
        {
            var p = o.Path;
            // The count stays under the bare path because p gets its suffix only after seen is
            // updated. Three objects at Bench/Nut become "Bench/Nut", "Bench/Nut #2" and
            // "Bench/Nut #3", with seen ending at 3.
            if (seen.TryGetValue(p, out var n)) { seen[p] = n + 1; p = $"{p} #{n + 1}"; }
            else seen[p] = 1;
            result[o] = p;
        }
        return result;
    }

    /// <summary>
    /// Every object passed in needs an entry in paths, or the lookup throws. Ordinal order does not
    /// vary with the machine's culture.
    /// </summary>
    private static IEnumerable<SceneObject> Sorted(List<SceneObject> objects, Dictionary<SceneObject, string> paths) =>
        objects.OrderBy(o => paths[o], StringComparer.Ordinal);

    private static void WriteMap(Utf8JsonWriter w, string name, List<SceneObject> objects, Dictionary<SceneObject, string> paths, Func<SceneObject, string?> value)
    {
        w.WriteStartObject(name);
        foreach (var o in Sorted(objects, paths))
            if (value(o) is { } v) w.WriteString(paths[o], v);
        w.WriteEndObject();
    }

    // Where the pointer can act, in pixels of the run's screen: what takes drags or taps on the
    // table, seen through the main camera, and every button.
    private static void WriteScreen(Utf8JsonWriter w, GameLoop loop, List<SceneObject> active, Dictionary<SceneObject, string> paths)
    {
        // Without a main camera the pose is null, and the section then holds buttons only.
        var pose = loop.Scene.MainCamera?.Pose;
        w.WriteStartObject("screen");
        foreach (var o in Sorted(active, paths))
        {
            RectangleF r;
            // The button test comes first, so an object that is also a table target gets its
            // layout rectangle, not its projected one. A button without a UiRect falls through to
            // the collider test.
            if (o.GetComponent<Button>() is { IsActiveAndEnabled: true } && o.GetComponent<UiRect>() is { } rect)
                r = UiLayout.ScreenRect(rect, loop.Screen);
            else if (pose is { } p && HasLiveCollider(o) && (ScreenTargets.TakesDrags(o) || ScreenTargets.TakesTaps(o)))
                r = ScreenTargets.Rect(o, p, out _);
            else continue;
            // Each entry is [x, y, width, height], rounded one by one, so x plus width can miss
            // the rounded right edge by a pixel: 10.4 and 20.4 give 10 and 20, though the edge at
            // 30.8 rounds to 31.
            w.WriteStartArray(paths[o]);
            w.WriteNumberValue(MathF.Round(r.X));
            w.WriteNumberValue(MathF.Round(r.Y));
            w.WriteNumberValue(MathF.Round(r.Width));
            w.WriteNumberValue(MathF.Round(r.Height));
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Goes through the whole component list, so a disabled collider does not hide an enabled one
    /// further on.
    /// </summary>
    private static bool HasLiveCollider(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
