using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Flow;

namespace RepairBench.Game.Feel;

/// <summary>
/// The first-run tutorial: a hand that performs the drag the player is to make, from the first
/// loose part not yet placed to the slot that takes it, again and again. It moves on to the next
/// part as parts are placed, steps aside while the player holds a part, and stays away from the
/// menu and from levels without loose parts (their own hint line tells what to do there).
/// </summary>
public sealed class TutorialHand : Behaviour, IFrameStepHandler
{
    public SceneObject? Hand;
    public SceneObject? MainMenuUI;

    private const float Appear = 0.25f;
    private const float Travel = 0.9f;
    private const float Hold = 0.3f;
    private const float Vanish = 0.35f;
    private const float Cycle = Appear + Travel + Hold + Vanish;
    private const float Pressed = 0.86f;

    private GamePlayScript? controller;
    private SceneObject? partsOf;
    private PartFeel[] parts = [];
    private UiRect? rect;
    private Image? image;
    private Vector2 size;
    private PartFeel? showing;
    private float age;

    public void FrameStep()
    {
        if (Hand is null) return;
        if (rect is null)
        {
            rect = Hand.GetComponent<UiRect>();
            image = Hand.GetComponent<Image>();
            if (rect is not null) size = rect.Size;
        }
        var part = NextPart(out var slot);
        if (part is null || slot is null || rect is null || (MainMenuUI?.ActiveInHierarchy ?? false) || Loop.DragTarget is not null)
        {
            Hand.SetActive(false);
            showing = null;
            return;
        }
        if (!ReferenceEquals(part, showing)) { showing = part; age = 0f; }
        else age = (age + Time.UnscaledDeltaTime) % Cycle;
        Hand.SetActive(true);
        Pose(part.Transform.Position, slot.Transform.Position);
    }

    private void Pose(Vector3 from, Vector3 to)
    {
        var cam = Scene.MainCamera;
        if (cam is null || rect is null) return;
        float scale = UiLayout.Scale(Loop.Screen);
        var a = cam.WorldToScreenPoint(from);
        var b = cam.WorldToScreenPoint(to);
        var start = new Vector2(a.X, a.Y) / scale;
        var end = new Vector2(b.X, b.Y) / scale;

        float t = age, along, press, alpha;
        if (t < Appear) { along = 0f; press = 1f - (1f - Pressed) * Easing.OutCubic(t / Appear); alpha = Easing.OutCubic(t / Appear); }
        else if ((t -= Appear) < Travel) { along = Easing.OutCubic(t / Travel); press = Pressed; alpha = 1f; }
        else if ((t -= Travel) < Hold) { along = 1f; press = Pressed + (1f - Pressed) * Easing.OutCubic(t / Hold); alpha = 1f; }
        else { along = 1f; press = 1f; alpha = 1f - Easing.InQuad((t - Hold) / Vanish); }

        rect.Offset = Vector2.Lerp(start, end, along);
        rect.Size = size * press;
        if (image is not null) image.Color = image.Color with { A = alpha };
    }

    private PartFeel? NextPart(out SceneObject? slot)
    {
        slot = null;
        controller ??= FindBehaviour<GamePlayScript>();
        var root = controller?.CurrentRoot;
        if (root is null || !root.ActiveInHierarchy) return null;
        if (!ReferenceEquals(root, partsOf))
        {
            partsOf = root;
            var found = new List<PartFeel>();
            for (int i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).GetComponent<PartFeel>() is { } f) found.Add(f);
            parts = found.ToArray();
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Placed || !p.IsActiveAndEnabled) continue;
            slot = p.OpenSlot();
            if (slot is not null) return p;
        }
        return null;
    }
}
