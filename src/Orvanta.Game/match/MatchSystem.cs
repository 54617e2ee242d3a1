using System.Text.Json.Serialization;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>The match being prepared, raced or scored. Only the race's hand-over is here so far.</summary>
public sealed class MatchSystem : SingletonAsset<MatchSystem>
{
    /// <summary>Kinds of race, one bit each.</summary>
    public enum MatchTypes { None = 0, Match = 2, Challenge = 4, Defend = 8, Practice = 16 }

    /// <summary>The kind of race being prepared or raced.</summary>
    [JsonIgnore] public MatchTypes MatchType = MatchTypes.None;

    /// <summary>The map to race; the race loads "LEVEL" followed by this number.</summary>
    [JsonIgnore] public int MapIndex;

    /// <summary>Before the race the ghosts' records; after it every racer's record, the player's first.</summary>
    [JsonIgnore] public PlayerDataWrapper?[]? PlayerData;
}
