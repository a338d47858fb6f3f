using System.Numerics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// Dragging the object slides it across the ground: its centre follows the point under the
/// pointer at the object's own depth from the camera, in world x and z, and keeps its height.
/// </summary>
public sealed class MovementController : Behaviour, IDragStepHandler
{
    // Room for a grab offset along x; nothing records one, so the centre goes straight to the pointer.
#pragma warning disable CS0649
    private Vector3 distance;
#pragma warning restore CS0649

    public void DragStep()
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        var current = Transform.Position;
        var world = camera.ScreenToWorldAtDepthOf(Input.PointerPosition, current);
        Transform.Position = new Vector3(world.X - distance.X, current.Y, world.Z);
    }
}
