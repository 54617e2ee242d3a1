using System.Text.Json.Nodes;
using Orvanta.Engine.Content;
using Orvanta.Server.Match;
using Orvanta.Server.Progress;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Server.Tests;

/// <summary>
/// What the run check counts for quests and achievements is what the player's racer did: the same moments a host
/// of a race of its own hears, for every shipped bot run, in a prepared world that raced other runs before.
/// </summary>
public sealed class RunTallyTests
{
    private static readonly MatchContent Content = MatchContent.Load(ContentFile.Root());

    private sealed class Counting : IRaceHost
    {
        public readonly RunTally Tally = new();
        private PowerUpItem[] powerUps = [];
        public int MapIndex { get; set; }
        public PlayerDataWrapper?[]? PlayerData { get; set; }
        public string PlayerName => "";
        public IReadOnlyList<PowerUpItem> PowerUps => powerUps;
        public void WriteOutfit(PlayerDataWrapper record) { }
        public void PowerUpsBuilt(PowerUpItem[] items) => powerUps = items;
        public void OnMoment(RaceMoment moment, int amount) => Tally.Add(moment, amount);
    }

    private static string Show(RunTally t) =>
        $"jumps {t.Jumps} deaths {t.Deaths} stuns {t.Stuns} coins {t.Coins} fevers {t.Fevers} cannon {t.CannonHits} boosts {string.Join("/", t.Boosts)}";

    [Fact]
    public void The_checked_run_counts_the_moments_of_its_own_race_only()
    {
        int runs = 0, jumps = 0, coins = 0, boosts = 0;
        for (int map = 0; map < Content.Maps.Count; map++)
        {
            var path = Path.Combine(Content.Root, GhostPool.BotFolder, RaceScenes.LevelPrefix + map + ".json");
            if (!File.Exists(path)) continue;
            foreach (var node in JsonNode.Parse(File.ReadAllText(path))!["runs"]!.AsArray().Take(3))
            {
                var run = PlayerDataWrapper.FromJson(node!.ToJsonString(), path);
                run.MapId = map;
                var host = new Counting();
                using (var own = new HeadlessRace(new HeadlessRaceOptions
                {
                    Track = Content.TrackOf(map), ContentRoot = Content.Root, Taps = run.InputTimeFrame.Distinct().ToArray(),
                    MaxFrames = RunCheck.MaxFrames, PowerUp = string.IsNullOrEmpty(run.PowerUp) ? null : run.PowerUp,
                    Prepare = (_, _) => RaceHost.Current = host,
                }))
                    Assert.True(own.Run().Finished);
                var checkedRun = RunCheck.Check(run, map, Content, "check");
                Assert.Equal(Show(host.Tally), Show(checkedRun.Tally));
                Assert.Equal(checkedRun.Coins, checkedRun.Tally.Coins);
                (runs, jumps, coins, boosts) = (runs + 1, jumps + host.Tally.Jumps, coins + host.Tally.Coins, boosts + host.Tally.Boosts.Sum());
            }
        }
        // the shipped runs jump, collect and boost, so the comparison has something to compare
        Assert.True(runs > 0 && jumps > 0 && coins > 0 && boosts > 0, $"{runs} runs: {jumps} jumps, {coins} coins, {boosts} boosts");
    }
}
