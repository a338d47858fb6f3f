using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RepairBench;

/// <summary>
/// The console's first write of a process sets the terminal up (792 bytes on the writing
/// thread) and binds the runtime's native write call (56 more). Without this, that first write
/// is the first log line of play: a placement's count, a hammer's hit.
/// </summary>
internal static class ConsoleWarmUp
{
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Not run in the native executable; a class or call not found is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Not run in the native executable; a class or call not found is skipped.")]
    public static void Run()
    {
        // The log writes through the console's own error writer, which is made at its first use.
        _ = Console.Error;
        // An empty write sets the terminal up and writes nothing.
        using (var stream = Console.OpenStandardError()) stream.Write(ReadOnlySpan<byte>.Empty);
        // It returns before the native call, which is bound here on its own. Binding all of the
        // console's native calls takes about 10 ms; the write alone is enough for the log.
        // The native executable's calls into the runtime's own library are linked in when it is
        // built: nothing to bind (and the class is not kept for reflection there).
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
        var native = typeof(Console).Assembly.GetType("Interop+Sys");
        if (native is null) return;
        foreach (var m in native.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0 || !m.Name.Contains("Write", StringComparison.Ordinal)) continue;
            try { Marshal.Prelink(m); }
            catch (EntryPointNotFoundException) { }
        }
    }
}
