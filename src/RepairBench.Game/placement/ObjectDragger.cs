using System.Numerics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Placement;

/// <summary>
/// Makes a loose part follow the pointer in world x and z at its own height while the pointer
/// that pressed on its collider is held.
/// </summary>
public sealed class ObjectDragger : Behaviour, IStartHandler, IDragStepHandler
{
    /// <summary>Dragging allowed, for every part at once. Class-wide, so it outlives scene reloads.</summary>
    public static bool isDrag;

    private Vector3 pos_move;
    // Never given a value: no grab offset is applied, so the part's centre goes to the pointer point.
#pragma warning disable CS0649
    private Vector3 distance;
#pragma warning restore CS0649

    public void Start() => isDrag = true;

    public void DragStep()
    {
        if (!isDrag) return;
        var cam = Scene.MainCamera;
        if (cam is null) return;
        var current = Transform.Position;
        pos_move = cam.ScreenToWorldAtDepthOf(Input.PointerPosition, current);
        Transform.Position = new Vector3(pos_move.X - distance.X, current.Y, pos_move.Z);
    }
}
