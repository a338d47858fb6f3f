/*
 * Checks that PlacementContract.Check accepts two sound levels and rejects sixteen broken ones,
 * naming the object at fault and the reason. Build lays out a keyboard or a battery level and then
 * hands it to a callback that damages it. Breaks holds the fault names with the expected path and
 * message, and the switch in the theory turns each name into one change to the level, so the two
 * must be kept in step.
 */
using System.Numerics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Placement;
using static RepairBench.Tests.Placement.PlacementLevel;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Placement;

[Collection(Tools.ClassWideState.Name)]
public sealed class PlacementContractTests
{
    public PlacementContractTests() => ClassWideState.Reset();

    /// <summary>A sound keyboard level or a sound battery level, then broken by <paramref name="breakIt"/>.</summary>
    private static GameScene Build(bool battery, Action<PlacementLevel> breakIt) => new PlacementLevel(level =>
    {
        if (!battery)
        {
            for (int i = 0; i < 4; i++)
            {
                // Part i and slot i share the tag KEY(i+1), so the four pairs use KEY1 to KEY4.
                level.AddPart<KeyBoardScript>($"Key{i}", $"KEY{i + 1}", PartAt(i));
                level.AddSlot($"KeySlot{i}", $"KEY{i + 1}", SlotAt(i));
            }
        }
        else
        {
            // The cover starts without a dragger and its slot starts inactive, because the
            // contract wants both held back until the cells are in.
            var cover = level.AddPart<CellScript>("Cover", "", new Vector3(3, 0.2f, 2.2f), draggable: false);
            var coverSlot = level.AddSlot("CoverSlot", "cell", new Vector3(3, 0.2f, -1f), active: false);
            // The cover and all four cells point to the same cover and cover slot; the "cells
            // disagree" case breaks just this.
            cover.batteryCover = cover.Object;
            cover.batteryCoverPOS = coverSlot;
            for (int i = 0; i < 4; i++)
            {
                var cell = level.AddPart<CellScript>($"Cell{i}", "", PartAt(i));
                cell.batteryCover = cover.Object;
                cell.batteryCoverPOS = coverSlot;
                level.AddSlot($"CellSlot{i}", "cell", SlotAt(i));
            }
        }
        // Runs last, when all parts and slots exist, so the callback can fetch them by name.
        breakIt(level);
    }).Scene;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_levels_pass(bool battery) => PlacementContract.Check(Build(battery, _ => { }));

    /// <summary>
    /// Each row gives the fault, the path of the object blamed and a fragment of the reason. The
    /// object blamed need not be the one changed: "no slot" retags KeySlot2 but is reported at
    /// Key2, the part left without a match.
    /// </summary>
    public static TheoryData<string, string, string> Breaks() => new()
    {
        { "no drag", "Level/Key1", "has no ObjectDragger" },
        { "trigger part", "Level/Key1", "must not be a trigger" },
        { "no collider", "Level/Key1", "has no BoxCollider" },
        { "foreign tag", "Level/Key1", "tag \"KEY9\" is none of" },
        { "no slot", "Level/Key2", "no slot with a trigger collider tagged \"KEY3\"" },
        { "too few", "Level", "wins at 4 placements but the level has 3" },
        { "shared tag", "Level/Key1", "share the tag \"KEY1\"" },
        { "unwired", "Level/Key0", "hitSound2 is not wired" },
        { "outside", "Level/Key0", "winParticle points outside the level" },
        { "live template", "Level/Key0", "keep it under an inactive parent" },
        { "slot too high", "Level/KeySlot0", "misses Key0" },
        { "starts inside", "Level/Key3", "starts inside KeySlot3" },
        { "draggable cover", "Level/Cover", "must not carry an ObjectDragger" },
        { "cover slot shown", "Level/CoverSlot", "must be inactive until the fourth cell" },
        { "cover slot untagged", "Level/Cover", "no cover slot" },
        { "cells disagree", "Level", "must wire the same batteryCover" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_level_fails_at_the_object_with_a_reason(string fault, string path, string reason)
    {
        // The fault's name selects the level: one containing "cover" or "cells" gets the battery
        // level, any other the keyboard level. A new battery fault needs one of these words in its
        // name.
        var scene = Build(fault.Contains("cover") || fault.Contains("cells"), level =>
        {
            // There is no default branch. A fault without a case leaves the level sound, and the
            // test then fails because nothing is thrown.
            switch (fault)
            {
                case "no drag": Drop<ObjectDragger>(level.Get("Key1")); break;
                case "trigger part": level.Get("Key1").GetComponent<BoxCollider>()!.IsTrigger = true; break;
                case "no collider": Drop<BoxCollider>(level.Get("Key1")); break;
                case "foreign tag": level.Get("Key1").Tag = "KEY9"; break;
                case "no slot": level.Get("KeySlot2").Tag = "KEY9"; break;
                // Removing one of the four behaviours leaves three possible placements where the
                // rule needs four.
                case "too few": Drop<KeyBoardScript>(level.Get("Key3")); break;
                // KEY1 is a valid tag, but Key0 already carries it, so the fault is the sharing
                // and not the tag itself.
                case "shared tag": level.Get("Key1").Tag = "KEY1"; break;
                case "unwired": level.Get("Key0").GetComponent<KeyBoardScript>()!.hitSound2 = null; break;
                // Stray is created directly in the scene, not under the level, so the reference is
                // set but leads outside.
                case "outside": level.Get("Key0").GetComponent<KeyBoardScript>()!.winParticle = level.Scene.CreateObject("Stray"); break;
                case "live template": level.Get("Effects").SetActive(true); break;
                case "slot too high": level.Get("KeySlot0").Transform.Position = new Vector3(-3, 3, -1); break;
                // The part is put exactly on its own slot, so they overlap before any drag.
                case "starts inside": level.Get("Key3").Transform.Position = SlotAt(3); break;
                case "draggable cover": level.Get("Cover").AddComponent<ObjectDragger>(); break;
                case "cover slot shown": level.Get("CoverSlot").SetActive(true); break;
                case "cover slot untagged": level.Get("CoverSlot").Tag = "lid"; break;
                case "cells disagree":
                    // The second slot is inactive and tagged like the first, so Cell2's differing
                    // reference is the fault that remains.
                    level.Get("Cell2").GetComponent<CellScript>()!.batteryCoverPOS = level.AddSlot("OtherCoverSlot", "cell", SlotAt(5), active: false); break;
            }
        });
        var e = Assert.Throws<SceneLoadException>(() => PlacementContract.Check(scene));
        // The exception's File holds the object's path in the scene, and Line is 0 because the
        // fault is tied to an object and not to a line of text.
        Assert.Equal(path, e.File);
        Assert.Equal(0, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// The component must be present: the null-forgiving operator checks nothing at run time.
    /// </summary>
    private static void Drop<T>(SceneObject o) where T : Component => o.RemoveComponent(o.GetComponent<T>()!);
}
