/*
 * Checks that track JSON with a wrong element is refused, and that the track named "elements"
 * builds complete. The two refusal theories splice one bad tile or obstacle into an otherwise
 * small track and hand the text to Refused, which writes it to a temporary folder, reads it back
 * through TrackFile.Read and returns the ContentException. The theories then look for the JSON
 * path of the offending member in the message, so a refusal for some other reason does not pass.
 * The last test needs no file of its own: it races the named track and inspects the world built
 * from it.
 */
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

public sealed class ElementFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every case, so each case has its own folder and
    /// the fixed name bad.json cannot clash. Dispose removes the folder with what is in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-elements-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Goes in front of the tile under test, so it is tiles[0] and the bad one is tiles[1], the
    /// index the expected paths name. For obstacles it is the single tile of the track.
    /// </summary>
    private const string Goal = "{\"kind\": \"goal\", \"position\": [0, 1, 9], \"size\": [4, 2, 2]}";

    [Theory]
    [InlineData("{\"kind\": \"stick\", \"pushSpeed\": 2}", "$.tiles[1].pushSpeed")]
    [InlineData("{\"kind\": \"jump\", \"tiers\": [{\"jumpTime\": 1}]}", "$.tiles[1].to")]
    [InlineData("{\"kind\": \"jump\", \"to\": [0, 0, 5], \"tiers\": []}", "$.tiles[1].tiers")]
    [InlineData("{\"kind\": \"jump\", \"to\": [0, 0, 5], \"tiers\": [{\"bonusSpeed\": 1, \"jumpTime\": 1}]}", "$.tiles[1].tiers[0].bonusSpeed")]
    [InlineData("{\"kind\": \"direction\", \"tiers\": [{\"distance\": 1}]}", "$.tiles[1].tiers[0].bonusSpeed")]
    [InlineData("{\"kind\": \"direction\", \"tiers\": [{\"bonusSpeed\": 1, \"color\": [1, 2]}]}", "$.tiles[1].tiers[0].color")]
    [InlineData("{\"kind\": \"direction\", \"cameraChange\": \"SIDEWAYS\", \"tiers\": [{\"bonusSpeed\": 1}]}", "$.tiles[1].cameraChange")]
    [InlineData("{\"kind\": \"bumper\", \"fallDistance\": 1, \"fallDuration\": 0.01, \"stunDuration\": 1}", "$.tiles[1].fallDuration")]
    [InlineData("{\"kind\": \"push\", \"pushSpeed\": 1}", "pushTime")]
    [InlineData("{\"kind\": \"pit\", \"isObstacle\": true}", "$.tiles[1].isObstacle")]
    [InlineData("{\"kind\": \"powerUp\"}", "$.tiles[1].kind")]
    public void A_tile_with_a_member_it_does_not_take_or_without_one_it_needs_is_refused(string tile, string mention)
    {
        // Doubled braces are literal JSON braces in an interpolated string, while the single ones
        // insert the goal and the tile.
        var e = Refused($"{{\"name\": \"t\", \"tiles\": [{Goal}, {tile}]}}");
        Assert.Contains(mention, e.Message);
    }

    [Theory]
    [InlineData("{\"kind\": \"crusher\"}", "$.obstacles[0].kind")]
    [InlineData("{\"kind\": \"patrol\"}", "$.obstacles[0].patrolTime")]
    [InlineData("{\"kind\": \"patrol\", \"patrolTime\": 1, \"spawnTime\": 1}", "$.obstacles[0].spawnTime")]
    [InlineData("{\"kind\": \"cannon\", \"spawnTime\": 1}", "$.obstacles[0].projectile")]
    [InlineData("{\"kind\": \"cannon\", \"spawnTime\": 1, \"projectile\": {}, \"children\": [{\"kind\": \"death\"}]}", "$.obstacles[0].children")]
    [InlineData("{\"kind\": \"boss\"}", "$.obstacles[0].baseSpeed")]
    [InlineData("{\"kind\": \"boss\", \"baseSpeed\": 5, \"children\": [{\"kind\": \"bumper\", \"fallDistance\": 1, \"fallDuration\": 1, \"stunDuration\": 1}]}", "$.obstacles[0].children[0].kind")]
    [InlineData("{\"kind\": \"boss\", \"baseSpeed\": 5, \"children\": [{\"kind\": \"death\", \"feverCharge\": 5}]}", "$.obstacles[0].children[0].feverCharge")]
    [InlineData("{\"kind\": \"patrol\", \"patrolTime\": 1, \"children\": [{\"kind\": \"goal\"}]}", "$.obstacles[0].children[0].kind")]
    [InlineData("{\"kind\": \"patrol\", \"patrolTime\": 1, \"children\": [{\"kind\": \"death\", \"size\": [1, 1, -1]}]}", "$.obstacles[0].children[0].size")]
    public void An_obstacle_that_is_not_complete_or_carries_what_it_cannot_is_refused(string obstacle, string mention)
    {
        var e = Refused($"{{\"name\": \"t\", \"tiles\": [{Goal}], \"obstacles\": [{obstacle}]}}");
        Assert.Contains(mention, e.Message);
    }

    /// <summary>
    /// Holds what the refusals have in common: TrackFile.Read must throw exactly ContentException,
    /// and the message must name the file as well as the member. Assert.Throws does not accept a
    /// derived exception type.
    /// </summary>
    private ContentException Refused(string json)
    {
        var path = Path.Combine(dir, "bad.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<ContentException>(() => TrackFile.Read(path));
        Assert.Contains(path, e.Message);
        return e;
    }

    [Fact]
    public void The_all_elements_track_holds_every_element_and_builds_its_chain_and_its_children()
    {
        using var rig = new RaceRig("elements");
        var kinds = new[] { typeof(GoalTile), typeof(CheckPointTile), typeof(DeathTile), typeof(RacePositionTile), typeof(JumpTile), typeof(DirectionTile),
            typeof(PushTile), typeof(StickTile), typeof(PauseTile), typeof(BumperObstacle), typeof(Coin), typeof(PatrolObstacle),
            typeof(SpawnProjectileObstacle), typeof(BossController) };
        // Inactive objects are included, so an element that starts switched off still counts as
        // built. The comparison below is on the exact type, so a subclass does not stand for its
        // base.
        var all = rig.World.FindObjectsOfType<Behaviour>(includeInactive: true);
        foreach (var k in kinds) Assert.Contains(all, b => b.GetType() == k);
        var deaths = rig.All<DeathTile>();
        Assert.Contains(deaths, d => !d.IsObstacle); // pits
        Assert.Contains(deaths, d => d.IsObstacle && d.Transform.Parent?.GetComponent<PatrolObstacle>() != null); // carried by a patrol
        Assert.Contains(rig.All<BumperObstacle>(), b => b.Transform.Parent?.GetComponent<PatrolObstacle>() != null);

        // the race-position chain runs from the start line to the goal
        var chain = new List<RacePositionTile>();
        // Takes the tile with the smallest z + x as the start of the chain. This holds as long as
        // the track begins at its low corner; a track running towards negative x or z would need
        // another way to find its first link.
        var first = rig.All<RacePositionTile>().OrderBy(t => t.Transform.Position.Z + t.Transform.Position.X).First();
        for (var t = first; t != null; t = t.NextRacePosition) chain.Add(t);
        // The walk ended at null, so it visited no tile twice. An equal count therefore means that
        // no race-position tile lies off the chain.
        Assert.Equal(rig.All<RacePositionTile>().Count, chain.Count);
        Assert.Equal(rig.Find<GoalTile>().Transform.Position, chain[^1].Transform.Position);
        // the first link lies under the start line: from the first step every racer has its next link
        rig.StepTo(1);
        Assert.Same(chain[1], rig.Player.NextRaceTile);
    }
}
