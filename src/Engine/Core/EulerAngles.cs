using System.Numerics;

namespace TwinRooms.Engine;

/// <summary>Degrees about x, y and z, applied z first, then x, then y (the roll, pitch, yaw order).</summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Angles in [0, 360), the form an inspector shows.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of R = Ry * Rx * Rz, read back for pitch first.
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        var yawSin = 2f * (q.X * q.Z + q.W * q.Y);
        var yawCos = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        // The cosine from the yaw terms keeps pitch exact near ±90°, where Asin loses it.
        var cosPitch = MathF.Sqrt(yawSin * yawSin + yawCos * yawCos);
        float pitch, yaw, roll;
        if (cosPitch < 1e-4f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Atan2(sinPitch, cosPitch);
            yaw = MathF.Atan2(yawSin, yawCos);
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 359.9995f ? 0f : r;
    }
}
