using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Scripts.Tests.Support;

/// <summary>Triangle meshes for mesh-collider ledges.</summary>
internal static class BoxMesh
{
    /// <summary>An axis-aligned box as 12 outward-facing triangles.</summary>
    public static void SetBox(MeshCollider collider, Vec3 min, Vec3 max)
    {
        Vec3[] v =
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z),
            new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        ];
        int[] i =
        [
            0, 2, 1, 0, 3, 2, // -z
            4, 5, 6, 4, 6, 7, // +z
            0, 4, 7, 0, 7, 3, // -x
            1, 2, 6, 1, 6, 5, // +x
            3, 7, 6, 3, 6, 2, // +y
            0, 1, 5, 0, 5, 4, // -y
        ];
        collider.SetMesh(v, i);
    }

    /// <summary>A flat quad through a point, tilted about the x axis so its normal is (0, cos, sin) of the angle.</summary>
    public static void SetSlope(MeshCollider collider, Vec3 through, float degrees, float halfWidth, float zFrom, float zTo)
    {
        float slope = -MathF.Tan(degrees * MathUtil.Deg2Rad);
        float YAt(float z) => through.Y + slope * (z - through.Z);
        Vec3[] v =
        [
            new(-halfWidth, YAt(zFrom), zFrom), new(halfWidth, YAt(zFrom), zFrom),
            new(halfWidth, YAt(zTo), zTo), new(-halfWidth, YAt(zTo), zTo),
        ];
        collider.SetMesh(v, [0, 2, 1, 0, 3, 2]);
    }
}
