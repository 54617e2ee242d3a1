/*
 * Copies the material of one map's ground onto the first mesh renderer found under this object,
 * once at the start and again when the final choice of map is known.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Backend;

namespace Orvanta.Game.Match;

/// <summary>Shows the ground of the next (or last raced) map under the main scene's stage.</summary>
public sealed class SetGroundInMainScene : Behaviour
{
    public bool GetGroundFromServer;
    public GameObject[] Grounds = [];

    protected override void Start()
    {
        Apply(MatchSystem.NextMapIndex);
        // The callback ignores the fetched value and reads NextMapIndex again.
        if (GetGroundFromServer)
            XtraLifeSystem.Instance?.GamerCache?.KeyValueGet("private", "nextMap").Done(_ => Apply(MatchSystem.NextMapIndex));
        else
            Apply(MatchSystem.Instance?.PrevMapIndex ?? 0);
    }

    private void Apply(int map)
    {
        if (Grounds.Length == 0) return;
        // An index outside the array falls back to 0: with three grounds, -1 and 3 both show
        // Grounds[0].
        var source = Grounds[map >= 0 && map < Grounds.Length ? map : 0].GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var target = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (source != null && target != null) target.SharedMaterial = source.SharedMaterial;
    }
}
