using System.Runtime.CompilerServices;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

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

    // each thread keeps prepared worlds of the maps it checked last; a world is owned by its thread
    [ThreadStatic] private static ConditionalWeakTable<MatchContent, List<RaceWorld>>? prepared;

    /// <summary>
    /// Prepared worlds a thread keeps, the most recently used first. A node's pool has several threads per core, each
    /// of which would otherwise keep a world of every map it ever checked; players crowd the first maps (a ladder's
    /// shape), so a few per thread serve nearly every check, and the rest build a world as a fresh check does.
    /// </summary>
    public const int PreparedPerThread = 8;

    /// <summary>
    /// The calling thread's prepared world of a map: the track and content are read on the thread's first
    /// check of that map, and again only after the thread has checked <see cref="PreparedPerThread"/> other maps since.
    /// </summary>
    public RaceWorld PreparedWorld(int map)
    {
        var mine = (prepared ??= []).GetOrCreateValue(this);
        int at = mine.FindIndex(w => w.MapIndex == map);
        if (at >= 0)
        {
            var world = mine[at];
            // a race in progress keeps its world; a check within it gets one used once and left to the collector
            if (world.InUse) return Make(map);
            if (at > 0)
            {
                mine.RemoveAt(at);
                mine.Insert(0, world);
            }
            return world;
        }
        var made = Make(map);
        mine.Insert(0, made);
        // the least recently used goes to the collector (not disposed: a caller may still hold it)
        if (mine.Count > PreparedPerThread) mine.RemoveAt(mine.Count - 1);
        return made;
    }

    private RaceWorld Make(int map) => new(TrackFile.Read(TrackBuilder.PathOf(Root, TrackOf(map))), map, Root);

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
