using System.Numerics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Flow;

/// <summary>
/// What of the table a level is played on: a world box around its device, parts and slots that
/// the main camera keeps in view from the moment the level starts, in any window shape, clear of
/// the screen edges that the HUD takes. <see cref="FramingContract"/> checks that every part,
/// slot and tap target of the level is then on screen and large enough to press.
/// </summary>
public sealed class LevelView : Behaviour, IStartHandler
{
    public Vector3 ViewMin;
    public Vector3 ViewMax;
    /// <summary>UI reference pixels left free from the left and the top edge.</summary>
    public Vector2 InsetTopLeft = new(40, 140);
    /// <summary>UI reference pixels left free from the right and the bottom edge.</summary>
    public Vector2 InsetBottomRight = new(40, 150);

    public void Start() => Scene.MainCamera?.Frame(ViewMin, ViewMax, InsetTopLeft, InsetBottomRight);
}
