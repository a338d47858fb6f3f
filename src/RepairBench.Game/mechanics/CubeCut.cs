using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// Splits a box-shaped body in two along the world x axis. The victim's local scale is taken as
/// its size, and the pieces are unit cubes scaled to theirs, so a piece can be split again.
/// </summary>
public sealed class CubeCut : Behaviour
{
    private const float PieceMass = 100f;

    internal enum Outcome { Cut, Outside, NoRenderer }

    /// <summary>
    /// Replaces <paramref name="victim"/> by two physics boxes meeting at x of <paramref name="_pos"/>.
    /// False when that point is not strictly inside the victim's extent along x, or the victim
    /// has no mesh renderer; nothing is changed then.
    /// </summary>
    public static bool Cut(Transform victim, Vector3 _pos) => TryCut(victim, _pos) == Outcome.Cut;

    /// <summary>Two pieces for a later cut, with their bodies, kept out of the scene until the cut places them.</summary>
    internal static (SceneObject Right, SceneObject Left) PreparePieces(GameScene scene) => (NewPiece(scene), NewPiece(scene));

    private static SceneObject NewPiece(GameScene scene)
    {
        var piece = scene.CreateDetached("Cube");
        piece.AddComponent<MeshRenderer>();
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<RigidBody>().Mass = PieceMass;
        scene.Physics.PrepareBodies(piece);
        return piece;
    }

    /// <remarks>Uses <paramref name="right"/> and <paramref name="left"/> from <see cref="PreparePieces"/> for the halves where given.</remarks>
    internal static Outcome TryCut(Transform victim, Vector3 _pos, SceneObject? right = null, SceneObject? left = null)
    {
        var position = victim.Position;
        var cutPoint = new Vector3(_pos.X, position.Y, position.Z);
        var size = victim.LocalScale;
        // The boundary itself does not cut; a zero or negative width never does.
        if (Vector3.Distance(position, cutPoint) >= size.X * 0.5f) return Outcome.Outside;

        // The axis is the world x axis whatever the victim's rotation.
        var halfWidth = Vector3.UnitX * size.X / 2f;
        var leftEnd = position - halfWidth;
        var rightEnd = position + halfWidth;

        var owner = victim.Owner;
        var renderer = owner.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            owner.Scene.Loop.Log.Error($"CubeCut: {owner.Path} has no MeshRenderer to take the pieces' material from; not cut");
            return Outcome.NoRenderer;
        }
        var material = renderer.Material;

        var scene = owner.Scene;
        scene.Destroy(owner);
        if (right is not null && left is not null)
        {
            PlacePiece(scene, right, rightEnd, cutPoint, size, material);
            PlacePiece(scene, left, leftEnd, cutPoint, size, material);
            return Outcome.Cut;
        }
        CreatePiece(scene, rightEnd, cutPoint, size, material);
        CreatePiece(scene, leftEnd, cutPoint, size, material);
        return Outcome.Cut;
    }

    private static void PlacePiece(GameScene scene, SceneObject piece, Vector3 end, Vector3 cutPoint, Vector3 victimSize, Material material)
    {
        piece.Transform.Position = (end + cutPoint) / 2f;
        piece.Transform.LocalScale = new Vector3(Vector3.Distance(cutPoint, end), victimSize.Y, victimSize.Z);
        piece.GetComponent<MeshRenderer>()!.Material = material;
        scene.PlaceAtRoot(piece);
    }

    private static void CreatePiece(GameScene scene, Vector3 end, Vector3 cutPoint, Vector3 victimSize, Material material)
    {
        var piece = scene.CreateCube();
        piece.Transform.Position = (end + cutPoint) / 2f;
        piece.Transform.LocalScale = new Vector3(Vector3.Distance(cutPoint, end), victimSize.Y, victimSize.Z);
        piece.AddComponent<RigidBody>().Mass = PieceMass;
        piece.GetComponent<MeshRenderer>()!.Material = material;
    }
}
