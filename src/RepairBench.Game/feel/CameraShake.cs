using System.Numerics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Feel;

/// <summary>
/// A short, quickly fading shake of the picture at an impact (a hammer on the nail or the plank,
/// a wrench slipping). Only what is drawn moves: the camera the pointer aims through stays put.
/// </summary>
public sealed class CameraShake : Behaviour, IFrameStepHandler
{
    public float Duration = 0.22f;

    private float age = -1f;
    private float strength;

    /// <summary>Shakes the scene's picture by up to <paramref name="amount"/> world units.</summary>
    public static void Kick(GameScene scene, float amount)
    {
        if (scene.FindBehaviour<CameraShake>() is not { IsActiveAndEnabled: true } shake) return;
        shake.strength = shake.age >= 0f ? MathF.Max(amount, shake.strength) : amount;
        shake.age = 0f;
    }

    public void FrameStep()
    {
        if (age < 0f) return;
        age += Time.UnscaledDeltaTime;
        if (age >= Duration)
        {
            age = -1f;
            Transform.ClearDisplayPose();
            return;
        }
        float left = 1f - age / Duration;
        float k = strength * left * left;
        var offset = new Vector3(MathF.Sin(age * 97f), 0.6f * MathF.Sin(age * 71f + 1.3f), 0f) * k;
        Transform.SetDisplayPose(offset, Vector3.One, Quaternion.Identity);
    }
}
