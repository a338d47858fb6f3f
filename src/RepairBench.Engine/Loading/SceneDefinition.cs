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
/// <para>
/// One file per phase: this one reads the files, their includes and tables; SceneDefinition.Objects
/// merges templates and object files into each entry and reads its object and components;
/// SceneDefinition.Values checks and compiles every field's value once; SceneDefinition.Building
/// makes a fresh scene, sets the fields and binds references and operations; SceneDefinition.Shapes
/// reads kit shapes.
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
    private string? _realContentRoot;
    // Set once a whole build has passed every check: later builds may leave roots to be made on use.
    private bool _wholeBuilt;
    private RecordedReferences _references = new();
    // Entries made only when first used in later builds, with the entries of their subtrees by
    // name, and for every entry below one of them, that entry.
    private readonly Dictionary<ObjectDef, Dictionary<string, List<ObjectDef>>> _deferred = [];
    private readonly Dictionary<ObjectDef, ObjectDef> _deferredRootOf = [];

    public string SceneName { get; private set; } = "Game";
    public string ContentRoot => _contentRoot;

    /// <summary>
    /// Checks run on the scene's first build, which is made whole (a game's scene contract); they
    /// throw <see cref="SceneLoadException"/>. Every later build is made from the same definition,
    /// so what they found holds for it too.
    /// </summary>
    public List<Action<GameScene>> Validators { get; } = [];

    private SceneDefinition(ComponentRegistry registry, string contentRoot)
    {
        _registry = registry;
        _contentRoot = contentRoot;
    }

    /// <summary>
    /// From the second build on, the children of the top-level object <paramref name="parentName"/>
    /// that are authored inactive are made only when first used: switched on, asked for their
    /// components or children, or found by a lookup. Until then each is the object itself, its name,
    /// tag, pose and flag, so a scene with many such roots (a game's levels) rebuilds in the time of
    /// the few it uses. The first build is whole, so that every check sees every object.
    /// </summary>
    public void DeferInactiveChildrenOf(string parentName)
    {
        foreach (var top in _roots)
        {
            if (top.Name != parentName) continue;
            foreach (var child in top.Children)
            {
                if (child.Active || _deferred.ContainsKey(child)) continue;
                var byName = new Dictionary<string, List<ObjectDef>>(StringComparer.Ordinal);
                Below(child, child, byName);
                _deferred[child] = byName;
            }
        }
    }

    private void Below(ObjectDef root, ObjectDef at, Dictionary<string, List<ObjectDef>> byName)
    {
        foreach (var ch in at.Children)
        {
            if (!byName.TryGetValue(ch.Name, out var list)) byName[ch.Name] = list = [];
            list.Add(ch);
            _deferredRootOf[ch] = root;
            Below(root, ch, byName);
        }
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
        // The folder itself is looked up once for all its files.
        var root = _realContentRoot ??= RealPath.Of(_contentRoot);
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
                if (IsEnumName(typeof(MeshKind), name)) throw Fail(sh, $"shape \"{name}\" has the name of a primitive mesh");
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

    // Per kind, then per name, not keyed by a (kind, name) tuple: generic code over a value type
    // is compiled when first used, in the first parse of every process.
    private readonly Dictionary<string, Dictionary<string, JsonNode>> _tableEntries = new(StringComparer.Ordinal);

    private void AddUnique<T>(Dictionary<string, T> table, string kind, string name, T value, JsonNode at)
    {
        if (!_tableEntries.TryGetValue(kind, out var entries)) _tableEntries[kind] = entries = new(StringComparer.Ordinal);
        if (!entries.TryAdd(name, at)) throw Fail(at, $"duplicate name \"{name}\" (the {kind} is first defined at {entries[name].Where})");
        table[name] = value;
    }

    private static IReadOnlyList<KeyValuePair<string, JsonNode>> Obj(JsonNode n) =>
        n.Kind == JsonKind.Object ? n.Members : throw Fail(n, "expected an object");

    private string Str(JsonNode n) => n.Kind == JsonKind.String ? n.StringValue! : throw Fail(n, $"expected a string, found {n}");
}
