using System.Numerics;

namespace GameHost.Engine.Mathematics;

/// Rotations of the engine's space (x right, y up, z forward): Euler angles in degrees applied
/// about z, then x, then y, and the usual constructions from directions.
public static class Rotations
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// The rotation of Euler angles in degrees (x, y, z), applied in the order z, x, y.
    public static Quaternion Euler(Vector3 degrees)
    {
        var r = degrees * Rad;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y)
               * Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X)
               * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
    }

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into
    /// the same rotation.
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.9999f ? 0f : d;
    }

    /// A rotation of <paramref name="degrees"/> about <paramref name="axis"/>.
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var len = axis.Length();
        return len < 1e-9f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / len, degrees * Rad);
    }

    /// The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = from.Length();
        var b = to.Length();
        if (a < 1e-9f || b < 1e-9f) return Quaternion.Identity;
        var f = from / a;
        var t = to / b;
        var d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-7f)
        {
            // opposite: turn half a circle about any axis at right angles to the direction
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as the forward allows.
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) return FromTo(Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// The angle in degrees between two rotations.
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Deg;
    }
}
