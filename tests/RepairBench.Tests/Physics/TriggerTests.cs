using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;
using static RepairBench.Tests.Physics.PhysicsScene;

namespace RepairBench.Tests.Physics;

public sealed class TriggerTests
{
    private static readonly Vector3 Away = new(-5, 0.5f, 0);
    private static readonly Vector3 InSlot = new(0, 0.5f, 0);

    public enum PartMotion { MovedByCode, KinematicBody }

    [Theory]
    [InlineData(true, false, PartMotion.MovedByCode)]
    [InlineData(true, false, PartMotion.KinematicBody)]
    [InlineData(false, true, PartMotion.MovedByCode)]
    [InlineData(true, true, PartMotion.MovedByCode)]
    public void Part_moved_through_a_static_slot_enters_exits_and_enters_again(bool slotIsTrigger, bool partIsTrigger, PartMotion motion)
    {
        EventLog slotLog = null!, partLog = null!, mutedLog = null!;
        var world = new TestWorld(scene =>
        {
            var slot = Box(scene, "Slot", InSlot, Vector3.One, slotIsTrigger);
            slotLog = Record(slot);
            mutedLog = Record(slot);
            mutedLog.Enabled = false;
            var part = Box(scene, "Part", Away, new Vector3(0.5f), partIsTrigger);
            if (motion == PartMotion.KinematicBody) Simulate(part, kinematic: true);
            partLog = Record(part);
        });
        var part = world.Get("Part");
        world.Step(3);
        Assert.Empty(slotLog.Triggers);

        part.Transform.Position = InSlot;
        world.Step(3);
        Assert.Equal(["+Part"], slotLog.Triggers);
        Assert.Equal(["+Slot"], partLog.Triggers);

        world.Step(10);
        Assert.Single(slotLog.Triggers);

        part.Transform.Position = -Away;
        world.Step(3);
        Assert.Equal(["+Part", "-Part"], slotLog.Triggers);
        Assert.Equal(["+Slot", "-Slot"], partLog.Triggers);

        part.Transform.Position = InSlot + new Vector3(0.2f, 0, 0);
        world.Step(3);
        Assert.Equal(["+Part", "-Part", "+Part"], slotLog.Triggers);
        Assert.Equal(["+Slot", "-Slot", "+Slot"], partLog.Triggers);
        Assert.Empty(mutedLog.Triggers);
    }

    [Fact]
    public void Dynamic_ball_falls_into_a_slot_and_stays_entered_while_it_sleeps()
    {
        EventLog slotLog = null!, ballLog = null!;
        var world = new TestWorld(scene =>
        {
            Floor(scene);
            // The slot lies on the floor from the start; two colliders that never moved are not a pair.
            slotLog = Record(Box(scene, "Slot", new Vector3(0, 0.5f, 0), Vector3.One, trigger: true));
            var ball = Ball(scene, "Ball", new Vector3(0, 3, 0));
            Simulate(ball);
            ballLog = Record(ball);
        });

        world.Step(300);

        Assert.Equal(["+Ball"], slotLog.Triggers);
        Assert.Equal(["+Slot"], ballLog.Triggers);
        Assert.Equal(0.25f, world.Get("Ball").Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Slot_on_a_static_table_sees_the_table_only_once_code_moves_it()
    {
        EventLog slotLog = null!;
        var world = new TestWorld(scene =>
        {
            // Laid out the way scene code usually does it: collider first, then the pose.
            var table = scene.CreateCube("Table");
            table.Transform.LocalScale = new Vector3(4, 1, 4);
            table.Transform.Position = new Vector3(0, -0.5f, 0);
            var slot = scene.CreateCube("Slot");
            slot.GetComponent<BoxCollider>()!.IsTrigger = true;
            slot.Transform.Position = new Vector3(0, 0.25f, 0);
            slotLog = Record(slot);
        });
        world.Step(10);
        Assert.Empty(slotLog.Triggers);

        world.Get("Table").Transform.Position += new Vector3(0.1f, 0, 0);
        world.Step(3);
        Assert.Equal(["+Table"], slotLog.Triggers);
    }

    public enum Removal { DisableCollider, DeactivateObject, RemoveCollider }

    /// <summary>Takes the entering part out of the world from inside the enter handler, as a slot that swallows a part would.</summary>
    public sealed class Swallow : Behaviour, ITriggerEnterHandler
    {
        public Removal How;

        public void TriggerEntered(Collider other)
        {
            switch (How)
            {
                case Removal.DisableCollider: other.Enabled = false; break;
                case Removal.DeactivateObject: other.Object.SetActive(false); break;
                case Removal.RemoveCollider: other.Object.RemoveComponent(other); break;
            }
        }
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.RemoveCollider)]
    public void Part_taken_out_by_an_enter_handler_gets_no_events_and_enters_again_when_back(Removal how)
    {
        EventLog slotLog = null!, partLog = null!;
        var world = new TestWorld(scene =>
        {
            var slot = Box(scene, "Slot", InSlot, Vector3.One, trigger: true);
            slotLog = Record(slot);
            slot.AddComponent<Swallow>().How = how;
            var part = Box(scene, "Part", Away, new Vector3(0.5f));
            partLog = Record(part);
        });
        var part = world.Get("Part");
        world.Step(3);
        int bodies = world.Scene.Physics.BodyCount;

        part.Transform.Position = InSlot;
        world.Step(10);

        Assert.Equal(["+Part"], slotLog.Triggers);
        Assert.Empty(partLog.Triggers);
        Assert.Equal(bodies - 1, world.Scene.Physics.BodyCount);

        world.Get("Slot").GetComponent<Swallow>()!.Enabled = false;
        switch (how)
        {
            case Removal.DisableCollider: part.GetComponent<BoxCollider>()!.Enabled = true; break;
            case Removal.DeactivateObject: part.SetActive(true); break;
            case Removal.RemoveCollider: part.AddComponent<BoxCollider>().Size = new Vector3(0.5f); break;
        }
        // Back in the world it is placed afresh, a static collider like the slot; moving it makes it a pair again.
        world.Step(3);
        part.Transform.Position = Away;
        world.Step(3);
        part.Transform.Position = InSlot;
        world.Step(3);

        Assert.Equal(["+Part", "+Part"], slotLog.Triggers);
        Assert.Equal(["+Slot"], partLog.Triggers);
    }

    [Fact]
    public void A_volume_growing_and_shrinking_in_place_lets_a_still_ball_in_and_out()
    {
        EventLog slotLog = null!;
        var world = new TestWorld(scene =>
        {
            slotLog = Record(Box(scene, "Slot", InSlot, Vector3.One, trigger: true));
            Ball(scene, "Ball", Away, radius: 0.1f);
        });
        world.Step(3);
        // Off a corner of the volume: inside its bounding box, outside the box itself. From
        // then on neither moves; only the volume's size changes.
        world.Get("Ball").Transform.Position = InSlot + new Vector3(0.59f, 0.59f, 0);
        world.Step(3);
        Assert.Empty(slotLog.Triggers);

        var slot = world.Get("Slot").Transform;
        slot.LocalScale = new Vector3(1.1f);
        world.Step(3);
        Assert.Equal(["+Ball"], slotLog.Triggers);

        slot.LocalScale = Vector3.One;
        world.Step(3);
        Assert.Equal(["+Ball", "-Ball"], slotLog.Triggers);
    }

    /// <summary>Writes its object's trigger events into a list shared with others, as "Slot+Part" and "Slot-Part".</summary>
    public sealed class SharedLog : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
    {
        public List<string> Into = null!;
        public void TriggerEntered(Collider other) => Into.Add(Object.Name + "+" + other.Object.Name);
        public void TriggerExited(Collider other) => Into.Add(Object.Name + "-" + other.Object.Name);
    }

    // Two slots are asked about the three parts; four slots, more than the parts, are looked for from the parts.
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Overlaps_beginning_and_ending_in_one_step_are_told_by_creation_order_not_by_the_order_parts_moved_in(int slots)
    {
        var log = new List<string>();
        var slotNames = Enumerable.Range(1, slots).Select(i => "Slot" + i).ToArray();
        var world = new TestWorld(scene =>
        {
            foreach (var name in slotNames) Box(scene, name, InSlot, Vector3.One, trigger: true).AddComponent<SharedLog>().Into = log;
            foreach (var name in new[] { "P1", "P2", "P3" }) Box(scene, name, Away, new Vector3(0.5f)).AddComponent<SharedLog>().Into = log;
        });
        world.Step(3);
        // Each pair is told to the slot, then to the part; every slot's pairs before the next slot's.
        string[] Told(char sign, params string[] parts) =>
            slotNames.SelectMany(slot => parts.SelectMany(part => new[] { slot + sign + part, part + sign + slot })).ToArray();
        void Move(Vector3 to, params string[] parts)
        {
            foreach (var part in parts) world.Get(part).Transform.Position = to;
        }

        Move(InSlot, "P3", "P1", "P2");
        world.Step(3);
        Assert.Equal(Told('+', "P1", "P2", "P3"), log);

        log.Clear();
        Move(Away, "P3", "P1");
        world.Step(3);
        Assert.Equal(Told('-', "P1", "P3"), log);

        // In one step: what began is told before what ended.
        log.Clear();
        Move(Away, "P2");
        Move(InSlot, "P3");
        world.Step(3);
        Assert.Equal([.. Told('+', "P3"), .. Told('-', "P2")], log);
    }

    // A unit box at the origin, square or turned 45° about y, and a ball of radius 0.1.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]          // deep inside
    [InlineData(0f, 0.55f, 0.55f, 0f, true)]    // over an edge, touching it
    [InlineData(0f, 0.58f, 0.58f, 0f, false)]   // in the box's bounds, off the edge
    [InlineData(0f, 0f, 0f, 0.62f, false)]      // off a face
    [InlineData(45f, 0f, 0f, 0.62f, true)]      // the same point, now inside the turned box
    [InlineData(45f, 0.85f, 0f, 0f, false)]     // beyond the turned box's corner
    [InlineData(0f, 0.6005f, 0f, 0f, null)]     // grazing a face: the library's own test decides
    public void A_ball_against_a_box_is_decided_where_it_is_clearly_in_or_out(float turn, float x, float y, float z, bool? meets)
    {
        var boxTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180);
        Assert.Equal(meets, PhysicsWorld.BallAgainstBox(0.1f, new Vector3(x, y, z), Vector3.One, Vector3.Zero, boxTurn));
    }
}
