using System.Reflection;
using System.Runtime.CompilerServices;

namespace RepairBench.Engine.Physics;

// The glue run every step (the syncs, the write-back, the trigger scan, the events) is marked to
// be compiled optimised from its first call. Precompiled, it ran several times slower than its
// optimised form (the ball level's write-back: about 2.2 µs a step against 0.4), and the runtime
// swaps the optimised form in only after it has counted enough calls, later than the benchmark's
// second of play a level. Compiling it takes some 10 ms, on a thread of its own started ahead of
// the first step with bodies, so that neither the window's opening nor that step waits for it.
public sealed partial class PhysicsWorld
{
    private static int _gluePrepared;

    /// <summary>Starts compiling the glue marked for optimisation, once per process.</summary>
    private static void PrepareGlue()
    {
        if (Interlocked.Exchange(ref _gluePrepared, 1) != 0) return;
        new Thread(CompileGlue) { Name = "physics glue compile", IsBackground = true, Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void CompileGlue()
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in typeof(PhysicsWorld).GetMethods(All))
            if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0) RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }
}
