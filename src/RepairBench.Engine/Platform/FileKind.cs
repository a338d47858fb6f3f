using System.Runtime.InteropServices;

namespace RepairBench.Engine.Platform;

public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// What a path names, asked without opening it: opening a FIFO blocks until someone writes to
/// it, and a device node is nothing a game should read or replace. The framework does not tell
/// these apart from regular files, so on Linux this asks the system (statx, whose buffer layout
/// is the same on every architecture).
/// </summary>
public static class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const int AtNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const ushort TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000, Link = 0xA000;

    /// <summary>The kind of <paramref name="path"/>; with <paramref name="followLinks"/> false a link is reported as <see cref="FileKind.Link"/>.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux()) return Fallback(path, followLinks);
        var buffer = new byte[256];
        int rc;
        try { rc = statx(AtCurrentFolder, path, followLinks ? 0 : AtNoFollow, StatxType, buffer); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return Fallback(path, followLinks); }
        if (rc != 0) return FileKind.Missing;
        return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) switch
        {
            Regular => FileKind.Regular,
            Folder => FileKind.Directory,
            Link => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    private static FileKind Fallback(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
