/*
 * Plays the placement behaviours against small built levels and checks what their rules promise:
 * snapping, turning, counting, sounds, logging, tag tests and the order of the win steps. Member
 * reads a behaviour's rule by reflection, LevelOf builds a level to suit it, and Touch brings a
 * part to a slot. Expected results come partly from the rule and partly from fixed tables.
 * Counters and TimeScript.isGameStarted are static, so the constructor resets them before each
 * test.
 */
using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;
using static RepairBench.Tests.Placement.PlacementLevel;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Placement;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// they change the same static fields.
/// </summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class PlacementFamilyTests
{
    public PlacementFamilyTests() => ClassWideState.Reset();

    /// <summary>How a device's placements behave, as its rule declares: its tags in test order, whether only the slot's tag counts, the placement that wins (0: its one placement), turning, sound, log.</summary>
    public sealed record Member(Type Type, string[] Tags, bool SlotOnly, int WinAt, bool Turns, bool Sound, bool Logs)
    {
        /// <summary>
        /// A rule with WinAt 0 wins on its single placement and so needs one part; WinAt 4 needs
        /// four.
        /// </summary>
        public int Parts => Math.Max(1, WinAt);
        /// <summary>
        /// Gives the theory cases a short name in the test results.
        /// </summary>
        public override string ToString() => Type.Name;

        public static Member Of(Type type)
        {
            // The instance is created outside any scene, just to read its rule. A behaviour
            // therefore needs a public parameterless constructor and a Rule that works without an
            // object.
            var rule = ((PlacementBehaviour)Activator.CreateInstance(type)!).Rule;
            // Logging is expected only if the rule both counts and logs its count; LogsCount alone
            // has no effect here.
            return new(type, rule.Tags, rule.Test == TagTest.SlotOnly, rule.WinAt, rule.TurnToSlot, rule.SoundOnPlacement, rule.Counts && rule.LogsCount);
        }
    }

    /// <summary>
    /// Every device member of the game, read from the rules the code declares, so that a new one is
    /// played here as soon as it exists. The battery's cells open a cover stage of their own and are
    /// played in <see cref="StagedAndPairedTests"/>.
    /// </summary>
    public static readonly Member[] Members =
    [
        .. GameAssembly.Assembly.GetTypes()
            .Where(t => typeof(PlacementBehaviour).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(CellScript))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(Member.Of),
    ];

    public static TheoryData<Member> AllMembers() => new(Members);

    /// <summary>
    /// The part and slot turns differ by 50 degrees, so a part that turned to its slot can be told
    /// from one that kept its own rotation.
    /// </summary>
    private static readonly Vector3 PartTurn = new(0, 30, 0);
    private static readonly Vector3 SlotTurn = new(0, -20, 0);

    /// <summary>A level of the member with as many parts as it needs, each with its own slot; slot-only parts carry unrelated tags.</summary>
    private static PlacementLevel LevelOf(Member m, int extraParts = 0) => new(level =>
    {
        for (int i = 0; i < m.Parts + extraParts; i++)
        {
            // Tags repeat when there are more parts than tags: with four tags, Part4 gets the
            // first one again.
            string tag = m.Tags[i % m.Tags.Length];
            // For a slot-only rule the part gets a tag such as loose0, which matches no slot, so a
            // placement shows that the part's tag is ignored.
            level.AddPart(m.Type, $"Part{i}", m.SlotOnly ? $"loose{i}" : tag, PartAt(i), PartTurn);
            level.AddSlot($"Slot{i}", tag, SlotAt(i), SlotTurn);
        }
    });

    private static void AssertPlaced(PlacementLevel level, int i, bool turns)
    {
        var part = level.Get($"Part{i}");
        var slot = level.Get($"Slot{i}");
        Assert.Equal(slot.Transform.Position, part.Transform.Position);
        var expected = EulerMath.FromEulerDegrees(turns ? SlotTurn : PartTurn);
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // The wrong one of the two turns would give cos 25 degrees, about 0.906, well below the
        // limit.
        Assert.True(Quaternion.Dot(expected, part.Transform.Rotation) > 0.9999f, $"rotation of Part{i}");
        Assert.Null(part.GetComponent<ObjectDragger>());
        Assert.False(part.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(slot.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(AllMembers))]
    public void Each_placement_snaps_counts_and_only_the_target_one_wins(Member m)
    {
        var level = LevelOf(m);
        level.Step(3);
        // Starts the countdown flag as live, so that the last check shows the win stopped it.
        TimeScript.isGameStarted = true;
        for (int i = 0; i < m.Parts; i++)
        {
            // Tested before each touch, so a win that comes one placement early is caught.
            Assert.False(level.WinBurst.ActiveSelf);
            level.Touch($"Part{i}", $"Slot{i}");
            AssertPlaced(level, i, m.Turns);
            Assert.Equal(i + 1, level.SpawnedBursts);
            // A logging member writes the running count, so after the third placement the log
            // holds 1, 2, 3; for the others it must stay empty.
            Assert.Equal(m.Logs ? Enumerable.Range(1, i + 1).Select(n => n.ToString()) : [], level.LogTexts);
            // Counts every placement sound so far, the winning placement's included.
            Assert.Equal(m.Sound ? i + 1 : 0, level.Journal.Count(j => j.StartsWith("Place ", StringComparison.Ordinal)));
        }
        Assert.True(level.WinBurst.ActiveSelf);
        Assert.Single(level.Journal, j => j.StartsWith("Success ", StringComparison.Ordinal));
        Assert.Single(level.Journal, j => j.StartsWith("Clap ", StringComparison.Ordinal));
        Assert.False(TimeScript.isGameStarted);
    }

    /// <summary>
    /// Slot tag, then part tag, then whether the part is placed. The rows cover matching and
    /// mismatched tags, tags outside a member's set (KEY5 fits the clock but not the keyboard),
    /// letter case (key1 is refused by the headphones) and slot-only rules, where a slot tagged
    /// switch takes a part tagged KEY3.
    /// </summary>
    public static TheoryData<Type, string, string, bool> TagPairs() => new()
    {
        { typeof(KeyBoardScript), "KEY1", "KEY1", true },
        { typeof(KeyBoardScript), "KEY4", "KEY4", true },
        { typeof(KeyBoardScript), "KEY1", "KEY2", false },
        { typeof(KeyBoardScript), "KEY5", "KEY5", false },
        { typeof(ClockRepairScript), "KEY5", "KEY5", true },
        { typeof(MobileRepairScript), "KEY6", "KEY6", true },
        { typeof(PSControllerScript), "KEY6", "KEY6", false },
        { typeof(HeadPhoneScript), "key1", "key1", false },
        { typeof(LaptopCharge), "switch1", "switch1", true },
        { typeof(LaptopCharge), "switch1", "", false },
        { typeof(LaptopCharge), "switch", "switch", false },
        { typeof(LaptopSwitchScript), "switch", "KEY3", true },
        { typeof(LaptopSwitchScript), "switch1", "switch", false },
        { typeof(TabletChargingScript), "switch", "", true },
        { typeof(SingleSwitchScript), "Switch", "switch", false },
        { typeof(SwitchScript), "switch2", "switch2", true },
        { typeof(SwitchScript), "switch1", "switch2", false },
        { typeof(SwitchScript), "switch2", "switch1", false },
        { typeof(CellScript), "cell", "KEY1", true },
        { typeof(CellScript), "KEY1", "cell", false },
    };

    [Theory]
    [MemberData(nameof(TagPairs))]
    public void Tag_test_decides_whether_a_part_is_placed_and_a_refused_one_changes_nothing(Type member, string slotTag, string partTag, bool placed)
    {
        var level = new PlacementLevel(l =>
        {
            l.AddPart(member, "Part0", partTag, PartAt(0));
            l.AddSlot("Slot0", slotTag, SlotAt(0));
        });
        level.Step(3);
        level.Touch("Part0", "Slot0");
        var part = level.Get("Part0");
        // A placement shows in three ways: the slot goes inactive, the dragger is removed and the
        // collider is disabled. All three must agree with the expected result.
        Assert.Equal(placed, !level.Get("Slot0").ActiveSelf);
        Assert.Equal(placed, part.GetComponent<ObjectDragger>() is null);
        Assert.Equal(placed, !part.GetComponent<BoxCollider>()!.Enabled);
        // Sounds, logs and bursts are checked just for refusals, since what a placement yields
        // differs between members.
        if (!placed)
        {
            Assert.Empty(level.LogTexts);
            Assert.Empty(level.Journal);
            Assert.Equal(0, level.SpawnedBursts);
        }
    }

    /// <summary>
    /// LaptopScript is the odd one: Clap comes before Success and the clock is live at both, so it
    /// stops the countdown last. The animation starts before the win effect for LaptopCharge and
    /// FanPartsScript, but between Success and Clap for TabletChargingScript.
    /// </summary>
    public static TheoryData<Type, string[]> WinOrders() => new()
    {
        // The journal notes each sound and the win effect coming on, with the animation and the
        // countdown as they were at that moment; "Clap" is the game controller's report.
        { typeof(KeyBoardScript), ["WinBurst anim=off clock=live", "Success anim=off clock=live", "Clap anim=off clock=stopped"] },
        { typeof(HeadPhoneScript), ["WinBurst anim=off clock=live", "Success anim=off clock=live", "Clap anim=off clock=stopped"] },
        { typeof(SingleSwitchScript), ["WinBurst anim=off clock=live", "Success anim=off clock=live", "Clap anim=off clock=stopped"] },
        { typeof(SwitchScript), ["WinBurst anim=off clock=live", "Success anim=off clock=live", "Clap anim=off clock=stopped"] },
        { typeof(LaptopScript), ["WinBurst anim=off clock=live", "Clap anim=off clock=live", "Success anim=off clock=live"] },
        { typeof(LaptopCharge), ["WinBurst anim=on clock=live", "Success anim=on clock=live", "Clap anim=on clock=stopped"] },
        { typeof(FanPartsScript), ["WinBurst anim=on clock=live", "Success anim=on clock=live", "Clap anim=on clock=stopped"] },
        { typeof(TabletChargingScript), ["WinBurst anim=off clock=live", "Success anim=off clock=live", "Clap anim=on clock=stopped"] },
    };

    [Theory]
    [MemberData(nameof(WinOrders))]
    public void Win_steps_run_in_the_member_s_order(Type member, string[] expected)
    {
        // Single throws if the type is missing from Members, so a row for CellScript could not be
        // added here.
        var m = Members.Single(x => x.Type == member);
        var level = LevelOf(m);
        level.Step(3);
        TimeScript.isGameStarted = true;
        for (int i = 0; i < m.Parts; i++) level.Touch($"Part{i}", $"Slot{i}");
        // Placement sounds are filtered out, because their number depends on the member and the
        // order of the win steps is what matters.
        Assert.Equal(expected, level.Journal.Where(j => !j.StartsWith("Place ", StringComparison.Ordinal)));
        Assert.False(TimeScript.isGameStarted);
    }

    [Fact]
    public void After_the_target_the_winning_part_is_deaf_and_the_others_count_on_without_winning_again()
    {
        var m = Members.Single(x => x.Type == typeof(KeyBoardScript));
        // Four placements win, so the extra part gives a fifth placement to make after the win.
        var level = LevelOf(m, extraParts: 1);
        level.Step(3);
        for (int i = 0; i < 4; i++) level.Touch($"Part{i}", $"Slot{i}");
        Assert.Equal(["1", "2", "3", "4"], level.LogTexts);

        // The fourth part won: a slot that reaches it now is ignored, even one that fits.
        var winner = level.Get("Part3").GetComponent<KeyBoardScript>()!;
        // Tagged KEY4 to fit the fourth part, so a refusal cannot be put down to the tag.
        var spare = level.AddSlot("Spare", "KEY4", SlotAt(6));
        // The placed part's collider is off, so the handler is called directly instead of relying
        // on physics contact.
        winner.TriggerEntered(spare.GetComponent<Collider>()!);
        Assert.True(spare.ActiveSelf);
        Assert.Equal(["1", "2", "3", "4"], level.LogTexts);

        // Part4 did not win, so it still reacts and the count goes on to 5. Success and Clap stay
        // at one each, so passing the target does not win again.
        level.Touch("Part4", "Slot4");
        Assert.Equal(["1", "2", "3", "4", "5"], level.LogTexts);
        Assert.Single(level.Journal, j => j.StartsWith("Success ", StringComparison.Ordinal));
        Assert.Single(level.Journal, j => j.StartsWith("Clap ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_placement_member_with_two_parts_reports_the_win_for_each()
    {
        // The second part goes beyond the one placement this member needs. Both parts have empty
        // tags, which its slot-only rule allows.
        var level = new PlacementLevel(l =>
        {
            l.AddPart<LaptopSwitchScript>("Part0", "", PartAt(0));
            l.AddPart<LaptopSwitchScript>("Part1", "", PartAt(1));
            l.AddSlot("Slot0", "switch", SlotAt(0));
            l.AddSlot("Slot1", "switch", SlotAt(1));
        });
        level.Step(3);
        level.Touch("Part0", "Slot0");
        level.Touch("Part1", "Slot1");
        // With no shared count to reach, each placement is a win of its own, and nothing is
        // logged.
        Assert.Equal(2, level.Journal.Count(j => j.StartsWith("Clap ", StringComparison.Ordinal)));
        Assert.Equal(2, level.Journal.Count(j => j.StartsWith("Success ", StringComparison.Ordinal)));
        Assert.Empty(level.LogTexts);
    }

    [Fact]
    public void A_placement_after_the_countdown_ran_out_still_wins()
    {
        var m = Members.Single(x => x.Type == typeof(WatchScript));
        var level = LevelOf(m);
        level.Step(3);
        // Stands for a countdown that has already ended. The win must not depend on this flag, and
        // the journal then shows the clock as stopped at each step.
        TimeScript.isGameStarted = false;
        level.Touch("Part0", "Slot0");
        level.Touch("Part1", "Slot1");
        Assert.True(level.WinBurst.ActiveSelf);
        Assert.Equal(["WinBurst anim=off clock=stopped", "Success anim=off clock=stopped", "Clap anim=off clock=stopped"],
            level.Journal.Where(j => !j.StartsWith("Place ", StringComparison.Ordinal)));
    }

    public static TheoryData<Type> Counting() => new() { typeof(KeyBoardScript), typeof(SwitchScript), typeof(FanPartsScript), typeof(MobileRepairScript) };

    [Theory]
    [MemberData(nameof(Counting))]
    public void A_restarted_level_counts_from_zero_again(Type member)
    {
        var m = Members.Single(x => x.Type == member);
        var level = LevelOf(m);
        level.Step(3);
        // Stops one placement short of the win, which leaves a static count at its most harmful
        // value. If 3 of 4 survived the reload, the first new placement would already win.
        for (int i = 0; i < m.Parts - 1; i++) level.Touch($"Part{i}", $"Slot{i}");
        level.Loop.RequestSceneReload();
        // The reload is only requested above; these frames let it happen and the new scene settle.
        level.Step(3);
        // Clearing both records makes the first entry below the first placement of the new run.
        level.Log.Clear();
        level.Journal.Clear();

        // Get looks parts up by name, so the same names now have to lead to the reloaded objects.
        for (int i = 0; i < m.Parts - 1; i++) level.Touch($"Part{i}", $"Slot{i}");
        Assert.False(level.WinBurst.ActiveSelf);
        // A count carried over from before would show here as a higher number.
        if (m.Logs) Assert.Equal("1", level.LogTexts[0]);
        // The last placement must still win, which shows that the count restarted and the reloaded
        // level is playable to its end.
        level.Touch($"Part{m.Parts - 1}", $"Slot{m.Parts - 1}");
        Assert.True(level.WinBurst.ActiveSelf);
    }
}
