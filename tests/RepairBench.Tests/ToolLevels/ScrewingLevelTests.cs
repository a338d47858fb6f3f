using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;

namespace RepairBench.Tests.ToolLevels;

/// <summary>The screwdriver level and the tyre-spanner level of the game scene, played by dragging the tool.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class ScrewingLevelTests : LevelPlayTest
{
    public static TheoryData<int, string, string> ToolLevels() => new()
    {
        { 12, "Screwdriver", "Screw" },
        { 18, "Spanner", "Nut" },
    };

    private static List<SceneObject> Loose(LevelPlay level, string screw) =>
        Enumerable.Range(1, 6).Select(i => level.Get($"{screw}{i}")).Where(s => s.GetComponent<BoxCollider>()!.Enabled).ToList();

    [Theory]
    [MemberData(nameof(ToolLevels))]
    public void Dragging_the_tool_onto_each_of_the_six_screws_drives_them_all_and_wins(int n, string tool, string screw)
    {
        var level = new LevelPlay(n);
        level.Step(5);
        Assert.True(TimeScript.isGameStarted);
        var t = level.Get(tool).Transform;
        var turning = level.Get(tool).GetChild(0).GetComponent<AnimationController>()!;
        Assert.False(turning.Enabled);

        for (int done = 1; done <= 6; done++)
        {
            // The nearest loose screw, so that the way there crosses no other.
            var next = Loose(level, screw).OrderBy(s => Vector3.Distance(s.Transform.Position, t.Position)).First();
            level.DragOnto(tool, next.Transform.Position);

            // Met: the tool sits on the screw's marker and drives it, and no part follows the pointer meanwhile.
            Assert.Equal(6 - done, Loose(level, screw).Count);
            Assert.False(next.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(next.GetComponent<AnimationController>()!.Enabled);
            Assert.Equal(next.GetChild(0).Transform.Position, t.Position);
            Assert.True(turning.Enabled);
            Assert.False(ObjectDragger.isDrag);

            Assert.True(level.StepUntil(() => !turning.Enabled, 90), $"the {tool}'s animation never ended, so dragging stays held");
            Assert.True(ObjectDragger.isDrag);
            if (done == 6) break;
            Assert.Equal(0, level.Completions);
            level.Release();
        }

        Assert.False(TimeScript.isGameStarted);
        Assert.True(level.Shown("WinBurst"));
        Assert.Contains($"{level.Root}/Sounds/Success", level.Game.Loop.Played);
        level.AssertCompleteDialogFollows();
        // Back at rest after the last turn: the spanner's quarter turn ends there, the
        // screwdriver's relay lifts the shaft back up.
        Assert.Equal(0f, level.Get(tool).GetChild(0).Transform.LocalPosition.Y);
    }

    [Theory]
    [MemberData(nameof(ToolLevels))]
    public void The_tool_held_midway_between_two_neighbouring_screws_meets_neither(int n, string tool, string screw)
    {
        var level = new LevelPlay(n);
        var t = level.Get(tool).Transform;
        // The closest pair in the front row, reached from in front of them.
        var front = Loose(level, screw).OrderByDescending(s => s.Transform.Position.Z).ThenBy(s => s.Transform.Position.X).ToList();
        var pair = front.Zip(front.Skip(1)).Where(p => MathF.Abs(p.First.Transform.Position.Z - p.Second.Transform.Position.Z) < 0.01f)
            .OrderBy(p => Vector3.Distance(p.First.Transform.Position, p.Second.Transform.Position)).First();
        var midway = (pair.First.Transform.Position + pair.Second.Transform.Position) / 2f;
        level.DragOnto(tool, midway + new Vector3(0, 0, 1.2f));
        level.Release();
        level.DragOnto(tool, midway);

        Assert.Equal(midway.X, t.Position.X, 0.02f);
        Assert.Equal(midway.Z, t.Position.Z, 0.02f);
        Assert.Equal(6, Loose(level, screw).Count);
        Assert.False(level.Get(tool).GetChild(0).GetComponent<AnimationController>()!.Enabled);
        Assert.True(ObjectDragger.isDrag);
    }
}
