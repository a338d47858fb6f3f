using System.Runtime.InteropServices;
using System.Text;

namespace RepairBench.Desktop;

/// <summary>
/// Tells whether an X display can be opened. Raylib's window layer does not report a missing
/// display: it takes the process down, so this is asked before any window is made.
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string NoDisplayMessage = "no display found: set DISPLAY or run with --headless";

    /// <summary>True when <paramref name="display"/> names an X display that accepts a connection.</summary>
    public static bool CanOpen(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            var name = Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name) connection = ((delegate* unmanaged<byte*, nint>)open)(p);
            if (connection == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
