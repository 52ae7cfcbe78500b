using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Presentation;

/// <summary>
/// Spheres and capsules of few triangles for the body's parts and the particles, the same size as the
/// renderer's own primitives (sphere: radius 0.5; capsule: radius 0.5 from y = -1 to 1). Drawn many at a time,
/// they must stay cheap for a software rasteriser, which shades every vertex of every instance.
/// </summary>
public static class LowPolyShapes
{
    public static MeshData Sphere(int slices, int rings) => Build(slices, rings, 0f);

    public static MeshData Capsule(int slices, int capRings) => Build(slices, capRings * 2, 0.5f);

    // Rings of vertices from pole to pole; with a straight part the two middle rings are pulled apart by it.
    private static MeshData Build(int slices, int rings, float straight)
    {
        var vertices = new List<Vec3>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            float y = MathF.Cos(theta) * 0.5f, radius = MathF.Sin(theta) * 0.5f;
            if (straight > 0f) y += r <= rings / 2 ? straight : -straight;
            if (straight > 0f && r == rings / 2)
            {
                // The equator twice: the top of the straight part and its bottom.
                Ring(vertices, slices, radius, straight);
                Ring(vertices, slices, radius, -straight);
                continue;
            }
            Ring(vertices, slices, radius, y);
        }
        var indices = new List<int>();
        int rows = vertices.Count / slices;
        for (int row = 0; row + 1 < rows; row++)
            for (int s = 0; s < slices; s++)
            {
                int a = row * slices + s, b = row * slices + (s + 1) % slices, c = a + slices, d = b + slices;
                Triangle(vertices, indices, a, c, b, straight);
                Triangle(vertices, indices, b, c, d, straight);
            }
        var mesh = new MeshData();
        mesh.Set(vertices.ToArray(), indices.ToArray());
        return mesh;
    }

    private static void Ring(List<Vec3> vertices, int slices, float radius, float y)
    {
        for (int s = 0; s < slices; s++)
        {
            float phi = MathF.Tau * s / slices;
            vertices.Add(new Vec3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius));
        }
    }

    // Wound so the face's normal points away from the shape's axis; triangles squeezed to nothing at a pole are left out.
    private static void Triangle(List<Vec3> v, List<int> indices, int a, int b, int c, float straight)
    {
        Vec3 n = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.SqrMagnitude < 1e-10f) return;
        Vec3 centre = (v[a] + v[b] + v[c]) / 3f;
        Vec3 axis = new(0f, Math.Clamp(centre.Y, -straight, straight), 0f);
        if (Vec3.Dot(n, centre - axis) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
