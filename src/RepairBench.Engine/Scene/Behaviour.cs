using System.Collections;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Settings;

namespace RepairBench.Engine.Scene;

/// <summary>
/// Game code attached to a scene object. A behaviour opts into engine calls by implementing
/// the handler interfaces (<see cref="IStartHandler"/>, <see cref="IFrameStepHandler"/>, ...).
/// <para>
/// Each frame runs these phases in this order (see <see cref="GameLoop.RunFrame"/>):
/// <list type="number">
/// <item>a scene reload requested during the previous frame takes effect: the old scene, its
/// delayed calls and routines end; class-wide (static) fields are untouched;</item>
/// <item>the frame's input is applied; the video-ad service takes its turn (ad results are
/// delivered here); while an interruption holds the screen (<see cref="IInterruptionHandler"/>)
/// the frame ends after the interruption's step and its pointer events;</item>
/// <item>the clock advances (scaled by the time scale);</item>
/// <item>pending starts run (here and before every later phase): once per behaviour, when it is
/// first active in hierarchy and enabled;</item>
/// <item>fixed physics steps, 0.02 s of scaled time each, as many as the accumulated time allows
/// (capped): behaviours' physics steps, the world step, then trigger entries and exits and
/// collision begins;</item>
/// <item>pointer: UI widgets get a press first; otherwise the collider under the pointer becomes
/// the drag target and its object's drag steps run every frame while the pointer is held;</item>
/// <item>frame steps of all active, enabled behaviours;</item>
/// <item>delayed calls that have come due, then routines waiting for this frame;</item>
/// <item>animation controllers advance and fire their events;</item>
/// <item>objects destroyed during the frame are removed.</item>
/// </list>
/// </para>
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool StartQueued;

    protected GameLoop Loop => Scene.Loop;
    protected FrameTime Time => Scene.Loop.Time;
    protected DebugLog Log => Scene.Loop.Log;
    protected SettingsStore Settings => Scene.Loop.Settings;
    protected InputState Input => Scene.Loop.Input;
    protected RandomSource Random => Scene.Loop.Random;
    protected PhysicsWorld Physics => Scene.Physics;

    internal override void HierarchyActiveChanged(bool active)
    {
        if (active) QueueStartIfDue();
        else Scene.Loop.Routines.StopAll(this);
    }

    internal override void EnabledChanged()
    {
        if (Enabled) QueueStartIfDue();
    }

    private void QueueStartIfDue()
    {
        if (!Started && !StartQueued && Enabled && Object.ActiveInHierarchy)
        {
            StartQueued = true;
            Scene.QueueStart(this);
        }
    }

    protected override void ResetAfterClone()
    {
        Started = false;
        StartQueued = false;
    }

    /// <summary>
    /// Calls one of this behaviour's own parameterless operations by name after a delay of scaled
    /// game time; the handle cancels it. A reload drops every pending call.
    /// </summary>
    protected DelayedCall CallLater(string operation, float seconds) => Scene.Loop.DelayedCalls.Schedule(this, operation, seconds);

    /// <summary>
    /// Binds an operation for <see cref="CallLater"/> now: the first binding of an operation in a
    /// process compiles a call, which is better done at a start than on a frame of play.
    /// </summary>
    protected void PrepareCallLater(string operation) => Loading.OperationBinder.Own(GetType(), operation);

    /// <summary>
    /// Starts a frame-stepped routine. Its first step runs at once, inside this call; it goes on
    /// after each <c>yield return null</c> at the next frame, or after a <see cref="WaitSeconds"/>.
    /// Those two are the only waits: yielding anything else stops the routine with an error.
    /// </summary>
    protected Routine StartRoutine(IEnumerator routine) => Scene.Loop.Routines.Start(this, routine);

    /// <summary>The one behaviour of this type in the scene (an active one first), or null.</summary>
    protected T? FindBehaviour<T>() where T : Behaviour => Scene.FindBehaviour<T>();
}
