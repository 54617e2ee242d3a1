using System.Runtime.CompilerServices;

namespace Orvanta.Server.Match;

/// <summary>What the match batches read of the game's content: the ranked tracks and the rank table's size.</summary>
public sealed class MatchContent
{
    public string Root { get; }
    /// <summary>Track names by map index, as many as there are ranks at most.</summary>
    public IReadOnlyList<string> Maps { get; }
    public int RankCount { get; }

    private MatchContent(string root, string[] maps, int rankCount)
    {
        Root = root;
        RankCount = rankCount;
        Maps = maps.Take(Math.Max(1, rankCount)).ToArray();
    }

    public static MatchContent Load(string root)
    {
        var maps = TrackIndex.Read(root).Maps;
        var rankFile = Path.Combine(root, "system", "RankSystem.json");
        int ranks = 20;
        if (File.Exists(rankFile))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(rankFile));
            if (doc.RootElement.TryGetProperty("AllRankAssets", out var list)) ranks = list.GetArrayLength();
        }
        return new MatchContent(root, maps, ranks);
    }

    public string TrackOf(int map) => Maps[map];

    /// <summary>The node's figures the run checks count into (none for tools).</summary>
    public Api.ServerMetrics? Metrics { get; set; }

    /// <summary>Reads every ranked track once: what a node needs before it takes runs to check.</summary>
    public void Verify()
    {
        for (int map = 0; map < Maps.Count; map++) TrackFile.Read(TrackBuilder.PathOf(Root, TrackOf(map)));
    }

    // each thread keeps a prepared world per map it has checked a run on; a world is owned by its thread
    [ThreadStatic] private static ConditionalWeakTable<MatchContent, Dictionary<int, RaceWorld>>? prepared;

    /// <summary>
    /// The calling thread's prepared world of a map: the track and content are read on the thread's first
    /// check of that map, never again.
    /// </summary>
    public RaceWorld PreparedWorld(int map)
    {
        var mine = (prepared ??= []).GetOrCreateValue(this);
        if (mine.TryGetValue(map, out var world) && !world.InUse) return world;
        var made = new RaceWorld(TrackFile.Read(TrackBuilder.PathOf(Root, TrackOf(map))), map, Root);
        // a race in progress keeps its world; the new one is used once and left to the collector
        if (world == null) mine[map] = made;
        return made;
    }

    /// <summary>The highest map a player of this rank may race: one track opens per rank.</summary>
    public int UnlockedUpTo(int rank) => Math.Clamp(rank, 0, Maps.Count - 1);

    public bool MayRace(int map, int rank) => map >= 0 && map <= UnlockedUpTo(rank);

    /// <summary>
    /// The map after a race: the newly opened track after a rank-up, otherwise the next open track
    /// after the one just raced, round the open ones.
    /// </summary>
    public int NextMap(int raced, int oldRank, int newRank)
    {
        int top = UnlockedUpTo(newRank);
        if (newRank > oldRank && top > UnlockedUpTo(oldRank)) return top;
        return raced >= top ? 0 : raced + 1;
    }
}
