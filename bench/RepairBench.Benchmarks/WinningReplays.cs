/*
 * Plays each level on a live game, saves the input as a replay file, then runs that file on a new
 * game to see whether it wins. Write drives this: Record steers a Player, whose actions both queue
 * input and append the matching replay line, and Verify watches for the complete dialog. Tool
 * levels have their own routine, and the others go through Placement, which works out its moves
 * from the scene. The game keeps some state in static fields, so Record and Verify reset them
 * before building a game, and two games must not be run interleaved.
 */
using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;
using RepairBench.Game.Tools;

namespace RepairBench.Benchmarks;

/// <summary>
/// Writes one replay per level of the cycle that plays it the way a player wins it, from the
/// menu's Play button to the win: parts dragged onto their slots, taps timed on the tools, the
/// bucket under the right tube, the cutter pressed. Each replay is checked by running it through
/// the replay reader on a fresh game before it is written.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/RepairBench.Benchmarks -- write-wins DIR</c>; the
/// tests and the benchmark read the replays from <see cref="DefaultFolder"/>.
/// </remarks>
public static class WinningReplays
{
    public const int LevelCount = 20;
    /// <summary>Frames a win may take to bring up the complete dialog.</summary>
    public const int MaxFrames = 2400;

    public static string DefaultFolder => Path.Combine(RepoRoot(), "tests", "RepairBench.Tests", "ToolLevels", "replays", "wins");

    /// <summary>
    /// The level is padded to two digits, so level 7 gives level07.jsonl.
    /// </summary>
    public static string FileOf(string folder, int level) => Path.Combine(folder, $"level{level:00}.jsonl");

    /// <summary>
    /// Searches upward from the program's own folder, not the current directory, so the default
    /// folder is found wherever the command is started.
    /// </summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RepairBench.slnx"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository: no RepairBench.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Takes the target folder from the first argument, if there is one. The result is 0 only when
    /// all levels won; a lost level is counted and the loop goes on, but an exception from Record
    /// ends the run.
    /// </summary>
    public static int Write(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : DefaultFolder;
        Directory.CreateDirectory(folder);
        var def = GameContent.LoadScene();
        int failed = 0;
        for (int n = 1; n <= LevelCount; n++)
        {
            var lines = Record(def, n);
            var file = FileOf(folder, n);
            // Written before the check because Verify loads the replay by path. A replay that does
            // not win therefore stays on disk and shows only in the printed line and the result.
            File.WriteAllLines(file, lines);
            var (won, frames) = Verify(def, n, file);
            Console.WriteLine($"level {n:00}: {lines.Count} lines, {(won ? "won" : "NOT WON")} by frame {frames}");
            if (!won) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The state of a fresh process for the class-wide fields of the game.</summary>
    public static void ResetClassWideState()
    {
        GamePlayScript.isNext = false;
        TimeScript.isGameStarted = false;
        ObjectDragger.isDrag = false;
        RenchScript.count = 0;
        ScrewDriverScript.count = 0;
        SpannertyreScript.count = 0;
    }

    /// <summary>Plays <paramref name="file"/> on a fresh game at <paramref name="level"/>; whether the complete dialog came, and by which frame.</summary>
    public static (bool Won, long Frame) Verify(SceneDefinition def, int level, string file)
    {
        // Clears what the game played before this one, such as Record's, left in the static
        // fields.
        ResetClassWideState();
        var replay = ReplayInput.Load(file);
        var loop = NewGame(def, level, replay);
        // The game needs its input when it is built and the replay needs the game, so this second
        // link is made afterwards, before the first frame runs.
        replay.Loop = loop;
        var dialog = loop.Scene.Find("GameCompleteDialouge")!;
        for (int i = 0; i < MaxFrames; i++)
        {
            loop.RunFrame();
            // The dialog counts only once the replay's last frame has passed, so a win is reported
            // with the whole recording played.
            if (dialog.ActiveInHierarchy && loop.Frame > replay.LastFrame) return (true, loop.Frame);
            // Looks the dialog up again after each frame, in case the scene now holds another
            // object of that name; when nothing is found, the earlier one is kept.
            if (loop.Scene.Find("GameCompleteDialouge") is { } d) dialog = d;
        }
        return (false, loop.Frame);
    }

    /// <summary>A game at <paramref name="level"/> for a player who has won before (a first-ever win adds a settings key).</summary>
    public static GameLoop NewGame(SceneDefinition def, int level, IInputSource input) =>
        new(def, new LoopServices
        {
            Clock = new FixedStepClock(1f / 60f),
            Input = input,
            Log = new DebugLog(),
            Settings = SettingsStore.InMemory(new Dictionary<string, int> { ["totallevels"] = level, ["Tutorial"] = 1 }),
        });

    private static List<string> Record(SceneDefinition def, int level)
    {
        ResetClassWideState();
        var p = new Player(def, level);
        p.Step(5);
        p.Click("MainMenuUI/PlayButton");
        var root = p.Loop.Scene.Find($"AllLevels/Level{level:00}")!;
        switch (level)
        {
            case 4: Hammer(p); break;
            case 7: Bucket(p); break;
            case 9: Wrench(p); break;
            case 12: Screws(p, "Screwdriver", "Screw"); break;
            case 16: Cutter(p); break;
            case 18: Screws(p, "Spanner", "Nut"); break;
            default: Placement(p, root); break;
        }
        return p.Lines;
    }

    /// <summary>
    /// Places one part per round until no draggable part has an enabled collider. An enabled
    /// BoxCollider is what marks a part as still to be placed. After 12 rounds it returns without
    /// complaint, leaving Verify to tell whether the level was won.
    /// </summary>
    private static void Placement(Player p, SceneObject root)
    {
        var taken = new HashSet<SceneObject>();
        for (int round = 0; round < 12; round++)
        {
            // Gives the last drop time to take effect before the colliders are read again.
            p.Step(10);
            PlacementBehaviour? part = null;
            foreach (var candidate in Components<PlacementBehaviour>(root))
                if (candidate.Object.GetComponent<ObjectDragger>() is not null && candidate.Object.GetComponent<BoxCollider>()!.Enabled) { part = candidate; break; }
            if (part is null) return;
            SceneObject? slot = null;
            foreach (var c in Components<Collider>(root))
                if (c.IsTrigger && c.Object.ActiveInHierarchy && !taken.Contains(c.Object) && part.Rule.Accepts(c.Object, part.Object)) { slot = c.Object; break; }
            if (slot is null) throw new InvalidOperationException($"{root.Name}: no slot for {part.Object.Name}");
            // Remembered here because a filled slot may still look open to the test above; no slot
            // is offered twice.
            taken.Add(slot);
            p.Drag(Rel(root, part.Object), Rel(root, slot), 20);
        }
    }

    /// <summary>
    /// Waits for the moving hammer to come just short of the nail, then taps. Positions are
    /// projected onto the hammer's path, so the comparison works whichever way the path points.
    /// </summary>
    private static void Hammer(Player p)
    {
        var hammer = p.Get("Level04/Hammer").Transform;
        var path = p.Get("Level04/Hammer").GetComponent<MovingPlatform>()!.movement;
        var axis = Vector3.Normalize(path.endPosition - path.startPosition);
        float nail = Vector3.Dot(p.Get("Level04/Nail").Transform.Position, axis);
        float last = Vector3.Dot(hammer.Position, axis);
        for (int i = 0; i < 600; i++)
        {
            float s = Vector3.Dot(hammer.Position, axis);
            // The hammer must be moving towards the path's end and be 0.12 to 0.28 short of the
            // nail. With the nail at 2.0, that is between 1.72 and 1.88. The first pass can't
            // succeed, as s still equals last.
            bool ready = s > last && s > nail - 0.28f && s < nail - 0.12f;
            last = s;
            if (ready) break;
            p.Step();
        }
        // Also reached when 600 frames pass with no good moment; the tap is then made anyway and
        // Verify judges the result.
        p.Click("Level04/Canvas/TapButton");
    }

    private static void Wrench(Player p)
    {
        var slider = p.Get("Level09/Canvas/Timing/Slider").GetComponent<Slider>()!;
        var wrench = p.Get("Level09/Wrench").GetComponent<AnimationController>()!;
        for (int turn = 1; turn <= 3; turn++)
        {
            // Both must hold in the same frame: the wrench gripping and the slider in the middle
            // fifth of 0 to 1, between 0.4 and 0.6.
            p.StepUntil(() => wrench.CurrentState == "Grip" && slider.Value > 0.4f && slider.Value < 0.6f, 400);
            p.Click("Level09/Canvas/TapButton");
            // Lets the tap take effect, since the condition could otherwise still hold from the
            // turn just made and cause a second tap at once.
            p.Step(15);
        }
    }

    /// <summary>
    /// Serves two levels that differ only in object names. It does six targets, numbered 1 to 6,
    /// going each time to the nearest one left, measured from where the tool now stands.
    /// </summary>
    private static void Screws(Player p, string tool, string screw)
    {
        p.Step(5);
        var t = p.Get($"Level{p.Level:00}/{tool}").Transform;
        var turning = p.Get($"Level{p.Level:00}/{tool}").GetChild(0).GetComponent<AnimationController>()!;
        for (int done = 1; done <= 6; done++)
        {
            SceneObject? next = null;
            for (int i = 1; i <= 6; i++)
            {
                var s = p.Get($"Level{p.Level:00}/{screw}{i}");
                // A disabled collider marks a target that is already done.
                if (!s.GetComponent<BoxCollider>()!.Enabled) continue;
                if (next is null || Vector3.Distance(s.Transform.Position, t.Position) < Vector3.Distance(next.Transform.Position, t.Position)) next = s;
            }
            p.Drag($"Level{p.Level:00}/{tool}", $"Level{p.Level:00}/{next!.Name}", 20);
            // The tool's first child carries the turning animation, and its controller being
            // disabled is taken as the end of the turn.
            p.StepUntil(() => !turning.Enabled, 120);
            p.Step(5);
        }
    }

    private static void Bucket(Player p)
    {
        p.Step(20);
        p.Drag("Level07/Bucket", "Level07/TubeMiddle", 30);
        p.Step(5);
        p.Press("Level07/GateMiddle/Knob");
    }

    private static void Cutter(Player p)
    {
        p.Step(20);
        p.Press("Level16/Cutter");
    }

    /// <summary>
    /// Keeps only the root's and the object's names, whatever lies between them, so two objects of
    /// the same name under one root would give the same path.
    /// </summary>
    private static string Rel(SceneObject root, SceneObject o) => root.Name + "/" + o.Name;

    private static List<T> Components<T>(SceneObject root) where T : Component
    {
        var list = new List<T>();
        Walk(root, list);
        return list;
    }

    /// <summary>
    /// Visits parents before children, the root included, and adds at most one component per
    /// object. Inactive objects are not filtered out here, so callers test for that themselves.
    /// </summary>
    private static void Walk<T>(SceneObject o, List<T> into) where T : Component
    {
        if (o.GetComponent<T>() is { } c) into.Add(c);
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), into);
    }

    /// <summary>Plays a live game and writes each action as the replay line that gives the same input.</summary>
    private sealed class Player
    {
        private readonly QueuedInput _input = new();
        public GameLoop Loop { get; }
        public int Level { get; }
        public List<string> Lines { get; } = [];

        public Player(SceneDefinition def, int level)
        {
            Level = level;
            Loop = NewGame(def, level, _input);
        }

        public SceneObject Get(string path) => Loop.Scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Loop.RunFrame();
        }

        /// <summary>
        /// Tests before stepping, so a condition that already holds costs no frames. The condition
        /// is evaluated again after the loop and must not change anything.
        /// </summary>
        public void StepUntil(Func<bool> done, int max)
        {
            for (int i = 0; i < max && !done(); i++) Step();
            if (!done()) throw new InvalidOperationException($"level {Level}: waited {max} frames in vain at frame {Loop.Frame}");
        }

        /// <summary>
        /// The current frame number. Actions read it before they step, so the line carries the
        /// frame at which the input was queued.
        /// </summary>
        private string F => Loop.Frame.ToString(CultureInfo.InvariantCulture);

        public void Click(string path)
        {
            Lines.Add($"{{\"frame\": {F}, \"click\": \"{path}\"}}");
            var c = UiLayout.Center(UiLayout.ScreenRect(Get(path).GetComponent<UiRect>()!, Loop.Screen));
            _input.Enqueue(InputEvent.PointerDown(c));
            // Press and release are both queued before the single step, so a click takes one
            // frame.
            _input.Enqueue(InputEvent.PointerUp(c));
            Step();
        }

        // As the replay reader expands a drag line.
        public void Drag(string path, string to, int frames)
        {
            Lines.Add($"{{\"frame\": {F}, \"drag\": \"{path}\", \"to\": \"{to}\", \"frames\": {frames.ToString(CultureInfo.InvariantCulture)}}}");
            var o = Get(path);
            var cam = Loop.Scene.MainCamera!;
            var p0 = cam.WorldToScreenPoint(o.Transform.Position);
            var tp = Get(to).Transform.Position;
            // Aims at the slot's X and Z but at the dragged object's own height. A part at height
            // 0.5 going to a slot at (2, 0, 3) is aimed at (2, 0.5, 3), the point on screen where
            // the part itself would be over the slot.
            var p1 = cam.WorldToScreenPoint(new Vector3(tp.X, o.Transform.Position.Y, tp.Z));
            var a = new Vector2(p0.X, p0.Y);
            var b = new Vector2(p1.X, p1.Y);
            _input.Enqueue(InputEvent.PointerDown(a));
            Step();
            for (int k = 1; k <= frames; k++)
            {
                // The cast avoids integer division, which would hold the pointer at the start
                // until the last move. With 20 frames the pointer moves 5% at a time and ends
                // exactly on the target; with press and release the drag takes 22 frames.
                _input.Enqueue(InputEvent.PointerMove(Vector2.Lerp(a, b, (float)k / frames)));
                Step();
            }
            _input.Enqueue(InputEvent.PointerUp(b));
            Step();
        }

        /// <summary>A press and release on an object on the table, where the camera shows it, in whole pixels.</summary>
        public void Press(string path)
        {
            var s = Loop.Scene.MainCamera!.WorldToScreenPoint(Get(path).Transform.Position);
            // Rounded once and used for both the replay line and the live input, so the two get
            // the same point.
            var at = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
            string x = at.X.ToString(CultureInfo.InvariantCulture), y = at.Y.ToString(CultureInfo.InvariantCulture);
            Lines.Add($"{{\"frame\": {F}, \"pointer\": \"down\", \"x\": {x}, \"y\": {y}}}");
            Lines.Add($"{{\"frame\": {F}, \"pointer\": \"up\"}}");
            _input.Enqueue(InputEvent.PointerDown(at));
            _input.Enqueue(InputEvent.PointerUp(at));
            Step();
        }
    }
}
