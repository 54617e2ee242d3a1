/*
 * Builds, combines and takes apart rotations held as quaternions, with no state of its own.
 * AngleAxis is the base of Euler, which joins three axis turns through Multiply, and ToEuler reads
 * angles back on the assumption of that same order. LookRotation instead makes three perpendicular
 * unit axes and lets FromBasis turn them into a quaternion. Angles go in and out in degrees, and
 * apart from Slerp the trigonometry comes from DetMath, which keeps results repeatable.
 */
using System.Numerics;

namespace Orvanta.Engine.Mathematics;

/// <summary>
/// Rotations for the engine's axes: x right, y up, z forward (left-handed, as the renderer shows it).
/// A positive yaw turns forward towards right. Plain float arithmetic in a fixed order.
/// </summary>
public static class Rotation
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>a then b composed as "b applied first, then a" (the usual a × b).</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>
    /// Needs a unit quaternion, since nothing here divides by its length. It computes t = 2(q.xyz ×
    /// v), then v + w·t + q.xyz × t, which saves two full products. A yaw of 90 has Y = W = 0.7071,
    /// so forward (0, 0, 1) gives tx = 1.4142 and comes out as (1, 0, 0), right.
    /// </summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>
    /// Dividing the conjugate by the squared length makes this hold for quaternions that are not of
    /// unit length too; an all-zero one gives the identity.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (n <= 0) return Quaternion.Identity;
        return new Quaternion(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    /// <summary>
    /// The axis may have any length but zero, which gives the identity. For 90 degrees about (0, 2,
    /// 0) the half angle is 45, k is 0.7071 / 2, and Y and W both become 0.7071.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = MathF.Sqrt(axis.X * axis.X + axis.Y * axis.Y + axis.Z * axis.Z);
        if (len == 0) return Quaternion.Identity;
        DetMath.SinCosDegrees(degrees * 0.5, out var s, out var c);
        float k = (float)s / len;
        return new Quaternion(axis.X * k, axis.Y * k, axis.Z * k, (float)c);
    }

    /// <summary>Euler angles in degrees: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AngleAxis(x, Vector3.UnitX);
        var qy = AngleAxis(y, Vector3.UnitY);
        var qz = AngleAxis(z, Vector3.UnitZ);
        // ToEuler's formulas hold for this order only, so the two must change together.
        return Multiply(Multiply(qy, qx), qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        // For a unit quaternion this is the sine of the pitch, the negated y of the rotated
        // forward.
        double sinPitch = 2 * (w * x - y * z);
        double pitch, yaw, roll;
        // From about 89.74 degrees up, yaw and roll turn about nearly the same axis and only their
        // difference can be told. Yaw takes all of it: Euler(90, 30, 10) reads back as (90, 20,
        // 0).
        if (sinPitch >= 0.99999)
        {
            pitch = DetMath.Pi / 2;
            yaw = 2 * DetMath.Atan2(y, w);
            roll = 0;
        }
        else if (sinPitch <= -0.99999)
        {
            pitch = -DetMath.Pi / 2;
            yaw = -2 * DetMath.Atan2(y, w);
            roll = 0;
        }
        else
        {
            // Pitch stays between -90 and 90 here, so its cosine is positive and cancels out of
            // both arguments of each Atan2 below.
            pitch = DetMath.Asin(sinPitch);
            yaw = DetMath.Atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y));
            roll = DetMath.Atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z));
        }
        return new Vector3(Wrap360(pitch * (180 / DetMath.Pi)), Wrap360(yaw * (180 / DetMath.Pi)), Wrap360(roll * (180 / DetMath.Pi)));
    }

    private static float Wrap360(double d)
    {
        d %= 360;
        if (d < 0) d += 360;
        float f = (float)d;
        // A tiny negative angle such as -1e-9 becomes just under 360 as a double but rounds to 360
        // as a float, which would break the half-open range.
        return f >= 360f ? 0f : f;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float fl = MathF.Sqrt(Vector3.Dot(forward, forward));
        if (fl < 1e-6f) return Quaternion.Identity;
        var f = forward / fl;
        var r = Vector3.Cross(up, f);
        float rl = MathF.Sqrt(Vector3.Dot(r, r));
        if (rl < 1e-6f)
        {
            // forward parallel to up: any perpendicular right will do
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
            // The substitute axis is at least about 25 degrees away from forward, so this length
            // is no less than about 0.43 and the division is sound.
            rl = MathF.Sqrt(Vector3.Dot(r, r));
        }
        r /= rl;
        // Up is rebuilt from the other two axes, as the given one need not be perpendicular to
        // forward.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Expects perpendicular unit axes, which become the matrix columns. Each branch first finds a
    /// component that is at least one half, so s, four times that component, is never below 2. A
    /// half turn of yaw has trace -1 and W = 0, where the first formula would divide by zero; the
    /// m11 branch gives s = 4 and Y = 1.
    /// </summary>
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>
    /// A zero quaternion has no direction to keep and becomes the identity.
    /// </summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float n = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return n > 0 ? new Quaternion(q.X / n, q.Y / n, q.Z / n, q.W / n) : Quaternion.Identity;
    }

    /// <summary>Spherical interpolation along the short way (presentation only: uses the runtime's trigonometry).</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
}
