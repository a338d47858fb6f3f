using System.Globalization;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// Each press of F saves a numbered screenshot. The number lives in the settings store, so
/// numbering goes on across restarts and earlier files are not overwritten.
/// </summary>
public sealed class ScreenShotScript : Behaviour, IStartHandler, IFrameStepHandler
{
    private const string NumberKey = "ImageName";

    private int imageName;
    /// <summary>The picture is this many times the screen's width and height.</summary>
    [SceneRange(1, 8)] public int resolutionX = 2;

    public void Start() => imageName = Settings.GetInt(NumberKey, 0);

    public void FrameStep()
    {
        if (!Input.WasPressed(Key.F)) return;
        imageName++;
        Settings.SetInt(NumberKey, imageName);
        Log.Info("meknvlkefnvldknv");
        Loop.Capture.Capture("Image" + imageName.ToString(CultureInfo.InvariantCulture) + ".png", resolutionX);
    }
}
