using System.Runtime.InteropServices;

namespace RepairBench.Engine.Platform;

/// <summary>The canonical path of a file, every symbolic link resolved, so that "inside a folder" means where the bytes are.</summary>
public static class RealPath
{
    public static string? Of(string path)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    public static bool IsInside(string file, string folder) =>
        file.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr p);
}
