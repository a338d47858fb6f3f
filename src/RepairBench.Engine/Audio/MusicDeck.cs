namespace RepairBench.Engine.Audio;

/// <summary>
/// What the looping clips (music) do, apart from the device that plays them, so that the
/// headless game decides exactly as the window does. A clip already streaming carries on when a
/// new source plays it (every reload builds a new music source); a stop from a source that no
/// longer owns the stream leaves it alone. The music also ducks under a moment the effects own
/// (a win): it dips quickly, holds, and comes back.
/// </summary>
public sealed class MusicDeck
{
    private const int MostStreams = 8;
    private const float Attack = 0.08f;
    private const float Release = 0.6f;

    private readonly string[] _files = new string[MostStreams];
    private readonly SoundSource?[] _owners = new SoundSource?[MostStreams];
    private int _count;

    private float _depth;
    private float _hold;
    private float _age = float.PositiveInfinity;

    /// <summary>Times a stream started from its beginning since the loop began.</summary>
    public int Starts { get; private set; }

    /// <summary>The music's loudness now, from 0 to 1, by which the device scales every stream's volume.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>
    /// A looping <paramref name="source"/> plays. True when its clip must start from the beginning;
    /// false when the same clip is already streaming, which the source now owns.
    /// </summary>
    public bool Play(SoundSource source)
    {
        if (source.Clip is not { File.Length: > 0 } clip) return false;
        int i = IndexOf(clip.File);
        if (i >= 0)
        {
            bool carries = _owners[i] is not null;
            _owners[i] = source;
            if (carries) return false;
            Starts++;
            return true;
        }
        if (_count == MostStreams) return true;
        _files[_count] = clip.File;
        _owners[_count] = source;
        _count++;
        Starts++;
        return true;
    }

    /// <summary>A looping <paramref name="source"/> stops. True when it owns its clip's stream, which then stops.</summary>
    public bool Stop(SoundSource source)
    {
        if (source.Clip is not { File.Length: > 0 } clip) return false;
        int i = IndexOf(clip.File);
        if (i < 0 || !ReferenceEquals(_owners[i], source)) return false;
        _owners[i] = null;
        return true;
    }

    /// <summary>The source that owns the stream of <paramref name="file"/>, or null when it is not streaming.</summary>
    public SoundSource? OwnerOf(string file)
    {
        int i = IndexOf(file);
        return i < 0 ? null : _owners[i];
    }

    /// <summary>Lowers the music by <paramref name="depth"/> (0 to 1) for <paramref name="hold"/> seconds, then brings it back.</summary>
    public void Duck(float depth, float hold)
    {
        // A new duck while one is under way goes on from as low as the music already is.
        float e = Envelope();
        _depth = Math.Clamp(depth, 0f, 1f);
        _hold = Math.Max(0f, hold);
        _age = _depth > 0f ? Attack * e : float.PositiveInfinity;
        Gain = 1f - _depth * Envelope();
    }

    /// <summary>Moves the duck on by <paramref name="unscaledSeconds"/>; once a frame.</summary>
    public void Step(float unscaledSeconds)
    {
        if (float.IsPositiveInfinity(_age)) return;
        _age += Math.Max(0f, unscaledSeconds);
        float e = Envelope();
        Gain = 1f - _depth * e;
        if (_age > Attack + _hold + Release) { _age = float.PositiveInfinity; Gain = 1f; }
    }

    private float Envelope()
    {
        if (float.IsPositiveInfinity(_age)) return 0f;
        if (_age < Attack) return _age / Attack;
        if (_age < Attack + _hold) return 1f;
        float r = (_age - Attack - _hold) / Release;
        return r >= 1f ? 0f : 1f - r * r * (3f - 2f * r);
    }

    private int IndexOf(string file)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_files[i], file, StringComparison.Ordinal)) return i;
        return -1;
    }
}
