using Orvanta.Engine.Content;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;
using Orvanta.Tools.Verbs;

namespace Orvanta.Server.Tests;

/// <summary>
/// The match bench's accounts: the server refuses a run on the path of another account's or of a ghost it handed
/// out, so every account must race a path of its own, and its rating's ghosts must finish in its time for the race
/// to be a draw that leaves the rating (and the maps it races) where the mix put it.
/// </summary>
public sealed class BenchPlanTests
{
    [Fact]
    public void Every_account_races_a_path_of_its_own_in_the_time_of_its_ratings_ghosts_which_no_account_races()
    {
        var content = MatchContent.Load(ContentFile.Root());
        // two groups whose first-band ratings meet, as two mixes or two nodes on one database do
        PlayerMix[] groups = [PlayerMix.Of("spread", 40, content.RankCount, content.Maps.Count), PlayerMix.Of("map0", 30, content.RankCount, content.Maps.Count)];
        var plan = RacePlan.Make(content, groups);
        Assert.Equal(0, plan.Shared);

        long PathOf(string json, int map) => RunCheck.Check(PlayerDataWrapper.FromJson(json, "t"), map, content, "t", counted: false).Path;
        var raced = new Dictionary<int, Dictionary<long, (int, int)>>();
        var ghostPaths = new Dictionary<int, HashSet<long>>();
        for (int g = 0; g < groups.Length; g++)
            for (int p = 0; p < groups[g].Ratings.Length; p++)
            {
                int mmr = groups[g].Ratings[p];
                for (int map = 0; map <= groups[g].TopMap(groups[g].RankOf(p)); map++)
                {
                    var own = plan.RunOf(g, p, map);
                    Assert.True(own.HasValue, $"group {g} player {p} has no run of map {map}");
                    var (json, time) = own.Value;
                    var ghosts = plan.GhostsOf(map, mmr);
                    Assert.Equal(MatchRules.Ghosts, ghosts.Count);
                    Assert.All(ghosts, gh => Assert.Equal((float)time, PlayerDataWrapper.FromJson(gh, "t").TimeEnd));
                    Assert.Equal((float)time, PlayerDataWrapper.FromJson(json, "t").TimeEnd);
                    var seen = raced.TryGetValue(map, out var s) ? s : raced[map] = [];
                    long path = PathOf(json, map);
                    Assert.True(seen.TryAdd(path, (g, p)), $"map {map}: group {g} player {p} races the path of {seen.GetValueOrDefault(path)}");
                    var gp = ghostPaths.TryGetValue(map, out var h) ? h : ghostPaths[map] = [];
                    foreach (var gh in ghosts) gp.Add(PathOf(gh, map));
                }
            }
        foreach (var (map, paths) in ghostPaths) Assert.Empty(paths.Intersect(raced[map].Keys));
    }
}
