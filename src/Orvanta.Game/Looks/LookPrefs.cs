using Orvanta.Engine.Storage;

namespace Orvanta.Game.Looks;

/// <summary>How much detail the race draws; lower trades ghosts' and effects' detail for frame time.</summary>
public enum LookQuality { Low = 0, Medium = 1, High = 2 }

/// <summary>
/// The player's choices for how the race looks, kept in the profile's preferences. Settings write them;
/// the looks read them as they draw, so a change shows at once.
/// </summary>
public static class LookPrefs
{
    public const string QualityKey = "LookQuality";
    public const string ReduceMotionKey = "ReduceMotion";

    public static LookQuality Quality
    {
        get => (LookQuality)Math.Clamp(PlayerPrefs.GetInt(QualityKey, (int)LookQuality.High), 0, 2);
        set => PlayerPrefs.SetInt(QualityKey, (int)value);
    }

    /// <summary>Calms screen shake, flying icons and wheel spins.</summary>
    public static bool ReduceMotion
    {
        get => PlayerPrefs.GetInt(ReduceMotionKey, 0) == 1;
        set => PlayerPrefs.SetInt(ReduceMotionKey, value ? 1 : 0);
    }
}
