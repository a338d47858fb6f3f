using Raylib_cs;

namespace RepairBench.Desktop;

/// <summary>
/// A picture the window's size that the window's own pixels are copied into and back from,
/// made on first use and again on a resize. A driver that cannot make one at a size is not
/// asked again at that size: the window then draws every frame, as it always could.
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    private RenderTexture2D _target;
    private (int Width, int Height) _failedAt;

    /// <summary>The picture's framebuffer; 0 before one is made.</summary>
    public uint Id => _target.Id;

    /// <summary>Whether there is a picture of this size, made now if need be (<paramref name="made"/>: it shows nothing yet).</summary>
    public bool For(int width, int height, out bool made)
    {
        made = false;
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        if (_failedAt == (width, height)) return false;
        Dispose();
        _target = Raylib.LoadRenderTexture(width, height);
        made = true;
        if (_target.Id != 0 && Raylib.IsRenderTextureValid(_target)) return true;
        Dispose();
        _failedAt = (width, height);
        return false;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
