namespace Orvanta.Simulation.Core;

public static class Utilities
{
    /// <summary>Rounds to <paramref name="digits"/> decimals in single precision; exact halves go to the even neighbour.</summary>
    public static float Round(float value, int digits)
    {
        float p = 1f;
        for (int i = 0; i < digits; i++) p *= 10f;
        for (int i = 0; i > digits; i--) p /= 10f;
        float x = value * p;
        return MathF.Round(x, MidpointRounding.ToEven) / p;
    }
}
