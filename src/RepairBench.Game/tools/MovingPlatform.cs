using System.Numerics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Tools;

/// <summary>
/// Carries its object back and forth between two local positions at a constant speed, pausing
/// at each end, and can spin it. Runs on the physics step so the hammer's trigger volume moves
/// in step with the contacts it produces.
/// </summary>
public sealed class MovingPlatform : Behaviour, IStartHandler, IPhysicsStepHandler
{
    /// <summary>The path and its timing; the scene's values replace the defaults per level.</summary>
    public sealed class Movement
    {
        // Where the object goes, so within the reach the loader allows for a position.
        [SceneRange(-SceneDefinition.MaxCoordinate, SceneDefinition.MaxCoordinate)] public Vector3 startPosition = Vector3.Zero;
        [SceneRange(-SceneDefinition.MaxCoordinate, SceneDefinition.MaxCoordinate)] public Vector3 endPosition = Vector3.Zero;
        /// <summary>Local distance units per second of step time.</summary>
        public float movementSpeed = 3f;
        /// <summary>Pause at each end, on the pause counter that grows 0.02 per physics step.</summary>
        public float waitingTimeBeforeMoving = 1f;
        public bool startMovingImmediately = true;
    }

    /// <summary>The spin, a fixed turn per physics step.</summary>
    public sealed class Rotation
    {
        /// <summary>Euler angles in degrees, applied once per physics step about the object's own axes.</summary>
        public Vector3 rotationDirection = Vector3.Zero;
        public bool onlyRotateWhenMoving;
    }

    private const float ArrivalTolerance = 0.01f;
    // Fixed per step rather than the measured step time: level pauses are authored in these units.
    private const float PauseStep = 0.02f;

    public Movement movement = new();
    public Rotation rotation = new();
    private bool atStart;
    private float waitingTimer;

    public void Start()
    {
        Transform.LocalPosition = movement.startPosition;
        atStart = true;
        if (movement.startMovingImmediately) waitingTimer = movement.waitingTimeBeforeMoving;
    }

    public void PhysicsStep()
    {
        var p = Transform.LocalPosition;
        // The start end is tested first, so with both ends within tolerance the mover always
        // counts as at the start.
        if (Vector3.Distance(p, movement.startPosition) <= ArrivalTolerance)
        {
            if (!atStart) { atStart = true; waitingTimer = 0f; }
        }
        else if (Vector3.Distance(p, movement.endPosition) <= ArrivalTolerance)
        {
            if (atStart) { atStart = false; waitingTimer = 0f; }
        }

        waitingTimer += PauseStep;
        if (waitingTimer >= movement.waitingTimeBeforeMoving)
        {
            var target = atStart ? movement.endPosition : movement.startPosition;
            Transform.LocalPosition = MoveTowards(p, target, movement.movementSpeed * Time.DeltaTime);
            if (rotation.onlyRotateWhenMoving) Transform.Rotate(rotation.rotationDirection);
        }
        if (!rotation.onlyRotateWhenMoving) Transform.Rotate(rotation.rotationDirection);
    }

    /// <summary><paramref name="from"/> moved toward <paramref name="to"/> by at most <paramref name="maxDistance"/>, landing exactly on it when closer.</summary>
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f) return to;
        return from + delta / distance * maxDistance;
    }
}
