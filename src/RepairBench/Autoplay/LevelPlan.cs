using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Core;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Limits;
using RepairBench.Game.Mechanics;
using RepairBench.Game.Placement;
using RepairBench.Game.Tools;

namespace RepairBench.Autoplay;

/// <summary>
/// How the built-in player goes about one kind of level. Asked for its next move whenever the
/// hand is free and the level is running; it looks at the scene and either queues presses or
/// queues nothing and looks again next frame.
/// </summary>
internal abstract class LevelPlan(SceneObject root, GameLoop loop, int thinkFrames)
{
    // The tag of tap-to-animate objects (tube gates, the cutter), whose press starts them.
    private const string TapTag = "Cylinder";

    protected SceneObject Root { get; } = root;
    protected GameLoop Loop { get; } = loop;
    protected int ThinkFrames { get; } = thinkFrames;

    public static LevelPlan For(SceneObject root, GameLoop loop, int thinkFrames)
    {
        if (root.GetComponentInChildren<RenchScript>() is { } wrench) return new WrenchPlan(root, loop, thinkFrames, wrench);
        if (root.GetComponentInChildren<HammerScript>() is { } hammer) return new HammerPlan(root, loop, thinkFrames, hammer);
        if (root.GetComponentInChildren<ScrewDriverScript>() is { } driver) return new ScrewPlan(root, loop, thinkFrames, driver.Object);
        if (root.GetComponentInChildren<SpannertyreScript>() is { } spanner) return new ScrewPlan(root, loop, thinkFrames, spanner.Object);
        if (root.GetComponentInChildren<MovementController>() is { } bucket) return new BucketPlan(root, loop, thinkFrames, bucket.Object);
        if (Collect<AnimationController>(root).Any(a => a.Object.CompareTag(TapTag))) return new TapPlan(root, loop, thinkFrames);
        return new PlacementPlan(root, loop, thinkFrames);
    }

    /// <summary>Queues the next presses on <paramref name="hand"/>, or nothing to look again next frame.</summary>
    public void Next(PointerScript hand)
    {
        // A how-to card is read and put away first, as a player would.
        foreach (var card in Collect<TextOffScript>(Root))
        {
            if (!card.Object.ActiveInHierarchy || card.Object.GetComponentInChildren<Button>() is not { } got) continue;
            if (got.Object.GetComponent<UiRect>() is not { } rect) continue;
            hand.Pause(ThinkFrames * 3).Tap(UiLayout.Center(UiLayout.ScreenRect(rect, Loop.Screen))).Pause(ThinkFrames);
            return;
        }
        Play(hand);
    }

    protected abstract void Play(PointerScript hand);

    protected Vector2 ScreenPoint(Vector3 world)
    {
        var cam = Loop.Scene.MainCamera;
        if (cam is null) return default;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on <paramref name="o"/>, drags it to where <paramref name="to"/> lies at its own height, and holds it there a moment.</summary>
    protected void Drag(PointerScript hand, SceneObject o, Vector3 to, int holdFrames)
    {
        var p = o.Transform.Position;
        var a = ScreenPoint(p);
        var b = ScreenPoint(new Vector3(to.X, p.Y, to.Z));
        // About a hand's pace: the screen's whole width in 240 frames, never quicker than 12
        // frames nor slower than 45, however short or long the way.
        int frames = Math.Clamp((int)(Vector2.Distance(a, b) / (Loop.Screen.Width / 240f)), 12, 45);
        hand.PressAndMove(a, b, frames).Pause(holdFrames);
    }

    /// <summary>The screen point where a press meets <paramref name="o"/> itself, first trying its own centre, then its collider's and its children's.</summary>
    protected Vector2? PressPoint(SceneObject o)
    {
        var cam = Loop.Scene.MainCamera;
        if (cam is null) return null;
        var candidates = new List<Vector3> { o.Transform.Position };
        if (o.GetComponent<BoxCollider>() is { } box) candidates.Add(o.Transform.TransformPoint(box.Center));
        for (int i = 0; i < o.ChildCount; i++) candidates.Add(o.GetChild(i).Transform.Position);
        foreach (var world in candidates)
        {
            var at = ScreenPoint(world);
            var ray = cam.ScreenPointToRay(at);
            if (Loop.Scene.Physics.Raycast(ray.Origin, ray.Direction, GameLoop.PointerRayLength, out var hit) && ReferenceEquals(hit.Collider.Object, o))
                return at;
        }
        return null;
    }

    protected Vector2? ButtonPoint(string name)
    {
        foreach (var b in Collect<Button>(Root))
        {
            if (b.Object.Name != name || !b.IsActiveAndEnabled || b.Object.GetComponent<UiRect>() is not { } rect) continue;
            return UiLayout.Center(UiLayout.ScreenRect(rect, Loop.Screen));
        }
        return null;
    }

    public static List<T> Collect<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        void Walk(SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is T t) found.Add(t);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        Walk(root);
        return found;
    }

    protected static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (o.CompareTag(tag)) into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) CollectTagged(o.GetChild(i), tag, into);
    }

    /// <summary>Parts that can be dragged now, each onto the nearest shown slot that takes it.</summary>
    private sealed class PlacementPlan(SceneObject root, GameLoop loop, int thinkFrames) : LevelPlan(root, loop, thinkFrames)
    {
        private const int TriesPerPart = 4;
        private readonly Dictionary<SceneObject, int> _tries = [];

        protected override void Play(PointerScript hand)
        {
            var slots = Collect<BoxCollider>(Root).Where(c => c.IsTrigger && c.IsActiveAndEnabled).Select(c => c.Object).ToList();
            foreach (var part in Collect<PlacementBehaviour>(Root))
            {
                var o = part.Object;
                if (!part.IsActiveAndEnabled || o.GetComponent<ObjectDragger>() is null) continue;
                if (o.GetComponent<BoxCollider>() is not { IsActiveAndEnabled: true }) continue;
                var slot = slots.Where(part.Fits).OrderBy(s => Vector3.Distance(s.Transform.Position, o.Transform.Position)).FirstOrDefault();
                if (slot is null) continue;
                int tries = _tries.GetValueOrDefault(o);
                if (tries >= TriesPerPart) continue;
                _tries[o] = tries + 1;
                hand.Pause(ThinkFrames);
                Drag(hand, o, slot.Transform.Position, 5);
                hand.Release().Pause(Math.Max(ThinkFrames, 2));
                return;
            }
        }
    }

    /// <summary>
    /// Taps "Tap!" when the hammer, travelling towards the nail, is a short way before it: the
    /// swing lands as it arrives. A miss tells how far off the lead was (where the hammer stood
    /// when the swing met the plank), and the next tap leads by that much more or less.
    /// </summary>
    private sealed class HammerPlan(SceneObject root, GameLoop loop, int thinkFrames, HammerScript hammer) : LevelPlan(root, loop, thinkFrames)
    {
        private const string StrikeParameter = "ishammer";
        private float _lead = 0.2f;
        private Vector3? _last;
        private float? _lastAhead;

        protected override void Play(PointerScript hand)
        {
            var nails = new List<SceneObject>();
            CollectTagged(Root, "nail", nails);
            var tap = ButtonPoint("TapButton");
            var at = hammer.Transform.Position;
            var last = _last;
            var lastAhead = _lastAhead;
            _last = at;
            _lastAhead = null;
            if (nails.Count == 0 || tap is null || last is null || hammer.HammerAnimator.GetBool(StrikeParameter)) return;
            var motion = at - last.Value;
            motion.Y = 0;
            if (motion.LengthSquared() < 1e-8f) return;
            var heading = Vector3.Normalize(motion);
            var nail = nails[0].Transform;
            float Ahead()
            {
                var toNail = nail.Position - hammer.Transform.Position;
                toNail.Y = 0;
                return Vector3.Dot(toNail, heading);
            }
            // The tap comes in the frame the hammer, closing in, crosses the lead: however fast
            // it travels, no frame steps over that point unnoticed.
            float ahead = Ahead();
            _lastAhead = ahead;
            if (lastAhead is not { } before || !(before > _lead && ahead <= _lead)) return;

            var chances = Root.GetComponentInChildren<ChancesScript>();
            float left = chances?.RemainingChances ?? 0f;
            hand.Tap(tap.Value).Until(() =>
            {
                if (chances is not null && chances.RemainingChances < left)
                {
                    // Still short of the nail when the swing came down: tapped too early.
                    _lead -= Ahead();
                    left = chances.RemainingChances;
                }
                return !hammer.HammerAnimator.GetBool(StrikeParameter);
            }, 120);
            _last = null;
            _lastAhead = null;
        }
    }

    /// <summary>Taps "Tap!" while the sweeping marker is in the middle of the green zone, once the wrench is back in its grip.</summary>
    private sealed class WrenchPlan(SceneObject root, GameLoop loop, int thinkFrames, RenchScript wrench) : LevelPlan(root, loop, thinkFrames)
    {
        protected override void Play(PointerScript hand)
        {
            var tap = ButtonPoint("TapButton");
            if (tap is null || Busy()) return;
            float v = wrench.RenchSlider.Value;
            if (v <= 0.42f || v >= 0.58f) return;
            hand.Tap(tap.Value).Until(() => !Busy(), 120);
        }

        private bool Busy() => wrench.RenchAnimator.GetBool("isrench") || wrench.RenchAnimator.GetBool("isrenchshake");
    }

    /// <summary>Drags the screwdriver or spanner onto the nearest loose screw, holds it while it turns, and lets go.</summary>
    private sealed class ScrewPlan(SceneObject root, GameLoop loop, int thinkFrames, SceneObject tool) : LevelPlan(root, loop, thinkFrames)
    {
        protected override void Play(PointerScript hand)
        {
            var turning = tool.ChildCount > 0 ? tool.GetChild(0).GetComponent<AnimationController>() : null;
            if (turning is { Enabled: true }) return;
            var screws = new List<SceneObject>();
            CollectTagged(Root, "pech", screws);
            var at = tool.Transform.Position;
            var next = screws.Where(s => s.ActiveInHierarchy && s.GetComponent<BoxCollider>() is { Enabled: true })
                .OrderBy(s => Vector3.Distance(s.Transform.Position, at)).FirstOrDefault();
            if (next is null) return;
            hand.Pause(ThinkFrames);
            Drag(hand, tool, next.Transform.Position, 0);
            if (turning is not null) hand.Until(() => turning.Enabled, 20).Until(() => !turning.Enabled, 240);
            hand.Release().Pause(2);
        }
    }

    /// <summary>
    /// Slides the bucket under the tube whose balls are all good ones and taps that tube's gate.
    /// A ball belongs to the gate nearest it across the table.
    /// </summary>
    private sealed class BucketPlan(SceneObject root, GameLoop loop, int thinkFrames, SceneObject bucket) : LevelPlan(root, loop, thinkFrames)
    {
        private static readonly string[] BallTags = ["ColorBalls", "PlaneBalls", "Bomb"];
        private SceneObject? _gate;
        private bool _tapped;

        protected override void Play(PointerScript hand)
        {
            if (_gate is { } chosen)
            {
                // The gate is pressed once the bucket stands still below it, wherever it shows then.
                if (PressPoint(chosen) is { } at && !_tapped)
                {
                    _tapped = true;
                    hand.Tap(at).Pause(ThinkFrames);
                }
                return;
            }
            var gates = Collect<AnimationController>(Root).Where(a => a.Object.CompareTag(TapTag) && !a.Enabled).Select(a => a.Object).ToList();
            var balls = new List<SceneObject>();
            foreach (var tag in BallTags) CollectTagged(Root, tag, balls);
            if (gates.Count == 0 || balls.Count == 0) return;
            static float Across(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
            var byGate = balls.Where(b => b.ActiveInHierarchy)
                .GroupBy(b => gates.OrderBy(g => Across(g.Transform.Position, b.Transform.Position)).First());
            var best = byGate.Where(g => g.All(b => b.CompareTag("ColorBalls"))).OrderByDescending(g => g.Count()).FirstOrDefault();
            if (best is null) return;
            _gate = best.Key;
            var drop = new Vector3(best.Average(b => b.Transform.Position.X), 0, best.Average(b => b.Transform.Position.Z));
            hand.Pause(ThinkFrames * 2);
            Drag(hand, bucket, drop, 5);
            hand.Release().Pause(Math.Max(ThinkFrames, 3));
        }
    }

    /// <summary>Taps each tap-to-animate object once: the cutter comes down.</summary>
    private sealed class TapPlan(SceneObject root, GameLoop loop, int thinkFrames) : LevelPlan(root, loop, thinkFrames)
    {
        private readonly HashSet<SceneObject> _tapped = [];

        protected override void Play(PointerScript hand)
        {
            foreach (var a in Collect<AnimationController>(Root))
            {
                var o = a.Object;
                if (!o.CompareTag(TapTag) || a.Enabled || !_tapped.Add(o)) continue;
                if (PressPoint(o) is not { } at) continue;
                hand.Pause(ThinkFrames * 2).Tap(at).Pause(ThinkFrames);
                return;
            }
        }
    }
}
