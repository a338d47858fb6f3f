/*
 * Covers two ways of putting work off: calls scheduled by name, which can be cancelled through a
 * handle, and routines that yield between steps. Small behaviours schedule the work in Start and
 * write down what ran, and in the routine's case on which frame. Each test steps the world past
 * the last due time, compares that record and, where work was queued, checks that the loop holds
 * none of it afterwards.
 */
using System.Collections;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>Cancelling delayed calls, and the waits a routine may yield.</summary>
public class WaitTests
{
    /// <summary>
    /// When chooses the moment at which the second call is cancelled. The value "never" matches no
    /// branch, so both calls run.
    /// </summary>
    private sealed class Canceller : Behaviour, IStartHandler, IFrameStepHandler
    {
        public List<string> Journal = [];
        public string When = "";
        private DelayedCall _second;
        private bool _cancelled;

        public void Start()
        {
            CallLater(nameof(First), 0.5f);
            // In the "same frame" case both calls fall due at 0.5 s. First was scheduled earlier
            // and runs first, so it can still cancel a call that is already due.
            _second = CallLater(nameof(Second), When == "same frame" ? 0.5f : 1f);
            if (When == "before due") Journal.Add($"cancel {_second.Cancel()}");
        }

        public void FrameStep()
        {
            // Waits for Second to have run, then cancels once; without the flag every later frame
            // would add another entry to the journal.
            if (When == "after it ran" && !_cancelled && Journal.Contains("second"))
            {
                _cancelled = true;
                Journal.Add($"cancel {_second.Cancel()}");
            }
        }

        private void First()
        {
            Journal.Add("first");
            if (When == "same frame") Journal.Add($"cancel {_second.Cancel()}");
        }

        private void Second() => Journal.Add("second");
    }

    [Theory]
    [InlineData("never", new[] { "first", "second" })]
    [InlineData("before due", new[] { "cancel True", "first" })]
    [InlineData("same frame", new[] { "first", "cancel True" })]
    [InlineData("after it ran", new[] { "first", "second", "cancel False" })]
    public void A_cancelled_call_never_runs(string when, string[] expected)
    {
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Canceller>().When = when);
        // At 60 steps a second this is two seconds, past the later due time of one second.
        world.Step(120);
        Assert.Equal(expected, world.Get("A").GetComponent<Canceller>()!.Journal);
        Assert.Equal(0, world.Loop.DelayedCalls.Count);
    }

    [Fact]
    public void The_handle_of_a_call_to_a_missing_operation_cancels_nothing()
    {
        // A default handle also stands for "nothing scheduled"; the log check below proves that
        // Start really ran and tried the call.
        DelayedCall call = default;
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Missing>().Schedule = b => call = b);
        world.Step(1);
        Assert.False(call.Cancel());
        Assert.Contains(world.Log.Texts(), t => t.Contains("has no operation \"Nope\" to call later"));
    }

    private sealed class Missing : Behaviour, IStartHandler
    {
        /// <summary>
        /// Passes the handle from Start out to the test, which must set this before the first step.
        /// </summary>
        public Action<DelayedCall> Schedule = _ => { };
        public void Start() => Schedule(CallLater("Nope", 0.1f));
    }

    private sealed class Yielder : Behaviour, IStartHandler
    {
        public List<string> Steps = [];
        public object? Wait;
        public void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Steps.Add($"one@{Loop.Frame}");
            yield return Wait;
            Steps.Add($"two@{Loop.Frame}");
            yield return Wait;
            Steps.Add($"three@{Loop.Frame}");
        }
    }

    /// <summary>
    /// A quarter second is 15 frames, hence two@15 and three@30. The same WaitSeconds object is
    /// yielded twice, so it must wait in full each time. Unsupported values end the routine after
    /// its first step and log an error naming the type.
    /// </summary>
    public static TheoryData<string, object?, string[], string?> Waits => new()
    {
        { "a frame", null, ["one@0", "two@1", "three@2"], null },
        { "seconds", new WaitSeconds(0.25f), ["one@0", "two@15", "three@30"], null },
        { "a number", 2, ["one@0"], "yielded Int32" },
        { "a float of seconds", 0.25f, ["one@0"], "yielded Single" },
        { "a string", "later", ["one@0"], "yielded String" },
    };

    // A wait the loop does not know would otherwise pass as one frame, silently.
    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_waits_only_with_null_or_seconds(string kind, object? wait, string[] expected, string? error)
    {
        // The kind only labels the row in test output.
        _ = kind;
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Yielder>().Wait = wait);
        world.Step(60);
        Assert.Equal(expected, world.Get("A").GetComponent<Yielder>()!.Steps);
        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(error, Assert.Single(errors));
        // The routine must be gone whether it finished or was stopped by an error.
        Assert.Equal(0, world.Loop.Routines.Count);
    }
}
