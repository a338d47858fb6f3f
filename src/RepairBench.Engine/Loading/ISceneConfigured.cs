using System.Numerics;
using RepairBench.Engine.Json;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

/// <summary>
/// A component whose scene entry is read by the component itself rather than field by field
/// (an animation controller with its clips, a button with its actions). Called once per build,
/// after every object of the scene exists, so references can be resolved.
/// </summary>
public interface ISceneConfigured
{
    /// <param name="node">The component's object in the scene file; "type" and "enabled" are handled already.</param>
    /// <param name="refs">Resolves references and reports errors with file and line.</param>
    void Configure(JsonNode node, ISceneReferences refs);
}

/// <summary>What a component reading its own scene entry may ask of the loader.</summary>
public interface ISceneReferences
{
    /// <summary>The object being built, owner of the component.</summary>
    SceneObject Owner { get; }

    /// <summary>Stops the load with an error naming the node's file and line.</summary>
    Exception Fail(JsonNode at, string message);

    /// <summary>An object by scene path (the unique object whose full path ends with the path); fails when dangling or ambiguous.</summary>
    SceneObject ResolveObject(JsonNode pathNode);

    /// <summary>
    /// A public operation named <paramref name="operation"/> of a behaviour on <paramref name="target"/>,
    /// taking no arguments or the one argument given; fails when there is none.
    /// </summary>
    Action ResolveOperation(SceneObject target, string operation, JsonNode at, JsonNode? argument = null);

    float ReadFloat(JsonNode node);
    bool ReadBool(JsonNode node);
    string ReadString(JsonNode node);
    Vector3 ReadVector3(JsonNode node);
}
