using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>The six planes of a view volume, each facing inwards; a box is culled when it lies wholly outside one of them.</summary>
public struct Frustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of a view-projection matrix that maps to OpenGL clip space (column vectors).</summary>
    public static Frustum FromViewProjection(in Mat4 m)
    {
        Frustum f;
        f._left = Plane.Of(m.M30 + m.M00, m.M31 + m.M01, m.M32 + m.M02, m.M33 + m.M03);
        f._right = Plane.Of(m.M30 - m.M00, m.M31 - m.M01, m.M32 - m.M02, m.M33 - m.M03);
        f._bottom = Plane.Of(m.M30 + m.M10, m.M31 + m.M11, m.M32 + m.M12, m.M33 + m.M13);
        f._top = Plane.Of(m.M30 - m.M10, m.M31 - m.M11, m.M32 - m.M12, m.M33 - m.M13);
        f._near = Plane.Of(m.M30 + m.M20, m.M31 + m.M21, m.M32 + m.M22, m.M33 + m.M23);
        f._far = Plane.Of(m.M30 - m.M20, m.M31 - m.M21, m.M32 - m.M22, m.M33 - m.M23);
        return f;
    }

    public readonly bool Intersects(in Aabb box) =>
        _left.Reaches(box) && _right.Reaches(box) && _bottom.Reaches(box) &&
        _top.Reaches(box) && _near.Reaches(box) && _far.Reaches(box);

    private struct Plane
    {
        private Vec3 _normal;
        private float _distance;

        public static Plane Of(float a, float b, float c, float d)
        {
            float length = MathF.Sqrt(a * a + b * b + c * c);
            float inv = length > 0f ? 1f / length : 0f;
            return new Plane { _normal = new Vec3(a * inv, b * inv, c * inv), _distance = d * inv };
        }

        public readonly bool Reaches(in Aabb box)
        {
            float radius = box.Extents.X * MathF.Abs(_normal.X) + box.Extents.Y * MathF.Abs(_normal.Y) + box.Extents.Z * MathF.Abs(_normal.Z);
            return Vec3.Dot(_normal, box.Center) + _distance + radius >= 0f;
        }
    }
}
