using Orvanta.Simulation.Race;

namespace Orvanta.Game.Match;

/// <summary>
/// Finishing order: shorter time first; on equal times the player's own record last, as the server places it (a run
/// that only equals a ghost's time beats nobody, so a copy of a ghost never wins). The player's record is
/// known by identity (the record its own racer made), never by name: a ghost may carry any name, the player's too.
/// </summary>
public sealed class ResultComparer(PlayerDataWrapper? mine = null) : IComparer<PlayerDataWrapper?>
{
    public int Compare(PlayerDataWrapper? x, PlayerDataWrapper? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return 1;
        if (y == null) return -1;
        int byTime = x.TimeEnd.CompareTo(y.TimeEnd);
        if (byTime != 0) return byTime;
        bool xMine = ReferenceEquals(x, mine), yMine = ReferenceEquals(y, mine);
        return xMine == yMine ? 0 : xMine ? 1 : -1;
    }

    /// <summary>A sorted copy (stable: records that compare equal keep their order).</summary>
    public static List<PlayerDataWrapper> Sorted(IEnumerable<PlayerDataWrapper?>? records, PlayerDataWrapper? mine = null) =>
        [.. (records ?? []).Where(r => r != null).Select(r => r!).OrderBy(r => r, new ResultComparer(mine))];

    /// <summary>The player's own record of a match: the match system keeps it first, before the ghosts.</summary>
    public static PlayerDataWrapper? MineOf(PlayerDataWrapper?[]? records) => records is { Length: > 0 } ? records[0] : null;
}
