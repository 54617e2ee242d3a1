using Orvanta.Engine.Core;
using Orvanta.Simulation.Core;

namespace Orvanta.Simulation.Race;

/// <summary>Conversions between seconds and frames of the race clock.</summary>
public static class RaceClock
{
    /// <summary>truncate(seconds ÷ fixed step length), never negative.</summary>
    public static uint Frames(float seconds) => FramesAt(seconds, Time.FixedDeltaTime);

    /// <summary>The game's fixed step length, for checks made without a world (track files).</summary>
    public const float DefaultStep = 0.02f;

    /// <summary>truncate(seconds ÷ <paramref name="step"/>), never negative.</summary>
    public static uint FramesAt(float seconds, float step)
    {
        float f = seconds / step;
        return f <= 0 ? 0u : f >= uint.MaxValue ? uint.MaxValue : (uint)f;
    }

    /// <summary>The race time at <paramref name="frame"/>: fixed step length × frame, to 2 decimals, halves to even.</summary>
    public static float Seconds(uint frame) => Utilities.Round(Time.FixedDeltaTime * frame, 2);
}
