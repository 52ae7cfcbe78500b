using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Physics;

/// <summary>A triangle mesh asset for mesh colliders: vertices in the collider's local space and three indices per triangle.</summary>
public sealed class CollisionMesh
{
    public CollisionMesh(Vec3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A triangle list needs three indices per triangle; got {indices.Length}.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
        }
        Vertices = vertices;
        Indices = indices;
    }

    public string Name { get; set; } = "Mesh";
    public Vec3[] Vertices { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>A destroyed mesh stays referenced but no longer collides.</summary>
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;
}
