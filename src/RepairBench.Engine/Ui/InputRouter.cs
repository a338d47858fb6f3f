using System.Drawing;
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Input;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Ui;

/// <summary>
/// Routes a frame's pointer and key events, the pointer phase of <see cref="GameLoop.RunFrame"/>:
/// a press goes to the topmost UI element under it first; a press the UI does not take makes the
/// draggable collider under it the drag target, whose object's drag steps run every frame while
/// the pointer is held; a release over the pressed button clicks it; a key presses the button that
/// has it as its shortcut. While an interruption holds the screen, only its own canvas hears the pointer.
/// </summary>
internal sealed class InputRouter(GameLoop loop)
{
    private readonly GameLoop _loop = loop;
    private SceneObject? _dragTarget;
    private Button? _pressedButton;

    public SceneObject? DragTarget => _dragTarget;

    /// <summary>Forgets the held object and the pressed button (a new scene).</summary>
    internal void Reset()
    {
        _dragTarget = null;
        _pressedButton = null;
    }

    /// <summary>Lets go of the held object (a frame under an interruption).</summary>
    internal void DropDrag() => _dragTarget = null;

    /// <summary>Routes this frame's events, then runs the drag steps of the object held.</summary>
    internal void Route(GameScene scene, List<InputEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.IsKey) { KeyShortcut(scene, e.Key); continue; }
            if (e.Pointer == PointerEventKind.Down) PointerDown(scene, e.Position);
            else if (e.Pointer == PointerEventKind.Up) PointerUp(scene, e.Position);
            else UpdateHover(scene, e.Position);
        }
        var target = _dragTarget;
        if (target is null) return;
        if (!_loop.Input.PointerHeld || target.IsDestroyed || !target.ActiveInHierarchy) { _dragTarget = null; return; }
        var comps = target.ComponentItems;
        for (int i = 0, n = comps.Count; i < n && i < comps.Count; i++)
        {
            if (comps[i] is IDragStepHandler h && comps[i] is Behaviour b && b.Started && b.IsActiveAndEnabled) h.DragStep();
        }
    }

    private void PointerDown(GameScene scene, Vector2 p)
    {
        _dragTarget = null;
        var hit = UiHitTest(scene, p, out bool blocked);
        _loop.Input.PointerPressOnUi = hit is not null || blocked;
        if (hit is not null)
        {
            _pressedButton = hit;
            hit.IsPressed = true;
            _loop.PlayCue(hit.PressSound, 0.8f);
            return;
        }
        if (blocked || _loop.Suspended) return;
        var cam = scene.MainCamera;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(p);
        _dragTarget = scene.Physics.PressTarget(ray.Origin, ray.Direction, GameLoop.PointerRayLength);
    }

    private void PointerUp(GameScene scene, Vector2 p)
    {
        _dragTarget = null;
        var pressed = _pressedButton;
        _pressedButton = null;
        if (pressed is null) return;
        pressed.IsPressed = false;
        if (pressed.Removed || !pressed.IsActiveAndEnabled || !pressed.Interactable) return;
        if (UiHitTest(scene, p, out _) == pressed) pressed.Click();
    }

    /// <summary>
    /// A key press presses the topmost button that has the key as its shortcut, through the same
    /// click as the pointer's; buttons under an open dialog are out of reach.
    /// </summary>
    private void KeyShortcut(GameScene scene, Key key)
    {
        int floor = Canvas.ModalFloor(scene);
        Button? best = null;
        int bestOrder = int.MinValue;
        var buttons = scene.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b is null || b.Shortcut != key || !b.IsActiveAndEnabled || !b.Interactable) continue;
            var canvas = UiLayout.CanvasOf(b.Object);
            if (canvas is null || !canvas.IsActiveAndEnabled || canvas.SortOrder < floor) continue;
            if (canvas.SortOrder >= bestOrder) { best = b; bestOrder = canvas.SortOrder; }
        }
        if (best is null) return;
        _loop.PlayCue(best.PressSound, 0.8f);
        best.KeyPressedUntil = _loop.Time.UnscaledTime + Button.KeyPressLook;
        best.Click();
    }

    private void UpdateHover(GameScene scene, Vector2 p)
    {
        var hovered = UiHitTest(scene, p, out _);
        var buttons = scene.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b is not null) b.IsHovered = ReferenceEquals(b, hovered);
        }
    }

    /// <summary>The topmost interactable button under the screen point, if any (see <see cref="GameLoop.UiHitTest"/>).</summary>
    public Button? UiHitTest(GameScene scene, Vector2 p, out bool blocked)
    {
        Button? best = null;
        blocked = false;
        int bestOrder = int.MinValue;
        bool bestBlocks = false;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c is null || !c.IsActiveAndEnabled) continue;
            if (_loop.Suspended && !HoldsScreen(scene, c)) continue;
            int sequence = 0;
            HitWalk(c.Object, p, c.SortOrder, ref sequence, ref best, ref bestOrder, ref bestBlocks);
        }
        blocked = bestBlocks;
        return best;
    }

    private static bool HoldsScreen(GameScene scene, Canvas c)
    {
        var holders = scene.Interrupters;
        for (int i = 0; i < holders.Count; i++)
            if (holders[i] is { IsActiveAndEnabled: true } b && ReferenceEquals(UiLayout.CanvasOf(b.Object), c)) return true;
        return false;
    }

    private void HitWalk(SceneObject o, Vector2 p, int sortOrder, ref int sequence, ref Button? best, ref int bestOrder, ref bool bestBlocks)
    {
        if (!o.ActiveInHierarchy) return;
        // The first of each kind, as a lookup per kind would find them, in one pass.
        UiRect? rect = null;
        Button? button = null;
        Image? image = null;
        var comps = o.ComponentItems;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: rect ??= r; break;
                case Button b: button ??= b; break;
                case Image m: image ??= m; break;
            }
        }
        if (rect is not null)
        {
            bool isButton = button is not null && button.IsActiveAndEnabled && button.Interactable;
            bool blocks = isButton || (image is not null && image.IsActiveAndEnabled && image.BlocksPointer);
            // Later elements draw over earlier ones; a higher sort order draws over any lower one.
            int order = sortOrder * 100000 + sequence++;
            if (blocks && order >= bestOrder && Contains(UiLayout.ScreenRect(rect, _loop.Screen), p))
            {
                bestOrder = order;
                bestBlocks = true;
                best = isButton ? button : null;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) HitWalk(o.GetChild(i), p, sortOrder, ref sequence, ref best, ref bestOrder, ref bestBlocks);
    }

    private static bool Contains(RectangleF r, Vector2 p) => p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;
}
