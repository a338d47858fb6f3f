using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Feel;

/// <summary>
/// The level's device answering the end of the level, on every level alike: at a win it jumps,
/// swings round and settles with a whoosh; at a failure it shudders and sinks a little. A display
/// pose only, so nothing the level decides moves.
/// </summary>
public sealed class LevelShow : Behaviour, IFrameStepHandler
{
    public SoundClip? winSound;
    public float hop = 0.45f;
    public float swing = 14f;
    /// <summary>How far the music dips at a win (0 to 1), and for how many seconds.</summary>
    public float MusicDuck = 0.6f;
    public float MusicDuckHold = 1.6f;

    private const float WinTime = 1.1f;
    private const float FailTime = 0.6f;

    private enum Show { None, Win, Fail }

    private Show show;
    private float age;

    public void Win()
    {
        show = Show.Win;
        age = 0f;
        Loop.PlayCue(winSound, 0.8f, 0.03f);
        WinLife.BeginAll(Object);
        // The applause and the device's own sound come first for a moment.
        Loop.Music.Duck(MusicDuck, MusicDuckHold);
    }

    public void Fail()
    {
        show = Show.Fail;
        age = 0f;
    }

    public void FrameStep()
    {
        if (show == Show.None) return;
        age += Time.UnscaledDeltaTime;
        if (show == Show.Win) WinPose(age);
        else FailPose(age);
    }

    private void WinPose(float t)
    {
        if (t >= WinTime) { End(); return; }
        // Up on a quick curve, down with a bounce; a swing round that settles like a spring.
        float up = t < 0.25f ? Easing.OutCubic(t / 0.25f) : 1f - Easing.OutBack((t - 0.25f) / 0.35f);
        float turn = swing * MathF.Sin(MathF.Min(t / 0.25f, 1f) * MathF.PI * 0.5f) * Easing.Spring(MathF.Max(0f, t - 0.25f), 1.6f, 0.3f);
        float squash = t > 0.55f ? 0.08f * Easing.Spring(t - 0.55f, 5f, 0.4f) : 0f;
        var scale = new Vector3(1f + squash * 0.5f, 1f - squash, 1f + squash * 0.5f);
        Transform.SetDisplayPose(new Vector3(0f, hop * up, 0f), scale, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
    }

    private void FailPose(float t)
    {
        if (t >= FailTime) { Transform.SetDisplayPose(new Vector3(0f, -0.06f, 0f), new Vector3(1f, 0.97f, 1f), Quaternion.Identity); show = Show.None; return; }
        float shake = 0.12f * MathF.Exp(-6f * t) * MathF.Sin(t * 48f);
        float sink = -0.06f * Easing.OutCubic(t / FailTime);
        Transform.SetDisplayPose(new Vector3(shake, sink, 0f), new Vector3(1f, 1f - 0.03f * Easing.OutCubic(t / FailTime), 1f), Quaternion.Identity);
    }

    private void End()
    {
        show = Show.None;
        Transform.ClearDisplayPose();
    }
}
