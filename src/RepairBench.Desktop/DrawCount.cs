using System.Globalization;

namespace RepairBench.Desktop;

/// <summary>Counts mesh draw calls per frame; a capture's extra draw of a frame counts towards that frame.</summary>
internal sealed class DrawCount
{
    private long _frames;
    private long _total;
    private int _current;
    private int _max;

    public void NextFrame()
    {
        if (_frames > 0 || _current > 0)
        {
            _frames++;
            _total += _current;
            if (_current > _max) _max = _current;
        }
        _current = 0;
    }

    public void Add() => _current++;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"window draw calls: {(_frames > 0 ? (double)_total / _frames : 0):0.0} a frame on average, {_max} at most, over {_frames} frames");
}
