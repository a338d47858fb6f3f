namespace RepairBench.Game;

/// <summary>Marker for the game's assembly, whose behaviour classes the scene files may name.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
