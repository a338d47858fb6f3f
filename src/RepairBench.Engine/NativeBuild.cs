namespace RepairBench.Engine;

/// <summary>
/// Why reflection the native executable's compiler cannot follow still finds what it looks for.
/// </summary>
public static class NativeBuild
{
    /// <summary>The reason given where such a warning is silenced.</summary>
    public const string KeptWhole = "Our assemblies and the physics library are kept whole in the native executable " +
        "(TrimmerRootAssembly in RepairBench.csproj): every type and member reflection looks for here is there, " +
        "and .ci/native-same.sh and .ci/fresh-alloc.sh prove it on the native build.";
}
