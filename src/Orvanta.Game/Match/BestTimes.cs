using System.Globalization;
using Orvanta.Engine.Storage;

namespace Orvanta.Game.Match;

/// <summary>The player's best finishing time per map, kept in the local preference store.</summary>
public static class BestTimes
{
    public const string BEST_TIME_KEY = "BestTime";

    private static string Key(int map) => BEST_TIME_KEY + map.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best time on a map in seconds, or none when it was never finished.</summary>
    public static float? Of(int map)
    {
        float t = PlayerPrefs.GetFloat(Key(map), 0f);
        return t > 0 ? t : null;
    }

    /// <summary>Records a finish; returns the best before it (none on the first finish).</summary>
    public static float? Record(int map, float seconds)
    {
        var before = Of(map);
        if (seconds > 0 && (before == null || seconds < before)) PlayerPrefs.SetFloat(Key(map), seconds);
        return before;
    }
}
