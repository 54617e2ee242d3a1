namespace Orvanta.Server.Match;

/// <summary>
/// The rating: Elo against every ghost of the race, each ghost a game won, drawn or lost by finishing
/// time. Ranks are bands of the rating, lowest first; a band is a division, five make a league.
/// </summary>
public static class Rating
{
    /// <summary>Rating of a new player, the bottom of the first band.</summary>
    public const int Start = 1000;
    public const int BandWidth = 100;
    /// <summary>Rating moved per ghost by a fully unexpected result.</summary>
    public const int K = 32;
    public const int RanksPerLeague = 5;

    /// <summary>The rank of a rating: rank r holds [Start + r·BandWidth, Start + (r+1)·BandWidth); the first and last bands are open.</summary>
    public static int RankOf(int mmr, int rankCount) =>
        Math.Clamp((int)Math.Floor((mmr - Start) / (double)BandWidth), 0, Math.Max(0, rankCount - 1));

    /// <summary>How far into its band the rating is, 0 to 1 (the top band fills and stays full).</summary>
    public static float ProgressOf(int mmr, int rank) =>
        (float)Math.Round(Math.Clamp((mmr - (Start + rank * (double)BandWidth)) / BandWidth, 0, 1), 2);

    public static double Expected(int mmr, int opponentMmr) => 1 / (1 + Math.Pow(10, (opponentMmr - mmr) / 400.0));

    /// <summary>The score against one ghost: 1 for a faster time, ½ for the same, 0 for a slower one.</summary>
    public static double Score(float time, float ghostTime) => time < ghostTime ? 1 : time == ghostTime ? 0.5 : 0;

    /// <summary>The rating after a race against ghosts of the given ratings and times.</summary>
    public static int After(int mmr, float time, IEnumerable<(int Mmr, float Time)> ghosts)
    {
        double delta = 0;
        foreach (var (gm, gt) in ghosts) delta += K * (Score(time, gt) - Expected(mmr, gm));
        return Math.Max(0, mmr + (int)Math.Round(delta, MidpointRounding.AwayFromZero));
    }

    public static bool LeagueUp(int oldRank, int newRank) => newRank / RanksPerLeague > oldRank / RanksPerLeague;
}
