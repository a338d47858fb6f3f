using System.Runtime.InteropServices;
using Raylib_cs;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Scene;

namespace RepairBench.Desktop;

/// <summary>
/// Plays sound sources through raylib's audio device. One-shot clips are loaded whole and
/// played on a few voices each, so that quick repeats overlap instead of cutting each other
/// off; looping clips are streamed and loop without a gap. Without a sound device every call
/// does nothing and the game runs silent. The device is opened by <see cref="Start"/>, after
/// the first frame is on screen; what plays before that starts then.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceWarning = "warning: no sound device found; the game runs silent";
    private const int VoicesPerClip = 4;

    private sealed class Voice
    {
        public Sound Sound;
        public SoundSource? Owner;
    }

    private sealed class OneShot
    {
        public readonly Voice[] Voices = new Voice[VoicesPerClip];
        public int Next;
    }

    private sealed class Stream
    {
        public Music Music;
        public SoundSource? Owner;
        public bool Playing;
        public float Volume = -1;
    }

    private readonly string _contentRoot;
    private readonly DebugLog _log;
    private readonly Dictionary<string, OneShot> _oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stream> _streams = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<Stream> _playing = [];
    private readonly TextWriter _stderr;
    // Sources played before the device was opened, started once it is.
    private readonly List<SoundSource> _early = [];

    public bool Ready { get; private set; }
    public bool Started { get; private set; }

    public RaylibAudio(string contentRoot, DebugLog log, TextWriter stderr)
    {
        _contentRoot = contentRoot;
        _log = log;
        _stderr = stderr;
    }

    /// <summary>Opens the sound device and loads the scene's clips; the sources played so far and still playing start now.</summary>
    public void Start(GameScene scene)
    {
        if (Started) return;
        Started = true;
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _stderr.WriteLine(NoDeviceWarning);
        Preload(scene);
        for (int i = 0; i < _early.Count; i++)
            if (_early[i] is { IsPlaying: true, Removed: false } source)
            {
                if (source.Loop) PlayMusic(source, fromStart: true);
                else Play(source);
            }
        _early.Clear();
    }

    /// <summary>Loads every clip the scene's sources name, so that nothing is read from disk mid-game.</summary>
    public void Preload(GameScene scene)
    {
        if (!Ready) return;
        var sounds = scene.Sounds;
        for (int i = 0; i < sounds.Count; i++)
        {
            var s = sounds[i];
            if (s?.Clip is not { File.Length: > 0 } clip) continue;
            if (s.Loop) StreamOf(clip.File);
            else OneShotOf(clip.File);
        }
        // Feedback cues name their clips in behaviours' fields, not in sources: every short clip
        // of the sound folder is loaded, so the first grab or click reads nothing from disk.
        var folder = Path.Combine(_contentRoot, "sounds");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.wav"))
            OneShotOf(Path.GetRelativePath(_contentRoot, file).Replace('\\', '/'));
    }

    public void Play(SoundSource source)
    {
        if (source.Loop) { PlayMusic(source, fromStart: true); return; }
        if (!Started)
        {
            if (!_early.Contains(source)) _early.Add(source);
            return;
        }
        if (!Ready || source.Clip is not { File.Length: > 0 } clip) return;
        PlayOneShot(clip.File, source, Math.Clamp(source.Volume, 0f, 1f), source.Pitch);
    }

    // Whether the stream starts over or carries on is the engine's music deck's call.
    public void PlayMusic(SoundSource source, bool fromStart)
    {
        if (!Started)
        {
            if (!_early.Contains(source)) _early.Add(source);
            return;
        }
        if (!Ready || source.Clip is not { File.Length: > 0 } clip) return;
        var stream = StreamOf(clip.File);
        if (stream is null) return;
        stream.Owner = source;
        stream.Volume = MusicVolume(source);
        Raylib.SetMusicVolume(stream.Music, stream.Volume);
        if (stream.Playing && !fromStart) return;
        if (stream.Playing) Raylib.StopMusicStream(stream.Music);
        else _playing.Add(stream);
        Raylib.PlayMusicStream(stream.Music);
        stream.Playing = true;
    }

    private static float MusicVolume(SoundSource source) =>
        Math.Clamp(source.Volume, 0f, 1f) * (source.IsAttached ? source.Scene.Loop.Music.Gain : 1f);

    public void PlayCue(SoundClip clip, float volume, float pitch)
    {
        if (!Ready || clip.File.Length == 0) return;
        PlayOneShot(clip.File, null, Math.Clamp(volume, 0f, 1f), pitch);
    }

    private void PlayOneShot(string file, SoundSource? owner, float volume, float pitch)
    {
        var shot = OneShotOf(file);
        if (shot is null) return;
        var voice = shot.Voices[shot.Next];
        shot.Next = (shot.Next + 1) % VoicesPerClip;
        voice.Owner = owner;
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.SetSoundPitch(voice.Sound, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(SoundSource source)
    {
        if (!Started)
        {
            _early.Remove(source);
            return;
        }
        if (!Ready || source.Clip is not { File.Length: > 0 } clip) return;
        if (_streams.TryGetValue(clip.File, out var stream) && ReferenceEquals(stream.Owner, source) && stream.Playing)
        {
            Raylib.StopMusicStream(stream.Music);
            stream.Playing = false;
            _playing.Remove(stream);
        }
        if (_oneShots.TryGetValue(clip.File, out var shot))
            foreach (var v in shot.Voices)
                if (ReferenceEquals(v.Owner, source)) Raylib.StopSound(v.Sound);
    }

    /// <summary>Feeds the streams; once a frame. A looping source's volume may change while it plays.</summary>
    public void Update()
    {
        for (int i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            if (s.Owner is { } owner)
            {
                if (owner.Removed) { Raylib.StopMusicStream(s.Music); s.Playing = false; _playing.RemoveAt(i--); continue; }
                float v = MusicVolume(owner);
                if (v != s.Volume) { s.Volume = v; Raylib.SetMusicVolume(s.Music, v); }
            }
            Raylib.UpdateMusicStream(s.Music);
        }
    }

    private Stream? StreamOf(string file)
    {
        if (_streams.TryGetValue(file, out var s)) return s;
        if (_failed.Contains(file)) return null;
        var path = Path.Combine(_contentRoot, file);
        if (File.Exists(path))
        {
            var music = Raylib.LoadMusicStream(path);
            if (Raylib.IsMusicValid(music))
            {
                music.Looping = true;
                return _streams[file] = new Stream { Music = music };
            }
        }
        Fail(file);
        return null;
    }

    private OneShot? OneShotOf(string file)
    {
        if (_oneShots.TryGetValue(file, out var o)) return o;
        if (_failed.Contains(file)) return null;
        var path = Path.Combine(_contentRoot, file);
        if (File.Exists(path))
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound))
            {
                o = new OneShot();
                o.Voices[0] = new Voice { Sound = sound };
                for (int i = 1; i < VoicesPerClip; i++) o.Voices[i] = new Voice { Sound = Raylib.LoadSoundAlias(sound) };
                return _oneShots[file] = o;
            }
        }
        Fail(file);
        return null;
    }

    private void Fail(string file)
    {
        _failed.Add(file);
        _log.Error($"sound {file} cannot be loaded; it stays silent");
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var s in _streams.Values)
        {
            Raylib.StopMusicStream(s.Music);
            Raylib.UnloadMusicStream(s.Music);
        }
        foreach (var o in _oneShots.Values)
        {
            for (int i = VoicesPerClip - 1; i >= 1; i--) Raylib.UnloadSoundAlias(o.Voices[i].Sound);
            Raylib.UnloadSound(o.Voices[0].Sound);
        }
        _streams.Clear();
        _oneShots.Clear();
        _playing.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Silences ALSA's own error printing. Looking for a sound card that is not there, ALSA writes a
/// screenful of lines to standard error; the game says it once, in its own words.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        // Kept loaded: the audio layer opens the same library later and must find the handler set.
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments are all it takes to ignore a message.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
