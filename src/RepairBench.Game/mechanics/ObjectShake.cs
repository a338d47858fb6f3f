using System.Collections;
using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// Shakes one object once, when the behaviour starts: it jitters around its starting pose at
/// full strength, then with a strength falling linearly to zero, and is put back exactly where
/// it was. All times are scaled game time, so slow motion stretches a shake.
/// <para>
/// The engine stops the routine when this behaviour's object is deactivated or destroyed, and
/// game code gets no call at that moment: a shake cut short that way leaves the shaken object in
/// its last jittered pose (at most 0.1 units and 4 degrees off) and <c>shaking</c> set, so this
/// behaviour shakes nothing more. A shaken object destroyed mid-shake only makes the remaining
/// steps write to a transform nobody draws.
/// </para>
/// </summary>
public sealed class ObjectShake : Behaviour, IStartHandler
{
    private const float FullOffset = 0.1f;
    private const float FullAngle = 4f;
    private const float Degrees = MathF.PI / 180f;
    private static readonly Vector3 TurnAxis3D = Vector3.Normalize(Vector3.One);

    public SceneObject ObjectToShake = null!;
    private bool shaking;

    internal bool IsShaking => shaking;

    public void Start() => shakeObject(ObjectToShake, 0.5f, 0.2f, false);

    // Internal so tests can run shakes with other timings; the game only starts the start-up shake.
    internal void shakeObject(SceneObject objectToShake, float shakeDuration, float decreasePoint, bool objectIs2D)
    {
        if (shaking) return;
        shaking = true;
        StartRoutine(shakeObjectRoutine(objectToShake, shakeDuration, decreasePoint, objectIs2D));
    }

    /// <remarks>
    /// The decay test reads the counter before the frame's time is added and the strength after,
    /// so the decay runs until the counter has passed <paramref name="decreasePoint"/> and its
    /// last step is at zero strength. The full phase always leaves through the phase change, so
    /// a valid shake lasts about twice <paramref name="decreasePoint"/>, whatever
    /// <paramref name="totalShakeDuration"/> says beyond being larger.
    /// </remarks>
    private IEnumerator shakeObjectRoutine(SceneObject objectToShake, float totalShakeDuration, float decreasePoint, bool objectIs2D)
    {
        if (decreasePoint >= totalShakeDuration)
        {
            // Leaves shaking set on purpose: a behaviour given bad timings shakes nothing more.
            Log.Error("decreasePoint must be less than totalShakeDuration...Exiting");
            yield break;
        }

        var objTransform = objectToShake.Transform;
        var defaultPos = objTransform.Position;
        var defaultRot = objTransform.Rotation;
        float counter = 0f;

        while (counter < totalShakeDuration)
        {
            counter += Time.DeltaTime;
            ShakeStep(objTransform, defaultPos, defaultRot, FullOffset, FullAngle, objectIs2D);
            yield return null;

            if (counter >= decreasePoint)
            {
                Log.Info("Decreasing shake");
                counter = 0f;
                while (counter <= decreasePoint)
                {
                    counter += Time.DeltaTime;
                    float t = Math.Clamp(counter / decreasePoint, 0f, 1f);
                    float offset = FullOffset + (0f - FullOffset) * t;
                    float angle = FullAngle + (0f - FullAngle) * t;
                    Log.Info("Decrease Value: ", offset);
                    ShakeStep(objTransform, defaultPos, defaultRot, offset, angle, objectIs2D);
                    yield return null;
                }
                break;
            }
        }

        objTransform.Position = defaultPos;
        objTransform.Rotation = defaultRot;
        shaking = false;
        Log.Info("Done!");
    }

    /// <summary>One jitter around the starting pose; offsets and turns never accumulate.</summary>
    private void ShakeStep(Transform objTransform, Vector3 defaultPos, Quaternion defaultRot, float offsetMagnitude, float angleBound, bool objectIs2D)
    {
        var offset = Random.InsideUnitSphere() * offsetMagnitude;
        objTransform.Position = objectIs2D
            ? new Vector3(defaultPos.X + offset.X, defaultPos.Y + offset.Y, defaultPos.Z)
            : defaultPos + offset;
        float angle = Random.Range(-angleBound, angleBound);
        var axis = objectIs2D ? Vector3.UnitZ : TurnAxis3D;
        // The starting rotation on the left: the turn is about the object's own axis.
        objTransform.Rotation = defaultRot * Quaternion.CreateFromAxisAngle(axis, angle * Degrees);
    }
}
