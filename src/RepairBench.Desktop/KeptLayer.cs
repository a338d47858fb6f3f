using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RepairBench.Desktop;

/// <summary>
/// Which opaque draws of the window's view stand still, and whether a kept layer of them (drawn
/// alone, colour and depth) can stand in for them this frame. An item is still once it has been
/// the same, bit for bit and at its place in the list, for <see cref="HoldFrames"/> frames; a
/// layer is made of the still items, and holds while every one of them stays as it was and the
/// view's own values stay the same. The others are the frame's moved items, drawn over it.
/// </summary>
internal sealed class KeptLayer
{
    public enum Use
    {
        /// <summary>Draw the view in full: no layer holds, or none is worth making.</summary>
        Draw,
        /// <summary>Make a new layer of the kept items, then draw the moved ones over it.</summary>
        Build,
        /// <summary>Draw the moved items over the kept layer.</summary>
        Layer,
    }

    /// <summary>The values of the view the layer's pixels depend on besides its items.</summary>
    public struct Key
    {
        public int Width, Height;
        public Camera3D View;
        public float Near, Far;
        public Vector3 Sky;
        /// <summary>1 with shadows on (an int: the key is compared byte for byte, and a bool leaves padding).</summary>
        public int ShadowsOn;
        /// <summary>The light's view: where it looks and how wide; the map's matrix and bias follow from them.</summary>
        public Vector3 LightCentre;
        public float LightRadius;
    }

    /// <summary>Frames an item stays the same before it counts as still.</summary>
    public const int HoldFrames = 2;
    /// <summary>Frames a moved item stays still, with a layer in use, before a new layer takes it in.</summary>
    public const int RestFrames = 8;

    private SceneRenderer.Item[] _last = new SceneRenderer.Item[64];
    private int[] _still = new int[64];
    private int _lastCount;
    private Key _lastKey;
    private bool _lastKeyValid;

    private SceneRenderer.Item[] _layer = new SceneRenderer.Item[64];
    private bool[] _kept = new bool[64];
    private int _layerCount;
    private Key _key;
    private bool _valid;
    private int _sinceBuild;

    /// <summary>Whether the item at <paramref name="index"/> is in the layer the last <see cref="Plan"/> chose.</summary>
    public bool Kept(int index) => _kept[index];

    public bool Valid => _valid;

    /// <summary>
    /// Notes this frame's items and says how to draw it. <paramref name="allowed"/> false (no
    /// target, captures, keeping off) draws in full but still counts what stands still.
    /// </summary>
    public Use Plan(in Key key, ReadOnlySpan<SceneRenderer.Item> opaque, bool allowed)
    {
        bool keySteady = _lastKeyValid && SameKey(in key, in _lastKey);
        Note(opaque);
        _lastKey = key;
        _lastKeyValid = true;
        if (!allowed)
        {
            _valid = false;
            return Use.Draw;
        }
        if (_valid && Holds(in key, opaque))
        {
            _sinceBuild++;
            if (_sinceBuild < RestFrames || !SomeCameToRest(opaque.Length)) return Use.Layer;
        }
        _valid = false;
        if (!keySteady || !AnyStill(opaque.Length)) return Use.Draw;
        Build(in key, opaque);
        return Use.Build;
    }

    /// <summary>The layer shows nothing to use any more (another scene, a lost target, a build not made).</summary>
    public void Forget() => _valid = false;

    // Each item's run of frames the same at its place; a list of another length starts every run again.
    private void Note(ReadOnlySpan<SceneRenderer.Item> opaque)
    {
        if (_last.Length < opaque.Length)
        {
            int size = Math.Max(opaque.Length, _last.Length * 2);
            _last = new SceneRenderer.Item[size];
            _still = new int[size];
            _lastCount = -1;
        }
        bool sameCount = opaque.Length == _lastCount;
        for (int i = 0; i < opaque.Length; i++)
        {
            _still[i] = sameCount && ViewMemo.SameItem(in opaque[i], in _last[i]) ? _still[i] + 1 : 0;
            _last[i] = opaque[i];
        }
        _lastCount = opaque.Length;
    }

    private bool Holds(in Key key, ReadOnlySpan<SceneRenderer.Item> opaque)
    {
        if (opaque.Length != _layerCount || !SameKey(in key, in _key)) return false;
        for (int i = 0; i < opaque.Length; i++)
            if (_kept[i] && !ViewMemo.SameItem(in opaque[i], in _layer[i])) return false;
        return true;
    }

    private bool SomeCameToRest(int count)
    {
        for (int i = 0; i < count; i++)
            if (!_kept[i] && _still[i] >= RestFrames) return true;
        return false;
    }

    private bool AnyStill(int count)
    {
        for (int i = 0; i < count; i++)
            if (_still[i] >= HoldFrames) return true;
        return false;
    }

    private void Build(in Key key, ReadOnlySpan<SceneRenderer.Item> opaque)
    {
        if (_layer.Length < opaque.Length)
        {
            int size = Math.Max(opaque.Length, _layer.Length * 2);
            _layer = new SceneRenderer.Item[size];
            _kept = new bool[size];
        }
        opaque.CopyTo(_layer);
        for (int i = 0; i < opaque.Length; i++) _kept[i] = _still[i] >= HoldFrames;
        _layerCount = opaque.Length;
        _key = key;
        _valid = true;
        _sinceBuild = 0;
    }

    private static bool SameKey(in Key a, in Key b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Key>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Key>(in b)));
}
