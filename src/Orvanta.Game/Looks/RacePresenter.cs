/*
 * Adds what the player sees to a race, as the race reports each stage through the IRacePresenter
 * calls. The built track is dressed in one pass, while elements made later, such as cannon shots,
 * come one at a time through ElementBuilt. A racer gets its figure and effects when built, its
 * outfit when started and its victory clip when finished. RaceBuilt adds the following camera and
 * the HUD around the player. The only state kept here is the sky file; outfits depend on
 * CharacterSystem, without which racers start with none put on.
 */
using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Economy;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Core;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Looks;

/// <summary>
/// Dresses a race for the player to watch: every element from its builder's marker, the racers'
/// figures, outfits and effects, the sky, the camera and the HUD. Everything it adds is drawn or
/// heard only; the race steps the same without it.
/// </summary>
public sealed class RacePresenter : IRacePresenter
{
    private SkyFile? sky;

    public void TrackBuilt(GameObject root, TrackFile track)
    {
        // Elements that are switched off at this point are included, so they are already dressed
        // if the race switches them on.
        foreach (var mark in root.GetComponentsInChildren<TrackElement>(includeInactive: true))
        {
            TrackLooks.Dress(mark.GameObject, mark.Kind, mark.Tier);
            ElementMoments.Add(mark);
        }
        // Read once and kept by this presenter; only the theme is looked up again for each track.
        sky ??= SkyFile.Read(ContentFile.Root());
        root.AddComponent<LevelSkyBox>().Theme = sky.For(track.Name);
        // what the race's moments show is made now, not as they happen
        LookBursts.Prepare(root.World);
        // Every cannon adds its own four looks, and shots draw from one pool by diameter, so two
        // cannons of equal size share eight. A cannon with no projectile entry uses the default
        // entry's size.
        foreach (var o in track.Obstacles)
            if (o.Kind == TrackElements.Cannon)
                ShotLooks.Prepare(root.World, ShotLooks.PerCannon, TrackLooks.ShotDiameter((o.Projectile ?? new ProjectileEntry()).Size));
    }

    public void ElementBuilt(GameObject element)
    {
        if (element.GetComponent<TrackElement>() is not { } mark) return;
        // a shot is new each time; its look is a kept one that follows it
        if (mark.Kind == TrackElements.Projectile)
        {
            // The diameter here comes from the shot's world scale, but the looks made ahead were
            // sized from the track's entry. The two must agree to within 0.001, or Attach finds no
            // match and builds a new look in the middle of the race.
            ShotLooks.Attach(element, TrackLooks.ShotDiameter(element.Transform.LossyScale));
            return;
        }
        TrackLooks.Dress(element, mark.Kind, mark.Tier);
        ElementMoments.Add(mark);
    }

    public void Told(TrackElement element, ElementMoment moment, int amount) => ElementMoments.Show(element, moment, amount);

    public void EffectRestarted(GameObject effect) => ElementMoments.Restart(effect);

    public void RacerBuilt(ModelController racer)
    {
        var go = racer.GameObject;
        // With no CharacterSystem the figure is still built, from an empty equipment list.
        RacerLooks.BuildModel(go, CharacterSystem.Instance?.EquipmentList ?? new EquipmentAssets());
        RacerEffects.Add(racer);
        ContactShadow.Add(go, 0.95f);
        // RacerFeedback looks for the ModelController on its own object, so it must be added to
        // the racer itself and not to a child.
        go.AddComponent<RacerFeedback>();
        if (racer is AIController)
        {
            GhostMarker.Add(go);
            go.AddComponent<AIOpacityController>();
        }
    }

    /// <summary>
    /// Picks whose outfit to put on. The replay case is tested first because a replay's racer is a
    /// PlayerController too and would otherwise get the viewer's own equipment. Other racers are
    /// dressed from their record, without a trail, and one with no record gets no outfit here.
    /// </summary>
    public void RacerStarted(ModelController racer)
    {
        var cs = CharacterSystem.Instance;
        if (cs == null) return;
        if (racer is PlayerController && RaceHost.Current is ReplayHost replay)
        {
            // a replay's first racer wears the watched run's outfit, not this player's
            var run = replay.Run;
            RacerLooks.Wear(racer, cs.EquipmentList, run.HeadIndex, run.BodyIndex, run.RunIndex);
            RacerLooks.WearTrail(racer, EquipmentAssets.Pick(cs.EquipmentList.Trail, run.TrailIndex));
        }
        else if (racer is PlayerController)
        {
            var eq = cs.CurrentEquipment;
            RacerLooks.Wear(racer, cs.EquipmentList, eq.HeadIndex, eq.BodyIndex, eq.RunIndex);
            RacerLooks.WearTrail(racer, EquipmentAssets.Pick(cs.EquipmentList.Trail, eq.TrailIndex));
        }
        else if (racer.playerRecord is { } r) RacerLooks.Wear(racer, cs.EquipmentList, r.HeadIndex, r.BodyIndex, r.RunIndex);
        // the victory clip is made now, not when a ghost finishes in the middle of the player's race
        if (VictoryItem(racer) is { } v) OutfitLooks.ClipOf(v, "victory");
    }

    /// <summary>
    /// Used both to load the clip at the start and to apply it at the finish, so the two agree on
    /// the item as long as the equipment stays the same. A racer that is not the player and has no
    /// record counts as index 0.
    /// </summary>
    private static Equipment? VictoryItem(ModelController racer)
    {
        var list = CharacterSystem.Instance?.EquipmentList.Victory ?? [];
        if (racer is not PlayerController) return EquipmentAssets.Pick(list, racer.playerRecord?.VictoryIndex ?? 0);
        if (RaceHost.Current is ReplayHost replay) return EquipmentAssets.Pick(list, replay.Run.VictoryIndex);
        int index = CharacterSystem.Instance?.CurrentEquipment.VictoryIndex ?? 0;
        // An index past the end falls back to the first item: index 5 in a list of 3 gives item 0.
        // With an empty list the result is null and callers leave the victory clip alone.
        if (index >= list.Length) index = 0;
        return list.Length > 0 ? list[index] : null;
    }

    public void RacerFinished(ModelController racer)
    {
        if (VictoryItem(racer) is { } v) RacerLooks.OverrideClip(racer, "victory", v);
    }

    public void RaceBuilt(GameManager manager, PlayerController pc, PlayerStats stats)
    {
        var player = pc.GameObject;
        // The tag makes this the main camera, which ContactShadow reads to leave out far shadows
        // and to lean near ones; with no main camera they fall straight down.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = player.Transform.Position + new Vector3(0, 3.4f, 0);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 400f;
        var follow = camera.AddComponent<CameraController>();
        // The anchor is looked up by name under the player, so it must exist there before this
        // runs.
        follow.target = player.Transform.Find(RaceScenes.CameraAnchorName);
        follow.cc = player.GetComponent<CharacterMover>();
        follow.pc = pc;
        // Twice the racer's base speed: a base of 8 gives 16.
        follow.maxSpeed = stats.BaseSpeed * 2f;
        Listen(camera, pc.OnPlayerDied, follow, nameof(CameraController.OnPlayerDie), follow.OnPlayerDie);
        Listen(camera, pc.OnPlayerRespawned, follow, nameof(CameraController.OnPlayerRevived), follow.OnPlayerRevived);

        var hud = RaceHud.Build(pc, stats);
        // The standings exist only once the HUD is built, so the manager receives them last.
        manager.RaceUI = hud.Standings;
    }

    /// <summary>
    /// Connects one event channel to one camera method through a listener on a child object of its
    /// own, named after both. The method is passed by name and as a delegate, and the two must
    /// refer to the same method. A null channel is accepted here and leaves the listener's Event
    /// null.
    /// </summary>
    private static void Listen(GameObject on, GameEvent? channel, object target, string method, Action call)
    {
        var holder = new GameObject(on.Name + " " + channel?.Name);
        holder.Transform.SetParent(on.Transform, false);
        var l = holder.AddComponent<GameEventListener>();
        l.Event = channel;
        l.Response.AddPersistent(target, method, call);
    }
}
