using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Rendering;

/// <summary>
/// Triangle data for a renderer of kind mesh, in the object's local space. The host uploads it once per
/// instance; change <see cref="Version"/> (through <see cref="Set"/>) to have it uploaded again.
/// </summary>
public sealed class MeshData
{
    private Vec3[] _vertices = [];
    private int[] _indices = [];

    public ReadOnlySpan<Vec3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    public int Version { get; private set; }
    public Aabb Bounds { get; private set; }

    public void Set(Vec3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        _vertices = vertices;
        _indices = indices;
        Aabb b = vertices.Length > 0 ? Aabb.FromCenterExtents(vertices[0], Vec3.Zero) : default;
        for (int i = 1; i < vertices.Length; i++) b.Encapsulate(vertices[i]);
        Bounds = b;
        Version++;
    }
}
