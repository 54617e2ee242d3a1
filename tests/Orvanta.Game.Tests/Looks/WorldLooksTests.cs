/*
 * Checks the looks that react to the world around them: tile patterns, contact shadows, shot looks
 * and particle bursts. Each test builds a small world by hand, places its tiles with Dressed, and
 * calls StepFrame after moving something so that the looks catch up. Shots and bursts come from
 * sets made in advance by Prepare, so those tests also count objects to show that play adds none.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Looks;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Looks;

public class WorldLooksTests
{
    /// <summary>
    /// Builds a tile the way the tests need it: scale and position are set before Dress is called,
    /// and the collider is solid only for a block. Racers pass through the other kinds, whose boxes
    /// are triggers.
    /// </summary>
    private static GameObject Dressed(string kind, Vector3 scale, Vector3 at = default)
    {
        var e = new GameObject(kind);
        e.Transform.LocalScale = scale;
        e.Transform.Position = at;
        var col = e.AddComponent<BoxCollider>();
        col.IsTrigger = kind != TrackElements.Block;
        TrackLooks.Dress(e, kind, 0);
        return e;
    }

    /// <summary>
    /// Takes the first pattern that is not None among the tile's renderers, inactive ones included.
    /// A tile without a pattern makes First throw, so it fails rather than matching another plain
    /// tile.
    /// </summary>
    private static SurfacePattern PadPattern(GameObject tile) =>
        tile.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.SharedMaterial!.Pattern).First(p => p != SurfacePattern.None);

    [Fact]
    public void Each_tile_kind_has_a_floor_pattern_of_its_own_so_it_reads_without_its_colour()
    {
        using var world = new World();
        using var s = world.Enter();
        string[] kinds = [TrackElements.Jump, TrackElements.Direction, TrackElements.Push, TrackElements.Stick, TrackElements.Pause, TrackElements.Death, TrackElements.Pit, TrackElements.Goal];
        // Each kind is dressed at the same size and tier, so the kind is the only thing that can
        // make two patterns differ.
        var patterns = kinds.Select(k => PadPattern(Dressed(k, new Vector3(4, 2, 3)))).ToArray();
        Assert.Equal(kinds.Length, patterns.Distinct().Count());
        // a tier's recolouring copies the pad's material: the pattern stays with it
        var jump = Dressed(TrackElements.Jump, new Vector3(4, 2, 3));
        jump.GetComponentInChildren<MeshRenderer>(true)!.Material.BaseColor = Vector4.One;
        Assert.Equal(SurfacePattern.Rings, PadPattern(jump));
    }

    [Fact]
    public void A_shadow_lies_on_the_highest_surface_below_its_caster_and_shrinks_as_it_rises()
    {
        using var world = new World();
        using var s = world.Enter();
        world.Render = () => { };
        // a block whose top is at 0 from z -5 to 5, and a pit of lava beyond it from z 5 to 15
        Dressed(TrackElements.Block, new Vector3(4, 1, 10), new Vector3(0, -0.5f, 0));
        // Centred at y -2 and 4 high, the pit's box reaches up to 0, level with the block. The
        // lava must lie lower than that, which is why its height is asked for instead of assumed.
        Dressed(TrackElements.Pit, new Vector3(4, 4, 10), new Vector3(0, -2f, 10));
        Assert.Equal(1, LavaSurfaces.Count(world));
        float lava = LavaSurfaces.Highest(world, new Vector3(0, 0, 10), 0f);
        Assert.InRange(lava, -1.5f, -0.1f);
        var racer = new GameObject("Racer");
        var shadow = ContactShadow.Add(racer, 1f);
        var disc = shadow.GetComponent<MeshRenderer>()!;
        (Vector3 At, float Ground, bool Shown)[] cases =
        [
            (new(0, 0, 0), 0f, true),        // standing on the block
            (new(0, 3, 0), 0f, true),        // in the air over it
            (new(0, 1, 10), lava, true),     // over the gap: on the lava
            (new(0, -0.4f, -2), 0f, false),  // under the block's top: nothing below within reach is higher than the racer
            (new(30, 0, 0), 0f, false),      // off the track
        ];
        // Filled by the first case, with the racer standing at y 0, and compared by the second, at
        // y 3. The order of the cases therefore matters.
        float standingWidth = 0;
        foreach (var (at, ground, shown) in cases)
        {
            racer.Transform.Position = at;
            world.StepFrame();
            Assert.Equal(shown, disc.Visible);
            // A hidden shadow may be left anywhere, so its position is not checked.
            if (!shown) continue;
            // The disc floats 0.03 above the surface, so that the two do not lie in the same plane
            // and flicker.
            Assert.Equal(ground + 0.03f, shadow.Transform.Position.Y, 3);
            Assert.Equal(at.X, shadow.Transform.Position.X, 3);
            // The racer over the lava takes neither branch, since its ground is not 0; only
            // shadows on the block are compared by width.
            if (at.Y == 0) standingWidth = shadow.Transform.LossyScale.X;
            else if (ground == 0) Assert.True(shadow.Transform.LossyScale.X < standingWidth, "the shadow of a racer in the air is smaller");
        }
    }

    [Fact]
    public void A_racer_in_the_air_casts_a_little_ahead_of_itself_into_the_cameras_view()
    {
        using var world = new World();
        using var s = world.Enter();
        world.Render = () => { };
        // a camera looking along the track (+z), tipped down
        var eye = new GameObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 6, -8);
        eye.Transform.EulerAngles = new Vector3(20, 0, 0);
        // This block reaches from z -20 to 20 with its top at 0, long enough for the leaning
        // shadow to land on in the first half of the test.
        Dressed(TrackElements.Block, new Vector3(4, 1, 40), new Vector3(0, -0.5f, 0));
        var racer = new GameObject("Racer");
        var shadow = ContactShadow.Add(racer, 1f);
        racer.Transform.Position = new Vector3(0, 4, 0);
        world.StepFrame();
        // The lean grows with height: a racer 4 above the ground has its shadow 4 times Lean
        // further along z, the way the camera looks.
        Assert.True(Vector3.Distance(new Vector3(0, 0.03f, 4 * ContactShadow.Lean), shadow.Transform.Position) < 1e-4f, shadow.Transform.Position.ToString());
        // past the end of the ground there, it falls back to straight below
        racer.Transform.Position = new Vector3(0, 4, 19.5f);
        // The camera keeps its distance of 8 behind the racer, so only the ground has changed. The
        // block ends at z 20, half a unit past the racer, and the leaning point falls beyond it.
        eye.Transform.Position = new Vector3(0, 6, 11.5f);
        world.StepFrame();
        Assert.True(Vector3.Distance(new Vector3(0, 0.03f, 19.5f), shadow.Transform.Position) < 1e-4f, shadow.Transform.Position.ToString());
        // A view straight across the track has no part along z, so there is nothing to lean
        // towards.
        Assert.Equal(Vector3.Zero, ContactShadow.Along(new Vector3(1, -0.1f, 0)));
    }

    [Fact]
    public void A_shot_takes_a_kept_look_and_gives_it_back_when_it_is_gone()
    {
        using var world = new World();
        using var s = world.Enter();
        world.Render = () => { };
        // Keeps a single look ready. Single on the next line confirms the count, and
        // includeInactive is needed to find a look at rest.
        ShotLooks.Prepare(world, 1, 0.6f);
        var kept = EngineObject.FindObjectsOfType<ShotLook>(includeInactive: true).Single();
        var first = new GameObject("Shot");
        first.Transform.Position = new Vector3(1, 2, 3);
        ShotLooks.Attach(first, 0.6f);
        // Attaching hands over the kept look at once, with no step in between.
        Assert.Same(first, kept.Shot);
        Assert.True(kept.GameObject.ActiveSelf);
        first.Transform.Position = new Vector3(1, 2, 5);
        // The look is not a child of the shot; it copies the shot's position during the step.
        world.StepFrame();
        Assert.Equal(new Vector3(1, 2, 5), kept.Transform.Position);

        EngineObject.Destroy(first);
        // Destroying a shot does not tell its look. The look finds out during this step and
        // switches itself off, which frees it for the next shot.
        world.StepFrame();
        Assert.False(kept.GameObject.ActiveSelf);
        var second = new GameObject("Shot");
        ShotLooks.Attach(second, 0.6f);
        Assert.Same(second, kept.Shot);
        // the player no longer seeing a shot takes its look off at once
        ShotLooks.Release(second);
        Assert.False(kept.GameObject.ActiveSelf);
        // Two shots have come and gone, and there is still just the one look, so it was reused.
        Assert.Single(EngineObject.FindObjectsOfType<ShotLook>(includeInactive: true));
    }

    [Theory]
    [InlineData(false, 14, 16)]
    [InlineData(true, 0, 16)]  // calmer motion: no dust (nor boost flash); a coin still sparkles
    public void Bursts_play_from_the_kept_ones_and_calm_motion_leaves_out_the_dust(bool calm, int dust, int coin)
    {
        using var world = new World();
        using var s = world.Enter();
        world.Render = () => { };
        LookPrefs.ReduceMotion = calm;
        LookBursts.Prepare(world);
        // Counted after Prepare, so the equal count further down means that Play reused a kept
        // effect instead of making one.
        var before = EngineObject.FindObjectsOfType<ParticleEffect>(includeInactive: true).Count;
        LookBursts.Play(world, LookBursts.Kind.Dust, new Vector3(0, 0, 1));
        LookBursts.Play(world, LookBursts.Kind.Coin, new Vector3(0, 1, 2));
        var effects = EngineObject.FindObjectsOfType<ParticleEffect>(includeInactive: true);
        Assert.Equal(before, effects.Count);
        // Sums over the effects whose names start with "Dust", because any of the kept ones may
        // have been picked to play.
        Assert.Equal(dust, effects.Where(e => e.GameObject.Name.StartsWith("Dust")).Sum(e => e.Particles.Count));
        Assert.Equal(coin, effects.Where(e => e.GameObject.Name.StartsWith("Coin")).Sum(e => e.Particles.Count));
    }
}
