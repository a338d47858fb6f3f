namespace RepairBench.Engine.Loading;

/// <summary>A scene file that cannot be loaded: names the file, the line and what is wrong.</summary>
public sealed class SceneLoadException(string file, int line, string reason)
    : Exception($"{file}:{line}: {reason}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
