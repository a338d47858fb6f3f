using System.Numerics;

namespace RepairBench.Engine.Scene;

// Where an object is drawn can differ from where it is: a lifted part, a squash on contact, a
// pull into a slot. Those offsets live here, apart from the pose that physics, triggers, the
// pointer and the dumps read, so that feedback never changes what the game decides.
public sealed partial class Transform
{
    private Vector3 _showOffset;
    private Vector3 _showScale = Vector3.One;
    private Quaternion _showTurn = Quaternion.Identity;
    private bool _showing;
    private bool _displayDirty = true;
    private bool _displayMoved;
    private Matrix4x4 _display = Matrix4x4.Identity;

    /// <summary>True while this transform has a display pose of its own.</summary>
    public bool HasDisplayPose => _showing;

    /// <summary>
    /// The matrix the object is drawn with: its world pose, changed by the display poses of it and
    /// its ancestors. Equal to <see cref="LocalToWorld"/> when none of them has one.
    /// </summary>
    public Matrix4x4 DisplayToWorld
    {
        get
        {
            RefreshDisplay();
            return _displayMoved ? _display : LocalToWorld;
        }
    }

    /// <summary>
    /// Draws the object moved by <paramref name="offset"/> (in its parent's space), scaled by
    /// <paramref name="scale"/> along its own axes and turned by <paramref name="turn"/> about them.
    /// </summary>
    public void SetDisplayPose(Vector3 offset, Vector3 scale, Quaternion turn)
    {
        _showOffset = offset;
        _showScale = scale;
        _showTurn = turn;
        _showing = true;
        DisplayChanged();
    }

    public void ClearDisplayPose()
    {
        if (!_showing) return;
        _showing = false;
        _showOffset = Vector3.Zero;
        _showScale = Vector3.One;
        _showTurn = Quaternion.Identity;
        DisplayChanged();
    }

    private void DisplayChanged()
    {
        // A transform already marked has its whole subtree marked: a mark is cleared only by
        // reading the drawing matrix, which clears the ancestors' first, and every change marks
        // the subtree below it. A pose animated every frame headless, where nothing draws, or
        // twice between draws, walks no further than the first mark.
        if (_displayDirty) return;
        _displayDirty = true;
        var children = Owner.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.DisplayChanged();
    }

    private void RefreshDisplay()
    {
        if (!_displayDirty) return;
        _displayDirty = false;
        var parent = Parent;
        bool parentMoved = parent is not null && parent.DisplayMoved;
        _displayMoved = _showing || parentMoved;
        if (!_displayMoved) return;
        var local = _showing
            ? Matrix4x4.CreateScale(_localScale * _showScale) * Matrix4x4.CreateFromQuaternion(_localRotation * _showTurn) * Matrix4x4.CreateTranslation(_localPosition + _showOffset)
            : Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _display = parent is null ? local : local * parent.DisplayToWorld;
    }

    private bool DisplayMoved
    {
        get
        {
            RefreshDisplay();
            return _displayMoved;
        }
    }
}
