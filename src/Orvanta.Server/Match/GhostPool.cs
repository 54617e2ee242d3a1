using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Server.Storage;
using Orvanta.Simulation.Race;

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

    /// <summary>The game key where the seeded bot files are noted, by map: a fingerprint of each file written.</summary>
    public const string SeededKey = "_botsSeeded";
    private const string SeedLock = "bots:seed";

    /// <summary>
    /// Writes the bot runs of every ranked map (content/bots/LEVEL&lt;n&gt;.json) once: nodes starting together take
    /// turns, and a map whose file is as it was when last written is left alone, so only the first node writes.
    /// </summary>
    public static Task<int> SeedBotsAsync(IStore store, MatchContent content, long nowMs) => store.TransactAsync(SeedLock, async tx =>
    {
        var noted = await tx.GameGetAsync(SeededKey).ConfigureAwait(false) is { } json
            ? System.Text.Json.Nodes.JsonNode.Parse(json) as System.Text.Json.Nodes.JsonObject ?? [] : [];
        int seeded = 0;
        for (int map = 0; map < content.Maps.Count; map++)
        {
            var path = BotFile(content.Root, map);
            if (!File.Exists(path)) continue;
            // the note names what a seeding writes, so bots written before their path prints were kept are written again
            var print = PrintedNote + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
            var key = map.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if ((string?)noted[key] == print) continue;
            var runs = ReadBotFile(path, map);
            var order = runs.Select((r, i) => (r, i)).OrderBy(x => x.r.TimeEnd).ThenBy(x => x.i).ToList();
            for (int j = 0; j < order.Count; j++)
            {
                var (run, i) = order[j];
                run.MapId = map;
                if (string.IsNullOrEmpty(run.PlayerName)) run.PlayerName = "Bot " + (i + 1);
                await tx.GhostPutAsync(map, $"{BotPrefix}{map}:{i}", bot: true, BotRating(map, j, order.Count), run.ToJson(), nowMs, 0, PathOf(run, map, content)).ConfigureAwait(false);
                seeded++;
            }
            noted[key] = print;
        }
        if (seeded > 0) await tx.GameSetAsync(SeededKey, noted.ToJsonString()).ConfigureAwait(false);
        return seeded;
    });

    private const string PrintedNote = "path:";

    /// <summary>A bot run's path print, from its replay; 0 when it does not replay (it is then raced, never matched).</summary>
    private static long PathOf(PlayerDataWrapper run, int map, MatchContent content)
    {
        try
        {
            return RunCheck.Check(run, map, content, run.PlayerName ?? "", counted: false).Path;
        }
        catch (Api.ApiError)
        {
            return 0;
        }
    }

    /// <summary>Forgets that a map's bots were written, so the next node to start writes them again (its pool was cleared).</summary>
    public static Task ForgetSeededAsync(IStore store, int map) => store.TransactAsync(SeedLock, async tx =>
    {
        if (await tx.GameGetAsync(SeededKey).ConfigureAwait(false) is not { } json
            || System.Text.Json.Nodes.JsonNode.Parse(json) is not System.Text.Json.Nodes.JsonObject noted) return 0;
        if (noted.Remove(map.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            await tx.GameSetAsync(SeededKey, noted.ToJsonString()).ConfigureAwait(false);
        return 0;
    });

    /// <summary>Where a map's shipped bot runs are, under the content folder.</summary>
    public static string BotFile(string contentRoot, int map) => Path.Combine(contentRoot, BotFolder, RaceScenes.LevelPrefix + map + ".json");

    /// <summary>A bot file's runs, read as the server reads a ghost.</summary>
    public static List<PlayerDataWrapper> ReadBotFile(string path, int map)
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
