using System.Runtime.InteropServices;

namespace RepairBench.Engine.Platform;

/// <summary>The canonical path of a file, every symbolic link resolved, so that "inside a folder" means where the bytes are.</summary>
public static class RealPath
{
    public static string? Of(string path)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        if (path.Contains('\0')) return null;
        // The path handed over as the bytes C expects, so that the call needs no marshalling code
        // made at run time.
        var c = Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            var p = realpath(c, IntPtr.Zero);
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { free(p); }
        }
        finally { Marshal.FreeCoTaskMem(c); }
    }

    public static bool IsInside(string file, string folder) =>
        file.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    [DllImport("libc")]
    private static extern IntPtr realpath(IntPtr path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr p);
}
