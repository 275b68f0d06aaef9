/*
 * Converts between degree angles and quaternions, with Transform using both directions. FromEuler
 * accepts any angles, while ToEuler returns one equivalent triple in 0 to 360, so angles need not
 * survive a round trip unchanged.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>Degrees euler angles applied z, then x, then y (the order the game's data is written in).</summary>
public static class EulerMath
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Rounding can push the sine just past 1, where Asin would give NaN.
        var sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        // Near a pitch of ±90° yaw and roll turn about the same axis, so yaw takes the whole turn.
        if (MathF.Abs(sinPitch) > 0.9999f)
        {
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0;
        }
        else
        {
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch / Deg), Wrap(yaw / Deg), Wrap(roll / Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Keeps the result below 360: -0.0001 becomes 359.9999, then 0.
        if (a > 359.9995f) a = 0;
        return MathF.Round(a, 4);
    }
}
