using Orvanta.Engine;

namespace Orvanta;

/// <summary>Finishing order: shorter time first; on equal times the player's own record first.</summary>
public sealed class ResultComparer : IComparer<PlayerDataWrapper?>
{
    public int Compare(PlayerDataWrapper? x, PlayerDataWrapper? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return 1;
        if (y == null) return -1;
        int byTime = x.TimeEnd.CompareTo(y.TimeEnd);
        if (byTime != 0) return byTime;
        var me = UserSystem.DisplayName;
        bool xMine = x.PlayerName == me, yMine = y.PlayerName == me;
        return xMine == yMine ? 0 : xMine ? -1 : 1;
    }

    /// <summary>A sorted copy (stable: records that compare equal keep their order).</summary>
    public static List<PlayerDataWrapper> Sorted(IEnumerable<PlayerDataWrapper?>? records) =>
        [.. (records ?? []).Where(r => r != null).Select(r => r!).OrderBy(r => r, new ResultComparer())];
}
