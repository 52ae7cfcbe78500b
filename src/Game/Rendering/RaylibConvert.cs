using System.Numerics;
using Raylib_cs;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Rendering;

/// <summary>Engine math to raylib's: raylib keeps a column-vector matrix row by row (a Mat4 holds the transpose); a Vec3 is a Vector3 already.</summary>
internal static class RaylibConvert
{
    public static Matrix4x4 ToRaylib(in Mat4 m) => m.ToRowMajor();

    public static Vector3 ToRaylib(in Vec3 v) => v;

    public static Color ToColor(in Rgba c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public static Vector3 Rgb(in Rgba c) => new(c.R, c.G, c.B);
}
