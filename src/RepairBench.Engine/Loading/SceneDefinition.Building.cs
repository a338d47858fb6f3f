using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Json;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

public sealed partial class SceneDefinition
{

    public void Build(GameScene into)
    {
        if (_wholeBuilt) BuildDeferring(into);
        else BuildWhole(into);
    }

    // The first build makes every object and runs every check; what it finds holds for every
    // later build, since they are made from the same definition.
    private void BuildWhole(GameScene into)
    {
        var ctx = new BuildContext(this, into) { Recording = new() };
        var built = new List<(ObjectDef Def, SceneObject Obj)>();
        foreach (var r in _roots) Create(ctx, r, null, built, deferring: false);
        var rootNames = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        foreach (var r in _roots)
            if (!rootNames.TryAdd(r.Name, r.Node))
                throw Fail(r.Node, $"duplicate name \"{r.Name}\" among the scene's top-level objects (the first is at {rootNames[r.Name].Where})");
        ctx.IndexNames(built);
        SetUp(ctx, built);
        foreach (var (def, obj) in built)
            for (int i = 0; i < obj.Components.Count; i++)
                if (WiringRule.FirstUnwired(obj.Components[i]) is { } field)
                    throw Fail(i < def.Components.Count ? def.Components[i].Node : def.Node,
                        $"{obj.Path} {obj.Components[i].GetType().Name}.{field} is not wired");
        BringAlive(built, from: 0);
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
        _references = ctx.Recording;
        _wholeBuilt = true;
    }

    // Every later build: the deferred roots are made when first used, references go where the
    // first build found them, and nothing is checked again.
    private void BuildDeferring(GameScene into)
    {
        var ctx = new BuildContext(this, into) { Made = [] };
        var built = new List<(ObjectDef Def, SceneObject Obj)>();
        foreach (var r in _roots) Create(ctx, r, null, built, deferring: true);
        SetUp(ctx, built);
        BringAlive(built, from: 0);
    }

    // Runs once per build over every object, so it stays small: a long loop in a method run once
    // is compiled again mid-loop when it gets hot, which costs a frame a stall.
    private static void SetUp(BuildContext ctx, List<(ObjectDef Def, SceneObject Obj)> built)
    {
        for (int n = 0; n < built.Count; n++)
        {
            var (def, obj) = built[n];
            // A deferred root gets its components when the rest of it is made.
            if (obj.Deferred is not null) continue;
            ctx.Owner = obj;
            ctx.OwnerDef = def;
            var components = obj.Components;
            for (int i = 0; i < def.Components.Count; i++) SetUp(ctx, obj, def.Components[i], components[i]);
        }
    }

    private static void SetUp(BuildContext ctx, SceneObject obj, ComponentDef cd, Component component)
    {
        try
        {
            if (cd.Configured) ((ISceneConfigured)component).Configure(cd.Node, ctx);
            else if (cd.Apply is { } apply) apply(component, ctx);
            else
                for (int f = 0; f < cd.Fields.Count; f++)
                {
                    var (setter, make, at) = cd.Fields[f];
                    object? value = make(ctx);
                    try { setter.Set(component, value); }
                    catch (Exception e) when (e is not SceneLoadException) { throw CannotSet(at, obj, cd, setter, e); }
                }
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            throw Fail(cd.Node, $"{obj.Path}: {cd.Type.Name} cannot be set up: {e.Message}");
        }
        if (component is ISceneChecked checkedValues && checkedValues.CheckValues() is { } wrong)
            throw Fail(cd.Node, $"{obj.Path} {cd.Type.Name}: {wrong}");
    }

    private static SceneLoadException CannotSet(JsonNode at, SceneObject obj, ComponentDef cd, SceneMember setter, Exception e) =>
        Fail(at, $"{obj.Path}: cannot set {cd.Type.Name}.{setter.Name}: {(e.InnerException ?? e).Message}");

    // Flags were set silently while building; one pass, parents first, now brings the tree up to
    // date. Going object by object names the object whose components fail to come alive (a
    // physics shape the physics library refuses, say).
    private static void BringAlive(List<(ObjectDef Def, SceneObject Obj)> built, int from)
    {
        for (int i = from; i < built.Count; i++) built[i].Obj.SetActiveSelfSilently(built[i].Def.Active);
        for (int i = from; i < built.Count; i++)
        {
            var (def, obj) = built[i];
            try { obj.UpdateActiveInHierarchyAlone(); }
            catch (Exception e) when (e is not SceneLoadException) { throw CannotBuild(def, obj, e); }
        }
    }

    private static SceneLoadException CannotBuild(ObjectDef def, SceneObject obj, Exception e) => Fail(def.Node, $"{obj.Path} cannot be built: {e.Message}");

    private void Create(BuildContext ctx, ObjectDef def, SceneObject? parent, List<(ObjectDef, SceneObject)> built, bool deferring)
    {
        var o = ctx.Scene.CreateObjectInactive(def.Name, parent);
        o.SourceFile = def.Node.File;
        o.SourceLine = def.Node.Line;
        o.Tag = def.Tag;
        o.Transform.SetLocalPose(def.Position, def.Rotation);
        o.Transform.LocalScale = def.Scale;
        built.Add((def, o));
        ctx.Made?.Add(def, o);
        if (deferring && _deferred.TryGetValue(def, out var names))
        {
            o.DeferSubtree(new DeferredRoot(this, ctx, def, names));
            return;
        }
        MakeComponents(def, o);
        foreach (var ch in def.Children) Create(ctx, ch, o, built, deferring);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = NativeBuild.KeptWhole)]
    private static void MakeComponents(ObjectDef def, SceneObject o)
    {
        foreach (var cd in def.Components)
        {
            var c = (Component)Activator.CreateInstance(cd.Type)!;
            c.Enabled = cd.Enabled;
            o.AttachComponent(c);
        }
    }

    private sealed class BuildContext(SceneDefinition def, GameScene scene) : ISceneReferences
    {
        private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
        private readonly Dictionary<SceneObject, ObjectDef> _defOf = [];
        private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
        public GameScene Scene { get; } = scene;
        public SceneObject Owner { get; set; } = null!;
        public ObjectDef OwnerDef { get; set; } = null!;
        /// <summary>In the whole build: where each reference led, kept for the later builds.</summary>
        public RecordedReferences? Recording { get; init; }
        /// <summary>In a later build: the object made for each entry so far.</summary>
        public Dictionary<ObjectDef, SceneObject>? Made { get; init; }

        public void IndexNames(List<(ObjectDef Def, SceneObject Obj)> built)
        {
            foreach (var (d, o) in built)
            {
                if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = [];
                list.Add(o);
                _defOf[o] = d;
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

        private SceneObject FindObject(string path, JsonNode at)
        {
            // The node holds the path, so the owner and the node name the reference.
            if (Made is not null && def._references.TryGet(OwnerDef, at, out var known) && known.Path == path) return MadeFor(known.Target);
            var found = ScenePaths.Resolve(Scene, Owner, path, out var error, Made is null ? _byName : null) ?? throw Fail(at, error!);
            // An object made by code while the scene was built has no entry; later builds look it up again.
            if (Recording is not null && _defOf.TryGetValue(found, out var target)) Recording.TryAdd(OwnerDef, at, path, target);
            return found;
        }

        // The object of an entry, making the deferred root that holds it when it is not made yet.
        private SceneObject MadeFor(ObjectDef target)
        {
            if (Made!.TryGetValue(target, out var o)) return o;
            Made[def._deferredRootOf[target]].EnsureBuilt();
            return Made[target];
        }

        public Action ResolveOperation(SceneObject target, string operation, JsonNode at, JsonNode? argument = null) =>
            OperationBinder.Bind(target, operation, at, argument, this);

        public float ReadFloat(JsonNode node) => def.Num(node);
        public bool ReadBool(JsonNode node) => def.Bool(node);
        public string ReadString(JsonNode node) => def.Str(node);
        public Vector3 ReadVector3(JsonNode node) => def.Vec3(node);
    }

    /// <summary>A deferred root's components and children, made in the scene it was left in.</summary>
    private sealed class DeferredRoot(SceneDefinition def, BuildContext ctx, ObjectDef root, Dictionary<string, List<ObjectDef>> names) : IDeferredSubtree
    {
        public void Build(SceneObject owner)
        {
            // A reference being set up may be what asks for this root; its owner is set up next.
            var (outer, outerDef) = (ctx.Owner, ctx.OwnerDef);
            var built = new List<(ObjectDef Def, SceneObject Obj)> { (root, owner) };
            MakeComponents(root, owner);
            foreach (var ch in root.Children) def.Create(ctx, ch, owner, built, deferring: true);
            SetUp(ctx, built);
            // The root keeps the flag it has now; its subtree gets the authored ones.
            BringAlive(built, from: 1);
            (ctx.Owner, ctx.OwnerDef) = (outer, outerDef);
        }

        // As a lookup matches a made object: the path's names, last first, against the entries
        // from one named like the last up to the root, then against the made objects from the root up.
        public bool MayEnd(SceneObject owner, string[] path)
        {
            if (path.Length == 0 || !names.TryGetValue(path[^1], out var candidates)) return false;
            for (int c = 0; c < candidates.Count; c++)
            {
                int k = path.Length - 1;
                var d = candidates[c];
                for (; d != root && k >= 0; d = d.Parent!, k--)
                    if (d.Name != path[k]) break;
                if (k < 0) return true;
                if (d != root) continue;
                SceneObject? cur = owner;
                for (; k >= 0; k--, cur = cur.Parent)
                    if (cur is null || cur.Name != path[k]) break;
                if (k < 0) return true;
            }
            return false;
        }
    }
}
