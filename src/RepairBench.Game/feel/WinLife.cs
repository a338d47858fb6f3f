using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Feel;

/// <summary>
/// The repaired device working once the level is won, each in its own way: lights and screens
/// switched on, a fan, a wheel or hands that turn, a glow that breathes, a hum. It sits on a direct
/// child of the level root, and the root's <see cref="LevelShow"/> starts it at the win. Display
/// poses only, so nothing the level decides moves.
/// </summary>
public sealed class WinLife : Behaviour, IFrameStepHandler
{
    /// <summary>Objects switched on at the win (a lit bulb, a lit screen, a glowing light).</summary>
    public SceneObject[] SwitchOn = [];

    /// <summary>Objects switched off at the win (the dark screen under the lit one).</summary>
    public SceneObject[] SwitchOff = [];

    /// <summary>Objects that turn about <see cref="SpinAxis"/> (their own axes) from the win on.</summary>
    public SceneObject[] Spin = [];

    public Vector3 SpinAxis = Vector3.UnitY;

    /// <summary>Degrees a second, reached on an ease-out over <see cref="SpinUp"/> seconds.</summary>
    public float SpinSpeed = 360f;

    public float SpinUp = 0.6f;

    /// <summary>Objects that breathe (swell and shrink a little) from the win on.</summary>
    public SceneObject[] Pulse = [];

    public float PulseRate = 1.6f;

    public float PulseDepth = 0.12f;

    /// <summary>Played once the device starts: a hum, a chime, a click.</summary>
    public SoundClip? Sound;

    public float SoundVolume = 0.7f;

    /// <summary>Seconds between the win and the device starting, so it starts after the snap has landed.</summary>
    public float Delay = 0.3f;

    private bool running;
    private bool started;
    private float age;
    private float angle;

    /// <summary>True once the device has started after a win.</summary>
    public bool Alive => started;

    /// <summary>Starts the device's life from the beginning.</summary>
    public void Begin()
    {
        running = true;
        started = false;
        age = 0f;
        angle = 0f;
    }

    public void FrameStep()
    {
        if (!running) return;
        float dt = Time.UnscaledDeltaTime;
        age += dt;
        if (age < Delay) return;
        float t = age - Delay;
        if (!started) Wake();

        if (Spin.Length > 0)
        {
            float speed = SpinSpeed * Easing.OutCubic(SpinUp > 0f ? t / SpinUp : 1f);
            angle = (angle + speed * dt) % 360f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(SpinAxis), angle * MathF.PI / 180f);
            for (int i = 0; i < Spin.Length; i++) Spin[i].Transform.SetDisplayPose(Vector3.Zero, Vector3.One, turn);
        }

        if (Pulse.Length > 0)
        {
            // Swells in first, then breathes about a size a little above its own.
            float swell = 1f + PulseDepth * (0.5f + 0.5f * MathF.Sin(t * PulseRate * MathF.Tau - MathF.PI * 0.5f));
            var scale = new Vector3(swell);
            for (int i = 0; i < Pulse.Length; i++) Pulse[i].Transform.SetDisplayPose(Vector3.Zero, scale, Quaternion.Identity);
        }
    }

    private void Wake()
    {
        started = true;
        for (int i = 0; i < SwitchOff.Length; i++) SwitchOff[i].SetActive(false);
        for (int i = 0; i < SwitchOn.Length; i++) SwitchOn[i].SetActive(true);
        Loop.PlayCue(Sound, SoundVolume, 0.03f);
    }

    /// <summary>Starts every <see cref="WinLife"/> on the direct children of <paramref name="root"/>.</summary>
    public static void BeginAll(SceneObject root)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var components = children[i].Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is WinLife life) life.Begin();
        }
    }
}
