/*
 * Gives a component under test a minimal scene loader: it reads values from JSON nodes, finds
 * objects in the owner's scene, and turns operation names into delegates. Wrong kinds and failed
 * lookups go through Fail, which builds a SceneEntryException carrying the node's position for the
 * caller to throw.
 */
using System.Numerics;
using System.Reflection;
using RepairBench.Engine.Json;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Tests.Animation;

public sealed class SceneEntryException(string message) : Exception(message);

/// <summary>Just enough of the scene loader for a component that reads its own entry.</summary>
public sealed class FakeSceneReferences(SceneObject owner) : ISceneReferences
{
    public SceneObject Owner => owner;

    public Exception Fail(JsonNode at, string message) => new SceneEntryException($"{at.Where}: {message}");

    public SceneObject ResolveObject(JsonNode pathNode) =>
        owner.Scene.Find(ReadString(pathNode)) ?? throw Fail(pathNode, "no such object");

    /// <summary>
    /// Components are tried in order and the first Behaviour with a public, parameterless instance
    /// method of that name wins. The argument plays no part in the lookup.
    /// </summary>
    public Action ResolveOperation(SceneObject target, string operation, JsonNode at, JsonNode? argument = null)
    {
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b) continue;
            var m = b.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            // Binding to Action requires a void method; one that returns a value makes
            // CreateDelegate throw instead of reaching Fail.
            if (m is not null) return m.CreateDelegate<Action>(b);
        }
        throw Fail(at, $"no operation \"{operation}\" on {target.Path}");
    }

    public float ReadFloat(JsonNode node) => node.Kind == JsonKind.Number ? (float)node.NumberValue : throw Fail(node, "expected a number");
    public bool ReadBool(JsonNode node) => node.Kind == JsonKind.Bool ? node.BoolValue : throw Fail(node, "expected true or false");
    public string ReadString(JsonNode node) => node.StringValue ?? throw Fail(node, "expected a string");

    /// <summary>
    /// The count must be exactly three; a bad element is reported at its own node, not at the
    /// array.
    /// </summary>
    public Vector3 ReadVector3(JsonNode node) =>
        node.Kind == JsonKind.Array && node.Items.Count == 3
            ? new Vector3(ReadFloat(node.Items[0]), ReadFloat(node.Items[1]), ReadFloat(node.Items[2]))
            : throw Fail(node, "expected [x, y, z]");
}
