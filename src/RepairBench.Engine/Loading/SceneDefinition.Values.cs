/*
 * Converts the JSON values of a scene file into values for engine fields and checks them. Compile
 * chooses a conversion by the field's declared type, recursing through arrays, lists and nested
 * objects, and returns a ValueMaker, a delegate run at each scene build with that build's context.
 * Materials, sprites and sounds are looked up by name while compiling, so those tables must be
 * filled before any field is compiled. Object paths and button operations wait until the maker
 * runs. A value that does not fit throws through Fail, which takes file and line from the node.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Json;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Loading;

public sealed partial class SceneDefinition
{
    private bool Bool(JsonNode n) => n.Kind == JsonKind.Bool ? n.BoolValue : throw Fail(n, $"expected true or false, found {n}");

    private float Num(JsonNode n)
    {
        if (n.Kind != JsonKind.Number) throw Fail(n, $"expected a number, found {n}");
        // The cast does not throw on a large number: 1e39 becomes infinity, which the next check
        // turns into a load error, so callers only ever get a finite float.
        float f = (float)n.NumberValue;
        if (!float.IsFinite(f)) throw Fail(n, $"{n} is out of range for a 32-bit float");
        return f;
    }

    /// <summary>Checks a number, or each number of an array, against [min, max].</summary>
    private static void InRange(JsonNode n, double min, double max, string what)
    {
        // A node that is neither a number nor an array passes unchecked. Compile runs after the
        // range check and reports a wrong kind itself.
        if (n.Kind == JsonKind.Number)
        {
            // Both ends are allowed. The test is negated so that NaN, for which both comparisons
            // are false, would be refused as well.
            if (!(n.NumberValue >= min && n.NumberValue <= max))
                throw Fail(n, $"{what} must lie from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {n}");
        }
        else if (n.Kind == JsonKind.Array)
            foreach (var item in n.Items) InRange(item, min, max, what);
    }

    private static void CheckRange(SceneMember member, JsonNode value)
    {
        // A member without a declared range is not limited. With a range of 0 to 10, the vector
        // [0, 5, 20] fails at its third number.
        if (member.Range is { } r) InRange(value, r.Min, r.Max, $"{member.Name}");
    }

    private Vector3 Vec3(JsonNode n)
    {
        // The kind is tested first, so the item count is read only from an array.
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
        // Names and values run in parallel, so the index of the matching name picks the boxed
        // value. Callers may unbox it straight to the enum type.
        var (names, values) = EnumTable(enumType);
        if (n.Kind == JsonKind.String)
            for (int i = 0; i < names.Length; i++)
                if (string.Equals(names[i], n.StringValue, StringComparison.OrdinalIgnoreCase)) return values[i];
        throw Fail(n, $"expected one of {string.Join(", ", names)}, found {n}");
    }

    // A name as a "mesh" would read it. (Enum.TryParse is generic code inside, compiled at run
    // time in every process, and takes numbers and lists of names too, which no scene means.)
    private static bool IsEnumName(Type enumType, string name)
    {
        // ReadTables uses this to refuse a shape named like a mesh kind in any letter case, so
        // that a mesh name cannot mean both.
        foreach (var n in EnumTable(enumType).Names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // The names and values of each enum named in a scene, read once: most objects name a mesh kind.
    private static SceneEnum EnumTable(Type enumType) => SceneTypes.EnumOfType(enumType);

    private Color ParseColor(JsonNode n)
    {
        if (n.Kind == JsonKind.String && Color.TryParse(n.StringValue!, out var c)) return c;
        // Three numbers get an alpha of 1, so [1, 0.5, 0] reads as [1, 0.5, 0, 1]. A string that
        // does not parse as a colour falls through to the error below.
        if (n.Kind == JsonKind.Array && n.Items.Count is 3 or 4)
            return new Color(Num(n.Items[0]), Num(n.Items[1]), Num(n.Items[2]), n.Items.Count == 4 ? Num(n.Items[3]) : 1f);
        throw Fail(n, $"expected a colour \"#rrggbb\" or [r, g, b], found {n}");
    }

    private ValueMaker MaterialMaker(JsonNode n)
    {
        if (n.Kind == JsonKind.Null) return _ => Material.Default;
        var key = Str(n);
        // A leading # always means a colour: a malformed one fails in ParseColor and is not tried
        // as a material name.
        if (key.StartsWith('#'))
        {
            var color = ParseColor(n);
            return ctx => ctx.ColorMaterial(key, color);
        }
        if (!_materials.TryGetValue(key, out var matNode)) throw Fail(n, $"unknown material \"{key}\"");
        // Parsed while compiling, so a bad entry fails at load; the maker only hands the finished
        // prototype to the build's context.
        var proto = ParseMaterial(key, matNode);
        return ctx => ctx.NamedMaterial(key, proto);
    }

    private Material ParseMaterial(string name, JsonNode node)
    {
        // The short form, a bare colour string, leaves the other properties at the defaults of a
        // new Material.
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
                    // Looks at the whole node, not at what the loop has read so far, so the clash
                    // is found whichever key comes first.
                    if (node.Get("smoothness") is not null) throw Fail(v, $"material \"{name}\" gives both \"smoothness\" and \"roughness\"");
                    // A roughness of 0.25 is stored as a smoothness of 0.75.
                    m.Smoothness = 1f - Unit(v, key);
                    break;
                case "metallic": m.Metallic = Unit(v, key); break;
                case "grain": m.Grain = (SurfaceGrain)ParseEnum(typeof(SurfaceGrain), v); break;
                case "grainScale":
                    m.GrainScale = Num(v);
                    // Zero is refused and 100 accepted. The value is already stored at this point,
                    // but the throw abandons the material with it.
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

    /// <summary>
    /// An integer type not listed here, such as ushort, matches no branch of Compile and ends at
    /// its final refusal, because the object branch excludes primitives.
    /// </summary>
    private static bool IsIntegral(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint);

    /// <summary>Turns a scene value into a maker of the field's value; everything but references is checked and converted here, once.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
    private ValueMaker Compile(Type t, JsonNode v)
    {
        // A nullable value boxes as its underlying type, so the maker built for int also serves an
        // int? field; only null needs its own maker.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            if (v.Kind == JsonKind.Null) return _ => null;
            t = nullable;
        }
        // The value is boxed once and the same box is returned at every build. Setting a
        // value-type member copies out of the box, so builds do not affect each other.
        if (t == typeof(bool)) { object b = Bool(v); return _ => b; }
        if (IsIntegral(t))
        {
            // Must come before the conversion, which would round 2.5 to 2 without complaint. 3.0
            // counts as whole.
            if (v.Kind != JsonKind.Number || Math.Floor(v.NumberValue) != v.NumberValue) throw Fail(v, $"expected a whole number, found {v}");
            object boxed;
            // Enforces the range of the target type: 300 for a byte or -1 for a uint overflows and
            // is reported at the node's file and line.
            try { boxed = Convert.ChangeType(v.NumberValue, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(v, $"{v} is out of range"); }
            return _ => boxed;
        }
        if (t == typeof(float)) { object f = Num(v); return _ => f; }
        // Does not go through Num, which would narrow the value to a float and lose digits.
        if (t == typeof(double)) { object d = v.Kind == JsonKind.Number ? v.NumberValue : throw Fail(v, $"expected a number, found {v}"); return _ => d; }
        if (t == typeof(string))
        {
            if (v.Kind == JsonKind.Null) return _ => null;
            var s = Str(v);
            return _ => s;
        }
        // Enums and vectors are non-primitive value types, so these tests must stay ahead of the
        // object branch further down, which would otherwise claim them.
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
            // Every field that names this sprite gets the one instance from the table, in each
            // build; sound clips below work the same way.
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
            // Only the string is checked at load. The path is resolved during the build because
            // each build makes its own objects.
            return ctx => ctx.Reference(path, target, v);
        }
        if (t == typeof(ButtonAction)) return CompileButtonAction(v);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (v.Kind != JsonKind.Array) throw Fail(v, $"expected an array, found {v}");
            // Elements are compiled now, so a bad one fails at load at its own position. The
            // makers also fix the length; an empty array gives an empty array.
            var makers = v.Items.Select(i => Compile(et, i)).ToArray();
            // An array of references is filled as an array of objects, which checks each element's type as it goes in.
            if (!et.IsValueType)
                return ctx =>
                {
                    var arr = (object?[])Array.CreateInstance(et, makers.Length);
                    for (int i = 0; i < makers.Length; i++) arr[i] = makers[i](ctx);
                    return arr;
                };
            // An array of value types cannot be cast to an array of objects, so its elements go in
            // through SetValue, which unboxes them. Either way each build gets a new array.
            return ctx =>
            {
                var arr = Array.CreateInstance(et, makers.Length);
                for (int i = 0; i < makers.Length; i++) arr.SetValue(makers[i](ctx), i);
                return arr;
            };
        }
        // Only a field declared as List<T> itself matches; one declared as an interface such as
        // IList<T> reaches the final refusal.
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
        // && binds before ||: a class needs a public parameterless constructor, while a
        // non-primitive struct passes without one, since Activator can create it zeroed.
        if ((t.IsClass || t.IsValueType) && !t.IsPrimitive && t.GetConstructor(Type.EmptyTypes) is not null || t.IsValueType && !t.IsPrimitive)
        {
            // Accepts types from the engine's assembly or from one that holds a registered
            // component. A decimal, a non-primitive struct of the core library, gets this far and
            // is refused here.
            if (t.Assembly != typeof(Component).Assembly && !_registry.Types.Values.Any(r => r.Assembly == t.Assembly))
                throw Fail(v, $"fields of type {t.Name} cannot be set from a scene file");
            if (v.Kind != JsonKind.Object) throw Fail(v, $"expected an object for {t.Name}, found {v}");
            // Two arrays rather than a query of (setter, maker) pairs: generic code over a tuple is
            // compiled at run time, in the first parse of every process.
            var setters = new SceneMember[v.Members.Count];
            var makers = new ValueMaker[setters.Length];
            for (int i = 0; i < setters.Length; i++)
            {
                var (key, value) = v.Members[i];
                setters[i] = Member(t, key, value);
                CheckRange(setters[i], value);
                // The member's declared type drives the recursion, so nested objects, arrays and
                // references follow the same rules at any depth.
                makers[i] = Compile(setters[i].Type, value);
            }
            return ctx =>
            {
                // Members the file does not name keep what the constructor gave them; the others
                // are set in the order of the file's keys.
                var o = Activator.CreateInstance(t)!;
                for (int i = 0; i < setters.Length; i++) setters[i].Set(o, makers[i](ctx));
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
        // This form is tried first; "call" and "arg" are read only when "setActive" is absent.
        if (v.Get("setActive") is { } sa)
        {
            bool active = Bool(sa);
            // Named once here, not at every build of the scene.
            var switching = $"{path}.SetActive({(active ? "true" : "false")})";
            return ctx =>
            {
                // The target is resolved while the scene is built, and the click action then holds
                // the object itself, so no path is looked up on a click.
                var o = (SceneObject)ctx.Reference(path, typeof(SceneObject), targetNode)!;
                return ButtonAction.Of(switching, () => o.SetActive(active));
            };
        }
        var callNode = v.Get("call") ?? throw Fail(v, "a click action needs \"call\" or \"setActive\"");
        var op = Str(callNode);
        // Kept as a raw node, or null when the key is absent, and handed unconverted to
        // ResolveOperation at build.
        var arg = v.Get("arg");
        var calling = $"{path}.{op}";
        return ctx =>
        {
            var o = (SceneObject)ctx.Reference(path, typeof(SceneObject), targetNode)!;
            return ButtonAction.Of(calling, ctx.ResolveOperation(o, op, callNode, arg));
        };
    }
}
