using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Placement;

/// <summary>A light switch: every placement lights the bulb it is wired to.</summary>
public abstract class BulbPlacement : PlacementBehaviour
{
    public Material? lightOnMat;
    public MeshRenderer? bulbmesh;
    public SceneObject? bulbLight;

    private protected override void Snapped()
    {
        if (bulbmesh is not null && lightOnMat is not null) bulbmesh.Material = lightOnMat;
    }

    private protected override void SlotHidden() => bulbLight?.SetActive(true);
}
