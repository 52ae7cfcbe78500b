using System.Numerics;
using Raylib_cs;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Rendering;

/// <summary>Engine math to raylib's: raylib keeps a column-vector matrix row by row, which is exactly the engine's layout.</summary>
internal static class RaylibConvert
{
    public static Matrix4x4 ToRaylib(in Mat4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    public static Vector3 ToRaylib(in Vec3 v) => new(v.X, v.Y, v.Z);

    public static Color ToColor(in Rgba c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public static Vector3 Rgb(in Rgba c) => new(c.R, c.G, c.B);
}
