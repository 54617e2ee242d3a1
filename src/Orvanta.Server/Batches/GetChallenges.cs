using Orvanta.Server.Match;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// The challenges the player sent or received, oldest first, as challenge records ("mapData" as text).
/// Open challenges past their 24 hours are dropped here, so the pair may start a new one.
/// </summary>
public sealed class GetChallenges() : Batch<NoArgs, List<ChallengeRecord>>(BatchWire.GetChallenges)
{
    public override async Task<List<ChallengeRecord>> RunAsync(BatchContext c, NoArgs args)
    {
        var list = new List<ChallengeRecord>();
        foreach (var ch in await c.Store.ChallengesOfAsync(c.Player.Id).ConfigureAwait(false))
        {
            if (PlayerMatchState.Expired(ch, c.NowMs))
            {
                await c.Store.ChallengeDeleteAsync(ch.Id).ConfigureAwait(false);
                continue;
            }
            list.Add(new ChallengeRecord
            {
                Challenger = ch.Challenger, Opponent = ch.Opponent, MapId = ch.Map, MapData = ch.MapData,
                Status = ch.Status, Ts = ch.StartMs, ChallengeId = ch.Id,
            });
        }
        return list;
    }
}
