/*
 * Breaks a private copy of the game's content in one place at a time and checks how loading
 * reports it. In the first test, Collect scans each scene file for component members that Required
 * says must be wired, Without cuts one out by its byte range, and LoadAndBuild tries to build the
 * result. The file is then restored before the next entry is tried. The second test replaces a
 * piece of text instead, to violate the rules that the two contract validators check.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Game;
using RepairBench.Game.Flow;
using RepairBench.Game.Placement;

namespace RepairBench.Tests.Engine;

/// <summary>
/// Every reference the shipped scene files wire into a field that must be wired, taken out one at
/// a time from a copy of the content: each removal is refused, naming the file, the line of the
/// component and the field.
/// </summary>
[Collection(SceneBuildingCollection.Name)]
public sealed class ShippedWiringTests : IDisposable
{
    private readonly string _copy = Directory.CreateTempSubdirectory("rb-wiring-").FullName;

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    // Root files; every other scene file is part of the game scene.
    private static readonly string[] Roots = [GameContent.GameSceneFile, "scene/bench.jsonc", GameContent.DemoSceneFile];

    /// <summary>
    /// The positions are byte offsets into the UTF-8 file, not character indexes. ComponentStart is
    /// the component's opening brace, MemberStart the quote that opens the member's name, and
    /// MemberEnd the byte just past its value.
    /// </summary>
    private sealed record Entry(string File, string Type, string Field, int ComponentStart, int MemberStart, int MemberEnd);

    [Fact]
    public void Removing_any_required_reference_is_a_scene_error_naming_file_line_and_field()
    {
        CopyDirectory(GameContent.Root, _copy);
        var entries = new List<Entry>();
        // Forward slashes make the relative path comparable with Roots and with the file name in
        // the exception on any platform.
        foreach (var file in Directory.GetFiles(_copy, "*.jsonc", SearchOption.AllDirectories))
            Collect(Path.GetRelativePath(_copy, file).Replace('\\', '/'), File.ReadAllBytes(file), entries);
        // Guards the test itself: had Collect found nothing, the loop would run zero times and
        // pass. One known wiring must be among the entries.
        Assert.Contains(entries, e => e is { File: "scene/levels/Level04.jsonc", Type: "HammerScript", Field: "hitSound" });

        var failures = new List<string>();
        foreach (var e in entries)
        {
            var path = Path.Combine(_copy, e.File);
            // Kept so that the finally block can write it back. Otherwise removals would pile up,
            // and a later entry could be blamed for an earlier cut.
            var original = File.ReadAllBytes(path);
            File.WriteAllBytes(path, Without(original, e.MemberStart, e.MemberEnd));
            try
            {
                // A root file is loaded directly, while any other file is only reached by loading
                // the game scene that includes it. No exception gives null, which is reported as
                // "still loads".
                var ex = Record.Exception(() => LoadAndBuild(Array.IndexOf(Roots, e.File) >= 0 ? e.File : GameContent.GameSceneFile));
                int line = 1 + original.AsSpan(0, e.ComponentStart).Count((byte)'\n');
                // Mismatches are gathered rather than asserted at once, so a single run lists all
                // the entries that were reported wrongly.
                if (ex is not SceneLoadException sle) failures.Add($"{e.File}: {e.Type}.{e.Field}: {(ex is null ? "still loads" : ex.GetType().Name + ": " + ex.Message)}");
                else if (sle.File != e.File || sle.Line != line || !sle.Reason.Contains($"{e.Type}.{e.Field} is not wired", StringComparison.Ordinal))
                    failures.Add($"{e.File}:{line}: {e.Type}.{e.Field}: got {sle.Message}");
            }
            finally { File.WriteAllBytes(path, original); }
        }
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("scene/game.jsonc", "{ \"name\": \"Level05\", \"active\": false,", "{ \"name\": \"Level05\", \"active\": true,", "AllLevels/Level05: a level root must be authored inactive")]
    [InlineData("scene/levels/Level01.jsonc", "\"name\": \"StrapTop\", \"template\": \"WatchPart\", \"tag\": \"KEY1\"", "\"name\": \"StrapTop\", \"template\": \"WatchPart\", \"tag\": \"KEY9\"", "AllLevels/Level01/StrapTop: tag \"KEY9\"")]
    public void Contract_errors_name_the_file_and_line_of_their_object(string file, string find, string replace, string reason)
    {
        CopyDirectory(GameContent.Root, _copy);
        var path = Path.Combine(_copy, file);
        var text = File.ReadAllText(path);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // If the shipped text has changed, the test stops here and shows the text it looked for,
        // instead of failing later on an unbroken scene.
        Assert.True(at >= 0, find);
        // The search text must begin on the line the error is expected to name, because its
        // position is what the line is counted from.
        int line = 1 + text.AsSpan(0, at).Count('\n');
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var e = Assert.Throws<SceneLoadException>(() => LoadAndBuild(GameContent.GameSceneFile));
        Assert.Equal((file, line), (e.File, e.Line));
        Assert.StartsWith(reason, e.Reason, StringComparison.Ordinal);
    }

    private void LoadAndBuild(string root)
    {
        var def = SceneDefinition.Load(_copy, root, GameContent.Registry);
        // The two contracts describe the game scene, so the bench and demo roots are built without
        // them. They must be added before the GameLoop is constructed.
        if (root == GameContent.GameSceneFile)
        {
            def.Validators.Add(GameSceneContract.Check);
            def.Validators.Add(PlacementContract.Check);
        }
        // Constructing the loop is enough to build the scene. No step is run, and the object
        // itself is not needed.
        _ = new GameLoop(def, new LoopServices { Clock = new FixedStepClock(0), Log = new DebugLog() });
    }

    // Finds every component entry and, in it, every member that names an object for a field the wiring rule requires.
    private static void Collect(string file, byte[] bytes, List<Entry> into)
    {
        // Scene files contain comments and trailing commas, which the reader rejects by default.
        // The depth limit is raised from the default of 64 for deeply nested objects.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
        // One entry for each object that is still open, so a member goes to the innermost one.
        // Only members with string values are kept.
        var stack = new Stack<(int Start, List<(string Name, string Value, int Start, int End)> Members)>();
        // Holds a property name until its value arrives. In "a": ["x", "y"] the opening bracket
        // clears it, so "x" and "y" are not mistaken for members.
        string? name = null;
        int nameStart = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    name = reader.GetString();
                    nameStart = (int)reader.TokenStartIndex;
                    break;
                case JsonTokenType.StartObject:
                    stack.Push(((int)reader.TokenStartIndex, []));
                    name = null;
                    break;
                case JsonTokenType.EndObject:
                    // The decision waits for the closing brace because "type" may come after other
                    // members. Find yields a null value when there is no "type", and such objects
                    // are passed over.
                    var (start, members) = stack.Pop();
                    var typeName = members.Find(m => m.Name == "type").Value;
                    if (typeName is not null && GameContent.Registry.TryGet(typeName, out var type))
                        foreach (var m in members)
                            if (Required(type, m.Name)) into.Add(new Entry(file, type.Name, m.Name, start, m.Start, m.End));
                    break;
                case JsonTokenType.String when name is not null && stack.Count > 0:
                    // After a string token BytesConsumed stands just past the closing quote, so
                    // the comma is not included. Without deals with that.
                    stack.Peek().Members.Add((name, reader.GetString()!, nameStart, (int)reader.BytesConsumed));
                    name = null;
                    break;
                default:
                    name = null;
                    break;
            }
        }
    }

    private static bool Required(Type type, string field)
    {
        // Keys that match no public field or property, by exact case, are not wirings and count as
        // not required.
        var member = (MemberInfo?)type.GetField(field) ?? type.GetProperty(field);
        if (member is null) return false;
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // A text value for a string or a value type is plain data, not the name of another object.
        if (memberType.IsValueType || memberType == typeof(string)) return false;
        // Reads the nullable annotation through reflection: a field declared as a plain reference
        // type must be wired, while one marked with "?" may be left out. Arrays are not counted as
        // required.
        var info = member is FieldInfo fi ? new NullabilityInfoContext().Create(fi) : new NullabilityInfoContext().Create((PropertyInfo)member);
        return info.WriteState == NullabilityState.NotNull && !memberType.IsArray;
    }

    // Cuts the member and the comma after it; the scene format takes the trailing comma this may leave.
    private static byte[] Without(byte[] bytes, int start, int end)
    {
        // Cutting a from {"a": "x", "b": "y"} also takes its comma and leaves { "b": "y"}. Cutting
        // b finds no comma after it and leaves the one before.
        int after = end;
        while (after < bytes.Length && bytes[after] is (byte)' ' or (byte)'\t') after++;
        if (after < bytes.Length && bytes[after] == (byte)',') after++;
        var result = new byte[bytes.Length - (after - start)];
        bytes.AsSpan(0, start).CopyTo(result);
        bytes.AsSpan(after).CopyTo(result.AsSpan(start));
        return result;
    }

    // Only the scenes' own folders: other tests make scratch folders of their own beside them in the content folder.
    private static void CopyDirectory(string from, string to)
    {
        foreach (var folder in new[] { "scene", "demo" })
            foreach (var file in Directory.GetFiles(Path.Combine(from, folder), "*", SearchOption.AllDirectories))
            {
                // The relative path keeps the folder layout, which the scene files need to find
                // each other. File.Copy does not overwrite, so the target must start out empty.
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
    }
}
