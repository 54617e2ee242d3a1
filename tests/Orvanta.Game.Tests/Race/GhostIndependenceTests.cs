using System.Numerics;
using Orvanta.Authoring;
using Orvanta.Engine.Content;
using Orvanta.Game.Tests.Track;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Race;

/// <summary>
/// The determinism guard across racers: a record raced as a ghost moves on every step as it did when
/// it was raced alone, whatever the player beside it taps or carries.
/// </summary>
public sealed class GhostIndependenceTests
{
    private const uint OnPauseTile = 50, LeavePauseTile = 1400;

    /// <summary>
    /// A lane with a pause tile, two spikes after it and a cannon far ahead shooting back along the lane:
    /// a racer that runs on meets the shot long before one that waits on the pause tile does.
    /// </summary>
    private static TrackFile Gauntlet(int shotFever) => TrackKit.Lane(length: 120,
        tiles:
        [
            TrackKit.Tile("pause", 8, sizeZ: 4, y: 0.05f, sizeY: 0.1f),
            Spike(14), Spike(16),
        ],
        obstacles:
        [
            new ObstacleEntry
            {
                Kind = "cannon", Position = new Vector3(0, 0.5f, 100), Yaw = 180, SpawnTime = 10,
                Projectile = new ProjectileEntry { ForwardSpeed = 6, SurviveTime = 20, FeverCharge = shotFever, Size = new Vector3(2, 2, 0.6f) },
            },
        ]);

    private static TileEntry Spike(float z) => new() { Kind = "death", Position = new Vector3(0, 0.5f, z), Size = new Vector3(6, 1, 0.4f), IsObstacle = true };

    private static HeadlessRaceResult Race(TrackFile track, uint[] taps, string? powerUp, uint frames, params PlayerDataWrapper?[] ghosts) =>
        HeadlessRace.Run(new HeadlessRaceOptions
        {
            TrackData = track, Taps = taps, PowerUp = powerUp, Ghosts = ghosts, MaxFrames = frames, Trace = true,
        });

    /// <summary>Every step the ghost at <paramref name="slot"/> ran beside others equals the step its record's player ran alone.</summary>
    private static void AssertMovesAsAlone(HeadlessRaceResult alone, HeadlessRaceResult beside, int slot, string what)
    {
        int n = Math.Min(alone.Trace!.Count, beside.Trace!.Count);
        Assert.True(n > 100, $"{what}: only {n} steps to compare");
        for (int s = 0; s < n; s++)
        {
            Assert.Equal(alone.Trace[s].Frame, beside.Trace[s].Frame);
            Assert.True(ReplayComparison.Same(alone.Trace[s].Positions[0], beside.Trace[s].Positions[slot]),
                $"{what}: frame {alone.Trace[s].Frame}: alone at {alone.Trace[s].Positions[0]}, beside others at {beside.Trace[s].Positions[slot]}");
        }
    }

    [Theory]
    // a shield spent on the shot in its own run must be spent again, though the player took the shot first
    [InlineData("Shield", 0)]
    // the fever a shot's kill gave it in its own run must come again: it respawns without hovering
    [InlineData(null, 100)]
    public void A_ghost_waiting_behind_meets_the_shot_that_already_hit_the_player_ahead(string? ghostPowerUp, int shotFever)
    {
        var track = Gauntlet(shotFever);
        var alone = Race(track, [OnPauseTile, LeavePauseTile], ghostPowerUp, 1700);
        var record = alone.Player.Record!;

        // the player runs on with a shield the spikes use up and takes the shot (fired at clock 500) far
        // ahead, some 700 steps before it reaches the ghost waiting on the pause tile
        var beside = Race(track, [], "Shield", 1700, record);
        Assert.InRange(beside.Player.Record!.DeathTimeFrame.FirstOrDefault(), 500u, 600u);
        AssertMovesAsAlone(alone, beside, 1, "gauntlet");
    }

    public static TheoryData<string?> PowerUps => new() { null, "Shield", "Halo", "Perfect" };

    [Theory]
    [MemberData(nameof(PowerUps))]
    public void A_record_on_the_all_elements_track_moves_as_alone_beside_players_with_other_taps_and_power_ups(string? powerUp)
    {
        var elements = TrackFile.Read(TrackBuilder.PathOf(ContentFile.Root(), "elements"));
        var others = new (uint[] Taps, string? PowerUp)[]
        {
            ([124, 294, 340, 360, 384, 420, 432, 635], null),
            (RaceRig.RandomTaps(41, 1200), "Shield"),
            (RaceRig.RandomTaps(42, 1200), "Halo"),
            (RaceRig.RandomTaps(43, 1200), "Perfect"),
            ([], null),
        };
        for (int seed = 0; seed < 3; seed++)
        {
            var alone = Race(elements, RaceRig.RandomTaps(500 + seed, 1200), powerUp, 1200);
            var record = alone.Player.Record!;
            var second = RaceRig.Record(RaceRig.RandomTaps(600 + seed, 1200));
            foreach (var (taps, theirs) in others)
            {
                var beside = Race(elements, taps, theirs, 1200, second, record);
                AssertMovesAsAlone(alone, beside, 2, $"seed {seed} beside a player with {theirs ?? "no power-up"}");
            }
        }
    }

    [Theory]
    [InlineData(14)]
    [InlineData(17)]
    [InlineData(19)]
    public void Shipped_bot_runs_on_boss_maps_move_as_alone_beside_each_other_and_beside_a_shielded_player(int map)
    {
        var root = ContentFile.Root();
        var track = TrackFile.Read(TrackBuilder.PathOf(root, TrackIndex.Read(root).Maps[map]));
        var runs = BotRunFile.Read(BotRunFile.PathOf(root, map)).Runs.Take(3).ToArray();
        HeadlessRaceResult Alone(PlayerDataWrapper r) =>
            Race(track, [.. r.InputTimeFrame], string.IsNullOrEmpty(r.PowerUp) ? null : r.PowerUp, 6000);
        var alone = runs.Select(Alone).ToArray();
        for (int i = 0; i < runs.Length; i++)
        {
            var player = runs[(i + 1) % runs.Length];
            var beside = Race(track, [.. player.InputTimeFrame], "Shield", 6000, runs[(i + 2) % runs.Length], runs[i]);
            AssertMovesAsAlone(alone[i], beside, 2, $"map {map} run {i}");
        }
    }
}
