/*
 * Checks the cutting of boxes in two, both through the Collision component on an object named
 * Blade and through direct calls to CubeCut.Cut. World builds the scene and runs one step, Victim
 * adds the bodies, Strike hands the blade a contact, and Pieces and AssertPiece examine what the
 * cut made. Pieces are measured before the next step, while they stand as made, but a victim's
 * destruction is read after a step. The last test does without World, Victim and Strike and lets a
 * falling blade meet a log through physics.
 */
using System.Numerics;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Game.Mechanics;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Mechanics;

public sealed class SlicingTests
{
    /// <summary>
    /// Shared by the victims so that AssertPiece can check by reference that a piece took over this
    /// very material, not a copy with the same name.
    /// </summary>
    private static readonly Material Wood = new() { Name = "wood" };

    private static TestWorld World(Action<GameScene> build)
    {
        var world = new TestWorld(s =>
        {
            s.CreateObject("Blade").AddComponent<Game.Mechanics.Collision>();
            build(s);
        });
        // Keep this to one step: AssertPiece allows 1e-6 in position, so a victim that had begun
        // to fall would fail it.
        world.Step(1);
        return world;
    }

    private static SceneObject Victim(GameScene s, string name, Vector3 position, Vector3 scale, float yawDegrees = 0, bool renderer = true)
    {
        var o = renderer ? s.CreateCube(name) : s.CreateObject(name);
        // Without the cube's parts a collider has to be added by hand, because Strike reads one
        // from the victim.
        if (!renderer) o.AddComponent<BoxCollider>();
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        if (renderer) o.GetComponent<MeshRenderer>()!.Material = Wood;
        o.AddComponent<RigidBody>();
        return o;
    }

    /// <summary>The blade's collision with <paramref name="victim"/> begins; the frame is not run, so the pieces stand as made.</summary>
    private static void Strike(TestWorld world, string victim)
    {
        var o = world.Get(victim);
        // The handler is called directly with the victim's collider and body, so blade and victim
        // need not touch: a victim standing at x = 5 can be struck where it is.
        world.Get("Blade").GetComponent<Game.Mechanics.Collision>()!
            .CollisionBegan(new Contact(o.GetComponent<Collider>()!, o.GetComponent<RigidBody>()));
    }

    /// <summary>
    /// Finds pieces by the name "Cube" among the scene's roots, so no victim may bear that name.
    /// Sorting by x makes index 0 the left piece.
    /// </summary>
    private static List<SceneObject> Pieces(TestWorld world) =>
        world.Scene.Roots.Where(r => r.Name == "Cube").OrderBy(r => r.Transform.Position.X).ToList();

    private static void AssertPiece(SceneObject piece, Vector3 position, Vector3 scale)
    {
        Assert.Equal(position.X, piece.Transform.Position.X, 1e-6f);
        Assert.Equal(position.Y, piece.Transform.Position.Y, 1e-6f);
        Assert.Equal(position.Z, piece.Transform.Position.Z, 1e-6f);
        Assert.Equal(scale.X, piece.Transform.LocalScale.X, 1e-6f);
        // Height and depth are compared exactly because a cut along x has no reason to recompute
        // them; the width is calculated and gets a tolerance.
        Assert.Equal(scale.Y, piece.Transform.LocalScale.Y);
        Assert.Equal(scale.Z, piece.Transform.LocalScale.Z);
        Assert.Equal(Quaternion.Identity, piece.Transform.Rotation);
        Assert.Null(piece.Parent);
        Assert.Equal("", piece.Tag);
        var body = piece.GetComponent<RigidBody>()!;
        // Mass does not follow size: the 3-wide and the 0.5-wide pieces from Splits both have to
        // pass this.
        Assert.Equal(100f, body.Mass);
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
        Assert.Same(Wood, piece.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(piece.GetComponent<BoxCollider>());
    }

    [Fact]
    public void An_armed_cutter_halves_the_first_body_it_strikes_and_then_cuts_nothing()
    {
        var world = World(s =>
        {
            Victim(s, "Log", Vector3.Zero, new Vector3(2, 1, 1));
            Victim(s, "Plank", new Vector3(5, 0, 0), new Vector3(2, 1, 1));
        });
        // Fetched before the strike because it is read after the step that destroys the log.
        var log = world.Get("Log");

        Strike(world, "Log");
        var pieces = Pieces(world);
        Assert.Equal(2, pieces.Count);
        // The log spans x from -1 to 1, so a cut through its middle gives two pieces of width 1
        // centred at -0.5 and 0.5.
        AssertPiece(pieces[0], new Vector3(-0.5f, 0, 0), Vector3.One);
        AssertPiece(pieces[1], new Vector3(0.5f, 0, 0), Vector3.One);
        world.Step(1);
        Assert.True(log.IsDestroyed);

        // The first cut used up the blade, so the plank survives and the count stays at the log's
        // two pieces. The step gives a delayed destruction time to show.
        Strike(world, "Plank");
        world.Step(1);
        Assert.False(world.Get("Plank").IsDestroyed);
        Assert.Equal(2, Pieces(world).Count);
    }

    /// <summary>
    /// Each piece reaches from one face to the cut, and its position is the middle of that span. In
    /// the first row a width of 4 about 0 spans -2 to 2; cut at 1, it leaves 3 centred at -0.5 and
    /// 1 centred at 1.5. In the last row the quarter turn leaves the victim only 2 wide along world
    /// x, yet the split still uses its local width of 4.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, float, Vector3, Vector3, Vector3, Vector3> Splits => new()
    {
        // victim position, yaw, scale, cut x, left piece position and scale, right piece position and scale
        { Vector3.Zero, 0, new(4, 1, 1), 1, new(-0.5f, 0, 0), new(3, 1, 1), new(1.5f, 0, 0), new(1, 1, 1) },
        { new(3, 2, -1), 0, new(2, 0.5f, 3), 3.5f, new(2.75f, 2, -1), new(1.5f, 0.5f, 3), new(3.75f, 2, -1), new(0.5f, 0.5f, 3) },
        // Rotated victims are still split along world x, by their local scale, and the pieces are not rotated.
        { Vector3.Zero, 90, new(4, 1, 2), -1, new(-1.5f, 0, 0), new(1, 1, 2), new(0.5f, 0, 0), new(3, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Cut_splits_along_world_x_at_the_cut_point(Vector3 position, float yaw, Vector3 scale, float cutX,
        Vector3 leftPosition, Vector3 leftScale, Vector3 rightPosition, Vector3 rightScale)
    {
        var world = World(s => Victim(s, "Victim", position, scale, yaw));
        var victim = world.Get("Victim");

        // The y and z of the cut point play no part.
        Assert.True(CubeCut.Cut(victim.Transform, new Vector3(cutX, 40, -7)));

        var pieces = Pieces(world);
        Assert.Equal(2, pieces.Count);
        AssertPiece(pieces[0], leftPosition, leftScale);
        AssertPiece(pieces[1], rightPosition, rightScale);
        Assert.Equal(scale.X, pieces[0].Transform.LocalScale.X + pieces[1].Transform.LocalScale.X, 1e-6f);
        world.Step(1);
        Assert.True(victim.IsDestroyed);
    }

    /// <summary>
    /// The victim is 4 wide about the origin, so 2 and -2 lie exactly on its faces, where one piece
    /// would have no width, and 7 lies outside it.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    [InlineData(7f)]
    public void A_cut_point_at_or_beyond_the_half_width_changes_nothing(float cutX)
    {
        var world = World(s => Victim(s, "Victim", Vector3.Zero, new Vector3(4, 1, 1)));
        Assert.False(CubeCut.Cut(world.Get("Victim").Transform, new Vector3(cutX, 0, 0)));
        world.Step(1);
        Assert.False(world.Get("Victim").IsDestroyed);
        Assert.Empty(Pieces(world));
    }

    [Fact]
    public void A_body_without_a_renderer_is_logged_not_cut_and_the_cutter_stays_armed()
    {
        var world = World(s =>
        {
            Victim(s, "Ghost", Vector3.Zero, new Vector3(2, 1, 1), renderer: false);
            Victim(s, "Log", new Vector3(5, 0, 0), new Vector3(2, 1, 1));
        });

        Strike(world, "Ghost");
        world.Step(1);
        Assert.False(world.Get("Ghost").IsDestroyed);
        Assert.Empty(Pieces(world));
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Ghost"));

        // The failed strike on Ghost must not have spent the blade's one cut, so this one still
        // works.
        Strike(world, "Log");
        Assert.Equal(2, Pieces(world).Count);
    }

    /// <summary>
    /// With a width of 0 the centre is already at the half width, so there is nothing to split.
    /// Unlike the body without a renderer, this one still uses up the blade, which is why the log
    /// struck next stays whole.
    /// </summary>
    [Fact]
    public void A_body_with_no_width_is_not_cut_but_disarms_the_cutter()
    {
        var world = World(s =>
        {
            Victim(s, "Sheet", Vector3.Zero, new Vector3(0, 1, 1));
            Victim(s, "Log", new Vector3(5, 0, 0), new Vector3(2, 1, 1));
        });
        Strike(world, "Sheet");
        Strike(world, "Log");
        world.Step(1);
        Assert.False(world.Get("Sheet").IsDestroyed);
        Assert.False(world.Get("Log").IsDestroyed);
        Assert.Empty(Pieces(world));
    }

    [Fact]
    public void A_falling_cutter_halves_the_body_it_lands_on_and_not_the_pieces_it_falls_on_next()
    {
        var world = new TestWorld(s =>
        {
            var blade = s.CreateCube("Blade");
            blade.Transform.LocalPosition = new Vector3(0, 3, 0);
            blade.Transform.LocalScale = new Vector3(0.2f, 0.5f, 2);
            blade.AddComponent<RigidBody>();
            blade.AddComponent<Game.Mechanics.Collision>();
            // The log has no rigid body added, so it waits in place. Its top is at 0.5 and the
            // blade's lower edge starts at 2.75, a drop of 2.25 that takes about 0.68 seconds.
            var log = s.CreateCube("Log");
            log.Transform.LocalScale = new Vector3(2, 1, 1);
            log.GetComponent<MeshRenderer>()!.Material = Wood;
            var floor = s.CreateCube("Floor");
            floor.Transform.LocalPosition = new Vector3(0, -1, 0);
            floor.Transform.LocalScale = new Vector3(20, 1, 20);
        });
        var log = world.Get("Log");
        // Stops at the step that destroys the log, so the pieces are measured near -0.5 and 0.5;
        // the ranges below leave room for physics having already nudged them.
        for (int i = 0; i < 120 && !log.IsDestroyed; i++) world.Step(1);

        Assert.True(log.IsDestroyed);
        var pieces = Pieces(world);
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(Vector3.One, p.Transform.LocalScale));
        Assert.InRange(pieces[0].Transform.Position.X, -0.7f, -0.3f);
        Assert.InRange(pieces[1].Transform.Position.X, 0.3f, 0.7f);

        // Gives the blade time to drop onto the pieces and the floor, none of which may be cut.
        world.Step(120);
        Assert.Equal(2, Pieces(world).Count);
        Assert.False(world.Get("Floor").IsDestroyed);
    }
}
