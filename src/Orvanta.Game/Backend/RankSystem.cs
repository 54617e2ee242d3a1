using System.Numerics;

namespace Orvanta.Game.Backend;

/// <summary>The table of ranks, lowest first; five consecutive ranks form a league.</summary>
public sealed class RankSystem : SingletonAsset<RankSystem>
{
    public const int RanksPerLeague = 5;

    public RankAsset[] AllRankAssets = [];

    public static int LeagueOf(int rank) => rank / RanksPerLeague;
    public static int DivisionOf(int rank) => rank % RanksPerLeague;

    /// <summary>One rank: its name and the look of its badge.</summary>
    public sealed class RankAsset
    {
        public string Name = "";
        public RankBadge RankImage = new();
    }
}

/// <summary>How a rank badge is drawn: a shape in the league's colours with one pip per division.</summary>
public sealed class RankBadge
{
    public string Shape = "shield";
    public Vector3 Color = Vector3.One;
    public Vector3 Trim = Vector3.One;
    public int Pips = 1;
}
