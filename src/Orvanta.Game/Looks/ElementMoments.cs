using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Looks;

/// <summary>What an element keeps for the moments it tells: the goal's camera and confetti, a tile's tier effects, a cannon's flash.</summary>
public sealed class MomentParts : Component
{
    public GameObject? Camera, Celebration;
    /// <summary>A jump or direction tile's effect object per tier, below the tile.</summary>
    public readonly List<GameObject> Feedback = [];
    /// <summary>The particle effects a cannon plays on each shot.</summary>
    public readonly List<ParticleEffect> Effects = [];

    public static MomentParts Of(GameObject element) => element.GetComponent<MomentParts>() ?? element.AddComponent<MomentParts>();
}

/// <summary>
/// The looks of the elements' moments: the parts are added when an element is dressed, and each moment the
/// race tells switches, recolours or plays them. None of it feeds back into the race.
/// </summary>
public static class ElementMoments
{
    /// <summary>The state a tier's effect object plays when it is earned again while still shown.</summary>
    public const string FeedbackState = "DirTileFeedbackAnim";

    private static readonly Vector4 Held = new(1, 0, 0, 1);

    /// <summary>Adds the parts the element's moments use.</summary>
    public static void Add(TrackElement mark)
    {
        var e = mark.GameObject;
        if (e.GetComponent<GoalTile>() is { } goal) GoalDressing.Add(goal);
        if (TiersOf(e) is { } tiers && MomentParts.Of(e).Feedback.Count == 0)
            for (int i = 0; i < tiers.Count; i++)
            {
                var fx = new GameObject("Feedback" + i);
                fx.Transform.SetParent(e.Transform, false);
                fx.AddComponent<Animator>();
                fx.SetActive(false);
                MomentParts.Of(e).Feedback.Add(fx);
            }
        if (e.GetComponent<SpawnProjectileObstacle>() != null && MomentParts.Of(e).Effects.Count == 0)
        {
            var muzzle = new GameObject("Muzzle");
            muzzle.Transform.SetParent(e.Transform, false);
            var flash = muzzle.AddComponent<ParticleEffect>();
            flash.Burst = 10;
            flash.Rate = 0;
            flash.Duration = 0.2f;
            MomentParts.Of(e).Effects.Add(flash);
        }
    }

    public static void Show(TrackElement mark, ElementMoment moment, int amount)
    {
        var e = mark.GameObject;
        var parts = e.GetComponent<MomentParts>();
        switch (moment)
        {
            case ElementMoment.Finished:
                parts?.Camera?.SetActive(true);
                parts?.Celebration?.SetActive(true);
                break;
            case ElementMoment.TierEarned:
                if (TiersOf(e) is { } tiers && amount >= 0 && amount < tiers.Count) Recolour(e, tiers[amount].Color);
                if (parts != null && amount >= 0 && amount < parts.Feedback.Count) ShowOrReplay(parts.Feedback[amount]);
                break;
            case ElementMoment.Holding: Recolour(e, Held); break;
            case ElementMoment.Released: Recolour(e, Vector4.One); break;
            case ElementMoment.Fired:
                if (parts != null) foreach (var fx in parts.Effects) fx.Play();
                break;
            case ElementMoment.Vanished:
                Burst(e);
                ShotLooks.Release(e);
                foreach (var child in e.Transform.Children) child.GameObject.SetActive(false);
                break;
            case ElementMoment.Burst:
                Burst(e);
                ShotLooks.Release(e);
                break;
        }
    }

    /// <summary>An effect object shown again while on: every particle effect below it starts over.</summary>
    public static void Restart(GameObject effect) => ParticleEffect.RestartAll(effect);

    private static IReadOnlyList<TileTier>? TiersOf(GameObject e) =>
        (IReadOnlyList<TileTier>?)e.GetComponent<JumpTile>()?.jumpTiers ?? e.GetComponent<DirectionTile>()?.boostTiers;

    // "_BaseColor" of the tile's recoloured part: the first renderer on the tile or below it
    private static void Recolour(GameObject tile, Vector4 colour)
    {
        if (tile.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r) r.Material.BaseColor = colour;
    }

    private static void ShowOrReplay(GameObject fx)
    {
        if (!fx.ActiveSelf)
        {
            fx.SetActive(true);
            return;
        }
        fx.GetComponent<Animator>()?.Play(FeedbackState, 0, 0f);
        ParticleEffect.RestartAll(fx);
    }

    // one of the race's kept bursts, so a shot's end makes nothing
    private static void Burst(GameObject shot)
    {
        if (shot.GetComponent<ProjectileObstacle>() is not { DestroyedEffect: true }) return;
        LookBursts.Play(shot.World, LookBursts.Kind.Shot, shot.Transform.Position);
    }
}
