using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Json;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Loading;

/// <summary>
/// The game scene as parsed from its files: read and checked once per process, then built
/// afresh into a new <see cref="GameScene"/> at start and at every reload.
/// <para>
/// A scene file is JSON with comments. The root file holds "name", "materials", "sounds",
/// "sprites", "shapes" (kit meshes by name), "templates", "include" (more files whose tables
/// merge in) and "objects". An object holds "name", "tag", "active", "position", "rotation"
/// (Euler degrees), "scale", "mesh" (a primitive, a shape's name or a shape) with "material" or "color", "rect" (UI placement), "components", "children",
/// "template" (start from a named template; own keys win, components of the same type merge)
/// and "file" (the object's content comes from another file). A component holds "type",
/// optional "enabled", and its public fields by name. References to objects are
/// slash-separated paths: "/A/B" from the root, "./B" or "../B" relative to the owner, or a
/// path that the full path of exactly one object ends with.
/// </para>
/// </summary>
public sealed partial class SceneDefinition : ISceneFactory
{
    private readonly ComponentRegistry _registry;
    private readonly Dictionary<string, JsonNode> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonNode> _templates = new(StringComparer.Ordinal);
    private readonly List<ObjectDef> _roots = [];
    private readonly string _contentRoot;
    private string _rootFile = "";
    private bool _wiringChecked;

    public string SceneName { get; private set; } = "Game";
    public string ContentRoot => _contentRoot;

    /// <summary>Checks run on every freshly built scene (a game's scene contract); they throw <see cref="SceneLoadException"/>.</summary>
    public List<Action<GameScene>> Validators { get; } = [];

    private SceneDefinition(ComponentRegistry registry, string contentRoot)
    {
        _registry = registry;
        _contentRoot = contentRoot;
    }

    /// <summary>Parses and checks the scene whose root file is <paramref name="rootFile"/>, relative to <paramref name="contentRoot"/>.</summary>
    public static SceneDefinition Load(string contentRoot, string rootFile, ComponentRegistry registry)
    {
        var def = new SceneDefinition(registry, contentRoot) { _rootFile = rootFile };
        var root = def.ReadFile(rootFile, null);
        if (root.Kind != JsonKind.Object) throw Fail(root, "a scene file holds one object");
        if (root.Get("name") is { } n) def.SceneName = def.Str(n);
        def.ReadTables(root, rootFile, []);
        var objects = root.Get("objects");
        if (objects is not null)
        {
            if (objects.Kind != JsonKind.Array) throw Fail(objects, "\"objects\" must be an array");
            foreach (var o in objects.Items) def._roots.Add(def.ParseObject(o, 0));
        }
        foreach (var (key, value) in root.Members)
        {
            if (key is not ("name" or "materials" or "sounds" or "sprites" or "shapes" or "templates" or "include" or "objects"))
                throw Fail(value, $"unknown key \"{key}\" in a scene file");
        }
        return def;
    }

    /// <summary>No scene file is larger; the whole game scene is a few hundred kilobytes.</summary>
    public const int MaxFileBytes = 8 << 20;

    private JsonNode ReadFile(string relative, JsonNode? from)
    {
        SceneLoadException Refuse(string reason) => from is null ? new SceneLoadException(relative, 0, reason) : Fail(from, reason);
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Split('/', '\\').Contains(".."))
            throw Refuse("scene files must lie inside the content folder");
        var full = Path.Combine(_contentRoot, relative);
        if (!File.Exists(full)) throw Refuse(from is null ? "file not found" : $"file not found: {relative}");
        // A link may lead anywhere; what counts is where the file really lies.
        var real = RealPath.Of(full);
        var root = RealPath.Of(_contentRoot);
        if (real is null || root is null || !RealPath.IsInside(real, root))
            throw Refuse($"scene files must lie inside the content folder ({relative} leads outside it)");
        byte[] bytes;
        try
        {
            using var stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes) throw Refuse($"{relative} is larger than {MaxFileBytes >> 20} MB");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refuse($"cannot read {relative}: {e.Message}");
        }
        try { return JsonParser.Parse(bytes, relative); }
        catch (JsonParseException e) { throw new SceneLoadException(e.File, e.Line, e.Reason); }
    }

    private static SceneLoadException Fail(JsonNode at, string reason) => new(at.File, at.Line, reason);

    private void ReadTables(JsonNode file, string fileName, HashSet<string> seen)
    {
        if (!seen.Add(fileName)) return;
        if (file.Get("materials") is { } mats)
            foreach (var (name, m) in Obj(mats)) AddUnique(_materials, "material", name, m, m);
        if (file.Get("sounds") is { } sounds)
            foreach (var (name, s) in Obj(sounds)) AddUnique(_sounds, "sound", name, new SoundClip { Name = name, File = Str(s) }, s);
        if (file.Get("sprites") is { } sprites)
            foreach (var (name, s) in Obj(sprites)) AddUnique(_sprites, "sprite", name, new Sprite { Name = name, File = Str(s) }, s);
        if (file.Get("shapes") is { } shapes)
            foreach (var (name, sh) in Obj(shapes))
            {
                if (Enum.TryParse<MeshKind>(name, ignoreCase: true, out _)) throw Fail(sh, $"shape \"{name}\" has the name of a primitive mesh");
                AddUnique(_shapes, "shape", name, ParseShape(sh), sh);
            }
        if (file.Get("templates") is { } templates)
            foreach (var (name, t) in Obj(templates))
            {
                if (t.Kind != JsonKind.Object) throw Fail(t, $"template \"{name}\" must be an object");
                AddUnique(_templates, "template", name, t, t);
            }
        if (file.Get("include") is { } include)
        {
            if (include.Kind != JsonKind.Array) throw Fail(include, "\"include\" must be an array of file names");
            foreach (var f in include.Items)
            {
                var name = Str(f);
                var node = ReadFile(name, f);
                if (node.Kind != JsonKind.Object) throw Fail(node, "an included file holds one object");
                foreach (var (key, value) in node.Members)
                    if (key is not ("materials" or "sounds" or "sprites" or "shapes" or "templates" or "include"))
                        throw Fail(value, $"unknown key \"{key}\" in an included file");
                ReadTables(node, name, seen);
            }
        }
    }

    private readonly Dictionary<(string Table, string Name), JsonNode> _tableEntries = [];

    private void AddUnique<T>(Dictionary<string, T> table, string kind, string name, T value, JsonNode at)
    {
        if (!_tableEntries.TryAdd((kind, name), at)) throw Fail(at, $"duplicate name \"{name}\" (the {kind} is first defined at {_tableEntries[(kind, name)].Where})");
        table[name] = value;
    }

    private static IReadOnlyList<KeyValuePair<string, JsonNode>> Obj(JsonNode n) =>
        n.Kind == JsonKind.Object ? n.Members : throw Fail(n, "expected an object");

    private string Str(JsonNode n) => n.Kind == JsonKind.String ? n.StringValue! : throw Fail(n, $"expected a string, found {n}");

    // ---------------------------------------------------------------- objects

    private sealed class ObjectDef
    {
        public required string Name;
        public required JsonNode Node;
        public string Tag = "";
        public bool Active = true;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public readonly List<ComponentDef> Components = [];
        public readonly List<ObjectDef> Children = [];
    }

    private sealed class ComponentDef
    {
        public required Type Type;
        public required JsonNode Node;
        public bool Enabled = true;
        public bool Configured;
        public readonly List<(MemberSetter Setter, ValueMaker Make, JsonNode At)> Fields = [];
    }

    private delegate object? ValueMaker(BuildContext ctx);

    private sealed class MemberSetter(MemberInfo member)
    {
        public Type Type { get; } = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        public SceneRangeAttribute? Range { get; } = member.GetCustomAttribute<SceneRangeAttribute>();
        public string Name => member.Name;
        public object? Get(object target) => member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);
        public void Set(object target, object? value)
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    private static readonly string[] ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "mesh", "material", "color", "rect", "components", "children", "template", "file"];

    private const int MaxDepth = 64;
    /// <summary>How far from the origin an object may be placed: the whole game lives within a few metres of it.</summary>
    public const float MaxCoordinate = 100_000f;
    public const float MaxScale = 10_000f;

    private ObjectDef ParseObject(JsonNode node, int depth)
    {
        if (depth > MaxDepth) throw Fail(node, "objects nest too deep (a template or file that includes itself?)");
        if (node.Kind != JsonKind.Object) throw Fail(node, "an object entry must be a JSON object");
        var merged = Resolve(node, depth);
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
            def.Scale = s.Kind == JsonKind.Number ? new Vector3(Num(s)) : Vec3(s);
            InRange(s, -MaxScale, MaxScale, "a scale");
        }

        if (merged.Get("mesh") is { } mesh)
        {
            var c = new ComponentDef { Type = typeof(MeshRenderer), Node = mesh };
            if (MeshShapeOf(mesh) is { } shape) c.Fields.Add((Member(typeof(MeshRenderer), "Shape", mesh), _ => shape, mesh));
            else
            {
                var kind = ParseEnum(typeof(MeshKind), mesh);
                c.Fields.Add((Member(typeof(MeshRenderer), "Mesh", mesh), _ => kind, mesh));
            }
            var matNode = merged.Get("material") ?? merged.Get("color");
            if (matNode is not null)
            {
                var make = MaterialMaker(matNode);
                c.Fields.Add((Member(typeof(MeshRenderer), "Material", matNode), make, matNode));
            }
            def.Components.Add(c);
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
                if (!names.TryAdd(child.Name, child.Node))
                    throw Fail(ch, $"duplicate name \"{child.Name}\" among the children of \"{name}\" (the first is at {names[child.Name].Where})");
                def.Children.Add(child);
            }
        }
        return def;
    }

    /// <summary>Applies "file" and "template": the base comes first, the entry's own keys win.</summary>
    private JsonNode Resolve(JsonNode node, int depth)
    {
        if (depth > MaxDepth) throw Fail(node, "objects nest too deep (a template or file that includes itself?)");
        var result = node;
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

    private static JsonNode Without(JsonNode o, string key)
    {
        var list = new List<KeyValuePair<string, JsonNode>>();
        foreach (var kv in o.Members) if (kv.Key != key) list.Add(kv);
        return JsonNode.Object(o.File, o.Line, list);
    }

    private static JsonNode Merge(JsonNode baseNode, JsonNode over)
    {
        var list = new List<KeyValuePair<string, JsonNode>>();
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

    private static JsonNode MergeFlat(JsonNode a, JsonNode b)
    {
        var list = new List<KeyValuePair<string, JsonNode>>();
        foreach (var kv in a.Members) list.Add(b.Get(kv.Key) is { } o ? new(kv.Key, o) : kv);
        foreach (var kv in b.Members) if (a.Get(kv.Key) is null) list.Add(kv);
        return JsonNode.Object(b.File, b.Line, list);
    }

    // Components of the same type merge field by field; new types are added after.
    private static JsonNode MergeComponents(JsonNode a, JsonNode b)
    {
        if (a.Kind != JsonKind.Array || b.Kind != JsonKind.Array) return b;
        var items = new List<JsonNode>();
        var used = new bool[b.Items.Count];
        foreach (var ca in a.Items)
        {
            var type = ca.Get("type")?.StringValue;
            int match = -1;
            for (int i = 0; i < b.Items.Count && type is not null; i++)
                if (!used[i] && b.Items[i].Get("type")?.StringValue == type) { match = i; break; }
            if (match < 0) items.Add(ca);
            else { used[match] = true; items.Add(MergeFlat(ca, b.Items[match])); }
        }
        for (int i = 0; i < b.Items.Count; i++) if (!used[i]) items.Add(b.Items[i]);
        return JsonNode.Array(b.File, b.Line, items);
    }

    // Children with the same name merge; new ones are added after.
    private static JsonNode MergeChildren(JsonNode a, JsonNode b)
    {
        var items = new List<JsonNode>();
        var used = new bool[b.Items.Count];
        foreach (var ca in a.Items)
        {
            var name = ca.Get("name")?.StringValue;
            int match = -1;
            for (int i = 0; i < b.Items.Count && name is not null; i++)
                if (!used[i] && b.Items[i].Get("name")?.StringValue == name) { match = i; break; }
            if (match < 0) items.Add(ca);
            else { used[match] = true; items.Add(Merge(ca, b.Items[match])); }
        }
        for (int i = 0; i < b.Items.Count; i++) if (!used[i]) items.Add(b.Items[i]);
        return JsonNode.Array(b.File, b.Line, items);
    }

    private ComponentDef ParseRect(JsonNode rect)
    {
        if (rect.Kind != JsonKind.Object) throw Fail(rect, "\"rect\" must be an object");
        var c = new ComponentDef { Type = typeof(UiRect), Node = rect };
        foreach (var (key, v) in rect.Members)
        {
            switch (key)
            {
                case "anchor":
                    var a = Vec2(v);
                    c.Fields.Add((Member(typeof(UiRect), "AnchorMin", v), _ => a, v));
                    c.Fields.Add((Member(typeof(UiRect), "AnchorMax", v), _ => a, v));
                    break;
                case "anchorMin": { var x = Vec2(v); c.Fields.Add((Member(typeof(UiRect), "AnchorMin", v), _ => x, v)); break; }
                case "anchorMax": { var x = Vec2(v); c.Fields.Add((Member(typeof(UiRect), "AnchorMax", v), _ => x, v)); break; }
                case "pivot": { var x = Vec2(v); c.Fields.Add((Member(typeof(UiRect), "Pivot", v), _ => x, v)); break; }
                case "offset": { var x = Vec2(v); c.Fields.Add((Member(typeof(UiRect), "Offset", v), _ => x, v)); break; }
                case "size": { var x = Vec2(v); c.Fields.Add((Member(typeof(UiRect), "Size", v), _ => x, v)); break; }
                case "stretch":
                    if (Bool(v))
                    {
                        c.Fields.Add((Member(typeof(UiRect), "AnchorMin", v), _ => Vector2.Zero, v));
                        c.Fields.Add((Member(typeof(UiRect), "AnchorMax", v), _ => Vector2.One, v));
                        c.Fields.Add((Member(typeof(UiRect), "Size", v), _ => Vector2.Zero, v));
                    }
                    break;
                default: throw Fail(v, $"unknown key \"{key}\" in \"rect\"");
            }
        }
        return c;
    }

    private ComponentDef ParseComponent(JsonNode node)
    {
        if (node.Kind != JsonKind.Object) throw Fail(node, "a component entry must be a JSON object");
        var typeNode = node.Get("type") ?? throw Fail(node, "a component needs a \"type\"");
        var typeName = Str(typeNode);
        if (!_registry.TryGet(typeName, out var type)) throw Fail(typeNode, $"unknown component type \"{typeName}\"");
        var def = new ComponentDef { Type = type, Node = node };
        if (node.Get("enabled") is { } en) def.Enabled = Bool(en);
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
            def.Fields.Add((member, Compile(member.Type, value), value));
        }
        return def;
    }

    private static readonly Dictionary<(Type, string), MemberSetter?> MemberCache = [];

    private static MemberSetter Member(Type type, string name, JsonNode at)
    {
        MemberSetter? setter;
        lock (MemberCache)
        {
            if (!MemberCache.TryGetValue((type, name), out setter))
            {
                setter = FindMember(type, name);
                MemberCache[(type, name)] = setter;
            }
        }
        return setter ?? throw Fail(at, $"{type.Name} has no field \"{name}\" that a scene can set");
    }

    private static MemberSetter? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly) return new MemberSetter(f);
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p is not null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return new MemberSetter(p);
        }
        return null;
    }

    // ---------------------------------------------------------------- values

    private bool Bool(JsonNode n) => n.Kind == JsonKind.Bool ? n.BoolValue : throw Fail(n, $"expected true or false, found {n}");

    private float Num(JsonNode n)
    {
        if (n.Kind != JsonKind.Number) throw Fail(n, $"expected a number, found {n}");
        float f = (float)n.NumberValue;
        if (!float.IsFinite(f)) throw Fail(n, $"{n} is out of range for a 32-bit float");
        return f;
    }

    /// <summary>Checks a number, or each number of an array, against [min, max].</summary>
    private static void InRange(JsonNode n, double min, double max, string what)
    {
        if (n.Kind == JsonKind.Number)
        {
            if (!(n.NumberValue >= min && n.NumberValue <= max))
                throw Fail(n, $"{what} must lie from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {n}");
        }
        else if (n.Kind == JsonKind.Array)
            foreach (var item in n.Items) InRange(item, min, max, what);
    }

    private static void CheckRange(MemberSetter member, JsonNode value)
    {
        if (member.Range is { } r) InRange(value, r.Min, r.Max, $"{member.Name}");
    }

    private Vector3 Vec3(JsonNode n)
    {
        if (n.Kind != JsonKind.Array || n.Items.Count != 3) throw Fail(n, $"expected [x, y, z], found {n}");
        return new Vector3(Num(n.Items[0]), Num(n.Items[1]), Num(n.Items[2]));
    }

    private Vector2 Vec2(JsonNode n)
    {
        if (n.Kind != JsonKind.Array || n.Items.Count != 2) throw Fail(n, $"expected [x, y], found {n}");
        return new Vector2(Num(n.Items[0]), Num(n.Items[1]));
    }

    // One name, as declared (in any case): no numbers, no lists of flags, no spaces around it.
    private static object ParseEnum(Type enumType, JsonNode n)
    {
        if (n.Kind == JsonKind.String)
            foreach (var name in Enum.GetNames(enumType))
                if (string.Equals(name, n.StringValue, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(enumType, name);
        throw Fail(n, $"expected one of {string.Join(", ", Enum.GetNames(enumType))}, found {n}");
    }

    private Color ParseColor(JsonNode n)
    {
        if (n.Kind == JsonKind.String && Color.TryParse(n.StringValue!, out var c)) return c;
        if (n.Kind == JsonKind.Array && n.Items.Count is 3 or 4)
            return new Color(Num(n.Items[0]), Num(n.Items[1]), Num(n.Items[2]), n.Items.Count == 4 ? Num(n.Items[3]) : 1f);
        throw Fail(n, $"expected a colour \"#rrggbb\" or [r, g, b], found {n}");
    }

    private ValueMaker MaterialMaker(JsonNode n)
    {
        if (n.Kind == JsonKind.Null) return _ => Material.Default;
        var key = Str(n);
        if (key.StartsWith('#'))
        {
            var color = ParseColor(n);
            return ctx => ctx.ColorMaterial(key, color);
        }
        if (!_materials.TryGetValue(key, out var matNode)) throw Fail(n, $"unknown material \"{key}\"");
        var proto = ParseMaterial(key, matNode);
        return ctx => ctx.NamedMaterial(key, proto);
    }

    private Material ParseMaterial(string name, JsonNode node)
    {
        if (node.Kind == JsonKind.String) return new Material { Name = name, Color = ParseColor(node) };
        var m = new Material { Name = name };
        foreach (var (key, v) in Obj(node))
        {
            switch (key)
            {
                case "color": m.Color = ParseColor(v); break;
                case "emissive": m.Emissive = ParseColor(v); break;
                case "smoothness": m.Smoothness = Unit(v, key); break;
                // The same dial from the other end; a material takes one or the other.
                case "roughness":
                    if (node.Get("smoothness") is not null) throw Fail(v, $"material \"{name}\" gives both \"smoothness\" and \"roughness\"");
                    m.Smoothness = 1f - Unit(v, key);
                    break;
                case "metallic": m.Metallic = Unit(v, key); break;
                case "grain": m.Grain = (SurfaceGrain)ParseEnum(typeof(SurfaceGrain), v); break;
                case "grainScale":
                    m.GrainScale = Num(v);
                    if (!(m.GrainScale > 0 && m.GrainScale <= 100)) throw Fail(v, $"\"grainScale\" is a number above 0 and up to 100, found {v}");
                    break;
                default: throw Fail(v, $"unknown key \"{key}\" in material \"{name}\"");
            }
        }
        return m;
    }

    private float Unit(JsonNode v, string key)
    {
        float x = Num(v);
        if (!(x >= 0 && x <= 1)) throw Fail(v, $"\"{key}\" is a number from 0 to 1, found {v}");
        return x;
    }

    private static bool IsIntegral(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint);

    /// <summary>Turns a scene value into a maker of the field's value; everything but references is checked and converted here, once.</summary>
    private ValueMaker Compile(Type t, JsonNode v)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            if (v.Kind == JsonKind.Null) return _ => null;
            t = nullable;
        }
        if (t == typeof(bool)) { object b = Bool(v); return _ => b; }
        if (IsIntegral(t))
        {
            if (v.Kind != JsonKind.Number || Math.Floor(v.NumberValue) != v.NumberValue) throw Fail(v, $"expected a whole number, found {v}");
            object boxed;
            try { boxed = Convert.ChangeType(v.NumberValue, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(v, $"{v} is out of range"); }
            return _ => boxed;
        }
        if (t == typeof(float)) { object f = Num(v); return _ => f; }
        if (t == typeof(double)) { object d = v.Kind == JsonKind.Number ? v.NumberValue : throw Fail(v, $"expected a number, found {v}"); return _ => d; }
        if (t == typeof(string))
        {
            if (v.Kind == JsonKind.Null) return _ => null;
            var s = Str(v);
            return _ => s;
        }
        if (t.IsEnum) { var e = ParseEnum(t, v); return _ => e; }
        if (t == typeof(Vector3)) { object x = Vec3(v); return _ => x; }
        if (t == typeof(Vector2)) { object x = Vec2(v); return _ => x; }
        if (t == typeof(Quaternion)) { object q = EulerMath.FromEulerDegrees(Vec3(v)); return _ => q; }
        if (t == typeof(Color)) { object c = ParseColor(v); return _ => c; }
        if (t == typeof(Material)) return MaterialMaker(v);
        if (t == typeof(Sprite))
        {
            if (v.Kind == JsonKind.Null) return _ => null;
            var name = Str(v);
            if (!_sprites.TryGetValue(name, out var sprite)) throw Fail(v, $"unknown sprite \"{name}\"");
            return _ => sprite;
        }
        if (t == typeof(SoundClip))
        {
            if (v.Kind == JsonKind.Null) return _ => null;
            var name = Str(v);
            if (!_sounds.TryGetValue(name, out var clip)) throw Fail(v, $"unknown sound \"{name}\"");
            return _ => clip;
        }
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v.Kind == JsonKind.Null) return _ => null;
            var path = Str(v);
            var target = t;
            return ctx => ctx.Reference(path, target, v);
        }
        if (t == typeof(ButtonAction)) return CompileButtonAction(v);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (v.Kind != JsonKind.Array) throw Fail(v, $"expected an array, found {v}");
            var makers = v.Items.Select(i => Compile(et, i)).ToArray();
            return ctx =>
            {
                var arr = Array.CreateInstance(et, makers.Length);
                for (int i = 0; i < makers.Length; i++) arr.SetValue(makers[i](ctx), i);
                return arr;
            };
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (v.Kind != JsonKind.Array) throw Fail(v, $"expected an array, found {v}");
            var makers = v.Items.Select(i => Compile(et, i)).ToArray();
            return ctx =>
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var m in makers) list.Add(m(ctx));
                return list;
            };
        }
        if ((t.IsClass || t.IsValueType) && !t.IsPrimitive && t.GetConstructor(Type.EmptyTypes) is not null || t.IsValueType && !t.IsPrimitive)
        {
            if (t.Assembly != typeof(Component).Assembly && !_registry.Types.Values.Any(r => r.Assembly == t.Assembly))
                throw Fail(v, $"fields of type {t.Name} cannot be set from a scene file");
            if (v.Kind != JsonKind.Object) throw Fail(v, $"expected an object for {t.Name}, found {v}");
            var members = v.Members.Select(kv => { var m = Member(t, kv.Key, kv.Value); CheckRange(m, kv.Value); return (m, Compile(m.Type, kv.Value)); }).ToArray();
            return ctx =>
            {
                var o = Activator.CreateInstance(t)!;
                foreach (var (m, make) in members) m.Set(o, make(ctx));
                return o;
            };
        }
        throw Fail(v, $"fields of type {t.Name} cannot be set from a scene file");
    }

    private ValueMaker CompileButtonAction(JsonNode v)
    {
        if (v.Kind != JsonKind.Object) throw Fail(v, "a click action is an object with \"target\" and \"call\" or \"setActive\"");
        var targetNode = v.Get("target") ?? throw Fail(v, "a click action needs a \"target\"");
        var path = Str(targetNode);
        foreach (var (key, value) in v.Members)
            if (key is not ("target" or "call" or "arg" or "setActive")) throw Fail(value, $"unknown key \"{key}\" in a click action");
        if (v.Get("setActive") is { } sa)
        {
            bool active = Bool(sa);
            return ctx =>
            {
                var o = (SceneObject)ctx.Reference(path, typeof(SceneObject), targetNode)!;
                return ButtonAction.Of($"{path}.SetActive({(active ? "true" : "false")})", () => o.SetActive(active));
            };
        }
        var callNode = v.Get("call") ?? throw Fail(v, "a click action needs \"call\" or \"setActive\"");
        var op = Str(callNode);
        var arg = v.Get("arg");
        return ctx =>
        {
            var o = (SceneObject)ctx.Reference(path, typeof(SceneObject), targetNode)!;
            return ButtonAction.Of($"{path}.{op}", ctx.ResolveOperation(o, op, callNode, arg));
        };
    }

    // ---------------------------------------------------------------- building

    public void Build(GameScene into)
    {
        var ctx = new BuildContext(this, into);
        var built = new List<(ObjectDef Def, SceneObject Obj)>();
        foreach (var r in _roots) Create(ctx, r, null, built);
        var rootNames = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        foreach (var r in _roots)
            if (!rootNames.TryAdd(r.Name, r.Node))
                throw Fail(r.Node, $"duplicate name \"{r.Name}\" among the scene's top-level objects (the first is at {rootNames[r.Name].Where})");
        ctx.IndexNames(built);
        foreach (var (def, obj) in built)
        {
            ctx.Owner = obj;
            for (int i = 0; i < def.Components.Count; i++)
            {
                var cd = def.Components[i];
                var component = obj.Components[i];
                try
                {
                    if (cd.Configured) ((ISceneConfigured)component).Configure(cd.Node, ctx);
                    else
                        foreach (var (setter, make, at) in cd.Fields)
                        {
                            object? value = make(ctx);
                            try { setter.Set(component, value); }
                            catch (Exception e) when (e is not SceneLoadException)
                            {
                                throw Fail(at, $"{obj.Path}: cannot set {cd.Type.Name}.{setter.Name}: {(e.InnerException ?? e).Message}");
                            }
                        }
                }
                catch (Exception e) when (e is not SceneLoadException)
                {
                    throw Fail(cd.Node, $"{obj.Path}: {cd.Type.Name} cannot be set up: {e.Message}");
                }
                if (component is ISceneChecked checkedValues && checkedValues.CheckValues() is { } wrong)
                    throw Fail(cd.Node, $"{obj.Path} {cd.Type.Name}: {wrong}");
            }
        }
        // Every build of one definition wires the same fields, so the first build answers for all.
        if (!_wiringChecked)
        {
            foreach (var (def, obj) in built)
                for (int i = 0; i < obj.Components.Count; i++)
                    if (WiringRule.FirstUnwired(obj.Components[i]) is { } field)
                        throw Fail(i < def.Components.Count ? def.Components[i].Node : def.Node,
                            $"{obj.Path} {obj.Components[i].GetType().Name}.{field} is not wired");
            _wiringChecked = true;
        }
        // Flags were set silently while building; one pass, parents first, now brings the tree up to
        // date. Going object by object names the object whose components fail to come alive (a
        // physics shape the physics library refuses, say).
        foreach (var (def, obj) in built) obj.SetActiveSelfSilently(def.Active);
        foreach (var (def, obj) in built)
        {
            try { obj.UpdateActiveInHierarchyAlone(); }
            catch (Exception e) when (e is not SceneLoadException)
            {
                throw Fail(def.Node, $"{obj.Path} cannot be built: {e.Message}");
            }
        }
        foreach (var check in Validators)
        {
            try { check(into); }
            catch (SceneLoadException e) when (e.Object?.SourceFile is { } file)
            {
                throw new SceneLoadException(file, e.Object.SourceLine, $"{e.Object.Path}: {e.Reason}") { Object = e.Object };
            }
            catch (SceneLoadException e) when (e.Object is null && e.Line == 0)
            {
                throw new SceneLoadException(_rootFile, 1, e.Reason);
            }
            catch (Exception e) when (e is not SceneLoadException)
            {
                throw new SceneLoadException(into.Name, 0, $"the scene's checks failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static void Create(BuildContext ctx, ObjectDef def, SceneObject? parent, List<(ObjectDef, SceneObject)> built)
    {
        var o = ctx.Scene.CreateObjectInactive(def.Name, parent);
        o.SourceFile = def.Node.File;
        o.SourceLine = def.Node.Line;
        o.Tag = def.Tag;
        o.Transform.SetLocalPose(def.Position, def.Rotation);
        o.Transform.LocalScale = def.Scale;
        foreach (var cd in def.Components)
        {
            var c = (Component)Activator.CreateInstance(cd.Type)!;
            c.Enabled = cd.Enabled;
            o.AttachComponent(c);
        }
        built.Add((def, o));
        foreach (var ch in def.Children) Create(ctx, ch, o, built);
    }

    private sealed class BuildContext(SceneDefinition def, GameScene scene) : ISceneReferences
    {
        private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
        public GameScene Scene { get; } = scene;
        public SceneObject Owner { get; set; } = null!;

        public void IndexNames(List<(ObjectDef, SceneObject Obj)> built)
        {
            foreach (var (_, o) in built)
            {
                if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = [];
                list.Add(o);
            }
        }

        public Material ColorMaterial(string key, Color c)
        {
            if (!_materials.TryGetValue(key, out var m)) _materials[key] = m = new Material { Name = key, Color = c };
            return m;
        }

        public Material NamedMaterial(string key, Material proto)
        {
            if (!_materials.TryGetValue(key, out var m))
                _materials[key] = m = proto.Copy();
            return m;
        }

        public Exception Fail(JsonNode at, string message) => SceneDefinition.Fail(at, message);

        public SceneObject ResolveObject(JsonNode pathNode)
        {
            if (pathNode.Kind != JsonKind.String) throw Fail(pathNode, $"expected an object path, found {pathNode}");
            return (SceneObject)Reference(pathNode.StringValue!, typeof(SceneObject), pathNode)!;
        }

        public object? Reference(string path, Type type, JsonNode at)
        {
            var o = FindObject(path, at);
            if (type == typeof(SceneObject)) return o;
            if (type == typeof(Transform)) return o.Transform;
            return o.GetComponent(type) ?? throw Fail(at, $"\"{path}\" has no {type.Name}");
        }

        private SceneObject FindObject(string path, JsonNode at) =>
            ScenePaths.Resolve(Scene, Owner, path, out var error, _byName) ?? throw Fail(at, error!);

        public Action ResolveOperation(SceneObject target, string operation, JsonNode at, JsonNode? argument = null) =>
            OperationBinder.Bind(target, operation, at, argument, this);

        public float ReadFloat(JsonNode node) => def.Num(node);
        public bool ReadBool(JsonNode node) => def.Bool(node);
        public string ReadString(JsonNode node) => def.Str(node);
        public Vector3 ReadVector3(JsonNode node) => def.Vec3(node);
    }
}
