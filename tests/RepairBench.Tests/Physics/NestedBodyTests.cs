using System.Numerics;
using System.Runtime.CompilerServices;
using RepairBench.Engine.Core;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game;

namespace RepairBench.Tests.Physics;

/// <summary>Simulated bodies under simulated parents, from a small scene file, in each order their bodies are made.</summary>
public sealed class NestedBodyTests
{
    private static string Scenes([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "scenes");

    // Each group's rigid bodies switched off in the file, switched on in this order: the bodies
    // under them are made first, the last one switched on is made last.
    [Theory]
    [InlineData("ParentFirst", new string[0])]
    [InlineData("ChildFirst", new[] { "ChildFirst" })]
    [InlineData("ThreeDeep", new[] { "ThreeDeep/Holder/Middle", "ThreeDeep" })]
    public void Every_nested_simulated_body_ends_each_step_where_the_world_has_it(string group, string[] switchedOnLater)
    {
        var def = SceneDefinition.Load(Scenes(), "nested-bodies.jsonc", new ComponentRegistry(typeof(NestedBodyTests).Assembly, GameAssembly.Assembly));
        var loop = new GameLoop(def, new LoopServices { Clock = new FixedStepClock(1f / 60) });
        foreach (var path in switchedOnLater) loop.Scene.Find(path)!.GetComponent<RigidBody>()!.Enabled = true;

        var bodies = new List<(Transform T, Vector3 Start, Quaternion Turn, Vector3 Velocity)>();
        Collect(loop.Scene.Find(group)!, bodies);
        Assert.True(bodies.Count >= 2);

        for (int frame = 0; frame < 60; frame++) loop.RunFrame();

        float seconds = loop.Scene.Find("Steps")!.GetComponent<StepCounter>()!.Seconds;
        Assert.True(seconds > 0.9f, $"{seconds} s simulated");
        foreach (var (t, start, turn, velocity) in bodies)
        {
            // Drifting alone, each keeps its own velocity and its turn, however its parents move.
            var library = loop.Scene.Physics.BodyPose(t.Owner.GetComponent<Collider>()!)!.Value;
            AssertNear(start + velocity * seconds, t.Position, t.Owner.Path);
            AssertNear(library.Position, t.Position, t.Owner.Path);
            Assert.True(MathF.Abs(Quaternion.Dot(turn, t.Rotation)) > 1 - 1e-5f, $"{t.Owner.Path} turned to {t.Rotation}");
            Assert.True(MathF.Abs(Quaternion.Dot(library.Rotation, t.Rotation)) > 1 - 1e-5f, $"{t.Owner.Path} is turned apart from its body");
        }
    }

    private static void Collect(SceneObject o, List<(Transform, Vector3, Quaternion, Vector3)> into)
    {
        if (o.GetComponent<RigidBody>() is { } rb) into.Add((o.Transform, o.Transform.Position, o.Transform.Rotation, rb.Velocity));
        foreach (var child in o.Children) Collect(child, into);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what} at {actual}, expected {expected}");
}
