using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Rendering;

/// <summary>
/// A printed detail: <see cref="Text"/> in <see cref="Ink"/> on <see cref="Background"/>, across
/// the object's local x-z square (like a plane mesh: facing up, 1 by 1, scaled with the object).
/// Labels, dial numbers, key letters. Lay it a millimetre above the surface it is printed on.
/// </summary>
public sealed class Decal : Component
{
    public string Text = "";
    public Color Ink = Color.Black;
    /// <summary>Transparent by default: only the letters show.</summary>
    public Color Background = new(0, 0, 0, 0);
    public bool Bold;
    /// <summary>Letter height as a share of the decal's depth; long texts shrink to fit its width.</summary>
    public float TextSize = 0.7f;
}
