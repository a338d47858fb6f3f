using System.Numerics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Tools;

/// <summary>
/// Sits on the object whose animation ends the screwdriver's screwing: passes the end on to the
/// screwdriver and, a tenth of a second later, puts its own object back at local height 0.
/// </summary>
public sealed class ScrewDriverAnimOff : Behaviour, IStartHandler
{
    private const float ResetDelay = 0.1f;

    public ScrewDriverScript myScrewDriverScript = null!;

    public void Start() => PrepareCallLater(nameof(changePos));

    /// <summary>Called by the screwing animation when it ends.</summary>
    public void AnimOff()
    {
        myScrewDriverScript.AnimOff();
        CallLater(nameof(changePos), ResetDelay);
    }

    private void changePos()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
    }
}
