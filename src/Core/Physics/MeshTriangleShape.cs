using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvo.Core.Physics;

/// <summary>One triangle of a mesh collider, remembering the collider it belongs to.</summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, MeshCollider owner) : TriangleShape(mesh, index)
{
    private const float EdgeTolerance = 1e-5f;

    public readonly MeshCollider Owner = owner;

    /// <summary>
    /// Ray against the triangle's front face, edges included: a ray down the shared edge of two
    /// triangles must hit one of them, and a mesh is solid only from the side its faces look at.
    /// </summary>
    public bool RayCastFrontFace(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        GetWorldVertices(out JVector a, out JVector b, out JVector c);
        JVector e1 = b - a, e2 = c - a;
        JVector n = JVector.Cross(e1, e2);
        normal = JVector.Zero;
        lambda = 0f;
        float facing = JVector.Dot(n, direction);
        if (facing >= 0f) return false;

        JVector p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        JVector s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        JVector q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        normal = JVector.Normalize(n);
        return true;
    }
}
