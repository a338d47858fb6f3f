/*
 * Walks the scene's placement parts, groups them by level root and tests each group, throwing at
 * the first rule that fails and changing nothing in the scene. CheckLevel first gathers the
 * level's trigger slots and battery covers, because the part tests need both. It then tests each
 * part's collider, dragger, wiring and slots, and last the rules that span several parts, which
 * rely on the wiring having passed. CheckSlot compares world bounds from WorldBounds to tell
 * whether a dragged part can reach its slot.
 */
using System.Numerics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Placement;

/// <summary>
/// What the placement behaviours trust the scene to give them, checked once per build so that
/// a broken level fails at load with the object's path instead of leaving a level nobody can
/// win. The behaviours themselves check none of it.
/// </summary>
public static class PlacementContract
{
    /// <summary>Parent of the level roots in the game scene.</summary>
    public const string LevelsParent = "AllLevels";

    /// <summary>Throws <see cref="SceneLoadException"/> (the object's path as the file, line 0) at the first broken part.</summary>
    public static void Check(GameScene scene)
    {
        var levels = new Dictionary<SceneObject, List<PlacementBehaviour>>();
        // Keeps the roots in the order the scene lists them, so the same broken scene reports the
        // same level first; a dictionary promises no order.
        var order = new List<SceneObject>();
        for (int i = 0; i < scene.All.Count; i++)
        {
            if (scene.All[i] is not PlacementBehaviour part) continue;
            var root = LevelRootOf(part.Object);
            if (!levels.TryGetValue(root, out var parts))
            {
                levels[root] = parts = [];
                order.Add(root);
            }
            parts.Add(part);
        }
        foreach (var root in order) CheckLevel(root, levels[root]);
    }

    /// <summary>The child of <see cref="LevelsParent"/> that holds the object, else its topmost ancestor.</summary>
    public static SceneObject LevelRootOf(SceneObject o)
    {
        var cur = o;
        while (cur.Parent is { } parent)
        {
            // The parent's name is tested before climbing, so the result is the level and not the
            // shared parent: AllLevels/Lamp/Slots/Slot gives Lamp. Without such a parent,
            // Props/Slot gives Props.
            if (parent.Name == LevelsParent) return cur;
            cur = parent;
        }
        return cur;
    }

    private static void CheckLevel(SceneObject root, List<PlacementBehaviour> parts)
    {
        var slots = new List<SceneObject>();
        CollectTriggers(root, slots);
        var covers = new HashSet<SceneObject>();
        var coverSlots = new HashSet<SceneObject>();
        // A full pass of its own, since an object is known as a cover only through the cells that
        // point at it. Unwired fields are skipped here and reported by CheckWiring.
        foreach (var part in parts)
        {
            if (part is not CellScript cell) continue;
            if (cell.batteryCover is { } cover) covers.Add(cover);
            if (cell.batteryCoverPOS is { } coverSlot) coverSlots.Add(coverSlot);
        }

        foreach (var part in parts)
        {
            var o = part.Object;
            var box = o.GetComponent<BoxCollider>() ?? throw Fail(o, $"{part.GetType().Name} part has no BoxCollider");
            if (box.IsTrigger) throw Fail(o, "a part's BoxCollider must not be a trigger: the slot is the trigger");
            bool isCover = covers.Contains(o);
            bool draggable = o.GetComponent<ObjectDragger>() is not null;
            // The fourth cell adds a dragger to the cover, so one present from the start would let
            // the player move the cover too early.
            if (isCover && draggable) throw Fail(o, "the battery cover must not carry an ObjectDragger: the fourth cell gives it one");
            if (!isCover && !draggable) throw Fail(o, $"{part.GetType().Name} part has no ObjectDragger, so it cannot be dragged");
            CheckWiring(part, root);
            CheckSlot(part, box, slots, isCover, coverSlots);
        }

        // Grouped by concrete class because each class has its own counter. Members that keep no
        // counter win on one placement, so their number is not limited.
        var byMember = new Dictionary<Type, List<PlacementBehaviour>>();
        foreach (var part in parts)
        {
            if (!byMember.TryGetValue(part.GetType(), out var list)) byMember[part.GetType()] = list = [];
            list.Add(part);
        }
        foreach (var (type, members) in byMember)
        {
            var rule = members[0].Rule;
            if (!rule.Counts) continue;
            // The win fires when the counter equals WinAt exactly. With fewer parts it is not
            // reached; with more, the level is won while parts are still loose. For the battery,
            // WinAt is 5: four cells plus the cover.
            if (members.Count != rule.WinAt)
                throw Fail(root, $"{type.Name} wins at {rule.WinAt} placements but the level has {members.Count} such parts");
            if (rule.Test == TagTest.SlotAndPart)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var m in members)
                    if (!seen.Add(m.Object.Tag)) throw Fail(m.Object, $"two {type.Name} parts share the tag \"{m.Object.Tag}\"; each needs its own");
            }
        }
        if (byMember.TryGetValue(typeof(CellScript), out var cells))
        {
            // CheckWiring has already refused null fields, so a single entry in each set proves
            // that all cells agree.
            if (covers.Count != 1 || coverSlots.Count != 1)
                throw Fail(root, "every CellScript must wire the same batteryCover and batteryCoverPOS, since any cell may be the fourth");
            foreach (var c in cells)
                if (c.Object.GetComponent<ObjectDragger>() is null && !covers.Contains(c.Object))
                    throw Fail(c.Object, "a cell without an ObjectDragger that is not the battery cover");
            // Only a CellScript on the cover can raise the counter from 4 to 5.
            if (!cells.Exists(c => covers.Contains(c.Object)))
                throw Fail(root, "the battery cover must carry a CellScript, or placing it wins nothing");
        }
    }

    private static void CheckWiring(PlacementBehaviour part, SceneObject root)
    {
        var o = part.Object;
        var rule = part.Rule;
        if (rule.SoundOnPlacement) Wired(o, root, "hitSound", part.hitSound?.Object);
        Wired(o, root, "hitSound2", part.hitSound2?.Object);
        Wired(o, root, "hitParticle", part.hitParticle);
        Wired(o, root, "winParticle", part.winParticle);
        // Tests the whole hierarchy, not the object's own flag: the template may itself be
        // switched on as long as an ancestor is off.
        if (part.hitParticle is { } burst && burst.ActiveInHierarchy)
            throw Fail(o, "hitParticle is a template that is copied on each placement: keep it under an inactive parent");
        switch (part)
        {
            case FanPartsScript f: Wired(o, root, "FanAnim", f.FanAnim?.Object); break;
            case LaptopCharge l: Wired(o, root, "laptopChargingAnim", l.laptopChargingAnim?.Object); break;
            case TabletChargingScript t: Wired(o, root, "TabletChargingAnim", t.TabletChargingAnim?.Object); break;
            case BulbPlacement b:
                if (b.lightOnMat is null) throw Fail(o, "lightOnMat is not wired");
                Wired(o, root, "bulbmesh", b.bulbmesh?.Object);
                Wired(o, root, "bulbLight", b.bulbLight);
                break;
            case CellScript c:
                Wired(o, root, "batteryCover", c.batteryCover);
                Wired(o, root, "batteryCoverPOS", c.batteryCoverPOS);
                if (c.batteryCoverPOS!.ActiveSelf) throw Fail(c.batteryCoverPOS, "the battery cover's slot must be inactive until the fourth cell");
                break;
        }
    }

    /// <summary>
    /// Null is refused first, because LevelRootOf needs an object. A target under another level
    /// root would tie the part to a level that is switched on and off separately.
    /// </summary>
    private static void Wired(SceneObject part, SceneObject root, string field, SceneObject? target)
    {
        if (target is null) throw Fail(part, $"{field} is not wired");
        if (LevelRootOf(target) != root) throw Fail(part, $"{field} points outside the level, at {target.Path}");
    }

    /// <summary>
    /// Tests every slot the part could enter, not just the first match, since a cell may go into
    /// any of several.
    /// </summary>
    private static void CheckSlot(PlacementBehaviour part, BoxCollider box, List<SceneObject> slots, bool isCover, HashSet<SceneObject> coverSlots)
    {
        var o = part.Object;
        var rule = part.Rule;
        if (rule.Test == TagTest.SlotAndPart && Array.IndexOf(rule.Tags, o.Tag) < 0)
            throw Fail(o, $"tag \"{o.Tag}\" is none of {Quoted(rule.Tags)}, so {part.GetType().Name} places it nowhere");
        bool found = false;
        foreach (var slot in slots)
        {
            if (slot == o || !rule.Accepts(slot, o)) continue;
            // The cover goes into its own slot, hidden until the cover stage; the cells into visible ones.
            if (isCover != coverSlots.Contains(slot)) continue;
            found = true;
            var (pMin, pMax) = WorldBounds(box);
            var (sMin, sMax) = WorldBounds(slot.GetComponent<Collider>()!);
            // Dragging keeps a part's height, so a gap in y can't be closed by the player. A part
            // at y 0 to 1 fails against a slot at 1.2 to 2 but passes at 1 to 2, as touching
            // counts.
            if (pMax.Y < sMin.Y || pMin.Y > sMax.Y)
                throw Fail(slot, $"the slot's trigger spans y {sMin.Y:0.##} to {sMax.Y:0.##} and misses {o.Name}, dragged at y {pMin.Y:0.##} to {pMax.Y:0.##}");
            // Overlap in y is already established, so x and z complete the test. Hidden slots are
            // exempt, which lets the cover start over its own.
            if (pMax.X >= sMin.X && pMin.X <= sMax.X && pMax.Z >= sMin.Z && pMin.Z <= sMax.Z && slot.ActiveSelf)
                throw Fail(o, $"starts inside {slot.Name}, so it would be placed the moment the level starts");
        }
        if (!found)
        {
            var wanted = rule.Test == TagTest.SlotAndPart ? $"\"{o.Tag}\"" : Quoted(rule.Tags);
            throw Fail(o, $"no {(isCover ? "cover " : "")}slot with a trigger collider tagged {wanted} in {LevelRootOf(o).Name}");
        }
    }

    /// <summary>
    /// Inactive objects are visited too, which is how the hidden cover slot gets listed. The break
    /// adds an object once even if it has several triggers.
    /// </summary>
    private static void CollectTriggers(SceneObject o, List<SceneObject> into)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i] is Collider { IsTrigger: true })
            {
                into.Add(o);
                break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) CollectTriggers(o.GetChild(i), into);
    }

    /// <summary>World axis-aligned bounds of a collider, as physics sees it.</summary>
    internal static (Vector3 Min, Vector3 Max) WorldBounds(Collider c)
    {
        var m = c.Transform.LocalToWorld;
        var half = c switch
        {
            BoxCollider b => b.Size * 0.5f,
            SphereCollider s => new Vector3(s.Radius),
            _ => Vector3.Zero,
        };
        var center = Vector3.Transform(c.Center, m);
        // Absolute values add up each local axis's reach along a world axis, whatever its sign. A
        // box of size (2, 1, 4) turned 90 degrees about y has half sizes (1, 0.5, 2) and gets
        // extent (2, 0.5, 1). At other angles the bounds are larger than the box itself.
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (center - extent, center + extent);
    }

    private static string Quoted(string[] tags) => string.Join(" or ", Array.ConvertAll(tags, t => $"\"{t}\""));

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw after ?? and the
    /// compiler knows the path ends there.
    /// </summary>
    private static SceneLoadException Fail(SceneObject o, string reason) => new(o, reason);
}
