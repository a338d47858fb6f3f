using System.Runtime.InteropServices;

namespace RepairBench.Engine.Platform;

/// <summary>
/// Flushes a folder's entries to disk, so that a file renamed into it survives a power cut. The
/// framework cannot open a folder as a file, so on Linux and macOS this is the system's own
/// open (read-only) and fsync.
/// </summary>
public static class FolderSync
{
    // O_RDONLY, the same everywhere; opening a folder read-only is what POSIX allows for fsync.
    private const int ReadOnly = 0;

    /// <summary>Flushes <paramref name="folder"/>; returns null, or why it could not be flushed.</summary>
    public static string? Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return null;
        int fd = open(folder, ReadOnly);
        if (fd < 0) return $"cannot open the folder (errno {Marshal.GetLastPInvokeError()})";
        try
        {
            return fsync(fd) == 0 ? null : $"fsync failed (errno {Marshal.GetLastPInvokeError()})";
        }
        finally { _ = close(fd); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
