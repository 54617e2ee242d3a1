/*
 * Checks collision and trigger reporting against a real world with no mocks. MoverTests builds
 * boxes and a character mover, calls Move directly and compares the resulting place, flags and
 * bounds with values worked out from the layout. TriggerTests lets the world step instead: a
 * Runner moves the mover in its fixed step, and Log components write what they hear into a shared
 * list, whose order is then compared. New objects take no world argument, so a test has to create
 * its World before it builds anything.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Mathematics;
using Orvanta.Engine.Physics;

namespace Orvanta.Engine.Tests.Physics;

public sealed class MoverTests
{
    /// <summary>
    /// Makes a box in the current world that reaches half its size each way from the given centre:
    /// a centre at y = -0.5 with a height of 1 puts the top at y = 0, the floor most tests here
    /// use.
    /// </summary>
    private static BoxCollider Box(Vector3 center, Vector3 size, bool isStatic = true, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsStatic = isStatic;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The object's position is the mover's feet, not its middle, so a mover standing on a floor
    /// with its top at 0 has Y = 0.
    /// </summary>
    private static CharacterMover Mover(Vector3 feet)
    {
        var go = new GameObject("mover");
        go.Transform.Position = feet;
        return go.AddComponent<CharacterMover>();
    }

    [Fact]
    public void Falling_onto_a_floor_stops_on_its_top_and_reports_ground()
    {
        using var world = new World();
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var m = Mover(new Vector3(0, 0.3f, 0));
        // The feet start 0.3 above the floor and 1 is asked for, so only 0.3 is travelled. The
        // velocity comes from the distance really covered, which is why the check below divides
        // 0.3, not 1, by the step time.
        var flags = m.Move(new Vector3(0, -1f, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Transform.Position.Y, 5);
        Assert.Equal(-0.3f / world.Time.FixedDeltaTime, m.Velocity.Y, 3);

        m.Move(Vector3.Zero);
        Assert.True(m.IsGrounded); // resting counts as ground, also for a move of zero
        m.Move(new Vector3(0, 0.5f, 0));
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void Running_into_a_wall_slides_along_it_and_never_passes_through()
    {
        using var world = new World();
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(new Vector3(2, 1, 0), new Vector3(0.1f, 2, 40)); // thin wall at x = 1.95 .. 2.05
        var m = Mover(Vector3.Zero);
        // The wall's near face is at x = 2 - 0.05 = 1.95, so the mover's centre has to stop one
        // radius before it. The blocked x must not cost any of the z movement, and the small
        // downward part keeps the mover in touch with the floor.
        var flags = m.Move(new Vector3(50f, -0.01f, 3f)); // far more than the wall is thick
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(1.95f - m.Radius, m.Transform.Position.X, 4);
        Assert.Equal(3f, m.Transform.Position.Z, 5);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Floor_seams_and_a_ceiling_do_not_snag_a_runner()
    {
        using var world = new World();
        // Ten tiles, each 2 deep and centred on z = 0, 2 .. 18, make a floor from z = -1 to 19
        // with a seam at every odd z from 1 to 17.
        for (int i = 0; i < 10; i++) Box(new Vector3(0, -0.5f, i * 2f), new Vector3(4, 1, 2));
        Box(new Vector3(0, 3.5f, 10), new Vector3(4, 1, 20)); // ceiling at y = 3
        var m = Mover(new Vector3(0, 0, 0));
        // 100 moves of 0.16 add up to z = 16, across the seams at 1 to 15. Catching on any of them
        // would leave the runner short of 16.
        for (int i = 0; i < 100; i++) m.Move(new Vector3(0, -0.01f, 0.16f));
        Assert.Equal(16f, m.Transform.Position.Z, 3);
        Assert.True(m.IsGrounded);
        // The ceiling's underside is at 3 and the feet end at 1, so this also pins the mover's
        // height at 2.
        var flags = m.Move(new Vector3(0, 5f, 0));
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        Assert.Equal(1f, m.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_solid_moved_by_its_object_blocks_where_it_is_now()
    {
        using var world = new World();
        var platform = Box(new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), isStatic: false);
        var m = Mover(new Vector3(0, 5f, 10f));
        // No frame is stepped between moving the platform and moving the mover, so the collision
        // test has to pick up the new place by itself. With the old place at z = 0 the mover would
        // find nothing below it and drop to y = -5.
        platform.Transform.Position = new Vector3(0, -0.5f, 10f);
        m.Move(new Vector3(0, -10f, 0));
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Transform.Position.Y, 5);
    }

    /// <summary>
    /// The box is 4 by 1 by 1. A yaw of 90 or 270 degrees lays its long side along Z, which swaps
    /// the two extents, while 0 and 180 leave them as they were.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 1f)]
    [InlineData(90f, 1f, 4f)]
    [InlineData(180f, 4f, 1f)]
    [InlineData(270f, 1f, 4f)]
    public void A_box_turned_by_quarter_turns_covers_its_turned_extent(float yaw, float sizeX, float sizeZ)
    {
        using var world = new World();
        var go = new GameObject("b");
        go.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        var b = go.AddComponent<BoxCollider>();
        b.Size = new Vector3(4, 1, 1);
        Assert.Equal(sizeX, b.Bounds.Size.X, 5);
        Assert.Equal(sizeZ, b.Bounds.Size.Z, 5);
    }

    [Fact]
    public void A_turned_moving_box_measured_again_after_each_change_matches_a_box_measured_once()
    {
        using var world = new World();
        var parent = new GameObject("parent").Transform;
        var go = new GameObject("moving");
        go.Transform.SetParent(parent, worldPositionStays: false);
        var kept = go.AddComponent<BoxCollider>();
        // The changes add up: each one applies on top of those before it. They cover the object's
        // own place and turn, the collider's size and centre, and the parent's scale and turn,
        // since any of these alters the world bounds.
        var changes = new Action[]
        {
            () => go.Transform.LocalRotation = Rotation.Euler(0, 30, 0),
            () => go.Transform.LocalPosition = new Vector3(1.3f, 0.2f, -7.9f),
            () => kept.Size = new Vector3(2, 1, 0.5f),
            () => kept.Center = new Vector3(0, 0.5f, 0.25f),
            () => parent.LocalScale = new Vector3(1.5f, 1, 2),
            () => parent.LocalRotation = Rotation.Euler(0, 12, 0),
            () => go.Transform.LocalRotation = Rotation.Euler(0, 30.5f, 0),
            () => go.Transform.LocalRotation = Quaternion.Identity,
        };
        foreach (var change in changes)
        {
            // Reading the bounds before the change makes sure they have been measured once, so a
            // result kept from then and not refreshed would show up below.
            _ = kept.Bounds;
            change();
            // a box of the same shape and placement that has never been measured
            var twin = new GameObject("twin");
            // The twin shares the parent, so the parent's scale and turn reach it the same way and
            // only the local values need copying.
            twin.Transform.SetParent(parent, worldPositionStays: false);
            twin.Transform.LocalPosition = go.Transform.LocalPosition;
            twin.Transform.LocalRotation = go.Transform.LocalRotation;
            var fresh = twin.AddComponent<BoxCollider>();
            fresh.Size = kept.Size;
            fresh.Center = kept.Center;
            // The comparison has no tolerance: measuring again must give exactly the same floats
            // as measuring for the first time.
            Assert.Equal(fresh.Bounds.Min, kept.Bounds.Min);
            Assert.Equal(fresh.Bounds.Max, kept.Bounds.Max);
        }
    }

    [Fact]
    public void The_broad_phase_finds_the_same_colliders_as_a_full_scan()
    {
        using var world = new World();
        // The fixed seed gives the same layout and the same queries on each run, so a failure can
        // be repeated.
        var rng = new Random(7);
        var all = new List<BoxCollider>();
        for (int i = 0; i < 2000; i++)
            all.Add(Box(new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 10, rng.NextSingle() * 400 - 200),
                new Vector3(0.5f + rng.NextSingle() * 3, 1, 0.5f + rng.NextSingle() * 3)));
        all.Add(Box(Vector3.Zero, new Vector3(1000, 0.5f, 1000))); // one that spans too many cells to bin
        var physics = PhysicsWorld.Of(world);
        for (int q = 0; q < 200; q++)
        {
            var c = new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 10, rng.NextSingle() * 400 - 200);
            // A cube 6 wide, 3 each way from the random centre.
            var area = new Aabb(c - new Vector3(3), c + new Vector3(3));
            // Testing each box in turn gives the reference answer. Both lists are sorted by id
            // because the query's order is not part of the check, but a collider returned twice
            // would still make them differ.
            var expected = all.Where(b => b.Bounds.Overlaps(area)).Select(b => b.Id).OrderBy(x => x).ToList();
            var found = physics.QuerySolids(area).Select(b => b.Id).OrderBy(x => x).ToList();
            Assert.Equal(expected, found);
        }
    }
}

public sealed class TriggerTests
{
    private sealed class Log : Behaviour
    {
        /// <summary>
        /// Volume replaces this list with the test's own, so several objects write to one list and
        /// the order between them can be checked.
        /// </summary>
        public List<string> Calls = [];
        /// <summary>
        /// The step number at the end lets a test tell in which fixed step a call came, not only in
        /// which order.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Calls.Add($"{Name} enter {other.Name} {World.Time.FixedStepCount}");
        protected override void OnTriggerStay(Collider other) => Calls.Add($"{Name} stay {other.Name} {World.Time.FixedStepCount}");
        protected override void OnTriggerExit(Collider other) => Calls.Add($"{Name} exit {other.Name} {World.Time.FixedStepCount}");
    }

    /// <summary>Moves its mover along z in the fixed step, as racers are moved.</summary>
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Distance per fixed step, not per second: it goes to Move without being scaled by time.
        /// </summary>
        public float Speed;
        /// <summary>
        /// May stay null, in which case the runner moves without recording it.
        /// </summary>
        public List<string>? Calls;
        protected override void FixedUpdate()
        {
            GetComponent<CharacterMover>()!.Move(new Vector3(0, 0, Speed));
            Calls?.Add($"moved {World.Time.FixedStepCount}");
        }
    }

    /// <summary>
    /// Makes a static trigger 4 wide that reaches from y = 0 to 2 and from z - depth / 2 to z +
    /// depth / 2, so a mover running along z at floor height passes through it.
    /// </summary>
    private static Log Volume(string name, float z, float depth, List<string> calls)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 1, z);
        var b = go.AddComponent<BoxCollider>();
        b.IsTrigger = true;
        b.IsStatic = true;
        b.Size = new Vector3(4, 2, depth);
        var log = go.AddComponent<Log>();
        log.Calls = calls;
        return log;
    }

    [Fact]
    public void A_mover_passing_through_triggers_hears_exit_before_enter_and_a_stay_on_every_step_inside()
    {
        using var world = new World();
        var calls = new List<string>();
        var go = new GameObject("racer");
        go.Transform.Position = new Vector3(0, 0, -1.5f);
        go.AddComponent<CharacterMover>();
        go.AddComponent<Runner>().Speed = 1f;
        // "a" is made first, so only the exits-first rule puts b's exit before a's entry
        Volume("a", 2f, 2f, calls);     // z 1 .. 3
        Volume("b", 0.5f, 1f, calls);   // z 0 .. 1, right before a
        // Steps count from 0. The first leaves the racer at z = -0.5, where its front at -0.1 is
        // still short of b, so the list begins with step 1. A stay follows in the same step as its
        // enter.
        world.StepFrames(5);
        // racer spans z-0.4 .. z+0.4; steps put it at z = -0.5, 0.5, 1.5, 2.5, 3.5
        Assert.Equal(new[]
        {
            "b enter racer 1",          // z 0.5: overlaps b only
            "b stay racer 1",
            "b exit racer 2",           // z 1.5: leaves b, enters a, exit first
            "a enter racer 2",
            "a stay racer 2",
            "a stay racer 3",           // z 2.5: still in a
            "a exit racer 4",
        }, calls.ToArray());
    }

    [Fact]
    public void Triggers_see_the_mover_where_the_fixed_step_handlers_left_it()
    {
        using var world = new World();
        var calls = new List<string>();
        var go = new GameObject("racer");
        go.Transform.Position = new Vector3(0, 0, -1f);
        go.AddComponent<CharacterMover>();
        var runner = go.AddComponent<Runner>();
        runner.Speed = 1f;
        runner.Calls = calls;
        Volume("tile", 0.5f, 1f, calls);
        // The racer spans z = -1.4 .. -0.6 before the step and -0.4 .. 0.4 after it, and the tile
        // begins at 0. An enter in step 0 is therefore only possible if triggers are tested after
        // the FixedUpdate handlers have moved it.
        world.StepFrame();
        Assert.Equal(new[] { "moved 0", "tile enter racer 0", "tile stay racer 0" }, calls.ToArray());
    }

    [Fact]
    public void Ignored_layers_do_not_report_and_a_switched_off_mover_leaves_quietly()
    {
        using var world = new World();
        var calls = new List<string>();
        var tile = Volume("tile", 0f, 2f, calls);
        var ghost = new GameObject("ghost") { Layer = 8 };
        ghost.AddComponent<CharacterMover>();
        var player = new GameObject("player");
        player.AddComponent<CharacterMover>();
        tile.GameObject.Layer = 8;
        // Ghost and tile are both on layer 8, so this silences that pair alone. It has to come
        // before the first step, or the ghost's enter would already be in the list.
        PhysicsWorld.Of(world).IgnoreLayerCollision(8, 8);
        world.StepFrame();
        Assert.Equal(new[] { "tile enter player 0", "tile stay player 0" }, calls.ToArray());
        // Switching the mover off while it is inside brings neither a stay nor an exit, so the
        // list keeps its two entries.
        player.SetActive(false);
        world.StepFrame();
        Assert.Equal(2, calls.Count);
    }

    // a server races run after run in one world, restarted between: its physics (kept with its broad phase's cells)
    // must report what a new world's does, the layers ignored by the run before included
    [Fact]
    public void A_restarted_world_reports_what_a_new_one_does()
    {
        // Runs the same race in the given world: two movers side by side pass through b and then
        // a. Only a shares layer 8 with the ghost, so the ignore flag changes the entries of that
        // one pair.
        static List<string> Race(World world, bool ignoreGhosts)
        {
            var calls = new List<string>();
            foreach (var (name, layer) in (ValueTuple<string, int>[])[("ghost", 8), ("player", 0)])
            {
                var go = new GameObject(name) { Layer = layer };
                go.Transform.Position = new Vector3(0, 0, -1.5f);
                go.AddComponent<CharacterMover>();
                go.AddComponent<Runner>().Speed = 1f;
            }
            Volume("a", 2f, 2f, calls).GameObject.Layer = 8;
            Volume("b", 0.5f, 1f, calls);
            if (ignoreGhosts) PhysicsWorld.Of(world).IgnoreLayerCollision(8, 8);
            world.StepFrames(5);
            return calls;
        }

        List<string> fresh;
        using (var reference = new World()) fresh = Race(reference, ignoreGhosts: false);
        using var world = new World();
        var first = Race(world, ignoreGhosts: true);
        Assert.DoesNotContain(first, c => c.StartsWith("a enter ghost"));
        // Fetched before the restart so that the last checks can prove the same physics object was
        // kept and cleared, not replaced.
        var physics = PhysicsWorld.Of(world);
        world.Restart();
        // The entries carry step numbers, so equal lists also mean that the step count began at 0
        // again.
        Assert.Equal(fresh, Race(world, ignoreGhosts: false));
        Assert.Same(physics, PhysicsWorld.Of(world));
        // Shows that the reference run does hold the entry that the ignored layer removes; without
        // it, the comparison could not reveal a leftover ignore setting.
        Assert.Contains(fresh, c => c.StartsWith("a enter ghost"));
    }
}
