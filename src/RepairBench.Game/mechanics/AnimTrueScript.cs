using RepairBench.Engine.Animation;
using RepairBench.Engine.Core;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// A pointer press on an object tagged "Cylinder" switches on that object's animation
/// controller. Not tied to its own object: whatever "Cylinder" the press hits first is switched on.
/// </summary>
public sealed class AnimTrueScript : Behaviour, IFrameStepHandler
{
    /// <summary>The tag of the objects a tap switches on.</summary>
    public const string TapTag = "Cylinder";

    public void FrameStep()
    {
        // A press the UI took (Play, a Tap! button) is not also a tap on what lies behind it.
        if (!Input.PointerPressedThisFrame || Input.PointerPressOnUi) return;
        var camera = Scene.MainCamera;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray.Origin, ray.Direction, GameLoop.PointerRayLength, out var hit)) return;
        var hitObject = hit.Collider.Object;
        if (!hitObject.CompareTag(TapTag)) return;
        Log.Info("Clicked on Sphere");
        var animator = hitObject.GetComponent<AnimationController>();
        if (animator is not null) animator.Enabled = true;
    }
}
