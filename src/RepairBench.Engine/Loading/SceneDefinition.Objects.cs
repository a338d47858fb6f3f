/*
 * Parses JSON object entries into a tree of ObjectDef and ComponentDef, from which scenes are then
 * built. ParseObject has Resolve fold any "file" and "template" into one merged node, checks that
 * node's keys, reads its values and recurses into its children; components go through ParseRect,
 * ParseComponent or, for a mesh, a ComponentDef made in place. No scene object is made here:
 * component values are kept as delegates that run against a BuildContext in each build. The
 * definitions are shared by all builds, so they must not change once parsed. A bad entry throws
 * through Fail, which is given the JSON node at fault.
 */
using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Json;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Loading;

public sealed partial class SceneDefinition
{
    /// <summary>
    /// Compared by identity: the build code uses instances as dictionary keys to find the object
    /// made for an entry and where a reference led, so copying one would break those lookups.
    /// </summary>
    private sealed class ObjectDef
    {
        public required string Name;
        /// <summary>
        /// The merged node, not the raw entry. Merge gives it the file and line of the entry that
        /// used the template, and those become the built object's SourceFile and SourceLine.
        /// </summary>
        public required JsonNode Node;
        /// <summary>
        /// Null for a top-level entry. ParseObject sets it only after the child's own subtree is
        /// parsed, so it cannot be relied on during parsing.
        /// </summary>
        public ObjectDef? Parent;
        public string Tag = "";
        public bool Active = true;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        /// <summary>
        /// Order matters: MakeComponents attaches components in this order and SetUp pairs
        /// definitions with them by index.
        /// </summary>
        public readonly List<ComponentDef> Components = [];
        public readonly List<ObjectDef> Children = [];
    }

    /// <summary>
    /// Holds one of three ways to set a component up. SetUp tries Configured, then Apply, then
    /// Fields, and uses only the first that is present.
    /// </summary>
    private sealed class ComponentDef
    {
        public required Type Type;
        public required JsonNode Node;
        public bool Enabled = true;
        public bool Configured;
        public readonly List<(SceneMember Setter, ValueMaker Make, JsonNode At)> Fields = [];
        /// <summary>Sets the component's values in one call, for an engine component the loader reads itself (a mesh, a rect).</summary>
        public Action<Component, BuildContext>? Apply;
    }

    /// <summary>
    /// Runs once per build rather than at parse time, because a value may refer to objects that
    /// exist only in the scene being built.
    /// </summary>
    private delegate object? ValueMaker(BuildContext ctx);

    private static readonly string[] ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "mesh", "material", "color", "rect", "components", "children", "template", "file"];

    /// <summary>
    /// Child nesting and template or file hops draw on the same budget. An object at depth 60 can
    /// follow four hops (61 to 64); a fifth throws. Without the limit a template that includes
    /// itself would recurse until the stack overflows, which cannot be caught.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>How far from the origin an object may be placed: the whole game lives within a few metres of it.</summary>
    public const float MaxCoordinate = 100_000f;
    public const float MaxScale = 10_000f;

    private ObjectDef ParseObject(JsonNode node, int depth)
    {
        if (depth > MaxDepth) throw Fail(node, "objects nest too deep (a template or file that includes itself?)");
        if (node.Kind != JsonKind.Object) throw Fail(node, "an object entry must be a JSON object");
        var merged = Resolve(node, depth);
        // Checked after merging, so a key that came from a template or file is refused too. The
        // error is placed at the value, which keeps its own file and line through the merge.
        foreach (var (key, value) in merged.Members)
            if (Array.IndexOf(ObjectKeys, key) < 0) throw Fail(value, $"unknown key \"{key}\" on an object");

        var nameNode = merged.Get("name") ?? throw Fail(node, "an object needs a \"name\"");
        var name = Str(nameNode);
        if (name.Length == 0 || name.Contains('/')) throw Fail(nameNode, "an object's name must be non-empty and contain no '/'");
        var def = new ObjectDef { Name = name, Node = merged };
        if (merged.Get("tag") is { } tag) def.Tag = Str(tag);
        if (merged.Get("active") is { } active) def.Active = Bool(active);
        if (merged.Get("position") is { } p) { def.Position = Vec3(p); InRange(p, -MaxCoordinate, MaxCoordinate, "a position"); }
        if (merged.Get("rotation") is { } r) def.Rotation = EulerMath.FromEulerDegrees(Vec3(r));
        if (merged.Get("scale") is { } s)
        {
            // A single number scales all three axes: 2 becomes (2, 2, 2).
            def.Scale = s.Kind == JsonKind.Number ? new Vector3(Num(s)) : Vec3(s);
            InRange(s, -MaxScale, MaxScale, "a scale");
        }

        if (merged.Get("mesh") is { } mesh)
        {
            // Set directly, not through reflection: most objects have a mesh.
            var shape = MeshShapeOf(mesh);
            // A null shape means the value names a primitive, so only then is it parsed as a
            // MeshKind. Otherwise the default is a filler that Apply does not read.
            var kind = shape is null ? (MeshKind)ParseEnum(typeof(MeshKind), mesh) : default;
            // "material" wins when both keys are present.
            var matNode = merged.Get("material") ?? merged.Get("color");
            var material = matNode is null ? null : MaterialMaker(matNode);
            def.Components.Add(new ComponentDef
            {
                Type = typeof(MeshRenderer),
                Node = mesh,
                Apply = (c, ctx) =>
                {
                    var r = (MeshRenderer)c;
                    if (shape is not null) r.Shape = shape;
                    else r.Mesh = kind;
                    // With neither key given, the renderer keeps the material it was created with.
                    if (material is not null) r.Material = (Material)material(ctx)!;
                },
            });
        }
        else if (merged.Get("material") is { } stray) throw Fail(stray, "\"material\" needs a \"mesh\"");

        if (merged.Get("rect") is { } rect) def.Components.Add(ParseRect(rect));

        if (merged.Get("components") is { } comps)
        {
            if (comps.Kind != JsonKind.Array) throw Fail(comps, "\"components\" must be an array");
            foreach (var c in comps.Items) def.Components.Add(ParseComponent(c));
        }
        if (merged.Get("children") is { } children)
        {
            if (children.Kind != JsonKind.Array) throw Fail(children, "\"children\" must be an array");
            var names = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            foreach (var ch in children.Items)
            {
                var child = ParseObject(ch, depth + 1);
                // Names are compared after parsing because a child's name may come from its
                // template. TryAdd keeps the first entry, so the message can point to it.
                if (!names.TryAdd(child.Name, child.Node))
                    throw Fail(ch, $"duplicate name \"{child.Name}\" among the children of \"{name}\" (the first is at {names[child.Name].Where})");
                child.Parent = def;
                def.Children.Add(child);
            }
        }
        return def;
    }

    /// <summary>Applies "file" and "template": the base comes first, the entry's own keys win.</summary>
    private JsonNode Resolve(JsonNode node, int depth)
    {
        // Needed here as well as in ParseObject, since a file that names itself recurses through
        // this method alone.
        if (depth > MaxDepth) throw Fail(node, "objects nest too deep (a template or file that includes itself?)");
        var result = node;
        // The file goes first, so an entry with both has the template as its lowest layer. If the
        // template says scale 1 and the file says scale 2, the result is 2 unless the entry sets
        // its own.
        if (node.Get("file") is { } file)
        {
            var content = ReadFile(Str(file), file);
            if (content.Kind != JsonKind.Object) throw Fail(content, "an object file holds one object");
            result = Merge(Resolve(content, depth + 1), Without(node, "file"));
        }
        if (result.Get("template") is { } t)
        {
            var tname = Str(t);
            if (!_templates.TryGetValue(tname, out var template)) throw Fail(t, $"unknown template \"{tname}\"");
            result = Merge(Resolve(template, depth + 1), Without(result, "template"));
        }
        return result;
    }

    /// <summary>
    /// Builds a new node instead of editing, because a template's node is read again for each entry
    /// that names it. The member values are shared, not copied.
    /// </summary>
    private static JsonNode Without(JsonNode o, string key)
    {
        var list = new List<KeyValuePair<string, JsonNode>>(o.Members.Count);
        foreach (var kv in o.Members) if (kv.Key != key) list.Add(kv);
        return JsonNode.Object(o.File, o.Line, list);
    }

    /// <summary>
    /// Base keys keep their places and new keys follow. Only "components", "children" and "rect"
    /// combine; any other value is replaced whole, so an overriding position replaces all its axes.
    /// When the kinds do not match, the overriding value is taken as it is and the parser judges it
    /// later.
    /// </summary>
    private static JsonNode Merge(JsonNode baseNode, JsonNode over)
    {
        var list = new List<KeyValuePair<string, JsonNode>>(baseNode.Members.Count + over.Members.Count);
        foreach (var kv in baseNode.Members)
        {
            var o = over.Get(kv.Key);
            if (o is null) list.Add(kv);
            else if (kv.Key == "components") list.Add(new(kv.Key, MergeComponents(kv.Value, o)));
            else if (kv.Key == "children" && kv.Value.Kind == JsonKind.Array && o.Kind == JsonKind.Array)
                list.Add(new(kv.Key, MergeChildren(kv.Value, o)));
            else if (kv.Key == "rect" && kv.Value.Kind == JsonKind.Object && o.Kind == JsonKind.Object)
                list.Add(new(kv.Key, MergeFlat(kv.Value, o)));
            else list.Add(new(kv.Key, o));
        }
        foreach (var kv in over.Members)
            if (baseNode.Get(kv.Key) is null) list.Add(kv);
        return JsonNode.Object(over.File, over.Line, list);
    }

    /// <summary>
    /// Merges one level deep. A replaced key stays at the base's position, which matters for
    /// "rect", where ParseRect lets later keys win.
    /// </summary>
    private static JsonNode MergeFlat(JsonNode a, JsonNode b)
    {
        var list = new List<KeyValuePair<string, JsonNode>>(a.Members.Count + b.Members.Count);
        foreach (var kv in a.Members) list.Add(b.Get(kv.Key) is { } o ? new(kv.Key, o) : kv);
        foreach (var kv in b.Members) if (a.Get(kv.Key) is null) list.Add(kv);
        return JsonNode.Object(b.File, b.Line, list);
    }

    // Components of the same type merge field by field; new types are added after.
    private static JsonNode MergeComponents(JsonNode a, JsonNode b) =>
        a.Kind != JsonKind.Array || b.Kind != JsonKind.Array ? b : MergeByKey(a, b, "type", MergeFlat);

    // Children with the same name merge; new ones are added after.
    private static JsonNode MergeChildren(JsonNode a, JsonNode b) => MergeByKey(a, b, "name", Merge);

    // Items of two arrays that share a key's value merge, in a's order; b's others follow.
    private static JsonNode MergeByKey(JsonNode a, JsonNode b, string key, Func<JsonNode, JsonNode, JsonNode> merge)
    {
        var items = new List<JsonNode>(a.Items.Count + b.Items.Count);
        // Lets each item of b match once, so repeated keys pair up in order. With two components
        // of one type in a and one in b, the first is merged and the second is kept unchanged.
        var used = new bool[b.Items.Count];
        foreach (var ca in a.Items)
        {
            // Items are matched before their own templates are resolved. One whose key is missing
            // here, such as a child named only by its template, matches nothing and is kept as a
            // separate item.
            var id = ca.Get(key)?.StringValue;
            int match = -1;
            for (int i = 0; i < b.Items.Count && id is not null; i++)
                if (!used[i] && b.Items[i].Get(key)?.StringValue == id) { match = i; break; }
            if (match < 0) items.Add(ca);
            else { used[match] = true; items.Add(merge(ca, b.Items[match])); }
        }
        for (int i = 0; i < b.Items.Count; i++) if (!used[i]) items.Add(b.Items[i]);
        return JsonNode.Array(b.File, b.Line, items);
    }

    private ComponentDef ParseRect(JsonNode rect)
    {
        if (rect.Kind != JsonKind.Object) throw Fail(rect, "\"rect\" must be an object");
        // Later keys win, as they would set the same field again; the result is set in one go.
        Vector2? anchorMin = null, anchorMax = null, pivot = null, offset = null, size = null;
        foreach (var (key, v) in rect.Members)
        {
            switch (key)
            {
                case "anchor": anchorMin = anchorMax = Vec2(v); break;
                case "anchorMin": anchorMin = Vec2(v); break;
                case "anchorMax": anchorMax = Vec2(v); break;
                case "pivot": pivot = Vec2(v); break;
                case "offset": offset = Vec2(v); break;
                case "size": size = Vec2(v); break;
                case "stretch":
                    // False changes nothing. True overwrites both anchors and the size, so {
                    // "stretch": true, "size": [10, 10] } ends with size 10 by 10, while the
                    // reverse order ends with zero.
                    if (Bool(v))
                    {
                        anchorMin = Vector2.Zero;
                        anchorMax = Vector2.One;
                        size = Vector2.Zero;
                    }
                    break;
                default: throw Fail(v, $"unknown key \"{key}\" in \"rect\"");
            }
        }
        return new ComponentDef
        {
            Type = typeof(UiRect),
            Node = rect,
            Apply = (c, _) =>
            {
                var r = (UiRect)c;
                // Null means the key was not given, so the rect keeps its own value for it.
                if (anchorMin is { } min) r.AnchorMin = min;
                if (anchorMax is { } max) r.AnchorMax = max;
                if (pivot is { } p) r.Pivot = p;
                if (offset is { } o) r.Offset = o;
                if (size is { } z) r.Size = z;
            },
        };
    }

    private ComponentDef ParseComponent(JsonNode node)
    {
        if (node.Kind != JsonKind.Object) throw Fail(node, "a component entry must be a JSON object");
        var typeNode = node.Get("type") ?? throw Fail(node, "a component needs a \"type\"");
        var typeName = Str(typeNode);
        if (!_registry.TryGet(typeName, out var type)) throw Fail(typeNode, $"unknown component type \"{typeName}\"");
        var def = new ComponentDef { Type = type, Node = node };
        if (node.Get("enabled") is { } en) def.Enabled = Bool(en);
        // Such a component reads the whole node itself in Configure during the build, so its keys
        // are not checked here.
        if (typeof(ISceneConfigured).IsAssignableFrom(type))
        {
            def.Configured = true;
            return def;
        }
        foreach (var (key, value) in node.Members)
        {
            if (key is "type" or "enabled") continue;
            var member = Member(type, key, value);
            CheckRange(member, value);
            // The value is compiled once here, and SetUp calls the resulting maker in each build.
            // The node is kept so that a failed set can be reported at the value.
            def.Fields.Add((member, Compile(member.Type, value), value));
        }
        return def;
    }

    // One table of names per class, made when a scene first names one of its fields.
    private static readonly Dictionary<Type, Dictionary<string, SceneMember>> MemberTables = [];

    private static SceneMember Member(Type type, string name, JsonNode at)
    {
        Dictionary<string, SceneMember>? table;
        // The table is static and so shared by all definitions, which may load on different
        // threads. A class's inner table is filled before it is stored and not changed afterwards,
        // so it can be read outside the lock.
        lock (MemberTables)
        {
            if (!MemberTables.TryGetValue(type, out table)) MemberTables[type] = table = SettableMembers(type);
        }
        return table.TryGetValue(name, out var setter) ? setter : throw Fail(at, $"{type.Name} has no field \"{name}\" that a scene can set");
    }

    // The class's own members come first, then its bases': the first of a name wins.
    private static Dictionary<string, SceneMember> SettableMembers(Type type)
    {
        var members = SceneTypes.MembersOfType(type);
        // Ordinal comparison makes field names in a scene case-sensitive.
        var table = new Dictionary<string, SceneMember>(members.Length, StringComparer.Ordinal);
        foreach (var m in members) table.TryAdd(m.Name, m);
        return table;
    }
}
