using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Game;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Placement;

/// <summary>
/// A small placement level built by code under a camera like the game's: a level root with its
/// sounds, burst template, win effect, an animation and a lamp, a game controller, and whatever
/// parts and slots the test adds. Runs the real loop, physics and triggers at 60 fps, and keeps a
/// journal of the win moment: every sound played and the win effect coming on, each with the
/// state of the countdown flag and the animation at that moment.
/// </summary>
public sealed class PlacementLevel
{
    public static readonly Vector3 CameraPosition = new(0, 9, 6);
    public const float CameraPitch = -55f;

    private readonly Action<PlacementLevel> _build;
    private readonly TestWorld _world;

    public GameLoop Loop => _world.Loop;
    public QueuedInput Input => _world.Input;
    public DebugLog Log => _world.Log;
    public List<string> Journal { get; } = [];

    // Rebuilt with the scene at every reload.
    public SceneObject Root { get; private set; } = null!;
    public SoundSource Place { get; private set; } = null!;
    public SoundSource Success { get; private set; } = null!;
    public SceneObject Burst { get; private set; } = null!;
    public SceneObject WinBurst { get; private set; } = null!;
    public AnimationController Anim { get; private set; } = null!;
    public MeshRenderer Bulb { get; private set; } = null!;
    public SceneObject Glow { get; private set; } = null!;
    public Material LitBulb { get; } = new() { Name = "lit" };
    private GameScene _scene = null!;

    public PlacementLevel(Action<PlacementLevel> build)
    {
        _build = build;
        _world = new TestWorld(BuildScene, audio: new JournalAudio(this));
    }

    private void BuildScene(GameScene s)
    {
        _scene = s;
        var cam = s.CreateObject("MainCam");
        cam.Transform.SetLocalPose(CameraPosition, EulerMath.FromEulerDegrees(new Vector3(CameraPitch, 0, 0)));
        cam.AddComponent<Camera>();
        var table = s.CreateObject("Table");
        table.Transform.Position = new Vector3(0, -0.25f, 0);
        table.AddComponent<BoxCollider>().Size = new Vector3(12, 0.5f, 8);

        var controller = s.CreateObject("Controller").AddComponent<GamePlayScript>();
        controller.ClapSound = Sound(s.CreateObject("Clap", controller.Object));

        Root = s.CreateObject("Level");
        s.CreateObject("Canvas", Root).AddComponent<RepairBench.Engine.Ui.Canvas>();
        var sounds = s.CreateObject("Sounds", Root);
        Place = Sound(s.CreateObject("Place", sounds));
        Success = Sound(s.CreateObject("Success", sounds));
        var effects = s.CreateObject("Effects", Root);
        effects.SetActive(false);
        Burst = s.CreateObject("PlaceBurst", effects);
        Burst.AddComponent<ParticleEffect>().DestroyWhenDone = true;
        WinBurst = s.CreateObject("WinBurst", Root);
        WinBurst.AddComponent<ParticleEffect>();
        WinBurst.AddComponent<ActivationProbe>().Level = this;
        WinBurst.SetActive(false);
        var animObject = s.CreateObject("Spinner", Root);
        Anim = animObject.AddComponent<AnimationController>();
        Anim.Enabled = false;
        var lamp = s.CreateObject("Lamp", Root);
        Bulb = s.CreateObject("Bulb", lamp).AddComponent<MeshRenderer>();
        Glow = s.CreateObject("Glow", lamp);
        Glow.SetActive(false);
        _build(this);
    }

    private static SoundSource Sound(SceneObject o)
    {
        var src = o.AddComponent<SoundSource>();
        src.Clip = new SoundClip { Name = o.Name };
        return src;
    }

    /// <summary>The scene being built, then the one running.</summary>
    public GameScene Scene => _scene;

    /// <summary>A part lying on the table: a 0.4 box with a collider, a drag behaviour and <typeparamref name="T"/>, wired to the level.</summary>
    public T AddPart<T>(string name, string tag, Vector3 position, Vector3? euler = null, bool draggable = true) where T : PlacementBehaviour =>
        (T)AddPart(typeof(T), name, tag, position, euler, draggable);

    public PlacementBehaviour AddPart(Type member, string name, string tag, Vector3 position, Vector3? euler = null, bool draggable = true)
    {
        var o = _scene.CreateObject(name, Root);
        o.Tag = tag;
        o.Transform.SetLocalPose(position, EulerMath.FromEulerDegrees(euler ?? Vector3.Zero));
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        if (draggable) o.AddComponent<ObjectDragger>();
        var p = (PlacementBehaviour)o.AddComponent(member);
        p.hitSound = Place;
        p.hitSound2 = Success;
        p.hitParticle = Burst;
        p.winParticle = WinBurst;
        switch (p)
        {
            case FanPartsScript f: f.FanAnim = Anim; break;
            case LaptopCharge l: l.laptopChargingAnim = Anim; break;
            case TabletChargingScript t: t.TabletChargingAnim = Anim; break;
            case BulbPlacement b: b.lightOnMat = LitBulb; b.bulbmesh = Bulb; b.bulbLight = Glow; break;
        }
        return p;
    }

    /// <summary>A slot: a trigger box 0.6 wide and 2 tall around <paramref name="position"/>.</summary>
    public SceneObject AddSlot(string name, string tag, Vector3 position, Vector3? euler = null, bool active = true)
    {
        var o = _scene.CreateObject(name, Root);
        o.Tag = tag;
        o.Transform.SetLocalPose(position, EulerMath.FromEulerDegrees(euler ?? Vector3.Zero));
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 2f, 0.6f);
        o.SetActive(active);
        return o;
    }

    /// <summary>Where the i-th part lies at the start: a row along the front of the table.</summary>
    public static Vector3 PartAt(int i) => new(-3f + i * 0.9f, 0.2f, 2.2f);
    /// <summary>Where the i-th slot is: a row across the middle of the table.</summary>
    public static Vector3 SlotAt(int i) => new(-3f + i * 0.9f, 0.2f, -1f);

    public SceneObject Get(string name) => Scene.Find("Level/" + name) ?? throw new InvalidOperationException($"no Level/{name}");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame();
    }

    /// <summary>Moves a part onto a slot by code and lets physics report the overlap.</summary>
    public void Touch(string part, string slot)
    {
        var p = Get(part);
        var s = Get(slot).Transform.Position;
        p.Transform.Position = new Vector3(s.X + 0.1f, p.Transform.Position.Y, s.Z);
        Step(2);
    }

    public Vector2 ScreenPoint(Vector3 world) => PointerDrag.ScreenPoint(Loop, world);

    /// <summary>Presses on the part, moves the pointer over <paramref name="frames"/> frames to where the slot lies at the part's height, and holds there.</summary>
    public void DragOnto(string part, string slot, int frames = 20) =>
        PointerDrag.Run(Loop, Input, Get(part), Get(slot).Transform.Position, frames);

    public void Release() => PointerDrag.Release(Loop, Input);

    public IReadOnlyList<string> LogTexts => Log.Lines.Select(l => l.Text).ToList();
    public int SpawnedBursts => Scene.Roots.Count(r => r.Name == "PlaceBurst");

    private void Note(string what) =>
        Journal.Add($"{what} anim={(Anim.Enabled ? "on" : "off")} clock={(TimeScript.isGameStarted ? "live" : "stopped")}");

    private sealed class JournalAudio(PlacementLevel level) : IAudioBackend
    {
        public void Play(SoundSource source) => level.Note(source.Object.Name);
        public void Stop(SoundSource source) { }
    }

    /// <summary>Notes the moment its object comes on.</summary>
    private sealed class ActivationProbe : Component
    {
        public PlacementLevel? Level;
        internal override void HierarchyActiveChanged(bool active)
        {
            if (active) Level?.Note("WinBurst");
        }
    }
}

/// <summary>Pointer drags as a player makes them, in screen pixels under the scene's main camera.</summary>
public static class PointerDrag
{
    public static Vector2 ScreenPoint(GameLoop loop, Vector3 world)
    {
        var p = loop.Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on the part, moves over <paramref name="frames"/> frames to where <paramref name="to"/> lies at the part's height, and holds for ten more.</summary>
    public static void Run(GameLoop loop, QueuedInput input, SceneObject part, Vector3 to, int frames = 20)
    {
        var p = part.Transform.Position;
        var a = ScreenPoint(loop, p);
        var b = ScreenPoint(loop, new Vector3(to.X, p.Y, to.Z));
        input.Enqueue(InputEvent.PointerDown(a));
        loop.RunFrame();
        for (int k = 1; k <= frames; k++)
        {
            input.Enqueue(InputEvent.PointerMove(Vector2.Lerp(a, b, (float)k / frames)));
            loop.RunFrame();
        }
        for (int k = 0; k < 10; k++) loop.RunFrame();
    }

    public static void Release(GameLoop loop, QueuedInput input)
    {
        input.Enqueue(InputEvent.PointerUp(default));
        loop.RunFrame();
    }
}
