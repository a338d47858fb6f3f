using RepairBench.Engine.Scene;

namespace RepairBench.Game.Placement;

/// <summary>
/// For level designers: plays the child level root whose number the settings key "totallevels"
/// holds, without the game controller's wrap at twenty, so that the roots beyond the cycle can
/// be played too. Sits on the parent of the level roots in the bench scene only.
/// </summary>
public sealed class LevelBench : Behaviour, IStartHandler
{
    public void Start()
    {
        int n = Settings.GetInt("totallevels", 1);
        if (n < 1 || n > Object.ChildCount)
        {
            Log.Error($"level bench: no level {n}; this bench holds 1 to {Object.ChildCount}");
            return;
        }
        Object.GetChild(n - 1).SetActive(true);
    }
}
