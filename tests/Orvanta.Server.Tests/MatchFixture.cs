using System.Text.Json.Nodes;
using Orvanta.Engine.Content;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>
/// A content folder of its own for the match tests: the game's data with two small ranked tracks (map 1's
/// goal nearer than map 0's) and three bot runs on map 0, so times come from the races themselves.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    public string Root { get; }

    // the racer is held by a low wall until it jumps, so a later first tap finishes later
    public static readonly uint[] FastTaps = [185, 372];
    public static readonly uint[][] BotTaps = [[200, 400], [250, 450], [300, 500]];
    // a player's slow run that is none of the bots' (their runs ship with the game, so a copy of one is refused)
    public static readonly uint[] SlowTaps = [270, 470];

    public MatchFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvanta-match-" + Guid.NewGuid().ToString("N"));
        ContentFile.CopyTo(Root);
        var tracks = Path.Combine(Root, "tracks");
        File.WriteAllText(Path.Combine(tracks, "m0.json"), Track("m0", 95));
        File.WriteAllText(Path.Combine(tracks, "m1.json"), Track("m1", 80));
        File.WriteAllText(Path.Combine(tracks, "index.json"), """{ "maps": ["m0", "m1"] }""");
        var bots = Path.Combine(Root, "bots");
        if (Directory.Exists(bots)) Directory.Delete(bots, true);
        Directory.CreateDirectory(bots);
        var runs = new JsonArray();
        for (int i = 0; i < BotTaps.Length; i++)
        {
            var r = Record(0, BotTaps[i]);
            r.PlayerName = "Bot " + (char)('A' + i);
            runs.Add(JsonNode.Parse(r.ToJson()));
        }
        File.WriteAllText(Path.Combine(bots, "LEVEL0.json"), new JsonObject { ["map"] = 0, ["runs"] = runs }.ToJsonString());
    }

    private static string Track(string name, int goalZ) => $$"""
        {
          "name": "{{name}}",
          "start": { "position": [0, 0, 0], "yaw": 0 },
          "blocks": [
            { "position": [0, -0.5, 50], "size": [4, 1, 104] },
            { "position": [0, 0.4, 30], "size": [4, 0.8, 1] },
            { "position": [0, 0.4, 60], "size": [4, 0.8, 1] }
          ],
          "tiles": [ { "kind": "goal", "position": [0, 1, {{goalZ}}], "size": [4, 2, 2] } ]
        }
        """;

    /// <summary>A finished run of the taps on a map of this folder, as the player's racer records it.</summary>
    public PlayerDataWrapper Record(int map, uint[] taps)
    {
        var result = HeadlessRace.Run(new HeadlessRaceOptions { Track = "m" + map, ContentRoot = Root, Taps = taps, MaxFrames = 3000 });
        Assert.True(result.Finished, $"taps {string.Join(",", taps)} do not finish map {map}");
        var r = result.Player.Record!.Clone();
        r.MapId = map;
        r.PlayerName = "me";
        return r;
    }


    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}
