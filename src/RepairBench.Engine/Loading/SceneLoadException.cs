using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

/// <summary>A scene file that cannot be loaded: names the file, the line and what is wrong.</summary>
public sealed class SceneLoadException(string file, int line, string reason)
    : Exception($"{file}:{line}: {reason}")
{
    /// <summary>A check on a built scene that fails at an object: named by its path until the loader, which knows its file and line, names those.</summary>
    public SceneLoadException(SceneObject at, string reason) : this(at.Path, 0, reason) => Object = at;

    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
    public SceneObject? Object { get; init; }
}
