using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Game.Placement;

namespace RepairBench.Game.Feel;

/// <summary>
/// Answers every touch of a loose part in motion, sound and light, without changing where the
/// game thinks the part is (the motion is a display pose only):
/// a press lifts it toward the camera, makes it glow and plays a grab; holding it near the slot
/// that takes it lights that slot; the snap pulls it into the slot on an overshooting curve and
/// squashes it; a drop away from any slot lets it settle with a bounce and a soft thud, and a
/// drop on a slot that is not its own also shakes it and flashes that slot red.
/// </summary>
public sealed class PartFeel : Behaviour, IStartHandler, IFrameStepHandler
{
    public SoundClip? grabSound;
    public SoundClip? dropSound;
    public SoundClip? wrongSound;
    public SoundClip? hoverSound;
    /// <summary>What the slot that takes the held part shows while the part is near it.</summary>
    public Material? slotLit;
    /// <summary>What a slot shows for a moment when the wrong part is dropped on it.</summary>
    public Material? slotWrong;
    /// <summary>How far a pressed part comes toward the camera, in world units.</summary>
    public float lift = 0.35f;
    /// <summary>How close, beyond its own edge, a held part must come for its slot to light.</summary>
    public float nearMargin = 0.9f;

    private const float LiftTime = 0.12f;
    private const float SnapTime = 0.12f;
    private const float SquashTime = 0.22f;
    private const float SettleTime = 0.1f;
    private const float ShakeTime = 0.3f;
    private const float WrongFlashTime = 0.35f;
    private const float HeldScale = 1.06f;

    private enum Motion { Rest, Held, Snap, Settle, Shake }

    private Motion motion;
    private float motionAge;
    private bool held;
    private bool placed;
    private Vector3 startOffset;
    private float startScale = 1f;

    private MeshRenderer[] renderers = [];
    private Material[] own = [];
    private Material[] glow = [];

    private SceneObject[] slots = [];
    private bool[] takes = [];
    private MeshRenderer?[] slotLooks = [];
    private Material?[] slotOwn = [];
    private int litSlot = -1;
    private int flashSlot = -1;
    private float flashAge;

    /// <summary>True once the part has snapped into a slot.</summary>
    public bool Placed => placed;

    public void Start()
    {
        CollectLooks();
        CollectSlots();
    }

    private void CollectLooks()
    {
        var found = new List<MeshRenderer>();
        Collect(Object, found);
        renderers = found.ToArray();
        own = new Material[renderers.Length];
        glow = new Material[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var m = renderers[i].Material;
            own[i] = m;
            glow[i] = new Material
            {
                Name = m.Name + "+held",
                Color = Lighter(m.Color, 0.18f),
                Emissive = new Color(MathF.Max(m.Emissive.R, 0.22f), MathF.Max(m.Emissive.G, 0.18f), MathF.Max(m.Emissive.B, 0.08f), 1f),
                Smoothness = m.Smoothness,
            };
        }
    }

    private static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    private static Color Lighter(Color c, float by) =>
        new(c.R + (1f - c.R) * by, c.G + (1f - c.G) * by, c.B + (1f - c.B) * by, c.A);

    // Slots are the trigger volumes with a visible ghost among the level's objects.
    private void CollectSlots()
    {
        var root = Object.Parent;
        var found = new List<SceneObject>();
        if (root is not null) FindSlots(root, found);
        slots = found.ToArray();
        takes = new bool[slots.Length];
        slotLooks = new MeshRenderer?[slots.Length];
        slotOwn = new Material?[slots.Length];
        var rule = Object.GetComponent<PlacementBehaviour>()?.Rule;
        for (int i = 0; i < slots.Length; i++)
        {
            takes[i] = rule is not null && rule.Accepts(slots[i], Object);
            slotLooks[i] = slots[i].GetComponent<MeshRenderer>();
            slotOwn[i] = slotLooks[i]?.Material;
        }
    }

    private void FindSlots(SceneObject o, List<SceneObject> into)
    {
        if (ReferenceEquals(o, Object)) return;
        if (o.GetComponent<BoxCollider>() is { IsTrigger: true } && o.GetComponent<MeshRenderer>() is not null) into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) FindSlots(o.GetChild(i), into);
    }

    public void FrameStep()
    {
        float dt = Time.UnscaledDeltaTime;
        bool nowHeld = !placed && ReferenceEquals(Loop.DragTarget, Object) && Input.PointerHeld;
        if (nowHeld && !held) Grab();
        else if (!nowHeld && held && !placed) Drop();
        held = nowHeld;
        if (held) LightNearSlot();
        Flash(dt);
        Animate(dt);
    }

    private void Grab()
    {
        Loop.PlayCue(grabSound, 0.7f);
        SetGlow(true);
        Begin(Motion.Held);
    }

    private void Drop()
    {
        SetGlow(false);
        Unlight();
        int wrong = SlotUnder(0.15f, wanted: false);
        if (wrong >= 0)
        {
            Loop.PlayCue(wrongSound, 0.8f);
            StartFlash(wrong);
            Begin(Motion.Shake);
        }
        else
        {
            Loop.PlayCue(dropSound, 0.7f);
            Begin(Motion.Settle);
        }
    }

    /// <summary>The placement has moved the part onto its slot; it came from <paramref name="fromWorld"/>.</summary>
    public void Snapped(Vector3 fromWorld)
    {
        placed = true;
        held = false;
        SetGlow(false);
        Unlight();
        // The pull starts where the player saw the part, lift included.
        var seen = fromWorld + CurrentLift();
        startOffset = ToParent(seen - Transform.Position);
        Begin(Motion.Snap);
        LevelHint.Done(Scene);
    }

    private void Begin(Motion m)
    {
        if (m == Motion.Settle || m == Motion.Shake) startOffset = ToParent(CurrentLift());
        startScale = motion == Motion.Held ? HeldScale : 1f;
        motion = m;
        motionAge = 0f;
    }

    private Vector3 CurrentLift()
    {
        if (motion != Motion.Held) return Vector3.Zero;
        return TowardCamera() * (lift * Easing.OutCubic(motionAge / LiftTime));
    }

    private Vector3 TowardCamera()
    {
        var cam = Scene.MainCamera;
        if (cam is null) return Vector3.UnitY;
        var d = cam.Transform.Position - Transform.Position;
        float len = d.Length();
        return len > 1e-4f ? d / len : Vector3.UnitY;
    }

    private Vector3 ToParent(Vector3 worldOffset)
    {
        var parent = Transform.Parent;
        return parent is null ? worldOffset : Vector3.TransformNormal(worldOffset, parent.WorldToLocal);
    }

    private void Animate(float dt)
    {
        if (motion == Motion.Rest) return;
        motionAge += dt;
        float t = motionAge;
        switch (motion)
        {
            case Motion.Held:
            {
                float k = Easing.OutCubic(t / LiftTime);
                Show(ToParent(CurrentLift()), Vector3.One * (1f + (HeldScale - 1f) * k));
                break;
            }
            case Motion.Snap:
                if (t < SnapTime)
                {
                    float k = Easing.OutBack(t / SnapTime);
                    Show(startOffset * (1f - k), Vector3.One * (startScale + (1f - startScale) * k));
                }
                else if (t < SnapTime + SquashTime) Show(Vector3.Zero, Squash(t - SnapTime, 0.2f));
                else Rest();
                break;
            case Motion.Settle:
                if (t < SettleTime) Show(startOffset * (1f - Easing.InQuad(t / SettleTime)), Vector3.One * startScale);
                else if (t < SettleTime + SquashTime) Show(Vector3.Zero, Squash(t - SettleTime, 0.12f));
                else Rest();
                break;
            case Motion.Shake:
                if (t < ShakeTime)
                {
                    float fall = 1f - Easing.InQuad(t / SettleTime);
                    var side = ToParent(Vector3.UnitX) * (0.14f * MathF.Exp(-9f * t) * MathF.Sin(t * 55f));
                    Show(startOffset * MathF.Max(0f, fall) + side, Vector3.One);
                }
                else Rest();
                break;
        }
    }

    // Flattened on contact and springing back: wider as it gets lower, so it keeps its volume.
    private static Vector3 Squash(float age, float depth)
    {
        float s = depth * Easing.Spring(age, 7f, 0.4f);
        return new Vector3(1f + s * 0.6f, 1f - s, 1f + s * 0.6f);
    }

    private void Show(Vector3 offset, Vector3 scale) => Transform.SetDisplayPose(offset, scale, Quaternion.Identity);

    private void Rest()
    {
        motion = Motion.Rest;
        Transform.ClearDisplayPose();
    }

    private void SetGlow(bool on)
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            // Only a material we set is put back: something else may have changed it meanwhile.
            if (on && ReferenceEquals(r.Material, own[i])) r.Material = glow[i];
            else if (!on && ReferenceEquals(r.Material, glow[i])) r.Material = own[i];
        }
    }

    private void LightNearSlot()
    {
        int near = SlotUnder(nearMargin, wanted: true);
        if (near == litSlot) return;
        Unlight();
        if (near < 0 || slotLit is null || slotLooks[near] is not { } look) return;
        look.Material = slotLit;
        litSlot = near;
        Loop.PlayCue(hoverSound, 0.5f);
    }

    private void Unlight()
    {
        if (litSlot < 0) return;
        if (slotLooks[litSlot] is { } look && ReferenceEquals(look.Material, slotLit)) look.Material = slotOwn[litSlot]!;
        litSlot = -1;
    }

    private void StartFlash(int slot)
    {
        EndFlash();
        if (slotWrong is null || slotLooks[slot] is not { } look) return;
        look.Material = slotWrong;
        flashSlot = slot;
        flashAge = 0f;
    }

    private void Flash(float dt)
    {
        if (flashSlot < 0) return;
        flashAge += dt;
        if (flashAge >= WrongFlashTime) EndFlash();
    }

    private void EndFlash()
    {
        if (flashSlot < 0) return;
        if (slotLooks[flashSlot] is { } look && ReferenceEquals(look.Material, slotWrong)) look.Material = slotOwn[flashSlot]!;
        flashSlot = -1;
    }

    /// <summary>
    /// The first active slot (one that takes this part, or one that does not) whose footprint,
    /// widened by <paramref name="margin"/> world units, holds the part's centre; -1 for none.
    /// </summary>
    private int SlotUnder(float margin, bool wanted)
    {
        var p = Transform.Position;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (takes[i] != wanted || !s.ActiveInHierarchy) continue;
            var local = s.Transform.InverseTransformPoint(p);
            var scale = s.Transform.LossyScale;
            var size = s.GetComponent<BoxCollider>()!.Size;
            float mx = 0.5f * size.X + (scale.X > 1e-4f ? margin / scale.X : 0f);
            float mz = 0.5f * size.Z + (scale.Z > 1e-4f ? margin / scale.Z : 0f);
            if (MathF.Abs(local.X) <= mx && MathF.Abs(local.Z) <= mz) return i;
        }
        return -1;
    }

    /// <summary>The first slot that takes this part and is still open, for the tutorial to point at.</summary>
    public SceneObject? OpenSlot()
    {
        for (int i = 0; i < slots.Length; i++)
            if (takes[i] && slots[i].ActiveInHierarchy) return slots[i];
        return null;
    }
}
