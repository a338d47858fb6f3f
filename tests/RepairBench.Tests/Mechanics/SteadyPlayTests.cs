/*
 * Guards against managed allocations during steady play, which would in time cause garbage
 * collection pauses. One scene holds a range of level behaviours with their references wired up;
 * it is stepped to settle, then the thread's allocation counter is read before and after a long
 * run of steps.
 */
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Mechanics;
using RepairBench.Game.Tools;
using RepairBench.Tests.Support;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Mechanics;

[Collection(ClassWideState.Name)] // the wrench zeroes its class-wide count when it starts
public sealed class SteadyPlayTests
{
    [Fact]
    public void Frame_and_physics_steps_of_the_level_behaviours_allocate_nothing()
    {
        var world = new TestWorld(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var hammer = s.CreateObject("Hammer");
            hammer.AddComponent<BoxCollider>().IsTrigger = true;
            var mover = hammer.AddComponent<MovingPlatform>();
            mover.movement.endPosition = new Vector3(3, 0, 0);
            mover.movement.waitingTimeBeforeMoving = 0.2f;
            mover.rotation.rotationDirection = new Vector3(0, 2, 0);

            var wrench = s.CreateObject("Wrench").AddComponent<RenchScript>();
            wrench.RenchSlider = s.CreateObject("Slider").AddComponent<Slider>();
            wrench.RenchSliderAnim = wrench.RenchSlider.Object.AddComponent<AnimationController>();
            wrench.RenchAnimator = wrench.Object.AddComponent<AnimationController>();

            s.CreateObject("Taps").AddComponent<AnimTrueScript>();
            s.CreateObject("Shots").AddComponent<ScreenShotScript>();
            s.CreateObject("Battery").AddComponent<BatteryScript>();
            var counter = s.CreateObject("Bucket").AddComponent<BallsCounterScript>();
            counter.LevelsMaxBalls = [5];
            counter.PercentageText = s.CreateObject("Percent").AddComponent<TextLabel>();
            s.CreateObject("Ball").AddComponent<SoundSource>();
        });
        // Warm-up: one-time costs such as compiling methods and growing buffers must fall before
        // the measurement.
        world.Step(200);

        // This counter covers the current thread alone, so tests running on other threads cannot
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(500);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is exact: a single allocation anywhere in the 500 steps fails the test, so a
        // new behaviour added to the scene must allocate nothing per step.
        Assert.Equal(0, allocated);
    }
}
