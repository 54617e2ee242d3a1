namespace Orvanta.Engine.Mathematics;

/// <summary>
/// Trigonometry from plain arithmetic only, so results are the same on every machine running the
/// same build (the runtime's sin/cos may differ between processors and libraries).
/// </summary>
public static class DetMath
{
    public const double Pi = 3.14159265358979323846;
    public const float Rad2Deg = (float)(180.0 / Pi);
    private const double Sqrt3 = 1.7320508075688772;

    /// <summary>Sine and cosine of an angle in degrees; exact at multiples of 90.</summary>
    public static void SinCosDegrees(double degrees, out double sin, out double cos)
    {
        double d = degrees % 360.0;
        if (d < 0) d += 360.0;
        // quadrant and remainder in [-45, 45]
        int q = (int)((d + 45.0) / 90.0);
        // For 100 degrees q is 1 and r is 10; for 350 q is 4 and r is -10, and the mask below
        // folds 4 back to 0.
        double r = d - q * 90.0;
        q &= 3;
        double x = r * (Pi / 180.0);
        double s, c;
        // Skips the series so that multiples of 90 give exactly 0, 1 or -1.
        if (r == 0) { s = 0; c = 1; }
        else
        {
            double x2 = x * x;
            s = x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156))))));
            c = 1 - x2 / 2 * (1 - x2 / 12 * (1 - x2 / 30 * (1 - x2 / 56 * (1 - x2 / 90 * (1 - x2 / 132 * (1 - x2 / 182))))));
        }
        // Each quarter turn swaps the pair and flips one sign: sin(90 + r) is cos r, and cos(90 +
        // r) is -sin r.
        switch (q)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    public static float SinDeg(float degrees) { SinCosDegrees(degrees, out var s, out _); return (float)s; }
    public static float CosDeg(float degrees) { SinCosDegrees(degrees, out _, out var c); return (float)c; }

    /// <summary>Arc tangent in radians.</summary>
    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        bool neg = x < 0;
        if (neg) x = -x;
        bool inv = x > 1;
        // Uses atan(x) = 90° - atan(1/x) to bring x into 0 to 1; undone after the series.
        if (inv) x = 1 / x;
        double offset = 0;
        if (x > 0.2679491924311227) // tan(15°)
        {
            // Takes 30° off the angle. For x = 1 this gives 0.268, the tangent of 15°, and the
            // offset restores 45°.
            x = (x * Sqrt3 - 1) / (Sqrt3 + x);
            offset = Pi / 6;
        }
        double x2 = x * x;
        double term = x, sum = x;
        // The reduced x is at most about 0.268, so the terms shrink fast enough to stop at the
        // 21st power.
        for (int n = 3; n <= 21; n += 2)
        {
            term *= -x2;
            sum += term / n;
        }
        double result = offset + sum;
        if (inv) result = Pi / 2 - result;
        return neg ? -result : result;
    }

    /// <summary>Angle of (x, y) in radians, in (-π, π].</summary>
    public static double Atan2(double y, double x)
    {
        if (x > 0) return Atan(y / x);
        if (x < 0) return y >= 0 ? Atan(y / x) + Pi : Atan(y / x) - Pi;
        if (y > 0) return Pi / 2;
        if (y < 0) return -Pi / 2;
        return 0;
    }

    public static double Asin(double x)
    {
        // Also catches inputs that rounding pushed just past 1, which would make the square root
        // below NaN.
        if (x >= 1) return Pi / 2;
        if (x <= -1) return -Pi / 2;
        return Atan2(x, Math.Sqrt(1 - x * x));
    }
}

/// <summary>Float helpers used by game code.</summary>
public static class Mathf
{
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
}
