/*
 * Computes a collider's box in two stages. LocaliseColliderBounds first reduces the collider to a
 * centre and half-size in its own local space, leaving meshes to MeshBounds, then carries that
 * box's eight corners into the target's space and encloses them. An unsupported type, or a mesh
 * without vertices, keeps both values at zero, so the result shrinks to a point at the collider's
 * origin as seen from the target.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Utility;

/// <summary>A collider's enclosing box expressed in another transform's local space.</summary>
public static class ColliderUtility
{
    private const string UNSUPPORTED_FORMAT = "[{0}] Unsupported collider type {1}";

    /// <summary>
    /// The axis-aligned box, in <paramref name="target"/>'s local space, around the collider's own
    /// local box. A rotated target gets the box around the rotated box; scale on either side carries through.
    /// </summary>
    public static Aabb LocaliseColliderBounds(this Collider collider, SceneTransform target)
    {
        Vec3 center = Vec3.Zero;
        Vec3 extents = Vec3.Zero;
        switch (collider)
        {
            case BoxCollider box:
                center = box.Center;
                extents = box.Size * 0.5f;
                break;
            case SphereCollider sphere:
                center = sphere.Center;
                extents = Vec3.One * sphere.Radius * 2f * 0.5f;
                break;
            case CapsuleCollider capsule:
            {
                // Every capsule is taken as standing along its local Y axis.
                Vec3 e = new Vec3(1f, 0f, 0f) * capsule.Radius + new Vec3(0f, 1f, 0f) * (capsule.Height * 0.5f) + new Vec3(0f, 0f, 1f) * capsule.Radius;
                // Radius 0.5 and height 2 give e = (0.5, 1, 0.5); the height is halved as it
                // stands, so it counts as the full length, caps included.
                Vec3 min = capsule.Center - e;
                Vec3 max = capsule.Center + e;
                extents = (max - min) * 0.5f;
                center = min + extents;
                break;
            }
            case MeshCollider mesh:
                MeshBounds(mesh, ref center, ref extents);
                break;
            default:
                // Null matches no type pattern and lands here too: it is logged through the
                // current engine, if there is one, before the guard below throws.
                Log? log = collider is null ? GameEngine.Current?.Log : collider.Log;
                log?.ErrorFormat(collider, UNSUPPORTED_FORMAT, nameof(ColliderUtility), collider?.DisplayText ?? string.Empty);
                break;
        }

        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(target);

        // Read right to left: collider local to world, then world to target local.
        Mat4 m = target.WorldToLocalMatrix * collider.Transform.LocalToWorldMatrix;
        Span<Vec3> corners = stackalloc Vec3[8];
        corners[0] = center + new Vec3(-extents.X, extents.Y, extents.Z);
        corners[1] = center + new Vec3(-extents.X, -extents.Y, extents.Z);
        corners[2] = center + new Vec3(extents.X, extents.Y, extents.Z);
        corners[3] = center + new Vec3(extents.X, -extents.Y, extents.Z);
        corners[4] = center + new Vec3(-extents.X, extents.Y, -extents.Z);
        corners[5] = center + new Vec3(-extents.X, -extents.Y, -extents.Z);
        corners[6] = center + new Vec3(extents.X, extents.Y, -extents.Z);
        corners[7] = center + new Vec3(extents.X, -extents.Y, -extents.Z);

        // The range starts inside out, so the first corner replaces both ends.
        Vec3 lo = new(float.MaxValue, float.MaxValue, float.MaxValue);
        Vec3 hi = -lo;
        for (int i = 0; i < corners.Length; i++)
        {
            // All eight corners are needed because rotation can make any of them the outermost:
            // half-size (1, 1, 1) turned 45 degrees about Y reaches about 1.414 on X and Z.
            Vec3 p = m.MultiplyPoint3x4(corners[i]);
            lo = Vec3.Min(lo, p);
            hi = Vec3.Max(hi, p);
        }
        Vec3 ext = (hi - lo) * 0.5f;
        return Aabb.FromCenterExtents(lo + ext, ext);
    }

    private static void MeshBounds(MeshCollider mesh, ref Vec3 center, ref Vec3 extents)
    {
        CollisionMesh? asset = mesh.Mesh;
        if (asset is null || asset.IsDestroyed) return;
        Vec3[] vertices = asset.Vertices;
        if (vertices.Length == 0) return;
        // Seeding with a real vertex keeps the local origin out of the box when the mesh lies away
        // from it.
        center = vertices[0];
        extents = Vec3.Zero;
        for (int i = 0; i < vertices.Length; i++)
        {
            // Grows the box just enough to take in each vertex: x values 2, 6, 4 go from centre 2,
            // extent 0 to centre 4, extent 2, and the last changes nothing.
            Vec3 min = Vec3.Min(center - extents, vertices[i]);
            Vec3 max = Vec3.Max(center + extents, vertices[i]);
            extents = (max - min) * 0.5f;
            center = min + extents;
        }
    }
}
