using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace RepairBench.Desktop;

/// <summary>
/// The sprite folder's pictures, decoded with their mipmaps on a worker while the window opens:
/// decoding needs no OpenGL, so the window's thread is left only their upload.
/// </summary>
internal sealed unsafe class SpriteImages
{
    private readonly Task<Dictionary<string, RlImage>> _decoding;

    private SpriteImages(Task<Dictionary<string, RlImage>> decoding) => _decoding = decoding;

    /// <summary>Queues on <paramref name="work"/> the decoding of every picture of <paramref name="folder"/> under <paramref name="contentRoot"/>; each is named as the scene names it, relative to the content folder with '/'.</summary>
    public static SpriteImages Decode(string contentRoot, string folder, BackgroundWork work) => new(work.Add(() =>
    {
        var images = new Dictionary<string, RlImage>(StringComparer.Ordinal);
        var dir = Path.Combine(contentRoot, folder);
        try
        {
            if (!Directory.Exists(dir)) return images;
            foreach (var file in Directory.EnumerateFiles(dir, "*.png"))
            {
                // As the window's thread would: mipmaps made on the CPU.
                var image = Raylib.LoadImage(file);
                if (image.Data == null) continue;
                Raylib.ImageMipmaps(ref image);
                images[Path.GetRelativePath(contentRoot, file).Replace('\\', '/')] = image;
            }
        }
        // What could not be listed or read here is read again, and reported, by the window's thread.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return images;
    }));

    /// <summary>Takes the decoded picture of <paramref name="file"/>; false when it was not decoded ahead. The taker unloads it.</summary>
    public bool TryTake(string file, out RlImage image)
    {
        var images = _decoding.Result;
        lock (images)
        {
            if (!images.Remove(file, out image)) return false;
        }
        return true;
    }

    /// <summary>Frees what nobody took.</summary>
    public void Discard()
    {
        var images = _decoding.Result;
        lock (images)
        {
            foreach (var image in images.Values) Raylib.UnloadImage(image);
            images.Clear();
        }
    }
}
