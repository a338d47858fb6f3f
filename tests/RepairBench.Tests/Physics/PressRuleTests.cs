using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Physics;

/// <summary>
/// What a press on the table grabs: the first collider along the pointer's ray that is solid or
/// belongs to something dragged; that thing, or nothing.
/// </summary>
public sealed class PressRuleTests
{
    private sealed class Dragged : Behaviour, IDragStepHandler
    {
        public int Steps;
        public void DragStep() => Steps++;
    }

    // The camera at (0, 9, 6) looks at the part at the origin through (0, 4.5, 3), where the case puts its blocker.
    private static readonly Vector3 InFront = new(0, 4.5f, 3);

    private static TestWorld Build(string layout) => new(s =>
    {
        var cam = s.CreateObject("Cam");
        cam.Transform.LocalPosition = new Vector3(0, 9, 6);
        cam.Transform.LocalEulerAngles = new Vector3(-55, 0, 0);
        cam.AddComponent<Camera>();
        var part = s.CreateObject("Part");
        part.AddComponent<Dragged>();
        var blocker = s.CreateObject("Blocker");
        blocker.Transform.LocalPosition = InFront;
        switch (layout)
        {
            case "solid in front":
                part.AddComponent<BoxCollider>();
                blocker.AddComponent<BoxCollider>();
                break;
            case "slot in front":
                part.AddComponent<BoxCollider>();
                blocker.AddComponent<BoxCollider>().IsTrigger = true;
                break;
            case "dragged trigger":
                // A bucket: its own volume is a trigger, and nothing solid is in front of it.
                part.AddComponent<BoxCollider>().IsTrigger = true;
                break;
            case "wall of the part":
                // Solid walls under the dragged object, without bodies of their own, are part of it.
                blocker.AddComponent<BoxCollider>();
                blocker.SetParent(part);
                break;
            case "loose body on the part":
                blocker.AddComponent<BoxCollider>();
                blocker.AddComponent<RigidBody>().UseGravity = false;
                blocker.SetParent(part);
                break;
        }
    });

    [Theory]
    [InlineData("solid in front", null)]
    [InlineData("slot in front", "Part")]
    [InlineData("dragged trigger", "Part")]
    [InlineData("wall of the part", "Part")]
    [InlineData("loose body on the part", null)]
    public void A_press_grabs_what_the_first_solid_or_dragged_collider_belongs_to(string layout, string? grabbed)
    {
        var world = Build(layout);
        var cam = world.Scene.MainCamera!;
        var at = cam.WorldToScreenPoint(Vector3.Zero);
        world.PointerDown(new Vector2(at.X, at.Y));
        world.Step(3);
        Assert.Equal(grabbed, world.Loop.DragTarget?.Name);
        Assert.Equal(grabbed is null ? 0 : 3, world.Get("Part").GetComponent<Dragged>()!.Steps);
    }
}
