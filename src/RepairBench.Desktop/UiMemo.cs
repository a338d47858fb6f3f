using System.Numerics;
using System.Runtime.InteropServices;

namespace RepairBench.Desktop;

/// <summary>
/// The UI last drawn in the window, and the list this frame's UI is walked into: a frame whose
/// list and values are the same as the last drawn, bit for bit, would draw the same pixels over
/// the same view. The two lists trade places when a new one is kept, so keeping copies nothing.
/// </summary>
internal sealed class UiMemo
{
    /// <summary>What the window draws over the view besides the UI's list.</summary>
    public struct Frame
    {
        public int Width, Height;
        /// <summary>The built-in player's pointer is drawn, at <see cref="PointerAt"/>.</summary>
        public bool Pointer, PointerHeld;
        public Vector2 PointerAt;
        public float PointerScale;
    }

    private UiDrawList _kept = new();
    private UiDrawList _next = new();
    private Frame _frame;
    private bool _valid;

    /// <summary>The list this frame's UI goes into before it is compared and drawn.</summary>
    public UiDrawList Next => _next;

    /// <summary>Whether this frame's values and <see cref="Next"/> draw what was drawn last.</summary>
    public bool Same(in Frame frame) => _valid && Same(in frame, in _frame) && _next.SameAs(_kept);

    /// <summary>Remembers this frame's values and list as the UI last drawn.</summary>
    public void Keep(in Frame frame)
    {
        (_kept, _next) = (_next, _kept);
        _frame = frame;
        _valid = true;
    }

    public void Forget() => _valid = false;

    private static bool Same(in Frame a, in Frame b) =>
        a.Width == b.Width && a.Height == b.Height && a.Pointer == b.Pointer && a.PointerHeld == b.PointerHeld &&
        Bits(in a.PointerAt, in b.PointerAt) && Bits(in a.PointerScale, in b.PointerScale);

    // Bit for bit, as the view's memo compares floats.
    private static bool Bits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
