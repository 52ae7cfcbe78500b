/*
 * Turns a triangle mesh into one physics shape per usable triangle and keeps those shapes on a
 * body. SyncShapes compares mesh, body and placement with the last build; on a difference it
 * removes the old shapes, bakes new ones and tells the world, whose casts keep tree leaves.
 * ClosestPoint bypasses the baked shapes and reads the mesh through the current transform.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Core.Physics;

/// <summary>
/// A triangle mesh in the collider's local space. The triangles are baked into the body's frame
/// (position, rotation and full scale), and rebaked only when the mesh or its placement on the
/// body changes, so a static mesh that is merely moved keeps its shapes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private MeshTriangleShape[] _triangles = [];
    private CollisionMesh? _builtFrom;
    /// <summary>
    /// The body that holds the shapes, or null when none does; _triangles may still hold the
    /// removed shapes then, so ShapeCount checks this first.
    /// </summary>
    private JBody? _builtOn;
    private Mat4 _builtWith;

    [DesignerField, Tooltip("The mesh whose triangles collide.")]
    public CollisionMesh? Mesh
    {
        get;
        set { field = value; MarkShapeDirty(); }
    }

    public override ColliderShapeKind ShapeKind => ColliderShapeKind.Mesh;

    public void SetMesh(Vec3[] vertices, int[] indices) => Mesh = new CollisionMesh(vertices, indices);

    /// <summary>The nearest point on the mesh surface (a mesh has no inside to test).</summary>
    public override Vec3 ClosestPoint(in Vec3 worldPoint)
    {
        CollisionMesh? mesh = LiveMesh;
        if (mesh is null || mesh.TriangleCount == 0) return worldPoint;
        // Distances are compared in world space, because a non-uniform scale can change which
        // triangle is nearest.
        Mat4 m = Transform.LocalToWorldMatrix;
        Vec3 best = worldPoint;
        float bestD = float.PositiveInfinity;
        int[] idx = mesh.Indices;
        Vec3[] v = mesh.Vertices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vec3 q = Geometry.ClosestOnTriangle(worldPoint, m.MultiplyPoint3x4(v[idx[i]]), m.MultiplyPoint3x4(v[idx[i + 1]]), m.MultiplyPoint3x4(v[idx[i + 2]]));
            float d = (q - worldPoint).SqrMagnitude;
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>
    /// A destroyed mesh counts as no mesh, so the next SyncShapes takes its shapes off the body.
    /// </summary>
    private CollisionMesh? LiveMesh => Mesh is { IsDestroyed: false } m ? m : null;

    internal override int ShapeCount => _builtOn is null ? 0 : _triangles.Length;

    internal override RigidBodyShape GetShape(int index) => _triangles[index];

    internal override void SyncShapes(JBody body)
    {
        CollisionMesh? mesh = LiveMesh;
        Mat4 toBody = LocalToBody(body);
        // The mesh is compared by reference, so changed geometry needs a new CollisionMesh, as
        // SetMesh makes.
        if (ReferenceEquals(mesh, _builtFrom) && ReferenceEquals(body, _builtOn) && toBody.ApproximatelyEquals(_builtWith, 1e-6f)) return;

        // Must run before _triangles is replaced, since RemoveShapes walks that array to find what
        // to detach, possibly from a different body than the new one.
        if (_builtOn is not null) RemoveShapes(_builtOn);
        _builtFrom = mesh;
        _builtWith = toBody;
        _triangles = Build(mesh, toBody);
        for (int i = 0; i < _triangles.Length; i++) body.AddShape(_triangles[i], MassInertiaUpdateMode.Preserve);
        _builtOn = body;
        World?.ShapesChanged();
    }

    internal override void RemoveShapes(JBody body)
    {
        if (!ReferenceEquals(body, _builtOn)) return;
        for (int i = 0; i < _triangles.Length; i++)
        {
            if (ReferenceEquals(_triangles[i].RigidBody, body)) body.RemoveShape(_triangles[i], MassInertiaUpdateMode.Preserve);
        }
        // Clearing this makes the next SyncShapes rebuild even if mesh and placement are
        // unchanged.
        _builtOn = null;
        World?.ShapesChanged();
    }

    private MeshTriangleShape[] Build(CollisionMesh? mesh, in Mat4 toBody)
    {
        if (mesh is null || mesh.TriangleCount == 0) return [];
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = JitterConvert.ToJ(toBody.MultiplyPoint3x4(mesh.Vertices[i]));
            // One non-finite vertex drops the whole mesh, even if no triangle uses it.
            if (!ColliderPlacement.IsFinite(vertices[i]))
            {
                ReportNonFiniteGeometry();
                return [];
            }
        }

        // Degenerate triangles (zero area, often from a zero scale) are dropped rather than failing the whole mesh.
        int valid = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            if (!IsDegenerate(vertices[mesh.Indices[i]], vertices[mesh.Indices[i + 1]], vertices[mesh.Indices[i + 2]])) valid++;
        }
        if (valid == 0) return [];

        var triangleMesh = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true);
        // Counted from the built mesh, which is shorter than the input when degenerate triangles
        // were left out.
        int count = triangleMesh.Indices.Length;
        var shapes = new MeshTriangleShape[count];
        for (int i = 0; i < count; i++) shapes[i] = new MeshTriangleShape(triangleMesh, i, this);
        return shapes;
    }

    /// <summary>
    /// The cross product's length is twice the area, so legs of 0.0005 at a right angle give
    /// 2.5e-7, squared 6.25e-14, and count as degenerate. Vertices arrive already scaled.
    /// </summary>
    private static bool IsDegenerate(in JVector a, in JVector b, in JVector c) =>
        JVector.Cross(b - a, c - a).LengthSquared() < 1e-12f;
}
