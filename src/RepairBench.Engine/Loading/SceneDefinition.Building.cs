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
