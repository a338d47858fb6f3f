using System.Numerics;
using System.Globalization;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Rendering;

public readonly record struct Color(float R, float G, float B, float A)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string s, out Color color)
    {
        color = White;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xff;
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}

/// <summary>How a surface looks. Shared by reference: setting a renderer's material swaps the reference.</summary>
public sealed class Material
{
    public string Name { get; init; } = "default";
    public Color Color { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);
    /// <summary>Light given off regardless of lighting (a lit bulb); black for none.</summary>
    public Color Emissive { get; set; } = new(0, 0, 0, 1);
    public float Smoothness { get; set; } = 0.3f;
    /// <summary>0 for plastic, paint and wood; 1 for bare metal, whose highlights and reflections take its colour.</summary>
    public float Metallic { get; set; }
    /// <summary>A fine pattern drawn into the surface along its texture coordinates.</summary>
    public SurfaceGrain Grain { get; set; }
    /// <summary>How densely the grain runs: 1 is a plank's or a brushed plate's usual grain.</summary>
    public float GrainScale { get; set; } = 1f;

    public static readonly Material Default = new();

    public Material Copy() => new()
    {
        Name = Name, Color = Color, Emissive = Emissive, Smoothness = Smoothness,
        Metallic = Metallic, Grain = Grain, GrainScale = GrainScale,
    };
}

public enum SurfaceGrain { None, Wood, Brushed }

public enum MeshKind { Box, Cylinder, Sphere, Plane, Capsule, Cone, Torus }

/// <summary>
/// Draws its object's transform as a primitive mesh (a unit box, a unit cylinder with its base at
/// y = -0.5, ...) or, when it has a <see cref="Shape"/>, as that kit shape.
/// </summary>
public sealed class MeshRenderer : Component
{
    private MeshShape? _shape;
    private Vector3 _shapeSize;
    private MeshData? _kit;

    /// <summary>The primitive drawn; with a <see cref="Shape"/>, the primitive that shape stands in for (a disc's is a cylinder).</summary>
    public MeshKind Mesh = MeshKind.Box;

    /// <summary>
    /// A kit shape drawn instead of <see cref="Mesh"/>, sized for the object's world scale at the
    /// moment it is set; scaling the object later stretches that mesh. Setting it also sets
    /// <see cref="Mesh"/> to the shape's nearest primitive, for whatever reads the footprint.
    /// </summary>
    public MeshShape? Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            _kit = null;
            if (value is null) return;
            _shapeSize = Transform.LossyScale;
            Mesh = value.Primitive;
        }
    }

    /// <summary>
    /// The vertex data of <see cref="Shape"/> at this object's size; null for a primitive. Built
    /// (or found in the kit's cache) the first time something asks, so runs that draw nothing
    /// never build a mesh.
    /// </summary>
    public MeshData? Kit => _shape is null ? null : _kit ??= MeshKit.Get(_shape, _shapeSize);

    public Material Material = Material.Default;
    public bool CastShadows = true;
}

/// <summary>
/// A small burst of particles, played when its object becomes active (or is spawned active).
/// The front end draws it; the engine only keeps time.
/// </summary>
public sealed class ParticleEffect : Component
{
    [SceneRange(0, 1000)] public int Count = 24;
    [SceneRange(0, 60)] public float Lifetime = 0.8f;
    public float Speed = 2.5f;
    public float Size = 0.06f;
    public float Gravity = 4f;
    public Color[] Colors = [new Color(1f, 0.85f, 0.2f, 1f)];
    /// <summary>Destroy the object when the burst is over (for spawned copies nobody keeps).</summary>
    public bool DestroyWhenDone;
    /// <summary>Switch the object off when the burst is over, so that switching it on again plays it again.</summary>
    public bool SwitchOffWhenDone;

    /// <summary>Scaled scene time at which the current burst began; NaN when not playing.</summary>
    public double StartedAt { get; private set; } = double.NaN;
    /// <summary>Seed of the current burst, so the front end draws the same particles every frame.</summary>
    public int Seed { get; private set; }

    public bool IsPlaying => !double.IsNaN(StartedAt) && Scene.Loop.Time.Time - StartedAt < Lifetime;

    internal override void HierarchyActiveChanged(bool active)
    {
        if (!active) { StartedAt = double.NaN; return; }
        StartedAt = Scene.Loop.Time.Time;
        Seed = Scene.Loop.Random.NextInt(int.MaxValue);
        if (DestroyWhenDone) Scene.Loop.Expire(Object, Lifetime);
        else if (SwitchOffWhenDone) Scene.Loop.SwitchOffAfter(this, Lifetime);
    }

    /// <summary>Plays the burst on <paramref name="o"/> from its start, also when it is still playing.</summary>
    public static void Replay(SceneObject o)
    {
        if (o.ActiveSelf) o.SetActive(false);
        o.SetActive(true);
    }
}
