using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace RepairBench.SceneGen;

/// <summary>
/// Writes into each assembly of ours the table the scene loader would otherwise read by
/// reflection in the first parse of every process (RepairBench.Engine.Loading.SceneTypes): the
/// component classes a scene may name, and for each component class and each plain record its
/// fields hold, the members a scene may set, with their types, range attributes and what the
/// wiring check reads of their declared nullability, and a getter and setter for each; and the
/// names and values of each enum.
/// <para>
/// A class the rules below cannot describe as reflection would (a generic one, or one with
/// nullability attributes on a member) is left out; the loader reads it by reflection.
/// </para>
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SceneTypesGenerator : IIncrementalGenerator
{
    private const string ComponentName = "RepairBench.Engine.Scene.Component";
    private const string BehaviourName = "RepairBench.Engine.Scene.Behaviour";
    private const string TablesName = "RepairBench.Engine.Loading.SceneTypes";
    private const string RangeName = "RepairBench.Engine.Loading.SceneRangeAttribute";

    private static readonly SymbolDisplayFormat TypeOfFormat = SymbolDisplayFormat.FullyQualifiedFormat;
    private static readonly SymbolDisplayFormat CastFormat = SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => Describe(ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol, ctx.SemanticModel.Compilation))
            .Where(static c => c is not null)
            .Collect();
        var enums = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is EnumDeclarationSyntax,
                static (ctx, ct) => DescribeEnum(ctx.SemanticModel.GetDeclaredSymbol((EnumDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol, ctx.SemanticModel.Compilation))
            .Where(static e => e is not null)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (c, _) =>
            c.GetTypeByMetadataName(TablesName) is null || c.GetTypeByMetadataName(ComponentName) is null ? null : c.AssemblyName);
        context.RegisterSourceOutput(classes.Combine(enums).Combine(assembly), static (spc, pair) =>
        {
            if (pair.Right is not { } assemblyName) return;
            spc.AddSource("SceneTypes.g.cs", Write(assemblyName, pair.Left.Left!, pair.Left.Right!));
        });
    }

    /// <summary>What one class declaration adds to the table: the class, when it is a component, and the member sets it reaches.</summary>
    private sealed class ClassEntry(string? listed, ImmutableArray<MemberSet> sets) : IEquatable<ClassEntry>
    {
        public string? Listed { get; } = listed;
        public ImmutableArray<MemberSet> Sets { get; } = sets;

        public bool Equals(ClassEntry? other) => other is not null && other.Listed == Listed && other.Sets.SequenceEqual(Sets);
        public override bool Equals(object? obj) => Equals(obj as ClassEntry);
        public override int GetHashCode() => (Listed?.GetHashCode() ?? 0) ^ Sets.Length;
    }

    /// <summary>One class's member set: the type as typeof names it, the nested class's name and its code.</summary>
    private sealed class MemberSet(string typeOf, string className, string code) : IEquatable<MemberSet>
    {
        public string TypeOf { get; } = typeOf;
        public string ClassName { get; } = className;
        public string Code { get; } = code;

        public bool Equals(MemberSet? other) => other is not null && other.TypeOf == TypeOf && other.Code == Code;
        public override bool Equals(object? obj) => Equals(obj as MemberSet);
        public override int GetHashCode() => TypeOf.GetHashCode();
    }

    /// <summary>An enum's entry: the type as typeof names it and the code of its names and values.</summary>
    private sealed class EnumEntry(string typeOf, string code) : IEquatable<EnumEntry>
    {
        public string TypeOf { get; } = typeOf;
        public string Code { get; } = code;

        public bool Equals(EnumEntry? other) => other is not null && other.TypeOf == TypeOf && other.Code == Code;
        public override bool Equals(object? obj) => Equals(obj as EnumEntry);
        public override int GetHashCode() => TypeOf.GetHashCode();
    }

    // Its names as Enum.GetNames orders them: by value, compared as unsigned. Two names of one
    // value are left to reflection, whose order between them is its own.
    private static EnumEntry? DescribeEnum(INamedTypeSymbol? type, Compilation compilation)
    {
        if (type is null || !compilation.IsSymbolAccessibleWithin(type, compilation.Assembly)) return null;
        var fields = type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue)
            .Select(f => (f.Name, Value: unchecked((ulong)Convert.ToInt64(f.ConstantValue, CultureInfo.InvariantCulture))))
            .ToList();
        if (fields.Select(f => f.Value).Distinct().Count() != fields.Count) return null;
        fields.Sort((a, b) => a.Value.CompareTo(b.Value));
        var typeOf = type.ToDisplayString(TypeOfFormat);
        var sb = new StringBuilder();
        sb.Append("            if (enumType == typeof(").Append(typeOf).Append("))\n");
        sb.Append("                return new global::RepairBench.Engine.Loading.SceneEnum(\n                    new string[] { ");
        sb.Append(string.Join(", ", fields.Select(f => Literal(f.Name))));
        sb.Append(" },\n                    new object[] { ");
        sb.Append(string.Join(", ", fields.Select(f => typeOf + "." + Identifier(f.Name))));
        sb.Append(" });\n");
        return new EnumEntry(typeOf, sb.ToString());
    }

    private static ClassEntry? Describe(INamedTypeSymbol? type, Compilation compilation)
    {
        if (type is null || type.IsAbstract || type.IsGenericType || !IsComponent(type)) return null;
        if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly)) return null;
        var sets = new List<MemberSet>();
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        Reach(type, compilation, sets, seen);
        return new ClassEntry(IsListed(type) ? type.ToDisplayString(TypeOfFormat) : null, sets.ToImmutableArray());
    }

    private static bool IsComponent(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.ToDisplayString() == ComponentName) return true;
        return false;
    }

    // What reflection's exported types with a public parameterless constructor are.
    private static bool IsListed(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType)
            if (t.DeclaredAccessibility != Accessibility.Public) return false;
        return type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);
    }

    // The member set of the type, then of every plain record of this assembly its members hold.
    private static void Reach(INamedTypeSymbol type, Compilation compilation, List<MemberSet> sets, HashSet<ITypeSymbol> seen)
    {
        if (!seen.Add(type)) return;
        var members = Members(type);
        if (members is null) return;
        if (Code(type, members) is { } set) sets.Add(set);
        foreach (var m in members)
            if (RecordIn(m.Type, compilation) is { } record) Reach(record, compilation, sets, seen);
    }

    // A value a scene file gives as an object with fields: a class or struct declared in this
    // assembly that the loader reads no other way (arrays and lists are looked into).
    private static INamedTypeSymbol? RecordIn(ITypeSymbol type, Compilation compilation)
    {
        if (type is IArrayTypeSymbol array) return RecordIn(array.ElementType, compilation);
        if (type is not INamedTypeSymbol named) return null;
        if (named.IsGenericType)
            return named.TypeArguments.Length == 1 && (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T
                || named.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>")
                ? RecordIn(named.TypeArguments[0], compilation)
                : null;
        if (!SymbolEqualityComparer.Default.Equals(named.ContainingAssembly, compilation.Assembly)) return null;
        if (named.TypeKind is not (TypeKind.Class or TypeKind.Struct) || named.IsAbstract || IsComponent(named)) return null;
        if (named.TypeKind == TypeKind.Class && !named.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public))
            return null;
        return compilation.IsSymbolAccessibleWithin(named, compilation.Assembly) ? named : null;
    }

    private sealed class Member(ISymbol symbol, ITypeSymbol type, bool isProperty, bool readable, bool initOnly)
    {
        public ISymbol Symbol { get; } = symbol;
        public ITypeSymbol Type { get; } = type;
        public bool IsProperty { get; } = isProperty;
        public bool Readable { get; } = readable;
        public bool InitOnly { get; } = initOnly;
    }

    // As reflection lists them: the class first, then its bases up to the engine's component
    // classes; on each, the public instance fields that are not read-only, then the public
    // instance properties with a public setter and no index, each in declaration order. Null
    // when something on the way is beyond what this table describes.
    private static List<Member>? Members(INamedTypeSymbol type)
    {
        var found = new List<Member>();
        for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            var name = t.ToDisplayString();
            if (name is ComponentName or BehaviourName) break;
            if (t.IsGenericType) return null;
            var fields = new List<Member>();
            var properties = new List<Member>();
            foreach (var s in t.GetMembers())
            {
                if (s.IsStatic || s.DeclaredAccessibility != Accessibility.Public) continue;
                if (s is IFieldSymbol { IsReadOnly: false, IsConst: false } f)
                {
                    if (HasNullabilityAttribute(f.GetAttributes())) return null;
                    fields.Add(new Member(f, f.Type, isProperty: false, readable: true, initOnly: false));
                }
                else if (s is IPropertySymbol { IsIndexer: false, SetMethod.DeclaredAccessibility: Accessibility.Public } p)
                {
                    if (HasNullabilityAttribute(p.GetAttributes()) || HasNullabilityAttribute(p.SetMethod!.Parameters[0].GetAttributes())
                        || p.GetMethod is { } g && HasNullabilityAttribute(g.GetReturnTypeAttributes()))
                        return null;
                    properties.Add(new Member(p, p.Type, isProperty: true, readable: p.GetMethod?.DeclaredAccessibility == Accessibility.Public, initOnly: p.SetMethod.IsInitOnly));
                }
            }
            found.AddRange(fields);
            found.AddRange(properties);
        }
        return found;
    }

    private static bool HasNullabilityAttribute(ImmutableArray<AttributeData> attributes) =>
        attributes.Any(a => a.AttributeClass?.ContainingNamespace?.ToDisplayString() == "System.Diagnostics.CodeAnalysis"
            && a.AttributeClass.Name is "AllowNullAttribute" or "DisallowNullAttribute" or "MaybeNullAttribute" or "NotNullAttribute" or "MaybeNullWhenAttribute");

    private static MemberSet? Code(INamedTypeSymbol type, List<Member> members)
    {
        var typeOf = type.ToDisplayString(TypeOfFormat);
        var className = "Members_" + new string(typeOf.Replace("global::", "").Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        bool isStruct = type.TypeKind == TypeKind.Struct;
        var sb = new StringBuilder();
        sb.Append("        private sealed class ").Append(className).Append(" : global::RepairBench.Engine.Loading.WrittenMembers\n        {\n");
        sb.Append("            public static global::RepairBench.Engine.Loading.SceneMember[] Make()\n            {\n");
        sb.Append("                var set = new ").Append(className).Append("();\n");
        sb.Append("                return new global::RepairBench.Engine.Loading.SceneMember[]\n                {\n");
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var (hasRange, min, max) = Range(m.Symbol);
            sb.Append("                    set.Member(").Append(i).Append(", typeof(").Append(m.Symbol.ContainingType.ToDisplayString(TypeOfFormat)).Append("), ")
                .Append(Literal(m.Symbol.Name)).Append(", typeof(").Append(m.Type.ToDisplayString(TypeOfFormat)).Append("), ")
                .Append(m.IsProperty ? "true" : "false").Append(", ").Append(m.Readable ? "true" : "false").Append(", ")
                .Append(hasRange ? "true" : "false").Append(", ").Append(Number(min)).Append(", ").Append(Number(max)).Append(", ")
                .Append("global::RepairBench.Engine.Loading.WiringNeed.").Append(Wiring(m)).Append("),\n");
        }
        sb.Append("                };\n            }\n\n");

        // Through the class that declares the member: a base's member may be hidden by one of the same name.
        string Target(Member m) => isStruct
            ? "global::System.Runtime.CompilerServices.Unsafe.Unbox<" + typeOf + ">(target)"
            : "((" + m.Symbol.ContainingType.ToDisplayString(TypeOfFormat) + ")target)";
        sb.Append("            public override object? Get(int index, object target)\n            {\n                switch (index)\n                {\n");
        for (int i = 0; i < members.Count; i++)
            if (members[i].Readable)
                sb.Append("                    case ").Append(i).Append(": return ").Append(Target(members[i])).Append('.').Append(Identifier(members[i].Symbol.Name)).Append(";\n");
        sb.Append("                    default: throw new global::System.ArgumentOutOfRangeException(nameof(index));\n                }\n            }\n\n");

        sb.Append("            public override void Set(int index, object target, object? value)\n            {\n                switch (index)\n                {\n");
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var cast = "(" + m.Type.ToDisplayString(CastFormat) + ")value!";
            sb.Append("                    case ").Append(i).Append(": ");
            if (m.InitOnly)
                sb.Append("Init").Append(i).Append(isStruct ? "(ref " + Target(m) : "(" + Target(m)).Append(", ").Append(cast).Append(");");
            else sb.Append(Target(m)).Append('.').Append(Identifier(m.Symbol.Name)).Append(" = ").Append(cast).Append(';');
            sb.Append(" return;\n");
        }
        sb.Append("                    default: throw new global::System.ArgumentOutOfRangeException(nameof(index));\n                }\n            }\n");
        for (int i = 0; i < members.Count; i++)
        {
            if (!members[i].InitOnly) continue;
            // An init-only setter cannot be called from code outside an initialiser; reflection calls it all the same.
            sb.Append("\n            [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = ")
                .Append(Literal("set_" + members[i].Symbol.Name)).Append(")]\n")
                .Append("            private static extern void Init").Append(i).Append(isStruct ? "(ref " : "(").Append(members[i].Symbol.ContainingType.ToDisplayString(TypeOfFormat))
                .Append(" target, ").Append(members[i].Type.ToDisplayString(CastFormat)).Append(" value);\n");
        }
        sb.Append("        }\n");
        return new MemberSet(typeOf, className, sb.ToString());
    }

    // The range attribute as reflection finds it: on the member, or for a property on the one it overrides.
    private static (bool, double, double) Range(ISymbol member)
    {
        for (var s = member; s is not null; s = (s as IPropertySymbol)?.OverriddenProperty)
            foreach (var a in s.GetAttributes())
                if (a.AttributeClass?.ToDisplayString() == RangeName && a.ConstructorArguments.Length == 2)
                    return (true, Convert.ToDouble(a.ConstructorArguments[0].Value, CultureInfo.InvariantCulture),
                        Convert.ToDouble(a.ConstructorArguments[1].Value, CultureInfo.InvariantCulture));
        return (false, 0, 0);
    }

    // What the wiring check reads of declared nullability: a reference (not a delegate) declared
    // non-nullable must be filled; an array or one-argument generic of non-nullable references, each element too.
    private static string Wiring(Member m)
    {
        if (!m.Readable || m.Type.IsValueType || m.Type.TypeKind == TypeKind.Delegate
            || m.Type.SpecialType is SpecialType.System_Delegate or SpecialType.System_MulticastDelegate)
            return "None";
        var annotation = m.Symbol is IPropertySymbol p ? p.SetMethod!.Parameters[0].NullableAnnotation : ((IFieldSymbol)m.Symbol).NullableAnnotation;
        if (annotation != NullableAnnotation.NotAnnotated) return "None";
        ITypeSymbol? element = null;
        var elementAnnotation = NullableAnnotation.None;
        if (m.Type is IArrayTypeSymbol array) (element, elementAnnotation) = (array.ElementType, array.ElementNullableAnnotation);
        else if (m.Type is INamedTypeSymbol { TypeArguments.Length: 1 } generic) (element, elementAnnotation) = (generic.TypeArguments[0], generic.TypeArgumentNullableAnnotations[0]);
        return element is not null && !element.IsValueType && elementAnnotation == NullableAnnotation.NotAnnotated ? "ValueAndElements" : "Value";
    }

    private static string Write(string assemblyName, ImmutableArray<ClassEntry?> entries, ImmutableArray<EnumEntry?> enumEntries)
    {
        var enums = new SortedDictionary<string, EnumEntry>(StringComparer.Ordinal);
        foreach (var e in enumEntries) if (e is not null) enums[e.TypeOf] = e;
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        var sets = new SortedDictionary<string, MemberSet>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e is null) continue;
            if (e.Listed is { } l) listed.Add(l);
            foreach (var s in e.Sets) sets[s.TypeOf] = s;
        }
        var tableName = "SceneTypesOf_" + assemblyName.Replace('.', '_');
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable enable\n\nnamespace RepairBench.Generated\n{\n");
        sb.Append("    /// <summary>The scene types of this assembly, written at build time (RepairBench.SceneGen).</summary>\n");
        sb.Append("    [global::System.CodeDom.Compiler.GeneratedCode(\"RepairBench.SceneGen\", \"1\")]\n");
        sb.Append("    internal sealed class ").Append(tableName).Append(" : global::RepairBench.Engine.Loading.SceneTypes\n    {\n");
        sb.Append("        public override global::System.Type[] Components() => new global::System.Type[]\n        {\n");
        foreach (var l in listed) sb.Append("            typeof(").Append(l).Append("),\n");
        sb.Append("        };\n\n");
        sb.Append("        public override global::RepairBench.Engine.Loading.SceneMember[]? MembersOf(global::System.Type type)\n        {\n");
        foreach (var s in sets.Values)
            sb.Append("            if (type == typeof(").Append(s.TypeOf).Append(")) return ").Append(s.ClassName).Append(".Make();\n");
        sb.Append("            return null;\n        }\n\n");
        sb.Append("        public override global::RepairBench.Engine.Loading.SceneEnum? EnumOf(global::System.Type enumType)\n        {\n");
        foreach (var e in enums.Values) sb.Append(e.Code);
        sb.Append("            return null;\n        }\n");
        foreach (var s in sets.Values) sb.Append('\n').Append(s.Code);
        sb.Append("    }\n\n");
        sb.Append("    internal static class ").Append(tableName).Append("_Registration\n    {\n");
        sb.Append("        [global::System.Runtime.CompilerServices.ModuleInitializer]\n");
        sb.Append("        internal static void Register() => global::RepairBench.Engine.Loading.SceneTypes.Register(typeof(")
            .Append(tableName).Append(").Assembly, new ").Append(tableName).Append("());\n    }\n}\n");
        return sb.ToString();
    }

    private static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string Identifier(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

    private static string Number(double d) =>
        double.IsPositiveInfinity(d) ? "double.PositiveInfinity"
        : double.IsNegativeInfinity(d) ? "double.NegativeInfinity"
        : double.IsNaN(d) ? "double.NaN"
        : d.ToString("R", CultureInfo.InvariantCulture) + "d";
}
