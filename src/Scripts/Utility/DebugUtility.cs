using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Utility;

/// <summary>
/// Debug lines and wire shapes drawn through the engine's debug line primitive. Every point is
/// mapped through <see cref="Matrix"/> first, so a caller can draw in a frame of its own: set the
/// matrix, draw in local coordinates, then <see cref="ResetMatrix"/>.
/// </summary>
public static class DebugUtility
{
    private const int SPHERE_CIRCLES = 5;
    private const int SPHERE_SEGMENTS = 20;
    private static readonly Rgba s_defaultColor = new(1f, 0f, 1f, 1f);

    /// <summary>The current drawing matrix; one process-wide value, used from the main thread only.</summary>
    public static Mat4 Matrix { get; set; } = Mat4.Identity;

    public static void ResetMatrix() => Matrix = Mat4.Identity;

    public static void DrawLine(in Vec3 start, in Vec3 end) => DrawLine(start, end, s_defaultColor, 0f);

    public static void DrawLine(in Vec3 start, in Vec3 end, in Rgba color) => DrawLine(start, end, color, 0f);

    public static void DrawLine(in Vec3 start, in Vec3 end, in Rgba color, float duration)
    {
        Mat4 m = Matrix;
        Vec3 a = m.MultiplyPoint3x4(start);
        Vec3 b = m.MultiplyPoint3x4(end);
        GameEngine.Current?.Debug.Line(a, b, color, duration);
    }

    public static void DrawWireSphere(in Vec3 center, float radius) => DrawWireSphere(center, radius, s_defaultColor, 0f);

    public static void DrawWireSphere(in Vec3 center, float radius, in Rgba color) => DrawWireSphere(center, radius, color, 0f);

    /// <summary>Five great circles through the poles, 20 chords each: 100 lines.</summary>
    public static void DrawWireSphere(in Vec3 center, float radius, in Rgba color, float duration)
    {
        Span<Vec3> dirs = stackalloc Vec3[SPHERE_CIRCLES];
        Span<Quat> steps = stackalloc Quat[SPHERE_CIRCLES];
        for (int i = 0; i < SPHERE_CIRCLES; i++)
        {
            dirs[i] = Quat.AngleAxis(i * 36f, Vec3.Up).Rotate(Vec3.Forward);
            steps[i] = Quat.AngleAxis(18f, Vec3.Cross(dirs[i], Vec3.Up));
        }
        for (int s = 0; s < SPHERE_SEGMENTS; s++)
        {
            for (int i = 0; i < SPHERE_CIRCLES; i++)
            {
                Vec3 d = dirs[i];
                Vec3 n = steps[i].Rotate(d);
                DrawLine(center + n * radius, center + d * radius, color, duration);
                dirs[i] = n;
            }
        }
    }

    public static void DrawWireCube(in Vec3 center, in Vec3 size) => DrawWireCube(center, size, s_defaultColor, 0f);

    public static void DrawWireCube(in Vec3 center, in Vec3 size, in Rgba color) => DrawWireCube(center, size, color, 0f);

    /// <summary>The 12 edges of the box, each drawn once.</summary>
    public static void DrawWireCube(in Vec3 center, in Vec3 size, in Rgba color, float duration)
    {
        Vec3 h = size * 0.5f;
        // Corners 0-3 walk around the +z face, 4-7 make the same walk around the -z face.
        Span<Vec3> c = stackalloc Vec3[8];
        c[0] = center + new Vec3(-h.X, h.Y, h.Z);
        c[1] = center + new Vec3(-h.X, -h.Y, h.Z);
        c[2] = center + new Vec3(h.X, -h.Y, h.Z);
        c[3] = center + new Vec3(h.X, h.Y, h.Z);
        c[4] = center + new Vec3(-h.X, h.Y, -h.Z);
        c[5] = center + new Vec3(-h.X, -h.Y, -h.Z);
        c[6] = center + new Vec3(h.X, -h.Y, -h.Z);
        c[7] = center + new Vec3(h.X, h.Y, -h.Z);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) & 3;
            DrawLine(c[i], c[i + 4], color, duration);
            DrawLine(c[i], c[j], color, duration);
            DrawLine(c[i + 4], c[j + 4], color, duration);
        }
    }
}
