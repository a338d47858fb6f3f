using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// The cutter of a slicing level: the first body it strikes is halved through its centre along
/// the world x axis. One cut per cutter; a fresh scene load brings a fresh, armed one.
/// </summary>
public sealed class Collision : Behaviour, IStartHandler, ICollisionBeginHandler
{
    private bool iscut;
    // The two halves of the cut, made before play.
    private SceneObject? _right, _left;

    public void Start()
    {
        iscut = true;
        (_right, _left) = CubeCut.PreparePieces(Scene);
    }

    public void CollisionBegan(Contact collision)
    {
        if (!iscut) return;
        // The body's object when the other collider belongs to a rigid body, else the collider's own.
        var victim = collision.Transform;
        // A victim without a renderer is an authoring fault: the cutter stays armed and the
        // next strike tries again. A victim it cannot cut (no width) disarms it all the same.
        if (CubeCut.TryCut(victim, victim.Position, _right, _left) == CubeCut.Outcome.NoRenderer) return;
        iscut = false;
        _right = _left = null;
    }
}
