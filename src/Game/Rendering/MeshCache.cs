using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>The unit primitives, made once, and uploaded copies of mesh data, made again only when the data changes.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Mesh _box;
    private readonly Mesh _plane;
    private readonly Mesh _cylinder;
    private readonly Dictionary<MeshData, (Mesh Mesh, int Version, int Id, int Sweep)> _uploaded = new(ReferenceEqualityComparer.Instance);
    // Ids below this are the primitives', by kind.
    private int _nextId = 16;

    // Every so many frames the meshes that no live renderer shows any more are freed, so an unloaded
    // section gives its GPU memory back instead of holding it to exit. Frames are told apart by the
    // engine's frame count as renderers are drawn, which keeps the whole matter inside this cache.
    internal const int SweepEveryFrames = 120;
    private int _lastFrame = int.MinValue;
    private int _framesSinceSweep;
    private int _sweep;
    private readonly List<MeshData> _unused = [];

    /// <summary>The meshes uploaded from mesh data and not freed yet.</summary>
    internal int UploadedCount => _uploaded.Count;

    public MeshCache()
    {
        _box = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Raylib.GenMeshSphere(0.5f, 24, 32);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // raylib's cylinder stands on y = 0; moving it down by 1 makes it run from -1 to 1, as the
        // capsule does.
        _cylinder = Offset(Raylib.GenMeshCylinder(0.5f, 2f, 32), -1f);
        Capsule = GenCapsule(32, 12);
    }

    public Mesh Sphere { get; }

    /// <summary>A capsule of radius 0.5 from y = -1 to 1 (the end spheres' centres at y = ±0.5).</summary>
    public Mesh Capsule { get; }

    /// <summary>
    /// Capsule and Mesh fall through to the box here, so TryGet handles those two kinds before
    /// calling this.
    /// </summary>
    public Mesh Primitive(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Sphere => Sphere,
        PrimitiveKind.Cylinder => _cylinder,
        PrimitiveKind.Plane => _plane,
        _ => _box,
    };

    /// <summary>The uploaded mesh a renderer draws; false for a mesh renderer without triangles.</summary>
    public bool TryGet(MeshRenderer r, out Mesh mesh) => TryGet(r, out mesh, out _);

    /// <summary>As <see cref="TryGet(MeshRenderer, out Mesh)"/>, with a small number that is the same for every renderer drawing the same mesh.</summary>
    public bool TryGet(MeshRenderer r, out Mesh mesh, out int id)
    {
        switch (r.Kind)
        {
            case PrimitiveKind.Mesh:
                NoteFrame(r);
                if (r.Mesh is not null && For(r.Mesh, out id) is { } uploaded) { mesh = uploaded; return true; }
                mesh = default;
                id = -1;
                return false;
            case PrimitiveKind.Capsule:
                mesh = Capsule;
                break;
            default:
                mesh = Primitive(r.Kind);
                break;
        }
        id = r.Kind is PrimitiveKind.Sphere or PrimitiveKind.Cylinder or PrimitiveKind.Plane or PrimitiveKind.Capsule ? (int)r.Kind : (int)PrimitiveKind.Box;
        return true;
    }

    public Mesh? For(MeshData data) => For(data, out _);

    private void NoteFrame(MeshRenderer r)
    {
        GameEngine engine = r.Engine;
        int frame = engine.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        if (++_framesSinceSweep < SweepEveryFrames) return;
        _framesSinceSweep = 0;
        ReleaseUnused(engine.Rendering.Renderers);
    }

    /// <summary>Frees every uploaded mesh that none of the live renderers uses; allocates nothing once warm.</summary>
    internal void ReleaseUnused(IReadOnlyList<MeshRenderer> live)
    {
        if (_uploaded.Count == 0) return;
        int sweep = ++_sweep;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is not { Kind: PrimitiveKind.Mesh, Mesh: { } data }) continue;
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_uploaded, data);
            if (!Unsafe.IsNullRef(ref entry)) entry.Sweep = sweep;
        }
        foreach (var (data, entry) in _uploaded)
            if (entry.Sweep != sweep) _unused.Add(data);
        foreach (MeshData data in _unused)
        {
            Raylib.UnloadMesh(_uploaded[data].Mesh);
            _uploaded.Remove(data);
        }
        _unused.Clear();
    }

    private Mesh? For(MeshData data, out int id)
    {
        if (_uploaded.TryGetValue(data, out var entry) && entry.Version == data.Version) { id = entry.Id; return entry.Mesh; }
        bool known = _uploaded.ContainsKey(data);
        if (known) Raylib.UnloadMesh(entry.Mesh);
        if (data.Indices.Length == 0) { _uploaded.Remove(data); id = -1; return null; }
        Mesh mesh = Upload(data);
        id = known ? entry.Id : _nextId++;
        _uploaded[data] = (mesh, data.Version, id, _sweep);
        return mesh;
    }

    /// <summary>Flat-shaded triangles, one vertex per corner, so every face gets its own normal.</summary>
    private static Mesh Upload(MeshData data)
    {
        ReadOnlySpan<Vec3> v = data.Vertices;
        ReadOnlySpan<int> idx = data.Indices;
        int count = idx.Length;
        Mesh mesh = default;
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        // Allocated by raylib because UnloadMesh frees these arrays with raylib's own allocator.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int t = 0; t < count; t += 3)
        {
            Vec3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            // The winding sets the side the normal points to: a = (0,0,0), b = (0,0,1), c =
            // (1,0,0) gives (0,1,0), straight up.
            Vec3 n = Vec3.Cross(b - a, c - a).Normalized;
            for (int k = 0; k < 3; k++)
            {
                Vec3 p = k == 0 ? a : k == 1 ? b : c;
                int o = (t + k) * 3;
                mesh.Vertices[o] = p.X; mesh.Vertices[o + 1] = p.Y; mesh.Vertices[o + 2] = p.Z;
                mesh.Normals[o] = n.X; mesh.Normals[o + 1] = n.Y; mesh.Normals[o + 2] = n.Z;
                mesh.TexCoords[(t + k) * 2] = 0f; mesh.TexCoords[(t + k) * 2 + 1] = 0f;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// One smooth surface from pole to pole. The two equator rows sit at y = ±0.5 and share their
    /// normals with the straight part between them, so no seam shows where sphere meets cylinder.
    /// </summary>
    private static Mesh GenCapsule(int slices, int stacks)
    {
        // Each half has stacks + 1 rows, and the first column is repeated at the end so the
        // texture's u can reach 1. With 32 slices and 12 stacks that is 26 rows of 33, or 858
        // vertices, which must stay within what a ushort index can hold.
        int rows = 2 * (stacks + 1), cols = slices + 1;
        int vertexCount = rows * cols;
        int indexCount = (rows - 1) * slices * 6;
        Mesh mesh = default;
        mesh.VertexCount = vertexCount;
        mesh.TriangleCount = indexCount / 3;
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        for (int r = 0; r < rows; r++)
        {
            bool top = r <= stacks;
            int k = top ? r : r - (stacks + 1);
            // The angle falls from 90 degrees at row 0 to 0 at row 12, starts again at 0 on row 13
            // and ends at -90 on row 25.
            float phi = top ? MathF.PI * 0.5f * (1f - k / (float)stacks) : -MathF.PI * 0.5f * (k / (float)stacks);
            float ringY = MathF.Sin(phi), ringR = MathF.Cos(phi);
            float centreY = top ? 0.5f : -0.5f;
            for (int c = 0; c < cols; c++)
            {
                float theta = 2f * MathF.PI * c / slices;
                float nx = ringR * MathF.Cos(theta), nz = ringR * MathF.Sin(theta);
                int v = r * cols + c;
                mesh.Vertices[v * 3] = nx * 0.5f;
                mesh.Vertices[v * 3 + 1] = centreY + ringY * 0.5f;
                mesh.Vertices[v * 3 + 2] = nz * 0.5f;
                mesh.Normals[v * 3] = nx;
                mesh.Normals[v * 3 + 1] = ringY;
                mesh.Normals[v * 3 + 2] = nz;
                mesh.TexCoords[v * 2] = c / (float)slices;
                mesh.TexCoords[v * 2 + 1] = r / (float)(rows - 1);
            }
        }
        int i = 0;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < slices; c++)
            {
                // b lies directly below a in the next row. The quads between the two equator rows
                // form the straight side; at the poles one triangle of each quad shrinks to
                // nothing.
                int a = r * cols + c, b = a + cols;
                mesh.Indices[i++] = (ushort)a;
                mesh.Indices[i++] = (ushort)b;
                mesh.Indices[i++] = (ushort)(a + 1);
                mesh.Indices[i++] = (ushort)(a + 1);
                mesh.Indices[i++] = (ushort)b;
                mesh.Indices[i++] = (ushort)(b + 1);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The struct is a copy but its Vertices pointer is shared, so the caller's mesh moves as well.
    /// The generator has already uploaded it, so the positions (buffer 0) are sent again.
    /// </summary>
    private static Mesh Offset(Mesh mesh, float dy)
    {
        for (int i = 0; i < mesh.VertexCount; i++) mesh.Vertices[i * 3 + 1] += dy;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _, _) in _uploaded.Values) Raylib.UnloadMesh(mesh);
        _uploaded.Clear();
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(_plane);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(Capsule);
    }
}
