/*
 * Builds the small world that the animation tests share and gives them short ways to reach and
 * compare its parts. A test passes JSON to AnimationRig, steps the world frame by frame, then
 * reads transforms, the gauge or the recorder. EventRecorder sits on the same object as the
 * controller, so events in the JSON can call its public methods by name; two of those act back on
 * the controller.
 */
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Json;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Animation;

/// <summary>Operations for animation events to call; each records its name.</summary>
public sealed class EventRecorder : Behaviour
{
    public List<string> Calls { get; private set; } = [];
    /// <summary>The gauge's value at each call, to see which pose a handler observes.</summary>
    public List<float> GaugeAtCall { get; private set; } = [];
    /// <summary>
    /// A bare counter, so that Tick adds to no list and can be called while allocations are
    /// measured.
    /// </summary>
    public int Ticks { get; private set; }

    /// <summary>
    /// Gives a copy new lists, so that its calls are not mixed with those of the object it was
    /// spawned from.
    /// </summary>
    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Calls = [];
        GaugeAtCall = [];
    }

    public void Begin() => Record(nameof(Begin));
    public void Mid() => Record(nameof(Mid));
    public void End() => Record(nameof(End));
    public void Tick() => Ticks++;

    public void StrikeDone()
    {
        Record(nameof(StrikeDone));
        Object.GetComponent<AnimationController>()!.SetBool("ishammer", false);
    }

    /// <summary>
    /// Switches the controller off from inside one of its own events, which lets a test see what
    /// happens to the events and time still to come.
    /// </summary>
    public void Pause()
    {
        Record(nameof(Pause));
        Object.GetComponent<AnimationController>()!.Enabled = false;
    }

    /// <summary>
    /// Adds to both lists together, so equal indexes belong to the same call. The gauge is found
    /// from this object, so a copy reads its own; without a Gauge child that has a Slider the call
    /// fails.
    /// </summary>
    private void Record(string name)
    {
        Calls.Add(name);
        GaugeAtCall.Add(Object.FindPath("Gauge")!.GetComponent<Slider>()!.Value);
    }
}

/// <summary>
/// Rig (controller, recorder) with children Arm/Head and Gauge (a slider), the controller
/// configured from <c>json</c> as the scene loader would.
/// </summary>
public sealed class AnimationRig
{
    public TestWorld World { get; }

    public AnimationRig(string json, float fps = 60f)
    {
        World = new TestWorld(scene => Build(scene, json), fps);
    }

    public static SceneObject Build(GameScene scene, string json)
    {
        var rig = scene.CreateObject("Rig");
        var arm = scene.CreateObject("Arm", rig);
        scene.CreateObject("Head", arm);
        scene.CreateObject("Gauge", rig).AddComponent<Slider>();
        rig.AddComponent<EventRecorder>();
        var controller = rig.AddComponent<AnimationController>();
        // Comes last because configuring checks track targets, sliders and event operations
        // against the rig, so the children and the recorder must already be there.
        controller.Configure(JsonParser.Parse(json, "test.json"), new FakeSceneReferences(rig));
        return rig;
    }

    public SceneObject Root => World.Get("Rig");
    public AnimationController Controller => Root.GetComponent<AnimationController>()!;
    public EventRecorder Recorder => Root.GetComponent<EventRecorder>()!;
    public Transform Arm => World.Get("Rig/Arm").Transform;
    public Transform Head => World.Get("Rig/Arm/Head").Transform;
    public Slider Gauge => World.Get("Rig/Gauge").GetComponent<Slider>()!;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Same orientation, whichever of the two equivalent quaternions.</summary>
    public static void AssertRotation(Vector3 expectedEulerDegrees, Quaternion actual)
    {
        var expected = EulerMath.FromEulerDegrees(expectedEulerDegrees);
        // A quaternion and its negative are the same orientation, hence the absolute value. The
        // limit allows about half a degree, and whole turns look alike: 360 matches 0.
        float dot = MathF.Abs(Quaternion.Dot(expected, actual));
        Assert.True(dot > 1f - 1e-5f, $"expected {expectedEulerDegrees}, got {EulerMath.ToEulerDegrees(actual)}");
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
