namespace Orvanta.Server.Match;

/// <summary>An effect of a ranked submission a self-checking load bench asks its node to leave out (never a deployed node).</summary>
public enum LeftOutEffect
{
    None,
    Ghost,
    RaceWin,
    Spin,
    GamesPlayed,
    Board,
    RankData,
    NextMap,
}
