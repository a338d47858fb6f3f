using System.Text;
using RepairBench.Engine.Platform;

namespace RepairBench.Engine.Settings;

/// <summary>
/// Replaces a small file's content atomically (the settings store and the window's placement): a
/// temporary file created afresh beside it, flushed to disk, renamed over the old one, and the
/// folder flushed, so a crash mid-write leaves the old file or the new one, never a torn one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/>; returns null, or why the folder could not be flushed (the file is written either way).</summary>
    /// <exception cref="IOException">The file could not be written, or its path names something other than a file.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static string? WriteAllText(string path, string text)
    {
        // Whatever took the place (a folder, a device) is not ours to replace.
        if (FileKinds.Of(path) is not (FileKind.Missing or FileKind.Regular))
            throw new IOException("the path is not a regular file");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        // A leftover of a write killed before its rename: only a file or a link itself goes.
        if (FileKinds.Of(tmp, followLinks: false) is FileKind.Regular or FileKind.Link) File.Delete(tmp);
        // Created afresh, never opened through a link planted at its name.
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(Encoding.UTF8.GetBytes(text));
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        return FolderSync.Flush(dir);
    }
}
