using Orvanta.Engine;
using Orvanta.Server.Storage;

namespace Orvanta.Server.Match;

/// <summary>
/// Ghosts for ranked matches: players' checked runs, one per player and map, and the bot runs shipped
/// in the content so that a new server always has opponents.
/// </summary>
public static class GhostPool
{
    public const string BotPrefix = "bot:";
    public const string BotFolder = "bots";

    /// <summary>The rating given to bot j of n on a map: the map's band, the fastest bots highest.</summary>
    public static int BotRating(int map, int j, int n) =>
        Rating.Start + map * Rating.BandWidth + (n <= 1 ? Rating.BandWidth / 2 : (n - 1 - j) * Rating.BandWidth / (n - 1));

    /// <summary>Writes the bot runs of every ranked map (content/bots/LEVEL&lt;n&gt;.json); kept as they are on later starts.</summary>
    public static async Task<int> SeedBotsAsync(IStore store, MatchContent content, long nowMs)
    {
        int seeded = 0;
        for (int map = 0; map < content.Maps.Count; map++)
        {
            var path = Path.Combine(content.Root, BotFolder, RaceScenes.LevelPrefix + map + ".json");
            if (!File.Exists(path)) continue;
            var runs = ReadBotFile(path, map);
            var order = runs.Select((r, i) => (r, i)).OrderBy(x => x.r.TimeEnd).ThenBy(x => x.i).ToList();
            for (int j = 0; j < order.Count; j++)
            {
                var (run, i) = order[j];
                run.MapId = map;
                if (string.IsNullOrEmpty(run.PlayerName)) run.PlayerName = "Bot " + (i + 1);
                await store.GhostPutAsync(map, $"{BotPrefix}{map}:{i}", bot: true, BotRating(map, j, order.Count), run.ToJson(), nowMs, 0).ConfigureAwait(false);
                seeded++;
            }
        }
        return seeded;
    }

    private static List<PlayerDataWrapper> ReadBotFile(string path, int map)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var list = new List<PlayerDataWrapper>();
        if (!doc.RootElement.TryGetProperty("runs", out var runs) || runs.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new ContentException($"{path}: field $.runs: a list of run records is needed");
        int i = 0;
        foreach (var r in runs.EnumerateArray())
            list.Add(PlayerDataWrapper.ReadGhost(r.GetRawText(), $"{path} $.runs[{i++}]", RunCheck.MaxFrames, World.DefaultFixedDeltaTime));
        return list;
    }

    /// <summary>
    /// Up to <see cref="MatchRules.Ghosts"/> ghosts for a player: the runs, players' and bots' alike, whose ratings are
    /// nearest the player's (a player's before a bot's only when they are as near), never the player's own.
    /// </summary>
    public static async Task<List<GhostRow>> FindAsync(IStore store, int map, int mmr, string playerId) =>
        (await store.GhostNearAsync(map, mmr, playerId, MatchRules.Ghosts).ConfigureAwait(false)).ToList();
}
