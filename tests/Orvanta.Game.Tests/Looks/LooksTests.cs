/*
 * Checks that the looks given to track tiles, racers and skies agree with the content they are
 * built from. The tile tests dress bare objects in an empty world, while the outfit, ghost and
 * victory tests run a headless race through RaceRig and then inspect the models in it. Dressed and
 * Tapping make the recorded runs that become ghosts, and Worn reads back which pieces a model
 * shows. Tests enter a world before looking up its systems, since lookups such as
 * CharacterSystem.Instance are made inside that scope.
 */
using Orvanta.Engine.Animation;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Looks;

public class LooksTests
{
    // every element kind but the standings chain, which is not drawn, and the power-up box
    public static TheoryData<string> Kinds() => new(TrackElements.All.Select(k => k.Name).Where(k => k != TrackElements.RacePosition).Append(TrackElements.PowerUp));

    /// <summary>
    /// Runs once per name from Kinds. The tile starts with a single trigger collider and no
    /// renderer, so whatever is counted afterwards came from TrackLooks.Dress.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_element_kind_gets_a_look_made_only_of_renderers(string kind)
    {
        using var world = new World();
        // Declared after the world, so it is disposed first: using declarations unwind in reverse
        // order, and the scope must end while its world still exists.
        using var s = world.Enter();
        // Capturing starts before Dress is called, so a warning raised while the look is being
        // built is caught by the assertion below.
        using var log = world.Log.Capture();
        var element = new GameObject(kind);
        element.Transform.LocalScale = new System.Numerics.Vector3(4, 2, 3);
        var col = element.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        TrackLooks.Dress(element, kind, 1);
        int renderers = element.GetComponentsInChildren<MeshRenderer>(true).Count;
        Assert.True(renderers > 0, kind + " has no look");
        // The one collider allowed is the box added above. A look that brought its own would
        // change what racers hit, so the search includes inactive children as well.
        Assert.Single(element.GetComponentsInChildren<Collider>(true));
        Assert.DoesNotContain(log.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
        // a second call (the builder and the scene both dressing) adds nothing
        TrackLooks.Dress(element, kind, 1);
        Assert.Equal(renderers, element.GetComponentsInChildren<MeshRenderer>(true).Count);
    }

    [Fact]
    public void Tiles_of_different_kinds_and_tiers_do_not_share_a_colour_scheme()
    {
        using var world = new World();
        using var s = world.Enter();
        // Reduces a tile to its distinct base colours, joined as text. They are sorted by X + 2Y +
        // 4Z, so that the order of the renderers does not matter: pure red weighs 1, green 2 and
        // blue 4, and red always comes first of the three.
        string Scheme(string kind, int tier)
        {
            var e = new GameObject(kind);
            e.Transform.LocalScale = new System.Numerics.Vector3(4, 2, 3);
            TrackLooks.Dress(e, kind, tier);
            return string.Join(",", e.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.SharedMaterial!.BaseColor).Distinct().Order(Comparer<System.Numerics.Vector4>.Create((a, b) => (a.X + 2 * a.Y + 4 * a.Z).CompareTo(b.X + 2 * b.Y + 4 * b.Z))));
        }
        // Jump appears at tiers 0 and 1, so a tier must change the colours as well as a kind. One
        // repeated string makes the distinct count smaller than the array and fails the test.
        string[] schemes = [Scheme("jump", 0), Scheme("jump", 1), Scheme("direction", 0), Scheme("push", 0), Scheme("stick", 0), Scheme("pause", 0), Scheme("death", 0), Scheme("checkpoint", 0)];
        Assert.Equal(schemes.Length, schemes.Distinct().Count());
    }

    [Fact]
    public void The_catalogue_has_every_slot_filled_and_a_model_part_for_every_head_and_body()
    {
        using var rig = new RaceRig("meadow");
        using var s = rig.World.Enter();
        var list = CharacterSystem.Instance!.EquipmentList;
        Assert.True(list.Head.Length >= 8 && list.Body.Length >= 8);
        Assert.True(list.Trail.Length >= 4 && list.Victory.Length >= 4 && list.Run.Length >= 4);
        var all = list.Head.Concat(list.Body).Concat(list.Trail).Concat(list.Victory).Concat(list.Run).ToArray();
        // Names must be unique across the five slots together, not just within one: a trail and a
        // head sharing a name would fail here.
        Assert.Equal(all.Length, all.Select(e => e.EquipName).Distinct().Count());
        var root = rig.Player.ModelRoot!.Transform;
        // Only heads and bodies are looked up by MeshName under the player's model root. An item
        // whose MeshName matches no part there fails, so a new head or body needs its part in the
        // model too.
        foreach (var e in list.Head.Concat(list.Body))
            Assert.NotNull(root.FindDeep(e.MeshName));
        Assert.All(all, e => Assert.NotNull(e.UnlockPic));
    }

    /// <summary>
    /// A ghost's run record with the four given outfit indices and trail 2. The trail is set on
    /// purpose: the test that ghosts wear none would prove little if the record asked for none.
    /// </summary>
    private static PlayerDataWrapper Dressed(int head, int body, int run, int victory) =>
        new() { PlayerName = "rival", HeadIndex = head, BodyIndex = body, RunIndex = run, VictoryIndex = victory, TrailIndex = 2 };

    /// <summary>
    /// Changes the record it is given and returns that same object, so that it can be written
    /// inline around Dressed.
    /// </summary>
    private static PlayerDataWrapper Tapping(PlayerDataWrapper r, params uint[] taps)
    {
        r.InputTimeFrame = [.. taps];
        return r;
    }

    /// <summary>
    /// Lists the active pieces directly under Head and then those under Body, keeping only names
    /// that end in "_geo". The head therefore comes first in the result, and two active heads would
    /// show up as an extra entry.
    /// </summary>
    private static string[] Worn(ModelController racer) =>
        [.. racer.ModelRoot!.Transform.FindDeep("Head")!.Children.Concat(racer.ModelRoot.Transform.FindDeep("Body")!.Children)
            .Where(c => c.GameObject.Name.EndsWith("_geo") && c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)];

    [Fact]
    public void Racers_wear_their_outfits_and_ghosts_wear_no_trail()
    {
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "meadow", Ghosts = [Dressed(3, 5, 2, 1), Dressed(99, 99, 99, 99)], WaitFrames = 2 });
        using var s = rig.World.Enter();
        var list = CharacterSystem.Instance!.EquipmentList;
        var ghost = rig.Ghost(0);
        // Piece names count from one while outfit indices count from zero, so head 3 is head04_geo
        // and body 5 is body06_geo.
        Assert.Equal(["head04_geo", "body06_geo"], Worn(ghost));
        var skull = ghost.ModelRoot!.Transform.FindDeep("head04_geo")!.GetChild(0).GameObject.GetComponent<SkinnedMeshRenderer>()!;
        // (the ghost overlaps the player on the start, so it wears a see-through copy of the item's material)
        Assert.Equal((list.Head[3].EquipName, list.Head[3].SharedMaterial.BaseColor), (skull.SharedMaterial!.Name, skull.SharedMaterial.BaseColor));
        // The outfit's clip is put in by overriding the controller's "run" entry. Assert.Same
        // compares references, so ClipOf has to hand back the same clip object for Run[2] each
        // time it is asked.
        var ctrl = (AnimatorOverrideController)ghost.Animator!.RuntimeController!;
        Assert.Same(OutfitLooks.ClipOf(list.Run[2], "run"), ctrl["run"]);
        Assert.Null(ghost.Trail);
        // out of range: worn as item 0
        Assert.Equal(["head01_geo", "body01_geo"], Worn(rig.Ghost(1)));
        // the player wears the current choice, with its trail
        Assert.Equal(["head01_geo", "body01_geo"], Worn(rig.Player));
        Assert.NotNull(rig.Player.Trail?.GetComponent<Trail>());
    }

    [Fact]
    public void Finishers_play_the_victory_of_their_outfit_and_each_state_poses_the_model()
    {
        // Taps at frames 168 and 355 take the player through meadow, and by frame 590 it is in its
        // victory state. These numbers depend on the track and on how racers move, so a change to
        // either may call for new ones.
        using (var won = new RaceRig("meadow", [168, 355]))
        {
            won.StepTo(590);
            using var w = won.World.Enter();
            Assert.Equal("victory", won.Player.Animator!.CurrentState);
            var ctrl = (AnimatorOverrideController)won.Player.Animator.RuntimeController!;
            Assert.Same(OutfitLooks.ClipOf(CharacterSystem.Instance!.EquipmentList.Victory[0], "victory"), ctrl["victory"]);
        }
        // the player stays behind the first wall; the ghost finishes and cheers in its own way
        using var rig = new RaceRig(new HeadlessRaceOptions { Prepare = GameContent.Load, Track = "meadow", Ghosts = [Tapping(Dressed(0, 0, 0, 2), 168, 355)], WaitFrames = 2 });
        // The ghost replays the same two taps while the player has none. Victory index 2 differs
        // from the player's 0, which shows that the clip follows the ghost's own record.
        rig.StepTo(600);
        using var s = rig.World.Enter();
        var list = CharacterSystem.Instance!.EquipmentList;
        Assert.Equal("victory", rig.Ghost(0).Animator!.CurrentState);
        var ghostCtrl = (AnimatorOverrideController)rig.Ghost(0).Animator!.RuntimeController!;
        Assert.Same(OutfitLooks.ClipOf(list.Victory[2], "victory"), ghostCtrl["victory"]);

        rig.World.Render = () => { }; // poses are worked out only when the world is drawn
        var animator = rig.Player.Animator!;
        var rigParts = animator.GetComponent<RacerRig>()!;
        foreach (var state in RacerLooks.States)
        {
            animator.Play(state, 0, 0f);
            animator.Advance(0.2f);
            // The four values are copied out before Rest runs, because Rest poses the same
            // transforms again. The tuples differ as soon as one part does, so a state passes if
            // it moves just the root, an arm, a leg or the body.
            var pose = (rigParts.Root!.LocalRotation, rigParts.LeftArm!.LocalRotation, rigParts.LeftLeg!.LocalRotation, rigParts.Body!.LocalPosition);
            rigParts.Rest();
            var rest = (rigParts.Root!.LocalRotation, rigParts.LeftArm!.LocalRotation, rigParts.LeftLeg!.LocalRotation, rigParts.Body!.LocalPosition);
            Assert.True(pose != rest, state + " does not move the model");
        }
    }

    [Fact]
    public void A_ghost_turns_half_transparent_only_while_the_player_overlaps_it()
    {
        using var rig = new RaceRig("meadow", [], RaceRig.Record());
        rig.StepTo(5);
        using var s = rig.World.Enter();
        // Passing false leaves out inactive pieces, so only what the ghost is wearing gets its
        // opacity checked.
        var parts = rig.Ghost(0).GetComponentsInChildren<SkinnedMeshRenderer>(false);
        Assert.All(parts, r => Assert.Equal(0.5f, r.Material.Opacity));
        // the ghost is moved away from the player: opaque again
        rig.Ghost(0).Transform.Position += new System.Numerics.Vector3(3, 0, 0);
        // Moving the transform alone changes no material; the overlap is judged again during the
        // step.
        rig.World.StepFrame();
        Assert.All(parts, r => Assert.Equal(1f, r.Material.Opacity));
    }
}

/// <summary>
/// Sky themes are read from a content file that maps tracks to themes by name. The tests cover a
/// listed track, an unlisted one, and a mapping that points to a theme the file does not have.
/// </summary>
public class SkyTests
{
    [Fact]
    public void Each_track_wears_its_sky_and_a_track_naming_a_missing_theme_is_refused()
    {
        var skies = SkyFile.Read(ContentFile.Root());
        Assert.Equal("day", skies.For("meadow").Name);
        Assert.Equal("sunset", skies.For("canyon").Name);
        Assert.Contains(skies.For("elements"), skies.Themes); // unlisted: picked by its name

        using (var rig = new Race.RaceRig("canyon"))
        using (rig.World.Enter())
            Assert.Equal(new System.Numerics.Vector4(skies.For("canyon").SkyTop, 1f), Orvanta.Engine.Rendering.RenderSettings.Current.SkyTop);

        // A folder of its own holds the broken file, so the real content stays untouched. The
        // finally block removes it even when an assertion throws.
        var dir = Directory.CreateTempSubdirectory("orvanta-sky-").FullName;
        try
        {
            // File.WriteAllText does not create missing folders, so this one is made first.
            Directory.CreateDirectory(Path.Combine(dir, "looks"));
            // The only theme is "day" while meadow asks for "dusk". Read must refuse this at load
            // time and name the missing theme in its message.
            File.WriteAllText(Path.Combine(dir, SkyFile.RelativePath), """{ "themes": [ { "name": "day" } ], "tracks": { "meadow": "dusk" } }""");
            var e = Assert.Throws<ContentException>(() => SkyFile.Read(dir));
            Assert.Contains("no theme named 'dusk'", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
