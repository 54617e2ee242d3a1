using Orvanta.Server.Match;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>
/// The challenges the player sent or received, oldest first, as challenge records ("mapData" as text).
/// Open challenges past their 24 hours are dropped here, so the pair may start a new one.
/// </summary>
public sealed class GetChallenges : IBatch
{
    public string Name => BatchNames.GetChallenges;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var list = Bundle.CreateArray();
        foreach (var ch in await c.Store.ChallengesOfAsync(c.Player.Id).ConfigureAwait(false))
        {
            if (PlayerMatchState.Expired(ch, c.NowMs))
            {
                await c.Store.ChallengeDeleteAsync(ch.Id).ConfigureAwait(false);
                continue;
            }
            var rec = Bundle.CreateObject();
            rec["challenger"] = ch.Challenger;
            rec["opponent"] = ch.Opponent;
            rec[BatchKeys.MapId] = ch.Map;
            rec[BatchKeys.MapData] = ch.MapData;
            rec["status"] = ch.Status;
            rec["ts"] = ch.StartMs;
            rec[BatchKeys.ChallengeId] = ch.Id;
            list.Add(rec);
        }
        return list;
    }
}
