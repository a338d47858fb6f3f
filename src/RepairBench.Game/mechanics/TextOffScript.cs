using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>Hides its own object on request, until something shows it again or the scene reloads.</summary>
public sealed class TextOffScript : Behaviour
{
    public void textOff() => Object.SetActive(false);
}
