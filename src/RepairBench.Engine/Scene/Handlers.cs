using RepairBench.Engine.Physics;

namespace RepairBench.Engine.Scene;

// Opt-in handlers: a behaviour implements only those it needs, and the scene keeps one list
// per handler, so the loop touches nothing else.

/// <summary>Runs once, before the behaviour's first frame or physics step, when it is first active and enabled.</summary>
public interface IStartHandler { void Start(); }

/// <summary>Runs every frame while the behaviour is active and enabled.</summary>
public interface IFrameStepHandler { void FrameStep(); }

/// <summary>Runs every fixed physics step (0.02 s of scaled time) while the behaviour is active and enabled.</summary>
public interface IPhysicsStepHandler { void PhysicsStep(); }

/// <summary>Another collider began to overlap one of this object's colliders, one of the two being a trigger volume.</summary>
public interface ITriggerEnterHandler { void TriggerEntered(Collider other); }

/// <summary>A trigger overlap reported by <see cref="ITriggerEnterHandler"/> ended.</summary>
public interface ITriggerExitHandler { void TriggerExited(Collider other); }

/// <summary>A solid contact between this object's collider and another body began.</summary>
public interface ICollisionBeginHandler { void CollisionBegan(Contact contact); }

/// <summary>Runs every frame while the primary pointer that pressed on this object's collider is held.</summary>
public interface IDragStepHandler { void DragStep(); }

/// <summary>
/// A screen that interrupts the game, as an ad does on a phone. While any behaviour with this
/// handler is active and enabled it holds the screen: the frame passes no game time of any kind
/// (no frame or physics steps, delayed calls, routines, animations or expiries; the time scale is
/// left as it is), game input is withheld, and only the canvas this behaviour sits in takes the
/// pointer. Its step runs first in each such frame, on the frame's unscaled seconds.
/// </summary>
public interface IInterruptionHandler { void InterruptionStep(float unscaledSeconds); }
