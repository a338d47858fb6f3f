using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Audio;

/// <summary>A sound file under the content folder.</summary>
public sealed class SoundClip
{
    public string Name { get; init; } = "";
    /// <summary>Path relative to the content folder (WAV or OGG).</summary>
    public string File { get; init; } = "";

    // The current run of plays of this clip, for sources whose pitch climbs along a run. Clips
    // are parsed once per process; a run belongs to the loop that played it.
    internal double LastPlay = double.NegativeInfinity;
    internal int Run;
    internal Core.GameLoop? RunLoop;
}

/// <summary>Plays and stops sound sources. The desktop plays them; the headless one records them.</summary>
public interface IAudioBackend
{
    void Play(SoundSource source);
    void Stop(SoundSource source);
    /// <summary>A one-shot feedback sound that belongs to no object: a grab, a click, a tick.</summary>
    void PlayCue(SoundClip clip, float volume, float pitch) { }
    /// <summary>
    /// A looping source plays: from the beginning when <paramref name="fromStart"/>, otherwise its
    /// clip is already streaming and carries on, now owned by <paramref name="source"/>.
    /// </summary>
    void PlayMusic(SoundSource source, bool fromStart) => Play(source);
}

/// <summary>Plays nothing and remembers what was played, in order (the most recent plays), so that tests and dumps can tell.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public RecentWindow<string> Played { get; } = new();
    public RecentWindow<string> Cues { get; } = new();
    public void Play(SoundSource source) => Played.Add(source.Object.Path);
    public void Stop(SoundSource source) { }
    public void PlayCue(SoundClip clip, float volume, float pitch) => Cues.Add(clip.Name);
}

/// <summary>A sound attached to a scene object: its clip, whether it loops, and its volume.</summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool PlayOnStart;
    /// <summary>How far each play's pitch may stray from the clip's, as a fraction; looping sources keep theirs.</summary>
    public float PitchJitter = 0.06f;

    public bool IsPlaying { get; private set; }
    /// <summary>How much higher each play in a run sounds than the one before (balls counted, screws driven).</summary>
    public float PitchClimb;
    /// <summary>Plays closer together than this, in unscaled seconds, make a run.</summary>
    public const float RunGap = 1.5f;
    private const int LongestClimb = 8;

    /// <summary>Pitch of the latest play, 1 for the clip as recorded.</summary>
    public float Pitch { get; private set; } = 1f;

    public void Play()
    {
        // A sound heard again and again at one pitch reads as a machine; a small spread reads as
        // the same thing happening again. The effects' own random source keeps the game's sequence.
        Pitch = Loop || PitchJitter <= 0f ? 1f : 1f + Scene.Loop.EffectRandom.Range(-PitchJitter, PitchJitter);
        // A run belongs to the clip: each ball carries its own source of the same pop.
        if (PitchClimb > 0f && !Loop && Clip is { } clip)
        {
            var loop = Scene.Loop;
            double now = loop.Time.UnscaledTime;
            bool inRun = ReferenceEquals(clip.RunLoop, loop) && now - clip.LastPlay <= RunGap && now >= clip.LastPlay;
            clip.Run = inRun ? Math.Min(clip.Run + 1, LongestClimb) : 0;
            clip.LastPlay = now;
            clip.RunLoop = loop;
            Pitch += PitchClimb * clip.Run;
        }
        IsPlaying = true;
        if (Loop) Scene.Loop.Audio.PlayMusic(this, Scene.Loop.Music.Play(this));
        else Scene.Loop.Audio.Play(this);
        Scene.Loop.RecordPlayed(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        // A music source that no longer owns its stream (a new scene's took it over) stops nothing.
        if (Loop && !Scene.Loop.Music.Stop(this)) return;
        Scene.Loop.Audio.Stop(this);
    }

    internal override void HierarchyActiveChanged(bool active)
    {
        // Plays are recorded by path; the path is worked out now, not in the frame it plays.
        if (active) _ = Object.Path;
        if (active && PlayOnStart && !IsPlaying) Play();
        else if (!active && IsPlaying) Stop();
    }
}
